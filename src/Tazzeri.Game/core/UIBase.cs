using Tazzeri.Engine;

namespace Tazzeri.Game.Core;

/// <summary>
/// The base of every screen: made once from its template at start-up, then opened and closed by
/// <see cref="UIManager"/> only. Screens override <see cref="OnShow"/>, <see cref="OnClose"/>, <see cref="OnInit"/>
/// and <see cref="OnUpdate"/> and call the base version. Use on the world's thread.
/// </summary>
public abstract class UIBase : Behaviour
{
    /// <summary>The screen's own rectangle transform, cached when the screen object is created.</summary>
    protected RectTransform? m_RectTransform;

    /// <summary>The screen's own canvas (or null when it is drawn inside the root's), cached at creation.</summary>
    protected Canvas? m_Canvas;

    /// <summary>Drawn by the main camera instead of as an overlay.</summary>
    public bool is3DUI;

    private bool _stretched;

    /// <summary>The screen's object is active in the hierarchy.</summary>
    public bool Opened => GameObject.ActiveInHierarchy;

    public RectTransform? RectTransform => m_RectTransform ?? GameObject.Transform as RectTransform;

    /// <summary>Runs <see cref="OnInit"/>.</summary>
    public void Init() => OnInit();

    /// <summary>
    /// Opens the screen; an open screen is not shown again, it only hears of the arguments through
    /// <see cref="OnShowWhileOpen"/>. Used by <see cref="UIManager"/>.
    /// </summary>
    public void Show(object[] Objects)
    {
        if (GameObject.ActiveSelf && GameObject.ActiveInHierarchy)
        {
            OnShowWhileOpen(Objects);
            return;
        }

        if (is3DUI && (m_Canvas ?? GameObject.GetComponent<Canvas>()) is { } canvas)
        {
            canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = Camera.Main;
        }

        GameObject.SetActive(true);
        OnShow(Objects);
    }

    /// <summary>Closes the screen when it is open; used by <see cref="UIManager"/>.</summary>
    public void Close()
    {
        if (!GameObject.ActiveSelf)
        {
            return;
        }

        GameObject.SetActive(false);
        OnClose();
    }

    /// <summary>Each time the screen goes from closed to open, with the caller's arguments (never null).</summary>
    public virtual void OnShow(object[] Objects)
    {
    }

    /// <summary>
    /// The screen was asked to open while it is open, with the caller's arguments (never null); by default they are
    /// dropped. A screen that must not lose them (the message box) keeps them for later.
    /// </summary>
    public virtual void OnShowWhileOpen(object[] Objects)
    {
    }

    /// <summary>Each time the screen goes from open to closed.</summary>
    public virtual void OnClose()
    {
    }

    /// <summary>Once, right after the screen is made at start-up.</summary>
    public virtual void OnInit()
    {
    }

    /// <summary>Once per frame while the screen is open.</summary>
    public virtual void OnUpdate()
    {
    }

    /// <inheritdoc/>
    protected sealed override void OnCreated()
    {
        m_RectTransform = GameObject.Transform as RectTransform;
        m_Canvas = GameObject.GetComponent<Canvas>();
    }

    /// <inheritdoc/>
    protected sealed override void OnStart()
    {
        // The first activation stretches the screen over its parent, after its first OnShow.
        if (!_stretched)
        {
            _stretched = true;
            RectTransform?.StretchToParent();
        }
    }

    /// <inheritdoc/>
    protected sealed override void OnFrame() => OnUpdate();
}
