/*
 * Builds a demonstration scene in code and supplies the small components that animate it. Build
 * makes the camera, light, outside world, doorway, inside world, sign and screen panel, after
 * which the components run from their own Start and Update. The two worlds occupy the same space
 * and are kept apart by stencil tests: a quad in the door opening writes a mark, and materials
 * carry 3 to show inside it or 6 to show around it. ShowcaseWalker moves the camera and, when its
 * path passes through the opening, exchanges those two values on the materials in the scene. The
 * door's geometry and the walker's crossing test both read DoorOpening, so they have to agree on
 * where the opening lies.
 */
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Scenes.Kit;

namespace Quellspire.Game.Scenes.Dev;

/// <summary>
/// A scene that shows what the renderer can draw before the story scenes exist: lit primitives
/// and custom meshes, transparency, a sprite, a blend-shape pose and a stencil doorway. Through
/// the door a green world is seen; around it a blue one. Both backdrops are unlit, so their
/// colours can be checked on screen: <see cref="InsideColor"/> at the centre of the doorway,
/// <see cref="OutsideColor"/> above it.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = SceneNames.Showcase;
    public static readonly Color InsideColor = new(0.2f, 0.75f, 0.35f);
    public static readonly Color OutsideColor = new(0.25f, 0.45f, 0.85f);

    /// <summary>The doorway: opening centre and size (width, height), in world metres.</summary>
    public static readonly Vector3 DoorCentre = new(0, 1.1f, 0);
    /// <summary>
    /// Shared by the door frame, the stencil quad, the walker's crossing test and the area the
    /// panel keeps clear, so a change here moves all four together. The objects placed around the
    /// door have fixed positions and do not follow it.
    /// </summary>
    public static readonly Vector2 DoorOpening = new(1.0f, 2.2f);

    /// <summary>
    /// The camera starts at z = -5, on the outside of the door plane z = 0, which matches the
    /// initial stencil values: 6 for the world around the door, 3 for the one seen through it.
    /// Starting beyond the plane would need the two sets exchanged.
    /// </summary>
    public static void Build(Runtime rt)
    {
        var cam = new GameObject(rt, "Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, DoorCentre.Y, -5f);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.1f;
        camera.backgroundColor = new Color(0.05f, 0.05f, 0.08f);

        cam.AddComponent<ShowcaseWalker>();
        // ShowcaseChime looks for this source on its own object when it starts; without it neither
        // the hum nor the chime is heard.
        cam.AddComponent<AudioSource>();
        cam.AddComponent<ShowcaseChime>();

        WorldKit.KeyLight(rt, "Directional Light", null, new Vector3(50f, -30f, 0f), Color.white, 0.9f);

        BuildOutside(rt);
        BuildDoor(rt);
        BuildInside(rt);
        BuildSign(rt);
        // The returned panel rectangle is needed just below, where KeepClear is attached to it
        // with the camera and the points around the doorway.
        var panel = BuildScreenUi(rt);
        // A wide window has the panel beside the doorway, not over it.
        var clear = panel.gameObject.AddComponent<KeepClear>();
        clear.view = camera;
        // The opening grown to take in most of the frame: centre (0, 1.15, 0) and size (1.5, 2.5,
        // 0.3) for a 1.0 by 2.2 opening.
        clear.points = [.. ViewFit.Corners(null, DoorCentre + new Vector3(0, 0.05f, 0), new Vector3(DoorOpening.X + 0.5f, DoorOpening.Y + 0.3f, 0.3f))];
    }

    /// <summary>French line that must show every accent and the spaced question mark.</summary>
    public const string FrenchLine = "Êtes-vous sûr de vouloir revenir à la carte ?";

    /// <summary>A world-space sign over the doorway, with rich text.</summary>
    private static void BuildSign(Runtime rt)
    {
        var canvas = UiFactory.CreateCanvas(rt, "Door Sign", RenderMode.WorldSpace);
        var rect = canvas.gameObject.rectTransform!;
        rect.sizeDelta = new Vector2(1000, 300);
        canvas.transform.position = new Vector3(0, 3.05f, -0.3f);
        // Turns canvas units into metres: 1000 by 300 units become 1.6 by 0.48 m. That equals the
        // door's outer width (1.0 plus two 0.3 posts), and with its centre at 3.05 the board's
        // lower edge is at 2.81, clear of the lintel's top at 2.5.
        canvas.transform.localScale = new Vector3(0.0016f);
        UiFactory.CreatePanel(canvas.transform, "Sign Board", new Color(0.08f, 0.06f, 0.05f, 0.85f));
        var text = UiFactory.CreateLabel(canvas.transform, "Sign Text",
            "<color=#FFD54A>Quellspire</color>\n<size=56><color=#9EE6FF>a world</color> <color=white>through the</color> <i><color=#7CFC8A>door</color></i></size>",
            110, TextAnchor.MiddleCenter, Color.white);
        text.rectTransform.Stretch(20, 10, 20, 10);
    }

    /// <summary>A screen-space panel: French text, rich text and the basic controls.</summary>
    private static RectTransform BuildScreenUi(Runtime rt)
    {
        var canvas = UiFactory.CreateCanvas(rt, "Showcase UI");
        // Round, so the radial fill reads as a clock face rather than a square pie.
        var disc = new Dialog.Painter(128, 128, Color.clear).Circle(64, 64, 63, Color.white).Sprite("timer disc");
        var ringBack = UiFactory.CreateImage(canvas.transform, "Timer Back", new Vector2(1, 1), new Vector2(-30, -30), new Vector2(130, 130), new Color(0, 0, 0, 0.35f), disc);
        ringBack.raycastTarget = false;
        // A child of the dark disc and 20 units smaller, so centring it leaves a 10-unit rim of
        // the backing visible all round.
        var ring = UiFactory.CreateImage(ringBack.transform, "Timer", new Vector2(0.5f), Vector2.Zero, new Vector2(110, 110), new Color(1f, 0.8f, 0.25f), disc);
        // ShowcaseTimer only changes fillAmount, so the image has to be of the filled type for
        // that to show as a sweep.
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillOrigin = 2;
        ring.gameObject.AddComponent<ShowcaseTimer>();

        // Held in the bottom-right corner: centred on a phone held upright, out of the doorway's way on a wide window.
        var bottom = UiFactory.CreateRect(canvas.transform, "Bottom Panel", new Vector2(1, 0), new Vector2(-24, 24), new Vector2(780, 470));
        var bg = bottom.gameObject.AddComponent<Image>();
        bg.color = new Color(0.06f, 0.07f, 0.1f, 0.8f);
        var group = bottom.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.95f;
        // Kept in a variable because the two button handlers below rewrite this label.
        var french = UiFactory.CreateText(bottom, "French", FrenchLine, 34, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(740, 50), TextAnchor.UpperCenter, Color.white);
        UiFactory.CreateText(bottom, "Rich",
            "<color=red>rouge</color>, <color=#3C3>vert</color>, <color=#58F8>bleu</color>, <size=44><b>grand</b></size> <i>« guillemets »</i> – l’œuvre…",
            30, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(740, 60), TextAnchor.UpperCenter, new Color(0.9f, 0.9f, 0.9f));
        var yes = UiFactory.CreateButton(bottom, "OK Button", "Oui", new Vector2(0, 0), new Vector2(30, 250), new Vector2(220, 80), 40, new Color(0.3f, 0.6f, 1f));
        var no = UiFactory.CreateButton(bottom, "Cancel Button", "Non", new Vector2(1, 0), new Vector2(-30, 250), new Vector2(220, 80), 40, new Color(0.95f, 0.45f, 0.35f));
        yes.onClick.AddListener(() => { rt.Log.Info("Showcase: Oui"); french.text = "Oui !"; });
        // Puts back the starting line, so Oui and Non can be pressed in any order and any number
        // of times.
        no.onClick.AddListener(() => { rt.Log.Info("Showcase: Non"); french.text = FrenchLine; });
        UiFactory.CreateSlider(bottom, "Volume", new Vector2(0, 0), new Vector2(30, 150), new Vector2(420, 50), 0, 1, 0.65f);
        UiFactory.CreateToggle(bottom, "Subtitles", "Sous-titres", new Vector2(1, 0), new Vector2(-30, 150), new Vector2(260, 50), true, 30)
            .transform.Find("Label")!.gameObject.GetComponent<Text>()!.color = Color.white;
        UiFactory.CreateDropdown(bottom, "Language", ["Français", "English"], new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(360, 70), 32);
        return bottom;
    }

    /// <summary>A kit material with an explicit stencil test: 3 inside the doorway, 6 around it, 0 none.</summary>
    private static Material Surface(string name, Color color, int stencil = 0, bool lit = true)
    {
        // The material is made with portalWorld false and the stencil value is set here by hand. A
        // stencil of 0 leaves the property as WorldKit.Mat set it, which the door frame and the
        // glass sphere rely on.
        var m = WorldKit.Mat(new Scenes.Kit.Surface(name, color, lit: lit), portalWorld: false);
        if (stencil != 0) m.SetInt(PortalManager.StencilProperty, stencil);
        return m;
    }

    /// <summary>
    /// Everything here except the glass sphere asks for stencil 6, so it is hidden where the
    /// doorway mark is written. A new object for this world needs 6 as well, or it will show
    /// through the door and be passed over when the worlds are exchanged.
    /// </summary>
    private static void BuildOutside(Runtime rt)
    {
        var root = new GameObject(rt, "Outside");
        var sky = Primitives.Create(PrimitiveType.Quad, "Outside Backdrop", root.transform, Surface("Outside Sky", OutsideColor, 6, lit: false), collider: false);
        sky.transform.position = new Vector3(0, 5, 9);
        sky.transform.localScale = new Vector3(40, 40, 1);

        var ground = Primitives.Create(PrimitiveType.Plane, "Outside Ground", root.transform, Surface("Outside Ground", new Color(0.45f, 0.5f, 0.4f), 6));
        ground.transform.position = new Vector3(0, 0, 4);
        ground.transform.localScale = new Vector3(3, 1, 3);

        var cube = Primitives.Create(PrimitiveType.Cube, "Red Cube", root.transform, Surface("Red", new Color(0.85f, 0.2f, 0.15f), 6));
        cube.transform.position = new Vector3(-1.25f, 0.45f, 1.2f);
        cube.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);
        cube.GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.Box(new Vector3(0.7f), 0.09f, 2);
        cube.AddComponent<ShowcaseSpin>().degreesPerSecond = new Vector3(0, 40, 0);

        var capsule = Primitives.Create(PrimitiveType.Capsule, "Capsule", root.transform, Surface("Yellow", new Color(0.95f, 0.8f, 0.2f), 6));
        capsule.transform.position = new Vector3(1.3f, 0.6f, 1.4f);
        capsule.transform.localScale = new Vector3(0.5f, 0.6f, 0.5f);

        var pyramid = new GameObject(rt, "Pyramid", root.transform);
        pyramid.AddComponent<MeshFilter>().sharedMesh = PyramidMesh();
        pyramid.AddComponent<MeshRenderer>().sharedMaterial = Surface("Gold", new Color(0.9f, 0.65f, 0.2f), 6);
        pyramid.transform.position = new Vector3(-1.1f, 3.0f, 1.5f);
        pyramid.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        pyramid.AddComponent<ShowcaseSpin>().degreesPerSecond = new Vector3(0, -60, 0);

        var blob = new GameObject(rt, "Stretchy Box", root.transform);
        var smr = blob.AddComponent<SkinnedMeshRenderer>();
        // The mesh's one blend shape has index 0, the index ShowcaseBlendPulse drives. At full
        // weight the top rises by one mesh unit, which is 0.6 m at this object's scale, while the
        // base stays where it is.
        smr.sharedMesh = StretchBoxMesh();
        smr.sharedMaterial = Surface("Violet", new Color(0.6f, 0.35f, 0.85f), 6);
        blob.transform.position = new Vector3(1.15f, 2.7f, 1.5f);
        blob.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        blob.AddComponent<ShowcaseBlendPulse>();

        // Made without a stencil value because it hangs in front of the door plane (z = -0.6) near
        // the opening's upper right corner, where it can overlap both worlds on screen.
        var glass = Primitives.Create(PrimitiveType.Sphere, "Glass Sphere", root.transform, Surface("Glass", new Color(0.6f, 0.95f, 1f, 0.45f)), collider: false);
        glass.transform.position = new Vector3(0.75f, 2.35f, -0.6f);
        glass.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);

        var sprite = new GameObject(rt, "Checker Sprite", root.transform);
        var sr = sprite.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("Checker", CheckerTexture(), 100f);
        sr.sharedMaterial = Surface("Sprite", Color.white, 6, lit: false);
        sprite.transform.position = new Vector3(-1.0f, 1.5f, -0.8f);
        sprite.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
    }

    /// <summary>
    /// Frame and mark are placed from the opening size, with the bottom at y = 0 and the middle at
    /// x = 0, z = 0. The walker's crossing test assumes the same placement, so moving the door
    /// means changing that test too.
    /// </summary>
    private static void BuildDoor(Runtime rt)
    {
        var door = new GameObject(rt, "Doorway");
        var wood = Surface("Door Frame", new Color(0.45f, 0.28f, 0.15f));
        // With an opening of 1.0 by 2.2 and t = 0.3, the left post is centred at x = -0.65 and
        // spans -0.8 to -0.5, so its inner face meets the edge of the opening. The posts are 2.5
        // high, and the lintel is 1.6 wide, spanning y from 2.2 to 2.5 across their tops.
        float halfW = DoorOpening.X * 0.5f, h = DoorOpening.Y, t = 0.3f;
        var left = Primitives.Create(PrimitiveType.Cube, "Left Post", door.transform, wood);
        left.transform.localPosition = new Vector3(-halfW - t * 0.5f, (h + t) * 0.5f, 0);
        left.transform.localScale = new Vector3(t, h + t, t);
        // Reads the scale set on the line above, so the scale must be assigned before the mesh is
        // made. The same holds for the other post and the lintel.
        left.GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.Box(left.transform.localScale, 0.04f);
        var right = Primitives.Create(PrimitiveType.Cube, "Right Post", door.transform, wood);
        right.transform.localPosition = new Vector3(halfW + t * 0.5f, (h + t) * 0.5f, 0);
        right.transform.localScale = new Vector3(t, h + t, t);
        right.GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.Box(right.transform.localScale, 0.04f);
        var lintel = Primitives.Create(PrimitiveType.Cube, "Lintel", door.transform, wood);
        lintel.transform.localPosition = new Vector3(0, h + t * 0.5f, 0);
        lintel.transform.localScale = new Vector3(DoorOpening.X + 2 * t, t, t);
        lintel.GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.Box(lintel.transform.localScale, 0.04f);

        // Exactly fills the opening and writes the stencil mark that the values 3 and 6 are tested
        // against. Without it there would be nothing to tell the two worlds apart on screen. It
        // has no collider, so it is no obstacle in the doorway.
        var mark = Primitives.Create(PrimitiveType.Quad, "Doorway Mark", door.transform, new Material("Doorway Mask") { writesStencilMark = true }, collider: false);
        mark.transform.localPosition = new Vector3(0, h * 0.5f, 0);
        mark.transform.localScale = new Vector3(DoorOpening.X, h, 1);
    }

    /// <summary>A column with a square-edged plinth, a fluted-looking shaft and a capital.</summary>
    private static readonly Vector2[] ColumnProfile =
        [new(0, 0), new(1f, 0), new(1f, 0.06f), new(0.86f, 0.09f), new(0.78f, 0.12f), new(0.7f, 0.5f), new(0.74f, 0.86f), new(0.86f, 0.91f), new(1f, 0.94f), new(1f, 1f), new(0, 1f)];

    /// <summary>
    /// The counterpart of BuildOutside: each surface here asks for stencil 3 and so appears only
    /// within the doorway mark until the walker exchanges the values.
    /// </summary>
    private static void BuildInside(Runtime rt)
    {
        var root = new GameObject(rt, "Inside");
        var sky = Primitives.Create(PrimitiveType.Quad, "Inside Backdrop", root.transform, Surface("Inside Sky", InsideColor, 3, lit: false), collider: false);
        sky.transform.position = new Vector3(0, 4, 6);
        sky.transform.localScale = new Vector3(30, 30, 1);

        var floor = Primitives.Create(PrimitiveType.Plane, "Inside Floor", root.transform, Surface("Sand", new Color(0.9f, 0.7f, 0.45f), 3));
        // Raised a millimetre so that it does not lie in the same plane as the outside ground,
        // which it overlaps at y = 0.
        floor.transform.position = new Vector3(0, 0.001f, 4);

        var ball = Primitives.Create(PrimitiveType.Sphere, "Magenta Ball", root.transform, Surface("Magenta", new Color(0.85f, 0.2f, 0.7f), 3));
        ball.transform.position = new Vector3(0.45f, 0.4f, 2.5f);
        ball.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);

        var column = Primitives.Create(PrimitiveType.Cylinder, "Column", root.transform, Surface("Stone", new Color(0.75f, 0.75f, 0.8f), 3));
        column.transform.position = new Vector3(-0.55f, 1.0f, 3.5f);
        column.transform.localScale = new Vector3(0.4f, 1f, 0.4f);
        column.GetComponent<MeshFilter>()!.sharedMesh = SharedShapes.Turned(ColumnProfile, 24);
        column.AddComponent<ShowcaseSpin>().degreesPerSecond = new Vector3(0, 25, 0);

        WorldKit.PointLight(rt, "Warm Lamp", root.transform, new Vector3(0.9f, 1.3f, 2.0f), new Color(1f, 0.6f, 0.3f), 1.5f, 3f);
    }

    /// <summary>A four-sided pyramid, base 1 × 1 on y = -0.5, apex at y = 0.5; flat faces.</summary>
    public static Mesh PyramidMesh()
    {
        var apex = new Vector3(0, 0.5f, 0);
        // The corners run in order round the base. The loop below depends on that to pair
        // neighbours, and i = 3 wraps to corner 0 to close the ring.
        Vector3[] b = [new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f)];
        var verts = new List<Vector3>();
        var tris = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            // Clockwise seen from outside: base corner i, apex, next corner.
            var p0 = b[i]; var p1 = b[(i + 1) % 4];
            int k = verts.Count;
            // Each side gets its own three vertices, the apex included. Sharing them would make
            // RecalculateNormals blend the faces' normals and round off the edges.
            verts.AddRange([p0, apex, p1]);
            tris.AddRange([k, k + 1, k + 2]);
        }
        int s = verts.Count;
        verts.AddRange(b);
        // Two triangles for the base, on four further vertices of their own. The finished mesh has
        // 16 vertices and 18 indices.
        tris.AddRange([s, s + 1, s + 2, s, s + 2, s + 3]);
        var mesh = new Mesh { name = "Pyramid", vertices = verts.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A unit box whose blend shape "Stretch" lifts its top face by one unit.</summary>
    public static Mesh StretchBoxMesh()
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // Adds four new vertices and two triangles that share the diagonal from o to o + u + v.
        // The face points along v × u: for the front, (0, 1, 0) × (1, 0, 0) gives (0, 0, -1).
        // Swapping u and v would turn the face inwards.
        void Face(Vector3 o, Vector3 u, Vector3 v)
        {
            // o is a corner; u then v span the face clockwise as seen from outside.
            int k = verts.Count;
            verts.AddRange([o, o + v, o + u + v, o + u]);
            tris.AddRange([k, k + 1, k + 2, k, k + 2, k + 3]);
        }
        float h = 0.5f;
        Face(new(-h, -h, -h), new(1, 0, 0), new(0, 1, 0));   // front (-z)
        Face(new(h, -h, h), new(-1, 0, 0), new(0, 1, 0));    // back (+z)
        Face(new(-h, -h, h), new(0, 0, -1), new(0, 1, 0));   // left (-x)
        Face(new(h, -h, -h), new(0, 0, 1), new(0, 1, 0));    // right (+x)
        Face(new(-h, h, -h), new(1, 0, 0), new(0, 0, 1));    // top (+y)
        Face(new(-h, -h, h), new(1, 0, 0), new(0, 0, -1));   // bottom (-y)
        // One delta per vertex in the same order, so this must come after the last Face call. Each
        // y is -0.5 or 0.5, so the test picks the top corners, including the copies held by the
        // side faces. These 12 of the 24 vertices move together, and the walls stretch without
        // opening a gap.
        var deltas = verts.Select(p => p.Y > 0 ? new Vector3(0, 1, 0) : Vector3.Zero).ToArray();
        var mesh = new Mesh { name = "StretchBox", vertices = verts.ToArray(), triangles = tris.ToArray() };
        mesh.blendShapes.Add(("Stretch", deltas));
        mesh.RecalculateNormals();
        return mesh;
    }

    private static Texture2D CheckerTexture()
    {
        var t = new Texture2D(64, 64) { name = "Checker" };
        // Integer division groups the pixels into 16-pixel squares, four each way, and the parity
        // of column plus row picks the colour. Pixel (20, 5) gives 1 + 0, which is odd, so it is
        // teal; (20, 20) gives 1 + 1, so it is cream.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                t.SetPixel(x, y, ((x / 16) + (y / 16)) % 2 == 0 ? new Color(1f, 0.95f, 0.85f) : new Color(0.15f, 0.5f, 0.5f));
        t.Apply();
        return t;
    }
}

