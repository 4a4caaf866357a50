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
    private readonly string _folder = Directory.CreateTempSubdirectory("tazzeri-arena-").FullName;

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

    [Fact]
    public void From_the_lobby_the_local_hero_spawns_at_seat_0_of_level1_and_walks_while_a_key_is_held()
    {
        var world = new World();
        var host = new HeadlessHost();
        var managers = ScriptedRunTests.StartEmbedded(world, _folder);
        using (world.Bind())
        {
            managers.GameObject.AddComponent<ArenaDiagnostic>();
        }

        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "arena-walk.txt"));
        var runner = new ScriptRunner(world, ScriptParser.Parse(script), new WorldScriptTarget(world, host));
        var code = new GameLoop(world, host, new RunLimits { TimeoutSeconds = 60 }, runner).Run();
        using (world.Bind())
        {
            Assert.Null(runner.Failure);
            Assert.Equal(0, code);
            var hero = Gameplay.LocalPlayer;
            Assert.NotNull(hero);
            var spawn = Gameplay.Current!.Spawner!.GetPoint(0);
            Assert.Equal(Constant.GAME_SURVIVAL, hero.GameObject.Scene?.Name);
            Assert.InRange(Vector3.Distance(hero.Transform.Position, spawn), 1.5f, 20f);
            Assert.Same(hero.Transform, CameraFollower.Instance!.m_TargetTransform);
            GameObject.DestroyImmediate(managers.GameObject);
        }
    }
}
