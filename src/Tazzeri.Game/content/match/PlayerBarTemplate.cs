/*
 * Registers the player bar's builder and the small icons it shows, which are drawn from shape
 * recipes in code. Build creates a canvas with a PlayerUI component and stores the parts it makes
 * in that component's fields, which is how the component reaches them later. Icons are looked up
 * by path while the bar is being built, so they have to be registered by then, and under the same
 * paths. The parts hang from one panel, so moving the panel moves the whole bar.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Screens;
using static Tazzeri.Game.Content.Art;

namespace Tazzeri.Game.Content;

/// <summary>
/// The player bar template ("UI/PlayerUI"): its own screen canvas under the match controls, with a panel of the
/// nickname, the health bar in team colours (own, enemy, friend, then the three low-health shades), the delayed
/// damage fill, the charge bar, the hiding, mark and rock-mark icons, the two rune rows, the critical popup and
/// the emote bubble. Use on the world's thread.
/// </summary>
public static class PlayerBarTemplate
{
    /// <summary>The template's resource path.</summary>
    public const string Path = "UI/PlayerUI";

    /// <summary>The canvas order of the bars: under the match controls (5).</summary>
    public const int SortOrder = 2;

    /// <summary>Health fill colours by colour id: own, enemy, friend; then the same below 20 % health.</summary>
    public static readonly Color[] HealthColors =
    [
        Color.Parse("#4CD964"), Color.Parse("#FF3B30"), Color.Parse("#3FA9FF"),
        Color.Parse("#C6F432"), Color.Parse("#FF8A00"), Color.Parse("#9B7BFF"),
    ];

    /// <summary>
    /// The panel, the charge bar and the side icons take their width or offset from X, so changing
    /// it shifts them too; the row offsets in Build are fixed numbers and do not follow Y.
    /// </summary>
    private static readonly Vector2 BarSize = new(150f, 18f);

    public static void Register(ResourceCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.RegisterTemplate(Path, Build);
        catalog.RegisterSprite("UI/PlayerBar/Mark", () => Icon("mark", r =>
        {
            var red = Color.Parse("#FF3B30");
            r.Ring(P(0.5f, 0.5f), 0.4f, 0.1f, red);
            r.Line(red, 0.08f, P(0.5f, 0.02f), P(0.5f, 0.98f));
            r.Line(red, 0.08f, P(0.02f, 0.5f), P(0.98f, 0.5f));
        }));
        catalog.RegisterSprite("UI/PlayerBar/Hidden", () => Icon("hidden", r =>
        {
            // The large dark triangle goes first and the smaller light one, which lies within it,
            // second, so the light one stays visible on top.
            r.FillPolygon(Color.Parse("#2E7D32"), P(0.1f, 0.15f), P(0.5f, 0.95f), P(0.9f, 0.15f));
            r.FillPolygon(Color.Parse("#66BB6A"), P(0.25f, 0.15f), P(0.5f, 0.7f), P(0.75f, 0.15f));
        }));
        for (var stage = 1; stage <= 3; stage++)
        {
            // The factory may run after the loop has ended, and a for loop's variable is shared by
            // the lambdas that capture it. Without this copy a late run would see stage as 4 and
            // draw four stones for each icon. The path needs no copy, since RockStage is evaluated
            // at once.
            var stones = stage;
            catalog.RegisterSprite(RockStage(stage), () => Icon("rock" + stones, r =>
            {
                for (var i = 0; i < stones; i++)
                {
                    // Stone centres lie at x 0.2, 0.5 and 0.8. The colour depends on the stage and
                    // not on the stone, so the third stage recolours all three.
                    r.FillPolygon(Color.Parse(stones == 3 ? "#FF7043" : "#8D6E63"), Regular(P(0.2f + i * 0.3f, 0.4f), 0.17f, 6, 15f));
                }
            }));
        }

        catalog.RegisterSprite("UI/PlayerBar/Protection", () => Icon("protection", r => r.FillPolygon(Color.Parse("#43A047"), Shield(0.2f, 0.1f, 0.6f, 0.8f))));
        catalog.RegisterSprite("UI/PlayerBar/Damage", () => Icon("damage", r => r.FillPolygon(Color.Parse("#E53935"), Star(P(0.5f, 0.5f), 0.46f, 0.2f))));
    }

    /// <summary>
    /// Registration, the first rock icon and the list of stages take their paths from here, which
    /// keeps them equal: stage 2 gives "UI/PlayerBar/Rock2".
    /// </summary>
    private static string RockStage(int stage) => "UI/PlayerBar/Rock" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The recipe is filled before the sprite receives it. Register calls this inside factories, so
    /// the drawing happens when a sprite is requested.
    /// </summary>
    private static Sprite Icon(string name, Action<SpriteRecipe> draw)
    {
        var recipe = new SpriteRecipe();
        draw(recipe);
        return new Sprite(name, 64, 64, recipe);
    }

    private static GameObject Build()
    {
        var canvas = UI.CreateCanvas("PlayerUI", SortOrder);
        var bar = canvas.GameObject.AddComponent<PlayerUI>();
        var panel = UI.CreateObject("Panel", canvas.Transform).Rect();
        // With the pivot at the bottom centre and both anchors in the canvas's corner, the panel's
        // position is counted from that corner and names the point under the middle of the bar.
        panel.Pivot = new Vector2(0.5f, 0f);
        panel.Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(BarSize.X, 64f));
        bar.panel = panel;

        bar.nameUI = LayoutKit.Text("Name", panel, string.Empty, 15f, Alignment.MiddleCenter, bold: true, literal: true);
        bar.nameUI.Rect().Place(LayoutKit.Top, LayoutKit.Top, new Vector2(0f, -10f), new Vector2(BarSize.X + 40f, 20f));

        var health = UI.CreateObject("Health", panel).Rect();
        health.Place(LayoutKit.Top, LayoutKit.Top, new Vector2(0f, -31f), BarSize);
        health.GameObject.AddComponent<MultiColorEffect>();
        bar.healthTransform = health;
        var back = LayoutKit.Panel("Background", health, new Color(0.05f, 0.06f, 0.1f, 0.85f), UiShapes.BarBackground);
        back.RaycastTarget = false;
        back.Rect().StretchToParent();
        // Siblings are drawn in the order they are created: background, damage, health, then text.
        // The damage fill thus shows only where the health fill has already drawn back.
        bar.damageSlider = Fill("Damage", health, Color.Parse("#FFFFFF"));
        bar.healthSlider = Fill("Fill", health, HealthColors[0]);
        // The fill starts in the first colour, and MultiColorImage receives the whole table, so
        // the table's order must stay in step with the colour ids.
        bar.healthSlider.GameObject.AddComponent<MultiColorImage>().color = HealthColors;
        bar.mHealthText = LayoutKit.Text("HealthText", health, string.Empty, 12f, Alignment.MiddleCenter, bold: true, literal: true);
        bar.mHealthText.Rect().StretchToParent();

        var energy = UI.CreateObject("Energy", panel).Rect();
        energy.Place(LayoutKit.Top, LayoutKit.Top, new Vector2(0f, -46f), new Vector2(BarSize.X, 8f));
        bar.energyTransform = energy;
        var energyBack = UI.Create<Image>("Background", energy);
        energyBack.Color = new Color(0.05f, 0.06f, 0.1f, 0.85f);
        energyBack.RaycastTarget = false;
        energyBack.Rect().StretchToParent();
        // The smaller inset suits the low bar: of its 8 units, 6 remain for the fill, where the
        // default inset would leave 4. The reload fill is created first and so lies behind the
        // charges.
        bar.graySlider = Fill("Reload", energy, Color.Parse("#8E8E93"), inset: 1f);
        bar.energySlider = Fill("Charges", energy, Color.Parse("#FF9F0A"), inset: 1f);

        bar.hidingIcon = SideIcon("Hiding", panel, "UI/PlayerBar/Hidden", new Vector2(-BarSize.X / 2f - 14f, -31f));
        // Hidden at the start (the hiding icon, the mark, the rock mark, the popup and the bubble).
        bar.hidingIcon.GameObject.SetActive(false);
        // The mark sits 89 units right of the middle (150 / 2 + 14) and the rock mark at 115. The
        // step of 26 against a width of 22 leaves a gap of 4, so both can show at once.
        bar.markIcon = SideIcon("Mark", panel, "UI/PlayerBar/Mark", new Vector2(BarSize.X / 2f + 14f, -31f)).GameObject;
        bar.markIcon.SetActive(false);
        var rock = SideIcon("RockMark", panel, RockStage(1), new Vector2(BarSize.X / 2f + 40f, -31f));
        rock.GameObject.SetActive(false);
        bar.rockMarkStatus.rockMarkIcon = rock.GameObject;
        bar.rockMarkStatus.rockMarkImage = rock;
        for (var stage = 1; stage <= 3; stage++)
        {
            // A stage whose sprite does not load is left out, so a stage is found at index stage -
            // 1 only when the earlier ones have loaded.
            if (Resources.Load<Sprite>(RockStage(stage)) is { } sprite)
            {
                bar.rockMarkStatus.markStates.Add(sprite);
            }
        }

        BountyRow(bar, panel);
        // Protection is added before Damage and so takes the lower index in statusList. The rows
        // are 60 apart and 50 wide, which leaves 10 between them.
        bar.statusList.Add(RuneRow("Protection", panel, "UI/PlayerBar/Protection", -30f));
        bar.statusList.Add(RuneRow("Damage", panel, "UI/PlayerBar/Damage", 30f));

        bar.CriticalText = LayoutKit.Text("Critical", panel, string.Empty, 20f, Alignment.MiddleCenter, Color.Parse("#FFD60A"), bold: true, literal: true);
        bar.CriticalText.Rect().Place(LayoutKit.Top, LayoutKit.Top, new Vector2(0f, 10f), new Vector2(120f, 26f));
        bar.CriticalText.GameObject.SetActive(false);

        var bubble = LayoutKit.Panel("Emote", panel, new Color(1f, 1f, 1f, 0.9f), UiShapes.Circle);
        bubble.RaycastTarget = false;
        bubble.Rect().Place(LayoutKit.Top, LayoutKit.Top, new Vector2(0f, 40f), new Vector2(56f, 56f));
        bar.Emote = bubble.GameObject;
        // The icon starts without a picture inside a hidden bubble. Stretched anchors with a size
        // of -8 make it 48 by 48 in the 56 unit bubble.
        bar.EmoteImg = LayoutKit.Icon("EmoteImg", bubble.Transform, null);
        bar.EmoteImg.Rect().Place(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8f, -8f));
        bubble.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    /// <summary>
    /// The anchors stretch to the parent, so the size given is a difference from the parent's size:
    /// an inset of 2 takes 4 off each dimension, and the 150 by 18 health bar gets a fill of 146 by
    /// 14. FillAmount then cuts the picture from full (1) downwards while the rectangle keeps its
    /// size.
    /// </summary>
    private static Image Fill(string name, Transform parent, Color color, float inset = 2f)
    {
        var fill = UI.Create<Image>(name, parent);
        fill.Color = color;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 1f;
        fill.RaycastTarget = false;
        fill.Rect().Place(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2f * inset, -2f * inset));
        return fill;
    }

    /// <summary>
    /// Positions count from the middle of the panel's top edge, so a negative x is left of the bar
    /// and a negative y below that edge.
    /// </summary>
    private static Image SideIcon(string name, Transform parent, string sprite, Vector2 position)
    {
        var icon = LayoutKit.Icon(name, parent, sprite);
        icon.Rect().Place(LayoutKit.Top, LayoutKit.Top, position, new Vector2(22f, 22f));
        return icon;
    }

    // Eight scroll icons in a row under the bar, all hidden until the bar shows the hero's bounty.
    private static void BountyRow(PlayerUI bar, Transform parent)
    {
        const int Icons = 8;
        const float Size = 12f;
        var row = UI.CreateObject("BountyRoll", parent).Rect();
        row.Place(LayoutKit.Bottom, LayoutKit.Bottom, new Vector2(0f, -10f), new Vector2(Icons * (Size + 2f), Size));
        // Both fields refer to the same row object. The row itself stays active; only its icons
        // are switched off.
        bar.bountyRollStatus = row.GameObject;
        bar.bountyRoll.gameObject = row.GameObject;
        for (var i = 0; i < Icons; i++)
        {
            var icon = LayoutKit.Panel("Roll" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), row, Color.Parse("#FFD166"), UiShapes.Circle);
            icon.RaycastTarget = false;
            // Each icon takes 14 units, its size plus a gap of 2, so the offsets run 1, 15, 29 up
            // to 99 in a row 112 wide.
            icon.Rect().Place(LayoutKit.Left, LayoutKit.Left, new Vector2(1f + i * (Size + 2f), 0f), new Vector2(Size, Size));
            icon.GameObject.SetActive(false);
            bar.bountyRoll.rollIcons.Add(icon.GameObject);
        }
    }

    private static Status RuneRow(string name, Transform parent, string sprite, float x)
    {
        var row = UI.CreateObject(name, parent).Rect();
        row.Place(LayoutKit.Bottom, LayoutKit.Bottom, new Vector2(x, -10f), new Vector2(50f, 20f));
        var icon = LayoutKit.Icon("Icon", row, sprite);
        icon.Rect().Place(LayoutKit.Left, LayoutKit.Left, new Vector2(10f, 0f), new Vector2(18f, 18f));
        var value = LayoutKit.Text("Value", row, "0", 14f, Alignment.MiddleLeft, bold: true, literal: true);
        value.Rect().Place(LayoutKit.Left, LayoutKit.Left, new Vector2(38f, 0f), new Vector2(30f, 20f));
        // The whole row is hidden, icon and number together, and Status keeps it as parentPanel,
        // so activating that one object shows both.
        row.GameObject.SetActive(false);
        return new Status { parentPanel = row.GameObject, value = value };
    }
}
