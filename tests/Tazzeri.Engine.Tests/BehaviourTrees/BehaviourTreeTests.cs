/*
 * Checks how tree nodes combine, resume, abort, repeat and share variables. Small scripted nodes
 * stand in for game logic: some answer with given statuses, others read and write named variables
 * or steer an agent. Tests of pure node logic call Tick on a root directly, while those that need
 * objects, frames or a log open a TestWorld first and let a runner tick the tree as frames pass.
 * Order is checked through a string log that the scripted nodes of one tree share.
 */
using System.Numerics;
using Tazzeri.Engine.BehaviourTrees;

namespace Tazzeri.Engine.Tests.BehaviourTrees;

public sealed class BehaviourTreeTests
{
    /// <summary>Answers from a script, one status per tick, and logs its hooks.</summary>
    private sealed class Scripted(string name, List<string> log, params NodeStatus[] answers) : ActionTask
    {
        /// <summary>
        /// Counts updates over the node's whole life. It is not reset on a restart, so a restarted
        /// node carries on in its script.
        /// </summary>
        private int _tick;

        protected override void OnAwake() => log.Add(name + ".awake");

        protected override void OnStart() => log.Add(name + ".start");

        protected override NodeStatus OnUpdate()
        {
            // The index stops at the last answer, which then repeats: with R, R, S the first two
            // updates give R and the third and later ones S.
            var status = answers[Math.Min(_tick++, answers.Length - 1)];
            log.Add($"{name}.{status}");
            return status;
        }

        protected override void OnEnd() => log.Add(name + ".end");
    }

    private sealed class Fixed(NodeStatus status) : ConditionTask
    {
        protected override NodeStatus OnUpdate() => status;
    }

    private sealed class FindTarget : ConditionTask
    {
        public SharedVariable<Transform?> Target = new("target");
        public SharedVariable<bool> Seeking = new("isSeekingEnemy");
        public SharedVariable<int> Own = new();

        /// <summary>
        /// Written on awake, before the first update, so the value can be read from the runner even
        /// when the search fails.
        /// </summary>
        protected override void OnAwake() => Seeking.Value = true;

        protected override NodeStatus OnUpdate()
        {
            Own.Value++;
            // Searches only while the variable is null, so a target set from outside is kept and
            // not replaced by the enemy.
            Target.Value ??= GameObject.Find("enemy")?.Transform;
            return Target.Value is null ? NodeStatus.Failure : NodeStatus.Success;
        }
    }

    private sealed class ReadTarget : ActionTask
    {
        public SharedVariable<Transform?> Destination = new("target");

        public Transform? Seen { get; private set; }

        protected override NodeStatus OnUpdate()
        {
            Seen = Destination.Value;
            return NodeStatus.Success;
        }
    }

    private sealed class GoTo(Vector3 target) : NavMovementTask
    {
        protected override bool TryGetTarget(out Vector3 t)
        {
            t = target;
            return true;
        }
    }

    /// <summary>
    /// Needs a current world, so callers open a TestWorld first. The tree is assigned after the
    /// component has been added.
    /// </summary>
    private static BehaviourTreeRunner Runner(BehaviourTree tree, string name = "bot")
    {
        var runner = new GameObject(name).AddComponent<BehaviourTreeRunner>();
        runner.Tree = tree;
        return runner;
    }

    /// <summary>
    /// Constants, because attribute arguments such as those of InlineData below must be known at
    /// compile time.
    /// </summary>
    private const NodeStatus S = NodeStatus.Success;
    private const NodeStatus F = NodeStatus.Failure;
    private const NodeStatus R = NodeStatus.Running;

    [Theory]
    [InlineData("sequence", S, S, S)]
    [InlineData("sequence", S, F, F)]
    [InlineData("sequence", F, S, F)]
    [InlineData("selector", F, S, S)]
    [InlineData("selector", F, F, F)]
    [InlineData("selector", S, F, S)]
    [InlineData("invert-sequence", S, S, F)]
    [InlineData("invert-sequence", S, F, S)]
    [InlineData("succeed-sequence", S, F, S)]
    [InlineData("succeed-sequence", S, R, R)]
    public void Composites_combine_their_children(string kind, NodeStatus first, NodeStatus second, NodeStatus expected)
    {
        // Ticked without a runner or a world, since these nodes touch no object. An unlisted kind
        // falls to the last arm and is built as an inverted sequence.
        Node a = new Fixed(first), b = new Fixed(second);
        Node root = kind switch
        {
            "sequence" => new Sequence(a, b),
            "selector" => new Selector(a, b),
            "succeed-sequence" => new Succeeder(new Sequence(a, b)),
            _ => new Inverter(new Sequence(a, b)),
        };
        Assert.Equal(expected, root.Tick());
    }

    [Fact]
    public void A_running_child_resumes_on_the_next_tick_and_aborting_ends_it()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var runner = Runner(new BehaviourTree("t", () => new Sequence(
            new Scripted("a", log, S),
            new Scripted("b", log, R, R, S))));
        // One frame carries the sequence through a, which succeeds at once, and on into b, which
        // holds it by answering Running.
        t.Frames(1);
        Assert.Equal(["a.awake", "b.awake", "a.start", "a.Success", "a.end", "b.start", "b.Running"], log);

