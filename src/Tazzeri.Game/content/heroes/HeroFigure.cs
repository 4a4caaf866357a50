/*
 * Builds a hero as a tree of scaled primitives whose positions come from a handful of body
 * measures. Build is the way in: it makes a short-lived builder that picks the measures and
 * creates the materials, then adds the legs, the Upper node with its torso, head, weapon and back
 * item, the skin's flair, the shoot point and the idle motion. Upper must exist before the upper
 * body and flair are built, since both hang parts on it. Head, hand and weapon positions are
 * worked out from the same measures in Upper's space, where y = 0 is the hip line, so a changed
 * measure moves whatever is anchored to it.
 */
using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri.Game.Content;

/// <summary>
/// Builds one skin variant of a hero figure from primitives: about 2 units tall, feet on y = 0, facing +Z. The
/// figure is "Rig" (sways) holding "Legs" and "Upper" (bobs and breathes; torso, arms, head, weapon, headgear,
/// back item). Every body material flashes white while its "_IsHit" number is not 0. Game thread only.
/// </summary>
internal sealed class HeroFigure
{
    /// <summary>The number property that switches a hero material to its hit flash.</summary>
    public const string HitProperty = "_IsHit";

    /// <summary>The empty child where shots leave the hero: the weapon's tip, or in front of the chest.</summary>
    public const string ShootPointName = "ShootPoint";

    /// <summary>
    /// These four colours do not come from the palette, so boots, gun barrels, wooden staffs and
    /// topknots look the same in all skins of a hero.
    /// </summary>
    private static readonly Color Dark = Color.Parse("#1E1E24");
    private static readonly Color Metal = Color.Parse("#90A4AE");
    private static readonly Color Wood = Color.Parse("#6B4A2F");
    private static readonly Color Hair = Color.Parse("#2B1B12");

    private readonly HeroLook _look;
    private readonly SkinStyle _style;
    private readonly Plan _plan;
    /// <summary>
    /// One material per colour role, made once per figure and shared by the parts of that role.
    /// Code that needs a variation must work on a copy, as Glowing does, or it recolours the other
    /// parts too.
    /// </summary>
    private readonly Material _primary, _secondary, _accent, _skin, _dark, _metal, _wood, _flair;
    /// <summary>
    /// Null until Build has created the Upper node. BuildUpper, BuildFlair and Staff read it, so
    /// they must run after that; BuildLegs does not need it.
    /// </summary>
    private Transform _upper = null!;

    private HeroFigure(HeroLook look, SkinStyle style)
    {
        _look = look;
        _style = style;
        _plan = Plan.For(look.Build);
        var p = style.Palette;
        // The Glow flag reaches two materials: the accent gets the full glow colour and the flair
        // half of it. Without the flag both receive null, and Body then leaves their emission
        // alone.
        var glow = (style.Flair & SkinFlair.Glow) != 0;
        _primary = Body("Primary", p.Primary);
        _secondary = Body("Secondary", p.Secondary);
        _accent = Body("Accent", p.Accent, glow ? style.GlowColor : null);
        _skin = Body("Skin", p.Skin);
        _dark = Body("Dark", Dark);
        _metal = Body("Metal", Metal);
        _wood = Body("Wood", Wood);
        _flair = Body("Flair", style.FlairColor, glow ? style.GlowColor * 0.5f : null);
    }

    /// <summary>
    /// Makes the variant object under <paramref name="parent"/> and returns it with its idle motion (disabled when
    /// <paramref name="idle"/> is false, so a match's own animation owns the pose).
    /// </summary>
    public static GameObject Build(Transform parent, string name, HeroLook look, SkinStyle style, bool idle, float phase)
    {
        // The builder object is needed only during this call. What lives on is the node tree, its
        // materials and the motion component.
        var figure = new HeroFigure(look, style);
        var root = Node(parent, name, Vector3.Zero);
        var rig = Node(root.Transform, "Rig", Vector3.Zero);
        figure.BuildLegs(rig.Transform);
        // The hips sit at the top of the legs, so Upper starts at y = LegLength, for example 0.82
        // for a slim hero. The same vector is handed to the motion below as the rest position, so
        // the two must stay equal.
        var upperRest = new Vector3(0f, figure._plan.LegLength, 0f);
        figure._upper = Node(rig.Transform, "Upper", upperRest).Transform;
        figure.BuildUpper();
        // Takes the rig because the aura lies on the ground and must not move with Upper; the cape
        // and crown go on Upper instead.
        figure.BuildFlair(rig.Transform);
        // WeaponTip answers in Upper's space, so the rest offset is added to reach root space. The
        // point hangs on the root and not on Upper, so movement of Rig or Upper does not shift it.
        // A slim rifle hero has its hand at (0.383, -0.08, 0.02); the tip offset (0, 0.12, 0.98)
        // and the hip height 0.82 put the point at (0.383, 0.86, 1.0).
        Node(root.Transform, ShootPointName, upperRest + figure.WeaponTip());

        var motion = root.AddComponent<IdleMotion>();
        motion.rig = rig.Transform;
        motion.upper = figure._upper;
        motion.upperRest = upperRest;
        motion.phase = phase;
        motion.bobHeight = look.Build == HeroBuild.Broad ? 0.02f : 0.03f;
        // The component is added and filled in either way, so a figure built with idle off can
        // have the motion enabled later without further setup.
        motion.Enabled = idle;
        return root;
    }

