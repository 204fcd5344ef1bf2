using System.Text;
using Quellspire.Desktop.Files;
using Quellspire.Engine;
using Quellspire.Engine.Bridge.Transports;

namespace Quellspire.Desktop;

/// <summary>Connects the host-bridge transport named on the command line to the runtime.</summary>
internal static class BridgeTransports
{
    public const string TokenFileName = "bridge-token";

    /// <summary>
    /// The attached transport (disposed at exit), or null when none was asked for or it failed
    /// (the failure is logged; the caller stops).
    /// </summary>
    public static LineHostChannel? Attach(Runtime rt, DesktopOptions o, string configDir)
    {
        try
        {
            switch (o.bridge)
            {
                case BridgeKind.Stdio:
                {
                    // Standard output carries protocol lines only; every log goes to standard error. Both
                    // are our own streams on the descriptors: the console's streams share one lock, so
                    // a host that stops reading would stall every log line, and they hide a closed pipe.
                    if (Platform.StandardStreams.closedAtStart.Contains(1)) DesktopLog.Warning("Standard output was closed at start: no protocol line reaches a host.");
                    if (Platform.StandardStreams.closedAtStart.Contains(0)) DesktopLog.Warning("Standard input was closed at start: no request will arrive, and the runtime ends at once.");
                    var ch = new StdioHostChannel(Input(), Platform.StandardStreams.Output(1), rt.Log, leaveOpen: false);
                    rt.Bridge.AddChannel(ch);
                    return ch;
                }
                case BridgeKind.Tcp:
                {
                    var ch = new TcpHostChannel(rt.Log, o.tcpPort);
                    rt.Bridge.AddChannel(ch);
                    // The port file first: a host that waits for it finds the listener already open.
                    if (o.portFile != null) UserFolders.WriteAtomically(Path.GetFullPath(o.portFile), Encoding.ASCII.GetBytes($"{ch.port}\n"));
                    if (Environment.GetEnvironmentVariable(TcpHostChannel.TokenVariable) != ch.token) WriteTokenFile(configDir, ch);
                    else DesktopLog.Notice($"{ListeningLine(ch.port)}; token from {TcpHostChannel.TokenVariable}");
                    return ch;
                }
                default:
                    return null;
            }
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            DesktopLog.Error($"The {o.bridge.ToString().ToLowerInvariant()} host bridge could not start: {ex.Message}");
            return null;
        }
    }

    private static Stream Input() =>
        OperatingSystem.IsWindows() ? Console.OpenStandardInput() : new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(0, ownsHandle: false), FileAccess.Read, 1);

    /// <summary>
    /// A generated token is handed to the host through a file only the user can read (never a log
    /// line); a launcher that sets the token variable already knows it.
    /// </summary>
    internal static void WriteTokenFile(string configDir, TcpHostChannel ch)
    {
        var path = Path.Combine(configDir, TokenFileName);
        UserFolders.CreateUserFolder(configDir);
        UserFolders.DeleteStaleTemporaries(configDir, TokenFileName);
        // User-only from its first byte: the temporary file is created with that mode.
        UserFolders.WriteAtomically(path, Encoding.ASCII.GetBytes(ch.token + "\n"), UserFolders.UserOnly);
        DesktopLog.Notice($"{ListeningLine(ch.port)}; token {ch.tokenHint} in {path}");
    }

    /// <summary>
    /// The start of the one stderr line a host can wait for: <c>[quellspire info] Host bridge listening on
    /// 127.0.0.1:PORT; token …</c> (a stable form: match <c>listening on 127.0.0.1:(\d+)</c>).
    /// </summary>
    public static string ListeningLine(int port) => $"Host bridge listening on 127.0.0.1:{port}";
}
