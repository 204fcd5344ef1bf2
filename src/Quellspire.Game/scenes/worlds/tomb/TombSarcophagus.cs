using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.PirateEgypt;
using static Quellspire.Game.Scenes.Kit.WorldKit;

namespace Quellspire.Game.Scenes.Worlds.Tomb;

/// <summary>The sarcophagus, sunk until the stones are solved, and the glyph tiles on its front.</summary>
public static partial class EgyptScene
{
    // ---- The sarcophagus ---------------------------------------------------------------------

    /// <summary>The sarcophagus in its frame; sunk below the floor unless <paramref name="raised"/>. Its front carries the tile panel.</summary>
    internal static GameObject Sarcophagus(Runtime rt, Transform chamber, Palette c, bool pw, AudioManager am, bool raised)
    {
        var frame = new GameObject(rt, "Tomb Frame", chamber);
        frame.transform.localScale = new Vector3(TombFrameScale);
        frame.transform.localPosition = TombRaised - TowerController3d.TombTarget * TombFrameScale;
        var tomb = new GameObject(rt, "Sarcophagus", frame.transform);
        tomb.transform.localScale = new Vector3(1f / TombFrameScale);
        tomb.transform.localPosition = TowerController3d.TombTarget - (raised ? Vector3.Zero : new Vector3(0, TombSinks / TombFrameScale, 0));
        var s = tomb.transform;
        RoundedBox("Plinth", s, new Vector3(0, 0.06f, 0), new Vector3(1.45f, 0.12f, 0.75f), 0.025f, c.stoneDark);
        RoundedBox("Coffer", s, new Vector3(0, 0.5f, 0), new Vector3(1.3f, 0.8f, 0.62f), 0.04f, c.stone[1], solid: true);
        RoundedBox("Coffer Band", s, new Vector3(0, 0.86f, 0), new Vector3(1.32f, 0.05f, 0.64f), 0.015f, c.gold);

        var lidFrame = new GameObject(rt, "Lid Frame", s);
        lidFrame.transform.localPosition = new Vector3(0, 0.62f, 0);
        lidFrame.transform.localRotation = MathX.Euler(0, 90, 0);
        lidFrame.transform.localScale = new Vector3(LidFrameScale);
        var lid = new GameObject(rt, "Tomb Lid", lidFrame.transform);
        lid.transform.localScale = new Vector3(1f / LidFrameScale);
        // On the coffer (0.9 up); the win lifts it a little and slides it toward the player's left.
        lid.transform.localPosition = new Vector3(TileController.LidTarget.X, (0.9f - 0.62f) / LidFrameScale, 0);
        RoundedBox("Lid Slab", lid.transform, new Vector3(0, 0.05f, 0), new Vector3(0.66f, 0.1f, 1.36f), 0.035f, c.lidStone);
        RoundedBox("Lid Crest", lid.transform, new Vector3(0, 0.12f, 0), new Vector3(0.3f, 0.05f, 1.1f), 0.02f, c.gold);

        var panel = TilePanel(rt, s, c, pw, am, lid);
        var reveal = tomb.AddComponent<TombPanelReveal>();
        reveal.panel = panel;
        reveal.raisedAt = TowerController3d.TombTarget;
        return tomb;
    }

    /// <summary>The tiles on the sarcophagus front: the ankh to start, then the lettered glyph tiles.</summary>
    private static GameObject TilePanel(Runtime rt, Transform tomb, Palette c, bool pw, AudioManager am, GameObject lid)
    {
        var canvas = WorldCanvas(rt, "Tomb Tiles", tomb, new Vector3(0, 0.5f, 0.315f), new Vector2(1.2f, 0.72f), pw);
        var baseFont = new Font("Tomb Base");
        var glowFont = new Font("Tomb Glow") { glowColor = new Color(1f, 0.8f, 0.3f) };
        const float cell = 230f, tile = 205f;
        float left = -600 + 150 + cell / 2;

        var startText = UiFactory.CreateText(canvas.transform, TileController.ObjectName, " ", 60, new Vector2(0.5f), new Vector2(-600 + 75, cell),
            new Vector2(130, 200), TextAnchor.MiddleCenter, Color.white);
        var ankh = UiFactory.CreateImage(startText.transform, "Ankh", new Vector2(0.5f), Vector2.Zero, new Vector2(110, 180), new Color(1f, 0.85f, 0.4f), TombGlyphs.Ankh());
        ankh.raycastTarget = false;
        var controller = startText.gameObject.AddComponent<TileController>();
        controller.correctAnswer = TracedWord;
        controller.baseFont = baseFont;
        controller.glowFont = glowFont;
        controller.tombLid = lid;
        controller.am = am;
        startText.gameObject.AddComponent<AnkhLook>().Bind(startText, ankh, glowFont);

        for (int row = 0; row < TileRows.Length; row++)
            for (int col = 0; col < TileRows[row].Length; col++)
            {
                char letter = TileRows[row][col];
                var pos = new Vector2(left + col * cell, cell - row * cell);
                var face = UiFactory.CreateImage(canvas.transform, $"Face {letter}", new Vector2(0.5f), pos, new Vector2(tile, tile), Color.white);
                face.raycastTarget = false;
                var text = UiFactory.CreateText(canvas.transform, "Tile " + letter, letter.ToString(), 56, new Vector2(0.5f), pos, new Vector2(tile, tile),
                    TextAnchor.LowerCenter, Color.white);
                var script = text.gameObject.AddComponent<TileScript>();
                script.controller = controller;
                script.letter = letter;
                script.baseFont = baseFont;
                script.glowFont = glowFont;
                var look = text.gameObject.AddComponent<TileLook>();
                (look.letter, look.face, look.glowFont) = (text, face, glowFont);
                look.dark = TombGlyphs.Tile(letter, false, TombPalette.TilePlate, look.inkDark);
                look.lit = TombGlyphs.Tile(letter, true, TombPalette.TilePlateLit, look.inkLit);
            }
        return canvas.gameObject;
    }
}

/// <summary>
/// Keeps the tomb's tile panel from taking touches until the tomb has reached its raised place (a
/// world canvas takes a touch whatever stands in front of it, and the sunk tomb lies under the floor).
/// The panel stays active, so the host can reach the start symbol at any time.
/// </summary>
public sealed class TombPanelReveal : Component
{
    public GameObject? panel;
    public Vector3 raisedAt;
    private CanvasGroup? _group;

    protected override void Start()
    {
        _group = panel?.GetComponent<CanvasGroup>() ?? panel?.AddComponent<CanvasGroup>();
        Update();
    }

    protected override void Update()
    {
        if (_group == null) return;
        _group.blocksRaycasts = Vector3.Distance(transform.localPosition, raisedAt) < 1e-3f;
    }
}

/// <summary>The start symbol glows gold while the finger traces, bronze otherwise.</summary>
public sealed class AnkhLook : Component
{
    private Text? _text;
    private Image? _image;
    private Font? _glow;

    public void Bind(Text text, Image image, Font glow) => (_text, _image, _glow) = (text, image, glow);

    protected override void LateUpdate()
    {
        if (_image == null || _text == null) return;
        _image.color = _text.font == _glow ? new Color(1f, 0.85f, 0.35f) : new Color(0.55f, 0.38f, 0.2f);
    }
}
