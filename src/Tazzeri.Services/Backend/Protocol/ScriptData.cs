using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Backend;

/// <summary>
/// A read-only view of a reply's script-data object (or any nested object of it). Every getter returns
/// null when the key is missing or holds another type, so a caller can stop its handling at the first
/// missing key. Instances are immutable snapshots and may be read from any thread.
/// </summary>
public sealed class ScriptData
{
    private readonly JsonObject _object;

    public ScriptData(JsonObject json) => _object = json;

    /// <summary>Parses a JSON object text; null when the text is not a JSON object.</summary>
    public static ScriptData? Parse(string json)
    {
        try
        {
            return JsonNode.Parse(json) is JsonObject o ? new ScriptData(o) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The object's keys in their order.</summary>
    public IEnumerable<string> Keys => _object.Select(p => p.Key);

    public bool ContainsKey(string key) => _object.ContainsKey(key);

    /// <summary>The object as compact JSON text.</summary>
    public string JSON => _object.ToJsonString();

    public override string ToString() => JSON;

    public string? GetString(string key) =>
        _object[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>A number as a 64-bit integer; fractional numbers are truncated.</summary>
    public long? GetNumber(string key) => _object[key] is JsonValue v ? AsLong(v) : null;

    public long? GetLong(string key) => GetNumber(key);

    /// <summary>A number as a 32-bit integer; null when it does not fit.</summary>
    public int? GetInt(string key)
    {
        var n = GetNumber(key);
        return n is >= int.MinValue and <= int.MaxValue ? (int)n.Value : null;
    }

    public double? GetDouble(string key) =>
        _object[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.GetValue<double>() : null;

    public bool? GetBoolean(string key) => _object[key] is JsonValue v
        ? v.GetValueKind() switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => null }
        : null;

    public ScriptData? GetObject(string key) => _object[key] is JsonObject o ? new ScriptData(o) : null;

    /// <summary>A list of objects; null when the key is missing or an element is not an object.</summary>
    public List<ScriptData>? GetObjectList(string key)
    {
        if (_object[key] is not JsonArray a) return null;
        var list = new List<ScriptData>(a.Count);
        foreach (var e in a)
        {
            if (e is not JsonObject o) return null;
            list.Add(new ScriptData(o));
        }
        return list;
    }

    public List<string>? GetStringList(string key)
    {
        if (_object[key] is not JsonArray a) return null;
        var list = new List<string>(a.Count);
        foreach (var e in a)
        {
            if (e is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return null;
            list.Add(v.GetValue<string>());
        }
        return list;
    }

    public List<long>? GetNumberList(string key)
    {
        if (_object[key] is not JsonArray a) return null;
        var list = new List<long>(a.Count);
        foreach (var e in a)
        {
            if (e is not JsonValue v || AsLong(v) is not { } n) return null;
            list.Add(n);
        }
        return list;
    }

    /// <summary>The raw JSON text of one value, or null when the key is missing.</summary>
    public string? GetJson(string key) => _object[key]?.ToJsonString();

    private static long? AsLong(JsonValue v)
    {
        if (v.GetValueKind() != JsonValueKind.Number) return null;
        if (v.TryGetValue(out long l)) return l;
        if (v.TryGetValue(out int i)) return i;
        var d = v.GetValue<double>();
        return d is >= long.MinValue and <= long.MaxValue ? (long)d : null;
    }
}
