/*
 * Writes events to a log in a temporary folder under a fixed clock, then reads the file back as
 * one JSON object per line.
 */
using Tazzeri.Services.Analytics;
using Tazzeri.Services.Backend;

namespace Tazzeri.Services.Tests.Analytics;

public sealed class AnalyticsLogTests
{
    [Fact]
    public void Events_are_appended_as_json_lines_with_their_parameters()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tazzeri-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            var log = new AnalyticsLog(folder, () => new DateTime(2026, 3, 10, 0, 0, 0, DateTimeKind.Utc));
            // Accepted before Initialize, so it becomes the first line, ahead of session_start.
            // The trailing spaces in the keys must survive, as the lookups below use them.
            log.CustomEvent("Tazzeri_Event_UsedHero", new Dictionary<string, object?>
            {
                ["Hero Name "] = "Mallow", ["Hero Level "] = 3, ["Hero ID "] = 0, ["Hero Health "] = 1015.1f,
            });
            Assert.Throws<InvalidOperationException>(() => log.DesignEvent("Hero:Selection:Mallow"));
            log.Initialize();
            log.DesignEvent("Hero:Selection:Mallow");
            var lines = File.ReadAllLines(log.FilePath);
            // Custom event, session start and the second design event make three; the design event
            // refused before Initialize left no line.
            Assert.Equal(3, lines.Length);
            Assert.Equal("session_start", ScriptData.Parse(lines[1])!.GetString("type"));
            var custom = ScriptData.Parse(lines[0])!;
            Assert.Equal("Tazzeri_Event_UsedHero", custom.GetString("name"));
            Assert.Equal(3, custom.GetObject("parameters")!.GetInt("Hero Level "));
            Assert.Equal("Mallow", custom.GetObject("parameters")!.GetString("Hero Name "));
            Assert.Equal("Hero:Selection:Mallow", ScriptData.Parse(lines[2])!.GetString("id"));
            Assert.Throws<ArgumentException>(() => log.CustomEvent(""));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
