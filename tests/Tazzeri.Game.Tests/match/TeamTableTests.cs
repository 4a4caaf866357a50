/*
 * Checks the rules of the team mode as plain calculations, without a running match: who sits in
 * which team, how many computer players each human takes on, and how a bounty grows, resets and
 * sorts. The bounty icons are tested last; they need a bound World because they are game objects.
 */
using Tazzeri.Game.Match;

namespace Tazzeri.Game.Tests.Match;

/// <summary>The seating of the two teams, the share of computer players and the bounty score.</summary>
public sealed class TeamTableTests
{
    private static string?[][] Group(int size, TeamEntry[] humans, TeamEntry[] computers) => TeamTable.Group(size, humans, computers, out _);

    /// <summary>
    /// The party fills two of team 0's three seats. The computer players follow by hero number, ai2
    /// taking the last seat there and ai3 opening team 1. Both solo humans then find team 0 full
    /// and go to team 1, solo1 before solo4.
    /// </summary>
    [Fact]
    public void A_party_sits_together_then_computer_players_and_solo_humans_alternate_by_hero_skipping_a_full_team()
    {
        var table = Group(3,
            [new("p1", 9, PartyLeader: 1), new("solo4", 4), new("p2", 8, PartyLeader: 1), new("solo1", 1)],
            [new("ai3", 3), new("ai2", 2)]);

        Assert.Equal(new[] { "p1", "p2", "ai2" }, table[0]);
        Assert.Equal(new[] { "ai3", "solo1", "solo4" }, table[1]);
    }

    /// <summary>
    /// Party 10 has three members for two seats, so a3 is left to play solo; party 20 gets the
    /// other team. Party 30 has no team left, so c1 is solo too. One seat remains beside b1 and
    /// goes to a3, whose hero number 3 is the lowest.
    /// </summary>
    [Fact]
    public void A_third_party_and_an_oversized_party_play_as_solo_players_and_extras_stay_out_once_both_teams_are_full()
    {
        var table = TeamTable.Group(2,
            [new("a1", 1, 10), new("a2", 2, 10), new("a3", 3, 10), new("b1", 4, 20), new("c1", 5, 30), new("solo", 6)],
            [],
            out var unseated);

        Assert.Equal(new[] { "a1", "a2" }, table[0]);
        Assert.Equal(new[] { "b1", "a3" }, table[1]);
        Assert.Equal(new[] { "c1", "solo" }, unseated);
    }

    /// <summary>
    /// The remainder goes to the first in the list: 7 among 3 is 2 each with 1 left over, so 3, 2,
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(6, 3, new[] { 2, 2, 2 })]
    [InlineData(7, 3, new[] { 3, 2, 2 })]
    [InlineData(1, 3, new[] { 1, 0, 0 })]
    public void Computer_players_are_shared_in_room_order(int count, int players, int[] shares) =>
        Assert.Equal(shares, TeamTable.Shares(count, players));

    /// <summary>
    /// AddKill raises the bounty by one and adds its argument to the scrolls. The reset puts the
    /// bounty back to 2 and raises deadCount, but keeps the scrolls, 2 + 6 = 8.
    /// </summary>
    [Fact]
    public void The_bounty_grows_with_kills_a_restart_resets_it_and_the_most_scrolls_sort_first()
    {
        var point = new GamePoint_Bounty();
        point.AddKill(2);
        Assert.Equal((3, 2, 1), (point.bounty, point.gainedScroll, point.deadCount));
        point.bounty = 5;
        // PlusOne leaves the points at 5; the AddKill after it is what brings them to 6.
        point.PlusOne();
        Assert.Equal(5, point.GetPoint());
        point.AddKill(6);
        Assert.Equal(6, point.GetPoint());
        point.ResetPoint();
        Assert.Equal((2, 8, 2), (point.bounty, point.gainedScroll, point.deadCount));

        // The scrolls are 1, 8 and 0, so the sort has to move the middle entry to the front.
        var points = new List<GamePoint_Bounty> { new() { gainedScroll = 1 }, point, new() };
        points.Sort();
        Assert.Same(point, points[0]);
        Assert.Equal(1, point.CompareTo(null));
        Assert.Throws<ArgumentException>(() => point.CompareTo(new GamePoint_Solo()));
    }
}

/// <summary>The bounty icons on the bar.</summary>
public sealed class BountyRollStatusTests
{
    [Theory]
    [InlineData(2, 5, new[] { 0, 1, 2, 3, 4 })]
    [InlineData(5, 2, new[] { 0, 1 })]
    [InlineData(2, 2, new[] { 0, 1 })]
    // A bounty beyond the icons shows them all, and coming back from it hides down to the new bounty.
    [InlineData(12, 2, new[] { 0, 1 })]
    [InlineData(2, 12, new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    public void Only_the_icons_below_the_bounty_are_shown(int from, int to, int[] shown)
    {
        var world = new Tazzeri.Engine.World();
        using var bind = world.Bind();
        var status = new Tazzeri.Game.Match.Player.BountyRollStatus
        {
            rollIcons = [.. Enumerable.Range(0, 8).Select(i => { var go = new Tazzeri.Engine.GameObject("Roll" + i); go.SetActive(false); return go; })],
        };
        // The icons start hidden. The first call sets up the state that the second has to change,
        // up or down.
        status.Set(from);
        status.Set(to);
        Assert.Equal(shown, Enumerable.Range(0, 8).Where(i => status.rollIcons[i].ActiveSelf));
        // The count keeps the full bounty even past the icons: 12 stays 12 while eight are shown.
        Assert.Equal(to, status.rollCount);
    }
}
