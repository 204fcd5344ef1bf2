/*
 * Recording and replay are two separate phases that share one ordered entry list. Begin empties
 * the list, then each recording call appends one tagged entry, so the order of calls is the order
 * of replay. Replay walks the list once and switches on the tag: it keeps the current lights and
 * whether a 3D mode is open as running state, and at the end puts the GL state back. Shaders and
 * the material are loaded by the first replay, so recording alone creates no GPU resources, and
 * Dispose frees only what that load made.
 */
using System.Numerics;
using Quellspire.Desktop.Platform;
using Quellspire.Desktop.Text;
using Raylib_cs;
using EColor = Quellspire.Engine.Color;
using RMesh = Raylib_cs.Mesh;

namespace Quellspire.Desktop.Rendering;

/// <summary>
/// One frame's draw list as the renderer issued it (meshes, matrices, colours, shader variants and
/// their uniforms, stencil states, cameras, glyph count), replayed with plain raylib calls as the
/// bench's yardstick: with a simple one-light shader (per draw, or instanced where a mesh and colour
/// repeat), or with the game's own shaders and state changes.
/// </summary>
internal sealed class DrawRecording : IDisposable
{
    private enum Op { Clear, Camera, ClearDepth, Stencil, DepthMask, Lights, Draw, Ui, Pass }

    /// <summary>
    /// One struct serves all the operations, and an entry fills only the fields its op reads; the
    /// rest stay at their defaults.
    /// </summary>
    private struct Entry
    {
        public Op op;
        public RMesh mesh;
        public Matrix4x4 matrix;
        public Raylib_cs.Color color;
        public uint texture;
        public ShaderVariant? variant;
        public float emission, rimPower;
        public Vector4 rim;
        public Vector2 detail, shimmer;
        /// <summary>
        /// Meaning depends on op: back-face culling for Draw, depth writing on or off for
        /// DepthMask, and screen UI (as against UI within the 3D view) for Ui.
        /// </summary>
        public bool cull;
        /// <summary>
        /// -1 writes the doorway mark, 3 draws inside it only, 6 outside it only, and other values
        /// draw everywhere.
        /// </summary>
        public int stencil;
        public Camera3D camera;
        public float near, far;
        public LightSet? lights;
        public Raylib_cs.Texture2D tex, shadowMap;
        public Action? ui;
        /// <summary>A pass into another framebuffer (a shadow map): given the framebuffer and size to return to.</summary>
        public Action<uint, int, int>? pass;
    }

    private readonly List<Entry> _entries = new();
    private Shader _simple, _simpleInstanced;
    private Material _material;
    private Shader _defaultShader;
    private bool _loaded;
    /// <summary>
    /// Scratch matrices for one instanced run. It grows to twice the run that did not fit and is
    /// kept between replays, so only the first n elements belong to the current run.
    /// </summary>
    private Matrix4x4[] _instances = new Matrix4x4[64];
    public int width, height, glyphs;
    public bool complete;
    public int draws { get; private set; }

    /// <summary>
    /// Starts a new recording over the old one. The glyph count is not reset here, so it keeps its
    /// value until it is assigned again.
    /// </summary>
    public void Begin(int w, int h)
    {
        _entries.Clear();
        width = w; height = h; draws = 0; complete = false;
    }

