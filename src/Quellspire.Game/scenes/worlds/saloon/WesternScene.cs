using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;
using static Quellspire.Game.Scenes.Kit.WorldTextures;

namespace Quellspire.Game.Scenes.Worlds.Saloon;

/// <summary>
/// The themed content "WesternScene": a doorway onto Mae's saloon. Plank floor and walls, a bar with
/// bottles, hanging lamps, swinging doors, a card table with three players who lost cards in the
/// brawl, and an upright piano with the torn sheet music on an easel beside it. Mae's line
/// "Western10" unlocks the piano; the mended sheet shows the melody: each note's letter, coloured
/// like the sticker on its key (red: the lower octave, blue: the upper one).
/// </summary>
public static partial class WesternScene
{
    public const string TemplateName = ThemedContentNames.Western;
    public const string DialogPrefix = "Western";
    public const string NextScene = SceneNames.YouGotAScene;

    public static Template Template() => new(TemplateName, rt => Build(rt, direct: false));

    /// <summary>The saloon placed without a doorway, the player already inside (the build-order demo scene).</summary>
    public static Template DirectTemplate() => new(TemplateName, rt => Build(rt, direct: true));

    public const float W = 3f, D = 6.5f, H = 3.2f;

    /// <summary>A canvas lying face up, its text's top toward −z (read by someone on the +z side).</summary>
    public static readonly Quaternion FlatFacingUp = MathX.LookRotation(-MathX.Up, new Vector3(0, 0, -1));

    public static GameObject Build(Runtime rt, bool direct)
    {
        var root = new GameObject(rt, TemplateName, null);
        bool pw = !direct;
        var box = DialogBoxKit.Build(rt, DialogPrefix, SaloonWorld.Mae, ["beep", "pickup", "cardSlide", "clink", "error", "endRiser"], nextSceneToLoad: NextScene);
        var ldc = box.controller;
        ldc.Prefab = [PianoUnlock()];

        Transform room;
        PortalManager? portal = null;
        if (direct)
        {
            // The player stands about where the doorway would be: inside, facing the room.
            var holder = new GameObject(rt, "Saloon", root.transform);
            holder.transform.localPosition = new Vector3(0, 0, 1.6f);
            room = holder.transform;
            root.AddComponent<ActivateDialogAsset>().activateOnObjectStart = true;
        }
        else
        {
            portal = PortalKit.Doorway(rt, root.transform, oneWay: false, Palette.DoorFrame, Palette.DoorGlow);
            portal.GetComponent<OnlyInside>()!.ldc = ldc;
            room = new GameObject(rt, "Saloon", root.transform).transform;
        }

        var m = new Mats(pw);
        Room(rt, room, m);
        Bar(rt, room, m);
        Figure(rt, room, "Mae", new Vector3(-2.55f, 0, -2.7f), 72, MaeLook, m, seated: false, BarRest);
        Lamps(rt, room, m);
        SwingDoors(rt, room, m);
        var am = box.audio;
        var cards = CardTable(rt, room, m, am);
        var (piano, found) = Piano(rt, room, m);
        var sheets = SheetEasel(rt, room, m);
        var prize = cards.prize!.gameObject.AddComponent<FindSheet>();
        prize.mainSheet = found;
        prize.onFound = () => ObjectiveBanner.Of(rt).Say("pageFound");
        CrumpledPage(rt, room, m, sheets);

        var managerGo = new GameObject(rt, PianoManager.ObjectName, room);
        var pm = managerGo.AddComponent<PianoManager>();
        pm.correctAnswer = MelodyNotes.ToCharArray();
        pm.correctColours = MelodyColours.ToCharArray();
        foreach (var key in piano.GetComponentsInChildren<PlayNote>(includeInactive: true)) key.pm = pm;
        var ppm = managerGo.AddComponent<PianoPuzzlesManager>();
        ppm.ldc = ldc;
        ppm.pianoManager = pm;
        ppm.dragSheetsManager = sheets;
        ppm.justPianoRequired = JustPianoRequired;
        if (portal != null) PortalKit.SolidInside(portal, room);
        return root;
    }

