/*
 * Puts a running game into a named, prepared view for benches. Attach looks the name up, creates a
 * StageDirector that survives scene loads, gives it a script and loads the stage's scene if
 * another is active. For a world stage the script is Run: it waits for tracking, places the
 * content, walks the phone along the stage's path, aims the view and last calls the stage's setUp.
 * The setUp methods build on one another and call the puzzles' own handlers directly, mostly
 * skipping objects they can't find. When the script ends, the director's done flag turns true.
 */
using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Engine.AR;
using Quellspire.Game.AR;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Bedroom;
using Quellspire.Game.Scenes.Worlds.Lab;
using Quellspire.Game.Scenes.Worlds.Saloon;

namespace Quellspire.Game.Scenes.Dev;

/// <summary>
/// Bench shortcuts to views of the worlds (desktop option <c>--stage NAME</c>): once the AR scene
/// tracks, the stage puts a world's content on the floor before the phone, walks the phone to a spot
/// and sets the puzzle's state directly to a moment worth timing. It skips the player's input, so it
/// is no proof of what a player sees; the gallery (<see cref="GalleryTour"/>) reaches its moments by
/// input. Nothing in the game uses it.
/// </summary>
public static class DevStages
{
    /// <summary>
    /// One world view. Points in path and lookAt are local to the placed content, and the height of
    /// path points is ignored. The setUp step runs after the walk and may be null. Bedroom stages
    /// with a setUp have their dialog closed twice, through before and again inside setUp, so
    /// BedroomOpen must bear being repeated.
    /// </summary>
    private sealed record Stage(string scene, Func<Template> content, Vector3[] path, Vector3 lookAt, Action<Runtime, GameObject>? setUp = null)
    {
        /// <summary>Runs before the walk (a doorway that a dialog reveals must be open to walk through it).</summary>
        public Action<Runtime, GameObject>? before => scene == SceneNames.Bedroom && setUp != null ? BedroomOpen : null;
    }

    /// <summary>
    /// Two points on the doorway's middle line, one on each side: the content's +z side is the
    /// player's, so walking from Door to Inside goes straight through. Keep them declared above
    /// Stages: static initializers run in textual order, and below it the table would copy zero
    /// vectors.
    /// </summary>
    private static readonly Vector3 Door = new(0, 0, 1.2f), Inside = new(0, 0, -0.8f);

