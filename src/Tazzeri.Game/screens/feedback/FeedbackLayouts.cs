/*
 * Builds the feedback form in code and connects its controls to `FeedbackUI`, which loads, saves
 * and sends their contents. `Register` passes `Build` to the UI manager; `Build` lays out the form
 * and calls `Kind` for the drop-down. The order of `Kinds` carries meaning beyond the display,
 * since the chosen index is what `Submit` sends.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>The feedback form: kind, title, description and its three buttons.</summary>
public static class FeedbackLayouts
{
    /// <summary>The kinds offered; the index is the type sent.</summary>
    public static readonly string[] Kinds = ["Bug report", "Suggestion", "Other"];

    public static void Register(ResourceCatalog catalog) =>
        UIManager.RegisterTemplate(catalog, Constant.UI_FEEDBACK, Build);

    public static GameObject Build()
    {
        var (screen, back) = Menu<FeedbackUI>(Constant.UI_FEEDBACK, "FEEDBACK", "cancel");
        var root = screen.GameObject.Transform;
        // The menu's back button doubles as cancel: it empties the fields but leaves a stored
        // draft in the preferences, so the next show brings that draft back.
        screen.cancel = back;
        var form = Panel("Form", root, PanelDark).GameObject;
        form.At(Top, new Vector2(0f, -110f), new Vector2(900f, 570f));
        var f = form.Transform;

        Text("kindLabel", f, "Kind", 22f, Alignment.MiddleLeft, TextMuted).GameObject.At(TopLeft, new Vector2(40f, -24f), new Vector2(200f, 40f));
        screen.option = Kind(f);
        Text("titleLabel", f, "Title", 22f, Alignment.MiddleLeft, TextMuted).GameObject.At(TopLeft, new Vector2(40f, -84f), new Vector2(200f, 40f));
        screen.title = Field("title", f, "A short title", PanelMid, TextLight, 22f, 100);
        screen.title.GameObject.At(TopLeft, new Vector2(40f, -124f), new Vector2(820f, 54f));
        Text("descLabel", f, "Description", 22f, Alignment.MiddleLeft, TextMuted).GameObject.At(TopLeft, new Vector2(40f, -190f), new Vector2(300f, 40f));
        screen.description = Field("description", f, "What happened, or what would you like?", PanelMid, TextLight, 20f, 2000);
        screen.description.LineType = LineType.MultiLineNewline;
        // The box ends 460 below the form's top and the buttons begin at 486 (570 - 24 - 60), so
        // it can grow by at most 26 before it meets them.
        screen.description.GameObject.At(TopLeft, new Vector2(40f, -230f), new Vector2(820f, 230f));
        // A long description reads from the top, like its hint.
        screen.description.TextComponent!.Alignment = Alignment.UpperLeft;
        // The placeholder is aligned only if it is a `Label`; another kind of graphic, or none, is
        // left alone.
        if (screen.description.Placeholder is Label hint) hint.Alignment = Alignment.UpperLeft;

        screen.draft = Button("draft", f, "SAVE DRAFT", PanelLight, 22f);
        // Offsets of 130 either way with a width of 220 leave a gap of 40 between the two buttons,
        // centred on the form.
        screen.draft.GameObject.At(Bottom, new Vector2(-130f, 24f), new Vector2(220f, 60f));
        screen.submit = Button("submit", f, "SUBMIT", Positive, 22f);
        screen.submit.GameObject.At(Bottom, new Vector2(130f, 24f), new Vector2(220f, 60f));
        return screen.GameObject;
    }

    // The drop-down and its list template: one toggle row per kind, copied when the list opens.
    private static Dropdown Kind(Transform parent)
    {
        var background = Panel("option", parent, PanelMid);
        background.GameObject.At(TopLeft, new Vector2(240f, -20f), new Vector2(320f, 48f));
        var dropdown = background.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.CaptionText = Text("Label", background.Transform, "", 22f, Alignment.MiddleLeft, TextLight);
        dropdown.CaptionText.GameObject.Stretch(BottomLeft, TopRight, new Vector4(14f, 0f, 14f, 0f));

        var list = Panel("Template", background.Transform, PanelLight).GameObject;
        // The offset is measured to the list's bottom edge, so it includes the list's full height.
        // Three kinds give a height of 144 and an offset of -148, which puts the top edge 4 below
        // the drop-down; both values follow `Kinds.Length`.
        list.At(Bottom, new Vector2(0f, -4f - 48f * Kinds.Length), new Vector2(320f, 48f * Kinds.Length));
        var column = Column("Content", list.Transform, 0f, new Padding(0f, 0f, 0f, 0f));
        var item = Panel("Item", column.Transform, PanelLight).GameObject;
        item.Rect().SizeDelta = new Vector2(320f, 48f);
        var toggle = item.AddComponent<Toggle>();
        toggle.TargetGraphic = item.GetComponent<Image>();
        var itemText = Text("ItemLabel", item.Transform, "", 20f, Alignment.MiddleLeft, TextLight);
        itemText.GameObject.Stretch(BottomLeft, TopRight, new Vector4(14f, 0f, 14f, 0f));
        dropdown.Template = list.Rect();
        dropdown.ItemTemplate = toggle;
        dropdown.ItemText = itemText;
        // Only the pattern for the opened list, so it must not show on the closed form.
        list.SetActive(false);
        dropdown.AddOptions(Kinds);
        return dropdown;
    }
}
