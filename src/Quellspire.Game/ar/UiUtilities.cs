using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.AR;

/// <summary>A tab: its graphics take their active or inactive colours.</summary>
public sealed class Tab : Component
{
    public TabGroup? tabGroup;
    public List<Graphic> graphics = new();
    public List<Color> activeColors = new();
    public List<Color> inactiveColors = new();
    public bool activeAtStart;

    protected override void Start()
    {
        Paint(false);
        if (activeAtStart) Paint(true);
    }

    public void Paint(bool active)
    {
        var colors = active ? activeColors : inactiveColors;
        // Stops at the shorter list, so a graphic without a colour of its own keeps the one it
        // has.
        for (int i = 0; i < graphics.Count && i < colors.Count; i++)
            if (graphics[i] != null) graphics[i].color = colors[i];
    }
}

/// <summary>A tab's button: a tap selects its tab in the group.</summary>
public sealed class TabButton : Component
{
    public TabGroup? tabGroup;
    public UIEvent onTabClicked { get; } = new();
    public Image? background;

    protected override void Start()
    {
        background = GetComponent<Image>();
        // ResetTabs and ReOpenTabGroup reach only subscribed buttons, and the list's order is the
        // order in which the buttons start.
        tabGroup?.Subscribe(this);
    }

    public override void OnPointerClick(PointerEventData e)
    {
        var tab = GetComponent<Tab>();
        // The group switches pages before onTabClicked fires, so its listeners see the new
        // selection. The event fires even when there is no Tab here.
        if (tab != null) tabGroup?.OnTabSelected(tab);
        onTabClicked.Invoke();
    }

    public override void OnPointerEnter(PointerEventData e) { }
    public override void OnPointerExit(PointerEventData e) { }
}

/// <summary>The tab bar: one selected tab, its page shown, every other page hidden.</summary>
public sealed class TabGroup : Component
{
    public List<TabButton>? tabButtons;
    public TabButton? selectedTab;
    public List<GameObject> objectsToSwap = new();

    public void Subscribe(TabButton button)
    {
        tabButtons ??= new List<TabButton>();
        tabButtons.Add(button);
    }

    public void OnTabSelected(Tab tab)
    {
        // Tab and TabButton must sit on the same object; otherwise this is null and ResetTabs
        // spares no button.
        selectedTab = tab.GetComponent<TabButton>();
        ResetTabs();
        tab.Paint(true);
        // Pages are matched by the tab's place among its siblings, not by subscription: the third
        // child (index 2) shows objectsToSwap[2]. Reordering tabs in the hierarchy changes their
        // pages, and an index past the list hides every page.
        int n = tab.transform.GetSiblingIndex();
        for (int i = 0; i < objectsToSwap.Count; i++) objectsToSwap[i]?.SetActive(i == n);
    }

    public void ResetTabs()
    {
        if (tabButtons == null) return;
        foreach (var b in tabButtons)
            if (b != selectedTab) b.GetComponent<Tab>()?.Paint(false);
    }

    public void ReOpenTabGroup()
    {
        // The third subscribed button is picked by index, so with fewer than three nothing
        // changes.
        if (tabButtons == null || tabButtons.Count < 3) return;
        selectedTab = tabButtons[2];
        foreach (var b in tabButtons)
        {
            var tab = b.GetComponent<Tab>();
            if (b == selectedTab)
            {
                tab?.Paint(true);
                if (objectsToSwap.Count > 0) objectsToSwap[0]?.SetActive(true);
            }
            else
            {
                tab?.Paint(false);
                foreach (var page in objectsToSwap) page?.SetActive(false);
            }
        }
    }
}

/// <summary>Slides a panel out to an offset of half the screen and back to where it started.</summary>
public sealed class TranslatePosition : Component
{
    public AnimationCurve? curve;
    public float recallSpeed = 1f;
    public float moveTime = 0.5f;
    public float openDelay, closeDelay;
    public float vectorChangeX, vectorChangeY;
    public Vector3 originalLocation;
    public bool playOnStart;

    protected override void Start()
    {
        // The place Translate(true) returns to, so Start must have run before the panel is
        // recalled.
        originalLocation = transform.position;
        if (playOnStart) Translate(false);
    }

