using System.Collections;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// The guided first match on the map "Tutorial": five steps, each shown once and in the order of
/// <see cref="Steps"/>, each completed only while it is the step on show. The computer players start switched
/// off; the steps switch the first two on. A death of the local hero brings it back at its spawn and shows the
/// step again. Breaking the tutorial's rune box completes it once: the player stops being a new user (kept by the
/// backend), the room is left 3 seconds later and the lobby opens with "TutorialCompleteUI". Leaving earlier
/// goes back to the lobby with nothing completed. Nothing else is reported.
/// </summary>
public sealed class Tutorial : Gameplay
{
    public const string Movement = "movement";
    public const string BasicAttack = "BasicAttack";
    public const string UltimateAttack = "UltimateAttack";
    public const string UltimateAttackShoot = "UltimateAttackShoot";
    public const string RuneBox = "RuneBox";

    /// <summary>The steps in the order they are played.</summary>
    public static readonly string[] Steps = [Movement, BasicAttack, UltimateAttack, UltimateAttackShoot, RuneBox];

    /// <summary>Releases of an attack stick that complete the basic-attack step.</summary>
    public const int BASIC_ATTACK_RELEASES = 2;

    /// <summary>Seconds from the rune box breaking to leaving the room.</summary>
    public const float END_DELAY = 3f;

    /// <summary>Seconds from the local hero's death to its return.</summary>
    public const float RESPAWN_DELAY = 2f;

    /// <summary>The computer players of the fighting steps (name, hero), at seats 1 and 2.</summary>
    public static readonly (string Name, int Hero)[] SPARRING_PARTNERS = [("Sparring One", 1), ("Sparring Two", 2)];

    public Guides? m_Guides;
    public GuideData? currentGuide;
    public List<AIController> tutorialAI_List = [];

    private int _shownIndex = -1;
    private int _releases;
    private bool _completed;
    private bool _respawning;
    private readonly HashSet<string> _dead = [];

    /// <summary>True once the last step is done (the tutorial is finished).</summary>
    public bool Completed => _completed;

    /// <inheritdoc/>
    public override void Init()
    {
        base.Init();
        m_Guides = GameObject.Find(GAME_SETTING)?.GetComponent<Guides>();
        if (m_Guides is { guideFrame: null })
        {
            Screens.MatchScreenLayouts.GuidePanel(m_Guides);
        }

        foreach (var id in Steps)
        {
            if (m_Guides?.Find(id) is null)
            {
                Debug.LogError("The tutorial lacks its step \"" + id + "\".");
            }
        }
    }

    /// <inheritdoc/>
    public override void ShowLoading() => Managers.UI.ShowUI(Constant.UI_TUTORIAL_READY, []);

    /// <inheritdoc/>
    public override GamePoint GamePoint() => new GamePoint_Solo();

    /// <inheritdoc/>
    public override void InitHero()
    {
        if (Spawner is null)
        {
            return;
        }

        Spawner.SpawnLocalHero(0, Managers.Client.ActivePlayer.CurrentHero);
        if (!Managers.Network.IsMasterClient)
        {
            return;
        }

        var ids = Managers.Network.CurrentRoom.GetProperty<string[]>(Constant.KEY_AI_LIST) ?? [];
        Spawner.SpawnAIs(ids);
        // The tutorial's room seats one player, so the room brings no computer players: the steps' own come here.
        for (var seat = ids.Length + 1; seat <= SPARRING_PARTNERS.Length; seat++)
        {
            var (name, hero) = SPARRING_PARTNERS[seat - 1];
            Spawner.SpawnAI((byte)seat, AIManager.MakeId(seat, hero, name, null), name, hero);
        }
    }

    /// <inheritdoc/>
    protected override IEnumerator IStartPlay(int delay)
    {
        InitHero();
        yield return Wait.Seconds(delay);
        playing = true;
        StartGuide(Movement, 0f);
        Managers.UI.CloseUI(Constant.UI_TUTORIAL_READY);
    }

    /// <summary>Every computer player starts switched off; the list stays in seat order.</summary>
    protected override void OnPlayerRegistered(PlayerManager player)
    {
        if (player.PlayerData is not { IsAI: true })
        {
            return;
        }

        var ai = player.GameObject.GetOrAddComponent<AIController>();
        tutorialAI_List.Add(ai);
        tutorialAI_List.Sort(static (a, b) => SeatOf(a).CompareTo(SeatOf(b)));
        ai.GameObject.SetActive(false);
    }

    private static int SeatOf(AIController ai) => ai.GetComponent<PlayerManager>()?.PlayerData?.Index ?? int.MaxValue;

    // ---- Steps ---------------------------------------------------------------------------------------------

    /// <summary>Whether that step is done.</summary>
    public bool IsGuideDone(string id) => m_Guides?.Find(id)?.isDone ?? false;

    /// <summary>True while that step is on show and not done: the only time its trigger counts.</summary>
    public bool IsCurrent(string id) => currentGuide is { isDone: false } guide && guide.guideID == id && !_completed;

    /// <summary>Shows the step after the delay, when it is the next one of <see cref="Steps"/>.</summary>
    public void StartGuide(string id, float delay) => StartRoutine(IStartGuide(id, delay));

