/*
 * Builds small studio props from generated meshes and exposes them through a table keyed by name.
 * An entry pairs its key with a builder that takes the Runtime, makes a parentless root object and
 * returns it with its parts as children. The two tripod props get their legs from Stand, and all
 * visible parts go through Piece. Two metal materials are shared by the props, while the other
 * materials are made anew in each build.
 */
using System.Numerics;
using Quellspire.Engine;
using static Quellspire.Game.Customization.CharacterMeshes;

namespace Quellspire.Game.Scenes.Kit;

/// <summary>The templates the content catalog can copy, by the names its manifest uses.</summary>
public static class ContentTemplates
{
    /// <summary>
    /// Keys match by exact case. The builders read Metal and Chrome, which are initialised after
    /// this table, so none may run while it is being filled.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Template> All = new Dictionary<string, Template>(StringComparer.Ordinal)
    {
        ["Softbox"] = new("Softbox", Softbox),
        ["TripodCamera"] = new("TripodCamera", TripodCamera),
        ["PottedPlant"] = new("PottedPlant", PottedPlant),
    };

    /// <summary>
    /// Mesh and material are assigned as shared, so changing Metal through one piece shows on the
    /// others that use it.
    /// </summary>
    private static GameObject Piece(Transform parent, string name, Mesh mesh, Material m)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = m;
        return go;
    }

    /// <summary>The studio's surfaces.</summary>
    public static class StudioSurfaces
    {
        public static readonly Surface StandMetal = new("Stand Metal", new Color(0.16f, 0.17f, 0.19f), 0.35f, TextureKind.Metal);
        public static readonly Surface Chrome = new("Chrome", new Color(0.75f, 0.77f, 0.8f), 0.15f, TextureKind.Metal);
        public static readonly Surface LensGlass = new("Lens Glass", new Color(0.1f, 0.15f, 0.3f), 0.05f);
        public static readonly Surface Clay = new("Clay", new Color(0.72f, 0.38f, 0.22f), 0.85f, TextureKind.Stone);
        public static readonly Surface Leaf = new("Leaf", new Color(0.2f, 0.5f, 0.22f), 0.6f);
        public static readonly Surface Diffuser = Surface.Glow("Softbox Glow", new Color(1f, 0.97f, 0.9f));
        public static readonly Surface Backdrop = new("Backdrop", new Color(0.32f, 0.36f, 0.5f), 0.9f, TextureKind.Fabric);
        public static readonly Surface Floor = new("Studio Floor", new Color(0.28f, 0.24f, 0.26f), 0.6f, TextureKind.Wood);
        public static readonly Surface Plinth = new("Plinth", new Color(0.78f, 0.72f, 0.62f), 0.5f, TextureKind.Stone);
    }

    /// <summary>
    /// The false is portalWorld: these surfaces carry no stencil test, so they draw without a
    /// doorway's mark.
    /// </summary>
    private static readonly Material Metal = WorldKit.Mat(StudioSurfaces.StandMetal, false);
    private static readonly Material Chrome = WorldKit.Mat(StudioSurfaces.Chrome, false);

    /// <summary>A studio light: a tripod stand and a glowing square box.</summary>
    private static GameObject Softbox(Runtime rt)
    {
        var root = new GameObject(rt, "Softbox", null);
        Stand(root.transform, 1.55f);
        var glow = WorldKit.Mat(StudioSurfaces.Diffuser, false);
        // Four columns around the axis give the lathe flat sides instead of a round shade.
        var box = Piece(root.transform, "Box", Lathe("Box", Vector3.Zero, [new(0.06f, 0.3f), new(0.3f, 0.02f), new(0.3f, -0.02f)], 1f, cols: 4), Metal);
        box.transform.localPosition = new Vector3(0, 1.6f, 0);
        box.transform.localRotation = MathX.Euler(-90, 0, 45);
        // A sibling of the box, not its child, so moving or turning the box means adjusting this
        // too.
        var face = Piece(root.transform, "Diffuser", Ellipsoid("Diffuser", Vector3.Zero, new Vector3(0.3f, 0.3f, 0.01f), null, 4, 6), glow);
        face.transform.localPosition = new Vector3(0, 1.6f, 0.05f);
        face.transform.localRotation = MathX.Euler(0, 0, 45);
        return root;
    }

    /// <summary>A camera on a tripod.</summary>
    private static GameObject TripodCamera(Runtime rt)
    {
        var root = new GameObject(rt, "Tripod Camera", null);
        Stand(root.transform, 1.2f);
        // The warp swells the ellipsoid toward a box: points on the x or y axis stay put, while a
        // diagonal direction (0.71, 0.71, 0) is pushed out by about 1.18.
        Piece(root.transform, "Camera Body", Ellipsoid("Body", new Vector3(0, 1.3f, 0), new Vector3(0.13f, 0.09f, 0.08f), (d, p) => p * (1f + 0.25f * MathF.Pow(MathF.Abs(d.X * d.Y), 0.5f))), Metal);
        Piece(root.transform, "Lens", Tube("Lens", new Vector3(0, 1.3f, 0.06f), new Vector3(0, 1.3f, 0.2f), 0.055f, 0.05f), Chrome);
        Piece(root.transform, "Glass", Ellipsoid("Glass", new Vector3(0, 1.3f, 0.245f), new Vector3(0.042f, 0.042f, 0.01f)), WorldKit.Mat(StudioSurfaces.LensGlass, false));
        return root;
    }

    /// <summary>A leafy plant in a clay pot.</summary>
    private static GameObject PottedPlant(Runtime rt)
    {
        var root = new GameObject(rt, "Potted Plant", null);
        // The profile runs up the wall, over the rim at 0.38 and back to the axis at 0.36, which
        // closes the top under the leaves.
        Piece(root.transform, "Pot", Lathe("Pot", Vector3.Zero, [new(0.001f, 0f), new(0.15f, 0f), new(0.2f, 0.34f), new(0.22f, 0.36f), new(0.2f, 0.38f), new(0.001f, 0.36f)], 1f),
            WorldKit.Mat(StudioSurfaces.Clay, false));
        var leaves = new List<Mesh>();
        for (int i = 0; i < 11; i++)
        {
            // Steps of 2.4 radians, about 137 degrees, keep successive leaves from lining up. The
            // lift cycles through five heights from 0.5 to 0.85: i = 1 gives 7 % 5 = 2, so 0.675.
            float a = i * 2.4f, lift = 0.5f + 0.35f * ((i * 7) % 5) / 4f;
            var tip = new Vector3(MathF.Sin(a) * 0.32f, lift + 0.35f, MathF.Cos(a) * 0.32f);
            // The centre is midway between the stem point and the tip, raised by 0.08. The turn
            // axis is horizontal and square to the leaf's direction, so its top leans outward by
            // 0.7 radians, about 40 degrees.
            leaves.Add(Ellipsoid("Leaf", (new Vector3(0, 0.4f, 0) + tip) * 0.5f + new Vector3(0, 0.08f, 0), new Vector3(0.07f, 0.2f, 0.025f),
                (d, p) => Vector3.Transform(p, Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(MathF.Cos(a), 0, -MathF.Sin(a))), 0.7f)), 10, 8));
        }
        Piece(root.transform, "Leaves", Combine("Leaves", leaves), WorldKit.Mat(StudioSurfaces.Leaf, false));
        return root;
    }

    /// <summary>
    /// Height sets only the pole's top; callers place the head themselves (1.55 with the box at
    /// 1.6), so change both together. It should exceed 0.4, where the legs meet the pole.
    /// </summary>
    private static void Stand(Transform parent, float height)
    {
        var legs = new List<Mesh> { Tube("Pole", new Vector3(0, 0.35f, 0), new Vector3(0, height, 0), 0.018f, 0.015f, 10, 6) };
        for (int i = 0; i < 3; i++)
        {
            // Three feet 120 degrees apart, 0.32 from the centre.
            float a = i * MathF.Tau / 3f;
            legs.Add(Tube("Leg", new Vector3(0, 0.4f, 0), new Vector3(MathF.Sin(a) * 0.32f, 0.01f, MathF.Cos(a) * 0.32f), 0.013f, 0.011f, 8, 6));
        }
        Piece(parent, "Stand", Combine("Stand", legs), Metal);
    }
}
