/*
 * Checks when behaviour hooks run and what happens to objects over creation, activation, copying,
 * scene loads and destruction. Private behaviours record their hook calls or hold fields to be
 * copied, and the tests compare these records after stepping a world by whole frames. Creating an
 * object takes no world argument, so a world must be current first, through TestWorld or, in the
 * threading test, through Bind. Some effects come at once and others only with the next frame, so
 * the place of each Frames call matters.
 */
namespace Tazzeri.Engine.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected internal override void OnCreated() => Calls.Add("created");
        protected internal override void OnEnabled() => Calls.Add("enabled");
        protected internal override void OnStart() => Calls.Add("start");
        protected internal override void OnFixedStep() => Calls.Add("fixed");
        protected internal override void OnFrame() => Calls.Add("frame");
        protected internal override void OnLateFrame() => Calls.Add("late");
        protected internal override void OnDisabled() => Calls.Add("disabled");
        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void Hooks_run_in_the_documented_order_over_a_life()
    {
        // With frames of 0.02 s the test expects exactly one fixed step in each, hence a single
        // "fixed" entry per frame.
        using var t = new TestWorld(0.02f);
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // Both hooks have run by the time AddComponent returns, whereas start waits for the first
        // frame.
        Assert.Equal(["created", "enabled"], r.Calls);

        t.Frames(1);
        Assert.Equal(["created", "enabled", "start", "fixed", "frame", "late"], r.Calls);

        r.Calls.Clear();
        go.SetActive(false);
        // A frame spent inactive adds no entry: in the expected list "enabled" follows "disabled"
        // directly, and start does not run a second time.
        t.Frames(1);
        go.SetActive(true);
        // Destruction is deferred: the object still gets its fixed, frame and late hooks in the
        // next frame before it is disabled and destroyed.
        GameObject.Destroy(go);
        t.Frames(1);
        Assert.Equal(["disabled", "enabled", "fixed", "frame", "late", "disabled", "destroyed"], r.Calls);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void An_object_created_inactive_is_created_on_first_activation()
    {
        using var t = new TestWorld();
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        // The child must be below the inactive parent before the recorder is added, or its created
        // hook would run inside AddComponent.
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        t.Frames(2);
        Assert.Empty(r.Calls);
        Assert.False(child.ActiveInHierarchy);

        // Activating the parent reaches the child at once, without a frame, so start is still
        // missing from the calls.
        parent.SetActive(true);
        Assert.Equal(["created", "enabled"], r.Calls);
    }

    [Fact]
    public void A_behaviour_added_during_a_frame_starts_before_its_first_frame_hook()
    {
        using var t = new TestWorld();
        Recorder? late = null;
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        spawner.OnSpawn = () => late = new GameObject("late").AddComponent<Recorder>();
        t.Frames(1);
        Assert.NotNull(late);
        // Added from within a frame hook, the recorder has missed that frame's fixed and frame
        // hooks, but it is started in time for the late one.
        Assert.Equal(["created", "enabled", "start", "late"], late!.Calls);
    }

    private sealed class Spawner : Behaviour
    {
        public Action? OnSpawn;

        protected internal override void OnFrame()
        {
            OnSpawn?.Invoke();
            // Cleared after the call so that later frames spawn nothing more.
            OnSpawn = null;
        }
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestWorld();
        // The failing behaviour is added ahead of the good one, whose frame hook must run all the
        // same.
        new GameObject("bad").AddComponent<Thrower>();
        var good = new GameObject("good").AddComponent<Recorder>();
        t.Frames(1);
        Assert.Contains("frame", good.Calls);
        Assert.Contains(t.Log, l => l.Contains("boom"));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_copy()
    {
        using var t = new TestWorld();
        var root = new GameObject("row");
        var label = new GameObject("label");
        label.Transform.SetParent(root.Transform);
        var holder = root.AddComponent<Holder>();
        holder.Target = label;
        holder.Outside = root.World.Scenes.ActiveScene.RootObjects[0];
        holder.Values = [1, 2];
        holder.Inside = new List<GameObject>(10);
        holder.OnClick = () => { };
        // Stored in lower case and looked up below as "LABEL", which succeeds only if the copied
        // dictionary keeps its case-insensitive comparer.
        holder.Named["label"] = label;
        holder.Seen.Add("row");
        holder.Waiting.Enqueue(3);
        holder.Waiting.Enqueue(4);

        // The target is a child of the copied root, so references to it must lead to the child's
        // copy, both in the plain field and inside the dictionary.
        var copy = GameObject.Instantiate(root);
        var copied = copy.GetComponent<Holder>()!;
        Assert.Equal("label", copied.Target!.Name);
        Assert.NotSame(label, copied.Target);
        Assert.Same(copy.Transform.GetChild(0).GameObject, copied.Target);
        Assert.NotSame(holder.Values, copied.Values);
        Assert.Equal([1, 2], copied.Values);
        Assert.Equal(10, copied.Inside.Capacity); // sized up front for play, as its source
        // The handler is left behind, so a copy starts without subscribers of its source.
        Assert.Null(copied.OnClick);

        // Every collection is the copy's own, comparer and contents kept, references into the copy remapped.
        Assert.NotSame(holder.Named, copied.Named);
        Assert.Same(copied.Target, copied.Named["LABEL"]);
        // Changing the copy and then counting the source's entries shows that the two do not share
        // storage.
        copied.Named.Clear();
        Assert.Single(holder.Named);
        Assert.NotSame(holder.Seen, copied.Seen);
        Assert.Contains("ROW", copied.Seen);
        copied.Seen.Add("other");
        Assert.Single(holder.Seen);
        Assert.NotSame(holder.Waiting, copied.Waiting);
        Assert.Equal([3, 4], copied.Waiting);
        // The source stands at 1 from its own creation. The copy takes over that 1 and then runs
        // its own created hook, giving 2, so fields are copied before the hook runs.
        Assert.Equal(holder.CreatedCount + 1, copied.CreatedCount);
    }

    [Fact]
    public void Instantiate_of_a_component_below_a_parent_returns_the_copy_of_that_component()
    {
        using var t = new TestWorld();
        var parent = new GameObject("list");
        var row = new GameObject("row");
        row.Transform.SetParent(parent.Transform);
        row.AddComponent<Recorder>();
        var holder = row.AddComponent<Holder>();

        // Passing a component copies its whole object, places the copy under the given parent and
        // returns the matching component on it.
        var copy = GameObject.Instantiate(holder, parent.Transform);
        Assert.NotSame(holder, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Same(copy, copy.GameObject.GetComponent<Holder>());
    }

    /// <summary>
    /// Carries one field for each kind of value that copying treats in its own way: object
    /// references, collections with and without a comparer, a delegate and a plain number.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public GameObject? Target;
        public GameObject? Outside;
        public List<int> Values = [];
        public List<GameObject> Inside = [];
        public Dictionary<string, GameObject> Named = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<string> Seen = new(StringComparer.OrdinalIgnoreCase);
        public Queue<int> Waiting = new();
        public Action? OnClick;
        public int CreatedCount;

        protected internal override void OnCreated() => CreatedCount++;
    }

    [Fact]
    public void Persistent_objects_survive_a_single_scene_load_and_the_load_is_announced()
    {
        using var t = new TestWorld();
        var keep = new GameObject("keep");
        keep.DontDestroyOnLoad();
        var drop = new GameObject("drop");
        // The callback fills the scene when it is loaded, so "wall" can be found only after the
        // load below.
        t.World.Scenes.Register("Arena", _ => new GameObject("wall"));
        var loaded = new List<string>();
        t.World.Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);

        t.World.Scenes.Load("Arena");
        // The results are checked after a frame, which gives the load time to finish and the old
        // scene's objects time to go.
        t.Frames(1);
        Assert.Equal(["Arena"], loaded);
        Assert.False(keep.IsDestroyed);
        Assert.True(drop.IsDestroyed);
        Assert.NotNull(GameObject.Find("wall"));
        Assert.Equal("Arena", t.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public async Task Two_worlds_step_on_two_threads_at_once_without_sharing_state()
    {
        static int Run(int frames)
        {
            var world = new World();
            // Makes this world the current one for the calls below that name no world, until the
            // scope is disposed at the end of the method.
            using var scope = world.Bind();
            var counter = new GameObject("c").AddComponent<Counter>();
            for (var i = 0; i < frames; i++)
            {
                world.Step(0.01f);
            }

            // The extra 1000 marks a failed lookup, so one number checks both things: 3000 means
            // 3000 frames were counted and the object was found in its own world.
            return counter.Frames + (GameObject.Find("c") is null ? 1000 : 0);
        }

        var a = Task.Run(() => Run(3000));
        var b = Task.Run(() => Run(2000));
        // Results come in the order of the arguments, not of completion, so the comparison holds
        // whichever thread ends first.
        var results = await Task.WhenAll(a, b);
        Assert.Equal([3000, 2000], results);
    }

    private sealed class Counter : Behaviour
    {
        public int Frames;

        protected internal override void OnFrame()
        {
            Frames++;
            // Read and discarded, so that the static time lookup is also used on both threads in
            // every frame.
            _ = Time.DeltaTime;
        }
    }
}
