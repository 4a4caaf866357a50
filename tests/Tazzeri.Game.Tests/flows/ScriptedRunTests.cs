using Tazzeri.Engine;
using Tazzeri.Engine.Driver;
using Tazzeri.Game.Core;
using static Tazzeri.Game.Tests.Flows.MatchHarness;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>The repo's scripts as the executable plays them headless, so CI runs them with the tests.</summary>
public sealed class ScriptedRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tazzeri-scripted-").FullName;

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

    private static IReadOnlyList<ScriptStep> Script(string file) =>
        ScriptParser.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, file)));

    [Fact]
    public void The_tutorial_script_takes_a_new_player_through_every_step_to_the_completion_screen()
    {
        var world = new World();
        AppServices.Of(world).DataFolder = _folder;
        var host = new HeadlessHost();
        Managers managers;
        var steps = new List<string>();
        world.Log.AddSink((_, line) =>
        {
            if (line.Contains("Tutorial step: ", StringComparison.Ordinal))
            {
                steps.Add(line[(line.IndexOf("Tutorial step: ", StringComparison.Ordinal) + 15)..]);
            }
        });
        using (world.Bind())
        {
            var time = world.Time;
            managers = GameEntry.Start(world, ServiceWiring.Embedded(_folder, () => time.RealtimeSinceStartup), registerContent: true);
        }

        var runner = new ScriptRunner(world, Script("tutorial.txt"), new WorldScriptTarget(world, host));
        var code = new GameLoop(world, host, new RunLimits { TimeoutSeconds = 600 }, runner).Run();
        using (world.Bind())
        {
            Assert.Null(runner.Failure);
            Assert.Equal(0, code);
            Assert.True(Managers.UI.IsOpened(Constant.UI_TUTORIAL_COMPLETE));
            Assert.Equal(["movement", "BasicAttack", "UltimateAttack", "UltimateAttackShoot", "RuneBox"], steps.Distinct());
            Assert.False(Managers.Client.ActivePlayer.isNewUser);
            GameObject.DestroyImmediate(managers.GameObject);
        }
    }

    [Fact]
    public void The_bounty_script_played_by_two_clients_on_one_set_of_services_ends_on_the_team_result_on_both()
    {
        using var h = WithStartOptions(new GameStartOptions { SkipTutorial = true }, "alpha", "bravo");
        var hosts = h.Clients.Select(_ => new HeadlessHost(GameClientHarness.FrameTime)).ToArray();
        var runners = h.Clients.Select((c, i) => new ScriptRunner(c.World, Script("bounty.txt"), new WorldScriptTarget(c.World, hosts[i]))).ToArray();
        bool Running() => runners.Any(r => r.Status == ScriptStatus.Running);
        for (var frame = 0; frame < 600 / GameClientHarness.FrameTime && Running(); frame++)
        {
            for (var i = 0; i < runners.Length; i++)
            {
                var (host, runner, world) = (hosts[i], runners[i], h[i].World);
                On(h[i], () =>
                {
                    host.BeginFrame(world);
                    runner.BeforeStep();
                });
            }

            h.Tick();
        }

        for (var i = 0; i < runners.Length; i++)
        {
            Assert.True(runners[i].Failure is null, runners[i].Failure + "\n" + string.Join("\n", h[i].Log.TakeLast(20)));
            Assert.Equal(ScriptStatus.Quit, runners[i].Status);
            Assert.Equal(0, runners[i].ExitCode);
            Assert.True(On(h[i], () => h[i].IsOpen(Constant.UI_BOUNTY_GAME_OVER)));
        }
    }
}
