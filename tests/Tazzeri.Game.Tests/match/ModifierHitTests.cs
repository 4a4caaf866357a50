/*
 * Covers a modifier that hurts its own carrier while the carrier's modifiers are being updated.
 * The hit calls back into the same set of modifiers in the middle of the pass, and every one of
 * them must still get its update and hear of the hit.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Match.Player;
using static Tazzeri.Game.Tests.Match.MatchFixture;

namespace Tazzeri.Game.Tests.Match;

/// <summary>A modifier whose update hits its own carrier (a burn's tick) on the carrier's own client.</summary>
public sealed class ModifierHitTests : IDisposable
{
    private readonly MatchFixture _m = new();

    public void Dispose() => _m.Dispose();

    private sealed class Ticking(PlayerManager owner, Action? onUpdate) : Modifier(null, owner, 10f)
    {
        public int Updates;
        public int Hits;

        public override void OnUpdate()
        {
            Updates++;
            onUpdate?.Invoke();
        }

        public override void OnHit(int damage, int critical) => Hits++;
    }

    [Fact]
    public void A_tick_that_hits_the_carrier_mid_pass_tells_every_modifier_of_the_hit_and_updates_every_one()
    {
        var hero = HeroOn(_m.A, _m.A);
        Ticking burn;
        Ticking other;
        using (_m.A.World.Bind())
        {
            // One point of damage without a critical part, dealt from inside the update pass.
            burn = new Ticking(hero, () => hero.Hit("burner", 1, 0));
            other = new Ticking(hero, null);
            hero.AddModifier(burn);
            hero.AddModifier(other);
        }

        var health = hero.Health;
        for (var i = 0; i < 10; i++)
        {
            _m.Step();
        }

        Assert.Equal(10, other.Updates);
        Assert.Equal(10, burn.Updates);
        // Ten steps give ten hits, each reported to both modifiers, the burning one included.
        Assert.Equal((10, 10), (burn.Hits, other.Hits));
        Assert.Equal(health - 10, hero.Health);
        // This is the text of .NET's exception for a list changed while it is enumerated. It is
        // looked for in the client's log, where it would show even if the counts came out right.
        Assert.DoesNotContain(_m.A.Log, l => l.Contains("Collection was modified", StringComparison.Ordinal));
    }
}
