namespace Tazzeri.Game.Core;

/// <summary>
/// A pooled template's part that makes ahead what its first use would otherwise make in play (parts collected,
/// material copies, objects it keeps in the match scene). Called when its pool makes the instance and again whenever
/// the pools are sized for the heroes of a match; a second call makes nothing that is still there.
/// </summary>
public interface IPoolPrepared
{
    /// <summary>Makes what the instance's next use needs; the instance may be inactive.</summary>
    void Prepare();
}
