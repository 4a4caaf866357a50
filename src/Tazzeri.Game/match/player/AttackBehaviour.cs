using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Abilities;
using Tazzeri.Game.Core;

namespace Tazzeri.Game.Match.Player;

/// <summary>Basic or ultimate.</summary>
public enum AttackType
{
    Basic = 0,
    Ultimate = 1,
}

/// <summary>The shape of the aim pointer.</summary>
public enum PointerType
{
    None = 0,
    Arc = 1,
    ArcRange = 2,
    Circle = 3,
    Rectangle = 4,
}

/// <summary>
/// One of a hero's two attacks: its energy, range and timing, the aim state the controls drive, and the delayed
/// spawn of its ability object. Firing itself (validity, facing, damage, the attack events) is
/// <see cref="PlayerManager.TriggerBasicShoot"/> and <see cref="PlayerManager.TriggerUltimateShoot"/>; the owner's
/// shots and every replay on the other clients go through <see cref="Spawn"/>, which places the ability
/// <see cref="attackPoint"/> seconds later. The wait belongs to the attack, so a hero that dies meanwhile still
/// spawns its shot; waiting shots are kept in a list that grows once, so a shot allocates nothing here. Use on the
/// world's thread.
/// </summary>
public abstract class AttackBehaviour : Behaviour
{
    public const string RANGE_INDICATOR_PATH = "Prefabs/Indicators/RangeIndicator";
    public const string POINTER_PATH = "Prefabs/Indicators/Pointer_{0}";

    public Ability m_Ability;
    public PointerType m_PointerType;
    public float attackPoint = 0.2f;
    public float attackLength = 0.3f;
    public Vector3 orginalTransform;
    public int range = 5;
    public bool m_DoJumpIn;
    public bool m_thrust;
    public float thrustPoint;
    public SlashEffect? m_SlashEffect;
    public AudioClip? audioEffect;
    public int energyCost = 1;

    private readonly List<PendingShot> _waiting = new(4);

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

    /// <summary>Shots waiting for their wind-up.</summary>
    public int WaitingShots => _waiting.Count;

    /// <summary>The basic or the ultimate attack.</summary>
    public abstract AttackType Kind { get; }

    /// <summary>Spends the energy of one shot.</summary>
    public virtual void Activate() => EnergyCurrent = MathF.Max(0f, EnergyCurrent - energyCost);

    /// <summary>Whether the attack may fire now.</summary>
    public virtual bool IsValid() => HasEnoughEnergy();

    /// <summary>Energy for one shot is there.</summary>
    public bool HasEnoughEnergy() => EnergyCurrent >= energyCost;

    /// <summary>Adds energy up to the limit.</summary>
    public void Refill(float amount) => EnergyCurrent = Math.Clamp(EnergyCurrent + amount, 0f, EnergyLimit);

    /// <summary>The aim pointer's size: the <see cref="HeroAbility.EffectArea"/> of this attack's ability.</summary>
    public Vector2 PointerArea()
    {
        var go = Managers.Pool.Get((int)m_Ability);
        var area = go.GetComponent<HeroAbility>()?.EffectArea() ?? Vector2.Zero;
        Managers.Pool.DestroyEffect(go);
        return area;
    }

    /// <summary>Starts the attack's movement and its delayed spawn (the owner's shots and every replay).</summary>
    public void Spawn(PlayerManager owner, Vector3 start, Vector3 end, int damage, int critical)
    {
        if (m_DoJumpIn)
        {
            owner.movement?.DoJump(end, attackPoint);
        }

        if (m_thrust)
        {
            owner.movement?.DoThrust(end, thrustPoint);
        }

        _waiting.Add(new PendingShot(World.Time.Time + attackPoint, owner, start, end, damage, critical));
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (_waiting.Count == 0)
        {
            return;
        }

        var now = World.Time.Time;
        for (var i = 0; i < _waiting.Count;)
        {
            var shot = _waiting[i];
            if (shot.Due > now)
            {
                i++;
                continue;
            }

            _waiting.RemoveAt(i);
            SpawnAbility(shot.Owner, shot.Start, shot.End, shot.Damage, shot.Critical);
        }
    }

