using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tazzeri.Engine;

/// <summary>
/// Local preferences: named strings, whole numbers and numbers kept between runs in one JSON file
/// ("prefs.json" in the data folder the host gives through <see cref="AppServices.DataFolder"/>). Each key holds one
/// value of one kind; reading it as another kind gives the default. Changes are written at the end of the frame in
/// which they happen, and by <see cref="Save"/>, atomically: to a temporary file that then replaces the old one, so a
/// crash leaves either the old or the new file. A file that cannot be read is renamed with a ".corrupt" suffix and
/// a fresh one started, with a debug line. Without a data folder the values live in memory only. Use on the world's
/// thread; reach it with <c>PreferenceStore.Of(world)</c> or the <see cref="Prefs"/> facade.
/// </summary>
public sealed class PreferenceStore : IWorldSystem
{
    /// <summary>The file name in the data folder.</summary>
    public const string FileName = "prefs.json";

    private readonly World _world;
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private bool _dirty;

    private PreferenceStore(World world, string? folder)
    {
        _world = world;
        FilePath = folder is null ? null : Path.Combine(folder, FileName);
        Load();
    }

    /// <summary>The store of a world, made on first use from the world's data folder.</summary>
    public static PreferenceStore Of(World world) =>
        world.GetOrAddService(static w => new PreferenceStore(w, AppServices.Of(w).DataFolder));

    /// <summary>The file, or null when the values live in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True when a change has not been written yet.</summary>
    public bool HasUnsavedChanges => _dirty;

    /// <summary>A string, or <paramref name="defaultValue"/> when the key holds none.</summary>
    public string GetString(string key, string defaultValue = "") =>
        _strings.TryGetValue(Check(key), out var v) ? v : defaultValue;

    /// <summary>A whole number, or <paramref name="defaultValue"/> when the key holds none.</summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(Check(key), out var v) ? v : defaultValue;

    /// <summary>A number, or <paramref name="defaultValue"/> when the key holds none.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(Check(key), out var v) ? v : defaultValue;

    /// <summary>Stores a string under the key (replacing a value of any kind).</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Remove(Check(key));
        _strings[key] = value;
        _dirty = true;
    }

    /// <summary>Stores a whole number under the key (replacing a value of any kind).</summary>
    public void SetInt(string key, int value)
    {
        Remove(Check(key));
        _ints[key] = value;
        _dirty = true;
    }

    /// <summary>Stores a finite number under the key (replacing a value of any kind).</summary>
    /// <exception cref="ArgumentException">The number is not finite.</exception>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentException("Preferences keep finite numbers only.", nameof(value));
        }

        Remove(Check(key));
        _floats[key] = value;
        _dirty = true;
    }

    /// <summary>True when the key holds a value of any kind.</summary>
    public bool HasKey(string key) =>
        _strings.ContainsKey(Check(key)) || _ints.ContainsKey(key) || _floats.ContainsKey(key);

    /// <summary>Removes the key's value.</summary>
    public void DeleteKey(string key)
    {
        if (Remove(Check(key)))
        {
            _dirty = true;
        }
    }

    /// <summary>Removes every value.</summary>
    public void DeleteAll()
    {
        _strings.Clear();
        _ints.Clear();
        _floats.Clear();
        _dirty = true;
    }

    /// <summary>Writes the values now when anything changed. A failure to write is logged and retried at the next
    /// change; the values stay in memory.</summary>
    public void Save()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        if (FilePath is null)
        {
            return;
        }

        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    Write(writer);
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = true;
            _world.Log.Write(LogLevel.Warning, $"Preferences not saved: {e.Message}");
        }
    }

    void IWorldSystem.LateFrame(World world) => Save();

    private void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteNumber("version", 1);
        writer.WriteStartObject("strings");
        foreach (var (k, v) in Sorted(_strings))
        {
            writer.WriteString(k, v);
        }

        writer.WriteEndObject();
        writer.WriteStartObject("ints");
        foreach (var (k, v) in Sorted(_ints))
        {
            writer.WriteNumber(k, v);
        }

        writer.WriteEndObject();
        writer.WriteStartObject("floats");
        foreach (var (k, v) in Sorted(_floats))
        {
            writer.WriteNumber(k, v);
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static List<KeyValuePair<string, T>> Sorted<T>(Dictionary<string, T> map)
    {
        var list = new List<KeyValuePair<string, T>>(map);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("The file does not hold an object.");
            foreach (var (k, v) in Section(root, "strings"))
            {
                _strings[k] = Value<string>(v, k);
            }

            foreach (var (k, v) in Section(root, "ints"))
            {
                _ints[k] = Value<int>(v, k);
            }

            foreach (var (k, v) in Section(root, "floats"))
            {
                var f = Value<float>(v, k);
                _floats[k] = float.IsFinite(f) ? f : throw new JsonException($"\"{k}\" is not a finite number.");
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            _strings.Clear();
            _ints.Clear();
            _floats.Clear();
            SetAside(e.Message);
        }
    }

    private static T Value<T>(JsonNode? node, string key) =>
        node is JsonValue value && value.TryGetValue<T>(out var result) && result is not null
            ? result
            : throw new JsonException($"\"{key}\" is not a {typeof(T).Name}.");

    private static JsonObject Section(JsonObject root, string name) =>
        root[name] switch
        {
            null => [],
            JsonObject o => o,
            _ => throw new JsonException($"\"{name}\" is not an object."),
        };

    private void SetAside(string reason)
    {
        var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(FilePath!, aside, overwrite: true);
            _world.Log.Write(LogLevel.Warning, $"Preferences file unreadable ({reason}); kept as {Path.GetFileName(aside)} and started afresh.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Write(LogLevel.Warning, $"Preferences file unreadable ({reason}) and could not be set aside: {e.Message}");
        }

        _dirty = true;
    }

    private bool Remove(string key) => _strings.Remove(key) | _ints.Remove(key) | _floats.Remove(key);

    private static string Check(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}

/// <summary>Static facade over the preference store of the world bound to the current thread.</summary>
public static class Prefs
{
    private static PreferenceStore Store => PreferenceStore.Of(World.Current);

    /// <inheritdoc cref="PreferenceStore.GetString"/>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    /// <inheritdoc cref="PreferenceStore.SetString"/>
    public static void SetString(string key, string value) => Store.SetString(key, value);

    /// <inheritdoc cref="PreferenceStore.GetInt"/>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <inheritdoc cref="PreferenceStore.SetInt"/>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <inheritdoc cref="PreferenceStore.GetFloat"/>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    /// <inheritdoc cref="PreferenceStore.SetFloat"/>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    /// <inheritdoc cref="PreferenceStore.HasKey"/>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <inheritdoc cref="PreferenceStore.DeleteKey"/>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <inheritdoc cref="PreferenceStore.DeleteAll"/>
    public static void DeleteAll() => Store.DeleteAll();

    /// <inheritdoc cref="PreferenceStore.Save"/>
    public static void Save() => Store.Save();
}
