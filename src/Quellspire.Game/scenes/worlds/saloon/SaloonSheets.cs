using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.PirateEgypt;
using Quellspire.Game.Scenes.Kit;
using static Quellspire.Game.Scenes.Kit.WorldKit;
using static Quellspire.Game.Scenes.Kit.WorldTextures;

namespace Quellspire.Game.Scenes.Worlds.Saloon;

/// <summary>The easel of torn sheet music: the page's frame, the four pieces and the letters of the melody on them.</summary>
public static partial class WesternScene
{
    public const string EaselName = "Sheet Easel";
    public const string CrumpledPageName = "Crumpled Page";
    /// <summary>The torn piece that starts hidden until its crumpled page on the bar is found.</summary>
    public const string HiddenPieceName = "Sheet Piece 4";

    /// <summary>Size of one torn piece on the board (the mended page is two by two of them).</summary>
    public const float PieceWidth = 0.34f, PieceHeight = 0.22f;
    /// <summary>The board, and the page's frame on its upper half (board frame, metres).</summary>
    public static readonly Vector2 BoardSize = new(0.86f, 1.04f), FrameCentre = new(0, 0.19f);
    /// <summary>How far a refused piece shakes sideways (board frame, metres), and how long the missing piece's cue stays.</summary>
    public const float WrongShake = 0.03f, MissingCueSeconds = 6f;
    /// <summary>Where the pieces lie at start: two by two on the board's lower half, under the frame.</summary>
    public static readonly Vector3[] PieceSpots =
        [new(0.2f, -0.165f, 0), new(-0.2f, -0.165f, 0), new(0.2f, -0.39f, 0), new(-0.2f, -0.39f, 0)];

