using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Services.Codec;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>The two kinds of rune.</summary>
public enum RuneType : byte
{
    Protection = 0,
    Damage = 1,
}

/// <summary>
/// The runes of a map, on "GameSetting": the layout of rune types over the boxes, the runes on the ground, and the
/// three announcements that keep the clients in step. The master decides: the layout, which box releases its
/// rune, and which hero collects it; it announces spawns (batched over 0.5 s) and collections as (collector,
/// rune) pairs (batched over 2 s). Every client makes a dead hero's drop from the death event itself. Events
/// arrive past the match's sender check (master only) and are checked against the box count here. Use on the
/// world's thread.
/// </summary>
public sealed class RunesController : Behaviour
{
    public int[] runeReward = [300, 30];
    public float[] runePercent = [0.5f, 0.5f];
    public RuneBox?[] m_Boxes = [];
    public byte[] m_RuneMap = [];
    public List<byte> m_RecentSpawnRune = [];
    public List<string> m_SpawnTarget = [];
    public List<byte> m_RecentCollectRune = [];
    public List<string> m_RecentCollectors = [];
    public float m_CollectWaitTime = 2f;
    public Dictionary<byte, Rune> m_RuneInLevel = [];

    /// <summary>Seconds a spawn batch waits before it is sent.</summary>
    public const float SPAWN_WAIT_TIME = 0.5f;

    private const string SendSpawnCall = "SendSpawnRuneMessage";

    private Stack<Rune>[]? _idle;
    private Action? _sendSpawn;
    private Action? _sendCollect;
    private const string SendCollectCall = "SendCollectRuneMessage";

    private Random Random => World.GetService<Random>() ?? Random.Shared;

    /// <summary>The boxes' number (what every announced id is checked against).</summary>
    public int BoxCount => m_Boxes.Length;

    // The batches' sends, made once: a method group would make a delegate at every batch.
    /// <inheritdoc/>
    protected override void OnCreated()
    {
        _sendSpawn = SendSpawnRuneMessage;
        _sendCollect = SendCollectRuneMessage;
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        PlayerGameData.RuneTypeOf = id => GetRuneType(id);

        // Every rune of the match is a box's, on the ground or carried: room for all of them up front.
        var runes = m_Boxes.Length;
        m_RuneInLevel.EnsureCapacity(runes);
        m_RecentSpawnRune.EnsureCapacity(runes);
        m_SpawnTarget.EnsureCapacity(runes);
        m_RecentCollectRune.EnsureCapacity(runes);
        m_RecentCollectors.EnsureCapacity(runes);
        for (byte type = 0; type < Constant.RUNES.Count; type++)
        {
            IdleOf(type).EnsureCapacity(runes);
        }

        // A batch may name every box's rune with its collector or target.
        Managers.NetworkOrNull?.ReserveOutgoing(runes, runes);

        for (var i = 0; i < m_Boxes.Length; i++)
        {
            if (m_Boxes[i] is { } box)
            {
                box.id = i;
                box.Controller = this;
            }
        }
    }

    // ---- Layout --------------------------------------------------------------------------------------------

    /// <summary>Master, at the start of play: deals the Protection quota over the boxes and sends the layout.</summary>
    public void CalculateRunesByChance()
    {
        m_RuneMap = DealLayout(m_Boxes.Length, runePercent.Length > 0 ? runePercent[0] : 0f, Random);
        MakeRunesOfLayout();
        var network = Managers.Network;
        network.SendEventToOther(Constant.EVT_RUNE_LIST, network.NewEvent().Add(m_RuneMap));
    }

    /// <summary>
    /// Types for n boxes: after the first draw, the remaining Protection quota (share × n, truncated) is dealt
    /// over the remaining boxes, each arrangement equally likely.
    /// </summary>
    public static byte[] DealLayout(int n, float share, Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var layout = new byte[Math.Max(0, n)];
        var quota = (int)(share * n);
        var placed = 0;
        double p = share;
        for (var i = 0; i < layout.Length; i++)
        {
            var protection = random.NextDouble() < p;
            layout[i] = (byte)(protection ? RuneType.Protection : RuneType.Damage);
            if (protection)
            {
                placed++;
            }

            var left = layout.Length - 1 - i;
            if (left > 0)
            {
                p = (double)(quota - placed) / left;
            }
        }

        return layout;
    }

