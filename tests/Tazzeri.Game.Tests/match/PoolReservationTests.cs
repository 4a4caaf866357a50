using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using static Tazzeri.Game.Tests.Match.SoloFixture;

namespace Tazzeri.Game.Tests.Match;

/// <summary>The effect pools are sized as heroes come in, so play does not make copies.</summary>
public sealed class PoolReservationTests : IDisposable
{
    private readonly SoloFixture _m = new(humans: 1, computers: 9);

    public void Dispose() => _m.Dispose();

    [Fact]
    public void Each_casters_ability_slot_and_the_copies_its_casts_have_out_are_made_when_the_heroes_come_in_and_only_once()
    {
        On(_m.Master, () =>
        {
            var match = MatchOf(_m.Master)!;
            var pools = Managers.Pool;
            var expected = new int[PoolManager.SlotCount];
            foreach (var hero in match.m_PlayerManagerMap.Values)
            {
                foreach (var attack in new AttackBehaviour?[] { hero.basicAttack, hero.ultimateAttack })
                {
                    var slot = (int)attack!.m_Ability;
                    expected[slot] += PoolManager.CopiesPerCaster;
                    if (pools.GetPool(slot).Prefab.GetComponent<HeroAbility>() is { CopiesOut: { Slot: >= 0 } copies })
                    {
                        expected[copies.Slot] += copies.Count;
                    }
                }
            }

            Assert.Contains(expected, n => n > PoolManager.CopiesPerCaster); // a fan or a shared slot is in the match
            for (var slot = 0; slot < PoolManager.SlotCount; slot++)
            {
                Assert.True(pools.GetPool(slot).PooledObjects.Count >= expected[slot], $"slot {PoolManager.SlotName(slot)}");
            }

            var sizes = Enumerable.Range(0, PoolManager.SlotCount).Select(s => pools.GetPool(s).PooledObjects.Count).ToArray();
            pools.ReserveFor(match.m_PlayerManagerMap.Values);
            Assert.Equal(sizes, Enumerable.Range(0, PoolManager.SlotCount).Select(s => pools.GetPool(s).PooledObjects.Count));
        });
    }
}
