namespace Tazzeri.Services.Backend;

/// <summary>The kind of value a catalogue attribute carries.</summary>
public enum CatalogueAttributeKind
{
    /// <summary>A 32-bit whole number, sent as a JSON number.</summary>
    Number,

    /// <summary>A text.</summary>
    Text,

    /// <summary>A JSON object.</summary>
    Object,
}

/// <summary>One named attribute of a catalogue event.</summary>
public sealed record CatalogueAttribute(string Name, CatalogueAttributeKind Kind);

/// <summary>One event key of the catalogue with its attributes, in the order they are sent.</summary>
public sealed record CatalogueEvent(string Key, IReadOnlyList<CatalogueAttribute> Attributes)
{
    /// <summary>The attribute of that name, or null.</summary>
    public CatalogueAttribute? Attribute(string name)
    {
        foreach (var a in Attributes)
        {
            if (a.Name == name) return a;
        }

        return null;
    }
}

/// <summary>
/// The event requests the backend's configuration defines: each key has a plain request (kind "LogEvent") and a
/// challenge request (kind "LogChallengeEvent", the same attributes plus the id of a challenge instance). Both
/// sides read this one table: the client's typed requests (<see cref="BackendClient.CatalogueRequest"/>,
/// <see cref="BackendClient.ChallengeRequest"/>) and the server's check of challenge requests. Immutable; any thread.
/// </summary>
public static class EventCatalogue
{
    private const CatalogueAttributeKind N = CatalogueAttributeKind.Number;
    private const CatalogueAttributeKind T = CatalogueAttributeKind.Text;
    private const CatalogueAttributeKind O = CatalogueAttributeKind.Object;

    /// <summary>Every catalogue key, in key order.</summary>
    public static IReadOnlyList<CatalogueEvent> Events { get; } =
    [
        E("ADD_FRIENDS", ("id", T)),
        E("ADS"),
        E("BATTLE_LOG", ("RANK", N), ("GAMETYPE", N), ("SELECTEDHERO", N), ("LEVEL", N), ("KILL", N), ("TROPHY", N), ("GOLD", N)),
        E("BOUNTY_GAME_END", ("rank", N), ("result", N), ("kill_count", N), ("dead_count", N)),
        E("BUY_HERO", ("heroId", N)),
        E("BUY_SKIN", ("skinname", T)),
        E("CHANGE_HERO", ("heroId", N), ("skinId", N)),
        E("CHEAT", ("gold", N), ("ruby", N), ("card_0", N), ("card_1", N)),
        E("CREATE_PLAYER_SHARE_DATA"),
        E("DAILY_REWARD", ("day", N)),
        E("DELETEMAIL", ("id", N)),
        E("DOWNLOAD_GAMEDATA"),
        E("FEEDBACK", ("type", N), ("title", T), ("desc", T)),
        E("FP", ("id", T)),
        E("GET_BATTLELOG_LIST"),
        E("GET_FRIENDS_LIST"),
        E("GET_REFERFRIEND_LIST"),
        E("GFOS"),
        E("LOAD_PLAYER_PROFILE"),
        E("MAILBOX", ("mailId", N)),
        E("MAILDATA"),
        E("MIGRATE_PLAYER_ID"),
        E("READMAIL", ("mailId", N)),
        E("REFERRAL_FRIEND", ("id", T)),
        E("REFER_REWARD", ("gold", N), ("id", T)),
        E("REGISTER", ("herolist", O), ("hero", N), ("skin", N)),
        E("REWARD_REQUEST", ("chest_type", N)),
        E("SEARCH_PLAYER", ("name", T), ("id", N)),
        E("SURVIVAL_GAME_END", ("max_players", N), ("rank", N), ("kill_count", N)),
        E("TROPHY_CLAIMED", ("trophy_road", N)),
        E("TROPHY_RESULT", ("TROPHY", N), ("WINS", N)),
        E("TROPHY_ROAD"),
        E("UNFRIEND", ("id", T)),
        E("UNLOCK", ("heroId", T)),
        E("UPDATE_TABLE"),
        E("UPGRADE", ("heroId", N)),
        E("UPLOADID", ("avaterid", T)),
    ];

    private static readonly Dictionary<string, CatalogueEvent> ByKey = Events.ToDictionary(e => e.Key, StringComparer.Ordinal);

    /// <summary>The catalogue entry of a key (exact spelling), or null.</summary>
    public static CatalogueEvent? Find(string key) => ByKey.GetValueOrDefault(key);

    private static CatalogueEvent E(string key, params (string Name, CatalogueAttributeKind Kind)[] attributes) =>
        new(key, Array.AsReadOnly(attributes.Select(a => new CatalogueAttribute(a.Name, a.Kind)).ToArray()));
}
