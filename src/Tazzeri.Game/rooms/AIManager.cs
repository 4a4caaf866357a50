using System.Globalization;
using System.Text;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// Makes and reads computer-player ids, holds the ids of the current match and the controllers registered on this
/// client. Lives on the managers object; reach it through <see cref="Managers.AI"/>. Use on the world's thread.
/// <para>
/// Id format: "ai_{seat}_{hero}_{nickname}", with "_{team}" appended in team modes; numbers in invariant decimal.
/// The nickname is written with '%' as "%25" and '_' as "%5F", so every nickname survives the id (an ordinary
/// nickname is written as it is). An id of another shape is malformed: it unpacks like a human's id.
/// </para>
/// </summary>
public sealed class AIManager : Behaviour
{
    /// <summary>Resource name of the authored nickname table inside this assembly.</summary>
    public const string ProfilesResource = "Tazzeri.Game.content.tables.ai_profiles.json";

    private const string Prefix = "ai";

    /// <summary>The nicknames computer players draw from (the authored table; never empty once started).</summary>
    public List<AIFakeProfile> AIFakeProfiles = [];

    private List<AIController> m_AIControllers = [];
    private List<string> m_InRoomList = [];

    /// <summary>The computer-player ids of the current match (the list itself).</summary>
    public List<string> InRoomIDList => m_InRoomList;

    /// <summary>Number of ids of the current match.</summary>
    public int Count => m_InRoomList.Count;

    /// <summary>The controllers registered in this match, in registration order.</summary>
    public IReadOnlyList<AIController> Controllers => m_AIControllers;

    private Random Random => World.GetService<Random>() ?? Random.Shared;

    /// <summary>Empty lists, the authored nicknames (when none were set), and a log line with their number.</summary>
    public void Init()
    {
        m_AIControllers = [];
        m_InRoomList = [];
        if (AIFakeProfiles.Count == 0)
        {
            AIFakeProfiles = JsonRecordMapper.Map<AIFakeProfileTable>(ReadResource()).AIFakeProfiles;
        }

        Debug.Log(AIFakeProfiles.Count.ToString(CultureInfo.InvariantCulture) + "length");
    }

    /// <summary>Registers a controller; its player id joins the id list unless it is there.</summary>
    public void AddAIController(AIController controller, bool isLocalPlayerAI)
    {
        ArgumentNullException.ThrowIfNull(controller);
        controller.isControlByLocalPlayer = isLocalPlayerAI;
        m_AIControllers.Add(controller);
        if (!m_InRoomList.Contains(controller.PlayerId))
        {
            m_InRoomList.Add(controller.PlayerId);
        }
    }

    /// <summary>The first registered controller of that player id, or null.</summary>
    public AIController? Get(string id)
    {
        foreach (var controller in m_AIControllers)
        {
            if (controller.PlayerId == id)
            {
                return controller;
            }
        }

        return null;
    }

    /// <summary>
    /// The id list becomes a new copy of the room's "ai" (empty without one). Malformed ids are left out, each with
    /// one log line, so one bad entry cannot break hero creation.
    /// </summary>
    public void SetAIListFromRoomProperties()
    {
        var ids = Managers.Network.CurrentRoom.GetProperty<string[]>(Constant.KEY_AI_LIST) ?? [];
        var list = new List<string>(ids.Length);
        foreach (var id in ids)
        {
            if (id is not null && TryUnpack(id, out _))
            {
                list.Add(id);
            }
            else
            {
                Debug.LogWarning("Computer player id skipped, not of the form ai_seat_hero_nickname: " + id);
            }
        }

        m_InRoomList = list;
    }

    /// <summary>Empties the controller list and the id list.</summary>
    public void Clear()
    {
        m_AIControllers.Clear();
        m_InRoomList.Clear();
    }

    /// <summary>Starts every computer player this client hosts.</summary>
    public void StartAll(bool isTraining)
    {
        // Every local controller, wherever the others sit in the list.
        foreach (var controller in m_AIControllers)
        {
            if (!controller.isControlByLocalPlayer)
            {
                continue;
            }

            Debug.Log("Start My AI - " + controller.PlayerId);
            controller.trainingAI = isTraining;
            controller.EnableAIControl(true);
        }
    }

    /// <summary>Pauses or resumes every computer player this client hosts.</summary>
    public void PauseAll(bool pause)
    {
        foreach (var controller in m_AIControllers)
        {
            if (controller.isControlByLocalPlayer)
            {
                controller.EnableAIControl(!pause);
            }
        }
    }