    /// <summary>After the wind-up: takes the ability from its slot, places it, gives it the shot's values and starts it.</summary>
    protected abstract void SpawnAbility(PlayerManager owner, Vector3 start, Vector3 end, int damage, int critical);

    /// <summary>Takes and places the ability; the caller sets its values before <see cref="HeroAbility.Init"/>.</summary>
    protected HeroAbility? TakeAbility(Vector3 start, Vector3 end)
    {
        if (HeroAbility.Take(m_Ability) is not { } ability)
        {
            return null;
        }

        ability.Transform.Position = ability.Type == AbilityNature.Cast ? end : start;
        return ability;
    }

    /// <summary>With the "--ability-log" diagnostic: the ability just started, where and at which room time, so the
    /// logs of two clients can be laid side by side.</summary>
    protected void LogSpawn(PlayerManager owner, HeroAbility ability)
    {
        if (World.GetService<Game.GameStartOptions>() is not { AbilityLog: true })
        {
            return;
        }

        var p = ability.Transform.Position;
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Ability {0} of {1} at ({2:0.00}, {3:0.00}) at room time {4:0.000}",
            m_Ability, owner.PlayerData?.ID, p.X, p.Z, Managers.Network.Rooms.ServerTime));
    }

    /// <summary>The local player's own shot: the camera shakes and the attack sounds.</summary>
    protected void LocalFeedback(PlayerManager owner, float magnitude, float fadeOut)
    {
        if (!owner.IsLocal())
        {
            return;
        }

        MatchCameraShake.Shake(magnitude, 2f, 0f, fadeOut);
        if (audioEffect is not null)
        {
            Managers.Sound.PlayEffectAudio(audioEffect);
        }
    }

    /// <summary>After <paramref name="waitTime"/> seconds the slash effect shows, when the attack has one.</summary>
    public void StartSlashVFX(float waitTime)
    {
        if (m_SlashEffect is { } slash)
        {
            Schedule("SlashVFX", slash.Activate, waitTime);
        }
    }

    /// <summary>The aim pointer, once made for the local human's own hero.</summary>
    public Pointers? m_Pointer { get; private set; }

    /// <summary>The range circle, once made for the local human's own hero.</summary>
    public RangeIndicator? m_RangeIndicator { get; private set; }

    /// <inheritdoc/>
    protected override void OnStart() => Initialize();

    /// <summary>
    /// The aim pointer (sized by the ability's area) and the range circle, hidden, for the local human's own hero
    /// only; once made they stay. Before the hero is known as the local one, nothing is made and a later call tries
    /// again.
    /// </summary>
    public void Initialize()
    {
        if (m_RangeIndicator is not null || GetComponent<PlayerManager>() is not { } hero || !hero.IsLocal())
        {
            return;
        }

        if (m_PointerType != PointerType.None && Resources.Load<GameObject>(IndicatorPath()) is { } template)
        {
            m_Pointer = GameObject.Instantiate(template).GetComponent<Pointers>();
            var area = PointerArea();
            m_Pointer?.Scale(area.X, area.Y);
            m_Pointer?.GameObject.SetActive(false);
        }

        if (Resources.Load<GameObject>(RANGE_INDICATOR_PATH) is { } ring)
        {
            m_RangeIndicator = GameObject.Instantiate(ring).GetComponent<RangeIndicator>();
            m_RangeIndicator?.Scale(range);
            m_RangeIndicator?.GameObject.SetActive(false);
        }

        MatchCameraShake.Prepare();

        IsAiming = false;
    }

    private string IndicatorPath() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, POINTER_PATH, (int)m_PointerType);

    /// <summary>Aims along an offset from the hero: the pointer there and the range circle around the hero.</summary>
    public void Aim(Vector3 offset)
    {
        AimOffset = offset;
        Initialize();
        if (m_Pointer is null)
        {
            Debug.Log("Pointer null");
            return;
        }

        var hero = Transform.Position;
        m_Pointer.GameObject.SetActive(true);
        m_Pointer.Aim(hero, offset);
        if (m_RangeIndicator is { } ring)
        {
            ring.GameObject.SetActive(true);
            ring.Aim(hero);
        }
    }

    /// <summary>The colour of the pointer and the range circle.</summary>
    public void SetPointerColor(Color color)
    {
        if (m_Pointer is null)
        {
            Debug.Log("Pointer null");
            return;
        }

        m_Pointer.SetPointerColor(color);
        m_RangeIndicator?.SetColor(color);
    }

    /// <summary>Shows the range circle around the hero.</summary>
    public void ShowRangeIndicator()
    {
        if (m_RangeIndicator is { } ring)
        {
            ring.GameObject.SetActive(true);
            ring.Aim(Transform.Position);
        }
    }

    /// <summary>Hides the range circle.</summary>
    public void HideRangeIndicator() => m_RangeIndicator?.GameObject.SetActive(false);

    /// <summary>Ends aiming: the pointer and the circle go.</summary>
    public void StopAim()
    {
        IsAiming = false;
        AimOffset = Vector3.Zero;
        if (m_Pointer is not null)
        {
            m_Pointer.GameObject.SetActive(false);
            HideRangeIndicator();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        if (m_Pointer is { Exists: true } pointer)
        {
            GameObject.Destroy(pointer.GameObject);
        }

        if (m_RangeIndicator is { Exists: true } ring)
        {
            GameObject.Destroy(ring.GameObject);
        }
    }

    private readonly record struct PendingShot(float Due, PlayerManager Owner, Vector3 Start, Vector3 End, int Damage, int Critical);
}

