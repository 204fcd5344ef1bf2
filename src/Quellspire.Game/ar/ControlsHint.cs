using System.Numerics;
using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Puzzles.FutureWesternBedroom;

namespace Quellspire.Game.AR;

/// <summary>
/// The controls hint of an AR scene, shown when the player first needs it and faded once used: after
/// the placement, how to walk and turn (gone after a little walking and turning; held back while a
/// dialog box that came with the content shows); once inside a world,
/// how to look up and down (gone after a little looking, or a few seconds after the player has walked
/// or turned without it; after a few worlds it is not shown again).
/// </summary>
public sealed class ControlsHint : Component
{
    public enum Stage { Waiting, Walk, Inside, Look, Done }

    public PlaceSingleObjectOnPlane? placement;
    public CanvasGroup? walkHint, lookHint;
    /// <summary>Use that counts as learnt: metres walked and degrees turned, or degrees looked up or down.</summary>
    public float walkMetres = 0.5f, turnDegrees = 20f, lookDegrees = 10f;
    public const float FadeSeconds = 0.4f;
    /// <summary>How long the look hint stays once the player has walked or turned while it shows.</summary>
    public const float LookLingerSeconds = 4f;
    /// <summary>How many worlds show the look hint, this run; later ones do not.</summary>
    public const int LookShowsMax = 3;
    /// <summary>Worlds that have shown the look hint so far.</summary>
    public static int lookShows { get; private set; }

    static ControlsHint() => ProcessState.Register(nameof(ControlsHint), () => lookShows = 0);

    public Stage stage { get; private set; }
    private float _walked, _turned, _looked, _movedWhileLook, _turnedWhileLook, _lookLeft;
    private bool _lingering;
    private PortalManager? _portal;
    private bool _lookedForPortal;
    private DialogManager? _box;
    private Image? _boxImage;
    private bool _lookedForBox, _walkShown;

    protected override void Start()
    {
        if (walkHint != null) walkHint.alpha = 0;
        if (lookHint != null) lookHint.alpha = 0;
    }

    protected override void Update()
    {
        var move = Input.deviceMove;
        var turn = Input.deviceTurn;
        switch (stage)
        {
            case Stage.Waiting:
                // With a real camera the player walks with it: no keys to learn.
                if (placement?.m_SessionOrigin?.cameraFeed != null) break;
                if (placement is { hasPlaced: true }) { stage = Stage.Walk; _walkShown = false; }
                break;
            case Stage.Walk:
                _walked += new Vector2(move.X, move.Z).Length();
                _turned += MathF.Abs(turn.X);
                if (_walked >= walkMetres && _turned >= turnDegrees) { Fade(walkHint, 0); stage = Stage.Inside; }
                else if (InWorld()) { Fade(walkHint, 0); ShowLook(); }
                else if (BoxShowing() == _walkShown)
                {
                    // Held back while a dialog box that came with the content is read (it takes the bottom of the screen).
                    _walkShown = !_walkShown;
                    Fade(walkHint, _walkShown ? 1 : 0);
                }
                break;
            case Stage.Inside:
                if (InWorld()) ShowLook();
                break;
            case Stage.Look:
                _looked += MathF.Abs(turn.Y);
                _movedWhileLook += new Vector2(move.X, move.Z).Length();
                _turnedWhileLook += MathF.Abs(turn.X);
                // Walked or turned: the player gets on without it; it goes a little later.
                if (!_lingering && (_movedWhileLook >= walkMetres || _turnedWhileLook >= turnDegrees)) { _lingering = true; _lookLeft = LookLingerSeconds; }
                else if (_lingering) _lookLeft -= Time.deltaTime;
                if (_looked >= lookDegrees || _lingering && _lookLeft <= 0) { Fade(lookHint, 0); stage = Stage.Done; }
                break;
        }
    }

    private void ShowLook()
    {
        if (lookShows >= LookShowsMax) { stage = Stage.Done; return; }
        lookShows++;
        Fade(lookHint, 1);
        stage = Stage.Look;
    }

    private bool BoxShowing()
    {
        if (!_lookedForBox && placement?.spawnedObject != null)
        {
            _lookedForBox = true;
            _box = FindObjectOfType<DialogManager>();
            _boxImage = _box?.Printer?.GetComponent<Image>();
        }
        // A box closed by a line's command keeps its object but hides its panel.
        return _box is { destroyed: false, Printer.activeInHierarchy: true } && _boxImage is not { enabled: false };
    }

    private bool InWorld()
    {
        // Content without a doorway has no inside: looked for once.
        if (!_lookedForPortal && placement?.spawnedObject is { } content)
        {
            _lookedForPortal = true;
            _portal = content.GetComponentInChildren<PortalManager>();
        }
        return _portal is { inOtherWorld: true };
    }

    private void Fade(CanvasGroup? group, float to)
    {
        if (group == null) return;
        runtime.Tweens.Cancel(group);
        runtime.Tweens.To(group, () => group.alpha, v => group.alpha = v, to, FadeSeconds);
    }

    /// <summary>The two hint panels at the top of an AR scene's hint canvas, and their controller.</summary>
    public static ControlsHint Build(Transform canvas, PlaceSingleObjectOnPlane placement)
    {
        var walkKeys = DeviceControls.Keys(0, DeviceAction.Forward, DeviceAction.StrafeLeft, DeviceAction.Back, DeviceAction.StrafeRight);
        var turnKeys = DeviceControls.Keys(0, DeviceAction.TurnLeft, DeviceAction.TurnRight);
        var lookKeys = DeviceControls.Keys(0, DeviceAction.LookUp, DeviceAction.LookDown);
        var hint = canvas.gameObject.AddComponent<ControlsHint>();
        hint.placement = placement;
        hint.walkHint = Panel(canvas, "Walk Hint", GuideStrings.Both("walkHint", walkKeys, turnKeys), 150, top: false);
        // Inside, the world's dialog box takes the bottom of the screen: this one goes to the top.
        hint.lookHint = Panel(canvas, "Look Hint", GuideStrings.Both("lookHint", lookKeys), 100, top: true);
        return hint;
    }

    private static CanvasGroup Panel(Transform canvas, string name, (string english, string french) text, float height, bool top)
    {
        // At the bottom edge, below the doorway the phone has just turned to; or at the top edge.
        var edge = new Vector2(0.5f, top ? 1f : 0f);
        var panel = UiFactory.CreateImage(canvas, name, edge, new Vector2(0, top ? -30 : 30), new Vector2(760, height), new Color(0f, 0f, 0f, 0.6f));
        panel.rectTransform.Set(edge, edge, edge, new Vector2(0, top ? -30 : 30), new Vector2(760, height));
        panel.raycastTarget = false;
        var label = UiFactory.CreateLabel(panel.transform, "Label", text.english, 36, TextAnchor.MiddleCenter, Color.white);
        label.raycastTarget = false;
        var b = label.gameObject.AddComponent<BilingualText>();
        b.english = text.english;
        b.french = text.french;
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.alpha = 0;
        return group;
    }
}
