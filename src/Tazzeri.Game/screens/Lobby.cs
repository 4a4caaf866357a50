using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Content;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Screens;

/// <summary>
/// The hub screen: the player's header, the live room-service counters, the three chest buttons, the selected
/// hero's model in its skin on the lobby scene's stage, and the way to every other menu screen. The hero models
/// and the spot where the shown one stands belong to the lobby scene ("HeroShowcase" and
/// <see cref="LobbyScene.SpawnPointName"/>); the screen finds them again whenever that scene is (re)loaded.
/// Use on the world's thread.
/// </summary>
public sealed class Lobby : UIBase
{
    /// <summary>Where the displayed hero model stands (found in the lobby scene).</summary>
    public Transform? spawnPoint;

    /// <summary>The downloaded avatar; hidden while there is none, leaving the default picture under it.</summary>
    public RawImage? playerAvatar;

    /// <summary>The league badge.</summary>
    public Image? leagueIcon;

    public Label? m_playerNameText;
    public Label? m_playerRankText;
    public Label? m_GoldCount;
    public Label? m_RubyCount;
    public Label? m_ActiveOnline;
    public Label? m_ActiveRoom;

    /// <summary>A mark of the template; the code does not change it.</summary>
    public GameObject? noti;

    /// <summary>The shop's mark, hidden once the shop is opened.</summary>
    public GameObject? shopNoti;

    public Button? m_HeroSelectBtn;
    public RewardButton? silverBox;
    public RewardButton? goldBox;
    public RewardButton? jadeBox;
    public Button? socialButton;
    public Button? feedback;
    public Button? leaderboard;
    public Button? dailyReward;
    public Button? viewProfileButton;
    public Button? achievement;
    public Button? playButton;
    public Button? shopButton;
    public Button? mailButton;
    public Button? leagueButton;
    public Button? tzPassButton;
    public Button? promoteButton;
    public Button? questButton;

    /// <summary>Opens the spin wheel.</summary>
    public Button? spinWheelButton;

    /// <summary>The league progress bar, drawn as a fill.</summary>
    public Image? img_league_progress;

    /// <summary>The lobby's music.</summary>
    public AudioClip? lobbyThemeSound;

    /// <summary>The lobby scene's "HeroShowcase": one hidden model per hero, named after the hero row's file.</summary>
    public GameObject? heroContainer;

    /// <summary>The model shown now; null before the first show.</summary>
    public GameObject? displayHero;

    /// <summary>The chat panel's buttons, bound to the lobby chat.</summary>
    public Button? sendMessageButton;
    public Button? closeChatPanelButton;

    /// <summary>The lobby chat on this object.</summary>
    public GlobalChat? mGlobalChat;

    private Texture? _avatar;
    private int _shownOnline = -1;
    private int _shownRooms = -1;
    private long _chestSecond = long.MinValue;

