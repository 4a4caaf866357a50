/*
 * Checks start-up and phase handling of the game's managers inside a client that GameClientHarness
 * runs against TestServers. The harness has the managers in place before a test body starts, so
 * tests reach them through the static Managers members and advance the world with Step. The cases
 * cover the single Managers instance, filled pools, map choice, phase changes and the ready signal
 * of a loaded map.
 */
using Tazzeri.Engine;
using Tazzeri.Game.Backend;
using Tazzeri.Game.Core;
using Tazzeri.Game.Rooms;
using Tazzeri.Game.Tests.Flows;

namespace Tazzeri.Game.Tests.Core;

public sealed class GameManagerTests : IDisposable
{
    private readonly TestServers _servers = new();
    private readonly GameClientHarness _c;

    public GameManagerTests() => _c = new GameClientHarness(_servers, Path.Combine(_servers.Folder, "gm"));

    /// <summary>
    /// The client goes first because it was built on the servers.
    /// </summary>
    public void Dispose()
    {
        _c.Dispose();
        _servers.Dispose();
    }

    [Fact]
    public void A_second_managers_object_destroys_itself_and_leaves_the_first_in_place()
    {
        var first = Managers.instance;
        var ui = Managers.UI;
        var go = new GameObject("Managers (2)");
        go.AddComponent<UIManager>();
        go.AddComponent<ClientManager>();
        go.AddComponent<Managers>();
        // The duplicate is gone only after a step, and the static references must still lead to
        // the first set.
        _c.Step();
        Assert.True(go.IsDestroyed);
        Assert.Same(first, Managers.instance);
        Assert.Same(ui, Managers.UI);
    }

    [Fact]
    public void Start_up_fills_the_effect_pools_and_the_shared_computer_player_tree()
    {
        var pools = Managers.Pool;
        Assert.Equal(pools.poolSize, pools.GetPool((int)Game.Abilities.Ability.HookShot).PooledObjects.Count);
        Assert.NotNull(pools.Get(Game.Abilities.Projectile.Sword));
        Assert.NotNull(Managers.ExternalBehaviourPoolManager.Get(AIBehaviour.CommonBehaviour));
    }

    [Fact]
    public void Before_any_map_is_chosen_the_map_is_the_zero_row_and_tutorial_is_map_three()
    {
        var game = Managers.Game;
        // A map row without scene name or prefab stands for no choice yet, so callers cannot rely
        // on either being set.
        Assert.Null(game.ActiveMap.sceneName);
        Assert.Null(game.ActiveMap.gamePlayPrefab);
        Assert.False(game.IsTutorial);
        game.SetMap(Constant.GAME_TUTORIAL_ID);
        Assert.True(game.IsTutorial);
        game.SetMap(1);
        Assert.False(game.IsTutorial);
    }

    [Fact]
    public void Changing_to_the_current_state_runs_its_exit_and_start()
    {
        var game = Managers.Game;
        var probe = new ProbePhase();
        game.SetState(probe);
        game.ChangeState(probe);
        // SetState and ChangeState run Start but not Init, as no "init" is recorded. A change to
        // the same phase is not skipped.
        Assert.Equal(["start", "exit", "start"], probe.Calls);
        game.RestartState();
        Assert.Equal(["start", "exit", "start", "exit", "start"], probe.Calls);
    }

    [Fact]
    public void Only_the_chosen_maps_scene_reports_ready()
    {
        var heard = 0;
        Managers.Game.MapSceneLoaded += () => heard++;
        _c.World.Scenes.Register("Other", _ => { });
        // No map is chosen, so this scene matches none: neither the event nor the local player's
        // ready property may follow.
        _c.World.Scenes.Load("Other");
        _c.Step(2);
        Assert.Equal(0, heard);
        Assert.False(Managers.Network.LocalPlayer!.HasProperty(Constant.KEY_READY_PLAYER));
    }

    /// <summary>
    /// Records the order of the calls it receives; Update is left out so that frames do not fill
    /// the list.
    /// </summary>
    private sealed class ProbePhase : Phase
    {
        public List<string> Calls { get; } = [];

        public override void Init() => Calls.Add("init");

        public override void Start() => Calls.Add("start");

        public override void Update()
        {
        }

        public override void Exit() => Calls.Add("exit");
    }
}
