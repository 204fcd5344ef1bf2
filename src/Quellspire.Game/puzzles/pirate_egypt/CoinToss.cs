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
        StartCoroutine(resume());
    }

    /// <summary>After the last lid shuts: the toss (slider, coin, chests) goes; with the dialog flag the cave comes back and the dialog goes on.</summary>
    private IEnumerator resume()
    {
        if (triggersDialog) Status("you win! Delayed win step started");
        yield return new WaitForSeconds(0.5f);
        for (int i = 0; i < transform.childCount; i++)
            if (transform.GetChild(i) is var child && (popup == null || child != popup.transform)) child.gameObject.SetActive(false);
        if (!triggersDialog) yield break;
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
/// The coin: frozen at rest; a swipe released throws it along the swipe's direction on the floor. The
/// swipe is measured in the window's short side, so every window shape throws alike: a quicker swipe
/// throws farther, a longer one higher, and the strength slider scales the reach. A throw that comes
/// near an open chest drops into it. A touch that barely moves (a tap) throws nothing. The coin is back
/// at rest a moment after it lands (at most <see cref="ResetSeconds"/> after the release). Reads the
/// touch in the physics step. A touch that starts on the screen's controls (the strength slider) or
/// while the dialog box shows is not a throw; one while the coin is still out is answered with a line;
/// a landing outside a chest says it missed at once.
/// </summary>
public sealed class SwipeScript : Component
{
    public static readonly Vector3 RestPosition = new(0f, -2.0f, 5.72f);
    public const float ResetSeconds = 3f, AfterLandingSeconds = 0.8f;
    /// <summary>A swipe shorter than this (in the window's short side) is a tap.</summary>
    public const float TapLength = 0.04f;
    /// <summary>Reach in metres: <see cref="BaseReach"/> + <see cref="ReachPerSpeed"/> × the swipe's speed in short sides per second (up to <see cref="MaxSpeed"/>).</summary>
    public const float BaseReach = 0.35f, ReachPerSpeed = 0.55f, MaxSpeed = 5f;
    /// <summary>Height of the arc over the coin in metres: low + per × swipe length (short sides, up to 1).</summary>
    public const float LowArc = 0.25f, ArcPerLength = 0.9f;
    /// <summary>How far off a chest a swipe may point on the screen (degrees), and fall short of or past it (metres), and still drop into it.</summary>
    public const float AimDegrees = 9f, ReachSlack = 0.45f;
    public const float DefaultStrength = 50f;
    /// <summary>The distance from the coin to the middle of the chests that the reach above is made for (metres).</summary>
    public const float ReferenceReach = 1.5f;
    /// <summary>Reach and slack scale: the chests' distance over <see cref="ReferenceReach"/> (the toss's framing sets it).</summary>
    public float reachScale = 1f;

    public Vector2 startPos, endPos, direction;
    public float touchTimeStart, touchTimeFinish, timeInterval;
    public float throwForceInXandY = 1f;
    /// <summary>The strength slider's value: <see cref="DefaultStrength"/> throws at the plain reach.</summary>
    public float throwForceInZ = DefaultStrength;
    public Rigidbody? rb;
    public Slider? zslider;
    /// <summary>A test bench's readout of the last throw; the game shows it on the debug overlay only.</summary>
    public Text? debugText;
    /// <summary>The coin is out (thrown, not back at rest yet).</summary>
    public bool flying { get; private set; }
    /// <summary>Throws so far, and those that closed no chest.</summary>
    public int throws { get; private set; }
    public int misses { get; private set; }
    private bool _accepted, _settled;
    private float _resetAt;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        if (rb != null) rb.constraints = RigidbodyConstraints.FreezeAll;
    }

    protected override void FixedUpdate()
    {
        if (flying && Time.time >= _resetAt) Rest();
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

    /// <summary>How far a swipe of this length (short sides) over these seconds throws, in metres.</summary>
    public float Reach(float length, float seconds) =>
        reachScale * (BaseReach + ReachPerSpeed * MathF.Min(MaxSpeed, length / MathF.Max(seconds, 0.02f))) * (0.6f + 0.4f * throwForceInZ / DefaultStrength);

    /// <summary>The swipe's heading on the floor (unit, horizontal): where the swipe points, seen through the camera.</summary>
    private Vector3 Heading(Vector2 from, Vector2 to, float floorY)
    {
        var cam = runtime.MainCamera;
        if (cam == null) return Vector3.UnitZ;
        var d = Vector2.Normalize(to - from);
        float unit = MathF.Min(runtime.Screen.width, runtime.Screen.height);
        if (OnFloor(cam, from, floorY) is { } a && OnFloor(cam, from + d * 0.1f * unit, floorY) is { } b && Vector3.Distance(a, b) > 1e-4f)
            return Vector3.Normalize(b - a);
        // The camera looks level or up: its own axes, laid flat.
        var fwd = Flat(cam.transform.forward);
        var right = Flat(cam.transform.right);
        return Flat(fwd * d.Y + right * d.X);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    private static Vector3? OnFloor(Camera cam, Vector2 screen, float floorY)
    {
        var ray = cam.ScreenPointToRay(screen);
        if (ray.direction.Y > -1e-3f) return null;
        float t = (floorY - ray.origin.Y) / ray.direction.Y;
        return t <= 0 || t > 50 ? null : ray.origin + ray.direction * t;
    }

    /// <summary>
    /// Where a throw from <paramref name="from"/> (world) lands: the mouth of the open chest that the swipe
    /// points at on the screen (from <paramref name="start"/> along <paramref name="dir"/>, within
    /// <see cref="AimDegrees"/>) and whose distance the reach fits within the slack; else the floor at its
    /// reach along <paramref name="heading"/>.
    /// </summary>
    public (Vector3 target, HitScript? chest) Aim(Vector3 from, Vector2 start, Vector2 dir, Vector3 heading, float reach, float floorY)
    {
        HitScript? best = null;
        Vector3 bestAt = default;
        float bestScore = float.PositiveInfinity;
        var game = GetComponentInParent<SpawnBall>();
        var cam = runtime.MainCamera;
        if (game != null && cam != null && dir.LengthSquared() > 0)
            foreach (var chest in game.GetComponentsInChildren<HitScript>())
            {
                if (chest.closed) continue;
                var mouth = chest.Mouth();
                var seen = cam.WorldToScreenPoint(mouth);
                var toward = new Vector2(seen.X, seen.Y) - start;
                if (seen.Z <= 0 || toward.LengthSquared() < 1) continue;
                float off = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(toward), dir), -1f, 1f)) * MathX.Rad2Deg;
                float miss = MathF.Abs(Flat3(mouth - from).Length() - reach), reachSlack = ReachSlack * reachScale;
                if (off > AimDegrees || miss > reachSlack) continue;
                float score = off / AimDegrees + miss / reachSlack;
                if (score < bestScore) (best, bestAt, bestScore) = (chest, mouth, score);
            }
        if (best != null) return (bestAt, best);
        var land = from + heading * reach;
        return (new Vector3(land.X, floorY, land.Z), null);
    }

    private static Vector3 Flat3(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>The launch velocity that carries a body from <paramref name="from"/> over an arc <paramref name="arc"/> metres above it down to <paramref name="to"/>.</summary>
    public static Vector3 Launch(Vector3 from, Vector3 to, float arc, float gravity)
    {
        float apex = MathF.Max(from.Y, to.Y) + arc;
        float up = MathF.Sqrt(2 * gravity * (apex - from.Y));
        float t = up / gravity + MathF.Sqrt(2 * (apex - to.Y) / gravity);
        var flat = Flat3(to - from) / t;
        return new Vector3(flat.X, up, flat.Z);
    }

    private void Release(Vector2 at)
    {
        touchTimeFinish = Time.time;
        timeInterval = touchTimeFinish - touchTimeStart;
        endPos = at;
        direction = startPos - endPos;
        float unit = MathF.Max(1, MathF.Min(runtime.Screen.width, runtime.Screen.height));
        float length = direction.Length() / unit;
        if (length < TapLength) return;
        var game = GetComponentInParent<SpawnBall>();
        float floorY = game?.transform.position.Y ?? 0f;
        var from = transform.position;
        var heading = Heading(startPos, endPos, floorY);
        float reach = Reach(length, timeInterval);
        var (target, chest) = Aim(from, startPos, Vector2.Normalize(endPos - startPos), heading, reach, floorY);
        float arc = LowArc + ArcPerLength * MathF.Min(length, 1f);
        float g = MathF.Max(0.1f, -runtime.Physics.gravity.Y);

        flying = true;
        _settled = false;
        throws++;
        _resetAt = Time.time + ResetSeconds;
        rb!.constraints = RigidbodyConstraints.None;
        rb.isKinematic = false;
        rb.velocity = Launch(from, target, arc, g);
        rb.angularVelocity = new Vector3(8f, 0, 2f * direction.X / unit);
        var readout = "Direction.x = " + direction.X.ToString(CultureInfo.InvariantCulture) + "\n" +
                      "Direction.y = " + direction.Y.ToString(CultureInfo.InvariantCulture) + "\n" +
                      "Time Interval is " + timeInterval.ToString(CultureInfo.InvariantCulture) + "\n" +
                      "Reach " + reach.ToString("0.00", CultureInfo.InvariantCulture) + " m" + (chest != null ? " into " + chest.gameObject.name : "");
        if (debugText != null) debugText.text = readout;
        Scenes.Kit.DebugOverlay.Set(runtime, "Coin throw", readout.Replace("\n", "; "));
    }

    /// <summary>A chest took the coin: no miss for this throw.</summary>
    public void Scored()
    {
        if (!flying || _settled) return;
        _settled = true;
        _resetAt = MathF.Min(_resetAt, Time.time + AfterLandingSeconds);
    }

    /// <summary>The coin struck something solid in flight: outside a chest that is a miss, said at once.</summary>
    public override void OnCollisionEnter(Collider other)
    {
        if (!flying || _settled) return;
        Missed();
    }

    private void Missed()
    {
        _settled = true;
        _resetAt = MathF.Min(_resetAt, Time.time + AfterLandingSeconds);
        var game = GetComponentInParent<SpawnBall>();
        if (game != null && game.hitCounter >= SpawnBall.ChestsToWin) return;
        misses++;
        Scenes.Kit.ObjectiveBanner.Of(runtime).Say("coinMissed");
    }

    private void Rest()
    {
        // Never landed (fell past everything): a miss all the same.
        if (!_settled) Missed();
        transform.localPosition = RestPosition;
        transform.localRotation = Quaternion.Identity;
        if (rb != null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            rb.constraints = RigidbodyConstraints.FreezeAll;
        }
        flying = false;
    }

    /// <summary>Bound to the slider's change: the reach's scale from the slider.</summary>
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
        other.GetComponent<SwipeScript>()?.Scored();
        am?.Play("close");
        anim?.SetTrigger("closeChest");
        controller?.winCheck();
        StartCoroutine(afterHit());
    }

    /// <summary>The middle of the chest's mouth, in world space (where a throw aimed at it drops).</summary>
    public Vector3 Mouth() => GetComponent<BoxCollider>() is { } box ? transform.TransformPoint(box.center) : transform.position;

    private IEnumerator afterHit()
    {
        yield return new WaitForSeconds(0.5f);
        if (beh != null) beh.transform.localScale = Vector3.Zero;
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
