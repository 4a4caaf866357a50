using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>Sizes a widget asks a layout for; -1 means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }
}

/// <summary>Overrides the sizes a layout gives its object, or takes it out of the layout.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>The layout leaves this object alone.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    public float FlexibleWidth { get; set; } = -1f;

    public float FlexibleHeight { get; set; } = -1f;

    /// <inheritdoc/>
    protected internal override void OnEnabled() => Changed();

    /// <inheritdoc/>
    protected internal override void OnDisabled() => Changed();

    /// <summary>Call after changing a value so the layout above runs again.</summary>
    public void Changed() => (Transform.Parent as RectTransform)?.Group?.SetDirty();
}

/// <summary>Reads the sizes a layout uses for a child.</summary>
public static class LayoutUtility
{
    /// <summary>Whether a child takes part in its parent's layout.</summary>
    public static bool Participates(RectTransform child)
    {
        if (!child.GameObject.ActiveInHierarchy)
        {
            return false;
        }

        var e = child.GameObject.GetComponent<LayoutElement>();
        return e is not { IsActiveAndEnabled: true, IgnoreLayout: true };
    }

    /// <summary>Minimum size along an axis (0 width, 1 height).</summary>
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0);

    /// <summary>Preferred size along an axis (at least the minimum).</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, 0), Get(rt, axis, 1));

    /// <summary>Flexible weight along an axis (0 when none).</summary>
    public static float GetFlexibleSize(RectTransform rt, int axis) => MathF.Max(0f, Get(rt, axis, 2));

    private static float Get(RectTransform rt, int axis, int kind)
    {
        var go = rt.GameObject;
        var over = go.GetComponent<LayoutElement>();
        if (over is { IsActiveAndEnabled: true })
        {
            var v = (axis, kind) switch
            {
                (0, 0) => over.MinWidth,
                (0, 1) => over.PreferredWidth,
                (0, _) => over.FlexibleWidth,
                (_, 0) => over.MinHeight,
                (_, 1) => over.PreferredHeight,
                _ => over.FlexibleHeight,
            };
            if (v >= 0f)
            {
                return v;
            }
        }

        var best = 0f;
        var list = go.GetComponents<ILayoutElement>();
        foreach (var e in list)
        {
            if (e is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            var v = (axis, kind) switch
            {
                (0, 0) => e.MinWidth,
                (0, 1) => e.PreferredWidth,
                (0, _) => e.FlexibleWidth,
                (_, 0) => e.MinHeight,
                (_, 1) => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            best = MathF.Max(best, v);
        }

        return best;
    }
}

/// <summary>
/// Base of the layouts that place the children of their object. A layout runs in the late phase of a frame in
/// which something it depends on changed (a child added, removed, switched or resized, its own rectangle, a
/// setting), never every frame.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement
{
    private Padding _padding;
    private Alignment _childAlignment = Alignment.UpperLeft;
    private readonly List<RectTransform> _children = [];

    internal bool Queued;

    /// <summary>Space kept free inside the edges.</summary>
    public Padding Padding
    {
        get => _padding;
        set => Set(ref _padding, value);
    }

    /// <summary>Where the children sit when they do not fill the space.</summary>
    public Alignment ChildAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    /// <summary>The rectangle transform of the layout's object.</summary>
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException("A layout needs an object made with a rectangle transform.");

    /// <summary>The participating children of the last layout, in sibling order.</summary>
    protected List<RectTransform> Children => _children;

    public abstract float MinWidth { get; }

    public abstract float PreferredWidth { get; }

    public virtual float FlexibleWidth => -1f;

    public abstract float MinHeight { get; }

    public abstract float PreferredHeight { get; }

    public virtual float FlexibleHeight => -1f;

    /// <summary>Asks for a layout at the end of this frame.</summary>
    public void SetDirty()
    {
        if (!Queued && Exists && IsActiveAndEnabled)
        {
            UiSystem.For(World).QueueLayout(this);
        }
    }

    /// <summary>Places the children now.</summary>
    public abstract void Arrange();

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        RectTransform.Group = this;
        SetDirty();
        (Transform.Parent as RectTransform)?.Group?.SetDirty();
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        if (RectTransform.Group == this)
        {
            RectTransform.Group = null;
        }

        (Transform.Parent as RectTransform)?.Group?.SetDirty();
    }

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source) => Queued = false;

    /// <summary>Collects the participating children into <see cref="Children"/>.</summary>
    protected void CollectChildren()
    {
        _children.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is RectTransform child && LayoutUtility.Participates(child))
            {
                _children.Add(child);
            }
        }
    }

    /// <summary>Horizontal (0) or vertical (1) alignment share: 0 start (left/top), 0.5 centre, 1 end.</summary>
    protected float AlignmentFactor(int axis)
    {
        var a = (int)_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Places a child at a position from the top-left of this rectangle with a size (+Y down).</summary>
    protected static void PlaceChild(RectTransform child, float x, float y, float width, float height)
    {
        var pivot = child.Pivot;
        var topLeft = new Vector2(0f, 1f);
        child.Place(topLeft, topLeft, new Vector2(x + (width * pivot.X), -y - (height * (1f - pivot.Y))),
            new Vector2(width, height));
    }

    /// <summary>Stores a setting and lays out again when it changed.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
            (Transform.Parent as RectTransform)?.Group?.SetDirty();
        }
    }
}

