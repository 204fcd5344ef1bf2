/*
 * Opens the photo booth scene with fake screen capture and gallery services, then presses its
 * buttons and taps its floor as a player would. Open resets the session, applies the character
 * choices, loads the scene and puts in a capture that notes the overlay's alpha at each read.
 * Tests that save a picture also set a RecordingGallery, which keeps the saves or fails on
 * request. Choices live in static state, so they must be made before the scene loads, and the
 * tests share the session collection.
 */
using System.Buffers.Binary;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Customization;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>The photo booth headless: the chosen character is placed dressed as chosen; a press saves the frame without the overlay.</summary>
[Collection(SessionCollection.Name)]
public class PhotoBoothTests
{
    /// <summary>
    /// The same session point is used to detect the floor and to tap it, so the tap is sure to land
    /// on found floor.
    /// </summary>
    private static readonly Vector3 FloorSpot = new(0, 0, -0.4f);

    /// <summary>A capture that remembers the overlay's alpha at the moment the frame is read.</summary>
    private sealed class OverlayWatchingCapture(Func<float> overlayAlpha, int width, int height) : IScreenCapture
    {
        /// <summary>
        /// One entry is added per read, so the count tells how many pictures were taken and the
        /// values tell whether the overlay was hidden at that moment.
        /// </summary>
        public readonly List<float> alphas = new();
        public Texture2D? ReadScreen()
        {
            alphas.Add(overlayAlpha());
            return new Texture2D(width, height);
        }
    }

    /// <summary>
    /// The order matters: the reset comes first because it would wipe the choices, and the choice
    /// and dress come before Load. The capture can only be installed after Load, since it watches
    /// the canvas group of the scene's own button. Waiting for tracking comes last, so callers can
    /// detect surfaces and tap at once.
    /// </summary>
    private static (Harness h, CameraButton button, OverlayWatchingCapture capture) Open(int choice = 0, Action? dress = null, int width = 540, int height = 1170)
    {
        SessionReset.Reset();
        Harness.ResetAR();
        Data.characterChoice = choice;
        dress?.Invoke();
        var h = new Harness(GameScenes.CreateCatalog(), width: width, height: height);
        GameRuntime.Prepare(h.Runtime);
        h.Load(PhotoBoothScene.Name);
        h.Step();
        var button = h.Get(PhotoBoothScene.OverlayName).GetComponent<CameraButton>()!;
        var capture = new OverlayWatchingCapture(() => button.canvasGroup!.alpha, h.Runtime.Screen.width, h.Runtime.Screen.height);
        h.Runtime.Services.ScreenCapture = capture;
        h.WaitForTracking();
        return (h, button, capture);
    }

