using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Core;
using Tazzeri.Game.Match.Player;

namespace Tazzeri.Game.Abilities;

/// <summary>
/// Three sound waves in a row along the aim line, each weaker (1, 0.75, 0.5 of the damage) and sized by its own
/// scale; a wave flies until it has covered the aim area's length. The waves are timed from the ability's frames,
/// so a cast allocates nothing. Use on the world's thread.
/// </summary>
public sealed class DeadlyMelody : HeroAbility
{
    public static readonly float[] waveDamage = [1f, 0.75f, 0.5f];

    public Vector3 effectArea = new(2f, 7f, 0f);
    public float lifetime = 2f;
    public int waveCount = 3;
    public float waveDelay = 0.25f;
    public float wavelength = 0.5f;
    public float projectileSpeed = 10f;
    public Vector3[] projectileScale = [new(2f, 1f, 1f), new(1.6f, 1f, 0.8f), new(1.2f, 1f, 0.6f)];
    public float m_shootPtOffset = 0.5f;

    private Vector3 _position;
    private Vector3 _angles;
    private int _nextWave;
    private float _nextWaveAt;

    /// <inheritdoc/>
    public override Vector2 EffectArea() => new(effectArea.X, effectArea.Y);

    /// <inheritdoc/>
    public override (int Slot, int Count) CopiesOut => ((int)Projectile.MelodyWave, waveCount * PoolManager.CopiesPerCaster);

    /// <inheritdoc/>
    protected override void ResetCast()
    {
        base.ResetCast();
        _nextWave = int.MaxValue;
    }

    /// <inheritdoc/>
    public override void Init(PlayerManager? owner, Vector3 shootPt, Vector3 targetPt, object?[] parameters)
    {
        base.Init(owner, shootPt, targetPt, parameters);
        Transform.Position = owner?.Transform.Position ?? shootPt;
        var from = shootPt with { Y = 0f };
        _angles = new Vector3(0f, FanAbility.YawToward(from, targetPt with { Y = 0f }), 0f);
        _position = from;
        Managers.Pool.DestroyEffect(GameObject, lifetime);
        IShoot();
    }

    /// <summary>Starts the row of waves: the first now, the others after their delays.</summary>
    public void IShoot()
    {
        _nextWave = 0;
        _nextWaveAt = World.Time.Time;
        ShootDue();
    }

    /// <summary>Launches one wave.</summary>
    public void Shoot(Vector3 position, Vector3 angles, int wave)
    {
        var go = Managers.Pool.Get(Projectile.MelodyWave);
        if (go.GetComponent<PooledProjectile>() is not { } bullet)
        {
            Managers.Pool.DestroyEffect(go);
            return;
        }

        var scale = ScaleOf(wave);
        go.Transform.Position = position;
        go.Transform.LocalEulerAngles = angles;
        go.Transform.LocalScale = scale;
        var speed = projectileSpeed;
        var flight = speed > 0f ? (effectArea.Y - (wavelength * scale.Z + m_shootPtOffset)) / speed : 0f;
        bullet.Init(this, WaveDamage(wave) * damage, speed, flight);
    }

    /// <summary>The damage factor of a wave (the last factor for waves beyond the table).</summary>
    public static float WaveDamage(int wave) => waveDamage[Math.Clamp(wave, 0, waveDamage.Length - 1)];

    /// <inheritdoc/>
    protected override void OnFrame() => ShootDue();

    /// <inheritdoc/>
    public override void OnIDestroy()
    {
        base.OnIDestroy();
        _nextWave = int.MaxValue;
    }

    private Vector3 ScaleOf(int wave) =>
        projectileScale.Length == 0 ? Vector3.One : projectileScale[Math.Clamp(wave, 0, projectileScale.Length - 1)];

    private void ShootDue()
    {
        while (_nextWave < waveCount && World.Time.Time >= _nextWaveAt)
        {
            var wave = _nextWave++;
            Shoot(_position, _angles, wave);
            _nextWaveAt += waveDelay * ScaleOf(wave).Z;
        }
    }
}
