using Quellspire.Engine;
using Quellspire.Engine.AR;

namespace Quellspire.Game.Session.Bridge;

/// <summary>
/// Long-lived scene loader the host drives: kept across scene loads, it carries the bridge's message
/// component so that host requests arrive for the life of the process.
/// </summary>
public sealed class FlutterSceneManager : Component
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Start()
    {
        Debug.Log("instantiating FlutterSceneManager...");
        if (gameObject.GetComponent<HostMessageReceiver>() == null) gameObject.AddComponent<HostMessageReceiver>();
    }

    /// <summary>
    /// Host request: loads the named scene in place of the current one and resets the AR session of the
    /// scene it leaves. A name that is not in the build is refused (one error line) and resets nothing.
    /// </summary>
    public void LoadScene(string sceneName)
    {
        Debug.Log("Current active scene: " + SceneManager.GetActiveScene().name);
        // The name comes from the host: shown cleaned, so it cannot forge log lines.
        Debug.Log("Loading scene " + HostRequestRouter.Printable(sceneName, 200) + "...");
        if (SceneManager.LoadScene(sceneName)) ResetARSession();
        else runtime.Bridge.Refuse($"no scene named \"{HostRequestRouter.Printable(sceneName, 80)}\" in the build (names are case-sensitive)");
    }

    /// <summary>The host's own ResetARSession: a scene without an AR session is answered as refused.</summary>
    public void ResetARSessionRequest()
    {
        if (FindObject("AR Session")?.GetComponent<ARSession>() != null) { ResetARSession(); return; }
        var scene = SceneManager.GetActiveScene().name;
        Debug.Notice($"ResetARSession: scene {scene} has no \"AR Session\"; nothing reset.");
        runtime.Bridge.Refuse($"scene {scene} has no AR session");
    }

    /// <summary>Host request: ends the runtime as closing its window does (settings saved, then the process exits 0).</summary>
    public void Quit()
    {
        Debug.Notice("Quit asked for by the host.");
        runtime.Quit();
    }

    /// <summary>Host request (and part of <see cref="LoadScene"/>): resets the "AR Session" of the loaded scene, if there is one.</summary>
    public void ResetARSession()
    {
        var session = FindObject("AR Session")?.GetComponent<ARSession>();
        if (session == null) return;
        Debug.Log("AR Session object was found, resetting AR Session...");
        session.Reset();
    }
}
