using System.Globalization;
using System.Numerics;
using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>Turns its object about its own vertical axis while the pointer drags on its collider (hero preview).</summary>
public sealed class DragToRotate : Behaviour
{
    /// <summary>Degrees per pointer axis step; a step is ten horizontal pixels.</summary>
    public float rotateSpeed = 20f;

    private bool _dragging;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        var input = InputState.For(World);
        if (input.GetPointerDown() && Camera.Main is { } camera && GetComponent<Collider>() is { } collider)
        {
            var ray = camera.ScreenPointToRay(input.PointerPosition);
            _dragging = collider.Raycast(new Ray(ray.Origin, ray.Direction), out _);
        }

        if (!input.GetPointer())
        {
            _dragging = false;
        }

        if (_dragging && input.PointerDelta.X != 0f)
        {
            Transform.Rotate(new Vector3(0f, -(input.PointerDelta.X * 0.1f * rotateSpeed), 0f));
        }
    }
}

/// <summary>The frame-rate label: "{ms} ms ({fps} fps)" from a smoothed frame time.</summary>
public sealed class FPS : Behaviour
{
    public Label? fpsText;
    public float deltaTime;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        deltaTime += (World.Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        fpsText?.Text = string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
    }
}

/// <summary>
/// The developer statistics overlay: smoothed frame time, screen size and graphics device, and the render scale
/// from its slider. Its toggles are wired to controls in its layout.
/// </summary>
public sealed class ToolsManager : Behaviour
{
    public GameObject? toolUI;
    public Label? stats_txt;
    public Label? renderResoultion_txt;
    public Slider? renderResoultion_slider;
    public Canvas? canvas;
    public Camera? mainCam;
    public float deltaTime;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        deltaTime += (World.Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        var registry = RenderRegistry.Of(World);
        var screen = InputState.For(World).ScreenSize;
        stats_txt?.Text = string.Format(CultureInfo.InvariantCulture,
            "{0:0.0} ms ({1:0.} FPS)<color=yellow> Screen Resolution</color> : {2}x{3}<color=yellow> Graphic Device </color> : {4}<color=yellow> Graphic Device Version </color> : {5}",
            deltaTime * 1000f, 1f / deltaTime, (int)screen.X, (int)screen.Y, registry.GraphicsDeviceName, registry.GraphicsDeviceVersion);
        if (renderResoultion_slider is { } slider)
        {
            registry.RenderScale = slider.Value;
            renderResoultion_txt?.Text = "Render Resolution : " + registry.RenderScale.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Flips one layer (mod 32) of the main camera's culling mask.</summary>
    public void ToggleCullingMask(int layerID)
    {
        if (mainCam is not null)
        {
            mainCam.CullingMask ^= 1 << (((layerID % 32) + 32) % 32);
        }
    }

    /// <summary>Shows or hides the tool panel.</summary>
    public void ToggleToolUI() => toolUI?.SetActive(!toolUI.ActiveSelf);

    /// <summary>Sets the canvas's scale mode.</summary>
    public void ToggleCanvasScalar(int mode) => canvas?.ScaleMode = (CanvasScaleMode)mode;
}

/// <summary>The developer spawn test: five copies at random points within 5 units, each gone after 5 s, again and again.</summary>
public sealed class Test : Behaviour
{
    public GameObject? prefab;

    /// <inheritdoc/>
    protected override void OnStart() => StartRoutine(Spawn());

    private System.Collections.IEnumerator Spawn()
    {
        var between = Wait.Seconds(0.1f);
        var rest = Wait.Seconds(5f);
        while (true)
        {
            foreach (var point in CommonUtilities.GetRandomPoint(5f, 5))
            {
                if (prefab is not null)
                {
                    GameObject.Destroy(GameObject.Instantiate(prefab, new Vector3(point.X, 0f, point.Y), Quaternion.Identity), 5f);
                }

                yield return between;
            }

            yield return rest;
        }
    }
}
