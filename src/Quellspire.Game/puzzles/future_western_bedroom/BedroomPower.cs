using System.Collections;
using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.AR;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Puzzles.FutureWesternBedroom;

/// <summary>
/// The alarm clock's power and countdown, one instance for the process on the object "Manager".
/// Pulling the plug, taking out both batteries and closing the curtain puts the clock in its
/// emergency state: a 60 s countdown, the report "BedroomPower" and the wire phase.
/// The kept instance serves one bedroom at a time: when the scene whose objects it refers to is
/// unloaded it stops its countdowns and forgets that scene; a later bedroom's own manager hands its
/// scene's objects to the kept instance (which starts that bedroom afresh) and removes itself.
/// </summary>
public sealed class BedroomManager : Component
{
    public const string ObjectName = "Manager";
    public const string CloseUpName = "Electronic_Clock_CloseUp";
    public const string WirePanelName = "ExposedPanel";
    public const string GreenWireName = "Green Wire";
    public const string CameraName = "AR Camera";
    public static readonly Vector3 CloseUpPosition = new(0.01f, -0.02f, 0.41f);
    public static readonly Vector3 CloseUpEuler = new(0, -90, 0);
    public const float CloseUpScale = 3f;

    private static BedroomManager? _instance;
    public static BedroomManager? Instance => _instance is { destroyed: false } ? _instance : null;

    /// <summary>The single instance, when it belongs to this runtime.</summary>
    public static BedroomManager? Of(Runtime rt) => Instance is { } m && m.runtime == rt ? m : null;

    public GameObject? clockDisplay;
    public Text? clockText;
    public string textSolar = "Solar Mode Enabled";
    public string textBattery = "Battery Mode Enabled";
    public string textEmerg = "Backup Power Disabled. Emergency Alarm In ";
    public List<Material> displays = new();
    public Template? closeUpTemplate;
    public GameObject? clock;
    public GameObject? arCam;
    public GameObject? wirePanel;
    public GameObject? popup;
    public Slider? slider;
    public List<GameObject> puzzleItems = new();
    public bool batteryOut;
    public bool wireCut;
    public bool curtainClosed;
    public bool unplugged;
    public bool wireTime;
    public string gameState = "";
    public int batteryCount;
    public GameObject? scientist, portal;
    public int countdownTimer = 60;
    public bool countingDown;
    public bool youWon;

    /// <summary>True for a later bedroom's manager that handed its scene to the kept instance.</summary>
    public bool surplus { get; private set; }

    /// <summary>The scene whose objects the fields refer to; null while no bedroom is loaded.</summary>
    private Scene? _scene;
    private bool _beginPending;

    /// <summary>The manager that serves the loaded bedroom: the one on "Manager", or the kept instance.</summary>
    public static BedroomManager? On(Runtime rt)
    {
        var m = rt.Find(ObjectName)?.GetComponent<BedroomManager>();
        if (m == null || m.destroyed || m.surplus) return Of(rt);
        return m;
    }

    static BedroomManager() => ProcessState.Register(nameof(BedroomManager), ResetStatics);

    internal static void ResetStatics() => _instance = null;

