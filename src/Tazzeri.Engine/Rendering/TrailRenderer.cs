using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// Draws the recent path of its object as a strip that thins and fades out: while <see cref="Emitting"/> a point is
/// kept each time the object has moved <see cref="MinVertexDistance"/>, and every point lives <see cref="Time"/>
/// scaled seconds. The registry samples the path after the after-frame hooks. Points live in a fixed ring of
/// <see cref="Capacity"/> entries (the oldest is dropped when full); no allocation per frame.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Most points kept.</summary>
    public const int Capacity = 128;

    private Vector3[] _points = new Vector3[Capacity];
    private float[] _times = new float[Capacity];
    private int _first;
    private int _count;

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 0.5f;

    /// <summary>Width at the newest point.</summary>
    public float StartWidth { get; set; } = 0.2f;

    /// <summary>Width at the oldest point.</summary>
    public float EndWidth { get; set; }

    /// <summary>Colour at the newest point.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the oldest point.</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Distance the object moves before a new point is kept.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>False stops adding points; the kept ones still fade away.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Number of points kept.</summary>
    public int PointCount => _count;

    /// <summary>A kept point, 0 the oldest; <paramref name="age"/> is its age over <see cref="Time"/> (0 new, 1 gone).</summary>
    public Vector3 GetPoint(int index, out float age)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        var slot = (_first + index) % Capacity;
        var now = World.Time.Time;
        age = Time > 0f ? Math.Clamp((now - _times[slot]) / Time, 0f, 1f) : 1f;
        return _points[slot];
    }

    /// <summary>Forgets every point (after a teleport).</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
    }

    internal void Sample(float now)
    {
        while (_count > 0 && now - _times[_first] > Time)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }

        if (!Emitting)
        {
            return;
        }

        var position = Transform.Position;
        if (_count > 0)
        {
            var lastSlot = (_first + _count - 1) % Capacity;
            if (Vector3.DistanceSquared(_points[lastSlot], position) < MinVertexDistance * MinVertexDistance)
            {
                return;
            }
        }

        if (_count == Capacity)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }

        var slot = (_first + _count) % Capacity;
        _points[slot] = position;
        _times[slot] = now;
        _count++;
    }

    private protected override void Register(RenderRegistry registry) => registry.Trails.Add(this);

    private protected override void Unregister(RenderRegistry registry) => registry.Trails.Remove(this);

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        _points = new Vector3[Capacity];
        _times = new float[Capacity];
        Clear();
    }
}