    /// <summary>
    /// The highlight property and colour set here are what make a part flash on a hit, so a new
    /// body material should come through this method or set both itself, as Hairline does.
    /// </summary>
    private static Material Body(string name, Color color, Color? emission = null)
    {
        var m = new Material(name) { Color = color, HighlightProperty = HitProperty, HighlightColor = Color.White };
        if (emission is { } e) m.SetColor("_EmissionColor", e);
        return m;
    }

    /// <summary>
    /// The position is in the parent's space: the node is attached without keeping its world
    /// position, then placed locally. The world is taken from the parent, so the parent must
    /// already belong to one.
    /// </summary>
    private static GameObject Node(Transform parent, string name, Vector3 position)
    {
        var go = new GameObject(parent.World, name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>
    /// Callers size shapes by two conventions. Cubes, spheres and cones take their full height as
    /// the y scale, while cylinders and capsules take half of it, because those are 2 units tall at
    /// scale 1. A leg 0.68 long is thus a cylinder with y scale 0.34. Parts are leaves: nothing is
    /// attached beneath them, so their uneven scale is not passed on to other nodes.
    /// </summary>
    private static void Part(Transform parent, string name, MeshPrimitive shape, Vector3 position, Vector3 scale,
        Material material, Vector3 euler = default)
    {
        var go = Node(parent, name, position);
        go.Transform.LocalScale = scale;
        if (euler != Vector3.Zero) go.Transform.LocalEulerAngles = euler;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Primitive = shape;
        renderer.SharedMaterial = material;
    }

    private void BuildLegs(Transform rig)
    {
        var legs = Node(rig, "Legs", Vector3.Zero).Transform;
        var p = _plan;
        // A robed hero leaves the method early, because its plan has zero leg thickness and hip
        // width. The other plans have zero SkirtWidth in turn, so the two branches cannot swap
        // measures.
        if (_look.Build == HeroBuild.Robed)
        {
            // The cone's tip hides inside the head, so the robe is still wide at the waist.
            var robe = p.LegLength * 1.7f;
            // With LegLength 0.9 the cone is 1.53 tall. The head spans about 1.39 to 1.83 above
            // the ground, so the tip ends inside it, and at the waist the cone is still about 0.35
            // wide. A change to the robed plan or to the 1.7 factor has to keep the tip within
            // that span.
            Part(legs, "Robe", MeshPrimitive.Cone, new(0f, robe / 2f, 0f), new(p.SkirtWidth, robe, p.SkirtWidth), _primary);
            Part(legs, "Hem", MeshPrimitive.Ring, new(0f, 0.06f, 0f), new(p.SkirtWidth * 0.95f, 1f, p.SkirtWidth * 0.95f), _secondary);
            return;
        }

        foreach (var side in Sides)
        {
            var x = side * p.HipHalfWidth;
            // The centre is raised by 0.05, so the leg runs from 0.05 to LegLength + 0.05. Its top
            // sinks into the torso and leaves no gap at the hips, and the 0.14 tall boot covers
            // its lower end.
            Part(legs, side < 0 ? "LegL" : "LegR", MeshPrimitive.Cylinder, new(x, p.LegLength / 2f + 0.05f, 0f),
                new(p.LegThickness, p.LegLength / 2f, p.LegThickness), _secondary);
            Part(legs, side < 0 ? "BootL" : "BootR", MeshPrimitive.Cube, new(x, 0.07f, 0.04f),
                new(p.LegThickness * 1.25f, 0.14f, p.LegThickness * 1.7f), _dark);
        }
    }

    /// <summary>
    /// Mirrors paired parts: -1 is the L side at negative x and 1 the R side at positive x.
    /// Multiplying an x offset or a roll angle by it gives the other side's value.
    /// </summary>
    private static readonly float[] Sides = [-1f, 1f];

    private void BuildUpper()
    {
        var p = _plan;
        var u = _upper;
        var torsoShape = _look.Build switch
        {
            HeroBuild.Slim => MeshPrimitive.Capsule,
            HeroBuild.Robed => MeshPrimitive.Cylinder,
            _ => MeshPrimitive.Cube,
        };
        // The cube takes the full torso height and the capsule and cylinder take half, so all
        // three shapes stand from 0 to TorsoHeight. A slim torso of 0.58 gets y scale 0.29.
        var torsoScale = torsoShape == MeshPrimitive.Cube
            ? new Vector3(p.TorsoWidth, p.TorsoHeight, p.TorsoDepth)
            : new Vector3(p.TorsoWidth, p.TorsoHeight / 2f, p.TorsoDepth);
        Part(u, "Torso", torsoShape, new(0f, p.TorsoHeight / 2f, 0f), torsoScale, _primary);
        Part(u, "Belt", MeshPrimitive.Cylinder, new(0f, 0.06f, 0f), new(p.TorsoWidth * 1.06f, 0.04f, p.TorsoDepth * 1.12f), _secondary);
        // Centred on the torso's front plane, so half of its 0.06 depth stands out from the chest.
        Part(u, "Emblem", MeshPrimitive.Sphere, new(0f, p.TorsoHeight * 0.62f, p.TorsoDepth / 2f), new(0.13f, 0.13f, 0.06f), _accent);

        // Shoulders and arms; hands hang at the sides.
        var shoulderY = p.TorsoHeight - 0.06f;
        foreach (var side in Sides)
        {
            // The arm's x lies just outside the torso: for a broad hero 0.475 + 0.117 = 0.592.
            // Hand repeats this sum and the shoulder height above, so a change here must be made
            // there too or the hands come away from the arms.
            var x = side * (p.TorsoWidth / 2f + p.ArmThickness * 0.45f);
            var pad = _look.Build == HeroBuild.Broad ? p.ArmThickness * 1.9f : p.ArmThickness * 1.35f;
            Part(u, side < 0 ? "ShoulderL" : "ShoulderR", MeshPrimitive.Sphere, new(x, shoulderY, 0f), new(pad, pad, pad), _secondary);
            // The roll of 6 degrees, mirrored by side, swings the lower end of the arm outwards to
            // where Hand places the hand, 0.08 further out than the shoulder.
            Part(u, side < 0 ? "ArmL" : "ArmR", MeshPrimitive.Capsule, new(x + side * 0.03f, shoulderY - p.ArmLength / 2f, 0f),
                new(p.ArmThickness, p.ArmLength / 2f, p.ArmThickness), _primary, new(0f, 0f, side * 6f));
            if (!HandsReplaced)
            {
                var h = p.ArmThickness * 1.15f;
                Part(u, side < 0 ? "HandL" : "HandR", MeshPrimitive.Sphere, Hand(side), new(h, h, h), _skin);
            }
        }

        BuildHead();
        BuildWeapon();
        BuildBack();
    }

    /// <summary>
    /// Gauntlets are drawn over the hand position, so the skin-coloured spheres are left out for
    /// them. The other weapons keep the hands visible, and Hand still serves as the anchor in both
    /// cases.
    /// </summary>
    private bool HandsReplaced => _look.Weapon is HeroWeapon.Gauntlets;

    /// <summary>
    /// The centre of one hand in Upper's space, and the anchor for held weapons and for WeaponTip.
    /// For the sturdy plan the right hand is at x = 0.35 + 0.0855 + 0.08 = 0.5155 and y = 0.68 -
    /// 0.06 - 0.62 = 0, level with the hips.
    /// </summary>
    private Vector3 Hand(float side) =>
        new(side * (_plan.TorsoWidth / 2f + _plan.ArmThickness * 0.45f + 0.08f), _plan.TorsoHeight - 0.06f - _plan.ArmLength, 0.02f);

    /// <summary>
    /// The centre of the head. Taking off 0.03 sinks the sphere slightly into the torso, which
    /// stands in for a neck: a sturdy hero gets 0.68 + 0.22 - 0.03 = 0.87.
    /// </summary>
    private float HeadY => _plan.TorsoHeight + _plan.HeadSize / 2f - 0.03f;

    private float HeadRadius => _plan.HeadSize / 2f;

    private void BuildHead()
    {
        var u = _upper;
        var d = _plan.HeadSize;
        var r = HeadRadius;
        var y = HeadY;
        Part(u, "Head", MeshPrimitive.Sphere, new(0f, y, 0f), new(d, d, d), _skin);
        // Under a hood the eyes take the accent colour, so they also glow in skins with the Glow
        // flag.
        var eyes = _look.Headgear == HeroHeadgear.Hood ? _accent : _dark;
        foreach (var side in Sides)
        {
            // The offsets 0.38, 0.12 and 0.9 of the radius lie about 0.98 radii from the head's
            // centre, so an eye sits on the surface, half sunk in. Other ratios need a similar
            // total or the eyes float or vanish.
            Part(u, side < 0 ? "EyeL" : "EyeR", MeshPrimitive.Sphere, new(side * r * 0.38f, y + r * 0.12f, r * 0.9f), new(0.08f, 0.095f, 0.07f), eyes);
        }

        // Sizes and offsets are mostly multiples of the head's diameter d and radius r, so
        // headgear fits all body plans. None matches no case and leaves the head bare.
        switch (_look.Headgear)
        {
            case HeroHeadgear.LeafHat:
                Part(u, "HatBrim", MeshPrimitive.Sphere, new(0f, y + r * 0.72f, 0f), new(d * 1.45f, 0.08f, d * 1.45f), _secondary);
                Part(u, "HatCrown", MeshPrimitive.Sphere, new(0f, y + r * 0.95f, 0f), new(d * 0.7f, d * 0.35f, d * 0.7f), _secondary);
                Part(u, "HatLeaf", MeshPrimitive.Sphere, new(r * 0.35f, y + r * 1.25f, 0f), new(0.22f, 0.04f, 0.1f), _accent, new(0f, 20f, 35f));
                break;
            case HeroHeadgear.MinerHelmet:
                Part(u, "Helmet", MeshPrimitive.Sphere, new(0f, y + r * 0.3f, 0f), new(d * 1.1f, d * 0.8f, d * 1.1f), _secondary);
                Part(u, "HelmetBrim", MeshPrimitive.Cylinder, new(0f, y + r * 0.1f, 0f), new(d * 1.25f, 0.02f, d * 1.25f), _secondary);
                Part(u, "Lamp", MeshPrimitive.Cylinder, new(0f, y + r * 0.55f, r * 1.02f), new(0.14f, 0.04f, 0.14f), _accent, new(90f, 0f, 0f));
                break;
            case HeroHeadgear.Topknot:
                Part(u, "Topknot", MeshPrimitive.Sphere, new(0f, y + r + 0.05f, -0.02f), new(0.17f, 0.17f, 0.17f), Hairline());
                Part(u, "TopknotBand", MeshPrimitive.Ring, new(0f, y + r - 0.01f, -0.02f), new(0.18f, 0.5f, 0.18f), _secondary);
                break;
            case HeroHeadgear.Turban:
                Part(u, "Turban", MeshPrimitive.Sphere, new(0f, y + r * 0.5f, -0.01f), new(d * 1.12f, d * 0.6f, d * 1.12f), _secondary);
                Part(u, "TurbanJewel", MeshPrimitive.Sphere, new(0f, y + r * 0.55f, r * 1.05f), new(0.08f, 0.08f, 0.05f), _accent);
                break;
            case HeroHeadgear.WizardHat:
                Part(u, "HatBrim", MeshPrimitive.Cylinder, new(0f, y + r * 0.7f, 0f), new(d * 1.55f, 0.02f, d * 1.55f), _secondary);
                // The cone is 0.62 tall and its centre is 0.3 above the brim, so its base lies
                // 0.01 below the brim's centre and no gap shows.
                Part(u, "HatCone", MeshPrimitive.Cone, new(0f, y + r * 0.7f + 0.3f, -0.02f), new(d * 0.95f, 0.62f, d * 0.95f), _secondary, new(-8f, 0f, 0f));
                break;
            case HeroHeadgear.Ears:
                foreach (var side in Sides)
                {
                    Part(u, side < 0 ? "EarL" : "EarR", MeshPrimitive.Sphere, new(side * r * 0.78f, y + r * 0.8f, -0.02f), new(0.17f, 0.17f, 0.08f), _primary);
                }
                Part(u, "Snout", MeshPrimitive.Sphere, new(0f, y - r * 0.2f, r * 0.85f), new(0.16f, 0.12f, 0.14f), _secondary);
                break;
            case HeroHeadgear.FlowerCrown:
                Part(u, "Wreath", MeshPrimitive.Ring, new(0f, y + r * 0.6f, 0f), new(d * 0.95f, 0.45f, d * 0.95f), _primary);
                for (var i = 0; i < 4; i++)
                {
                    // Starts at 45 degrees and steps by 90, so the four flowers sit on the
                    // diagonals and none hangs over the middle of the face. Sine gives x and
                    // cosine gives z, so angle 0 would be straight ahead.
                    var a = i * MathF.PI / 2f + MathF.PI / 4f;
                    Part(u, "Flower" + i, MeshPrimitive.Sphere, new(MathF.Sin(a) * r * 0.95f, y + r * 0.66f, MathF.Cos(a) * r * 0.95f), new(0.11f, 0.11f, 0.11f), _accent);
                }
                break;
            case HeroHeadgear.Plume:
                for (var i = 0; i < 3; i++)
                {
                    // Going back, the feathers rise by 0.03, move 0.09 further behind, shrink in
                    // length from 0.2 to 0.14 and tilt from -25 to -49 degrees, which makes a
                    // swept crest.
                    Part(u, "Feather" + i, MeshPrimitive.Sphere, new(0f, y + r + 0.06f + i * 0.03f, -0.05f - i * 0.09f),
                        new(0.05f, 0.09f, 0.2f - i * 0.03f), _accent, new(-25f - i * 12f, 0f, 0f));
                }
                break;
            case HeroHeadgear.Hood:
                // The hood is larger than the head but shifted back by 0.3 r. Its front reaches
                // 0.86 r while the face reaches r, so the face and the eyes at 0.9 r stay
                // uncovered.
                Part(u, "Hood", MeshPrimitive.Sphere, new(0f, y + 0.03f, -r * 0.3f), new(d * 1.16f, d * 1.14f, d * 1.16f), _secondary);
                Part(u, "HoodPoint", MeshPrimitive.Cone, new(0f, y + r * 0.9f, -r * 0.65f), new(d * 0.5f, 0.3f, d * 0.5f), _secondary, new(-40f, 0f, 0f));
                break;
            case HeroHeadgear.Flames:
                for (var i = -1; i <= 1; i++)
                {
                    var h = i == 0 ? 0.34f : 0.24f;
                    // Adding half the height gives the tall middle flame and the shorter outer
                    // ones a common base line at 0.7 r. The roll leans the outer two away from the
                    // centre, and i + 1 turns -1 to 1 into the names Flame0 to Flame2.
                    Part(u, "Flame" + (i + 1), MeshPrimitive.Cone, new(i * r * 0.45f, y + r * 0.7f + h / 2f, -0.02f),
                        new(0.16f, h, 0.16f), i == 0 ? _accent : _primary, new(0f, 0f, -i * 14f));
                }
                break;
            case HeroHeadgear.Goggles:
                Part(u, "GoggleStrap", MeshPrimitive.Ring, new(0f, y + r * 0.3f, 0f), new(d * 1.02f, 0.6f, d * 1.02f), _dark);
                foreach (var side in Sides)
                {
                    Part(u, side < 0 ? "GoggleL" : "GoggleR", MeshPrimitive.Cylinder, new(side * r * 0.4f, y + r * 0.32f, r * 0.88f), new(0.17f, 0.05f, 0.17f), _secondary, new(90f, 0f, 0f));
                    Part(u, side < 0 ? "LensL" : "LensR", MeshPrimitive.Sphere, new(side * r * 0.4f, y + r * 0.32f, r * 0.97f), new(0.12f, 0.12f, 0.03f), _accent);
                }
                break;
            case HeroHeadgear.Halo:
                Part(u, "Halo", MeshPrimitive.Ring, new(0f, y + r + 0.16f, 0f), new(d * 1.05f, 0.5f, d * 1.05f), _accent, new(-10f, 0f, 0f));
                break;
            case HeroHeadgear.Fin:
                Part(u, "Fin", MeshPrimitive.Cube, new(0f, y + r * 0.95f, -0.04f), new(0.04f, 0.28f, 0.34f), _secondary, new(-30f, 0f, 0f));
                foreach (var side in Sides)
                {
                    Part(u, side < 0 ? "GillL" : "GillR", MeshPrimitive.Cube, new(side * r * 0.95f, y, -0.02f), new(0.03f, 0.16f, 0.16f), _secondary, new(0f, 0f, side * -20f));
                }
                break;
            case HeroHeadgear.Antlers:
                foreach (var side in Sides)
                {
                    Part(u, side < 0 ? "AntlerL" : "AntlerR", MeshPrimitive.Cylinder, new(side * r * 0.6f, y + r + 0.12f, 0f), new(0.06f, 0.17f, 0.06f), _secondary, new(0f, 0f, -side * 30f));
                    Part(u, side < 0 ? "TineL" : "TineR", MeshPrimitive.Cylinder, new(side * r * 1.05f, y + r + 0.2f, 0f), new(0.045f, 0.1f, 0.045f), _secondary, new(0f, 0f, -side * 70f));
                    Part(u, side < 0 ? "SproutL" : "SproutR", MeshPrimitive.Sphere, new(side * r * 0.9f, y + r + 0.34f, 0f), new(0.12f, 0.08f, 0.12f), _accent);
                }
                break;
        }
    }

    /// <summary>
    /// A separate material, since hair has its own fixed colour. It repeats the highlight settings
    /// of Body so the topknot flashes together with the rest of the figure.
    /// </summary>
    private Material Hairline() => new("Hair") { Color = Hair, HighlightProperty = HitProperty, HighlightColor = Color.White };

    /// <summary>
    /// Held parts are placed relative to the hand but attached to Upper, so they move with the
    /// torso and do not follow an arm that is turned on its own. Where a weapon has a case in
    /// WeaponTip, its offsets and that case must be changed together.
    /// </summary>
    private void BuildWeapon()
    {
        var u = _upper;
        var right = Hand(1f);
        var left = Hand(-1f);
        switch (_look.Weapon)
        {
            case HeroWeapon.Rifle:
                // Turned 90 degrees about x, the cylinder points forwards. Its length of 1 runs
                // from z = -0.08 to 0.92 past the hand, where the muzzle sphere closes it.
                Part(u, "Barrel", MeshPrimitive.Cylinder, right + new Vector3(0f, 0.12f, 0.42f), new(0.08f, 0.5f, 0.08f), _metal, new(90f, 0f, 0f));
                Part(u, "Stock", MeshPrimitive.Cube, right + new Vector3(0f, 0.1f, -0.12f), new(0.12f, 0.16f, 0.36f), _wood);
                Part(u, "Scope", MeshPrimitive.Cylinder, right + new Vector3(0f, 0.22f, 0.2f), new(0.07f, 0.14f, 0.07f), _accent, new(90f, 0f, 0f));
                Part(u, "Muzzle", MeshPrimitive.Sphere, right + new Vector3(0f, 0.12f, 0.93f), new(0.12f, 0.12f, 0.12f), _accent);
                break;
            case HeroWeapon.Gauntlets:
                foreach (var side in Sides)
                {
                    var h = side < 0 ? left : right;
                    Part(u, side < 0 ? "GauntletL" : "GauntletR", MeshPrimitive.Sphere, h + new Vector3(0f, 0f, 0.06f), new(0.44f, 0.42f, 0.46f), _primary);
                    Part(u, side < 0 ? "KnuckleL" : "KnuckleR", MeshPrimitive.Cube, h + new Vector3(0f, 0.02f, 0.24f), new(0.3f, 0.12f, 0.1f), _accent);
                    Part(u, side < 0 ? "CuffL" : "CuffR", MeshPrimitive.Cylinder, h + new Vector3(0f, 0.2f, 0f), new(0.3f, 0.06f, 0.3f), _secondary);
                }
                break;
            case HeroWeapon.BellStaff:
                Staff(right, 1.7f, _wood);
                // The staff's upper end is 1.35 above the hand and the bell spans 1.20 to 1.56, so
                // the bell hides the end. The clapper at 1.17 shows just below the rim.
                Part(u, "Bell", MeshPrimitive.Cone, right + new Vector3(0f, 1.38f, 0.05f), new(0.38f, 0.36f, 0.38f), _accent);
                Part(u, "BellTop", MeshPrimitive.Sphere, right + new Vector3(0f, 1.57f, 0.05f), new(0.1f, 0.1f, 0.1f), _accent);
                Part(u, "Clapper", MeshPrimitive.Sphere, right + new Vector3(0f, 1.17f, 0.05f), new(0.1f, 0.1f, 0.1f), _secondary);
                break;
            case HeroWeapon.TwinSwords:
                foreach (var side in Sides)
                {
                    var h = side < 0 ? left : right;
                    Part(u, side < 0 ? "HiltL" : "HiltR", MeshPrimitive.Cube, h + new Vector3(0f, 0.02f, 0.06f), new(0.18f, 0.04f, 0.05f), _secondary);
                    // The pitch of -30 degrees lifts the front end. Half the blade, 0.33, then
                    // brings its rear end down to about y = 0.035 and z = 0.07, right at the hilt.
                    Part(u, side < 0 ? "BladeL" : "BladeR", MeshPrimitive.Cube, h + new Vector3(0f, 0.2f, 0.36f), new(0.05f, 0.02f, 0.66f), _accent, new(-30f, 0f, 0f));
                }
                break;
            case HeroWeapon.CrystalStaff:
                Staff(right, 1.6f, _secondary);
                Part(u, "Crystal", MeshPrimitive.Cube, right + new Vector3(0f, 1.42f, 0.05f), new(0.18f, 0.34f, 0.18f), Glowing(_accent), new(0f, 45f, 20f));
                break;
            case HeroWeapon.Claws:
                foreach (var side in Sides)
                {
                    var h = side < 0 ? left : right;
                    for (var i = -1; i <= 1; i++)
                    {
                        Part(u, (side < 0 ? "ClawL" : "ClawR") + (i + 1), MeshPrimitive.Cone, h + new Vector3(i * 0.07f, -0.04f, 0.24f),
                            new(0.07f, 0.36f, 0.07f), _accent, new(70f, 0f, 0f));
                    }
                }
                break;
            case HeroWeapon.LeafStaff:
                Staff(right, 1.5f, _secondary);
                for (var i = 0; i < 3; i++)
                {
                    // The three thin leaves share one centre and differ only in yaw, 0, 60 and 120
                    // degrees, so they fan out around the tip of the staff.
                    Part(u, "Leaf" + i, MeshPrimitive.Sphere, right + new Vector3(0f, 1.3f, 0.05f), new(0.09f, 0.3f, 0.04f), _primary, new(0f, i * 60f, 30f));
                }
                Part(u, "Blossom", MeshPrimitive.Sphere, right + new Vector3(0f, 1.34f, 0.05f), new(0.14f, 0.14f, 0.14f), _accent);
                break;
            case HeroWeapon.Knives:
                foreach (var side in Sides)
                {
                    var h = side < 0 ? left : right;
                    Part(u, side < 0 ? "KnifeL" : "KnifeR", MeshPrimitive.Cone, h + new Vector3(0f, 0f, 0.22f), new(0.08f, 0.36f, 0.05f), _accent, new(90f, 0f, 0f));
                }
                break;
            case HeroWeapon.Scythe:
                Staff(right, 1.9f, _secondary);
                Part(u, "ScytheBlade", MeshPrimitive.Cube, right + new Vector3(0f, 1.62f, 0.3f), new(0.04f, 0.1f, 0.62f), Glowing(_accent), new(-20f, 0f, 0f));
                break;
            case HeroWeapon.Flask:
                Part(u, "Flask", MeshPrimitive.Sphere, right + new Vector3(0f, 0.12f, 0.12f), new(0.3f, 0.3f, 0.3f), Glowing(_accent));
                Part(u, "FlaskNeck", MeshPrimitive.Cylinder, right + new Vector3(0f, 0.32f, 0.12f), new(0.1f, 0.08f, 0.1f), _secondary);
                foreach (var side in Sides)
                {
                    // The vials hang at the front of the belt, so they are placed by the torso's
                    // measures and not by the hand.
                    Part(u, side < 0 ? "VialL" : "VialR", MeshPrimitive.Capsule, new(side * _plan.TorsoWidth * 0.3f, 0.08f, _plan.TorsoDepth * 0.55f),
                        new(0.07f, 0.06f, 0.07f), _accent);
                }
                break;
            case HeroWeapon.Wrench:
                Part(u, "WrenchHandle", MeshPrimitive.Cube, right + new Vector3(0f, 0.32f, 0.08f), new(0.08f, 0.76f, 0.08f), _secondary);
                Part(u, "WrenchHead", MeshPrimitive.Cube, right + new Vector3(0f, 0.72f, 0.08f), new(0.34f, 0.1f, 0.12f), _secondary);
                foreach (var side in Sides)
                {
                    Part(u, side < 0 ? "JawL" : "JawR", MeshPrimitive.Cube, right + new Vector3(side * 0.13f, 0.82f, 0.08f), new(0.07f, 0.16f, 0.12f), _secondary);
                }
                break;
            case HeroWeapon.StarNeedle:
                Part(u, "Needle", MeshPrimitive.Cylinder, right + new Vector3(0f, 0.14f, 0.55f), new(0.05f, 0.72f, 0.05f), _secondary, new(90f, 0f, 0f));
                // Two equal squares in the same place, one rolled by 45 degrees, together read as
                // an eight-pointed star at the needle's front end.
                Part(u, "StarA", MeshPrimitive.Cube, right + new Vector3(0f, 0.14f, 1.28f), new(0.22f, 0.22f, 0.05f), Glowing(_accent), new(0f, 0f, 45f));
                Part(u, "StarB", MeshPrimitive.Cube, right + new Vector3(0f, 0.14f, 1.28f), new(0.22f, 0.22f, 0.05f), Glowing(_accent));
                break;
            case HeroWeapon.WaterOrb:
                // Glowing returns a copy, so the blend mode and alpha set below affect only the
                // orb. Set on the accent material itself, they would make the emblem see-through
                // as well. The lowered alpha lets the core inside show.
                var water = Glowing(_accent);
                water.Blend = BlendMode.Transparent;
                water.Color = water.Color.WithAlpha(0.8f);
                Part(u, "Orb", MeshPrimitive.Sphere, right + new Vector3(0.1f, 0.5f, 0.25f), new(0.42f, 0.42f, 0.42f), water);
                Part(u, "OrbCore", MeshPrimitive.Sphere, right + new Vector3(0.1f, 0.5f, 0.25f), new(0.18f, 0.18f, 0.18f), _secondary);
                Part(u, "OrbRing", MeshPrimitive.Ring, right + new Vector3(0.1f, 0.5f, 0.25f), new(0.62f, 1f, 0.62f), _secondary, new(20f, 0f, 15f));
                break;
            case HeroWeapon.Anchor:
                Part(u, "AnchorShaft", MeshPrimitive.Cylinder, right + new Vector3(0f, 0.2f, 0.12f), new(0.1f, 0.5f, 0.1f), _metal);
                Part(u, "AnchorRing", MeshPrimitive.Ring, right + new Vector3(0f, 0.78f, 0.12f), new(0.28f, 1f, 0.28f), _metal, new(90f, 0f, 0f));
                Part(u, "AnchorStock", MeshPrimitive.Cube, right + new Vector3(0f, 0.6f, 0.12f), new(0.42f, 0.07f, 0.07f), _metal);
                foreach (var side in Sides)
                {
                    Part(u, side < 0 ? "FlukeL" : "FlukeR", MeshPrimitive.Cone, right + new Vector3(side * 0.2f, -0.22f, 0.12f), new(0.14f, 0.26f, 0.1f), _metal, new(0f, 0f, side * -35f));
                }
                break;
        }
    }

    /// <summary>Where the weapon's business end is, in the upper body's space.</summary>
    private Vector3 WeaponTip()
    {
        var right = Hand(1f);
        // Weapons that are swung or worn, and None, take the last case: a point 0.35 in front of
        // the chest at 60 percent of the torso height. The staffs listed share one height of 1.35
        // although their lengths differ. A new ranged weapon needs its own case or its shots start
        // at the chest.
        return _look.Weapon switch
        {
            HeroWeapon.Rifle => right + new Vector3(0f, 0.12f, 0.98f),
            HeroWeapon.StarNeedle => right + new Vector3(0f, 0.14f, 1.3f),
            HeroWeapon.BellStaff or HeroWeapon.CrystalStaff or HeroWeapon.LeafStaff => right + new Vector3(0f, 1.35f, 0.2f),
            HeroWeapon.WaterOrb => right + new Vector3(0.1f, 0.5f, 0.5f),
            HeroWeapon.Flask => right + new Vector3(0f, 0.2f, 0.35f),
            _ => new Vector3(0f, _plan.TorsoHeight * 0.6f, _plan.TorsoDepth / 2f + 0.35f),
        };
    }

    /// <summary>
    /// Places a staff so its foot is 0.35 below the hand at any length, and its top is length -
    /// 0.35 above it: 1.7 gives 1.35 and 1.5 gives 1.15. Heads fitted on top must follow that
    /// height when a length changes.
    /// </summary>
    private void Staff(Vector3 hand, float length, Material material) =>
        Part(_upper, "Staff", MeshPrimitive.Cylinder, hand + new Vector3(0f, length / 2f - 0.35f, 0.05f), new(0.06f, length / 2f, 0.06f), material);

    private Material Glowing(Material basis)
    {
        // Crystals, flasks and stars glow a little in every skin; glowing skins add their own glow on top.
        var m = new Material(basis) { Name = basis.Name + "Glow" };
        var own = basis.Emission;
        // Adds a quarter of the base colour to the emission already there. A channel with colour
        // 0.8 and emission 0.1 becomes 0.1 + 0.2 = 0.3; without the Glow flag the colour's share
        // is what makes the part shine.
        m.SetColor("_EmissionColor", new Color(own.R + basis.Color.R * 0.25f, own.G + basis.Color.G * 0.25f, own.B + basis.Color.B * 0.25f));
        return m;
    }

    private void BuildBack()
    {
        var u = _upper;
        var p = _plan;
        // The z of the torso's back face. It is negative because the figure faces +Z, so going
        // further behind the hero means subtracting.
        var back = -p.TorsoDepth / 2f;
        switch (_look.Back)
        {
            case HeroBackItem.Spikes:
                for (var i = 0; i < 5; i++)
                {
                    // The remainder picks the column and the whole-number division below picks the
                    // row: spikes 0 to 2 fill the lower row from left to right, 3 and 4 the upper
                    // row's left and middle. Odd spikes sit a little higher. On a broad torso
                    // spike 3 gets x = -0.266 and y = 0.78 * 0.63 = 0.49.
                    var x = (i % 3 - 1) * p.TorsoWidth * 0.28f;
                    var y = p.TorsoHeight * (0.35f + 0.2f * (i / 3) + 0.08f * (i % 2));
                    Part(u, "Spike" + i, MeshPrimitive.Cone, new(x, y, back - 0.1f), new(0.16f, 0.34f, 0.16f), _accent, new(-65f, 0f, x * 40f));
                }
                break;
            case HeroBackItem.Satchel:
                Part(u, "Satchel", MeshPrimitive.Cube, new(-p.TorsoWidth / 2f - 0.06f, p.TorsoHeight * 0.1f, 0.02f), new(0.12f, 0.26f, 0.28f), _secondary);
                Part(u, "SatchelStrap", MeshPrimitive.Cube, new(0f, p.TorsoHeight * 0.55f, p.TorsoDepth / 2f + 0.01f), new(0.05f, p.TorsoHeight * 1.1f, 0.02f), _secondary, new(0f, 0f, -35f));
                break;
            case HeroBackItem.Scarf:
                Part(u, "ScarfWrap", MeshPrimitive.Cylinder, new(0f, p.TorsoHeight - 0.02f, 0f), new(p.TorsoWidth * 0.8f, 0.05f, p.TorsoDepth * 1.3f), _accent);
                Part(u, "ScarfTail", MeshPrimitive.Cube, new(0.08f, p.TorsoHeight - 0.12f, back - 0.28f), new(0.16f, 0.04f, 0.56f), _accent, new(-25f, 10f, 0f));
                break;
            case HeroBackItem.Boiler:
                // The tank's radius is 0.16 and its centre 0.17 behind the back face, so it stands
                // just clear of the torso. The gauge at 0.33 lies on the tank's rear surface.
                Part(u, "Boiler", MeshPrimitive.Cylinder, new(0f, p.TorsoHeight * 0.55f, back - 0.17f), new(0.32f, 0.26f, 0.32f), _secondary);
                Part(u, "Chimney", MeshPrimitive.Cylinder, new(0.08f, p.TorsoHeight + 0.1f, back - 0.2f), new(0.08f, 0.14f, 0.08f), _dark);
                Part(u, "Gauge", MeshPrimitive.Sphere, new(-0.08f, p.TorsoHeight * 0.5f, back - 0.33f), new(0.1f, 0.1f, 0.04f), Glowing(_accent));
                break;
            case HeroBackItem.Leaves:
                foreach (var side in Sides)
                {
                    Part(u, side < 0 ? "FoliageL" : "FoliageR", MeshPrimitive.Sphere, new(side * (p.TorsoWidth / 2f + 0.05f), p.TorsoHeight + 0.05f, -0.03f),
                        new(0.42f, 0.26f, 0.42f), _accent);
                }
                break;
        }
    }

    private void BuildFlair(Transform rig)
    {
        var p = _plan;
        // The flags are tested one by one, so a skin can combine cape, crown and aura. Headgear is
        // not consulted, so a crown is drawn together with any hat.
        var flair = _style.Flair;
        if ((flair & SkinFlair.Cape) != 0)
        {
            // The cape hangs from the shoulders down past 70 percent of the leg, which leaves its
            // hem at about 30 percent of LegLength above the ground. For a sturdy hero that is a
            // length of 1.156 and a hem near 0.2. The 8 degree pitch swings the hem back from the
            // legs.
            var length = p.TorsoHeight + p.LegLength * 0.7f;
            Part(_upper, "Cape", MeshPrimitive.Cube, new(0f, p.TorsoHeight - length / 2f, -p.TorsoDepth / 2f - 0.06f),
                new(p.TorsoWidth * 1.08f, length, 0.04f), _flair, new(8f, 0f, 0f));
        }

        if ((flair & SkinFlair.Crown) != 0)
        {
            var r = HeadRadius;
            var y = HeadY + r * 0.82f;
            Part(_upper, "Crown", MeshPrimitive.Cylinder, new(0f, y, 0f), new(p.HeadSize * 0.82f, 0.05f, p.HeadSize * 0.82f), _flair);
            for (var i = 0; i < 5; i++)
            {
                // Five points 72 degrees apart, the first one over the forehead. At 0.74 r they
                // stand inside the band's radius of 0.82 r, and their bases sink 0.02 into it.
                var a = i * MathF.Tau / 5f;
                Part(_upper, "CrownPoint" + i, MeshPrimitive.Cone, new(MathF.Sin(a) * r * 0.74f, y + 0.09f, MathF.Cos(a) * r * 0.74f), new(0.07f, 0.12f, 0.07f), _flair);
            }
        }

        if ((flair & SkinFlair.Aura) != 0)
        {
            // This material sets no highlight property, so the ground ring keeps its look while
            // the body flashes.
            var aura = new Material("Aura") { Color = _style.FlairColor.WithAlpha(0.7f), Blend = BlendMode.Additive, Unlit = true };
            Part(rig, "Aura", MeshPrimitive.Ring, new(0f, 0.03f, 0f), new(1.5f, 0.4f, 1.5f), aura);
        }
    }

    /// <summary>The measures of one body plan, in units.</summary>
    private readonly record struct Plan(float LegLength, float LegThickness, float HipHalfWidth, float SkirtWidth,
        float TorsoWidth, float TorsoHeight, float TorsoDepth, float HeadSize, float ArmLength, float ArmThickness)
    {
        /// <summary>
        /// Values follow the record's parameter order, so a swapped pair still compiles and shows
        /// only as a misshapen figure. Legs, torso and head, less the 0.03 overlap, add up to
        /// between 1.76 and 1.83, which keeps the builds close in height. The last case serves
        /// Sturdy and any value without a plan of its own.
        /// </summary>
        public static Plan For(HeroBuild build) => build switch
        {
            HeroBuild.Broad => new(0.55f, 0.28f, 0.22f, 0f, 0.95f, 0.78f, 0.6f, 0.46f, 0.68f, 0.26f),
            HeroBuild.Slim => new(0.82f, 0.17f, 0.11f, 0f, 0.48f, 0.58f, 0.3f, 0.42f, 0.6f, 0.14f),
            HeroBuild.Robed => new(0.9f, 0f, 0f, 0.85f, 0.54f, 0.52f, 0.36f, 0.44f, 0.55f, 0.15f),
            _ => new(0.68f, 0.22f, 0.15f, 0f, 0.7f, 0.68f, 0.42f, 0.44f, 0.62f, 0.19f),
        };
    }
}
