/*
 * Builds the match chat's object tree in code and hands back its root. Build makes the parts from
 * the root down and stores each one the chat works with in a field or list of InGameChat,
 * SubEmoteChat or EmoteButton, so those references are set by the time it returns. Filled prepares
 * the images whose fill amount can change. No click handler is attached here, and no state is kept
 * between calls.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using static Tazzeri.Game.Screens.LayoutKit;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The match chat's template ("UI/InGame/InGameChat"): the three signal buttons and the emote button with its
/// wheel down the right edge, each filling up again as the cool-down runs out, and the signal banner at the top.
/// World's thread.
/// </summary>
internal static class InGameChatLayout
{
    /// <summary>The emotes of the wheel, in order.</summary>
    public static readonly string[] Emotes = ["Laugh", "Smile", "Angry", "GG"];

    public const int Order = 5;

    public static GameObject Build()
    {
        var chat = Screen<InGameChat>("InGameChat");
        var root = chat.GameObject;
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = Order;

        var names = new[] { "ATTACK", "RETREAT", "GATHER" };
        var colors = new[] { Negative, Blue, Positive };
        var fills = new Image[3];
        // Each button sits 58 units below the last (y 210, 152, 94), which leaves 10 units between
        // buttons 48 high.
        for (var i = 0; i < 3; i++)
        {
            var button = Button(names[i] + "SignalBtn", root.Transform, names[i], colors[i], 15f);
            button.GameObject.At(Right, new Vector2(-16f, 210f - i * 58f), new Vector2(110f, 48f));
            fills[i] = Filled(button.GetComponent<Image>()!);
            chat.signalButtons.Add(button);
        }

        // The indexes follow the order of names, so reordering that array means reordering these
        // three lines and colors as well.
        chat.attackSignalBtn = fills[0];
        chat.retreatSignalBtn = fills[1];
        chat.gatherSignalBtn = fills[2];

        var emoteButton = Panel("emoteBtn", root.Transform, Palette.Gold, UiShapes.Circle);
        emoteButton.GameObject.At(Right, new Vector2(-36f, 30f), new Vector2(70f, 70f));
        chat.emoteBtn = Filled(emoteButton);
        var face = Icon("emoteIcon", emoteButton.Transform, string.Format(System.Globalization.CultureInfo.InvariantCulture, Constant.ICON_EMOTE, "Smile"));
        face.GameObject.Stretch(BottomLeft, TopRight, new Vector4(10f, 10f, 10f, 10f));
        // The face is a second filled image on top of the gold disc, so it is registered
        // separately to be filled along with it.
        chat.extraEmoteImages.Add(Filled(face));
        var wheel = emoteButton.GameObject.AddComponent<SubEmoteChat>();
        wheel.InGameChatManager = chat;
        // The spread makes a new collection, so changing the wheel's names leaves the shared
        // Emotes array as it is.
        wheel.EmotesName = [.. Emotes];
        var sub = Group("subUI", emoteButton.Transform);
        sub.At(Centre, new Vector2(-120f, 0f), new Vector2(220f, 220f));
        wheel.subUI = sub;
        for (var i = 0; i < Emotes.Length; i++)
        {
            // Spreads the slots over a half circle on the button's left: four emotes give 90, 150,
            // 210 and 270 degrees, so slot 1 lies at about (-69, 40). At least two emotes are
            // needed, as a single one would divide zero by zero.
            var angle = MathF.PI / 2f + i * MathF.PI / (Emotes.Length - 1);
            var slot = Group("emote" + i, sub.Transform);
            slot.At(Centre, new Vector2(MathF.Cos(angle) * 80f, MathF.Sin(angle) * 80f), new Vector2(64f, 64f));
            var emote = slot.AddComponent<EmoteButton>();
            // Fully transparent: it only catches the pointer, over an area 6 units wider than the
            // slot on each side.
            emote.Img = Icon("Img", slot.Transform, UiShapes.Circle, new Color(1f, 1f, 1f, 0f));
            emote.Img.RaycastTarget = true;
            emote.Img.GameObject.Stretch(BottomLeft, TopRight, new Vector4(-6f, -6f, -6f, -6f));
            emote.IconImg = Icon("IconImg", slot.Transform, null);
            emote.IconImg.GameObject.Stretch(BottomLeft, TopRight);
            wheel.emotes.Add(emote);
        }

        var banner = Panel("signalUI", root.Transform, Ink.WithAlpha(0.85f)).GameObject;
        banner.At(Top, new Vector2(0f, -110f), new Vector2(300f, 64f));
        chat.signalUI = banner;
        chat.senderImage = Icon("senderImage", banner.Transform, null);
        chat.senderImage.GameObject.At(Left, new Vector2(8f, 0f), new Vector2(52f, 52f));
        chat.signalText = Text("signalText", banner.Transform, "", 26f, Alignment.MiddleCenter, Accent, bold: true);
        // The left margin of 64 clears the sender's picture, which ends at 8 + 52 = 60.
        chat.signalText.GameObject.Stretch(BottomLeft, TopRight, new Vector4(64f, 0f, 8f, 0f));

        var panel = Panel("messagePanel", root.Transform, PanelDark.WithAlpha(0.9f)).GameObject;
        panel.At(TopLeft, new Vector2(16f, -200f), new Vector2(360f, 180f));
        chat.messagePanel = panel;
        chat.messageList = Text("messageList", panel.Transform, "", 15f, Alignment.LowerLeft, TextLight);
        chat.messageList.GameObject.Stretch(BottomLeft, TopRight, new Vector4(8f, 8f, 8f, 8f));
        return root;
    }

    /// <summary>
    /// Changes the image it is given and returns that same one, so calls can be nested; it starts
    /// full.
    /// </summary>
    private static Image Filled(Image image)
    {
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Vertical;
        image.FillAmount = 1f;
        return image;
    }
}
