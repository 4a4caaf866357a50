using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Screens;

namespace Tazzeri.Game.Tests.Screens;

public sealed class LobbyFlowTests : IDisposable
{
    private readonly ScreensHarness _h = new();

    public void Dispose() => _h.Dispose();

    private bool RunUntil(Func<bool> condition, float seconds)
    {
        for (var i = 0; i < seconds / 0.02f && !condition(); i++) _h.Step();
        return condition();
    }

    private void RegisterIntoTheLobby(string userName)
    {
        Assert.True(RunUntil(() => _h.UI.IsOpened(Constant.UI_LOGIN), 6f));
        var login = _h.UI.GetScreen<Login>()!;
        login.BtnCustomLogin!.Click();
        login.BtnPressRegisterPanel!.Click();
        login.RegisterUserName!.Text = userName;
        login.RegisterPassword!.Text = "secret1";
        login.RegisterConfirmPassword!.Text = "secret1";
        _h.Step();
        login.BtnRegister!.Click();
        Assert.True(RunUntil(() => _h.UI.IsOpened(Constant.UI_LOBBY), 20f));
    }

    [Fact]
    public void A_steady_lobby_allocates_nothing_per_frame()
    {
        RegisterIntoTheLobby("idler");

        // Past the sign-in's one-off work, the first pings and room counts, and every repeating routine's first pass.
        _h.Step(1500);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _h.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Six game seconds: the room client pinged and read its answers six times in there.
        Assert.True(Managers.Network.Rooms.IsConnectedAndReady);
        Assert.True(_h.UI.IsOpened(Constant.UI_LOBBY));
        Assert.NotNull(_h.Screen<Lobby>().displayHero);
        Assert.Equal(0, allocated);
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

        // The backend's clock is the real one; the lobby reads the same moment.
        _h.Clock.UtcNow = DateTime.UtcNow.AddSeconds(5);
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
        Assert.False(lobby.silverBox.noti!.ActiveSelf);

        list.closeButton!.Click();
        Assert.False(_h.UI.IsOpened(Constant.UI_REWARDS));
        Assert.False(lobby.silverBox.IsOpenable);
        Assert.True(lobby.silverBox.timeLimit!.GameObject.ActiveSelf);
        Assert.Equal(_h.Player.gold.ToString(System.Globalization.CultureInfo.InvariantCulture), lobby.m_GoldCount!.Text);
        Assert.True(_h.Player.gold >= goldBefore);
    }

    [Fact]
    public void Skin_portraits_of_the_running_game_wear_their_kind_from_the_skin_table()
    {
        RegisterIntoTheLobby("skinlooker");
        var tables = Managers.Table;
        var hero = tables.Heroes.heroProfiles!.First(h => tables.skins.ForHero(h.id).skinTables.Count > 1);
        var skin = tables.skins.ForHero(hero.id).At(1);
        Assert.NotEqual(Constant.DEFAULT_SKIN, skin.skinType);
        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, Constant.SKIN_HERO_SMALL, hero.file, 1);

        var shown = Tazzeri.Engine.Resources.Load<Tazzeri.Engine.Sprite>(path)!;
        var look = Tazzeri.Game.Content.HeroLooks.For(hero.file, hero.id);
        var expected = Tazzeri.Game.Content.HeroPortraits.Skin(shown.Name, look, 1, skin.skinType);
        var untyped = Tazzeri.Game.Content.HeroPortraits.Skin(shown.Name, look, 1, null);
        Assert.Equal(Colours(expected), Colours(shown));
        Assert.NotEqual(Colours(untyped), Colours(shown));
    }

    private static string Colours(Tazzeri.Engine.Sprite sprite) =>
        string.Join(";", sprite.Recipe!.Commands.Select(c => c.Kind + " " + c.Color + " " + c.Color2));
}
