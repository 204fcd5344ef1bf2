using System.Numerics;
using Quellspire.Engine;

namespace Quellspire.Game.AR;

/// <summary>
/// A soft dark patch on the floor under placed content, for a real floor seen through a camera (no
/// shadow map falls on a picture): an ellipse darkest in the middle and fading to nothing at its rim,
/// a few millimetres above the floor, so the content sits on the floor instead of floating over it.
/// </summary>
public static class ContactShadow
{
    public const string Name = "Contact Shadow";
    /// <summary>Darkness at the middle (alpha).</summary>
    public const float Strength = 0.55f;
    private static Texture2D? _texture;

    /// <summary>Adds the patch under <paramref name="content"/>: <paramref name="width"/> by <paramref name="depth"/> metres about a point of its own space.</summary>
    public static GameObject Add(GameObject content, Vector3 localCenter, float width, float depth)
    {
        var go = new GameObject(content.runtime, Name, content.transform);
        go.AddComponent<ContactShadowMark>();
        go.transform.localPosition = new Vector3(localCenter.X, 0.004f, localCenter.Z);
        go.transform.localScale = new Vector3(width, 1f, depth);
        go.AddComponent<MeshFilter>().sharedMesh = FlatQuad();
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Name, "Unlit/Transparent")
        {
            color = new Color(0f, 0f, 0f, 1f),
            mainTexture = _texture ??= Falloff(64),
            lit = false,
            renderQueue = 2990,
        };
        return go;
    }

    /// <summary>Hides every contact shadow (the real floor they sat on has gone: back in the practice room, whose own shadows fall).</summary>
    public static void HideAll(Runtime rt)
    {
        foreach (var m in rt.FindObjectsOfType<ContactShadowMark>()) m.gameObject.SetActive(false);
    }

    /// <summary>Alpha of the patch at a point of the unit disc (r = 0 middle, 1 rim): a smooth fall to nothing.</summary>
    public static float AlphaAt(float r)
    {
        float t = Math.Clamp(1f - r, 0f, 1f);
        return Strength * t * t * (3f - 2f * t);
    }

    private static Texture2D Falloff(int n)
    {
        var tex = new Texture2D(n, n) { name = Name };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                tex.SetPixel(x, y, new Color(0f, 0f, 0f, AlphaAt(MathF.Sqrt(u * u + v * v))));
            }
        tex.Apply();
        return tex;
    }

    private static Mesh? _quad;

    /// <summary>A unit square in the x-z plane facing up, uv 0..1.</summary>
    private static Mesh FlatQuad()
    {
        if (_quad != null) return _quad;
        var m = new Mesh
        {
            name = Name,
            vertices = [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(0.5f, 0, 0.5f), new(-0.5f, 0, 0.5f)],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            // Clockwise seen from above faces up (left-handed, y up).
            triangles = [0, 2, 1, 0, 3, 2],
        };
        m.RecalculateNormals();
        return _quad = m;
    }
}

/// <summary>Marks a contact shadow's object.</summary>
public sealed class ContactShadowMark : Component { }
