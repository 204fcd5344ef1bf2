using System.Numerics;

namespace Quellspire.Engine;

/// <summary>
/// Base of everything a canvas draws: a colour and whether pointer rays can hit it. The drawn colour
/// is <see cref="color"/> × the tint of a button that targets it × the alpha of the canvas groups above.
/// A graphic draws and is hit only under an enabled canvas, on an active object, while enabled.
/// </summary>
public abstract class Graphic : Component
{
    /// <summary>Base colour (straight alpha).</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>When false pointer rays pass through this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>Selectable whose state tint applies to this graphic (set by <see cref="Selectable.targetGraphic"/>).</summary>
    internal Selectable? tintSource;

    public RectTransform rectTransform =>
        gameObject.rectTransform ?? throw new InvalidOperationException($"'{name}' is not a UI object (no RectTransform).");

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return c;
            }
            return null;
        }
    }

    /// <summary>Current state tint from a selectable (white when none).</summary>
    public Color tint => tintSource != null && !tintSource.destroyed ? tintSource.currentTint : Color.white;

    /// <summary>Colour as drawn: base × tint × canvas-group alpha.</summary>
    public Color effectiveColor
    {
        get
        {
            var c = color * tint;
            return c with { a = c.a * CanvasGroup.EffectiveAlpha(gameObject) };
        }
    }

    /// <summary>Whether a point in this element's local space (origin at the pivot) hits it.</summary>
    public virtual bool Raycast(Vector2 localPoint) => gameObject.rectTransform is { } rt && rt.rect.Contains(localPoint);
}

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// A sprite (or a flat colour when there is none) stretched over the rectangle. Sliced and tiled images
/// are drawn as simple ones. Filled images show <see cref="fillAmount"/> of the picture: horizontal and
/// vertical fills are cut in the render list, radial ones are left to the renderer.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get; set; }

    public bool fillClockwise { get; set; } = true;

    /// <summary>Share of the picture shown when <see cref="type"/> is Filled, 0..1 (clamped).</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? _fillAmount : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keeps the sprite's aspect: the picture is fitted and centred inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Resizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite == null || gameObject.rectTransform is not { } rt) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = sprite.size;
    }
}

/// <summary>A texture drawn over the rectangle, showing the part <see cref="uvRect"/> of it.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture { get; set; }

    /// <summary>Part of the texture shown, in UV units (0..1); (0, 0, 1, 1) shows all of it.</summary>
    public Rect uvRect { get; set; } = Rect.unit;

    public void SetNativeSize()
    {
        if (texture == null || gameObject.rectTransform is not { } rt) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }
}

/// <summary>A font by name; the renderer maps names to loaded faces. A glow colour with alpha above 0 asks for a glow.</summary>
public sealed class Font
{
    public string name { get; }
    public Color glowColor { get; init; } = Color.clear;

    public Font(string name) => this.name = name;

    /// <summary>The renderer's default face.</summary>
    public static readonly Font Default = new("Default");

    public override string ToString() => $"Font({name})";
}

[Flags]
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = Bold | Italic }

/// <summary>Where text (or a layout group's children) sits inside a rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>0 top, 0.5 middle, 1 bottom (measured downwards from the top).</summary>
    public static float VerticalFromTop(this TextAnchor a) => ((int)a / 3) * 0.5f;
}