    /// <summary>Event 5: the master's layout, one type (0 or 1) per box.</summary>
    public void HandleRuneList(EventContent content)
    {
        var layout = content.Count > 0 && content.TagAt(0) == ValueTag.ByteArray ? content.GetBytes(0) : default;
        if (content.Count == 0 || content.TagAt(0) != ValueTag.ByteArray || layout.Length != m_Boxes.Length || layout.IndexOfAnyExceptInRange((byte)0, (byte)RuneType.Damage) >= 0)
        {
            Debug.LogWarning($"A rune layout that does not fit the {m_Boxes.Length} boxes was dropped.");
            return;
        }

        m_RuneMap = layout.ToArray();
        MakeRunesOfLayout();
        Debug.Log($"Rune list - {layout.Length}");
    }

    // A box's id is its rune's, so no more runes of a type are ever on the ground at once than the layout has boxes of
    // it: all of them are made now, inactive, and neither a broken box nor a death's drop makes one in play (about
    // 3 KB each), nor grows a list.
    private void MakeRunesOfLayout()
    {
        m_RuneInLevel.EnsureCapacity(m_RuneMap.Length);
        Span<int> wanted = stackalloc int[Constant.RUNES.Count];
        foreach (var type in m_RuneMap)
        {
            if (type < wanted.Length)
            {
                wanted[type]++;
            }
        }

        foreach (var rune in m_RuneInLevel.Values)
        {
            if (rune.Type < wanted.Length)
            {
                wanted[rune.Type]--;
            }
        }

        for (byte type = 0; type < wanted.Length; type++)
        {
            var idle = IdleOf(type);
            idle.EnsureCapacity(idle.Count + Math.Max(0, wanted[type]));
            for (var made = idle.Count; made < wanted[type]; made++)
            {
                if (MakeRune(type) is not { } rune)
                {
                    break;
                }

                rune.PutAway();
                idle.Push(rune);
            }
        }
    }

    private static Rune? MakeRune(byte type)
    {
        if (Resources.Instantiate(Constant.RUNES[type])?.GetComponent<Rune>() is not { } made)
        {
            Debug.LogError($"No rune template '{Constant.RUNES[type]}'.");
            return null;
        }

        made.Type = type;
        return made;
    }

    /// <summary>The type of the rune of a box (Damage for an id outside the layout).</summary>
    public byte GetRuneType(byte id) => id < m_RuneMap.Length ? m_RuneMap[id] : (byte)RuneType.Damage;

    /// <summary>The effect amount of a rune type (0 for an unknown type).</summary>
    public int GetRuneReward(byte type) => type < runeReward.Length ? runeReward[type] : 0;

    /// <summary>Turns every remaining box's bar to the camera.</summary>
    public void SetUpRuneBox(Quaternion rotation)
    {
        for (var i = 0; i < m_Boxes.Length; i++)
        {
            if (m_Boxes[i] is { Exists: true } box)
            {
                box.id = i;
                box.SetUpBar(rotation);
            }
        }
    }

    // ---- Spawning ------------------------------------------------------------------------------------------

    /// <summary>Master: a broken box releases its rune, flying at once to a hero in reach, and the spawn is announced.</summary>
    public void SpawnRuneFromBox(int boxId)
    {
        if (boxId < 0 || boxId >= m_Boxes.Length || m_Boxes[boxId] is not { Exists: true } box)
        {
            return;
        }

        var p = box.Transform.Position;
        var rune = SpawnRune((byte)boxId, p.X, p.Z);
        var target = rune?.FindHero();
        if (rune is not null && target?.PlayerData is { } data)
        {
            rune.GiveTo(target, Rune.GIVE_DELAY);
            SendSpawnRune((byte)boxId, data.ID);
        }
        else
        {
            rune?.StartMagnet();
            SendSpawnRune((byte)boxId, "");
        }
    }

