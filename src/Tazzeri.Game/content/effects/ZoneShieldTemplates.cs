/*
 * Builds the object trees for the zone, summon, shield and burn abilities and files each under a
 * path in the resource catalog. Register pairs a path with a builder; a builder makes a root that
 * holds the ability component, sets that component's numbers, then hangs drawn parts and sometimes
 * a trigger collider on it, often sized from those same fields so that picture and reach agree.
 * The helpers at the end take plain radii and pairs of tones. CurseTemplate also loads two hit
 * effects by path, so those must be in the catalog before it runs. SpinOverLife does the only
 * per-frame work here, turning the rings it is attached to.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using static Tazzeri.Game.Content.AbilityTemplates;
using static Tazzeri.Game.Content.EffectParts;

namespace Tazzeri.Game.Content;

/// <summary>
/// The pooled templates of the zones, summons, shields and modifiers, each drawn so its area and timing read from
/// the match camera: a ground disc the size of the area with a ring at its edge, and particles that rise while it
/// acts. The curse is a violet patch with rising wisps; the root a green disc with drifting leaves; the storm a
/// spinning cyan ring of wind around the caster; the seal a golden double ring marking its band; the skull a pale
/// head with dark eyes and a trail, its shots bright pellets; the shield a see-through bubble; the stone form a
/// grey shell with falling grit; the waterfall two blue columns in front of the caster; the orb a green sphere and
/// the water ball a blue one, each with a burst that swells over its burst area; the burn flames at the feet.
/// Registered under "Effects/{slot name}" before the pools fill.
/// </summary>
public static class ZoneShieldTemplates
{
    /// <summary>
    /// Used twice, by Register to file the effect and by CurseTemplate to load it, so both sides
    /// must go through the constant.
    /// </summary>
    public const string HIT_CURSE = "Effects/Hit/Curse";
    public const string HIT_CURSE_BURST = "Effects/Hit/CurseBurst";

    /// <summary>
    /// Each palette holds exactly two tones. The first colours a shape as it is built and the pair
    /// goes to Tones; Area and Burst also read index 1 directly, so a palette with one entry would
    /// throw there.
    /// </summary>
    private static readonly Color[] Hex = [Color.Parse("#C08CFF"), Color.Parse("#9B1FD1")];
    private static readonly Color[] Grove = [Color.Parse("#6CFF8A"), Color.Parse("#C9B03A")];
    private static readonly Color[] Wind = [Color.Parse("#A6F0FF"), Color.Parse("#4A6BFF")];
    private static readonly Color[] Seal = [Color.Parse("#FFE07A"), Color.Parse("#FF7A3D")];
    private static readonly Color[] Bone = [Color.Parse("#E8FFE0"), Color.Parse("#FFC8C8")];
    private static readonly Color[] Soul = [Color.Parse("#7DFFCF"), Color.Parse("#FF3D7A")];
    /// <summary>
    /// The transparency is part of these tones, so a part that should be solid, such as the
    /// shield's rim, has to put the alpha back to 1.
    /// </summary>
    private static readonly Color[] Bubble = [Color.Parse("#8FD8FF").WithAlpha(0.35f), Color.Parse("#FF8F8F").WithAlpha(0.35f)];
    private static readonly Color[] Leaf = [Color.Parse("#7DFF6B"), Color.Parse("#E0FF4D")];
    private static readonly Color[] Water = [Color.Parse("#4DB8FF"), Color.Parse("#2E5BFF")];
    private static readonly Color[] Fire = [Color.Parse("#FFB03A"), Color.Parse("#FF4A1A")];
    private static readonly Color Stone = Color.Parse("#8A8A80");
    private static readonly Color Falls = Color.Parse("#5AC8FF");

    /// <summary>Registers every template of the zones, summons and shields at each path that holds none yet.</summary>
    public static void Register(ResourceCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // The two curse effects are filed ahead of the curse itself because its builder loads them
        // by path.
        Add(catalog, HIT_CURSE, () => Cullable(HitEffect("HitCurse", Hex, 0.3f, 1.1f, 0.35f, ring: true)));
        Add(catalog, HIT_CURSE_BURST, () => Cullable(HitEffect("HitCurseBurst", Hex, 0.6f, 2.2f, 0.5f, ring: true)));
        Add(catalog, Path(Projectile.SkullProjectile), () => Cullable(SkullBullet(catalog)));

        Add(catalog, Path(Ability.Curse), () => CurseTemplate(catalog));
        Add(catalog, Path(Ability.MythicRoot), RootTemplate);
        Add(catalog, Path(Ability.NhatgyitoungStorm), StormTemplate);
        Add(catalog, Path(Ability.NagaSeal), SealTemplate);
        Add(catalog, Path(Ability.DeadlySkull), SkullTemplate);
        Add(catalog, Path(Ability.Shield), ShieldTemplate);
        Add(catalog, Path(Ability.Unbreakable), StoneTemplate);
        Add(catalog, Path(Ability.YanpeWaterfall), WaterfallTemplate);
        Add(catalog, Path(Ability.NaturalShield), OrbTemplate);
        Add(catalog, Path(Ability.YanpeStrike), BallTemplate);
        Add(catalog, Path(Ability.BurningFire), BurnTemplate);
    }

    /// <summary>
    /// The first template filed at a path wins: a path already in the catalog is left alone, so
    /// calling Register again changes nothing and a template registered earlier at the same path
    /// stays in place.
    /// </summary>
    private static void Add(ResourceCatalog catalog, string path, Func<GameObject> build)
    {
        if (!catalog.Contains(path))
        {
            catalog.RegisterTemplate(path, build);
        }
    }

    /// <summary>
    /// Both overloads pass on only the enum's number. An ability and a projectile with the same
    /// number would therefore get the same path, and Add would keep whichever came first, so the
    /// numbers of the two enums must not meet.
    /// </summary>
    private static string Path(Ability a) => PoolManager.TemplatePath((int)a);

    private static string Path(Projectile p) => PoolManager.TemplatePath((int)p);

    // ---- Zones ---------------------------------------------------------------------------------------------

    private static GameObject CurseTemplate(ResourceCatalog catalog)
    {
        var (root, curse) = Root<Curse>("Curse", AbilityNature.Cast);
        curse.attackPoint = 0.4f;
        curse.slowPercent = 0.35f;
        curse.steps = 3;
        curse.durationBetweenStep = 1f;
        // Both effects are resolved while the template is built and kept as references on the
        // component.
        curse.dpsVfx = catalog.Load<GameObject>(HIT_CURSE);
        curse.burstVfx = catalog.Load<GameObject>(HIT_CURSE_BURST);
        // The cast size is not set here; it comes with the component. Trigger, disc and wisps all
        // read it, so a change to it moves the touch area and the drawing together.
        Trigger(root, curse.m_CastSize);
        Area(root, curse.m_CastSize, Hex);
        Rising(root, "Wisps", Hex, curse.m_CastSize, rate: 40f, speed: 1.2f);
        return root;
    }

    private static GameObject RootTemplate()
    {
        var (root, zone) = Root<MythicRoot>("MythicRoot", AbilityNature.Cast);
        zone.m_lifeTime = 4f;
        zone.m_healAmount = 60f;
        Area(root, zone.m_castSize, Grove);
        Rising(root, "Leaves", Leaf, zone.m_castSize, rate: 24f, speed: 0.6f);
        return root;
    }

    private static GameObject StormTemplate()
    {
        var (root, storm) = Root<NhatgyitoungStorm>("NhatgyitoungStorm", AbilityNature.Range);
        storm.duration = 3f;
        storm.lifeTime = 3.5f;
        storm.HealthReducePercent = 6f;
        // The cast size is a radius and the shape's scale a width, hence the doubling.
        var ring = Shape(root, "Gust", MeshPrimitive.Ring, new Vector3(2f * storm.m_CastSize, 1f, 2f * storm.m_CastSize), Wind[0]);
        ring.Transform.LocalPosition = new Vector3(0f, -0.9f, 0f);
        Tones(ring, Wind);
        ring.AddComponent<SpinOverLife>().degreesPerSecond = 360f;
        // Scaled by the cast size without doubling, so the eye is half as wide as the gust ring
        // around it.
        var inner = Shape(root, "Eye", MeshPrimitive.Ring, new Vector3(storm.m_CastSize, 2f, storm.m_CastSize), Wind[0]);
        inner.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        Tones(inner, Wind);
        // The negative sign turns the eye against the outer ring, at one and a half turns a second
        // to the ring's one.
        inner.AddComponent<SpinOverLife>().degreesPerSecond = -540f;
        var gust = Particles(root, "Wind", Wind, rate: 70f, life: 0.5f, speed: 4f, size: 0.25f, shape: ParticleShape.Sphere);
        gust.ShapeRadius = storm.m_CastSize;
        return root;
    }

    private static GameObject SealTemplate()
    {
        var (root, seal) = Root<NagaSeal>("NagaSeal", AbilityNature.Cast);
        seal.lifeTime = 4f;
        seal.stunDuration = 1f;
        // Must stay below the outer radius, since the two rings mark the edges of the band between
        // them.
        seal.innerCycleRadius = 1.2f;
        seal.radius = 2.4f;
        seal.gainMovementPercent = 0.3f;
        // One sphere covers everything out to the outer ring; the inner radius gets no collider of
        // its own.
        Trigger(root, seal.radius);
        // Radii of 2.4 and 1.2 give rings 4.8 and 2.4 wide.
        foreach (var (name, r) in new[] { ("Outer", seal.radius), ("Inner", seal.innerCycleRadius) })
        {
            var ring = Shape(root, name, MeshPrimitive.Ring, new Vector3(2f * r, 1f, 2f * r), Seal[0]);
            ring.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
            Tones(ring, Seal);
        }

        // The mean of the two radii, (2.4 + 1.2) / 2 = 1.8, which Rising shrinks to 1.62, so the
        // glyphs' emitter ends between the two rings.
        Rising(root, "Glyphs", Seal, 0.5f * (seal.radius + seal.innerCycleRadius), rate: 30f, speed: 0.8f);
        return root;
    }

    // ---- Summon --------------------------------------------------------------------------------------------

    private static GameObject SkullTemplate()
    {
        var (root, skull) = Root<DeadlySkull>("DeadlySkull", AbilityNature.Range);
        skull.duration = 6f;
        skull.attackRange = 6f;
        skull.attackDelay = 0.8f;
        skull.startDelay = 0.5f;
        skull.projectileSpeed = 12f;
        // Over the heroes' heads, as big as a head, with a ring of its side's tone on the ground under it: the pale
        // bone alone was lost against the light arena from the match camera.
        var head = Shape(root, "Head", MeshPrimitive.Sphere, new Vector3(0.95f, 0.85f, 1f), Bone[0]);
        head.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        Tones(head, Bone);
        // The eyes sit 0.2 to either side, slightly above the head's centre at 2.3 and pushed
        // toward +Z, the side the waterfall also treats as ahead.
        foreach (var x in new[] { -0.2f, 0.2f })
        {
            var eye = Shape(root, "Eye", MeshPrimitive.Cube, new Vector3(0.2f, 0.2f, 0.05f), Color.Parse("#1A0F24"));
            eye.Transform.LocalPosition = new Vector3(x, 2.4f, 0.48f);
        }

        var halo = Shape(root, "Halo", MeshPrimitive.Ring, new Vector3(1.3f, 1f, 1.3f), Soul[0]);
        halo.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        Tones(halo, Soul);
        var aura = Particles(root, "Aura", Soul, rate: 30f, life: 0.6f, speed: 0.5f, size: 0.3f, shape: ParticleShape.Sphere);
        aura.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        aura.ShapeRadius = 0.5f;
        // Particles already released stay where they were in the world, so a moving skull leaves
        // them behind as a trail.
        aura.SimulationSpace = ParticleSpace.World;
        var sign = Shape(root, "StunSign", MeshPrimitive.Ring, new Vector3(0.6f, 1f, 0.6f), Color.Parse("#FFE94D"));
        sign.AddComponent<SpinOverLife>().degreesPerSecond = 270f;
        // The sign starts hidden, and the component keeps the reference through which it can be
        // shown.
        sign.SetActive(false);
        skull.stunSign = sign;
        return root;
    }

    private static GameObject SkullBullet(ResourceCatalog catalog)
    {
        // The root comes from ProjectileTemplate and carries a Bullet, not a HeroAbility, which is
        // why Register files it under a Projectile path.
        var root = ProjectileTemplate<Bullet>("SkullProjectile", catalog, HIT_SPARK, 0.25f, destroyOnHit: true);
        var pellet = Shape(root, "Soul", MeshPrimitive.Sphere, new Vector3(0.3f, 0.3f, 0.3f), Soul[0]);
        Tones(pellet, Soul);
        Trail(root, Soul, 0.22f, 0.3f);
        return root;
    }

    // ---- Shields -------------------------------------------------------------------------------------------

    private static GameObject ShieldTemplate()
    {
        // HeroAttacks.FiredThrough lists this ability as the child of both Unbreakable and
        // YanpeWaterfall, so changes here show after either of them.
        var (root, shield) = Root<Shield>("Shield", AbilityNature.Range);
        shield.lifeTime = 2f;
        var bubble = Shape(root, "Bubble", MeshPrimitive.Sphere, new Vector3(1.9f, 2.6f, 1.9f), Bubble[0]);
        bubble.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // Without transparent blending the 0.35 alpha of the Bubble tones would not let the hero
        // show through.
        bubble.GetComponent<MeshRenderer>()!.SharedMaterial!.Blend = BlendMode.Transparent;
        Tones(bubble, Bubble);
        var rim = Shape(root, "Rim", MeshPrimitive.Ring, new Vector3(2f, 1f, 2f), Bubble[0].WithAlpha(1f));
        rim.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        Tones(rim, [Bubble[0].WithAlpha(1f), Bubble[1].WithAlpha(1f)]);
        return root;
    }

    private static GameObject StoneTemplate()
    {
        // Assembled by hand instead of through Root, so it gets no MultiColorEffect; its shapes
        // keep one colour and are not passed to Tones.
        var root = new GameObject("Unbreakable");
        var stone = root.AddComponent<Unbreakable>();
        stone.type = AbilityNature.Range;
        stone.lifeTime = 2f;
        stone.stoneFormDuration = 1.5f;
        stone.shieldDuration = 2f;
        stone.radius = 1.4f;
        // The trigger takes the radius as it is, 1.4, while the edge ring below takes the width,
        // 2.8.
        Trigger(root, stone.radius);
        var shell = Shape(root, "Shell", MeshPrimitive.Sphere, new Vector3(1.6f, 2.4f, 1.6f), Stone);
        shell.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var edge = Shape(root, "Edge", MeshPrimitive.Ring, new Vector3(2f * stone.radius, 1f, 2f * stone.radius), Color.Parse("#C9B38A"));
        edge.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        var grit = Particles(root, "Grit", [Color.Parse("#B5A58A"), Color.Parse("#B5A58A")], rate: 25f, life: 0.7f, speed: 1f, size: 0.18f, shape: ParticleShape.Sphere);
        grit.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        grit.ShapeRadius = 0.8f;
        // Positive gravity makes the grit fall from its start at 1.5; Rising uses a negative value
        // to get the opposite.
        grit.GravityModifier = 1f;
        return root;
    }

    private static GameObject WaterfallTemplate()
    {
        var root = new GameObject("YanpeWaterfall");
        var fall = root.AddComponent<YanpeWaterFall>();
        fall.type = AbilityNature.Range;
        fall.lifeTime = 4.5f;
        fall.shieldDuration = 3f;
        // The same 2.4 by 5 area is written out again in the box and in the strip, so the three
        // have to be changed together.
        fall.m_CastSize = new Vector2(2.4f, 5f);
        var box = root.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        // Half the length of 5, so the box starts at the root and reaches 5 ahead of it instead of
        // straddling the caster.
        box.Center = new Vector3(0f, 0.5f, 2.5f);
        box.Size = new Vector3(2.4f, 2f, 5f);
        // The box is off in the template and detects nothing until it is enabled.
        box.Enabled = false;
        for (var i = 0; i < 2; i++)
        {
            var column = Shape(root, "Fall" + i, MeshPrimitive.Cylinder, new Vector3(0.9f, 1.6f, 0.9f), Falls);
            // Puts the first column at x -0.8, z 1.5 and the second at x 0.8, z 3.5, staggered
            // left and right within the box.
            column.Transform.LocalPosition = new Vector3(i == 0 ? -0.8f : 0.8f, 1.1f, 1.5f + 2f * i);
            column.GetComponent<MeshRenderer>()!.SharedMaterial!.Blend = BlendMode.Transparent;
            column.GetComponent<MeshRenderer>()!.SharedMaterial!.Color = Falls.WithAlpha(0.6f);
            // Parented to the column, not the root, so its offset counts from the column and it
            // goes wherever the column goes.
            var spray = Particles(column, "Spray", [Falls, Falls], rate: 35f, life: 0.5f, speed: 2f, size: 0.2f, shape: ParticleShape.Sphere);
            spray.Transform.LocalPosition = new Vector3(0f, -0.9f, 0f);
            spray.ShapeRadius = 0.5f;
            // Writes into an array the component already owns, which must have room for two
            // entries.
            fall.waterFall[i] = column;
        }

        var strip = Shape(root, "Strip", MeshPrimitive.Cube, new Vector3(2.4f, 0.02f, 5f), Falls.WithAlpha(0.3f));
        strip.Transform.LocalPosition = new Vector3(0f, -0.45f, 2.5f);
        strip.GetComponent<MeshRenderer>()!.SharedMaterial!.Blend = BlendMode.Transparent;
        return root;
    }

    private static GameObject OrbTemplate()
    {
        var (root, orb) = Root<NaturalShield>("NaturalShield", AbilityNature.Cast);
        orb.m_slowPercent = 0.3f;
        orb.m_slowDuration = 1.5f;
        Globe(root, Leaf, 0.6f);
        // The burst is sized from the orb's own cast size, so the sphere shows the area the
        // component works with.
        orb.burstEffect = Burst(root, Leaf, orb.m_castSize);
        return root;
    }

    private static GameObject BallTemplate()
    {
        var (root, ball) = Root<YanpeStrike>("YanpeStrike", AbilityNature.Range);
        ball.m_speed = 7f;
        // Only X is used for drawing: it is the burst radius, so the burst swells to 4 across.
        ball.m_castSize0 = new Vector2(2f, 7f);
        ball.m_allyCastSize = 1.2f;
        Globe(root, Water, 0.5f);
        Trail(root, Water, 0.4f, 0.35f);
        ball.burstEffect = Burst(root, Water, ball.m_castSize0.X);
        return root;
    }

    private static GameObject BurnTemplate()
    {
        var (root, burn) = Root<BurningFire>("BurningFire", AbilityNature.Range);
        burn.m_lifeTime = 3f;
        burn.m_damage = 12f;
        var flames = Particles(root, "Flames", Fire, rate: 45f, life: 0.5f, speed: 1.6f, size: 0.3f, shape: ParticleShape.Sphere);
        flames.ShapeRadius = 0.45f;
        // Flames already lit stay in place when the burning object moves, instead of sliding along
        // with it.
        flames.SimulationSpace = ParticleSpace.World;
        var ring = Shape(root, "Ring", MeshPrimitive.Ring, new Vector3(1.2f, 1f, 1.2f), Fire[0]);
        ring.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        Tones(ring, Fire);
        return root;
    }

    // ---- Parts ---------------------------------------------------------------------------------------------

    private static (GameObject Root, T Ability) Root<T>(string name, AbilityNature nature) where T : HeroAbility, new()
    {
        // The component is added before anything is drawn because builders read sizes from its
        // fields. Cast is passed for the four abilities here that HeroAttacks.PointerOf aims with
        // a circle (Curse, MythicRoot, NagaSeal, NaturalShield), and Range for the rest.
        var root = new GameObject(name);
        var ability = root.AddComponent<T>();
        ability.type = nature;
        root.AddComponent<MultiColorEffect>();
        return (root, ability);
    }

    private static void Trigger(GameObject root, float radius)
    {
        // Takes a radius, not a width, so callers pass the same number they give to Area.
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = radius;
    }

    // A see-through disc the size of the area and a ring on its edge.
    private static void Area(GameObject root, float radius, Color[] tones)
    {
        var disc = Shape(root, "Disc", MeshPrimitive.Cylinder, new Vector3(2f * radius, 0.01f, 2f * radius), tones[0].WithAlpha(0.3f));
        disc.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        disc.GetComponent<MeshRenderer>()!.SharedMaterial!.Blend = BlendMode.Transparent;
        // The tones arrive opaque, so the alpha is applied to both here as well; otherwise the
        // recoloured disc would lose its see-through look.
        Tones(disc, [tones[0].WithAlpha(0.3f), tones[1].WithAlpha(0.3f)]);
        var edge = Shape(root, "Edge", MeshPrimitive.Ring, new Vector3(2f * radius, 1f, 2f * radius), tones[0]);
        // Sits 0.03 above the disc so that the two flat shapes do not share a height and flicker.
        edge.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
        Tones(edge, tones);
    }

    private static void Rising(GameObject root, string name, Color[] tones, float radius, float rate, float speed)
    {
        var rise = Particles(root, name, tones, rate: rate, life: 1f, speed: speed, size: 0.22f, shape: ParticleShape.Sphere);
        // Starts the particles a little inside the edge, so the ring stays readable; a radius of 2
        // gives 1.8.
        rise.ShapeRadius = radius * 0.9f;
        // Negative gravity lifts the particles, adding to their starting speed over their one
        // second of life.
        rise.GravityModifier = -0.3f;
        rise.SimulationSpace = ParticleSpace.World;
    }

    private static void Globe(GameObject root, Color[] tones, float size)
    {
        var globe = Shape(root, "Globe", MeshPrimitive.Sphere, Vector3.One * size, tones[0]);
        globe.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Tones(globe, tones);
        var sparkle = Particles(root, "Sparkle", tones, rate: 18f, life: 0.5f, speed: 0.5f, size: 0.15f, shape: ParticleShape.Sphere);
        sparkle.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // Slightly more than the globe's half width, so sparkles show outside its surface: a globe
        // of 0.6 reaches 0.3 and its sparkles 0.36.
        sparkle.ShapeRadius = size * 0.6f;
    }

    // The burst: a see-through sphere that swells over the burst area, hidden until the orb bursts.
    private static GameObject Burst(GameObject root, Color[] tones, float radius)
    {
        var burst = Shape(root, "Burst", MeshPrimitive.Sphere, Vector3.One, tones[0].WithAlpha(0.4f));
        burst.GetComponent<MeshRenderer>()!.SharedMaterial!.Blend = BlendMode.Transparent;
        Tones(burst, [tones[0].WithAlpha(0.4f), tones[1].WithAlpha(0.4f)]);
        // Grow works on widths, so the radius is doubled; the unit size given to Shape above is
        // only a starting value.
        Grow(burst, 0.4f, 2f * radius, 0.2f);
        // Hidden last, once fully set up; the caller stores the returned object on its ability
        // component, which needs it to show the burst.
        burst.SetActive(false);
        return burst;
    }
}

/// <summary>Turns its object about the up axis at a steady rate.</summary>
public sealed class SpinOverLife : Behaviour
{
    /// <summary>
    /// Signed, so a negative value turns the other way. The angle is scaled by the frame time,
    /// which keeps the speed the same at any frame rate: 360 at 60 frames a second is 6 degrees a
    /// frame.
    /// </summary>
    public float degreesPerSecond = 180f;

    /// <inheritdoc/>
    protected override void OnFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * (MathF.PI / 180f) * World.Time.DeltaTime);
}
