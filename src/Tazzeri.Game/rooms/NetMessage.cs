using System.Text.Json;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// An in-match chat message: {"MsgType": text, "Params": [texts]}, in that order. Reading is strict: anything
/// else (not JSON, another shape, a value of another kind, more than <see cref="MaxParams"/> items) reads as null.
/// </summary>
public sealed class NetMessage
{
    /// <summary>The most items a message may carry.</summary>
    public const int MaxParams = 8;

    public NetMessage(string msgType)
    {
        MsgType = msgType;
    }

    public string MsgType { get; set; }

    public List<string> Params { get; set; } = [];

    /// <summary>The message as its JSON text.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("MsgType", MsgType);
            writer.WriteStartArray("Params");
            foreach (var p in Params)
            {
                writer.WriteStringValue(p);
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A message read back from its JSON text, or null when the text is not one.</summary>
    public static NetMessage? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("MsgType", out var type) || type.ValueKind != JsonValueKind.String)
            {
                return null;
            }

            var message = new NetMessage(type.GetString()!);
            if (root.TryGetProperty("Params", out var items))
            {
                if (items.ValueKind != JsonValueKind.Array || items.GetArrayLength() > MaxParams)
                {
                    return null;
                }

                foreach (var item in items.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String)
                    {
                        return null;
                    }

                    message.Params.Add(item.GetString()!);
                }
            }

            return message;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
