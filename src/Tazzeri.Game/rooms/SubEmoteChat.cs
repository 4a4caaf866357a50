using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Rooms;

/// <summary>
/// The emote wheel on the emote button: pressing opens it (unless the cool-down runs), moving over an emote selects
/// it, releasing sends the selected emote and closes it; the cool-down starting during a drag closes it at once.
/// Use on the world's thread.
/// </summary>
public sealed class SubEmoteChat : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public InGameChat? InGameChatManager;
    public List<EmoteButton> emotes = [];
    public string[] EmotesName = ["", "", "", ""];
    public int CurrentIndex = -1;
    public GameObject? subUI;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        for (var i = 0; i < emotes.Count; i++)
        {
            var name = i < EmotesName.Length ? EmotesName[i] : "";
            var sprite = string.IsNullOrEmpty(name) ? null : CommonUtilities.GetEmoteSprite(name);
            if (emotes[i].IconImg is { } icon)
            {
                icon.Sprite = sprite;
                icon.GameObject.SetActive(sprite is not null);
            }
        }

        subUI?.SetActive(false);
    }

    private bool Allowed => InGameChatManager?.AllowEmote() ?? false;

    public void OnPointerDown(PointerEventData e)
    {
        if (!Allowed)
        {
            return;
        }

        CurrentIndex = -1;
        subUI?.SetActive(true);
        Select();
    }

    public void OnBeginDrag(PointerEventData e) => OnDrag(e);

    public void OnDrag(PointerEventData e)
    {
        if (!Allowed)
        {
            Close();
            return;
        }

        if (subUI is { ActiveSelf: true })
        {
            foreach (var emote in emotes)
            {
                emote.HoverAt(e.Position);
            }

            Select();
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!Allowed)
        {
            Close();
            return;
        }

        if (subUI is not { ActiveSelf: true })
        {
            return;
        }

        if (CurrentIndex >= 0 && CurrentIndex < EmotesName.Length && !string.IsNullOrEmpty(EmotesName[CurrentIndex]))
        {
            InGameChatManager?.SendEmote(EmotesName[CurrentIndex]);
        }

        CurrentIndex = -1;
        Close();
    }

    /// <summary>The first hovered emote becomes the selection, highlighted white; the others are clear.</summary>
    public void Select()
    {
        CurrentIndex = emotes.FindIndex(b => b.IsHover);
        for (var i = 0; i < emotes.Count; i++)
        {
            if (emotes[i].Img is { } img) img.Color = i == CurrentIndex ? Color.White : new Color(1f, 1f, 1f, 0f);
        }
    }

    /// <summary>Clears every hover and hides the wheel.</summary>
    public void Close()
    {
        foreach (var emote in emotes)
        {
            emote.IsHover = false;
        }

        subUI?.SetActive(false);
    }
}

/// <summary>One emote of the wheel: hovered while the pointer is over its highlight.</summary>
public sealed class EmoteButton : Behaviour, IPointerHoverHandler
{
    public bool IsHover;
    public Image? IconImg;
    public Image? Img;

    public void OnPointerEnter(PointerEventData e) => IsHover = true;

    public void OnPointerExit(PointerEventData e) => IsHover = false;

    /// <summary>Hover from the pointer's place while a press is held (the press keeps the pointer's events on the wheel).</summary>
    public void HoverAt(System.Numerics.Vector2 point) =>
        IsHover = Img is { } img && img.GameObject.ActiveInHierarchy && img.Rect().ContainsWorldPoint(point);
}
