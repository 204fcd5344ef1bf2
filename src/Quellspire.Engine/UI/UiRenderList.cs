using System.Numerics;

namespace Quellspire.Engine;

public enum UiDrawKind { Image, RawImage, Text }

/// <summary>
/// One thing to draw. Corners are bottom-left, top-left, top-right, bottom-right of the quad: screen
/// pixels with a bottom-left origin (z unused) for screen-space canvases, world metres for world-space
/// ones. <see cref="color"/> already includes the state tint and the canvas-group alpha; multiply the
/// sprite / texture by it. <see cref="uv"/> is the part of the picture mapped onto the quad (0..1,
/// v up), already cut for horizontal and vertical fills and fitted for preserved aspect; only radial
/// fills (<see cref="radialFill"/>) are left to the renderer. Without a texture the quad is a flat
/// colour: <see cref="color"/>, times <see cref="Sprite.tint"/> when there is a sprite (a shape without picture).
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind kind;
    public Graphic graphic;
    public Canvas canvas;
    public bool worldSpace;
    public Vector3 bottomLeft, topLeft, topRight, bottomRight;
    /// <summary>Axis-aligned bounds of the corners (x, y); for screen canvases, pixels.</summary>
    public Rect bounds;
    /// <summary>Rotation of the quad about the screen's z axis, degrees counter-clockwise (screen canvases).</summary>
    public float rotation;
    public Color color;
    public Sprite? sprite;
    public Texture2D? texture;
    public Rect uv;
    public ImageType imageType;
    public FillMethod fillMethod;
    public int fillOrigin;
    public bool fillClockwise;
    public float fillAmount;
    /// <summary>Under a <see cref="RectMask2D"/> (screen canvases): draw only inside <see cref="clipRect"/> (screen pixels).</summary>
    public bool clipped;
    public Rect clipRect;
    /// <summary>Text only: the runs are <see cref="UiRenderList.runs"/>[firstRun .. firstRun + runCount).</summary>
    public int firstRun, runCount;
    public Font? font;

    /// <summary>True when the renderer must draw a radial fill of <see cref="fillAmount"/>.</summary>
    public readonly bool radialFill => kind == UiDrawKind.Image && imageType == ImageType.Filled &&
                                       fillMethod is FillMethod.Radial90 or FillMethod.Radial180 or FillMethod.Radial360 && fillAmount < 1f;
}

/// <summary>
/// A run of text placed for drawing. <see cref="topLeft"/> is the top-left corner of the run's box;
/// <see cref="right"/> and <see cref="down"/> are one canvas unit along the text and down the
/// line, in the target space (screen pixels or world metres); a glyph point (u, v) in canvas units from
/// the top-left maps to topLeft + u·right + v·down. <see cref="pixelSize"/> and <see cref="rotation"/>
/// are what a 2D text call needs on screen canvases.
/// </summary>
public struct UiTextRunDraw
{
    public string text;
    public Color color;
    /// <summary>Font size in canvas units.</summary>
    public float fontSize;
    public FontStyle fontStyle;
    public Font? font;
    public Vector3 topLeft, right, down;
    /// <summary>Box size in canvas units.</summary>
    public float width, height;
    /// <summary>Font size in screen pixels (screen canvases): font size × the length of <see cref="right"/>.</summary>
    public float pixelSize;
    /// <summary>Degrees counter-clockwise about the screen's z axis (screen canvases).</summary>
    public float rotation;
}

/// <summary>The draw items of all canvases, in draw order (see <see cref="UiSystem"/>). Lists are reused frame to frame.</summary>
public sealed class UiRenderList
{
    private readonly List<UiDrawItem> _items = new();
    private readonly List<UiTextRunDraw> _runs = new();

    internal UiRenderList() { }

    public IReadOnlyList<UiDrawItem> items => _items;
    public IReadOnlyList<UiTextRunDraw> runs => _runs;

    internal void Build(IReadOnlyList<Canvas> ordered)
    {
        _items.Clear();
        _runs.Clear();
        for (int i = 0; i < ordered.Count; i++)
        {
            var c = ordered[i];
            var above = c.transform.parent;
            Walk(c, c.transform, above == null ? 1f : CanvasGroup.EffectiveAlpha(above.gameObject), !c.isScreenSpace, false, default);
        }
    }

