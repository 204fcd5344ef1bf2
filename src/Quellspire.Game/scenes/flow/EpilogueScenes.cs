using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Effects;
using Quellspire.Game.Session;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Scenes.Flow;

/// <summary>
/// The two epilogues. "Epilogue" (reached when the host skips the wire) shows its cover, then
/// reveals a short text paragraph by paragraph, and fades to "Epilogue2". "Epilogue2" (after the right wire) shows its cover, the
/// narrator's closing lines ("Finale1" …), and with the last one the end card: the story ends
/// here, back to the map or quit.
/// </summary>
public static class EpilogueScenes
{
    public const string CoverName = "Epilogue Cover";
    public const string TextName = "Epilogue Text";
    public const string EndCardName = "End Card";
    public const string MapButtonName = "Back To Map";
    public const string QuitButtonName = "Quit";
    public const string FinalePrefix = "Finale";
    public const float CoverDelay = 4f;
    /// <summary>How long the whole text stays up before the fade.</summary>
    public const float EpilogueTextSeconds = 5f;
    public const string SkipText =
        "The clock never rang.\n\nBureau technicians reached Professor Wren's bedroom with seconds to spare, and one careful snip ended the countdown.";

    public static void BuildEpilogue(Runtime rt)
    {
        Backdrop(rt, night: true);
        var canvas = UiFactory.CreateCanvas(rt, "Epilogue Canvas", sortingOrder: 5);
        var panel = UiFactory.CreateImage(canvas.transform, "Epilogue Panel", new Vector2(0.5f), new Vector2(0, -80), new Vector2(740, 560), new Color(0.04f, 0.05f, 0.1f, 0.78f));
        panel.raycastTarget = false;
        var text = UiFactory.CreateText(panel.transform, TextName, SkipText, 44, new Vector2(0.5f), Vector2.Zero, new Vector2(680, 520),
            TextAnchor.MiddleCenter, new Color(0.95f, 0.92f, 0.85f));
        text.raycastTarget = false;
        var revealer = text.gameObject.AddComponent<TextRevealer>();
        revealer.text = text;
        revealer.charsPerSecond = 40f;
        var cover = Cover(rt, "Epilogue", "Later that morning…");
        var fade = FadeOut(rt);
        var seq = new GameObject(rt, "Epilogue Sequence", null).AddComponent<EpilogueSequence>();
        seq.wait = EpilogueTextSeconds;
        seq.cover = cover;
        seq.revealer = revealer;
        seq.fade = fade;
        seq.nextScene = SceneNames.Epilogue2;
    }

    public static void BuildEpilogue2(Runtime rt)
    {
        Backdrop(rt, night: false);
        var box = DialogBoxKit.Build(rt, FinalePrefix, Cast.Narrator, ["beep"], nextSceneToLoad: SceneNames.Map);
        var cover = Cover(rt, "Case closed", "Professor Wren's bedroom, one minute after the alarm that never rang.");
        var starter = cover.gameObject.AddComponent<StartDialogWhenClear>();
        starter.cover = cover;
        starter.ldc = box.controller;
        EndCard(rt, box);
    }