    /// <summary>Makes the rune of a record (its box goes; a rune with the same id is replaced).</summary>
    public Rune? SpawnRune(RuneData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return SpawnRune(record.id, record.pos_x, record.pos_z);
    }

    /// <summary>Makes rune <paramref name="id"/> on the ground at (x, z) (its box goes; a rune with the same id is replaced).</summary>
    public Rune? SpawnRune(byte id, float x, float z)
    {
        if (id < m_Boxes.Length && m_Boxes[id] is { } box)
        {
            m_Boxes[id] = null;
            if (box.Exists)
            {
                GameObject.Destroy(box.GameObject);
            }
        }

        DestroyRune(id);
        var type = GetRuneType(id);
        var rune = TakeIdle(type);
        var reused = false;
        if (rune is null)
        {
            if (MakeRune(type) is not { } made)
            {
                return null;
            }

            rune = made;
        }
        else
        {
            reused = true;
        }

        rune.Transform.Position = new Vector3(x, 0f, z);
        rune.id = id;
        if (reused)
        {
            rune.Reuse();
        }

        m_RuneInLevel[id] = rune;
        return rune;
    }

    // Runes taken off the ground wait, inactive, for the next spawn of their type: a death's runes make nothing new.
    private Rune? TakeIdle(byte type)
    {
        var idle = IdleOf(type);
        while (idle.TryPop(out var rune))
        {
            if (rune.Exists)
            {
                return rune;
            }
        }

        return null;
    }

    private Stack<Rune> IdleOf(byte type)
    {
        _idle ??= new Stack<Rune>[Constant.RUNES.Count];
        return _idle[type] ??= new Stack<Rune>();
    }

    /// <summary>Queues a spawn for the next batch.</summary>
    public void SendSpawnRune(byte id, string target)
    {
        if (m_RecentSpawnRune.Count == 0)
        {
            Schedule(SendSpawnCall, _sendSpawn!, SPAWN_WAIT_TIME);
        }

        m_RecentSpawnRune.Add(id);
        m_SpawnTarget.Add(target ?? "");
    }

    /// <summary>Sends the queued spawns (ids and their targets) to the other clients.</summary>
    public void SendSpawnRuneMessage()
    {
        if (m_RecentSpawnRune.Count > 0)
        {
            var network = Managers.Network;
            network.SendEventToOther(Constant.EVT_SPAWN_RUNE, network.NewEvent()
                .Add(CollectionsMarshal.AsSpan(m_RecentSpawnRune)).Add(CollectionsMarshal.AsSpan(m_SpawnTarget)));
        }

        m_RecentSpawnRune.Clear();
        m_SpawnTarget.Clear();
    }

    /// <summary>
    /// Event 6: the master's spawns. An id outside the boxes, or whose box is already gone here, is skipped; a
    /// target not in the match makes the rune search on its own; the rest of the batch goes on either way.
    /// </summary>
    public void HandleSpawnRune(EventContent content)
    {
        if (content.Count < 2 || content.TagAt(0) != ValueTag.ByteArray || content.TagAt(1) != ValueTag.StringArray
            || content.GetBytes(0).Length != content.GetStrings(1).Length)
        {
            Debug.LogWarning("A rune spawn batch of the wrong shape was dropped.");
            return;
        }

        var ids = content.GetBytes(0);
        var targets = content.GetStrings(1);
        for (var i = 0; i < ids.Length; i++)
        {
            var id = ids[i];
            if (id >= m_Boxes.Length || m_Boxes[id] is not { Exists: true } box)
            {
                continue;
            }

            var p = box.Transform.Position;
            if (SpawnRune(new RuneData { id = id, pos_x = p.X, pos_z = p.Z, targetId = targets[i] ?? "" }) is not { } rune)
            {
                continue;
            }

            if (!string.IsNullOrEmpty(targets[i]) && Gameplay.Current?.GetPlayerManager(targets[i]) is { } target)
            {
                rune.GiveTo(target, Rune.GIVE_DELAY);
            }
            else
            {
                rune.StartMagnet();
            }
        }
    }