    /// <summary>
    /// True brings the panel back to its starting place; false sends it out.
    /// </summary>
    public void Translate(bool enabled)
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        // A move still running would pull against the new one, so it is cancelled first.
        runtime.Tweens.Cancel(transform);
        if (enabled)
        {
            // recallSpeed divides the time: 0.5 s at speed 2 takes 0.25 s.
            runtime.Tweens.Move(transform, originalLocation, moveTime / recallSpeed).SetDelay(closeDelay);
            return;
        }
        // The target is absolute, not added to the starting place: on a screen 1000 wide, a
        // vectorChangeX of 3 gives x = 1500. Only the depth comes from originalLocation.
        var to = new Vector3(vectorChangeX * (Screen.width / 2), vectorChangeY * (Screen.height / 2), originalLocation.Z);
        var t = runtime.Tweens.Move(transform, to, moveTime).SetDelay(openDelay);
        if (curve != null) t.SetEase(curve);
    }

    /// <summary>
    /// Moves to half the screen's width and height. Unlike Translate, it does not activate a hidden
    /// panel.
    /// </summary>
    public void TranslateZero()
    {
        runtime.Tweens.Cancel(transform);
        var to = new Vector3(Screen.width / 2, Screen.height / 2, originalLocation.Z);
        var t = runtime.Tweens.Move(transform, to, moveTime).SetDelay(openDelay);
        if (curve != null) t.SetEase(curve);
    }
}

/// <summary>Turns its object by a one-finger drag: about its own y axis ("h") or its own z axis ("v").</summary>
public sealed class RotateController : Component
{
    public float speed = 0.4f;
    /// <summary>"h" or "v": which swipe the object was first opened for; both turn it either way.</summary>
    public string direction = "h";
    /// <summary>The tipping axis in the parent's frame: the object's own forward as it was opened.</summary>
    public Vector3? pitchAxis;

    /// <summary>
    /// A sideways swipe turns the object about the viewer's up (left or right, either reaches its back),
    /// an upright one tips it about the axis it was opened with; both in the parent's frame, so one
    /// swipe never changes what the other does.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (Input.touchCount == 0) return;
        var t = Input.GetTouch(0);
        if (t.phase != TouchPhase.Moved) return;
        pitchAxis ??= Vector3.Transform(MathX.Forward, transform.localRotation);
        var d = t.deltaPosition;
        // The larger part of the swipe decides, so a slightly slanted swipe does not tumble the object.
        if (MathF.Abs(d.X) >= MathF.Abs(d.Y)) transform.localRotation = MathX.AngleAxis(d.X * speed, MathX.Up) * transform.localRotation;
        else transform.localRotation = MathX.AngleAxis(d.Y * speed, pitchAxis.Value) * transform.localRotation;
    }

    /// <summary>Forgets the tipping axis (the object is opened again in its first pose).</summary>
    public void ResetAxes() => pitchAxis = null;
}

/// <summary>Copies a template as its own child.</summary>
public sealed class SpawnChild : Component
{
    public Template? prefabInstance;

    public void SpawnPrefabAsChild()
    {
        if (prefabInstance != null) Instantiate(prefabInstance, transform);
    }
}

/// <summary>A door that fires "OpenClose" on its animator whenever something enters its volume.</summary>
public sealed class ObjectDoorController : Component
{
    public override void OnTriggerEnter(Collider other) => OpenClose();

    /// <summary>
    /// One trigger serves both ways, so the animator's own state decides whether the door opens or
    /// closes.
    /// </summary>
    public void OpenClose() => GetComponentInChildren<Animator>()?.SetTrigger("OpenClose");
}

/// <summary>The hidden debug canvas, shown or hidden by a six-entry input sequence.</summary>
public sealed class DebugCheck : Component
{
    /// <summary>The unlock sequence (configuration).</summary>
    public static readonly int[] UnlockSequence = [1, 1, 2, 2, 3, 4];

    public GameObject? debugCanvas;
    public int counter;
    /// <summary>
    /// A clone, so changing one component's code leaves the shared sequence alone.
    /// </summary>
    public int[] code = (int[])UnlockSequence.Clone();

    protected override void Awake()
    {
        debugCanvas?.SetActive(false);
        // The mode is kept in Data, so a canvas created while it is on starts visible.
        if (Data.DebugMode) debugCanvas?.SetActive(true);
    }

    public void konamiCode(int input)
    {
        Debug.Warning(input.ToString());
        Debug.Warning(counter.ToString());
        // counter is the number of right entries so far. A wrong entry sets it to 0 and is not
        // itself counted as a first entry, so the whole sequence must follow.
        if (counter < code.Length && input == code[counter])
        {
            counter++;
            if (counter == code.Length)
            {
                Data.DebugMode = !Data.DebugMode;
                counter = 0;
                debugCanvas?.SetActive(Data.DebugMode);
            }
        }
        else counter = 0;
    }
}
