using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;

namespace Tazzeri.Game.Screens;

/// <summary>
/// Small builders the screen layouts share: placed panels, labels, buttons, icons and bars in the game's colours,
/// on the 1280x720 reference canvas. Sprites come from the catalogue by path; a missing one leaves a plain
/// coloured rectangle. Used by template builders on the world's thread.
/// </summary>
internal static class LayoutKit
{
    public static readonly Color Ink = Color.Parse("#0E1428");
    public static readonly Color PanelDark = Color.Parse("#18213D");
    public static readonly Color PanelMid = Color.Parse("#24325A");
    public static readonly Color PanelLight = Color.Parse("#33467A");
    public static readonly Color Accent = Palette.Gold;
    public static readonly Color Play = Color.Parse("#FFB300");
    public static readonly Color Positive = Color.Parse("#43A047");
    public static readonly Color Negative = Color.Parse("#E53935");
    public static readonly Color Blue = Color.Parse("#1E88E5");
    public static readonly Color TextLight = Color.Parse("#F4F6FF");
    public static readonly Color TextMuted = Color.Parse("#A9B4D6");
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>A screen's root: a full-screen widget object carrying the screen component.</summary>
    public static T Screen<T>(string name) where T : Component, new()
    {
        var root = UI.CreateObject(name);
        root.Rect().StretchToParent();
        return root.AddComponent<T>();
    }

    /// <summary>
    /// A full-screen menu: the screen on the dark background, its title at the top and a BACK button named
    /// <paramref name="backName"/> at the top left.
    /// </summary>
    public static (T Screen, Button Back) Menu<T>(string name, string title, string backName) where T : Component, new()
    {
        var screen = Screen<T>(name);
        var root = screen.GameObject.Transform;
        Panel("Background", root, Ink, sprite: null).GameObject.Stretch(BottomLeft, TopRight);
        Text("Title", root, title, 40f, Alignment.MiddleCenter, Accent, bold: true)
            .GameObject.At(Top, new Vector2(0f, -24f), new Vector2(600f, 60f));
        var back = Button(backName, root, "BACK", PanelLight, 22f);
        back.GameObject.At(TopLeft, new Vector2(24f, -24f), new Vector2(150f, 56f));
        return (screen, back);
    }

    /// <summary>Gives a screen its own canvas drawn in a sort order, over or under the other screens whatever their order.</summary>
    public static void SortedCanvas(GameObject screen, int order)
    {
        var canvas = screen.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = order;
    }

    /// <summary>A full menu screen: a dark background and a BACK button at the top left.</summary>
    public static T MenuScreen<T>(string name, out Button back) where T : Component, new()
    {
        var screen = Screen<T>(name);
        var root = screen.GameObject.Transform;
        Panel("Background", root, Ink, sprite: null).GameObject.Stretch(BottomLeft, TopRight);
        back = Button("backButton", root, "BACK", PanelLight, 22f);
        back.GameObject.At(TopLeft, new Vector2(24f, -24f), new Vector2(150f, 56f));
        return screen;
    }

    /// <summary>The root panel of a list-entry template: built asleep under a holder, then taken out of it.</summary>
    public static GameObject EntryTemplate(string name, Vector2 size, Color color)
    {
        var go = Panel(name, UI.CreateObject(name + "Holder").Transform, color).GameObject;
        go.Transform.SetParent(null);
        go.Rect().SizeDelta = size;
        return go;
    }

    /// <summary>
    /// A buy button: an optional caption at the top, the currency's icon and a price label (returned in
    /// <paramref name="price"/>). The caller places it.
    /// </summary>
    public static Button PriceButton(Transform parent, string name, string caption, string currencyIcon, out Label price)
    {
        var button = Button(name, parent, "", Play);
        var top = caption.Length > 0 ? 8f : 0f;
        if (caption.Length > 0)
        {
            Text("caption", button.Transform, caption, 20f, Alignment.UpperCenter, Ink, bold: true)
                .GameObject.Stretch(BottomLeft, TopRight, new Vector4(0f, 0f, 0f, top));
        }

        var icon = Icon("currency", button.Transform, currencyIcon).GameObject;
        if (caption.Length > 0) icon.At(BottomLeft, new Vector2(70f, 10f), new Vector2(30f, 30f));
        else icon.At(Left, new Vector2(16f, 0f), new Vector2(34f, 34f));
        price = Text("price", button.Transform, "", caption.Length > 0 ? 26f : 24f,
            caption.Length > 0 ? Alignment.LowerCenter : Alignment.MiddleCenter, Ink, bold: true);
        price.GameObject.Stretch(BottomLeft, TopRight, caption.Length > 0 ? new Vector4(40f, 8f, 0f, 0f) : new Vector4(50f, 0f, 10f, 0f));
        return button;
    }

