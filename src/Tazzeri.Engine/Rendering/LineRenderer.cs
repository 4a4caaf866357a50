using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// Draws a strip through a list of points, its width and colour blended from start to end (a two-point line: set
/// <see cref="PositionCount"/> to 2 and both ends each frame). Points are in world space unless
/// <see cref="UseWorldSpace"/> is false, then in the object's local space. The strip faces the camera. Change on
/// the world's thread; setting points does not allocate unless the count grows past the capacity.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2];

    /// <summary>Number of points in use.</summary>
    public int PositionCount
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length)
            {
                Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            }

            field = value;
        }
    } = 2;

    /// <summary>The points in use.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, PositionCount);

    /// <summary>True: points are world positions; false: local to the object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Width at the first point, world units.</summary>
    public float StartWidth { get; set; } = 0.1f;

    /// <summary>Width at the last point, world units.</summary>
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Colour at the first point (times the material colour).</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the last point.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Sets one point.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)PositionCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        _positions[index] = position;
    }

    /// <summary>One point.</summary>
    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)PositionCount ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Replaces every point.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>A point in world space (applies the transform when points are local).</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    private protected override void Register(RenderRegistry registry) => registry.Lines.Add(this);

    private protected override void Unregister(RenderRegistry registry) => registry.Lines.Remove(this);
}
