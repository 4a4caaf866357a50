using Tazzeri.Engine;
using Tazzeri.Engine.Driver;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Flows;

/// <summary>
/// The shipped game, headless, driven by the same script steps as the executable's --script, from a fresh data
/// folder through registration to the lobby, then a second run that signs in from the stored session.
/// </summary>
public sealed class EndToEndTests : IDisposable
{
    private const string Register = """
        wait screen SplashUI
        wait screen LoadingUI
        wait screen Login
        click UIRoot/Login/SocialLoginPanel/BtnCustomLogin
        click UIRoot/Login/CustomLoginPanel/BtnPressRegisterPanel
        type UIRoot/Login/CustomRegisterPanel/RegisterUserName firstplayer
        wait text UIRoot/Login/CustomRegisterPanel/RegisterUserName firstplayer
        type UIRoot/Login/CustomRegisterPanel/RegisterPassword secret1
        wait text UIRoot/Login/CustomRegisterPanel/RegisterPassword secret1
        type UIRoot/Login/CustomRegisterPanel/RegisterConfirmPassword secret1
        wait text UIRoot/Login/CustomRegisterPanel/RegisterConfirmPassword secret1
        click UIRoot/Login/CustomRegisterPanel/BtnRegister
        wait screen Lobby
        quit 0
        """;

    private const string Return = """
        wait screen Lobby
        quit 0
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("tazzeri-e2e-").FullName;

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

    private (int Code, string? Failure, string Name, bool SawLogin, bool RoomsKnowThePlayer) Run(string script)
    {
        var world = new World();
        AppServices.Of(world).DataFolder = _folder;
        var host = new HeadlessHost();
        Managers managers;
        using (world.Bind())
        {
            // The executable's own wiring: the servers inside the process, made by the entry.
            new GameAppEntry().Start(world, new GameHostOptions { DataDirectory = _folder, Headless = true });
            managers = world.GetService<Managers>()!;
        }

        var runner = new ScriptRunner(world, ScriptParser.Parse(script), new WorldScriptTarget(world, host));
        var code = new GameLoop(world, host, new RunLimits { TimeoutSeconds = 60 }, runner).Run();
        using (world.Bind())
        {
            // The embedded room server admitted the player's room ticket, checked against the same backend.
            var rooms = Managers.Network.Rooms;
            var roomsKnowThePlayer = rooms.IsConnected && rooms.UserId.Length > 0 && rooms.UserId == Managers.Client.ActivePlayer.userId;
            var result = (code, runner.Failure, Managers.Client.ActivePlayer.name ?? "", Managers.Game.LoadingState.m_ShowLogin, roomsKnowThePlayer);
            GameObject.DestroyImmediate(managers.GameObject);
            return result;
        }
    }

    [Fact]
    public void A_new_player_registers_into_the_lobby_and_the_next_run_goes_straight_there()
    {
        var first = Run(Register);
        Assert.Null(first.Failure);
        Assert.Equal((0, "firstplayer", true, true), (first.Code, first.Name, first.SawLogin, first.RoomsKnowThePlayer));

        var second = Run(Return);
        Assert.Null(second.Failure);
        Assert.Equal((0, "firstplayer", false, true), (second.Code, second.Name, second.SawLogin, second.RoomsKnowThePlayer));
    }
}