/// <summary>
/// Walks the camera with the device motion (WASD / arrows, right-drag on the desktop). Stepping
/// through the doorway swaps the two worlds: every "_StencilComp" 3 becomes 6 and the other way round.
/// </summary>
public sealed class ShowcaseWalker : Component
{
    /// <summary>
    /// Angles in degrees, held here rather than read back from the transform each frame, so the
    /// pitch can be clamped as a plain signed number.
    /// </summary>
    private float _yaw, _pitch;
    /// <summary>
    /// Flips at each passage through the opening. Only the log message reads it; which world shows
    /// where is held in the materials' stencil values.
    /// </summary>
    private bool _through;

    protected override void Start()
    {
        var e = transform.eulerAngles;
        _yaw = e.Y;
        // Takes over the camera's existing rotation so the first Update does not snap the view.
        // Angles above 180 are folded to negative ones: 350 becomes -10, which the clamp in Update
        // accepts, whereas 350 itself would be forced to 80.
        _pitch = e.X > 180f ? e.X - 360f : e.X;
    }

    protected override void Update()
    {
        var turn = Input.deviceTurn;
        _yaw += turn.X;
        // Stopping at 80 degrees either way keeps the view from tipping over the vertical. The
        // turn is added without a time factor, so the input is an amount for this frame.
        _pitch = Math.Clamp(_pitch - turn.Y, -80f, 80f);
        transform.rotation = MathX.Euler(_pitch, _yaw, 0);
        var move = Input.deviceMove;
        // Comes after the rotation is applied, so looking around works while standing still.
        if (move == Vector3.Zero) return;
        var before = transform.position;
        // Only the yaw steers the step, so looking up or down neither lifts the walker nor
        // shortens the stride. The input's y is added separately as world height. The step is in
        // metres for this frame: GalleryDirector.Move, for example, turns 2 m/s into 2/60 m.
        var flat = MathX.Euler(0, _yaw, 0);
        var after = before + Vector3.Transform(new Vector3(move.X, 0, move.Z), flat) + new Vector3(0, move.Y, 0);
        transform.position = after;
        // The door lies in the plane z = 0, so a step that stays on one side cannot have passed
        // through it. The position is already updated by now, so these checks decide only whether
        // the worlds are exchanged, not whether the camera may move.
        if (MathF.Sign(before.Z) == MathF.Sign(after.Z) || after.Z == before.Z) return;
        // The fraction of the step at which z reaches 0. Going from z = -0.02 to 0.03 gives -0.02
        // / -0.05 = 0.4, so the crossing point is 40% of the way along. The check above rules out
        // equal z values and with them a division by zero.
        float t = before.Z / (before.Z - after.Z);
        var at = Vector3.Lerp(before, after, t);
        var o = ShowcaseScene.DoorOpening;
        // Passing the plane beside, above or below the opening leaves the worlds as they are. With
        // the present size the crossing point must have x within ±0.5 and y from 0 to 2.2.
        if (MathF.Abs(at.X) > o.X * 0.5f || at.Y < 0 || at.Y > o.Y) return;
        _through = !_through;
        // Renderers may share a material, and a flipped one still holds 3 or 6. Without this
        // record a material met twice would be flipped back to where it began.
        var swapped = new HashSet<Material>();
        foreach (var r in runtime.FindObjectsOfType<Renderer>())
            foreach (var m in r.sharedMaterials)
                if (m.stencilComp is 3 or 6 && swapped.Add(m)) m.SetInt(PortalManager.StencilProperty, m.stencilComp == 3 ? 6 : 3);
        Debug.Info(_through ? "Showcase: through the doorway." : "Showcase: back outside.");
    }
}