/// <summary>The basic attack: three charges, one reloaded every 2 s, at most one shot a second, the critical meter.</summary>
public class BasicAttack : AttackBehaviour
{
    public const int ENERGY_LIMIT = 3;
    public const int ENERGY_COST = 1;
    public float attackDelay = 1f;
    public float reloadTime = 2f;
    public float lastFired = float.NegativeInfinity;
    public float timer;
    public AudioClip? basicClip;
    public float delayBasicClip = 25f;

    /// <inheritdoc/>
    public override int EnergyLimit => ENERGY_LIMIT;

    /// <inheritdoc/>
    public override AttackType Kind => AttackType.Basic;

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

    /// <summary>
    /// The critical bonus of the next shot, read before the shot's own spawn raises the meter: above 1.0 the bonus
    /// is critical1 × damage1 of the row rounded up and the meter drops by 1; otherwise 0.
    /// </summary>
    public int TakeCritical(HeroData row)
    {
        if (CriticalChance <= 1f)
        {
            return 0;
        }

        CriticalChance -= 1f;
        return CriticalBonus(row);
    }

    /// <summary>The critical bonus of a row: critical1 × damage1, rounded up.</summary>
    public static int CriticalBonus(HeroData row) => (int)MathF.Ceiling(row.critical1 * row.damage1);

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (EnergyCurrent < ENERGY_LIMIT)
        {
            Refill(World.Time.DeltaTime / reloadTime);
        }

        timer += World.Time.DeltaTime;
        base.OnFrame();
    }

    /// <inheritdoc/>
    protected override void SpawnAbility(PlayerManager owner, Vector3 start, Vector3 end, int damage, int critical)
    {
        if (owner.PlayerData is { } data)
        {
            CriticalChance += Managers.Table.Heroes.Get(data.SelectedHero, data.HeroLevel).critChance1;
        }

        if (TakeAbility(start, end) is { } ability)
        {
            ability.m_Reward = 1f;
            ability.damage = damage;
            ability.critical = critical;
            ability.Init(owner, start, end, []);
            LogSpawn(owner, ability);
        }

        LocalFeedback(owner, 0.5f, 1f);
        if (timer > delayBasicClip)
        {
            timer -= delayBasicClip;
            if (owner.IsLocal() && basicClip is not null)
            {
                Managers.Sound.PlayEffectAudio(basicClip);
            }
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
    public override AttackType Kind => AttackType.Ultimate;

    /// <inheritdoc/>
    protected override void OnCreated() => energyCost = m_EnergyCost;

    /// <inheritdoc/>
    protected override void SpawnAbility(PlayerManager owner, Vector3 start, Vector3 end, int damage, int critical)
    {
        if (TakeAbility(start, end) is { } ability)
        {
            ability.damage = damage;
            ability.critical = critical;
            ability.Init(owner, start, end, []);
            LogSpawn(owner, ability);
        }

        if (owner.IsLocal())
        {
            orginalTransform = start;
        }

        LocalFeedback(owner, 2f, 2f);
    }
}