    /// <summary>
    /// Keys are matched ordinally, so case counts. The scene named is the one to load; the content
    /// is instantiated by Run from the template.
    /// </summary>
    private static readonly Dictionary<string, Stage> Stages = new(StringComparer.Ordinal)
    {
        ["lab-outside"] = new(SceneNames.PortalFinal, FutureScene.Template, [new(0.3f, 0, 2.2f)], new(0, 1.2f, -2.5f)),
        ["lab-inside"] = new(SceneNames.PortalFinal, FutureScene.Template, [Door, Inside, new(0.3f, 0, -1.2f)], new(0, 1.0f, -4f)),
        ["saloon-outside"] = new(SceneNames.PortalFinal, WesternScene.Template, [new(0.4f, 0, 2.4f)], new(0, 1.2f, -3f), SaloonTalk),
        ["saloon-inside"] = new(SceneNames.PortalFinal, WesternScene.Template, [Door, Inside, new(-0.7f, 0, -0.9f)], new(0.7f, 1.1f, -4.8f), SaloonBubble),
        ["saloon-cards"] = new(SceneNames.PortalFinal, WesternScene.Template, [Door, Inside, new(1.0f, 0, -1.15f)], new(1.3f, 0.78f, -2.4f), SaloonCards),
        ["saloon-sheets"] = new(SceneNames.PortalFinal, WesternScene.Template, [Door, Inside, new(0.8f, 0, -3.6f)], new(1.5f, 1.3f, -5.6f), SaloonSheets),
        ["saloon-piano"] = new(SceneNames.PortalFinal, WesternScene.Template, [Door, Inside, new(-0.2f, 0, -4.7f)], new(-0.2f, 0.8f, -6.1f), SaloonPiano),
        ["cave-skulls-given"] = new(SceneNames.PortalFinal, Worlds.Cave.PirateScene.Template, [Door, Inside, new(0, 0, -2.4f)], new(0, 1.05f, -4.7f), SkullsGiven),
        ["bedroom-caught"] = new(SceneNames.Bedroom, BedroomScene.Template, [new(0.2f, 0, 3.3f)], new(0.85f, 0.1f, 0f)),
        ["bedroom-inside"] = new(SceneNames.Bedroom, BedroomScene.Template, [Door, Inside, new(-0.3f, 0, -1.0f)], new(0.3f, 0.9f, -4.0f), BedroomOpen),
        ["bedroom-closeup"] = new(SceneNames.Bedroom, BedroomScene.Template, [Door, Inside, new(0.6f, 0, -2.6f)], new(1.05f, 0.6f, -3.55f), BedroomBack),
        ["bedroom-countdown"] = new(SceneNames.Bedroom, BedroomScene.Template, [Door, Inside, new(0.85f, 0, -2.8f)], new(1.05f, 0.62f, -3.55f), BedroomCountdown),
        ["bedroom-window"] = new(SceneNames.Bedroom, BedroomScene.Template, [Door, Inside, new(0.6f, 0, -1.6f)], new(-2.2f, 1.4f, -2.0f), BedroomOpen),
        ["bedroom-alarm"] = new(SceneNames.Bedroom, BedroomScene.Template, [Door, Inside, new(0.6f, 0, -2.6f)], new(1.05f, 0.6f, -3.55f), BedroomAlarm),
        ["bedroom-wires"] = new(SceneNames.Bedroom, BedroomScene.Template, [Door, Inside, new(0.6f, 0, -2.6f)], new(1.05f, 0.6f, -3.55f), BedroomWires),
    };

    /// <summary>
    /// The end card stage has no entry in the table, so its name is added here.
    /// </summary>
    public static IEnumerable<string> Names => Stages.Keys.Append(EndCardStage);

    /// <summary>"Epilogue2" with its cover cleared and the end card up.</summary>
    public const string EndCardStage = "epilogue-end";

    /// <summary>
    /// Waits for the scene and then for its cover, with 0.8 s to spare, before showing the card.
    /// Inactive cards are searched too, since a card not yet shown may be switched off.
    /// </summary>
    private static IEnumerator EndCardUp(Runtime rt)
    {
        while (rt.Scenes.activeScene.name != SceneNames.Epilogue2) yield return null;
        yield return new WaitForSeconds(EpilogueScenes.CoverDelay + 0.8f);
        foreach (var card in rt.FindObjectsOfType<EndCard>(includeInactive: true)) card.Show();
    }

    /// <summary>Adds the stage director (kept across loads); false with a log line for an unknown name.</summary>
    public static bool Attach(Runtime rt, string name)
    {
        // Handled before the table lookup, which would refuse this name as unknown.
        if (name == EndCardStage)
        {
            var e = new GameObject(rt, "Stage Director", null);
            // The script must be set before the director's Start reads it; with run still null,
            // done would turn true with no step taken.
            e.AddComponent<StageDirector>().run = EndCardUp;
            rt.Scenes.DontDestroyOnLoad(e);
            if (rt.Scenes.activeScene.name != SceneNames.Epilogue2) rt.Scenes.LoadScene(SceneNames.Epilogue2);
            return true;
        }
        if (!Stages.TryGetValue(name, out var stage))
        {
            rt.Log.Error($"Unknown stage '{name}'; stages: {string.Join(", ", Stages.Keys)}.");
            return false;
        }
        var go = new GameObject(rt, "Stage Director", null);
        var d = go.AddComponent<StageDirector>();
        d.run = r => Run(r, stage);
        // Must come before the load below, or the director would go away with the old scene and
        // its script with it.
        rt.Scenes.DontDestroyOnLoad(go);
        // When the scene is already active it is not reloaded; Run's wait then only needs
        // tracking.
        if (rt.Scenes.activeScene.name != stage.scene) rt.Scenes.LoadScene(stage.scene);
        return true;
    }

