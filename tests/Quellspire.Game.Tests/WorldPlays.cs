using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Location;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;
using Quellspire.Game.Scenes.Worlds.Bedroom;
using Quellspire.Game.Scenes.Worlds.Cave;
using Quellspire.Game.Scenes.Worlds.Lab;
using Quellspire.Game.Scenes.Worlds.Saloon;

namespace Quellspire.Game.Tests;

/// <summary>
/// A player's hands at each stop of the hunt, by input only (walks, looks, taps, drags, swipes and
/// traces aimed at what is on the screen), shared by the per-world tests and the whole hunt.
/// </summary>
internal static class WorldPlays
{
    public const float PhysicsStep = 0.02f;

    // ---- What a player needs must be on the screen ----------------------------------------------

    /// <summary>
    /// The object's screen point lies inside the window, in front of the camera, and no UI covers it
    /// (the pointer there would reach the world, or the object itself when it is UI).
    /// </summary>
    public static void AssertOnScreen(Harness h, GameObject go, string? what = null)
    {
        var p = h.ScreenPointOf(go);
        int w = h.Runtime.Screen.width, hgt = h.Runtime.Screen.height;
        Assert.True(p.X >= 0 && p.X <= w && p.Y >= 0 && p.Y <= hgt, $"{what ?? go.name} at {p} is outside the {w}x{hgt} window");
        var ui = h.UiAt(p);
        if (go.transform is RectTransform)
            Assert.True(ui != null && (ui == go || ui.transform.IsChildOf(go.transform) || go.transform.IsChildOf(ui.transform)),
                $"{what ?? go.name} at {p} is under {ui?.name ?? "nothing"}");
        else
            Assert.True(ui == null, $"{what ?? go.name} at {p} is hidden behind the UI object '{PathOf(ui)}' {(ui != null ? h.ScreenRectOf(ui) : default)}");
    }

    private static string PathOf(GameObject? go) => go == null ? "" : go.transform.parent is { } p ? PathOf(p.gameObject) + "/" + go.name : go.name;

    public static void AssertOnScreen(Harness h, string name) => AssertOnScreen(h, h.Get(name));

    // ---- Dialog -----------------------------------------------------------------------------------

    /// <summary>Taps through every line shown until the scene changes; returns the lines read.</summary>
    public static List<string> ReadUntilTheSceneChanges(Harness h, float maxSeconds = 120)
    {
        var scene = h.ActiveScene;
        var read = new List<string>();
        while (h.ActiveScene == scene)
        {
            bool shown = h.StepUntil(() => h.ActiveScene != scene ||
                (h.Runtime.FindObjectOfType<Dialog.DialogManager>() is { } box && box.state is Dialog.DialogManager.State.Active or Dialog.DialogManager.State.Wait), maxSeconds);
            Assert.True(shown, $"nothing to read and no next scene after '{scene.name}'");
            if (h.ActiveScene != scene) break;
            AssertOnScreen(h, h.DialogBox.Printer!, "the dialog box");
            read.Add(h.ReadAndDismissLine(maxSeconds));
            h.Step(2);
            Assert.True(read.Count < 60, "the lines never end");
        }
        h.Step();
        return read;
    }

    // ---- The map ----------------------------------------------------------------------------------