    /// <summary>
    /// The easel beside the piano: the page's frame on the upper half of its board, the four torn pieces
    /// of the sheet music below it (one still missing), and a line saying what to do.
    /// </summary>
    private static DragSheetsManager SheetEasel(Runtime rt, Transform t, Mats m)
    {
        var easel = new GameObject(rt, EaselName, t);
        easel.transform.localPosition = new Vector3(1.5f, 0, -D + 0.9f);
        easel.transform.localRotation = MathX.Euler(0, -25, 0);
        var e = easel.transform;
        const float boardY = 1.32f;
        foreach (var sx in new[] { -0.42f, 0.42f }) RoundedBox("Easel Leg", e, new Vector3(sx, 0.92f, 0), new Vector3(0.04f, 1.84f, 0.04f), 0.014f, m.darkWood);
        RoundedBox("Easel Back Leg", e, new Vector3(0, 0.86f, -0.4f), new Vector3(0.04f, 1.78f, 0.04f), 0.014f, m.darkWood).transform.localRotation = MathX.Euler(-14, 0, 0);
        RoundedBox("Easel Ledge", e, new Vector3(0, boardY - BoardSize.Y / 2 - 0.015f, 0.03f), new Vector3(0.9f, 0.03f, 0.06f), 0.012f, m.darkWood);
        Solid(rt, "Easel Footprint", e, new Vector3(0, 0.9f, -0.15f), new Vector3(0.9f, 1.8f, 0.5f));
        var board = new GameObject(rt, "Sheet Board", e);
        board.transform.localPosition = new Vector3(0, boardY, 0);
        board.transform.localRotation = MathX.Euler(-6, 0, 0);
        var backing = RoundedBox("Board", board.transform, new Vector3(0, 0, -0.015f), new Vector3(BoardSize.X, BoardSize.Y, 0.02f), 0.008f, m.beam);
        // The board takes taps between the pieces: it says how the pieces move.
        backing.AddComponent<BoxCollider>();
        var frameHalf = new Vector2(PieceWidth, PieceHeight);
        // The page's frame: a faint outline always, a bright one while a piece is held.
        var faint = Mat("Page Outline", new Color(0.55f, 0.45f, 0.28f), m.portalWorld, emission: 0.2f, lit: false);
        var bright = Mat("Page Target", new Color(1f, 0.9f, 0.5f), m.portalWorld, emission: 0.8f, lit: false);
        var outline = new GameObject(rt, "Page Outline", board.transform).transform;
        var target = new GameObject(rt, DragSheetsManager.PageTargetName, board.transform);
        foreach (var (parent, mat, z, wide) in new[] { (outline, faint, -0.003f, 0.008f), (target.transform, bright, -0.002f, 0.012f) })
            foreach (var (ox, oy, sx, sy) in new[] { (0f, frameHalf.Y, 2 * frameHalf.X + wide, wide), (0f, -frameHalf.Y, 2 * frameHalf.X + wide, wide), (frameHalf.X, 0f, wide, 2 * frameHalf.Y), (-frameHalf.X, 0f, wide, 2 * frameHalf.Y) })
                Box("Frame Edge", parent, new Vector3(FrameCentre.X + ox, FrameCentre.Y + oy, z), new Vector3(sx, sy, 0.002f), mat);
        // The caption on the band above the frame.
        float band = BoardSize.Y / 2 - (FrameCentre.Y + frameHalf.Y);
        var how = WorldCanvas(rt, "Easel Caption", board.transform, new Vector3(0, BoardSize.Y / 2 - band / 2, 0.001f), new Vector2(BoardSize.X - 0.04f, band), m.portalWorld);
        var caption = CanvasText(how, "Caption", GuideStrings.en["sheetsCaption"], 42, new Color(1f, 0.9f, 0.65f));
        caption.raycastTarget = false; // a tap there is the board's
        var bilingual = caption.gameObject.AddComponent<BilingualText>();
        (bilingual.english, bilingual.french) = GuideStrings.Both("sheetsCaption");

        var manager = board.AddComponent<DragSheetsManager>();
        manager.startSpots = PieceSpots;
        manager.onHowTo = () => ObjectiveBanner.Of(rt).Say("sheetsHowTo");
        manager.onMissing = () => ObjectiveBanner.Of(rt).Say("sheetsMissing", MissingCueSeconds);
        var sheet = SheetMusic();
        const float pw = PieceWidth, ph = PieceHeight;
        var homeGlow = Mat("Piece Home", new Color(1f, 0.85f, 0.45f, 0.35f), m.portalWorld, emission: 0.8f, lit: false);
        for (int i = 0; i < 4; i++)
        {
            int col = i % 2, row = i / 2;
            var piece = new GameObject(rt, $"Sheet Piece {i + 1}", board.transform);
            // The board faces +z: the reader's left is its +x.
            var home = new Vector3(FrameCentre.X + (0.5f - col) * pw, FrameCentre.Y + (0.5f - row) * ph, 0);
            piece.transform.localPosition = home;
            var box = piece.AddComponent<BoxCollider>();
            box.size = new Vector3(pw, ph, 0.01f);
            var tex = Crop(sheet, col * sheet.width / 2, (1 - row) * sheet.height / 2, sheet.width / 2, sheet.height / 2);
            var mat = Mat($"Sheet Piece {i + 1}", Color.white, m.portalWorld, emission: 0.15f);
            mat.mainTexture = tex;
            var quad = Panel("Paper", piece.transform, new Vector3(0, 0, 0.004f + 0.002f * i), new Vector2(pw, ph), mat);
            var ds = piece.AddComponent<DragSheet>();
            (ds.minX, ds.maxX) = (-(BoardSize.X / 2 - pw / 2), BoardSize.X / 2 - pw / 2);
            (ds.minY, ds.maxY) = (-(BoardSize.Y / 2 - ph / 2), BoardSize.Y / 2 - ph / 2);
            ds.target = target;
            (ds.frameCentre, ds.frameHalf) = (FrameCentre, frameHalf);
            ds.home = Panel($"Home {i + 1}", board.transform, home + new Vector3(0, 0, 0.001f), new Vector2(pw - 0.01f, ph - 0.01f), homeGlow);
            var feedback = piece.AddComponent<PartFeedback>();
            feedback.pressOffset = Vector3.Zero;
            feedback.shake = WrongShake;
            // Letters of the notes on this piece.
            var canvas = WorldCanvas(rt, "Letters", piece.transform, new Vector3(0, 0, 0.005f + 0.002f * i), new Vector2(pw, ph), m.portalWorld);
            for (int n = 0; n < MelodyNotes.Length; n++)
            {
                var (nx, _) = NoteSpot(n);
                float ny = n < 5 ? 0.545f : 0.125f; // the letters on one line under each staff
                // Offsets on the piece as the reader sees it (a canvas's +x is the reader's right).
                float lx = nx * 2 * pw - pw / 2 - col * pw, ly = ny * 2 * ph - ph / 2 - (1 - row) * ph;
                if (lx < -pw / 2 || lx > pw / 2 || ly < -ph / 2 || ly > ph / 2) continue;
                var c = MelodyColours[n] == 'R' ? StickerRed : StickerBlue;
                UiFactory.CreateText(canvas.transform, $"Letter {n + 1}", MelodyNotes[n].ToString(), 34, new Vector2(0.5f),
                    new Vector2(lx * 1000f, ly * 1000f), new Vector2(40, 40), TextAnchor.MiddleCenter, c).raycastTarget = false;
            }
            if (row == 0 && col == 0)
                UiFactory.CreateText(canvas.transform, "Title", MelodyTitle, 26, new Vector2(0.5f), new Vector2(0, 80), new Vector2(300, 40),
                    TextAnchor.MiddleCenter, new Color(0.2f, 0.12f, 0.05f)).raycastTarget = false;
        }
        return manager;
    }

