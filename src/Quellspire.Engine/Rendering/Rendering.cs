using System.Numerics;

namespace Quellspire.Engine;

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>Vertex mesh; a primitive kind is drawn by the renderer's own geometry.</summary>
public sealed class Mesh
{
    public string name = "Mesh";
    public PrimitiveType? primitive;
    public Vector3[] vertices = [];
    public Vector3[] normals = [];
    public Vector2[] uv = [];
    public Color[]? colors;
    public int[] triangles = [];
    /// <summary>Blend shapes: name and per-vertex offsets.</summary>
    public List<(string name, Vector3[] deltas)> blendShapes = new();
    /// <summary>A closed surface whose triangles all face outward: a renderer may skip its back faces.</summary>
    public bool closed;
    /// <summary>Bumped whenever the data changes, so a renderer can re-upload.</summary>
    public int version { get; private set; }
    /// <summary>Bumped when only vertex positions moved (same count, same triangles), so a renderer can update them in place.</summary>
    public int vertexVersion { get; private set; }

    public static Mesh Primitive(PrimitiveType kind) => new() { name = kind.ToString(), primitive = kind };

    /// <summary>
    /// Parts (sub-meshes): triangle lists drawn with one material each, in material order. Empty means
    /// one part, the whole <see cref="triangles"/> list.
    /// </summary>
    public List<int[]> parts = new();
    public int subMeshCount => primitive != null || parts.Count == 0 ? 1 : parts.Count;
    public int[] GetTriangles(int part) => parts.Count == 0 ? triangles : parts[part];

    public int blendShapeCount => blendShapes.Count;
    public int GetBlendShapeIndex(string shapeName) => blendShapes.FindIndex(b => b.name == shapeName);
    public string GetBlendShapeName(int index) => blendShapes[index].name;

    public void MarkChanged() => version++;
    public void MarkVerticesChanged() => vertexVersion++;

    /// <summary>Fills normals from the triangles (smooth, area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : MathX.Up;
        normals = n;
        MarkChanged();
    }

}

/// <summary>An image in memory (RGBA8, rows bottom to top).</summary>
public sealed class Texture2D
{
    public string name = "Texture";
    public int width { get; }
    public int height { get; }
    public byte[] pixels { get; }
    public int version { get; private set; }

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        pixels = new byte[this.width * this.height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba) : this(width, height)
    {
        Buffer.BlockCopy(rgba, 0, pixels, 0, Math.Min(rgba.Length, pixels.Length));
    }

    public Color GetPixel(int x, int y)
    {
        int i = (Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= width || y >= height) return;
        int i = (y * width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        pixels[i] = r; pixels[i + 1] = g; pixels[i + 2] = b; pixels[i + 3] = a;
    }

    public void Apply() => version++;
}

/// <summary>A rectangle of a texture, drawn in 2D or on a quad; pixelsPerUnit sets its world size.</summary>
public sealed class Sprite
{
    public string name;
    public Texture2D? texture;
    public float pixelsPerUnit = 100f;
    /// <summary>Flat colour used when there is no texture (simple shapes).</summary>
    public Color tint = Color.white;
    public Vector2 size;

    public Sprite(string name, Texture2D? texture, float pixelsPerUnit = 100f)
    {
        this.name = name;
        this.texture = texture;
        this.pixelsPerUnit = pixelsPerUnit;
        size = texture == null ? Vector2.One * 100 : new Vector2(texture.width, texture.height);
    }

    public override string ToString() => $"Sprite({name})";
}

/// <summary>
/// Surface settings: a colour, a shader name and named int / float / colour / texture properties.
/// "_StencilComp" = 3 draws only inside a doorway mark, 6 only outside; absent or other values draw everywhere.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public string name;
    public string shader;
    /// <summary>Draw order; 3000 and above are transparent.</summary>
    public int renderQueue = 2000;
    /// <summary>Lit by the scene's lights; unlit materials show their colour as it is.</summary>
    public bool lit = true;
    /// <summary>Writes the doorway stencil mark instead of colour.</summary>
    public bool writesStencilMark;
    public float emission;

    public Material(string name = "Material", string shader = "Standard")
    {
        this.name = name;
        this.shader = shader;
        _colors["_Color"] = Color.white;
    }

