using System.Collections;
using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri.Game.Match.Player;

/// <summary>Basic or ultimate.</summary>
public enum AttackType
{
    Basic = 0,
    Ultimate = 1,
}

/// <summary>
/// One of a hero's two attacks: its energy, range and timing and the aim state the controls drive. Firing itself
/// (validity, facing, damage, the attack events) is <see cref="PlayerManager.TriggerBasicShoot"/> and
/// <see cref="PlayerManager.TriggerUltimateShoot"/>; <see cref="StartSpawn"/> is where an attack places its
/// ability object after its wind-up. Use on the world's thread.
/// </summary>
public abstract class AttackBehaviour : Behaviour
{
    public float attackPoint = 0.2f;
    public float attackLength = 0.3f;
    public Vector3 orginalTransform;
    public int range = 5;
    public int energyCost = 1;

    /// <summary>The energy now held.</summary>
    public float EnergyCurrent { get; protected set; }

    /// <summary>The energy maximum.</summary>
    public abstract int EnergyLimit { get; }

    /// <summary>The critical meter (basic attack only).</summary>
    public float CriticalChance { get; set; }

    /// <summary>The player is aiming this attack (set by the controls).</summary>
    public bool IsAiming { get; set; }

    /// <summary>The last aim offset from the hero, while aiming (the aim pointer draws it).</summary>
    public Vector3 AimOffset { get; private set; }

    /// <summary>Spends the energy of one shot.</summary>
    public virtual void Activate() => EnergyCurrent = MathF.Max(0f, EnergyCurrent - energyCost);

    /// <summary>Whether the attack may fire now.</summary>
    public virtual bool IsValid() => HasEnoughEnergy();

    /// <summary>Energy for one shot is there.</summary>
    public bool HasEnoughEnergy() => EnergyCurrent >= energyCost;

    /// <summary>Adds energy up to the limit.</summary>
    public void Refill(float amount) => EnergyCurrent = Math.Clamp(EnergyCurrent + amount, 0f, EnergyLimit);

    /// <summary>Starts the attack's delayed spawn on every client that fires or replays it.</summary>
    public void Spawn(PlayerManager owner, Vector3 start, Vector3 end, int damage, int critical)
    {
        if (owner.IsLocal() && this is UltimateAttack)
        {
            orginalTransform = owner.Transform.Position;
        }

        if (IsActiveAndEnabled && StartSpawn(owner, start, end, damage, critical) is { } routine)
        {
            StartRoutine(routine);
        }
    }

    /// <summary>The delayed spawn of the attack's ability object; none until the hero's abilities are given.</summary>
    protected virtual IEnumerator? StartSpawn(PlayerManager owner, Vector3 start, Vector3 end, int damage, int critical) => null;

    /// <summary>Aims along an offset from the hero.</summary>
    public void Aim(Vector3 offset) => AimOffset = offset;

    /// <summary>Ends aiming.</summary>
    public void StopAim()
    {
        IsAiming = false;
        AimOffset = Vector3.Zero;
    }
}

/// <summary>The basic attack: three charges, one reloaded every 2 s, at most one shot a second.</summary>
public class BasicAttack : AttackBehaviour
{
    public const int ENERGY_LIMIT = 3;
    public const int ENERGY_COST = 1;
    public float attackDelay = 1f;
    public float reloadTime = 2f;
    public float lastFired = float.NegativeInfinity;

    /// <inheritdoc/>
    public override int EnergyLimit => ENERGY_LIMIT;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        energyCost = ENERGY_COST;
        EnergyCurrent = ENERGY_LIMIT;
    }

    /// <inheritdoc/>
    public override bool IsValid() => HasEnoughEnergy() && World.Time.Time - lastFired >= attackDelay;

    /// <inheritdoc/>
    public override void Activate()
    {
        base.Activate();
        lastFired = World.Time.Time;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (EnergyCurrent < ENERGY_LIMIT)
        {
            Refill(World.Time.DeltaTime / reloadTime);
        }
    }
}

/// <summary>The ultimate attack: charged by hits, fires when full.</summary>
public class UltimateAttack : AttackBehaviour
{
    public int m_EnergyCost = 3;

    /// <inheritdoc/>
    public override int EnergyLimit => m_EnergyCost;

    /// <inheritdoc/>
    protected override void OnCreated() => energyCost = m_EnergyCost;
}
