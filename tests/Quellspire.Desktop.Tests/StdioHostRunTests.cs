using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Desktop.Tests;

/// <summary>
/// The hunt driven whole by a host over the stdio bridge, the built program as a child process: the city,
/// a story-line override, each stage's scene and each puzzle's skip, each step waiting for its answer.
/// The player's part is only the floor taps and the taps through the dialog box (counted from each
/// scene's load, as a player would do them), the rest is the host's.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class StdioHostRunTests : IDisposable
{
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-host-" + Guid.NewGuid().ToString("N"));

    public StdioHostRunTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
        Directory.CreateDirectory(_home);
    }

    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    /// <summary>
    /// Each stage's scene and the puzzles the host skips there, in story order: the story line whose closing
    /// box brings the puzzle up (the player reads up to it; null: up at once), and what tells the host that the skip
    /// took: its message, the next scene's line, or only that it was not dropped (some skips report nothing).
    /// </summary>
    public static readonly (string scene, (string id, string? after, string until)[] puzzles)[] Stages =
    [
        ("PortalFinal", [("FutureNumpad", null, "message")]),
        ("EgyptSceneTest", [("EgyptPyramid", null, "delivered"), ("EgyptTomb", null, "message")]),
        ("pirateARTest", [("PirateSkulls", "Pirate8", "message"), ("PirateCoins", "Pirate10", "message")]),
        ("Western Demo Scene with Dialog", [("WesternPiano", "Western10", "scene:YouGotAScene")]),
        ("Bedroom", [("BedroomPower", "Caught12", "delivered"), ("BedroomComplete", null, "scene:Epilogue")]),
    ];

    /// <summary>
    /// The player's taps on a 540x1170 window: the floor where each world finds it (the doorway's spot
    /// lower on the screen), then the dialog box's middle every quarter second.
    /// </summary>
    public static IEnumerable<string> PlayerTaps()
    {
        foreach (var (scene, _) in Stages)
        {
            int floorY = scene switch { "PortalFinal" => 936, "Bedroom" => 643, _ => 819 };
            int after = scene == "PortalFinal" ? 132 : 90;
            yield return "--tap";
            yield return $"270,{floorY}@{scene}+{after}";
            if (scene is "PortalFinal" or "EgyptSceneTest") continue;
            for (int f = after + 60; f < after + 60 + 15 * 160; f += 15)
            {
                yield return "--tap";
                yield return $"270,906@{scene}+{f}";
            }
        }
    }

    /// <summary>A host on the child's stdio: protocol lines in one queue, log lines kept.</summary>
    private sealed class Host(Process p) : IDisposable
    {
        public readonly BlockingCollection<JsonElement> lines = new();
        public readonly List<string> messages = new(), scenes = new(), other = new();
        public readonly ConcurrentQueue<string> log = new();
        public int dropped;

        public void Start()
        {
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) { lines.CompleteAdding(); return; }
                if (e.Data.Length == 0) return;
                try { lines.Add(JsonDocument.Parse(e.Data).RootElement.Clone()); }
                catch (JsonException) { other.Add("not JSON: " + e.Data); }
            };
            p.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                log.Enqueue(e.Data);
                if (e.Data.Contains("CompletePuzzle dropped", StringComparison.Ordinal)) Interlocked.Increment(ref dropped);
            };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }

        public void Send(string obj, string op, string arg)
        {
            p.StandardInput.WriteLine(JsonSerializer.Serialize(new Dictionary<string, string> { ["object"] = obj, ["operation"] = op, ["argument"] = arg }));
            p.StandardInput.Flush();
        }

        /// <summary>Reads lines until one passes <paramref name="until"/>; every line is sorted into its list. False at the deadline.</summary>
        public bool Read(Func<JsonElement, bool> until, TimeSpan within)
        {
            var end = DateTime.UtcNow + within;
            while (DateTime.UtcNow < end)
            {
                if (!lines.TryTake(out var line, TimeSpan.FromMilliseconds(100))) { if (lines.IsCompleted) return false; continue; }
                if (line.TryGetProperty("message", out var m)) messages.Add(m.GetString()!);
                else if (line.TryGetProperty("scene", out var s)) scenes.Add(s.GetString()!);
                else if (!line.TryGetProperty("ready", out _)) other.Add(line.GetRawText()); // answers of later bridges ({"refused":...})
                if (until(line)) return true;
            }
            return false;
        }

        /// <summary>
        /// Waits until the runtime's log says the story line was shown and the box then closed for the
        /// puzzle (the log names each line's key when the scene builds its lines, and again when it comes up).
        /// </summary>
        public bool WaitClosedAfter(string key, TimeSpan within)
        {
            var end = DateTime.UtcNow + within;
            while (DateTime.UtcNow < end)
            {
                var all = log.ToArray();
                int seen = 0, shown = -1;
                for (int i = 0; i < all.Length && shown < 0; i++)
                    if (all[i].EndsWith("] " + key, StringComparison.Ordinal) && ++seen == 2) shown = i;
                if (shown >= 0 && all.Skip(shown).Any(l => l.EndsWith("] Close", StringComparison.Ordinal))) return true;
                Read(_ => false, TimeSpan.FromMilliseconds(200));
            }
            return false;
        }

        public bool ReadScene(string scene, TimeSpan within) =>
            Read(l => l.TryGetProperty("scene", out var s) && s.GetString() == scene, within);

        /// <summary>
        /// Skips a puzzle, and again while the scene does not show it yet: until the skip is not dropped
        /// ("delivered"), its message arrives ("message"), or the named scene's line arrives ("scene:NAME").
        /// </summary>
        public bool Skip(string puzzle, string until, TimeSpan within)
        {
            var end = DateTime.UtcNow + within;
            bool seen = false;
            Func<JsonElement, bool> done = until == "message"
                ? l => l.TryGetProperty("message", out var m) && m.GetString() == puzzle
                : until.StartsWith("scene:", StringComparison.Ordinal)
                    ? l => l.TryGetProperty("scene", out var sc) && sc.GetString() == until[6..]
                    : _ => false;
            while (DateTime.UtcNow < end && !seen)
            {
                int before = Volatile.Read(ref dropped);
                Send("FlutterPuzzleManager", "CompletePuzzle", puzzle);
                // A skip that took may need the player's taps through the lines that follow before it shows.
                seen = Read(done, TimeSpan.FromSeconds(until.StartsWith("scene:", StringComparison.Ordinal) ? 8 : 1.5));
                if (until == "delivered" && Volatile.Read(ref dropped) == before) return true;
            }
            return seen;
        }

        public void Dispose() => lines.Dispose();
    }

    private static string? Repository()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quellspire.sln"))) return d.FullName;
        return null;
    }

    [Fact]
    public async Task The_readme_s_python_host_drives_the_whole_hunt()
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        var python = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "python3")).FirstOrDefault(File.Exists);
        Assert.SkipWhen(python == null, "no python3 on PATH");
        var script = Path.Combine(Repository()!, "tools", "stdio_host.py");
        var psi = _desktop.StartInfo(_home, stdin: false, null, "--config-dir", Path.Combine(_home, "cfg"));
        psi.FileName = python!;
        psi.ArgumentList.Insert(0, script);
        psi.ArgumentList.Insert(1, "--");
        psi.ArgumentList.Insert(2, "dotnet");
        using var p = Process.Start(psi)!;
        var ct = TestContext.Current.CancellationToken;
        var stdoutRead = p.StandardOutput.ReadToEndAsync(ct);
        var stderrRead = p.StandardError.ReadToEndAsync(ct);
        using (var limit = CancellationTokenSource.CreateLinkedTokenSource(ct))
        {
            limit.CancelAfter(TimeSpan.FromMinutes(5));
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { p.Kill(entireProcessTree: true); await p.WaitForExitAsync(CancellationToken.None); }
        }
        var stdout = await stdoutRead;
        _out.WriteLine(stdout);
        _out.WriteLine(await stderrRead);
        Assert.Equal(0, p.ExitCode);
        var lines = stdout.Split('\n');
        Assert.Contains("messages: FutureNumpad, EgyptTomb, PirateSkulls, PirateCoins", lines);
        Assert.Contains(lines, l => l.StartsWith("scenes: PortalFinal, EgyptSceneTest, pirateARTest, Western Demo Scene with Dialog", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scripted_host_drives_the_whole_hunt_over_stdio()
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        string[] args = ["--bridge", "stdio", "--size", "540x1170", "--verbose", "--frames", "30000", "--config-dir", Path.Combine(_home, "cfg"), .. PlayerTaps()];
        using var p = Process.Start(_desktop.StartInfo(_home, stdin: true, null, args))!;
        using var host = new Host(p);
        var clock = Stopwatch.StartNew();
        try
        {
            host.Start();
            Assert.True(host.Read(l => l.TryGetProperty("ready", out _), TimeSpan.FromSeconds(30)), "no ready line");
            host.Send("CityManager", "SetCity", "Halifax");
            host.Send("LoadJSONDialog", "LoadJSON", "{\"Caught1\":\"All right, agent from Halifax, you caught me!\"}");
            foreach (var (scene, puzzles) in Stages)
            {
                host.Send("FlutterSceneManager", "LoadScene", scene);
                Assert.True(host.ReadScene(scene, TimeSpan.FromSeconds(30)), $"no scene line for {scene}");
                foreach (var (id, after, until) in puzzles)
                {
                    if (after != null) Assert.True(host.WaitClosedAfter(after, TimeSpan.FromSeconds(90)), $"the box never closed after {after} in {scene}");
                    Assert.True(host.Skip(id, until, TimeSpan.FromSeconds(90)), $"{id} never took in {scene} ({until})");
                }
            }
            Assert.True(host.ReadScene("Epilogue2", TimeSpan.FromSeconds(60)));
        }
        finally
        {
            p.StandardInput.Close();
            if (!p.WaitForExit(5000)) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
            _out.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s; scenes {string.Join(", ", host.scenes)}; messages {string.Join(", ", host.messages)}; other {string.Join(" | ", host.other)}");
            foreach (var l in host.log.Where(l => !l.Contains("dropped", StringComparison.Ordinal)).TakeLast(40)) _out.WriteLine(l);
        }

        // Messages in story order (a skip's report may repeat: a host accepts repeats).
        var distinct = host.messages.Where((m, i) => i == 0 || host.messages[i - 1] != m).ToList();
        Assert.Equal(["FutureNumpad", "EgyptTomb", "PirateSkulls", "PirateCoins"], distinct); // the pyramid, piano and power skips report nothing
        // Every scene the host asked for was announced, in order, and the finale's loads after them.
        var asked = Stages.Select(s => s.scene).Concat(["Epilogue", "Epilogue2"]).ToList();
        int at = 0;
        foreach (var s in host.scenes) if (at < asked.Count && s == asked[at]) at++;
        Assert.True(at == asked.Count, $"scene lines {string.Join(", ", host.scenes)}");
        Assert.DoesNotContain(host.other, o => o.StartsWith("not JSON", StringComparison.Ordinal));
        Assert.Contains(host.log, l => l.Contains("CityManager.setCity(name: \"Halifax\")", StringComparison.Ordinal));
        Assert.Contains(host.log, l => l.Contains("Stored Caught1", StringComparison.Ordinal));
        Assert.Contains(host.log, l => l.Contains("All right, agent from Halifax", StringComparison.Ordinal));
    }
}
