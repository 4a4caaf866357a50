/*
 * Registers the sprites and object templates that show where an attack is aimed. Register adds
 * four drawn sprites, then four pointer templates through Pointer, and the range circle last. The
 * build delegates load their sprite from the same catalogue, and Flat lays it on the ground under
 * the new root. PointerPath writes the enum's number into the path, and Pointer registers with it,
 * so registration and lookup share one rule.
 */
using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Match;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Content;

/// <summary>
/// The aim aids on the ground: a pointer per <see cref="PointerType"/> at "Prefabs/Indicators/Pointer_{n}" (a fan's
/// wedge and a wave's strip that turn with the aim from the hero, a lob's landing circle with its arc from the
/// hero) and the range circle at "Prefabs/Indicators/RangeIndicator". White shapes, tinted by the controls.
/// </summary>
public static class IndicatorTemplates
{
    public const string WEDGE = "Sprites/Indicators/Wedge";
    public const string STRIP = "Sprites/Indicators/Strip";
    public const string LANDING = "Sprites/Indicators/Landing";
    public const string RANGE = "Sprites/Indicators/Range";

    /// <summary>
    /// The pivot of the wedge and the strip. It is the same point as the wedge's tip in the polygon
    /// below, so a turn of the object swings the shape around that tip and not around its middle.
    /// </summary>
    private static readonly Vector2 Bottom = new(0.5f, 1f);

    /// <summary>Registers the sprites and templates.</summary>
    public static void Register(ResourceCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // This one path stands for the whole set, because the range circle is registered last. A
        // catalogue that already holds a range indicator gets none of the sprites or pointers from
        // here.
        if (catalog.Contains(AttackBehaviour.RANGE_INDICATOR_PATH))
        {
            return;
        }

        var soft = new Color(1f, 1f, 1f, 0.35f);
        catalog.RegisterSprite(WEDGE, () => new Sprite("Wedge", 128, 128, new SpriteRecipe()
            .FillPolygon(soft, new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(1f, 0f))
            .Line(Color.White, 0.03f, new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f)), default, Bottom));
        catalog.RegisterSprite(STRIP, () => new Sprite("Strip", 64, 128, new SpriteRecipe()
            .FillRect(RectF.Unit, soft, 0.2f).StrokeRect(RectF.Unit, Color.White, 0.04f, 0.2f), default, Bottom));
        catalog.RegisterSprite(LANDING, () => new Sprite("Landing", 128, 128, new SpriteRecipe()
            .FillCircle(new Vector2(0.5f, 0.5f), 0.5f, soft).Ring(new Vector2(0.5f, 0.5f), 0.47f, 0.06f, Color.White)));
        catalog.RegisterSprite(RANGE, () => new Sprite("Range", 256, 256, new SpriteRecipe()
            .Ring(new Vector2(0.5f, 0.5f), 0.49f, 0.015f, Color.White)));

        // Wedges and the strip turn on the spot; only the landing circle moves, and only it gets
        // the line.
        Pointer(catalog, PointerType.Arc, WEDGE, rotate: true, move: false, line: false);
        Pointer(catalog, PointerType.ArcRange, WEDGE, rotate: true, move: false, line: false);
        Pointer(catalog, PointerType.Circle, LANDING, rotate: false, move: true, line: true);
        Pointer(catalog, PointerType.Rectangle, STRIP, rotate: true, move: false, line: false);
        catalog.RegisterTemplate(AttackBehaviour.RANGE_INDICATOR_PATH, () =>
        {
            var root = new GameObject("RangeIndicator");
            root.AddComponent<RangeIndicator>();
            Flat(root, catalog.Load<Sprite>(RANGE));
            return root;
        });
    }

    /// <summary>The template path of a pointer shape.</summary>
    public static string PointerPath(PointerType type) =>
        string.Format(CultureInfo.InvariantCulture, AttackBehaviour.POINTER_PATH, (int)type);

    private static void Pointer(ResourceCatalog catalog, PointerType type, string sprite, bool rotate, bool move, bool line)
    {
        catalog.RegisterTemplate(PointerPath(type), () =>
        {
            var root = new GameObject("Pointer_" + (int)type);
            var pointer = root.AddComponent<Pointers>();
            pointer.rotate = rotate;
            pointer.move = move;
            Flat(root, catalog.Load<Sprite>(sprite));
            if (line)
            {
                // The line hangs on its own child, apart from the flat sprite. Only widths and
                // material are set here, no points.
                var arc = new GameObject(root.World, "Line");
                arc.Transform.SetParent(root.Transform, worldPositionStays: false);
                var renderer = arc.AddComponent<LineRenderer>();
                renderer.StartWidth = 0.12f;
                renderer.EndWidth = 0.06f;
                renderer.SharedMaterial = new Material("PointerLine") { Unlit = true };
            }

            return root;
        });
    }

    private static void Flat(GameObject root, Sprite? sprite)
    {
        var go = new GameObject(root.World, "Sprite");
        go.Transform.SetParent(root.Transform, worldPositionStays: false);
        // Just above the ground, so the floor never hides it.
        go.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Facing = SpriteFacing.Ground;
        renderer.DrawMode = SpriteDrawMode.Sliced;
        // With a sliced sprite the size decides what is drawn, not the pixels, so the 64 by 128
        // strip and the 128 by 128 wedge both cover one unit square until the object is scaled.
        renderer.Size = Vector2.One;
    }
}