    /// <summary>A dead hero's runes on the ground in a square-ish grid from the death spot, 0.5 apart; each searches.</summary>
    public void SpawnRunes(ReadOnlySpan<byte> runes, Vector3 position)
    {
        var columns = (int)Math.Ceiling(Math.Sqrt(runes.Length));
        for (var k = 0; k < runes.Length; k++)
        {
            if (runes[k] >= m_Boxes.Length)
            {
                continue;
            }

            var (column, row) = (k % columns, k / columns);
            var rune = SpawnRune(runes[k], position.X + 0.5f * column, position.Z + 0.5f * row);
            rune?.StartMagnet();
        }
    }

    // ---- Collecting ----------------------------------------------------------------------------------------

    /// <summary>Master: the hero collects the rune, and the pair is announced.</summary>
    public void GiveRune(Rune rune, PlayerManager collector)
    {
        ArgumentNullException.ThrowIfNull(rune);
        ArgumentNullException.ThrowIfNull(collector);
        var id = rune.id;
        collector.AddRune(id);
        DestroyRune(id);
        if (collector.PlayerData is { } data)
        {
            SendCollectRune(id, data.ID);
        }
    }

    /// <summary>Queues a (collector, rune) pair for the next batch.</summary>
    public void SendCollectRune(byte id, string collector)
    {
        if (m_RecentCollectRune.Count == 0)
        {
            Schedule(SendCollectCall, _sendCollect!, m_CollectWaitTime);
        }

        m_RecentCollectRune.Add(id);
        m_RecentCollectors.Add(collector);
    }

    /// <summary>Sends the queued pairs: the collectors and the rune ids, one for one.</summary>
    public void SendCollectRuneMessage()
    {
        if (m_RecentCollectRune.Count > 0)
        {
            var network = Managers.Network;
            network.SendEventToOther(Constant.EVT_COLLECT_RUNE, network.NewEvent()
                .Add(CollectionsMarshal.AsSpan(m_RecentCollectors)).Add(CollectionsMarshal.AsSpan(m_RecentCollectRune)));
        }

        m_RecentCollectRune.Clear();
        m_RecentCollectors.Clear();
    }

    /// <summary>Event 7: the master's (collector, rune) pairs; a collector not in the match only loses the rune.</summary>
    public void HandleCollectRune(EventContent content)
    {
        var collectors = content.Count >= 2 && content.TagAt(0) == ValueTag.StringArray ? content.GetStrings(0) : default;
        var ids = content.Count >= 2 && content.TagAt(1) == ValueTag.ByteArray ? content.GetBytes(1) : default;
        if (content.Count < 2 || content.TagAt(0) != ValueTag.StringArray || content.TagAt(1) != ValueTag.ByteArray
            || collectors.Length != ids.Length || (m_Boxes.Length <= byte.MaxValue && ids.IndexOfAnyInRange((byte)m_Boxes.Length, byte.MaxValue) >= 0))
        {
            Debug.LogWarning("A rune collect batch of the wrong shape was dropped.");
            return;
        }

        Debug.Log($"Collect Runes - {ids.Length}");
        for (var i = 0; i < ids.Length; i++)
        {
            DestroyRune(ids[i]);
            Gameplay.Current?.GetPlayerManager(collectors[i] ?? "")?.AddRune(ids[i]);
        }
    }

    /// <summary>Removes the rune with that id from the map, when there is one.</summary>
    public void DestroyRune(byte id)
    {
        if (m_RuneInLevel.Remove(id, out var rune) && rune.Exists)
        {
            rune.PutAway();
            IdleOf(rune.Type).Push(rune);
        }
    }
}
