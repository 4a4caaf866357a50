using Tazzeri.Engine;
using Tazzeri.Game.Tests.Flows;

namespace Tazzeri.Game.Tests.Match;

/// <summary>Steps several clients frame by frame, in their order, as the match fixtures run them.</summary>
internal static class LockStep
{
    /// <summary>One frame of each client. As a host does, presses last one frame (held keys stay held): what a
    /// test presses between frames reaches the next one.</summary>
    public static void Frame(IEnumerable<GameClientHarness> clients)
    {
        foreach (var c in clients)
        {
            c.Step();
            InputState.For(c.World).BeginFrame();
        }
    }

    /// <summary>Runs <paramref name="step"/> until the condition holds or the frames run out; the condition's last value.</summary>
    public static bool Until(Action step, Func<bool> condition, int frames)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            step();
        }

        return condition();
    }

    /// <summary>Runs <paramref name="step"/> for that much game time.</summary>
    public static void For(Action step, float seconds)
    {
        for (var i = 0; i < (int)(seconds / GameClientHarness.FrameTime); i++)
        {
            step();
        }
    }
}
