using System.Text;
using System.Text.Json.Nodes;
using Tazzeri.Services.Backend.Server;

namespace Tazzeri.Services.Backend;

/// <summary>
/// A backend reply: either errors (an object with at least "error") or data. Immutable; read it on the
/// thread its completion runs on (the one calling <see cref="BackendClient.Service"/>).
/// </summary>
public class BackendResponse
{
    internal BackendResponse(BackendResponseMessage message)
    {
        Status = message.Status;
        JsonObject? root = null;
        if (message.Status != 0)
        {
            try
            {
                root = JsonNode.Parse(message.Body) as JsonObject;
            }
            catch (System.Text.Json.JsonException)
            {
            }
        }
        if (root == null)
        {
            var text = message.Status == 0 ? Encoding.UTF8.GetString(message.Body) : $"The backend answered with status {message.Status}.";
            root = new JsonObject { ["errors"] = new JsonObject { ["error"] = text } };
        }
        Root = new ScriptData(root);
        ErrorsObject = Root.GetObject("errors");
    }

    /// <summary>The HTTP-like status of the reply; 0 when the backend could not be reached.</summary>
    public int Status { get; }

    public bool HasErrors => ErrorsObject != null;

    /// <summary>The errors object as JSON text, or null.</summary>
    public string? Errors => ErrorsObject?.JSON;

    /// <summary>The errors object's "error" text, or null.</summary>
    public string? ErrorText => ErrorsObject?.GetString("error");

    public ScriptData? ErrorsObject { get; }

    /// <summary>The whole reply object.</summary>
    public ScriptData Root { get; }

    public string JSON => Root.JSON;
}

/// <summary>The reply of a custom event or of a consume request: its script data, or errors.</summary>
public sealed class LogEventResponse : BackendResponse
{
    internal LogEventResponse(BackendResponseMessage message) : base(message) => ScriptData = Root.GetObject("scriptData");

    /// <summary>The reply's script data; null when the reply has errors.</summary>
    public ScriptData? ScriptData { get; }
}

/// <summary>The reply of a sign-in or registration.</summary>
public sealed class AuthenticationResponse : BackendResponse
{
    internal AuthenticationResponse(BackendResponseMessage message) : base(message)
    {
        UserId = Root.GetString("userId");
        DisplayName = Root.GetString("displayName");
        NewPlayer = Root.GetBoolean("newPlayer");
        AuthToken = Root.GetString("authToken");
    }

    public string? UserId { get; }
    public string? DisplayName { get; }

    /// <summary>True for a player whose first set-up ("REGISTER") has not run yet.</summary>
    public bool? NewPlayer { get; }

    internal string? AuthToken { get; }
}

/// <summary>The reply of a room-ticket request: the room and chat user id the ticket is for, and the ticket.</summary>
public sealed class RoomTicketResponse : BackendResponse
{
    internal RoomTicketResponse(BackendResponseMessage message) : base(message)
    {
        UserId = Root.GetString("userId");
        Ticket = Root.GetString("ticket");
        ExpiresAt = Root.GetLong("expires") is { } ms ? DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime : null;
    }

    /// <summary>The player's public id as decimal text: the user id rooms and chat know the player by.</summary>
    public string? UserId { get; }

    /// <summary>The ticket; a secret to hand to the room and chat clients only, never to show or log.</summary>
    public string? Ticket { get; }

    /// <summary>When the ticket stops being accepted (UTC): the end of the session it was issued in.</summary>
    public DateTime? ExpiresAt { get; }
}

/// <summary>The reply of a property request: the property's object.</summary>
public sealed class PropertyResponse : BackendResponse
{
    internal PropertyResponse(BackendResponseMessage message) : base(message) => Property = Root.GetObject("property");

    public ScriptData? Property { get; }
}

/// <summary>One store catalogue entry with its price in each currency (0 when not sold for it).</summary>
public sealed record VirtualGoodInfo(
    string ShortCode, string Name, string Description, IReadOnlyList<string> Tags,
    long Currency1Cost, long Currency2Cost, long Currency3Cost, bool Disabled);

public sealed class ListVirtualGoodsResponse : BackendResponse
{
    internal ListVirtualGoodsResponse(BackendResponseMessage message) : base(message) =>
        VirtualGoods = (Root.GetObjectList("virtualGoods") ?? []).Select(g => new VirtualGoodInfo(
            g.GetString("shortCode") ?? "", g.GetString("name") ?? "", g.GetString("description") ?? "",
            g.GetStringList("tags") ?? [], g.GetLong("currency1Cost") ?? 0, g.GetLong("currency2Cost") ?? 0,
            g.GetLong("currency3Cost") ?? 0, g.GetBoolean("disabled") ?? false)).ToList();

    public IReadOnlyList<VirtualGoodInfo> VirtualGoods { get; }
}

public sealed class BuyVirtualGoodsResponse : BackendResponse
{
    internal BuyVirtualGoodsResponse(BackendResponseMessage message) : base(message)
    {
        CurrencyType = Root.GetInt("currencyType");
        CurrencyConsumed = Root.GetLong("currencyConsumed");
    }

    /// <summary>The currency charged (1 gold, 2 ruby, 3 jade dinger).</summary>
    public int? CurrencyType { get; }

    public long? CurrencyConsumed { get; }
}

/// <summary>One leaderboard line; values such as "TROPHY" and "WINS" are read with <see cref="Data"/>.</summary>
public sealed record LeaderboardEntry(string UserId, string UserName, int Rank, ScriptData Data);

public sealed class LeaderboardDataResponse : BackendResponse
{
    internal LeaderboardDataResponse(BackendResponseMessage message) : base(message) =>
        Entries = (Root.GetObjectList("data") ?? []).Select(ToEntry).ToList();

    public IReadOnlyList<LeaderboardEntry> Entries { get; }

    internal static LeaderboardEntry ToEntry(ScriptData e) =>
        new(e.GetString("userId") ?? "", e.GetString("userName") ?? "", e.GetInt("rank") ?? 0, e);
}

/// <summary>The player's own entries by leaderboard name ("LEADERBOARD" → object with "rank", "TROPHY", "WINS").</summary>
public sealed class LeaderboardsEntriesResponse : BackendResponse
{
    internal LeaderboardsEntriesResponse(BackendResponseMessage message) : base(message) =>
        Results = Root.GetObject("results");

    public ScriptData? Results { get; }
}

/// <summary>The reply of an upload-URL or uploaded-file request: an absolute URL for the same backend.</summary>
public sealed class UrlResponse : BackendResponse
{
    internal UrlResponse(BackendResponseMessage message, string endpoint) : base(message) =>
        Url = Root.GetString("url") is { } path ? endpoint + path : null;

    public string? Url { get; }
}

/// <summary>The result of a plain HTTP exchange (upload, download, REST call).</summary>
public sealed class HttpResult
{
    internal HttpResult(BackendResponseMessage message)
    {
        Status = message.Status;
        Body = message.Body;
        Error = message.Status == 0 ? Encoding.UTF8.GetString(message.Body)
            : message.Status >= 400 ? $"HTTP/1.1 {message.Status}" : null;
    }

    /// <summary>HTTP status; 0 when the backend could not be reached.</summary>
    public int Status { get; }

    /// <summary>The failure text, or null on success.</summary>
    public string? Error { get; }

    public byte[] Body { get; }

    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>The upload-complete message: the id the server gave the stored file.</summary>
public sealed record UploadCompleteMessage(string UploadId);
