using System.Collections;
using System.Reflection;
using System.Text;
using Quellspire.Engine;
using Quellspire.Game;
using Quellspire.Game.Scenes;
using Quellspire.Game.Session.Data;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Testing;

public sealed partial class Harness
{
    /// <summary>
    /// The game as the desktop makes it: the full scene catalog, the host routes and Boot loaded, with
    /// the recording host channel attached (so Boot waits for the host).
    /// </summary>
    public static Harness ForGame(MemorySettings? settings = null, int seed = 12345)
    {
        var h = new Harness(GameScenes.CreateCatalog(), settings, seed);
        GameRuntime.Prepare(h.Runtime);
        return h;
    }

    /// <summary>
    /// The game as a player starts it: no host, the simulated walker, settings kept in
    /// <paramref name="settings"/> (pass the same store again to start the game a second time).
    /// Boot has not run yet: the first <see cref="Step"/> goes on to the map.
    /// </summary>
    public static Harness Standalone(MemorySettings? settings = null, int seed = 12345, int width = 540, int height = 1170)
    {
        var h = new Harness(GameScenes.CreateCatalog(), settings, seed, width, height, standalone: true);
        GameRuntime.Prepare(h.Runtime);
        return h;
    }

    /// <summary>The game's simulated walker (standalone harnesses).</summary>
    public Quellspire.Game.Location.SimulatedWalker Walker =>
        (Quellspire.Game.Location.LocationService.Of(Runtime) ?? throw new InvalidOperationException("Not a standalone harness.")).walker;

    /// <summary>Every message the runtime sent to a host, in order (also without a host attached).</summary>
    public IReadOnlyList<string> HostMessages => Runtime.Bridge.sent;

    /// <summary>
    /// A fresh session in "PortalFinal" (the lab as its content) on a window of the given size, tracking,
    /// with the room's floor found from the start view without moving the phone.
    /// </summary>
    public static Harness PortalWithFloorFound(int width, int height)
    {
        SessionReset.Reset();
        ResetAR();
        Data.currentScene = ThemedContentNames.Future;
        var h = new Harness(GameScenes.CreateCatalog(), width: width, height: height);
        GameRuntime.Prepare(h.Runtime);
        h.Load(PortalFinalScene.Name);
        h.Step();
        h.WaitForTracking();
        if (!h.StepUntil(() => h.PlaneManager.trackables.Any(p => p.surfaceName == "Floor"), 5f))
            throw new InvalidOperationException("The floor is not found from the start view.");
        return h;
    }
}

public sealed partial class Harness
{
    /// <summary>The game's shipped city list, as the desktop reads it from the content folder.</summary>
    public void SeedShippedContent()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", Quellspire.Game.Location.CityManager.ContentPath);
        if (File.Exists(path)) Content.Files[Quellspire.Game.Location.CityManager.ContentPath] = File.ReadAllText(path);
    }
}

/// <summary>A printable copy of every public static field of the session records, to compare before and after.</summary>
public static class SessionSnapshot
{
    public static string Take()
    {
        var sb = new StringBuilder();
        foreach (var type in new[] { typeof(Data), typeof(PlayerData) })
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.Name, StringComparer.Ordinal))
            {
                sb.Append(type.Name).Append('.').Append(f.Name).Append(" = ");
                Render(sb, f.GetValue(null), 0);
                sb.Append('\n');
            }
        return sb.ToString();
    }

    private static void Render(StringBuilder sb, object? value, int depth)
    {
        switch (value)
        {
            case null: sb.Append("null"); return;
            case string s: sb.Append('"').Append(s).Append('"'); return;
            case IFormattable or bool or char: sb.Append(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            case IDictionary d:
                sb.Append('{');
                foreach (DictionaryEntry e in d) { Render(sb, e.Key, depth + 1); sb.Append(':'); Render(sb, e.Value, depth + 1); sb.Append(','); }
                sb.Append('}');
                return;
            case IEnumerable items:
                sb.Append('[');
                foreach (var item in items) { Render(sb, item, depth + 1); sb.Append(','); }
                sb.Append(']');
                return;
        }
        if (depth > 4) { sb.Append("…"); return; }
        sb.Append(value.GetType().Name).Append('(');
        foreach (var f in value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            sb.Append(f.Name).Append('=');
            Render(sb, f.GetValue(value), depth + 1);
            sb.Append(';');
        }
        sb.Append(')');
    }
}

