using Quellspire.Engine;
using D = Quellspire.Game.Session.Data.Data;
using Quellspire.Game.Dialog;
using Quellspire.Game.Session.Data;

namespace Quellspire.Game.Session;

/// <summary>Back to the map; the portal's themed content is cleared first.</summary>
public sealed class ToMapScene : Component
{
    public void LoadMap()
    {
        D.currentScene = "";
        SceneManager.LoadScene(D.scenes["map"]);
    }
}

/// <summary>Loads the active scene again by its name.</summary>
public sealed class SceneReloader : Component
{
    public void reloadScene() => SceneManager.LoadScene(SceneManager.GetActiveScene().name);
}

/// <summary>Loads the active scene again by its build index.</summary>
public sealed class RestartScene : Component
{
    public void Restart() => SceneManager.LoadScene(SceneManager.GetActiveScene().buildIndex);
}

/// <summary>Once the compass has been started, a scene carrying this sends the player straight to it.</summary>
public sealed class GoToCompass : Component
{
    protected override void Awake()
    {
        if (D.enableCompass) SceneManager.LoadScene(SceneNames.CompassScene);
    }
}

/// <summary>Hides its object when it is tapped.</summary>
public sealed class CloseOnPress : Component
{
    public override void OnPointerClick(PointerEventData e) => gameObject.SetActive(false);
}

/// <summary>What <see cref="ActivateOnStart"/> switches on: the coin toss's activator.</summary>
public interface ICoinTossActivation
{
    void activate();
}

/// <summary>When it starts, switches on the coin toss of the named scene object.</summary>
public sealed class ActivateOnStart : Component
{
    public string nameToActivate = "";
    public string nameToDeactivate = "";

    protected override void Start()
    {
        var go = FindObject(nameToActivate);
        go?.GetComponent<ICoinTossActivation>()?.activate();
    }
}

/// <summary>
/// The reward after a route's second stage: half the notes after one, all of them after both, then
/// the matching lines. It starts before the scene's dialog controller, so that the controller reads
/// the prefix set here, and starts the dialog a frame later, once the controller has read its lines.
/// </summary>
public sealed class YouGotAController : Component
{
    public LocalizedDialogController? dialogController;
    public Sprite? mapPiece;
    public Sprite? mapFull;
    public Image? itemImage;
    public int whatYouGot;

    protected override void Start()
    {
        if (D.egyptComplete) whatYouGot += 1;
        if (D.westernComplete) whatYouGot += 1;
        if (whatYouGot == 2)
        {
            Show(mapFull);
            if (dialogController != null) { dialogController.levelName = "FullMap"; dialogController.nextSceneToLoad = SceneNames.Bedroom; }
        }
        else if (whatYouGot == 1)
        {
            Show(mapPiece);
            if (dialogController != null) { dialogController.levelName = "FirstMap"; dialogController.nextSceneToLoad = ""; }
        }
        else
        {
            Debug.LogError("No Item Found To Show in YouGotAScene");
        }
        StartCoroutine(StartDialogOnceRead());
    }

    private System.Collections.IEnumerator StartDialogOnceRead()
    {
        yield return null;
        dialogController?.StartDialog();
    }

    private void Show(Sprite? picture)
    {
        if (itemImage == null) return;
        itemImage.sprite = picture;
        itemImage.gameObject.SetActive(true);
    }
}

/// <summary>
/// Debug stage panel: toggles mirror the five stage flags when it starts; changing one writes all five
/// back and reloads the active scene.
/// </summary>
public sealed class CompletionManager : Component
{
    public Toggle? intro, egypt, future, western, pirate;
    public bool delay;

    protected override void Start()
    {
        Set(intro, D.start);
        Set(future, D.oneAComplete);
        Set(pirate, D.oneBComplete);
        Set(egypt, D.completeA);
        Set(western, D.completeB);
        delay = true;
    }

    private static void Set(Toggle? t, bool value) { if (t != null) t.isOn = value; }

    public void completeLevel()
    {
        if (!delay) return;
        Apply(runtime, intro?.isOn ?? D.start, future?.isOn ?? D.oneAComplete, pirate?.isOn ?? D.oneBComplete,
            egypt?.isOn ?? D.completeA, western?.isOn ?? D.completeB);
    }

    /// <summary>Writes the five stage flags and reloads the active scene by name (also the host panel's way in).</summary>
    public static void Apply(Runtime rt, bool start, bool oneAComplete, bool oneBComplete, bool completeA, bool completeB)
    {
        rt.Log.Log("Level changed in debug");
        D.start = start;
        D.oneAComplete = oneAComplete;
        D.oneBComplete = oneBComplete;
        D.completeA = completeA;
        D.completeB = completeB;
        rt.Scenes.LoadScene(rt.Scenes.GetActiveScene().name);
    }
}
