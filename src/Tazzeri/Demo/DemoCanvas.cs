/*
 * Builds the demo's widget tree in one pass: a left-hand panel of controls, a joystick, a minimap
 * when the arena supplied one, and an optional benchmark grid. Label and Place are the helpers
 * that nearly all widgets go through, one for text defaults and the other for anchoring.
 * Interaction lives in listeners that capture local variables, so the click count and the greeting
 * need no class state. It must run with the world bound and after the arena, since it finds the
 * minimap camera by name.
 */
using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri;

/// <summary>
/// Builds the demo's canvas: a side panel with rich text, a button that counts its clicks, a toggle, fill bars, a
/// masked list, and (for the benchmark) a grid of labelled tiles.
/// </summary>
internal static class DemoCanvas
{
    /// <summary>
    /// The button starts in this colour and turns to ButtonClicked on its first click; the click
    /// handler does not turn it back.
    /// </summary>
    public static readonly Color ButtonIdle = new(0.2f, 0.45f, 0.9f);
    public static readonly Color ButtonClicked = new(0.2f, 0.75f, 0.3f);

    public static void Build(World world, int benchmarkWidgets)
    {
        _ = world;
        var canvas = UI.CreateCanvas("Canvas");
        canvas.GameObject.AddComponent<DemoScreenshotKey>();
        var root = canvas.Transform;

        var panel = UI.Create<Image>("Panel", root);
        panel.Color = new Color(0.05f, 0.06f, 0.1f, 0.78f);
        // Anchored to the full height of the left edge, so the zero height means no change to the
        // stretch. Centred at 180 and 340 wide, it spans 10 to 350.
        Place(panel, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(180f, 0f), new Vector2(340f, 0f));

        var title = Label("Title", panel.Transform, "<b><color=#FFD24A>Tazzeri</color></b> engine demo", 30f);
        // Stretched across the panel's top edge; the width of -32 is taken off the stretch,
        // leaving 340 - 32 = 308, or 16 free on either side. The other full-width rows use the
        // same figure.
        Place(title, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -40f), new Vector2(-32f, 44f));

