using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Worlds.Cave;
using Quellspire.Game.Scenes.Worlds.Lab;
using Quellspire.Game.Scenes.Worlds.Tomb;

namespace Quellspire.Game.Scenes.Dev;

/// <summary>
/// Development views of the themed worlds, outside the build order: a world stands in the simulated
/// room with the phone held at a chosen spot, inside or outside its doorway, at a chosen moment of
/// its puzzles. For looking at the worlds and timing their draw (<c>--scene "View Cave Inside" --bench</c>).
/// </summary>
public static class WorldViews
{
    public sealed record View(string name, Func<Template> content, Vector3 at, Vector3 lookAt, bool inside, Func<Runtime, GameObject, IEnumerator>? moment = null);

    public static IReadOnlyList<View> All { get; } =
    [
        new("View Lab Inside", FutureScene.Template, new(0, 1.45f, -0.8f), new(0, 1.1f, -4.5f), true),
        new("View Cave Outside", PirateScene.Template, new(0.5f, 1.4f, 3.6f), new(0, 1.0f, -1.5f), false),
        new("View Cave Inside", PirateScene.Template, new(0.25f, 1.45f, -0.45f), new(0, 0.9f, -4.7f), true),
        new("View Cave Skulls", PirateScene.Template, new(0, 1.5f, -1.2f), new(0, 0.8f, -4.75f), true, SkullMoment),
        new("View Cave Coin", PirateScene.Template, new(0, 1.4f, -0.8f), new(0, 0.9f, -3f), true, CoinMoment),
        new("View Tomb Outside", EgyptScene.Template, new(-0.5f, 1.4f, 3.6f), new(0, 1.0f, -1.5f), false),
        new("View Tomb Inside", EgyptScene.Template, new(0.3f, 1.45f, -0.35f), new(0, 1.0f, -4.5f), true),
        new("View Tomb Pyramid", EgyptScene.Template, new(0, 1.5f, -0.3f), new(0, 0.8f, -2.6f), true, PyramidMoment),
        new("View Tomb Word", EgyptScene.Template, new(0, 1.4f, -1.5f), new(0, 0.5f, -3.5f), true, WordMoment),
    ];

    public static IEnumerable<string> Names => All.Select(v => v.name);

    public static SceneBuilder Builder(View view) => rt =>
    {
        var room = SimulatedRoom.Furnished();
        var rig = ARRig.Build(rt, room, phoneBody: true);
        rig.pose.collideWithRoom = false;
        // The world is put down without a tap: no plane search, no feature points.
        rig.planeManager.enabled = false;
        rig.pointCloudManager.enabled = false;
        var runner = new GameObject(rt, "World View", null).AddComponent<WorldViewRunner>();
        runner.view = view;
        runner.rig = rig;
    };

    /// <summary>Lets the first entry start the dialog, then closes the box as a "^" line would.</summary>
    private static IEnumerator CloseDialog(Runtime rt)
    {
        for (int i = 0; i < 3; i++) yield return null;
        rt.FindObjectOfType<LocalizedDialogController>()?.closeDialogPrinter(false);
    }

    private static IEnumerator SkullMoment(Runtime rt, GameObject content)
    {
        yield return CloseDialog(rt);
        var c = rt.Find(SkullController.ObjectName)!.GetComponent<SkullController>()!;
        c.gameOver = false;
        Item(rt, "coins").Tapped();
        Skull(rt, 1).Tapped();
        Skull(rt, 2).Tapped();
        Item(rt, "sword").Tapped();
    }

    private static IEnumerator CoinMoment(Runtime rt, GameObject content)
    {
        yield return CloseDialog(rt);
        rt.Find(PirateScene.CointossActivatorName)!.GetComponent<CointossActivator>()!.activate();
        while (true)
        {
            yield return new WaitForSeconds(0.7f);
            var coin = rt.Find("Coin")!;
            var rb = coin.GetComponent<Rigidbody>()!;
            // As a 300-pixel, 0.3 s swipe up would throw it.
            rb.constraints = RigidbodyConstraints.None;
            rb.AddRelativeForce(20f, 300f, 50f / 0.3f);
            rb.AddRelativeTorque(10f, 150f, 50f / 0.3f);
            yield return new WaitForSeconds(1.2f);
            coin.transform.localPosition = SwipeScript.RestPosition;
            coin.transform.localRotation = Quaternion.Identity;
            rb.constraints = RigidbodyConstraints.FreezeAll;
        }
    }

    private static IEnumerator PyramidMoment(Runtime rt, GameObject content)
    {
        yield return null;
        var t = rt.Find(TowerController3d.ObjectName)!.GetComponent<TowerController3d>()!;
        foreach (var peg in new[] { 1, 2, 1, 3, 2, 3, 1 }) t.buttonPress(peg);
    }

    private static IEnumerator WordMoment(Runtime rt, GameObject content)
    {
        rt.Find(TowerController3d.ObjectName)!.GetComponent<TowerController3d>()!.DebugWin();
        yield return new WaitForSeconds(2.2f);
        var start = rt.Find(TileController.ObjectName)!.GetComponent<TileController>()!;
        start.OnPointerDown(new PointerEventData());
        foreach (var ch in "HOR") rt.Find("Tile " + ch)!.GetComponent<TileScript>()!.OnPointerEnter(new PointerEventData());
    }

    private static TapItem Item(Runtime rt, string name) => rt.Find("Treasure " + name)!.GetComponent<TapItem>()!;
    private static TapSkull Skull(Runtime rt, int n) => rt.Find("Skull" + n)!.GetComponent<TapSkull>()!;
}

/// <summary>Places a view's world in front of the phone, walks the phone to its spot, and plays its moment.</summary>
public sealed class WorldViewRunner : Component
{
    public WorldViews.View? view;
    public ARRigObjects? rig;
    /// <summary>Where the world's doorway stands in the room, facing the phone's starting spot.</summary>
    public static readonly Vector3 DoorSpot = new(0, 0, 1f);

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        if (view == null || rig == null) yield break;
        var content = _content = Instantiate(view.content(), DoorSpot, MathX.Euler(0, 180, 0));
        yield return null;
        if (view.inside)
        {
            var pm = FindObjectOfType<PortalManager>();
            Pose(view.at);
            yield return null;
            if (pm != null && !pm.inOtherWorld) pm.debugEnterPortal();
        }
        Pose(view.at);
        if (view.moment != null) yield return view.moment(runtime, content);
        while (true)
        {
            Pose(view.at);
            yield return null;
        }
    }

    /// <summary>The placed world, held rather than looked up by name each frame (a steady frame makes no garbage).</summary>
    private GameObject? _content;

    private void Pose(Vector3 local)
    {
        var content = _content;
        if (content == null || content.destroyed) return;
        var at = content.transform.TransformPoint(local);
        var look = content.transform.TransformPoint(view!.lookAt);
        var d = look - at;
        float yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
        float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
        var session = rig!.origin.WorldToSession(at);
        rig.pose.SetPose(session, yaw, pitch);
    }
}
