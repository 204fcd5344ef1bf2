/*
 * Calls OpenGL directly through unmanaged function pointers, on the context that is current. Load
 * fills the static pointers by way of Proc and TryProc; the thin wrappers then call through them
 * without a check, so Load must have returned true first. CreateMultisampleRenderbuffer and
 * BlitColor also need multisampleAvailable. Renderbuffers are created here, attached to whichever
 * framebuffer is bound, and released by the id the caller keeps. Helpers that bind an object
 * finish by binding 0, not what was bound before.
 */
using System.Runtime.InteropServices;

namespace Quellspire.Desktop.Platform;

/// <summary>
/// The few OpenGL calls raylib does not wrap (stencil state, colour mask, depth-stencil renderbuffers,
/// multisampled renderbuffers and framebuffer blits).
/// Entry points are resolved once after the GL context exists; raylib's batch must be flushed
/// (<c>Rlgl.DrawRenderBatchActive</c>) before any state change made here.
/// </summary>
internal static unsafe class Gl
{
    public const uint STENCIL_TEST = 0x0B90;
    public const uint ALWAYS = 0x0207, EQUAL = 0x0202, NOTEQUAL = 0x0205;
    public const uint KEEP = 0x1E00, REPLACE = 0x1E01;
    /// <summary>
    /// Bit flags, unlike the enum values around them: several can be joined with | in one Clear.
    /// </summary>
    public const uint STENCIL_BUFFER_BIT = 0x00000400, DEPTH_BUFFER_BIT = 0x00000100, COLOR_BUFFER_BIT = 0x00004000;
    public const uint FRAMEBUFFER = 0x8D40, RENDERBUFFER = 0x8D41;
    /// <summary>
    /// One packed format, 24 depth bits and 8 stencil bits per pixel, so a single renderbuffer
    /// fills both attachments.
    /// </summary>
    public const uint DEPTH24_STENCIL8 = 0x88F0, DEPTH_STENCIL_ATTACHMENT = 0x821A;
    public const uint STENCIL_BITS = 0x0D57;
    public const uint MULTISAMPLE = 0x809D, SAMPLES = 0x80A9, RENDERER = 0x1F01;
    public const uint READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, COLOR_ATTACHMENT0 = 0x8CE0, RGBA8 = 0x8058, MAX_SAMPLES = 0x8D57, NEAREST = 0x2600;
    public const uint TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803, CLAMP_TO_BORDER = 0x812D, TEXTURE_BORDER_COLOR = 0x1004;
    public const uint TEXTURE_2D = 0x0DE1, TEXTURE_COMPARE_MODE = 0x884C, COMPARE_REF_TO_TEXTURE = 0x884E, TEXTURE_COMPARE_FUNC = 0x884D, LEQUAL = 0x0203;

    /// <summary>
    /// Null until Load has run. Each pointer's signature must match the C function exactly, since
    /// nothing checks the cast made in Load.
    /// </summary>
    private static delegate* unmanaged<uint, void> _enable, _disable, _clear, _stencilMask;
    private static delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> _stencilOp;
    private static delegate* unmanaged<byte, byte, byte, byte, void> _colorMask;
    private static delegate* unmanaged<int, void> _clearStencil;
    private static delegate* unmanaged<void> _finish;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers, _deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<uint, uint, int, int, void> _renderbufferStorage;
    private static delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private static delegate* unmanaged<uint, int*, void> _getIntegerv;
    private static delegate* unmanaged<uint, uint, uint, int*, void> _getAttachmentParameter;
    private static delegate* unmanaged<sbyte*, nint> _getProc;
    private static delegate* unmanaged<uint, sbyte*> _getString;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    /// <summary>
    /// From here to _getError the pointers are optional: Load leaves one null, without failing,
    /// where the driver lacks it.
    /// </summary>
    private static delegate* unmanaged<uint, uint, float*, void> _texParameterfv;
    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private static delegate* unmanaged<uint> _getError;
    /// <summary>
    /// The library stays loaded, because the pointers above lead into its code.
    /// </summary>
    private static nint _lib;

