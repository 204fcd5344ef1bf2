/*
 * Turns one prebuilt UI list into immediate-mode rlgl vertices. BeginFrame must run first in a
 * frame: it stores the list that DrawWorld, called for a camera, and DrawScreen then read, each
 * taking the items whose worldSpace flag suits it. Items go out in list order, so later ones land
 * over earlier ones. Quads and fans get texture and colour from Surface, while text walks the
 * item's slice of the list's shared runs and takes glyph metrics from the font. World points pass
 * through RaylibSpace, and screen points through Flip.
 */
using System.Numerics;
using Quellspire.Desktop.Text;
using Quellspire.Engine;
using Raylib_cs;
using Quellspire.Game.Scenes.Kit;
using ECamera = Quellspire.Engine.Camera;
using EColor = Quellspire.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Quellspire.Desktop.Rendering;

/// <summary>
/// Draws the engine's UI render list: world-space canvases inside each camera's 3D pass (as quads
/// and glyph quads in the world), screen-space canvases over the finished frame. Geometry, rich
/// text runs, fills and canvas-group alpha come from the list; this class only draws them.
/// </summary>
internal sealed class UiRenderer
{
    /// <summary>
    /// Sideways shift per unit of height above the line's bottom, about 11 degrees. World and
    /// screen text share it so both lean alike.
    /// </summary>
    private const float ItalicSlant = 0.2f;
    /// <summary>
    /// The font and the texture cache are borrowed: nothing here disposes them, so they must
    /// outlive the renderer.
    /// </summary>
    private readonly FontLibrary _font;
    private readonly TextureCache _textures;
    /// <summary>
    /// Null until the first BeginFrame and in a frame without canvases; both draw passes then
    /// return at once.
    /// </summary>
    private UiRenderList? _list;
    /// <summary>
    /// Running count for the current frame, added to by world and screen text alike; a run drawn
    /// for two cameras counts twice.
    /// </summary>
    private int _glyphs;
    /// <summary>Glyph quads drawn last frame (world and screen text).</summary>
    public int glyphsLastFrame { get; private set; }

    public UiRenderer(FontLibrary font, TextureCache textures)
    {
        _font = font;
        _textures = textures;
    }

    /// <summary>Builds this frame's list (once, before the cameras draw).</summary>
    public void BeginFrame(Runtime rt)
    {
        // The finished count is published before the reset, so readers see a whole frame's total
        // and not a partial one.
        glyphsLastFrame = _glyphs;
        _glyphs = 0;
        var ui = UiSystem.Of(rt);
        _list = ui.canvases.Count == 0 ? null : ui.BuildRenderList();
    }

    // ---- World space -----------------------------------------------------------------------