    /// <summary>
    /// Alpha is forced to 1, so the recorded background is opaque whatever the camera's clear
    /// colour holds.
    /// </summary>
    public void Clear(EColor c) => _entries.Add(new Entry { op = Op.Clear, color = RaylibSpace.ToRaylib(c with { a = 1 }) });
    public void Camera(Camera3D view, float near, float far) => _entries.Add(new Entry { op = Op.Camera, camera = view, near = near, far = far });
    public void ClearDepth() => _entries.Add(new Entry { op = Op.ClearDepth });
    public void Stencil(int state) => _entries.Add(new Entry { op = Op.Stencil, stencil = state });
    /// <summary>Off-screen work of this frame (a shadow map drawn), replayed with the game's shaders; it is handed the framebuffer to go back to.</summary>
    public void Pass(Action<uint, int, int> draw) => _entries.Add(new Entry { op = Op.Pass, pass = draw });
    public void DepthMask(bool write) => _entries.Add(new Entry { op = Op.DepthMask, cull = write });
    /// <summary>UI drawn at this point of the frame; replayed as it is with the game's shaders (simple replays draw the glyph count instead).</summary>
    public void Ui(Action draw, bool screen) => _entries.Add(new Entry { op = Op.Ui, ui = draw, cull = screen });

    /// <summary>
    /// Stores the light values as they are now, in a set of its own, so refilling the caller's set
    /// for a later camera does not change entries already recorded.
    /// </summary>
    public void Lights(LightSet set)
    {
        var copy = new LightSet();
        copy.Begin();
        for (int i = 0; i < set.directionalCount; i++) copy.AddDirectional(set.directions[i], set.colors[i]);
        for (int i = 0; i < set.localCount; i++)
        {
            copy.localPositions[i] = set.localPositions[i]; copy.localColors[i] = set.localColors[i];
            copy.localDirections[i] = set.localDirections[i]; copy.localShapes[i] = set.localShapes[i];
        }
        // The local lights were written straight into the arrays, which does not advance the
        // count, so it is set by hand.
        copy.localCount = set.localCount;
        copy.ambient = set.ambient; copy.viewPosition = set.viewPosition; copy.pixelSpread = set.pixelSpread;
        copy.shadow = set.shadow; copy.shadowOnLocal = set.shadowOnLocal; copy.shadowMatrix = set.shadowMatrix;
        _entries.Add(new Entry { op = Op.Lights, lights = copy });
    }

    /// <summary>
    /// Colour, emission and rim values are taken at the time of the call, so later material changes
    /// do not reach the replay. The mesh is only a handle to GPU buffers, which must still be
    /// loaded when the frame is replayed.
    /// </summary>
    public unsafe void Draw(in DrawItem item, Matrix4x4 raylibMatrix, ShaderVariant? variant, Raylib_cs.Texture2D texture, Raylib_cs.Texture2D shadowMap, Vector2 detail, Vector2 shimmer)
    {
        draws++;
        _entries.Add(new Entry
        {
            op = Op.Draw, mesh = item.mesh.mesh, matrix = raylibMatrix, color = RaylibSpace.ToRaylib(item.color),
            texture = 0, variant = variant, emission = item.material.emission, rimPower = item.surface.rimPower,
            rim = item.surface.rim, cull = item.cullFaces, tex = texture, shadowMap = shadowMap, detail = detail, shimmer = shimmer,
        });
    }

