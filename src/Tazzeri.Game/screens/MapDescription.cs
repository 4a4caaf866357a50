using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>One description block of the map selection. Use on the world's thread.</summary>
public sealed class MapDescription : Behaviour
{
    public Label? titleText;
    public Label? descText;
    public GameObject? seperator;

    /// <summary>Shows a title and a text (a written "\n" becomes a line break), with or without the separator.</summary>
    public void Show(string title, string desc, bool showSeperator)
    {
        if (titleText is not null) titleText.Text = title.Replace("\\n", "\n", StringComparison.Ordinal);
        if (descText is not null) descText.Text = desc.Replace("\\n", "\n", StringComparison.Ordinal);
        seperator?.SetActive(showSeperator);
        GameObject.SetActive(true);
    }
}