    /// <inheritdoc/>
    public override void OnInit()
    {
        base.OnInit();
        Bind(m_HeroSelectBtn, GoToHeroSelection);
        if (silverBox is not null) silverBox.onClick = () => OpenBox((int)Chest.Silver);
        if (goldBox is not null) goldBox.onClick = () => OpenBox((int)Chest.Gold);
        if (jadeBox is not null) jadeBox.onClick = () => OpenBox((int)Chest.Jade);
        Bind(socialButton, GoSocialPage);
        Bind(feedback, () => GoTo(Constant.UI_FEEDBACK, []));
        Bind(leaderboard, () => GoTo(Constant.UI_LEADERBOARD, []));
        Bind(dailyReward, () => GoTo(Constant.UI_DAILYREWARD, []));
        Bind(leagueButton, () => GoTo(Constant.UI_LEAGUE, [Constant.UI_LOBBY]));
        Bind(tzPassButton, () => GoTo(Constant.UI_TZ_PASS, [Constant.UI_LOBBY]));
        Bind(promoteButton, () => GoTo(Constant.UI_TZ_PASS, [Constant.UI_LOBBY]));
        Bind(achievement, () => GoTo(Constant.UI_TROPHYROAD, []));
        Bind(playButton, () => GoTo(Constant.UI_MAP_SELECTION, []));
        Bind(viewProfileButton, () => GoTo(Constant.UI_PROFILE, [Managers.Client.ActivePlayer, true, Constant.UI_LOBBY]));
        Bind(shopButton, () =>
        {
            GoTo(Constant.UI_SHOP, []);
            // The mark stays until the shop has really been seen.
            if (Managers.UI.IsOpened(Constant.UI_SHOP)) shopNoti?.SetActive(false);
        });
        Bind(mailButton, OpenMailbox);
        Bind(questButton, () => GoTo(Constant.UI_QUEST_UI, [Constant.UI_LOBBY]));
        Bind(spinWheelButton, () => GoTo(Constant.UI_SPIN_WHEEL, []));
        if (mGlobalChat is { } chat)
        {
            Bind(sendMessageButton, chat.SendMessage);
            Bind(closeChatPanelButton, chat.HideMessagePanel);
        }

        // The lobby scene is rebuilt after every match; pick up its showcase when it comes back while shown.
        World.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <inheritdoc/>
    public override void OnShow(object[] Objects)
    {
        base.OnShow(Objects);
        FindSceneObjects();
        UpdatePlayerInfo();
        Managers.Sound.PlayEnvironmentAudio(lobbyThemeSound, 1f);
        // Whatever the last match registered for culling is gone or back in its pool.
        Managers.Culling.Clear();
        var player = Managers.Client.ActivePlayer;
        if (!player.isNewUser)
        {
            Managers.UI.ShowUI(Constant.UI_FRIEND_LIST, [0]);
        }

        ChangeHero(player.selectedHero);
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        base.OnUpdate();
        var rooms = Managers.Network.Rooms;
        // Texts change only when the numbers do, so a steady lobby allocates nothing per frame.
        if (rooms.CountOfPlayers != _shownOnline && m_ActiveOnline is not null)
        {
            _shownOnline = rooms.CountOfPlayers;
            m_ActiveOnline.Text = "Active: <color=green>" + _shownOnline.ToString(CultureInfo.InvariantCulture) + "</color>";
        }

        if (rooms.CountOfRooms != _shownRooms && m_ActiveRoom is not null)
        {
            _shownRooms = rooms.CountOfRooms;
            m_ActiveRoom.Text = "Rooms: " + _shownRooms.ToString(CultureInfo.InvariantCulture);
        }

        // The chest timers run on the wall clock: refreshed once a second, so a chest opens when its time comes.
        var second = ScreenClock.UtcNow(World).Ticks / TimeSpan.TicksPerSecond;
        if (second != _chestSecond)
        {
            ShowChests();
        }
    }

    /// <inheritdoc/>
    public override void OnClose()
    {
        base.OnClose();
        PutBackDisplayedHero();
        silverBox?.Reset();
        goldBox?.Reset();
        jadeBox?.Reset();
    }

    /// <summary>Refreshes the header, the league badge and bar and the three chest buttons from the profile.</summary>
    public void UpdatePlayerInfo()
    {
        var p = Managers.Client.ActivePlayer;
        ShowAvatar();

        var c = CultureInfo.InvariantCulture;
        if (m_playerNameText is not null) m_playerNameText.Text = p.name ?? "";
        if (m_playerRankText is not null) m_playerRankText.Text = p.backpack.trophy.ToString(c);
        if (m_GoldCount is not null) m_GoldCount.Text = p.gold.ToString(c);
        if (m_RubyCount is not null) m_RubyCount.Text = p.ruby.ToString(c);

        var league = p.league.id;
        if (leagueIcon is not null)
        {
            leagueIcon.Sprite = Resources.Load<Sprite>(string.Format(c, Constant.ICON_LEAGUE, LeagueBadge(league)));
        }

        if (img_league_progress is not null)
        {
            img_league_progress.FillAmount = LeagueProgress(Managers.Table.Leagues, league, p.backpack.trophy);
        }

        ShowChests();
    }

    /// <summary>The three chest buttons from the profile's chests at the current wall-clock time.</summary>
    public void ShowChests()
    {
        var p = Managers.Client.ActivePlayer;
        var now = ScreenClock.UtcNow(World);
        _chestSecond = now.Ticks / TimeSpan.TicksPerSecond;
        var silver = ChestAt(p, Chest.Silver);
        var silverTime = Globals.UnixTimetoUTC(silver.time);
        silverBox?.Show((Constant.SILVERBOX_DURATION - (silverTime - now)).TotalMinutes, Constant.SILVERBOX_DURATION.TotalMinutes, silverTime);
        var gold = ChestAt(p, Chest.Gold);
        goldBox?.Show(gold.fragment, Constant.GOLDBOX_FRAGMENTS, Globals.UnixTimetoUTC(gold.time));
        var jade = ChestAt(p, Chest.Jade);
        jadeBox?.Show(jade.fragment, Constant.JADEBOX_FRAGMENTS, Globals.UnixTimetoUTC(jade.time));
    }

    /// <summary>Shows the model of a hero in the selected skin; a hero without a model keeps the previous one.</summary>
    public void ChangeHero(int id)
    {
        PutBackDisplayedHero();
        if (heroContainer is { Exists: true } container)
        {
            var file = Managers.Table.Heroes.Get(id).file;
            if (!string.IsNullOrEmpty(file) && container.Transform.Find(file) is { } model)
            {
                displayHero = model.GameObject;
            }
        }

        if (displayHero is not { Exists: true } hero)
        {
            displayHero = null;
            return;
        }

        hero.SetActive(true);
        if (spawnPoint is { Exists: true } spot)
        {
            hero.Transform.SetParent(spot, worldPositionStays: false);
        }

        hero.Transform.LocalPosition = Vector3.Zero;
        hero.Transform.LocalScale = Vector3.One;
        hero.Transform.LocalRotation = Quaternion.Identity;
        ChangeSkin();
    }

    /// <summary>Shows the selected skin of the displayed model (the default skin for one it lacks) and hides its other skins.</summary>
    public void ChangeSkin()
    {
        if (displayHero?.GetComponent<SkinLists>() is { } skins)
        {
            skins.ShowOrDefault(Managers.Client.ActivePlayer.selectedSkin);
        }
    }

    /// <summary>The player's avatar picture has arrived or changed; the default picture leaves the one under it showing.</summary>
    public void UpdateAvatar(Sprite? picture)
    {
        _avatar = picture?.Texture;
        ShowAvatar();
    }

    private void ShowAvatar()
    {
        if (playerAvatar is null) return;
        playerAvatar.Texture = _avatar;
        playerAvatar.GameObject.SetActive(_avatar is not null);
    }

    /// <summary>
    /// Asks the backend to open a chest and shows what it gave; the header refreshes when the list closes. The chest
    /// button waits for the answer, so one click sends one request; a refusal (only logged) frees it again.
    /// </summary>
    public void OpenBox(int type)
    {
        var button = ChestButton((Chest)type);
        Managers.Client.RequestChest((Chest)type, result =>
        {
            EndOpening(button);
            if (ScreenArgs.At<RewardCollection>(result, 0) is not { } rewards) return;
            Managers.UI.ShowUI(Constant.UI_REWARDS, [rewards, (Func)UpdatePlayerInfo]);
        }, _ => EndOpening(button));
    }

    private RewardButton? ChestButton(Chest chest) => chest switch
    {
        Chest.Silver => silverBox,
        Chest.Gold => goldBox,
        Chest.Jade => jadeBox,
        _ => null,
    };

    private void EndOpening(RewardButton? button)
    {
        button?.EndOpening();
        if (Opened) ShowChests();
    }

    /// <summary>Closes the lobby and the friend panel and opens another screen.</summary>
    public void GoTo(string ui, object[] Objects)
    {
        if (StaysForMissing(ui, Objects))
        {
            return;
        }

        Managers.UI.CloseUI(Constant.UI_LOBBY);
        Managers.UI.CloseUI(Constant.UI_FRIEND_LIST);
        Managers.UI.ShowUI(ui, Objects);
    }

    /// <summary>
    /// A screen that is not registered cannot open, so the lobby stays rather than leave the player on an empty
    /// stage; the registry still logs the miss.
    /// </summary>
    private static bool StaysForMissing(string ui, object[] objects)
    {
        if (UIManager.Get(ui) is not null)
        {
            return false;
        }

        Managers.UI.ShowUI(ui, objects);
        return true;
    }

    public void GoToHeroSelection() => GoTo(Constant.UI_HERO_SELECTION, []);

    /// <summary>Opens the mailbox beside the friend panel.</summary>
    public void OpenMailbox()
    {
        if (StaysForMissing(Constant.UI_MAILBOX, []))
        {
            return;
        }

        Managers.UI.ShowUI(Constant.UI_MAILBOX, []);
        Managers.UI.CloseUI(Constant.UI_LOBBY);
    }

    /// <summary>Opens the maker's community page in the browser.</summary>
    public void GoSocialPage() => Application.OpenUrl(Managers.Client.Config.SOCIAL_PAGE_URL);

    public void OpenCheat() => Managers.UI.ShowUI(Constant.UI_CHEAT, []);

    public void Logout() => Managers.Client.Logout();

    /// <summary>The league badge number: 8 for league 24, else one per three leagues from 1.</summary>
    public static int LeagueBadge(int league) => league == 24 ? 8 : (int)Math.Floor(league / 3.0) + 1;

    /// <summary>
    /// How far the trophies are from the league's start toward the next league's (0 to 1); full in the last league.
    /// </summary>
    public static float LeagueProgress(LeagueTable table, int league, int trophy)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (!HasLeague(table, league + 1)) return 1f;
        var lo = table.Get(league).heroTrophy;
        var hi = table.Get(league + 1).heroTrophy;
        if (hi <= lo) return 1f;
        return Math.Clamp((float)(trophy - lo) / (hi - lo), 0f, 1f);
    }

