using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using static Tazzeri.Game.Content.EffectParts;

namespace Tazzeri.Game.Content;

/// <summary>
/// The pooled templates of the projectile fans and lobs, each with its own look so a fight reads at a glance from
/// the match camera: the rapid fan's small glowing pellets with a thin trail, the massive fan's heavy slugs, the
/// swords of the death mark (long blades with a bright streak), the sound waves (flat rings with drifting notes),
/// the lobbed pot (a round pot with a smoking fuse) and its fiery burst, and the volley's swirl at the caster's
/// hands. Every coloured part has two tones, the friendly one (own and team-mates' shots) and the enemy one, which
/// the abilities pick by side. Registered under "Effects/{slot name}" before the pools fill.
/// </summary>
public static class AbilityTemplates
{
    public const string HIT_SPARK = "Effects/Hit/Spark";
    public const string HIT_SWORD = "Effects/Hit/Sword";
    public const string HIT_WAVE = "Effects/Hit/Wave";
    public const string POT_BURST = "Effects/Hit/PotBurst";

    // Friendly and enemy tones of each effect.
    private static readonly Color[] Pellet = [Color.Parse("#7CFFB2"), Color.Parse("#FF5A4E")];
    private static readonly Color[] Slug = [Color.Parse("#FFE45C"), Color.Parse("#FF8A1F")];
    private static readonly Color[] Blade = [Color.Parse("#D6F4FF"), Color.Parse("#FF2E63")];
    private static readonly Color[] Wave = [Color.Parse("#8FD3FF"), Color.Parse("#FF7AD9")];
    private static readonly Color[] Fuse = [Color.Parse("#FFD34D"), Color.Parse("#FF4D1A")];
    private static readonly Color[] Flame = [Color.Parse("#FFD34D").WithAlpha(0.45f), Color.Parse("#FF4D1A").WithAlpha(0.45f)];
    private static readonly Color PotClay = Color.Parse("#8B5A2B");

    /// <summary>Registers every template of the fans and lobs at each path that holds none yet.</summary>
    public static void Register(ResourceCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        Add(catalog, HIT_SPARK, () => Cullable(HitEffect("HitSpark", Pellet, 0.25f, 0.9f, 0.35f, ring: false)));
        Add(catalog, HIT_SWORD, () => Cullable(HitEffect("HitSword", Blade, 0.3f, 1.3f, 0.4f, ring: true)));
        Add(catalog, HIT_WAVE, () => Cullable(HitEffect("HitWave", Wave, 0.4f, 1.6f, 0.4f, ring: true)));
        Add(catalog, POT_BURST, () => Cullable(PotBurst(catalog)));

        Add(catalog, Path(Projectile.ScatterBullet), () => Cullable(BulletTemplate(catalog)));
        Add(catalog, Path(Projectile.MelodyWave), () => Cullable(WaveTemplate(catalog)));
        Add(catalog, Path(Projectile.Sword), () => Cullable(SwordTemplate(catalog)));

        // Both fans fire the shared pellets of slot 31, each in its own tones: mint for the rapid fan, gold for the massive one.
        Add(catalog, Path(Ability.RapidShoot), () => Fan<ScatterBulletAbility>("RapidShoot", new Vector2(1.6f, 7f), 3, 14f, Pellet, Pellet));
        Add(catalog, Path(Ability.MassiveShoot), () => Fan<ScatterBulletAbility>("MassiveShoot", new Vector2(4f, 8f), 7, 13f, Slug, Slug));
        Add(catalog, Path(Ability.DeathMark), () => Fan<DeathMark>("DeathMark", new Vector2(3f, 8f), 3, 12f, Blade, null));
        Add(catalog, Path(Ability.DeadlyMelody), () => Melody());
        Add(catalog, Path(Ability.Palmpot), () => Pot(catalog));
        Add(catalog, Path(Ability.Firestorm), () => Storm());
    }

    private static void Add(ResourceCatalog catalog, string path, Func<GameObject> build)
    {
        if (!catalog.Contains(path))
        {
            catalog.RegisterTemplate(path, build);
        }
    }

    private static string Path(Ability a) => PoolManager.TemplatePath((int)a);

    private static string Path(Projectile p) => PoolManager.TemplatePath((int)p);

    // ---- Abilities -----------------------------------------------------------------------------------------

