using Tazzeri.Engine;
using Tazzeri.Engine.Driver;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>The shipped game, headless, with the computer players' behaviour at the hero's controls: a whole match of each mode.</summary>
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
        var world = new World();
        AppServices.Of(world).DataFolder = _folder;
        var host = new HeadlessHost();
        Managers managers;
        var deaths = 0;
        using (world.Bind())
        {
            var time = world.Time;
            managers = GameEntry.Start(world, ServiceWiring.Embedded(_folder, () => time.RealtimeSinceStartup), registerContent: true,
                new GameStartOptions { SkipTutorial = true, Autoplay = true });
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
            Assert.Null(runner.Failure);
            Assert.Equal(0, code);
            Assert.True(Managers.UI.IsOpened(resultScreen));
            Assert.True(deaths >= 1, "nobody died: the computer players did not fight");
            GameObject.DestroyImmediate(managers.GameObject);
        }
    }
}
