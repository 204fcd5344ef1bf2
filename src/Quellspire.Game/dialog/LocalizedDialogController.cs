using Quellspire.Engine;
using Quellspire.Game.Session.Bridge;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Dialog;

/// <summary>
/// A scene's dialog: reads the lines of <see cref="levelName"/> from the store, makes one dialog entry
/// per line and attaches the action its control character selects ("@" next example, "^" close and
/// place the next template, "&amp;" close and show the portal, "*" end the scene).
/// An empty line is an ordinary line with no text.
/// </summary>
public sealed class LocalizedDialogController : Component
{
    public AudioManager? am;
    public GameObject? portalVisToggle;
    public bool sceneRestart;
    public bool playOnStart;
    public string nextSceneToLoad = "";
    public DialogManager? manager;
    public List<DialogData> lines = new();
    public GameObject[] Example = [];
    public Template[] Prefab = [];
    public int exampleNum;
    public int prefabNum;
    public Animator? characterAnim;
    public string characterName = "";
    public List<string> dialogLine = new();
    public List<string> dialogTitles = new();
    public string levelName = "";
    public string nextLevelName = "";
    public string cleanedDialog = "";
    public Image? printerImage;
    public Text? printerText;
    public GameObject? printer;
    public bool printerClosed;
    public int phase = 1;

    /// <summary>
    /// A puzzle was won while the box was still open (a host's skip during the lines before it): the
    /// line that closes the box for that puzzle opens it again at once, so the story goes on.
    /// </summary>
    public bool resumeOwed { get; private set; }

    protected override void Start()
    {
        foreach (var e in Example) e?.SetActive(false);
        characterAnim?.SetBool("talking", false);
        if (printerImage != null) printerImage.enabled = false;
        if (printerText != null) printerText.enabled = false;
        loadDialog();
        if (playOnStart) StartDialog();
    }

    /// <summary>Reads prefix + 1, prefix + 2, … until the first missing key and builds the entries.</summary>
    public void loadDialog()
    {
        for (int n = 1; Data.dialogEN.TryGetValue(levelName + n, out var line); n++)
        {
            Debug.Log("Found key " + levelName + n);
            dialogLine.Add(line ?? "");
            dialogTitles.Add(levelName + n);
        }
        Debug.Log("List filled");
        for (int i = 0; i < dialogLine.Count; i++)
        {
            string key = dialogTitles[i], line = dialogLine[i];
            Debug.Log(key);
            Debug.Log(HostRequestRouter.Printable(line, GameLog.MaxEntryLength));
            lines.Add(MakeEntry(key, line));
        }
    }

    private DialogData MakeEntry(string key, string line)
    {
        char first = line.Length > 0 ? line[0] : '\0';
        Action callback;
        switch (first)
        {
            case '@': callback = StartTalkingWithExample; break;
            case '^': callback = () => closeDialogPrinterWithPrefab(true); break;
            case '&': callback = () => closeDialogPrinter(true); break;
            case '*': callback = nextScene; break;
            default: return new DialogData(key, line, characterName, StartTalking, true, Debug);
        }
        cleanedDialog = line.Replace(first.ToString(), "");
        return new DialogData(key, cleanedDialog, characterName, callback, true, Debug);
    }

    /// <summary>Opens the box if it is closed and shows every line from the first.</summary>
    public void StartDialog()
    {
        Debug.Log("StartDialog");
        if (printerImage != null && !printerImage.enabled) openDialogPrinter();
        manager?.Show(lines);
        StartTalking();
    }

    /// <summary>Reopens the box; the waiting line replays its voice and goes on typing.</summary>
    public void openDialogPrinter()
    {
        if (!printerClosed && printerImage is { enabled: true }) resumeOwed = true;
        am?.playLast(true);
        if (printerImage != null) printerImage.enabled = true;
        if (printerText != null) printerText.enabled = true;
        manager?.Set_Speed("init");
        printerClosed = false;
    }

