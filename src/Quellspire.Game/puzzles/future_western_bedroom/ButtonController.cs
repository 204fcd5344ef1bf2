using System.Collections;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Puzzles.FutureWesternBedroom;

/// <summary>
/// The hollow robot: its eyes flash a pattern of lefts and rights over and over; the player answers
/// with its left and right buttons against <see cref="ansKey"/>. A wrong press sounds "error" and
/// starts over. The win darkens the face, opens the door, plays "solved", reports "FutureButtons" and
/// lets the cog button show the gear game. Lives on the object "robotHollow w_buttons".
/// </summary>
public sealed class ButtonController : Component
{
    public const string ObjectName = "robotHollow w_buttons";

    public AudioManager? am;
    public bool isMoving;
    public float flashDelay = 0.5f;
    public bool flashGame;
    public SkinnedMeshRenderer? mesh;
    public GameObject? rightEye, leftEye, noEye, yellowEye;
    public GameObject? cogGame;
    public GameObject? doorHinge;
    public Camera? cam;
    public bool[] ansKey = [];
    public int buttonCounter;
    public Animator? anim;
    public bool midGame;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        flashGame = true;
        cam = FindObject("AR Camera")?.GetComponent<Camera>();
        var canvas = cogGame?.GetComponent<Canvas>();
        if (canvas != null) canvas.worldCamera = cam;
        cogGame?.SetActive(false);
    }

    protected override void Update()
    {
        if (flashGame && !midGame)
        {
            Debug.Log("Start patternflash");
            StartCoroutine(flashPattern());
        }
    }

    /// <summary>Puts the material of a look object's renderer on the face.</summary>
    public void ShowLook(GameObject? look)
    {
        var m = look?.GetComponent<MeshRenderer>()?.sharedMaterial;
        if (mesh != null && m != null) mesh.sharedMaterial = m;
    }

    /// <summary>One cycle of the pattern: left, right, right, left, left, right, left.</summary>
    public IEnumerator flashPattern()
    {
        midGame = true;
        float d = flashDelay;
        (GameObject? look, float wait)[] steps =
        [
            (noEye, 3 * d), (leftEye, d), (noEye, 0.5f * d), (rightEye, d), (noEye, 0.5f * d),
            (rightEye, d), (noEye, 0.5f * d), (leftEye, d), (noEye, 0.5f * d), (leftEye, d),
            (noEye, 0.5f * d), (rightEye, d), (noEye, 0.5f * d), (leftEye, d), (noEye, 0.5f * d),
            (noEye, 0.5f * d),
        ];
        foreach (var (look, wait) in steps)
        {
            ShowLook(look);
            yield return new WaitForSeconds(wait);
        }
        midGame = false;
    }

    /// <summary>One press, compared with the next entry of the answer key.</summary>
    public void ButtonPress(bool isLeft)
    {
        // A press after the whole key was matched has no entry to meet: it starts a new attempt.
        if (buttonCounter >= ansKey.Length) buttonCounter = 0;
        if (ansKey.Length == 0) { Debug.Warning("ButtonController has an empty answer key."); return; }
        if (ansKey[buttonCounter] != isLeft)
        {
            PlaySound("error");
            buttonCounter = 0;
            Debug.Log("Incorrect button press");
            wrongPress?.Invoke();
            return;
        }
        PlaySound("beep");
        Debug.Log("Correct button press. ButtonCounter = " + buttonCounter);
        buttonCounter++;
        if (buttonCounter >= ansKey.Length) youWin();
    }

    /// <summary>Raised on a wrong press, for a visible cue.</summary>
    public event Action? wrongPress;

    /// <summary>The win; also the host's skip for "FutureButtons".</summary>
    public void youWin()
    {
        Debug.Log("You Win At Buttons!");
        ShowLook(noEye);
        StartCoroutine(rotateFor(1f));
        flashGame = false;
        Data.oneAComplete = true;
        HostMessages.Send(runtime, PuzzleIds.FutureButtons);
        FireTrigger("solved");
    }

    private void PlaySound(string name) => am?.Play(name);
    private void FireTrigger(string name) => anim?.SetTrigger(name);

    /// <summary>Swings the door about 90 degrees per second for <paramref name="duration"/> seconds.</summary>
    public IEnumerator rotateFor(float duration)
    {
        if (isMoving) yield break;
        isMoving = true;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            if (doorHinge != null)
            {
                var t = doorHinge.transform;
                t.RotateAround(t.position, t.up, 90f * Time.deltaTime);
            }
            yield return null;
        }
        isMoving = false;
    }

    /// <summary>The cog button: nothing before the win, then shows or hides the gear game.</summary>
    public void touchGears()
    {
        if (flashGame || cogGame == null) return;
        cogGame.SetActive(!cogGame.activeSelf);
    }
}

/// <summary>A left or right button of the hollow robot.</summary>
public sealed class ButtonScript : Component
{
    public bool isLeft;
    public ButtonController? controller;
    public SkinnedMeshRenderer? mesh;
    public GameObject? yelloweye;
    public Material? buttonMat;
    public Color originalColor;
    public Color clickedColor = new(1f, 0.9f, 0.3f);

    private bool _held;

    protected override void Start()
    {
        buttonMat = GetComponentInChildren<MeshRenderer>()?.material;
        mesh = controller?.mesh;
        yelloweye = controller?.yellowEye;
        originalColor = buttonMat?.color ?? Color.white;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        _held = true;
        controller?.ButtonPress(isLeft);
        Debug.Log("pressed button " + (isLeft ? "True" : "False"));
    }

    public override void OnPointerUp(PointerEventData e) => _held = false;

    protected override void Update()
    {
        if (_held) controller?.ShowLook(yelloweye);
    }

    /// <summary>Lights the button for a second.</summary>
    public IEnumerator ButtonLight()
    {
        buttonMat?.SetColor("_Color", clickedColor);
        yield return new WaitForSeconds(1f);
        buttonMat?.SetColor("_Color", originalColor);
    }
}
