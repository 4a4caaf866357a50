namespace Tazzeri.Engine.Tests.Window;

/// <summary>A test that opens the real window: it runs when a display or xvfb-run is there and says so when not.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowRun.Display is null && WindowRun.XvfbRun is null)
        {
            Skip = "skipped: no display (DISPLAY is not set) and no xvfb-run on PATH; install xvfb to run the window test";
        }
    }
}