    private static GameObject Fan<T>(string name, Vector2 area, int count, float speed, Color[] tones, Color[]? projectileTones) where T : FanAbility, new()
    {
        var root = new GameObject(name);
        var fan = root.AddComponent<T>();
        fan.type = AbilityNature.Range;
        fan.m_CastSize = area;
        fan.count = count;
        fan.speed = speed;
        fan.projectileTones = projectileTones is null ? null : BySide(projectileTones);
        root.AddComponent<MultiColorEffect>();
        // A short muzzle flash where the fan leaves the hand.
        Flash(root, tones, 10, 0.25f, 0.35f);
        return root;
    }

    private static GameObject Melody()
    {
        var root = new GameObject("DeadlyMelody");
        var melody = root.AddComponent<DeadlyMelody>();
        melody.type = AbilityNature.Range;
        melody.effectArea = new Vector3(2.4f, 8f, 0f);
        melody.lifetime = 1.6f;
        melody.waveDelay = 0.25f;
        melody.projectileSpeed = 10f;
        root.AddComponent<MultiColorEffect>();
        Flash(root, Wave, 8, 0.3f, 0.3f);
        return root;
    }

    private static GameObject Pot(ResourceCatalog catalog)
    {
        var root = new GameObject("Palmpot");
        var pot = root.AddComponent<Palmpot>();
        pot.type = AbilityNature.Range;
        pot.speed = 12f;
        // A pot thrown on its own charges the ultimate as a basic shot does; the volley's pots give nothing.
        pot.m_Reward = 1f;
        pot.m_CastSize = 1.4f;
        pot.burstTemplate = catalog.Load<GameObject>(POT_BURST);
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.35f;
        root.AddComponent<MultiColorEffect>();

        var body = Shape(root, "Pot", MeshPrimitive.Sphere, new Vector3(0.55f, 0.5f, 0.55f), PotClay);
        body.Transform.LocalPosition = Vector3.Zero;
        var rim = Shape(root, "Rim", MeshPrimitive.Ring, new Vector3(0.45f, 0.6f, 0.45f), Fuse[0]);
        rim.Transform.LocalPosition = new Vector3(0f, 0.22f, 0f);
        Tones(rim, Fuse);
        var smoke = Particles(root, "Smoke", Fuse, rate: 30f, life: 0.45f, speed: 0.6f, size: 0.22f, shape: ParticleShape.Point);
        smoke.SimulationSpace = ParticleSpace.World;
        smoke.EndSizeMultiplier = 0.2f;
        return root;
    }

    private static GameObject Storm()
    {
        var root = new GameObject("Firestorm");
        var storm = root.AddComponent<Firestorm>();
        storm.type = AbilityNature.Range;
        storm.count = 5;
        storm.lifeTime = 1.6f;
        storm.m_CastSize = 3f;
        root.AddComponent<MultiColorEffect>();
        // A swirl of embers at the caster's hands while the volley goes out.
        var swirl = Particles(root, "Swirl", Fuse, rate: 60f, life: 0.6f, speed: 1.5f, size: 0.25f, shape: ParticleShape.Sphere);
        swirl.ShapeRadius = 0.6f;
        swirl.Duration = 0.6f;
        swirl.Looping = false;
        return root;
    }

    // ---- Projectiles ---------------------------------------------------------------------------------------

    private static GameObject BulletTemplate(ResourceCatalog catalog)
    {
        var root = ProjectileTemplate<Bullet>("ScatterBullet", catalog, HIT_SPARK, 0.25f, destroyOnHit: true);
        var pellet = Shape(root, "Pellet", MeshPrimitive.Sphere, new Vector3(0.32f, 0.32f, 0.42f), Pellet[0]);
        Tones(pellet, Pellet);
        Trail(root, Pellet, 0.18f, 0.25f);
        return root;
    }