        var info = Label("Info", panel.Transform,
            "Walk with <b>WASD</b> or the <color=cyan>arrow keys</color>.\n<size=14><color=grey>Esc reads as Back.</color></size>", 18f);
        Place(info, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -110f), new Vector2(-32f, 70f));

        var status = Label("Status", panel.Transform, "Not clicked yet", 18f);
        Place(status, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -180f), new Vector2(-32f, 30f));

        var buttonImage = UI.Create<Image>("PlayButton", panel.Transform);
        buttonImage.Color = ButtonIdle;
        Place(buttonImage, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -240f), new Vector2(260f, 64f));
        var button = buttonImage.GameObject.AddComponent<Button>();
        button.TargetGraphic = buttonImage;
        var caption = Label("Label", buttonImage.Transform, "<b>Play</b>", 26f);
        caption.Alignment = Alignment.MiddleCenter;
        caption.RectTransform.StretchToParent();
        // Captured by the listener below, so the count lasts as long as the button keeps that
        // listener.
        var clicks = 0;
        button.OnClick.AddListener(() =>
        {
            clicks++;
            buttonImage.Color = ButtonClicked;
            caption.Text = "<b>Clicked</b>";
            // Reads "1 time" but "2 times"; the invariant culture keeps the number's format
            // independent of the machine's locale.
            status.Text = string.Create(CultureInfo.InvariantCulture, $"Button clicked <color=#7CFF7C>{clicks}</color> time{(clicks == 1 ? "" : "s")}");
        });

        var toggleBox = UI.Create<Image>("SoundToggle", panel.Transform);
        toggleBox.Color = new Color(0.85f, 0.85f, 0.9f);
        Place(toggleBox, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -310f), new Vector2(32f, 32f));
        var check = UI.Create<Image>("Check", toggleBox.Transform);
        check.Color = new Color(0.15f, 0.6f, 0.25f);
        // Sized by anchors alone: 0.2 to 0.8 of the 32-unit box makes a 19.2-unit mark that
        // follows the box if it is resized.
        Place(check, new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f), Vector2.Zero, Vector2.Zero);
        var toggle = toggleBox.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = toggleBox;
        toggle.Graphic = check;
        toggle.IsOn = true;
        var toggleLabel = Label("Caption", toggleBox.Transform, "Sound", 18f);
        // Anchored to the box's right edge, so it moves with the box: centred 70 out and 120 wide,
        // it starts 10 units to the right.
        Place(toggleLabel, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(70f, 0f), new Vector2(120f, 0f));
        toggleLabel.Alignment = Alignment.MiddleLeft;

        var barBack = UI.Create<Image>("Health", panel.Transform);
        barBack.Color = new Color(0.2f, 0.2f, 0.25f);
        // Shares a row with the cooldown dial: this spans -130 to 70 about the panel's centre and
        // the dial 86 to 134, leaving a gap of 16.
        Place(barBack, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(-30f, -370f), new Vector2(200f, 18f));
        var bar = UI.Create<Image>("Fill", barBack.Transform);
        bar.Color = new Color(0.9f, 0.3f, 0.3f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.65f;
        bar.RectTransform.StretchToParent();

        var cooldown = UI.Create<Image>("Cooldown", panel.Transform);
        cooldown.Color = new Color(1f, 0.8f, 0.2f);
        cooldown.Type = ImageType.Filled;
        cooldown.FillMethod = FillMethod.Radial360;
        cooldown.FillOrigin = 2;
        cooldown.FillAmount = 0.7f;
        Place(cooldown, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(110f, -370f), new Vector2(48f, 48f));

        var list = UI.Create<Image>("List", panel.Transform);
        list.Color = new Color(0.12f, 0.13f, 0.2f);
        Place(list, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 130f), new Vector2(-32f, 200f));
        // Clips the rows to the 200-unit list. Rows start every 36 units from 8, so row 6 (188 to
        // 218) is cut through and rows 7 and 8 are hidden.
        list.GameObject.AddComponent<Mask>();
        var rows = UI.CreateObject("Rows", list.Transform);
        // Anchored to the list's top, with the centre 150 down and height 300, so the tops line
        // up. The content needs 8 × 30 + 7 × 6 + 16 = 298, so adding rows means raising this
        // height.
        Place(rows.Rect(), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -150f), new Vector2(0f, 300f));
        var layout = rows.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6f;
        layout.Padding = new Padding(8f, 8f, 8f, 8f);
        layout.ChildControlWidth = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildControlHeight = true;
        // Without forced expansion the rows keep the preferred height of 30 set on their
        // LayoutElement instead of sharing out spare space.
        layout.ChildForceExpandHeight = false;
        for (var i = 1; i <= 8; i++)
        {
            var row = UI.Create<Image>($"Row{i}", rows.Transform);
            row.Color = i % 2 == 0 ? new Color(0.22f, 0.24f, 0.34f) : new Color(0.18f, 0.2f, 0.3f);
            row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30f;
            var text = Label("Text", row.Transform, $"Mail {i}: a row in a <b>masked</b> list", 16f);
            text.RectTransform.StretchToParent();
            text.Alignment = Alignment.MiddleLeft;
        }

        var nameBox = UI.Create<Image>("NameField", panel.Transform);
        nameBox.Color = new Color(0.92f, 0.92f, 0.95f);
        Place(nameBox, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(276f, 36f));
        var field = nameBox.GameObject.AddComponent<InputField>();
        var fieldText = Label("Text", nameBox.Transform, "", 18f);
        fieldText.Color = new Color(0.1f, 0.1f, 0.15f);
        // Typed markup such as <b> must appear as written, not style the text. The greeting echoes
        // the same input and turns rich text off for the same reason.
        fieldText.RichText = false;
        fieldText.Alignment = Alignment.MiddleLeft;
        Place(fieldText, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16f, 0f));
        var placeholder = Label("Placeholder", nameBox.Transform, "Type a name", 18f);
        placeholder.Color = new Color(0.45f, 0.45f, 0.5f);
        placeholder.Alignment = Alignment.MiddleLeft;
        // Same rectangle as the typed text, so the hint sits exactly where the input will appear.
        Place(placeholder, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16f, 0f));
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;
        field.CharacterLimit = 16;
        var greeting = Label("Greeting", panel.Transform, "", 18f);
        greeting.RichText = false;
        greeting.Color = new Color(1f, 0.85f, 0.4f);
        Place(greeting, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -458f), new Vector2(-32f, 28f));
        // An empty field clears the greeting, which would otherwise read "Hello, !".
        field.OnValueChanged.AddListener(v => greeting.Text = v.Length == 0 ? "" : $"Hello, {v}!");

        var badge = UI.Create<Image>("Badge", panel.Transform);
        badge.Sprite = DemoSprites.Badge();
        Place(badge, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-48f, -178f), new Vector2(56f, 56f));

        var volume = UI.Create<Image>("Volume", panel.Transform);
        volume.Color = new Color(0.25f, 0.25f, 0.32f);
        Place(volume, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(60f, -310f), new Vector2(150f, 12f));
        var volumeFill = UI.Create<Image>("Fill", volume.Transform);
        volumeFill.Color = new Color(0.35f, 0.75f, 1f);
        // Both horizontal anchors are 0 and the size is zero, so the fill starts with no width;
        // its extent is left to the slider that receives this rect below.
        Place(volumeFill, Vector2.Zero, new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        var slider = volume.GameObject.AddComponent<Slider>();
        slider.FillRect = volumeFill.Rect();
        slider.Value = 0.7f;

        var stick = UI.Create<Image>("Joystick", root);
        stick.Sprite = DemoSprites.StickBase();
        Place(stick, new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-130f, 130f), new Vector2(180f, 180f));
        var knob = UI.Create<Image>("Knob", stick.Transform);
        knob.Sprite = DemoSprites.StickKnob();
        Place(knob, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76f, 76f));
        // Lets presses on the knob reach the base, which carries the VirtualJoystick.
        knob.RaycastTarget = false;
        var joystick = stick.GameObject.AddComponent<VirtualJoystick>();
        joystick.Knob = knob.Rect();
        joystick.HandleRange = 0.6f;
        // Must sit on the same object as the joystick, because DemoStickLink fetches it with
        // GetComponent. With no hero in the scene, as in the benchmark, the link passes nothing
        // on.
        stick.GameObject.AddComponent<DemoStickLink>();

        // A missing camera, component or texture ends the chain in null and the frame is left out,
        // as happens in the benchmark.
        if (GameObject.Find("Minimap Camera")?.GetComponent<Camera>()?.TargetTexture is { } mapTexture)
        {
            var frame = UI.Create<Image>("Minimap", root);
            frame.Color = new Color(1f, 1f, 1f, 0.7f);
            Place(frame, Vector2.One, Vector2.One, new Vector2(-110f, -110f), new Vector2(196f, 196f));
            var map = UI.Create<RawImage>("Map", frame.Transform);
            map.Texture = mapTexture;
            // Shrinks the map by 8 in each direction, so 4 units of the frame show as a border
            // round a 188-unit square.
            Place(map, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8f, -8f));
        }

        if (benchmarkWidgets > 0)
        {
            BenchmarkGrid(root, benchmarkWidgets);
        }
    }

    /// <summary>
    /// A tile is two widgets, an image and its label, so the loop halves the count: 60 makes 30
    /// tiles in 5 rows of 6. An odd count rounds down.
    /// </summary>
    private static void BenchmarkGrid(Transform root, int count)
    {
        var grid = UI.CreateObject("Grid", root);
        Place(grid.Rect(), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(-450f, 0f), new Vector2(880f, -40f));
        var layout = grid.AddComponent<GridLayoutGroup>();
        // Six columns need 6 × 140 + 5 × 6 = 870, which fits the 880-wide grid; wider cells would
        // need a wider grid.
        layout.CellSize = new Vector2(140f, 52f);
        layout.Spacing = new Vector2(6f, 6f);
        layout.Constraint = GridConstraint.FixedColumnCount;
        layout.ConstraintCount = 6;
        for (var i = 0; i < count / 2; i++)
        {
            var tile = UI.Create<Image>($"Tile{i}", grid.Transform);
            tile.Color = new Color(0.15f + 0.01f * i, 0.2f, 0.35f, 0.85f);
            // The number depends only on the index, so the text load is the same each run: tile 5
            // shows 185, and tile 29 shows 1073 % 1000 = 73.
            var text = Label("Text", tile.Transform, $"<b>Tile {i}</b> <color=#FFCC00>{i * 37 % 1000}</color>", 16f);
            text.RectTransform.StretchToParent();
            text.Alignment = Alignment.MiddleCenter;
        }
    }

    /// <summary>
    /// Labels ignore raycasts so that text lying over a button, toggle or field doesn't take the
    /// press. White is only a default, which callers override afterwards.
    /// </summary>
    private static Label Label(string name, Transform parent, string text, float size)
    {
        var label = UI.Create<Label>(name, parent);
        label.Text = text;
        label.FontSize = size;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return label;
    }

    private static void Place(Component c, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        Place(c.Rect(), anchorMin, anchorMax, position, size);

    /// <summary>
    /// Anchors are fractions of the parent, with (0, 0) at the bottom left. Where the two anchors
    /// agree on an axis, size is the real size; where they differ, it is added to the stretched
    /// span, so negative values make margins.
    /// </summary>
    private static void Place(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size) =>
        rt.Place(anchorMin, anchorMax, position, size);
}