    /// <summary>A painted town: a sky, roofs and windows, by night or in the morning, as wide as the window.</summary>
    private static void Backdrop(Runtime rt, bool night)
    {
        var cam = new GameObject(rt, "Main Camera", null) { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = night ? new Color(0.05f, 0.06f, 0.12f) : new Color(0.55f, 0.7f, 0.9f);
        var canvas = UiFactory.CreateCanvas(rt, "Backdrop Canvas", sortingOrder: 0);
        var img = UiFactory.CreateImage(canvas.transform, "Backdrop", new Vector2(0.5f), Vector2.Zero, Vector2.One, Color.white, null);
        img.rectTransform.Stretch();
        img.raycastTarget = false;
        img.gameObject.AddComponent<TownBackdrop>().night = night;
    }

    /// <summary>The cover over everything: opaque with a title, then faded by <see cref="EpilogueFade"/>.</summary>
    private static EpilogueFade Cover(Runtime rt, string title, string subtitle)
    {
        var canvas = UiFactory.CreateCanvas(rt, CoverName, sortingOrder: 50);
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        UiFactory.CreatePanel(canvas.transform, "Cover Black", new Color(0.02f, 0.02f, 0.04f)).raycastTarget = false;
        var t = UiFactory.CreateText(canvas.transform, "Cover Title", title, 96, new Vector2(0.5f), new Vector2(0, 80), new Vector2(780, 140),
            TextAnchor.MiddleCenter, new Color(0.95f, 0.82f, 0.45f));
        t.fontStyle = FontStyle.Bold;
        t.raycastTarget = false;
        UiFactory.CreateText(canvas.transform, "Cover Subtitle", subtitle, 40, new Vector2(0.5f), new Vector2(0, -60), new Vector2(720, 160),
            TextAnchor.MiddleCenter, new Color(0.8f, 0.82f, 0.9f)).raycastTarget = false;
        var fade = canvas.gameObject.AddComponent<EpilogueFade>();
        fade.bg = group;
        fade.delay = CoverDelay;
        return fade;
    }

    private static FadeCanvas FadeOut(Runtime rt)
    {
        var canvas = UiFactory.CreateCanvas(rt, "Fade To Next", sortingOrder: 60);
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0;
        group.blocksRaycasts = false;
        UiFactory.CreatePanel(canvas.transform, "Black", Color.black).raycastTarget = false;
        var fade = canvas.gameObject.AddComponent<FadeCanvas>();
        fade.rate = 1f;
        fade.desiredAlpha = 0;
        return fade;
    }

    private static void EndCard(Runtime rt, DialogBox box)
    {
        var canvas = UiFactory.CreateCanvas(rt, "End Card Canvas", sortingOrder: 20);
        // Tall enough that the lines under the title end clear of the buttons' two rows below them.
        var card = UiFactory.CreateImage(canvas.transform, EndCardName, new Vector2(0.5f), Vector2.Zero, new Vector2(760, 820),
            new Color(0.06f, 0.07f, 0.12f)).gameObject;
        card.GetComponent<Image>()!.raycastTarget = false;
        var title = UiFactory.CreateText(card.transform, "End Title", "THE END", 110, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(700, 130),
            TextAnchor.MiddleCenter, new Color(0.95f, 0.82f, 0.45f));
        title.fontStyle = FontStyle.Bold;
        title.raycastTarget = false;
        var lastLine = Data.dialogEN.TryGetValue(LastKey(FinalePrefix), out var l) ? l.Replace("*", "") : "";
        UiFactory.CreateText(card.transform, "End Text", lastLine + "\nThe story of the runaway scientist ends here.\nThank you for playing, agent.", 34,
            // Between the title and the buttons, room for five lines.
            new Vector2(0.5f, 1f), new Vector2(0, -185), new Vector2(720, 290), TextAnchor.MiddleCenter, new Color(0.85f, 0.88f, 0.95f)).raycastTarget = false;
        var map = UiFactory.CreateButton(card.transform, MapButtonName, "Back to the map", new Vector2(0.5f, 0f), new Vector2(-180, 50), new Vector2(320, 100), 36, new Color(0.95f, 0.82f, 0.45f));
        var quit = UiFactory.CreateButton(card.transform, QuitButtonName, "Quit", new Vector2(0.5f, 0f), new Vector2(180, 50), new Vector2(320, 100), 36, new Color(0.8f, 0.82f, 0.88f));
        NewHuntPrompt.Build(rt, card.transform, new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(320, 96), new Color(0.8f, 0.82f, 0.88f));
        var ending = card.AddComponent<EndCard>();
        ending.manager = box.manager;
        ending.lastKey = LastKey(FinalePrefix);
        map.onClick.AddListener(card.AddComponent<Session.ToMapScene>().LoadMap);
        quit.onClick.AddListener(ending.Quit);
        card.SetActive(false);
        new GameObject(rt, "End Card Watcher", null).AddComponent<EndCardWatcher>().card = ending;
    }

    /// <summary>The key of the prefix's last line in the store.</summary>
    public static string LastKey(string prefix)
    {
        int n = 1;
        while (Data.dialogEN.ContainsKey(prefix + (n + 1))) n++;
        return prefix + n;
    }
}

/// <summary>
/// Once the cover clears, reveals the text a paragraph at a time; when all of it shows, waits, fades
/// the screen out and loads the next scene. A tap shows the whole text at once; a tap on the whole
/// text cuts the wait short.
/// </summary>
public sealed class EpilogueSequence : Component
{
    public const float Pause = 0.4f;
    /// <summary>Seconds the whole text stays before the fade.</summary>
    public float wait = 10f;
    public EpilogueFade? cover;
    public TextRevealer? revealer;
    public FadeCanvas? fade;
    public string nextScene = "";
    private float _pause, _shown;
    private bool _leaving;

    private bool Clear => cover == null || cover.isFading;
    private bool AllShown => revealer == null || revealer.IsAllRevealed();

