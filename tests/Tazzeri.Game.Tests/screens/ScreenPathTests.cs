/*
 * Pins the place of screen objects in the UI tree, and the kind of widget each one carries, so
 * that a rename or a move fails a test case. Starting the harness is all the setup there is: no
 * player signs in, no frame is stepped and no screen is opened, so the objects must already exist
 * under the UI root once the managers have started. A single theory then joins root, screen and
 * path into one lookup and inspects the components it finds there.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Tests.Screens;

/// <summary>The object paths that scripts and the screen notes name stay where they are.</summary>
public sealed class ScreenPathTests : IDisposable
{
    /// <summary>
    /// Built anew for each InlineData row, since xUnit makes one instance per case. No screen names
    /// are passed, so the constructor's list puts no recording screen in place of one tested here.
    /// </summary>
    private readonly ScreensHarness _h = new();

    /// <summary>
    /// Runs after each row and tears down that row's managers, world binding and servers, so many
    /// rows do not leave many clients running.
    /// </summary>
    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Each row gives a screen, a path below that screen and the widget expected at its end. For
    /// example, "goldBox/progress/txt" on the lobby means a Label three levels below the lobby
    /// object. Numbered names such as Slot0, Card2 or Reason3 pin the numbering too. When an object
    /// has to move, its row changes together with whatever looks it up by path. BattleLog carries
    /// its full namespace because Tazzeri.Game.Screens is not imported here.
    /// </summary>
    [Theory]
    [InlineData(Constant.UI_LOBBY, "playButton", typeof(Button))]
    [InlineData(Constant.UI_LOBBY, "silverBox", typeof(Button))]
    [InlineData(Constant.UI_LOBBY, "goldBox/progress/txt", typeof(Label))]
    [InlineData(Constant.UI_LOBBY, "jadeBox/timeLimit/txt", typeof(Label))]
    [InlineData(Constant.UI_LOBBY, "m_HeroSelectBtn", typeof(Button))]
    [InlineData(Constant.UI_LOBBY, "shopButton", typeof(Button))]
    [InlineData(Constant.UI_LOBBY, "mailButton", typeof(Button))]
    [InlineData(Constant.UI_LOBBY, "Header/viewProfileButton", typeof(Button))]
    [InlineData(Constant.UI_LOBBY, "Header/viewProfileButton/m_playerNameText", typeof(Label))]
    [InlineData(Constant.UI_LOBBY, "Header/leagueButton", typeof(Button))]
    [InlineData(Constant.UI_LOBBY, "Header/Gold/m_GoldCount", typeof(Label))]
    [InlineData(Constant.UI_LOBBY, "Header/Ruby/m_RubyCount", typeof(Label))]
    [InlineData(Constant.UI_LOBBY, "m_ActiveOnline", typeof(Label))]
    [InlineData(Constant.UI_POP_UP, "Window/okButton", typeof(Button))]
    [InlineData(Constant.UI_POP_UP, "Window/Header/closeButton", typeof(Button))]
    [InlineData(Constant.UI_POP_UP, "Window/Header/title", typeof(Label))]
    [InlineData(Constant.UI_POP_UP, "Window/info", typeof(Label))]
    [InlineData(Constant.UI_CONFIRM, "Window/confirmButton", typeof(Button))]
    [InlineData(Constant.UI_CONFIRM, "Window/cancelButton", typeof(Button))]
    [InlineData(Constant.UI_REWARDS, "Window/closeButton", typeof(Button))]
    [InlineData(Constant.UI_LOADING, "LoadingBar/Fill", typeof(Image))]
    [InlineData(Constant.UI_LOADING, "Tip", typeof(Label))]
    [InlineData(Constant.UI_MAP_SELECTION, "backButton", typeof(Button))]
    [InlineData(Constant.UI_MAP_SELECTION, "playButton", typeof(Button))]
    [InlineData(Constant.UI_MAP_SELECTION, "playButton/playButtonText", typeof(Label))]
    [InlineData(Constant.UI_MAP_SELECTION, "Viewport/SelectorContainer", typeof(VerticalLayoutGroup))]
    [InlineData(Constant.UI_Invite_To_Match, "PlayBtn", typeof(Button))]
    [InlineData(Constant.UI_Invite_To_Match, "BackBtn", typeof(Button))]
    [InlineData(Constant.UI_Invite_To_Match, "Party/Slot0/name_txt", typeof(Label))]
    [InlineData(Constant.UI_INVITE, "Window/agreeButton", typeof(Button))]
    [InlineData(Constant.UI_INVITE, "Window/refuseButton", typeof(Button))]
    [InlineData(Constant.UI_FINDING_MATCH, "m_BackBtn", typeof(Button))]
    [InlineData(Constant.UI_FINDING_MATCH, "m_WaitTime", typeof(Label))]
    [InlineData(Constant.UI_FINDING_MATCH, "m_playerCount", typeof(Label))]
    [InlineData(Constant.UI_READY, "CountDown/countDownText", typeof(Label))]
    [InlineData(Constant.UI_READY, "HeroIcon9/m_PlayerName", typeof(Label))]
    [InlineData(Constant.UI_SURVIVAL_INGAME_UI, "panelSystemKillInfo/txtReason", typeof(Label))]
    [InlineData(Constant.UI_SURVIVAL_INGAME_UI, "Alive/value", typeof(Label))]
    [InlineData(Constant.UI_GAME_OVER, "exitButton", typeof(Button))]
    [InlineData(Constant.UI_GAME_OVER, "Card/trophy/count", typeof(Label))]
    [InlineData(Constant.UI_BOUNTY_GAME_OVER, "Enemies/Card2/reportButton", typeof(Button))]
    [InlineData(Constant.REPORT_UI, "Window/Reasons/Reason3", typeof(Button))]
    [InlineData(Constant.UI_PROFILE, "backButton", typeof(Button))]
    [InlineData(Constant.UI_PROFILE, "historyButton", typeof(Button))]
    [InlineData(Constant.UI_PROFILE, "Card/changeImageButton", typeof(Button))]
    [InlineData(Constant.UI_PROFILE, "Card/renameButton", typeof(Button))]
    [InlineData(Constant.UI_PROFILE, "Card/addFriendButton", typeof(Button))]
    [InlineData(Constant.UI_PROFILE, "Card/unfriendButton", typeof(Button))]
    [InlineData(Constant.UI_PROFILE, "Card/m_playerNameText", typeof(Label))]
    [InlineData(Constant.UI_PROFILE, "Card/m_playerIdText", typeof(Label))]
    [InlineData(Constant.UI_PROFILE, "Card/AvatarFrame/playerIcon", typeof(Image))]
    [InlineData(Constant.UI_RENAME, "Window/field", typeof(InputField))]
    [InlineData(Constant.UI_RENAME, "Window/confirmButton", typeof(Button))]
    [InlineData(Constant.UI_RENAME, "Window/invalidText", typeof(Label))]
    [InlineData(Constant.UI_CHANGE_AVATAR, "Window/pathField", typeof(InputField))]
    [InlineData(Constant.UI_CHANGE_AVATAR, "Window/OpenFile", typeof(Button))]
    [InlineData(Constant.UI_CHANGE_AVATAR, "Window/uploadButton", typeof(Button))]
    [InlineData(Constant.UI_BATTLELOG, "back_btn", typeof(Button))]
    [InlineData(Constant.UI_BATTLELOG, "Rows/BattleLog0", typeof(Tazzeri.Game.Screens.BattleLog))]
    [InlineData(Constant.UI_TROPHYROAD, "backButton", typeof(Button))]
    [InlineData(Constant.UI_TROPHYROAD, "Viewport/panel", typeof(HorizontalLayoutGroup))]
    [InlineData(Constant.UI_LEAGUE, "backButton", typeof(Button))]
    [InlineData(Constant.UI_LEAGUE, "txtTimeLeft", typeof(Label))]
    [InlineData(Constant.UI_LEAGUE, "Progress/progressBar/Fill", typeof(Image))]
    [InlineData(Constant.UI_LEADERBOARD, "back_btn", typeof(Button))]
    [InlineData(Constant.UI_LEADERBOARD, "youRank", typeof(Label))]
    [InlineData(Constant.UI_LEADERBOARD, "Rows/LeaderboardList0/name", typeof(Label))]
    public void Screen_objects_sit_at_their_documented_paths(string screen, string path, Type widget)
    {
        // The root's name is checked first because the lookup below spells it out. A renamed root
        // then fails on the name itself, not as a missing path that would point to the wrong
        // object.
        var root = _h.UI.m_UIRoot!;
        Assert.Equal("UIRoot", root.GameObject.Name);
        // The screen constant serves as an object name here, so each screen must sit directly
        // under the root with a name equal to its constant.
        var found = _h.World.Scenes.FindByPath("UIRoot/" + screen + "/" + path);
        // Tells a missing object apart from one that exists but has the wrong widget, which the
        // next check reports.
        Assert.NotNull(found);
        // One matching component is enough, and a subclass of the widget counts as a match, so
        // other components on the same object do not matter.
        Assert.Contains(found!.GetComponents<Component>(), c => widget.IsInstanceOfType(c));
    }
}