    /// <summary>A profile drawn uniformly from <see cref="AIFakeProfiles"/>.</summary>
    /// <exception cref="InvalidOperationException">The list is empty.</exception>
    public AIFakeProfile GenerateFakeData()
    {
        if (AIFakeProfiles.Count == 0)
        {
            throw new InvalidOperationException("No computer-player nicknames: the table of fake profiles is empty.");
        }

        var index = Random.Next(AIFakeProfiles.Count);
        Debug.Log("Nickname" + index.ToString(CultureInfo.InvariantCulture));
        return AIFakeProfiles[index];
    }

    /// <summary>An id for a seat with a random hero and a random nickname.</summary>
    public string GenerateID(byte index) => GenerateID(index, Random.Next(Math.Max(0, Managers.Table.Heroes.Count)));

    /// <summary>An id for a seat and hero with a random nickname.</summary>
    public string GenerateID(int index, int hero)
    {
        var profile = GenerateFakeData();
        return GenerateID(index, hero, profile.NickName ?? "", profile.PID ?? "");
    }

    /// <summary>"ai_{seat}_{hero}_{nickname}"; the profile id is not part of it.</summary>
    public string GenerateID(int index, int hero, string nickName, string pid) => MakeId(index, hero, nickName, null);

    /// <summary>"ai_{seat}_{hero}_{nickname}_{team}".</summary>
    public string GenerateID(int index, int hero, string nickName, int team, string pid) => MakeId(index, hero, nickName, team);

    /// <summary>Builds an id (the same as <see cref="GenerateID(int, int, string, string)"/>, without an instance).</summary>
    public static string MakeId(int index, int hero, string? nickName, int? team)
    {
        var text = new StringBuilder(Prefix).Append('_')
            .Append(index.ToString(CultureInfo.InvariantCulture)).Append('_')
            .Append(hero.ToString(CultureInfo.InvariantCulture)).Append('_')
            .Append(EscapeNickName(nickName ?? ""));
        if (team is { } t)
        {
            text.Append('_').Append(t.ToString(CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    /// <summary>The text before the first underscore (the whole id without one) is "ai".</summary>
    public static bool IsAIFormat(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        var cut = id.IndexOf('_', StringComparison.Ordinal);
        return (cut < 0 ? id : id[..cut]) == Prefix;
    }

    /// <summary>
    /// Reads an id. A human's id, and a malformed computer-player id, give index -1, hero 0, an empty nickname and
    /// team -1 (callers treat them as not a computer player).
    /// </summary>
    public static PlayerDataMin Unpack(string id) =>
        TryUnpack(id, out var data) ? data : new PlayerDataMin(-1, id, 0, "", -1);

    /// <summary>Reads a computer-player id; false for any other text.</summary>
    public static bool TryUnpack(string id, out PlayerDataMin data)
    {
        data = default;
        if (id is null || !IsAIFormat(id))
        {
            return false;
        }

        var parts = id.Split('_');
        if (parts.Length is not (4 or 5) ||
            !TryReadNumber(parts[1], out var index) || index > byte.MaxValue ||
            !TryReadNumber(parts[2], out var hero) ||
            !TryUnescapeNickName(parts[3], out var nickName))
        {
            return false;
        }

        var team = -1;
        if (parts.Length == 5 && !TryReadNumber(parts[4], out team))
        {
            return false;
        }

        data = new PlayerDataMin(index, id, hero, nickName, team);
        return true;
    }

    private static bool TryReadNumber(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value);

    internal static string EscapeNickName(string nickName) =>
        nickName.IndexOfAny(['%', '_']) < 0 ? nickName : nickName.Replace("%", "%25", StringComparison.Ordinal).Replace("_", "%5F", StringComparison.Ordinal);

    internal static bool TryUnescapeNickName(string text, out string nickName)
    {
        nickName = text;
        if (!text.Contains('%', StringComparison.Ordinal))
        {
            return true;
        }

        var result = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '%')
            {
                result.Append(text[i]);
                continue;
            }

            var code = i + 3 <= text.Length ? text.Substring(i + 1, 2).ToUpperInvariant() : "";
            if (code == "25") result.Append('%');
            else if (code == "5F") result.Append('_');
            else return false;
            i += 2;
        }

        nickName = result.ToString();
        return true;
    }

    private static string ReadResource()
    {
        using var stream = typeof(AIManager).Assembly.GetManifestResourceStream(ProfilesResource)
            ?? throw new InvalidOperationException($"Table resource \"{ProfilesResource}\" is missing.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
