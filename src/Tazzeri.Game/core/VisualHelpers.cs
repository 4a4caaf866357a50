using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>Turns about the vertical axis toward the main camera, smoothly.</summary>
public sealed class Billboard : Behaviour
{
    public float damping = 0.1f;

    protected override void OnFrame()
    {
        if (Camera.Main is not { } camera)
        {
            return;
        }

        var look = camera.Transform.Position - Transform.Position;
        look.Y = 0f;
        if (look.LengthSquared() < 1e-8f)
        {
            return;
        }

        var target = EulerMath.LookRotation(look, Vector3.UnitY);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, World.Time.DeltaTime * damping);
    }
}

/// <summary>A status sign: keeps its parent's orientation.</summary>
public sealed class Sign : Behaviour
{
    public Canvas? UI;

    public void SetUI(Quaternion rotation) => UI?.Transform.Rotation = rotation;

    protected override void OnFrame() => Transform.LocalRotation = Quaternion.Identity;
}

/// <summary>Turns by a fixed number of degrees about its own axes every frame.</summary>
public sealed class Rotation : Behaviour
{
    public Vector3 RotationSpeed;

    protected override void OnFrame() => Transform.Rotate(RotationSpeed);
}

/// <summary>Drifts in world space at a fixed velocity.</summary>
public sealed class Movement : Behaviour
{
    public Vector3 movementVector;

    protected override void OnFrame() => Transform.Position += movementVector * World.Time.DeltaTime;
}

/// <summary>Switches its object off a while after each activation; a new activation replaces the earlier timer.</summary>
public sealed class DisableByTime : Behaviour
{
    private const string Off = "DisableByTime";
    public float duration;

    protected override void OnEnabled()
    {
        CancelScheduled(Off);
        Schedule(Off, () => GameObject.SetActive(false), duration);
    }
}

/// <summary>
/// Destroys its object a while after it was first active. An instance of a pool goes back to its pool instead, a
/// while after each activation; a deactivation or an earlier return ends that wait, so it never reaches the next use.
/// </summary>
public sealed class DelayDestroy : Behaviour
{
    private const string Expire = "DelayDestroy";
    public float duration;
    private Action? _expire;
    private bool _counting;

    // A pool's copy is made (and first active) before the pool marks it, so whether it is pooled is known only from
    // the hand-out on: the wait of that first activation ends on an idle copy and does nothing.
    protected override void OnEnabled()
    {
        var pooled = Pool is not null;
        if (_counting && !pooled)
        {
            return;
        }

        _counting = true;
        CancelScheduled(Expire);
        Schedule(Expire, _expire ??= Expired, duration);
    }

    protected override void OnDisabled()
    {
        if (Pool is not null)
        {
            CancelScheduled(Expire);
        }
    }

    private Pool? Pool => GetComponent<PooledObject>()?.Owner;

    private void Expired()
    {
        if (Pool is { } pool)
        {
            pool.Return(GameObject);
        }
        else
        {
            GameObject.Destroy(GameObject);
        }
    }
}