    /// <summary>
    /// On the map: finds the pin of the next checkpoint (zooming out while it is off the screen), clicks
    /// the map just beside it, runs there (Shift held) and opens it from the arrival pop-up.
    /// </summary>
    public static void WalkToTheNextCheckpoint(Harness h, string title)
    {
        Assert.Equal(SceneNames.Map, h.ActiveScene.name);
        var view = h.Get("Map View").GetComponent<MapView>()!;
        Assert.True(h.StepUntil(() => view.markers.Count > 0, 3f), "no pin on the map");
        var pin = Assert.Single(view.markers);
        Assert.Equal(title, ((CData)pin.GetData("data")!).title);
        Assert.StartsWith("Next checkpoint: " + title, h.TextOf("Next Checkpoint"));
        if (h.Find("Walk Hint") != null) h.Tap("Walk Hint");
        for (int i = 0; i < 8 && !Clear(h, view, pin); i++) h.Tap("Zoom Out");
        Assert.True(Clear(h, view, pin), $"the pin of {title} never shows clear of the controls");

        h.StepSeconds(MapView.WalkGraceSeconds); // a look at the map before the walk: a click at once is taken for a tap meant for the dialog
        h.TapScreen(view.ScreenOf(pin) - new Vector2(0, 14)); // on the map just below the pin's tip
        var walker = LocationService.Of(h.Runtime)!.walker;
        Assert.NotNull(walker.target);
        for (int i = 0; i < 60 * 60 * 10 && walker.target != null; i++) h.PressKey("left shift");
        Assert.Null(walker.target);
        Assert.True(h.StepUntil(() => h.Find("Confirm Popup") != null, 6f), $"no arrival at {title}");
        AssertOnScreen(h, "Confirm Yes");
        var scene = h.ActiveScene;
        h.Tap("Confirm Yes");
        Assert.True(h.StepUntil(() => h.ActiveScene != scene, 5f));
        h.Step();
    }

    private static bool Clear(Harness h, MapView view, MapPin pin)
    {
        var p = view.ScreenOf(pin) - new Vector2(0, 14);
        return view.InView(pin) && h.UiAt(p) == view.gameObject && h.UiAt(view.ScreenOf(pin) + new Vector2(0, pin.height * 0.6f)) == view.gameObject;
    }

    // ---- The intro call ---------------------------------------------------------------------------

    public static void AnswerTheCall(Harness h)
    {
        Assert.Equal(IntroPhoneCallScene.Name, h.ActiveScene.name);
        h.StepSeconds(0.5f);
        AssertOnScreen(h, "AnswerPhoneButton");
        h.Tap("AnswerPhoneButton");
        Assert.False(Data.start);
        ReadUntilTheSceneChanges(h);
    }

    // ---- The future lab ---------------------------------------------------------------------------

    /// <summary>Through the doorway to the robot, the clue's count tapped on its keys.</summary>
    public static void SolveTheKeypad(WorldWalk w)
    {
        var h = w.h;
        var robot = w.SessionOf(h.Get("Keypad Robot"));
        var door = w.SessionOf(w.content);
        var ahead = Vector3.Normalize(new Vector3(robot.X - door.X, 0, robot.Z - door.Z));
        h.CarryDeviceTo(door - ahead * 0.1f);
        h.CarryDeviceTo(robot - ahead * 0.9f);
        Assert.True(h.Runtime.FindObjectOfType<PortalManager>()!.inOtherWorld);
        h.LookAt(w.SessionOf(h.Get("Key 5")));
        h.Step();
        foreach (var symbol in FutureScene.Code)
        {
            AssertOnScreen(h, "Key " + symbol);
            h.Tap("Key " + symbol);
        }
    }

    // ---- Egypt ------------------------------------------------------------------------------------

    /// <summary>Through the doorway into the chamber.</summary>
    public static void EnterTheChamber(WorldWalk w)
    {
        w.h.CarryDeviceTo(w.Session(new Vector3(0, 0, 0.4f)));
        w.h.CarryDeviceTo(w.Session(new Vector3(0, 0, -1.15f)));
        Assert.True(w.h.Runtime.FindObjectOfType<PortalManager>()!.inOtherWorld);
    }

    /// <summary>Moves the pyramid's stones from the first peg to the third by tapping the pegs.</summary>
    public static void MoveThePyramid(WorldWalk w)
    {
        var h = w.h;
        foreach (var peg in Gestures.TowerSolution(4, 1, 3, 2))
        {
            h.LookAt(w.SessionOf("Peg " + peg));
            h.Step();
            AssertOnScreen(h, "Peg " + peg);
            h.Tap("Peg " + peg);
        }
    }

    public static bool TombRaised(Harness h) =>
        Vector3.Distance(h.Get("Sarcophagus").transform.localPosition, TowerController3d.TombTarget) < 1e-3f;