    /// <summary>Closes the box; with a portal toggle the portal shows.</summary>
    public void closeDialogPrinter(bool increasePhase)
    {
        am?.playLast(false);
        if (printerImage != null) printerImage.enabled = false;
        if (printerText != null) printerText.enabled = false;
        Debug.Log("Close");
        manager?.Set_Speed("pause");
        printerClosed = true;
        if (portalVisToggle != null)
        {
            portalVisToggle.GetComponent<TogglePortal>()?.EnablePortal();
            PlayerData.sceneRestart = true;
        }
        if (increasePhase) phase++;
        PayOwedResume();
    }

    private void PayOwedResume()
    {
        if (!resumeOwed) return;
        resumeOwed = false;
        Debug.Log("The puzzle this line waits for is already solved: the dialog goes on.");
        openDialogPrinter();
    }

    /// <summary>Closes the box and places the next template object as a child of the main camera.</summary>
    public void closeDialogPrinterWithPrefab(bool increasePhase)
    {
        am?.playLast(false);
        Debug.Log(prefabNum.ToString());
        if (prefabNum < Prefab.Length)
        {
            var cam = runtime.MainCamera;
            Instantiate(Prefab[prefabNum], cam?.transform);
        }
        else Debug.Error($"No template left to place for the dialog of {levelName} (index {prefabNum})");
        prefabNum++;
        if (printerImage != null) printerImage.enabled = false;
        if (printerText != null) printerText.enabled = false;
        Debug.Log("Close");
        manager?.Set_Speed("pause");
        printerClosed = true;
        if (increasePhase) phase++;
        PayOwedResume();
    }

    public void StartTalking() => characterAnim?.SetBool("talking", true);

    /// <summary>Hides the previous example object and shows the next one.</summary>
    public void StartTalkingWithExample()
    {
        if (exampleNum > 0 && exampleNum - 1 < Example.Length) Example[exampleNum - 1]?.SetActive(false);
        Debug.Log(exampleNum.ToString());
        if (exampleNum < Example.Length) Example[exampleNum]?.SetActive(true);
        else Debug.Error($"No example object left to show for the dialog of {levelName} (index {exampleNum})");
        exampleNum++;
        characterAnim?.SetBool("talking", true);
    }

    /// <summary>Raised when the dialog's last line ends the scene, before the next scene is asked for.</summary>
    public event Action? ended;

    /// <summary>Ends the scene: in the host's demo scene it only tells the host; otherwise it loads the next scene.</summary>
    public void nextScene()
    {
        ended?.Invoke();
        var active = SceneManager.GetActiveScene();
        Debug.Log("Current scene " + active.name);
        if (active.name == SceneNames.DemoScene && Data.usingFlutter)
        {
            HostMessages.Send(runtime, SceneNames.DemoScene + " finished");
            return;
        }
        if (string.IsNullOrEmpty(nextSceneToLoad))
        {
            Debug.Log("nextSceneToLoad was not specified, triggering next scene in order");
            SceneManager.LoadScene(active.buildIndex + 1);
        }
        else
        {
            Debug.Log("Triggering next scene " + nextSceneToLoad);
            SceneManager.LoadScene(nextSceneToLoad);
        }
    }
}

/// <summary>Starts the scene's dialog when the object carrying it starts (a placed template, say).</summary>
public sealed class ActivateDialogAsset : Component
{
    public bool activateOnObjectStart;
    public LocalizedDialogController? dialogController;

    protected override void Awake() => dialogController = FindObjectOfType<LocalizedDialogController>();

    protected override void Start()
    {
        if (activateOnObjectStart) dialogController?.StartDialog();
    }
}

/// <summary>Keeps a portal hidden until a dialog box closes for the first time in the session.</summary>
public sealed class TogglePortal : Component
{
    public GameObject? portal;

    protected override void Start()
    {
        if (!PlayerData.sceneRestart) portal?.SetActive(false);
    }

    public void EnablePortal() => portal?.SetActive(true);
}
