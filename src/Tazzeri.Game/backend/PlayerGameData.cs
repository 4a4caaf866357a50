using Tazzeri.Game.Core;
using Tazzeri.Game.Match;

namespace Tazzeri.Game.Backend;

/// <summary>
/// The state of one player, human or computer, inside one match: identity, hero, team, health, status flags,
/// runes, modifiers and the mode's score object. Owned by its player entity for the match. Use on the world's
/// thread (the hero health reads the current world's hero table).
/// </summary>
public sealed class PlayerGameData : IComparable
{
    private readonly bool m_IsAI;
    private readonly List<byte> m_Runes = [];
    private readonly int[] m_RuneCount = new int[2];

    public PlayerGameData(string id, string nickName, byte index, bool isAI, int heroId, int heroLevel, string gsUserId,
        GamePoint gamePoint, int team)
    {
        ID = id;
        NickName = nickName;
        Index = index;
        m_IsAI = isAI;
        SelectedHero = heroId;
        HeroLevel = heroLevel;
        GSUserID = gsUserId;
        GamePoint = gamePoint;
        TeamID = team;
        Health = HealthCapacity = HeroHealth();
    }

    public bool IsAI => m_IsAI;

    /// <summary>Ids of the runes collected, in order of collection.</summary>
    public IReadOnlyList<byte> Runes => m_Runes;

    public byte Index { get; }

    /// <summary>The room user id, or the computer player's id.</summary>
    public string ID { get; }

    public string NickName { get; }

    public float Health { get; set; }

    public float HealthCapacity { get; set; }

    public int SelectedHero { get; set; }

    public int HeroLevel { get; set; }

    public string GSUserID { get; set; }

    /// <summary>Team number; -1 when the mode has no teams.</summary>
    public int TeamID { get; set; }

    public List<Modifier> Modifiers { get; set; } = [];

    public GamePoint GamePoint { get; }

    public bool IsAlive { get; set; } = true;

    public bool CanMove { get; set; } = true;

    public bool CanAttack { get; set; } = true;

    public bool IsImmune { get; set; }

    public bool HasShield { get; set; }

    public bool HasMark { get; set; }

    public int RockMarkCount { get; set; }

    public bool HasRockFlower { get; set; }

    public bool DisableReward { get; set; }

    public bool Dragging { get; set; }

    public bool BlockHiding { get; set; }

    public bool HasWaterBallShield { get; set; }

    public bool IsOutsideZone { get; set; }

    public int ExtraDamage { get; set; }

    /// <summary>True when the team id is not -1 and equals this player's.</summary>
    public bool IsSameTeam(int teamId) => teamId != -1 && teamId == TeamID;

    /// <summary>
    /// Appends a collected rune and counts it under its type (0 or 1), which the caller takes from the match's
    /// rune controller.
    /// </summary>
    public void AddRune(byte runeId, int runeType)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(runeType);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(runeType, 1);
        m_Runes.Add(runeId);
        m_RuneCount[runeType]++;
    }

    /// <summary>The number of runes of a type collected.</summary>
    public int GetRuneCount(int runeType) => m_RuneCount[runeType];

    /// <summary>Back to the start values at a respawn; identity, team and modifiers stay.</summary>
    public void Reset()
    {
        m_Runes.Clear();
        m_RuneCount[0] = m_RuneCount[1] = 0;
        Health = HealthCapacity = HeroHealth();
        IsAlive = CanMove = CanAttack = true;
        IsImmune = HasShield = HasMark = HasRockFlower = DisableReward = false;
        Dragging = BlockHiding = HasWaterBallShield = IsOutsideZone = false;
        RockMarkCount = 0;
        ExtraDamage = 0;
        GamePoint.ResetPoint();
    }

    /// <summary>Orders as the score objects do; anything sorts after nothing.</summary>
    /// <exception cref="ArgumentException">The other object is not a <see cref="PlayerGameData"/>.</exception>
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        PlayerGameData other => GamePoint.CompareTo(other.GamePoint),
        _ => throw new ArgumentException("Object is not a GamePoint_Bounty"),
    };

    private float HeroHealth() => Managers.Table.Heroes.Get(SelectedHero, HeroLevel).health;
}
