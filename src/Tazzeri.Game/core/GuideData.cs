namespace Tazzeri.Game.Core;

/// <summary>
/// One tutorial step. The scene objects the step needs are added beside these fields once the engine's object
/// type exists.
/// </summary>
public sealed class GuideData
{
    public string? guideID;
    public string? guideTitle;
    public string? todo;
    public bool isDone;
    public bool playerCanMove;
}
