/*
 * Checks friends, leaderboard, search, mail and the friend list row from the client's side. Tests
 * start in the lobby with a signed-in player, where the constructor leaves them. Answer sets a
 * canned reply for requests that contain a marker, and Await sends a request and runs the game
 * until its callback has been called; LoadFriends joins the two. Tests that set no canned reply
 * get what the test servers answer.
 */
using System.Text;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Services.Backend;

namespace Tazzeri.Game.Tests.Backend;

/// <summary>The social requests' replies and the friend rows, for a registered player with replies made to order.</summary>
public sealed class SocialRequestTests : IDisposable
{
    private readonly TestServers _servers = new();
    private readonly GameClientHarness _c;

    public SocialRequestTests()
    {
        _c = new GameClientHarness(_servers, Path.Combine(_servers.Folder, "social"), shippedScreens: true);
        // The order is fixed: registering needs the login screen, and the social requests need the
        // player who is signed in once the lobby opens.
        Assert.True(_c.RunUntil(() => _c.IsOpen(Constant.UI_LOGIN), 6f));
        _c.Register("socialite", "secret1");
        Assert.True(_c.RunUntil(() => _c.IsOpen(Constant.UI_LOBBY), 6f));
    }

    public void Dispose()
    {
        _c.Dispose();
        _servers.Dispose();
    }

