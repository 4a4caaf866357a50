/*
 * Hands object factories to the resource catalog, and turns the bare objects of a built map into
 * working match parts. Register passes delegates, so each mode or rune object is built inside its
 * factory when that runs. Furnish is separate: MatchScene.Furnish calls it with a map layout, and
 * it copies the map file's numbers into the rune controller and the zone before adding edge strips
 * and tutorial parts. Components are fetched with GetOrAddComponent, but bars and strips are
 * created on each call, so furnishing the same layout twice would double them.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;

namespace Tazzeri.Game.Content;

/// <summary>
/// The modes' templates ("Gameplay/Survival", "Gameplay/SurvivalNoAI", "Gameplay/Training", "Gameplay/Bounty", "Gameplay/Tutorial"), the two rune
/// templates ("RuneProtection", "RuneDamage": a glowing gem on the "Rune" layer with a trigger), the zone's
/// networked scale ("ZoneSync"), and the furnishing of a map's runes and zone. Use on the world's thread.
/// </summary>
public static class ModeTemplates
{
    private static readonly Color ProtectionColour = Color.Parse("#4CC9F0");
    private static readonly Color DamageColour = Color.Parse("#F94144");
    private static readonly Color ZoneEdgeColour = Color.Parse("#FF5D8F");
    private static readonly Color BarColour = Color.Parse("#FFD166");

    public static void Register(ResourceCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        Mode<Survival>(catalog, "Survival");
        Mode<SurvivalNoAI>(catalog, "SurvivalNoAI");
        Mode<Training>(catalog, "Training");
        Mode<Bounty>(catalog, "Bounty");
        Mode<Tutorial>(catalog, "Tutorial");
        // The enum's number is the index into Constant.RUNES, so the order of that table and the
        // values of RuneType have to agree. The factory calls RuneTemplate on each run, which
        // gives each rune object a material of its own.
        catalog.RegisterTemplate(Constant.RUNES[(int)RuneType.Protection], () => RuneTemplate("RuneProtection", ProtectionColour));
        catalog.RegisterTemplate(Constant.RUNES[(int)RuneType.Damage], () => RuneTemplate("RuneDamage", DamageColour));
        catalog.RegisterTemplate(Zone.SYNC_TEMPLATE, static () => new GameObject(Zone.SYNC_TEMPLATE).AddComponent<ZoneSync>().GameObject);
    }

    /// <summary>
    /// The name serves twice: it fills the placeholder in Constant.GAMEPLAY_PREFAB to form the
    /// catalog key, and the factory reuses it as the object's name. "Bounty", for instance, is
    /// registered as "Gameplay/Bounty" and builds an object called "Bounty".
    /// </summary>
    private static void Mode<T>(ResourceCatalog catalog, string name)
        where T : Gameplay, new() =>
        catalog.RegisterTemplate(string.Format(System.Globalization.CultureInfo.InvariantCulture, Constant.GAMEPLAY_PREFAB, name),
            () => new GameObject(name).AddComponent<T>().GameObject);

    /// <summary>
    /// The root carries the trigger and the Rune component while a child carries the visible gem,
    /// so the gem's spin and uneven scale leave the trigger sphere untouched.
    /// </summary>
    private static GameObject RuneTemplate(string name, Color colour)
    {
        var root = new GameObject(name) { Layer = GameLayers.Rune };
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.6f;
        root.AddComponent<Rune>();
        var gem = new GameObject(root.World, "Gem") { Layer = GameLayers.Rune };
        gem.Transform.SetParent(root.Transform, worldPositionStays: false);
        gem.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        gem.Transform.LocalScale = new Vector3(0.45f, 0.6f, 0.45f);
        gem.AddComponent<MeshRenderer>().SharedMaterial = new Material(name) { Color = colour, Unlit = true };
        gem.AddComponent<Rotation>().RotationSpeed = new Vector3(0f, 2f, 0f);
        return root;
    }

    /// <summary>The map's rune controller with its boxes, and the zone with the map's values and a visible edge.</summary>
    public static void Furnish(MapLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var runes = layout.GameObject.GetOrAddComponent<RunesController>();
        // The spreads build new collections, so a later change to the controller's lists does not
        // reach the map file's.
        runes.runeReward = [.. layout.Map.RuneReward];
        runes.runePercent = [.. layout.Map.RunePercent];
        // One slot per box, all filled by the loop below, so a box's id is also its index in
        // m_Boxes.
        runes.m_Boxes = new RuneBox?[layout.RuneBoxes.Length];
        for (var i = 0; i < layout.RuneBoxes.Length; i++)
        {
            var box = layout.RuneBoxes[i].GetOrAddComponent<RuneBox>();
            box.id = i;
            // The box keeps both levels of its bar: ui is the holder of the whole bar, healthBar
            // the inner fill that gets scaled.
            box.ui = Bar(box.Transform, out var fill);
            box.healthBar = fill;
            runes.m_Boxes[i] = box;
        }

        var settings = layout.Map.Zone;
        var zone = layout.Zone.GetOrAddComponent<Zone>();
        zone.m_finalSafeArea = settings.FinalScale;
        zone.m_safeAreaThreadHold = settings.Threshold;
        zone.m_damage = settings.Damage;
        zone.m_damageDelay = settings.DamageDelay;
        zone.m_updateZoneDelay = settings.RestDelay;
        zone.m_updateDuration = settings.BurstDuration;
        zone.m_startDelay = settings.StartDelay;
        ZoneEdge(layout.Zone.Transform);
        FurnishTutorial(layout);
    }

    // The tutorial's circle and box, and its steps on "GameSetting" with the objects each step shows.
    private static void FurnishTutorial(MapLayout layout)
    {
        // Furnish calls this for every map; one without guides leaves here and gets no tutorial
        // components.
        if (layout.Map.Guides.Count == 0)
        {
            return;
        }

        layout.YellowCircle?.GetOrAddComponent<YellowCycle>();
        if (layout.TutorialRuneBox is { } boxObject)
        {
            var box = boxObject.GetOrAddComponent<TutorialRuneBox>();
            // Only the fill is stored here, so the returned holder is dropped.
            Bar(box.Transform, out var fill);
            box.healthBar = fill;
        }

        var guides = layout.GameObject.GetOrAddComponent<Guides>();
        // Object names from the map become the layout's objects. An unknown name, or an object the
        // layout does not have, gives null, and OfType drops nulls; a guide may therefore end up
        // with fewer objects than it names, or none, but never with a null entry.
        guides.guides = [.. layout.Map.Guides.Select(g => new GuideData
        {
            guideID = g.Id,
            guideTitle = g.Title,
            todo = g.Todo,
            playerCanMove = g.PlayerCanMove,
            requireObjects = [.. g.RequireObjects.Select(name => name switch
            {
                "YellowCycle" => layout.YellowCircle,
                "TutorialRuneBox" => layout.TutorialRuneBox,
                _ => null,
            }).OfType<GameObject>()],
        })];
    }

    // A thin bar over the box; its fill shrinks along x with the box's health.
    private static Transform Bar(Transform box, out Transform fill)
    {
        // The holder carries the offset above the box and the fill carries the size, so rescaling
        // the fill leaves the bar's position alone. An x scale of 1 is the full bar.
        var ui = new GameObject(box.World, "Bar");
        ui.Transform.SetParent(box, worldPositionStays: false);
        ui.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        var bar = new GameObject(box.World, "Fill");
        bar.Transform.SetParent(ui.Transform, worldPositionStays: false);
        bar.Transform.LocalScale = new Vector3(1f, 0.12f, 0.05f);
        bar.AddComponent<MeshRenderer>().SharedMaterial = new Material("RuneBoxBar") { Color = BarColour, Unlit = true };
        fill = bar.Transform;
        return ui.Transform;
    }

    // Four low strips on the zone's edge; they scale with the zone.
    private static void ZoneEdge(Transform zone)
    {
        // One material serves the four strips, so a colour change on it shows on the whole edge.
        // Positions and sizes are in the zone's local units, where the edge lies 0.5 from the
        // centre: at a zone scale of 20, a strip sits 10 units out, is 20 long and 0.2 thick.
        var material = new Material("ZoneEdge") { Color = ZoneEdgeColour, Unlit = true };
        (Vector3 Position, Vector3 Scale)[] sides =
        [
            (new(0f, 0.01f, 0.5f), new(1f, 0.02f, 0.01f)),
            (new(0f, 0.01f, -0.5f), new(1f, 0.02f, 0.01f)),
            (new(0.5f, 0.01f, 0f), new(0.01f, 0.02f, 1f)),
            (new(-0.5f, 0.01f, 0f), new(0.01f, 0.02f, 1f)),
        ];
        foreach (var (position, scale) in sides)
        {
            var strip = new GameObject(zone.World, "ZoneEdge");
            strip.Transform.SetParent(zone, worldPositionStays: false);
            strip.Transform.LocalPosition = position;
            strip.Transform.LocalScale = scale;
            strip.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }
}