    private IEnumerator IStartGuide(string id, float delay)
    {
        yield return Wait.Seconds(delay);
        var index = Array.IndexOf(Steps, id);
        if (index != _shownIndex + 1 || m_Guides?.Find(id) is not { isDone: false } guide)
        {
            yield break;
        }

        _shownIndex = index;
        Debug.Log("Tutorial step: " + id);
        Show(guide);
    }

    private void Show(GuideData guide)
    {
        currentGuide = guide;
        m_Guides!.Show(guide);
        if (LocalPlayer?.PlayerData is { } data)
        {
            data.CanMove = guide.playerCanMove;
        }
    }

    /// <summary>Completes the step on show: done at once (so its trigger cannot count twice), the panel hidden after the delay.</summary>
    public void CompleteGuide(float delay)
    {
        if (currentGuide is not { isDone: false } guide)
        {
            return;
        }

        guide.isDone = true;
        foreach (var go in guide.requireObjects)
        {
            go.SetActive(false);
        }

        StartRoutine(ICompleteGuide(guide, delay));
    }

    private IEnumerator ICompleteGuide(GuideData guide, float delay)
    {
        yield return Wait.Seconds(delay);
        // The next step may already be on show.
        if (currentGuide == guide)
        {
            m_Guides?.Hide();
        }
    }

    /// <summary>Switches the computer player at that index on or off after the delay.</summary>
    public void ToggleTutorialAI(int index, bool on, float delay) => StartRoutine(IToggleTutorialAI(index, on, delay));

    private IEnumerator IToggleTutorialAI(int index, bool on, float delay)
    {
        yield return Wait.Seconds(delay);
        if (index < 0 || index >= tutorialAI_List.Count || !tutorialAI_List[index].Exists)
        {
            yield break;
        }

        tutorialAI_List[index].GameObject.SetActive(on);
    }

    /// <summary>The local hero walked into the yellow circle.</summary>
    public void OnCircleEntered()
    {
        if (!IsCurrent(Movement))
        {
            return;
        }

        CompleteGuide(0f);
        StartGuide(BasicAttack, 0.5f);
    }

    /// <summary>An attack stick was released (<paramref name="ultimateFired"/>: the ultimate went off from its stick).</summary>
    public void OnAttackStickReleased(bool ultimateFired)
    {
        if (IsCurrent(BasicAttack) && ++_releases >= BASIC_ATTACK_RELEASES)
        {
            CompleteGuide(0f);
            ToggleTutorialAI(0, true, 1f);
            StartGuide(UltimateAttack, 2f);
        }
        else if (ultimateFired && IsCurrent(UltimateAttackShoot))
        {
            CompleteGuide(1f);
            StartGuide(RuneBox, 1.5f);
        }
    }

    /// <summary>The tutorial's rune box broke: the last step and the tutorial are done, once.</summary>
    public void OnRuneBoxBroken()
    {
        if (!IsCurrent(RuneBox))
        {
            return;
        }

        CompleteGuide(0f);
        EndTutorial();
    }

    /// <summary>Marks the tutorial finished (here and in the backend) and leaves the room 3 seconds later.</summary>
    public void EndTutorial()
    {
        if (_completed)
        {
            return;
        }

        _completed = true;
        var player = Managers.Client.ActivePlayer;
        player.isNewUser = false;
        Managers.Client.TutorialComplete(null, failure => Debug.LogError("The tutorial's completion was not recorded: " + failure));
        StartRoutine(IEndTutorial());
    }

    private IEnumerator IEndTutorial()
    {
        yield return Wait.Seconds(END_DELAY);
        LeaveRoom();
    }

    // ---- Deaths --------------------------------------------------------------------------------------------

    /// <inheritdoc/>
    public override void PlayerDie(string victimId, string attackerId, float posX, float posZ, ReadOnlySpan<byte> runes)
    {
        // One death per life: a repeated announcement changes nothing.
        if (GetPlayerManager(victimId) is not { } victim || _completed || !_dead.Add(victimId))
        {
            return;
        }

        Globals.InstantiateDeadEffect(new System.Numerics.Vector3(posX, 0f, posZ));
        victim.Kill();
        if (victim.IsLocal())
        {
            StartRoutine(RestartStep(victim));
            return;
        }

        if (victim.PlayerData is { IsAI: true } && victim.IsMine)
        {
            victim.View?.NetworkDestroy();
        }

        if (IsCurrent(UltimateAttack))
        {
            CompleteGuide(0f);
            StartGuide(UltimateAttackShoot, 1f);
            ToggleTutorialAI(1, true, 1f);
        }
    }

    // The local hero comes back at its spawn and the step on show starts over (its panel and objects again).
    private IEnumerator RestartStep(PlayerManager hero)
    {
        if (_respawning)
        {
            yield break;
        }

        _respawning = true;
        yield return Wait.Seconds(RESPAWN_DELAY);
        _respawning = false;
        if (!playing || _completed || !hero.Exists || Spawner is null)
        {
            yield break;
        }

        _dead.Remove(hero.PlayerData?.ID ?? "");
        hero.Transform.Position = Spawner.GetPoint(0);
        hero.Restart();
        if (currentGuide is { } guide)
        {
            Show(guide);
        }
    }

    // ---- Leaving -------------------------------------------------------------------------------------------

    /// <inheritdoc/>
    protected override void OnLeftRoom()
    {
        StopListening();
        var game = Managers.Game;
        game.ChangeState(game.LobbyState);
        if (_completed)
        {
            Managers.UI.ShowUI(Constant.UI_TUTORIAL_COMPLETE, []);
        }
    }
}