/// <summary>Children in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlWidth;
    private bool _controlHeight;
    private bool _expandWidth = true;
    private bool _expandHeight = true;

    /// <summary>Space between children.</summary>
    public float Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    /// <summary>The layout sets the children's widths (from their sizes); otherwise it keeps them.</summary>
    public bool ChildControlWidth
    {
        get => _controlWidth;
        set => Set(ref _controlWidth, value);
    }

    /// <summary>The layout sets the children's heights.</summary>
    public bool ChildControlHeight
    {
        get => _controlHeight;
        set => Set(ref _controlHeight, value);
    }

    /// <summary>Children share spare width.</summary>
    public bool ChildForceExpandWidth
    {
        get => _expandWidth;
        set => Set(ref _expandWidth, value);
    }

    /// <summary>Children share spare height.</summary>
    public bool ChildForceExpandHeight
    {
        get => _expandHeight;
        set => Set(ref _expandHeight, value);
    }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    public override float MinWidth => Total(0, 0);

    public override float PreferredWidth => Total(0, 1);

    public override float MinHeight => Total(1, 0);

    public override float PreferredHeight => Total(1, 1);

    /// <inheritdoc/>
    public override void Arrange()
    {
        CollectChildren();
        var rt = RectTransform;
        var size = rt.Size;
        var pad = Padding;
        ArrangeAxis(MainAxis, MainAxis == 0 ? size.X - pad.Horizontal : size.Y - pad.Vertical, true, size);
        var cross = 1 - MainAxis;
        ArrangeAxis(cross, cross == 0 ? size.X - pad.Horizontal : size.Y - pad.Vertical, false, size);
    }

    private bool Controls(int axis) => axis == 0 ? _controlWidth : _controlHeight;

    private bool Expands(int axis) => axis == 0 ? _expandWidth : _expandHeight;

    private void Sizes(RectTransform child, int axis, out float min, out float pref, out float flex)
    {
        if (Controls(axis))
        {
            min = LayoutUtility.GetMinSize(child, axis);
            pref = LayoutUtility.GetPreferredSize(child, axis);
            flex = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            min = pref = axis == 0 ? child.Size.X : child.Size.Y;
            flex = 0f;
        }

        if (Expands(axis))
        {
            flex = MathF.Max(flex, 1f);
        }
    }

    private float Total(int axis, int kind)
    {
        CollectChildren();
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var total = 0f;
        var count = 0;
        foreach (var child in Children)
        {
            Sizes(child, axis, out var min, out var pref, out _);
            var v = kind == 0 ? min : pref;
            if (axis == MainAxis)
            {
                total += v;
            }
            else
            {
                total = MathF.Max(total, v);
            }

            count++;
        }

        if (axis == MainAxis && count > 1)
        {
            total += _spacing * (count - 1);
        }

        return total + pad;
    }

    private void ArrangeAxis(int axis, float available, bool main, Vector2 ownSize)
    {
        var children = Children;
        var startPad = axis == 0 ? Padding.Left : Padding.Top;
        if (!main)
        {
            foreach (var child in children)
            {
                Sizes(child, axis, out var min, out var pref, out var flex);
                var size = Controls(axis)
                    ? Math.Clamp(available, min, flex > 0f ? MathF.Max(min, available) : MathF.Max(min, pref))
                    : pref;
                Apply(child, axis, startPad + ((available - size) * AlignmentFactor(axis)), size);
            }

            return;
        }

        var sumMin = 0f;
        var sumPref = 0f;
        var sumFlex = 0f;
        foreach (var child in children)
        {
            Sizes(child, axis, out var min, out var pref, out var flex);
            sumMin += min;
            sumPref += pref;
            sumFlex += flex;
        }

        var spacing = children.Count > 1 ? _spacing * (children.Count - 1) : 0f;
        var room = available - spacing;
        var lerp = 1f;
        var extra = 0f;
        if (room < sumPref && sumPref > sumMin)
        {
            lerp = Math.Clamp((room - sumMin) / (sumPref - sumMin), 0f, 1f);
        }
        else if (room > sumPref && sumFlex > 0f)
        {
            extra = (room - sumPref) / sumFlex;
        }

        var used = 0f;
        foreach (var child in children)
        {
            Sizes(child, axis, out var min, out var pref, out var flex);
            used += min + ((pref - min) * lerp) + (flex * extra);
        }

        used += spacing;
        var pos = startPad + (sumFlex > 0f && extra > 0f ? 0f : (available - used) * AlignmentFactor(axis));
        foreach (var child in children)
        {
            // Each child gets a slot; a child whose size the layout does not control sits in it by the alignment.
            Sizes(child, axis, out var min, out var pref, out var flex);
            var slot = min + ((pref - min) * lerp) + (flex * extra);
            var size = Controls(axis) ? slot : pref;
            Apply(child, axis, pos + ((slot - size) * AlignmentFactor(axis)), size);
            pos += slot + _spacing;
        }

        _ = ownSize;
    }

    private static void Apply(RectTransform child, int axis, float pos, float size)
    {
        // Keep the other axis as it is; the second pass sets it.
        var pivot = child.Pivot;
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        var anchored = child.AnchoredPosition;
        var delta = child.SizeDelta;
        var current = child.Size;
        if (axis == 0)
        {
            anchorMin.X = anchorMax.X = 0f;
            anchored.X = pos + (size * pivot.X);
            delta.X = size;
            if (anchorMin.Y != anchorMax.Y || anchorMin.Y != 1f)
            {
                anchorMin.Y = anchorMax.Y = 1f;
                delta.Y = current.Y;
            }
        }
        else
        {
            anchorMin.Y = anchorMax.Y = 1f;
            anchored.Y = -pos - (size * (1f - pivot.Y));
            delta.Y = size;
            if (anchorMin.X != anchorMax.X || anchorMin.X != 0f)
            {
                anchorMin.X = anchorMax.X = 0f;
                delta.X = current.X;
            }
        }

        child.Place(anchorMin, anchorMax, anchored, delta);
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

/// <summary>Children one under another, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>How a grid decides its number of columns.</summary>
public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in cells of one size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100f, 100f);
    private Vector2 _spacing;
    private GridConstraint _constraint;
    private int _constraintCount = 2;

    public Vector2 CellSize
    {
        get => _cellSize;
        set => Set(ref _cellSize, value);
    }

    public Vector2 Spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public GridConstraint Constraint
    {
        get => _constraint;
        set => Set(ref _constraint, value);
    }

    /// <summary>The column or row count for the fixed constraints (at least 1).</summary>
    public int ConstraintCount
    {
        get => _constraintCount;
        set => Set(ref _constraintCount, Math.Max(1, value));
    }

    public override float MinWidth => PreferredWidth;

    public override float PreferredWidth
    {
        get
        {
            CollectChildren();
            var cols = _constraint switch
            {
                GridConstraint.FixedColumnCount => _constraintCount,
                GridConstraint.FixedRowCount => (Children.Count + _constraintCount - 1) / _constraintCount,
                _ => (int)MathF.Ceiling(MathF.Sqrt(Children.Count)),
            };
            return Extent(cols, _cellSize.X, _spacing.X) + Padding.Horizontal;
        }
    }

    public override float MinHeight => PreferredHeight;

    public override float PreferredHeight
    {
        get
        {
            CollectChildren();
            var (_, rows) = Grid(RectTransform.Size.X);
            return Extent(rows, _cellSize.Y, _spacing.Y) + Padding.Vertical;
        }
    }

    /// <inheritdoc/>
    public override void Arrange()
    {
        CollectChildren();
        var size = RectTransform.Size;
        var (cols, rows) = Grid(size.X);
        var usedW = Extent(Math.Min(cols, Children.Count), _cellSize.X, _spacing.X);
        var usedH = Extent(rows, _cellSize.Y, _spacing.Y);
        var x0 = Padding.Left + ((size.X - Padding.Horizontal - usedW) * AlignmentFactor(0));
        var y0 = Padding.Top + ((size.Y - Padding.Vertical - usedH) * AlignmentFactor(1));
        for (var i = 0; i < Children.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            PlaceChild(Children[i], x0 + (col * (_cellSize.X + _spacing.X)), y0 + (row * (_cellSize.Y + _spacing.Y)),
                _cellSize.X, _cellSize.Y);
        }
    }

    private (int Cols, int Rows) Grid(float width)
    {
        var n = Children.Count;
        int cols;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cols = _constraintCount;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            cols = Math.Max(1, (n + _constraintCount - 1) / _constraintCount);
        }
        else
        {
            var room = width - Padding.Horizontal + _spacing.X;
            cols = Math.Max(1, (int)MathF.Floor((room + 0.001f) / (_cellSize.X + _spacing.X)));
        }

        var rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return (cols, rows);
    }

    private static float Extent(int count, float cell, float spacing) => count <= 0 ? 0f : (count * cell) + ((count - 1) * spacing);
}

