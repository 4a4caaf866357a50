/*
 * Runs a timed match between two teams in a network room, where each client keeps its own tally of
 * scores and deaths. Before play, InitTeamMode, GroupPlayers, SetTeamProperty and DistributeAI
 * must run in that order, as each reads what an earlier one left; InitHero then spawns from the
 * resulting properties. In play, PlayerDie updates m_ScrollCount and _deadSince, and a dead hero's
 * owner runs its respawn routine. OnLateFrame watches the shared server clock and calls GameEnd,
 * from where ReportWhenScoresAreFinal, SendGameEnd and ShowGameOver follow one another until the
 * room is left.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Rooms;
using Tazzeri.Services.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// The two-team bounty hunt: the master seats the teams and hands out the computer players; a kill scores the
/// victim's bounty for the killer's team; the dead come back after <see cref="RespawnWaitTime"/>, when their
/// owner says so; the master announces the end and its final scores decide the result on every client. Each
/// client reports once and opens "BountyGameOverUI". Use on the world's thread.
/// </summary>
public sealed class Bounty : Gameplay, ITeamMode
{
    /// <summary>The mode's ready screen.</summary>
    public const string SceneLoadingUI = Constant.UI_TEAM_FIGHT;

    /// <summary>
    /// In seconds, warning included: the master announces the end after 110 s and sets it 10 s
    /// ahead.
    /// </summary>
    public const float PlayTime = 120f;
    public const float WarningTime = 10f;
    public const float RespawnWaitTime = 5f;
    public const int TEAM_COUNT = TeamTable.TEAM_COUNT;

    /// <summary>Seconds a client other than the master waits for the master's final scores before using its own.</summary>
    public const float FINAL_SCORE_WAIT = 3f;

    /// <summary>Seconds from the end to the result screen.</summary>
    public const float RESULT_DELAY = 1f;

    /// <summary>
    /// Seconds added to the start time until an end is announced; about 115 days, so OnLateFrame
    /// does not reach it in play.
    /// </summary>
    private const double NoEndYet = 10_000_000d;

    /// <summary>
    /// The numbers matter: the value is cast to int for the backend report and for the result
    /// screen.
    /// </summary>
    public enum Result
    {
        Win = 0,
        Lose = 1,
        Draw = 2,
    }

    /// <summary>The kill count of the most recent killer, after that kill.</summary>
    public int dead;
    /// <summary>
    /// Seats per team, zero until InitTeamMode has run. InitHero needs it too, so it must be set on
    /// each client that spawns heroes, not only on the master.
    /// </summary>
    public int m_MemberCountByTeam;
    public double m_PlayStartTime;
    /// <summary>
    /// In server time, like the start. OnGetGameEnd replaces it with the announced end.
    /// </summary>
    public double m_PlayEndTime = double.MaxValue;
    /// <summary>
    /// True once the end has been announced by this client or received here; it keeps the
    /// announcement from being made again.
    /// </summary>
    public bool sendGameEndWarning;
    /// <summary>
    /// Indexed by team, then by place; holds a player's user id or a computer player's id, and null
    /// for an empty seat.
    /// </summary>
    public string?[][] m_team = [[], []];
    /// <summary>
    /// This client's running totals. They feed the display; at the end the master's copy becomes
    /// the final score, and a client falls back on its own only if that does not arrive.
    /// </summary>
    public readonly int[] m_ScrollCount = new int[TEAM_COUNT];

    /// <summary>
    /// Server time of death by hero id. An entry means the hero is dead, so it also blocks a second
    /// count of the same death; it goes when the hero respawns.
    /// </summary>
    private readonly Dictionary<string, double> _deadSince = [];
    /// <summary>
    /// Ids of heroes with a respawn routine under way on this client, so that one death does not
    /// start two.
    /// </summary>
    private readonly HashSet<string> _respawnsDecidedHere = [];
    private string[] _teamAIs = [];
    /// <summary>
    /// Null until the master's scores are known. They may arrive before this client has ended its
    /// own match, and are kept until then.
    /// </summary>
    private int[]? _finalScores;
    private int _localDeaths;
    private bool _ended;
    private bool _reported;

    /// <inheritdoc/>
    public string?[][] Team => m_team;

    /// <summary>The match has ended here.</summary>
    public bool Ended => _ended;

    /// <summary>The result this client reported (valid once <see cref="Ended"/> and the result is worked out).</summary>
    public Result? FinalResult { get; private set; }

    /// <summary>Deaths of the local hero in this match.</summary>
    public int LocalDeaths => _localDeaths;

    /// <summary>
    /// Null until the in-game screen is open, or when that screen does not implement the interface;
    /// hence the conditional calls.
    /// </summary>
    private IBountyDisplay? Display => m_InGameUI as IBountyDisplay;

    /// <summary>
    /// The room's clock rather than the local one, so end times and death times can be compared
    /// between clients.
    /// </summary>
    private static double Now => Managers.Network.Rooms.ServerTime;

    // ---- Teams (master) ------------------------------------------------------------------------------------

    /// <inheritdoc/>
    public void InitTeamMode() => m_MemberCountByTeam = Managers.Game.ActiveMap.maxPlayer >> 1;

    /// <inheritdoc/>
    public void GroupPlayers()
    {
        if (Managers.Network.CurrentRoom is not { } room)
        {
            return;
        }

        var humans = new List<TeamEntry>();
        foreach (var player in room.Players.Values)
        {
            // -1 stands for a player without this property.
            var leader = player.HasProperty(Constant.KEY_MASTER_FRIEND) ? Extensions.GetProperty<int>(player, Constant.KEY_MASTER_FRIEND) : -1;
            humans.Add(new TeamEntry(player.UserId, Extensions.GetProperty<int>(player, Constant.KEY_HERO), leader));
        }

        var computers = new List<TeamEntry>();
        foreach (var id in Managers.AI.InRoomIDList)
        {
            computers.Add(new TeamEntry(id, AIManager.Unpack(id).hero));
        }

        // Replaces the whole seating. Computer players still have their old ids here;
        // SetTeamProperty gives them new ones.
        m_team = TeamTable.Group(m_MemberCountByTeam, humans, computers, out var unseated);
        foreach (var id in unseated)
        {
            Debug.LogWarning("No seat left in either team for " + id + ".");
        }
    }

    /// <inheritdoc/>
    public void SetTeamProperty()
    {
        if (Managers.Network.CurrentRoom is not { } room)
        {
            return;
        }

        // Filled team 0 first, then team 1, in order of place; DistributeAI cuts its runs from
        // this order.
        var ais = new List<string>();
        for (var team = 0; team < TEAM_COUNT; team++)
        {
            for (var place = 0; place < m_team[team].Length; place++)
            {
                if (m_team[team][place] is not { } id)
                {
                    continue;
                }

                if (AIManager.TryUnpack(id, out var ai))
                {
                    // A computer player's id carries its own data, so a new seat means a new id.
                    // The seating must take the new id as well, or it would disagree with the
                    // published list.
                    var seated = Managers.AI.GenerateID(TeamTable.SeatIndex(team, place, m_MemberCountByTeam), ai.hero, ai.nickName ?? "", team, "");
                    m_team[team][place] = seated;
                    ais.Add(seated);
                }
                else if (room.GetPlayer(id) is { } player)
                {
                    // People keep their ids; team and place go into the player's properties
                    // instead. An id that is neither a computer player nor still in the room is
                    // passed over.
                    Extensions.SetTeam(player, team, (byte)place);
                }
            }
        }

        _teamAIs = [.. ais];
        room.SetProperty<string[]>(Constant.KEY_AI_LIST, _teamAIs);
    }

    /// <inheritdoc/>
    public void DistributeAI()
    {
        // _teamAIs is filled by SetTeamProperty; before that call there is nothing to hand out.
        if (_teamAIs.Length == 0 || Managers.Network.CurrentRoom is not { } room)
        {
            return;
        }

        var players = room.Players.Values.ToArray();
        var shares = TeamTable.Shares(_teamAIs.Length, players.Length);
        var next = 0;
        // Stops at the first share of zero, so later players get no list. With shares of 2, 2 and
        // 1 for five ids, the runs are ids 0 to 1, 2 to 3, and 4.
        for (var i = 0; i < players.Length && shares[i] > 0; i++)
        {
            var run = _teamAIs[next..(next + shares[i])];
            next += shares[i];
            players[i].SetProperty<string[]>(Constant.KEY_AI_LIST, run);
            Debug.Log($"{players[i].NickName}holds ai count - {run.Length}");
            foreach (var id in run)
            {
                Debug.Log($"{players[i].NickName}holds {id}");
            }
        }
    }

    // ---- Start ---------------------------------------------------------------------------------------------

    /// <inheritdoc/>
    public override void ShowLoading() => Managers.UI.ShowUI(SceneLoadingUI, []);

    /// <inheritdoc/>
    public override GamePoint GamePoint() => new GamePoint_Bounty();

    /// <inheritdoc/>
    protected override IEnumerator IStartPlay(int delay)
    {
        yield return Wait.Seconds(delay);
        playing = true;
        m_PlayStartTime = Now;
        // The end may already have been announced during the delay, as OnGetGameEnd does not
        // require play to have begun. Its time must then not be overwritten.
        if (!sendGameEndWarning)
        {
            m_PlayEndTime = m_PlayStartTime + NoEndYet;
        }

        Managers.UI.CloseUI(SceneLoadingUI);
        // Opened before the heroes are made, because Display reads this field.
        m_InGameUI = Managers.UI.ShowUI(Constant.UI_BOUNTY_INGAME_UI, []);
        InitHero();
        yield return Wait.Seconds(1f);
        Managers.AI.StartAll(false);
        Display?.SetHeroImage();
    }

    /// <inheritdoc/>
    public override void InitHero()
    {
        // Comes before the guard, so the list of computer players is loaded even when this client
        // can spawn nothing.
        Managers.AI.SetAIListFromRoomProperties();
        if (Managers.Network.LocalPlayer is not { } local || Spawner is null)
        {
            return;
        }

        var seat = Extensions.GetProperty<byte>(local, Constant.KEY_SEAT);
        var team = Extensions.GetProperty<int>(local, Constant.KEY_TEAM);
        var index = TeamTable.SeatIndex(team, seat, m_MemberCountByTeam);
        Spawner.SpawnLocalHero((byte)index, Managers.Client.ActivePlayer.CurrentHero);
        // Spawns just the share DistributeAI gave this player; a player without a list hosts none.
        Spawner.SpawnAIs(Extensions.GetProperty<string[]>(local, Constant.KEY_AI_LIST) ?? []);
        Debug.Log($"My hero - Seat {seat}, Team {team}, Index {index}");
    }

    // ---- End time ------------------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        if (!playing || Managers.instance is null || !Managers.Network.InRoom)
        {
            return;
        }

        var now = Now;
        // With a start at 1000, the first frame after 1110 sends the end. At 1110.02 that is
        // 1120.02. The flag is set before sending, so later frames do not send again.
        if (!sendGameEndWarning && Managers.Network.IsMasterClient && now - m_PlayStartTime > PlayTime - WarningTime)
        {
            sendGameEndWarning = true;
            Managers.Network.SendEvent(Constant.EVT_GAME_END, [now + WarningTime]);
        }

        // Each client ends by itself at the announced time; no further message is needed for the
        // end itself.
        if (now >= m_PlayEndTime)
        {
            playing = false;
            GameEnd();
        }
    }

    /// <inheritdoc/>
    public override void OnGetGameEnd(object?[] content)
    {
        // NaN must be refused: no time compares as greater than or equal to it, so the match would
        // not end.
        if (_ended || content is not [double end, ..] || double.IsNaN(end))
        {
            return;
        }

        // Set on receivers too, so a client that becomes master later does not announce a second
        // end.
        sendGameEndWarning = true;
        m_PlayEndTime = end;
        // Rounded up to whole seconds: 9.7 s left starts the count at 10.
        Display?.ShowCountDown((float)Math.Ceiling(end - Now));
    }

    // ---- Deaths and respawns -------------------------------------------------------------------------------

    /// <inheritdoc/>
    public override void PlayerDie(string victimId, string attackerId, float posX, float posZ, ReadOnlySpan<byte> runes)
    {
        // Deaths after the end change nothing: the scores are final. A death announced twice counts once.
        if (!playing || _ended || GetPlayerManager(victimId) is not { PlayerData: { } victimData } victim || _deadSince.ContainsKey(victimId))
        {
            return;
        }

        // Recorded for each hero, not just those owned here, so that a client taking over a dead
        // hero can work out the rest of its wait.
        _deadSince[victimId] = Now;
        // Read before AddKill changes any score, so the team and the killer are credited with the
        // same amount.
        var worth = victimData.GamePoint.GetPoint();
        // An attacker that is not a hero of the match (the zone, one gone) wins nothing for anyone.
        if (GetPlayerManager(attackerId) is { PlayerData: { GamePoint: GamePoint_Bounty score } attacker } && attacker.TeamID is >= 0 and < TEAM_COUNT)
        {
            // A fresh victim is worth 2: the team gains 2, and AddKill gives the killer 2 scrolls,
            // one kill and a bounty raised from 2 to 3.
            m_ScrollCount[attacker.TeamID] += worth;
            Display?.SetScrollCount(attacker.TeamID, m_ScrollCount[attacker.TeamID]);
            score.AddKill(worth);
            dead = score.deadCount;
        }

        (m_InGameUI as IMatchDisplay)?.ShowKillInfo(attackerId, victimId);
        Globals.InstantiateDeadEffect(new Vector3(posX, 0f, posZ));
        if (!victim.IsMine)
        {
            victim.Kill();
        }

        // IsLocal means this client's own hero, while IsMine also covers the computer players it
        // hosts. Controls and camera follow stay off until LocalRespawn turns them on.
        if (victim.IsLocal())
        {
            _localDeaths++;
            control?.ToggleGameUI(false);
            CameraFollower.Instance?.ToggleFollow(false);
            CameraZoom.Instance?.ZoomOut();
        }

        if (victim.IsMine)
        {
            DecideRespawn(victim, RespawnWaitTime);
        }
    }

    // Only the hero's owner decides its respawn; the copies follow the owner's announcement.
    private void DecideRespawn(PlayerManager hero, float delay)
    {
        // Add returns false when a respawn is already pending for this id, and the second request
        // is dropped.
        if (hero.PlayerData is not { } data || !_respawnsDecidedHere.Add(data.ID))
        {
            return;
        }

        StartRoutine(hero.IsLocal() ? LocalRespawn(hero, delay) : OwnedRespawn(hero, delay));
    }

    /// <summary>
    /// With a delay of 5: 3 s of count-down, 0.5 s of camera movement and 1 s of effect bring the
    /// hero back at 4.5 s; the controls return at 5 s.
    /// </summary>
    private IEnumerator LocalRespawn(PlayerManager hero, float delay)
    {
        var point = SpawnPointOf(hero);
        var backIn = Math.Max(0f, delay - 2f);
        Display?.ShowBackIn(backIn);
        yield return Wait.Seconds(backIn);
        CameraFollower.Instance?.Look(point, 0.5f);
        yield return Wait.Seconds(0.5f);
        var effect = Globals.InstantiateRespawnEffect(point);
        yield return Wait.Seconds(Math.Min(1f, delay));
        DestroyEffect(effect);
        // On failure the controls stay off, since the hero is not back in play under this client.
        if (!Respawn(hero))
        {
            yield break;
        }

        CameraZoom.Instance?.ZoomIn();
        yield return Wait.Seconds(0.5f);
        control?.ToggleGameUI(true);
        control?.EnableJoystick(true);
        CameraFollower.Instance?.ToggleFollow(true);
    }

    /// <summary>
    /// With a delay of 5 the effect starts at 3.5 s and the hero is back at 5 s. With 1 s left
    /// after a hand-over, the effect starts at once and lasts that second.
    /// </summary>
    private IEnumerator OwnedRespawn(PlayerManager hero, float delay)
    {
        var point = SpawnPointOf(hero);
        yield return Wait.Seconds(Math.Max(0f, delay - 1.5f));
        var effect = Globals.InstantiateRespawnEffect(point);
        yield return Wait.Seconds(Math.Min(1.5f, delay));
        DestroyEffect(effect);
        Respawn(hero);
    }

    // The owner brings the hero back and tells the copies; a hero handed away meanwhile is its new owner's to decide.
    private bool Respawn(PlayerManager hero)
    {
        if (hero.PlayerData is not { } data)
        {
            return false;
        }

        // Cleared before the checks, so that a hero handed away and later handed back can be
        // decided here again.
        _respawnsDecidedHere.Remove(data.ID);
        // Leaves _deadSince untouched on failure; the entry is what a later owner on this client
        // would need to resume the wait.
        if (!playing || !hero.Exists || !hero.IsMine)
        {
            return false;
        }

        // Without this the hero's next death would be taken for a repeat and ignored.
        _deadSince.Remove(data.ID);
        hero.Transform.Position = SpawnPointOf(hero);
        hero.Restart();
        hero.SetImmune(RespawnWaitTime, Constant.SIGN_SPAWN_IMMUNE);
        // Carries only the id; the receivers restart their copies and give them immunity in
        // OnHeroRespawn.
        Managers.Network.SendEventToOther(Constant.EVT_HERO_RESPAWN, [data.ID]);
        return true;
    }

    /// <inheritdoc/>
    protected override void OnHeroRespawn(object?[] content)
    {
        // The removal is tested last, so the record goes only when the message is accepted. A hero
        // not recorded as dead is left alone, which also makes a repeated message harmless.
        if (!playing || content is not [string id, ..] || GetPlayerManager(id) is not { } hero || hero.IsMine || !_deadSince.Remove(id))
        {
            return;
        }

        hero.Restart();
        hero.SetImmune(RespawnWaitTime, Constant.SIGN_SPAWN_IMMUNE);
    }

    /// <summary>
    /// Falls back to where the hero stands when there is no spawner or its index lies beyond the
    /// spawn points.
    /// </summary>
    private Vector3 SpawnPointOf(PlayerManager hero) =>
        Spawner is { } spawner && hero.PlayerData is { } data && data.Index < spawner.m_Points.Length ? spawner.GetPoint(data.Index) : hero.Transform.Position;

    private static void DestroyEffect(GameObject? effect)
    {
        if (effect is { Exists: true })
        {
            GameObject.Destroy(effect);
        }
    }

    // ---- Leavers and hand-overs ----------------------------------------------------------------------------

    /// <summary>A leaver's heroes go to the least loaded player of its own team; the room's least loaded without one.</summary>
    protected override RoomPlayer? HeirOf(RoomPlayer leaver)
    {
        if (Managers.Network.CurrentRoom is not { } room || !leaver.HasTeam())
        {
            return GetAIHost();
        }

        var team = Extensions.GetProperty<int>(leaver, Constant.KEY_TEAM);
        RoomPlayer? heir = null;
        var lowest = int.MaxValue;
        foreach (var player in room.Players.Values)
        {
            if (player.ActorNumber == leaver.ActorNumber || !player.HasTeam() || Extensions.GetProperty<int>(player, Constant.KEY_TEAM) != team)
            {
                continue;
            }

            // Load is the number of computer players on the player's list; no list counts as 0. On
            // a tie the first one found stays: loads of 2, 1 and 1 pick the second player.
            var load = Extensions.GetProperty<string[]>(player, Constant.KEY_AI_LIST)?.Length ?? 0;
            if (load < lowest)
            {
                lowest = load;
                heir = player;
            }
        }

        return heir ?? GetAIHost();
    }

    /// <inheritdoc/>
    protected override void OnOwnershipTransferred(NetworkObject networkObject, int previousOwner)
    {
        // Objects that belong to no registered hero, or to one without data, are ignored.
        if (HeroOf(networkObject) is not { PlayerData: { } data } hero)
        {
            return;
        }

        var mine = hero.IsMine;
        // A hero without a controller gets one and is registered, so that the computer can play it
        // on.
        if (hero.m_AIController is null)
        {
            hero.m_AIController = hero.GameObject.GetOrAddComponent<AIController>();
            hero.m_AIController.PlayerId = data.ID;
            Managers.AI.AddAIController(hero.m_AIController, mine);
        }

        hero.m_AIController.isControlByLocalPlayer = mine;
        // Control is switched off on clients that do not own the hero, leaving it to the owner.
        if (!mine)
        {
            hero.m_AIController.EnableAIControl(false);
            return;
        }

        // A living hero is only set moving if play is on. A dead one resumes its wait: died at 100
        // and handed over at 103, it has 2 s left.
        if (data.IsAlive)
        {
            hero.m_AIController.EnableAIControl(playing);
            hero.StartHealthRegeneration();
        }
        else if (playing && _deadSince.TryGetValue(data.ID, out var since))
        {
            // Its former owner died with the respawn pending: the rest of the wait is decided here.
            DecideRespawn(hero, (float)Math.Max(0d, since + RespawnWaitTime - Now));
        }
    }

    /// <summary>
    /// Matches by object identity, as the ownership event brings a network object and not a hero
    /// id.
    /// </summary>
    private PlayerManager? HeroOf(NetworkObject networkObject)
    {
        foreach (var hero in m_PlayerManagerMap.Values)
        {
            if (hero.Exists && hero.View is { } view && ReferenceEquals(view.Object, networkObject))
            {
                return hero;
            }
        }

        return null;
    }

    // ---- End -----------------------------------------------------------------------------------------------

    /// <summary>Ends the match here once: controls off, hosted computer players paused, respawns stopped, then the result.</summary>
    public void GameEnd()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        playing = false;
        control?.ToggleGameUI(false);
        Screens.MatchLeave.Withdraw();
        Managers.AI.PauseAll(true);
        // Must come before ReportWhenScoresAreFinal is started, or that routine would be stopped
        // too. Pending respawns end here, so their marks are cleared next.
        StopAllRoutines();
        _respawnsDecidedHere.Clear();
        if (Managers.Network.IsMasterClient)
        {
            // A copy, kept apart from the running totals. With it set, the master does not wait in
            // the report routine.
            _finalScores = [m_ScrollCount[0], m_ScrollCount[1]];
            Managers.Network.SendEventToOther(Constant.EVT_TEAM_DATA, [_finalScores[0], _finalScores[1]]);
        }

        StartRoutine(ReportWhenScoresAreFinal());
    }

    /// <summary>The master's final scroll counts (event 12): [int team 0, int team 1].</summary>
    protected override void OnTeamData(object?[] content)
    {
        // Accepted before or after the local end; a malformed or negative pair is dropped and the
        // wait goes on.
        if (content is [int first, int second, ..] && first >= 0 && second >= 0)
        {
            _finalScores = [first, second];
        }
    }

    private IEnumerator ReportWhenScoresAreFinal()
    {
        var waited = 0f;
        // Checks once a frame and goes on as soon as scores are there, without using up the whole
        // wait.
        while (_finalScores is null && waited < FINAL_SCORE_WAIT)
        {
            yield return null;
            waited += World.Time.DeltaTime;
        }

        if (_finalScores is null)
        {
            Debug.LogWarning("The master's final scores did not come; this client's own count decides.");
        }

        SendGameEnd(_finalScores ?? [m_ScrollCount[0], m_ScrollCount[1]]);
    }

    /// <summary>Friends and enemies (registered heroes only, most scrolls first), the points and the result.</summary>
    public (Result Result, PlayerGameData[] Friends, PlayerGameData[] Enemies, int FriendPoints, int EnemyPoints) CalculateResult(int[] scores)
    {
        // The scores are indexed by team, so two entries are needed. They are passed in so that
        // the result rests on the final scores and not on this client's tally.
        ArgumentNullException.ThrowIfNull(scores);
        var own = LocalTeam();
        var other = own == 0 ? 1 : 0;
        var friends = TeamRecords(own);
        var enemies = TeamRecords(other);
        var friendPoints = scores[own];
        var enemyPoints = scores[other];
        // Scores of 7 and 4 seen from team 1 give 4 for friends and 7 for enemies: Lose.
        var result = friendPoints == enemyPoints ? Result.Draw : enemyPoints > friendPoints ? Result.Lose : Result.Win;
        return (result, friends, enemies, friendPoints, enemyPoints);
    }

    /// <summary>
    /// Prefers the hero's own record, then the player's room property, then team 0. The range check
    /// and the clamp keep the answer usable as an index into the two scores.
    /// </summary>
    private int LocalTeam()
    {
        if (LocalPlayer?.PlayerData is { TeamID: >= 0 and < TEAM_COUNT } data)
        {
            return data.TeamID;
        }

        return Managers.Network.LocalPlayer is { } local && local.HasTeam() ? Math.Clamp(Extensions.GetProperty<int>(local, Constant.KEY_TEAM), 0, 1) : 0;
    }

    // Empty seats are left out, so the cards, the MVP and the rank see players only.
    private PlayerGameData[] TeamRecords(int team)
    {
        var records = new List<PlayerGameData>();
        foreach (var hero in m_PlayerManagerMap.Values)
        {
            if (hero.Exists && hero.PlayerData is { } data && data.TeamID == team)
            {
                records.Add(data);
            }
        }

        // The order decides the rank in SendGameEnd. List.Sort is not stable, so records that
        // compare equal may come out in either order.
        records.Sort();
        return [.. records];
    }

    private void SendGameEnd(int[] scores)
    {
        // Guards the backend call, so the match is reported only once.
        if (_reported)
        {
            return;
        }

        _reported = true;
        var (result, friends, enemies, friendPoints, enemyPoints) = CalculateResult(scores);
        FinalResult = result;
        var local = LocalPlayer?.PlayerData;
        // Counted from 0, the best of the own team. A missing hero, or one not in the list, is
        // also given 0.
        var rank = local is null ? 0 : Math.Max(0, Array.IndexOf(friends, local));
        var kills = local?.GamePoint is GamePoint_Bounty score ? score.deadCount : 0;
        Debug.Log($"Bounty over: {result} {friendPoints}:{enemyPoints}, rank {rank}, kills {kills}, deaths {_localDeaths}");
        // Both callbacks go on to ShowGameOver with the values worked out above, so the screen
        // shows what was reported.
        Managers.Client.BountyGameEnd((int)result, rank, kills, _localDeaths, Managers.Client.ActivePlayer.isInvite,
            reply => StartRoutine(ShowGameOver(result, friends, enemies, reply is [RewardCollection rewards, ..] ? rewards : null, friendPoints, enemyPoints)),
            // A refused or unreadable report still ends the match: the result without rewards, and the room is left.
            error =>
            {
                Debug.LogWarning("Bounty result not paid: " + (error is [string text, ..] ? text : "no reply"));
                StartRoutine(ShowGameOver(result, friends, enemies, null, friendPoints, enemyPoints));
            });
    }

    private IEnumerator ShowGameOver(Result result, PlayerGameData[] friends, PlayerGameData[] enemies, RewardCollection? rewards, int friendPoints, int enemyPoints)
    {
        yield return Wait.Seconds(RESULT_DELAY);
        if (victorySound is not null)
        {
            Managers.Sound.PlayEffectAudio(victorySound);
        }

        Managers.UI.CloseUI(Constant.UI_BOUNTY_INGAME_UI);
        // The items go by position, and rewards may be null here when the report failed or its
        // reply held none.
        Managers.UI.ShowUI(Constant.UI_BOUNTY_GAME_OVER, [(int)result, friends, enemies, rewards!, friendPoints, enemyPoints]);
        // Comes after the screen is opened, which already has the records and points it was
        // passed.
        LeaveRoom();
    }

    /// <inheritdoc/>
    protected override void OnLeftRoom()
    {
        base.OnLeftRoom();
        // After the end, events from a later room must not reach this match. Leaving earlier keeps
        // the listeners, apart from what the base call does.
        if (_ended)
        {
            StopListening();
        }
    }
}
