using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Backend;

/// <summary>
/// A custom event made once and sent any number of times, each time with the attribute values set before its
/// <see cref="Send"/>: plain numbers and strings, in the order of the names it was made with. The client's thread only
/// copies those values; the JSON is written where the transport works (its own thread for the threaded and HTTP
/// transports), and the reply is read there by <c>prepare</c>, so a send and its delivery allocate nothing on the
/// client's thread. The wire is the same as <see cref="LogEventRequest"/>'s. A send made while the previous one is
/// still unanswered goes as a plain <see cref="LogEventRequest"/>. <c>onPrepared</c> runs on the client's thread in
/// <see cref="BackendClient.Service"/>; what <c>prepare</c> throws is thrown again there.
/// </summary>
public sealed class RepeatedLogEvent<T>
{
    private readonly BackendClient _client;
    private readonly string _eventKey;
    private readonly string[] _names;
    private readonly long[] _numbers;
    private readonly string?[] _texts;
    private readonly long[] _sentNumbers;
    private readonly string?[] _sentTexts;
    private readonly Func<LogEventResponse, T> _prepare;
    private readonly Action<T> _onPrepared;
    private readonly TransportRequest _request;
    private readonly Action<BackendResponseMessage> _onReply;
    private readonly Func<BackendResponseMessage, T> _prepareReply;
    private readonly Action _settle;
    private string? _sentToken;
    private bool _inFlight;

    internal RepeatedLogEvent(BackendClient client, string eventKey, string[] attributeNames, Func<LogEventResponse, T> prepare,
        Action<T> onPrepared)
    {
        _client = client;
        _eventKey = eventKey;
        _names = [.. attributeNames];
        _numbers = new long[_names.Length];
        _texts = new string?[_names.Length];
        _sentNumbers = new long[_names.Length];
        _sentTexts = new string?[_names.Length];
        _prepare = prepare;
        _onPrepared = onPrepared;
        _request = TransportRequest.Repeated("POST", "/api", "application/json", Write);
        _prepareReply = reply => _prepare(new LogEventResponse(reply));
        _settle = () => _inFlight = false;
        _onReply = reply => _client.PrepareAndQueue(reply, _prepareReply, _onPrepared, _settle);
    }

    /// <summary>The last send is not answered yet (a send now goes as a plain request).</summary>
    public bool InFlight => _inFlight;

    /// <summary>Sets the attribute at <paramref name="index"/> (of the names given) to a number.</summary>
    public RepeatedLogEvent<T> Set(int index, long value)
    {
        _numbers[index] = value;
        _texts[index] = null;
        return this;
    }

    /// <summary>Sets the attribute at <paramref name="index"/> (of the names given) to a string.</summary>
    public RepeatedLogEvent<T> Set(int index, string value)
    {
        _texts[index] = value ?? "";
        return this;
    }

    /// <summary>Sends the event with the values set so far.</summary>
    public void Send()
    {
        if (_inFlight)
        {
            // The one request object is still the transport's.
            var request = _client.LogEventRequest(_eventKey);
            for (var i = 0; i < _names.Length; i++)
            {
                if (_texts[i] is { } text)
                    request.SetEventAttribute(_names[i], text);
                else
                    request.SetEventAttribute(_names[i], _numbers[i]);
            }
            request.Send(_prepare, _onPrepared);
            return;
        }

        _inFlight = true;
        Array.Copy(_numbers, _sentNumbers, _names.Length);
        Array.Copy(_texts, _sentTexts, _names.Length);
        _sentToken = _client.Token;
        _request.Rewind();
        _client.Transport.Send(_request, _onReply);
    }

    // On the transport's thread: the same JSON a LogEventRequest sends.
    private byte[] Write()
    {
        var attributes = new JsonObject();
        for (var i = 0; i < _names.Length; i++)
            attributes[_names[i]] = _sentTexts[i] is { } text ? JsonValue.Create(text) : JsonValue.Create(_sentNumbers[i]);
        var request = BackendClient.LogEventBody(_eventKey, attributes);
        _client.Stamp(request, _sentToken);
        return JsonSerializer.SerializeToUtf8Bytes(request);
    }
}