/// <summary>How a content-size fitter sizes an axis.</summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>Sizes its object to what its layout or label asks for (a list's content, a growing label).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    private FitMode _horizontal;
    private FitMode _vertical;

    internal bool Queued;

    public FitMode HorizontalFit
    {
        get => _horizontal;
        set
        {
            _horizontal = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => _vertical;
        set
        {
            _vertical = value;
            SetDirty();
        }
    }

    /// <summary>Asks for a fit at the end of this frame.</summary>
    public void SetDirty()
    {
        if (!Queued && Exists && IsActiveAndEnabled)
        {
            UiSystem.For(World).QueueFit(this);
        }
    }

    /// <summary>Sizes the object now.</summary>
    public void Fit()
    {
        var rt = (RectTransform)Transform;
        var before = rt.Size;
        FitAxis(rt, 0, _horizontal);
        FitAxis(rt, 1, _vertical);
        if (rt.Size != before)
        {
            (rt.Parent as RectTransform)?.Group?.SetDirty();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        if (Transform is RectTransform rt)
        {
            rt.Fitter = this;
        }

        SetDirty();
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        if (Transform is RectTransform rt && rt.Fitter == this)
        {
            rt.Fitter = null;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCloned(Component source) => Queued = false;

    private static void FitAxis(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
