/*
 * Plays the whole game without a window, from login to a running match, and then inspects the
 * world it leaves behind. Both tests start the managers in a temporary folder, add diagnostic
 * components, and let a GameLoop carry out a text script until it quits. The world is bound just
 * around the code that touches its objects, once before the run and once after it. The loop, the
 * script target and the runner receive the world as an argument.
 */
using Tazzeri;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Engine.Driver;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>The shipped game and map, headless, through the arena diagnostic: the hero walks on "Level1".</summary>
public sealed class ArenaEndToEndTests : IDisposable
{
    /// <summary>
    /// Each test gets a fresh folder with a unique name, because xUnit creates a new instance of
    /// the class per test.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tazzeri-arena-").FullName;

    public void Dispose()
    {
        try
        {
            // Clean-up is best effort: a file still in use raises an IOException, which must not
            // fail a test that has passed.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void From_the_lobby_the_local_hero_spawns_at_seat_0_of_level1_and_walks_while_a_key_is_held()
    {
        var world = new World();
        var host = new HeadlessHost();
        var managers = ScriptedRunTests.StartEmbedded(world, _folder);
        using (world.Bind())
        {
            // The diagnostic has to be in place before the loop starts, since the script relies on
            // it to reach the arena.
            managers.GameObject.AddComponent<ArenaDiagnostic>();
        }

        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "arena-walk.txt"));
        var runner = new ScriptRunner(world, ScriptParser.Parse(script), new WorldScriptTarget(world, host));
        // The time limit ends a run whose script waits for something that does not come, so the
        // test cannot hang.
        var code = new GameLoop(world, host, new RunLimits { TimeoutSeconds = 60 }, runner).Run();
        using (world.Bind())
        {
            // Failure is checked before the exit code, so that a broken script step is reported
            // with its reason and not as a bare number.
            Assert.Null(runner.Failure);
            Assert.Equal(0, code);
            var hero = Gameplay.LocalPlayer;
            Assert.NotNull(hero);
            var spawn = Gameplay.Current!.Spawner!.GetPoint(0);
            Assert.Equal(Constant.GAME_SURVIVAL, hero.GameObject.Scene?.Name);
            // The lower bound of 1.5 proves that the hero walked away from its spawn point, and
            // the upper bound of 20 rejects one that ended up far off.
            Assert.InRange(Vector3.Distance(hero.Transform.Position, spawn), 1.5f, 20f);
            Assert.Same(hero.Transform, CameraFollower.Instance!.m_TargetTransform);
            GameObject.DestroyImmediate(managers.GameObject);
        }
    }

    [Fact]
    public void In_a_duel_of_chosen_heroes_the_local_hero_is_hero_LOCAL_with_its_model_health_and_pair()
    {
        const int local = 4, rival = 3;
        var world = new World();
        var host = new HeadlessHost();
        var managers = ScriptedRunTests.StartEmbedded(world, _folder);
        using (world.Bind())
        {
            managers.GameObject.AddComponent<ArenaDiagnostic>();
            // The heroes are chosen after the component is added but before the first frame of the
            // loop.
            var duel = managers.GameObject.AddComponent<DuelDiagnostic>();
            (duel.localHero, duel.rivalHero) = (local, rival);
        }

        // The wait for the log line holds the script back until the rival exists. Quitting earlier
        // would leave the checks below without a complete duel.
        const string script = """
            wait screen Login
            click UIRoot/Login/SocialLoginPanel/BtnSocialLogin
            wait screen Lobby
            wait log Duel: rival in place
            quit 0
            """;
        var runner = new ScriptRunner(world, ScriptParser.Parse(script), new WorldScriptTarget(world, host));
        var code = new GameLoop(world, host, new RunLimits { TimeoutSeconds = 60 }, runner).Run();
        using (world.Bind())
        {
            Assert.Null(runner.Failure);
            Assert.Equal(0, code);
            var hero = Gameplay.LocalPlayer!;
            // Health and file name are compared with the table row, so changing the hero's data
            // does not break the test.
            var row = Managers.Table.Heroes.Get(local);
            Assert.Equal(local, hero.PlayerData!.SelectedHero);
            Assert.Equal(row.health, hero.PlayerData.HealthCapacity);
            Assert.StartsWith(row.file!, hero.GameObject.Name, StringComparison.Ordinal);
            var attacks = Tazzeri.Game.Content.HeroAttacks.For(local);
            Assert.Equal((attacks.Basic, attacks.Ultimate), (hero.basicAttack!.m_Ability, hero.ultimateAttack!.m_Ability));
            GameObject.DestroyImmediate(managers.GameObject);
        }
    }
}
