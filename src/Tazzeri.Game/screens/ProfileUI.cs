using System.Globalization;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Screens;

/// <summary>
/// "ProfileUI": the player's own profile (rename, avatar) or another player's public one (add friend, unfriend),
/// both with the battle log and the league. Arguments: {<see cref="PlayerProfile"/> or <see cref="ProfileData"/>,
/// true for the player's own, the opener's screen name (optional)}; a show with fewer leaves it as it was. Every
/// reply it asks for (rank, avatar, friend changes) is tagged with the profile shown when it was asked, so a late
/// reply for another profile is dropped. Names are shown literally. World's thread.
/// </summary>
public sealed class ProfileUI : UIBase
{
    /// <summary>The avatar picture (the default one until the player's own arrives).</summary>
    public Image? playerIcon;

    public Label? m_playerNameText;
    public Label? m_playerIdText;
    public Label? m_playerRankText;
    public Label? m_currentTrophyText;
    public Label? m_highestTrophyText;
    public Label? m_ownHeroesText;
    public Label? m_friendCountText;
    public Label? m_RoundText;
    public Label? m_SkinText;

    /// <summary>The league badge; its button opens the league screen.</summary>
    public Image? m_leagueIcon;

    public Label? m_league_name;

    /// <summary>The most-played hero icons of the template; up to three are filled.</summary>
    public List<MostPlayedHeroIcon> m_MostPlayedHeroesIcon = [];

    public Button? changeImageButton;
    public Button? renameButton;
    public Button? addFriendButton;
    public Button? unfriendButton;
    public Button? backButton;
    public Button? historyButton;

    /// <summary>The screen that opened the profile (Back returns to the lobby whatever it holds).</summary>
    public string m_PreviousUI = "";

    private const int MostPlayedShown = 3;

