/*
 * Checks routines, which are iterators advanced as frames pass, and scheduled calls, which are
 * named callbacks run after a delay. An empty Host behaviour owns both, and the tests step a
 * TestWorld, mostly in frames of 0.1 s, so that due times can be counted in frames. Results are
 * read from a log or a counter that the callbacks share with the test. Allocation tests set up
 * their objects and delegates before they take the first byte count.
 */
using System.Collections;

namespace Tazzeri.Engine.Tests.Core;

public sealed class RoutineTests
{
    private sealed class Host : Behaviour;

    /// <summary>
    /// Logs one line per step and a last one at the end. The wait is made anew for each step by
    /// calling the function, and a null wait resumes on the next frame.
    /// </summary>
    private static IEnumerator Steps(List<string> log, string name, int count, Func<object?> wait)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add($"{name}{i}");
            yield return wait();
        }

        log.Add($"{name}-end");
    }

    public static TheoryData<string> Cases => ["stop-handle", "stop-all", "deactivate", "destroy"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_routine_ends_when_stopped_or_its_owner_goes(string how)
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<Host>();
        var routine = host.StartRoutine(Steps(log, "a", 10, () => null));
        // The first step runs without waiting for a frame, so two frames bring the log to a2.
        t.Frames(2);
        switch (how)
        {
            case "stop-handle": host.StopRoutine(routine); break;
            case "stop-all": host.StopAllRoutines(); break;
            case "deactivate": host.GameObject.SetActive(false); break;
            case "destroy": GameObject.DestroyImmediate(host.GameObject); break;
        }

        // Had the routine survived, these frames would add a3 and more.
        t.Frames(3);
        Assert.Equal(["a0", "a1", "a2"], log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_goes_on()
    {
        using var t = new TestWorld();
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<Host>();

        IEnumerator Outer()
        {
            log.Add("outer");
            // Yielding an iterator runs it as a nested routine: the outer one resumes only after
            // "in-end".
            yield return Steps(log, "in", 2, () => null);
            log.Add("outer-end");
        }

        host.StartRoutine(Outer());
        t.Frames(5);
        Assert.Equal(["outer", "in0", "in1", "in-end", "outer-end"], log);
    }

    [Fact]
    public void Real_time_waits_go_on_under_time_scale_zero_and_scaled_waits_do_not()
    {
        using var t = new TestWorld(0.1f);
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<Host>();
        host.StartRoutine(Steps(log, "real", 1, () => Wait.RealSeconds(0.5f)));
        host.StartRoutine(Steps(log, "scaled", 1, () => Wait.Seconds(0.5f)));
        // Set after both routines have started. Ten frames then make 1 s of real time, enough for
        // the 0.5 s real wait, while scaled time stands still.
        t.World.Time.TimeScale = 0f;
        t.Frames(10);
        Assert.Equal(["real0", "scaled0", "real-end"], log);
        t.World.Time.TimeScale = 1f;
        // Six frames give 0.6 s of scaled time, one frame more than the wait needs.
        t.Frames(6);
        Assert.Equal("scaled-end", log[^1]);
    }

    [Fact]
    public void Scheduled_calls_run_by_due_time_then_scheduling_order_and_cancel_by_name()
    {
        using var t = new TestWorld(0.1f);
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<Host>();
        host.Schedule("b", () => log.Add("b"), 0.3f);
        // Due at the same time as "b" but scheduled after it, so it runs second, whatever its
        // name.
        host.Schedule("a", () => log.Add("a"), 0.3f);
        host.Schedule("first", () => log.Add("first"), 0.1f);
        host.Schedule("ColliderOff", () => log.Add("off"), 0.2f);
        host.CancelScheduled("ColliderOff");
        t.Frames(5);
        Assert.Equal(["first", "b", "a"], log);
        Assert.False(host.IsScheduled("a"));
    }

    [Fact]
    public void Cancel_all_stops_every_pending_and_repeating_call()
    {
        using var t = new TestWorld(0.1f);
        var count = 0;
        var host = new GameObject("h").AddComponent<Host>();
        host.ScheduleRepeating("tick", () => count++, 0f, 0.2f);
        // Due at 1 s and meant never to run: the 20 frames after the cancel pass that time, and a
        // survivor would raise the count by 100.
        host.Schedule("ColliderOff", () => count += 100, 1f);
        t.Frames(5);
        host.CancelAllScheduled();
        var seen = count;
        t.Frames(20);
        Assert.Equal(seen, count);
        // Calls due at 0, 0.2 and 0.4 s make about three in five frames. The range leaves room for
        // rounding at the edges.
        Assert.InRange(seen, 2, 4);
    }

    [Fact]
    public void Scheduled_calls_keep_running_while_the_owner_is_inactive_and_end_with_it()
    {
        using var t = new TestWorld(0.1f);
        var count = 0;
        var host = new GameObject("h").AddComponent<Host>();
        host.ScheduleRepeating("tick", () => count++, 0.1f, 0.1f);
        // Inactivity ends routines but not scheduled calls, so the counter must go on rising.
        host.GameObject.SetActive(false);
        t.Frames(3);
        Assert.True(count >= 2);
        GameObject.Destroy(host.GameObject);
        // Destruction needs this frame to take effect, so the count is read after it.
        t.Frames(1);
        var seen = count;
        t.Frames(5);
        Assert.Equal(seen, count);
    }

    [Fact]
    public void A_call_cancelled_before_its_time_never_fires_for_the_call_that_reuses_it()
    {
        using var t = new TestWorld(0.1f);
        var log = new List<string>();
        var host = new GameObject("h").AddComponent<Host>();
        host.Schedule("old", () => log.Add("old"), 0.25f);
        host.CancelScheduled("old");
        // Scheduled now, due later than the cancelled one's stale time: it must not run at 0.25 s.
        host.Schedule("new", () => log.Add("new"), 0.55f);
        // Cancels itself while it is running and schedules another call from inside the callback,
        // so an entry may be released and taken again in the middle of a run.
        host.ScheduleRepeating("tick", () =>
        {
            log.Add("tick");
            host.CancelScheduled("tick");
            host.Schedule("again", () => log.Add("again"), 0.1f);
        }, 0.1f, 0.1f);
        // Runs to 0.4 s, past the cancelled 0.25 s but short of 0.55 s. The next four frames reach
        // 0.8 s and let "new" run.
        t.Frames(4);
        Assert.Equal(["tick", "again"], log);
        t.Frames(4);
        Assert.Equal(["tick", "again", "new"], log);
        Assert.False(host.IsAnyScheduled);
    }

    [Fact]
    public void Steady_scheduling_and_cancelling_allocates_nothing()
    {
        using var t = new TestWorld(0.1f);
        var host = new GameObject("h").AddComponent<Host>();
        // One delegate, made before measuring, so that the rounds do not create one per call.
        Action noop = () => { };
        void Round()
        {
            for (var i = 0; i < 50; i++)
            {
                host.Schedule("a", noop, 0.1f);
                host.ScheduleRepeating("b", noop, 0f, 0.1f);
                t.Frames(2);
                host.CancelAllScheduled();
            }
        }

        // A first round lets code be compiled and storage grow, so the second shows the steady
        // cost.
        Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Calls_rescheduled_on_every_hit_by_many_behaviours_allocate_nothing_from_their_first_and_all_run_once_due()
    {
        using var t = new TestWorld(0.1f);
        var hosts = new Host[10];
        for (var i = 0; i < hosts.Length; i++)
        {
            hosts[i] = new GameObject("hero" + i).AddComponent<Host>();
        }

        string[] timers = ["stun", "slow", "mark", "hiding", "regen", "shield"];
        var fired = 0;
        Action release = () => fired++;
        // Warms up the frame loop only. Scheduling is left cold on purpose, since its first use
        // must not allocate either.
        t.Frames(1);

        // Every timer of every hero is stopped and started again each frame (a hit), 30 frames long.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 30; frame++)
        {
            foreach (var hero in hosts)
            {
                foreach (var timer in timers)
                {
                    // On the first pass nothing is scheduled under this name yet, and cancelling
                    // must simply do nothing.
                    hero.CancelScheduled(timer);
                    // The 1 s delay is renewed every 0.1 s, so no call comes due during the 30
                    // frames.
                    hero.Schedule(timer, release, 1f);
                }
            }

            t.Frames(1);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, fired);
        Assert.All(hosts, h => Assert.True(h.IsScheduled("shield")));
        // Eleven frames pass the 1 s delay of the last renewal, after which each of the 10 × 6
        // calls has run exactly once.
        t.Frames(11);
        Assert.Equal(hosts.Length * timers.Length, fired);
        Assert.All(hosts, h => Assert.False(h.IsAnyScheduled));
    }

    [Fact]
    public void Calls_cancelled_from_the_middle_of_the_queue_leave_the_others_in_time_and_scheduling_order()
    {
        using var t = new TestWorld(0.1f);
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<int>();
        // Spreads the calls over 13 due times in mixed order: 0 gives 0.05 s, 1 gives 0.75 s, 2
        // gives 0.15 s. Indices 13 apart share a time and so test the tie rule. The added 0.05
        // keeps due times between frames, away from rounding.
        static float Delay(int i) => (i * 7 % 13 * 0.1f) + 0.05f;
        for (var i = 0; i < 40; i++)
        {
            // The loop variable is shared by all closures, so without this copy each call would
            // log 40.
            var k = i;
            // Five names for 40 calls, so cancelling "c2" takes out eight entries spread through
            // the queue.
            host.Schedule("c" + (i % 5), () => log.Add(k), Delay(i));
        }

        host.CancelScheduled("c2");
        t.Frames(20);
        Assert.Equal(Enumerable.Range(0, 40).Where(i => i % 5 != 2).OrderBy(i => i * 7 % 13).ThenBy(i => i), log);
    }
}
