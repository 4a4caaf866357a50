using System.Numerics;
using Tazzeri.Engine;
using Tazzeri.Game.Match;

namespace Tazzeri.Game.Core;

/// <summary>
/// View culling around the local player. Each frame of a running match on a map with
/// <see cref="MapData.enableNetworkCulling"/>, every registered <see cref="CullingView"/> is tested against the
/// visible square (<see cref="screenBound"/>, centred on the local player's position truncated to whole units)
/// and its root is switched on inside and off outside. The square is <see cref="baseSize"/> across, grown to
/// cover what the main camera shows, so nothing vanishes while it is on screen. A view may be registered more
/// than once; it is then tested once per registration. A test is four comparisons and a pass allocates nothing.
/// Use on the world's thread.
/// </summary>
public sealed class CullingManager : Behaviour
{
    /// <summary>
    /// Units added on each side of the camera's ground footprint: a view's box lags its object by up to a unit of
    /// truncation and a frame of movement, and a large burst reaches beyond its box.
    /// </summary>
    public const float ViewMargin = 3f;

    /// <summary>The height up to which objects past the footprint's far edge are still seen (a hero is 3 tall).</summary>
    public const float TallestObject = 3f;

    // Room for a match's pooled effects and heroes: a view registered in play does not grow the list.
    private readonly List<CullingView> views = new(512);

    /// <summary>The square of the last pass; (30, 30, 0, 0) until the first.</summary>
    public Rectangle screenBound = new(30f, 30f, 0f, 0f);

    /// <summary>The square's size before it grows to cover the main camera's view.</summary>
    public Vector2 baseSize = new(30f, 30f);

    /// <summary>The registered views in registration order (a view registered twice is listed twice).</summary>
    public IReadOnlyList<CullingView> Views => views;

    /// <summary>True when the chosen map registers pooled and player objects for culling.</summary>
    public static bool MapUsesViewCulling => Managers.instance is not null && Managers.Game.ActiveMap.enableViewCulling;

    /// <summary>Start-up step 10: nothing to prepare.</summary>
    public void Init()
    {
    }

    /// <summary>Forgets every view, switching on the roots it had switched off.</summary>
    public void Clear()
    {
        for (var i = 0; i < views.Count; i++)
        {
            views[i].Forget();
        }

        views.Clear();
    }

    /// <summary>Appends a view (no duplicate check: a second registration means a second test per frame).</summary>
    public void RegisterView(CullingView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        views.Add(view);
        view.Registered(this);
    }

    /// <summary>Removes the first registration of a view; its root is switched on once no registration is left.</summary>
    public void RemoveView(CullingView? view)
    {
        if (view is not null && views.RemoveSame(view))
        {
            view.Unregistered();
        }
    }

    /// <summary>True when the box overlaps the square of the last pass (touching is outside).</summary>
    public bool CheckInterset(Rectangle b) => b.Overlaps(screenBound);

    /// <summary>
    /// The frame's culling: only with a local player, on a map with network culling, in the game state and while
    /// the match plays.
    /// </summary>
    public void UpdateCulling()
    {
        if (Gameplay.LocalPlayer is not { } local || Managers.instance is null)
        {
            return;
        }

        var game = Managers.Game;
        if (!game.ActiveMap.enableNetworkCulling || game.CurrentState != game.GameState || game.CurrentGame is not { playing: true })
        {
            return;
        }

        CullAround(local.Transform.Position, Camera.Main);
    }

    /// <summary>
    /// One pass around a focus: the square moves to the focus truncated toward zero (and grows to cover
    /// <paramref name="camera"/>'s view when one is given), then each view in list order is judged by its box as of
    /// its previous test and stores its current position for the next.
    /// </summary>
    public void CullAround(Vector3 focus, Camera? camera = null)
    {
        float cx = (int)focus.X;
        float cy = (int)focus.Z;
        screenBound = camera is null ? new Rectangle(baseSize.X, baseSize.Y, cx, cy) : CoverView(camera, cx, cy);

        // By index and re-reading the count: switching a root on or off may run hooks that remove views.
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (view.Untested)
            {
                // A new registration has no previous test; its box still holds its last life's position.
                view.StorePosition();
            }

            view.UpdateView(CheckInterset(view.baseBound));
        }
    }

    /// <inheritdoc/>
    protected override void OnFrame() => UpdateCulling();

    internal void RemoveEvery(CullingView view)
    {
        var removed = false;
        for (var i = views.Count - 1; i >= 0; i--)
        {
            if (views[i] == view)
            {
                views.RemoveAt(i);
                removed = true;
            }
        }

        if (removed)
        {
            view.Forget();
        }
    }

    // The base square around (cx, cy), grown to the camera's footprint on the ground and at the tallest object's
    // height, plus the margin. A corner ray that never comes down to the ground sees without end: nothing is culled.
    private Rectangle CoverView(Camera camera, float cx, float cy)
    {
        var half = baseSize * 0.5f;
        for (var corner = 0; corner < 4; corner++)
        {
            var ray = camera.ViewportPointToRay(new Vector2(corner & 1, corner >> 1));
            if (!(ray.Direction.Y < -1e-4f))
            {
                return new Rectangle(float.PositiveInfinity, float.PositiveInfinity, cx, cy);
            }

            Cover(ref half, ray, 0f, cx, cy);
            Cover(ref half, ray, TallestObject, cx, cy);
        }

        return new Rectangle(half.X * 2f, half.Y * 2f, cx, cy);
    }

    private static void Cover(ref Vector2 half, in ViewRay ray, float height, float cx, float cy)
    {
        var distance = (height - ray.Origin.Y) / ray.Direction.Y;
        if (distance < 0f)
        {
            return;
        }

        var point = ray.GetPoint(distance);
        half = Vector2.Max(half, new Vector2(MathF.Abs(point.X - cx), MathF.Abs(point.Z - cy)) + new Vector2(ViewMargin));
    }
}
