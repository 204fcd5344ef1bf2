using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Kit;

/// <summary>
/// The doorway between the real room and a themed world. A world's content template is its root with
/// a doorway at the origin facing +z (the player's side) and the world behind it (−z):
/// <code>
/// var root = new GameObject(rt, ThemedContentNames.Pirate, null);
/// var portal = PortalKit.Doorway(rt, root.transform, oneWay: false);
/// var cave = BuildCave(rt, root.transform);             // materials and canvases made with portalWorld: true
/// PortalKit.SolidInside(portal, cave.transform);        // its walls stop the walker only inside
/// </code>
/// The opening is <see cref="DoorHalfWidth"/> × 2 wide and <see cref="DoorHeight"/> high; a world's
/// front wall leaves that hole (a centimetre larger) a few centimetres behind the doorway.
/// </summary>
public static class PortalKit
{
    public const float DoorHalfWidth = 0.55f, DoorHeight = 2.2f;
    public const string PortalName = "Portal", TriggerName = "PortalTrigger", MarkName = "Doorway Mark";
    /// <summary>Material float for the rift effect on the frame: 1 moving bands, 2 bands on a halo fading inward.</summary>
    public const string ShimmerProperty = "_Shimmer";

    /// <summary>The doorway's look: a dark frame with a glowing inner edge.</summary>
    public static readonly Surface FrameSurface = new("Portal Frame Dark", new Color(0.12f, 0.14f, 0.2f), 0.5f, TextureKind.Metal);
    public static readonly Surface GlowSurface = Surface.Glow("Portal Frame", new Color(0.2f, 0.85f, 1f), 0.9f);

    /// <summary>The frame's edge rounding: under the centimetre by which a world's wall hole clears the door, so no wall edge shows past it.</summary>
    private const float EdgeRound = 0.008f;

    /// <summary>
    /// The portal "Portal": a frame seen from both worlds (its posts are solid to the walker from both
    /// sides), the doorway's stencil mark (both faces), and the trigger "PortalTrigger" whose local +y
    /// points out of the doorway toward +z. <paramref name="oneWay"/>: it closes behind the player.
    /// A world may pass its own frame and glow surfaces.
    /// </summary>
    public static PortalManager Doorway(Runtime rt, Transform parent, bool oneWay, Surface? frameSurface = null, Surface? glowSurface = null)
    {
        var portal = new GameObject(rt, PortalName, parent);
        var t = portal.transform;
        // The frame is no world's: it carries no stencil test.
        var frame = Mat(glowSurface ?? GlowSurface, portalWorld: false);
        var frameDark = Mat(frameSurface ?? FrameSurface, portalWorld: false);
        float hw = DoorHalfWidth, h = DoorHeight;
        RoundedBox("Post L", t, new Vector3(-hw - 0.05f, h / 2, 0), new Vector3(0.1f, h, 0.16f), EdgeRound, frameDark, solid: true);
        RoundedBox("Post R", t, new Vector3(hw + 0.05f, h / 2, 0), new Vector3(0.1f, h, 0.16f), EdgeRound, frameDark, solid: true);
        RoundedBox("Lintel", t, new Vector3(0, h + 0.05f, 0), new Vector3(2 * hw + 0.2f, 0.1f, 0.16f), EdgeRound, frameDark);
        Box("Glow L", t, new Vector3(-hw - 0.005f, h / 2, 0.085f), new Vector3(0.02f, h, 0.01f), frame);
        Box("Glow R", t, new Vector3(hw + 0.005f, h / 2, 0.085f), new Vector3(0.02f, h, 0.01f), frame);
        Box("Glow Top", t, new Vector3(0, h + 0.005f, 0.085f), new Vector3(2 * hw, 0.02f, 0.01f), frame);
        frame.SetFloat(ShimmerProperty, 1f);
        // The rift's halo: strips just inside the opening whose glow fades inward and shimmers.
        var glow = glowSurface ?? GlowSurface;
        var halo = Mat(glow with { name = glow.name + " Halo", color = glow.color with { a = 0.6f } }, portalWorld: false);
        halo.SetFloat(ShimmerProperty, 2f);
        const float hs = 0.14f;
        Panel("Rift Halo L", t, new Vector3(-hw + hs / 2, h / 2, 0.09f), new Vector2(hs, h), halo);
        Panel("Rift Halo R", t, new Vector3(hw - hs / 2, h / 2, 0.09f), new Vector2(hs, h), halo).transform.localScale = new Vector3(-hs, h, 1);
        var top = Panel("Rift Halo Top", t, new Vector3(0, h - hs / 2, 0.09f), new Vector2(hs, 2 * hw), halo);
        top.transform.localRotation = FacingRotation(MathX.Forward) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);

        var mark = new Material(MarkName) { writesStencilMark = true, lit = false };
        Panel(MarkName, t, new Vector3(0, h / 2, 0), new Vector2(2 * hw, h), mark);
        var back = Panel(MarkName + " Back", t, new Vector3(0, h / 2, 0), new Vector2(2 * hw, h), mark);
        back.transform.localRotation = FacingRotation(MathX.Back);

        var trigger = new GameObject(rt, TriggerName, t);
        trigger.transform.localPosition = new Vector3(0, h / 2, 0);
        trigger.transform.localRotation = MathX.Euler(90, 0, 0); // local +y = the portal's +z
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2 * hw, 1.4f, h); // x width, y depth through the door, z height
        var pm = trigger.AddComponent<PortalManager>();
        pm.oneWayPortal = oneWay;
        trigger.AddComponent<OnlyInside>();
        return pm;
    }

    /// <summary>
    /// Makes the walk obstacles under <paramref name="world"/> solid only while the player is through
    /// <paramref name="portal"/>: from the real room the world is only seen through the doorway, so it
    /// stops nobody there.
    /// </summary>
    public static PortalWorldSolids SolidInside(PortalManager portal, Transform world)
    {
        var solids = portal.gameObject.GetComponent<PortalWorldSolids>() ?? portal.gameObject.AddComponent<PortalWorldSolids>();
        solids.portal = portal;
        solids.obstacles.AddRange(world.gameObject.GetComponentsInChildren<WalkObstacle>(includeInactive: true));
        solids.Apply();
        return solids;
    }
}

/// <summary>
/// Keeps a portal world's walk obstacles enabled while the player is inside it, and only then; inside,
/// the real room's walls and furniture stop the walker no longer, so a world placed near a wall stays whole.
/// </summary>
public sealed class PortalWorldSolids : Component
{
    public PortalManager? portal;
    public List<WalkObstacle> obstacles = new();
    private bool? _applied;

    protected override void Start() => Apply();
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        bool inside = portal != null && portal.inOtherWorld;
        if (_applied == inside) return;
        _applied = inside;
        foreach (var o in obstacles)
            if (o != null && !o.destroyed) o.enabled = inside;
        // Inside, the world bounds the walk; the room it stands in must not cut through it.
        var driver = runtime.FindObjectOfType<ARDevicePoseDriver>();
        if (driver != null) driver.roomSolid = !inside;
    }
}
