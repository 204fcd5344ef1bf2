/*
 * Builds the two characters from generated meshes and holds the colour tables they wear. Each
 * builder creates a root with its components, adds the body at full size, hangs faces and hair
 * under an enlarged head pivot, and records the exchangeable objects and material tables in the
 * character's list. Only then does it call charCustomize to put on a default look. A FaceShape
 * feeds the head, nose, ears, lids, brows, mouth and glasses, so that they fit one another.
 * Positions in the tables stand for option numbers, so their order matters as much as their
 * content.
 */
using System.Numerics;
using Quellspire.Engine;
using static Quellspire.Game.Customization.CharacterMeshes;

namespace Quellspire.Game.Customization;

/// <summary>
/// The two character models, built from generated meshes: Professor Wren, the scientist, with every
/// face, hair style, pair of glasses, coat and tie of his tables, and the agent with her faces (each
/// with eyelids on a blink blend shape), hair styles with their fade meshes, tops and trousers.
/// Both stand on the origin, about 1.75 tall, facing +z.
/// </summary>
public static class CharacterModels
{
    public const string ScientistName = "SciMan";
    public const string AgentName = "Agent";

    /// <summary>
    /// Static fields are initialised in the order written, so the templates come before the
    /// material tables below. A builder run during this initialisation would find those tables
    /// still null.
    /// </summary>
    public static readonly Template Scientist = new(ScientistName, BuildScientist);
    public static readonly Template Agent = new(AgentName, BuildAgent);

    /// <summary>Where the head sits and how much it is enlarged; head parts are built around <see cref="HeadCenter"/> under that pivot.</summary>
    public static readonly Vector3 HeadPivot = new(0, 1.6f, 0);
    /// <summary>
    /// The crown lies at 1.6 + 0.122 × 1.28, about 1.756, which gives the model its height. Sizes
    /// of head parts are therefore in unscaled units and come out 1.28 times larger.
    /// </summary>
    public const float HeadScale = 1.28f;
    public static readonly Vector3 HeadCenter = Vector3.Zero;
    public static readonly Vector3 HeadRadii = new(0.1f, 0.122f, 0.108f);
    public const float EyeRadius = 0.02f;
    /// <summary>
    /// Mirror images in x. The balls reach z 0.102, and the sockets pressed into the head mesh are
    /// what uncovers them.
    /// </summary>
    public static readonly Vector3 EyeLeft = new(-0.038f, 0.012f, 0.082f), EyeRight = new(0.038f, 0.012f, 0.082f);

    /// <summary>How one face differs: jaw width, chin length, cheek width, nose size and length, ear size, brow lift, head width.</summary>
    internal readonly record struct FaceShape(float jaw, float chin, float cheek, float nose, float noseLength, float ears, float brow, float width);

    /// <summary>
    /// Position is the face number. Entry 0 also places the eyeballs, which the five faces share.
    /// </summary>
    private static readonly FaceShape[] ScientistFaces =
    [
        new(0.82f, 0.10f, 1.00f, 1.00f, 1.00f, 1.00f, 0.000f, 1.00f), // A: even
        new(0.70f, 0.22f, 0.95f, 1.15f, 1.25f, 1.05f, 0.004f, 0.93f), // B: long and narrow
        new(0.98f, 0.02f, 1.08f, 1.10f, 0.90f, 1.10f, -0.002f, 1.08f), // C: round
        new(1.00f, 0.12f, 1.02f, 1.25f, 1.05f, 0.95f, -0.004f, 1.04f), // D: square jaw
        new(0.62f, 0.12f, 1.06f, 0.90f, 1.00f, 0.95f, 0.006f, 1.02f), // E: heart
    ];

    /// <summary>
    /// Entry 0 also shapes the brows and mouth, which exist once for the five faces.
    /// </summary>
    private static readonly FaceShape[] AgentFaces =
    [
        new(0.74f, 0.06f, 1.00f, 0.80f, 0.85f, 0.90f, 0.004f, 0.97f),
        new(0.66f, 0.14f, 0.96f, 0.85f, 0.95f, 0.90f, 0.006f, 0.93f),
        new(0.90f, 0.02f, 1.06f, 0.78f, 0.80f, 0.95f, 0.002f, 1.04f),
        new(0.86f, 0.08f, 1.00f, 0.92f, 0.90f, 0.90f, 0.000f, 1.00f),
        new(0.60f, 0.08f, 1.06f, 0.75f, 0.85f, 0.85f, 0.008f, 1.00f),
    ];

    // ---- materials ----

    public static Material Mat(string name, Color c, float alpha = 1f)
    {
        // The alpha argument replaces the colour's own alpha, so translucency has to be asked for
        // through the parameter.
        var m = new Material(name) { color = new Color(c.r, c.g, c.b, alpha) };
        // Translucent materials, here the lenses and the hair fades, get a render queue of their
        // own; opaque ones keep the default.
        if (alpha < 1f) m.renderQueue = 3000;
        return m;
    }

    private static Material Striped(string name, Color a, Color b)
    {
        var tex = new Texture2D(32, 32) { name = name };
        // Whole-number division makes diagonal bands five pixels wide: x + y from 0 to 4 gives a,
        // 5 to 9 gives b, 10 to 14 gives a again.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                tex.SetPixel(x, y, ((x + y) / 5) % 2 == 0 ? a : b);
        tex.Apply();
        return new Material(name) { color = Color.white, mainTexture = tex };
    }

    /// <summary>
    /// Keeps the order of the list, so an entry's position is the number by which it is later
    /// chosen.
    /// </summary>
    private static Material[] Mats(string prefix, params (string name, Color c)[] list) =>
        list.Select(e => Mat(prefix + " " + e.name, e.c)).ToArray();

