/*
 * Plays three script files against real game worlds without a window and checks the state each
 * script leaves behind. StartEmbedded starts the game on services that keep their data in the
 * test's own folder, and Script parses a file into the steps a ScriptRunner executes. The tutorial
 * test hands its runner to GameLoop. The other two drive the frames themselves, because they need
 * two clients stepped together or a check between frames. In those loops BeginFrame and BeforeStep
 * come before the world is stepped, so a script's input counts in the same frame.
 */
using System.Text.Json;
using Tazzeri.Engine;
using Tazzeri.Engine.Driver;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;
using static Tazzeri.Game.Tests.Flows.MatchHarness;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>The repo's scripts as the executable plays them headless, so CI runs them with the tests.</summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class ScriptedRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own folder and
    /// no player data carries over from another one.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tazzeri-scripted-").FullName;

    public void Dispose()
    {
        try
        {
            // An IOException, such as a database file still held open, is swallowed so that
            // cleanup cannot fail a test that has passed.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The game on embedded services with its data in a folder, as the executable starts it headless.</summary>
    internal static Managers StartEmbedded(World world, string folder)
    {
        // Set before GameEntry.Start, so whatever the start reads or writes already finds the
        // test's folder.
        AppServices.Of(world).DataFolder = folder;
        using (world.Bind())
        {
            // Held in a local so the services' clock stays tied to this world, whichever world is
            // bound when they ask for the time.
            var time = world.Time;
            return GameEntry.Start(world, ServiceWiring.Embedded(folder, () => time.RealtimeSinceStartup), registerContent: true);
        }
    }

    /// <summary>
    /// The path is relative to the test output directory, so a script must be copied there by the
    /// build; a missing one throws here, before any frame runs.
    /// </summary>
    private static IReadOnlyList<ScriptStep> Script(string file) =>
        ScriptParser.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, file)));

    [Fact]
    public void The_tutorial_script_takes_a_new_player_through_every_step_to_the_completion_screen()
    {
        var world = new World();
        var host = new HeadlessHost();
        var steps = new List<string>();
        // Added before the game starts, so a step logged during start-up is caught too.
        world.Log.AddSink((_, line) =>
        {
            if (line.Contains("Tutorial step: ", StringComparison.Ordinal))
            {
                // The prefix is 15 characters long, so a line ending in "Tutorial step: movement"
                // is stored as "movement".
                steps.Add(line[(line.IndexOf("Tutorial step: ", StringComparison.Ordinal) + 15)..]);
            }
        });
        var managers = StartEmbedded(world, _folder);
        var runner = new ScriptRunner(world, Script("tutorial.txt"), new WorldScriptTarget(world, host));
        var code = new GameLoop(world, host, new RunLimits { TimeoutSeconds = 600 }, runner).Run();
        using (world.Bind())
        {
            Assert.Null(runner.Failure);
            Assert.Equal(0, code);
            Assert.True(Managers.UI.IsOpened(Constant.UI_TUTORIAL_COMPLETE));
            // Distinct keeps the first occurrence of each name in order, so a step may be logged
            // more than once but none may be missing, extra or out of order.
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
        // True until both scripts have stopped: the client that finishes first must keep being
        // ticked, since the other still plays against it.
        bool Running() => runners.Any(r => r.Status == ScriptStatus.Running);
        // The cap is 600 seconds of game time turned into frames; a stuck script leaves the loop
        // and then fails on its status.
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

            // One tick for the whole harness, taken only after both scripts have set their input,
            // so neither client is a frame ahead.
            h.Tick();
        }

        for (var i = 0; i < runners.Length; i++)
        {
            // The failure text carries that client's last 20 log lines, because the runner's own
            // message does not show what the game was doing.
            Assert.True(runners[i].Failure is null, runners[i].Failure + "\n" + string.Join("\n", h[i].Log.TakeLast(20)));
            Assert.Equal(ScriptStatus.Quit, runners[i].Status);
            Assert.Equal(0, runners[i].ExitCode);
            Assert.True(On(h[i], () => h[i].IsOpen(Constant.UI_BOUNTY_GAME_OVER)));
        }
    }

    [Fact]
    public void The_lobby_tour_keeps_the_lobby_header_equal_to_the_backend_every_time_it_returns_to_the_lobby()
    {
        var world = new World();
        var host = new HeadlessHost();
        var managers = StartEmbedded(world, _folder);

        var unknownScreens = new List<string>();
        world.Log.AddSink((_, line) =>
        {
            if (line.Contains("UI not in UIMap", StringComparison.Ordinal)) unknownScreens.Add(line);
        });
        var runner = new ScriptRunner(world, Script("lobby-tour.txt"), new WorldScriptTarget(world, host));
        var checks = new List<(string Shown, string Stored)>();
        var lobbyShown = false;
        int? rubyBeforeWheel = null;
        // At most 18,000 frames, so a script that never quits ends in a failed assertion and not
        // in a hang.
        for (var frame = 0; frame < 300 * 60 && runner.Status == ScriptStatus.Running; frame++)
        {
            var dt = host.BeginFrame(world);
            runner.BeforeStep();
            world.Step(dt);
            using (world.Bind())
            {
                // The user id is required as well, because the lobby counts as shown only once a
                // player is signed in.
                var shown = Managers.UI.IsOpened(Constant.UI_LOBBY) && Managers.Client.ActivePlayer.userId is not null;
                if (shown && !lobbyShown)
                {
                    // Back in the lobby: what the header shows against what the backend holds when it answers.
                    Managers.Client.Client.LogEventRequest(Constant.LOAD_PLAYER_PROFILE).Send(reply =>
                    {
                        // Header and stored values are both read when the reply arrives, so they
                        // belong to the same moment. With 500 gold and 35 ruby each side becomes
                        // "500/35".
                        var player = reply.ScriptData!.Element("player", JsonValueKind.Object);
                        var lobby = Managers.UI.GetScreen<Lobby>()!;
                        checks.Add(($"{lobby.m_GoldCount!.Text}/{lobby.m_RubyCount!.Text}",
                            $"{player.GetProperty("gold").GetInt32()}/{player.GetProperty("ruby").GetInt32()}"));
                    });
                }

                // Remembering the last frame's state makes the check run once per entry: false to
                // true sends a request, while true to true does not.
                lobbyShown = shown;
                // The wheel may pay ruby, so what the purchases cost is read before its spin.
                if (rubyBeforeWheel is null && Managers.UI.IsOpened(Constant.UI_SPIN_WHEEL))
                {
                    // Written only while still null, so a later visit to the wheel cannot replace
                    // the first reading.
                    rubyBeforeWheel = Managers.Client.ActivePlayer.ruby;
                }
            }
        }

        using (world.Bind())
        {
            Assert.True(runner.Failure is null, runner.Failure);
            Assert.Equal(ScriptStatus.Quit, runner.Status);
            Assert.Equal(0, runner.ExitCode);
            Assert.Empty(unknownScreens);
            // The first entry, every return from a screen, and the last.
            Assert.True(checks.Count >= 15, $"{checks.Count} returns to the lobby");
            // Assert.All passes on an empty list, so it proves something only together with the
            // count above.
            Assert.All(checks, c => Assert.Equal(c.Stored, c.Shown));
            var player = Managers.Client.ActivePlayer;
            Assert.Equal(35, rubyBeforeWheel);
            Assert.Equal(2, player.GetHeroProfile(0).level);
            GameObject.DestroyImmediate(managers.GameObject);
        }
    }
}
