using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// What one custom event's handler works with: the signed-in player's state (saved after the handler
/// returns, in the same transaction), the event's attributes with checked getters, and the server's parts.
/// </summary>
internal sealed class EventContext(BackendCore core, PlayerState player, JsonObject attributes)
{
    public BackendCore Core { get; } = core;
    public PlayerState Player { get; } = player;
    public GameData Data => Core.Data;
    public SeedFile Seed => Core.Data.Seed;
    public BackendDatabase Db => Core.Db;
    public DateTime Now => Core.Now;
    public long NowMs => Core.NowMs;
    public Random Random => Core.Random;

    /// <summary>A whole-number attribute within [min, max].</summary>
    public int Int(string name, int min, int max)
    {
        if (attributes[name] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number)
            throw new BackendException($"Attribute \"{name}\" must be a number.");
        if (!v.TryGetValue(out long n))
        {
            var d = v.GetValue<double>();
            if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue)
                throw new BackendException($"Attribute \"{name}\" must be a whole number.");
            n = (long)d;
        }
        if (n < min || n > max) throw new BackendException($"Attribute \"{name}\" must be between {min} and {max}.");
        return (int)n;
    }

    /// <summary>A text attribute of at most maxLength characters.</summary>
    public string Text(string name, int maxLength, bool allowEmpty = true)
    {
        if (attributes[name] is not JsonValue v || v.GetValueKind() != JsonValueKind.String)
            throw new BackendException($"Attribute \"{name}\" must be a text.");
        var s = v.GetValue<string>();
        if (s.Length > maxLength) throw new BackendException($"Attribute \"{name}\" is longer than {maxLength} characters.");
        if (!allowEmpty && s.Length == 0) throw new BackendException($"Attribute \"{name}\" must not be empty.");
        return s;
    }

    public JsonObject Object(string name) =>
        attributes[name] as JsonObject ?? throw new BackendException($"Attribute \"{name}\" must be an object.");
}