    public static readonly Material[] SciSkins = Mats("Skin", ("A", new(0.92f, 0.72f, 0.6f)), ("B", new(0.92f, 0.7f, 0.6f)),
        ("C", new(0.8f, 0.6f, 0.44f)), ("D", new(0.6f, 0.42f, 0.3f)), ("E", new(0.38f, 0.26f, 0.19f)));
    public static readonly Material[] SciEyes = Mats("Eye", ("Brown", new(0.38f, 0.22f, 0.1f)), ("Blue", new(0.25f, 0.5f, 0.85f)),
        ("Green", new(0.25f, 0.6f, 0.3f)), ("Black", new(0.06f, 0.06f, 0.07f)), ("Gray", new(0.55f, 0.6f, 0.65f)), ("LightBrown", new(0.62f, 0.42f, 0.2f)));
    public static readonly Material[] SciHairColors = Mats("Hair", ("Blond", new(0.9f, 0.78f, 0.45f)), ("Brown", new(0.42f, 0.27f, 0.14f)),
        ("Gray", new(0.86f, 0.86f, 0.88f)), ("Brunete", new(0.25f, 0.15f, 0.08f)), ("Black", new(0.08f, 0.07f, 0.07f)));
    public static readonly Material[] SciCoats = Mats("Coat", ("White", new(0.95f, 0.96f, 0.97f)), ("Blue", new(0.45f, 0.62f, 0.82f)), ("Gray", new(0.6f, 0.62f, 0.65f)));
    /// <summary>
    /// Built entry by entry rather than through Mats, because the fourth tie needs a striped
    /// texture and Mats makes plain colours.
    /// </summary>
    public static readonly Material[] SciTies =
    [
        Mat("Tie Black", new(0.08f, 0.08f, 0.1f)), Mat("Tie Red", new(0.75f, 0.1f, 0.12f)), Mat("Tie Blue", new(0.15f, 0.3f, 0.75f)),
        Striped("Tie RedBlue", new(0.75f, 0.1f, 0.12f), new(0.15f, 0.3f, 0.75f)), Mat("Tie Purple", new(0.45f, 0.2f, 0.6f)),
        Mat("Tie Green", new(0.15f, 0.5f, 0.25f)), Mat("Tie Gold", new(0.85f, 0.65f, 0.2f)), Mat("Tie Teal", new(0.1f, 0.55f, 0.55f)),
        Mat("Tie Orange", new(0.9f, 0.45f, 0.1f)), Mat("Tie Pink", new(0.9f, 0.5f, 0.65f)),
    ];
    public static readonly Material[] SciPants = Mats("Pants", ("Black", new(0.08f, 0.08f, 0.09f)), ("Charcoal", new(0.22f, 0.23f, 0.25f)),
        ("Navy", new(0.12f, 0.15f, 0.3f)), ("Grey", new(0.45f, 0.46f, 0.48f)), ("LightGray", new(0.68f, 0.69f, 0.7f)), ("White", new(0.92f, 0.92f, 0.9f)),
        ("Vintage", new(0.45f, 0.38f, 0.3f)), ("Blue", new(0.25f, 0.35f, 0.6f)), ("Tan", new(0.7f, 0.58f, 0.4f)), ("Brown", new(0.38f, 0.25f, 0.15f)));
    public static readonly Material[] SciShoes = Mats("Shoes", ("Black", new(0.06f, 0.06f, 0.06f)), ("Brown", new(0.35f, 0.2f, 0.1f)),
        ("RedBrown", new(0.5f, 0.18f, 0.1f)), ("White", new(0.92f, 0.92f, 0.92f)));

    /// <summary>
    /// Seven entries in the order of CharacterOptions.SkinType; the other agent tables below follow
    /// their enums in the same way.
    /// </summary>
    public static readonly Material[] AgentSkins = Mats("Skin", ("Pale", new(0.97f, 0.84f, 0.76f)), ("Old", new(0.88f, 0.72f, 0.62f)),
        ("Tanned", new(0.8f, 0.58f, 0.42f)), ("White", new(0.95f, 0.8f, 0.69f)), ("Black", new(0.3f, 0.2f, 0.15f)), ("DarkBrown", new(0.45f, 0.3f, 0.2f)),
        ("DarkerOld", new(0.38f, 0.27f, 0.2f)));
    public static readonly Material[] AgentEyes = Mats("Eye", ("Brown", new(0.38f, 0.22f, 0.1f)), ("Blue", new(0.3f, 0.55f, 0.9f)),
        ("Green", new(0.25f, 0.6f, 0.3f)), ("Black", new(0.06f, 0.06f, 0.07f)), ("DarkBlue", new(0.12f, 0.2f, 0.5f)), ("LightBrown", new(0.62f, 0.42f, 0.2f)));
    public static readonly Material[] AgentTops = Mats("Top", ("WhiteBlue", new(0.82f, 0.88f, 0.97f)), ("Blue", new(0.18f, 0.35f, 0.7f)),
        ("Grey", new(0.42f, 0.44f, 0.48f)), ("WhitePurple", new(0.9f, 0.84f, 0.97f)));
    public static readonly Material[] AgentBottoms = Mats("Bottom", ("White", new(0.9f, 0.9f, 0.88f)), ("Gray", new(0.35f, 0.36f, 0.38f)),
        ("Blue", new(0.16f, 0.22f, 0.42f)), ("Purple", new(0.35f, 0.2f, 0.45f)));
    /// <summary>
    /// Plain colours in the order of CharacterOptions.HairColor, not materials: AgentHair makes a
    /// solid and a translucent material from each of them for each style.
    /// </summary>
    public static readonly Color[] AgentHairColors =
        [new(0.92f, 0.78f, 0.42f), new(0.93f, 0.93f, 0.95f), new(0.1f, 0.08f, 0.07f), new(0.72f, 0.25f, 0.1f), new(0.4f, 0.24f, 0.12f)];
    /// <summary>Each hair style's own colour when the style's materials are left as the scene set them.</summary>
    private static readonly int[] AgentStyleColor = [4, 3, 0, 2, 4];
    /// <summary>Each agent hair style's hairline at the back (degrees of elevation on the head): down to the nape, so no skin shows under the hair from behind.</summary>
    internal static readonly float[] AgentNape = [-62f, -58f, -58f, -52f, -58f];

    private static readonly Material Shirt = Mat("Shirt", new(0.78f, 0.85f, 0.95f));
    private static readonly Material Gloves = Mat("Gloves", new(0.62f, 0.76f, 0.9f));
    private static readonly Material AgentGloves = Mat("Agent Gloves", new(0.1f, 0.1f, 0.12f));
    private static readonly Material Boots = Mat("Boots", new(0.2f, 0.13f, 0.08f));
    private static readonly Material Belt = Mat("Belt", new(0.12f, 0.1f, 0.09f));
    private static readonly Material Buckle = Mat("Buckle", new(0.85f, 0.75f, 0.4f));
    private static readonly Material EyeWhite = Mat("Eye White", new(0.97f, 0.97f, 0.95f));
    private static readonly Material Pupil = Mat("Pupil", new(0.03f, 0.03f, 0.04f));
    private static readonly Material Lips = Mat("Lips", new(0.7f, 0.38f, 0.36f));
    private static readonly Material AgentLips = Mat("Agent Lips", new(0.72f, 0.3f, 0.32f));
    private static readonly Material Brow = Mat("Brow", new(0.3f, 0.25f, 0.22f));
    private static readonly Material Lens = Mat("Lens", new(0.8f, 0.9f, 1f), 0.25f);
    /// <summary>
    /// One frame per face, picked by face number and not by an option of its own.
    /// </summary>
    private static readonly Material[] Frames =
        [Mat("Frame Gold", new(0.8f, 0.62f, 0.25f)), Mat("Frame Black", new(0.06f, 0.06f, 0.07f)), Mat("Frame Tortoise", new(0.4f, 0.22f, 0.1f)),
         Mat("Frame Thick", new(0.1f, 0.1f, 0.12f)), Mat("Frame Silver", new(0.75f, 0.77f, 0.8f))];
    private static readonly Material Badge = Mat("Badge", new(0.95f, 0.8f, 0.3f));

