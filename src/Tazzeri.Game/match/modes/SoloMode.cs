using System.Collections;
using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// What the every-player-for-themselves modes share: the ready screen's items, hero placement, the death
/// handling, the standings (eliminations counted, so ranks never repeat), the end that runs once per match with
/// the right rank, the one report, the result screen, and the master's duties passing to a new master. The modes
/// say what differs. Use on the world's thread.
/// </summary>
public abstract class SoloMode : Gameplay, ISoloMode
{
    /// <summary>The ready screen of the solo modes.</summary>
    public const string SceneLoadingUI = Constant.UI_READY;

    /// <summary>Seconds from the end to the result screen.</summary>
    public const float RESULT_DELAY = 2f;

    private readonly SoloStandings _standings = new();
    private bool _ended;
    private bool _reported;
    private bool _localOut;
    // Rank and kills boxed once per process, so the match-end report boxes nothing.
    private static readonly object[] SmallNumbers = [.. Enumerable.Range(0, 64).Select(n => (object)n)];
    // Made when the mode is created, so the match's end makes nothing.
    private object?[] _resultItems = [];
    private object?[] _failedItems = [];
    private Callback? _onReported;
    private Callback? _onReportFailed;
    private Action? _openGameOver;
    private object?[]? _gameOverItems;
    private int _kills;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        base.OnCreated();
        _resultItems = new object?[3];
        _failedItems = new object?[4];
        _onReported = OnReported;
        _onReportFailed = OnReportFailed;
        _openGameOver = OpenGameOver;
        if (Managers.UI.GetScreen(Constant.UI_GAME_OVER) is Screens.GameOverUI gameOver)
        {
            gameOver.Prepare();
        }
    }

    /// <summary>The players standing and out.</summary>
    public SoloStandings Standings => _standings;

    /// <summary>The match has ended here (lost or won); it ends once.</summary>
    public bool Ended => _ended;

    /// <summary>The rank this client ended with (0 before the end).</summary>
    public int FinalRank { get; private set; }

    /// <summary>The mode reports its result to the backend.</summary>
    protected abstract bool ReportsResult { get; }

    /// <summary>The mode's computer players have real heroes, hosted by the master.</summary>
    protected abstract bool HasComputerHeroes { get; }

    /// <summary>The display closes at the end (else only the controls are hidden).</summary>
    protected virtual bool ClosesDisplayAtEnd => false;

    /// <summary>The result screen plays the victory sound.</summary>
    protected virtual bool PlaysVictorySound => true;

    /// <summary>The heads-up display's kill feed, when the display has one.</summary>
    protected IMatchDisplay? Display => m_InGameUI as IMatchDisplay;

    /// <summary>The rune controller of the scene, when it has one.</summary>
    protected RunesController? Runes => RunesCtlr;

    private static string LocalId => Managers.Network.LocalPlayer?.UserId ?? "";

    // ---- Ready screen --------------------------------------------------------------------------------------

    /// <inheritdoc/>
    public override void ShowLoading() => Managers.UI.ShowUI(SceneLoadingUI, ReadyItems());

    /// <summary>One entry per player shown (<see cref="Screens.ReadyUI.PlayerEntry"/>); then the computer players' ids.</summary>
    protected virtual object[] ReadyItems()
    {
        var items = new List<object>();
        if (Managers.Network.CurrentRoom is { } room)
        {
            foreach (var player in room.Players.Values)
            {
                AddReadyItems(items, player);
            }
        }

        items.AddRange(Managers.AI.InRoomIDList);
        return [.. items];
    }

    /// <summary>Adds one player's ready-screen entry: nickname and hero in the form the screen reads back.</summary>
    protected static void AddReadyItems(List<object> items, RoomPlayer player) =>
        items.Add(Screens.ReadyUI.PlayerEntry(player.NickName, Extensions.GetProperty<int>(player, Constant.KEY_HERO)));

    /// <summary>Marks the computer players' seats ready on the ready screen (one event 2 per id).</summary>
    protected static void ReportComputerSeatsReady()
    {
        foreach (var id in Managers.AI.InRoomIDList)
        {
            var ai = AIManager.Unpack(id);
            if (ai.index >= 0)
            {
                Managers.Network.SendEvent(Constant.EVT_PLAYER_READY, [(byte)ai.index]);
            }
        }
    }

    // ---- Start of play -------------------------------------------------------------------------------------

    /// <inheritdoc/>
    public override GamePoint GamePoint() => new GamePoint_Solo();

    /// <inheritdoc/>
    public override void InitHero()
    {
        if (Managers.Network.LocalPlayer is { } local && Spawner is not null)
        {
            Spawner.SpawnLocalHero(Extensions.GetProperty<byte>(local, Constant.KEY_SEAT), Managers.Client.ActivePlayer.CurrentHero);
        }

        if (HasComputerHeroes && Managers.Network.IsMasterClient && Spawner is not null)
        {
            Spawner.SpawnAIs(Managers.Network.CurrentRoom.GetProperty<string[]>(Constant.KEY_AI_LIST) ?? []);
        }
    }

    /// <summary>
    /// Play begins: the heroes (training marks play first, so its heroes are made in play), everyone counted in,
    /// the display in place of the ready screen.
    /// </summary>
    protected void BeginPlay(bool playingBeforeHeroes = false)
    {
        if (playingBeforeHeroes)
        {
            playing = true;
        }

        InitHero();
        playing = true;
        CountParticipants();
        OpenDisplay();
    }

    /// <summary>Counts in everyone who plays: the room's players and the computer players of the roster.</summary>
    private void CountParticipants()
    {
        if (Managers.Network.CurrentRoom is { } room)
        {
            foreach (var player in room.Players.Values)
            {
                _standings.Add(player.UserId);
            }
        }

        foreach (var id in Managers.AI.InRoomIDList)
        {
            _standings.Add(id);
        }
    }

    private void OpenDisplay()
    {
        Managers.UI.CloseUI(SceneLoadingUI);
        m_InGameUI = Managers.UI.ShowUI(Constant.UI_SURVIVAL_INGAME_UI, []);
    }

    // ---- Deaths --------------------------------------------------------------------------------------------

    /// <inheritdoc/>
    public override void PlayerDie(string victimId, string attackerId, float posX, float posZ, ReadOnlySpan<byte> runes)
    {
        // A player dies once: a repeated announcement would drop its runes and count its kill again.
        if (_standings.RankOf(victimId) > 0)
        {
            return;
        }

        var position = new Vector3(posX, 0f, posZ);
        Display?.ShowKillInfo(attackerId, victimId);
        Globals.InstantiateDeadEffect(position);
        if (runes.Length > 0)
        {
            Runes?.SpawnRunes(runes, position);
        }

        KillEverywhere(victimId);
        _standings.Eliminate(victimId);
        if (victimId == LocalId && !_localOut)
        {
            _localOut = true;
            GameOver();
            LocalPlayer?.SelfDestroy();
            return;
        }

        if (LocalPlayer is { } local && local.PlayerData is { } data && attackerId == data.ID)
        {
            data.GamePoint.PlusOne();
            Display?.SetKillCount(data.GamePoint.GetPoint());
        }

        if (HasComputerHeroes)
        {
            Managers.AI.InRoomIDList.Remove(victimId);
        }

        CheckLastStanding();
    }

    // The owner decided the death; every copy dies with it, and a computer player's host removes its hero.
    private void KillEverywhere(string victimId)
    {
        if (GetPlayerManager(victimId) is not { } victim)
        {
            return;
        }

        victim.Kill();
        if (victim.PlayerData is { IsAI: true } && victim.IsMine)
        {
            victim.View?.NetworkDestroy();
        }
    }

    /// <summary>Wins when the local player is the only one standing.</summary>
    protected void CheckLastStanding()
    {
        if (_standings.Standing <= 1 && !_localOut && _standings.IsStanding(LocalId))
        {
            GameWon();
        }
    }

    /// <summary>Takes a player out of the standings (a computer player struck off, a leaver).</summary>
    protected void Eliminate(string id) => _standings.Eliminate(id);

    /// <inheritdoc/>
    protected override bool IsLastStanding(RoomPlayer leaver)
    {
        _standings.Eliminate(leaver.UserId);
        return _standings.Standing <= 1 && !_localOut && _standings.IsStanding(LocalId);
    }

    // ---- End -----------------------------------------------------------------------------------------------

    /// <inheritdoc/>
    public void GameOver()
    {
        var rank = _standings.RankOf(LocalId);
        End(rank > 0 ? rank : Math.Max(2, _standings.Standing + 1));
    }

    /// <inheritdoc/>
    public void GameWon()
    {
        // A player who is out never wins.
        if (_localOut || LocalPlayer is null)
        {
            return;
        }

        End(1);
    }

    private void End(int rank)
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        FinalRank = rank;
        var kills = LocalPlayer?.PlayerData?.GamePoint.GetPoint() ?? 0;
        _kills = kills;
        Debug.Log($"Match over: rank {rank}, kills {kills}");
        CloseInGameUI();
        if (ReportsResult)
        {
            SendGameEnd(rank, kills);
        }
        else
        {
            ShowGameOver(rank, kills, null, null);
        }
    }

    /// <summary>Hides the controls and stops the local hero; some modes also close the display.</summary>
    protected void CloseInGameUI()
    {
        if (ClosesDisplayAtEnd)
        {
            Managers.UI.CloseUI(Constant.UI_SURVIVAL_INGAME_UI);
        }

        control?.ToggleGameUI(false);
        LocalPlayer?.movement?.Stop();
        Screens.MatchLeave.Withdraw();
    }

    /// <summary>The one report of the match; its reply, or its failure, opens the result screen.</summary>
    protected void SendGameEnd(int rank, int kills)
    {
        if (_reported)
        {
            return;
        }

        _reported = true;
        Managers.Client.SurvivalGameEnd(rank, kills, _onReported, _onReportFailed);
    }

    // The report's reply, or its failure, opens the result screen RESULT_DELAY later.
    private void OnReported(object[] reply) =>
        ShowGameOver(FinalRank, _kills, reply is [RewardCollection rewards, ..] ? rewards : null, null);

    private void OnReportFailed(object[] failure) => ShowGameOver(FinalRank, _kills, null, failure is [string error, ..] ? error : "");

    /// <summary>
    /// After a pause: the victory sound, the sticks off, "GameOverUI" with [rank, kills, rewards or none] (and the
    /// backend's error text as a fourth item when the report failed), then the room is left.
    /// </summary>
    protected void ShowGameOver(int rank, int kills, RewardCollection? rewards, string? error)
    {
        var items = error is null ? _resultItems : _failedItems;
        items[0] = Boxed(rank);
        items[1] = Boxed(kills);
        items[2] = rewards;
        if (error is not null)
        {
            items[3] = error;
        }

        Schedule(nameof(ShowGameOver), _openGameOver!, RESULT_DELAY);
        _gameOverItems = items;
    }

    private void OpenGameOver()
    {
        if (PlaysVictorySound && victorySound is not null)
        {
            Managers.Sound.PlayEffectAudio(victorySound);
        }

        control?.EnableJoystick(false);
        Managers.UI.ShowUI(Constant.UI_GAME_OVER, _gameOverItems!);
        LeaveRoom();
    }

    // Ranks and kill counts are small: their boxes are made with the mode.
    private static object Boxed(int n) => (uint)n < (uint)SmallNumbers.Length ? SmallNumbers[n] : n;

    /// <inheritdoc/>
    protected override void OnLeftRoom()
    {
        base.OnLeftRoom();
        if (_ended)
        {
            // The match is over: the next room's notifications are not this match's.
            StopListening();
        }
    }

    // ---- A new master --------------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (!playing || !HasComputerHeroes || Managers.Network.LocalPlayer is not { } local || newMaster.ActorNumber != local.ActorNumber)
        {
            return;
        }

        // The computer players were the old master's: they play on here.
        var taken = new List<string>();
        foreach (var id in Managers.AI.InRoomIDList)
        {
            if (GetPlayerManager(id) is not { View: { } view } hero || hero.IsMine || hero.PlayerData is not { IsAlive: true })
            {
                continue;
            }

            Managers.Network.Rooms.TransferOwnership(view.Object, local.ActorNumber);
            taken.Add(id);
        }

        // Computer players the old master never made here (it went before its heroes reached the room) would stand
        // for good, so no one could win: they are made here.
        var missing = new List<string>();
        foreach (var id in Managers.AI.InRoomIDList)
        {
            if (!m_PlayerManagerMap.ContainsKey(id) && _standings.IsStanding(id) && AIManager.TryUnpack(id, out _))
            {
                missing.Add(id);
            }
        }

        taken.AddRange(missing);
        if (taken.Count > 0)
        {
            Extensions.AddAI(local, [.. taken]);
        }

        if (missing.Count > 0 && Spawner is not null)
        {
            Spawner.SpawnAIs([.. missing]);
        }

        Schedule("TakeOverComputerPlayers", () => TakeOverComputerPlayers(taken), 0f);
    }

    // Once the room has confirmed the hand-over, the heroes regenerate and play here.
    private void TakeOverComputerPlayers(List<string> ids)
    {
        if (!playing)
        {
            return;
        }

        foreach (var id in ids)
        {
            if (GetPlayerManager(id) is not { } hero)
            {
                if (_standings.IsStanding(id) && !m_PlayerManagerMap.ContainsKey(id))
                {
                    // Made here a moment ago: its hero is on its way.
                    Schedule("TakeOverComputerPlayers", () => TakeOverComputerPlayers(ids), 0.1f);
                    return;
                }

                continue;
            }

            if (!hero.IsMine)
            {
                Schedule("TakeOverComputerPlayers", () => TakeOverComputerPlayers(ids), 0.1f);
                return;
            }
        }

        foreach (var id in ids)
        {
            if (GetPlayerManager(id) is { } hero)
            {
                hero.StartHealthRegeneration();
                if (Managers.AI.Get(id) is { } controller)
                {
                    controller.isControlByLocalPlayer = true;
                    controller.EnableAIControl(true);
                }
            }
        }
    }
}