    protected override void Awake()
    {
        var kept = Of(runtime);
        if (kept != null && kept != this)
        {
            surplus = true;
            kept.Adopt(this);
            Destroy(gameObject);
        }
        else
        {
            _instance = this;
            _scene = gameObject.scene;
        }
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void Start()
    {
        if (surplus) return;
        Begin();
    }

    /// <summary>Takes over a later bedroom: its scene objects and a fresh power state.</summary>
    private void Adopt(BedroomManager other)
    {
        Release();
        clockDisplay = other.clockDisplay;
        clockText = other.clockText;
        textSolar = other.textSolar;
        textBattery = other.textBattery;
        textEmerg = other.textEmerg;
        displays = other.displays;
        closeUpTemplate = other.closeUpTemplate;
        popup = other.popup;
        slider = other.slider;
        puzzleItems = other.puzzleItems;
        scientist = other.scientist;
        portal = other.portal;
        _scene = other.gameObject.scene;
        _beginPending = true;
        Debug.Info("Bedroom manager: a new bedroom is served by the kept instance.");
    }

    /// <summary>Stops every countdown and forgets the scene's objects and the power state.</summary>
    private void Release()
    {
        StopAllCoroutines();
        clockDisplay = null; clockText = null; clock = null; arCam = null; wirePanel = null; popup = null;
        slider = null; scientist = null; portal = null;
        puzzleItems = new();
        displays = new();
        _scene = null;
        batteryOut = wireCut = curtainClosed = unplugged = wireTime = countingDown = youWon = false;
        gameState = "";
        batteryCount = 0;
        countdownTimer = 60;
    }

    private void Begin()
    {
        _beginPending = false;
        if (PlayerData.sceneRestart)
        {
            scientist?.SetActive(false);
            portal?.SetActive(true);
        }
        arCam = FindObject(CameraName);
        if (closeUpTemplate != null && arCam != null)
        {
            clock = Instantiate(closeUpTemplate, arCam.transform);
            clock.transform.localPosition = CloseUpPosition;
            clock.transform.localScale = new Vector3(CloseUpScale);
            clock.transform.localRotation = MathX.Euler(CloseUpEuler);
            clock.AddComponent<CloseUpFit>();
        }
        else Debug.Warning("Bedroom manager: no close-up clock (template or \"AR Camera\" missing).");
        wirePanel = FindObject(WirePanelName);
        clock?.SetActive(false);
    }

    protected override void Update()
    {
        if (surplus) return;
        if (_scene != null && !_scene.isLoaded)
        {
            Release();
            Debug.Info("Bedroom manager: the bedroom is gone; countdown stopped.");
        }
        if (_beginPending) Begin();
        if (countingDown && clockText is { destroyed: false }) clockText.text = textEmerg + countdownTimer;
    }

    private void SetClockText(string text)
    {
        if (clockText is { destroyed: false }) clockText.text = text;
    }

    /// <summary>Re-evaluates the power state after a plug, curtain or battery change.</summary>
    public void updateClock()
    {
        if (!unplugged) return;
        if (!batteryOut)
        {
            gameState = "battery";
            SetClockText(textBattery);
        }
        else if (!curtainClosed)
        {
            gameState = "solar";
            SetClockText(textSolar);
        }
        else
        {
            gameState = "emerg";
            HostMessages.Send(runtime, PuzzleIds.BedroomPower);
            countingDown = true;
            StartCoroutine(Countdown());
            wireTime = true;
        }
    }

    /// <summary>One step at once, then one each second; every running countdown takes from the same counter.</summary>
    public IEnumerator Countdown()
    {
        bool first = true;
        while (true)
        {
            if (!first)
            {
                countdownTimer--;
                Debug.Log(countdownTimer.ToString());
            }
            if ((!first && youWon) || countdownTimer <= 0)
            {
                if (!youWon) GreenWire()?.youLose();
                yield break;
            }
            first = false;
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>
    /// The wire whose loss the countdown sounds. It is looked up among hidden objects too: the close-up
    /// is usually put away while the countdown runs.
    /// </summary>
    private WireScript? GreenWire()
    {
        foreach (var go in runtime.AllObjects(includeInactive: true))
            if (go.name == GreenWireName && go.GetComponent<WireScript>() is { } w) return w;
        Debug.Warning("Bedroom manager: no \"Green Wire\" to sound the alarm.");
        return null;
    }

    /// <summary>After each back part: exactly two batteries out ends the battery power.</summary>
    public void CheckPuzzleCompletion()
    {
        if (batteryCount == 2 && !batteryOut)
        {
            batteryOut = true;
            clock?.SetActive(false);
            puzzleItems.Clear();
            updateClock();
        }
    }

    /// <summary>Gives the clock's display face one of the display materials.</summary>
    public void ShowDisplay(int index)
    {
        if (index < 0 || index >= displays.Count)
        {
            Debug.Warning($"Bedroom manager: no display material {index}.");
            return;
        }
        var r = clockDisplay?.GetComponent<Renderer>();
        if (r != null) r.sharedMaterial = displays[index];
    }

    /// <summary>Starts a routine on the manager, which stays active while the close-up comes and goes.</summary>
    internal Routine Run(IEnumerator routine) => StartCoroutine(routine);
}

/// <summary>The plug in its outlet ("OutletController"): a tap pulls it.</summary>
public sealed class UnplugClock : Component
{
    public const string ObjectName = "OutletController";
    public Animator? anim;
    public GameObject? unplug;
    public GameObject? plugged;
    public AudioManager? am;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        unplug?.SetActive(false);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        var m = BedroomManager.Of(runtime);
        if (m == null) return;
        m.unplugged = true;
        m.updateClock();
        am?.Play("plug");
        Swap();
    }

    /// <summary>The host's skip: the plug is out and the face shows display 0; the state is not evaluated.</summary>
    public void debugPlugSkip()
    {
        var m = BedroomManager.Of(runtime);
        if (m == null) return;
        m.unplugged = true;
        m.ShowDisplay(0);
        Swap();
    }

    public void DeactivateAnimator()
    {
        if (anim != null) anim.enabled = false;
    }

    private void Swap()
    {
        unplug?.SetActive(true);
        plugged?.SetActive(false);
    }
}

/// <summary>The curtain ("CurtainController"): a tap toggles it on screen; the manager keeps it closed.</summary>
public sealed class CloseCurtain : Component
{
    public const string ObjectName = "CurtainController";
    public GameObject? curtain;
    public AudioManager? am;

    protected override void Start() => curtain?.SetActive(false);

    public override void OnPointerDown(PointerEventData e)
    {
        Debug.Log("Curtains tapped");
        if (curtain != null) curtain.SetActive(!curtain.activeSelf);
        am?.Play("curtain");
        var m = BedroomManager.Of(runtime);
        if (m == null) return;
        m.curtainClosed = true;
        m.updateClock();
    }

    /// <summary>The host's skip: the curtain is shown closed; the state is not evaluated.</summary>
    public void debugCurtainSkip()
    {
        curtain?.SetActive(true);
        var m = BedroomManager.Of(runtime);
        if (m != null) m.curtainClosed = true;
    }
}

/// <summary>The bedside clock: a tap brings up the close-up, to open its back or, later, to cut a wire.</summary>
/// <summary>
/// Keeps the close-up whole on a narrow window: it stands at its designed distance before the camera,
/// or farther (keeping its place on the screen) when the window's width would cut it.
/// </summary>
public sealed class CloseUpFit : Component
{
    /// <summary>Half the width kept in view, metres: the clock's 0.24 m at its scale of 3, and a margin.</summary>
    public const float HalfWidth = 0.17f;

    /// <summary>The distance for a camera's view width (tangent of half the horizontal field).</summary>
    public static float Distance(float tanHalfWidth) => MathF.Max(BedroomManager.CloseUpPosition.Z, HalfWidth / MathF.Max(0.05f, tanHalfWidth));

    protected override void LateUpdate()
    {
        var cam = transform.parent?.gameObject.GetComponent<Camera>();
        if (cam == null) return;
        float tan = MathF.Tan(cam.fieldOfView * 0.5f * MathX.Deg2Rad) * cam.aspect;
        float z = Distance(tan);
        transform.localPosition = BedroomManager.CloseUpPosition * (z / BedroomManager.CloseUpPosition.Z);
    }
}

public sealed class ClockClick : Component
{
    public GameObject? cameraClock;

    protected override void Start() => StartCoroutine(TakeClock());

    private IEnumerator TakeClock()
    {
        yield return new WaitForSeconds(0.02f);
        cameraClock = BedroomManager.Of(runtime)?.clock;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        var m = BedroomManager.Of(runtime);
        if (m == null || cameraClock == null || cameraClock.destroyed) return;
        if (cameraClock.activeSelf) return;
        cameraClock.transform.localRotation = MathX.Euler(BedroomManager.CloseUpEuler);
        var rotate = cameraClock.GetComponent<RotateController>();
        rotate?.ResetAxes();
        if (!m.batteryOut && m.unplugged)
        {
            cameraClock.SetActive(true);
            if (rotate != null) rotate.direction = "h";
        }
        else if (!m.wireCut && m.curtainClosed && m.batteryOut)
        {
            cameraClock.SetActive(true);
            m.wirePanel = FindObject(BedroomManager.WirePanelName);
            if (rotate != null) rotate.direction = "v";
            cameraClock.GetComponentInChildren<RandomSwitch>()?.SetSwitchValue();
            if (m.wirePanel != null)
                foreach (var child in m.wirePanel.transform.children)
                {
                    child.gameObject.GetComponentInChildren<WireScript>()?.SetRandomValue();
                    var box = child.gameObject.GetComponentInChildren<BoxCollider>();
                    if (box != null) box.enabled = true;
                }
        }
    }
}

/// <summary>A removable part of the close-up's back: a cover piece or a battery.</summary>
public sealed class ClockBackOut : Component
{
    public GameObject? clockBack;
    public BedroomManager? manager;
    public bool battery;
    public AudioManager? am;

    protected override void Start()
    {
        clockBack = gameObject;
        manager = BedroomManager.On(runtime);
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (manager == null || manager.destroyed || manager.surplus) manager = BedroomManager.On(runtime);
        if (manager == null) return;
        if (battery) manager.batteryCount++;
        (clockBack ?? gameObject).transform.localScale = Vector3.Zero;
        am?.Play("pickup");
        manager.CheckPuzzleCompletion();
        if (manager.wireTime && manager.wirePanel is { destroyed: false })
            foreach (var child in manager.wirePanel.transform.children)
                child.gameObject.GetComponentInChildren<WireScript>()?.ActivateColliders();
    }
}

/// <summary>The small switch of the close-up: a random tilt of −3, 0 or 3 degrees names the right wire.</summary>
public sealed class RandomSwitch : Component
{
    public Transform? clockSwitch;
    public int[] possibleValues = [-1, 0, 2];
    public int solutionValue;
    public Slider? slider;

    protected override void Start() => slider = BedroomManager.Of(runtime)?.slider;

    public void SetSwitchValue()
    {
        clockSwitch = transform;
        if (possibleValues.Length < 3)
        {
            Debug.Warning($"RandomSwitch: {possibleValues.Length} possible values, 3 needed; the switch stays where it is.");
            return;
        }
        int n = Random.Range(possibleValues[0], possibleValues[2]);
        solutionValue = 3 * n;
        clockSwitch.localRotation = MathX.Euler(solutionValue, 0, 0);
    }
}

/// <summary>A wire of the exposed panel: the right one wins, any other sounds the alarm.</summary>
public sealed class WireScript : Component
{
    public const string FadeCanvasName = "FadeCanvas";
    public const float EndingSeconds = 5f;

    public AudioManager? am;
    public GameObject? panel;
    public Sprite? cutWire;
    public int wireID;
    public RandomSwitch? winSymbol;
    public int correctWire;
    public bool isFading;
    public float fadeRate = 0.3f;
    public float targetAlpha = 1f;
    public float canvasAlpha;
    public CanvasGroup? bg;

    protected override void Start() => bg = FindObject(FadeCanvasName)?.GetComponent<CanvasGroup>();

    /// <summary>The right wire for the switch's tilt: 3 above 0, 1 below, 2 at 0.</summary>
    public static int WireFor(int solutionValue) => solutionValue > 0 ? 3 : solutionValue < 0 ? 1 : 2;

    public void SetRandomValue()
    {
        if (winSymbol != null) correctWire = WireFor(winSymbol.solutionValue);
    }

    public void ActivateColliders()
    {
        var box = GetComponent<BoxCollider>();
        if (panel != null && !panel.activeSelf && box != null && !box.enabled) box.enabled = true;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        Debug.Log(correctWire.ToString());
        var sr = GetComponent<SpriteRenderer>();
        if (sr != null && cutWire != null) sr.sprite = cutWire;
        var m = BedroomManager.Of(runtime);
        if (wireID == correctWire && m != null)
        {
            m.youWon = true;
            m.wireCut = true;
            m.ShowDisplay(3);
            HostMessages.Send(runtime, PuzzleIds.BedroomComplete);
            StartEnding(m);
        }
        else youLose();
    }

    public void youLose()
    {
        var m = BedroomManager.Of(runtime);
        var opener = m?.popup?.GetComponent<UniformScale>();
        if (opener != null) opener.Scale(false);
        else m?.popup?.SetActive(true);
        (am ?? FindObject(NumpadController.AudioObjectName)?.GetComponent<AudioManager>())?.Play("alarm!");
    }

    /// <summary>A debug win: the close-up goes away and the ending runs, without a report.</summary>
    public void DebugCorrectWire()
    {
        var m = BedroomManager.Of(runtime);
        if (m == null) return;
        m.clock?.SetActive(false);
        m.wireCut = true;
        m.slider?.gameObject.SetActive(false);
        m.ShowDisplay(3);
        StartEnding(m);
    }

    /// <summary>
    /// The ending runs on the manager: the close-up may be hidden (the debug win hides it), and a
    /// hidden object runs no routine.
    /// </summary>
    private void StartEnding(BedroomManager m)
    {
        bg ??= FindObject(FadeCanvasName)?.GetComponent<CanvasGroup>();
        m.Run(Ending());
    }

    private IEnumerator Ending()
    {
        isFading = true;
        am?.Play("endRiser");
        float waited = 0f;
        while (waited < EndingSeconds)
        {
            yield return null;
            float dt = Time.deltaTime;
            waited += dt;
            canvasAlpha = MathX.MoveTowards(canvasAlpha, targetAlpha, fadeRate * dt);
            if (bg is { destroyed: false }) bg.alpha = canvasAlpha;
        }
        SceneManager.LoadScene(SceneNames.Epilogue2);
    }
}

/// <summary>A second clock face that mirrors the clock's text.</summary>
public sealed class PortableClockDisplay : Component
{
    public BedroomManager? bm;
    public Text? clockText;

    protected override void Start()
    {
        bm = BedroomManager.On(runtime);
        clockText ??= GetComponent<Text>();
    }

    protected override void Update()
    {
        if (bm == null || bm.destroyed || bm.surplus) bm = BedroomManager.On(runtime);
        if (bm?.clockText is { destroyed: false } source && clockText != null) clockText.text = source.text;
    }
}

/// <summary>Turns an object by a slider's value.</summary>
public sealed class RotateClock : Component
{
    public GameObject? clock;
    public Slider? slider;

    protected override void Start() => slider = GetComponent<Slider>();

    protected override void Update()
    {
        if (clock != null && slider != null) clock.transform.localRotation = MathX.Euler(0, 90, slider.value);
    }
}
