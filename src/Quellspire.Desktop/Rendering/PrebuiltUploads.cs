using System.Diagnostics;
using Quellspire.Engine;

namespace Quellspire.Desktop.Rendering;

/// <summary>
/// Uploads the meshes and textures of content built ahead of time (<see cref="Runtime.Prebuild"/>) a
/// few at a time over the frames before it is shown, so the frame it appears in only draws. Walks
/// again now and then while the content waits, so the caches' sweep keeps what was uploaded.
/// </summary>
internal sealed class PrebuiltUploads
{
    /// <summary>Frames between walks that keep waiting content's uploads in the caches (the sweep drops what is unused for 300).</summary>
    private const int RefreshFrames = 200;
    private readonly List<Transform> _stack = new();
    private int _walkedCount = -1, _lastWalk;
    private bool _walking;

    /// <summary>True while a walk is under way (for tests and the bench).</summary>
    public bool busy => _walking;
    /// <summary>Meshes and textures uploaded by walks so far.</summary>
    public int uploaded { get; private set; }

    /// <summary>Does up to <paramref name="budgetMs"/> of the walk this frame.</summary>
    public void Step(Runtime rt, MeshCache meshes, TextureCache textures, int frame, double budgetMs)
    {
        int count = rt.prebuiltCount;
        if (count == 0) { _walking = false; _walkedCount = -1; return; }
        if (!_walking && (count != _walkedCount || frame - _lastWalk >= RefreshFrames))
        {
            _stack.Clear();
            rt.AddPrebuiltRoots(_stack);
            _walking = true;
            _walkedCount = count;
            _lastWalk = frame;
        }
        if (!_walking) return;
        long start = Stopwatch.GetTimestamp();
        long budget = (long)(budgetMs * Stopwatch.Frequency / 1000.0);
        while (_stack.Count > 0 && Stopwatch.GetTimestamp() - start < budget)
        {
            var t = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            if (t.gameObject.destroyed) continue;
            Upload(t.gameObject, meshes, textures);
            var children = t.children;
            for (int i = 0; i < children.Count; i++) _stack.Add(children[i]);
        }
        if (_stack.Count == 0) _walking = false;
    }

    private void Upload(GameObject go, MeshCache meshes, TextureCache textures)
    {
        int before = meshes.uploads;
        var comps = go.components;
        for (int c = 0; c < comps.Count; c++)
        {
            switch (comps[c])
            {
                case MeshRenderer r:
                {
                    var mesh = go.GetComponent<MeshFilter>()?.sharedMesh;
                    if (mesh == null) break;
                    if (mesh.subMeshCount > 1) for (int s = 0; s < mesh.subMeshCount; s++) meshes.ForPart(mesh, s);
                    else meshes.For(mesh);
                    Textures(r, textures);
                    break;
                }
                case SkinnedMeshRenderer smr:
                    meshes.For(smr);
                    Textures(smr, textures);
                    break;
                case SpriteRenderer { sprite.texture: { } picture }:
                    textures.Get(picture);
                    uploaded++;
                    break;
            }
        }
        uploaded += meshes.uploads - before;
    }

    private void Textures(Engine.Renderer r, TextureCache textures)
    {
        var mats = r.sharedMaterials;
        for (int i = 0; i < mats.Length; i++)
            if (mats[i] is { } m && SurfaceState.Of(m).texture is { } tex) { textures.Get(tex); uploaded++; }
    }
}