    // ---- shared parts ----

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material material)
    {
        // No position is set on the new object: the meshes are generated in the parent's
        // coordinates, so placement lives in the vertices.
        var go = new GameObject(name, parent);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    private static GameObject Group(Transform parent, string name) => new(name, parent);

    private static Transform HeadGroup(Transform root)
    {
        // Parts below this pivot are laid out around the head's centre. A point at height -0.2
        // ends up at 1.6 - 0.2 × 1.28 = 1.344 on the model.
        var pivot = Group(root, "Head").transform;
        pivot.localPosition = HeadPivot;
        pivot.localScale = new Vector3(HeadScale);
        return pivot;
    }

    /// <summary>The head surface of a face: the jaw narrows, the chin drops, shallow sockets let the eyes show.</summary>
    internal static Mesh HeadMesh(FaceShape f, int cols = 36, int rows = 24) => Ellipsoid("Head", HeadCenter, HeadRadii * new Vector3(f.width, 1, 1), (d, p) =>
    {
        if (d.Y < 0)
        {
            // t grows from 0 at the middle of the head to 1 at the bottom. Squaring it keeps the
            // narrowing near the chin: a jaw of 0.62 gives a factor of 0.905 at t = 0.5 and 0.62
            // at t = 1. The chin lengthens linearly instead.
            float t = -d.Y;
            p.X *= MathX.LerpUnclamped(1f, f.jaw, t * t);
            p.Y *= 1f + f.chin * t;
            p.Z *= MathX.LerpUnclamped(1f, 0.92f, t);
        }
        else if (d.Y < 0.35f) p.X *= MathX.LerpUnclamped(f.cheek, 1f, d.Y / 0.35f);
        // Deepens the back of the skull by 6 per cent, to about 0.114, which hair shells have to
        // clear.
        if (d.Z < 0) p.Z *= 1.06f;
        // Presses a bell-shaped hollow, at most 0.016 deep, around each eye. On an even face the
        // surface there drops from about 0.099 to 0.083, while the eyeball reaches 0.102; without
        // the hollow the eyes would hardly show. The eye's x is scaled by the width just as in
        // EyeAt, and the two must agree. The z test leaves the back of the head alone.
        foreach (var e in new[] { EyeLeft, EyeRight })
        {
            float dx = p.X - e.X * f.width, dy = p.Y - e.Y;
            if (p.Z > 0) p.Z -= 0.016f * MathF.Exp(-(dx * dx + dy * dy) / (2 * 0.019f * 0.019f));
        }
        return p;
    }, cols, rows);

    /// <summary>
    /// Moves an eye sideways with the head's width. Lids, brows and glasses are placed through it
    /// too, so they follow when a face is wider or narrower.
    /// </summary>
    internal static Vector3 EyeAt(Vector3 eye, FaceShape f) => HeadCenter + new Vector3(eye.X * f.width, eye.Y, eye.Z);

    /// <summary>The skin parts of a face: head, nose, ears and neck; names begin with "F".</summary>
    private static void FaceSkin(Transform face, FaceShape f, Material skin)
    {
        Part(face, "FHead", HeadMesh(f), skin);
        // Slightly behind the front of the head (0.100 against 0.108), so the root of the nose is
        // sunk in the face. A longer nose also has its centre lowered, and its lower half is
        // flared by 1.35 for the nostrils.
        float nz = HeadRadii.Z * 0.93f;
        Part(face, "FNose", Ellipsoid("Nose", HeadCenter + new Vector3(0, -0.022f - 0.006f * f.noseLength, nz),
            new Vector3(0.014f, 0.026f * f.noseLength, 0.02f) * f.nose, (d, p) => d.Y < 0 ? p * new Vector3(1.35f, 1, 1.1f) : p, 16, 10), skin);
        // Just inside the side of the head, so about half of each ear is buried and no gap opens
        // as the width changes.
        float ex = HeadRadii.X * f.width * 0.97f;
        Part(face, "FEars", Combine("Ears", [
            Ellipsoid("Ear", HeadCenter + new Vector3(-ex, 0, -0.01f), new Vector3(0.012f, 0.028f, 0.019f) * f.ears, null, 12, 8),
            Ellipsoid("Ear", HeadCenter + new Vector3(ex, 0, -0.01f), new Vector3(0.012f, 0.028f, 0.019f) * f.ears, null, 12, 8)]), skin);
        // Reaches down to about 1.34 on the finished model, well below the top of the clothes at
        // 1.48, so its lower end stays hidden.
        Part(face, "FNeck", Tube("Neck", HeadCenter + new Vector3(0, -0.07f, -0.015f), HeadCenter + new Vector3(0, -0.2f, -0.01f), 0.045f, 0.05f), skin);
    }

    /// <summary>
    /// The outer ends move with f.brow while the inner ends stay at 0.03: a lift of 0 puts the
    /// outer end at 0.027, lower than the inner, and 0.006 puts it at 0.033, higher. The right brow
    /// lists its inner end first, so its radii are swapped to keep the pair mirrored, thinner
    /// towards the nose.
    /// </summary>
    internal static Mesh BrowMesh(FaceShape f, float thickness) => Combine("Brows", [
        Tube("Brow", EyeAt(EyeLeft, f) + new Vector3(-0.018f, 0.027f + f.brow, 0.012f), EyeAt(EyeLeft, f) + new Vector3(0.016f, 0.03f, 0.016f), thickness, thickness * 0.8f, 8, 6),
        Tube("Brow", EyeAt(EyeRight, f) + new Vector3(-0.016f, 0.03f, 0.016f), EyeAt(EyeRight, f) + new Vector3(0.018f, 0.027f + f.brow, 0.012f), thickness * 0.8f, thickness, 8, 6)]);

    /// <summary>
    /// The warp raises points by the square of their sideways direction: nothing in the middle and
    /// 0.006 at the corners, which gives a slight smile. A longer chin lowers the mouth a little.
    /// </summary>
    internal static Mesh MouthMesh(FaceShape f, float width, int cols = 16, int rows = 8) =>
        Ellipsoid("Mouth", HeadCenter + new Vector3(0, -0.062f - 0.01f * f.chin, HeadRadii.Z * 0.86f), new Vector3(width, 0.006f, 0.01f),
            (d, p) => p + new Vector3(0, 0.006f * d.X * d.X, 0), cols, rows);

    /// <summary>Eye whites and pupils (fixed) and the irises (under the eye object, which takes the eye colour).</summary>
    private static void Eyes(Transform head, Transform eyeObj, FaceShape f)
    {
        var whites = Group(head, "Eye Whites");
        var l = EyeAt(EyeLeft, f);
        var r = EyeAt(EyeRight, f);
        Part(whites.transform, "Eyeball L", Ellipsoid("Eyeball", l, new Vector3(EyeRadius), null, 16, 12), EyeWhite);
        Part(whites.transform, "Eyeball R", Ellipsoid("Eyeball", r, new Vector3(EyeRadius), null, 16, 12), EyeWhite);
        // The three layers must come forward in turn or one hides the next. The eyeball ends 0.020
        // in front of its centre, the iris at 0.0186 + 0.0035 = 0.0221 and the pupil at 0.0212 +
        // 0.0015 = 0.0227.
        var front = new Vector3(0, 0, EyeRadius * 0.93f);
        Part(eyeObj, "Iris L", Ellipsoid("Iris", l + front, new Vector3(0.0105f, 0.0105f, 0.0035f), null, 16, 8), SciEyes[0]);
        Part(eyeObj, "Iris R", Ellipsoid("Iris", r + front, new Vector3(0.0105f, 0.0105f, 0.0035f), null, 16, 8), SciEyes[0]);
        var pupil = new Vector3(0, 0, EyeRadius * 1.06f);
        Part(whites.transform, "Pupil L", Ellipsoid("Pupil", l + pupil, new Vector3(0.0048f, 0.0048f, 0.0015f), null, 12, 6), Pupil);
        Part(whites.transform, "Pupil R", Ellipsoid("Pupil", r + pupil, new Vector3(0.0048f, 0.0048f, 0.0015f), null, 12, 6), Pupil);
    }

    /// <summary>A hair shell over the head: <paramref name="bottom"/> gives the hairline's elevation by longitude (0 = front).</summary>
    private static Mesh HairShell(string name, float scale, Func<float, float> bottom, float top = 90f, Func<Vector3, Vector3, Vector3>? warp = null) =>
        Patch(name, HeadCenter, HeadRadii * scale, -180, 180, top, bottom, warp, cols: 40, rows: 16);

    /// <summary>Hairline: <paramref name="front"/> at the face, <paramref name="back"/> at the nape, smooth between.</summary>
    internal static Func<float, float> Hairline(float front, float back) => lon =>
    {
        // t is 0 at the front, 0.5 at the sides and 1 at the back. The power of 0.7 lets the line
        // fall sooner: at the side it gives about 0.616, so a hairline from 42 to -28 degrees
        // passes the ears near -1 instead of 7.
        float t = (1f - MathF.Cos(lon * MathX.Deg2Rad)) * 0.5f;
        return MathX.LerpUnclamped(front, back, MathF.Pow(t, 0.7f));
    };

    // ---- the scientist ----

    private static GameObject BuildScientist(Runtime rt)
    {
        var root = new GameObject(rt, ScientistName, null);
        // The list and the customizer are added first; the list is filled during the build and the
        // customizer is called at the end.
        var list = root.AddComponent<SciManAssetsList>();
        var custom = root.AddComponent<SciManCustomize>();
        // He blinks too, with the lids of whichever face he wears.
        root.AddComponent<ShownFaceBlink>();
        // BlinkController takes this as its base at Start, so his countdowns run from 2.7 to 4.7
        // seconds.
        root.AddComponent<BlinkController>().timeBetweenBlinks = 3.7f;
        var t = root.transform;

        var body = Group(t, "Body").transform;
        // Points are (radius, height) from top to bottom. The radii of 0.001 at both ends pull the
        // shell almost to a point, which closes it.
        var torso = new List<Vector2> { new(0.001f, 1.48f), new(0.055f, 1.47f), new(0.16f, 1.42f), new(0.175f, 1.36f), new(0.17f, 1.22f), new(0.155f, 1.05f), new(0.16f, 0.92f), new(0.001f, 0.9f) };
        Part(body, "Shirt", Lathe("Shirt", Vector3.Zero, torso, 0.66f), Shirt);
        // The wrists, shared by hands and sleeves: a hand hangs 0.05 below this point and the
        // sleeve ends 0.03 above it, and their rounded ends overlap. Moving the arm means changing
        // this one point.
        var lw = new Vector3(-0.29f, 0.94f, 0.05f);
        var rw = new Vector3(0.29f, 0.94f, 0.05f);
        Part(body, "Gloves", Combine("Gloves", [
            Ellipsoid("Hand", lw + new Vector3(0, -0.05f, 0.01f), new Vector3(0.035f, 0.06f, 0.028f), null, 14, 10),
            Ellipsoid("Hand", rw + new Vector3(0, -0.05f, 0.01f), new Vector3(0.035f, 0.06f, 0.028f), null, 14, 10)]), Gloves);
        // The pens use the blue tie's material object itself, so changing that material would
        // recolour both.
        Part(body, "Pocket Pens", Combine("Pens", [
            Tube("Pen", new Vector3(0.1f, 1.27f, 0.118f), new Vector3(0.1f, 1.33f, 0.118f), 0.006f, 0.006f, 8, 6),
            Tube("Pen", new Vector3(0.115f, 1.26f, 0.116f), new Vector3(0.115f, 1.32f, 0.116f), 0.006f, 0.006f, 8, 6)]), SciTies[2]);

        var coat = Group(t, "Coat");
        // Wider than the shirt at chest height, so the shirt stays inside, and without closing
        // points, so the hem is open.
        var coatProfile = new List<Vector2> { new(0.07f, 1.47f), new(0.12f, 1.45f), new(0.2f, 1.41f), new(0.205f, 1.34f), new(0.195f, 1.2f), new(0.18f, 1.02f), new(0.2f, 0.85f), new(0.22f, 0.62f) };
        // The function gives half the front opening in degrees. Up to a height of 1.12 it is 12,
        // an opening of 24; above that it widens, reaching about 19 at 1.2 and 33 at 1.41, so
        // shirt and tie show between the lapels.
        Part(coat.transform, "Coat Body", Lathe("Coat", Vector3.Zero, coatProfile, 0.7f, y => y > 1.12f ? MathX.Lerp(14f, 34f, (y - 1.12f) / 0.3f) : 12f), SciCoats[0]);
        Part(coat.transform, "Sleeve L", Tube("Sleeve", new Vector3(-0.19f, 1.39f, 0), lw + new Vector3(0, 0.03f, 0), 0.065f, 0.05f), SciCoats[0]);
        Part(coat.transform, "Sleeve R", Tube("Sleeve", new Vector3(0.19f, 1.39f, 0), rw + new Vector3(0, 0.03f, 0), 0.065f, 0.05f), SciCoats[0]);
        Part(coat.transform, "Collar", Lathe("Collar", Vector3.Zero, [new(0.075f, 1.5f), new(0.085f, 1.47f), new(0.12f, 1.44f)], 0.75f, _ => 26f), SciCoats[0]);
        list.CoatObj = coat;

        var tie = Group(t, "Tie");
        Part(tie.transform, "Tie Knot", Ellipsoid("Knot", new Vector3(0, 1.425f, 0.052f), new Vector3(0.017f, 0.015f, 0.012f), null, 12, 8), SciTies[0]);
        // The width factor runs from 0.55 at the top through 0.8 in the middle to 1.05 at the
        // bottom, which makes an ellipsoid into a tie. Its depth of 0.118 keeps it just in front
        // of the shirt, whose chest reaches about 0.116.
        Part(tie.transform, "Tie Blade", Ellipsoid("Blade", new Vector3(0, 1.27f, 0.118f), new Vector3(0.028f, 0.145f, 0.007f),
            (d, p) => new Vector3(p.X * (0.55f + 0.5f * (1 - d.Y) * 0.5f), p.Y, p.Z), 12, 12), SciTies[0]);
        list.TieObj = tie;

        var pants = Group(t, "Pants");
        // The legs start at the height where the shirt ends, and their rounded tops reach up
        // inside it, so the join does not show.
        Part(pants.transform, "Leg L", Tube("Leg", new Vector3(-0.085f, 0.9f, 0), new Vector3(-0.09f, 0.11f, 0), 0.072f, 0.056f), SciPants[0]);
        Part(pants.transform, "Leg R", Tube("Leg", new Vector3(0.085f, 0.9f, 0), new Vector3(0.09f, 0.11f, 0), 0.072f, 0.056f), SciPants[0]);
        list.PantsObj = pants;

        var shoes = Group(t, "Shoes");
        // Cutting the lower half off at -0.038 gives a flat sole at 0.045 - 0.038 = 0.007 above
        // the ground; a plain ellipsoid would touch it at a point.
        foreach (var (n, x) in new[] { ("Shoe L", -0.09f), ("Shoe R", 0.09f) })
            Part(shoes.transform, n, Ellipsoid("Shoe", new Vector3(x, 0.045f, 0.035f), new Vector3(0.055f, 0.045f, 0.115f),
                (d, p) => new Vector3(p.X, MathF.Max(p.Y, -0.038f), p.Z), 18, 12), SciShoes[0]);
        list.ShoesObj = shoes;

        var pivot = HeadGroup(t);
        // The eyes hang from this group and not from a face, so they stay visible when a face is
        // hidden.
        var head = Group(pivot, "Head Rig").transform;
        var eyes = Group(head, "Eyes");
        // Built once from face A, while the lids follow their own face. A width of 1.08 shifts a
        // lid by about 0.003, which fits within the 0.006 by which the lid's radius exceeds the
        // eyeball's. A much wider or narrower face would use up that margin.
        Eyes(head, eyes.transform, ScientistFaces[0]);
        list.EyeObj = eyes;

        for (int i = 0; i < 5; i++)
        {
            var f = ScientistFaces[i];
            var face = Group(pivot, "Face " + (char)('A' + i));
            FaceSkin(face.transform, f, SciSkins[0]);
            // Not made through Part, because the lids need a SkinnedMeshRenderer to play the blink
            // blend shape.
            var lids = new GameObject("FLids", face.transform);
            var lidRenderer = lids.AddComponent<SkinnedMeshRenderer>();
            // Opens the lid edge to 30 degrees instead of the default 22, so his eyes are wider
            // open than the agent's.
            lidRenderer.sharedMesh = Eyelids("Lids", EyeAt(EyeLeft, f), EyeAt(EyeRight, f), EyeRadius, openEdge: 30f);
            lidRenderer.sharedMaterial = SciSkins[0];
            Part(face.transform, "Brows", BrowMesh(f, 0.0055f), Brow);
            Part(face.transform, "Mouth", MouthMesh(f, 0.022f), Lips);
            // Face D alone has a moustache. Its warp is the mouth's with the sign turned round, so
            // the ends droop.
            if (i == 3) Part(face.transform, "Moustache", Ellipsoid("Moustache", HeadCenter + new Vector3(0, -0.048f, HeadRadii.Z * 0.9f),
                new Vector3(0.03f, 0.008f, 0.01f), (d, p) => p + new Vector3(0, -0.008f * d.X * d.X, 0), 16, 8), Brow);
            list.FaceObjects[i] = face;
            // Fitted to each face's eye spacing and width, but hung from the pivot, so hiding a
            // face does not hide its glasses; they have to be switched along with it.
            list.GlassesObjects[i] = Glasses(pivot, i, f);
        }

        var hairTables = list.HairMaterialsByStyle;
        // Writes into the arrays that the property hands out, which fills the list as long as
        // those are the list's own arrays and hold at least five entries.
        for (int k = 0; k < hairTables.Length; k++) Array.Copy(SciHairColors, hairTables[k], 5);
        // Nine styles, 0 to 8; number 8 is the one that falls into the default case of
        // ScientistHair.
        for (int k = 0; k < 9; k++) list.HairObjects[k] = ScientistHair(pivot, k);

        // The counts are the table lengths. A new colour needs its count raised and room in the
        // list's array: Array.Copy throws when either side is too short and leaves out entries
        // beyond the count.
        Array.Copy(SciSkins, list.Skin_Materials, 5);
        Array.Copy(SciEyes, list.Eye_Materials, 6);
        Array.Copy(SciCoats, list.CoatMaterials, 3);
        Array.Copy(SciPants, list.PantsMaterials, 10);
        Array.Copy(SciShoes, list.ShoesMaterials, 4);
        Array.Copy(SciTies, list.TieMaterials, 10);

        // Professor Wren as he is known: wild grey hair, round glasses, white coat, red tie.
        custom.faceType = FaceType.FaceA; custom.hair = Hair.HairB; custom.hairCol = HairColor.Gray; custom.glasses = true; custom.tie = true;
        custom.tieCol = TieColor.Red; custom.eyeCol = EyeColor.Blue; custom.pantsCol = PantsColor.Charcoal; custom.shoesCol = ShoesColor.Brown;
        // Comes last, when the objects and tables are in the list. It states in numbers the look
        // that the fields above state in enum values, so change both together.
        custom.charCustomize(0, 0, 1, true, 1, 2, true, 1, 1, 1, 0);
        return root;
    }

    private static GameObject Glasses(Transform parent, int face, FaceShape f)
    {
        var g = Group(parent, "Glasses " + (char)('A' + face));
        var frame = Frames[face];
        // The lens centres lie 0.013 in front of the eyeballs, clear of iris and pupil.
        var l = EyeAt(EyeLeft, f) + new Vector3(0, 0, EyeRadius + 0.013f);
        var r = EyeAt(EyeRight, f) + new Vector3(0, 0, EyeRadius + 0.013f);
        // Lens half-widths and half-heights by face: B is low and narrow (0.022 by 0.015), C large
        // and round (0.026 by 0.024), E flat (0.024 by 0.016), and A and D share 0.024 by 0.02.
        float rx = face switch { 2 => 0.026f, 1 => 0.022f, _ => 0.024f }, ry = face switch { 1 => 0.015f, 2 => 0.024f, 4 => 0.016f, _ => 0.02f };
        float th = face == 3 ? 0.0034f : 0.0022f;
        Mesh Rim(Vector3 c) => face is 1 or 3 ? SquareRing("Rim", c, rx, ry, th) : Ring("Rim", c, rx, ry, th);
        // Half the head's width plus a small margin, so the temples run back along the outside of
        // the head.
        var side = HeadRadii.X * f.width + 0.006f;
        Part(g.transform, "Rims", Combine("Rims", [Rim(l), Rim(r),
            Tube("Bridge", l + new Vector3(rx * 0.8f, ry * 0.3f, 0.002f), r + new Vector3(-rx * 0.8f, ry * 0.3f, 0.002f), th, th, 6, 6),
            Tube("Temple", l + new Vector3(-rx, ry * 0.3f, 0), new Vector3(-side, l.Y + 0.008f, HeadCenter.Z - 0.01f), th, th, 6, 6),
            Tube("Temple", r + new Vector3(rx, ry * 0.3f, 0), new Vector3(side, r.Y + 0.008f, HeadCenter.Z - 0.01f), th, th, 6, 6)]), frame);
        // A part of their own, since the lenses need the translucent material and a part takes one
        // material.
        Part(g.transform, "Lenses", Combine("Lenses", [
            Ellipsoid("Lens", l, new Vector3(rx, ry, 0.002f), null, 16, 6), Ellipsoid("Lens", r, new Vector3(rx, ry, 0.002f), null, 16, 6)]), Lens);
        return g;
    }

    private static GameObject ScientistHair(Transform parent, int style)
    {
        var g = Group(parent, "Hair " + (char)('A' + style));
        // The grey that a style wears until a colour is chosen for it.
        var m = SciHairColors[2];
        var t = g.transform;
        switch (style)
        {
            case 0: // side part
                // Adds 0.006 of thickness where the direction's x is below -0.2, so the hair is
                // fuller on one side of the parting.
                Part(t, "Hair Cap", HairShell("Cap", 1.07f, Hairline(42f, -28f), warp: (d, p) => p + new Vector3(0, 0, 0) + d * (d.X < -0.2f ? 0.006f : 0f)), m);
                break;
            case 1: // wild: a bald crown and great puffs at the sides and back
                // Starts at 48 degrees, which leaves the crown out. The waves swell the shell
                // between 1.12 and 1.32 times the head, with up to 0.12 more at the back. The
                // angle is multiplied by a whole number, so the pattern meets itself where the
                // shell closes behind the head.
                Part(t, "Hair Puffs", HairShell("Puffs", 1.0f, Hairline(10f, -30f), top: 48f, warp: (d, p) =>
                    p * (1.22f + 0.1f * MathF.Sin(7f * MathF.Atan2(d.X, d.Z)) * MathF.Cos(9f * d.Y) + 0.12f * MathF.Max(0, -d.Z))), m);
                // Covers the crown down to 40 degrees, 8 below where the puffs begin, so no strip
                // stays bare between them.
                Part(t, "Hair Crown Fuzz", HairShell("Fuzz", 1.015f, _ => 40f, top: 90f), m);
                break;
            case 2: // balding: tufts above the ears and round the back
                // In front the shell shrinks to 1.06 × 0.9 = 0.954 of the head's size and
                // disappears under the skin, so a full ring shows hair just at the sides and back.
                Part(t, "Hair Ring", HairShell("Ring", 1.06f, Hairline(-5f, -25f), top: 30f,
                    warp: (d, p) => d.Z > 0.3f ? p * 0.9f : p * (1.08f + 0.04f * MathF.Sin(11f * MathF.Atan2(d.X, d.Z)))), m);
                break;
            case 3: // slicked back
                // Shifts points backwards in proportion to their height, by up to 0.012 at the
                // crown, and leaves the lower half in place.
                Part(t, "Hair Slick", HairShell("Slick", 1.045f, Hairline(55f, -32f), warp: (d, p) => p + new Vector3(0, 0, -0.012f * MathF.Max(0, d.Y))), m);
                break;
            case 4: // curls
            {
                var parts = new List<Mesh> { HairShell("Cap", 1.05f, Hairline(40f, -25f)) };
                for (int i = 0; i < 14; i++)
                {
                    // Spreads 14 curls from -150 to 150 degrees, about 23 apart, and leaves the
                    // middle of the back to the cap. The sine scatters their heights between 10
                    // and 60 degrees without randomness, so each build gives the same head.
                    float lon = -150 + i * 300f / 13f, el = 35f + 25f * MathF.Sin(i * 1.7f);
                    var d = new Vector3(MathF.Cos(el * MathX.Deg2Rad) * MathF.Sin(lon * MathX.Deg2Rad), MathF.Sin(el * MathX.Deg2Rad), MathF.Cos(el * MathX.Deg2Rad) * MathF.Cos(lon * MathX.Deg2Rad));
                    parts.Add(Ellipsoid("Curl", HeadCenter + d * HeadRadii * 1.07f, new Vector3(0.028f), null, 10, 8));
                }
                Part(t, "Hair Curls", Combine("Curls", parts), m);
                break;
            }
            case 5: // crew cut
                Part(t, "Hair Crew", HairShell("Crew", 1.02f, Hairline(50f, -20f)), m);
                break;
            case 6: // long, tied at the nape
                Part(t, "Hair Cap", HairShell("Cap", 1.05f, Hairline(45f, -35f)), m);
                // The thick upper end overlaps the back of the cap, so the tail grows out of the
                // hair without a gap.
                Part(t, "Hair Tail", Tube("Tail", HeadCenter + new Vector3(0, -0.06f, -0.11f), HeadCenter + new Vector3(0, -0.24f, -0.13f), 0.028f, 0.016f), m);
                break;
            case 7: // fringe
                // Only points in front and above the brow line are pushed out, to 1.08 × 1.05 =
                // 1.134, so the fringe stands off the forehead.
                Part(t, "Hair Fringe", HairShell("Fringe", 1.08f, Hairline(22f, -30f), warp: (d, p) => d.Z > 0.5f && d.Y > 0.2f ? p * 1.05f : p), m);
                break;
            default: // mutton chops on a bald head
                // The lower end has the larger radius, so the whiskers widen towards the jaw.
                Part(t, "Hair Chops", Combine("Chops", [
                    Tube("Chop", HeadCenter + new Vector3(-0.093f, 0.02f, 0.02f), HeadCenter + new Vector3(-0.075f, -0.07f, 0.06f), 0.016f, 0.024f, 10, 8),
                    Tube("Chop", HeadCenter + new Vector3(0.093f, 0.02f, 0.02f), HeadCenter + new Vector3(0.075f, -0.07f, 0.06f), 0.016f, 0.024f, 10, 8)]), m);
                break;
        }
        return g;
    }

    // ---- the agent ----

    private static GameObject BuildAgent(Runtime rt)
    {
        var root = new GameObject(rt, AgentName, null);
        // The list, the customizer and the blinker must be on the root before the charCustomize
        // call below, which fetches the list and the blinker from the same object.
        var list = root.AddComponent<MaterialsList>();
        var custom = root.AddComponent<CharacterCustomize>();
        var blink = root.AddComponent<BlinkController>();
        var t = root.transform;

        var body = Group(t, "Body").transform;
        var lw = new Vector3(-0.255f, 0.96f, 0.05f);
        var rw = new Vector3(0.255f, 0.96f, 0.05f);
        Part(body, "Gloves", Combine("Gloves", [
            Ellipsoid("Hand", lw + new Vector3(0, -0.05f, 0.01f), new Vector3(0.03f, 0.055f, 0.024f), null, 14, 10),
            Ellipsoid("Hand", rw + new Vector3(0, -0.05f, 0.01f), new Vector3(0.03f, 0.055f, 0.024f), null, 14, 10)]), AgentGloves);
        // The soles are flattened as on the scientist's shoes. The shaft rises to 0.26 at radius
        // 0.055, while the trouser leg ends at 0.24 at radius 0.05, so the leg disappears into the
        // boot.
        foreach (var (n, x) in new[] { ("Boot L", -0.08f), ("Boot R", 0.08f) })
            Part(body, n, Combine("Boot", [
                Ellipsoid("Foot", new Vector3(x, 0.04f, 0.03f), new Vector3(0.05f, 0.042f, 0.105f), (d, p) => new Vector3(p.X, MathF.Max(p.Y, -0.035f), p.Z), 18, 12),
                Tube("Shaft", new Vector3(x, 0.05f, 0), new Vector3(x, 0.26f, 0), 0.05f, 0.055f)]), Boots);
        Part(body, "Belt", Lathe("Belt", Vector3.Zero, [new(0.132f, 1.02f), new(0.135f, 0.99f), new(0.138f, 0.96f)], 0.72f), Belt);
        Part(body, "Buckle", Ellipsoid("Buckle", new Vector3(0, 0.99f, 0.1f), new Vector3(0.022f, 0.018f, 0.006f), null, 12, 8), Buckle);
        Part(body, "Badge", Ellipsoid("Badge", new Vector3(-0.08f, 1.3f, 0.112f), new Vector3(0.018f, 0.022f, 0.005f), null, 12, 8), Badge);

        var top = Group(t, "Top");
        // Closed at both ends by near-zero radii; the waist is the 0.13 at height 1.12, and
        // changes to it should keep the heights falling.
        var jacket = new List<Vector2> { new(0.001f, 1.48f), new(0.055f, 1.47f), new(0.15f, 1.42f), new(0.165f, 1.37f), new(0.16f, 1.27f), new(0.13f, 1.12f), new(0.145f, 0.98f), new(0.001f, 0.96f) };
        Part(top.transform, "Jacket", Lathe("Jacket", Vector3.Zero, jacket, 0.7f), AgentTops[0]);
        Part(top.transform, "Sleeve L", Tube("Sleeve", new Vector3(-0.165f, 1.39f, 0), lw + new Vector3(0, 0.03f, 0), 0.052f, 0.04f), AgentTops[0]);
        Part(top.transform, "Sleeve R", Tube("Sleeve", new Vector3(0.165f, 1.39f, 0), rw + new Vector3(0, 0.03f, 0), 0.052f, 0.04f), AgentTops[0]);
        Part(top.transform, "Collar", Lathe("Collar", Vector3.Zero, [new(0.06f, 1.52f), new(0.065f, 1.49f), new(0.09f, 1.45f)], 0.8f, _ => 20f), AgentTops[0]);
        list.TopObject = top;

        var bottom = Group(t, "Bottom");
        Part(bottom.transform, "Hips", Lathe("Hips", Vector3.Zero, [new(0.001f, 1.0f), new(0.132f, 0.99f), new(0.138f, 0.93f), new(0.128f, 0.87f), new(0.095f, 0.83f), new(0.001f, 0.82f)], 0.74f), AgentBottoms[0]);
        Part(bottom.transform, "Leg L", Tube("Leg", new Vector3(-0.07f, 0.88f, 0), new Vector3(-0.08f, 0.24f, 0), 0.074f, 0.05f), AgentBottoms[0]);
        Part(bottom.transform, "Leg R", Tube("Leg", new Vector3(0.07f, 0.88f, 0), new Vector3(0.08f, 0.24f, 0), 0.074f, 0.05f), AgentBottoms[0]);
        list.BottomObject = bottom;

        var pivot = HeadGroup(t);
        var head = Group(pivot, "Head Rig").transform;
        var eyes = Group(head, "Eyes");
        // One pair of eyes serves the five faces, as with the scientist; widths from 0.93 to 1.04
        // against this face's 0.97 keep the lids within their margin.
        Eyes(head, eyes.transform, AgentFaces[0]);
        list.eyes_Object = eyes;
        // Brows and mouth sit outside the faces: every direct child of a face takes the skin.
        Part(head, "Brows", BrowMesh(AgentFaces[0], 0.0042f), Mat("Agent Brow", new(0.22f, 0.12f, 0.07f)));
        Part(head, "Mouth", MouthMesh(AgentFaces[0], 0.019f), AgentLips);

        for (int i = 0; i < 5; i++)
        {
            var f = AgentFaces[i];
            var face = Group(pivot, "Face " + (char)('A' + i));
            FaceSkin(face.transform, f, AgentSkins[0]);
            var lids = new GameObject("Lids", face.transform);
            var smr = lids.AddComponent<SkinnedMeshRenderer>();
            smr.sharedMesh = Eyelids("Lids", EyeAt(EyeLeft, f), EyeAt(EyeRight, f), EyeRadius);
            smr.sharedMaterial = AgentSkins[0];
            // The face and its lids go to the same index, because charCustomize uses the face
            // number for both arrays.
            list.faceType[i] = face;
            list.faceMorphObject[i] = lids;
        }

        for (int s = 0; s < 5; s++) AgentHair(pivot, list, s);

        // The table has seven skins and the list starts with room for six, so the array is
        // replaced and not filled. The clone gives this list its own slots, so replacing an entry
        // leaves the shared table alone.
        list.skin_Materials = (Material?[])AgentSkins.Clone();
        Array.Copy(AgentEyes, list.eyeColors, 6);
        Array.Copy(AgentTops, list.TopMaterials, 4);
        Array.Copy(AgentBottoms, list.BottomMaterials, 4);

        custom.faceType = CharacterOptions.FaceType.FaceA; custom.skinType = CharacterOptions.SkinType.Tanned; custom.eyeColor = CharacterOptions.EyeColor.Green;
        custom.topColors = CharacterOptions.TopColors.Blue; custom.btmColors = CharacterOptions.BottomColors.Gray;
        custom.hairType = CharacterOptions.HairType.PonyTail; custom.hairColor = CharacterOptions.HairColor.Red;
        // In order: face 0, eyes 2 (green), top 1 (blue), bottom 1 (gray), hair 1 (ponytail), hair
        // colour 3 (red), skin 2 (tanned). These repeat the fields above, which charCustomize does
        // not set, so keep the two in agreement.
        custom.charCustomize(0, 2, 1, 1, 1, 3, 2);
        return root;
    }

    private static void AgentHair(Transform parent, MaterialsList list, int style)
    {
        var g = Group(parent, "Hair " + (CharacterOptions.HairType)style);
        var t = g.transform;
        var main = new Material?[5];
        var fadeMats = new Material?[5];
        // Makes ten materials for the style, a solid and a 45 per cent opaque one for each colour,
        // so changing one style's material leaves the other styles as they are.
        for (int c = 0; c < 5; c++)
        {
            main[c] = Mat($"Hair {(CharacterOptions.HairType)style} {(CharacterOptions.HairColor)c}", AgentHairColors[c]);
            fadeMats[c] = Mat($"Hair Fade {(CharacterOptions.HairType)style} {(CharacterOptions.HairColor)c}", AgentHairColors[c], 0.45f);
        }
        // The colour the style is built in: brown for medium and bun, red for the ponytail, blond
        // for the French roll and dark for short.
        var own = main[AgentStyleColor[style]]!;
        switch (style)
        {
            case 0: // medium: to the jaw, a side-swept fringe
                // Between 40 and 100 degrees on either side the hairline dips by up to 40 more,
                // deepest at 70, where it falls from about -11 to -51. The sine is zero at both
                // limits, so the line has no step. The warp flares the lower hair by up to 8 per
                // cent.
                Part(t, "Hair Main", HairShell("Medium", 1.1f, lon => Hairline(32f, AgentNape[0])(lon) + (MathF.Abs(lon) < 100 && MathF.Abs(lon) > 40 ? -40f * MathF.Sin((MathF.Abs(lon) - 40) / 60f * MathF.PI) : 0),
                    warp: (d, p) => p * (1f + 0.08f * MathF.Max(0, -d.Y)) + new Vector3(0, 0, 0.01f * MathF.Max(0, -d.Z))), own);
                break;
            case 1: // ponytail
                Part(t, "Hair Cap", HairShell("Cap", 1.06f, Hairline(40f, AgentNape[1])), own);
                Part(t, "Hair Band", Tube("Band", HeadCenter + new Vector3(0, 0.02f, -0.118f), HeadCenter + new Vector3(0, 0.0f, -0.13f), 0.02f, 0.02f, 10, 6), Belt);
                // The two tubes meet at the same point with the same radius of 0.03, which hides
                // the bend; the second tapers to 0.008 at the tip.
                Part(t, "Hair Tail", Combine("Tail", [
                    Tube("Tail", HeadCenter + new Vector3(0, 0.01f, -0.13f), HeadCenter + new Vector3(0, -0.12f, -0.175f), 0.032f, 0.03f),
                    Tube("Tail", HeadCenter + new Vector3(0, -0.12f, -0.175f), HeadCenter + new Vector3(0, -0.3f, -0.16f), 0.03f, 0.008f)]), own);
                break;
            case 2: // French roll
                Part(t, "Hair Cap", HairShell("Cap", 1.06f, Hairline(44f, AgentNape[2]), warp: (d, p) => p + new Vector3(0, 0.01f * MathF.Max(0, d.Y), 0)), own);
                // Leans the roll sideways in proportion to height: 0.008 one way at the top and as
                // much the other way at the bottom.
                Part(t, "Hair Roll", Ellipsoid("Roll", HeadCenter + new Vector3(0.01f, 0.0f, -0.112f), new Vector3(0.03f, 0.095f, 0.035f),
                    (d, p) => p + new Vector3(0.008f * d.Y, 0, 0), 16, 14), own);
                break;
            case 3: // short
                // The sine is mapped to 0 to 1, so tufts move outwards and do not sink into the
                // head; they fade to nothing at mid-height. Thirteen, a whole number, lets the
                // waves join at the back.
                Part(t, "Hair Main", HairShell("Short", 1.05f, Hairline(48f, AgentNape[3]),
                    warp: (d, p) => p * (1f + 0.035f * MathF.Max(0, d.Y) * (0.5f + 0.5f * MathF.Sin(13f * MathF.Atan2(d.X, d.Z))))), own);
                break;
            default: // bun
                Part(t, "Hair Cap", HairShell("Cap", 1.05f, Hairline(42f, AgentNape[4])), own);
                // Set high on the back of the head and partly sunk into the cap, so that the two
                // read as one.
                Part(t, "Hair Bun", Ellipsoid("Bun", HeadCenter + new Vector3(0, 0.1f, -0.09f), new Vector3(0.052f, 0.048f, 0.05f), null, 18, 12), own);
                break;
        }
        // The fade mesh: a thin translucent shell at the hairline.
        var fade = Part(t, "Hair Fade", HairShell("Fade", 1.115f, Hairline(style == 0 ? 28f : 38f, AgentNape[style] - 2f), top: 80f), fadeMats[AgentStyleColor[style]]!);
        // The fade mesh is a child of this object as well, so showing or hiding the style takes
        // the fade with it.
        list.hairMainObjects[style] = g;
        // Stores the tables under the style's own letter, replacing the list's empty arrays.
        // HairStyles reads the fields anew on each call, so it sees these arrays, and its order
        // must match the cases here.
        switch (style)
        {
            case 0: list.hairA_Materials = main; list.hairA_FadeMaterials = fadeMats; list.HairA_FadeObject = fade; break;
            case 1: list.hairB_Materials = main; list.hairB_FadeMaterials = fadeMats; list.HairB_FadeObject = fade; break;
            case 2: list.hairC_Materials = main; list.hairC_FadeMaterials = fadeMats; list.HairC_FadeObject = fade; break;
            case 3: list.hairD_Materials = main; list.hairD_FadeMaterials = fadeMats; list.HairD_FadeObject = fade; break;
            default: list.hairE_Materials = main; list.hairE_FadeMaterials = fadeMats; list.HairE_FadeObject = fade; break;
        }
    }
}
