using Quellspire.Engine;

namespace Quellspire.Game.Session.Bridge;

/// <summary>
/// The operations a host may call, and nothing else. Each line pairs a component with one of its
/// operations that takes one string; the request names the scene object carrying it.
/// </summary>
public static class HostRoutes
{
    public static HostRequestRouter Install(HostRequestRouter router) => router
        .Register<FlutterSceneManager>("LoadScene", (c, arg) => c.LoadScene(arg))
        .Register<FlutterSceneManager>("ResetARSession", (c, _) => c.ResetARSessionRequest())
        .Register<FlutterSceneManager>("Quit", (c, _) => c.Quit())
        .Register<FlutterPuzzleManager>("CompletePuzzle", (c, arg) => c.CompletePuzzle(arg))
        .Register<Dialog.LoadJSONDialog>("LoadJSON", (c, arg) => c.LoadJSON(arg))
        .Register<Location.CityManager>("SetCity", (c, arg) => c.SetCity(arg))
        .Register<Location.CityManager>("AddCity", (c, arg) => c.AddCity(arg))
        .Register<AR.PlaceSingleObjectOnPlane>("handleFlutterMessage", (c, arg) => c.handleFlutterMessage(arg))
        ;
}