    /// <summary>Places a widget at an anchor point (pivot there too) with an offset and a size.</summary>
    public static RectTransform At(this GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = go.Rect();
        rt.Pivot = anchor;
        rt.Place(anchor, anchor, position, size);
        return rt;
    }

    /// <summary>Stretches a widget between two anchors with edge insets (left, bottom, right, top).</summary>
    public static RectTransform Stretch(this GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector4 insets = default)
    {
        var rt = go.Rect();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = new Vector2(insets.X, insets.Y);
        rt.OffsetMax = new Vector2(-insets.Z, -insets.W);
        return rt;
    }

    /// <summary>A plain object to group widgets.</summary>
    public static GameObject Group(string name, Transform parent) => UI.CreateObject(name, parent);

    /// <summary>A tinted panel (rounded by default).</summary>
    public static Image Panel(string name, Transform parent, Color color, string? sprite = UiShapes.RoundedPanel)
    {
        var image = UI.Create<Image>(name, parent);
        image.Color = color;
        if (sprite is not null && Sprite(sprite) is { } s)
        {
            image.Sprite = s;
            image.Type = ImageType.Sliced;
        }

        return image;
    }

    /// <summary>A full-screen dimmer that also stops clicks from reaching what lies under a dialog.</summary>
    public static Image Blocker(Transform parent)
    {
        var image = UI.Create<Image>("blocker", parent);
        image.Color = Dim;
        image.GameObject.Stretch(BottomLeft, TopRight);
        return image;
    }