    private static bool HasLeague(LeagueTable table, int id)
    {
        foreach (var row in table.leagues)
        {
            if (row.id == id) return true;
        }

        return false;
    }

    // A profile without that chest (none has arrived yet) reads as an empty chest available since 1970.
    private static GSChest ChestAt(PlayerProfile p, Chest chest) =>
        (int)chest < p.chests.Count ? p.chests[(int)chest] : default;

    private void PutBackDisplayedHero()
    {
        if (displayHero is not { Exists: true } hero)
        {
            displayHero = null;
            return;
        }

        hero.SetActive(false);
        if (heroContainer is { Exists: true } container)
        {
            hero.Transform.SetParent(container.Transform, worldPositionStays: false);
        }
    }

    private void FindSceneObjects()
    {
        if (heroContainer is not { Exists: true })
        {
            heroContainer = GameObject.Find(HeroShowcase.ObjectName);
        }

        if (spawnPoint is not { Exists: true })
        {
            spawnPoint = GameObject.Find(LobbyScene.SpawnPointName)?.Transform;
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != Constant.LOBBY_SCENE || !Opened) return;
        FindSceneObjects();
        ChangeHero(Managers.Client.ActivePlayer.selectedHero);
    }

    private static void Bind(Button? button, Action action) => button?.OnClick.AddListener(action);
}
