using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Puzzles.PirateEgypt;

/// <summary>
/// The traced word: a press on the start symbol starts tracing, each tile entered adds its letter,
/// and the release checks the word without regard to case. The right word slides the lid away with
/// "grind", marks Egypt complete, reports "EgyptTomb" and loads the reward scene 3 s later.
/// Lives on the start symbol, "TombController".
/// </summary>
public sealed class TileController : Component
{
    public const string ObjectName = "TombController";
    /// <summary>Where the lid ends, in its parent's frame.</summary>
    public static readonly Vector3 LidTarget = new(0.4044949f, 9.370166f, 19.3f);
    public const float LidMoveSeconds = 2f;
    public const float SceneChangeSeconds = 3f;

    public string nextscenetoload = SceneNames.YouGotAScene;
    public bool gameStarted;
    public List<char> ans = new();
    public string correctAnswer = "";
    public Text? symbol;
    public Font? baseFont, glowFont;
    public GameObject? tombLid;
    public bool isMoving;
    public AudioManager? am;

    protected override void Start() => symbol = GetComponent<Text>();

    public override void OnPointerDown(PointerEventData e)
    {
        gameStarted = true;
        if (symbol != null) symbol.font = glowFont;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        gameStarted = false;
        if (symbol != null) symbol.font = baseFont;
        CheckPattern();
    }

    public void AddAnsToList(char letter) => ans.Add(letter);

    public void CheckPattern()
    {
        var word = new string(ans.ToArray());
        if (word.ToLowerInvariant() == correctAnswer.ToLowerInvariant())
        {
            youWin();
            return;
        }
        ans.Clear();
        Debug.Log(word + " instead of " + correctAnswer);
        Debug.Log("WRONG");
        wrongWords++;
        Scenes.Kit.ObjectiveBanner.Of(runtime).Say(word.Length == 0 ? "tombHowTo" : "tombWrong");
        Scenes.Kit.PartFeedback.Sound("error");
    }

    /// <summary>Traced words that were not the name.</summary>
    public int wrongWords { get; private set; }

    /// <summary>The win; also the host's skip for "EgyptTomb".</summary>
    public void youWin()
    {
        Debug.Log("You win");
        var banner = Scenes.Kit.ObjectiveBanner.Of(runtime);
        banner.Solved();
        banner.Say("tombOpen");
        am?.Play("grind");
        StartCoroutine(changeScene());
        if (tombLid != null) StartCoroutine(moveToX(tombLid.transform, LidTarget, LidMoveSeconds));
        Data.egyptComplete = true;
        Data.completeA = true;
        HostMessages.Send(runtime, PuzzleIds.EgyptTomb);
    }

    private IEnumerator changeScene()
    {
        yield return new WaitForSeconds(SceneChangeSeconds);
        SceneManager.LoadScene(nextscenetoload);
    }

    public IEnumerator moveToX(Transform target, Vector3 to, float duration) =>
        LinearMove.Run(this, () => isMoving, v => isMoving = v, target, to, duration);
}

/// <summary>One tomb tile: lights and adds its letter when the tracing finger enters it; dark otherwise.</summary>
public sealed class TileScript : Component
{
    public TileController? controller;
    public char letter;
    public Text? symbol;
    public Font? baseFont, glowFont;

    protected override void Start() => symbol = GetComponent<Text>();

    /// <summary>A press on a tile itself: the word starts at the ankh.</summary>
    public override void OnPointerDown(PointerEventData e)
    {
        if (controller is { gameStarted: false }) Scenes.Kit.ObjectiveBanner.Of(runtime).Say("tombHowTo");
    }

    public override void OnPointerEnter(PointerEventData e)
    {
        if (controller == null || !controller.gameStarted) return;
        if (symbol != null) symbol.font = glowFont;
        controller.AddAnsToList(letter);
    }

    protected override void Update()
    {
        if (controller != null && !controller.gameStarted && symbol != null) symbol.font = baseFont;
    }

    /// <summary>Lights this tile and switches tracing on, adding no letter (the showcase's sequence).</summary>
    public void debugLight()
    {
        if (controller != null && !controller.gameStarted) controller.gameStarted = true;
        if (symbol != null) symbol.font = glowFont;
    }

    public bool lit => symbol != null && glowFont != null && symbol.font == glowFont;
}
