/*
 * Checks on real heroes which objects an ability accepts as a hit, and how hard a sword strikes a
 * marked hero. Both tests take an ability from the pool, set it up by hand with the world bound,
 * and then either query it directly or let the match run. xUnit builds a new instance for each
 * test, so every test gets its own match and Dispose ends it.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using static Tazzeri.Game.Tests.Match.MatchFixture;

namespace Tazzeri.Game.Tests.Abilities;

/// <summary>Who counts as hit, and the swords against a marked hero, on real heroes of a running match.</summary>
public sealed class HitRuleTests : IDisposable
{
    private readonly AbilityFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Only_a_living_hero_of_another_side_or_a_thing_that_takes_hits_counts()
    {
        var m = _f.Match;
        var caster = HeroOn(m.A, m.A);
        var other = HeroOn(m.A, m.B);
        var box = _f.DummyAt(new Vector3(8f, 0f, -8f));
        using (m.A.World.Bind())
        {
            var fan = HeroAbility.Take(Ability.RapidShoot)!;
            fan.Owner = caster;
            Assert.False(fan.IsSuccessHit(caster.GameObject));
            Assert.True(fan.IsSuccessHit(other.GameObject)); // solo: team -1 is nobody's team-mate
            Assert.True(fan.IsSuccessHit(box.GameObject));
            Assert.False(fan.IsSuccessHit(new GameObject("Scenery")));
            Assert.Equal(0, fan.SideColor());

            caster.PlayerData!.TeamID = 1;
            other.PlayerData!.TeamID = 1;
            // Owner is assigned again after the team change, so the checks below hold even if the
            // ability notes its owner's team on assignment. The target's team and life are changed
            // without that, so they must be read at each call.
            fan.Owner = caster;
            Assert.False(fan.IsSuccessHit(other.GameObject));
            other.PlayerData.TeamID = 0;
            Assert.True(fan.IsSuccessHit(other.GameObject));
            other.PlayerData.IsAlive = false;
            Assert.False(fan.IsSuccessHit(other.GameObject));

            // The enemy's ability takes the enemy colour.
            fan.Owner = other;
            Assert.Equal(1, fan.SideColor());
            Managers.Pool.DestroyEffect(fan.GameObject);
        }
    }

    [Fact]
    public void A_lone_sword_flies_straight_and_hits_a_marked_hero_half_as_hard_again_on_its_owner()
    {
        var m = _f.Match;
        var victim = HeroOn(m.B, m.B);
        var full = victim.Health;
        using (m.B.World.Bind())
        {
            victim.PlayerData!.HasMark = true;
            var swords = (DeathMark)HeroAbility.Take(Ability.DeathMark)!;
            // With a single sword there is no spread, so it flies down the aim line from five
            // units away.
            swords.count = 1;
            swords.damage = 100;
            var from = victim.Transform.Position + new Vector3(0f, 1.2f, -5f);
            swords.Transform.Position = from;
            swords.Init(null, from, victim.Transform.Position, []);
        }

        m.Both(() => false, frames: 60);
        // The mark adds half: 100 becomes 150, taken from health once. Init was given no caster,
        // so the bonus does not depend on one.
        Assert.Equal(full - 150f, victim.Health);
        Assert.Contains(m.B.Log, l => l.Contains("Damage increase from 100 to 150", StringComparison.Ordinal));
    }
}
