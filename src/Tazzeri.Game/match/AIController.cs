using Tazzeri.Engine;

namespace Tazzeri.Game.Match;

/// <summary>
/// The glue between a computer player's hero and its behaviour tree. <see cref="Rooms.AIManager"/> keeps the
/// controllers of the match and starts or pauses those this client hosts; the match's hero code drives the tree
/// while <see cref="IsControlEnabled"/> holds. Use on the world's thread.
/// </summary>
public class AIController : Behaviour
{
    /// <summary>This client owns the computer player's hero and runs its behaviour.</summary>
    public bool isControlByLocalPlayer;

    /// <summary>The computer player plays the training behaviour.</summary>
    public bool trainingAI;

    /// <summary>The computer player's id (its text id).</summary>
    public string PlayerId { get; set; } = "";

    /// <summary>The behaviour runs.</summary>
    public bool IsControlEnabled { get; private set; }

    /// <summary>Starts or stops the behaviour.</summary>
    public virtual void EnableAIControl(bool enable) => IsControlEnabled = enable;
}