    /// <summary>
    /// The script of a world stage. Poses are in session space and the content is in world space,
    /// so points are converted through the session origin before use.
    /// </summary>
    private static IEnumerator Run(Runtime rt, Stage stage)
    {
        while (rt.Scenes.activeScene.name != stage.scene || ARSession.state != ARSessionState.SessionTracking) yield return null;
        yield return null;
        var placement = rt.FindObjectOfType<PlaceSingleObjectOnPlane>();
        var pose = rt.FindObjectOfType<ARDevicePoseDriver>();
        var origin = rt.FindObjectOfType<ARSessionOrigin>();
        // Without these three nothing can be placed or walked, so the script ends here; the
        // director still sets done.
        if (placement == null || pose == null || origin == null) yield break;
        // The content on the floor 2.2 m ahead, facing the phone, as the placement would put it.
        float yaw = pose.yaw;
        // Only the yaw is used, so a tilted phone doesn't shift the spot up, down or nearer. The
        // content is turned by yaw + 180, which points its +z side, the doorway's front, back at
        // the phone.
        var ahead = Vector3.Transform(MathX.Forward, MathX.Euler(0, yaw, 0));
        var spot = pose.sessionPosition + ahead * 2.2f;
        var content = rt.Instantiate(stage.content());
        content.transform.position = origin.SessionToWorld(new Vector3(spot.X, 0, spot.Z));
        content.transform.rotation = MathX.Euler(0, yaw + 180, 0);
        // No tap was made, so the placement's results are written by hand: the object, the flag
        // and the call to its UI. Detection and hints are then switched off so they don't show in
        // the view.
        placement.spawnedObject = content;
        placement.hasPlaced = true;
        placement.uiManager?.PlacedObject();
        if (placement.planeManager != null) placement.planeManager.enabled = false;
        if (placement.pointCloudManager != null) placement.pointCloudManager.enabled = false;
        rt.Find("AR Hints Canvas")?.SetActive(false);
        yield return null;

        stage.before?.Invoke(rt, content);
        yield return null;
        // From the content's local space to world space, then to the session space that the
        // phone's pose uses.
        Vector3 S(Vector3 local) => origin.WorldToSession(content.transform.TransformPoint(local));
        foreach (var p in stage.path)
        {
            var from = pose.sessionPosition;
            var to = S(p);
            // Keeps the phone at its present height, although path points lie at 0.
            to.Y = from.Y;
            var d = to - from;
            // Yaw of the walking direction in degrees: 0 along +z, 90 along +x.
            float heading = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
            // About 3 cm a frame: the 2 m from Door to Inside take 66 frames. Small steps matter
            // at a doorway: the lab's trigger is 1.4 m deep, and one jump between those points
            // would pass over it. A leg of no length still gets one frame.
            int frames = Math.Max(1, (int)(d.Length() / 0.03f));
            for (int i = 1; i <= frames; i++)
            {
                // Since i runs from 1 to frames, the last step lands exactly on the point.
                pose.SetPose(Vector3.Lerp(from, to, (float)i / frames), heading, 0);
                yield return null;
            }
        }
        var look = S(stage.lookAt) - pose.sessionPosition;
        // Turns on the spot to face lookAt. Pitch is positive downward, hence the minus sign: a
        // target 1 m below and 1 m away gives 45 degrees.
        pose.SetPose(pose.sessionPosition, MathF.Atan2(look.X, look.Z) * MathX.Rad2Deg, -MathF.Atan2(look.Y, new Vector2(look.X, look.Z).Length()) * MathX.Rad2Deg);
        yield return null;
        // Runs last, with the phone in place. A coroutine started in here is not waited for, so
        // done can turn true while it still runs.
        stage.setUp?.Invoke(rt, content);
    }

    /// <summary>
    /// Changes nothing, so the saloon is seen as its own start left it.
    /// </summary>
    private static void SaloonTalk(Runtime rt, GameObject content) { }

