/*
 * Checks the record that one player has in a match: health taken from the hero table, rune counts,
 * what Reset clears and keeps, team comparison, ranking by points, and the rune lookup held per
 * world. Records come from Make, which fills in fixed identity values and lets a test vary team
 * and points through the nested Points stub. Where health matters, the hero tables must be filled
 * before the record is made.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Screens;

namespace Tazzeri.Game.Tests.Backend;

public sealed class PlayerGameDataTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// CompareTo reverses the operands: against 1 point, a record of 5 evaluates 1.CompareTo(5) =
    /// -1 and sorts first. Anything that isn't a GamePoint, null included, counts as 0 points.
    /// </summary>
    private sealed class Points(int points) : GamePoint
    {
        public int Value { get; private set; } = points;

        public int Resets { get; private set; }

        public void PlusOne() => Value++;

        public void ResetPoint()
        {
            Value = 0;
            Resets++;
        }

        public int GetPoint() => Value;

        // More points first.
        public int CompareTo(object? other) => ((other as GamePoint)?.GetPoint() ?? 0).CompareTo(Value);
    }

    private sealed class Haste(PlayerManager owner) : Modifier(null, owner, 1f)
    {
    }

    /// <summary>
    /// The 0 and 3 are the hero id and level, which the health test looks up again with
    /// Heroes.Get(0, 3). Team -1 means no team.
    /// </summary>
    private static PlayerGameData Make(int team = -1, int points = 0) =>
        new("828002", "Ada", 2, false, 0, 3, "gs-1", new Points(points), team);

    [Fact]
    public void Health_comes_from_the_hero_row_at_its_level_and_Reset_restores_it_but_keeps_identity_team_and_modifiers()
    {
        _h.FillTables();
        var heroes = Managers.Table.Heroes.heroProfiles!;
        // Set before Make runs, because the record takes its health from this row; level 3 then
        // raises it above 1000.
        heroes[0].health = 1000;
        var data = Make(team: 1, points: 4);
        var expected = Managers.Table.Heroes.Get(0, 3).health;
        Assert.Equal((expected, expected), (data.Health, data.HealthCapacity));
        Assert.True(expected > 1000f);

        var haste = new Haste(new GameObject("Hero").AddComponent<PlayerManager>());
        data.Modifiers.Add(haste);
        // Rune 9 has type 0 and other ids have type 1, so 7, 3, 9 give counts of 1 and 2.
        PlayerGameData.RuneTypeOf = id => id == 9 ? 0 : 1;
        data.AddRune(7);
        data.AddRune(3);
        data.AddRune(9);
        Assert.Equal([7, 3, 9], data.Runes);
        Assert.Equal((1, 2), (data.GetRuneCount(0), data.GetRuneCount(1)));

        // These values are moved off their starting state first, so the checks after Reset can't
        // pass on untouched fields.
        data.Health = 10;
        data.IsAlive = data.CanMove = false;
        data.HasShield = data.IsOutsideZone = data.Dragging = true;
        data.RockMarkCount = 2;
        data.ExtraDamage = 30;
        data.Reset();

        Assert.Empty(data.Runes);
        Assert.Equal((0, 0), (data.GetRuneCount(0), data.GetRuneCount(1)));
        Assert.Equal(expected, data.Health);
        Assert.True(data.IsAlive && data.CanMove && data.CanAttack);
        Assert.False(data.HasShield || data.IsOutsideZone || data.Dragging);
        Assert.Equal((0, 0), (data.RockMarkCount, data.ExtraDamage));
        Assert.Equal(0, data.GamePoint.GetPoint());
        Assert.Equal(("828002", "Ada", (byte)2, 1), (data.ID, data.NickName, data.Index, data.TeamID));
        Assert.Same(haste, Assert.Single(data.Modifiers));
    }

    [Theory]
    [InlineData(-1, -1, false)]
    [InlineData(1, -1, false)]
    [InlineData(1, 1, true)]
    [InlineData(0, 1, false)]
    public void IsSameTeam_needs_a_real_team(int mine, int asked, bool expected) =>
        Assert.Equal(expected, Make(team: mine).IsSameTeam(asked));

    [Fact]
    public void Records_rank_by_points_after_nothing_and_refuse_other_objects()
    {
        var low = Make(points: 1);
        var high = Make(points: 5);
        var list = new List<PlayerGameData> { low, high };
        list.Sort();
        Assert.Equal([high, low], list);
        // Null gives 1, following the .NET convention that an object sorts after null; a foreign
        // type throws instead.
        Assert.Equal(1, low.CompareTo(null));
        var error = Assert.Throws<ArgumentException>(() => low.CompareTo("someone"));
        Assert.Equal("Object is not a GamePoint_Bounty", error.Message);
    }

    [Fact]
    public void The_rune_type_lookup_belongs_to_the_world_that_set_it()
    {
        PlayerGameData.RuneTypeOf = static _ => 1;
        // The static property reads from the bound world: in a fresh one the outer lookup is gone
        // and id 5 gives 0. Disposing the scope brings the outer lookup back.
        using (new World().Bind())
        {
            Assert.Equal(0, PlayerGameData.RuneTypeOf(5));
        }

        Assert.Equal(1, PlayerGameData.RuneTypeOf(5));
    }
}
