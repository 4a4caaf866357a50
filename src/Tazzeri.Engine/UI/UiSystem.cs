using System.Numerics;

namespace Tazzeri.Engine;

/// <summary>
/// The widgets of one world: canvases in drawing order, pointer routing, keyboard focus, layouts and the draw
/// list. Driven by <see cref="World.Step"/>: pointer, wheel and keyboard input are routed in the frame phase
/// (after the frame hooks); canvases are scaled, pending layouts run, widgets are placed and the draw list is
/// rebuilt (unless <see cref="BuildsDrawList"/> is off) in the late phase (after the after-frame hooks). Use on
/// the world's thread.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    /// <summary>Screen pixels a press must move before it counts as a drag.</summary>
    public const float DragThreshold = 10f;

    private const int MaxLayoutPasses = 16;
    private readonly List<Canvas> _canvases = [];
    // Room up front for a frame of many changed widgets (every hero's bar after a burst of hits).
    private const int QueueRoom = 64;
    private readonly List<LayoutGroup> _layoutQueue = new(QueueRoom);
    private readonly List<ContentSizeFitter> _fitQueue = new(QueueRoom);
    private readonly List<LayoutGroup> _layoutBatch = new(QueueRoom);
    private readonly List<ContentSizeFitter> _fitBatch = new(QueueRoom);
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly World _world;
    private bool _orderDirty;
    private int _enableCounter;
    private IFocusable? _focused;
    private IPointerHoverHandler? _hovered;
    private Vector2 _hoverCheckedAt = new(float.NaN);

    /// <summary>Makes the widget system of a world; use <see cref="For"/>.</summary>
    public UiSystem(World world)
    {
        _world = world;
        Input = InputState.For(world);
    }

    /// <summary>The widget system of a world, made on first use.</summary>
    public static UiSystem For(World world) => world.GetOrAddService(static w => new UiSystem(w));

    /// <inheritdoc/>
    public int Order => 100;

    /// <summary>The input this system routes.</summary>
    public InputState Input { get; }

    /// <summary>This frame's draw commands (see README-widgets.md).</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>
    /// True (the default) to rebuild <see cref="DrawList"/> in the late phase. Where nothing draws (the headless
    /// host) it is false: layouts still run and every widget's rectangle is still placed, so clicks and layouts
    /// see the same positions, but no draw commands are made and the list stays empty.
    /// </summary>
    public bool BuildsDrawList { get; set; } = true;

    /// <summary>The control that has the keyboard focus, or null.</summary>
    public IFocusable? Focused => _focused is Component { Exists: false } ? null : _focused;

    /// <summary>True while a text field has the focus: game keys (movement, shortcuts) should stay quiet.</summary>
    public bool KeyboardCaptured => Focused is not null;

    /// <summary>The canvases drawn in their own slot, in drawing order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return _canvases;
        }
    }

    /// <summary>Gives the keyboard focus to a control (null: to nobody).</summary>
    public void SetFocus(IFocusable? control)
    {
        if (ReferenceEquals(control, _focused))
        {
            return;
        }

        var old = _focused;
        _focused = control;
        if (old is not Component { Exists: false })
        {
            old?.OnFocusLost();
        }

        control?.OnFocus();
    }

    /// <summary>The screen point (bottom-left origin) at the centre of a widget: where a script clicks it.</summary>
    public static Vector2 ScreenCenterOf(RectTransform rt)
    {
        var r = rt.Rect;
        var p = rt.TransformPoint(new Vector3(r.Center, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The topmost widget that the pointer would hit at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        SortCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }

            var hit = RaycastTree(canvas.Transform, canvas.Transform, screen);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>Runs every pending layout now (the late phase does it too); tests and tools call it.</summary>
    public void UpdateLayouts()
    {
        var screen = Input.ScreenSize;
        foreach (var c in _canvases)
        {
            c.UpdatePlacement(screen);
        }

        for (var pass = 0; pass < MaxLayoutPasses && (_layoutQueue.Count > 0 || _fitQueue.Count > 0); pass++)
        {
            _fitBatch.Clear();
            _fitBatch.AddRange(_fitQueue);
            _fitQueue.Clear();
            _layoutBatch.Clear();
            _layoutBatch.AddRange(_layoutQueue);
            _layoutQueue.Clear();
            _fitBatch.Sort(static (a, b) => Depth(a.Transform).CompareTo(Depth(b.Transform)));
            _layoutBatch.Sort(static (a, b) => Depth(a.Transform).CompareTo(Depth(b.Transform)));
            foreach (var f in _fitBatch)
            {
                f.Queued = false;
                if (f.Exists && f.IsActiveAndEnabled && f.Transform is RectTransform)
                {
                    f.Fit();
                }
            }

            foreach (var g in _layoutBatch)
            {
                g.Queued = false;
                if (g.Exists && g.IsActiveAndEnabled)
                {
                    g.Arrange();
                }
            }
        }
    }

    /// <inheritdoc/>
    public void Frame(World world)
    {
        RoutePointer();
        RouteHover();
        RouteWheel();
        if (Focused is { } f)
        {
            if (f is Behaviour { IsActiveAndEnabled: false })
            {
                SetFocus(null);
            }
            else
            {
                f.OnKeyboard(Input);
            }
        }
    }

    /// <inheritdoc/>
    public void LateFrame(World world)
    {
        UpdateLayouts();
        BuildDrawList();
    }

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.EnableOrder = ++_enableCounter;
            _canvases.Add(canvas);
            _orderDirty = true;
        }
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void CanvasOrderChanged() => _orderDirty = true;

    internal void QueueLayout(LayoutGroup group)
    {
        group.Queued = true;
        _layoutQueue.Add(group);
    }

    internal void QueueFit(ContentSizeFitter fitter)
    {
        fitter.Queued = true;
        _fitQueue.Add(fitter);
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }

        return d;
    }

    private void SortCanvases()
    {
        if (!_orderDirty)
        {
            return;
        }

        _orderDirty = false;
        _canvases.Sort(static (a, b) =>
        {
            var mode = (b.RenderMode == CanvasRenderMode.ScreenSpaceCamera).CompareTo(a.RenderMode == CanvasRenderMode.ScreenSpaceCamera);
            if (mode != 0)
            {
                return mode;
            }

            var order = a.SortOrder.CompareTo(b.SortOrder);
            return order != 0 ? order : a.EnableOrder.CompareTo(b.EnableOrder);
        });
    }

    private void BuildDrawList()
    {
        SortCanvases();
        DrawList.Clear();
        var screenHeight = Input.ScreenSize.Y;
        foreach (var canvas in _canvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas)
            {
                Walk(canvas.Transform, canvas.Transform, 1f, screenHeight, default, false);
            }
        }
    }

    private void Walk(Transform t, Transform root, float alpha, float screenHeight, UiScreenRect clip, bool hasClip)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || t is not RectTransform rt || (!BuildsDrawList && !rt.SubtreeDirty))
        {
            return; // without a draw list a walk only brings rectangles up to date, and none below here waits
        }

        rt.EnsureUpdated();
        var kinds = go.HookSummary;
        if (t != root && (kinds & HookFlags.IsCanvas) != 0
            && go.GetComponent<Canvas>() is { OverrideSorting: true, IsActiveAndEnabled: true })
        {
            return;
        }

        var group = (kinds & HookFlags.IsCanvasGroup) != 0 ? go.GetComponent<CanvasGroup>() : null;
        if (group is { IsActiveAndEnabled: true })
        {
            alpha *= group.Alpha;
            if (alpha <= 0f)
            {
                return;
            }
        }

        if (!BuildsDrawList)
        {
            var dirtyBelow = false;
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                Walk(child, root, alpha, screenHeight, clip, hasClip);
                dirtyBelow |= child is RectTransform { SubtreeDirty: true }; // one this walk left (inactive, hidden)
            }

            rt.SubtreeDirty = dirtyBelow || rt.IsRectDirty;
            return;
        }

        var graphic = go.GetComponent<Graphic>();
        if (graphic is { IsActiveAndEnabled: true })
        {
            graphic.Populate(DrawList, alpha, screenHeight);
        }

        var mask = (kinds & HookFlags.IsMask) != 0 ? go.GetComponent<Mask>() : null;
        var masked = mask is { IsActiveAndEnabled: true };
        var outer = clip;
        var outerHas = hasClip;
        if (masked)
        {
            var r = ScreenBounds(rt, screenHeight);
            clip = hasClip ? Intersect(clip, r) : r;
            hasClip = true;
            ref var push = ref DrawList.Add(UiDrawKind.PushClip);
            push.Rect = clip;
            push.HasClip = true;
            push.Source = mask;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i), root, alpha, screenHeight, clip, hasClip);
        }

        if (masked)
        {
            ref var pop = ref DrawList.Add(UiDrawKind.PopClip);
            pop.Rect = outer;
            pop.HasClip = outerHas;
            pop.Source = mask;
        }
    }

    private static UiScreenRect ScreenBounds(RectTransform rt, float screenHeight)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (var i = 1; i < 4; i++)
        {
            x0 = MathF.Min(x0, c[i].X);
            x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y);
            y1 = MathF.Max(y1, c[i].Y);
        }

        return new UiScreenRect(x0, screenHeight - y1, x1 - x0, y1 - y0);
    }

    private static UiScreenRect Intersect(UiScreenRect a, UiScreenRect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new UiScreenRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    private static Graphic? RaycastTree(Transform t, Transform root, Vector2 screen)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || t is not RectTransform rt)
        {
            return null;
        }

        if (t != root && go.GetComponent<Canvas>() is { OverrideSorting: true, IsActiveAndEnabled: true })
        {
            return null;
        }

        if (go.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group && (!group.BlocksRaycasts || group.Alpha <= 0f))
        {
            return null;
        }

        if (go.GetComponent<Mask>() is { IsActiveAndEnabled: true } && !rt.ContainsWorldPoint(screen))
        {
            return null;
        }

        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i), root, screen);
            if (hit is not null)
            {
                return hit;
            }
        }

        var graphic = go.GetComponent<Graphic>();
        if (graphic is { IsActiveAndEnabled: true, RaycastTarget: true } && rt.ContainsWorldPoint(screen))
        {
            return graphic;
        }

        return null;
    }

    private static T? HandlerFor<T>(Graphic? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is T handler and Behaviour { IsActiveAndEnabled: true })
                {
                    return handler;
                }
            }
        }

        return null;
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData { PointerId = id };
            _pointers[id] = data;
        }

        return data;
    }

    private void RoutePointer()
    {
        var events = Input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            var data = Pointer(ev.PointerId);
            if (ev.Button != PointerButton.Primary)
            {
                continue;
            }

            if (ev.Kind == PointerEventKind.Down)
            {
                Press(data, ev.Position);
            }
            else
            {
                Move(data, ev.Position);
                Release(data, ev.Position);
            }
        }

        if (Input.HasPointer)
        {
            var mouse = Pointer(0);
            if (mouse.Held && mouse.Position != Input.PointerPosition)
            {
                Move(mouse, Input.PointerPosition);
            }
            else if (!mouse.Held)
            {
                mouse.Position = Input.PointerPosition;
            }
        }
    }

    private void Press(PointerEventData data, Vector2 position)
    {
        data.Position = position;
        data.PressPosition = position;
        data.Delta = Vector2.Zero;
        data.Held = true;
        data.Dragging = false;
        data.DragBegun = false;
        var hit = Raycast(position);
        var down = HandlerFor<IPointerDownHandler>(hit);
        var click = HandlerFor<IPointerClickHandler>(hit);
        var drag = HandlerFor<IDragHandler>(hit);
        SetFocus(HandlerFor<IFocusable>(hit));
        data.PressTarget = (Component?)down ?? (Component?)click;
        data.ClickTarget = click as Component;
        data.DragTarget = drag as Component;
        down?.OnPointerDown(data);
        if (drag is { DragsImmediately: true })
        {
            data.DragBegun = true;
            data.Dragging = true;
            drag.OnBeginDrag(data);
        }
    }

    private void Move(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        if (!data.Held || data.Delta == Vector2.Zero)
        {
            return;
        }

        if (data.DragTarget is IDragHandler drag && drag is Component { Exists: true })
        {
            if (!data.DragBegun && Vector2.Distance(position, data.PressPosition) >= DragThreshold)
            {
                data.DragBegun = true;
                data.Dragging = true;
                if (!ReferenceEquals(data.DragTarget, data.ClickTarget))
                {
                    // Dragging a list by one of its buttons cancels the button's press.
                    (data.PressTarget as IPointerUpHandler)?.OnPointerUp(data);
                    data.PressTarget = null;
                    data.ClickTarget = null;
                }

                drag.OnBeginDrag(data);
            }

            if (data.DragBegun)
            {
                drag.OnDrag(data);
            }
        }
    }

    private void Release(PointerEventData data, Vector2 position)
    {
        data.Position = position;
        if (!data.Held)
        {
            return;
        }

        data.Held = false;
        if (data.PressTarget is IPointerUpHandler up && data.PressTarget is { Exists: true })
        {
            up.OnPointerUp(data);
        }

        if (data.DragBegun && data.DragTarget is IDragHandler drag && data.DragTarget is { Exists: true })
        {
            drag.OnEndDrag(data);
        }
        else if (data.ClickTarget is IPointerClickHandler click && data.ClickTarget is { Exists: true })
        {
            var hit = Raycast(position);
            if (ReferenceEquals(HandlerFor<IPointerClickHandler>(hit), click))
            {
                click.OnPointerClick(data);
            }
        }

        data.Dragging = false;
        data.DragBegun = false;
        data.PressTarget = null;
        data.ClickTarget = null;
        data.DragTarget = null;
    }

    private void RouteHover()
    {
        // Only a moved pointer can come over something new; a widget moving under a still pointer waits.
        if (!Input.HasPointer || Input.PointerPosition == _hoverCheckedAt)
        {
            return;
        }

        _hoverCheckedAt = Input.PointerPosition;
        var now = HandlerFor<IPointerHoverHandler>(Raycast(_hoverCheckedAt));
        if (_hovered is Component { Exists: false })
        {
            _hovered = null;
        }

        if (ReferenceEquals(now, _hovered))
        {
            return;
        }

        var data = Pointer(0);
        _hovered?.OnPointerExit(data);
        _hovered = now;
        now?.OnPointerEnter(data);
    }

    private void RouteWheel()
    {
        var wheel = Input.WheelDelta;
        if (wheel == 0f || !Input.HasPointer)
        {
            return;
        }

        var hit = Raycast(Input.PointerPosition);
        if (HandlerFor<IScrollHandler>(hit) is { } handler)
        {
            var data = Pointer(0);
            data.ScrollDelta = wheel;
            handler.OnScroll(data);
            data.ScrollDelta = 0f;
        }
    }
}

/// <summary>Helpers to make widget objects in code (screen layouts are C# builders).</summary>
public static class UI
{
    /// <summary>Makes an object with a <see cref="RectTransform"/> under a parent (kept local), in the bound world.</summary>
    public static GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name, static o => new RectTransform(o));
        if (parent is not null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        return go;
    }

    /// <summary>Makes an object with a widget component under a parent.</summary>
    public static T Create<T>(string name, Transform? parent = null) where T : Component, new() =>
        CreateObject(name, parent).AddComponent<T>();

    /// <summary>Makes a root canvas scaled from the reference resolution, with a sort order.</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0)
    {
        var go = CreateObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>The rectangle transform of an object made by <see cref="CreateObject"/>.</summary>
    public static RectTransform Rect(this GameObject go) => go.Transform as RectTransform
        ?? throw new InvalidOperationException($"'{go.Name}' has no rectangle transform.");

    /// <summary>The rectangle transform of a component's object.</summary>
    public static RectTransform Rect(this Component c) => c.GameObject.Rect();
}
