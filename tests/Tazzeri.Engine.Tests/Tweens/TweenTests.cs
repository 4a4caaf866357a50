/*
 * Runs tweens in a TestWorld whose frames last 0.1 s and checks the animated values after a
 * counted number of frames. Each test creates its world first, starts tweens on a Transform or
 * through Engine.Tweens, advances with Frames and then compares values, callbacks and flags.
 * TweenSystem.For(world).Count shows whether ended tweens have left the running list. Two tests
 * also measure allocated bytes, since replaying a kept tween must not create garbage.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Tweens;

public sealed class TweenTests
{
    // 0.1 s frames keep the arithmetic readable.
    private static TestWorld World() => new(frameTime: 0.1f);

    [Fact]
    public void An_endless_yoyo_rotation_swings_back_and_forth_until_its_target_is_killed()
    {
        using var w = World();
        var icon = new GameObject("BoxIcon").Transform;
        var tween = icon.TweenLocalRotate(new Vector3(0, 0, 10), 0.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var angles = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            w.Frames(1);
            angles.Add(MathF.Round(icon.LocalEulerAngles.Z, 2));
        }

        // One leg lasts 0.2 s, so each frame turns half of 10 degrees: 5, 10, then back through 5
        // to 0. The modulo folds an angle reported as 360 onto 0.
        Assert.Equal([5f, 10f, 5f, 0f, 5f, 10f], angles.Select(a => a % 360f));
        Assert.True(Engine.Tweens.IsTweening(icon));

        Assert.Equal(1, icon.KillTweens());
        // Resetting the rotation after the kill exposes a tween that still runs: it would turn the
        // icon away from zero in the next three frames.
        icon.LocalRotation = Quaternion.Identity;
        w.Frames(3);
        Assert.False(tween.IsActive);
        // A killed tween is neither active nor complete, which tells it apart from one that
        // reached its end.
        Assert.False(tween.IsComplete);
        Assert.Equal(0f, icon.LocalEulerAngles.Z);
    }

    [Fact]
    public void A_restarted_tween_plays_again_from_the_current_value_once_whether_it_ran_finished_or_was_killed()
    {
        using var w = World();
        var bar = new GameObject("Bar").Transform;
        var tween = bar.TweenLocalMove(new Vector3(10, 0, 0), 0.2f);
        tween.SetEase(Ease.Linear);
        w.Frames(3);
        Assert.True(tween.IsComplete);
        Assert.Equal(10f, bar.LocalPosition.X);

        // Finished and out of the list: back in, to a new end, from where the bar stands.
        tween.Restart(new Vector3(20, 0, 0));
        w.Frames(1);
        // One of two frames has run, so the bar is halfway from 10 to 20.
        Assert.Equal(15f, bar.LocalPosition.X, 3);

        // Killed and restarted in the same frame: still listed once, so it moves one step per frame.
        bar.KillTweens();
        // The bar already stands at 15, so its position holds still and the count of one below
        // shows the single listing.
        tween.Restart(new Vector3(15, 0, 0));
        tween.Restart(new Vector3(15, 0, 0));
        w.Frames(1);
        Assert.Equal(15f, bar.LocalPosition.X, 3);
        Assert.Equal(1, TweenSystem.For(w.World).Count);
        w.Frames(2);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, TweenSystem.For(w.World).Count);

        // Replaying a kept tween makes nothing new.
        w.Frames(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            // Three frames outlast the 0.2 s duration, so each round finishes before the next
            // restart, and the last target, 4, is where the bar ends.
            tween.Restart(new Vector3(i, 0, 0));
            w.Frames(3);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(4f, bar.LocalPosition.X);
    }

    [Fact]
    public void A_tween_killed_and_restarted_with_its_callback_set_again_calls_it_once_and_allocates_nothing()
    {
        using var w = World();
        var label = new GameObject("Crit").Transform;
        var hidden = 0;
        // The delegate is created once, outside the measured loop, so passing it again in each
        // round allocates nothing by itself.
        Action hide = () => hidden++;
        var rise = label.TweenLocalMove(new Vector3(0, 150, 0), 0.5f);
        rise.OnComplete(hide);
        w.Frames(3);

        // A hit every few frames: each kills the rise before it ends and starts it again with the callback.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            label.KillTweens();
            rise.Restart();
            // The callback is set again in each round. The final count of one shows that these
            // registrations do not add up.
            rise.OnComplete(hide);
            // Three frames are 0.3 s of a 0.5 s rise, so no round gets to its end and the callback
            // stays silent until the loop is over.
            w.Frames(3);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, hidden);
        w.Frames(40);
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void Kill_of_a_target_stops_only_its_tweens_and_can_complete_them()
    {
        using var w = World();
        var a = new GameObject("A").Transform;
        var b = new GameObject("B").Transform;
        var done = new List<string>();
        a.TweenScale(2f, 1f).OnComplete(() => done.Add("a scale"));
        a.TweenLocalMove(new Vector3(5, 0, 0), 1f).OnComplete(() => done.Add("a move"));
        b.TweenScale(3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => done.Add("b"));
        w.Frames(2);

        // With complete set, the kill puts both tweens at their end values and runs their
        // callbacks before it returns, in creation order. The return value counts the tweens it
        // ended.
        Assert.Equal(2, Engine.Tweens.Kill(a, complete: true));
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.Equal(new Vector3(5, 0, 0), a.LocalPosition);
        Assert.Equal(["a scale", "a move"], done);
        // Two frames are 0.2 s of 0.5 s, or 0.4 of the way from 1 to 3: 1 + 2 * 0.4 = 1.8. Killing
        // the tweens of A has not touched B.
        Assert.Equal(new Vector3(1.8f), b.LocalScale, new Vector3Comparer());
        w.Frames(3);
        Assert.Equal(["a scale", "a move", "b"], done);
        Assert.Equal(0, Engine.Tweens.Kill(a));
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_is_stopped_and_scaled_ones_wait()
    {
        using var w = World();
        Time.TimeScale = 0f;
        float scaled = 0, unscaled = 0;
        Engine.Tweens.Value(0f, 1f, 0.5f, v => scaled = v).SetEase(Ease.Linear);
        Engine.Tweens.Value(0f, 1f, 0.5f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        w.Frames(3);
        Assert.Equal(0f, scaled);
        // Three frames of 0.1 s out of 0.5 s give 0.6, although scaled time stands still.
        Assert.Equal(0.6f, unscaled, 4);
    }

    [Fact]
    public void Completion_runs_after_the_final_value_in_creation_order_once()
    {
        using var w = World();
        var log = new List<string>();
        var counter = 0;
        // The text is built when the callback runs, so "count 10" proves that the final value was
        // delivered before completion.
        Engine.Tweens.Value(0, 10, 0.3f, v => counter = v).OnComplete(() => log.Add($"count {counter}"));
        Engine.Tweens.Value(0f, 1f, 0.3f, _ => { }).SetDelay(0f).OnComplete(() =>
        {
            log.Add("second");
            // This tween is created inside a completion callback. It must still be picked up and
            // finish within the next two frames.
            Engine.Tweens.Value(0f, 1f, 0.1f, _ => { }).OnComplete(() => log.Add("chained"));
        });
        // Two loops of 0.1 s end in the second frame, ahead of the 0.3 s tweens, so this callback
        // is logged first although it was created last.
        var twice = Engine.Tweens.Value(Color.Black, Color.White, 0.1f, _ => { }).SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => log.Add("yoyo back at start"));
        w.Frames(3);
        Assert.Equal(["yoyo back at start", "count 10", "second"], log);
        w.Frames(2);
        Assert.Equal(["yoyo back at start", "count 10", "second", "chained"], log);
        Assert.True(twice.IsComplete);
    }

    [Fact]
    public void Delays_wait_and_the_start_value_is_read_when_the_delay_ends()
    {
        using var w = World();
        var t = new GameObject("T").Transform;
        t.TweenLocalMove(new Vector3(10, 0, 0), 0.2f).SetEase(Ease.Linear).SetDelay(0.2f);
        w.Frames(1);
        t.LocalPosition = new Vector3(4, 0, 0); // moved during the delay: the tween starts from here
        w.Frames(2);
        // Of the 0.3 s that have passed, 0.2 s were delay, so the move is half done: 4 + (10 - 4)
        // / 2 = 7.
        Assert.Equal(7f, t.LocalPosition.X, 4);
        w.Frames(1);
        Assert.Equal(10f, t.LocalPosition.X, 4);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_quietly()
    {
        using var w = World();
        var go = new GameObject("Bar");
        var completed = false;
        go.Transform.TweenScale(1.2f, 0.5f).OnComplete(() => completed = true);
        w.Frames(1);
        GameObject.Destroy(go);
        // Ten frames go well past the 0.5 s duration, so a tween that survived its target would
        // have completed or logged something by now.
        w.Frames(10);
        Assert.False(completed);
        Assert.Empty(w.Log);
        Assert.Equal(0, TweenSystem.For(w.World).Count);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutBounce)]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        // Back and elastic curves may leave the range 0 to 1 on their way, so the midpoint is only
        // held to a wide band.
        Assert.InRange(Easing.Evaluate(ease, 0.5f), -0.5f, 1.5f);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

        /// <summary>
        /// Vectors within the tolerance count as equal and must therefore share a hash, which a
        /// hash of their components could not ensure; a constant does.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
