namespace Tazzeri.Game.Core;

/// <summary>A pooled template's part that is told when its instance goes back to its pool.</summary>
public interface IPoolable
{
    /// <summary>Runs just before the instance is deactivated and parked under "Pool"; cancel timers here.</summary>
    void OnIDestroy();
}