    /// <summary>The saloon's palette (ART.md): planks and varnish, red wallpaper, brass, felt, amber lamps.</summary>
    public static class Palette
    {
        public static readonly Surface Floor = new("Saloon Floor", new Color(0.45f, 0.30f, 0.18f), 0.7f, TextureKind.Wood);
        public static readonly Surface Wallpaper = new("Saloon Wallpaper", new Color(0.55f, 0.20f, 0.18f), 0.85f, TextureKind.Fabric);
        public static readonly Surface Wainscot = new("Wainscot", new Color(0.35f, 0.2f, 0.11f), 0.6f, TextureKind.Wood);
        public static readonly Surface Varnish = new("Bar Varnish", new Color(0.35f, 0.20f, 0.10f), 0.3f, TextureKind.Wood);
        public static readonly Surface Timber = new("Timber", new Color(0.3f, 0.19f, 0.1f), 0.75f, TextureKind.Wood);
        public static readonly Surface DarkWood = new("Dark Wood", new Color(0.22f, 0.12f, 0.06f), 0.5f, TextureKind.Wood);
        public static readonly Surface Brass = new("Brass", new Color(0.85f, 0.65f, 0.30f), 0.3f, TextureKind.Metal);
        public static readonly Surface Felt = new("Felt", new Color(0.10f, 0.40f, 0.20f), 0.95f, TextureKind.Fabric);
        public static readonly Surface SheetMusic = new("Sheet Music", new Color(0.95f, 0.92f, 0.82f), 0.9f, TextureKind.Paper);
        public static readonly Surface Poster = new("Poster Paper", new Color(0.9f, 0.84f, 0.66f), 0.9f, TextureKind.Paper);
        public static readonly Surface CardFace = new("Card Face", new Color(0.97f, 0.96f, 0.92f), 0.6f, TextureKind.Paper);
        public static readonly Surface Ivory = new("Ivory", new Color(0.96f, 0.94f, 0.88f), 0.25f);
        public static readonly Surface Ebony = new("Ebony", new Color(0.06f, 0.05f, 0.05f), 0.2f);
        public static readonly Surface LampGlow = Surface.Glow("Lamp Glow", new Color(1f, 0.82f, 0.5f));
        public static readonly Surface Daylight = Surface.Glow("Daylight", new Color(1f, 0.95f, 0.85f), 0.8f);
        public static readonly Surface StickerRed = new("Sticker Red", WesternScene.StickerRed, 0.5f, emission: 0.3f);
        public static readonly Surface StickerBlue = new("Sticker Blue", WesternScene.StickerBlue, 0.5f, emission: 0.3f);
        public static readonly Color LampLight = new(1f, 0.72f, 0.45f);
        public static readonly Surface DoorFrame = new("Saloon Door Frame", new Color(0.3f, 0.18f, 0.09f), 0.7f, TextureKind.Wood);
        public static readonly Surface DoorGlow = Surface.Glow("Saloon Door Glow", new Color(1f, 0.7f, 0.3f), 0.9f);
    }

    /// <summary>The saloon's materials, made once per build, each following the doorway when <c>portalWorld</c>.</summary>
    private sealed class Mats(bool pw)
    {
        public readonly bool portalWorld = pw;
        public readonly Material floor = Textured(Mat(Palette.Floor, pw), Planks(512, 512, 36, Palette.Floor.color, horizontal: true));
        public readonly Material wall = Textured(Mat(Palette.Wallpaper, pw), Damask(Palette.Wallpaper.color));
        public readonly Material wainscot = Textured(Mat(Palette.Wainscot, pw), Planks(512, 64, 40, Palette.Wainscot.color, horizontal: false));
        public readonly Material beam = Mat(Palette.Timber, pw);
        public readonly Material darkWood = Mat(Palette.DarkWood, pw);
        public readonly Material polished = Mat(Palette.Varnish, pw);
        public readonly Material brass = Mat(Palette.Brass, pw);
        public readonly Material felt = Mat(Palette.Felt, pw);
        public readonly Material lampGlow = Mat(Palette.LampGlow, pw);
        public readonly Material daylight = Textured(Mat(Palette.Daylight, pw), Street());
        public readonly Material paper = Mat(Palette.Poster, pw);
        public readonly Material sheet = Mat(Palette.SheetMusic, pw);
        public readonly Material cardFace = Mat(Palette.CardFace, pw);
        public readonly Material ivory = Mat(Palette.Ivory, pw);
        public readonly Material ebony = Mat(Palette.Ebony, pw);
        public readonly Material red = Mat(Palette.StickerRed, pw);
        public readonly Material blue = Mat(Palette.StickerBlue, pw);
        public readonly Material outline = Mat(Surface.Glow("Place Outline", new Color(0.95f, 0.85f, 0.5f), 0.6f), pw);
        public Material Glass(string name, Color c) => Mat(new Surface(name, c, 0.1f), portalWorld);
    }

    /// <summary>The kit's boards (<see cref="WorldTextures.Planks"/>), where the bedroom's floor calls them.</summary>
    public static Texture2D Planks(int w, int h, int count, Color baseColor, bool horizontal) => WorldTextures.Planks(w, h, count, baseColor, horizontal);

    /// <summary>What Mae's "^" line places before the camera: the piano unlocks, and the objective shows until the saloon is solved.</summary>
    public static Template PianoUnlock() => new("Piano Unlock", rt =>
    {
        var go = new GameObject(rt, "Piano Unlock", null);
        go.AddComponent<ActivatePiano>();
        return go;
    });
}