    /// <summary>Looks at the tiles, presses the ankh and drags through the word's tiles, then lifts.</summary>
    public static void TraceWord(WorldWalk w, string word)
    {
        var h = w.h;
        h.LookAt(w.SessionOf("Tile R"));
        h.Step();
        var tiles = new List<GameObject> { h.Get(TileController.ObjectName) };
        tiles.AddRange(word.Select(ch => h.Get("Tile " + ch)));
        foreach (var t in tiles) AssertOnScreen(h, t);
        h.Trace(tiles.Select(h.ScreenPointOf).ToList(), framesPerLeg: 5);
    }

    // ---- The pirate cave --------------------------------------------------------------------------

    public static void EnterTheCave(WorldWalk w)
    {
        w.h.CarryDeviceTo(w.Session(new Vector3(0, 0, 0.4f)));
        w.h.CarryDeviceTo(w.Session(new Vector3(0, 0, -2.6f)));
        Assert.True(w.h.Runtime.FindObjectOfType<PortalManager>()!.inOtherWorld);
    }

    /// <summary>Reads the captain's lines <paramref name="first"/> to <paramref name="last"/>, checking each against the store.</summary>
    public static void ReadPirateLines(Harness h, int first, int last)
    {
        for (int n = first; n <= last; n++)
        {
            var line = h.ReadAndDismissLine();
            var stored = Data.dialogEN[PirateScene.DialogPrefix + n];
            Assert.Equal(stored.TrimStart('^', '*'), line);
        }
    }

    public static void LookAndTap(WorldWalk w, string name)
    {
        w.h.LookAt(w.SessionOf(name));
        w.h.Step();
        AssertOnScreen(w.h, name);
        w.h.Tap(name);
    }

    /// <summary>Lays each treasure on the skull whose riddle names it.</summary>
    public static void AnswerTheSkulls(WorldWalk w)
    {
        for (int i = 0; i < 5; i++)
        {
            var treasure = PirateScene.SkullAnswer[i];
            if (treasure == SkullController.Empty) continue;
            LookAndTap(w, "Treasure " + treasure);
            LookAndTap(w, "Skull" + (i + 1));
        }
    }

    private static void PhysicsFrame(Harness h, Touch[] touches)
    {
        h.Input.Enqueue(touches);
        h.Runtime.Tick(PhysicsStep);
    }

    /// <summary>A swipe that starts on the coin, by a pixel offset, one physics step per frame.</summary>
    public static void SwipeTheCoin(Harness h, Vector2 by, float seconds)
    {
        var coin = h.Get("Coin");
        AssertOnScreen(h, coin);
        var from = h.ScreenPointOf(coin);
        int frames = (int)MathF.Round(seconds / PhysicsStep);
        PhysicsFrame(h, [new Touch { position = from, phase = TouchPhase.Began }]);
        for (int i = 1; i < frames; i++)
            PhysicsFrame(h, [new Touch { position = from + by * i / frames, deltaPosition = by / frames, phase = TouchPhase.Moved }]);
        PhysicsFrame(h, [new Touch { position = from + by, phase = TouchPhase.Ended }]);
    }

    /// <summary>A flick from the coin toward a chest as it shows on the screen, its length in the window's short side.</summary>
    public static void FlickToward(Harness h, string chest, float length, float seconds)
    {
        AssertOnScreen(h, chest);
        var from = h.ScreenPointOf(h.Get("Coin"));
        var to = h.ScreenPointOf(h.Get(chest));
        float unit = MathF.Min(h.Runtime.Screen.width, h.Runtime.Screen.height);
        SwipeTheCoin(h, Vector2.Normalize(to - from) * length * unit, seconds);
    }

    /// <summary>The flick a newcomer makes toward each chest: a natural one to the near row, a quicker one to the far row.</summary>
    public static readonly (string chest, float length, float seconds)[] Throws =
    [
        ("Chest 1", 0.22f, 0.15f), ("Chest 2", 0.22f, 0.15f), ("Chest 3", 0.22f, 0.15f),
        ("Chest 4", 0.3f, 0.1f), ("Chest 5", 0.3f, 0.1f),
    ];

