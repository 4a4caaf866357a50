/*
 * Checks the match chat's buttons in a running Bounty match, first by raycast and then by a real
 * press. WithRealModes keeps the shipped modes, so the screen is laid out as in a real match with
 * everything that could lie over the buttons. The first half asks the UI system what lies at each
 * button's centre; the second drives InputState and waits for the SignalShown event.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Rooms;
using static Tazzeri.Game.Tests.Flows.MatchHarness;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>The match chat made from its template answers presses on its own buttons in a real bounty match.</summary>
public sealed class MatchChatButtonTests
{
    private const int BountyMap = 0;

    [Fact]
    public void A_press_on_a_signal_button_of_a_real_bounty_match_sends_the_signal_and_nothing_covers_the_buttons()
    {
        using var h = WithRealModes("alpha", "bravo");
        h.RegisterAll();
        foreach (var c in h.Clients)
        {
            PlayFromLobby(c, BountyMap);
        }

        Assert.True(h.RunUntil(() => h.Clients.All(c => On(c, () => Managers.Game.CurrentGame is Bounty { playing: true })), 60f));
        var c0 = h[0];
        var hits = On(c0, () =>
        {
            var chat = Managers.Network.MatchChat!;
            var ui = UiSystem.For(World.Current);
            // The raycast uses screen positions, so layouts are brought up to date first.
            ui.UpdateLayouts();
            return new[] { "ATTACKSignalBtn", "RETREATSignalBtn", "GATHERSignalBtn", "emoteBtn" }.Select(name =>
            {
                var button = chat.Transform.Find(name)!.GameObject;
                var hit = ui.Raycast(UiSystem.ScreenCenterOf((RectTransform)button.Transform));
                // A hit on something inside the button, such as a label, still counts as the
                // button; a null hit counts as covered.
                var onButton = hit is not null && hit.Transform.IsChildOf(button.Transform);
                return (name, onButton, hit?.GameObject.Name ?? "nothing");
            }).ToArray();
        });
        Assert.All(hits, x => Assert.True(x.onButton, x.name + " is covered by " + x.Item3));

        // A press and release on ATTACK, as the window delivers them, shows the banner and starts the cool-down.
        var chat0 = On(c0, () => Managers.Network.MatchChat!);
        var shown = new List<string>();
        chat0.SignalShown += (_, text) => shown.Add(text);
        var input = InputState.For(c0.World);
        input.SetPointer(On(c0, () => UiSystem.ScreenCenterOf((RectTransform)chat0.Transform.Find("ATTACKSignalBtn")!)));
        input.PointerDown();
        // The condition never holds, so this just lets frames pass between press and release;
        // without them both would fall into the same frame.
        h.RunUntil(() => false, 0.1f);
        input.PointerUp();
        Assert.True(h.RunUntil(() => shown.Count > 0, 1f), "no banner; log:\n" + string.Join("\n", c0.Log.TakeLast(10)));
        Assert.Equal("ATTACK", shown[0]);
    }
}
