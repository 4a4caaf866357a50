using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri.Game.Match;

/// <summary>
/// The match camera: 14 units above the local hero and 13 behind it as seen from its spawn direction, looking down
/// at 45 degrees; follows the hero after all other updates, or glides to a point. One per world
/// (<see cref="Instance"/>). Use on the world's thread.
/// </summary>
public sealed class CameraFollower : Behaviour
{
    public Vector3 m_Offset;
    public float m_Speed = 10f;
    public bool m_InstanceMove;
    public bool m_DumpMove;
    public float m_DumpStartTime;
    public float m_DumpDistance;
    public Vector3 m_StartMarker;
    public Transform? m_TargetTransform;
    public Vector3 m_TargetPosition;

    /// <summary>The camera follower of the world bound to the thread, or null.</summary>
    public static CameraFollower? Instance => World.CurrentOrNull?.GetService<CameraFollower>() is { Exists: true } f ? f : null;

    /// <inheritdoc/>
    protected override void OnCreated() => World.SetService(this);

    /// <summary>Turns the camera for a spawn yaw and takes the offset for it.</summary>
    public void SetUp(float yaw)
    {
        Transform.Rotation = EulerMath.FromEuler(45f, yaw, 0f);
        var offset = Gameplay.Current?.CameraOffset((int)MathF.Floor(yaw)) ?? new Vector3(0f, 0f, -13f);
        m_Offset = offset with { Y = 14f };
    }

    /// <summary>Follows a hero.</summary>
    public void SetTarget(Transform target)
    {
        m_TargetTransform = target;
        ToggleFollow(true);
    }

    /// <summary>Following on (ending any glide) or off.</summary>
    public void ToggleFollow(bool on)
    {
        m_InstanceMove = on;
        if (on)
        {
            m_DumpMove = false;
        }
    }

    /// <summary>Glides to a location in that many seconds; a glide of no length does not start.</summary>
    public void Look(Vector3 location, float time)
    {
        ToggleFollow(false);
        m_TargetPosition = location + m_Offset;
        m_DumpStartTime = World.Time.Time;
        m_StartMarker = Transform.Position;
        m_DumpDistance = Vector3.Distance(m_StartMarker, m_TargetPosition);
        m_Speed = m_DumpDistance / time;
        m_DumpMove = m_DumpDistance > 0f;
    }

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        if (m_InstanceMove)
        {
            if (m_TargetTransform is not { Exists: true } target)
            {
                m_InstanceMove = false;
            }
            else
            {
                m_TargetPosition = target.Position + m_Offset;
                Transform.Position = m_TargetPosition;
            }
        }

        if (m_DumpMove)
        {
            var fraction = (World.Time.Time - m_DumpStartTime) * m_Speed / m_DumpDistance;
            Transform.Position = Vector3.Lerp(m_StartMarker, m_TargetPosition, Math.Clamp(fraction, 0f, 1f));
            if (fraction >= 1f || float.IsNaN(fraction))
            {
                m_DumpMove = false;
            }
        }
    }
}

/// <summary>Zooms the main camera's orthographic size in or out, smoothly. One per world.</summary>
public sealed class CameraZoom : Behaviour
{
    public float ZoomOutSize = 12f;
    public float ZoomInSize = 9f;
    public Camera? cam;
    public float targetZoom;
    public float m_ZoomLerpSpeed = 5f;
    public bool m_DoZoom;

    public static CameraZoom? Instance => World.CurrentOrNull?.GetService<CameraZoom>() is { Exists: true } z ? z : null;

    /// <inheritdoc/>
    protected override void OnCreated()
    {
        World.SetService(this);
        cam ??= GetComponent<Camera>();
        targetZoom = cam?.OrthographicSize ?? 0f;
    }

    public void ZoomIn() => ZoomTo(ZoomInSize);

    public void ZoomOut() => ZoomTo(ZoomOutSize);

    private void ZoomTo(float size)
    {
        targetZoom = size;
        m_DoZoom = true;
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (!m_DoZoom || cam is null)
        {
            return;
        }

        var size = cam.OrthographicSize + (targetZoom - cam.OrthographicSize) * Math.Min(1f, World.Time.DeltaTime * m_ZoomLerpSpeed);
        if (MathF.Abs(size - targetZoom) <= 0.005f)
        {
            size = targetZoom;
            m_DoZoom = false;
        }

        cam.OrthographicSize = size;
    }
}

/// <summary>The minimap camera: straight above the local hero, following it after all other updates. One per world.</summary>
public sealed class MiniMapFollower : Behaviour
{
    public Vector3 m_Offset;
    public float m_Speed = 10f;
    public bool m_InstanceMove;
    public Transform? m_TargetTransform;
    public Vector3 m_TargetPosition;

    public static MiniMapFollower? Instance => World.CurrentOrNull?.GetService<MiniMapFollower>() is { Exists: true } f ? f : null;

    /// <inheritdoc/>
    protected override void OnCreated() => World.SetService(this);

    /// <summary>Follows a hero, turned to its spawn yaw.</summary>
    public void SetTarget(Transform target, float yaw)
    {
        m_TargetTransform = target;
        Transform.Position = target.Position;
        Transform.Rotation = EulerMath.FromEuler(90f, yaw, 0f);
        m_Offset = new Vector3(0f, 14f, 0f);
        m_InstanceMove = true;
    }

    /// <inheritdoc/>
    protected override void OnLateFrame()
    {
        if (!m_InstanceMove)
        {
            return;
        }

        if (m_TargetTransform is not { Exists: true } target)
        {
            m_InstanceMove = false;
            return;
        }

        Transform.Position = target.Position + m_Offset;
    }
}
