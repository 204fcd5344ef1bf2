using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;

namespace Quellspire.Game.Scenes.Kit;

/// <summary>Surface grain a renderer may paint procedurally; <see cref="None"/> is a flat colour.</summary>
public enum TextureKind { None, Metal, Plaster, Tile, Wood, Stone, Sand, Fabric, Paper, Screen }

/// <summary>
/// How a surface looks, described once per world (see ART.md): colour, roughness (0 polished … 1
/// matte), a texture kind, and glow. An emissive surface is usually unlit (a screen, a lamp, trim).
/// </summary>
public sealed record Surface(string name, Color color, float roughness = 0.7f, TextureKind texture = TextureKind.None, float emission = 0f, bool lit = true)
{
    /// <summary>A self-lit surface: screens, lamps, glowing trim.</summary>
    public static Surface Glow(string name, Color color, float emission = 1f) => new(name, color, 0.5f, TextureKind.None, emission, lit: false);
}

/// <summary>
/// The shared pieces every world is built from. Coordinates are metres, y up; a prop's front faces
/// +z. With <c>portalWorld</c> a material or canvas carries the doorway's stencil test, so the world
/// shows only through its doorway until the player walks through (<see cref="PortalKit"/>).
/// <code>
/// var wood = WorldKit.Mat(SaloonSurfaces.Wood, portalWorld);
/// WorldKit.Box("Bar", t, new Vector3(0, 0.55f, -3), new Vector3(3, 1.1f, 0.6f), wood, solid: true);
/// WorldKit.PointLight(rt, "Lamp Light", t, new Vector3(0, 2.4f, -2), new Color(1f, 0.8f, 0.55f), 1.1f, 6f);
/// </code>
/// </summary>
public static class WorldKit
{
    /// <summary>Material float names that carry a surface's roughness and texture kind to the renderer.</summary>
    public const string RoughnessProperty = "_Roughness", TextureKindProperty = "_TextureKind";

    // ---- Materials -------------------------------------------------------------------------

    /// <summary>A material for a surface; transparent colours draw in the transparent queue.</summary>
    public static Material Mat(Surface s, bool portalWorld)
    {
        var m = new Material(s.name) { color = s.color, emission = s.emission, lit = s.lit };
        if (s.color.a < 0.999f) m.renderQueue = 3000;
        m.SetFloat(RoughnessProperty, s.roughness);
        if (s.texture != TextureKind.None) m.SetInt(TextureKindProperty, (int)s.texture);
        if (portalWorld) m.SetInt(PortalManager.StencilProperty, PortalManager.StencilInsideMark);
        return m;
    }

    /// <summary>A one-off material without a named surface.</summary>
    public static Material Mat(string name, Color color, bool portalWorld, float emission = 0f, bool lit = true) =>
        Mat(new Surface(name, color, emission: emission, lit: lit), portalWorld);

    // ---- Shapes ----------------------------------------------------------------------------

    /// <summary>
    /// A box of <paramref name="size"/> centred at <paramref name="pos"/>. <paramref name="collider"/> makes
    /// it tappable; <paramref name="solid"/> makes the walking device stop at it.
    /// </summary>
    public static GameObject Box(string name, Transform parent, Vector3 pos, Vector3 size, Material mat, bool collider = false, bool solid = false)
    {
        var go = Primitives.Create(PrimitiveType.Cube, name, parent, mat, collider);
        go.transform.localPosition = pos;
        go.transform.localScale = size;
        if (solid) go.AddComponent<WalkObstacle>();
        return go;
    }

    /// <summary>An upright cylinder standing on its centre's height band: <paramref name="height"/> tall.</summary>
    public static GameObject Cylinder(string name, Transform parent, Vector3 pos, float diameter, float height, Material mat, bool collider = false, bool solid = false)
    {
        var go = Primitives.Create(PrimitiveType.Cylinder, name, parent, mat, collider);
        go.transform.localPosition = pos;
        go.transform.localScale = new Vector3(diameter, height * 0.5f, diameter);
        // The unit cylinder is two units tall: the obstacle box matches the drawn one.
        if (solid) go.AddComponent<WalkObstacle>().size = new Vector3(1f, 2f, 1f);
        return go;
    }

    /// <summary>
    /// A <see cref="Box"/> whose edges are rounded to <paramref name="radius"/> metres: the same object,
    /// scale, collider and footprint, drawn with a shared rounded mesh so its edges catch the light.
    /// </summary>
    public static GameObject RoundedBox(string name, Transform parent, Vector3 pos, Vector3 size, float radius, Material mat, bool collider = false, bool solid = false, int segments = 1) =>
        Shaped(Box(name, parent, pos, size, mat, collider, solid), SharedShapes.Box(size, radius, segments));

    /// <summary>
    /// A <see cref="Cylinder"/> drawn as a turned shape: <paramref name="profile"/> lists (radius as a
    /// fraction of half the diameter, height as a fraction of the height from the bottom), bottom to top
    /// (<see cref="SharedShapes.Turned"/>). Same object, scale, collider and footprint as the cylinder.
    /// </summary>
    public static GameObject Lathe(string name, Transform parent, Vector3 pos, float diameter, float height, IReadOnlyList<Vector2> profile, Material mat, bool collider = false, bool solid = false, int segments = 16) =>
        Shaped(Cylinder(name, parent, pos, diameter, height, mat, collider, solid), SharedShapes.Turned(profile, segments));