    /// <summary>Stays where the toss opened and lets the view settle on the chests.</summary>
    public static void StandAtTheTossSpot(WorldWalk w)
    {
        w.h.StepSeconds(1f);
        foreach (var (chest, _, _) in Throws) AssertOnScreen(w.h, chest);
    }

    /// <summary>From where the toss opened, one flick into each chest; each closes.</summary>
    public static void TossIntoEveryChest(WorldWalk w)
    {
        var h = w.h;
        StandAtTheTossSpot(w);
        var chests = Throws.Select(t => h.Get(t.chest).GetComponentInChildren<HitScript>()!).ToArray();
        foreach (var ((chest, length, seconds), hit) in Throws.Zip(chests))
        {
            FlickToward(h, chest, length, seconds);
            for (int i = 0; i < 160; i++) h.Runtime.Tick(PhysicsStep);
            Assert.True(hit.closed, chest + " closes");
            if (chest != Throws[^1].chest) Assert.False(h.Get("Coin").GetComponent<SwipeScript>()!.flying);
        }
    }

    // ---- The saloon -------------------------------------------------------------------------------

    public static Vector3 Local(WorldWalk w, GameObject go) => w.content.transform.InverseTransformPoint(go.transform.position);

    /// <summary>Stands before an object at a distance (content frame), facing it, and looks at it.</summary>
    public static void StandBefore(WorldWalk w, GameObject go, Vector3 offset)
    {
        w.WalkTo(Local(w, go) + offset);
        w.LookAt(go);
        w.h.Step();
    }

    public static void DragCards(WorldWalk w)
    {
        var h = w.h;
        var table = h.Get("Card Table");
        StandBefore(w, table, new Vector3(-0.2f, 0, 1.25f));
        var places = Enumerable.Range(1, 4).Select(i => h.Get($"Place {i}").transform).ToArray();
        var want = new[] { (WesternScene.Correct1, 0), (WesternScene.Correct2, 1), (WesternScene.Correct3, 2), (WesternScene.Correct4, 3) };
        foreach (var (card, place) in want)
        {
            var go = h.Get($"Card {card}");
            // Eyes between the card and its place, so that the finger sees both.
            h.LookAt((w.SessionOf(go) + w.SessionOf(places[place].gameObject)) * 0.5f);
            h.Step();
            AssertOnScreen(h, go);
            AssertOnScreen(h, places[place].gameObject);
            var from = h.ScreenPointOf(go);
            Assert.Equal(go.name, h.Runtime.Pointer.Pick(from, out _)?.GetComponentInParent<RaycastDrag>()?.name);
            h.Drag(from, w.ScreenOf(places[place].position + places[place].forward * 0.01f), 16);
            Assert.Equal(card, h.Runtime.FindObjectOfType<CardManager>()!.CardOn(place + 1));
        }
        var cm = h.Runtime.FindObjectOfType<CardManager>()!;
        Assert.True(cm.gameOver, $"cards on the places: {cm.cardOn1} {cm.cardOn2} {cm.cardOn3} {cm.cardOn4}");
        Assert.Equal(CardManager.PrizeScale, h.Get("Scrap of Paper").transform.localScale);
        Assert.NotNull(h.Find("Win Bubble"));
        // The scrap of paper is the hidden page's finder.
        h.LookAt(w.SessionOf(h.Get("Scrap of Paper")));
        h.Step();
        AssertOnScreen(h, "Scrap");
        h.Tap("Scrap");
        Assert.Equal(Vector3.Zero, h.Get("Scrap of Paper").transform.localScale);
        Assert.NotEqual(Vector3.Zero, h.Get(WesternScene.FoundPageName).transform.localScale);
    }