    public Material(Material source)
    {
        name = source.name;
        shader = source.shader;
        renderQueue = source.renderQueue;
        lit = source.lit;
        writesStencilMark = source.writesStencilMark;
        emission = source.emission;
        foreach (var kv in source._ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    /// <summary>Bumped by every property change, so a renderer can keep what it derived from the properties.</summary>
    public int version { get; private set; }
    /// <summary>A slot the renderer keeps its derived data in (checked against <see cref="version"/>).</summary>
    public object? rendererCache;

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture2D? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    public bool isTransparent => renderQueue >= 3000 || color.a < 0.999f;

    public bool HasProperty(string prop) =>
        _ints.ContainsKey(prop) || _floats.ContainsKey(prop) || _colors.ContainsKey(prop) || _textures.ContainsKey(prop);

    public void SetInt(string prop, int v) { _ints[prop] = v; version++; }
    public int GetInt(string prop) => _ints.TryGetValue(prop, out var v) ? v : _floats.TryGetValue(prop, out var f) ? (int)f : 0;
    public void SetFloat(string prop, float v) { _floats[prop] = v; version++; }
    public float GetFloat(string prop) => _floats.TryGetValue(prop, out var v) ? v : _ints.TryGetValue(prop, out var i) ? i : 0f;
    public void SetColor(string prop, Color c) { _colors[prop] = c; version++; }
    public Color GetColor(string prop) => _colors.TryGetValue(prop, out var c) ? c : Color.clear;
    public void SetTexture(string prop, Texture2D? t) { _textures[prop] = t; version++; }
    public Texture2D? GetTexture(string prop) => _textures.TryGetValue(prop, out var t) ? t : null;

    /// <summary>Stencil test of this material: 0 = none, 3 = inside the mark only, 6 = outside only.</summary>
    public int stencilComp => _ints.TryGetValue("_StencilComp", out var v) ? v : _floats.TryGetValue("_StencilComp", out var f) ? (int)f : 0;

    public override string ToString() => $"Material({name})";
}

/// <summary>Base of everything drawn in the world.</summary>
public abstract class Renderer : Component
{
    private Material[] _shared = [new Material()];
    private bool _instanced;

    /// <summary>Draw order among transparent objects and sprites.</summary>
    public int sortingOrder;

    public Material sharedMaterial
    {
        get => _shared[0];
        set { _shared = [value]; _instanced = false; }
    }

    public Material[] sharedMaterials
    {
        get => _shared;
        set { _shared = value.Length == 0 ? [new Material()] : value; _instanced = false; }
    }

    /// <summary>This renderer's own copies of its materials, made on first access.</summary>
    public Material material
    {
        get { Instance(); return _shared[0]; }
        set => sharedMaterial = value;
    }

    public Material[] materials
    {
        get { Instance(); return _shared; }
        set => sharedMaterials = value;
    }

    private void Instance()
    {
        if (_instanced) return;
        _shared = _shared.Select(m => new Material(m) { name = m.name + " (Instance)" }).ToArray();
        _instanced = true;
    }

    public bool isVisible => isActiveAndEnabled;
}

public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh;
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

public sealed class MeshRenderer : Renderer { }

/// <summary>A mesh with blend shapes whose weights (0..100) change its pose.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private float[] _weights = [];
    public Mesh? sharedMesh;

    public void SetBlendShapeWeight(int index, float weight)
    {
        if (sharedMesh == null || index < 0 || index >= sharedMesh.blendShapeCount) return;
        if (_weights.Length != sharedMesh.blendShapeCount) Array.Resize(ref _weights, sharedMesh.blendShapeCount);
        _weights[index] = weight;
    }

    public float GetBlendShapeWeight(int index) => index >= 0 && index < _weights.Length ? _weights[index] : 0f;
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
}

/// <summary>Creates objects with a primitive mesh, a renderer and a fitting collider.</summary>
public static class Primitives
{
    public static GameObject Create(PrimitiveType kind, string? name = null, Transform? parent = null, Material? material = null, bool collider = true)
    {
        var go = new GameObject(name ?? kind.ToString(), parent);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.Primitive(kind);
        var r = go.AddComponent<MeshRenderer>();
        if (material != null) r.sharedMaterial = material;
        if (collider)
        {
            switch (kind)
            {
                case PrimitiveType.Sphere: go.AddComponent<SphereCollider>(); break;
                case PrimitiveType.Plane: go.AddComponent<BoxCollider>().size = new Vector3(10, 0.01f, 10); break;
                case PrimitiveType.Quad: go.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.01f); break;
                case PrimitiveType.Cylinder: go.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1); break;
                case PrimitiveType.Capsule: go.AddComponent<BoxCollider>().size = new Vector3(1, 2, 1); break;
                default: go.AddComponent<BoxCollider>(); break;
            }
        }
        return go;
    }
}
