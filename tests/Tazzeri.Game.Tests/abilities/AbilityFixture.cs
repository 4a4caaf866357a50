using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Content;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Tests.Flows;
using Tazzeri.Game.Tests.Match;

namespace Tazzeri.Game.Tests.Abilities;

/// <summary>Something that takes hits and is no hero (as a rune box): it records every hit it takes.</summary>
public sealed class Dummy : Behaviour, IHit
{
    public List<(string Attacker, int Damage, int Critical)> Hits { get; } = [];

    public void Hit(string attackerId, int damage, int critical) => Hits.Add((attackerId, damage, critical));

    public int[] Damages => [.. Hits.Select(h => h.Damage)];
}

/// <summary>
/// Abilities cast by hand in the first client of a running two-client match, on a floor tagged "Ground", against
/// dummies: boxes that take hits.
/// </summary>
public sealed class AbilityFixture : IDisposable
{
    public MatchFixture Match { get; } = new();

    public GameClientHarness A => Match.A;

    public AbilityFixture()
    {
        using (A.World.Bind())
        {
            var ground = new GameObject("Ground") { Tag = MapSceneBuilder.TagGround };
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.Transform.LocalScale = new Vector3(24f, 1f, 24f);
            ground.AddComponent<BoxCollider>().IsStatic = true;
        }
    }

    /// <summary>A dummy standing at a ground point (in the first client), as tall as a hero unless told.</summary>
    public Dummy DummyAt(Vector3 ground) => DummyAt(ground, 2f);

    /// <summary>A dummy of a height at a ground point.</summary>
    public Dummy DummyAt(Vector3 ground, float height)
    {
        using (A.World.Bind())
        {
            var go = new GameObject("Dummy");
            go.Transform.Position = ground;
            var box = go.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, height / 2f, 0f);
            box.Size = new Vector3(1f, height, 1f);
            return go.AddComponent<Dummy>();
        }
    }

    /// <summary>Takes an ability from its slot and casts it as an attack would.</summary>
    public T Cast<T>(Ability slot, Vector3 from, Vector3 to, int damage, PlayerManager? owner = null, Action<T>? before = null) where T : HeroAbility
    {
        using (A.World.Bind())
        {
            var ability = (T)HeroAbility.Take(slot)!;
            ability.Transform.Position = ability.Type == AbilityNature.Cast ? to : from;
            ability.damage = damage;
            before?.Invoke(ability);
            ability.Init(owner, from, to, []);
            return ability;
        }
    }

    /// <summary>Runs the first client only, for that much game time.</summary>
    public void Run(float seconds) => A.Step((int)MathF.Ceiling(seconds / GameClientHarness.FrameTime));

    public void Dispose() => Match.Dispose();
}