    protected override void Update()
    {
        if (!_leaving && Clear)
        {
            if (Input.GetMouseButtonDown(0))
            {
                if (AllShown) Leave();
                else revealer!.ShowEverythingWithoutAnimation();
            }
            else if (!AllShown) Roll();
            else if ((_shown += Time.deltaTime) >= wait) Leave();
        }
        if (_leaving && (fade == null || fade.currentAlpha >= 0.999f))
        {
            enabled = false;
            SceneManager.LoadScene(nextScene);
        }
    }

    /// <summary>The next paragraph, a short pause after the last one has come in.</summary>
    private void Roll()
    {
        if (revealer!.IsRevealing) { _pause = 0; return; }
        if ((_pause += Time.deltaTime) < Pause && revealer.nRevealedCharacters > 0) return;
        _pause = 0;
        revealer.RevealNextParagraphAsync();
    }

    private void Leave()
    {
        _leaving = true;
        if (fade != null) fade.desiredAlpha = 1f;
    }
}

/// <summary>Starts the narration when the cover begins to clear.</summary>
public sealed class StartDialogWhenClear : Component
{
    public EpilogueFade? cover;
    public LocalizedDialogController? ldc;
    private bool _started;

    protected override void Update()
    {
        if (_started || cover == null || !cover.isFading) return;
        _started = true;
        ldc?.StartDialog();
    }
}

/// <summary>
/// Once the narration's last line is typed, the end card takes the box's place (it repeats the line):
/// its buttons lead on, back to the map or out of the game.
/// </summary>
public sealed class EndCardWatcher : Component
{
    public EndCard? card;

    protected override void LateUpdate()
    {
        var m = card?.manager;
        if (card == null || m == null || card.gameObject.activeSelf) return;
        if (m._current_Data?.dialogTitle != card.lastKey || m.state != DialogManager.State.Wait) return;
        card.Show();
        Hunt.finished = true;
    }
}

/// <summary>The last screen: back to the map (its button runs the card's <c>ToMapScene</c>), a new hunt, or quit.</summary>
public sealed class EndCard : Component
{
    public DialogManager? manager;
    public string lastKey = "";

    /// <summary>Puts the card up in place of the dialog box and its speaker.</summary>
    public void Show()
    {
        manager?.Printer?.SetActive(false);
        manager?.Characters?.SetActive(false);
        gameObject.SetActive(true);
    }

    public void Quit()
    {
        Debug.Info("The player quits at the end of the story.");
        runtime.Quit();
    }
}

/// <summary>
/// The epilogue's painted town, painted again whenever the window changes shape: always 260 pixels
/// high and as wide as the window's shape asks, more houses on a wider window, so nothing is stretched.
/// </summary>
public sealed class TownBackdrop : Component
{
    public const int Height = 260;
    public bool night;
    private int _width = -1;

    /// <summary>The picture's width for a window: its shape at <see cref="Height"/> pixels high.</summary>
    public static int WidthFor(int screenWidth, int screenHeight) =>
        Math.Clamp((int)MathF.Round(Height * (float)screenWidth / Math.Max(1, screenHeight)), 60, 2000);

    protected override void LateUpdate()
    {
        int width = WidthFor(Screen.width, Screen.height);
        if (width == _width) return;
        _width = width;
        var img = GetComponent<Image>();
        if (img != null) img.sprite = Paint(night, width);
    }

    public static Sprite Paint(bool night, int width)
    {
        var p = new Painter(width, Height, night ? new Color(0.06f, 0.07f, 0.16f) : new Color(0.62f, 0.78f, 0.95f));
        p.Rect(0, 0, width, 170, night ? new Color(0.1f, 0.1f, 0.2f) : new Color(0.98f, 0.8f, 0.6f));
        p.Circle(night ? width - 30 : 30, 200, 14, night ? new Color(0.95f, 0.95f, 0.85f) : new Color(1f, 0.9f, 0.55f));
        for (int i = 0; i * 14 - 4 < width; i++)
        {
            // Each house's height by its own index, so a wider window adds houses and keeps the others.
            int x = i * 14 - 4, hgt = 150 + (int)(((uint)(i + 7) * 2654435761u >> 16) % 60);
            var house = night ? new Color(0.12f, 0.12f, 0.2f) : new Color(0.45f + 0.05f * (i % 3), 0.35f, 0.4f);
            p.Rect(x, 0, 15, hgt, house);
            for (int k = 0; k < hgt - 12; k += 12)
                p.Rect(x + 4, 6 + k, 4, 5, night ? new Color(1f, 0.85f, 0.45f, (i + k) % 3 == 0 ? 1f : 0.2f) : new Color(0.85f, 0.92f, 1f));
        }
        p.texture.Apply();
        return p.Sprite("town");
    }
}