    /// <summary>
    /// A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
    /// type, which puts the big-endian width at byte 16 and the height at 20. Bit depth is at 24
    /// and colour type at 25, where 2 means RGB without alpha.
    /// </summary>
    private static (int w, int h, int colourType) PngHeader(byte[] png) =>
        (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)), png[25]);

    [Fact]
    public void A_press_saves_one_screen_sized_RGB_picture_read_while_the_overlay_is_hidden()
    {
        var (h, button, capture) = Open();
        byte[]? saved = null;
        var gallery = new RecordingGallery(png => saved = png);
        h.Runtime.Services.Gallery = gallery;
        h.Tap(PhotoBoothScene.CaptureName);
        // A single entry of 0 proves two things at once: the screen was read once, and the overlay
        // was fully transparent at that read. The next check shows it is back straight after the
        // tap.
        Assert.Equal([0f], capture.alphas);
        Assert.Equal(1f, button.canvasGroup!.alpha);
        Assert.Equal([(CameraButton.Album, CameraButton.FileName)], gallery.saves);
        Assert.Equal((540, 1170, 2), PngHeader(saved!));
        Assert.Contains(h.LogLines, l => l == $"Media save result: True {CameraButton.Album}/{CameraButton.FileName}");
        Assert.Equal(CameraButton.SavedText, h.TextOf("Photo Status"));
        var flash = h.Get("Photo Flash").GetComponent<Image>()!;
        Assert.InRange(flash.color.a, 0.5f, 0.85f); // the flash comes after the picture, never in it
        // The extra tenth of a second carries the clock past the end of the fade, so the alpha can
        // be compared with exactly 0.
        h.StepSeconds(CameraButton.FlashSeconds + 0.1f);
        Assert.Equal(0f, flash.color.a);
        h.SetScreen(1280, 720);
        h.Step(); // the booth lays its buttons out for the new shape
        h.Tap(PhotoBoothScene.CaptureName);
        Assert.Equal((1280, 720, 2), PngHeader(saved!));
        Assert.Equal(2, gallery.saves.Count);
    }

    private sealed class RecordingGallery(Action<byte[]> saw, bool fail = false) : IGallery
    {
        /// <summary>
        /// Holds successful saves only. The bytes are handed to the callback before the failure
        /// branch, so even a failing gallery shows what it was given.
        /// </summary>
        public readonly List<(string album, string file)> saves = new();
        public bool SaveImage(byte[] png, string album, string fileName, out string detail)
        {
            saw(png);
            if (fail) { detail = "the disk is full"; return false; }
            saves.Add((album, fileName));
            detail = $"{album}/{fileName}";
            return true;
        }
    }

    [Fact]
    public void A_failed_save_logs_one_line_tells_the_player_and_brings_the_overlay_back()
    {
        var (h, button, _) = Open();
        h.Runtime.Services.Gallery = new RecordingGallery(_ => { }, fail: true);
        // Marks the end of the log so far, so that lines written while the scene loaded are not
        // counted as results of this press.
        int before = h.Logged.Count;
        h.Tap(PhotoBoothScene.CaptureName);
        var lines = h.Logged.Skip(before).Where(e => e.message.StartsWith("Media save result")).ToList();
        Assert.Single(lines);
        Assert.Equal("Media save result: False the disk is full", lines[0].message);
        Assert.Equal(CameraButton.FailedText, h.TextOf("Photo Status"));
        Assert.Equal(1f, button.canvasGroup!.alpha);
        Assert.Equal(PhotoBoothScene.Name, h.ActiveScene.name);
    }

    [Fact]
    public void Storage_is_asked_for_at_start_and_the_exit_button_loads_build_index_9()
    {
        var (h, _, _) = Open();
        Assert.Equal([CameraButton.StoragePermission], h.Permissions.Requested); // asked at start, not awaited
        h.Tap(PhotoBoothScene.ExitName);
        h.Step();
        Assert.Equal(h.Runtime.Scenes.catalog.NameAt(CameraButton.ExitBuildIndex), h.ActiveScene.name);
        // The line above follows the build index to a name through the catalog; this one pins that
        // name to the map, so a reordered catalog fails here.
        Assert.Equal(SceneNames.Map, h.ActiveScene.name);
    }

    [Theory]
    [MemberData(nameof(ScreenFramingTests.Windows), MemberType = typeof(ScreenFramingTests))]
    public void A_press_of_the_capture_button_over_the_found_floor_takes_a_picture_and_places_nothing(int w, int hgt)
    {
        var (h, _, capture) = Open(width: w, height: hgt);
        var gallery = new RecordingGallery(_ => { });
        h.Runtime.Services.Gallery = gallery;
        var placement = h.Runtime.FindObjectOfType<PlaceSingleObjectOnPlane>()!;
        h.DetectSurface("Floor", FloorSpot);
        // The button stands over found floor: a tap there would reach the floor if nothing took it first.
        var button = h.ScreenPointOf(h.Get(PhotoBoothScene.CaptureName));
        // Checks the test's own premise. If the ray from the button met no floor, the later check
        // that nothing was placed would pass without proving anything.
        Assert.True(placement.m_RaycastManager!.Raycast(button, new List<Engine.AR.ARRaycastHit>(), Engine.AR.TrackableType.PlaneWithinPolygon),
            $"no floor under the button at {button}");

        h.Tap(PhotoBoothScene.CaptureName);
        Assert.Single(gallery.saves);
        Assert.Single(capture.alphas);
        Assert.False(placement.hasPlaced);
        Assert.Null(placement.spawnedObject);

        // The same floor accepts a tap away from the button, so the earlier refusal came from the
        // button and not from a placement that never works.
        h.TapSession(FloorSpot);
        Assert.True(placement.hasPlaced);
        Assert.NotNull(placement.spawnedObject);
        Assert.Single(gallery.saves); // the floor tap takes no picture
    }

    [Theory]
    [InlineData(ChosenLooks.AgentIndex)]
    [InlineData(ChosenLooks.ScientistIndex)]
    public void The_floor_tap_places_the_chosen_character_dressed_as_chosen(int choice)
    {
        // Both characters are dressed whatever the choice, so placing the wrong one is caught by
        // the component checks below.
        var (h, _, _) = Open(choice, () =>
        {
            ChosenLooks.agent = ChosenLooks.agent with { face = 4, hairType = 3 };
            ChosenLooks.scientist = ChosenLooks.scientist with { face = 2, glasses = true, hair = 7 };
        });
        h.DetectSurface("Floor", FloorSpot);
        h.TapSession(FloorSpot);
        var placed = h.Runtime.FindObjectOfType<PlaceSingleObjectOnPlane>()!.spawnedObject!;
        if (choice == ChosenLooks.AgentIndex)
        {
            var m = placed.GetComponent<MaterialsList>()!;
            Assert.True(m.faceType[4]!.activeSelf);
            Assert.True(m.hairMainObjects[3]!.activeSelf);
            Assert.Null(placed.GetComponent<SciManAssetsList>());
        }
        else
        {
            var a = placed.GetComponent<SciManAssetsList>()!;
            Assert.True(a.FaceObjects[2]!.activeSelf);
            // The glasses choice is only a flag; the object expected to be on has index 2, the
            // same index as the chosen face.
            Assert.True(a.GlassesObjects[2]!.activeSelf);
            Assert.True(a.HairObjects[7]!.activeSelf);
        }
    }
}