    public static void MendSheets(WorldWalk w)
    {
        var h = w.h;
        // The fourth piece is missing until its crumpled page on the bar is found.
        var hidden = h.Get(WesternScene.HiddenPieceName);
        Assert.Equal(Vector3.Zero, hidden.transform.localScale);
        var crumpled = h.Get(WesternScene.CrumpledPageName);
        StandBefore(w, crumpled, new Vector3(0.6f, 0, 0.4f));
        var paper = crumpled.transform.Find("Crumpled Paper")!.gameObject;
        AssertOnScreen(h, paper);
        h.Tap(paper);
        Assert.Equal(Vector3.Zero, crumpled.transform.localScale);
        Assert.Equal(Vector3.One, hidden.transform.localScale);
        var board = h.Get("Sheet Board");
        StandBefore(w, board, Vector3.Transform(new Vector3(0, 0, 1.0f), w.h.Get(WesternScene.EaselName).transform.localRotation));
        var pieces = board.GetComponentsInChildren<DragSheet>();
        foreach (var p in pieces) AssertOnScreen(h, p.gameObject);
        for (int round = 0; round < 12 && pieces.Any(p => !p.isPlacedInRightPosition); round++)
            foreach (var p in pieces.Where(p => !p.isPlacedInRightPosition))
            {
                // Take whatever piece lies on top at this one's centre and drag it home.
                var at = w.ScreenOf(p.transform.position);
                var top = h.Runtime.Pointer.Pick(at, out _)?.GetComponentInParent<DragSheet>();
                if (top == null || top.isPlacedInRightPosition) continue;
                var home = top.transform.parent!.TransformPoint(top.rightLocalPosition);
                var grab = w.ScreenOf(top.transform.position);
                h.Drag(grab, w.ScreenOf(home), 14);
            }
        Assert.All(pieces, p => Assert.True(p.isPlacedInRightPosition, p.name));
    }

    public static void PlayMelody(WorldWalk w)
    {
        var h = w.h;
        StandBefore(w, h.Get(WesternScene.PianoName), new Vector3(0, 0, 1.1f));
        for (int i = 0; i < WesternScene.MelodyNotes.Length; i++)
        {
            var sound = WesternScene.WhiteKeys.First(k => k.note == WesternScene.MelodyNotes[i] && k.colour == WesternScene.MelodyColours[i]).sound;
            var shape = h.Get("Key " + sound).transform.Find("Key Shape")!.gameObject;
            h.LookAt(w.SessionOf(shape));
            h.Step();
            AssertOnScreen(h, shape, "key " + sound);
            h.Tap(shape);
        }
    }

    // ---- The bedroom ------------------------------------------------------------------------------

    private static readonly Vector2 EmptySpot = new(60, 140);
    private static BedroomManager Manager(WorldWalk w) => BedroomManager.Of(w.h.Runtime)!;
    private static GameObject CloseUp(WorldWalk w) => Manager(w).clock!;

    /// <summary>A finger on the part's middle would press it: inside the window, and nothing else in front.</summary>
    public static bool Hittable(WorldWalk w, string name)
    {
        if (w.h.Find(name) is not { } go || go.GetComponent<Collider>() is not { enabled: true }) return false;
        var p = w.h.ScreenPointOf(go);
        return InWindow(w.h, p) && w.h.UiAt(p) == null && w.h.Runtime.Pointer.Pick(p, out _) == go;
    }

    public static bool InWindow(Harness h, Vector2 p) => p.X >= 0 && p.X <= h.Runtime.Screen.width && p.Y >= 0 && p.Y <= h.Runtime.Screen.height;

    /// <summary>Turns the close-up with one-finger drags from an empty spot until the named part can be tapped.</summary>
    public static void TurnUntil(WorldWalk w, string part, Vector2 step)
    {
        for (int i = 0; i < 24 && !Hittable(w, part); i++) w.h.Drag(EmptySpot, EmptySpot + step, 6);
        Assert.True(Hittable(w, part), $"{part} never came into view");
    }

