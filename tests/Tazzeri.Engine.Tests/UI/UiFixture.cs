using System.Numerics;

namespace Tazzeri.Engine.Tests.UI;

/// <summary>A world with a 1280×720 window and one root canvas; frames feed input the way the window does.</summary>
internal sealed class UiFixture : IDisposable
{
    private readonly TestWorld _world = new();

    public UiFixture(float width = 1280f, float height = 720f)
    {
        Input.SetScreenSize(width, height);
        Canvas = Tazzeri.Engine.UI.CreateCanvas("Canvas");
        Ui.UpdateLayouts();
    }

    public World World => _world.World;

    public List<string> Log => _world.Log;

    public InputState Input => InputState.For(World);

    public UiSystem Ui => UiSystem.For(World);

    public Canvas Canvas { get; }

    public Transform Root => Canvas.Transform;

    /// <summary>A widget of a fixed size centred at a canvas point (origin bottom-left of the canvas).</summary>
    public T Add<T>(string name, Vector2 centre, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        var go = Tazzeri.Engine.UI.CreateObject(name, parent ?? Root);
        var rt = go.Rect();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>One frame with input fed before the step.</summary>
    public void Frame(Action<InputState>? feed = null)
    {
        Input.BeginFrame();
        feed?.Invoke(Input);
        World.Step(_world.FrameTime);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    public void Click(Vector2 screen) => Frame(i => i.InjectClick(screen));

    public void Click(Component widget) => Click(UiSystem.ScreenCenterOf(widget.Rect()));

    public void Dispose() => _world.Dispose();
}
