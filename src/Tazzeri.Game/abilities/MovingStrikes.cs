using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// A hammer swing whose box hitbox walks forward in three steps (at once, after 0.5 s, after 1 s) while its
/// collider stays open for 2.1 s; rewards on every hit. Each enemy is hit once per swing.
/// </summary>
public sealed class RockHammerSwing : AreaStrike
{
    public const float WINDOW = 2.1f;
    public static readonly Vector3 BoxSize = new(1.76f, 1f, 1.64f);
    public static readonly Vector3[] Steps = [new(0f, 0f, 0.68f), new(0f, 0f, 2.33f), new(0f, 0f, 3.95f)];
    public static readonly float[] StepTimes = [0f, 0.5f, 1f];

    public BoxCollider? col;
    private int _step;

    public RockHammerSwing() => lifeTime = 2.1f;

    /// <summary>The hitbox step now shown (0 to 2).</summary>
    public int Step => _step;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        col ??= GetComponent<BoxCollider>();
        m_Collider ??= col;
        base.OnCreated();
    }

    /// <inheritdoc/>
    protected override void Place(Vector3 placed, Vector3 caster)
    {
        Transform.Position = AtHeight(m_ShootPoint, 0.5f);
        Transform.Rotation = Look(caster, m_TargetPoint);
        SetStep(0);
    }

    /// <inheritdoc/>
    protected override void Open() => OpenWindow(0f, WINDOW);

    /// <inheritdoc/>
    protected override void Tick(float deltaTime)
    {
        while (_step + 1 < Steps.Length && Age >= StepTimes[_step + 1])
        {
            SetStep(_step + 1);
        }
    }

    private void SetStep(int step)
    {
        _step = step;
        if (col is not null)
        {
            col.Size = BoxSize;
            col.Center = Steps[step];
        }
    }
}

/// <summary>
/// The strike of a leap: the attack has carried the caster to the target, and the hitbox covers the last 4 units of
/// the way behind it, facing its facing; rewards once per cast. A caster with a <see cref="ShadowGenerator"/>
/// leaves four after-images along the leap.
/// </summary>
public sealed class WallJump : AreaStrike
{
    public const float BEHIND = 4f;

    public Vector3 startPosition;

    public WallJump() => lifeTime = 2f;

    /// <inheritdoc/>
    protected override bool RewardsOncePerCast => true;

    /// <inheritdoc/>
    protected override bool SideColoured => true;

    /// <inheritdoc/>
    protected override void Place(Vector3 placed, Vector3 caster)
    {
        startPosition = new Vector3(m_ShootPoint.X, caster.Y, m_ShootPoint.Z);
        var forward = CasterForward();
        Transform.Position = caster - BEHIND * forward;
        Transform.Rotation = EulerMath.LookRotation(forward, Vector3.UnitY);
        handleShadow(Owner);
    }

    /// <summary>Four after-images from the leap's start to its landing, 0.4 s to 0.475 s each.</summary>
    public void handleShadow(PlayerManager? owner)
    {
        if (owner?.GetComponent<ShadowGenerator>() is not { } shadows)
        {
            return;
        }

        var landing = owner.Transform.Position;
        for (var i = 0; i < 4; i++)
        {
            shadows.GenerateShadow(Vector3.Lerp(startPosition, landing, i * 0.25f), 0.4f + 0.025f * i);
        }
    }
}

/// <summary>
/// A grab dash: for 0.2 s the strike follows the caster and drags each enemy it touches toward the target point;
/// when it ends each of them, once, is stunned and takes the damage without a critical bonus. A rune box takes
/// the damage at once. Never rewards.
/// </summary>
public sealed class SevenRage : AreaStrike
{
    public float m_stunDuration = 0.5f;
    public List<PlayerManager> m_hitEnemies = new(4);

    public SevenRage() => lifeTime = 0.2f;

    /// <inheritdoc/>
    protected override void ResetCast()
    {
        base.ResetCast();
        m_hitEnemies.Clear();
    }

    /// <inheritdoc/>
    protected override void Place(Vector3 placed, Vector3 caster)
    {
        m_hitEnemies.Clear();
        Transform.Position = caster;
        Transform.Rotation = EulerMath.LookRotation(CasterForward(), Vector3.UnitY);
    }

    /// <inheritdoc/>
    protected override void Open() => OpenWindow(0f, lifeTime);

    /// <inheritdoc/>
    protected override void Tick(float deltaTime)
    {
        // A caster that is gone leaves the dash where it was.
        if (Owner is { } owner)
        {
            Transform.Position = owner.Transform.Position;
        }
    }

