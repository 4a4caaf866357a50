/*
 * Exercises friendships, match invitations and the lobby chat through the game's own screens and
 * clients. Signed starts a harness with one client per name and waits until each can receive
 * invitations. Befriend and InviteFromPartyScreen then bring a test to its starting point, in that
 * order, since only a friend has a row to invite from. Code for one client runs inside On, and
 * results that travel through the services are awaited with RunUntil, which gives up after its
 * time limit. Where nothing should happen, a test runs for a fixed time and then checks that the
 * state is unchanged.
 */
using Microsoft.Data.Sqlite;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Screens;
using static Tazzeri.Game.Tests.Flows.MatchHarness;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>Friends, invitations over chat and the lobby chat, with two or three clients on the embedded services.</summary>
public sealed class SocialFlowTests
{
    /// <summary>
    /// The map id the tests play on. It differs from the 0 the friend panel is opened with, so an
    /// invitation carrying the wrong map shows up.
    /// </summary>
    private const int Survival = 1;

    /// <summary>
    /// Returns only when each client's invitation listener is connected, because an invitation sent
    /// earlier could find nobody listening. A listener that does not exist yet compares as null ==
    /// true, which is false, so the wait goes on.
    /// </summary>
    private static MatchHarness Signed(params string[] names)
    {
        var h = new MatchHarness(names);
        h.RegisterAll();
        Assert.True(h.RunUntil(() => h.Clients.All(c => Net(c).MatchInvieListener?.Connection.IsConnected == true), 5f));
        return h;
    }

    /// <summary>
    /// The argument is the map id the panel keeps; 0 is what the lobby passes.
    /// </summary>
    private static FriendUI FriendPanel(GameClientHarness c) => On(c, () =>
    {
        c.UI.ShowUI(Constant.UI_FRIEND_LIST, [0]);
        return c.UI.GetScreen<FriendUI>()!;
    });

    /// <summary>
    /// Reads the rows anew at each call and skips inactive children, so it can be polled inside
    /// RunUntil while a panel rebuilds. The content must be set, and each active child must carry a
    /// FriendItem.
    /// </summary>
    private static List<FriendItem> Rows(GameClientHarness c, Transform? content) => On(c, () =>
        Enumerable.Range(0, content!.ChildCount).Select(i => content.GetChild(i).GameObject)
            .Where(g => g.ActiveSelf).Select(g => g.GetComponent<FriendItem>()!).ToList());

    // Finds the player by name in "AddFriendUI" and presses the row's add button.
    private static FriendItem SearchAndAdd(MatchHarness h, GameClientHarness c, string name)
    {
        // Does not wait for the answer to the add, because callers use it both for an add that
        // succeeds and for one that is refused.
        var panel = FriendPanel(c);
        On(c, () => panel.addFriend!.Click());
        var search = On(c, () => c.UI.GetScreen<AddFriendUI>());
        Assert.True(Open(c, Constant.UI_ADD_FRIEND));
        On(c, () =>
        {
            // Typed in capitals so that the search has to ignore case: "BOB" must find "bob".
            search!.search_input!.Text = name.ToUpperInvariant();
            search.nameSearchButton!.Click();
        });
        // The answer comes some frames after the click. The pattern accepts exactly one row with
        // the wanted name, so an empty list or a second hit keeps waiting until the limit.
        Assert.True(h.RunUntil(() => Rows(c, search!.friendScrollContent) is [{ name_txt.Text: var shown }] && shown == name, 2f));
        var row = Rows(c, search!.friendScrollContent)[0];
        Assert.Equal(name, row.name_txt!.Text);
        On(c, () => row.addFriendButton!.Click());
        return row;
    }

    private static bool Open(GameClientHarness c, string screen) => On(c, () => c.IsOpen(screen));

    /// <summary>
    /// The id under which chat messages are addressed and stamped; tests compare senders by it and
    /// not by display name.
    /// </summary>
    private static string ChatId(GameClientHarness c) => On(c, () => c.Client.ActivePlayer.userId!);

