/*
 * Tests the screens on the way into a match: the map list, the party screen, the wait screen and
 * the invitation. The constructor fills the tables and then puts six made-up maps in place, which
 * the checks on locks, slots and names rely on. In the map and party tests SafeInitAll builds the
 * map list from that table, so the maps have to be set before it is called. The player's isNewUser
 * flag is set before a screen is shown, since it decides which maps may be chosen.
 */
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Screens;

namespace Tazzeri.Game.Tests.Screens;

public sealed class MatchmakingScreensTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    public MatchmakingScreensTests()
    {
        _h.FillTables();
        // Comes after FillTables so that the made-up maps are the ones left in the table.
        SetMaps(6);
    }

    public void Dispose() => _h.Dispose();

    private static void SetMaps(int count)
    {
        var maps = new List<MapData>();
        for (var i = 0; i < count; i++)
        {
            // Two maps stand out: map 2 has a second friend slot and map 5 is coming soon. The
            // first description holds a backslash and an n as two characters, not a real line
            // break.
            maps.Add(new MapData
            {
                id = i,
                name = "Map " + i,
                maxPlayer = 4,
                friendSlot = i == 2 ? 2 : 1,
                isComingSoon = i == 5,
                descriptions = [new Description { title = "T" + i, desc = "line\\nnext" }, new Description { title = "U" + i, desc = "d" }],
            });
        }

        Managers.Table.Map.Set(maps);
    }

    private MapSelectionUI Maps => _h.Screen<MapSelectionUI>();

    [Fact]
    public void The_list_is_built_once_however_often_the_game_data_arrives()
    {
        // Called twice, as when the game data arrives again. The list and the container are both
        // counted, because old rows left in the container would stay on screen even if the list
        // itself had been rebuilt.
        _h.UI.SafeInitAll();
        _h.UI.SafeInitAll();
        Assert.Equal(6, Maps.m_Selectors.Count);
        Assert.Equal(6, Maps.SelectorContainer!.Transform.ChildCount);
        Assert.Equal(Enumerable.Range(0, 6), Maps.m_Selectors.Select(s => s.id));
        Assert.Equal(["Map 0", "Map 5"], new[] { Maps.m_Selectors[0].mapName!.Text, Maps.m_Selectors[5].mapName!.Text });
    }

    [Fact]
    public void A_returning_player_starts_on_map_0_coming_soon_stays_locked_and_the_scroll_never_passes_its_cap()
    {
        _h.UI.SafeInitAll();
        _h.Player.isNewUser = false;
        _h.UI.ShowUI(Constant.UI_MAP_SELECTION, []);
        Assert.Equal(0, Maps.m_ActiveMap);
        Assert.True(Maps.m_Selectors[0].selection!.ActiveSelf);
        Assert.Equal("Map 0", Maps.playButtonText!.Text);
        Assert.Equal(new[] { false, false, false, false, false, true }, Maps.m_Selectors.Select(s => s.IsLocked));
        Assert.True(Maps.m_Selectors[5].comingSoonObj!.ActiveSelf);

        // The description blocks: two shown, the line break written as "\n" becomes one, the separator only between.
        Assert.Equal("line\nnext", Maps.mapDescriptions[0].descText!.Text);
        Assert.Equal([true, false], Maps.mapDescriptions.Take(2).Select(d => d.seperator!.ActiveSelf));
        Assert.False(Maps.mapDescriptions[2].GameObject.ActiveSelf);

        // A press on the locked map changes nothing, so map 0 stays chosen. Map 4, the last open
        // one, is then picked to make the list scroll.
        Maps.m_Selectors[5].button!.Click();
        Assert.Equal(0, Maps.m_ActiveMap);
        Maps.m_Selectors[4].button!.Click();
        Assert.Equal(4, Maps.m_ActiveMap);
        Assert.False(Maps.m_Selectors[0].selection!.ActiveSelf);
        var offset = Maps.ScrollOffset;
        Assert.InRange(offset, 0f, Maps.MaxHeight);
        // Showing the map already chosen must give the same offset again and not add to it.
        Maps.ShowMap(4);
        Assert.Equal(offset, Maps.ScrollOffset);
    }

    [Fact]
    public void A_new_user_can_choose_only_the_tutorial()
    {
        _h.UI.SafeInitAll();
        _h.Player.isNewUser = true;
        _h.UI.ShowUI(Constant.UI_MAP_SELECTION, []);
        Assert.Equal(Constant.GAME_TUTORIAL_ID, Maps.m_ActiveMap);
        // Only index 3, the tutorial, is open. Even map 0, where a returning player starts, is
        // locked for a new one.
        Assert.Equal(new[] { true, true, true, false, true, true }, Maps.m_Selectors.Select(s => s.IsLocked));
        Maps.m_Selectors[1].button!.Click();
        Assert.Equal(Constant.GAME_TUTORIAL_ID, Maps.m_ActiveMap);
        Assert.False(Maps.m_Selectors[1].selection!.ActiveSelf);
    }

    [Fact]
    public void A_list_that_fits_its_viewport_does_not_scroll()
    {
        // Replaces the constructor's six maps, and has to do so before SafeInitAll builds the
        // list.
        SetMaps(2);
        _h.UI.SafeInitAll();
        _h.Player.isNewUser = false;
        _h.UI.ShowUI(Constant.UI_MAP_SELECTION, []);
        // Two rows leave nothing to scroll, so the cap is 0, and choosing the last map must not
        // move the list in either direction.
        Assert.Equal(0f, Maps.MaxHeight);
        Maps.ShowMap(1);
        Assert.Equal(0f, Maps.ScrollOffset);
    }

    [Fact]
    public void The_party_screen_shows_friendSlot_plus_one_slots_and_a_lone_Play_is_a_solo_search()
    {
        _h.UI.SafeInitAll();
        // Set to 1 first, so that the 0 after Play shows that it was cleared and not merely never
        // set.
        _h.Player.isInvite = 1;
        var local = Managers.Network.Rooms.LocalPlayer;
        _h.UI.ShowUI(Constant.UI_Invite_To_Match, [2, local]);
        var party = _h.Screen<InviteToMatchUI>();
        // Map 2 has a friendSlot of 2, so 2 + 1 = 3 slots are shown, the first taken by the local
        // player, and the fourth is hidden.
        Assert.Equal([true, true, true, false], party.friendSlots.Select(s => s.GameObject.ActiveSelf));
        Assert.Equal("Map 2", party.m_MatchName!.Text);
        Assert.False(party.friendSlots[0].IsEmpty);
        Assert.True(party.PlayBtn!.GameObject.ActiveSelf);

        // Nobody has joined the party, so Play must start an ordinary random search for the chosen
        // map.
        party.PlayBtn.Click();
        Assert.Equal(0, _h.Player.isInvite);
        Assert.True(_h.UI.IsOpened(Constant.UI_FINDING_MATCH));
        Assert.IsType<RandomRoomLauncher>(Managers.Network.CurrentLauncher);
        Assert.Equal(2, Managers.Game.ActiveMap.id);
    }

    [Fact]
    public void The_wait_screen_counts_minutes_and_seconds_and_locks_Back_once_every_seat_is_taken()
    {
        Managers.Game.SetMap(1);
        _h.UI.ShowUI(Constant.UI_FINDING_MATCH, []);
        var wait = _h.Screen<UIFindingMatch>();
        // Puts the clock 65 seconds after the harness's start time, which reads as 01:05; the text
        // follows on the next step.
        _h.Clock.UtcNow = ScreensHarness.Now.AddSeconds(65);
        _h.Step();
        Assert.Equal("01:05", wait.m_WaitTime!.Text);
        Assert.Equal("Joined: 0/4", wait.m_playerCount!.Text);
        Assert.True(wait.m_BackBtn!.Interactable);
        // 4 is maxPlayer of map 1, chosen by SetMap above. With the last seat taken, leaving
        // through Back is no longer possible.
        wait.ShowPlayerCount(4);
        Assert.Equal("Joined: 4/4", wait.m_playerCount.Text);
        Assert.False(wait.m_BackBtn.Interactable);
        Assert.Equal("Map 1", wait.m_MapName!.Text);
    }

    /// <summary>
    /// For a returning player, 77 is not in the table, "two" is not a number, -1 is out of range
    /// and 5 is coming soon, so only 2 opens. A new user is refused that same map 2 and may accept
    /// only the tutorial, 3.
    /// </summary>
    [Theory]
    [InlineData("2", false, true)]
    [InlineData("77", false, false)]
    [InlineData("two", false, false)]
    [InlineData("-1", false, false)]
    [InlineData("5", false, false)]
    [InlineData("2", true, false)]
    [InlineData("3", true, true)]
    public void An_invitation_opens_only_for_a_map_the_player_may_play(string mapId, bool newUser, bool opens)
    {
        _h.Player.isNewUser = newUser;
        // The first argument is the sender's id and the second the message body, whose second
        // entry is a name with markup and whose third is the map id as text.
        _h.UI.ShowUI(Constant.UI_INVITE, ["12345", new[] { "0", "<b>Boss</b>", mapId, "party-1" }]);
        Assert.Equal(opens, _h.UI.IsOpened(Constant.UI_INVITE));
        if (opens)
        {
            var invite = _h.Screen<InviteUI>();
            // The name is the chat's stamped sender, shown literally; the body's name is not trusted.
            Assert.Equal("12345", invite.nameText!.Text);
            Assert.False(invite.nameText.RichText);
            Assert.Equal("Invite you to play <color=#F6DF03>Map " + mapId + "</color>", invite.msgText!.Text);
        }
    }
}
