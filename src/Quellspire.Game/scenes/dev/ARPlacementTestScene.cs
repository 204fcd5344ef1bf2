using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;
using Quellspire.Game.AR;

namespace Quellspire.Game.Scenes.Dev;

/// <summary>
/// A test bench for plane placement: the furnished room, the hints, and a small doorway frame that
/// is placed on the first tap; a switch turns the AR camera off for a plain one.
/// </summary>
public static class ARPlacementTestScene
{
    public const string Name = SceneNames.ARPlacementTest;
    public const string ContentName = "PlacementFrame";

    public static void Build(Runtime rt)
    {
        // The phone starts tilted toward the floor, so the floor is found without turning.
        var room = Engine.AR.SimulatedRoom.Furnished();
        room.startPitch = 32f;
        var kit = ARPlacementKit.Build(rt, Frame(), room);
        kit.referencePoints.m_ReferencePointPrefab = AnchorMarker();
        new GameObject(rt, "AR Markers").AddComponent<ARMarkerController>();

        var plain = new GameObject(rt, "Plain Camera") { tag = "MainCamera" };
        plain.AddComponent<Camera>().backgroundColor = new Color(0.12f, 0.14f, 0.2f);
        plain.transform.position = new Vector3(0, 1.4f, -3f);

        // The switch on a dark backing with its name, so it reads as a control over the bright room.
        var backing = UiFactory.CreateImage(kit.hintCanvas.transform, "AR Switch Backing", new Vector2(1f, 1f), new Vector2(-130, -95),
            new Vector2(490, 100), new Color(0f, 0f, 0f, 0.55f));
        backing.raycastTarget = false;
        var label = UiFactory.CreateText(kit.hintCanvas.transform, "AR Switch Label", "AR camera", 32, new Vector2(1f, 1f), new Vector2(-410, -110),
            new Vector2(190, 70), TextAnchor.MiddleRight, Color.white);
        label.raycastTarget = false;
        var names = label.gameObject.AddComponent<BilingualText>();
        names.english = "AR camera";
        names.french = "Caméra RA";
        var slider = UiFactory.CreateSlider(kit.hintCanvas.transform, "AR Switch", new Vector2(1f, 1f), new Vector2(-150, -110), new Vector2(200, 70), wholeNumbers: false);
        var toggle = new GameObject(rt, "AR Toggle").AddComponent<ARToggle>();
        toggle.ARSession = kit.rig.session.gameObject;
        toggle.AROrigin = kit.rig.origin.gameObject;
        toggle.MainCamera = plain;
        toggle.slider = slider;
        slider.onValueChanged.AddListener(_ => toggle.ToggleFlipped());
        var look = slider.gameObject.AddComponent<ARSwitchLook>();
        look.slider = slider;
        look.track = slider.transform.Find("Background")!.gameObject.GetComponent<Image>();
    }

    /// <summary>A doorway frame, 1 m wide and 2 m high, with a glowing sign above it.</summary>
    private static Template Frame() => new(ContentName, rt =>
    {
        var root = new GameObject(rt, ContentName);
        var wood = new Material("Frame") { color = new Color(0.85f, 0.7f, 0.3f) };
        var glow = new Material("Sign", "Unlit") { color = new Color(0.3f, 0.9f, 1f), lit = false, emission = 1f };
        void Box(string n, Vector3 pos, Vector3 size, Material m)
        {
            var b = Primitives.Create(PrimitiveType.Cube, n, root.transform, m);
            b.transform.localPosition = pos;
            b.transform.localScale = size;
        }
        Box("Post Left", new Vector3(-0.55f, 1f, 0), new Vector3(0.1f, 2f, 0.1f), wood);
        Box("Post Right", new Vector3(0.55f, 1f, 0), new Vector3(0.1f, 2f, 0.1f), wood);
        Box("Lintel", new Vector3(0, 2.05f, 0), new Vector3(1.2f, 0.1f, 0.1f), wood);
        Box("Sign", new Vector3(0, 2.25f, -0.02f), new Vector3(0.6f, 0.2f, 0.04f), glow);
        return root;
    });

    private static Template AnchorMarker() => new("AnchorMarker", rt =>
    {
        var go = new GameObject(rt, "AnchorMarker");
        var dot = Primitives.Create(PrimitiveType.Cylinder, "Dot", go.transform,
            new Material("Anchor", "Unlit") { color = new Color(1f, 0.4f, 0.2f), lit = false }, collider: false);
        dot.transform.localScale = new Vector3(0.12f, 0.005f, 0.12f);
        return go;
    });
}
