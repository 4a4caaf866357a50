using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>Which way a slider grows.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// slider; the fill rectangle's anchors and the handle follow the value. Use on the world's thread.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    /// <summary>Listeners of every change of the value.</summary>
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>Stretched from the start to the value (its anchors are set).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>Placed at the value (its anchors are set).</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Smallest value.</summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
        }
    }

    /// <summary>Largest value.</summary>
    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    /// <summary>The value, clamped (and rounded for whole numbers).</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0 to 1 between the ends.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(_max - _min) < 1e-9f ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + ((_max - _min) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sets the value without calling listeners.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    bool IDragHandler.DragsImmediately => true;

    /// <inheritdoc/>
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        FromPointer(e);
    }

    /// <inheritdoc/>
    public void OnBeginDrag(PointerEventData e)
    {
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData e) => FromPointer(e);

    /// <inheritdoc/>
    public void OnEndDrag(PointerEventData e)
    {
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    private void FromPointer(PointerEventData e)
    {
        if (!IsInteractable())
        {
            return;
        }

        var area = (FillRect?.Parent as RectTransform) ?? (RectTransform)Transform;
        var local = area.WorldToLocal(e.Position);
        var r = area.Rect;
        var t = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - r.XMin) / r.Width,
            SliderDirection.RightToLeft => (r.XMax - local.X) / r.Width,
            SliderDirection.BottomToTop => (local.Y - r.YMin) / r.Height,
            _ => (r.YMax - local.Y) / r.Height,
        };
        if (float.IsFinite(t))
        {
            NormalizedValue = t;
        }
    }

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value))
        {
            value = _min;
        }

        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        value = Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
        {
            value = MathF.Round(value);
        }

        if (value == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = value;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (FillRect is { } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (vertical)
            {
                if (reversed) { min.Y = 1f - n; } else { max.Y = n; }
            }
            else
            {
                if (reversed) { min.X = 1f - n; } else { max.X = n; }
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { } handle)
        {
            var p = reversed ? 1f - n : n;
            var min = vertical ? new Vector2(0f, p) : new Vector2(p, 0f);
            var max = vertical ? new Vector2(1f, p) : new Vector2(p, 1f);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }
}