    private void Walk(Canvas canvas, Transform t, float alpha, bool world, bool hasClip, Rect clip)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || go.destroyed) return;
        var group = CanvasGroup.Find(go);
        if (group != null) alpha = (group.ignoreParentGroups ? 1f : alpha) * group.alpha;
        if (!world) RectMask2D.Apply(go, ref hasClip, ref clip);
        if (alpha > 0f)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic g && g.isActiveAndEnabled && go.rectTransform is { } rt)
                    Add(canvas, g, rt, alpha, world, hasClip, clip);
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) Walk(canvas, kids[i], alpha, world, hasClip, clip);
    }

    private void Add(Canvas canvas, Graphic g, RectTransform rt, float alpha, bool world, bool hasClip, Rect clip)
    {
        var baseColor = g.color * g.tint;
        var color = baseColor with { a = baseColor.a * alpha };
        if (color.a <= 0f) return;
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        var item = new UiDrawItem
        {
            graphic = g, canvas = canvas, worldSpace = world, color = color, uv = Rect.unit, fillAmount = 1f,
        };
        switch (g)
        {
            case Image img:
                item.kind = UiDrawKind.Image;
                item.sprite = img.sprite;
                item.texture = img.sprite?.texture;
                item.imageType = img.type;
                item.fillMethod = img.fillMethod;
                item.fillOrigin = img.fillOrigin;
                item.fillClockwise = img.fillClockwise;
                item.fillAmount = img.type == ImageType.Filled ? img.fillAmount : 1f;
                if (img.preserveAspect && img.sprite is { } sp) r = Fit(r, sp.size);
                if (img.type == ImageType.Filled)
                {
                    if (img.fillAmount <= 0f) return;
                    (r, item.uv) = CutFill(r, img.fillMethod, img.fillOrigin, img.fillAmount);
                }
                break;
            case RawImage raw:
                item.kind = UiDrawKind.RawImage;
                item.texture = raw.texture;
                item.uv = raw.uvRect;
                break;
            case Text text:
                item.kind = UiDrawKind.Text;
                item.font = text.font;
                item.firstRun = _runs.Count;
                AddRuns(text, m, alpha, world, hasClip, clip);
                item.runCount = _runs.Count - item.firstRun;
                if (item.runCount == 0) return;
                break;
            default:
                return;
        }
        item.bottomLeft = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        item.topLeft = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        item.topRight = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        item.bottomRight = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
        var min = Vector3.Min(Vector3.Min(item.bottomLeft, item.topLeft), Vector3.Min(item.topRight, item.bottomRight));
        var max = Vector3.Max(Vector3.Max(item.bottomLeft, item.topLeft), Vector3.Max(item.topRight, item.bottomRight));
        item.bounds = Rect.MinMax(new Vector2(min.X, min.Y), new Vector2(max.X, max.Y));
        var right = Vector3.TransformNormal(Vector3.UnitX, m);
        item.rotation = MathF.Atan2(right.Y, right.X) * MathX.Rad2Deg;
        if (hasClip)
        {
            // A text's lines may overflow its rectangle: its runs were already kept to the clip's band.
            if (item.kind != UiDrawKind.Text && !RectMask2D.Overlaps(item.bounds, clip)) return;
            item.clipped = true;
            item.clipRect = clip;
        }
        _items.Add(item);
    }

    private void AddRuns(Text text, Matrix4x4 m, float alpha, bool world, bool hasClip, Rect clip)
    {
        var runs = text.GetVisibleRuns();
        var tint = text.tint;
        var right = Vector3.TransformNormal(Vector3.UnitX, m);
        var down = -Vector3.TransformNormal(Vector3.UnitY, m);
        float unit = new Vector2(right.X, right.Y).Length();
        float rot = MathF.Atan2(right.Y, right.X) * MathX.Rad2Deg;
        int first = 0, end = runs.Count;
        if (hasClip && !world && MathF.Abs(rot) < 0.01f && Matrix4x4.Invert(m, out var inv))
        {
            // Runs go down the text line by line: only those inside the clip's band are drawn, found
            // by halving, so a long text costs the lines on screen, not all of its lines.
            float top = Vector3.Transform(new Vector3(clip.x, clip.yMax, 0), inv).Y;
            float bottom = Vector3.Transform(new Vector3(clip.x, clip.y, 0), inv).Y;
            if (bottom > top) (top, bottom) = (bottom, top);
            int lo = 0, hi = runs.Count;
            while (lo < hi) { int mid = (lo + hi) >> 1; if (runs[mid].y >= top) lo = mid + 1; else hi = mid; }
            first = lo;
            lo = first; hi = runs.Count;
            while (lo < hi) { int mid = (lo + hi) >> 1; if (runs[mid].y + runs[mid].height > bottom) lo = mid + 1; else hi = mid; }
            end = lo;
        }
        for (int i = first; i < end; i++)
        {
            var run = runs[i];
            var c = run.color * tint;
            c = c with { a = c.a * alpha };
            if (c.a <= 0f) continue;
            _runs.Add(new UiTextRunDraw
            {
                text = run.text, color = c, fontSize = run.fontSize, fontStyle = run.fontStyle, font = text.font,
                topLeft = Vector3.Transform(new Vector3(run.x, run.y + run.height, 0), m),
                right = right, down = down, width = run.width, height = run.height,
                pixelSize = world ? run.fontSize : run.fontSize * unit, rotation = rot,
            });
        }
    }

    /// <summary>The largest rectangle of a picture's aspect centred in <paramref name="r"/>.</summary>
    private static Rect Fit(Rect r, Vector2 picture)
    {
        if (picture.X <= 0 || picture.Y <= 0 || r.width <= 0 || r.height <= 0) return r;
        float pa = picture.X / picture.Y, ra = r.width / r.height;
        if (pa > ra)
        {
            float h = r.width / pa;
            return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
        }
        float w = r.height * pa;
        return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
    }

    /// <summary>Cuts a horizontal or vertical fill; radial fills keep the whole quad.</summary>
    private static (Rect rect, Rect uv) CutFill(Rect r, FillMethod method, int origin, float amount)
    {
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * amount;
                return origin == 1
                    ? (new Rect(r.xMax - w, r.y, w, r.height), new Rect(1 - amount, 0, amount, 1))
                    : (new Rect(r.x, r.y, w, r.height), new Rect(0, 0, amount, 1));
            }
            case FillMethod.Vertical:
            {
                float h = r.height * amount;
                return origin == 1
                    ? (new Rect(r.x, r.yMax - h, r.width, h), new Rect(0, 1 - amount, 1, amount))
                    : (new Rect(r.x, r.y, r.width, h), new Rect(0, 0, 1, amount));
            }
            default:
                return (r, Rect.unit);
        }
    }

    public override string ToString() => $"UiRenderList({_items.Count} items, {_runs.Count} runs)";
}
