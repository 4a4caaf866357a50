/*
 * Plays the tutorial mode from the lobby on one client and checks its guide steps, the guide
 * panel, the respawn, leaving early and the completed end. Each test begins with StartTutorial,
 * which returns once the first step is on show, and then sets off the steps' triggers through the
 * small helpers. Reads and actions on the game go through On for that client, while Run and
 * RunUntil let game time pass, so a step change is waited for after its trigger.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using static Tazzeri.Game.Tests.Flows.MatchHarness;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>A new player from the lobby's Play through the guided tutorial, driven through the hero's own paths.</summary>
public sealed class TutorialFlowTests
{
    /// <summary>
    /// The caller owns the returned harness and has to dispose it; the client belongs to it.
    /// </summary>
    private static (MatchHarness H, GameClientHarness C) StartTutorial()
    {
        var h = WithRealModes("rookie");
        var c = h[0];
        h.RegisterAll(pastTutorial: false);
        Assert.True(On(c, () => c.Client.ActivePlayer.isNewUser));
        PlayFromLobby(c, Constant.GAME_TUTORIAL_ID);
        // Waiting for a current guide, not just for the tutorial to play, lets a test read the
        // first step straight away.
        Assert.True(h.RunUntil(() => On(c, () => Gameplay.Current is Tutorial { playing: true, currentGuide: not null }), 60f),
            string.Join("\n", c.Log.TakeLast(20)));
        return (h, c);
    }

    private static Tutorial Mode(GameClientHarness c) => On(c, () => (Tutorial)Gameplay.Current!);

    /// <summary>
    /// Null when there is no guide or the guide on hand is already done, so the gap between two
    /// steps never reads as the finished step.
    /// </summary>
    private static string? Step(GameClientHarness c) => On(c, () => Mode(c).currentGuide is { isDone: false } g ? g.guideID : null);

    private static bool WaitForStep(MatchHarness h, GameClientHarness c, string id) => h.RunUntil(() => Step(c) == id, 10f);

    private static void EnterCircle(GameClientHarness c) => On(c, () =>
    {
        var circle = GameObject.Find("YellowCycle")!;
        Gameplay.LocalPlayer!.Transform.Position = circle.Transform.Position;
    });

    private static void ReleaseBasic(GameClientHarness c) => On(c, () => Mode(c).OnAttackStickReleased(ultimateFired: false));

    private static void KillFirstComputerPlayer(MatchHarness h, GameClientHarness c)
    {
        On(c, () =>
        {
            var local = Gameplay.LocalPlayer!.PlayerData!.ID;
            // Inactive computer players are skipped, since a later one can still be waiting for
            // its step.
            var ai = Mode(c).PlayerList.Values.First(p => p.PlayerData is { IsAI: true, IsAlive: true } && p.GameObject.ActiveSelf);
            // The hit names the local hero as attacker, so the kill is the player's own, which the
            // ultimate step waits for.
            ai.Hit(local, 1_000_000, 0);
        });
        h.Run(0.2f);
    }

    private static (bool Shown, string Title, string Todo) Panel(GameClientHarness c) => On(c, () =>
    {
        var guides = Mode(c).m_Guides!;
        return (guides.guideFrame!.ActiveInHierarchy, guides.guideTitle!.Text, guides.guideToDo!.Text);
    });

    [Fact]
    public void The_guide_panel_shows_the_shown_steps_title_and_instruction_and_is_hidden_and_empty_between_steps()
    {
        var (h, c) = StartTutorial();
        using var _ = h;
        Assert.Equal((true, "Move", "Walk into the yellow circle."), Panel(c));
        Assert.Equal("TutorialGuide", On(c, () => Mode(c).m_Guides!.guideFrame!.Transform.Parent!.GameObject.Name));

        EnterCircle(c);
        // A finished step first clears the panel and the next one fills it only later, so the
        // empty state has to be caught in between.
        Assert.True(h.RunUntil(() => !Panel(c).Shown, 1f));
        Assert.Equal((false, "", ""), Panel(c));
        Assert.True(WaitForStep(h, c, Tutorial.BasicAttack));
        Assert.Equal((true, "Basic attack", "Tap or drag the attack button twice to shoot."), Panel(c));
    }

    [Fact]
    public void A_new_player_plays_every_step_once_and_in_order_to_the_complete_screen_and_is_then_offered_every_map()
    {
        var (h, c) = StartTutorial();
        using var _ = h;
        Assert.Equal(Tutorial.Movement, Step(c));
        Assert.True(On(c, () => Managers.UI.IsOpened(Constant.UI_TUTORIAL_READY)) is false);

        // Triggers of later steps count for nothing while an earlier step is on show.
        ReleaseBasic(c);
        ReleaseBasic(c);
        On(c, () => Mode(c).OnAttackStickReleased(ultimateFired: true));
        Assert.Equal(Tutorial.Movement, Step(c));

        EnterCircle(c);
        Assert.True(WaitForStep(h, c, Tutorial.BasicAttack), string.Join("\n", c.Log.TakeLast(20)));
        Assert.True(On(c, () => Mode(c).IsGuideDone(Tutorial.Movement)));
        // Walking in again does nothing.
        On(c, () => Mode(c).OnCircleEntered());
        Assert.Equal(Tutorial.BasicAttack, Step(c));

        // One release is not enough: the step changes on the second, which also shows that the
        // releases made during the movement step were not counted.
        ReleaseBasic(c);
        Assert.Equal(Tutorial.BasicAttack, Step(c));
        ReleaseBasic(c);
        Assert.True(WaitForStep(h, c, Tutorial.UltimateAttack));
        // The computer players come one at a time: the second stays inactive until the first is
        // killed and the next step is up.
        Assert.True(On(c, () => Mode(c).tutorialAI_List[0].GameObject.ActiveSelf));
        Assert.False(On(c, () => Mode(c).tutorialAI_List[1].GameObject.ActiveSelf));

        KillFirstComputerPlayer(h, c);
        Assert.True(WaitForStep(h, c, Tutorial.UltimateAttackShoot));
        Assert.True(h.RunUntil(() => On(c, () => Mode(c).tutorialAI_List[1].GameObject.ActiveSelf), 3f));

        On(c, () => Mode(c).OnAttackStickReleased(ultimateFired: true));
        Assert.True(WaitForStep(h, c, Tutorial.RuneBox));
        Assert.True(On(c, () => GameObject.Find("TutorialRuneBox")!.ActiveSelf));
        Assert.False(On(c, () => Managers.UI.IsOpened(Constant.UI_TUTORIAL_COMPLETE)));

        On(c, () =>
        {
            var box = GameObject.Find("TutorialRuneBox")!.GetComponent<TutorialRuneBox>()!;
            var local = Gameplay.LocalPlayer!.PlayerData!.ID;
            // 150 leaves the box standing and 60 more, 210 in all, breaks it; the last hit lands
            // on a broken box and must not upset the checks below.
            box.Hit(local, 150, 500);
            Assert.False(box.Broken);
            box.Hit(local, 60, 0);
            Assert.True(box.Broken);
            box.Hit(local, 60, 0);
        });
        // No frame is run before this check: the breaking hit itself finishes the last step and
        // clears the new-user flag, while the complete screen may take up to 10 s more.
        Assert.True(On(c, () => Tutorial.Steps.All(Mode(c).IsGuideDone)));
        Assert.False(On(c, () => c.Client.ActivePlayer.isNewUser));
        Assert.True(h.RunUntil(() => On(c, () => Managers.UI.IsOpened(Constant.UI_TUTORIAL_COMPLETE)), 10f));
        Assert.True(On(c, () => Managers.Game.CurrentState == Managers.Game.LobbyState && !Managers.Network.InRoom));

        // The backend kept it: the next profile load no longer sends the player into the tutorial.
        var reloaded = false;
        On(c, () => c.Client.GetUserData(_ => reloaded = true));
        Assert.True(h.RunUntil(() => reloaded, 5f));
        Assert.False(On(c, () => c.Client.ActivePlayer.isNewUser));
    }

    [Fact]
    public void A_death_brings_the_hero_back_at_its_spawn_on_the_same_step_and_the_step_still_completes()
    {
        var (h, c) = StartTutorial();
        using var _ = h;
        EnterCircle(c);
        Assert.True(WaitForStep(h, c, Tutorial.BasicAttack));
        // One of the two releases is made before the death and the other after it, so the step
        // completes only if the count outlives the respawn.
        ReleaseBasic(c);
        On(c, () => Gameplay.LocalPlayer!.Hit("Zone", 1_000_000, 0));
        Assert.True(h.RunUntil(() => On(c, () => Gameplay.LocalPlayer!.PlayerData!.IsAlive is false), 2f));
        Assert.True(h.RunUntil(() => On(c, () => Gameplay.LocalPlayer!.PlayerData!.IsAlive), 5f));
        On(c, () => Assert.Equal(Mode(c).Spawner!.GetPoint(0), Gameplay.LocalPlayer!.Transform.Position));
        Assert.Equal(Tutorial.BasicAttack, Step(c));
        Assert.True(On(c, () => Managers.Network.InRoom && !Mode(c).IsGuideDone(Tutorial.UltimateAttack)));

        // A hero's death does not count as the kill of the ultimate step.
        ReleaseBasic(c);
        Assert.True(WaitForStep(h, c, Tutorial.UltimateAttack));
    }

    [Fact]
    public void Leaving_midway_returns_to_the_lobby_without_the_complete_screen_and_the_tutorial_is_offered_again()
    {
        var (h, c) = StartTutorial();
        using var _ = h;
        EnterCircle(c);
        Assert.True(WaitForStep(h, c, Tutorial.BasicAttack));
        On(c, () => Mode(c).LeaveRoom());
        Assert.True(h.RunUntil(() => On(c, () => Managers.Game.CurrentState == Managers.Game.LobbyState && !Managers.Network.InRoom), 10f));
        // The extra second gives a late complete screen time to show up before it is ruled out.
        h.Run(1f);
        Assert.False(On(c, () => Managers.UI.IsOpened(Constant.UI_TUTORIAL_COMPLETE)));
        Assert.True(On(c, () => c.Client.ActivePlayer.isNewUser));
        // Gameplay.Current still has to hold the left tutorial here, since Mode would otherwise
        // give null and the read would throw.
        Assert.False(On(c, () => Mode(c).Completed));
    }
}
