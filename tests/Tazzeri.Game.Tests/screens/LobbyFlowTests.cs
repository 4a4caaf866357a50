/*
 * Plays the lobby from sign-in onward: a test registers a new user through the harness, then
 * clicks, moves the clock or steps frames, and reads the screens and player data that result. The
 * harness field holds the game under test, with its UI, player, transport and clocks, and is
 * disposed with the test. RunUntil steps the game until a condition holds or its seconds run out,
 * so its result has to be asserted. Backend answers are shaped on the transport, where Fault
 * replaces an answer and Hold delays it; both must be set before the click that sends the request.
 */
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;

namespace Tazzeri.Game.Tests.Screens;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these do not run in parallel with
/// others that join it.
/// </summary>
[Collection(SteadyFrameCollection.Name)]
public sealed class LobbyFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no sign-in, clock or transport
    /// setting carries over through this field.
    /// </summary>
    private readonly ScreensHarness _h = new();

    public void Dispose() => _h.Dispose();

    private bool RunUntil(Func<bool> condition, float seconds) => _h.RunUntil(condition, seconds);

    private void RegisterIntoTheLobby(string userName) => _h.RegisterIntoTheLobby(userName);

    [Fact]
    public void A_steady_lobby_allocates_nothing_per_frame()
    {
        RegisterIntoTheLobby("idler");

        // Past the sign-in's one-off work, the first pings and room counts, and every repeating routine's first pass.
        _h.Step(1500);
        // The chest timers refresh with each wall-clock second; an hour ahead their texts change once a minute.
        // The first refreshes are one-off work too.
        _h.Clock.UtcNow = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        // The two warm-up seconds and the six measured ones leave 90 minutes 22 seconds of this
        // time, so the text stays at 1Hrs 30Mins throughout the measurement.
        _h.Player.chests[(int)Chest.Silver] = new GSChest { time = Globals.UTCtoUnix(_h.Clock.UtcNow.AddMinutes(90).AddSeconds(30)) };
        for (var i = 0; i < 2; i++)
        {
            _h.Clock.UtcNow = _h.Clock.UtcNow.AddSeconds(1);
            _h.Step(50);
        }

        // The counter covers this thread alone and a garbage collection does not lower it, so the
        // difference is what the steps allocated here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 6; i++)
        {
            _h.Clock.UtcNow = _h.Clock.UtcNow.AddSeconds(1);
            _h.Step(50);
        }

        // Taken before the assertions, which may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Six game seconds: the room client pinged and read its answers six times in there.
        Assert.True(Managers.Network.Rooms.IsConnectedAndReady);
        // A lobby that had closed or lost its hero might allocate nothing simply by doing nothing,
        // so its state is checked as well.
        Assert.True(_h.UI.IsOpened(Constant.UI_LOBBY));
        Assert.NotNull(_h.Screen<Lobby>().displayHero);
        Assert.Equal("1Hrs 30Mins", _h.Screen<Lobby>().silverBox!.timeLimit!.txt!.Text);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Showing_the_lobby_forgets_what_the_last_match_registered_for_culling_and_shows_it_again()
    {
        RegisterIntoTheLobby("culler");
        var far = new GameObject("Far hero");
        far.Transform.Position = new Vector3(40f, 0f, 0f);
        var body = new GameObject("Body");
        body.Transform.SetParent(far.Transform, worldPositionStays: false);
        var view = far.AddComponent<CullingView>();
        // Culling switches off this child rather than the object that carries the view.
        view.root = body;
        view.Register();
        Managers.Culling.CullAround(Vector3.Zero);
        Assert.False(body.ActiveSelf);

        // Signing in left the lobby open, so it is closed first to make ShowUI a fresh showing.
        _h.UI.CloseUI(Constant.UI_LOBBY);
        _h.UI.ShowUI(Constant.UI_LOBBY, []);
        // Both results matter: if the views were dropped with the body still hidden, no later
        // culling pass would find it to switch it on.
        Assert.Empty(Managers.Culling.Views);
        Assert.True(body.ActiveSelf);
    }

    [Fact]
    public void A_new_player_reaches_the_lobby_opens_the_silver_chest_and_sees_the_header_refresh_on_claim()
    {
        Assert.True(RunUntil(() => _h.UI.IsOpened(Constant.UI_LOGIN), 6f));
        var login = _h.UI.GetScreen<Login>()!;
        login.BtnCustomLogin!.Click();
        login.BtnPressRegisterPanel!.Click();
        login.RegisterUserName!.Text = "chestfan";
        login.RegisterPassword!.Text = "secret1";
        login.RegisterConfirmPassword!.Text = "secret1";
        _h.Step();
        login.BtnRegister!.Click();

        // The lobby reads the backend's moment.
        _h.Clock.UtcNow = _h.BackendClock.UtcNow.AddSeconds(5);
        Assert.True(RunUntil(() => _h.UI.IsOpened(Constant.UI_LOBBY), 20f));
        var lobby = _h.UI.GetScreen<Lobby>()!;
        Assert.False(_h.UI.IsOpened(Constant.UI_LOADING));
        Assert.Equal("chestfan", _h.Player.name);
        Assert.NotNull(lobby.displayHero);
        Assert.True(lobby.silverBox!.IsOpenable);
        var goldBefore = _h.Player.gold;

        lobby.silverBox.m_Button!.Click();
        Assert.True(RunUntil(() => _h.UI.IsOpened(Constant.UI_REWARDS), 2f));
        var list = _h.UI.GetScreen<RewardListUI>()!;
        Assert.NotEmpty(list.Rows());
        // The mark is gone while the reward list is still open; the timer and the header are
        // checked after it closes.
        Assert.False(lobby.silverBox.noti!.ActiveSelf);

        list.closeButton!.Click();
        Assert.False(_h.UI.IsOpened(Constant.UI_REWARDS));
        Assert.False(lobby.silverBox.IsOpenable);
        Assert.True(lobby.silverBox.timeLimit!.GameObject.ActiveSelf);
        Assert.Equal(_h.Player.gold.ToString(System.Globalization.CultureInfo.InvariantCulture), lobby.m_GoldCount!.Text);
        // Not a strict increase, so a chest without gold passes too.
        Assert.True(_h.Player.gold >= goldBefore);
    }

    [Fact]
    public void An_opened_chest_sends_one_request_until_the_answer_and_a_refusal_frees_it_again()
    {
        _h.Clock.UtcNow = _h.BackendClock.UtcNow.AddSeconds(5);
        RegisterIntoTheLobby("twiceclicker");
        var lobby = _h.UI.GetScreen<Lobby>()!;
        var silver = lobby.silverBox!;
        Assert.True(silver.IsOpenable);
        // Counts over the whole test and afresh at each call, so the refused request is still
        // included when 2 is expected later.
        int Requests() => _h.Transport.Sent.Count(b => b.Contains("\"REWARD_REQUEST\"", StringComparison.Ordinal));

        // Refused: logged only, and the chest can be tried again.
        _h.Transport.Fault = r => Tazzeri.Game.Tests.Flows.FaultyTransport.IsEvent(r, "REWARD_REQUEST")
            ? new Tazzeri.Services.Backend.BackendResponseMessage(200, "application/json",
                System.Text.Encoding.UTF8.GetBytes("{\"errors\":{\"error\":\"busy\"}}"))
            : null;
        silver.m_Button!.Click();
        Assert.True(RunUntil(() => silver.IsOpenable, 1f));
        Assert.Equal(1, Requests());
        Assert.False(_h.UI.IsOpened(Constant.UI_REWARDS));

        // Held: clicks and the timer's refresh while the answer is on its way send nothing more.
        _h.Transport.Fault = null;
        _h.Transport.Hold = r => Tazzeri.Game.Tests.Flows.FaultyTransport.IsEvent(r, "REWARD_REQUEST");
        silver.m_Button.Click();
        // Two seconds on the clock make the chest timer refresh, which must not mark the chest
        // again while its request is unanswered.
        _h.Clock.UtcNow = _h.Clock.UtcNow.AddSeconds(2);
        _h.Step(5);
        Assert.False(silver.noti!.ActiveSelf);
        silver.m_Button.Click();
        Assert.Equal(2, Requests());
        // Cleared before the release so that later requests are not held.
        _h.Transport.Hold = null;
        _h.Transport.Release();
        Assert.True(RunUntil(() => _h.UI.IsOpened(Constant.UI_REWARDS), 2f));
        Assert.False(silver.IsOpenable);
        // The chest has now been claimed and its time lies ahead, so this click must leave the
        // count at 2.
        silver.m_Button.Click();
        Assert.Equal(2, Requests());
    }

    [Fact]
    public void The_jade_chest_shows_and_counts_its_jade_dinger()
    {
        _h.Clock.UtcNow = _h.BackendClock.UtcNow.AddSeconds(5);
        RegisterIntoTheLobby("jadeopener");
        // The answer is fixed so that the amounts are known: 150 gold and 5 jade, with zero ruby,
        // no cards and -1 for the hero.
        _h.Transport.Fault = r => Tazzeri.Game.Tests.Flows.FaultyTransport.IsEvent(r, "REWARD_REQUEST")
            ? new Tazzeri.Services.Backend.BackendResponseMessage(200, "application/json", System.Text.Encoding.UTF8.GetBytes(
                "{\"scriptData\":{\"rewards\":{\"gold\":150,\"ruby\":0,\"jadeDinger\":5,\"newHero\":-1,\"cards\":[]},\"chests\":[]}}"))
            : null;
        var jade = _h.Player.jadeDinger;
        _h.Screen<Lobby>().OpenBox((int)Chest.Jade);
        Assert.True(RunUntil(() => _h.UI.IsOpened(Constant.UI_REWARDS), 2f));
        Assert.Equal(jade + 5, _h.Player.jadeDinger);
        // Two rows only, gold first: the zero ruby, the hero of -1 and the empty card list add
        // none.
        Assert.Equal(["+ 150", "+ 5"], _h.Screen<RewardListUI>().Rows().Select(r => r.text!.Text));
    }

    [Fact]
    public void Skin_portraits_of_the_running_game_wear_their_kind_from_the_skin_table()
    {
        RegisterIntoTheLobby("skinlooker");
        var tables = Managers.Table;
        // Needs a hero with at least two skins, since index 1 is used below.
        var hero = tables.Heroes.heroProfiles!.First(h => tables.skins.ForHero(h.id).skinTables.Count > 1);
        var skin = tables.skins.ForHero(hero.id).At(1);
        // With the default kind, the typed and untyped portraits could look alike and the last
        // assertion would prove nothing.
        Assert.NotEqual(Constant.DEFAULT_SKIN, skin.skinType);
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, Constant.SKIN_HERO_SMALL, hero.file, 1);

        var shown = Tazzeri.Engine.Resources.Load<Tazzeri.Engine.Sprite>(path)!;
        var look = Tazzeri.Game.Content.HeroLooks.For(hero.file, hero.id);
        var expected = Tazzeri.Game.Content.HeroPortraits.Skin(shown.Name, look, 1, skin.skinType);
        var untyped = Tazzeri.Game.Content.HeroPortraits.Skin(shown.Name, look, 1, null);
        Assert.Equal(Colours(expected), Colours(shown));
        // Shows that the kind really changes the colours; without this, a portrait that ignored it
        // could still match.
        Assert.NotEqual(Colours(untyped), Colours(shown));
    }

    /// <summary>
    /// Joins each drawing command's kind and two colours in order, so two sprites match only if
    /// their commands do. Positions and sizes are not compared.
    /// </summary>
    private static string Colours(Tazzeri.Engine.Sprite sprite) =>
        string.Join(";", sprite.Recipe!.Commands.Select(c => c.Kind + " " + c.Color + " " + c.Color2));
}
