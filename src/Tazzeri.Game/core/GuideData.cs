using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>One tutorial step: its id, title, what the player is asked to do and whether it is done.</summary>
public sealed class GuideData
{
    public string? guideID;
    public string? guideTitle;
    public string? todo;
    public bool isDone;
    public bool playerCanMove;

    /// <summary>The scene objects shown while the step is on.</summary>
    public List<GameObject> requireObjects = [];
}