    [Fact]
    public void Friendship_is_made_both_ways_from_a_search_shows_online_and_stops_at_the_limit()
    {
        using var h = Signed("alice", "bob", "carol");
        var row = SearchAndAdd(h, h[0], "bob");
        // The label changes only after the backend has accepted the add, so this wait also tells
        // that the friendship is stored.
        Assert.True(h.RunUntil(() => row.addFriendButton!.GetComponentInChildren<Label>()!.Text == FriendItem.ADDED_TEXT, 2f));
        Assert.False(row.addFriendButton!.Interactable);

        // The panel rebuilt with the new friend; the first poll counts him online.
        var panel = On(h[0], () => h[0].UI.GetScreen<FriendUI>()!);
        Assert.Single(Rows(h[0], panel.friendScrollContent));
        On(h[0], () => panel.OnShow([0]));
        // Online count over total: one friend, and he is online, gives 1/1.
        Assert.True(h.RunUntil(() => panel.onlineCountText!.Text == "<color=#F0E6D2>1</color>/1", 2f));
        Assert.Equal(FriendItem.ONLINE_TEXT, Rows(h[0], panel.friendScrollContent)[0].online_status!.Text);

        // Bob's panel, opened before the friendship, shows alice once its next poll has named her.
        var bobs = FriendPanel(h[1]);
        // Nothing tells bob's open panel about the change, so the wait covers one full poll
        // interval and a second for the answer.
        Assert.True(h.RunUntil(() => Rows(h[1], bobs.friendScrollContent) is [{ name_txt.Text: "alice" }], FriendUI.PollSeconds + 1f));
        Assert.True(On(h[1], () => h[1].Client.FriendList.Values.Any(f => f.display_name == "alice")));

        // Carol's list is full: the add is refused and nothing changes on alice's side.
        var carolId = On(h[2], () => h[2].Client.ActivePlayer.userId);
        // Only carol's own list is filled; alice still has room, so a refusal can come only from
        // the other side's limit.
        FillFriendList(h.Servers.Folder, carolId!, 100);
        var refused = SearchAndAdd(h, h[0], "carol");
        // A refusal changes nothing on the button to wait for, so the test gives the answer a
        // second to arrive.
        h.Run(1f);
        Assert.NotEqual(FriendItem.ADDED_TEXT, refused.addFriendButton!.GetComponentInChildren<Label>()!.Text);
        // Still only bob.
        Assert.Single(On(h[0], () => h[0].Client.FriendList));
        Assert.Contains(h[0].Log, l => l.Contains("The friend list is full.", StringComparison.Ordinal));
    }

