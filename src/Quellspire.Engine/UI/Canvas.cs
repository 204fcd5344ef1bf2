using System.Numerics;

namespace Quellspire.Engine;

/// <summary>How a canvas is placed: over the screen, or as a panel in the 3D world.</summary>
public enum RenderMode
{
    /// <summary>Drawn over everything; world coordinates of its elements are screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Treated exactly like <see cref="ScreenSpaceOverlay"/> (kept for scenes that name it).</summary>
    ScreenSpaceCamera,
    /// <summary>A panel in the world: its rectangle is in canvas units, its transform scale maps them to metres.</summary>
    WorldSpace,
}

/// <summary>How a screen-space canvas derives its scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary><see cref="Canvas.scaleFactor"/> is used as set.</summary>
    ConstantPixelSize,
    /// <summary>The scale factor follows the screen size against <see cref="Canvas.referenceResolution"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>How <see cref="CanvasScaleMode.ScaleWithScreenSize"/> weighs width against height.</summary>
public enum ScreenMatchMode
{
    /// <summary>Geometric blend: 0 matches the width, 1 the height, 0.5 the geometric mean of both ratios.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference rectangle fits on screen (the smaller ratio).</summary>
    Expand,
    /// <summary>The reference rectangle covers the screen (the larger ratio).</summary>
    Shrink,
}

/// <summary>
/// The root of a UI tree. A screen-space canvas sizes its own rectangle to the screen divided by its
/// scale factor, sits at the screen centre with scale = scale factor and no rotation, and re-syncs
/// when the screen is resized; so world coordinates of its elements are screen pixels from the
/// bottom-left corner. A world-space canvas keeps the rectangle it is given (canvas units) and its
/// transform places and scales it in the world (e.g. scale 0.001 makes 1000 units one metre).
/// <para>
/// Scaling: the design (reference) resolution is 828 × 1792. The default blends width and height
/// matching half and half (geometric mean): on a portrait screen of the design's aspect this is the
/// same as matching either side, and in landscape text keeps roughly the pixel size it has in portrait
/// on a screen of the same area instead of shrinking to the height ratio (Expand) or blowing up to
/// the width ratio. Set <see cref="screenMatchMode"/> / <see cref="matchWidthOrHeight"/> to change it.
/// </para>
/// A canvas below another canvas is part of that canvas (its own settings are ignored).
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>
    /// World canvases: the doorway stencil test, as the material property "_StencilComp": 3 draws only
    /// inside the doorway mark, 6 only outside, anything else everywhere.
    /// </summary>
    public int stencilComp;

    public static readonly Vector2 DesignResolution = new(828, 1792);

    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private float _scaleFactor = 1f;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private ScreenMatchMode _matchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float _match = 0.5f;
    private Vector2 _referenceResolution = DesignResolution;
    private Screen? _subscribed;
    private bool _warned;

    /// <summary>Draw order among canvases: higher draws later (on top) and is hit first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The camera a world-space canvas is hit-tested with (the main camera when unset).</summary>
    public Camera? worldCamera { get; set; }

    /// <summary>Switching to world space keeps the current transform: place and scale the canvas afterwards.</summary>
    public RenderMode renderMode
    {
        get => _renderMode;
        set { if (_renderMode == value) return; _renderMode = value; Resync(); }
    }

    public bool isScreenSpace => _renderMode != RenderMode.WorldSpace;

    /// <summary>
    /// Screen pixels per canvas unit (screen-space canvases; follows the screen size unless set);
    /// 1 for world-space canvases; a nested canvas reads its root's. Setting it switches to <see cref="CanvasScaleMode.ConstantPixelSize"/>.
    /// </summary>
    public float scaleFactor
    {
        get
        {
            if (gameObject != null && ParentCanvas() is { } parent) return parent.rootCanvas.scaleFactor;
            if (!isScreenSpace) return 1f;
            if (_scaleMode == CanvasScaleMode.ScaleWithScreenSize && gameObject != null)
            {
                float k = ComputeScaleFactor(Screen.width, Screen.height);
                if (k > 0f && !float.IsInfinity(k)) return k;
            }
            return _scaleFactor;
        }
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                gameObject?.runtime.Log.Warning($"Canvas '{name}': scale factor {value} ignored.");
                return;
            }
            _scaleFactor = value;
            _scaleMode = CanvasScaleMode.ConstantPixelSize;
            Resync();
        }
    }

    public CanvasScaleMode uiScaleMode { get => _scaleMode; set { _scaleMode = value; Resync(); } }
    public ScreenMatchMode screenMatchMode { get => _matchMode; set { _matchMode = value; Resync(); } }
    public float matchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0f, 1f); Resync(); } }

    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) { gameObject?.runtime.Log.Warning($"Canvas '{name}': reference resolution {value} ignored."); return; }
            _referenceResolution = value;
            Resync();
        }
    }

    public RectTransform? rectTransform => gameObject.rectTransform;

    /// <summary>True when no canvas is above this one.</summary>
    public bool isRootCanvas => ParentCanvas() == null;

    /// <summary>The top-most canvas of this tree (itself when it is a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    private Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.enabled) return c;
        }
        return null;
    }

    /// <summary>The scale factor the scaler settings give for a screen size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (_scaleMode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor;
        float rw = screenWidth / _referenceResolution.X, rh = screenHeight / _referenceResolution.Y;
        return _matchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rw, rh),
            ScreenMatchMode.Shrink => MathF.Max(rw, rh),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), _match)),
        };
    }

    protected override void OnEnable()
    {
        if (gameObject.rectTransform == null)
        {
            if (!_warned) runtime.Log.Error($"Canvas '{name}' needs a UI object (RectTransform); it draws nothing.");
            _warned = true;
            return;
        }
        var ui = UiSystem.Of(runtime);
        ui.Register(this);
        _subscribed = Screen;
        _subscribed.Resized += Resync;
        Resync();
    }

    protected override void OnDisable()
    {
        UiSystem.Of(runtime).Unregister(this);
        if (_subscribed != null) _subscribed.Resized -= Resync;
        _subscribed = null;
    }

    /// <summary>
    /// Re-applies the screen size and scale factor to a root screen-space canvas. Runs when the canvas is
    /// enabled and when the screen is resized; a scene builder may call it to read final sizes at once.
    /// </summary>
    public void Resync()
    {
        if (gameObject == null || !isActiveAndEnabled) return;
        var rt = gameObject.rectTransform;
        if (rt == null || !isScreenSpace || !isRootCanvas) return;
        var scr = Screen;
        float w = scr.width, h = scr.height;
        float k = scaleFactor;
        if (!(k > 0f) || float.IsInfinity(k)) k = 1f;
        _scaleFactor = k;
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), rt.anchoredPosition, new Vector2(w / k, h / k));
        rt.rotation = Quaternion.Identity;
        var ps = rt.parent?.lossyScale ?? Vector3.One;
        rt.localScale = new Vector3(k / NonZero(ps.X), k / NonZero(ps.Y), k / NonZero(ps.Z));
        rt.position = new Vector3(w * 0.5f, h * 0.5f, 0f);
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;
}
