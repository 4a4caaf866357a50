/*
 * Exercises team signals, the emote wheel and the handling of bad messages among three clients in
 * one room. ThreeInAMatch brings them into a started match, adds the heroes by hand and returns
 * once every chat is subscribed; each test then sends from one client and watches the events on
 * the others. Sending and receiving are separated by ticks of the harness, so a test runs frames
 * before it checks arrivals. Signals and emotes share one cool-down per client, and the order of
 * the steps in each test depends on it.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Rooms;
using static Tazzeri.Game.Tests.Flows.MatchHarness;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>Team signals and emotes between three players of one match, over the embedded chat.</summary>
public sealed class MatchChatFlowTests
{
    private const int Survival = 1;

    // Three players in one started match; each client knows every player's entity, alice and bob on team 0,
    // carol on team 1.
    private static (MatchHarness H, InGameChat[] Chats) ThreeInAMatch()
    {
        var h = new MatchHarness("alice", "bob", "carol");
        h.RegisterAll();
        foreach (var c in h.Clients)
        {
            PlayFromLobby(c, Survival);
        }

        Assert.True(h.RunUntil(() => h.Clients.All(Playing), 60f));
        var ids = h.Clients.Select(c => On(c, () => c.Client.ActivePlayer.userId!)).ToArray();
        int[] teams = [0, 0, 1];
        foreach (var c in h.Clients)
        {
            On(c, () =>
            {
                var match = Managers.Game.CurrentGame!;
                for (var i = 0; i < ids.Length; i++)
                {
                    // StartOnlyMatch has an empty InitHero, so the match starts without heroes.
                    // The chat needs them to find a sender's team and entity, therefore each
                    // client gets all three here.
                    var player = new GameObject("Hero" + i).AddComponent<PlayerManager>();
                    player.m_PlayerGameData = new PlayerGameData(ids[i], ids[i], (byte)i, false, i, 1, ids[i], match.GamePoint(), teams[i]);
                    match.AddPlayerManager(ids[i], player);
                    if (ids[i] == c.Client.ActivePlayer.userId)
                    {
                        // Each client has its own local player: for bob's client that is the hero
                        // with i = 1, the other two stay strangers.
                        match.SetLocalPlayer(player);
                    }
                }
            });
        }

        var chats = h.Clients.Select(c => Net(c).MatchChat!).ToArray();
        // A message published before a client has subscribed could miss it, so the tests get the
        // chats only after all three are ready.
        Assert.True(h.RunUntil(() => chats.All(c => c.IsSubscribed), 3f));
        return (h, chats);
    }

    [Fact]
    public void A_signal_reaches_the_own_team_only_an_emote_reaches_everyone_and_both_share_the_cool_down()
    {
        var (h, chats) = ThreeInAMatch();
        // ThreeInAMatch hands over ownership of the harness; this disposes it when the test ends,
        // also after a failed assertion.
        using var _ = h;
        var banners = chats.Select(_ => new List<(int Hero, string Text)>()).ToArray();
        var emotes = chats.Select(_ => new List<(string Who, string Emote)>()).ToArray();
        for (var i = 0; i < chats.Length; i++)
        {
            // The handlers run after the loop and a for loop has one shared i, which would then be
            // 3 and outside the arrays. The copy k keeps 0, 1 and 2 apart.
            var k = i;
            chats[i].SignalShown += (hero, text) => banners[k].Add((hero, text));
            chats[i].EmoteReceived += (who, emote) => emotes[k].Add((who.PlayerData!.ID, emote));
        }

        On(h[0], () => chats[0].SendBattleSignal(0));
        // The sender's banner shows at once and again when its message comes back.
        Assert.Equal([(0, "ATTACK")], banners[0]);
        Assert.True(h.RunUntil(() => banners[1].Count == 1 && banners[0].Count == 2, 2f));
        Assert.Equal((0, "ATTACK"), banners[1][0]);
        // Checked only after bob's banner has arrived, so carol's empty list is not merely a
        // message still on its way.
        Assert.Empty(banners[2]);
        Assert.True(On(h[1], () => chats[1].signalUI!.ActiveSelf));

        // The cool-down: a second signal or an emote within 3 s does nothing; the button fills up meanwhile.
        Assert.False(chats[0].AllowEmote());
        On(h[0], () => chats[0].SendEmote("Laugh"));
        On(h[0], () => chats[0].SendBattleSignal(1));
        h.Run(1.5f);
        // The fill is the elapsed share of the cool-down: 1.5 s of 3 s gives 0.5, and the margin
        // takes up the frames already spent waiting for the banners.
        Assert.InRange(chats[0].attackSignalBtn!.FillAmount, 0.4f, 0.6f);
        // Still the two entries of the first signal, so signal 1 was dropped on the sender as well
        // and not just withheld from the team.
        Assert.Equal(2, banners[0].Count);
        Assert.All(emotes, Assert.Empty);
        // Together with the 1.5 s before, this passes both the banner's time and the 3 s
        // cool-down.
        h.Run(InGameChat.BannerSeconds);
        Assert.False(On(h[1], () => chats[1].signalUI!.ActiveSelf));
        Assert.True(chats[0].AllowEmote());
        Assert.Equal(1f, chats[0].attackSignalBtn!.FillAmount);

        // Carol's emote reaches all three, her own client included.
        var carol = On(h[2], () => h[2].Client.ActivePlayer.userId!);
        On(h[2], () => chats[2].SendEmote("GG"));
        Assert.True(h.RunUntil(() => emotes.All(e => e.Count == 1), 2f));
        Assert.All(emotes, e => Assert.Equal((carol, "GG"), e[0]));

        // An unknown signal number only starts the cool-down.
        On(h[1], () => chats[1].SendBattleSignal(3));
        Assert.False(chats[1].AllowEmote());
        h.Run(0.5f);
        // These counts date from the first signal. Bob's own list is checked too, because a sender
        // shows its banner locally without waiting for the server.
        Assert.Equal(2, banners[0].Count);
        Assert.Single(banners[1]);
    }

    [Fact]
    public void The_emote_wheel_sends_the_emote_released_over_and_nothing_released_elsewhere_or_during_the_cool_down()
    {
        var (h, chats) = ThreeInAMatch();
        using var _ = h;
        var emotes = new List<string>();
        // Listening on bob's client proves that an emote really went through the chat, not just
        // that alice's wheel reacted.
        chats[1].EmoteReceived += (_, emote) => emotes.Add(emote);
        var wheel = On(h[0], () => chats[0].GameObject.GetComponentInChildren<SubEmoteChat>()!);
        var press = new PointerEventData();

        // Released outside every emote: the wheel closes, nothing goes out, no cool-down.
        On(h[0], () => wheel.OnPointerDown(press));
        Assert.True(wheel.subUI!.ActiveSelf);
        On(h[0], () => wheel.OnPointerUp(press));
        Assert.False(wheel.subUI.ActiveSelf);
        Assert.True(chats[0].AllowEmote());

        // Released over the second emote: it is sent once.
        On(h[0], () =>
        {
            wheel.OnPointerDown(press);
            // Hover is set by hand in place of a moving pointer; Select then picks the hovered
            // emote before the release sends it.
            wheel.emotes[1].IsHover = true;
            wheel.Select();
            wheel.OnPointerUp(press);
        });
        Assert.True(h.RunUntil(() => emotes.Count == 1, 2f));
        Assert.Equal(wheel.EmotesName[1], emotes[0]);
        // The release clears the hover, otherwise the next opening would start with an emote
        // already chosen.
        Assert.False(wheel.emotes[1].IsHover);

        // During the cool-down the wheel does not open.
        On(h[0], () => wheel.OnPointerDown(press));
        Assert.False(wheel.subUI.ActiveSelf);
        h.Run(0.5f);
        Assert.Single(emotes);
    }

    [Fact]
    public void Malformed_or_strangers_messages_are_ignored_and_leaving_the_room_ends_the_chat()
    {
        var (h, chats) = ThreeInAMatch();
        using var _ = h;
        var emotes = 0;
        chats[1].EmoteReceived += (_, _) => emotes++;
        var room = chats[0].mInGameGlobalName;
        On(h[0], () =>
        {
            // Published straight through the chat client, since SendEmote would only produce
            // well-formed text. The cases cover text that is no JSON, a numeric type, a parameter
            // of the wrong kind, missing parameters, an array in place of an object, and an
            // unknown type.
            foreach (var bad in new[] { "not json", "{\"MsgType\":5}", "{\"MsgType\":\"#*_Laugh_*#\",\"Params\":[1]}",
                         "{\"MsgType\":\"#*_Laugh_*#\",\"Params\":[]}", "[1,2]", "{\"MsgType\":\"hello <b>\",\"Params\":[]}" })
            {
                chats[0].mChatClient!.PublishMessage(room, bad);
            }
        });
        h.Run(0.5f);
        Assert.Equal(0, emotes);
        // The unknown type is shown as its JSON, literally.
        Assert.Contains("{\"MsgType\":\"hello <b>\",\"Params\":[]}", On(h[1], () => RichText.StripTags(chats[1].messageList!.Text)), StringComparison.Ordinal);

        On(h[2], () => Net(h[2]).Rooms.LeaveRoom());
        Assert.True(h.RunUntil(() => Net(h[2]).MatchChat is null, 2f));
        // Holds when either the chat object is gone or its client has been released.
        Assert.False(chats[2].Exists && chats[2].mChatClient is not null);
    }
}
