using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri.Game.Content;

/// <summary>
/// A hero model's idle life: the upper body bobs and breathes while the whole figure sways a little about its
/// vertical axis. Drives only the two transforms it is given, from scaled time, without allocating. Game thread only.
/// </summary>
public sealed class IdleMotion : Behaviour
{
    /// <summary>The figure that sways (feet stay on the ground).</summary>
    public Transform? rig;

    /// <summary>The upper body that bobs and breathes.</summary>
    public Transform? upper;

    /// <summary>The upper body's rest position.</summary>
    public Vector3 upperRest;

    /// <summary>Seconds of one breath.</summary>
    public float period = 2.8f;

    /// <summary>Height of the bob in units.</summary>
    public float bobHeight = 0.03f;

    /// <summary>Largest sway angle in degrees.</summary>
    public float swayDegrees = 4f;

    /// <summary>Share by which the chest widens at the top of a breath.</summary>
    public float breath = 0.02f;

    /// <summary>Offset in seconds so that heroes side by side do not move in step.</summary>
    public float phase;

    protected override void OnFrame()
    {
        var t = World.Time.Time + phase;
        var w = MathF.Tau / period;
        var s = MathF.Sin(t * w);
        if (upper is not null)
        {
            upper.LocalPosition = upperRest + new Vector3(0f, bobHeight * (0.5f + 0.5f * s), 0f);
            var chest = 1f + breath * (0.5f + 0.5f * s);
            upper.LocalScale = new Vector3(chest, 1f, chest);
        }

        if (rig is not null)
        {
            var sway = swayDegrees * MathF.Sin(t * w * 0.5f) * (MathF.PI / 180f);
            rig.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, sway);
        }
    }

    protected override void OnDisabled()
    {
        // Leave the pose at rest so a hidden model comes back upright.
        if (upper is not null)
        {
            upper.LocalPosition = upperRest;
            upper.LocalScale = Vector3.One;
        }

        if (rig is not null) rig.LocalRotation = Quaternion.Identity;
    }
}
