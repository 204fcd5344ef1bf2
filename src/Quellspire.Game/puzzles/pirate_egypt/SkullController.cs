using Quellspire.Engine;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Puzzles.PirateEgypt;

/// <summary>
/// The skull puzzle: the hand, the expected content of the five skulls, the hint popup and the win
/// (locks, sets the pirate flags, resumes the dialog, reports "PirateSkulls"). Lives on "SkullsController".
/// </summary>
public sealed class SkullController : Component
{
    public const string ObjectName = "SkullsController";
    public const string Empty = "empty";
    public const string ErrorKey = "SkullError";
    public static readonly string[] Treasures = ["coins", "sword", "eyepatch", "hat"];

    public LocalizedDialogController? ldc;
    public Image? skulltextPopup;
    public Text? hint;
    public Sprite? tooManyItemsPopup;
    public Sprite? blanksprite;
    public TapSkull? skull1, skull2, skull3, skull4, skull5;
    public string heldItem = Empty;
    public string correct1 = Empty, correct2 = Empty, correct3 = Empty, correct4 = Empty, correct5 = Empty;
    public bool gameOver = true;

    protected override void Start() => gameOver = true;

    /// <summary>Sets the five expected contents, in answer order.</summary>
    public void SetAnswer(IReadOnlyList<string> answer)
    {
        correct1 = answer[0]; correct2 = answer[1]; correct3 = answer[2]; correct4 = answer[3]; correct5 = answer[4];
    }

    public void winCheck()
    {
        if (Holds(skull1, correct1) && Holds(skull2, correct2) && Holds(skull3, correct3) && Holds(skull4, correct4) && Holds(skull5, correct5))
        {
            closePopup();
            youWin();
            return;
        }
        // Every treasure on a skull, but not each on its own: said, so the player knows to swap them.
        int placed = new[] { skull1, skull2, skull3, skull4, skull5 }.Count(s => s != null && s.heldItem != Empty);
        if (heldItem == Empty && placed == Treasures.Length)
        {
            wrongTries++;
            Scenes.Kit.ObjectiveBanner.Of(runtime).Say("skullsWrong");
            Scenes.Kit.PartFeedback.Sound("error");
        }
    }

    /// <summary>Times every treasure was on a skull without the riddles all answered.</summary>
    public int wrongTries { get; private set; }

    private static bool Holds(TapSkull? skull, string expected) => skull != null && skull.heldItem == expected;

    /// <summary>The win; also the host's skip for "PirateSkulls".</summary>
    public void youWin()
    {
        gameOver = true;
        Debug.Log("All Skull items correct!");
        var banner = Scenes.Kit.ObjectiveBanner.Of(runtime);
        banner.Solved();
        banner.Say("skullsDone");
        Data.pirateComplete = true;
        Data.oneBComplete = true;
        ldc?.openDialogPrinter();
        HostMessages.Send(runtime, PuzzleIds.PirateSkulls);
    }

    /// <summary>The coin toss's skip: the win of the active "Cointoss Game".</summary>
    public void debugWinCointoss()
    {
        var game = FindObject(SpawnBall.ObjectName);
        game?.GetComponent<SpawnBall>()?.youWin();
    }

    public void closePopup()
    {
        if (skulltextPopup != null)
        {
            skulltextPopup.sprite = blanksprite;
            skulltextPopup.enabled = false; // nothing to say: no box on the screen
        }
        if (hint != null) hint.text = "";
    }

    public void tooManyItems()
    {
        if (skulltextPopup != null)
        {
            skulltextPopup.sprite = tooManyItemsPopup;
            skulltextPopup.enabled = true;
        }
        if (hint != null) hint.text = Line(ErrorKey);
    }

    /// <summary>The store's line under a key; a missing key is a configuration error (logged, shown empty).</summary>
    public string Line(string key)
    {
        if (Data.dialogEN.TryGetValue(key, out var line)) return line;
        Debug.Error($"No riddle line \"{key}\" in the dialog store.");
        return "";
    }
}

