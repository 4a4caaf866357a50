using System.Globalization;
using Tazzeri.Engine;

namespace Tazzeri.Game.Screens;

/// <summary>
/// A loading tip: the lines of a text resource, one shown at random each time the object becomes active.
/// Use on the world's thread.
/// </summary>
public sealed class TipsLoading : Behaviour
{
    /// <summary>One tip per line.</summary>
    public TextAsset? TipFile;

    /// <summary>The label on the same object.</summary>
    public Label? Text;

    /// <summary>The tips, without empty lines.</summary>
    public string[] tips = [];

    /// <summary>How a tip is shown.</summary>
    public string m_TipFormat = "Tip : {0}";

    /// <summary>Seconds between tips while shown; 0 keeps one tip per showing.</summary>
    public float m_RotateSeconds;

    private const string NextTip = "NextTip";

    /// <summary>Picks tips; a world service lets tests fix the choice.</summary>
    internal Random Random => World.GetService<Random>() ?? Random.Shared;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        Text = GetComponent<Label>();
        tips = TipFile is null ? [] : TipFile.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        ShowTip();
        if (m_RotateSeconds > 0f && tips.Length > 1)
        {
            ScheduleRepeating(NextTip, ShowTip, m_RotateSeconds, m_RotateSeconds);
        }
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => CancelScheduled(NextTip);

    private void ShowTip()
    {
        // An empty tip file leaves the label as it is.
        if (tips.Length == 0 || Text is null) return;
        Text.Text = string.Format(CultureInfo.InvariantCulture, m_TipFormat, tips[Random.Next(tips.Length)]);
    }
}
