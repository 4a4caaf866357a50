/*
 * Runs a headless client from splash through loading and login to the lobby, and checks what the
 * player sees when a step fails. A test makes its clients with NewClient, steps them on game time
 * with RunUntil, and uses the transport's Hold and Fault to delay or spoil chosen backend
 * requests. xUnit builds a new instance for each test case, so servers and folders are not shared
 * between cases. Progress is read from the LoadingState and the pop-up's recorded arguments; the
 * bar's target goes from 0.2 before sign-in to 0.7 without the version check and 1.01 with it.
 */
using System.Text;
using Tazzeri.Game.Core;
using Tazzeri.Services.Backend;
using Tazzeri.Services.Backend.Server;

namespace Tazzeri.Game.Tests.Flows;

public sealed class LoadingFlowTests : IDisposable
{
    private readonly TestServers _servers;
    /// <summary>
    /// Clients still to be disposed at the end; a test that disposes one itself must take it out,
    /// or it would be disposed twice.
    /// </summary>
    private readonly List<GameClientHarness> _clients = [];

    public LoadingFlowTests() => _servers = new TestServers();

    public void Dispose()
    {
        // Clients go first, because their transport and room client talk to these servers.
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        _servers.Dispose();
    }

    private GameClientHarness NewClient(string name = "client", bool roomsReachable = true, TestServers? servers = null)
    {
        // The client's folder lies inside the servers' folder, so the same name on the same
        // servers finds the earlier client's stored session, and deleting the servers' folder
        // removes both.
        var s = servers ?? _servers;
        var client = new GameClientHarness(s, Path.Combine(s.Folder, name), roomsReachable);
        _clients.Add(client);
        return client;
    }

    private static BackendResponseMessage Status(int status) => new(status, "text/plain", []);

    /// <summary>
    /// The status is 200, so the failure is carried by the body alone. The text goes into the JSON
    /// unescaped and must hold no quotes or backslashes.
    /// </summary>
    private static BackendResponseMessage Errors(string text) =>
        new(200, "application/json", Encoding.UTF8.GetBytes($"{{\"errors\":{{\"error\":\"{text}\"}}}}"));

    /// <summary>
    /// Arguments of the latest show, read by position: title, text, icon, action. It throws if the
    /// pop-up was never shown, so wait for it to open first.
    /// </summary>
    private static object?[] PopUp(GameClientHarness c) => c.Screen(Constant.UI_POP_UP).LastArgs;