    /// <summary>
    /// The torn piece swept onto the bar in the brawl, crumpled: a sheet of the music propped on a wad
    /// of itself, its face turned to the room, lit a little and glowing softly while it is the last piece
    /// the easel waits for. Tapped, it shows on the easel.
    /// </summary>
    private static void CrumpledPage(Runtime rt, Transform room, Mats m, DragSheetsManager board)
    {
        var crumpled = new GameObject(rt, CrumpledPageName, room);
        crumpled.transform.localPosition = new Vector3(-1.9f, 1.1f, -1.55f);
        // Its face (+x) toward the room, turned a little to the easel at the back.
        crumpled.transform.localRotation = MathX.Euler(0, 20, 0);
        var sheet = SheetMusic();
        Material Paper(string name, int x, int y, int w, int h)
        {
            var mat = Mat(name, Color.white, m.portalWorld, emission: 0.3f);
            mat.mainTexture = Crop(sheet, x, y, w, h);
            return mat;
        }
        var face = Paper("Crumpled Sheet", 0, sheet.height / 2, sheet.width / 2, sheet.height / 2);
        var folds = Paper("Crumpled Fold", sheet.width / 2, 0, sheet.width / 2, sheet.height / 2);
        var wad = Primitives.Create(PrimitiveType.Sphere, "Wad", crumpled.transform, folds, collider: false);
        wad.transform.localPosition = new Vector3(-0.08f, 0.06f, 0);
        wad.transform.localScale = new Vector3(0.12f, 0.1f, 0.14f);
        // The sheet leans on the wad, its top face tipped up toward +x (the room).
        var paper = Primitives.Create(PrimitiveType.Cube, "Crumpled Paper", crumpled.transform, face, collider: true);
        paper.transform.localPosition = new Vector3(0, 0.1f, 0);
        paper.transform.localRotation = MathX.Euler(0, 0, -40);
        paper.transform.localScale = new Vector3(0.3f, 0.012f, 0.2f);
        // Two creased corners.
        foreach (var (pos, rot) in new[] { (new Vector3(0.06f, 0.05f, 0.1f), MathX.Euler(25, 30, -30)), (new Vector3(-0.09f, 0.17f, -0.09f), MathX.Euler(-30, -20, -55)) })
        {
            var flap = Box("Crease", crumpled.transform, pos, new Vector3(0.1f, 0.008f, 0.08f), folds);
            flap.transform.localRotation = rot;
        }
        var finder = crumpled.AddComponent<FindSheet>();
        finder.mainSheet = board.transform.Find(HiddenPieceName)!.gameObject;
        finder.onFound = () => ObjectiveBanner.Of(rt).Say("sheetsFound");
        crumpled.AddComponent<MissingPieceGlow>().board = board;
    }

    /// <summary>Where note n sits on the whole sheet, as fractions (x from the left, y from the bottom).</summary>
    private static (float x, float y) NoteSpot(int n)
    {
        // Five notes on the first line, the rest on the second, none on the tear down the middle.
        float[] spots = [0.08f, 0.22f, 0.36f, 0.64f, 0.82f];
        int perLine = 5, line = n / perLine, k = n % perLine;
        float x = spots[k];
        float baseY = line == 0 ? 0.62f : 0.2f;
        float step = StaffStep(MelodyNotes[n], MelodyColours[n]);
        return (x, baseY + step * 0.025f);
    }

    /// <summary>Staff steps above the bottom line (E4 = 0).</summary>
    private static float StaffStep(char note, char colour)
    {
        int idx = "CDEFGAB".IndexOf(note) + (colour == 'B' ? 7 : 0);
        return idx - 2;
    }

    /// <summary>The whole sheet: paper, two staves, the melody's note heads coloured by key colour.</summary>
    private static Texture2D SheetMusic()
    {
        const int w = 512, h = 320;
        var p = new Painter(w, h, new Color(0.93f, 0.89f, 0.78f));
        var ink = new Color(0.18f, 0.14f, 0.1f);
        foreach (var baseY in new[] { 0.62f, 0.2f })
            for (int l = 0; l < 5; l++) p.Rect(24, (baseY + l * 0.05f) * h, w - 48, 2, ink);
        for (int n = 0; n < MelodyNotes.Length; n++)
        {
            var (x, y) = NoteSpot(n);
            var c = MelodyColours[n] == 'R' ? StickerRed : StickerBlue;
            p.Ellipse(x * w, y * h, 9, 7, c);
            p.Rect(x * w + 7, y * h, 2.5f, 38, ink);
        }
        // Worn edges and a coffee ring, so the pieces read as paper.
        for (int i = 0; i < 40; i++) p.Circle((i * 97) % w, (i % 2) * (h - 1), 3 + i % 4, new Color(0.8f, 0.74f, 0.6f));
        p.Ellipse(w * 0.8f, h * 0.4f, 30, 26, new Color(0.6f, 0.45f, 0.3f, 0.12f));
        p.texture.Apply();
        return p.texture;
    }
}
