/*
 * Gives a test its own engine world, bound until Dispose ends the scope, with its log lines
 * collected and time moving only through Frames and Seconds.
 */
namespace Tazzeri.Engine.Tests;

/// <summary>A world bound to the test's thread, stepped at a fixed frame time.</summary>
internal sealed class TestWorld : IDisposable
{
    private readonly World.BindingScope _scope;

    public TestWorld(float frameTime = 1f / 60f)
    {
        World = new World();
        FrameTime = frameTime;
        _scope = World.Bind();
        World.Log.AddSink((level, line) => Log.Add($"{level}: {line}"));
    }

    public World World { get; }

    public float FrameTime { get; set; }

    public List<string> Log { get; } = [];

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            World.Step(FrameTime);
        }
    }

    /// <summary>
    /// Rounds up to whole frames: 0.25 s at 0.1 s per frame is 3 steps.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime));

    public void Dispose() => _scope.Dispose();
}