    [Fact]
    public void Splash_then_loading_then_login_once_then_registration_opens_the_lobby()
    {
        var c = NewClient();
        Assert.True(c.IsOpen(Constant.UI_SPLASH));
        // The splash lasts 3 s; the extra 0.1 s leaves about five frames of 0.02 s as slack.
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOADING), 3.1f));
        Assert.False(c.IsOpen(Constant.UI_SPLASH));
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 2.1f));

        // Closing the login by hand and running 100 frames (2 s) proves that loading does not open
        // it again. It is then reopened because registration needs its panels.
        c.UI.CloseUI(Constant.UI_LOGIN);
        c.Step(100);
        Assert.Equal(1, c.LoginShows);
        Assert.True(c.Loading.m_ShowLogin);
        c.UI.ShowUI(Constant.UI_LOGIN, []);
        Assert.Equal(0.2f, c.Loading.m_NewLoadingPercent, 3);

        c.Register("newhero", "secret1");
        Assert.True(c.RunUntil(() => c.Client.HasAuth, 1f));
        c.Step(2);
        Assert.False(c.IsOpen(Constant.UI_LOGIN));
        Assert.True(c.Loading.m_DownloadStart);

        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 5f));
        Assert.Same(Managers.Game.LobbyState, Managers.Game.CurrentState);
        Assert.False(c.IsOpen(Constant.UI_LOADING));
        Assert.Equal("newhero", c.Client.ActivePlayer.name);
        Assert.True(Managers.Table.Heroes.Count > 0);
        // Entering the lobby must also have put the chosen hero on the network player's
        // properties.
        Assert.Equal(c.Client.ActivePlayer.selectedHero, Tazzeri.Game.Rooms.Extensions.GetProperty<int>(Managers.Network.LocalPlayer!, Constant.KEY_HERO));
    }

    [Fact]
    public void A_second_run_signs_in_from_the_stored_session_without_login()
    {
        var first = NewClient("same");
        Assert.True(first.RunUntil(() => first.IsOpen(Constant.UI_LOGIN), 6f));
        first.Register("returning", "secret1");
        Assert.True(first.RunUntil(() => first.IsOpen(Constant.UI_LOBBY), 6f));
        var gold = first.Client.ActivePlayer.gold;
        // The first client ends before the second starts on the same folder, so only what was
        // stored there can sign the player in.
        first.Dispose();
        _clients.Remove(first);

        var second = NewClient("same");
        Assert.True(second.RunUntil(() => second.IsOpen(Constant.UI_LOBBY), 6f));
        Assert.Equal(0, second.LoginShows);
        // The splash takes 3 s of this, which leaves at most 0.2 s for sign-in, downloads and
        // checks.
        Assert.InRange(second.World.Time.Time, 3f, 3.2f);
        Assert.Equal("returning", second.Client.ActivePlayer.name);
        Assert.Equal(gold, second.Client.ActivePlayer.gold);
    }

    [Theory]
    [InlineData(Config.GAME_VERSION, false)]
    [InlineData(Config.GAME_VERSION + 1, true)]
    public void The_deploy_time_above_the_build_asks_for_an_update_and_freezes_the_bar(int deployTime, bool update)
    {
        // The deploy time is fixed when the servers are built, so this case needs its own instead
        // of the shared ones.
        using var servers = new TestServers(deployTime);
        var c = NewClient(servers: servers);
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f));
        c.Register("versioned", "secret1");
        // When an update is due this runs the full 5 s and returns false, which gives the lobby
        // time to open wrongly before the pop-up is examined.
        var opened = c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 5f);
        Assert.Equal(!update, opened);
        if (update)
        {
            Assert.Equal("Update is available!", PopUp(c)[0]);
            Assert.Equal(Constant.ICON_TAZZERI, PopUp(c)[2]);
            Assert.IsType<Func>(PopUp(c)[3]);
            Assert.False(c.Loading.m_CalculateLoading);
            Assert.True(c.Loading.loadingPercent < 1f);
        }

        // The local servers are disposed as the method returns, before the class's Dispose runs,
        // so the client has to go here.
        _clients.Remove(c);
        c.Dispose();
    }

    [Fact]
    public void Only_one_check_succeeding_leaves_the_bar_short_and_the_lobby_closed()
    {
        var c = NewClient();
        // Only the version check is held; the other requests are answered, so the bar stops at
        // 0.7.
        c.Transport.Hold = FaultyTransport.IsVersionCheck;
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f));
        c.Register("halfway", "secret1");
        Assert.False(c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 5f));
        Assert.Equal(0.7f, c.Loading.loadingPercent, 2);
    }

    [Fact]
    public void A_failed_version_check_shows_its_text_and_stops()
    {
        var c = NewClient();
        // Returning null lets a request through to the real backend, so registration still works.
        c.Transport.Fault = r => FaultyTransport.IsVersionCheck(r) ? Status(500) : null;
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f));
        c.Register("failing", "secret1");
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_POP_UP), 2f));
        Assert.Equal(["Error", "HTTP/1.1 500", null, null], PopUp(c));
        Assert.Equal(-1, c.Client.DeployTime);
        Assert.False(c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 3f));
    }

    [Fact]
    public void A_failed_download_says_so_instead_of_leaving_the_bar_stuck()
    {
        var c = NewClient();
        c.Transport.Fault = r => FaultyTransport.IsEvent(r, "DOWNLOAD_GAMEDATA") ? Errors("tables unavailable") : null;
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f));
        c.Register("nodata", "secret1");
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_POP_UP), 2f));
        Assert.Equal(["Error", "tables unavailable", null, null], PopUp(c));
        Assert.False(c.Loading.m_CalculateLoading);
        Assert.False(c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 3f));
    }

    [Fact]
    public void A_refused_profile_load_shows_the_error_and_its_action_asks_again()
    {
        var c = NewClient();
        c.Transport.Fault = r => FaultyTransport.IsEvent(r, "LOAD_PLAYER_PROFILE") ? Errors("profile store down") : null;
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f));
        c.Register("unlucky", "secret1");
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_POP_UP), 6f));
        // Unlike the failures above, this one comes after the state has changed to the lobby; only
        // its screen stays closed.
        Assert.Same(Managers.Game.LobbyState, Managers.Game.CurrentState);
        // The fourth argument is the retry action, which is left out of the comparison and called
        // below.
        Assert.Equal(["Error", "profile store down", null], PopUp(c)[..3]);
        Assert.False(c.IsOpen(Constant.UI_LOBBY));

        c.Transport.Fault = null;
        // Counting first limits the later check to requests sent by the action, since the refused
        // load is already in the list.
        var sent = c.Transport.Sent.Count;
        c.UI.CloseUI(Constant.UI_POP_UP);
        ((Func)PopUp(c)[3]!)();
        Assert.Contains(c.Transport.Sent.Skip(sent), b => b.Contains("LOAD_PLAYER_PROFILE", StringComparison.Ordinal));
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 2f));
        Assert.Equal("unlucky", c.Client.ActivePlayer.name);
        Assert.False(c.IsOpen(Constant.UI_LOADING));
    }

    [Fact]
    public void The_splash_counts_real_seconds_from_its_first_drawn_frame_whatever_the_frame_times()
    {
        var c = NewClient();
        // The first frame draws the splash; drawing it took 2 s, which game time caps at a third of a second.
        c.World.Step(GameClientHarness.FrameTime);
        c.World.Step(2f);
        // Had the 2 s step counted, loading would open after about 1 s more. It stays shut for 2.9
        // s and opens within the next 0.2 s, which brackets 3 s.
        Assert.False(c.RunUntil(() => c.IsOpen(Constant.UI_LOADING), 2.9f));
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOADING), 0.2f));

        // A stall while it shows counts whole.
        var again = NewClient("stalled");
        again.World.Step(GameClientHarness.FrameTime);
        again.World.Step(GameClientHarness.FrameTime);
        again.World.Step(1.5f);
        again.World.Step(1.5f);
        Assert.True(again.IsOpen(Constant.UI_SPLASH));
        Assert.True(again.RunUntil(() => again.IsOpen(Constant.UI_LOADING), 0.1f));
        // Game time caps each 1.5 s stall at a third of a second: 0.04 + 0.67 + at most 0.1 is
        // about 0.81 s, although over 3 real seconds passed.
        Assert.True(again.World.Time.Time < 1f);
    }

    [Fact]
    public void Unreachable_services_show_the_connection_error_whose_action_restarts_loading()
    {
        var c = NewClient(roomsReachable: false);
        c.Transport.Fault = _ => Status(0);
        // The two waits place the error between 4.9 s and 5.4 s after the start.
        Assert.False(c.RunUntil(() => c.IsOpen(Constant.UI_POP_UP), 4.9f));
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_POP_UP), 0.5f));
        Assert.Equal(["Network Disconnected", LoadingState.NO_CONNECTION_TEXT, Constant.ICON_NO_CONNECTION],
            PopUp(c)[..3]);
        Assert.Equal(1000f, c.Loading.m_ConnectionStart);

        var splashShows = c.Screen(Constant.UI_SPLASH).Shows.Count;
        var sent = c.Transport.Sent.Count;
        c.UI.CloseUI(Constant.UI_POP_UP);
        ((Func)PopUp(c)[3]!)();
        // No frame is stepped after the action, so the state change, the new splash and the
        // profile request must all happen within the call itself.
        Assert.Same(c.Loading, Managers.Game.CurrentState);
        Assert.Equal(splashShows + 1, c.Screen(Constant.UI_SPLASH).Shows.Count);
        Assert.True(c.Loading.m_ConnectionStart > 4f);
        Assert.Contains(c.Transport.Sent.Skip(sent), b => b.Contains("LOAD_PLAYER_PROFILE", StringComparison.Ordinal));
    }

    [Fact]
    public void Completions_of_an_earlier_attempt_do_not_move_the_restarted_bar()
    {
        var c = NewClient();
        c.Transport.Hold = FaultyTransport.IsVersionCheck;
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOGIN), 6f));
        c.Register("restarted", "secret1");
        // Passing 0.65 means that everything but the held version check has counted, so the
        // restart happens with that one reply outstanding.
        Assert.True(c.RunUntil(() => c.Loading.m_NewLoadingPercent > 0.65f, 3f));

        // Re-entering the same state object starts a second attempt, whose own version check is
        // held beside the first.
        Managers.Game.ChangeState(c.Loading);
        c.Step(2);
        Assert.Equal(0.7f, c.Loading.m_NewLoadingPercent, 3);

        // Both attempts' version checks answer now; only the current one may count.
        c.Transport.Hold = null;
        c.Transport.Release();
        c.Step(10);
        // One check lifts the target from 0.7 to 1.01; the earlier attempt's reply must add
        // nothing to that.
        Assert.Equal(1.01f, c.Loading.m_NewLoadingPercent, 3);
        Assert.True(c.RunUntil(() => c.IsOpen(Constant.UI_LOBBY), 8f));
    }
}
