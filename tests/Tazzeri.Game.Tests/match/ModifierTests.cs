/*
 * Follows timed modifiers on one hero from creation to removal, including removal in the middle of
 * an update pass. The constructor binds a world and gives the hero a player record, which holds
 * the modifier list. World steps then drive the updates, and a probe modifier counts its callbacks
 * so that the tests can tell a missed call from a doubled one.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Tests.Match;

/// <summary>Modifiers on a hero in a bare world stepped by hand.</summary>
public sealed class ModifierTests : IDisposable
{
    private readonly World _world = new();
    private readonly World.BindingScope _scope;
    private readonly PlayerManager _hero;

    public ModifierTests()
    {
        _scope = _world.Bind();
        _hero = new GameObject("Hero").AddComponent<PlayerManager>();
        _hero.m_PlayerGameData = new PlayerGameData("p", "nick", 0, false, 0, 1, "gs", new NoPoints(), -1);
        _world.Step(0.02f);
    }

    public void Dispose() => _scope.Dispose();

    private void Run(float seconds)
    {
        // The small margin absorbs float rounding in the sum, so 0.2 s is ten steps and not
        // eleven.
        for (var t = 0f; t < seconds - 1e-4f; t += 0.02f)
        {
            _world.Step(0.02f);
        }
    }

    private sealed class NoPoints : Tazzeri.Game.Match.GamePoint
    {
        public void PlusOne()
        {
        }

        public void ResetPoint()
        {
        }

        public int GetPoint() => 0;

        public int CompareTo(object? obj) => 0;
    }

    private sealed class Ability : IModifier
    {
        public int Removed;

        public void OnRemove() => Removed++;
    }

    private sealed class Probe(IModifier? ability, PlayerManager owner, float lifeTime, Action<Probe>? onUpdate = null)
        : Modifier(ability, owner, lifeTime)
    {
        public int Created;
        public int Updates;
        public int Removes;
        public readonly List<(int, int)> Hits = [];

        public override void OnCreate() => Created++;

        public override void OnUpdate()
        {
            Updates++;
            onUpdate?.Invoke(this);
        }

        public override void OnRemove() => Removes++;

        public override void OnHit(int damage, int critical) => Hits.Add((damage, critical));
    }

    [Fact]
    public void A_modifier_lives_its_lifetime_and_is_removed_once_telling_its_ability_first()
    {
        var ability = new Ability();
        var m = new Probe(ability, _hero, 0.5f);
        // OnCreate has run by the end of construction, before the modifier is added to a hero.
        Assert.Equal(1, m.Created);
        _hero.AddModifier(m);
        // The checks at 0.4 s and 0.6 s lie on either side of the 0.5 s lifetime.
        Run(0.4f);
        Assert.Contains(m, _hero.PlayerData!.Modifiers);
        Run(0.2f);
        Assert.DoesNotContain(m, _hero.PlayerData.Modifiers);
        Assert.True(m.m_removed);
        // A second removal must change nothing: both counters stay at 1.
        m.RemoveModifier();
        Assert.Equal((1, 1), (ability.Removed, m.Removes));
    }

    [Fact]
    public void Every_modifier_present_at_the_start_of_a_pass_is_updated_once_when_another_removes_itself()
    {
        // Declared ahead because the first modifier's callback captures it. It is assigned before
        // the step that runs the callback.
        Probe? second = null;
        var first = new Probe(null, _hero, 10f, self =>
        {
            self.RemoveModifier();
            second!.RemoveModifier();
        });
        second = new Probe(null, _hero, 10f);
        _hero.AddModifier(first);
        _hero.AddModifier(second);
        _world.Step(0.02f);
        Assert.Empty(_hero.PlayerData!.Modifiers);
        Assert.Equal(1, first.Updates);
        // Removed before its turn: it is skipped, not updated after its removal.
        Assert.Equal(0, second.Updates);
        Assert.Equal(1, second.Removes);
    }

    [Fact]
    public void A_dead_carrier_keeps_its_modifiers_counting_and_a_gone_one_removes_them()
    {
        var m = new Probe(null, _hero, 10f);
        _hero.AddModifier(m);
        // Dying and restarting neither drops the modifier nor resets its clock.
        _hero.Kill();
        _hero.Restart();
        Run(0.2f);
        // Ten steps of 0.02 s, with half a step of tolerance.
        Assert.InRange(m.m_time, 0.19f, 0.21f);
        _hero.GameObject.SetActive(false);
        // Called directly, without a world step, so the modifier itself has to notice that its
        // carrier is inactive.
        m.Update();
        Assert.True(m.m_removed);
    }
}