    /// <summary>Unplugs the clock, takes out both batteries, and draws the curtain on the solar cell.</summary>
    public static void CutPower(WorldWalk w)
    {
        var h = w.h;
        int sent = h.HostMessages.Count;
        var clockBody = h.Get(BedroomClock.BedsideClockName).transform.Find("Clock Body")!.gameObject;
        StandBefore(w, h.Get(BedroomClock.BedsideClockName), new Vector3(-0.3f, 0, 0.9f));
        AssertOnScreen(h, clockBody, "the clock");
        h.Tap(clockBody);
        Assert.False(CloseUp(w).activeSelf, "plugged in: no close-up");
        h.LookAt(w.SessionOf(h.Get("Outlet Plate")));
        h.Step();
        AssertOnScreen(h, "Outlet Plate");
        h.Tap("Outlet Plate");
        Assert.Equal("Battery Mode Enabled", Manager(w).clockText!.text);

        w.LookAt(h.Get(BedroomClock.BedsideClockName));
        h.Step();
        h.Tap(clockBody);
        Assert.True(CloseUp(w).activeSelf);
        foreach (var part in BedroomClock.CoverPartNames.Concat(BedroomClock.BatteryNames))
        {
            TurnUntil(w, part, new Vector2(40, 0));
            AssertOnScreen(h, part);
            h.Tap(part);
        }
        Assert.False(CloseUp(w).activeSelf, "both batteries out: the close-up goes");
        Assert.Equal("Solar Mode Enabled", Manager(w).clockText!.text);
        Assert.Equal(sent, h.HostMessages.Count);

        var curtain = h.Get(CloseCurtain.ObjectName).transform.Find("Curtain Hit Area")!.gameObject;
        StandBefore(w, curtain, new Vector3(1.2f, 0, 0));
        AssertOnScreen(h, curtain, "the curtain");
        h.Tap(curtain);
        Assert.Equal("BedroomPower", h.HostMessages.Skip(sent).Single());
        h.Step();
        Assert.Equal("Backup Power Disabled. Emergency Alarm In 60", Manager(w).clockText!.text);
    }

    /// <summary>Brings up the close-up in the wire phase, tips it to show the wires, and reads the lit lamp.</summary>
    public static string OpenWires(WorldWalk w)
    {
        var h = w.h;
        StandBefore(w, h.Get(BedroomClock.BedsideClockName), new Vector3(-0.3f, 0, 0.9f));
        if (!CloseUp(w).activeSelf) h.Tap(h.Get(BedroomClock.BedsideClockName).transform.Find("Clock Body")!.gameObject);
        Assert.True(CloseUp(w).activeSelf);
        TurnUntil(w, BedroomClock.WireNames[1], new Vector2(0, 30)); // an upward drag tips the top toward the player
        var lamps = h.Get("Switch Lamps").GetComponent<SwitchLamps>()!;
        int lit = lamps.lamps.FindIndex(l => l.renderer.sharedMaterial == l.lit);
        Assert.InRange(lit, 0, 2);
        foreach (var wire in BedroomClock.WireNames) AssertOnScreen(h, wire);
        return BedroomClock.WireNames[lit];
    }

    /// <summary>The closing narration to the end card, and its button back to the map.</summary>
    public static void ReadEpilogueToTheMap(Harness h)
    {
        Assert.Equal(SceneNames.Epilogue2, h.ActiveScene.name);
        Assert.True(h.StepUntil(() => h.BoxVisible, 10f));
        for (int i = 0; i < 5; i++) h.ReadAndDismissLine();
        // The last line ("Case closed.") is typed, then the end card takes the box's place.
        Assert.True(h.StepUntil(() => h.Find(EpilogueScenes.EndCardName) != null, 10f));
        Assert.False(h.BoxVisible);
        Assert.Contains(h.ShownTexts(), t => t.StartsWith("Case closed.", StringComparison.Ordinal));
        Assert.Contains("THE END", h.ShownTexts());
        AssertOnScreen(h, EpilogueScenes.MapButtonName);
        AssertOnScreen(h, NewHuntPrompt.ButtonName);
        h.Tap(EpilogueScenes.MapButtonName);
        h.Step(2);
        Assert.Equal(SceneNames.Map, h.ActiveScene.name);
        Assert.Equal("", Data.currentScene);
    }
}