    /// <summary>Mae's introduction heard: the box closed with her "^" line, the piano unlocked.</summary>
    private static void SaloonTask(Runtime rt, GameObject content)
    {
        var ldc = rt.FindObjectOfType<LocalizedDialogController>();
        ldc?.closeDialogPrinterWithPrefab(true);
        HideBox(rt);
    }

    /// <summary>
    /// Hides the dialog's box and characters at once; a missing manager or part is skipped.
    /// </summary>
    private static void HideBox(Runtime rt)
    {
        var box = rt.FindObjectOfType<DialogManager>();
        box?.Printer?.SetActive(false);
        box?.Characters?.SetActive(false);
    }

    /// <summary>The task shown and a card player, tapped, telling of his lost hand.</summary>
    /// <summary>The pirates' lines heard, then the coins, the sword and the eyepatch given to their skulls.</summary>
    private static void SkullsGiven(Runtime rt, GameObject content)
    {
        // The saloon's helper serves here too: it works on whichever dialog controller and box the
        // scene has.
        SaloonTask(rt, content);
        var c = rt.FindObjectOfType<SkullController>();
        if (c == null) return;
        c.gameOver = false;
        // The treasure is tapped first, then the skull that gets it. Skull3 is not tapped.
        foreach (var (treasure, skull) in new[] { ("coins", "Skull1"), ("sword", "Skull2"), ("eyepatch", "Skull4") })
        {
            rt.Find("Treasure " + treasure)?.GetComponent<TapItem>()?.Tapped();
            rt.Find(skull)?.GetComponent<TapSkull>()?.Tapped();
        }
        c.closePopup();
    }

    private static void SaloonBubble(Runtime rt, GameObject content)
    {
        SaloonTask(rt, content);
        // Calls the tap handler directly with the current pointer, so the player's position on
        // screen doesn't matter.
        rt.Find(WesternScene.Hands[2].player)?.GetComponent<Effects.BubbleController>()?.OnPointerDown(rt.Pointer.current);
    }

    private static void SaloonCards(Runtime rt, GameObject content)
    {
        SaloonTask(rt, content);
        // Two cards home, a third lifted half way to its place.
        Drop(rt, 2, "Place 1");
        Drop(rt, 9, "Place 2");
        var card = rt.Find("Card 5")!;
        var place = rt.Find("Place 3")!;
        // Card 5 is moved 60% of the way and not released. Local positions are mixed here and
        // copied in Drop, so cards and places need the same parent space.
        card.transform.localPosition = Vector3.Lerp(card.transform.localPosition, place.transform.localPosition, 0.6f);

    }

    /// <summary>
    /// Puts a card on a place as a finished drag would: position first, then Release, which thus
    /// runs with the card already there. A missing card or place leaves things as they are.
    /// </summary>
    private static void Drop(Runtime rt, int number, string place)
    {
        var card = rt.Find($"Card {number}")?.GetComponent<RaycastDrag>();
        var at = rt.Find(place);
        if (card == null || at == null) return;
        card.transform.localPosition = at.transform.localPosition;
        card.Release();
    }

    private static void SaloonSheets(Runtime rt, GameObject content)
    {
        SaloonTask(rt, content);
        // The page is opened before the pieces are looked up, because the search below does not
        // ask for inactive objects.
        rt.Find(WesternScene.CrumpledPageName)?.GetComponent<FindSheet>()?.OnPointerDown(rt.Pointer.current);
        // Two pieces home, two still below the frame.
        foreach (var s in rt.FindObjectsOfType<DragSheet>().Where(s => s.name is "Sheet Piece 1" or "Sheet Piece 4"))
        {
            s.transform.localPosition = s.rightLocalPosition;
            s.Release();
        }
    }

    private static void SaloonPiano(Runtime rt, GameObject content)
    {
        SaloonTask(rt, content);
        // Found by the name Attach gives it, so the two must stay the same. The director runs the
        // keys because a setUp method can't wait between them.
        var director = rt.Find("Stage Director")!.GetComponent<StageDirector>()!;
        director.StartCoroutine(PlayKeys(rt));
    }

