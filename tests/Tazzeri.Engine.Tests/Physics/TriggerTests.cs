/*
 * Checks when trigger enter, stay and exit calls are sent, and to whom. Each test builds colliders
 * with Make, attaches a behaviour that records the calls it gets, changes the scene and then
 * advances TestWorld by whole frames. Contacts are worked out during a step, so a change shows up
 * in the log only after the next Frames call. Nearly all tests use Stepped, where one frame is
 * exactly one physics step, which lets them expect exact numbers of calls.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// Writes each call down in the order received, as the kind and the other side's name. OnEnter
    /// lets a test act from inside the hook; it runs after the entry is logged, so the entry
    /// survives even if the action destroys this object.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];

        public Action<Collider>? OnEnter { get; set; }

        protected internal override void OnTriggerEnter(Collider other)
        {
            Calls.Add("enter " + other.Name);
            OnEnter?.Invoke(other);
        }

        protected internal override void OnTriggerStay(Collider other) => Calls.Add("stay " + other.Name);

        protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Name);
    }

    /// <summary>
    /// Gives back both the object and its collider, since tests move the one and resize or switch
    /// the other. The flags are set before any step runs, so the first step already sees them.
    /// </summary>
    private static (GameObject Go, T Collider) Make<T>(string name, Vector3 position, bool trigger = false,
        bool isStatic = false) where T : Collider, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var c = go.AddComponent<T>();
        c.IsTrigger = trigger;
        c.IsStatic = isStatic;
        return (go, c);
    }

    /// <summary>
    /// Hooks stay and nothing else, so it shows that stay calls don't depend on the behaviour
    /// having had an enter call.
    /// </summary>
    private sealed class StayCounter : Behaviour
    {
        public int Stays { get; private set; }

        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }

    /// <summary>
    /// Hooks exit alone, to show that an exit arrives without enter or stay being overridden.
    /// </summary>
    private sealed class ExitOnly : Behaviour
    {
        public List<string> Exits { get; } = [];

        protected internal override void OnTriggerExit(Collider other) => Exits.Add(other.Name);
    }

    // One fixed step per frame: 50 Hz steps, frames of 0.02 s.
    private static TestWorld Stepped() => new(0.02f);

    [Fact]
    public void Enter_stay_exit_and_re_entry_reach_both_sides()
    {
        using var t = Stepped();
        var (zone, _) = Make<SphereCollider>("zone", Vector3.Zero, trigger: true);
        var zoneLog = zone.AddComponent<Recorder>();
        var (hero, _) = Make<CapsuleCollider>("hero", new Vector3(5f, 0f, 0f));
        var heroLog = hero.AddComponent<Recorder>();

        t.Frames(1);
        Assert.Empty(zoneLog.Calls);

        hero.Transform.Position = Vector3.Zero;
        // The first step of a contact reports enter and the second stay; one step never reports
        // both for the same pair.
        t.Frames(2);
        hero.Transform.Position = new Vector3(5f, 0f, 0f);
        t.Frames(1);
        // Half a unit off centre still overlaps. Coming back after an exit counts as a new
        // contact, so the log ends with a second enter.
        hero.Transform.Position = new Vector3(0.5f, 0f, 0f);
        t.Frames(1);

        Assert.Equal(["enter hero", "stay hero", "exit hero", "enter hero"], zoneLog.Calls);
        Assert.Equal(["enter zone", "stay zone", "exit zone", "enter zone"], heroLog.Calls);
    }

    [Fact]
    public void Each_kind_reaches_the_behaviours_that_hook_it_also_when_added_or_removed_during_a_contact()
    {
        using var t = Stepped();
        var (zone, _) = Make<SphereCollider>("zone", Vector3.Zero, trigger: true);
        var exits = zone.AddComponent<ExitOnly>();
        var (hero, _) = Make<CapsuleCollider>("hero", Vector3.Zero);
        // One step for the enter and one for the first stay, so the contact is already running
        // when the counters are added.
        t.Frames(2);

        // Added while the pair overlaps: the stays from the next step on.
        var stays = zone.AddComponent<StayCounter>();
        var heroStays = hero.AddComponent<StayCounter>();
        t.Frames(3);
        Assert.Equal(3, stays.Stays);
        Assert.Equal(3, heroStays.Stays);

        GameObject.Destroy(stays); // gone at the end of the next frame
        t.Frames(1);
        // Read after the frame in which the counter goes away, because that frame may still add a
        // stay. From here on the number must not move.
        var counted = stays.Stays;
        t.Frames(2);
        Assert.Equal(counted, stays.Stays);
        // The hero's counter wasn't touched: 3 + 1 + 2 steps.
        Assert.Equal(6, heroStays.Stays);

        hero.Transform.Position = new Vector3(5f, 0f, 0f);
        t.Frames(1);
        Assert.Equal(["hero"], exits.Exits);
    }

    [Fact]
    public void A_trigger_switched_on_over_a_collider_reports_enter_and_switched_off_reports_exit()
    {
        using var t = Stepped();
        var (_, hero) = Make<SphereCollider>("hero", Vector3.Zero);
        var log = hero.GameObject.AddComponent<Recorder>();
        var (_, strike) = Make<SphereCollider>("strike", Vector3.Zero, trigger: true);
        // Switched off before the first step, so the overlap at the origin must stay silent.
        strike.Enabled = false;
        t.Frames(2);
        Assert.Empty(log.Calls);

        strike.Enabled = true;
        t.Frames(1);
        strike.Enabled = false;
        t.Frames(1);
        // There is no stay in between, because the trigger was on for a single step.
        Assert.Equal(["enter strike", "exit strike"], log.Calls);

        // Off and on again between two steps: the old contact ends and a new one begins.
        strike.Enabled = true;
        t.Frames(1);
        log.Calls.Clear();
        // Both switches fall between two steps, so comparing only the state at each step would see
        // no change. The exit must come before the enter.
        strike.Enabled = false;
        strike.Enabled = true;
        t.Frames(1);
        Assert.Equal(["exit strike", "enter strike"], log.Calls);
    }

    [Fact]
    public void Deactivating_or_destroying_one_side_gives_exit_to_the_other()
    {
        using var t = Stepped();
        var (zone, _) = Make<BoxCollider>("zone", Vector3.Zero, trigger: true);
        var log = zone.AddComponent<Recorder>();
        var (a, _) = Make<SphereCollider>("a", Vector3.Zero);
        var (b, _) = Make<SphereCollider>("b", Vector3.Zero);
        t.Frames(1);
        log.Calls.Clear();

        // Two ways of leaving are tested together: a is switched off at once, while b goes at the
        // end of the next frame, so two frames are needed for both exits.
        a.SetActive(false);
        GameObject.Destroy(b);
        t.Frames(2);
        // b may still log a stay before it goes, hence the filter. Sorting keeps the test from
        // depending on which exit comes first.
        Assert.Equal(["exit a", "exit b"], log.Calls.Where(c => c.StartsWith("exit", StringComparison.Ordinal)).Order());
        Assert.Equal(0, t.World.Physics.ContactCount);
    }

    /// <summary>
    /// Just the row with both sides static expects silence; a static trigger still meets a moving
    /// collider, and a moving trigger a static one.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void A_pair_needs_one_side_that_is_not_static(bool triggerStatic, bool otherStatic, bool fires)
    {
        using var t = Stepped();
        var (zone, _) = Make<SphereCollider>("zone", Vector3.Zero, trigger: true, isStatic: triggerStatic);
        var log = zone.AddComponent<Recorder>();
        Make<BoxCollider>("wall", Vector3.Zero, isStatic: otherStatic);
        t.Frames(1);
        Assert.Equal(fires, log.Calls.Count > 0);
    }

    [Fact]
    public void A_zone_over_the_whole_arena_and_a_static_bush_meet_what_they_should()
    {
        using var t = Stepped();
        var (zone, zoneBox) = Make<BoxCollider>("zone", Vector3.Zero, trigger: true);
        zoneBox.Size = new Vector3(100f, 4f, 100f); // far more cells than a grid query walks one by one
        var zoneLog = zone.AddComponent<Recorder>();
        // The wall and the crate overlap the bush from either side in z, yet only the zone, which
        // isn't static, may meet them at first.
        var (bush, _) = Make<BoxCollider>("bush", new Vector3(30f, 0f, 30f), trigger: true, isStatic: true);
        var bushLog = bush.AddComponent<Recorder>();
        Make<BoxCollider>("wall", new Vector3(30f, 0f, 30.5f), isStatic: true);
        var (hero, _) = Make<CapsuleCollider>("hero", new Vector3(-40f, 0f, -40f));
        var (_, crateBox) = Make<BoxCollider>("crate", new Vector3(30f, 0f, 29.5f), isStatic: true);
        t.Frames(1);
        Assert.Equal(["enter bush", "enter crate", "enter hero", "enter wall"], zoneLog.Calls.Order());
        Assert.Equal(["enter zone"], bushLog.Calls); // the wall and the crate are static, as the bush is

        hero.Transform.Position = new Vector3(30f, 0f, 30f);
        // Neither the crate nor the bush moves, so clearing the flag alone must make their pair
        // count.
        crateBox.IsStatic = false;
        t.Frames(1);
        // The log wasn't cleared, so "enter zone" is still there from the first step.
        Assert.Equal(["enter crate", "enter hero", "enter zone"], bushLog.Calls.Where(c => c.StartsWith("enter", StringComparison.Ordinal)).Order());

        // The zone ends at x = 50, so this takes the hero out of both the zone and the bush.
        hero.Transform.Position = new Vector3(80f, 0f, 0f);
        t.Frames(1);
        Assert.Contains("exit hero", zoneLog.Calls);
        Assert.Contains("exit hero", bushLog.Calls);

        // A static trigger set somewhere else looks there from then on.
        bushLog.Calls.Clear();
        // The bush now spans z from 0 to 1 around the waiting hero. The hero stays put, so the
        // static trigger's own move has to start the contact.
        bush.Transform.Position = new Vector3(80f, 0f, 0.5f);
        t.Frames(1);
        Assert.Contains("enter hero", bushLog.Calls);
    }

    [Fact]
    public void Two_triggers_meet_once_per_step()
    {
        using var t = Stepped();
        var (a, _) = Make<SphereCollider>("a", Vector3.Zero, trigger: true);
        var log = a.AddComponent<Recorder>();
        Make<SphereCollider>("b", Vector3.Zero, trigger: true);
        t.Frames(2);
        // Each side is a trigger and could report the pair, but the recorder must get one call per
        // step, not two.
        Assert.Equal(["enter b", "stay b"], log.Calls);
    }

    [Fact]
    public void Destroying_objects_from_an_enter_hook_is_safe()
    {
        using var t = Stepped();
        var (zone, _) = Make<SphereCollider>("zone", Vector3.Zero, trigger: true);
        var log = zone.AddComponent<Recorder>();
        var victims = new List<GameObject>();
        for (var i = 0; i < 4; i++)
        {
            victims.Add(Make<SphereCollider>("v" + i, Vector3.Zero).Go);
        }

        // The first hook destroys every victim and the zone itself.
        log.OnEnter = _ =>
        {
            // DestroyImmediate takes effect inside the hook, while calls for the other victims may
            // still be waiting to be sent.
            foreach (var v in victims)
            {
                GameObject.DestroyImmediate(v);
            }

            GameObject.DestroyImmediate(zone);
        };
        t.Frames(3);
        // All four victims overlap the zone, but the zone is gone after its first call, so the
        // other three enters must be dropped.
        Assert.Single(log.Calls);
        Assert.DoesNotContain(t.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Equal(0, t.World.Physics.ColliderCount);
    }

    [Fact]
    public void A_box_hitbox_moved_and_resized_at_run_time_enters_what_it_now_covers()
    {
        using var t = Stepped();
        var (swing, box) = Make<BoxCollider>("swing", Vector3.Zero, trigger: true);
        // Along z the box covers 0.68 ± 0.82, from -0.14 to 1.5. That takes in near at 1 and
        // misses far at 4.
        box.Size = new Vector3(1.76f, 1f, 1.64f);
        box.Center = new Vector3(0f, 0f, 0.68f);
        var log = swing.AddComponent<Recorder>();
        Make<SphereCollider>("near", new Vector3(0f, 0f, 1f)).Collider.Radius = 0.1f;
        Make<SphereCollider>("far", new Vector3(0f, 0f, 4f)).Collider.Radius = 0.1f;
        t.Frames(1);
        Assert.Equal(["enter near"], log.Calls);

        // Now 3.13 to 4.77 is covered: near is let go and far is met in one step, with the exit
        // logged first.
        box.Center = new Vector3(0f, 0f, 3.95f);
        t.Frames(1);
        Assert.Equal(["enter near", "exit near", "enter far"], log.Calls);

        log.Calls.Clear();
        // With a size of 8 the box spans -0.05 to 7.95, so near enters again while far, never
        // left, gets a stay.
        box.Size = new Vector3(1.76f, 1f, 8f);
        t.Frames(1);
        Assert.Equal(["enter near", "stay far"], log.Calls.Order());
    }

    [Fact]
    public void Turning_an_object_turns_its_box()
    {
        using var t = Stepped();
        var (bar, box) = Make<BoxCollider>("bar", Vector3.Zero, trigger: true);
        // The bar reaches only 0.1 along z before the turn, and 3 after it, which is enough for
        // the sphere at 2.5.
        box.Size = new Vector3(6f, 1f, 0.2f);
        var log = bar.AddComponent<Recorder>();
        Make<SphereCollider>("ahead", new Vector3(0f, 0f, 2.5f)).Collider.Radius = 0.1f;
        t.Frames(1);
        Assert.Empty(log.Calls);

        bar.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        t.Frames(1);
        Assert.Equal(["enter ahead"], log.Calls);
    }

    [Fact]
    public void A_copied_template_has_its_own_trigger_and_contacts()
    {
        using var t = Stepped();
        var (template, box) = Make<BoxCollider>("strike", new Vector3(10f, 0f, 0f), trigger: true);
        box.Center = new Vector3(0f, 0f, 1f);
        var original = template.AddComponent<Recorder>();
        Make<SphereCollider>("hero", Vector3.Zero);
        t.Frames(1);

        // The copy stands at z = -1 and its box is shifted by 1, so the box lands on the hero at
        // the origin. The template stays 10 away and must log nothing.
        var copy = GameObject.Instantiate(template, new Vector3(0f, 0f, -1f), System.Numerics.Quaternion.Identity);
        var copyBox = copy.GetComponent<BoxCollider>()!;
        t.Frames(1);
        Assert.True(copyBox.IsRegistered);
        Assert.Equal(new Vector3(0f, 0f, 1f), copyBox.Center);
        Assert.Equal(["enter hero"], copy.GetComponent<Recorder>()!.Calls);
        Assert.Empty(original.Calls);
        // The template, the hero and the copy.
        Assert.Equal(3, t.World.Physics.ColliderCount);
    }

    [Fact]
    public void Two_worlds_on_two_threads_keep_their_physics_apart()
    {
        // Objects are made without naming a world, so each thread has to find its own. The walker
        // goes from x = -10 to 10 in 200 steps of 0.1 and passes right through the zone.
        static int Run()
        {
            using var t = new TestWorld(0.02f);
            var (zone, _) = Make<SphereCollider>("zone", Vector3.Zero, trigger: true);
            var log = zone.AddComponent<Recorder>();
            var walker = new GameObject("walker");
            walker.Transform.Position = new Vector3(-10f, 0f, 0f);
            var cc = walker.AddComponent<CharacterController>();
            for (var i = 0; i < 200; i++)
            {
                cc.Move(new Vector3(0.1f, 0f, 0f));
                t.Frames(1);
            }

            return log.Calls.Count;
        }

        var results = new int[2];
        // Each thread writes its own slot, and the slots are read only after both joins.
        var threads = new[] { new Thread(() => results[0] = Run()), new Thread(() => results[1] = Run()) };
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        // A third run on the test's own thread gives the count to compare with.
        Assert.Equal(Run(), results[0]);
        Assert.Equal(results[0], results[1]);
        // Guards against three equal runs in which nothing happened: more than two calls means the
        // zone did see the walker.
        Assert.True(results[0] > 2);
    }

    [Fact]
    public void A_shrinking_zone_lets_go_of_a_hero_it_no_longer_covers()
    {
        using var t = Stepped();
        var (zone, _) = Make<BoxCollider>("zone", Vector3.Zero, trigger: true, isStatic: true);
        // The unit box grows to reach x = 20, while the hero at 15 begins at 14.5.
        zone.Transform.LocalScale = new Vector3(40f, 10f, 40f);
        var log = zone.AddComponent<Recorder>();
        Make<CharacterController>("hero", new Vector3(15f, 0f, 0f));
        t.Frames(1);
        Assert.Equal(["enter hero"], log.Calls);

        log.Calls.Clear();
        // Each pass pulls the edge in by 0.5, so contact ends when the scale is about 29. The
        // limit of 20 passes keeps a missing exit from looping forever.
        for (var i = 0; i < 20 && !log.Calls.Contains("exit hero"); i++)
        {
            zone.Transform.LocalScale -= new Vector3(1f, 0f, 1f);
            t.Frames(1);
        }

        Assert.Equal("exit hero", log.Calls[^1]);
        // Until the exit there may be nothing but stays; an extra exit or enter would mean that
        // resizing restarts the contact.
        Assert.All(log.Calls[..^1], c => Assert.Equal("stay hero", c));
        Assert.InRange(zone.Transform.LocalScale.X, 28f, 30f); // the hero's capsule reaches 0.5 past its centre
    }
}
