/*
 * Turns the loaded scenes into flat lists the other passes can draw from. Collect refills items
 * and lights by walking the object trees, with Add making the draw items. CollectCameras refills
 * the camera list separately. Cull then rebuilds the one shared plan from the items, so a returned
 * plan holds only until the next Cull. The plan names its draws by index into items, so Collect
 * must come before Cull, and the list must keep its order until the camera's draws are done.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quellspire.Engine;
using ECamera = Quellspire.Engine.Camera;
using EColor = Quellspire.Engine.Color;
using EMaterial = Quellspire.Engine.Material;
using ETexture = Quellspire.Engine.Texture2D;

namespace Quellspire.Desktop.Rendering.Passes;

/// <summary>
/// One walk over the loaded scenes a frame: renderers become draw items and lights are noted; then,
/// per camera, the items are culled to its view and sorted into the plan it draws.
/// </summary>
internal sealed class CollectionPass(FrameContext frame)
{
    public readonly List<DrawItem> items = new();
    public readonly List<Light> lights = new();
    /// <summary>The active cameras, in depth order.</summary>
    public readonly List<ECamera> cameras = new();
    /// <summary>What the camera being drawn draws, in order.</summary>
    public readonly DrawPlan plan = new();

    public void Collect(Runtime rt)
    {
        items.Clear();
        lights.Clear();
        var scenes = rt.Scenes;
        CollectScene(scenes.activeScene);
        // The kept scene can be the active one; walking it twice would double its draws and
        // lights.
        if (!ReferenceEquals(scenes.keptScene, scenes.activeScene)) CollectScene(scenes.keptScene);
        // Runs after both scenes are walked, so props of one can count for walls of the other. The
        // span looks straight into the list's storage, so nothing may be added during the call.
        ShadowReceivers.MarkWallsNearProps(CollectionsMarshal.AsSpan(items));
    }

    public void CollectCameras(Runtime rt)
    {
        cameras.Clear();
        var cams = rt.Cameras;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].isActiveAndEnabled) cameras.Add(cams[i]);
        // Lowest depth first. List.Sort is not stable, so cameras of equal depth come in no
        // guaranteed order.
        cameras.Sort(static (a, b) => a.depth.CompareTo(b.depth));
    }

    /// <summary>The plan for a camera's view; what it leaves out is counted.</summary>
    public DrawPlan Cull(CameraView view, bool stencilFresh)
    {
        // Reads the eye, forward and frustum that CameraView.Begin sets, so the view must have
        // begun. The last argument is true only when a stencil exists and was cleared for this
        // camera.
        plan.Build(items, view.frustum, view.eye, view.forward, stencilFresh && frame.stencilAvailable);
        // Added up over the cameras: an item left out of two views counts twice.
        frame.culled += plan.culled;
        return plan;
    }

    private void CollectScene(Scene scene)
    {
        var roots = scene.rootObjects;
        for (int i = 0; i < roots.Count; i++) CollectObject(roots[i], Matrix4x4.Identity, true);
    }

    /// <summary>Walks an object and its children, each world matrix made from its parent's once.</summary>
    private void CollectObject(GameObject go, in Matrix4x4 parentWorld, bool root)
    {
        // Returning here also skips the children, so nothing below an inactive object gives draws
        // or lights.
        if (!go.activeInHierarchy) return;
        var local = go.transform.localMatrix;
        // Vectors are rows here, so the local matrix stands on the left and applies before the
        // parent's. A root skips multiplying by the identity.
        var worldMatrix = root ? local : local * parentWorld;
        var comps = go.components;
        for (int c = 0; c < comps.Count; c++)
        {
            var comp = comps[c];
            if (comp is Light light)
            {
                if (light.isActiveAndEnabled) lights.Add(light);
                continue;
            }
            if (comp is not Engine.Renderer r || !r.isActiveAndEnabled) continue;
            switch (r)
            {
                case MeshRenderer:
                {
                    var mesh = go.GetComponent<MeshFilter>()?.sharedMesh;
                    if (mesh != null && mesh.subMeshCount > 1)
                    {
                        // One draw per part, each with its own material.
                        var mats = r.sharedMaterials;
                        // Stops at the shorter of parts and materials, so neither index runs past
                        // its end.
                        for (int s = 0; s < mesh.subMeshCount && s < mats.Length; s++)
                        {
                            var part = frame.meshes.ForPart(mesh, s);
                            if (part != null && mats[s] != null) Add(part, worldMatrix, r, null, EColor.white, only: mats[s]);
                        }
                        break;
                    }
                    var gpu = mesh == null ? null : frame.meshes.For(mesh);
                    if (gpu != null) Add(gpu, worldMatrix, r, null, EColor.white);
                    break;
                }
                case SkinnedMeshRenderer smr:
                {
                    var gpu = frame.meshes.For(smr);
                    if (gpu != null) Add(gpu, worldMatrix, r, null, EColor.white);
                    break;
                }
                case SpriteRenderer sr when sr.sprite != null:
                {
                    var s = sr.sprite;
                    // A sprite of size 256 by 128 at 100 pixels per unit becomes 2.56 by 1.28
                    // units. The floor keeps a zero setting from dividing by zero.
                    var size = s.size / MathF.Max(0.0001f, s.pixelsPerUnit);
                    // One flip makes the scale's determinant negative, two make it positive again;
                    // Add looks at that sign to decide on culling.
                    var scale = Matrix4x4.CreateScale(size.X * (sr.flipX ? -1 : 1), size.Y * (sr.flipY ? -1 : 1), 1);
                    Add(frame.meshes.Primitive(PrimitiveType.Quad), scale * worldMatrix, r, s.texture, sr.color * s.tint, sprite: true);
                    break;
                }
            }
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) CollectObject(children[i].gameObject, worldMatrix, false);
    }

    private void Add(GpuMesh mesh, Matrix4x4 engineWorld, Engine.Renderer r, ETexture? texture, EColor tint, bool sprite = false, EMaterial? only = null)
    {
        var world = mesh.offset.IsIdentity ? RaylibSpace.Mirror(engineWorld) : mesh.offset * RaylibSpace.Mirror(engineWorld);
        // A negative determinant mirrors the mesh and reverses its winding, so culling back faces
        // would remove the visible ones.
        bool cull = mesh.cullBackFaces && world.GetDeterminant() > 0;
        var mats = r.sharedMaterials;
        for (int i = 0; i < mats.Length; i++)
        {
            var mat = mats[i];
            if (mat == null || (only != null && !ReferenceEquals(mat, only))) continue;
            var surface = SurfaceState.Of(mat);
            var color = surface.color * tint;
            // The queue is decided in order: 0 for a material that writes the stencil mark,
            // whatever its alpha; 2 for sprites, render queues from 3000 up and colours under
            // 0.999 alpha; 1, opaque, for the rest. A mesh at alpha 0.5 thus gets 2, and a sprite
            // gets 2 even at alpha 1.
            var item = new DrawItem
            {
                mesh = mesh,
                world = world,
                material = mat,
                surface = surface,
                color = color,
                texture = texture ?? surface.texture,
                sortingOrder = r.sortingOrder,
                stencil = surface.stencil,
                queue = mat.writesStencilMark ? 0 : sprite || mat.renderQueue >= 3000 || color.a < 0.999f ? 2 : 1,
                // Sprites show their picture as it is, whatever the lights.
                lit = mat.lit && !sprite,
                cullFaces = cull,
            };
            // Needs the mesh and world set above, and must run before the item is stored.
            item.ComputeBounds();
            items.Add(item);
        }
    }
}
