/*
 * Checks that interpolated log lines are turned into text only while a sink is listening, and then
 * with the invariant culture. A value that counts its own formatting shows whether text was built,
 * and an allocation count shows that an unheard line costs nothing. Each test binds its own world,
 * whose log the static Debug calls write to.
 */
using System.Globalization;

namespace Tazzeri.Engine.Tests.Diagnostics;

public sealed class DebugLogTests
{
    private sealed class Counted(float value) : IFormattable
    {
        public int Formats { get; private set; }

        public string ToString(string? format, IFormatProvider? provider)
        {
            Formats++;
            return value.ToString(format, provider);
        }
    }

    [Fact]
    public void An_interpolated_line_is_built_with_the_invariant_culture_only_while_a_sink_listens()
    {
        var world = new World();
        using var scope = world.Bind();
        var value = new Counted(1.5f);
        var culture = CultureInfo.CurrentCulture;
        // German writes 1,5 with a comma, so a line built with the current culture would differ
        // from the expected 1.5.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Debug.Log($"Collect Runes - {value}");
            world.Log.Write(LogLevel.Warning, $"left {value}");
            Assert.Equal(0, value.Formats);
            Assert.False(world.Log.IsListening);

            var lines = new List<string>();
            void Sink(LogLevel level, string line) => lines.Add($"{level}: {line}");
            world.Log.AddSink(Sink);
            Debug.Log($"Collect Runes - {value}");
            Debug.LogWarning($"{3} left");
            Debug.LogError($"bad {value:F2}");
            world.Log.Write(LogLevel.Info, $"direct {value}");
            Assert.Equal(["Info: Collect Runes - 1.5", "Warning: 3 left", "Error: bad 1.50", "Info: direct 1.5"], lines);

            // Converting the local function again gives a delegate equal to the one added, with
            // the same method and target, so the sink is found and removed.
            world.Log.RemoveSink(Sink);
            Assert.False(world.Log.IsListening);
        }
        finally
        {
            // Restored even when an assertion fails, so the changed culture does not reach code
            // that runs later.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void With_no_sink_an_interpolated_line_allocates_nothing()
    {
        var world = new World();
        using var scope = world.Bind();
        var count = 7;
        // Run once before measuring, so that first-use costs are not counted.
        Debug.Log($"Collect Runes - {count}");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Debug.Log($"Collect Runes - {count} at {i * 0.5f}");
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
