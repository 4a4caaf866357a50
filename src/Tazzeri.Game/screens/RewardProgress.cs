using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>A bar with a caption: a chest's counter or its time left. Use on the world's thread.</summary>
public sealed class RewardProgress : Component
{
    /// <summary>The bar, drawn as a horizontal fill.</summary>
    public Image? img;

    /// <summary>The caption.</summary>
    public Label? txt;

    /// <summary>Sets the fill and the caption and shows the bar.</summary>
    public void Show(float percent, string text)
    {
        if (img is not null) img.FillAmount = percent;
        if (txt is not null) txt.Text = text;
        GameObject.SetActive(true);
    }

    /// <summary>As <see cref="Show(float, string)"/>, the caption set from characters.</summary>
    public void Show(float percent, ReadOnlySpan<char> text)
    {
        if (img is not null) img.FillAmount = percent;
        txt?.SetText(text);
        GameObject.SetActive(true);
    }

    public void Hide() => GameObject.SetActive(false);
}