    private static GameObject SwordTemplate(ResourceCatalog catalog)
    {
        var root = ProjectileTemplate<DeathMarkSword>("Sword", catalog, HIT_SWORD, 0.3f, destroyOnHit: true);
        root.GetComponent<DeathMarkSword>()!.markDamagePercent = 0.5f;
        var blade = Shape(root, "Blade", MeshPrimitive.Cube, new Vector3(0.12f, 0.06f, 1.1f), Blade[0]);
        Tones(blade, Blade);
        var guard = Shape(root, "Guard", MeshPrimitive.Cube, new Vector3(0.45f, 0.08f, 0.1f), Color.Parse("#3A3A48"));
        guard.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f);
        Trail(root, Blade, 0.3f, 0.2f);
        return root;
    }

    private static GameObject WaveTemplate(ResourceCatalog catalog)
    {
        var root = ProjectileTemplate<Bullet>("MelodyWave", catalog, HIT_WAVE, 0.5f, destroyOnHit: false);
        root.GetComponent<Bullet>()!.passWall = false;
        var arc = Shape(root, "Arc", MeshPrimitive.Ring, new Vector3(1.2f, 1.5f, 0.6f), Wave[0]);
        Tones(arc, Wave);
        var notes = Particles(root, "Notes", Wave, rate: 14f, life: 0.6f, speed: 0.8f, size: 0.2f, shape: ParticleShape.Sphere);
        notes.ShapeRadius = 0.5f;
        notes.SimulationSpace = ParticleSpace.World;
        return root;
    }

    internal static GameObject ProjectileTemplate<T>(string name, ResourceCatalog catalog, string hitPath, float radius, bool destroyOnHit)
        where T : PooledProjectile, new()
    {
        var root = new GameObject(name);
        root.Transform.LocalPosition = Vector3.Zero;
        var projectile = root.AddComponent<T>();
        projectile.destroyOnHit = destroyOnHit;
        projectile.HitVFX_Prefab = catalog.Load<GameObject>(hitPath);
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = radius;
        root.AddComponent<MultiColorEffect>();
        return root;
    }

    // ---- Hit effects ---------------------------------------------------------------------------------------

    internal static GameObject HitEffect(string name, Color[] tones, float from, float to, float life, bool ring)
    {
        var root = new GameObject(name);
        var effect = root.AddComponent<ExplosionEffect>();
        effect.m_Life = life;
        root.AddComponent<MultiColorEffect>();
        if (ring)
        {
            var shell = Shape(root, "Ring", MeshPrimitive.Ring, Vector3.One * from, tones[0]);
            Tones(shell, tones);
            Grow(shell, from, to, life);
        }

        Flash(root, tones, 14, life, 3f);
        return root;
    }

    private static GameObject PotBurst(ResourceCatalog catalog)
    {
        _ = catalog;
        var root = new GameObject("PotBurst");
        var effect = root.AddComponent<ExplosionEffect>();
        effect.m_Life = 1f;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 1.4f;
        root.AddComponent<MultiColorEffect>();
        // A see-through fireball that swells over the hit area, a ring on the ground and flying embers.
        var flame = Shape(root, "Flame", MeshPrimitive.Sphere, Vector3.One * 0.5f, Flame[0]);
        flame.GetComponent<MeshRenderer>()!.SharedMaterial!.Blend = BlendMode.Transparent;
        Tones(flame, Flame);
        Grow(flame, 0.4f, 1.9f, 0.3f);
        var ring = Shape(root, "Ring", MeshPrimitive.Ring, Vector3.One * 0.6f, Fuse[1]);
        ring.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        Tones(ring, Fuse);
        Grow(ring, 0.6f, 2.8f, 0.5f);
        var embers = Particles(root, "Embers", Fuse, rate: 0f, life: 0.7f, speed: 4f, size: 0.3f, shape: ParticleShape.Sphere);
        embers.Bursts = [new ParticleBurst(0f, 30)];
        embers.Looping = false;
        embers.Duration = 0.7f;
        embers.GravityModifier = 0.6f;
        return root;
    }
}

/// <summary>
/// Scales its object from one uniform size to another over a time, from each activation; with a
/// <see cref="delay"/> it stays at size 0 (unseen) until then, so a part can show when its moment comes.
/// </summary>
public sealed class GrowOverLife : Behaviour
{
    public float from = 0.5f;
    public float to = 1.5f;
    public float seconds = 0.3f;
    public float delay;
    private float _age;

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        _age = 0f;
        Transform.LocalScale = delay > 0f ? Vector3.Zero : Vector3.One * from;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        _age += World.Time.DeltaTime;
        if (_age < delay)
        {
            return;
        }

        var t = seconds > 0f ? MathF.Min(1f, (_age - delay) / seconds) : 1f;
        Transform.LocalScale = Vector3.One * (from + (to - from) * t);
    }
}
