/*
 * Checks computer players at two levels. The rule tests set charges or health by hand and run a
 * single behaviour-tree task through Tick, while the play tests place the heroes at chosen
 * distances and let the whole tree run for some frames. With one human in the match, that client
 * hosts the computer player, so both heroes are reached through Host and touched inside On. The
 * class shares a collection with the allocation tests, which keeps xUnit from running them side by
 * side. A second class uses two clients to hand a computer player over.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Engine.BehaviourTrees;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Flows;
using static Tazzeri.Game.Tests.Match.SoloFixture;

namespace Tazzeri.Game.Tests.Match;

/// <summary>Computer players in a Survival match: their rules, their tasks and what they do against a standing hero.</summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class ComputerPlayerTests : IDisposable
{
    private readonly SoloFixture _m = new(humans: 1, computers: 1);

    public void Dispose() => _m.Dispose();

    private GameClientHarness Host => _m.Master;

    private string BotId => _m.AIIds[0];

    /// <summary>
    /// Looked up by id at each use, so it gives the hero that the match holds at that moment.
    /// </summary>
    private PlayerManager Bot => Hero(Host, BotId)!;

    private PlayerManager Human => Hero(Host, IdOf(Host))!;

    private AIController Controller => Bot.m_AIController!;

    /// <summary>
    /// The threshold is exactly one charge, without rounding: 0.999 does not count. The
    /// controller's property and the tree's HasClip task are both asked, since they must agree.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.999f, false)]
    [InlineData(1f, true)]
    [InlineData(2.5f, true)]
    public void A_charge_counts_only_when_whole(float charges, bool hasClip) => On(Host, () =>
    {
        SetCharges(Bot.basicAttack!, charges);
        Assert.Equal(hasClip, Controller.HasClip);
        Assert.Equal(hasClip, Tick(new HasClip()) == NodeStatus.Success);
    });

    /// <summary>
    /// Below three the range comes from the basic attack; from three on it is the ultimate's, so
    /// the distance the computer player tries to reach changes with its energy.
    /// </summary>
    [Theory]
    [InlineData(2.9f, false)]
    [InlineData(3f, true)]
    public void The_ultimate_counts_at_three_and_then_sets_the_range(float energy, bool charged) => On(Host, () =>
    {
        var ultimate = Bot.ultimateAttack!;
        SetCharges(ultimate, energy);
        Assert.Equal(charged, Controller.HasEnegry);
        Assert.Equal(charged ? ultimate.range : Bot.basicAttack!.range, Controller.AttackRange);
    });

    /// <summary>
    /// The limit is strict: at exactly half the hero still fights, at 0.49 it evades. Health is set
    /// as a share of capacity, so the cases hold for any hero.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.49f, true)]
    [InlineData(1f, false)]
    public void Evasion_starts_below_half_health(float share, bool evade) => On(Host, () =>
    {
        var data = Bot.PlayerData!;
        data.Health = data.HealthCapacity * share;
        Assert.Equal(evade, Tick(new ShouldEvade()) == NodeStatus.Success);
    });

    [Fact]
    public void The_attack_tasks_fail_when_no_shot_left_and_succeed_when_one_did() => On(Host, () =>
    {
        // Two units apart, so that distance is not what makes the attacks fail below.
        Bot.Transform.Position = Human.Transform.Position + new Vector3(2f, 0f, 0f);
        SetCharges(Bot.basicAttack!, 0.4f);
        Assert.Equal(NodeStatus.Failure, Tick(new PerformanceBAttack(), Human.Transform));
        // One unit of energy would be enough for a basic attack but is short of the three the
        // ultimate needs.
        SetCharges(Bot.ultimateAttack!, 1f);
        Assert.Equal(NodeStatus.Failure, Tick(new PerformanceUAttack(), Human.Transform));

        SetCharges(Bot.basicAttack!, 1f);
        Assert.Equal(NodeStatus.Success, Tick(new PerformanceBAttack(), Human.Transform));
        // A shot uses up its whole charge. The small tolerance allows for float remainders or a
        // trace of refill.
        Assert.True(Bot.basicAttack!.EnergyCurrent < 0.01f);
        // With the charge spent and no target given, the task has to fail again.
        Assert.Equal(NodeStatus.Failure, Tick(new PerformanceBAttack()));
    });

    [Fact]
    public void A_computer_player_finds_walks_up_to_and_hurts_a_standing_hero()
    {
        // Seven units away, so the computer player has to find the hero and approach before it can
        // do harm.
        On(Host, () => Bot.Transform.Position = Human.Transform.Position + new Vector3(7f, 0f, 0f));
        var start = On(Host, () => Human.PlayerData!.Health);
        Vector3 closest = default;
        // Within the zone's start delay: only the computer player can hurt the hero.
        Assert.True(_m.All(() => On(Host, () => Human.PlayerData!.Health < start), 60 * 10), string.Join("\n", Host.Log.TakeLast(10)));
        On(Host, () =>
        {
            // Measured once the loss of health is first seen, so it stands for the distance from
            // which the shot was fired.
            closest = Bot.Transform.Position - Human.Transform.Position;
            Assert.Same(Human.Transform, Bot.GetComponent<BehaviourTreeRunner>()!.GetVariable<Transform?>(AIVariables.TARGET));
        });
        Assert.True(closest.Length() <= Controller.AttackRange, $"the computer player fired from {closest.Length()} away");
    }

    [Fact]
    public void A_computer_player_low_on_health_walks_away_from_the_hero_in_sight()
    {
        On(Host, () =>
        {
            Bot.Transform.Position = Human.Transform.Position + new Vector3(3f, 0f, 0f);
            // 0.3 of capacity is well below the half at which evasion starts.
            Bot.PlayerData!.Health = Bot.PlayerData.HealthCapacity * 0.3f;
            Bot.lastHitTime = Host.World.Time.Time; // no regeneration meanwhile
        });
        _m.Run(3f);
        var distance = On(Host, () => Vector3.Distance(Bot.Transform.Position, Human.Transform.Position));
        // It began three units away, so it must at least double the distance within three seconds;
        // standing still or circling would not pass.
        Assert.True(distance > 6f, $"the computer player stayed {distance} away");
        // Full health shows that the human was not hurt while the computer player fled.
        Assert.Equal(On(Host, () => Human.PlayerData!.HealthCapacity), On(Host, () => Human.PlayerData!.Health));
    }

    [Fact]
    public void The_host_starts_its_computer_player_after_play_begins_and_a_death_stops_it()
    {
        // Control is not on from the first frame, so the test waits for it before looking at the
        // tree and the agent.
        Assert.True(_m.All(() => On(Host, () => Controller.IsControlEnabled), 120));
        On(Host, () => Assert.True(Controller.mBehaviorTree!.Enabled && Controller.mNavMeshAgent!.Enabled));
        _m.KillOnOwner(BotId, IdOf(Host));
        // The flag, the tree and the agent must all be off: one left running would keep a dead
        // hero thinking or moving.
        On(Host, () => Assert.False(Controller.IsControlEnabled || Controller.mBehaviorTree!.Enabled || Controller.mNavMeshAgent!.Enabled));
    }

    /// <summary>
    /// Plays both situations, hero out of sight at 12 units and in sight at 6, once to warm up and
    /// once while counting. Without the first round, one-time costs such as growing buffers would
    /// be taken for steady ones.
    /// </summary>
    [Fact]
    public void In_steady_play_the_tree_and_the_agent_allocate_nothing()
    {
        Assert.True(_m.All(() => On(Host, () => Controller.IsControlEnabled), 120));
        // No shots, whose room events are counted elsewhere: the tree still looks, roams, chases and tries to fire.
        On(Host, () =>
        {
            Bot.PlayerData!.CanAttack = false;
            Bot.Transform.Position = Human.Transform.Position + new Vector3(12f, 0f, 0f);
        });
        _m.Run(2f);
        On(Host, () => Bot.Transform.Position = Human.Transform.Position + new Vector3(6f, 0f, 0f));
        _m.Run(2f); // once through every branch, so buffers have their size
        On(Host, () => Bot.Transform.Position = Human.Transform.Position + new Vector3(12f, 0f, 0f));
        var probe = new AllocationProbe();
        Host.World.AllocationProbe = probe;
        probe.Counting = true;
        _m.Run(3f); // roaming with nothing in sight
        On(Host, () => Bot.Transform.Position = Human.Transform.Position + new Vector3(6f, 0f, 0f));
        _m.Run(3f); // the hero in sight: chasing, in range, trying to fire
        // Removed before the checks, so that the probe covers only the frames played above.
        Host.World.AllocationProbe = null;

        // Proves that the hero was really seen during the count; without a target the chasing
        // branch would have passed untested.
        On(Host, () => Assert.NotNull(Bot.GetComponent<BehaviourTreeRunner>()!.GetVariable<Transform?>(AIVariables.TARGET)));
        // Only allocations by the tree, the agent and the controller fail the test; other types in
        // the world may allocate.
        Assert.DoesNotContain(probe.Allocators, a => a.Type.Contains("BehaviourTree", StringComparison.Ordinal) || a.Type.Contains("NavAgent", StringComparison.Ordinal)
            || a.Type.Contains("AIController", StringComparison.Ordinal));
    }

    /// <summary>
    /// Empties the attack by its full limit and then adds the wanted amount. This relies on Refill
    /// stopping at zero: with a limit of 3 and 1 held, the first call would otherwise leave -2 and
    /// the second would end too low.
    /// </summary>
    private static void SetCharges(AttackBehaviour attack, float charges)
    {
        attack.Refill(-attack.EnergyLimit);
        attack.Refill(charges);
        if (attack is BasicAttack basic)
        {
            // Puts the last shot infinitely far back, so no pause between shots can hold up the
            // next one and only the charges decide.
            basic.lastFired = float.NegativeInfinity;
        }
    }

    // One task alone on the bot's own runner, with the shared target set; the bot's tree comes back afterwards.
    private NodeStatus Tick(Node task, Transform? target = null)
    {
        // The runner is borrowed: its tree is kept, a one-task tree takes its place for a single
        // tick, and the old one is put back before returning. The target is set on each call, so
        // leaving it out clears any earlier one.
        var runner = Bot.GetComponent<BehaviourTreeRunner>()!;
        var tree = runner.Tree;
        runner.Tree = new BehaviourTree("probe", () => task);
        runner.SetVariable(AIVariables.TARGET, target);
        var status = runner.Tick()!.Value;
        runner.Tree = tree;
        return status;
    }
}

/// <summary>A computer player that changes hands stops on the client that gave it away.</summary>
public sealed class ComputerPlayerHandOverTests : IDisposable
{
    private readonly SoloFixture _m = new(humans: 2, computers: 1);

    public void Dispose() => _m.Dispose();

    [Fact]
    public void A_computer_player_handed_to_another_client_stops_here_and_its_copy_there_never_ran()
    {
        var (a, b, id) = (_m.Clients[0], _m.Clients[1], _m.AIIds[0]);
        Assert.True(_m.All(() => On(a, () => Hero(a, id)!.m_AIController!.IsControlEnabled), 120));
        // Checked while a still owns the computer player: b holds a copy, but must not run it.
        On(b, () => Assert.False(Hero(b, id)!.m_AIController!.IsControlEnabled || Hero(b, id)!.m_AIController!.mBehaviorTree!.Enabled));

        // The actor number is read in b's world and the transfer is made in a's, because only the
        // current owner gives the hero away here.
        var actorB = On(b, () => Managers.Network.LocalPlayer!.ActorNumber);
        On(a, () => Managers.Network.Rooms.TransferOwnership(Hero(a, id)!.View!.Object, actorB));
        // Once b sees itself as owner the change has gone through the room, and a can be checked
        // for having let go.
        Assert.True(_m.All(() => On(b, () => Hero(b, id)!.IsMine), 60));

        On(a, () =>
        {
            var controller = Hero(a, id)!.m_AIController!;
            Assert.False(controller.isControlByLocalPlayer);
            Assert.False(controller.IsControlEnabled || controller.mBehaviorTree!.Enabled || controller.mNavMeshAgent!.Enabled);
        });
    }
}
