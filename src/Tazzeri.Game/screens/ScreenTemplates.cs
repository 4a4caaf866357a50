using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Screens;

/// <summary>
/// Puts the screen templates of this folder into a world's catalogue under "UI/UI/{name}", with the text
/// resources they read. Call once per world before <see cref="UIManager.Init"/>; templates are built on first
/// load, on the world's thread, so the sprites they show should be registered by then.
/// </summary>
public static class ScreenTemplates
{
    /// <summary>Registers every screen template of this folder.</summary>
    public static void RegisterAll(ResourceCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.RegisterText(StartupLayouts.TipsPath, LoadingTips.Text);
        catalog.RegisterSound(LobbyLayout.ThemePath, LobbyTheme.Make);
        UIManager.RegisterTemplate(catalog, Constant.UI_SPLASH, StartupLayouts.Splash);
        UIManager.RegisterTemplate(catalog, Constant.UI_LOADING, StartupLayouts.Loading);
        UIManager.RegisterTemplate(catalog, Constant.UI_POP_UP, DialogLayouts.PopUp);
        UIManager.RegisterTemplate(catalog, Constant.UI_CONFIRM, DialogLayouts.Confirm);
        UIManager.RegisterTemplate(catalog, Constant.UI_REWARDS, DialogLayouts.RewardList);
        UIManager.RegisterTemplate(catalog, Constant.UI_LOBBY, LobbyLayout.Build);
        MatchmakingLayouts.Register(catalog);
        MatchScreenLayouts.Register(catalog);
        HeroLayouts.Register(catalog);
        ShopLayouts.Register(catalog);
        ProfileLayouts.Register(catalog);
        MailLayouts.Register(catalog);
        DailyLayouts.Register(catalog);
        WheelLayouts.Register(catalog);
        FeedbackLayouts.Register(catalog);
        ProgressLayouts.Register(catalog);
        QuestLayouts.Register(catalog);
        PassLayouts.Register(catalog);
        catalog.RegisterTemplate(PopUpTxt.TEMPLATE, PopUpTxt.Build);
        FriendLayouts.Register(catalog);
        catalog.RegisterTemplate(InGameChat.TEMPLATE, InGameChatLayout.Build);
    }
}
