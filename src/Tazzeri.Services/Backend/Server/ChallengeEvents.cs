using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tazzeri.Services.Backend.Server;

/// <summary>
/// Challenge requests of the event catalogue ("LogChallengeEvent"): the key must be a catalogue key, the challenge
/// instance id a text of 1 to 64 characters, and the attributes exactly the key's, each of its kind. This backend
/// runs no challenges, so a well-formed request names an instance that does not exist and is refused as such; a
/// malformed one is refused for what is wrong with it. Nothing changes either way.
/// </summary>
internal static class ChallengeEvents
{
    public const int MaxInstanceIdLength = 64;

    public static JsonObject Handle(JsonObject request)
    {
        var key = request["eventKey"] is JsonValue k && k.GetValueKind() == JsonValueKind.String ? k.GetValue<string>() : "";
        var entry = EventCatalogue.Find(key) ?? throw new BackendException("Unknown challenge event key.");
        var instance = request["challengeInstanceId"] is JsonValue c && c.GetValueKind() == JsonValueKind.String ? c.GetValue<string>() : "";
        if (instance.Length is 0 or > MaxInstanceIdLength)
            throw new BackendException($"A challenge request needs a challenge instance id of 1 to {MaxInstanceIdLength} characters.");
        var attributes = request["attributes"] as JsonObject ?? [];
        foreach (var (name, _) in attributes)
        {
            if (entry.Attribute(name) is null) throw new BackendException($"{entry.Key} has no attribute of that name.");
        }

        foreach (var a in entry.Attributes)
        {
            CheckKind(a, attributes[a.Name]);
        }

        throw new BackendException("No such challenge instance: this backend runs no challenges.");
    }

    private static void CheckKind(CatalogueAttribute a, JsonNode? value)
    {
        var ok = a.Kind switch
        {
            CatalogueAttributeKind.Number => value is JsonValue n && n.GetValueKind() == JsonValueKind.Number && n.TryGetValue(out int _),
            CatalogueAttributeKind.Text => value is JsonValue t && t.GetValueKind() == JsonValueKind.String,
            _ => value is JsonObject,
        };
        if (!ok)
        {
            var kind = a.Kind switch
            {
                CatalogueAttributeKind.Number => "a whole number",
                CatalogueAttributeKind.Text => "a text",
                _ => "an object",
            };
            throw new BackendException($"Attribute \"{a.Name}\" must be {kind}.");
        }
    }
}