    // Counts the profiles shown; a reply carries the count of its own and is dropped when it is no longer current.
    private int _view;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        renameButton?.OnClick.AddListener(() => GoTo(Constant.UI_RENAME, true, []));
        changeImageButton?.OnClick.AddListener(() => GoTo(Constant.UI_CHANGE_AVATAR, true, []));
        historyButton?.OnClick.AddListener(() => GoTo(Constant.UI_BATTLELOG, true, []));
        backButton?.OnClick.AddListener(() => GoTo(Constant.UI_LOBBY, false, []));
        m_leagueIcon?.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => GoTo(Constant.UI_LEAGUE, false, [Constant.UI_PROFILE]));
        Managers.Client.CurrentViewUserId = Managers.Client.ActivePlayer.gsUserId;
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        if (Objects.Length < 2)
        {
            return;
        }

        if (Objects[1] is true && Objects[0] is PlayerProfile own)
        {
            Managers.Client.CurrentViewUserId = Managers.Client.ActivePlayer.gsUserId;
            UpdatePlayerInfo(own);
        }
        else if (Objects[1] is false && Objects[0] is ProfileData other)
        {
            Managers.Client.CurrentViewUserId = other.id;
            UpdatePlayerInfo(other);
        }

        m_PreviousUI = Objects.Length > 2 && Objects[2] is string previous ? previous : "";
    }

    /// <summary>Closes the profile unless the next screen lies over it, then shows that screen (when named).</summary>
    public void GoTo(string ui, bool overlay, object[] Objects)
    {
        if (!overlay)
        {
            Managers.UI.CloseUI(Constant.UI_PROFILE);
        }

        if (!string.IsNullOrEmpty(ui))
        {
            Managers.UI.ShowUI(ui, Objects);
        }
    }

    /// <summary>Fills the screen from the player's own profile, asks for the rank and offers rename and avatar change.</summary>
    public void UpdatePlayerInfo(PlayerProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var view = ++_view;
        var c = CultureInfo.InvariantCulture;
        profile.DownloadAvatar(picture => ShowAvatar(view, picture));
        SetText(m_playerNameText, profile.name ?? "");
        SetText(m_playerIdText, IdText(int.TryParse(profile.userId, NumberStyles.Integer, c, out var id) ? id : 0));
        SetText(m_currentTrophyText, profile.backpack.trophy.ToString(c));
        SetText(m_highestTrophyText, profile.max_trophy.ToString(c));
        SetText(m_ownHeroesText, profile.heroList.Count.ToString(c));
        SetText(m_SkinText, profile.skins.Count.ToString(c));
        SetText(m_RoundText, profile.rounds.ToString(c));
        var league = profile.league.id;
        ShowLeague(true);
        if (m_leagueIcon is not null)
        {
            m_leagueIcon.Sprite = Resources.Load<Sprite>(string.Format(c, Constant.ICON_LEAGUE, Lobby.LeagueBadge(league)));
        }

        SetText(m_league_name, Managers.Table.Leagues.Get(league).name ?? "");
        SetText(m_friendCountText, Managers.Client.FriendList.Count.ToString(c));

        Managers.Client.GetMyRank(rank =>
        {
            if (view == _view) UpdateRank(rank);
        });
        renameButton?.GameObject.SetActive(true);
        changeImageButton?.GameObject.SetActive(true);
        addFriendButton?.GameObject.SetActive(false);
        unfriendButton?.GameObject.SetActive(false);
        ShowMostPlayed(profile.mostPlayedHeroes);
    }

    /// <summary>Fills the screen from another player's public profile and offers add friend or unfriend.</summary>
    public void UpdatePlayerInfo(ProfileData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var view = ++_view;
        var c = CultureInfo.InvariantCulture;
        data.DownloadAvatar(picture => ShowAvatar(view, picture));
        SetText(m_playerNameText, data.name ?? "");
        SetText(m_playerIdText, IdText(data.userId));
        SetText(m_currentTrophyText, data.currentTrophy.ToString(c));
        SetText(m_highestTrophyText, data.maxTrophy.ToString(c));
        SetText(m_ownHeroesText, data.heroCount.ToString(c));
        SetText(m_friendCountText, data.friendCount.ToString(c));
        UpdateRank([data.rank]);
        SetText(m_RoundText, "1");
        // A public profile carries no skin count and no league.
        SetText(m_SkinText, "-");
        ShowLeague(false);
        foreach (var icon in m_MostPlayedHeroesIcon)
        {
            icon.ClearData();
        }

        renameButton?.GameObject.SetActive(false);
        changeImageButton?.GameObject.SetActive(false);
        var id = data.id ?? "";
        var isFriend = Managers.Client.FriendList.ContainsKey(id);
        Rebind(addFriendButton, !isFriend, () => AddFriend(id));
        Rebind(unfriendButton, isFriend, () => Unfriend(id));
    }

    /// <summary>Writes the leaderboard rank of [rank].</summary>
    public void UpdateRank(object[] result)
    {
        if (result.Length > 0 && result[0] is int rank)
        {
            SetText(m_playerRankText, "Leaderboard Trophy Rank " + rank.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Sends a friend request; on success the button turns into Unfriend and the friend list refreshes.</summary>
    public void AddFriend(string friendId) => ChangeFriendship(friendId, addFriendButton, unfriendButton, (done, id) => Managers.Client.AddFriend(done, id));

    /// <summary>Removes the friend; on success the button turns into Add friend and the friend list refreshes.</summary>
    public void Unfriend(string friendId) => ChangeFriendship(friendId, unfriendButton, addFriendButton, (done, id) => Managers.Client.Unfriend(done, id));

    /// <summary>"ID: P" and the public id in at least six digits.</summary>
    public static string IdText(int userId) => string.Format(CultureInfo.InvariantCulture, "ID: P{0:000000}", userId);

    /// <summary>The entries played at least once, most played first (equal counts keep their order), at most three.</summary>
    public static List<MostPlayedHero> MostPlayed(IEnumerable<MostPlayedHero> heroes) =>
        heroes.Where(h => h.count != 0).OrderByDescending(h => h.count).Take(MostPlayedShown).ToList();

    private void ChangeFriendship(string friendId, Button? pressed, Button? other, Action<Callback?, string> request)
    {
        if (pressed is not null) pressed.Interactable = false;
        var view = _view;
        request(_ =>
        {
            if (view != _view) return;
            pressed?.GameObject.SetActive(false);
            other?.GameObject.SetActive(true);
            UIManager.Get<IFriendListView>()?.UpdateFriendsList();
        }, friendId);
    }

    private void ShowMostPlayed(List<MostPlayedHero> heroes)
    {
        var shown = MostPlayed(heroes);
        for (var i = 0; i < m_MostPlayedHeroesIcon.Count; i++)
        {
            if (i < shown.Count) m_MostPlayedHeroesIcon[i].SetData(shown[i]);
            else m_MostPlayedHeroesIcon[i].ClearData();
        }
    }

    private void ShowLeague(bool shown) => m_leagueIcon?.Transform.Parent?.GameObject.SetActive(shown);

    private void ShowAvatar(int view, object[] picture)
    {
        if (view == _view && playerIcon is not null && picture.Length > 0 && picture[0] is Sprite sprite)
        {
            playerIcon.Sprite = sprite;
        }
    }

    private static void Rebind(Button? button, bool shown, Action action)
    {
        if (button is null) return;
        button.Interactable = true;
        button.GameObject.SetActive(shown);
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}

/// <summary>The friend screen's refresh, which the profile runs after a friend was added or removed.</summary>
public interface IFriendListView
{
    /// <summary>Rebuilds the shown friend list from <see cref="ClientManager.FriendList"/>.</summary>
    void UpdateFriendsList();
}
