namespace Tazzeri.Game.Core;

/// <summary>One application state of <see cref="GameManager"/>. Called on the world's thread.</summary>
public abstract class Phase
{
    /// <summary>Once, when the state machine starts.</summary>
    public abstract void Init();

    /// <summary>Each time the state becomes current.</summary>
    public abstract void Start();

    /// <summary>Each frame while the state is current.</summary>
    public abstract void Update();

    /// <summary>Each time another state (or this one again) takes over.</summary>
    public abstract void Exit();
}
