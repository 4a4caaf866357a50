/*
 * Checks the Animator state machine and the simpler clip player by stepping a TestWorld a fixed
 * number of frames and comparing state names, normalized times, poses and callback order.
 * HeroController builds a small three-state controller, and MakeHero puts it on a hero whose Body
 * child the clips move. Expected values follow from frames times step length, so changing a step,
 * a clip length or a fade means working them out again.
 */
using System.Numerics;

namespace Tazzeri.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// One instance is added to all three states of HeroController, so Calls is a single list in
    /// time order and shows whether an exit came before or after an enter.
    /// </summary>
    private sealed class EnterRecorder : AnimatorStateBehaviour
    {
        public List<string> Calls { get; } = [];

        public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => Calls.Add("enter " + state.Name);

        public override void OnStateExit(Animator animator, AnimatorStateInfo state) => Calls.Add("exit " + state.Name);
    }

    /// <summary>
    /// Idle and Walking fade into each other over 0.1 s on the Walking bool. No transition leads
    /// into BasicAttack, so it is reached through Play; having no conditions and an exit time of 1,
    /// it returns to Idle once its 0.4 s clip has run.
    /// </summary>
    private static (AnimatorController Controller, EnterRecorder Recorder) HeroController()
    {
        var recorder = new EnterRecorder();
        var walk = new AnimationClip("Walk", 0.5f, loop: true)
            .Add("Body", AnimatedProperty.LocalPosition, (0f, Vector3.Zero), (0.25f, new Vector3(0f, 0.2f, 0f)), (0.5f, Vector3.Zero));
        var attack = new AnimationClip("Attack", 0.4f)
            .Add("Body", AnimatedProperty.LocalEulerAngles, (0f, Vector3.Zero), (0.4f, new Vector3(0f, 90f, 0f)));
        var c = new AnimatorController();
        c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true)).Behaviours.Add(recorder);
        c.AddState("Walking", walk).Behaviours.Add(recorder);
        c.AddState("BasicAttack", attack).Behaviours.Add(recorder);
        c.AddParameter("Walking", AnimatorParameterType.Bool);
        c.AddTransition(new AnimatorTransition("Idle", "Walking", [new("Walking", AnimatorConditionMode.If)], 0.1f));
        c.AddTransition(new AnimatorTransition("Walking", "Idle", [new("Walking", AnimatorConditionMode.IfNot)], 0.1f));
        c.AddTransition(new AnimatorTransition("BasicAttack", "Idle", [], 0f, ExitTime: 1f));
        return (c, recorder);
    }

    private static Animator MakeHero(AnimatorController controller)
    {
        var hero = new GameObject("Hero");
        var body = new GameObject("Body");
        body.Transform.SetParent(hero.Transform);
        var animator = hero.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void Play_by_name_fires_enter_in_the_next_step_and_runs_the_clip_to_its_exit()
    {
        using var t = new TestWorld(0.1f);
        var (controller, recorder) = HeroController();
        var animator = MakeHero(controller);
        t.Frames(1);
        Assert.Equal(["enter Idle"], recorder.Calls);

        // Play switches the state at once, but the exit and enter callbacks wait for the next
        // step, so the recorder still holds only its first entry here.
        animator.Play("BasicAttack", 0, 0f);
        Assert.Equal("BasicAttack", animator.CurrentStateName);
        Assert.Equal(0.4f, animator.CurrentClipLength);
        Assert.Equal(["enter Idle"], recorder.Calls);
        // Two frames of 0.1 s are half of the 0.4 s clip, so the turn from 0 to 90 degrees stands
        // at 45.
        t.Frames(2);
        Assert.Equal(["enter Idle", "exit Idle", "enter BasicAttack"], recorder.Calls);
        Assert.Equal(0.5f, animator.NormalizedTime, 3);
        var body = animator.Transform.Find("Body")!;
        Assert.Equal(45f, body.LocalEulerAngles.Y, 1);

        t.Frames(3);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0.4f, animator.GetClipLength("BasicAttack"));
    }

    [Fact]
    public void Bool_transitions_cross_fade_between_walking_and_idle()
    {
        using var t = new TestWorld(0.05f);
        var (controller, recorder) = HeroController();
        var animator = MakeHero(controller);
        t.Frames(1);

        animator.SetBool("Walking", true);
        t.Frames(1);
        Assert.Equal("Walking", animator.CurrentStateName);
        Assert.True(animator.IsInTransition);
        // Four frames make 0.2 s, longer than the 0.1 s fade. In a fade the new state is entered
        // first and the old one exits later, the reverse of the order after Play.
        t.Frames(3);
        Assert.False(animator.IsInTransition);
        Assert.Equal(["enter Idle", "enter Walking", "exit Idle"], recorder.Calls);
        Assert.True(animator.Transform.Find("Body")!.LocalPosition.Y > 0f);

        animator.SetBool("Walking", false);
        t.Frames(4);
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    [Fact]
    public void Playing_the_current_state_without_a_time_goes_on_and_unknown_names_log_once()
    {
        using var t = new TestWorld(0.1f);
        var (controller, _) = HeroController();
        var animator = MakeHero(controller);
        // The bool has to be true, or the IfNot transition would pull the state back to Idle
        // during the frames.
        animator.SetBool("Walking", true);
        animator.Play("Walking");
        t.Frames(2);
        var before = animator.NormalizedTime;
        Assert.Equal(0.4f, before, 3);
        animator.Play("Walking");
        Assert.Equal(before, animator.NormalizedTime);
        animator.Play("Walking", 0, 0f);
        Assert.Equal(0f, animator.NormalizedTime);

        animator.Play("Dance");
        animator.Play("Dance");
        animator.SetBool("Jumping", true);
        animator.SetBool("Jumping", true);
        // Four bad calls use two distinct names, and each name is logged once.
        Assert.Equal(2, t.Log.Count);
        Assert.Equal("Walking", animator.CurrentStateName);
    }

    [Fact]
    public void Reactivation_resets_to_the_default_state_or_the_one_played_while_off()
    {
        using var t = new TestWorld(0.1f);
        var (controller, _) = HeroController();
        var animator = MakeHero(controller);
        animator.SetBool("Walking", true);
        t.Frames(3);
        animator.GameObject.SetActive(false);
        animator.GameObject.SetActive(true);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.False(animator.GetBool("Walking"));

        // A state played while the component is disabled survives enabling, instead of being
        // replaced by the default state.
        animator.Enabled = false;
        animator.Play("BasicAttack", 0, 0f);
        animator.Enabled = true;
        Assert.Equal("BasicAttack", animator.CurrentStateName);
    }

    [Fact]
    public void Stepping_many_animators_through_fades_does_not_allocate()
    {
        using var t = new TestWorld(1f / 60f);
        var (controller, _) = HeroController();
        // The recorder builds strings and grows a list, which would count as allocation.
        // BasicAttack can keep its recorder because it is not entered here.
        controller.GetState("Idle")!.Behaviours.Clear();
        controller.GetState("Walking")!.Behaviours.Clear();
        var animators = new List<Animator>();
        for (var i = 0; i < 50; i++)
        {
            animators.Add(MakeHero(controller));
        }

        for (var round = 0; round < 2; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 120; frame++)
            {
                // Flips every 20 frames, about 0.33 s, so each 0.1 s fade completes before the
                // next one starts. The 120 frames are three full cycles, so both rounds begin from
                // Idle.
                var walking = frame % 40 < 20;
                foreach (var a in animators)
                {
                    a.SetBool("Walking", walking);
                }

                t.Frames(1);
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round == 1)
            {
                Assert.Equal(0, allocated); // the first round warms caches and lists
            }
        }
    }

    [Fact]
    public void A_clip_player_plays_once_for_the_clip_length()
    {
        using var t = new TestWorld(0.1f);
        var go = new GameObject("Box");
        var animation = go.AddComponent<Engine.Animation>();
        animation.PlayAutomatically = false;
        // The empty path targets the object itself. After one frame the scale is 1 + 0.2 * 0.1 /
        // 0.15, about 1.13; after four frames the 0.3 s clip is over and its last key remains.
        animation.Clip = new AnimationClip("Damage", 0.3f)
            .Add("", AnimatedProperty.LocalScale, (0f, Vector3.One), (0.15f, new Vector3(1.2f)), (0.3f, Vector3.One));
        Assert.False(animation.IsPlaying);
        Assert.True(animation.Play("Damage"));
        Assert.False(animation.Play("Nothing"));
        t.Frames(1);
        Assert.True(animation.IsPlaying);
        Assert.True(go.Transform.LocalScale.X > 1f);
        t.Frames(3);
        Assert.False(animation.IsPlaying);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }
}