        log.Clear();
        t.Frames(1);
        Assert.Equal(["b.Running"], log); // resumes at b, a is not ticked again

        log.Clear();
        // Disabling aborts the tree at once, without a frame, and the node still running gets its
        // end hook.
        runner.Enabled = false;
        Assert.Equal(["b.end"], log);

        log.Clear();
        // Enabling starts again from a, without a second awake. By now b has used up both Running
        // answers, so its third update succeeds.
        runner.Enabled = true;
        t.Frames(1);
        Assert.Equal(["a.start", "a.Success", "a.end", "b.start", "b.Success", "b.end"], log);
        Assert.Equal(NodeStatus.Success, runner.Status);
    }

    [Fact]
    public void A_finished_tree_restarts_each_frame_unless_told_otherwise()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var runner = Runner(new BehaviourTree("t", () => new Scripted("a", log, F)));
        t.Frames(3);
        Assert.Equal(3, log.Count(l => l == "a.Failure"));

        // Three frames gave three failures, one run each. With restarting off the finished tree is
        // not ticked again, so the count stays at 3.
        runner.RestartWhenComplete = false;
        t.Frames(3);
        Assert.Equal(3, log.Count(l => l == "a.Failure")); // done, and stays done
    }

    [Fact]
    public void Repeater_runs_its_child_the_given_number_of_times()
    {
        var log = new List<string>();
        // Each tick here completes one run of the child, and the repeater reports Running until
        // the third run is done.
        var root = new Repeater(new Scripted("a", log, S), count: 3);
        Assert.Equal([R, R, S], new[] { root.Tick(), root.Tick(), root.Tick() });
        var failing = new Repeater(new Fixed(F), endOnFailure: true);
        Assert.Equal(F, failing.Tick());
    }

    [Fact]
    public void Shared_variables_bind_by_name_within_one_owner_and_stay_apart_between_owners()
    {
        using var t = new TestWorld();
        // One definition serves both runners. The lambda builds the nodes, so each runner can have
        // its own nodes and variables.
        var tree = new BehaviourTree("common", () => new Sequence(new FindTarget(), new ReadTarget()))
            .Declare<Transform?>("target");
        tree.Validate();
        var first = Runner(tree, "first");
        var second = Runner(tree, "second");
        t.Frames(1);
        Assert.Equal(NodeStatus.Failure, first.Status);
        Assert.True(first.GetVariable<bool>("isSeekingEnemy"));

        var enemy = new GameObject("enemy");
        // Ticks this one tree by hand. A frame would tick the second runner too, which would then
        // find the enemy and no longer hold null.
        first.Tick();
        Assert.Same(enemy.Transform, first.GetVariable<Transform?>("target"));
        Assert.Same(enemy.Transform, ((ReadTarget)first.Root!.Children[1]).Seen);
        Assert.Null(second.GetVariable<Transform?>("target"));

        // Set before the frame so that the search node finds a value and leaves it. The reader
        // must then see this transform and not the enemy's.
        second.SetVariable<Transform?>("target", first.Transform);
        t.Frames(1);
        Assert.Same(first.Transform, ((ReadTarget)second.Root!.Children[1]).Seen);
        Assert.False(first.Variables.Contains(""));
        Assert.Throws<InvalidOperationException>(() => first.GetVariable<int>("target"));

        // The node binds "target" as a Transform, so declaring the same name as an int must fail
        // validation.
        var clash = new BehaviourTree("clash", () => new FindTarget()).Declare("target", 5);
        Assert.Throws<InvalidOperationException>(clash.Validate);
    }

    [Fact]
    public void A_movement_task_walks_the_agent_and_fails_without_one_or_for_an_unreachable_target()
    {
        using var t = new TestWorld();
        // The grid covers -10 to 10 on X and Z: the target at Z 2 lies inside it, the later one at
        // X 40 outside.
        Engine.Navigation.Of(t.World).Settings = new NavigationGridSettings
        {
            Area = new Bounds(new Vector3(-10f, 0f, -10f), new Vector3(10f, 0f, 10f)),
        };
        var runner = Runner(new BehaviourTree("go", () => new GoTo(new Vector3(0f, 0f, 2f))));
        // Keeps a finished run's status in place instead of starting over on the next frame.
        runner.RestartWhenComplete = false;
        t.Frames(1);
        Assert.Equal(NodeStatus.Failure, runner.Status);
        Assert.Contains(t.Log, l => l.Contains("navigation agent is missing", StringComparison.Ordinal));

        runner.GameObject.AddComponent<NavAgent>().Speed = 4f;
        // Assigning a tree starts a fresh run, even though the former one is finished and
        // restarting is off.
        runner.Tree = new BehaviourTree("go", () => new GoTo(new Vector3(0f, 0f, 2f)));
        t.Frames(2);
        Assert.Equal(NodeStatus.Running, runner.Status);
        t.Frames(40);
        Assert.Equal(NodeStatus.Success, runner.Status);
        // Compared to one decimal place, as the agent need not stop exactly on the target.
        Assert.Equal(2f, runner.Transform.Position.Z, 1);

        runner.Tree = new BehaviourTree("far", () => new GoTo(new Vector3(40f, 0f, 0f)));
        t.Frames(1);
        Assert.Equal(NodeStatus.Failure, runner.Status);
    }
}