/// <summary>A soft looping hum and a chime every few seconds: keeps the audio path busy.</summary>
public sealed class ShowcaseChime : Component
{
    public float interval = 3f;
    private AudioClip? _chime;
    private float _next;

    protected override void Start()
    {
        // Falls back to a synthesised 880 Hz tone when GameSounds gives no "beep", so there is a
        // chime either way.
        _chime = Dialog.GameSounds.Create("beep") ?? Tone("chime", 880f, 0.3f, 0.5f);
        var src = GetComponent<AudioSource>();
        if (src == null) return;
        // One second at 110 Hz is a whole number of cycles, and Tone fades both ends to zero, so
        // the loop has no jump at its seam.
        src.clip = Tone("hum", 110f, 1f, 0.15f);
        src.loop = true;
        src.volume = 0.3f;
        src.Play();
        src.PlayOneShot(_chime);
        _next = interval;
    }

    protected override void Update()
    {
        if (Time.time < _next || _chime == null) return;
        // Counts on from the previous due time rather than from now, so the small overshoot of
        // each frame does not add up and slow the rhythm.
        _next += interval;
        GetComponent<AudioSource>()?.PlayOneShot(_chime, 0.6f);
    }

    /// <summary>A sine tone with a short fade at both ends.</summary>
    public static AudioClip Tone(string name, float hz, float seconds, float gain)
    {
        const int rate = 22050;
        int n = (int)(rate * seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Ramps over 220.5 samples, about 10 ms, at each end: 0 at the first and last sample,
            // about 0.5 at sample 110, and 1 in between. A tone shorter than about 20 ms never
            // reaches full gain. Without the ramps the abrupt ends would click.
            float env = MathF.Min(1f, MathF.Min(i, n - 1 - i) / (rate * 0.01f));
            s[i] = gain * env * MathF.Sin(MathF.Tau * hz * i / rate);
        }
        return new AudioClip(name, s, 1, rate);
    }
}