/// <summary>One skull: shows its riddle to an empty hand, takes a treasure off or puts the held one on.</summary>
public sealed class TapSkull : Component
{
    public Image? skulltextPopup;
    public SkullController? controller;
    public Text? riddleText;
    public string hint = "";
    public Sprite? skulltext;
    public Template? coins, sword, eyepatch, hat;
    public GameObject? itemSocket;
    public string heldItem = SkullController.Empty;

    protected override void Start() => hint = gameObject.name;

    public override void OnPointerDown(PointerEventData e) => Tapped();

    public void Tapped()
    {
        Debug.Log("skull tapped");
        var c = controller;
        if (c == null || c.gameOver) return;
        bool handEmpty = c.heldItem == SkullController.Empty;
        bool skullEmpty = heldItem == SkullController.Empty;
        if (handEmpty)
        {
            Debug.Log("Displaying skulltext");
            if (skulltextPopup != null)
            {
                skulltextPopup.sprite = skulltext;
                skulltextPopup.enabled = true;
            }
            if (riddleText != null) riddleText.text = c.Line(hint);
        }
        if (handEmpty && !skullEmpty)
        {
            c.heldItem = heldItem;
            heldItem = SkullController.Empty;
        }
        else if (!handEmpty && skullEmpty)
        {
            heldItem = c.heldItem;
            c.heldItem = SkullController.Empty;
        }
        else return;
        RefreshModel();
        c.winCheck();
    }

    private Template? ModelOf(string item) => item switch
    {
        "coins" => coins,
        "eyepatch" => eyepatch,
        "hat" => hat,
        "sword" => sword,
        _ => null,
    };

    private void RefreshModel()
    {
        if (itemSocket == null) return;
        var model = ModelOf(heldItem);
        if (model != null)
        {
            Instantiate(model, itemSocket.transform);
            return;
        }
        Debug.Log(transform.childCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var socket = itemSocket.transform;
        for (int i = socket.childCount - 1; i >= 0; i--) runtime.DestroyImmediate(socket.GetChild(i).gameObject);
        Debug.Log(transform.childCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>A treasure lying in the scene: the first tap with an empty hand picks it up.</summary>
public sealed class TapItem : Component
{
    public string itemName = "";
    public SkullController? controller;
    public GameObject? itemHolder;
    public bool gone;

    public override void OnPointerDown(PointerEventData e) => Tapped();

    public void Tapped()
    {
        var c = controller;
        if (c == null || c.gameOver) return;
        Debug.Log("Tapped item");
        if (gone) return;
        if (c.heldItem == SkullController.Empty)
        {
            gone = true;
            itemHolder?.SetActive(false);
            c.heldItem = itemName;
        }
        else c.tooManyItems();
    }
}

/// <summary>Unlocks the skull puzzle when its own object becomes active.</summary>
public sealed class ActivateSkull : Component
{
    protected override void Start()
    {
        var c = FindObject(SkullController.ObjectName)?.GetComponent<SkullController>();
        if (c != null)
        {
            c.gameOver = false;
            Scenes.Kit.ObjectiveBanner.Of(runtime).Show("skullsObjective");
        }
        else Debug.Warning($"ActivateSkull: no \"{SkullController.ObjectName}\" to unlock.");
    }
}

/// <summary>A simpler riddle viewer: a press on "Skull1" … "Skull5" shows that skull's picture.</summary>
public sealed class TouchSkulls : Component
{
    public Image? skulltextPopup;
    public Sprite? skulltext1, skulltext2, skulltext3, skulltext4, skulltext5;

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || runtime.MainCamera is not { } cam || Input.touchCount == 0) return;
        var ray = cam.ScreenPointToRay(Input.GetTouch(0).position);
        if (!runtime.Physics.Raycast(ray, out var hit, cam.farClipPlane)) return;
        var pick = hit.collider.gameObject.name switch
        {
            "Skull1" => skulltext1, "Skull2" => skulltext2, "Skull3" => skulltext3,
            "Skull4" => skulltext4, "Skull5" => skulltext5, _ => null,
        };
        if (pick != null && skulltextPopup != null) skulltextPopup.sprite = pick;
    }

    public void closePopup()
    {
        if (skulltextPopup != null) skulltextPopup.sprite = null;
    }
}
