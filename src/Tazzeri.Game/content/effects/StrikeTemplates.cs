/*
 * Builds the objects that strike abilities, the thrown hammer and the hook show and hit with, and
 * registers each build delegate in the catalogue. Register adds the three helper parts first, then
 * one template per ability slot. A typical builder makes the root and its ability component with
 * Area, adds a disabled trigger with Box, and hangs shapes and particles from EffectParts below
 * it. Grown, SlideAlong and HideAfter carry the timing and start afresh at each activation, which
 * is what lets a pooled copy be used again.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using static Tazzeri.Game.Content.EffectParts;

namespace Tazzeri.Game.Content;

/// <summary>
/// The pooled templates of the strikes, the thrown hammer and the grappling hook. Each shows its hit area on the
/// ground for as long as it can hit, in a colour and shape of its own: the violet silence ring, the golden song
/// ring, the pale slash, the earth wave's brown strip, the target mark that the falling shot fills after 0.4 s, the
/// rock spikes, the blue guardian shield, the three slams of the hammer swing, the dust of the leap, the halo and
/// return marker of the blink, the red claws of the grab dash, the cone of fire, the spinning hammer with its
/// shock ring and the hook on its chain. The colliders are the areas drawn. Registered under "Effects/{slot name}".
/// </summary>
public static class StrikeTemplates
{
    /// <summary>
    /// Paths of the parts that another template loads: the hammer takes the burst, the hook shot
    /// the hook and the blink the marker. They are not ability slots, so they don't go through
    /// Path.
    /// </summary>
    public const string HAMMER_BURST = "Effects/Hit/HammerBurst";
    public const string HOOK = "Effects/Parts/Hook";
    public const string FLICKER_MARKER = "Effects/Parts/FlickerMarker";

    private static readonly Color Silence = Color.Parse("#B57CFF");
    /// <summary>
    /// In a pair the first tone is the friendly one and the second the enemy one. BySide turns the
    /// pair into own, enemy and friend, so swapping the entries would swap the sides.
    /// </summary>
    private static readonly Color[] Song = [Color.Parse("#FFD84D"), Color.Parse("#FF5FA2")];
    private static readonly Color SlashWhite = Color.Parse("#E8FBFF");
    private static readonly Color Earth = Color.Parse("#B07A3C");
    private static readonly Color Sniper = Color.Parse("#FF3B3B");
    private static readonly Color Rock = Color.Parse("#8C8278");
    private static readonly Color Guard = Color.Parse("#5AB4FF");
    private static readonly Color Swing = Color.Parse("#D9A441");
    // Teal and orange: both stand out on the green arena (a green tone did not).
    private static readonly Color[] Dust = [Color.Parse("#22D3C5"), Color.Parse("#FF7A2E")];
    private static readonly Color Angel = Color.Parse("#FFF3B0");
    private static readonly Color Rage = Color.Parse("#E0282E");
    private static readonly Color Fire = Color.Parse("#FF7A1A");
    /// <summary>
    /// Must stay above Shock, which reads Steel[1] while the static fields are set in the order
    /// they are written. Below it, Steel would still be null there and the class would fail to
    /// initialise.
    /// </summary>
    private static readonly Color[] Steel = [Color.Parse("#B9D4E6"), Color.Parse("#FF6A4D")];
    // The hammer's burst stuns: gold like the stun sign, so it does not read as the storm's pale blue wind rings.
    private static readonly Color[] Shock = [Color.Parse("#FFC933"), Steel[1]];
    private static readonly Color Chain = Color.Parse("#FFD27A");

    /// <summary>Registers every template of the strikes, the hammer and the hook at each path that holds none yet.</summary>
    public static void Register(ResourceCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // The helper parts come before the templates that load them, so the load finds them
        // whenever a build delegate runs. The burst's collider sits on its root, so Cullable can
        // move all of its visible parts under the view.
        Add(catalog, HAMMER_BURST, () => Cullable(HammerBurst()));
        Add(catalog, HOOK, HookTemplate);
        Add(catalog, FLICKER_MARKER, FlickerMarker);

        Add(catalog, Path(Ability.AnadaCircle), () => Ring<AnandaCircle>("AnandaCircle", 1.8f, [Silence, Silence], sideColoured: false));
        Add(catalog, Path(Ability.KingMelody), () => Ring<KingMelody>("KingMelody", 2.2f, Song, sideColoured: true));
        Add(catalog, Path(Ability.KoeThinGyineStrike), Slash);
        // Slot names and component names differ here: the AnadaStrike slot holds the EarthWave
        // component, and the EarthWave slot further down holds ShieldofGuardian. Go by the
        // builder, not by the slot's name.
        Add(catalog, Path(Ability.AnadaStrike), EarthWaveTemplate);
        Add(catalog, Path(Ability.FinalShoot), FinalShootTemplate);
        Add(catalog, Path(Ability.RockWave), RockWaveTemplate);
        Add(catalog, Path(Ability.EarthWave), GuardianTemplate);
        Add(catalog, Path(Ability.RockHammerSwing), HammerSwing);
        Add(catalog, Path(Ability.WallJump), WallJumpTemplate);
        Add(catalog, Path(Ability.AngelFlicker), () => Flicker(catalog));
        Add(catalog, Path(Ability.SevenRage), Rage7);
        Add(catalog, Path(Ability.BreatheofAmplify), Breath);
        Add(catalog, Path(Ability.HeavyHammer), () => Hammer(catalog));
        Add(catalog, Path(Ability.HookShot), () => HookShotTemplate(catalog));
    }

    private static void Add(ResourceCatalog catalog, string path, Func<GameObject> build)
    {
        // The first registration at a path wins, so a template put there earlier is kept and a
        // second call of Register changes nothing.
        if (!catalog.Contains(path))
        {
            catalog.RegisterTemplate(path, build);
        }
    }

    /// <summary>
    /// An ability's enum value is its pool slot number, so reordering the enum would move the
    /// templates to other slots.
    /// </summary>
    private static string Path(Ability a) => PoolManager.TemplatePath((int)a);

    // ---- Strikes -------------------------------------------------------------------------------------------

    private static GameObject Ring<T>(string name, float radius, Color[] tones, bool sideColoured) where T : RingStrike, new()
    {
        // Shared by the two ring strikes. The one radius feeds the ability, the collider and the
        // drawn edge, so what is seen and what is hit stay equal; a radius of 1.8 gives shapes 3.6
        // wide.
        var root = new GameObject(name);
        var ring = root.AddComponent<T>();
        ring.type = AbilityNature.Range;
        ring.radius = radius;
        Trigger(root.AddComponent<SphereCollider>()).Radius = radius;
        if (sideColoured)
        {
            // Only a side-coloured ring gets this and the Tones calls below. The other ring passes
            // one colour twice and looks the same for both sides.
            root.AddComponent<MultiColorEffect>();
        }

        // The edge of the area from the cast, a disc that swells to it when the ring strikes at 0.3 s.
        var edge = Shape(root, "Edge", MeshPrimitive.Ring, new Vector3(2f * radius, 0.3f, 2f * radius), tones[0]);
        edge.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        var disc = Grown(root, "Burst", RingStrike.STRIKE_DELAY, 0.2f, 1f, 0.12f);
        var fill = Shape(disc, "Fill", MeshPrimitive.Cylinder, new Vector3(2f * radius, 0.02f, 2f * radius), tones[0].WithAlpha(0.4f));
        Transparent(fill);
        var notes = Particles(root, "Notes", tones, rate: 0f, life: 0.5f, speed: 3f, size: 0.25f, shape: ParticleShape.Sphere);
        notes.ShapeRadius = radius * 0.8f;
        // The burst waits for the strike, so the delay has to stay within the 0.5 s duration of
        // this emitter, which does not loop.
        notes.Bursts = [new ParticleBurst(RingStrike.STRIKE_DELAY, 24)];
        notes.Looping = false;
        notes.Duration = 0.5f;
        if (sideColoured)
        {
            Tones(edge, tones);
            // The tones repeat the 0.4 alpha of the fill, so a recolour to either side keeps the
            // disc see-through.
            Tones(fill, [tones[0].WithAlpha(0.4f), tones[1].WithAlpha(0.4f)]);
        }

        return root;
    }

    private static GameObject Slash()
    {
        var size = new Vector2(2.4f, 3f);
        var root = Area<KoeThinGyineStrike>("KoeThinGyineStrike", size, AbilityNature.Range);
        // The centre lies half the length ahead, so the box starts at the hero and ends at the
        // slash's tip: with a length of 3 it runs from z = 0 to z = 3.
        Box(root, new Vector3(0f, 1f, size.Y / 2f), new Vector3(size.X, 2f, size.Y));
        // The pivot stays at the hero while it grows, so the slash shoots outward: its far edge
        // goes from 0.9 at scale 0.3 to 3 at full scale.
        var blade = Grown(root, "Arc", 0f, 0.3f, 1f, 0.12f);
        var arc = Shape(blade, "Slash", MeshPrimitive.Cube, new Vector3(size.X, 0.05f, size.Y), SlashWhite.WithAlpha(0.55f));
        arc.Transform.LocalPosition = new Vector3(0f, 0.1f, size.Y / 2f);
        Transparent(arc);
        // Set on the pivot, and HideAfter looks for renderers below it, so the blade goes while
        // the sparks on the root play on.
        Fade(blade, 0.35f);
        Burst(root, "Sparks", SlashWhite, 18, new Vector3(0f, 1f, size.Y * 0.6f), 4f);
        return root;
    }

    private static GameObject EarthWaveTemplate()
    {
        // Turned (90, yaw, 0): the strip runs along local +Y, which points ahead on the ground.
        var size = new Vector2(2f, 7f);
        var root = Area<EarthWave>("EarthWave", size, AbilityNature.Range);
        // In this turned frame Y is the length, from 0 to 7, and the 1.5 in Z is the height of the
        // area.
        Box(root, new Vector3(0f, size.Y / 2f, 0f), new Vector3(size.X, size.Y, 1.5f));
        var strip = Shape(root, "Strip", MeshPrimitive.Cube, new Vector3(size.X, size.Y, 0.05f), Earth.WithAlpha(0.6f));
        // Local +Z points down once the root is turned, so 0.4 lowers the strip towards the
        // ground.
        strip.Transform.LocalPosition = new Vector3(0f, size.Y / 2f, 0.4f);
        Transparent(strip);
        Fade(strip, 0.5f);
        var dust = Particles(root, "Dust", [Earth, Earth], rate: 0f, life: 0.8f, speed: 2f, size: 0.45f, shape: ParticleShape.Sphere);
        dust.Transform.LocalPosition = new Vector3(0f, size.Y / 2f, 0f);
        // Centred at 3.5 with a radius of 3.5, the dust covers the strip's whole length.
        dust.ShapeRadius = size.Y / 2f;
        dust.Bursts = [new ParticleBurst(0f, 40)];
        dust.Looping = false;
        dust.Duration = 0.8f;
        return root;
    }

    private static GameObject FinalShootTemplate()
    {
        // A mark on the target at once; the shot lands in it at 0.4 s and strikes for 0.3 s.
        var size = new Vector2(2.5f, 2.5f);
        var root = Area<FinalShoot>("FinalShoot", size, AbilityNature.Cast);
        // Centred on the root, unlike the boxes that reach ahead, because this strike is placed on
        // its target and not in front of the hero.
        Box(root, Vector3.Zero, new Vector3(size.X, 3f, size.Y));
        var mark = Shape(root, "Mark", MeshPrimitive.Ring, new Vector3(size.X, 0.3f, size.Y), Sniper);
        mark.Transform.LocalPosition = new Vector3(0f, 0.4f, 0f);
        var cross = Shape(root, "Cross", MeshPrimitive.Cube, new Vector3(size.X * 0.9f, 0.03f, 0.12f), Sniper);
        cross.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        var cross2 = Shape(root, "Cross2", MeshPrimitive.Cube, new Vector3(0.12f, 0.03f, size.Y * 0.9f), Sniper);
        cross2.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        // Everything below this pivot waits for the shot, while the mark and cross on the root
        // show at once as the warning.
        var impact = Grown(root, "Impact", FinalShoot.DELAY, 0.3f, 1f, 0.1f);
        var beam = Shape(impact, "Beam", MeshPrimitive.Cylinder, new Vector3(0.6f, 3f, 0.6f), Color.Parse("#FFE0E0"));
        beam.Transform.LocalPosition = new Vector3(0f, -3f, 0f);
        var flash = Shape(impact, "Flash", MeshPrimitive.Cylinder, new Vector3(size.X, 0.03f, size.Y), Sniper.WithAlpha(0.5f));
        flash.Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        Transparent(flash);
        var sparks = Particles(root, "Sparks", [Sniper, Sniper], rate: 0f, life: 0.4f, speed: 5f, size: 0.25f, shape: ParticleShape.Sphere);
        sparks.Bursts = [new ParticleBurst(FinalShoot.DELAY, 30)];
        sparks.Looping = false;
        // Covers the 0.4 s wait and the 0.3 s strike. A duration shorter than the delay would end
        // the emitter before its only burst.
        sparks.Duration = 0.7f;
        return root;
    }

    private static GameObject RockWaveTemplate()
    {
        var size = new Vector2(1.8f, 7f);
        var root = Area<RockWave>("RockWave", size, AbilityNature.Range);
        Box(root, new Vector3(0f, 0.25f, size.Y / 2f), new Vector3(size.X, 1.5f, size.Y));
        // Spikes that rise one after another along the wave.
        for (var i = 0; i < 6; i++)
        {
            // Spreads six spikes evenly: the first at 0.6, then a step of 6.2 / 5 = 1.24, the last
            // at 6.8, just inside the length of 7. The 5 is the number of gaps, so it must change
            // with the loop's count.
            var z = 0.6f + i * (size.Y - 0.8f) / 5f;
            // Each spike starts 0.03 s after the one before, so the last begins to rise at 0.15 s
            // and the wave appears to run forward.
            var rise = Grown(root, "Rise" + i, 0.03f * i, 0.2f, 1f, 0.12f);
            rise.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -0.3f : 0.3f, -0.5f, z);
            var spike = Shape(rise, "Spike", MeshPrimitive.Cone, new Vector3(0.9f, 1.3f, 0.9f), Rock);
            // Lifted by half its height of 1.3, so the spike's foot sits on the pivot and it grows
            // up out of the ground instead of from its middle.
            spike.Transform.LocalPosition = new Vector3(0f, 0.65f, 0f);
        }

        var strip = Shape(root, "Crack", MeshPrimitive.Cube, new Vector3(size.X, 0.02f, size.Y), Earth.WithAlpha(0.5f));
        strip.Transform.LocalPosition = new Vector3(0f, -0.45f, size.Y / 2f);
        Transparent(strip);
        return root;
    }

    private static GameObject GuardianTemplate()
    {
        // Turned (90, yaw, 0) like the earth wave: the bash runs along local +Y.
        var size = new Vector2(2.4f, 5f);
        var root = Area<ShieldofGuardian>("ShieldofGuardian", size, AbilityNature.Range);
        Box(root, new Vector3(0f, size.Y / 2f, 0f), new Vector3(size.X, size.Y, 1.5f));
        var lane = Shape(root, "Lane", MeshPrimitive.Cube, new Vector3(size.X, size.Y, 0.03f), Guard.WithAlpha(0.35f));
        lane.Transform.LocalPosition = new Vector3(0f, size.Y / 2f, 0.45f);
        Transparent(lane);
        Fade(lane, 0.5f);
        var push = Child(root, "Push");
        // In the turned frame -Z is up, so the plate is carried 0.5 above the root and its 1.4 in
        // Z is its height.
        push.Transform.LocalPosition = new Vector3(0f, 0.3f, -0.5f);
        var plate = Shape(push, "Plate", MeshPrimitive.Cube, new Vector3(size.X, 0.25f, 1.4f), Guard);
        // The plate slides from 0 to 4.6 below a parent that is already 0.3 ahead, so it travels
        // from 0.3 to 4.9 along a lane of 5. It arrives after 0.25 s and stands there until the
        // fade at 0.6 s.
        plate.AddComponent<SlideAlong>().Set(new Vector3(0f, 0f, 0f), new Vector3(0f, size.Y - 0.4f, 0f), 0.25f);
        Fade(push, 0.6f);
        return root;
    }

    private static GameObject HammerSwing()
    {
        var size = new Vector2(1.8f, 4.8f);
        var root = Area<RockHammerSwing>("RockHammerSwing", size, AbilityNature.Range);
        var box = Box(root, RockHammerSwing.Steps[0], RockHammerSwing.BoxSize);
        // The strike gets the box itself because its hit area has several steps; the box starts at
        // the first. Area has just added the component, so the lookup can't come back null.
        root.GetComponent<RockHammerSwing>()!.col = box;
        // A slam on the ground at each step of the hitbox, when it gets there.
        for (var i = 0; i < RockHammerSwing.Steps.Length; i++)
        {
            // StepTimes is read with the index of Steps, so it needs at least as many entries, or
            // building the template throws.
            var slam = Grown(root, "Slam" + i, RockHammerSwing.StepTimes[i], 0.3f, 1f, 0.1f);
            // Keeps the step's X and Z and replaces only the height, so the slam lies flat under
            // the place the hitbox reaches.
            slam.Transform.LocalPosition = RockHammerSwing.Steps[i] with { Y = -0.45f };
            var dent = Shape(slam, "Dent", MeshPrimitive.Cylinder, new Vector3(1.9f, 0.02f, 1.7f), Swing.WithAlpha(0.55f));
            Transparent(dent);
            var ring = Shape(slam, "Ring", MeshPrimitive.Ring, new Vector3(2f, 0.4f, 2f), Swing);
            ring.Transform.LocalPosition = new Vector3(0f, 0.02f, 0f);
            Burst(slam, "Chips", Rock, 12, new Vector3(0f, 0.2f, 0f), 3f);
        }

        return root;
    }

    private static GameObject WallJumpTemplate()
    {
        var size = new Vector2(2.4f, 2.4f);
        var root = Area<WallJump>("WallJump", size, AbilityNature.Range);
        root.AddComponent<MultiColorEffect>();
        // Runs from z = 0 to one unit past the landing point: the centre is BEHIND / 2 + 0.5 and
        // half the length is the same. The path below stops at BEHIND itself.
        Box(root, new Vector3(0f, 1f, WallJump.BEHIND / 2f + 0.5f), new Vector3(size.X, 2f, WallJump.BEHIND + 1f));
        var path = Shape(root, "Path", MeshPrimitive.Cube, new Vector3(size.X * 0.6f, 0.02f, WallJump.BEHIND), Dust[0].WithAlpha(0.7f));
        path.Transform.LocalPosition = new Vector3(0f, 0.05f, WallJump.BEHIND / 2f);
        Transparent(path);
        Tones(path, [Dust[0].WithAlpha(0.7f), Dust[1].WithAlpha(0.7f)]);
        Fade(path, 0.5f);
        // The ring swells from under the hero to past the area's edge; the pivot grows, so the ring keeps its flat shape.
        var swell = Grown(root, "LandingSwell", 0f, 0.6f, 1.3f, 0.3f);
        swell.Transform.LocalPosition = new Vector3(0f, 0.05f, WallJump.BEHIND);
        // With a width of 2.4 the ring goes from 1.44 at scale 0.6 to 3.12 at scale 1.3.
        var landing = Shape(swell, "Landing", MeshPrimitive.Ring, new Vector3(size.X, 0.3f, size.X), Dust[0]);
        Tones(landing, Dust);
        Fade(swell, 0.6f);
        var dust = Particles(root, "Dust", Dust, rate: 0f, life: 0.6f, speed: 3f, size: 0.4f, shape: ParticleShape.Sphere);
        dust.Transform.LocalPosition = new Vector3(0f, 0.3f, WallJump.BEHIND);
        dust.Bursts = [new ParticleBurst(0f, 30)];
        dust.Looping = false;
        dust.Duration = 0.6f;
        return root;
    }

    private static GameObject Flicker(ResourceCatalog catalog)
    {
        var root = new GameObject("AngelFlicker");
        var flicker = root.AddComponent<AngelFlicker>();
        flicker.type = AbilityNature.Range;
        flicker.radius = 1.5f;
        // Loaded when the template is built and not when it is registered; the marker's path is
        // filled at the start of Register.
        flicker.returnMarkerTemplate = catalog.Load<GameObject>(FLICKER_MARKER);
        // The blink's own area, open for its whole life around the landing.
        Trigger(root.AddComponent<SphereCollider>()).Radius = flicker.radius;
        var halo = Shape(root, "Halo", MeshPrimitive.Ring, new Vector3(2f * flicker.radius, 0.3f, 2f * flicker.radius), Angel);
        halo.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        halo.AddComponent<Rotation>().RotationSpeed = new Vector3(0f, 2f, 0f);
        var feathers = Particles(root, "Feathers", [Angel, Angel], rate: 16f, life: 1f, speed: 0.8f, size: 0.2f, shape: ParticleShape.Sphere);
        feathers.ShapeRadius = flicker.radius;
        var streak = Child(root, "Trail");
        // A cube of scale one, so the scale of the streak above it is directly the beam's size.
        var beam = Shape(streak, "Beam", MeshPrimitive.Cube, Vector3.One, Angel.WithAlpha(0.6f));
        Transparent(beam);
        // Built switched off and handed to the ability through its trail field; the rest of the
        // template shows without it.
        streak.SetActive(false);
        flicker.trail = streak;
        return root;
    }

    private static GameObject FlickerMarker()
    {
        var root = new GameObject("FlickerMarker");
        var ring = Shape(root, "Ring", MeshPrimitive.Ring, new Vector3(1.4f, 0.3f, 1.4f), Angel);
        ring.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        ring.AddComponent<Rotation>().RotationSpeed = new Vector3(0f, -3f, 0f);
        var pillar = Shape(root, "Pillar", MeshPrimitive.Cylinder, new Vector3(0.5f, 1.2f, 0.5f), Angel.WithAlpha(0.35f));
        pillar.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        Transparent(pillar);
        return root;
    }

    private static GameObject Rage7()
    {
        var size = new Vector2(1.8f, 5f);
        var root = Area<SevenRage>("SevenRage", size, AbilityNature.Range);
        root.GetComponent<SevenRage>()!.m_stunDuration = 0.8f;
        // Reaches from z = 0 to 1.6 ahead and from the root's height up to 2.
        Box(root, new Vector3(0f, 1f, 0.8f), new Vector3(size.X, 2f, 1.6f));
        // Three wide claws at chest height reaching past the hero, so they show over the two heroes the dash joins.
        for (var i = -1; i <= 1; i++)
        {
            var claw = Shape(root, "Claw" + (i + 1), MeshPrimitive.Cube, new Vector3(0.3f, 0.08f, 2.2f), Rage);
            // For i = -1, 0 and 1 the claws stand at x = -0.55, 0 and 0.55 and turn by -12, 0 and
            // 12 degrees, so they fan out. Each runs from z = 0 to 2.2.
            claw.Transform.LocalPosition = new Vector3(i * 0.55f, 0.9f, 1.1f);
            claw.Transform.LocalEulerAngles = new Vector3(0f, i * 12f, 0f);
        }

        // At most 140 * 0.35 = 49 sparks live at once, below the cap of 64 that Particles sets. A
        // higher rate or longer life could reach the cap and thin the stream.
        var sparks = Particles(root, "Fury", [Rage, Rage], rate: 140f, life: 0.35f, speed: 2.5f, size: 0.45f, shape: ParticleShape.Sphere);
        sparks.ShapeRadius = 0.8f;
        // In world space the sparks stay where they were born, so the dash leaves them behind as a
        // trail.
        sparks.SimulationSpace = ParticleSpace.World;
        return root;
    }

    private static GameObject Breath()
    {
        var size = new Vector2(2.2f, 4.5f);
        var root = Area<BreatheofAmplify>("BreatheofAmplify", size, AbilityNature.Range);
        Box(root, new Vector3(0f, 0f, size.Y / 2f), new Vector3(size.X, 1.5f, size.Y));
        // A cone of flame lying along the breath, widest at its end.
        var pivot = Grown(root, "Cone", 0f, 0.3f, 1f, 0.15f);
        var cone = Shape(pivot, "Flame", MeshPrimitive.Cone, new Vector3(size.X, size.Y, 1.2f), Fire.WithAlpha(0.5f));
        cone.Transform.LocalPosition = new Vector3(0f, 0f, size.Y / 2f);
        // Turns the cone's tip back to the hero and its wide base to the far end. Its Y scale
        // therefore becomes the length of the breath and its Z scale the height.
        cone.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        Transparent(cone);
        Fade(pivot, 0.6f);
        // A flame flies at most 8 * 0.5 = 4 units, which keeps it within the box's length of 4.5.
        var fire = Particles(root, "Fire", [Fire, Fire], rate: 80f, life: 0.5f, speed: 8f, size: 0.45f, shape: ParticleShape.Cone);
        fire.ConeAngle = 18f;
        fire.Duration = 0.4f;
        fire.Looping = false;
        return root;
    }

    // ---- Thrown --------------------------------------------------------------------------------------------

    private static GameObject Hammer(ResourceCatalog catalog)
    {
        var root = new GameObject("HeavyHammer");
        var hammer = root.AddComponent<HeavyHammer>();
        hammer.type = AbilityNature.Range;
        hammer.burstTemplate = catalog.Load<GameObject>(HAMMER_BURST);
        Trigger(root.AddComponent<SphereCollider>()).Radius = 0.5f;
        root.AddComponent<MultiColorEffect>();
        // Only this child spins, with the head and handle below it. The collider and the trail
        // belong to the root's side and keep steady.
        var spin = Child(root, "Spin");
        spin.AddComponent<Rotation>().RotationSpeed = new Vector3(14f, 0f, 0f);
        var head = Shape(spin, "Head", MeshPrimitive.Cube, new Vector3(0.7f, 0.45f, 0.45f), Steel[0]);
        head.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        Tones(head, Steel);
        var handle = Shape(spin, "Handle", MeshPrimitive.Cylinder, new Vector3(0.12f, 0.35f, 0.12f), Color.Parse("#6B4A2B"));
        handle.Transform.LocalPosition = new Vector3(0f, -0.15f, 0f);
        Trail(root, Steel, 0.35f, 0.25f);
        return root;
    }

    private static GameObject HammerBurst()
    {
        var root = new GameObject("HammerBurst");
        // One second outlasts the 0.25 s ring and the 0.5 s sparks, so neither is cut short.
        root.AddComponent<ExplosionEffect>().m_Life = 1f;
        Trigger(root.AddComponent<SphereCollider>()).Radius = 1.6f;
        root.AddComponent<MultiColorEffect>();
        // A shock ring over the burst's reach and sparks flying off.
        var ring = Shape(root, "Shock", MeshPrimitive.Ring, Vector3.One, Shock[0]);
        ring.Transform.LocalPosition = new Vector3(0f, -0.9f, 0f);
        Tones(ring, Shock);
        // Grow may act on the ring directly because its scale is one in each direction; parts with
        // unequal scales go below a Grown pivot. It ends at 3.2, twice the collider's radius of
        // 1.6, so the ring stops at the edge of the reach.
        Grow(ring, 0.8f, 3.2f, 0.25f);
        var ground = Shape(root, "Ground", MeshPrimitive.Cylinder, new Vector3(3.2f, 0.02f, 3.2f), Shock[0].WithAlpha(0.35f));
        ground.Transform.LocalPosition = new Vector3(0f, -0.95f, 0f);
        Transparent(ground);
        Tones(ground, [Shock[0].WithAlpha(0.35f), Shock[1].WithAlpha(0.35f)]);
        var sparks = Particles(root, "Sparks", Shock, rate: 0f, life: 0.5f, speed: 5f, size: 0.25f, shape: ParticleShape.Sphere);
        sparks.Bursts = [new ParticleBurst(0f, 28)];
        sparks.Looping = false;
        sparks.Duration = 0.5f;
        sparks.GravityModifier = 0.5f;
        return root;
    }

    private static GameObject HookShotTemplate(ResourceCatalog catalog)
    {
        var root = new GameObject("HookShot");
        var shot = root.AddComponent<HookShot>();
        shot.type = AbilityNature.Range;
        shot.hookTemplate = catalog.Load<GameObject>(HOOK);
        shot.stopDistance = 5.5f;
        // The cast length follows the stop distance with half a unit to spare: 5.5 gives 6. This
        // root has no collider, since the hitting is left to the hook.
        shot.m_CastSize = new Vector2(1f, shot.stopDistance + 0.5f);
        Burst(root, "Throw", Chain, 10, Vector3.Zero, 2f);
        return root;
    }

    private static GameObject HookTemplate()
    {
        var root = new GameObject("Hook");
        var hook = root.AddComponent<Hook>();
        Trigger(root.AddComponent<SphereCollider>()).Radius = 0.45f;
        var line = root.AddComponent<LineRenderer>();
        // Two points make one straight chain. Their positions are not set here; the hook gets the
        // line just below.
        line.PositionCount = 2;
        line.StartWidth = 0.25f;
        line.EndWidth = 0.18f;
        line.StartColor = Chain;
        line.EndColor = Chain;
        line.SharedMaterial = new Material("HookChain") { Unlit = true, Color = Chain };
        hook.line = line;
        var claw = Shape(root, "Claw", MeshPrimitive.Cone, new Vector3(0.8f, 0.9f, 0.8f), Color.Parse("#FFF1C9"));
        // Turns the cone's tip from up to ahead, so the claw points along the hook's +Z.
        claw.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        var eye = Shape(root, "Eye", MeshPrimitive.Ring, new Vector3(0.8f, 0.8f, 0.8f), Chain);
        eye.Transform.LocalPosition = new Vector3(0f, 0f, -0.35f);
        eye.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        // Unlike the other roots here, this one is built inactive, so it has to be switched on
        // before it shows or runs.
        root.SetActive(false);
        return root;
    }

    // ---- Parts ---------------------------------------------------------------------------------------------

    private static GameObject Area<T>(string name, Vector2 size, AbilityNature type) where T : AreaStrike, new()
    {
        // Sets only the ability's data. The hit box is left to each builder, because some strikes
        // run along Z, the turned ones along Y, and one is centred.
        var root = new GameObject(name);
        var strike = root.AddComponent<T>();
        strike.type = type;
        strike.m_CastSize = size;
        return root;
    }

    private static T Trigger<T>(T collider) where T : Collider
    {
        // Hands the collider back, so a caller can set the radius or keep the box in the same
        // statement.
        collider.IsTrigger = true;
        return collider;
    }

    // The strike's hit area, off until its window opens.
    private static BoxCollider Box(GameObject root, Vector3 center, Vector3 size)
    {
        var box = Trigger(root.AddComponent<BoxCollider>());
        box.Center = center;
        box.Size = size;
        box.Enabled = false;
        return box;
    }

    /// <summary>
    /// Expects an object made by Shape: a pivot has no mesh renderer and would throw here. Shape
    /// makes a new material for each part, so the blend mode does not spill over to its neighbours.
    /// </summary>
    private static void Transparent(GameObject shape) => shape.GetComponent<MeshRenderer>()!.SharedMaterial!.Blend = BlendMode.Transparent;

    // A pivot that grows from each activation (after a delay), for parts of any proportions below it.
    private static GameObject Grown(GameObject parent, string name, float delay, float from, float to, float seconds)
    {
        // The pivot holds the growing scale, so a flat disc or long strip below it keeps its
        // proportions. Unlike Grow, this also sets a delay.
        var pivot = Child(parent, name);
        var grow = pivot.AddComponent<GrowOverLife>();
        grow.delay = delay;
        grow.from = from;
        grow.to = to;
        grow.seconds = seconds;
        return pivot;
    }

    // The part goes out that long after each activation, so the area shows only while it strikes.
    private static void Fade(GameObject part, float seconds) => part.AddComponent<HideAfter>().seconds = seconds;

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(parent.World, name);
        // Keeps the child's local position, so it starts exactly at its parent wherever that
        // stands.
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go;
    }

    private static void Burst(GameObject parent, string name, Color color, int count, Vector3 at, float speed)
    {
        // The colour is passed twice because Particles expects tones by side; the three entries
        // BySide makes are then equal, and a recolour leaves the burst as it is.
        var burst = Particles(parent, name, [color, color], rate: 0f, life: 0.45f, speed: speed, size: 0.25f, shape: ParticleShape.Sphere);
        burst.Transform.LocalPosition = at;
        burst.Bursts = [new ParticleBurst(0f, count)];
        burst.Looping = false;
        burst.Duration = 0.45f;
    }
}

/// <summary>Slides its object from one local position to another over a time, from each activation.</summary>
public sealed class SlideAlong : Behaviour
{
    public Vector3 from;
    public Vector3 to;
    public float seconds = 0.25f;
    private float _age;

    /// <summary>Sets the way and its time.</summary>
    public void Set(Vector3 start, Vector3 end, float time)
    {
        // Only stores the way. The object moves to the start at its next activation or follows the
        // new values in its next frame.
        from = start;
        to = end;
        seconds = time;
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        // A pooled copy still has the age and end position of its last use, so both go back to the
        // start here.
        _age = 0f;
        Transform.LocalPosition = from;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        _age += World.Time.DeltaTime;
        // The share of the way is capped at 1, so the object rests at its end. With 0.25 s and an
        // age of 0.1 s it is 0.4 of the way along. A time of zero or less goes straight to the end
        // and avoids dividing by zero.
        Transform.LocalPosition = Vector3.Lerp(from, to, seconds > 0f ? MathF.Min(1f, _age / seconds) : 1f);
    }
}

/// <summary>
/// Switches the renderers below its object off a while after each activation and on again at the next, so a part
/// of a pooled effect shows only for the first moments of each use. Counts in the frame; allocates nothing.
/// </summary>
public sealed class HideAfter : Behaviour
{
    public float seconds = 0.5f;
    /// <summary>
    /// Filled at the first activation and kept for later ones. A renderer added below the object
    /// afterwards is not switched.
    /// </summary>
    private readonly List<Renderer> _renderers = new(4);
    private float _age;
    /// <summary>
    /// Lets OnFrame switch the renderers off once and not again in every later frame.
    /// </summary>
    private bool _shown;

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        if (_renderers.Count == 0)
        {
            // Inactive children are included, so a part that is off at this moment is still hidden
            // later. If nothing was found, the next activation searches again.
            _renderers.AddRange(GetComponentsInChildren<Renderer>(includeInactive: true));
        }

        _age = 0f;
        // Needed for reuse: the last use left the renderers off, and nothing else in this class
        // turns them on.
        Show(true);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        _age += World.Time.DeltaTime;
        if (_shown && _age >= seconds)
        {
            Show(false);
        }
    }

    private void Show(bool on)
    {
        _shown = on;
        for (var i = 0; i < _renderers.Count; i++)
        {
            // Only drawing is switched. The object stays active, so its movement goes on and the
            // next activation can show it again.
            _renderers[i].Enabled = on;
        }
    }
}