    // Ghost friendships straight into the backend's store, up to the count.
    private static void FillFriendList(string folder, string publicId, int count)
    {
        // Writes to the same database file the running services use, which avoids creating a
        // hundred real players just to reach the limit.
        using var db = new SqliteConnection("Data Source=" + Path.Combine(folder, "backend.db"));
        db.Open();
        using var find = db.CreateCommand();
        find.CommandText = "SELECT id FROM players WHERE display_id = $d";
        // The client knows a player by the public id, a number in text form, while the friends
        // table is keyed by the internal id, so one has to be looked up from the other.
        find.Parameters.AddWithValue("$d", int.Parse(publicId, System.Globalization.CultureInfo.InvariantCulture));
        var id = (string)find.ExecuteScalar()!;
        for (var i = 0; i < count; i++)
        {
            using var insert = db.CreateCommand();
            insert.CommandText = "INSERT INTO friends (player_id, friend_id, since) VALUES ($p, $f, 0)";
            insert.Parameters.AddWithValue("$p", id);
            // The index keeps the pairs distinct: a count of 100 gives ghost-0 to ghost-99. Rows
            // are written in one direction only, from the player to the ghost.
            insert.Parameters.AddWithValue("$f", "ghost-" + i);
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Makes the friendship through the client calls, without any panel, for tests where it is only
    /// the starting point.
    /// </summary>
    private static void Befriend(MatchHarness h, GameClientHarness a, GameClientHarness b)
    {
        var name = On(b, () => b.Client.ActivePlayer.name!);
        List<Friend>? found = null;
        On(a, () => a.Client.SearchFriends(r => found = (List<Friend>)r[0], name, 0));
        Assert.True(h.RunUntil(() => found is not null, 2f));
        var added = false;
        // A search may return other names too, so the exact one is picked; Single throws if it is
        // missing or found twice.
        On(a, () => a.Client.AddFriend(_ => added = true, found!.Single(f => f.display_name == name).id!));
        Assert.True(h.RunUntil(() => added, 2f));
        // The add was made by the other client, so b has to fetch its list before it knows its new
        // friend.
        On(b, () => b.Client.GetFriendsList(null));
        Assert.True(h.RunUntil(() => On(b, () => b.Client.FriendList.Count) > 0, 2f));
    }

    // The leader goes from the lobby to the party screen of the map and invites the friend from a panel that
    // was opened with map 0 (as the lobby opens it) and so kept that map.
    private static void InviteFromPartyScreen(MatchHarness h, GameClientHarness leader)
    {
        On(leader, () =>
        {
            leader.UI.GetScreen<Lobby>()!.playButton!.Click();
            var maps = leader.UI.GetScreen<MapSelectionUI>()!;
            maps.ShowMap(Survival);
            maps.playButton!.Click();
            // Closed here so that FriendPanel below opens it afresh with map 0 while the party
            // screen is up.
            leader.UI.CloseUI(Constant.UI_FRIEND_LIST);
        });
        Assert.True(Open(leader, Constant.UI_Invite_To_Match));
        var panel = FriendPanel(leader);
        // Makes sure the panel really holds the other map; otherwise a correct map in the
        // invitation would prove nothing.
        Assert.Equal(0, panel.mMapId);
        Assert.True(h.RunUntil(() => Rows(leader, panel.friendScrollContent).Any(r => r.inviteButton!.GameObject.ActiveSelf), 2f));
        // Single requires that the leader has exactly one friend.
        var row = Rows(leader, panel.friendScrollContent).Single();
        On(leader, () => row.inviteButton!.Click());
        // The row changes on the click itself, before the friend has answered, so there is no
        // wait.
        Assert.Equal(FriendItem.INVITED_TEXT, row.online_status!.Text);
    }

    [Fact]
    public void An_accepted_invitation_brings_the_friend_into_the_party_on_its_map_and_the_leaders_room_name_into_one_match()
    {
        using var h = Signed("alice", "bob", "carol");
        Befriend(h, h[0], h[1]);
        // Carol waits in a public Survival room, so the party's leader finds it and sends its name to bob.
        PlayFromLobby(h[2], Survival);
        Assert.True(h.RunUntil(() => Net(h[2]).InRoom, 2f));

        InviteFromPartyScreen(h, h[0]);
        Assert.True(h.RunUntil(() => Open(h[1], Constant.UI_INVITE), 3f));
        var invite = On(h[1], () => h[1].UI.GetScreen<InviteUI>()!);
        Assert.Equal(ChatId(h[0]), invite.mSender);
        Assert.Equal("alice", invite.nameText!.Text);
        // The party screen's map, not the 0 the lobby opened the panel with.
        Assert.Equal(Survival, invite.mMapId);
        On(h[1], () => invite.agreeButton!.Click());
        // Counted on the leader's side, so the party is known to be complete before she presses
        // play.
        Assert.True(h.RunUntil(() => Net(h[0]).CurrentRoom?.PlayerCount == 2, 3f));
        // Kept now, because the party leaves this room for the match and the last assertion
        // compares the two names.
        var party = Net(h[0]).CurrentRoom!.Name;
        Assert.Equal(party, Net(h[1]).CurrentRoom!.Name);

        On(h[0], () => h[0].UI.GetScreen<InviteToMatchUI>()!.PlayBtn!.Click());
        // Bob may pass through the launcher between two polls, so having a Starter already counts
        // as well.
        Assert.True(h.RunUntil(() => Net(h[1]).CurrentLauncher is TeamClientLauncher || Net(h[1]).Starter is not null, 5f));
        Assert.True(h.RunUntil(() => h.Clients.All(Playing), 60f));
        var room = Net(h[2]).CurrentRoom!.Name;
        // Carol's room is the yardstick: she never was in the party, so sharing her room means the
        // party joined her match.
        Assert.All(h.Clients, c => Assert.Equal(room, Net(c).CurrentRoom!.Name));
        Assert.NotEqual(party, room);
    }

    [Fact]
    public void A_declined_invitation_shows_the_rising_text_and_an_invitation_inside_a_room_is_declined_at_once()
    {
        using var h = Signed("alice", "bob");
        Befriend(h, h[0], h[1]);
        InviteFromPartyScreen(h, h[0]);
        Assert.True(h.RunUntil(() => Open(h[1], Constant.UI_INVITE), 3f));
        On(h[1], () => h[1].UI.GetScreen<InviteUI>()!.refuseButton!.Click());
        // The pop-up is looked up under both names, with and without the suffix a cloned object
        // gets.
        Assert.True(h.RunUntil(() => On(h[0], () => GameObject.Find("NoRoomPopUp(Clone)") ?? GameObject.Find("NoRoomPopUp")) is not null, 2f));
        var popUp = On(h[0], () => (GameObject.Find("NoRoomPopUp(Clone)") ?? GameObject.Find("NoRoomPopUp"))!.GetComponent<PopUpTxt>()!);
        Assert.Equal("bob" + MatchInviteListener.DECLINED_TEXT, popUp.popUpTxt!.Text);
        // The text contains a player's name, so tags in it must appear as plain characters.
        Assert.False(popUp.popUpTxt.RichText);
        // A tenth of a second past its lifetime, so the check does not fall on the very frame it
        // ends.
        h.Run(PopUpTxt.Lifetime + 0.1f);
        Assert.False(popUp.Exists);

        // Bob, now in a room of his own, turns alice's next invitation down without a dialog.
        PlayFromLobby(h[1], Survival);
        Assert.True(h.RunUntil(() => Net(h[1]).InRoom, 15f));
        var party = Net(h[0]).CurrentRoom!.Name;
        // Sent through the listener directly, since alice is still in her party room and needs no
        // screen for it.
        On(h[0], () => Net(h[0]).MatchInvieListener!.SendInviteMessage(ChatId(h[1]), Survival));
        // Two in total: one from the refusal in the dialog above and one from this automatic
        // answer.
        Assert.True(h.RunUntil(() => h[0].Log.Count(l => l.EndsWith(" rejected to join.", StringComparison.Ordinal)) == 2, 2f));
        Assert.False(Open(h[1], Constant.UI_INVITE));
        Assert.Equal(party, Net(h[0]).CurrentRoom!.Name);
    }

    [Fact]
    public void A_room_name_is_followed_only_from_the_party_leader_who_closed_the_invitations()
    {
        using var h = Signed("leader", "member", "stranger");
        var created = false;
        // The callback sets the flag once the room exists, and only then does it have a name to
        // pass to the member.
        On(h[0], () => Net(h[0]).CreateMatch<FriendInviteLauncher>([Survival, (Func)(() => created = true)]));
        Assert.True(h.RunUntil(() => created, 2f));
        var party = Net(h[0]).CurrentRoom!.Name;
        On(h[1], () => Net(h[1]).JoinMatch<FriendInviteLauncher>([party, Survival]));
        Assert.True(h.RunUntil(() => Net(h[1]).InRoom, 2f));

        // Before event 21 nobody is the leader yet; afterwards only the leader is.
        On(h[2], () => Net(h[2]).MatchInvieListener!.SendRoomName([ChatId(h[1])], "elsewhere"));
        // A message that must be ignored gives nothing to wait for, so half a second is allowed
        // for it to arrive.
        h.Run(0.5f);
        Assert.IsType<FriendInviteLauncher>(Net(h[1]).CurrentLauncher);
        On(h[0], () => Net(h[0]).SendEventToOther(Constant.EVT_CLOSE_FRIEND_INVITE, []));
        // The finding screen shows that the member has handled the event, so the stranger's second
        // message certainly comes after it.
        Assert.True(h.RunUntil(() => Open(h[1], Constant.UI_FINDING_MATCH), 1f));
        On(h[2], () => Net(h[2]).MatchInvieListener!.SendRoomName([ChatId(h[1])], "elsewhere"));
        h.Run(0.5f);
        Assert.IsType<FriendInviteLauncher>(Net(h[1]).CurrentLauncher);
        Assert.Equal(party, Net(h[1]).CurrentRoom!.Name);
        Assert.Contains(h[1].Log, l => l.Contains("Room name from " + ChatId(h[2]) + " ignored", StringComparison.Ordinal));

        // The same kind of message as the stranger's; only the sender differs, and this time the
        // member leaves the invite launcher.
        On(h[0], () => Net(h[0]).MatchInvieListener!.SendRoomName([ChatId(h[1])], party));
        Assert.True(h.RunUntil(() => Net(h[1]).CurrentLauncher is TeamClientLauncher || Net(h[1]).Starter is not null, 1f));
    }

    [Fact]
    public void Lobby_chat_lines_arrive_in_order_literally_named_by_the_stamped_sender_and_capped()
    {
        using var h = Signed("alice", "bob");
        var chats = h.Clients.Select(c => On(c, () => c.UI.GetScreen<Lobby>()!.mGlobalChat!)).ToArray();
        // A line published before a client has subscribed might not reach it, so all must be
        // subscribed first.
        Assert.True(h.RunUntil(() => chats.All(c => c.IsSubscribed), 3f));

        void Say(int i, string text) => On(h[i], () =>
        {
            chats[i].chatInputField!.Text = text;
            chats[i].SendMessage();
        });

        Say(0, "<b>one</b>");
        // A tick between the sends lets each line leave before the next client speaks, which fixes
        // the order expected below.
        h.Tick();
        Say(1, "two <color=red>");
        h.Tick();
        Say(0, "three");
        Assert.True(h.RunUntil(() => chats.All(c => c.Lines.Count == 3), 2f));
        Assert.All(chats, c => Assert.Equal(["<b>one</b>", "two <color=red>", "three"], c.Lines.Select(l => l.Text)));
        Assert.Equal("", chats[0].chatInputField!.Text);

        // Bob names alice by the backend's name for her id, and shows every tag as it was written.
        Assert.True(h.RunUntil(() => chats[1].messageList!.Text.StartsWith("<color=green>alice: </color>", StringComparison.Ordinal), 2f));
        // StripTags removes the markup the chat adds itself; tags the players typed must survive
        // it.
        var shown = On(h[1], () => RichText.StripTags(chats[1].messageList!.Text));
        Assert.Equal("alice: <b>one</b>\nbob: two <color=red>\nalice: three\n", shown);

        // An empty text sends nothing and is kept; a claimed name is not shown.
        Say(1, "   ");
        Assert.Equal("   ", chats[1].chatInputField!.Text);
        // Publishes past the input field with alice's name in the message, yet the line must
        // appear under bob, who sent it.
        On(h[1], () => chats[1].mChatClient!.PublishMessage(Constant.GLOBAL_CHANNEL, new[] { "alice", "forged" }));
        // Three lines from before plus the forged one make four, so the blank text was not sent.
        Assert.True(h.RunUntil(() => chats[0].Lines.Count == 4, 2f));
        Assert.EndsWith("bob: forged\n", On(h[0], () => RichText.StripTags(chats[0].messageList!.Text)), StringComparison.Ordinal);

        for (var i = 0; i < GlobalChat.MaxLines + 5; i++)
        {
            On(h[1], () => chats[1].mChatClient!.PublishMessage(Constant.GLOBAL_CHANNEL, new[] { "bob", "line " + i + new string('x', 130) }));
        }

        // The last index is MaxLines + 4. Only the start is compared, because the end of the text
        // may be cut.
        Assert.True(h.RunUntil(() => chats[0].Lines.Last().Text.StartsWith("line " + (GlobalChat.MaxLines + 4), StringComparison.Ordinal), 2f));
        Assert.Equal(GlobalChat.MaxLines, chats[0].Lines.Count);
        Assert.All(chats[0].Lines, l => Assert.True(l.Text.Length <= GlobalChat.MaxTextLength));
    }

    [Fact]
    public void The_lobby_chat_holds_its_connection_only_while_the_lobby_shows()
    {
        using var h = Signed("alice", "bob");
        var chats = h.Clients.Select(c => On(c, () => c.UI.GetScreen<Lobby>()!.mGlobalChat!)).ToArray();
        Assert.True(h.RunUntil(() => chats.All(c => c.IsSubscribed), 3f));
        var server = h.Servers.Rooms.ChatServer;
        // Each player: the invitation listener and the lobby chat.
        Assert.Equal(4, server.SessionCount);

        // A hidden lobby stops servicing its chat: its connection ends instead of waiting for a time-out.
        On(h[0], () => h[0].UI.CloseUI(Constant.UI_LOBBY));
        Assert.True(h.RunUntil(() => server.SessionCount == 3, 2f));
        Assert.False(chats[0].IsSubscribed);
        // Another second, to see that the hidden lobby does not connect again.
        h.Run(1f);
        Assert.Equal(3, server.SessionCount);
        Assert.True(On(h[1], () => Net(h[1]).MatchInvieListener!.Connection.IsConnected));

        // Shown again, it connects at once and hears the channel.
        On(h[0], () => h[0].UI.ShowUI(Constant.UI_LOBBY));
        Assert.True(h.RunUntil(() => chats[0].IsSubscribed, 2f));
        Assert.Equal(4, server.SessionCount);
        On(h[1], () => chats[1].mChatClient!.PublishMessage(Constant.GLOBAL_CHANNEL, new[] { "bob", "back" }));
        Assert.True(h.RunUntil(() => chats[0].Lines.Any(l => l.Text == "back"), 2f));
    }
}
