using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri;

/// <summary>Walks its object over the ground with WASD or the arrow keys (and the on-screen stick when there is one).</summary>
internal sealed class DemoWalker : Behaviour
{
    public float Speed { get; set; } = 5f;

    /// <summary>Stick input in -1..1 on both axes, set by the demo canvas.</summary>
    public Vector2 Stick { get; set; }

    protected override void OnFrame()
    {
        var input = InputState.For(World);
        var move = Stick;
        if (input.GetKey(Key.W) || input.GetKey(Key.Up)) move.Y += 1f;
        if (input.GetKey(Key.S) || input.GetKey(Key.Down)) move.Y -= 1f;
        if (input.GetKey(Key.D) || input.GetKey(Key.Right)) move.X += 1f;
        if (input.GetKey(Key.A) || input.GetKey(Key.Left)) move.X -= 1f;
        if (move.LengthSquared() < 1e-4f)
        {
            return;
        }

        if (move.LengthSquared() > 1f)
        {
            move = Vector2.Normalize(move);
        }

        var step = new Vector3(move.X, 0f, move.Y) * (Speed * Time.DeltaTime);
        var p = Transform.Position + step;
        Transform.Position = new Vector3(Math.Clamp(p.X, -11f, 11f), p.Y, Math.Clamp(p.Z, -11f, 11f));
        Transform.LocalEulerAngles = new Vector3(0f, float.RadiansToDegrees(MathF.Atan2(move.X, move.Y)), 0f);
    }
}

/// <summary>Keeps the camera at its starting offset from the hero.</summary>
internal sealed class DemoFollowCamera : Behaviour
{
    private Transform? _target;
    private Vector3 _offset;

    protected override void OnStart()
    {
        _target = GameObject.Find("Hero")?.Transform;
        _offset = Transform.Position - (_target?.Position ?? Vector3.Zero);
    }

    protected override void OnLateFrame()
    {
        if (_target is { Exists: true })
        {
            Transform.Position = Vector3.Lerp(Transform.Position, _target.Position + _offset, Math.Min(1f, Time.DeltaTime * 6f));
        }
    }
}

/// <summary>Flashes its material's hit colour for a moment every two seconds, as a hit would.</summary>
internal sealed class HitFlash : Behaviour
{
    protected override void OnStart()
    {
        var material = GetComponent<MeshRenderer>()!.SharedMaterial!;
        material.HighlightProperty = "_IsHit";
        material.HighlightColor = Color.White;
        ScheduleRepeating("Flash", () => material.SetInt("_IsHit", 1), 1f, 2f);
        ScheduleRepeating("Unflash", () => material.SetInt("_IsHit", 0), 1.25f, 2f);
    }
}

/// <summary>Feeds the on-screen stick's direction to the hero's walker.</summary>
internal sealed class DemoStickLink : Behaviour
{
    private VirtualJoystick? _stick;
    private DemoWalker? _walker;

    protected override void OnStart()
    {
        _stick = GetComponent<VirtualJoystick>();
        _walker = GameObject.Find("Hero")?.GetComponent<DemoWalker>();
    }

    protected override void OnFrame()
    {
        if (_stick is not null && _walker is { Exists: true })
        {
            _walker.Stick = _stick.Direction;
        }
    }
}

/// <summary>F12 writes a screenshot into the data folder at twice the window's size.</summary>
internal sealed class DemoScreenshotKey : Behaviour
{
    private int _count;

    protected override void OnFrame()
    {
        if (InputState.For(World).GetKeyDown(Key.F12))
        {
            AppServices.Of(World).CaptureScreenshot($"screenshot-{++_count}.png", scale: 2);
        }
    }
}