    /// <inheritdoc/>
    public override bool CanCollectReward(GameObject obj) => false;

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg)
    {
        if (obj.GetComponent<PlayerManager>() is { } victim)
        {
            if (!m_hitEnemies.ContainsSame(victim))
            {
                m_hitEnemies.Add(victim);
            }

            Drag(obj, m_TargetPoint, lifeTime);
            return;
        }

        base.SuccessHit(obj, dmg);
    }

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        for (var i = 0; i < m_hitEnemies.Count; i++)
        {
            if (m_hitEnemies[i] is { Exists: true } victim)
            {
                Stun(victim.GameObject, m_stunDuration);
                victim.Hit(OwnerId, damage, 0);
            }
        }

        m_hitEnemies.Clear();
        base.OnIDestroy();
    }
}

/// <summary>
/// A blink with a way back: the attack has leapt the caster to the target; a marker stays where it left, a streak
/// joins the two, and the strike's own collider hurts who comes near the landing for 3.5 s. On the client of the
/// local human whose hero cast it, the extra button shows for 3 s and leaps the hero back to the marker. The marker
/// and the streak belong to the strike and go back with it.
/// </summary>
public sealed class AngelFlicker : TimedAbility, IPoolPrepared
{
    /// <summary>How long the streak from the start to the landing shows.</summary>
    public const float STREAK_TIME = 0.5f;

    public float lifeTime = 3.5f;
    public float radius = 1.5f;
    public UltimateExtraJoyStickUI? joystick;
    public GameObject? returnMarkerTemplate;
    public GameObject? trail;

    private GameObject? _marker;
    private bool _buttonShown;

    /// <summary>The return marker of this strike instance (made with it while a match runs, else on its first cast; then reused).</summary>
    public GameObject? Marker => _marker;

    /// <inheritdoc/>
    protected override bool ColliderOffOutsideWindow => false;

    /// <inheritdoc/>
    public override Vector2 EffectArea() => new(2f * radius, 2f * radius);

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        var placed = Transform.Position;
        base.Init(owner, shootPt, targetPt, parameters);
        ReturnAfter(lifeTime);
        joystick = GameObject.FindObjectOfType<UltimateExtraJoyStickUI>();
        Transform.Rotation = YawToward(shootPt, targetPt);
        InitShadow(placed);
        var landing = CasterPosition();
        Transform.Position = landing;
        ShowStreak(placed, landing);

        // Only the local human leaps back: a computer hero hosted here has no button.
        _buttonShown = Owner is { } caster && caster.IsLocal() && joystick is not null;
        if (_buttonShown)
        {
            joystick!.Show();
        }
    }

    /// <summary>Makes the marker, hidden, while a match runs, unless it is still there: it lives in the match scene, so
    /// a copy kept from an earlier match makes it anew when the pools are sized for the next one.</summary>
    public void Prepare()
    {
        // A copy out in a cast keeps its shown marker.
        if (Match.Gameplay.Current is not null && _marker is not { Exists: true } && MakeMarker() is { } made)
        {
            made.SetActive(false);
        }
    }

    /// <summary>The return marker at the start, turned as the strike.</summary>
    public void InitShadow(Vector3 at)
    {
        if (MakeMarker() is not { } marker)
        {
            return;
        }

        marker.Transform.SetPositionAndRotation(at, Transform.Rotation);
        marker.SetActive(true);
    }

    private GameObject? MakeMarker()
    {
        if (_marker is not { Exists: true } && returnMarkerTemplate is not null)
        {
            _marker = GameObject.Instantiate(returnMarkerTemplate);
        }

        return _marker is { Exists: true } ? _marker : null;
    }

    private void ShowStreak(Vector3 from, Vector3 to)
    {
        if (trail is null)
        {
            return;
        }

        var ground = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        var length = ground.Length();
        trail.Transform.SetPositionAndRotation(new Vector3((from.X + to.X) / 2f, 0.1f, (from.Z + to.Z) / 2f),
            length > 1e-4f ? EulerMath.LookRotation(ground / length, Vector3.UnitY) : Transform.Rotation);
        trail.Transform.LocalScale = new Vector3(0.5f, 0.05f, MathF.Max(0.1f, length));
        trail.SetActive(true);
    }

    /// <inheritdoc/>
    protected override void Tick(float deltaTime)
    {
        if (trail is { } streak && streak.ActiveSelf && Age >= STREAK_TIME)
        {
            streak.SetActive(false);
        }

        if (_buttonShown && Age >= lifeTime - 0.5f)
        {
            HideButton();
        }
    }

    private void HideButton()
    {
        _buttonShown = false;
        joystick?.Hide();
    }

    /// <inheritdoc/>
    public override void SuccessHit(GameObject obj, int dmg) => base.SuccessHit(obj, damage);

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        if (_buttonShown)
        {
            HideButton();
        }

        // The marker lives in the match scene and goes with it.
        if (_marker is { Exists: true } marker)
        {
            marker.SetActive(false);
        }

        trail?.SetActive(false);
        base.OnIDestroy();
    }
}
