using System.Globalization;
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Analytics;

/// <summary>
/// The analytics stand-in: named events with parameters and design events (colon-separated ids) appended
/// as one JSON object per line to "analytics.jsonl" in the data folder. Names and values are written as JSON
/// texts, so no outside text can end a line or add a field. Design events go to a second service that has to be
/// started first (<see cref="Initialize"/>), which records the start of the session. Thread-safe.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";
    public const int MaxNameLength = 128;

    private readonly object _gate = new();
    private readonly Func<DateTime> _utcNow;

    public AnalyticsLog(string dataFolder, Func<DateTime>? utcNow = null)
    {
        Directory.CreateDirectory(dataFolder);
        FilePath = Path.Combine(dataFolder, FileName);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string FilePath { get; }

    /// <summary>Whether the design-event service has been started.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>Starts the design-event service and records the session's start; a second call changes nothing.</summary>
    public void Initialize()
    {
        lock (_gate)
        {
            if (IsInitialized) return;
            IsInitialized = true;
        }

        Append(new JsonObject { ["type"] = "session_start" });
    }

    /// <summary>A named event; parameter values are texts, numbers or flags (anything else is written as text).</summary>
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        CheckName(name);
        var values = new JsonObject();
        foreach (var (key, value) in parameters ?? new Dictionary<string, object?>())
            values[key] = value switch
            {
                null => null,
                string s => s,
                bool b => b,
                int i => i,
                long l => l,
                float f when float.IsFinite(f) => f,
                double d when double.IsFinite(d) => d,
                _ => Convert.ToString(value, CultureInfo.InvariantCulture),
            };
        Append(new JsonObject { ["type"] = "custom", ["name"] = name, ["parameters"] = values });
    }

    /// <summary>
    /// A design event such as "Hero:Selection:Mallow", with an optional value. Throws
    /// <see cref="InvalidOperationException"/> before <see cref="Initialize"/>.
    /// </summary>
    public void DesignEvent(string eventId, float? value = null)
    {
        CheckName(eventId);
        if (!IsInitialized) throw new InvalidOperationException("The design-event service has not been started.");
        var entry = new JsonObject { ["type"] = "design", ["id"] = eventId };
        if (value is { } v && float.IsFinite(v)) entry["value"] = v;
        Append(entry);
    }

    private void Append(JsonObject entry)
    {
        entry["time"] = _utcNow().ToString("O", CultureInfo.InvariantCulture);
        var line = entry.ToJsonString() + "\n";
        lock (_gate) File.AppendAllText(FilePath, line);
    }

    private static void CheckName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength)
            throw new ArgumentException($"An event name has 1 to {MaxNameLength} characters.", nameof(name));
    }
}