public sealed partial class Harness
{
    /// <summary>
    /// Steps frames until the condition holds, for input that arrives on other threads (transports).
    /// Gives up after a wall-clock bound so that a fault fails the test instead of hanging it.
    /// </summary>
    public bool StepUntilArrived(Func<bool> condition, double timeoutSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }
}

public sealed partial class Harness
{
    /// <summary>Steps the runtime until a line has been read from the host's side; fails if none comes.</summary>
    public string NextLine(TextReader reader) =>
        NextLineOrEnd(reader) ?? throw new EndOfStreamException("the runtime closed the stream");

    /// <summary>The next line from the runtime, or null once it has closed the stream.</summary>
    public string? NextLineOrEnd(TextReader reader)
    {
        var next = Task.Run(() =>
        {
            try { return reader.ReadLine(); }
            catch (IOException) { return null; }
        });
        if (!StepUntilArrived(() => next.IsCompleted)) throw new TimeoutException("no line and no end from the runtime");
        return next.Result;
    }
}

/// <summary>The host's ends of two OS pipes wired to a stdio channel, as a parent process has them.</summary>
public sealed class PipeHost : IDisposable
{
    private readonly System.IO.Pipes.AnonymousPipeServerStream _toRuntime = new(System.IO.Pipes.PipeDirection.Out);
    private readonly System.IO.Pipes.AnonymousPipeServerStream _fromRuntime = new(System.IO.Pipes.PipeDirection.In);
    public readonly StreamWriter toRuntime;
    public readonly StreamReader fromRuntime;
    public readonly Quellspire.Engine.Bridge.Transports.StdioHostChannel channel;

    public PipeHost(GameLog log)
    {
        var utf8 = new UTF8Encoding(false);
        var runtimeIn = new System.IO.Pipes.AnonymousPipeClientStream(System.IO.Pipes.PipeDirection.In, _toRuntime.ClientSafePipeHandle);
        var runtimeOut = new System.IO.Pipes.AnonymousPipeClientStream(System.IO.Pipes.PipeDirection.Out, _fromRuntime.ClientSafePipeHandle);
        toRuntime = new StreamWriter(_toRuntime, utf8) { AutoFlush = true, NewLine = "\n" };
        fromRuntime = new StreamReader(_fromRuntime, utf8);
        channel = new(runtimeIn, runtimeOut, log, leaveOpen: false);
    }

    public void Dispose()
    {
        channel.Dispose();
        toRuntime.Dispose();
        fromRuntime.Dispose();
    }
}

/// <summary>A host's connection to a TCP transport: the token line sent, lines read and written as UTF-8 text.</summary>
public sealed record TcpHostClient(System.Net.Sockets.TcpClient tcp, StreamReader reader, StreamWriter writer) : IDisposable
{
    public static TcpHostClient Connect(int port, string token, int receiveTimeoutMilliseconds = 10_000)
    {
        var tcp = new System.Net.Sockets.TcpClient();
        tcp.Connect("127.0.0.1", port);
        tcp.ReceiveTimeout = receiveTimeoutMilliseconds;
        var utf8 = new UTF8Encoding(false);
        var c = new TcpHostClient(tcp, new StreamReader(tcp.GetStream(), utf8), new StreamWriter(tcp.GetStream(), utf8) { AutoFlush = true, NewLine = "\n" });
        c.writer.WriteLine(token);
        return c;
    }

    public void Dispose() => tcp.Dispose();
}
