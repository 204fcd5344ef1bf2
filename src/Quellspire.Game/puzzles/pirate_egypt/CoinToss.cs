using System.Collections;
using System.Globalization;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Session;

namespace Quellspire.Game.Puzzles.PirateEgypt;

/// <summary>Shows and hides the whole coin-toss game; hidden from its start until <see cref="activate"/>.</summary>
public sealed class CointossActivator : Component, Session.ICoinTossActivation
{
    public GameObject? cointoss;

    protected override void Start() => cointoss?.SetActive(false);

    public void activate()
    {
        cointoss?.SetActive(true);
        Scenes.Kit.ObjectiveBanner.Of(runtime).Show("coinObjective");
    }
    public void deactivate() => cointoss?.SetActive(false);
}

/// <summary>
/// The coin toss: counts closed chests, wins at five (reports "PirateCoins" inside the host, brings
/// the cave back and resumes the dialog). The cave goes out of sight when the game first runs.
/// Lives on "Cointoss Game".
/// </summary>
public sealed class SpawnBall : Component
{
    public const string ObjectName = "Cointoss Game";
    public const string CaveName = "PriateCave";
    public const string DialogObjectName = "Scene Controller";
    public const int ChestsToWin = 5;
    public static readonly Vector3 AwayPosition = new(999, 999, 999);

    public int hitCounter;
    public bool triggersDialog;
    public LocalizedDialogController? ldc;
    public Template? ball;
    public Transform? spawnTransform;
    public GameObject? popup;
    public Text? debugText;
    public GameObject? cave;
    public Vector3 caveLoc;

    protected override void Start()
    {
        hitCounter = 0;
        cave = FindObject(CaveName);
        if (cave == null) { Debug.Warning($"No \"{CaveName}\" to hide during the coin toss."); return; }
        caveLoc = cave.transform.position;
        cave.transform.position = AwayPosition;
    }

    /// <summary>A development status line: the debug overlay and the log, and <see cref="debugText"/> when one is set (a test bench's).</summary>
    private void Status(string text)
    {
        if (debugText != null) debugText.text = text;
        Scenes.Kit.DebugOverlay.Set(runtime, "Coin toss", text);
    }

    public void winCheck()
    {
        hitCounter++;
        Status("hit counter is " + hitCounter.ToString(CultureInfo.InvariantCulture));
        if (hitCounter >= ChestsToWin) youWin();
        else Scenes.Kit.ObjectiveBanner.Of(runtime).Say(hitCounter == 1 ? "coinHitOne" : "coinHit" + hitCounter.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The win; also the host's skip for "PirateCoins", through the skull controller.</summary>
    public void youWin()
    {
        Status("you win!");
        var banner = Scenes.Kit.ObjectiveBanner.Of(runtime);
        banner.Solved();
        banner.Say("coinWin");
        if (Data.usingFlutter) HostMessages.Send(runtime, PuzzleIds.PirateCoins);
        popup?.SetActive(true);
        if (triggersDialog)
        {
            Status("you win! Triggers Dialog");
            StartCoroutine(resume());
        }
    }

    private IEnumerator resume()
    {
        Status("you win! Delayed win step started");
        if (cave != null) cave.transform.position = caveLoc;
        Status("you win! Cave back, now waiting");
        yield return new WaitForSeconds(0.5f);
        Status("you win! done waiting trigger dialog");
        ldc = FindObject(DialogObjectName)?.GetComponent<LocalizedDialogController>();
        ldc?.openDialogPrinter();
    }

    public void Spawn()
    {
        if (ball == null || spawnTransform == null) return;
        Instantiate(ball, spawnTransform.localPosition, Quaternion.Identity);
    }
}

/// <summary>
/// The coin: frozen at rest; a swipe released throws it with a push whose sideways part is the swipe
/// in pixels and whose forward part is <see cref="throwForceInZ"/> ÷ the swipe's seconds. It snaps
/// back to its rest pose 3 s after each release. Reads the touch in the physics step. A touch that
/// starts on the screen's controls (the strength slider) or while the dialog box shows is not a
/// throw; one while the coin is still out is answered with a line; a throw that closes no chest says
/// it missed.
/// </summary>
public sealed class SwipeScript : Component
{
    public static readonly Vector3 RestPosition = new(0f, -2.0f, 5.72f);
    public const float ResetSeconds = 3f;

    public Vector2 startPos, endPos, direction;
    public float touchTimeStart, touchTimeFinish, timeInterval;
    public float throwForceInXandY = 1f;
    public float throwForceInZ = 50f;
    public Rigidbody? rb;
    public Slider? zslider;
    /// <summary>A test bench's readout of the last throw; the game shows it on the debug overlay only.</summary>
    public Text? debugText;
    /// <summary>The coin is out (thrown, not back at rest yet).</summary>
    public bool flying { get; private set; }
    /// <summary>Throws so far, and those that closed no chest.</summary>
    public int throws { get; private set; }
    public int misses { get; private set; }
    private bool _accepted;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null) rb.constraints = RigidbodyConstraints.FreezeAll;
    }