/// <summary>Runs a radial fill from empty to full every few seconds.</summary>
public sealed class ShowcaseTimer : Component
{
    public float period = 4f;
    protected override void Update()
    {
        var img = GetComponent<Image>();
        // The fill runs from 0.15 to just under 1, then jumps back, so a slice remains visible at
        // the start of each round. With a period of 4, one second in gives 0.15 + 0.85 × 1 / 4 =
        // 0.3625.
        if (img != null) img.fillAmount = 0.15f + 0.85f * (Time.time % period) / period;
    }
}

/// <summary>Turns its object at a steady rate (degrees per second about each axis).</summary>
public sealed class ShowcaseSpin : Component
{
    public Vector3 degreesPerSecond = new(0, 45, 0);
    /// <summary>
    /// Scaling by the frame's duration keeps the speed the same at any frame rate: 40 degrees per
    /// second makes a full turn in 9 seconds.
    /// </summary>
    protected override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
}

/// <summary>Swings the first blend shape of its skinned mesh between 0 and 100.</summary>
public sealed class ShowcaseBlendPulse : Component
{
    public float period = 2f;
    protected override void Update()
    {
        var smr = GetComponent<SkinnedMeshRenderer>();
        if (smr == null) return;
        // A cosine eases the weight at both ends of the swing. With a period of 2 it is 0 at time
        // 0, 50 at 0.5 s, 100 at 1 s and 0 again at 2 s.
        float w = 50f - 50f * MathF.Cos(Time.time * MathF.Tau / period);
        smr.SetBlendShapeWeight(0, w);
    }
}