    private static IEnumerator PlayKeys(Runtime rt)
    {
        yield return null; // the piano unlocks when its unlock starts
        yield return null;
        foreach (var key in new[] { "G4", "E4", "A4", "C5" })
        {
            rt.Find("Key " + key)?.GetComponent<PlayNote>()?.Press();
            // Spaces the notes, about one second for the four; a key that isn't found still takes
            // its pause.
            yield return new WaitForSeconds(0.25f);
        }
    }

    private static void BedroomOpen(Runtime rt, GameObject content)
    {
        var ldc = rt.FindObjectOfType<LocalizedDialogController>();
        ldc?.closeDialogPrinter(true);
        HideBox(rt);
    }

    /// <summary>
    /// Unplugs the clock, opens its close-up, turns it by 150 degrees to bring its back round and
    /// taps the first cover part. With no clock on the manager it stops before the turn.
    /// </summary>
    private static void BedroomBack(Runtime rt, GameObject content)
    {
        BedroomOpen(rt, content);
        rt.Find(UnplugClock.ObjectName)?.GetComponent<UnplugClock>()?.OnPointerDown(rt.Pointer.current);
        rt.Find(BedroomClock.BedsideClockName)?.GetComponent<ClockClick>()?.OnPointerDown(rt.Pointer.current);
        var clock = BedroomManager.Of(rt)?.clock;
        if (clock == null) return;
        clock.transform.localRotation = MathX.Euler(0, 150, 0);
        rt.Find(BedroomClock.CoverPartNames[0])?.GetComponent<ClockBackOut>()?.OnPointerDown(rt.Pointer.current);
    }

    /// <summary>
    /// Writes the unplugged state and the battery count straight into the manager instead of
    /// playing those steps. Both must be set before CheckPuzzleCompletion is called; the curtain is
    /// tapped after it.
    /// </summary>
    private static void BedroomCountdown(Runtime rt, GameObject content)
    {
        BedroomOpen(rt, content);
        var m = BedroomManager.Of(rt);
        if (m == null) return;
        m.unplugged = true;
        m.batteryCount = 2;
        m.CheckPuzzleCompletion();
        rt.Find(CloseCurtain.ObjectName)?.GetComponent<CloseCurtain>()?.OnPointerDown(rt.Pointer.current);
    }

    /// <summary>
    /// Goes on from the wires view and presses one wrong wire, the first whose ID differs from the
    /// correct one; the break keeps a second from being pressed.
    /// </summary>
    private static void BedroomAlarm(Runtime rt, GameObject content)
    {
        BedroomWires(rt, content);
        foreach (var w in rt.FindObjectsOfType<WireScript>())
            if (w.wireID != w.correctWire) { w.OnPointerDown(rt.Pointer.current); break; }
    }

    private static void BedroomWires(Runtime rt, GameObject content)
    {
        BedroomCountdown(rt, content);
        rt.Find(BedroomClock.BedsideClockName)?.GetComponent<ClockClick>()?.OnPointerDown(rt.Pointer.current);
        var clock = BedroomManager.Of(rt)?.clock;
        // The right-hand rotation acts first: 65 degrees about z, then -90 about y. Swapping the
        // factors would give another view.
        if (clock != null) clock.transform.localRotation = MathX.Euler(0, -90, 0) * MathX.Euler(0, 0, 65);
    }
}

/// <summary>Runs a stage's script once.</summary>
public sealed class StageDirector : Component
{
    public Func<Runtime, IEnumerator>? run;
    /// <summary>The stage is set: the view stands where it was asked to (benches measure from here).</summary>
    public bool done { get; private set; }

    protected override void Start()
    {
        // With no script there is nothing to wait for, so done is set at once.
        if (run != null) StartCoroutine(Staged(run(runtime)));
        else done = true;
    }

    private IEnumerator Staged(IEnumerator steps)
    {
        // Waits for the whole script, including its own waits, so done never turns true in the
        // middle of the walk.
        yield return steps;
        done = true;
    }
}
