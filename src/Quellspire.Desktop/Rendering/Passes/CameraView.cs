using Quellspire.Desktop.Platform;
using System.Numerics;
using Quellspire.Engine;
using Raylib_cs;
using ECamera = Quellspire.Engine.Camera;
using EColor = Quellspire.Engine.Color;

namespace Quellspire.Desktop.Rendering.Passes;

/// <summary>
/// One camera's view: clears as the camera asks, then sets up its projection and the view volume
/// its draws are culled by, in raylib space.
/// </summary>
internal sealed class CameraView(FrameContext frame)
{
    public Vector3 eye { get; private set; }
    /// <summary>The view's direction in raylib space, and <see cref="engineForward"/> in the engine's.</summary>
    public Vector3 forward { get; private set; }
    public Vector3 engineForward { get; private set; }
    public ref readonly Frustum frustum => ref _frustum;
    private Frustum _frustum;

    /// <summary>Clears as the camera asks and starts drawing through it; true when the stencil was cleared
    /// for it (no mark of an earlier camera is in it).</summary>
    public bool Begin(ECamera cam)
    {
        bool stencilFresh = true;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                ClearAll(cam.backgroundColor);
                break;
            case CameraClearFlags.Depth:
                Rlgl.DrawRenderBatchActive();
                if (frame.stencilAvailable)
                {
                    Gl.StencilMask(0xFF);
                    Gl.ClearStencil(0);
                    Gl.Clear(Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
                }
                else ClearDepth();
                break;
            default:
                stencilFresh = false;
                break;
        }

        var t = cam.transform;
        eye = RaylibSpace.Point(t.position);
        var target = RaylibSpace.Point(t.position + t.forward);
        var up = RaylibSpace.Point(t.up);
        var view = new Camera3D
        {
            Position = eye,
            Target = target,
            Up = up,
            FovY = cam.orthographic ? cam.orthographicSize * 2f : Math.Clamp(cam.fieldOfView, 1f, 179f),
            Projection = cam.orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        float near = MathF.Max(0.001f, cam.nearClipPlane);
        float far = MathF.Max(near + 0.01f, cam.farClipPlane);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        frame.recording?.Camera(view, near, far);
        _frustum = new Frustum(Frustum.ViewProjection(eye, target, up, cam.orthographic, view.FovY, frame.aspect, near, far));
        forward = RaylibSpace.Point(t.forward);
        engineForward = t.forward;
        frame.pixelSpread = cam.orthographic ? view.FovY / Math.Max(1, frame.height) : 2f * MathF.Tan(view.FovY * MathF.PI / 360f) / Math.Max(1, frame.height);
        return stencilFresh;
    }

    public void End()
    {
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    /// <summary>Colour, depth and (when there is one) stencil cleared.</summary>
    public void ClearAll(EColor c)
    {
        frame.recording?.Clear(c);
        if (!frame.stencilAvailable)
        {
            Raylib.ClearBackground(RaylibSpace.ToRaylib(c with { a = 1 }));
            return;
        }
        // Colour, depth and stencil in one pass over the frame.
        var rc = RaylibSpace.ToRaylib(c with { a = 1 });
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(rc.R, rc.G, rc.B, rc.A);
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.COLOR_BUFFER_BIT | Gl.DEPTH_BUFFER_BIT | Gl.STENCIL_BUFFER_BIT);
    }

    public static void ClearDepth()
    {
        // Without the GL entry points there is no depth-only clear; depth then carries over.
        if (Gl.available) Gl.Clear(Gl.DEPTH_BUFFER_BIT);
    }
}
