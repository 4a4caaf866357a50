using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The spin wheel's screen: the plate in the middle with each segment's picture and label, the pointer over its
/// top, the balances at the top right and SPIN under the plate; and the rewarded video's overlay.
/// </summary>
public static class WheelLayouts
{
    private const float PlateSize = 460f;

    /// <summary>The segment pictures by index: gold for the three gold amounts, the ruby, hero cards.</summary>
    public static readonly string[] SegmentSprites =
        [SpritePaths.Gold, SpritePaths.Gold, SpritePaths.Gold, SpritePaths.Ruby, Constant.ICON_HERO_CARD, Constant.ICON_HERO_CARD, Constant.ICON_HERO_CARD];

    public static void Register(ResourceCatalog catalog)
    {
        UIManager.RegisterTemplate(catalog, Constant.UI_SPIN_WHEEL, Build);
        catalog.RegisterTemplate(RewardedVideoOverlay.TEMPLATE, RewardedVideoOverlay.Build);
    }

    public static GameObject Build()
    {
        var (screen, back) = Menu<SpinWheel>(Constant.UI_SPIN_WHEEL, "SPIN WHEEL", "noButton");
        var root = screen.GameObject.Transform;
        screen.noButton = back;
        screen.ads = screen.GameObject.AddComponent<Ads>();

        screen.goldText = Counter("Gold", root, SpritePaths.Gold, TopRight, new Vector2(-24f, -30f));
        screen.rubyText = Counter("Ruby", root, SpritePaths.Ruby, TopRight, new Vector2(-24f, -84f));

        var stand = Group("Wheel", root);
        stand.At(Centre, new Vector2(0f, 10f), new Vector2(PlateSize, PlateSize));
        var plate = Icon("spinWheelPlate", stand.Transform, WheelArt.PlatePath);
        plate.PreserveAspect = false;
        var plateRect = plate.GameObject.At(Centre, Vector2.Zero, new Vector2(PlateSize, PlateSize));
        screen.spinWheelPlate = plateRect;

        var count = WheelLayouts.SegmentSprites.Length;
        screen.SkillSprite = new Sprite?[count];
        screen.DisplayItemSlot = new Image?[count];
        screen.SegmentLabels = new Label?[count];
        for (var i = 0; i < count; i++)
        {
            // Segment i sits i × 360 / 7 degrees clockwise from the top of the resting plate.
            var segment = Group("Segment" + i, plate.Transform);
            var rt = segment.At(Centre, Vector2.Zero, new Vector2(10f, 10f));
            rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -i * 2f * MathF.PI / count);
            screen.SkillSprite[i] = Resources.Load<Sprite>(SegmentSprites[i]);
            // A pale disc under each picture keeps it clear of its segment's colour (the ruby on red).
            Icon("slotBack", segment.Transform, UiShapes.Circle, TextLight.WithAlpha(0.9f))
                .GameObject.At(Centre, new Vector2(0f, 166f), new Vector2(70f, 70f)).Pivot = Centre;
            var icon = Icon("DisplayItemSlot", segment.Transform, null);
            icon.GameObject.At(Centre, new Vector2(0f, 166f), new Vector2(60f, 60f)).Pivot = Centre;
            screen.DisplayItemSlot[i] = icon;
            // Labels stay upright as the plate turns, so they sit near the hub where a segment is widest for them;
            // dark text on the light segments, white on the dark ones.
            var light = WheelArt.SegmentColours[i].R * 0.3f + WheelArt.SegmentColours[i].G * 0.59f + WheelArt.SegmentColours[i].B * 0.11f > 0.55f;
            var label = Text("label", segment.Transform, "", 18f, Alignment.MiddleCenter, light ? Ink : TextLight, bold: true);
            label.GameObject.At(Centre, new Vector2(0f, 86f), new Vector2(110f, 26f)).Pivot = Centre;
            screen.SegmentLabels[i] = label;
        }

        Icon("hub", stand.Transform, WheelArt.HubPath).GameObject.At(Centre, Vector2.Zero, new Vector2(72f, 72f));
        Icon("pointer", stand.Transform, WheelArt.PointerPath).GameObject.At(Top, new Vector2(0f, 26f), new Vector2(56f, 56f));

        screen.spinButton = Button("spinButton", root, "WATCH & SPIN", Play, 24f);
        screen.spinButton.GameObject.At(Bottom, new Vector2(0f, 18f), new Vector2(300f, 64f));
        return screen.GameObject;
    }
}