    private void Load()
    {
        // The flag is set before loading, so the work runs once even if a shader fails to compile.
        if (_loaded) return;
        _loaded = true;
        _material = Raylib.LoadMaterialDefault();
        _defaultShader = _material.Shader;
        _simple = Raylib.LoadShaderFromMemory(ShaderSource.SimpleVertex, ShaderSource.SimpleFragment);
        // GLSL wants #version ahead of everything but comments and blank space, so the define is
        // inserted right after that line.
        _simpleInstanced = Raylib.LoadShaderFromMemory(ShaderSource.SimpleVertex.Replace("#version 330", "#version 330\n#define INSTANCED 1"), ShaderSource.SimpleFragment);
        // DrawMeshInstanced takes the per-instance matrix attribute from the model matrix slot, so
        // that slot is pointed at the attribute instead of a uniform.
        unsafe { _simpleInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_simpleInstanced, "instanceTransform"); }
    }

    public enum Mode { Simple, SimpleInstanced, Ours }

    /// <summary>Draws the recorded frame into the window's frame being drawn (between BeginDrawing and EndDrawing).</summary>
    /// <param name="smoothed">With the game's shaders: the game's smoothed frame, drawn into and finished into the window as the game does.</param>
    public unsafe void Replay(Mode mode, FontLibrary font, bool stencilAvailable, GameTarget? smoothed = null)
    {
        Load();
        var frame = mode == Mode.Ours && smoothed is { finishes: true } ? smoothed : null;
        // The flag must be set before the world is ended, since EndWorld and End read it to choose
        // between the window and the output texture.
        if (frame != null) { frame.finishIntoWindow = true; frame.Begin(); }
        bool in3D = false;
        LightSet? lights = null;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            switch (e.op)
            {
                // Raw GL calls bypass raylib's batch, so it is flushed first here and before the
                // other state changes; otherwise queued vertices would be drawn under the new
                // state.
                case Op.Clear when mode == Mode.Ours && stencilAvailable:
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.ClearColor(e.color.R, e.color.G, e.color.B, e.color.A);
                    // glClear obeys the stencil write mask, and an earlier stencil entry may have
                    // left it at 0, which would keep the old mark.
                    Gl.StencilMask(0xFF);
                    Gl.ClearStencil(0);
                    Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
                    break;
                case Op.Clear:
                    Raylib.ClearBackground(e.color);
                    break;
                case Op.Camera:
                    if (in3D) Raylib.EndMode3D();
                    // BeginMode3D builds its projection from the clip planes, so they have to be
                    // set before it.
                    Rlgl.SetClipPlanes(e.near, e.far);
                    Raylib.BeginMode3D(e.camera);
                    in3D = true;
                    break;
                // The simple modes match no case for depth clears, stencil states, passes and UI,
                // and so skip them.
                case Op.ClearDepth when mode == Mode.Ours:
                    Rlgl.DrawRenderBatchActive();
                    if (Gl.available) Gl.Clear(Gl.DEPTH_BUFFER_BIT);
                    break;
                case Op.Stencil when mode == Mode.Ours && stencilAvailable:
                    Rlgl.DrawRenderBatchActive();
                    if (e.stencil == -1)
                    {
                        // Writes 1 wherever the mark's geometry passes the depth test, with colour
                        // output off so that the mark itself stays invisible.
                        Gl.Enable(Gl.STENCIL_TEST); Gl.StencilMask(0xFF);
                        Gl.StencilFunc(Gl.ALWAYS, 1, 0xFF); Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.REPLACE);
                        Gl.ColorMask(false, false, false, false);
                    }
                    else
                    {
                        Gl.ColorMask(true, true, true, true);
                        Gl.StencilMask(0x00); Gl.StencilOp(Gl.KEEP, Gl.KEEP, Gl.KEEP);
                        // Compares with the 1 the mark wrote: equal is inside the doorway, not
                        // equal is outside.
                        Gl.StencilFunc(e.stencil == 3 ? Gl.EQUAL : e.stencil == 6 ? Gl.NOTEQUAL : Gl.ALWAYS, 1, 0xFF);
                    }
                    break;
                case Op.DepthMask:
                    Rlgl.DrawRenderBatchActive();
                    if (e.cull) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
                    break;
                case Op.Lights:
                    lights = e.lights;
                    break;
                case Op.Pass when mode == Mode.Ours:
                    // The pass binds its own framebuffer, so it is told where to return: the
                    // smoothed frame at its world size, or framebuffer 0 at the window's size.
                    e.pass!(frame?.target.Id ?? 0, frame?.worldWidth ?? Raylib.GetScreenWidth(), frame?.worldHeight ?? Raylib.GetScreenHeight());
                    break;
                case Op.Ui when mode == Mode.Ours:
                    // Screen UI goes over the finished 3D frame (smoothed first, as the game does).
                    if (e.cull && in3D) { Raylib.EndMode3D(); Rlgl.SetClipPlanes(0.01, 1000.0); in3D = false; }
                    if (e.cull) frame?.EndWorld();
                    e.ui!();
                    break;
                case Op.Draw:
                    if (mode == Mode.SimpleInstanced)
                    {
                        // j ends one past the run of consecutive draws with the same mesh and
                        // colour. Draws at 10 to 14 give j = 15 and n = 5; i is then set to 14 and
                        // the loop's increment goes on at 15. Any other entry between two draws
                        // ends the run.
                        int j = i + 1;
                        while (j < _entries.Count && _entries[j].op == Op.Draw && _entries[j].mesh.VaoId == e.mesh.VaoId && SameColor(_entries[j].color, e.color)) j++;
                        if (j - i >= Passes.OpaquePass.InstanceThreshold)
                        {
                            int n = j - i;
                            if (_instances.Length < n) _instances = new Matrix4x4[n * 2];
                            for (int k = 0; k < n; k++) _instances[k] = _entries[i + k].matrix;
                            _material.Shader = _simpleInstanced;
                            _material.Maps[(int)MaterialMapIndex.Albedo].Color = e.color;
                            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = e.tex;
                            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
                            Rlgl.EnableBackfaceCulling();
                            Raylib.DrawMeshInstanced(e.mesh, _material, _instances, n);
                            i = j - 1;
                            break;
                        }
                    }
                    // A draw without a recorded variant, or one that comes before any lights
                    // entry, falls back to the simple shader even in this mode.
                    if (mode == Mode.Ours && e.variant != null && lights != null)
                    {
                        e.variant.SetLights(lights);
                        e.variant.SetSurface(e.emission, e.rimPower, e.rim, e.detail, e.shimmer);
                        _material.Shader = e.variant.shader;
                        if (e.cull) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                    }
                    else
                    {
                        _material.Shader = _simple;
                        Rlgl.EnableBackfaceCulling();
                    }
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = e.color;
                    _material.Maps[(int)MaterialMapIndex.Albedo].Texture = e.tex;
                    // The metalness slot carries the shadow map to the game's shaders; the simple
                    // shader gets none.
                    _material.Maps[(int)MaterialMapIndex.Metalness].Texture = mode == Mode.Ours ? e.shadowMap : default;
                    Raylib.DrawMesh(e.mesh, _material, e.matrix);
                    break;
            }
        }
        if (in3D) Raylib.EndMode3D();
        // Without this, a last state of "inside the mark only" would go on masking whatever the
        // window draws next.
        if (mode == Mode.Ours && stencilAvailable) { Rlgl.DrawRenderBatchActive(); Gl.Disable(Gl.STENCIL_TEST); Gl.StencilMask(0xFF); Gl.ColorMask(true, true, true, true); }
        Rlgl.SetClipPlanes(0.01, 1000.0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        // Ended only after the state is restored, since finishing draws a full-size quad that a
        // leftover stencil test or colour mask would cut. The flag is cleared so that the game's
        // next frame fills its output again.
        if (frame != null) { frame.End(); frame.finishIntoWindow = false; }
        // The recorded UI actions have already drawn the text in this mode.
        if (mode == Mode.Ours) return;
        // The frame's text, as glyphs in rows.
        int perRow = Math.Max(1, width / 20);
        // At width 1280 a row holds 64 glyphs, so glyph 70 is an 'S' in column 6 of the second
        // row, at x = 118, y = 70.
        for (int g = 0; g < glyphs; g++)
            Raylib.DrawTextCodepoint(font.font, 'A' + g % 26, new Vector2(10 + g % perRow * 18, 40 + g / perRow * 30), 24, Raylib_cs.Color.White);
    }

    private static bool SameColor(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    public void Dispose()
    {
        if (!_loaded) return;
        Raylib.UnloadShader(_simple);
        Raylib.UnloadShader(_simpleInstanced);
        // Puts back the shader the material was loaded with, so it no longer refers to one just
        // unloaded.
        _material.Shader = _defaultShader;
    }
}