    /// <summary>True once every entry point was found; stencil drawing is skipped otherwise.</summary>
    public static bool available { get; private set; }
    /// <summary>
    /// The message of the exception that stopped Load, naming the missing entry point if that was
    /// the cause; null while no load has failed.
    /// </summary>
    public static string? failure { get; private set; }
    /// <summary>True when multisampled renderbuffers and framebuffer blits can be used.</summary>
    public static bool multisampleAvailable { get; private set; }

    /// <summary>
    /// Needs a current GL context, without which Windows resolves no newer functions. After a
    /// success further calls return at once; after a failure the next call tries everything again.
    /// </summary>
    public static bool Load()
    {
        if (available) return true;
        try
        {
            string name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS()
                ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            _lib = NativeLibrary.Load(name);
            // Must come before the first Proc call, which falls back on _getProc. If neither
            // lookup function is exported it stays null, and only the library's own exports are
            // found.
            if (OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(_lib, "wglGetProcAddress", out var wgl))
                _getProc = (delegate* unmanaged<sbyte*, nint>)wgl;
            else if (!OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(_lib, "glXGetProcAddressARB", out var glx))
                _getProc = (delegate* unmanaged<sbyte*, nint>)glx;

            // From here to glFramebufferRenderbuffer every entry is required: the first one
            // missing throws out of Proc into the catch below.
            _enable = (delegate* unmanaged<uint, void>)Proc("glEnable");
            _disable = (delegate* unmanaged<uint, void>)Proc("glDisable");
            _clear = (delegate* unmanaged<uint, void>)Proc("glClear");
            _stencilMask = (delegate* unmanaged<uint, void>)Proc("glStencilMask");
            _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Proc("glStencilFunc");
            _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Proc("glStencilOp");
            _colorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Proc("glColorMask");
            _clearStencil = (delegate* unmanaged<int, void>)Proc("glClearStencil");
            _finish = (delegate* unmanaged<void>)Proc("glFinish");
            _getIntegerv = (delegate* unmanaged<uint, int*, void>)Proc("glGetIntegerv");
            _getString = (delegate* unmanaged<uint, sbyte*>)Proc("glGetString");
            _bindTexture = (delegate* unmanaged<uint, uint, void>)Proc("glBindTexture");
            _texParameteri = (delegate* unmanaged<uint, uint, int, void>)Proc("glTexParameteri");
            _getAttachmentParameter = (delegate* unmanaged<uint, uint, uint, int*, void>)Proc("glGetFramebufferAttachmentParameteriv");
            _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
            _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers");
            _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Proc("glBindRenderbuffer");
            _renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Proc("glRenderbufferStorage");
            _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Proc("glFramebufferRenderbuffer");
            // Set before the optional lookups, so that a missing optional function leaves stencil
            // drawing available.
            available = true;
            // Multisampled frames are optional: without them the game smooths edges with a post pass.
            _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)TryProc("glBindFramebuffer");
            _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)TryProc("glRenderbufferStorageMultisample");
            _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)TryProc("glBlitFramebuffer");
            _getError = (delegate* unmanaged<uint>)TryProc("glGetError");
            _texParameterfv = (delegate* unmanaged<uint, uint, float*, void>)TryProc("glTexParameterfv");
            // _texParameterfv is left out of this test because DepthCompare checks it for itself.
            multisampleAvailable = _bindFramebuffer != null && _renderbufferStorageMultisample != null && _blitFramebuffer != null && _getError != null;
        }
        catch (Exception ex)
        {
            failure = ex.Message;
            available = false;
        }
        return available;
    }

    /// <summary>
    /// Turns a missing function into 0, which becomes a null pointer; other exceptions still reach
    /// Load.
    /// </summary>
    private static nint TryProc(string name)
    {
        try { return Proc(name); }
        catch (EntryPointNotFoundException) { return 0; }
    }

    private static nint Proc(string name)
    {
        // Exports are tried first because opengl32.dll exports the old core functions, which
        // wglGetProcAddress does not return; newer ones such as glGenRenderbuffers come from the
        // lookup below.
        if (NativeLibrary.TryGetExport(_lib, name, out var p) && p != 0) return p;
        if (_getProc != null)
        {
            // The native side reads up to a zero byte, which GetBytes does not add, so it is part
            // of the string.
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            // Pins the array so that the garbage collector cannot move it during the native call.
            fixed (byte* b = bytes)
            {
                var q = _getProc((sbyte*)b);
                // wglGetProcAddress answers 1, 2, 3 or -1 for "not found".
                if (q != 0 && q != 1 && q != 2 && q != 3 && q != -1) return q;
            }
        }
        throw new EntryPointNotFoundException($"OpenGL entry point {name} not found");
    }

    /// <summary>Waits until every command issued so far has been carried out.</summary>
    public static void Finish() => _finish();
    public static void Enable(uint cap) => _enable(cap);
    public static void Disable(uint cap) => _disable(cap);
    /// <summary>
    /// The colour and stencil masks apply to clears too: with StencilMask(0) in force, clearing the
    /// stencil changes nothing.
    /// </summary>
    public static void Clear(uint mask) => _clear(mask);
    /// <summary>
    /// Only stores the value; the stencil buffer changes at the next Clear with STENCIL_BUFFER_BIT.
    /// </summary>
    public static void ClearStencil(int s) => _clearStencil(s);
    /// <summary>
    /// Compares (reference &amp; mask) with (stored &amp; mask). With EQUAL, reference 1 and mask
    /// 0xFF, a pixel holding 1 passes and one holding 0 fails.
    /// </summary>
    public static void StencilFunc(uint func, int reference, uint mask) => _stencilFunc(func, reference, mask);
    /// <summary>
    /// Picks what happens to the stored value when the stencil test fails, when the depth test
    /// fails after it, and when both pass.
    /// </summary>
    public static void StencilOp(uint sfail, uint dpfail, uint dppass) => _stencilOp(sfail, dpfail, dppass);
    public static void StencilMask(uint mask) => _stencilMask(mask);
    /// <summary>
    /// GL takes a boolean as one byte, so each flag is converted to an explicit 1 or 0.
    /// </summary>
    public static void ColorMask(bool r, bool g, bool b, bool a) => _colorMask(r ? (byte)1 : (byte)0, g ? (byte)1 : (byte)0, b ? (byte)1 : (byte)0, a ? (byte)1 : (byte)0);

    /// <summary>
    /// Makes a depth texture answer shadow lookups (compare against it, filtered 2 × 2); beyond its
    /// edges it reads as farthest, so a lookup outside what the map covers is lit.
    /// </summary>
    public static void DepthCompare(uint texture)
    {
        _bindTexture(TEXTURE_2D, texture);
        _texParameteri(TEXTURE_2D, TEXTURE_COMPARE_MODE, (int)COMPARE_REF_TO_TEXTURE);
        // The lookup passes when the reference depth is at most the stored one: against a stored
        // 0.6, 0.5 gives 1 (lit) and 0.7 gives 0 (shadowed).
        _texParameteri(TEXTURE_2D, TEXTURE_COMPARE_FUNC, (int)LEQUAL);
        // Wrap mode and border colour change together or not at all: GL's default border is 0,
        // which would read as nearest and put everything outside the map in shadow.
        if (_texParameterfv != null)
        {
            float* far = stackalloc float[] { 1f, 1f, 1f, 1f };
            _texParameteri(TEXTURE_2D, TEXTURE_WRAP_S, (int)CLAMP_TO_BORDER);
            _texParameteri(TEXTURE_2D, TEXTURE_WRAP_T, (int)CLAMP_TO_BORDER);
            _texParameterfv(TEXTURE_2D, TEXTURE_BORDER_COLOR, far);
        }
        _bindTexture(TEXTURE_2D, 0);
    }

    public static string GetString(uint name)
    {
        // The driver owns the returned text, so it is copied into a managed string; null, as for a
        // name GL rejects, gives an empty one.
        var p = _getString(name);
        return p == null ? "" : new string(p);
    }

    /// <summary>
    /// Only for names that yield a single value, as there is room for one int. A rejected name
    /// leaves v untouched, so the result is 0.
    /// </summary>
    public static int GetInteger(uint pname)
    {
        int v = 0;
        _getIntegerv(pname, &v);
        return v;
    }

    /// <summary>Stencil bits of the window's own framebuffer (bind it first); 0 when it has none.</summary>
    public static int WindowStencilBits()
    {
        // GL_FRAMEBUFFER, GL_STENCIL, GL_FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE
        int v = 0;
        _getAttachmentParameter(FRAMEBUFFER, 0x1802, 0x8217, &v);
        return v;
    }

    /// <summary>
    /// Storage is given to the bound renderbuffer, hence the bind first. Errors are not queried
    /// here, and the caller releases the id with DeleteRenderbuffer.
    /// </summary>
    public static uint CreateDepthStencilRenderbuffer(int width, int height)
    {
        uint id = 0;
        _genRenderbuffers(1, &id);
        _bindRenderbuffer(RENDERBUFFER, id);
        _renderbufferStorage(RENDERBUFFER, DEPTH24_STENCIL8, width, height);
        _bindRenderbuffer(RENDERBUFFER, 0);
        return id;
    }

    /// <summary>Attaches a depth-stencil renderbuffer to the framebuffer bound now.</summary>
    public static void AttachDepthStencil(uint renderbuffer) =>
        _framebufferRenderbuffer(FRAMEBUFFER, DEPTH_STENCIL_ATTACHMENT, RENDERBUFFER, renderbuffer);

    /// <summary>A multisampled renderbuffer (colour or depth-stencil); 0 when the driver refuses it.</summary>
    public static uint CreateMultisampleRenderbuffer(int samples, uint format, int width, int height)
    {
        // Earlier errors are cleared first (bounded: a lost context may answer with one forever).
        for (int i = 0; i < 16 && _getError() != 0; i++) { }
        uint id = 0;
        _genRenderbuffers(1, &id);
        _bindRenderbuffer(RENDERBUFFER, id);
        _renderbufferStorageMultisample(RENDERBUFFER, samples, format, width, height);
        _bindRenderbuffer(RENDERBUFFER, 0);
        // The queue was drained above, so an error found now is put down to these calls, such as a
        // sample count or size the driver rejects.
        if (_getError() == 0) return id;
        // The id exists even when its storage was refused, so it is released before 0 is returned.
        DeleteRenderbuffer(id);
        return 0;
    }

    /// <summary>Attaches a renderbuffer to the framebuffer bound now.</summary>
    public static void AttachRenderbuffer(uint attachment, uint renderbuffer) =>
        _framebufferRenderbuffer(FRAMEBUFFER, attachment, RENDERBUFFER, renderbuffer);

    /// <summary>Copies (and so resolves, from a multisampled source) the colour of one framebuffer into another of the same size (0 the window).</summary>
    public static void BlitColor(uint from, uint to, int width, int height)
    {
        _bindFramebuffer(READ_FRAMEBUFFER, from);
        _bindFramebuffer(DRAW_FRAMEBUFFER, to);
        // Both rectangles are the same because a multisampled source cannot be scaled while it is
        // resolved.
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, COLOR_BUFFER_BIT, NEAREST);
        // FRAMEBUFFER sets the read and draw bindings at once, so the window is bound afterwards;
        // a caller still drawing off-screen must bind its target again.
        _bindFramebuffer(FRAMEBUFFER, 0);
    }

    public static void DeleteRenderbuffer(uint id)
    {
        // Lets the 0 of a refused CreateMultisampleRenderbuffer be passed in without harm.
        if (id == 0) return;
        _deleteRenderbuffers(1, &id);
    }
}