    private static BackendResponseMessage Reply(string json) =>
        new(200, "application/json", Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Assigning Fault replaces the earlier function, so only the latest marker is answered: a GFOS
    /// answer ends the canned friend list. The marker is searched in the request body with case
    /// respected, and other requests get null.
    /// </summary>
    private void Answer(string marker, string json) =>
        _c.Transport.Fault = r => FaultyTransport.BodyOf(r).Contains(marker, StringComparison.Ordinal) ? Reply(json) : null;

    /// <summary>
    /// Returns the callback's arguments and fails if none come within 2 seconds. Only null means no
    /// answer yet; an empty array is a valid one, which the unfriend test relies on.
    /// </summary>
    private object[] Await(Action<Callback> request)
    {
        object[]? result = null;
        request(r => result = r);
        Assert.True(_c.RunUntil(() => result is not null, 2f));
        return result!;
    }

    /// <summary>
    /// The data is pasted into the reply as raw JSON, so it must be a complete array. On return the
    /// callback has run and FriendList can be read.
    /// </summary>
    private void LoadFriends(string data)
    {
        Answer("GET_FRIENDS_LIST", "{\"scriptData\":{\"data\":" + data + "}}");
        Await(_c.Client.GetFriendsList);
    }

    [Fact]
    public void Odd_entries_are_skipped_and_the_rest_of_the_friend_and_status_replies_still_applies()
    {
        // Four entries give two friends: the one without an id is skipped, the second a doesn't
        // replace Ann, and b is kept although it has no name.
        LoadFriends("[{\"id\":\"a\",\"display_name\":\"Ann\"},{\"display_name\":\"no id\"},{\"id\":\"a\",\"display_name\":\"Twice\"},{\"id\":\"b\"}]");
        Assert.Equal(["a", "b"], _c.Client.FriendList.Keys.Order());
        Assert.Equal("Ann", _c.Client.FriendList["a"].display_name);

        // The ghost is no friend, 5 is no object and "yes" is no boolean. None of them may stop
        // the loop, since the last entry still has to set b to false.
        Answer("GFOS", "{\"scriptData\":{\"data\":[{\"id\":\"ghost\",\"is_online\":true},5,{\"id\":\"a\",\"is_online\":true}," +
            "{\"id\":\"b\",\"is_online\":\"yes\"},{\"id\":\"b\",\"is_online\":false}]}}");
        var states = (Dictionary<string, bool>)Await(_c.Client.GetFriendsOnlineStatus)[0];
        Assert.Equal(new Dictionary<string, bool> { ["a"] = true, ["b"] = false }, states);
        Assert.True(_c.Client.FriendList["a"].is_online);
    }

    [Fact]
    public void Leaderboard_lines_keep_reply_order_values_as_text_and_a_missing_value_reads_0()
    {
        // Keys and members differ in name: userId becomes playerId and rank becomes number. TROPHY
        // 120 turns into the text "120" while rank 1 stays an integer, and u2 has no WINS.
        Answer("LeaderboardData", "{\"data\":[{\"userId\":\"u1\",\"userName\":\"One\",\"rank\":1,\"TROPHY\":120,\"WINS\":7}," +
            "{\"userId\":\"u2\",\"userName\":\"Two\",\"rank\":2,\"TROPHY\":90},{\"userId\":\"u3\",\"userName\":\"Three\",\"rank\":3,\"TROPHY\":5,\"WINS\":1}]}");
        var lines = (List<GSLeaderboardData>)Await(_c.Client.GetLeaderBoard)[0];
        Assert.Equal(["u1", "u2", "u3"], lines.Select(l => l.playerId));
        Assert.Equal(("120", "7", 1), (lines[0].trophy, lines[0].wins, lines[0].number));
        Assert.Equal("0", lines[1].wins);
    }

    [Fact]
    public void A_search_sends_the_name_lower_cased_and_never_finds_the_player_himself()
    {
        // The player registered as socialite, so this spelling matches him once lowered. An empty
        // result therefore means that he was left out.
        var found = (List<Friend>)Await(cb => _c.Client.SearchFriends(cb, "SociaLite", 0))[0];
        Assert.Empty(found);
        Assert.Contains(_c.Transport.Sent, b => b.Contains("\"name\":\"socialite\"", StringComparison.Ordinal));
    }

    [Fact]
    public void Unfriending_an_unknown_id_still_answers_and_changes_nothing()
    {
        // The callback runs with no arguments, so a caller waiting for it isn't left hanging.
        Assert.Empty(Await(cb => _c.Client.Unfriend(cb, "nobody")));
        Assert.Empty(_c.Client.FriendList);
    }

    [Fact]
    public void The_mailbox_holds_the_welcome_mail_and_the_own_rank_comes_as_a_number()
    {
        var mails = (List<mail>)Await(_c.Client.GetMailList)[0];
        var welcome = Assert.Single(mails);
        Assert.True(welcome.claimable);
        // The 200 gold is summed over the mail's rewards, so its split between them is left open.
        Assert.Equal(200, welcome.RewardCollection.Sum(r => r.gold));
        Assert.IsType<int>(Assert.Single(Await(_c.Client.GetMyRank)));
    }

    /// <summary>
    /// Outer spaces are trimmed and a small p is accepted. Leading zeros count as digits but drop
    /// out of the number, so P000123 has its six digits and gives 123. Five digits, a missing P or
    /// a stray character anywhere else give null.
    /// </summary>
    [Theory]
    [InlineData("p123456", 123456)]
    [InlineData("  P0001234 ", 1234)]
    [InlineData("P000123", 123)]
    [InlineData("P12345", null)]
    [InlineData("123456", null)]
    [InlineData("P12345a", null)]
    [InlineData("xp123456", null)]
    [InlineData("P 123456", null)]
    public void An_id_search_takes_P_and_six_or_more_digits(string text, int? id) => Assert.Equal(id, AddFriendUI.ParseId(text));

    /// <summary>
    /// The friend list must be shown first, because the row is copied from the panel's template and
    /// placed in its scroll content.
    /// </summary>
    private FriendItem NewRow()
    {
        _c.UI.ShowUI(Constant.UI_FRIEND_LIST, [0]);
        var panel = _c.UI.GetScreen<FriendUI>()!;
        return GameObject.Instantiate(panel.friendItemTemplate!, panel.friendScrollContent).GetComponent<FriendItem>()!;
    }

    [Fact]
    public void A_rebound_row_drops_its_invited_mark_timer_and_late_add_reply()
    {
        var row = NewRow();
        var invited = new List<string>();
        row.SetUIData(new Friend { id = "a", display_name = "<b>Ann</b>", is_online = true }, f => invited.Add(f.id!), false);
        _c.Step();
        // The click calls the invite callback and puts the row in its invited state, whose timer
        // must not outlive the next binding.
        row.inviteButton!.Click();
        Assert.Equal(["a"], invited);
        Assert.Equal(FriendItem.INVITED_TEXT, row.online_status!.Text);
        Assert.False(row.name_txt!.RichText);
        Assert.Equal("<b>Ann</b>", row.name_txt.Text);

        // Bound to an offline friend: its own status at once, and the old timer never turns it "Online".
        row.SetUIData(new Friend { id = "b", is_online = false }, f => invited.Add(f.id!), false);
        Assert.Equal(FriendItem.OFFLINE_TEXT, row.online_status.Text);
        // The condition is never true, so this simply runs the game until half a second after the
        // invited mark would have ended.
        _c.RunUntil(() => false, FriendItem.InvitedSeconds + 0.5f);
        Assert.Equal(FriendItem.OFFLINE_TEXT, row.online_status.Text);
        Assert.False(row.inviteButton.GameObject.ActiveSelf);

        // A search row's add whose reply comes after the row was bound to someone else.
        row.SetUIData(new Friend { id = "c" }, null, true);
        // Holding the request for c leaves its reply outstanding while the row is bound to d.
        _c.Transport.Hold = r => FaultyTransport.IsEvent(r, Constant.ADD_FRIEND);
        row.addFriendButton!.Click();
        _c.Step();
        row.SetUIData(new Friend { id = "d" }, null, true);
        // Hold is cleared and the canned reply set before Release, which is told to apply faults
        // to the held requests; the reply then names c while the row shows d.
        _c.Transport.Hold = null;
        _c.Transport.Fault = r => FaultyTransport.IsEvent(r, Constant.ADD_FRIEND)
            ? Reply("{\"scriptData\":{\"friend\":{\"id\":\"c\",\"display_name\":\"Cee\"}}}")
            : null;
        _c.Transport.Release(withFaults: true);
        // The late reply still makes c a friend. Only the row, which now belongs to d, must ignore
        // it and keep a live button.
        Assert.True(_c.RunUntil(() => _c.Client.FriendList.ContainsKey("c"), 2f));
        Assert.True(row.addFriendButton.Interactable);
        Assert.NotEqual(FriendItem.ADDED_TEXT, row.addFriendButton.GetComponentInChildren<Label>()!.Text);
    }
}
