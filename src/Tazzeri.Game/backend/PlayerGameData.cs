using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Backend;

/// <summary>
/// The state of one player inside one match: identity, hero and level, team, health, status flags, runes and the
/// mode's score object. Made by the player entity when its hero is created; shared by reference with the match.
/// Use on the world's thread.
/// </summary>
public sealed class PlayerGameData : IComparable
{
    private readonly bool m_IsAI;
    private readonly List<byte> m_Runes = new(RuneRoom);
    private readonly int[] m_RuneCount = new int[2];

    // Runes a hero can carry without its list growing in play: more than an arena has boxes.
    private const int RuneRoom = 32;

    public PlayerGameData(string id, string name, byte index, bool isAI, int hero, int level, string gsUserId, GamePoint gamePoint, int team)
    {
        ID = id;
        NickName = name;
        Index = index;
        m_IsAI = isAI;
        SelectedHero = hero;
        HeroLevel = level;
        GSUserID = gsUserId;
        GamePoint = gamePoint;
        TeamID = team;
        var health = HeroHealth();
        Health = health;
        HealthCapacity = health;
    }

    /// <summary>
    /// Finds the rune type of a rune id in the current world; the match's rune controller sets it (type 0 until
    /// then). Kept per world, so clients side by side in one process do not share it.
    /// </summary>
    public static Func<byte, int> RuneTypeOf
    {
        get => Engine.World.CurrentOrNull?.GetService<RuneTypes>()?.Of ?? NoTypes;
        set => Engine.World.Current.GetOrAddService(static _ => new RuneTypes()).Of = value;
    }

    private static readonly Func<byte, int> NoTypes = static _ => 0;

    private sealed class RuneTypes
    {
        public Func<byte, int> Of = NoTypes;
    }

    public bool IsAI => m_IsAI;

    /// <summary>Collected rune ids in order of collection.</summary>
    public IReadOnlyList<byte> Runes => m_Runes;

    /// <summary>The runes held, as a view valid until the next change (sent with a death without a copy).</summary>
    public ReadOnlySpan<byte> RuneIds => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Runes);

    public byte Index { get; }

    public string ID { get; }

    public string NickName { get; }

    public float Health { get; set; }

    public float HealthCapacity { get; set; }

    public int SelectedHero { get; set; }

    public int HeroLevel { get; set; }

    public string GSUserID { get; set; }

    public int TeamID { get; set; }

    /// <summary>Timed buffs and debuffs on the player (the status effects fill it).</summary>
    public List<Modifier> Modifiers { get; set; } = new(Modifier.RoomPerHero);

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

    /// <summary>True when <paramref name="teamId"/> is a team (not -1) and it is this player's.</summary>
    public bool IsSameTeam(int teamId) => teamId != -1 && teamId == TeamID;

    /// <summary>Appends a collected rune and counts it under its type.</summary>
    public void AddRune(byte id)
    {
        m_Runes.Add(id);
        var type = RuneTypeOf(id);
        if (type is 0 or 1)
        {
            m_RuneCount[type]++;
        }
    }

    /// <summary>Runes collected of type 0 or 1; 0 for any other type.</summary>
    public int GetRuneCount(int type) => type is 0 or 1 ? m_RuneCount[type] : 0;

    /// <summary>Back to the start values of a respawn; identity, team and modifiers stay.</summary>
    public void Reset()
    {
        m_Runes.Clear();
        m_RuneCount[0] = m_RuneCount[1] = 0;
        var health = HeroHealth();
        Health = health;
        HealthCapacity = health;
        IsAlive = CanMove = CanAttack = true;
        IsImmune = HasShield = HasMark = HasRockFlower = DisableReward = Dragging = BlockHiding = HasWaterBallShield = IsOutsideZone = false;
        RockMarkCount = 0;
        ExtraDamage = 0;
        GamePoint.ResetPoint();
    }

    /// <summary>Orders as the score objects do; anything sorts after nothing.</summary>
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        PlayerGameData other => GamePoint.CompareTo(other.GamePoint),
        _ => throw new ArgumentException("Object is not a GamePoint_Bounty"),
    };

    private float HeroHealth() =>
        Managers.instance is null ? 0f : Managers.Table.Heroes.Get(SelectedHero, HeroLevel).health;
}