    /// <summary>
    /// A label. <paramref name="literal"/> shows the text exactly as it is (names and other outside text); game
    /// texts keep their rich-text tags.
    /// </summary>
    public static Label Text(string name, Transform parent, string text, float size, Alignment alignment = Alignment.MiddleCenter,
        Color? color = null, bool bold = false, bool literal = false)
    {
        var label = UI.Create<Label>(name, parent);
        label.Text = text;
        label.FontSize = size;
        label.Alignment = alignment;
        label.Color = color ?? TextLight;
        label.Bold = bold;
        label.RichText = !literal;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A label filling its parent.</summary>
    public static Label Caption(Transform parent, string text, float size, Color? color = null, bool bold = true)
    {
        var label = Text("Text", parent, text, size, Alignment.MiddleCenter, color, bold);
        label.GameObject.Stretch(BottomLeft, TopRight, new Vector4(6f, 2f, 6f, 2f));
        return label;
    }

    /// <summary>A button with a tinted shape and a caption (empty caption: none).</summary>
    public static Button Button(string name, Transform parent, string caption, Color color, float fontSize = 20f)
    {
        var background = Panel(name, parent, color, UiShapes.Button);
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        if (caption.Length > 0) Caption(background.Transform, caption, fontSize);
        return button;
    }

    /// <summary>
    /// A text field on a tinted panel, with a hint while it is empty (empty hint: none). The field shows what is
    /// typed literally, never as tags.
    /// </summary>
    public static InputField Field(string name, Transform parent, string hint, Color color, Color textColor, float fontSize,
        int characterLimit, bool password = false)
    {
        var background = Panel(name, parent, color);
        var field = background.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.CharacterLimit = characterLimit;
        if (password) field.ContentType = ContentType.Password;
        var insets = new Vector4(14f, 0f, 14f, 0f);
        if (hint.Length > 0)
        {
            var placeholder = Text("Placeholder", background.Transform, hint, fontSize, Alignment.MiddleLeft, TextMuted);
            placeholder.GameObject.Stretch(BottomLeft, TopRight, insets);
            field.Placeholder = placeholder;
        }

        var text = Text("Text", background.Transform, "", fontSize, Alignment.MiddleLeft, textColor);
        text.GameObject.Stretch(BottomLeft, TopRight, insets);
        field.TextComponent = text;
        return field;
    }

    /// <summary>
    /// A column under the top of its parent that is as tall as its children, laid out top to bottom at their own
    /// sizes (the content of a masked, scrolled list).
    /// </summary>
    public static VerticalLayoutGroup Column(string name, Transform parent, float spacing, Padding padding)
    {
        var container = Group(name, parent);
        var content = container.Rect();
        content.AnchorMin = TopLeft;
        content.AnchorMax = TopRight;
        content.Pivot = Top;
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var list = container.AddComponent<VerticalLayoutGroup>();
        list.Spacing = spacing;
        list.Padding = padding;
        list.ChildAlignment = Alignment.UpperCenter;
        list.ChildControlWidth = false;
        list.ChildControlHeight = false;
        list.ChildForceExpandWidth = false;
        list.ChildForceExpandHeight = false;
        container.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return list;
    }

    /// <summary>An image showing the sprite at a path.</summary>
    public static Image Icon(string name, Transform parent, string? spritePath, Color? color = null)
    {
        var image = UI.Create<Image>(name, parent);
        image.Sprite = spritePath is null ? null : Sprite(spritePath);
        image.Color = color ?? Color.White;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A bar: a dark background and a horizontal fill above it, both filling the parent.</summary>
    public static Image Bar(Transform parent, Color fill)
    {
        var back = Panel("Background", parent, Color.White, UiShapes.BarBackground);
        back.RaycastTarget = false;
        back.GameObject.Stretch(BottomLeft, TopRight);
        // A plain rectangle: a filled image shows the cut part of its sprite stretched, which would squeeze a
        // rounded end into a taper.
        var bar = UI.Create<Image>("Fill", parent);
        bar.Color = fill;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 1f;
        bar.RaycastTarget = false;
        bar.GameObject.Stretch(BottomLeft, TopRight, new Vector4(4f, 4f, 4f, 4f));
        return bar;
    }

    /// <summary>A hidden pill with a caption that ignores the pointer (a chest's OPEN, a new hero's ribbon).</summary>
    public static GameObject Pill(string name, Transform parent, Color color, string caption, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var pill = Panel(name, parent, color).GameObject;
        pill.At(anchor, position, size);
        pill.GetComponent<Image>()!.RaycastTarget = false;
        Caption(pill.Transform, caption, 14f);
        pill.SetActive(false);
        return pill;
    }

    /// <summary>A small red notification dot at a widget's top-right corner.</summary>
    public static GameObject Mark(string name, Transform parent)
    {
        var dot = Icon(name, parent, UiShapes.Circle, Negative);
        dot.GameObject.At(TopRight, new Vector2(6f, 6f), new Vector2(20f, 20f));
        return dot.GameObject;
    }

    /// <summary>
    /// A masked viewport filling <paramref name="viewport"/> with a grid of cells that scrolls (wheel or drag) along
    /// one axis; the grid's object is returned, for the rows to go under.
    /// </summary>
    public static Transform ScrollGrid(GameObject viewport, string contentName, Vector2 cell, Vector2 spacing, bool horizontal) =>
        ScrollGrid<ScrollRect>(viewport, contentName, cell, spacing, horizontal).Content;

    /// <summary>The scrolling grid with a scroll view of a chosen kind (a <see cref="SnapCarousel"/> for a strip of cards).</summary>
    public static (Transform Content, T Scroll) ScrollGrid<T>(GameObject viewport, string contentName, Vector2 cell, Vector2 spacing, bool horizontal)
        where T : ScrollRect, new()
    {
        viewport.AddComponent<Mask>().ShowMaskGraphic = false;
        var panel = Group(contentName, viewport.Transform);
        var content = panel.Rect();
        content.AnchorMin = horizontal ? BottomLeft : TopLeft;
        content.AnchorMax = horizontal ? TopLeft : TopRight;
        content.Pivot = horizontal ? Left : Top;
        content.AnchoredPosition = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        grid.Padding = new Padding(8f, 8f, 8f, 8f);
        grid.ChildAlignment = horizontal ? Alignment.MiddleLeft : Alignment.UpperCenter;
        if (horizontal)
        {
            grid.Constraint = GridConstraint.FixedRowCount;
            grid.ConstraintCount = 1;
        }

        var fitter = panel.AddComponent<ContentSizeFitter>();
        if (horizontal) fitter.HorizontalFit = FitMode.PreferredSize;
        else fitter.VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<T>();
        scroll.Content = content;
        scroll.Viewport = viewport.Rect();
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        scroll.MovementType = ScrollMovement.Clamped;
        return (panel.Transform, scroll);
    }

    /// <summary>A currency counter: its icon and a label for the amount.</summary>
    public static Label Counter(string name, Transform parent, string iconPath, Vector2 anchor, Vector2 position)
    {
        var box = Panel(name, parent, PanelDark).GameObject;
        box.At(anchor, position, new Vector2(170f, 44f));
        Icon("icon", box.Transform, iconPath).GameObject.At(Left, new Vector2(6f, 0f), new Vector2(36f, 36f));
        var label = Text("count", box.Transform, "0", 22f, Alignment.MiddleRight, TextLight, bold: true);
        label.GameObject.Stretch(BottomLeft, TopRight, new Vector4(46f, 0f, 12f, 0f));
        return label;
    }

    internal static Sprite? Sprite(string path) =>
        ResourceCatalog.Of(World.Current).Load<Sprite>(path);
}
