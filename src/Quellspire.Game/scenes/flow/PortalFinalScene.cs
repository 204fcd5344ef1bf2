using Quellspire.Engine;
using Quellspire.Game.Session.Data;
using Quellspire.Game.AR;
using Quellspire.Game.Scenes.Kit;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>
/// "PortalFinal": the player finds the floor, taps it, and the doorway of the themed content that
/// <c>Data.currentScene</c> names appears facing them. The phone ("Phone", tagged "Player") rides on
/// the AR camera; its small trigger volume is what the doorway's trigger reacts to.
/// </summary>
public static class PortalFinalScene
{
    public const string Name = SceneNames.PortalFinal;
    public const string PhoneName = "Phone";

    /// <summary>The themed contents this scene can place: every world's, in list order; the first is the default.</summary>
    public static List<Template> ThemedContents() => [.. WorldRegistry.All.Select(w => w.template())];

    public static void Build(Runtime rt)
    {
        var contents = ThemedContents();
        // The phone starts looking ahead, a shade up, with room to spare in front of it: all the floor it
        // sees is far enough to place the doorway on and still see it whole, and leaves the lab's depth behind it.
        var room = Engine.AR.SimulatedRoom.Furnished(front: 5f);
        room.startPitch = -4f;
        var kit = ARPlacementKit.Build(rt, contents[0], room, phoneBody: false);
        // The floor is looked for across the lower view too, where a level phone sees it.
        kit.rig.planeManager.lowestSampleRow = 0.1f;
        var guide = kit.hintCanvas.gameObject.AddComponent<PlacementGuide>();
        guide.placement = kit.placement;
        guide.tapHint = kit.tapToPlaceHint.gameObject.rectTransform;
        guide.contentSize = new System.Numerics.Vector2(2 * (PortalKit.DoorHalfWidth + 0.1f), PortalKit.DoorHeight + 0.1f);

        var phone = new GameObject(rt, PhoneName, kit.rig.camera.transform) { tag = "Player" };
        var body = phone.AddComponent<SphereCollider>();
        body.isTrigger = true;
        body.radius = 0.08f;

        var chooser = new GameObject(rt, "Portal Prefab Manager").AddComponent<PortalPrefabManager>();
        chooser.scenePrefabs = contents;
        chooser.arScript = kit.placement;
    }
}
