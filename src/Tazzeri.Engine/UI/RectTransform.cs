using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// The placement of a widget inside its parent's rectangle: anchors (as fractions of the parent's rectangle),
/// a pivot (as a fraction of its own), the pivot's offset from the anchors and the size beyond the anchors'
/// span. The computed rectangle is cached and recomputed only after a change above or at this widget. The
/// local position follows from the anchors; setting the position directly (a tween, a drag) moves the
/// anchored position instead. Use on the world's thread.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _size;
    private Vector2 _appliedLocal;
    private bool _rectDirty = true;
    private bool _applying;
    private Transform? _lastParent;

    /// <summary>Made by <see cref="GameObject"/> through <see cref="UI.CreateObject"/> or the factory constructor.</summary>
    public RectTransform(GameObject owner)
        : base(owner)
    {
    }

    /// <summary>Counts changes of the computed rectangle's size or pivot; labels and layouts compare it.</summary>
    public int RectVersion { get; private set; }

    /// <summary>The canvas on this object, when it is a canvas root.</summary>
    internal Canvas? CanvasHere { get; set; }

    internal LayoutGroup? Group { get; set; }

    internal ContentSizeFitter? Fitter { get; set; }

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => SetLayoutField(ref _anchorMin, value);
    }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => SetLayoutField(ref _anchorMax, value);
    }

    /// <summary>The point the widget rotates and scales about, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => SetLayoutField(ref _pivot, value);
    }

    /// <summary>The pivot's offset from the anchor reference point, in canvas pixels.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            RequireFinite(value);
            if (_anchoredPosition != value)
            {
                _anchoredPosition = value;
                ApplyPosition();
            }
        }
    }

    /// <summary>Size beyond the span of the anchors, in canvas pixels (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => SetLayoutField(ref _sizeDelta, value);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set => SetOffsets(OffsetMin, value);
    }

    /// <summary>The rectangle in this widget's own space: the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            Refresh();
            return new Rect(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);
        }
    }

    /// <summary>The computed size in canvas pixels.</summary>
    public Vector2 Size
    {
        get
        {
            Refresh();
            return _size;
        }
    }

    /// <summary>Fills the parent: anchors (0,0) and (1,1), zero offsets, scale one.</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        LocalScale = Vector3.One;
        MarkRectDirty();
    }

    /// <summary>Sets the size along one axis (0 = width, 1 = height) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentSize();
        var delta = _sizeDelta;
        if (axis == 0)
        {
            delta.X = size - ((_anchorMax.X - _anchorMin.X) * parent.X);
        }
        else
        {
            delta.Y = size - ((_anchorMax.Y - _anchorMin.Y) * parent.Y);
        }

        SizeDelta = delta;
    }

    /// <summary>Sets anchors, pivot, position and size in one go (a layout placing a child at its top-left).</summary>
    public void Place(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        if (_anchorMin == anchorMin && _anchorMax == anchorMax && _anchoredPosition == anchoredPosition && _sizeDelta == sizeDelta)
        {
            return;
        }

        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        MarkRectDirty();
    }

    /// <summary>
    /// The four corners in world space (for screen canvases: screen pixels, origin bottom-left): bottom-left,
    /// top-left, top-right, bottom-right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0f), m);
    }

    /// <summary>True when a world point (a screen point for screen canvases) lies inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out var inverse))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(point, 0f), inverse);
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Converts a world point (a screen point for screen canvases) into this widget's own space.</summary>
    public Vector2 WorldToLocal(Vector2 point)
    {
        var local = InverseTransformPoint(new Vector3(point, 0f));
        return new Vector2(local.X, local.Y);
    }

    /// <summary>Brings the computed rectangle and local position up to date after changes above.</summary>
    public void EnsureUpdated() => Refresh();

    /// <summary>Marks the computed rectangle of this widget and everything below it for recomputing.</summary>
    public void MarkRectDirty()
    {
        MarkDirtyDown();
        ApplyPosition();
    }

    /// <inheritdoc/>
    protected internal override Transform CreateCopy(GameObject owner) => new RectTransform(owner);

    /// <inheritdoc/>
    protected internal override void CopyPlacementTo(Transform copy)
    {
        base.CopyPlacementTo(copy);
        if (copy is RectTransform r)
        {
            r._anchorMin = _anchorMin;
            r._anchorMax = _anchorMax;
            r._pivot = _pivot;
            r._anchoredPosition = _anchoredPosition;
            r._sizeDelta = _sizeDelta;
            r._appliedLocal = _appliedLocal;
            r._rectDirty = true;
            r.SubtreeDirty = true;
        }
    }

    /// <inheritdoc/>
    protected override void OnTransformChanged()
    {
        if (_applying)
        {
            return;
        }

        if (Parent != _lastParent)
        {
            // A new parent: the anchored position is kept and the rectangle follows the new parent.
            _lastParent = Parent;
            MarkDirtyDown();
            return;
        }

        // Someone moved the widget directly: keep the move as a change of the anchored position.
        var local = new Vector2(LocalPosition.X, LocalPosition.Y);
        if (local != _appliedLocal && CanvasHere is null)
        {
            _anchoredPosition = local - AnchorReference();
            _appliedLocal = local;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnChildrenChanged()
    {
        Group?.SetDirty();
        Fitter?.SetDirty();
    }

    /// <summary>
    /// True while this widget's rectangle or one below it waits for recomputing; a parent is marked whenever a child
    /// is, so the headless widget walk can pass over subtrees with nothing to do.
    /// </summary>
    internal bool SubtreeDirty = true;

    internal bool IsRectDirty => _rectDirty;

    internal void MarkDirtyDown()
    {
        MarkDirtyBelow();
        for (var p = Parent as RectTransform; p is not null && !p.SubtreeDirty; p = p.Parent as RectTransform)
        {
            p.SubtreeDirty = true;
        }
    }

    private void MarkDirtyBelow()
    {
        _rectDirty = true;
        SubtreeDirty = true;
        Group?.SetDirty();
        Fitter?.SetDirty();
        for (var i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is RectTransform child)
            {
                child.MarkDirtyBelow();
            }
        }
    }

    internal void SetCanvasPlacement(Vector2 size, Vector3 position, float scale)
    {
        var changed = size != _size;
        _size = size;
        _rectDirty = false;
        _applying = true;
        try
        {
            LocalPosition = position;
            LocalScale = new Vector3(scale, scale, 1f);
            LocalRotation = Quaternion.Identity;
        }
        finally
        {
            _applying = false;
        }

        if (changed)
        {
            RectVersion++;
            for (var i = 0; i < ChildCount; i++)
            {
                if (GetChild(i) is RectTransform child)
                {
                    child.MarkRectDirty();
                }
            }

            Group?.SetDirty();
        }
    }

    private Vector2 ParentSize()
    {
        if (Parent is RectTransform p)
        {
            return p.Size;
        }

        return Vector2.Zero;
    }

    private void SetLayoutField(ref Vector2 field, Vector2 value)
    {
        RequireFinite(value);
        if (field != value)
        {
            field = value;
            MarkRectDirty();
        }
    }

    // Both offsets fix the size; the pivot then places the anchored position between them.
    private void SetOffsets(Vector2 min, Vector2 max)
    {
        var size = max - min;
        _sizeDelta = size;
        _anchoredPosition = min + (size * _pivot);
        MarkRectDirty();
    }

    private void Refresh()
    {
        if (!_rectDirty)
        {
            return;
        }

        _rectDirty = false;
        if (CanvasHere is not null)
        {
            return; // the canvas keeps its root's size
        }

        var old = _size;
        if (Parent is RectTransform p)
        {
            var parentSize = p.Size;
            _size = ((_anchorMax - _anchorMin) * parentSize) + _sizeDelta;
        }
        else
        {
            _size = _sizeDelta;
        }

        if (old != _size)
        {
            RectVersion++;
        }

        ApplyPosition();
    }

    private void ApplyPosition()
    {
        if (CanvasHere is not null)
        {
            return;
        }

        var local = AnchorReference() + _anchoredPosition;

        if (local == _appliedLocal && new Vector2(LocalPosition.X, LocalPosition.Y) == local)
        {
            return;
        }

        _appliedLocal = local;
        _applying = true;
        try
        {
            LocalPosition = new Vector3(local, LocalPosition.Z);
        }
        finally
        {
            _applying = false;
        }
    }

    /// <summary>Where the pivot sits in the parent's space with a zero anchored position.</summary>
    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p)
        {
            return Vector2.Zero;
        }

        var pr = p.Rect;
        var a0 = pr.Min + (_anchorMin * pr.Size);
        var a1 = pr.Min + (_anchorMax * pr.Size);
        return a0 + ((a1 - a0) * _pivot);
    }

    private static void RequireFinite(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
        {
            throw new ArgumentException("Widget placement must be finite.");
        }
    }
}
