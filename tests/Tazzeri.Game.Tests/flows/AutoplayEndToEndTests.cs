using Tazzeri.Engine;
using Tazzeri.Engine.Driver;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>The shipped game, headless, with the computer players' behaviour at the hero's controls: a whole match of each mode.</summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class AutoplayEndToEndTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tazzeri-autoplay-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("survival-autoplay.txt", Constant.UI_GAME_OVER)]
    [InlineData("bounty-autoplay.txt", Constant.UI_BOUNTY_GAME_OVER)]
    public void An_autoplay_script_signs_up_plays_a_match_with_computer_players_and_reaches_its_result_screen(string scriptFile, string resultScreen)
    {
        var run = Play(scriptFile, Path.Combine(_folder, "run"), seed: null, (world, probe) =>
        {
            Assert.True(Managers.UI.IsOpened(resultScreen));
            // Both maps cull: far heroes and effects vanish, only ever off screen, and come back as they near.
            Assert.True(probe.HeroesSeen >= 2, $"{probe.HeroesSeen} heroes registered for culling");
            Assert.True(probe.Hidings > 0 && probe.Reappearances > 0, $"{probe.Hidings} hidden, {probe.Reappearances} shown again");
            Assert.True(probe.OnScreenButHidden.Count == 0, string.Join("\n", probe.OnScreenButHidden));
        });
        Assert.True(run.Deaths >= 1, "nobody died: the computer players did not fight");
    }

    // The mode object is made from its template for every match: a second match must not inherit the first one's
    // standings (the local player's earlier death made its next death count for nothing, and the match never ended).
    [Fact]
    public void Play_again_after_a_survival_match_plays_the_next_one_to_its_result()
    {
        var first = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "survival-autoplay.txt")).Where(l => !l.StartsWith("quit", StringComparison.Ordinal));
        string[] again =
        [
            "click UIRoot/GameOverUI/playAgainButton", "wait screen InviteToMatch", "click UIRoot/InviteToMatch/PlayBtn",
            "wait screen FindingMatch", "wait screen SurvivalInGameUI within 120", "wait screen GameOverUI within 600", "quit 0",
        ];
        var script = Path.Combine(_folder, "twice.txt");
        File.WriteAllLines(script, first.Concat(again));
        var run = Play(script, Path.Combine(_folder, "twice"), seed: 3, (_, _) => Assert.True(Managers.UI.IsOpened(Constant.UI_GAME_OVER)));
        Assert.True(run.Deaths >= 2, "nobody died in the second match");
    }

    // Every clock of a headless run is the game's and the backend's replies arrive in the frame after their request,
    // so with the draws seeded a match is the same however fast the machine runs it: a dependence on the wall clock or
    // on the services' threads keeping pace shows here as two different matches.
    [Fact]
    public void Two_autoplay_runs_with_the_same_seeds_play_the_same_match_frame_for_frame()
    {
        var first = Play("bounty-autoplay.txt", Path.Combine(_folder, "first"), seed: 7);
        var second = Play("bounty-autoplay.txt", Path.Combine(_folder, "second"), seed: 7);
        Assert.True(first.Deaths >= 1, "nobody died: the computer players did not fight");
        Assert.Equal(first, second);
    }

    private readonly record struct Run(int Frames, int Deaths);

    /// <summary>Plays the script in a fresh world on its own data folder to its end; checks the end with that world bound.</summary>
    private static Run Play(string scriptFile, string folder, int? seed, Action<World, CullingProbe>? atEnd = null)
    {
        Directory.CreateDirectory(folder);
        var world = new World();
        AppServices.Of(world).DataFolder = folder;
        if (seed is { } s)
        {
            world.SetService(new Random(s));
        }

        var host = new HeadlessHost();
        Managers managers;
        var deaths = 0;
        using (world.Bind())
        {
            var time = world.Time;
            managers = GameEntry.Start(world, ServiceWiring.Embedded(folder, () => time.RealtimeSinceStartup, randomSeed: seed), registerContent: true,
                new GameStartOptions { SkipTutorial = true, Autoplay = true });
        }

        CullingProbe probe;
        using (world.Bind())
        {
            var go = new GameObject("CullingProbe");
            go.DontDestroyOnLoad();
            probe = go.AddComponent<CullingProbe>();
        }

        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, scriptFile));
        var runner = new ScriptRunner(world, ScriptParser.Parse(script), new WorldScriptTarget(world, host));
        var loop = new GameLoop(world, host, new RunLimits { TimeoutSeconds = 900 }, runner);
        using (world.Bind())
        {
            Managers.Network.EventReceived += e => deaths += e.Code == Constant.EVT_PLAYER_DIE ? 1 : 0;
        }

        var code = loop.Run();
        using (world.Bind())
        {
            try
            {
                Assert.Null(runner.Failure);
                Assert.Equal(0, code);
                atEnd?.Invoke(world, probe);
            }
            finally
            {
                GameObject.DestroyImmediate(managers.GameObject);
            }
        }

        return new Run(world.Time.FrameCount, deaths);
    }
}

/// <summary>
/// Watches the culling each frame: what it hides must lie outside the match camera's view. A view is judged where
/// it stood at its previous test, so one that jumps into view (a respawn) may stay hidden for up to two frames.
/// </summary>
internal sealed class CullingProbe : Behaviour
{
    private const int LagFrames = 2;
    private readonly Dictionary<CullingView, bool> _shown = [];
    private readonly Dictionary<CullingView, int> _hiddenOnScreen = [];
    private readonly HashSet<CullingView> _heroes = [];

    public int Hidings { get; private set; }

    public int Reappearances { get; private set; }

    public int HeroesSeen => _heroes.Count;

    public List<string> OnScreenButHidden { get; } = [];

    protected override void OnLateFrame()
    {
        if (Managers.instance is null || Camera.Main is not { } camera)
        {
            return;
        }

        foreach (var view in Managers.Culling.Views)
        {
            if (view.root is null || view.IsDestroyed)
            {
                continue;
            }

            if (view.GetComponent<PlayerManager>() is not null)
            {
                _heroes.Add(view);
            }

            var shown = view.root.ActiveSelf;
            if (_shown.TryGetValue(view, out var was) && was != shown)
            {
                if (shown)
                {
                    Reappearances++;
                }
                else
                {
                    Hidings++;
                }
            }

            _shown[view] = shown;
            var p = camera.WorldToViewportPoint(view.Transform.Position);
            var onScreen = p.Z > 0f && p.X is > 0f and < 1f && p.Y is > 0f and < 1f;
            var frames = !shown && onScreen ? _hiddenOnScreen.GetValueOrDefault(view) + 1 : 0;
            _hiddenOnScreen[view] = frames;
            if (frames > LagFrames && OnScreenButHidden.Count < 5)
            {
                OnScreenButHidden.Add($"{view.Name} at {view.Transform.Position} (viewport {p.X:F2}, {p.Y:F2}), hidden on screen for {frames} frames");
            }
        }
    }
}
