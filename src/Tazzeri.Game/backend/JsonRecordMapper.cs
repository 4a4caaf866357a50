using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Tazzeri.Game.Backend;

/// <summary>
/// Maps backend records and table rows to and from JSON objects, field by field.
/// <list type="bullet">
/// <item>The key is the public field's exact name (ordinal, case-sensitive); keys that match no field are ignored.</item>
/// <item>An absent key, a JSON null or a value of the wrong kind leaves the field at its default; the other
/// fields are still mapped. Integer fields take integral numbers in range (100 and 100.0 alike).</item>
/// <item>Map and date-time fields, and fields marked <see cref="NotMappedAttribute"/>, are never read or written.</item>
/// <item>A record starts with every field at its default: null text, and an empty list, array or nested
/// record where the record itself does not make one.</item>
/// </list>
/// Stateless apart from a cache of field plans; safe to call from any thread.
/// </summary>
public static class JsonRecordMapper
{
    private static readonly ConcurrentDictionary<Type, RecordPlan> Plans = new();
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    /// <summary>Parses <paramref name="json"/> and maps it into a new <typeparamref name="T"/>.</summary>
    /// <exception cref="JsonException">The text is not well-formed JSON.</exception>
    public static T Map<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var doc = JsonDocument.Parse(json, DocumentOptions);
        return Map<T>(doc.RootElement);
    }

    /// <summary>Maps a JSON object into a new <typeparamref name="T"/>; anything but an object gives a default record.</summary>
    public static T Map<T>(JsonElement json) => (T)Map(typeof(T), json);

    /// <summary>Maps a JSON object into a new record of <paramref name="type"/>.</summary>
    public static object Map(Type type, JsonElement json)
    {
        var plan = PlanOf(type);
        var record = plan.Create();
        if (json.ValueKind == JsonValueKind.Object)
        {
            foreach (var property in json.EnumerateObject())
            {
                if (plan.ByName.TryGetValue(property.Name, out var field)
                    && TryRead(field.FieldType, property.Value, out var value))
                {
                    field.Info.SetValue(record, value);
                }
            }
        }
        plan.FillEmpty(record);
        return record;
    }

    /// <summary>Maps each element of a JSON array (an object per row); anything but an array gives an empty list.</summary>
    public static List<T> MapList<T>(JsonElement json)
    {
        var list = new List<T>(json.ValueKind == JsonValueKind.Array ? json.GetArrayLength() : 0);
        if (json.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in json.EnumerateArray())
            {
                list.Add(Map<T>(item));
            }
        }
        return list;
    }

    /// <summary>Writes a record as compact JSON: mapped fields in declaration order.</summary>
    public static string ToJson<T>(T record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            WriteRecord(writer, record.GetType(), record);
        }
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    /// <summary>A record of <paramref name="type"/> with every field at its default.</summary>
    public static object CreateDefault(Type type)
    {
        var plan = PlanOf(type);
        var record = plan.Create();
        plan.FillEmpty(record);
        return record;
    }

    private static RecordPlan PlanOf(Type type) => Plans.GetOrAdd(type, static t => new RecordPlan(t));

    private static bool TryRead(Type type, JsonElement json, out object? value)
    {
        value = null;
        switch (json.ValueKind)
        {
            case JsonValueKind.Null or JsonValueKind.Undefined:
                return false;
            case JsonValueKind.True or JsonValueKind.False:
                if (type != typeof(bool)) return false;
                value = json.GetBoolean();
                return true;
            case JsonValueKind.String:
                if (type != typeof(string)) return false;
                value = json.GetString();
                return true;
            case JsonValueKind.Number:
                return TryReadNumber(type, json, out value);
            case JsonValueKind.Array:
                return TryReadSequence(type, json, out value);
            case JsonValueKind.Object:
                if (!IsRecord(type)) return false;
                value = Map(type, json);
                return true;
            default:
                return false;
        }
    }

    private static bool TryReadNumber(Type type, JsonElement json, out object? value)
    {
        value = null;
        if (type == typeof(int)) return TryIntegral(json, int.MinValue, int.MaxValue, out var v) && Set((int)v, out value);
        if (type == typeof(long)) return TryIntegral(json, long.MinValue, long.MaxValue, out var v) && Set(v, out value);
        if (type == typeof(byte)) return TryIntegral(json, byte.MinValue, byte.MaxValue, out var v) && Set((byte)v, out value);
        if (type == typeof(short)) return TryIntegral(json, short.MinValue, short.MaxValue, out var v) && Set((short)v, out value);
        if (type == typeof(float))
        {
            return json.TryGetDouble(out var d) && float.IsFinite((float)d) && Set((float)d, out value);
        }
        if (type == typeof(double))
        {
            return json.TryGetDouble(out var d) && double.IsFinite(d) && Set(d, out value);
        }
        return false;
    }

    private static bool TryIntegral(JsonElement json, long min, long max, out long value)
    {
        if (json.TryGetInt64(out value)) return value >= min && value <= max;
        // Integral values written with a fraction or exponent (100.0, 1e3) are still integers.
        if (json.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= min && d <= max)
        {
            value = (long)d;
            return true;
        }
        value = 0;
        return false;
    }

    private static bool Set<TValue>(TValue v, out object? value)
    {
        value = v;
        return true;
    }

    private static bool TryReadSequence(Type type, JsonElement json, out object? value)
    {
        value = null;
        var elementType = SequenceElement(type);
        if (elementType is null) return false;
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType), json.GetArrayLength())!;
        foreach (var item in json.EnumerateArray())
        {
            // A bad element becomes a default element, so positions (chest index, skin index) stay right.
            list.Add(TryRead(elementType, item, out var element) ? element : DefaultOf(elementType));
        }
        if (type.IsArray)
        {
            var array = Array.CreateInstance(elementType, list.Count);
            list.CopyTo(array, 0);
            value = array;
        }
        else
        {
            value = list;
        }
        return true;
    }

    private static object? DefaultOf(Type type) =>
        type == typeof(string) ? null
        : IsRecord(type) ? CreateDefault(type)
        : SequenceElement(type) is { } e ? EmptySequence(type, e)
        : Activator.CreateInstance(type);

    private static object EmptySequence(Type type, Type elementType) =>
        type.IsArray ? Array.CreateInstance(elementType, 0)
        : Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;

    private static Type? SequenceElement(Type type)
    {
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return type.GetGenericArguments()[0];
        return null;
    }

    private static bool IsScalar(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(byte) || type == typeof(short)
        || type == typeof(float) || type == typeof(double) || type == typeof(bool) || type == typeof(string);

    private static bool IsNeverMapped(Type type) =>
        type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(TimeSpan)
        || typeof(IDictionary).IsAssignableFrom(type)
        || (type.IsGenericType && type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>)));

    private static bool IsRecord(Type type) =>
        !IsScalar(type) && !type.IsPrimitive && !type.IsEnum && !type.IsAbstract && !type.IsInterface
        && SequenceElement(type) is null && !IsNeverMapped(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private static void WriteRecord(Utf8JsonWriter writer, Type type, object record)
    {
        writer.WriteStartObject();
        foreach (var field in PlanOf(type).Fields)
        {
            writer.WritePropertyName(field.Info.Name);
            WriteValue(writer, field.FieldType, field.Info.GetValue(record));
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, Type type, object? value)
    {
        switch (value)
        {
            case null when SequenceElement(type) is not null:
                writer.WriteStartArray();
                writer.WriteEndArray();
                return;
            case null when IsRecord(type):
                WriteRecord(writer, type, CreateDefault(type));
                return;
            case null:
                writer.WriteNullValue();
                return;
            case string s: writer.WriteStringValue(s); return;
            case bool b: writer.WriteBooleanValue(b); return;
            case int i: writer.WriteNumberValue(i); return;
            case long l: writer.WriteNumberValue(l); return;
            case byte by: writer.WriteNumberValue(by); return;
            case short sh: writer.WriteNumberValue(sh); return;
            case float f when float.IsFinite(f): writer.WriteNumberValue(f); return;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); return;
            case float or double: writer.WriteNullValue(); return;
        }
        if (SequenceElement(type) is { } elementType)
        {
            writer.WriteStartArray();
            foreach (var item in (IEnumerable)value)
            {
                WriteValue(writer, elementType, item);
            }
            writer.WriteEndArray();
            return;
        }
        WriteRecord(writer, type, value);
    }

    private sealed class RecordPlan
    {
        private readonly Type _type;
        private readonly FieldPlan[] _emptyFilled;

        public RecordPlan(Type type)
        {
            if (!IsRecord(type))
            {
                throw new ArgumentException($"{type} is not a record type that the JSON mapping can build.", nameof(type));
            }
            _type = type;
            Fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NotMappedAttribute), false) && !IsNeverMapped(f.FieldType)
                            && (IsScalar(f.FieldType) || SequenceElement(f.FieldType) is not null || IsRecord(f.FieldType)))
                .OrderBy(f => f.MetadataToken)
                .Select(f => new FieldPlan(f))
                .ToArray();
            ByName = Fields.ToDictionary(f => f.Info.Name, StringComparer.Ordinal);
            _emptyFilled = Fields
                .Where(f => SequenceElement(f.FieldType) is not null || (IsRecord(f.FieldType) && !f.FieldType.IsValueType))
                .ToArray();
        }

        public FieldPlan[] Fields { get; }

        public Dictionary<string, FieldPlan> ByName { get; }

        public object Create() => Activator.CreateInstance(_type)!;

        public void FillEmpty(object record)
        {
            foreach (var field in _emptyFilled)
            {
                if (field.Info.GetValue(record) is null)
                {
                    field.Info.SetValue(record, DefaultOf(field.FieldType));
                }
            }
        }
    }

    private sealed record FieldPlan(FieldInfo Info)
    {
        public Type FieldType => Info.FieldType;
    }
}
