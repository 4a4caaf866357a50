/*
 * Pins how BasicAttack pays out criticals: TakeCritical returns the bonus damage and spends one
 * whole point of the meter, while the caller raises the meter after each shot.
 */
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Tests.Abilities;

public sealed class CriticalRuleTests
{
    [Fact]
    public void The_meter_gives_a_bonus_only_above_one_and_drops_by_one_for_it()
    {
        var attack = new BasicAttack();
        var row = new HeroData { damage1 = 101, critical1 = 0.5f, critChance1 = 0.25f };
        var bonuses = new List<int>();
        var meters = new List<float>();
        for (var shot = 0; shot < 6; shot++)
        {
            // Read before the shot's own spawn raises the meter.
            bonuses.Add(attack.TakeCritical(row));
            meters.Add(attack.CriticalChance);
            attack.CriticalChance += row.critChance1;
        }

        // The sixth shot finds the meter at 1.25, so 101 * 0.5 = 50.5 comes out as 51 and 0.25
        // remains; exactly 1 earns nothing.
        Assert.Equal([0, 0, 0, 0, 0, 51], bonuses);
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f, 0.25f], meters);
        Assert.Equal(0.5f, attack.CriticalChance);
    }
}