    /// <summary>
    /// A <see cref="Box"/> drawn as a turned shape filling the box (<see cref="SharedShapes.TurnedInCube"/>):
    /// legs, posts, knobs that keep a box's transform and collider.
    /// </summary>
    public static GameObject TurnedBox(string name, Transform parent, Vector3 pos, Vector3 size, IReadOnlyList<Vector2> profile, Material mat, bool collider = false, bool solid = false, int segments = 12) =>
        Shaped(Box(name, parent, pos, size, mat, collider, solid), SharedShapes.TurnedInCube(profile, segments));

    /// <summary>
    /// A <see cref="Box"/> drawn as an outline extruded through its depth: <paramref name="outline"/> is
    /// given in fractions of the box (x and y from −0.5 to 0.5, the front seen from +z), so the box keeps its
    /// transform and collider: a headboard's arch, a sign's pointed end, a bracket.
    /// </summary>
    public static GameObject Extrude(string name, Transform parent, Vector3 pos, Vector3 size, IReadOnlyList<Vector2> outline, Material mat, bool collider = false, bool solid = false) =>
        Shaped(Box(name, parent, pos, size, mat, collider, solid), SharedShapes.Extruded(outline, 1f));

    /// <summary>The object drawn with a shared shaped mesh instead of its primitive.</summary>
    private static GameObject Shaped(GameObject go, Mesh mesh)
    {
        go.GetComponent<MeshFilter>()!.sharedMesh = mesh;
        return go;
    }

    /// <summary>A <see cref="Cylinder"/> whose rims are rounded to <paramref name="bevel"/> metres (seats, table tops, lids).</summary>
    public static GameObject RoundedCylinder(string name, Transform parent, Vector3 pos, float diameter, float height, float bevel, Material mat, bool collider = false, bool solid = false, int segments = 16) =>
        Lathe(name, parent, pos, diameter, height, SharedShapes.RoundedDrum(diameter, height, bevel), mat, collider, solid, segments);

    /// <summary>Rotation that turns a quad or a canvas (seen from its −z side) to face <paramref name="facing"/>.</summary>
    public static Quaternion FacingRotation(Vector3 facing) => MathX.LookRotation(-facing);

    /// <summary>A flat quad facing +z (seen by a viewer on the +z side).</summary>
    public static GameObject Panel(string name, Transform parent, Vector3 pos, Vector2 size, Material mat)
    {
        var go = Primitives.Create(PrimitiveType.Quad, name, parent, mat, collider: false);
        go.transform.localPosition = pos;
        go.transform.localRotation = FacingRotation(MathX.Forward);
        go.transform.localScale = new Vector3(size.X, size.Y, 1);
        return go;
    }

    /// <summary>An invisible solid box (a prop's footprint, a wall the eye does not see): the walking device stops at it.</summary>
    public static WalkObstacle Solid(Runtime rt, string name, Transform parent, Vector3 center, Vector3 size)
    {
        var go = new GameObject(rt, name, parent);
        go.transform.localPosition = center;
        var w = go.AddComponent<WalkObstacle>();
        w.size = size;
        return w;
    }

    // ---- Canvases --------------------------------------------------------------------------

    /// <summary>
    /// A world-space canvas facing +z, <paramref name="size"/> in metres, 1000 units per metre. With
    /// <paramref name="portalWorld"/> it follows the doorway's stencil like the portal-world materials.
    /// </summary>
    public static Canvas WorldCanvas(Runtime rt, string name, Transform parent, Vector3 pos, Vector2 size, bool portalWorld = false)
    {
        var c = UiFactory.CreateCanvas(rt, name, RenderMode.WorldSpace, 0, parent);
        if (portalWorld) c.stencilComp = PortalManager.StencilInsideMark;
        c.rectTransform!.sizeDelta = size * 1000f;
        c.transform.localPosition = pos;
        c.transform.localRotation = FacingRotation(MathX.Forward);
        c.transform.localScale = new Vector3(0.001f);
        return c;
    }

    /// <summary>A centred label filling a world canvas; it takes no taps.</summary>
    public static Text CanvasText(Canvas c, string name, string text, float size, Color color)
    {
        var t = UiFactory.CreateLabel(c.transform, name, text, size, TextAnchor.MiddleCenter, color);
        t.raycastTarget = false;
        return t;
    }

    // ---- Lights ----------------------------------------------------------------------------

    /// <summary>A point light (lamps, glowing props); <paramref name="range"/> in metres.</summary>
    public static Light PointLight(Runtime rt, string name, Transform parent, Vector3 pos, Color color, float intensity, float range)
    {
        var go = new GameObject(rt, name, parent);
        go.transform.localPosition = pos;
        var light = go.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = color;
        light.intensity = intensity;
        light.range = range;
        return light;
    }

    /// <summary>A directional key light (sun, moon): it shines along the rotation's forward.</summary>
    public static Light KeyLight(Runtime rt, string name, Transform? parent, Vector3 eulerDegrees, Color color, float intensity)
    {
        var go = new GameObject(rt, name, parent);
        go.transform.localRotation = MathX.Euler(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z);
        var light = go.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = color;
        light.intensity = intensity;
        return light;
    }

    // ---- Sound -----------------------------------------------------------------------------

    /// <summary>The scene's "Audio Controller" with synthesized effects (<see cref="GameSounds"/>), for scenes without a dialog.</summary>
    public static AudioManager EffectsAudio(Runtime rt, params string[] effects)
    {
        var am = new GameObject(rt, NumpadController.AudioObjectName, null).AddComponent<AudioManager>();
        am.sounds = GameSounds.Sounds(effects, rt).ToArray();
        return am;
    }
}