    /// <param name="setStencil">Sets a canvas's doorway test; false when the canvas cannot show from here.</param>
    public void DrawWorld(Runtime rt, ECamera cam, Func<int, bool> setStencil)
    {
        if (_list == null) return;
        var items = _list.items;
        bool any = false;
        // Looks for a world item first, so a camera with none to draw costs no batch flush or
        // state change.
        for (int i = 0; i < items.Count; i++) if (items[i].worldSpace) { any = true; break; }
        if (!any) return;
        // rlgl queues vertices and applies GL state at once, so what is already queued must be
        // drawn before culling and depth writes change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Without depth writes, the transparent parts of a quad or glyph cannot hide what is drawn
        // behind them later.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!item.worldSpace) continue;
            // The test value comes from the root canvas, so nested canvases share their root's. It
            // is set before the item's vertices are queued, and false skips only this item.
            if (!setStencil(item.canvas.rootCanvas.stencilComp)) continue;
            if (item.kind == UiDrawKind.Text) DrawWorldText(item);
            else DrawWorldQuad(item);
        }
        // The UI vertices must leave the batch while its state still holds; restoring first would
        // draw them with culling and depth writes on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawWorldQuad(in UiDrawItem item)
    {
        var (texId, color) = Surface(item);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var uv = item.uv;
        // Counter-clockwise as raylib sees it; culling is off anyway.
        Vertex3(item.bottomLeft, uv.x, uv.y);
        Vertex3(item.bottomRight, uv.x + uv.width, uv.y);
        Vertex3(item.topRight, uv.x + uv.width, uv.y + uv.height);
        Vertex3(item.topLeft, uv.x, uv.y + uv.height);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex3(Vector3 enginePoint, float u, float v)
    {
        // Texture coordinates come before the position because rlgl stores the current ones with a
        // vertex when the position is given.
        var p = RaylibSpace.Point(enginePoint);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private unsafe void DrawWorldText(in UiDrawItem item)
    {
        var font = _font.font;
        // An item owns runCount consecutive entries of the shared list from firstRun; a count of
        // zero draws nothing.
        for (int r = item.firstRun; r < item.firstRun + item.runCount; r++)
        {
            var run = _list!.runs[r];
            var c = RaylibSpace.ToRaylib(run.color);
            float scale = run.fontSize / font.BaseSize;
            // Half of the line's extra height goes above the glyphs, as in FontLibrary.DrawGlyph:
            // size 50 has a line of 60, so pad is 5.
            float pad = (_font.LineHeight(run.fontSize) - run.fontSize) * 0.5f;
            float lineBottom = _font.LineHeight(run.fontSize);
            float slant = (run.fontStyle & FontStyle.Italic) != 0 ? ItalicSlant : 0f;
            float x = 0;
            var text = run.text;
            Rlgl.SetTexture(font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int i = 0; i < text.Length; i++)
            {
                int cp = text[i];
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) cp = char.ConvertToUtf32(text[i], text[++i]);
                int gi = _font.GlyphIndex(cp);
                if (cp != ' ' && cp != 0xA0)
                {
                    var g = font.Glyphs[gi];
                    var rec = font.Recs[gi];
                    float pd = font.GlyphPadding;
                    // Glyph box in canvas units from the run's top-left (u right, v down).
                    float u0 = x + (g.OffsetX - pd) * scale, v0 = pad + (g.OffsetY - pd) * scale;
                    // The box grows by the atlas padding on each side, and the texture rectangle
                    // below grows by the same texels, so the glyph keeps its scale. At scale 0.5
                    // with padding 4, a 30-texel glyph gets a quad (30 + 8) * 0.5 = 19 units wide.
                    float u1 = u0 + (rec.Width + 2 * pd) * scale, v1 = v0 + (rec.Height + 2 * pd) * scale;
                    float tw = font.Texture.Width, th = font.Texture.Height;
                    float s0 = (rec.X - pd) / tw, t0 = (rec.Y - pd) / th, s1 = (rec.X + rec.Width + pd) / tw, t1 = (rec.Y + rec.Height + pd) / th;
                    // The shift is zero at the line's bottom and grows upward: with a line of 60,
                    // a top edge at v = 10 moves right by 0.2 * 50 = 10. Upright text has slant 0,
                    // so both shifts vanish.
                    float k0 = slant * (lineBottom - v0), k1 = slant * (lineBottom - v1);
                    _glyphs++;
                    Glyph3(run, u0 + k1, v1, s0, t1);
                    Glyph3(run, u1 + k1, v1, s1, t1);
                    Glyph3(run, u1 + k0, v0, s1, t0);
                    Glyph3(run, u0 + k0, v0, s0, t0);
                }
                // Spaces advance the pen too, though they make no quad. The advance is the one
                // MeasureWidth adds up, which keeps drawn and measured widths equal.
                x += _font.Advance(cp, run.fontSize);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Glyph3(in UiTextRunDraw run, float u, float v, float s, float t)
    {
        // The run's own right and down vectors carry the canvas's orientation, so glyph offsets
        // stay flat 2D numbers.
        var p = RaylibSpace.Point(run.topLeft + run.right * u + run.down * v);
        Rlgl.TexCoord2f(s, t);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- Screen space ----------------------------------------------------------------------

    public void DrawScreen(Runtime rt, int width, int height)
    {
        if (_list == null) return;
        // Flushes what was queued earlier under its own state; the matching flush after the loop
        // does the same for the UI.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var items = _list.items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.worldSpace) continue;
            if (item.kind == UiDrawKind.Text) DrawScreenText(item, height);
            else if (item.radialFill) DrawRadial(item, height);
            else DrawScreenQuad(item, height);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private (uint id, RColor color) Surface(in UiDrawItem item)
    {
        var color = item.color;
        uint id = Rlgl.GetTextureIdDefault();
        // A texture wins over a sprite, whose tint counts only when there is no texture; plain
        // colour uses raylib's default white texel. Get may upload pixels and marks the texture as
        // used this frame, so callers ask before they begin a primitive.
        if (item.texture != null) id = _textures.Get(item.texture).Id;
        else if (item.sprite != null) color *= item.sprite.tint;
        return (id, RaylibSpace.ToRaylib(color));
    }

    /// <summary>
    /// Engine screen y runs up and raylib's runs down: at height 1080, y = 1000 becomes 80. Depth
    /// is dropped.
    /// </summary>
    private static Vector2 Flip(Vector3 p, int height) => new(p.X, height - p.Y);

    private void DrawScreenQuad(in UiDrawItem item, int height)
    {
        var (texId, color) = Surface(item);
        var uv = item.uv;
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Texture rows are stored bottom first, so the top corners take the larger v, even though
        // their flipped y is smaller.
        Vertex2(Flip(item.topLeft, height), uv.x, uv.y + uv.height);
        Vertex2(Flip(item.bottomLeft, height), uv.x, uv.y);
        Vertex2(Flip(item.bottomRight, height), uv.x + uv.width, uv.y);
        Vertex2(Flip(item.topRight, height), uv.x + uv.width, uv.y + uv.height);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex2(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>A radial fill as a fan from its pivot point (centre, edge middle or corner by method and origin).</summary>
    private void DrawRadial(in UiDrawItem item, int height)
    {
        var (texId, color) = Surface(item);
        // The two edges from the bottom-left corner serve as axes, so a point of the unit square
        // maps correctly onto a rotated quad as well.
        var bl = item.bottomLeft; var ax = item.bottomRight - bl; var ay = item.topLeft - bl;
        // Pivot point in the quad's own 0..1 square and the angular range the fill covers
        // (degrees counter-clockwise from +x); clockwise fills start at the range's far end.
        (Vector2 centre, float low, float sweep) = item.fillMethod switch
        {
            FillMethod.Radial90 => item.fillOrigin switch
            {
                1 => (new Vector2(0, 1), -90f, 90f), 2 => (new Vector2(1, 1), -180f, 90f), 3 => (new Vector2(1, 0), 90f, 90f), _ => (Vector2.Zero, 0f, 90f),
            },
            FillMethod.Radial180 => item.fillOrigin switch
            {
                1 => (new Vector2(0, 0.5f), -90f, 180f), 2 => (new Vector2(0.5f, 1), 180f, 180f), 3 => (new Vector2(1, 0.5f), 90f, 180f), _ => (new Vector2(0.5f, 0), 0f, 180f),
            },
            _ => (new Vector2(0.5f), item.fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f }, 360f),
        };
        float dir = item.fillClockwise ? -1f : 1f;
        float start = item.fillClockwise ? low + sweep : low;
        // A clockwise Radial90 from origin 0 at amount 0.5 starts at 90 and sweeps 45 degrees down
        // to 45, in 45 / 4 = 11 steps. Amount 0 leaves two triangles without area.
        float total = sweep * Math.Clamp(item.fillAmount, 0f, 1f);
        int steps = Math.Max(2, (int)(total / 4f));
        // Texture after Begin: switching the batch to triangles resets its texture to the default one.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texId);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 prev = Edge(centre, start);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(centre, start + dir * total * i / steps);
            var uv = item.uv;
            // Each triangle starts on the edge point where the last one ended, so the fan has no
            // gaps.
            FanVertex(centre, bl, ax, ay, uv, height); FanVertex(prev, bl, ax, ay, uv, height); FanVertex(next, bl, ax, ay, uv, height);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

    }

    private static void FanVertex(Vector2 q, Vector3 bl, Vector3 ax, Vector3 ay, Rect uv, int height)
    {
        // Position and texture coordinates come from the same unit-square point, so a partial fill
        // reveals the image without stretching it.
        var p = bl + ax * q.X + ay * q.Y;
        Vertex2(Flip(p, height), uv.x + q.X * uv.width, uv.y + q.Y * uv.height);
    }

    /// <summary>Where a ray from a point inside the unit square at an angle (degrees, CCW from +x) leaves it.</summary>
    private static Vector2 Edge(Vector2 from, float degrees)
    {
        float a = degrees * MathX.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float t = float.MaxValue;
        // Takes the nearest side the ray is heading for: from the centre at 45 degrees, t is 0.5 /
        // 0.707 and the exit is (1, 1). The small threshold matters for a pivot on a side: at 180
        // degrees the sine is not exactly zero, and without it t could become 0 and pull the point
        // back to the pivot.
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - from.X) / d.X);
        if (d.X < -1e-6f) t = MathF.Min(t, -from.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - from.Y) / d.Y);
        if (d.Y < -1e-6f) t = MathF.Min(t, -from.Y / d.Y);
        return Vector2.Clamp(from + d * t, Vector2.Zero, Vector2.One);
    }

    private void DrawScreenText(in UiDrawItem item, int height)
    {
        for (int r = item.firstRun; r < item.firstRun + item.runCount; r++)
        {
            var run = _list!.runs[r];
            var color = RaylibSpace.ToRaylib(run.color);
            var pos = Flip(run.topLeft, height);
            bool rotated = MathF.Abs(run.rotation) > 0.01f;
            bool italic = (run.fontStyle & FontStyle.Italic) != 0;
            if (rotated || italic)
            {
                Rlgl.PushMatrix();
                // Later transforms act on the vertices first: the text is slanted in its own
                // space, then rotated about its top-left corner, then moved into place.
                Rlgl.Translatef(pos.X, pos.Y, 0);
                // Flipping y mirrors the sense of rotation, hence the minus sign.
                if (rotated) Rlgl.Rotatef(-run.rotation, 0, 0, 1);
                // The matrix already holds the position; keeping it here as well would apply it
                // twice.
                pos = Vector2.Zero;
                if (italic)
                {
                    // No italic face is loaded: slant the glyphs about the run's bottom edge.
                    float bottom = _font.LineHeight(run.pixelSize);
                    Rlgl.Translatef(0, bottom, 0);
                    // Gives x - 0.2 * y. With y down and the origin moved to the line's bottom,
                    // points above it have negative y and lean right, as in world text.
                    Rlgl.MultMatrixf(Matrix4x4.Identity with { M12 = -ItalicSlant });
                    Rlgl.Translatef(0, -bottom, 0);
                }
            }
            _glyphs += run.text.Length;
            _font.DrawLine(run.text, pos, run.pixelSize, color);
            // No bold face is loaded: a second pass one pixel over stands in for it.
            if ((run.fontStyle & FontStyle.Bold) != 0) _font.DrawLine(run.text, pos + new Vector2(MathF.Max(1, run.pixelSize / 36f), 0), run.pixelSize, color);
            // Uses the same condition as the push; an unmatched push or pop would carry this run's
            // transform into later drawing.
            if (rotated || italic) Rlgl.PopMatrix();
        }
    }
}
