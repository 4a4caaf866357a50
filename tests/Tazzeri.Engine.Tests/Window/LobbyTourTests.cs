namespace Tazzeri.Engine.Tests.Window;

/// <summary>
/// scripts/lobby-tour.txt in the real window from a fresh data folder: it opens every lobby screen, pictures each and
/// exits 0. Every picture it names must be there, at the window's size, and not blank; no button may name a screen
/// that is not registered.
/// </summary>
public sealed class LobbyTourTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tazzeri-tour-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [WindowFact]
    public void The_lobby_tour_opens_every_screen_and_pictures_each_at_the_window_size()
    {
        var script = Path.Combine(WindowRun.RepoRoot(), "scripts", "lobby-tour.txt");
        var shots = File.ReadLines(script)
            .Where(l => l.StartsWith("screenshot ", StringComparison.Ordinal))
            .Select(l => l["screenshot ".Length..].Trim())
            .ToList();
        var log = Path.Combine(_dir, "tour.log");

        var (code, output) = WindowRun.RunIn(_dir, TimeSpan.FromMinutes(4),
            "--script", script, "--timeout", "200", "--data-dir", Path.Combine(_dir, "data"), "--log", log);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(shots.Count >= 25, $"the tour names only {shots.Count} pictures");
        foreach (var shot in shots)
        {
            var file = Path.Combine(_dir, shot);
            Assert.True(File.Exists(file), $"{shot} was not written");
            var png = PngReader.Read(file);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 8, $"{shot} is blank");
        }

        Assert.DoesNotContain("UI not in UIMap", File.ReadAllText(log));
    }
}
