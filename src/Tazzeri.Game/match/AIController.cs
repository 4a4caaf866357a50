using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Engine.BehaviourTrees;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;
using Tazzeri.Game.Rooms;

namespace Tazzeri.Game.Match;

/// <summary>
/// The glue between a computer player's hero and its behaviour tree. It exists on every client; its navigation
/// agent and tree (both made here, switched off, when the hero object lacks them) run only where the hero is
/// hosted and only while <see cref="EnableAIControl"/> has switched them on. <see cref="Rooms.AIManager"/> keeps
/// the match's controllers and starts or pauses those this client hosts. Use on the world's thread.
/// </summary>
public class AIController : Behaviour
{
    /// <summary>Energy the ultimate needs before the behaviour counts on it.</summary>
    public const float ULTIMATE_ENERGY = 3f;

    /// <summary>This client owns the computer player's hero and runs its behaviour.</summary>
    public bool isControlByLocalPlayer;

    /// <summary>The computer player plays the training behaviour.</summary>
    public bool trainingAI;

    /// <summary>The hero.</summary>
    public PlayerManager? Manager;

    /// <summary>The hero object's navigation agent.</summary>
    public NavAgent? mNavMeshAgent;

    /// <summary>The hero object's behaviour tree.</summary>
    public BehaviourTreeRunner? mBehaviorTree;

    /// <summary>The hero's attacks.</summary>
    public BasicAttack? mBasicAttack;

    /// <summary>The hero's ultimate.</summary>
    public UltimateAttack? mUltimateAttack;

    private PlayerMovement? _movement;
    private NetworkView? _view;
    // The one delegate subscribed, so the unsubscription at the hero's removal makes none.
    private Action<NetworkView, int>? _onOwnershipTransferred;

    /// <summary>The computer player's id (its text id).</summary>
    public string PlayerId { get; set; } = "";

    /// <summary>The behaviour runs.</summary>
    public bool IsControlEnabled { get; private set; }

    /// <summary>The hero stands outside the zone's safe area.</summary>
    public bool IsOutsideZone => Manager?.PlayerData is { IsOutsideZone: true };

    /// <summary>The ultimate's range once it is charged, else the basic attack's.</summary>
    public float AttackRange => HasEnegry ? mUltimateAttack!.range : mBasicAttack?.range ?? 0f;

    /// <summary>The ultimate holds its full energy.</summary>
    public bool HasEnegry => mUltimateAttack is { } ultimate && ultimate.EnergyCurrent >= ULTIMATE_ENERGY;

    /// <summary>The basic attack holds at least one whole charge (a shot needs a full one).</summary>
    public bool HasClip => mBasicAttack is { } basic && basic.HasEnoughEnergy();

    /// <summary>Health is below half of its capacity.</summary>
    public bool IsPlayerHealthLow => Manager?.PlayerData is { HealthCapacity: > 0f } d && d.Health / d.HealthCapacity < 0.5f;

    /// <summary>The hero may walk now: alive, free to move, neither leaping nor in an attack's stance.</summary>
    public bool CanMove =>
        Manager is { isAttacking: false, PlayerData: { IsAlive: true, CanMove: true } } && _movement is not { IsLeaping: true };

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        Manager ??= GetComponent<PlayerManager>();
        _movement = GetComponent<PlayerMovement>();
        mBasicAttack ??= GetComponent<BasicAttack>();
        mUltimateAttack ??= GetComponent<UltimateAttack>();
        mNavMeshAgent ??= GetComponent<NavAgent>() ?? MakeAgent();
        mBehaviorTree ??= GetComponent<BehaviourTreeRunner>() ?? MakeRunner();
        _view = Manager?.View;
        if (_view is not null)
        {
            _view.OwnershipTransferred += _onOwnershipTransferred ??= OnOwnershipTransferred;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (_view is not null)
        {
            _view.OwnershipTransferred -= _onOwnershipTransferred;
        }
    }

    // A hero handed to another client is driven there; here it becomes a copy that follows its new owner.
    private void OnOwnershipTransferred(NetworkView view, int previousOwner)
    {
        if (!view.IsMine && isControlByLocalPlayer)
        {
            isControlByLocalPlayer = false;
            EnableAIControl(false);
        }
    }

    private NavAgent MakeAgent()
    {
        var agent = GameObject.AddComponent<NavAgent>();
        agent.Enabled = false;
        agent.Speed = _movement?.WalkSpeed ?? 4f;
        return agent;
    }

    private BehaviourTreeRunner MakeRunner()
    {
        var runner = GameObject.AddComponent<BehaviourTreeRunner>();
        runner.Enabled = false;
        runner.Tree = Managers.ExternalBehaviourPoolManager.Get(AIBehaviour.CommonBehaviour);
        return runner;
    }

    /// <summary>Switches the navigation agent and the tree on or off.</summary>
    public virtual void EnableAIControl(bool enable)
    {
        IsControlEnabled = enable;
        if (mNavMeshAgent is { } agent)
        {
            agent.Enabled = enable;
        }

        if (mBehaviorTree is { } tree)
        {
            tree.Enabled = enable;
        }
    }

    /// <summary>Fires the basic attack at a point; true when a shot left.</summary>
    public bool AttackBasic(Vector3 targetPos) => Manager?.PlayerData is { CanAttack: true } && Manager.TriggerBasicShoot(targetPos);

    /// <summary>Fires the ultimate at a point; true when a shot left.</summary>
    public bool AttackUltimate(Vector3 targetPos) => Manager?.PlayerData is { CanAttack: true } && Manager.TriggerUltimateShoot(targetPos);

    /// <summary>Marks the computer player as playing the training behaviour.</summary>
    public void SetTrainingAI() => trainingAI = true;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        // The agent walks at the hero's own speed, slows and boosts included, and stands while the hero may not walk.
        if (mNavMeshAgent is not { IsActiveAndEnabled: true } agent)
        {
            return;
        }

        if (!CanMove)
        {
            agent.Stop();
        }
        else if (_movement is { WalkSpeed: > 0f } movement && movement.WalkSpeed != agent.Speed)
        {
            agent.Speed = movement.WalkSpeed;
        }
    }
}
