using System.Collections;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Puzzles.FutureWesternBedroom;

/// <summary>
/// The disabled robot's keypad: three entries, checked as soon as the third is made. The right code
/// wakes the robot (body tilts up, door swings open, face shows both eyes), resumes the story dialog,
/// marks the future lab complete and reports "FutureNumpad". A wrong code stays shown for 0.6 s, then
/// clears. The key "&lt;" steps back one slot. Lives on the object "keypadController".
/// </summary>
public sealed class NumpadController : Component
{
    public const string ObjectName = "keypadController";
    public const string AudioObjectName = "Audio Controller";
    public const string Backspace = "<";
    public const string Empty = "_";
    public const float FailureShowSeconds = 0.6f;

    public LocalizedDialogController? ldc;
    public GameObject? ribs;
    public GameObject? doorHinge;
    public SkinnedMeshRenderer? mesh;
    public Material? bothEye;
    public Text? output;
    public int progress = 1;
    public string out1 = Empty, out2 = Empty, out3 = Empty;
    public string a1 = "", a2 = "", a3 = "";
    public AudioManager? am;
    public bool isMoving;
    public bool isMoving2;

    protected override void Start()
    {
        am = FindObject(AudioObjectName)?.GetComponent<AudioManager>();
        RefreshDisplay();
    }

    /// <summary>What the display shows: the three slots with single blanks between them.</summary>
    public string display => out1 + " " + out2 + " " + out3;

    private void RefreshDisplay()
    {
        if (output != null) output.text = display;
    }

    /// <summary>One key press (a key tap, or the demo's random digits).</summary>
    public void KeyPress(string num)
    {
        PlaySound("beep");
        Debug.Log("Pressed " + num);
        if (num == Backspace)
        {
            if (progress == 3) out2 = Empty;
            else if (progress == 2) out1 = Empty;
            RefreshDisplay();
            if (progress > 1) progress--;
            return;
        }
        if (progress == 3) out3 = num;
        else if (progress == 2) out2 = num;
        else if (progress == 1) out1 = num;
        RefreshDisplay();
        progress++;
        if (progress >= 4) winCheck();
    }

    public void winCheck()
    {
        if (out1 == a1 && out2 == a2 && out3 == a3) YouWin();
        else
        {
            Scenes.Kit.ObjectiveBanner.Of(runtime).Say("labWrong");
            StartCoroutine(dwellInFailure());
        }
    }

    /// <summary>The win; also the host's skip for "FutureNumpad".</summary>
    public void YouWin()
    {
        Debug.Log("YOU WIN");
        var banner = Scenes.Kit.ObjectiveBanner.Of(runtime);
        banner.Solved();
        banner.Say("labAwake");
        StartCoroutine(standUp());
        StartCoroutine(rotateFor());
        if (mesh != null && bothEye != null) mesh.sharedMaterial = bothEye;
        ResumeDialog();
        Data.futureComplete = true;
        Data.oneAComplete = true;
        HostMessages.Send(runtime, PuzzleIds.FutureNumpad);
    }

    private void PlaySound(string name) => am?.Play(name);
    private void ResumeDialog() => ldc?.StartDialog();

    /// <summary>Tilts the body up by about 18 degrees over 2 s.</summary>
    public IEnumerator standUp()
    {
        if (isMoving) yield break;
        isMoving = true;
        float elapsed = 0f;
        while (elapsed < 2f)
        {
            elapsed += Time.deltaTime;
            if (ribs != null)
            {
                var t = ribs.transform;
                t.RotateAround(t.position, t.forward, 9f * Time.deltaTime);
            }
            yield return null;
        }
        isMoving = false;
    }

    /// <summary>Swings the door about -90 degrees over 1 s.</summary>
    public IEnumerator rotateFor()
    {
        if (isMoving2) yield break;
        isMoving2 = true;
        float elapsed = 0f;
        while (elapsed < 1f)
        {
            elapsed += Time.deltaTime;
            if (doorHinge != null)
            {
                var t = doorHinge.transform;
                t.RotateAround(t.position, t.up, -90f * Time.deltaTime);
            }
            yield return null;
        }
        isMoving2 = false;
    }

    /// <summary>Raised when a wrong code goes on display, for a visible cue.</summary>
    public event Action? wrongCode;

    /// <summary>Shows the wrong code for a moment, then clears it.</summary>
    public IEnumerator dwellInFailure()
    {
        RefreshDisplay();
        wrongCode?.Invoke();
        yield return new WaitForSeconds(FailureShowSeconds);
        out1 = out2 = out3 = Empty;
        RefreshDisplay();
        progress = 1;
    }
}

/// <summary>One key of the keypad: a tap enters its symbol ("&lt;" is backspace).</summary>
public sealed class NumpadKey : Component
{
    public string num = "";
    public NumpadController? controller;

    public override void OnPointerDown(PointerEventData e) => controller?.KeyPress(num);
}