    protected override void FixedUpdate()
    {
        if (Input.touchCount == 0 || rb == null) return;
        var touch = Input.GetTouch(0);
        if (touch.phase == TouchPhase.Began)
        {
            _accepted = Accepts(touch.position);
            touchTimeStart = Time.time;
            startPos = touch.position;
        }
        if (touch.phase == TouchPhase.Ended && _accepted)
        {
            _accepted = false;
            Release(touch.position);
        }
    }

    /// <summary>Whether a touch starting here is a throw (said why not when the coin is still out).</summary>
    private bool Accepts(Vector2 at)
    {
        if (BoxShowing() || OnScreenControl(at)) return false;
        if (!flying) return true;
        Scenes.Kit.ObjectiveBanner.Of(runtime).Say("coinWait");
        return false;
    }

    private bool BoxShowing() =>
        FindObjectOfType<DialogManager>() is { Printer.activeInHierarchy: true } box && box.Printer.GetComponent<Image>() is not { enabled: false };

    /// <summary>A control of a screen canvas under the point (not a world canvas in the cave).</summary>
    private bool OnScreenControl(Vector2 at)
    {
        var hit = runtime.Pointer.UiRaycaster?.Raycast(at);
        Canvas? root = null;
        for (var t = hit?.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c) root = c;
        return root != null && root.renderMode != RenderMode.WorldSpace;
    }

    /// <summary>The forward push a swipe of this many seconds gives.</summary>
    public float ForwardPush(float seconds) => throwForceInZ / seconds;

    private void Release(Vector2 at)
    {
        flying = true;
        throws++;
        int before = GetComponentInParent<SpawnBall>()?.hitCounter ?? 0;
        rb!.constraints = RigidbodyConstraints.None;
        touchTimeFinish = Time.time;
        timeInterval = touchTimeFinish - touchTimeStart;
        endPos = at;
        direction = startPos - endPos;
        rb.isKinematic = false;
        float z = ForwardPush(timeInterval);
        rb.AddRelativeForce(-throwForceInXandY * direction.X, -throwForceInXandY * direction.Y, z);
        rb.AddRelativeTorque(-0.5f * throwForceInXandY * direction.X, -0.5f * throwForceInXandY * direction.Y, z);
        var readout = "Direction.x = " + direction.X.ToString(CultureInfo.InvariantCulture) + "\n" +
                      "Direction.y = " + direction.Y.ToString(CultureInfo.InvariantCulture) + "\n" +
                      "Time Interval is " + timeInterval.ToString(CultureInfo.InvariantCulture);
        if (debugText != null) debugText.text = readout;
        Scenes.Kit.DebugOverlay.Set(runtime, "Coin throw", readout.Replace("\n", "; "));
        StartCoroutine(resetBall(before));
    }

    private IEnumerator resetBall(int hitsBefore)
    {
        yield return new WaitForSeconds(ResetSeconds);
        transform.localPosition = RestPosition;
        transform.localRotation = Quaternion.Identity;
        if (rb != null) rb.constraints = RigidbodyConstraints.FreezeAll;
        flying = false;
        var game = GetComponentInParent<SpawnBall>();
        if (game == null || game.hitCounter != hitsBefore || game.hitCounter >= SpawnBall.ChestsToWin) yield break;
        misses++;
        Scenes.Kit.ObjectiveBanner.Of(runtime).Say("coinMissed");
    }

    /// <summary>Bound to the slider's change: the forward scale from the slider.</summary>
    public void debugForce()
    {
        if (zslider != null) throwForceInZ = zslider.value;
    }
}

/// <summary>A chest's trigger: the first coin (tag "Player") to enter closes it and counts it.</summary>
public sealed class HitScript : Component
{
    public const string CoinTag = "Player";

    public Animator? anim;
    public SpawnBall? controller;
    public GameObject? beh;
    public bool closed;
    public AudioManager? am;

    public override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(CoinTag) || closed) return;
        closed = true;
        Debug.Log("HIT");
        am?.Play("close");
        anim?.SetTrigger("closeChest");
        StartCoroutine(afterHit());
    }

    private IEnumerator afterHit()
    {
        yield return new WaitForSeconds(0.5f);
        if (beh != null) beh.transform.localScale = Vector3.Zero;
        controller?.winCheck();
    }
}

/// <summary>A readout of the coin's local position: on a bench's text, or the debug overlay (not logged: it changes every frame).</summary>
public sealed class TossDebug : Component
{
    public GameObject? ball;
    public Text? debugtext;
    private Scenes.Kit.DebugOverlay? _overlay;

    protected override void Update()
    {
        if (ball == null) return;
        if (debugtext == null && !(_overlay ??= Scenes.Kit.DebugOverlay.Of(runtime)).shown) return;
        var p = ball.transform.localPosition;
        var line = p.X.ToString(CultureInfo.InvariantCulture) + " \n" + p.Y.ToString(CultureInfo.InvariantCulture) + " \n" +
                   p.Z.ToString(CultureInfo.InvariantCulture);
        if (debugtext != null) debugtext.text = line;
        else _overlay!.Show("Coin at", line.Replace(" \n", ", "));
    }
}
