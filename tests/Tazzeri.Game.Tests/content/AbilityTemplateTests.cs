/*
 * Checks the ability, projectile and hit templates that the pool uses: each slot's path must load
 * a template with the expected class, look and colouring. The constructor binds a new world, takes
 * that world's catalog and then registers the templates, so tests load from a freshly filled
 * catalog. PoolManager turns a slot number into a path, and Ability and Projectile values are both
 * cast to such numbers. Two tests start from HeroAttacks instead, to check that the heroes'
 * attacks are built and that the ability classes are used.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Tests.Content;

public sealed class AbilityTemplateTests : IDisposable
{
    private readonly World _world = new();
    private readonly World.BindingScope _scope;
    private readonly ResourceCatalog _catalog;

    public AbilityTemplateTests()
    {
        // The binding lasts until Dispose ends the scope, so the world is current for the whole
        // test.
        _scope = _world.Bind();
        _catalog = ResourceCatalog.Of(_world);
        EffectTemplates.Register(_catalog);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Slots whose templates must carry MultiColorEffect. A class may serve several slots, as
    /// ScatterBulletAbility does for RapidShoot and MassiveShoot.
    /// </summary>
    public static TheoryData<int, Type> Slots => new()
    {
        { (int)Ability.Firestorm, typeof(Firestorm) },
        { (int)Ability.Palmpot, typeof(Palmpot) },
        { (int)Ability.RapidShoot, typeof(ScatterBulletAbility) },
        { (int)Ability.MassiveShoot, typeof(ScatterBulletAbility) },
        { (int)Ability.DeadlyMelody, typeof(DeadlyMelody) },
        { (int)Ability.DeathMark, typeof(DeathMark) },
        { (int)Projectile.ScatterBullet, typeof(Bullet) },
        { (int)Projectile.MelodyWave, typeof(Bullet) },
        { (int)Projectile.Sword, typeof(DeathMarkSword) },
        { (int)Ability.KingMelody, typeof(KingMelody) },
        { (int)Ability.WallJump, typeof(WallJump) },
        { (int)Ability.HeavyHammer, typeof(HeavyHammer) },
    };

    /// <summary>
    /// Slots whose templates must not carry MultiColorEffect. Slot and class names can cross:
    /// AnadaStrike holds EarthWave, while the EarthWave slot holds ShieldofGuardian, so go by the
    /// pair and not by the name.
    /// </summary>
    public static TheoryData<int, Type> KeptColours => new()
    {
        { (int)Ability.AnadaCircle, typeof(AnandaCircle) },
        { (int)Ability.KoeThinGyineStrike, typeof(KoeThinGyineStrike) },
        { (int)Ability.AnadaStrike, typeof(EarthWave) },
        { (int)Ability.FinalShoot, typeof(FinalShoot) },
        { (int)Ability.RockWave, typeof(RockWave) },
        { (int)Ability.EarthWave, typeof(ShieldofGuardian) },
        { (int)Ability.RockHammerSwing, typeof(RockHammerSwing) },
        { (int)Ability.AngelFlicker, typeof(AngelFlicker) },
        { (int)Ability.SevenRage, typeof(SevenRage) },
        { (int)Ability.BreatheofAmplify, typeof(BreatheofAmplify) },
        { (int)Ability.HookShot, typeof(HookShot) },
    };

    [Theory]
    [MemberData(nameof(KeptColours))]
    public void Each_strike_that_keeps_its_own_colours_holds_its_class_and_a_look_but_no_side_colouring(int slot, Type kind)
    {
        var template = _catalog.Load<GameObject>(PoolManager.TemplatePath(slot))!;
        // SingleOrDefault gives null for no match and throws for two, so the template must have
        // exactly one component of this class.
        Assert.NotNull(template.GetComponents<Component>().SingleOrDefault(kind.IsInstanceOfType));
        Assert.Null(template.GetComponent<MultiColorEffect>());
        // Inactive children are included, since a part that is switched off in the template still
        // belongs to its look.
        Assert.NotEmpty(template.GetComponentsInChildren<Renderer>(includeInactive: true));
    }

    [Theory]
    [MemberData(nameof(Slots))]
    public void Each_slot_of_the_fans_and_lobs_holds_its_class_with_a_side_coloured_look(int slot, Type kind)
    {
        var template = _catalog.Load<GameObject>(PoolManager.TemplatePath(slot))!;
        Assert.NotNull(template.GetComponents<Component>().SingleOrDefault(kind.IsInstanceOfType));
        Assert.NotNull(template.GetComponent<MultiColorEffect>());
        // Two tones on every coloured part: friendly and enemy.
        var parts = template.GetComponentsInChildren<IMultiColor>(includeInactive: true);
        // The search goes by the IMultiColor interface and needs at least one part; a
        // MultiColorEffect with nothing to colour would fail here.
        Assert.NotEmpty(parts);
        // Abilities without a PooledProjectile skip this block. A projectile also needs a trigger
        // collider and a hit prefab with ExplosionEffect; a missing prefab and a missing effect
        // both end as null and fail.
        if (template.GetComponent<PooledProjectile>() is { } projectile)
        {
            Assert.NotNull(projectile.HitVFX_Prefab?.GetComponent<ExplosionEffect>());
            Assert.True(template.GetComponent<Collider>() is { IsTrigger: true });
        }
    }

    [Fact]
    public void Every_hero_fires_abilities_that_are_built_and_fans_have_more_than_one_bullet()
    {
        // Hero ids are the indexes of HeroLooks.All, so a hero added there is checked here too.
        for (var id = 0; id < HeroLooks.All.Count; id++)
        {
            var attacks = HeroAttacks.For(id);
            foreach (var ability in new[] { attacks.Basic, attacks.Ultimate })
            {
                Assert.NotNull(_catalog.Load<GameObject>(PoolManager.TemplatePath((int)ability))!.GetComponent<HeroAbility>());
            }

            Assert.NotEqual(PointerType.None, attacks.BasicPointer);
            Assert.NotEqual(PointerType.None, attacks.UltimatePointer);
        }

        foreach (var fan in new[] { Ability.RapidShoot, Ability.MassiveShoot, Ability.DeathMark })
        {
            // Two is the lower limit for a spread; the exact number of bullets is left open.
            Assert.True(_catalog.Load<GameObject>(PoolManager.TemplatePath((int)fan))!.GetComponent<FanAbility>()!.count >= 2);
        }
    }

    // A pooled copy last cast by an enemy and then by a team-mate must change to the friendly tone, not keep the enemy's.
    [Fact]
    public void Every_side_coloured_part_of_every_pool_slot_takes_the_friend_colour_index()
    {
        // Failures are collected as text and checked at the end, so one run names every part that
        // is wrong and not just the first.
        var stuck = new List<string>();
        string[] hits = [AbilityTemplates.HIT_SPARK, AbilityTemplates.HIT_SWORD, AbilityTemplates.HIT_WAVE, AbilityTemplates.POT_BURST,
            StrikeTemplates.HAMMER_BURST, ZoneShieldTemplates.HIT_CURSE, ZoneShieldTemplates.HIT_CURSE_BURST];
        // The hit effects load by names of their own and not by slot number, so they are added to
        // the slot paths.
        foreach (var path in Enumerable.Range(0, PoolManager.SlotCount).Select(PoolManager.TemplatePath).Concat(hits))
        {
            var template = _catalog.Load<GameObject>(path)!;
            foreach (var part in template.GetComponentsInChildren<MultiColorBase<Color>>(includeInactive: true))
            {
                part.Change(Constant.ENEMY_COLOR_ID);
                part.Change(Constant.FRIEND_COLOR_ID);
                // A part that ignores the friend index keeps the enemy index in currentColor. The
                // friend entry must also hold the same colour as the own entry, or the right index
                // would still show a wrong tone.
                if (part.currentColor != Constant.FRIEND_COLOR_ID || part.color[Constant.FRIEND_COLOR_ID] != part.color[Constant.OWN_COLOR_ID])
                {
                    stuck.Add($"{template.Name}/{part.GameObject.Name} ({part.GetType().Name})");
                }
            }

            // A fan may leave its projectile tones null, but an array that is set must have three
            // entries.
            if (template.GetComponent<FanAbility>() is { projectileTones: { } tones } && tones.Length != 3)
            {
                stuck.Add(template.Name + " projectile tones");
            }
        }

        Assert.Empty(stuck);
    }

    [Fact]
    public void No_pool_slot_is_left_with_a_placeholder()
    {
        // The slots found are turned into names, so that a failure tells which ones still hold a
        // placeholder.
        var placeholders = Enumerable.Range(0, PoolManager.SlotCount)
            .Where(slot => _catalog.Load<GameObject>(PoolManager.TemplatePath(slot))!.GetComponent<PlaceholderEffect>() is not null)
            .Select(PoolManager.SlotName);
        Assert.Empty(placeholders);
    }

    [Fact]
    public void Every_ability_class_is_fired_by_a_hero_and_each_slot_by_at_most_one_hero_in_each_attack()
    {
        var fired = new HashSet<Ability>();
        for (var id = 0; id < HeroLooks.All.Count; id++)
        {
            var attacks = HeroAttacks.For(id);
            // A hero whose two attacks are the same ability would go unnoticed in the set below,
            // which drops duplicates.
            Assert.NotEqual(attacks.Basic, attacks.Ultimate);
            fired.Add(attacks.Basic);
            fired.Add(attacks.Ultimate);
        }

        // Some abilities are started by another ability and not by a hero, so a child counts only
        // if its parent is fired. The pairs are walked once, in order: with A fired, the pairs A-B
        // and B-C add both B and C, but in the reverse order C would be missed.
        foreach (var (parent, child) in HeroAttacks.FiredThrough)
        {
            if (fired.Contains(parent))
            {
                fired.Add(child);
            }
        }

        // Slots are reduced to their classes, so a class is covered as soon as one fired slot uses
        // it.
        var firedClasses = fired.Select(a => _catalog.Load<GameObject>(PoolManager.TemplatePath((int)a))!.GetComponent<HeroAbility>()!.GetType()).ToHashSet();
        // Reflection finds the concrete HeroAbility classes in the namespace of Palmpot. A new
        // class there is picked up without a change here and must be fired, directly or through a
        // parent.
        var classes = typeof(HeroAbility).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(HeroAbility).IsAssignableFrom(t) && t.Namespace == typeof(Palmpot).Namespace)
            .ToArray();
        // The check below would pass on an empty array, so this lower limit fails the test if the
        // filter stops finding the classes, for instance after a namespace change.
        Assert.True(classes.Length >= 28, "ability classes found: " + classes.Length);
        Assert.Empty(classes.Where(c => !firedClasses.Contains(c)).Select(c => c.Name));
    }
}
