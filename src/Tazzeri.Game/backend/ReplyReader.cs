using System.Text.Json;
using Tazzeri.Services.Backend;

namespace Tazzeri.Game.Backend;

/// <summary>
/// Reads the keys a reply handler needs from a reply's script data. A key that is absent (or of another kind)
/// ends the handler at that point: what it applied before stays applied and its callback is not called.
/// </summary>
internal static class ReplyReader
{
    /// <summary>Thrown by the readers when a needed key is absent; caught by <see cref="Run"/>.</summary>
    internal sealed class MissingKeyException(string key) : Exception($"The reply lacks \"{key}\".")
    {
        public string Key { get; } = key;
    }

    /// <summary>
    /// Runs a handler over the script data; a missing key is logged and ends it quietly, or, for a caller that
    /// must not wait for ever (the match end), is handed to <paramref name="unreadable"/> with the log line.
    /// </summary>
    public static void Run(ScriptData? data, string eventKey, Action<ScriptData> handler, Action<string> log, Action<string>? unreadable = null)
    {
        if (data is null)
        {
            var line = $"{eventKey}: the reply has no script data.";
            log(line);
            unreadable?.Invoke(line);
            return;
        }

        try
        {
            handler(data);
        }
        catch (MissingKeyException e)
        {
            var line = $"{eventKey}: the reply lacks \"{e.Key}\"; handling stops there.";
            log(line);
            unreadable?.Invoke(line);
        }
    }

    /// <summary>A record mapped from the object under a key.</summary>
    public static T Record<T>(this ScriptData data, string key) => JsonRecordMapper.Map<T>(Element(data, key, JsonValueKind.Object));

    /// <summary>A list of records mapped from the list under a key.</summary>
    public static List<T> Records<T>(this ScriptData data, string key) =>
        JsonRecordMapper.MapList<T>(Element(data, key, JsonValueKind.Array));

    /// <summary>The raw JSON element under a key, of the given kind.</summary>
    public static JsonElement Element(this ScriptData data, string key, JsonValueKind kind)
    {
        var json = data.GetJson(key);
        if (json is null)
        {
            throw new MissingKeyException(key);
        }

        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != kind)
        {
            throw new MissingKeyException(key);
        }

        return doc.RootElement.Clone();
    }

    /// <summary>The 32-bit number under a key.</summary>
    public static int Int(this ScriptData data, string key) => data.GetInt(key) ?? throw new MissingKeyException(key);

    /// <summary>The list of 32-bit numbers under a key.</summary>
    public static List<int> Ints(this ScriptData data, string key)
    {
        var list = data.GetNumberList(key) ?? throw new MissingKeyException(key);
        var result = new List<int>(list.Count);
        foreach (var n in list)
        {
            result.Add(n is >= int.MinValue and <= int.MaxValue ? (int)n : 0);
        }

        return result;
    }
}
