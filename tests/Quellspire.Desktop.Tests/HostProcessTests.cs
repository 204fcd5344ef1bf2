/*
 * Starts the built program as a child process and judges it from outside, by exit code, output
 * streams, settings file and what an X server shows. Short runs go through the shared
 * DesktopProcess; runs that need a live host use StartHosted and talk over standard input or TCP,
 * and the redirection cases go through bash. Each test works in its own temporary home folder,
 * which Dispose deletes. Tests that need a display skip themselves when none can be had. A stream
 * the child fills is read while it runs, and live children are killed if they do not end.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quellspire.Testing;

namespace Quellspire.Desktop.Tests;

/// <summary>
/// The program as a shell, a service manager or a host program runs it: without a display or GL, with
/// its streams redirected every way, ended by its host, in a window that fits the screen.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class HostProcessTests : IDisposable
{
    /// <summary>
    /// Upper bound for a whole child run, so that a hung program fails the test instead of blocking
    /// the suite.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit creates the class anew for each test case, so the random name gives each case a
    /// folder, and thus settings, of its own.
    /// </summary>
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-host-" + Guid.NewGuid().ToString("N"));

    public HostProcessTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
        Directory.CreateDirectory(_home);
    }

    /// <summary>
    /// A file still in use must not turn a passed test into a failed one, so an IOException leaves
    /// the folder behind.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    private const string LoadCredits = "{\"object\":\"FlutterSceneManager\",\"operation\":\"LoadScene\",\"argument\":\"Credits\"}";
    private const string ForceSkulls = "{\"object\":\"FlutterPuzzleManager\",\"operation\":\"CompletePuzzle\",\"argument\":\"PirateSkulls\"}";

    /// <summary>
    /// The second column is either a real DISPLAY value, with null for unset, or one of the markers
    /// "no-glx" and "old-gl", which the test replaces with the display of a running server.
    /// </summary>
    [Theory]
    [InlineData("no DISPLAY", null, Program.NoDisplay, "no display (DISPLAY is not set)")]
    [InlineData("a display nobody serves", ":4242", Program.NoDisplay, "cannot be opened")]
    [InlineData("a display without GLX", "no-glx", Program.NoOpenGl, "no OpenGL")]
    [InlineData("a display whose OpenGL is older than the game's", "old-gl", Program.NoOpenGl, "no OpenGL 3.3 window")]
    public void Without_a_display_or_GL_it_says_so_in_one_line_and_exits_with_its_code(string label, string? display, int code, string said)
    {
        // Only the "no-glx" row starts a server; a null here is harmless to using and is told
        // apart from a failed start by the skip below.
        using var noGlx = display == "no-glx" ? XvfbScreen.TryStart(640, 480, glx: false) : null;
        Assert.SkipWhen(display == "no-glx" && noGlx == null, "Xvfb is not installed");
        Assert.SkipWhen(display == "old-gl" && _desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        // The server without GLX comes first, then the shared display for "old-gl"; otherwise the
        // row's own value is passed on, null included.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = noGlx?.display ?? (display == "old-gl" ? _desktop.display : display) };
        // Mesa made to offer OpenGL 2.1 only: the window library's context request fails once the window opens.
        if (display == "old-gl") { env["MESA_GL_VERSION_OVERRIDE"] = "2.1"; env["MESA_GLSL_VERSION_OVERRIDE"] = "120"; }
        var r = _desktop.Run(_home, Timeout, null, env, "--scene", "Credits", "--frames", "5");
        _out.WriteLine($"{label}: exit {r.exitCode}\nstderr:\n{r.stderr}");
        Assert.Equal(code, r.exitCode);
        var lines = r.stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Found before the window opens, nothing else is said; found as it opens, only the audio device's notice may come first.
        if (display != "old-gl") Assert.Single(lines);
        // Single with a filter fails both when the message is missing and when any further line
        // appears beside the audio notice.
        var line = Assert.Single(lines, l => !l.StartsWith("[quellspire info] No audio device", StringComparison.Ordinal));
        Assert.Contains(said, line);
        // The message must also tell the user a way out, running under xvfb-run.
        Assert.Contains("xvfb-run", line);
        // Standard output is kept for the protocol, so even a failed start must leave it empty.
        Assert.Equal("", r.stdout);
    }

    /// <summary>The program as a shell line: requests from a file (its end ends the run), both streams redirected as given.</summary>
    private string Game(string requests) =>
        $"dotnet '{_desktop.executable}' --bridge stdio --verbose --config-dir '{Path.Combine(_home, "config")}' < '{requests}'";

    /// <summary>
    /// In the shell text GAME stands for the command from Game and OUT for the output file. The
    /// shell's own "before" and "after" lines frame the game's output, so text written at a wrong
    /// file offset would damage them. The last column is what the file holds beforehand.
    /// </summary>
    [Theory]
    [InlineData("both in one new file", "(echo before; GAME; echo after) > OUT 2>&1", "")]
    [InlineData("appended to a new file", "(echo before; GAME; echo after) >> OUT 2>&1", "")]
    [InlineData("appended to a file that holds text", "(echo before; GAME; echo after) >> OUT 2>&1", "an earlier run\nits second line\n")]
    [InlineData("written over a file that holds more text", "(echo before; GAME; echo after) 1<> OUT 2>&1", "")]
    [InlineData("through a pipe", "(echo before; GAME; echo after) 2>&1 | cat > OUT", "")]
    [InlineData("stdout closed, stderr to the file", "(echo before; GAME >&-; echo after) > OUT 2>&1", "")]
    [InlineData("on a terminal", "(echo before; script -qec \"GAME\" /dev/null; echo after) > OUT 2>&1", "")]
    public void Log_and_protocol_lines_never_overwrite_each_other_or_the_shells(string label, string shell, string earlier)
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        var requests = Path.Combine(_home, "requests.jsonl");
        File.WriteAllText(requests, LoadCredits + "\nnot json\n" + ForceSkulls + "\n");
        var output = Path.Combine(_home, "out.log");
        // "1<>" opens without truncating: what the game writes must still come after the shell's line.
        File.WriteAllText(output, shell.Contains("1<>") ? new string('x', 20_000) : earlier);
        // The script is passed as a single argument, so only bash interprets its quotes. In the
        // terminal row the single quotes around the paths stay intact inside the double quotes of
        // script -qec.
        var psi = new ProcessStartInfo("bash", ["-c", shell.Replace("GAME", Game(requests)).Replace("OUT", $"'{output}'")]) { UseShellExecute = false };
        psi.Environment["HOME"] = _home;
        psi.Environment["DISPLAY"] = _desktop.display;
        using (var p = Process.Start(psi)!)
        {
            Assert.True(p.WaitForExit(Timeout), "the game did not end with its input");
            Assert.Equal(0, p.ExitCode);
        }
        // A terminal ends its lines with "\r\n", and .NET's console sets the terminal's keypad mode (and resets it).
        var text = Regex.Replace(File.ReadAllText(output).Replace("\r\n", "\n"), @"\x1b(\[\?1[hl]|[=>])", "");
        _out.WriteLine($"{label}:\n{text}");
        // The output is shorter than the 20,000 characters of filler, so the rest of them still
        // follows the last line and is cut off here.
        if (shell.Contains("1<>")) text = text.TrimEnd('x');
        // The earlier text and the shell's first line must still stand at the front, whole and in
        // order.
        Assert.StartsWith(earlier + "before\n", text);
        var lines = text[(earlier.Length + "before\n".Length)..].Split('\n');
        // The text ends with a line break, so Split yields an empty last element after "after".
        Assert.Equal(["after", ""], lines[^2..]);
        lines = lines[..^2];
        // Every line is whole: a log line, raylib's, an entry's continuation, or a protocol line that parses.
        foreach (var line in lines)
        {
            // Parse throws on a line that is cut short or mixed with another, which fails the
            // test.
            if (line.StartsWith('{')) { using var _ = JsonDocument.Parse(line); continue; }
            Assert.Matches(@"^(\[quellspire (info|warning|error)\] |\[raylib (info|warning|error|debug)\] |    \| )", line);
        }
        Assert.Contains("[quellspire info] The host closed standard input: the runtime ends.", lines);
        Assert.Contains(lines, l => l.Contains("game [") && l.Contains("input line 2 rejected"));
        var protocol = lines.Where(l => l.StartsWith('{')).ToArray();
        // Only the row that closes standard output contains this text; "2>&1" does not match it.
        // The protocol then has nowhere to go, and a warning must say so.
        if (shell.Contains(">&-"))
        {
            Assert.Empty(protocol);
            Assert.Contains("[quellspire warning] Standard output was closed at start: no protocol line reaches a host.", lines);
            return;
        }
        // Standard output's lines, in the order they were written.
        Assert.Equal("{\"ready\":true}", protocol.First(l => !l.StartsWith("{\"rejected\"")));
        // One line each for ready, the loaded scene, the rejected input and the refused puzzle.
        Assert.Equal(4, protocol.Length);
        // Requests keep their order: the puzzle is refused only after Credits has loaded. A
        // missing refusal gives index -1 and fails the comparison as well.
        Assert.True(Array.IndexOf(protocol, "{\"scene\":\"Credits\"}") < Array.FindIndex(protocol, l => l.StartsWith("{\"refused\":\"CompletePuzzle\"")));
        Assert.Single(protocol, l => l.StartsWith("{\"rejected\":2,"));
    }

    [Fact]
    public async Task A_broken_city_list_is_reported_on_stderr_without_verbose()
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        // A copy of the program whose content folder holds a city list that does not parse (Boot reads it
        // before the window's log is set up).
        var built = Path.GetDirectoryName(_desktop.executable)!;
        var copy = Path.Combine(_home, "app");
        Directory.CreateDirectory(copy);
        foreach (var f in Directory.GetFiles(built)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        // GetFiles copies only the top level, so the native libraries in the subfolder are reached
        // through a link instead of a copy.
        Directory.CreateSymbolicLink(Path.Combine(copy, "runtimes"), Path.Combine(built, "runtimes"));
        var cities = Path.Combine(copy, "content", Quellspire.Game.Location.CityManager.ContentPath);
        Directory.CreateDirectory(Path.GetDirectoryName(cities)!);
        // The JSON stops in the middle of an object, so the parser must fail at the end of the
        // text.
        File.WriteAllText(cities, "{\"cities\": [ {\"name\": ");
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(copy, Path.GetFileName(_desktop.executable)), "--scene", "Credits", "--frames", "3"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        psi.Environment["HOME"] = _home;
        psi.Environment["DISPLAY"] = _desktop.display;
        using var p = Process.Start(psi)!;
        // Reading starts before the wait: a child that fills the pipe's buffer would otherwise
        // block and never exit.
        var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        Assert.True(p.WaitForExit(Timeout));
        var lines = (await stderr).Split('\n');
        _out.WriteLine(string.Join('\n', lines));
        Assert.Equal(0, p.ExitCode);
        // The error appears exactly once and names the file, although --verbose was not passed;
        // the program still ends with code 0.
        Assert.Single(lines, l => l.StartsWith("[quellspire error] game [0] City list") && l.Contains(Quellspire.Game.Location.CityManager.ContentPath));
    }

    [Fact]
    public void Version_prints_the_name_and_version_without_a_display()
    {
        var r = _desktop.Run(_home, Timeout, null, new Dictionary<string, string?> { ["DISPLAY"] = null }, "--version");
        Assert.Equal(0, r.exitCode);
        // The pattern spans the whole output, so any additional line fails it.
        Assert.Matches(@"^Quellspire \d+\.\d+\.\d+\n$", r.stdout);
        Assert.Equal("", r.stderr);
    }

    /// <summary>
    /// Starts the program with all three streams redirected and returns while it is running. The
    /// caller must dispose of the process, drain its output and end it if it hangs. The token is
    /// set for every bridge, though only Connect makes use of it.
    /// </summary>
    private Process StartHosted(string configDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(_desktop.executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--config-dir");
        psi.ArgumentList.Add(configDir);
        psi.Environment["HOME"] = _home;
        psi.Environment["DISPLAY"] = _desktop.display;
        psi.Environment[Engine.Bridge.Transports.TcpHostChannel.TokenVariable] = Token;
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Shared by both ends: the child gets it through its environment, and Connect presents it to
    /// the child's TCP bridge.
    /// </summary>
    private const string Token = "host-process-test-token-0123456789";

    /// <summary>
    /// Writes settings with known values before the start, for AssertSettingsIntact to find again
    /// after the exit.
    /// </summary>
    private static string SeedSettings(string configDir)
    {
        Directory.CreateDirectory(configDir);
        var settings = Path.Combine(configDir, "settings.json");
        File.WriteAllText(settings, "{\"language\":\"fr\",\"loggedIn\":\"1\"}");
        return settings;
    }

    /// <summary>
    /// A file left half written fails in Parse. Only the two seeded members are compared, so the
    /// program may add others.
    /// </summary>
    private static void AssertSettingsIntact(string settings)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(settings));
        Assert.Equal("fr", doc.RootElement.GetProperty("language").GetString());
        Assert.Equal("1", doc.RootElement.GetProperty("loggedIn").GetString());
    }

    [Fact]
    public async Task Closing_stdin_ends_the_stdio_runtime_with_exit_zero_and_settings_intact()
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        var config = Path.Combine(_home, "config");
        var settings = SeedSettings(config);
        using var p = StartHosted(config, "--bridge", "stdio");
        var stderr = p.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        // ReadLine blocks until the program has written its line, so the request below is sent
        // only once the runtime is ready.
        Assert.Equal("{\"ready\":true}", p.StandardOutput.ReadLine());
        p.StandardInput.WriteLine(LoadCredits);
        p.StandardInput.Flush();
        Assert.Equal("{\"scene\":\"Credits\"}", p.StandardOutput.ReadLine());
        var closed = Stopwatch.StartNew();
        // Closing the stream is the end of input for the child, the one signal to quit that this
        // test gives.
        p.StandardInput.Close();
        bool ended = p.WaitForExit(TimeSpan.FromSeconds(30));
        // Standard error is awaited only if the process has ended, because ReadToEndAsync
        // completes only when the child closes the stream.
        _out.WriteLine($"ended {closed.ElapsedMilliseconds} ms after stdin closed\n{(ended ? await stderr : "")}");
        // Killed before the assertion, which would otherwise throw and leave the child running.
        if (!ended) p.Kill(entireProcessTree: true);
        Assert.True(ended, "the runtime outlived its host's input");
        Assert.Equal(0, p.ExitCode);
        // Null is the end of the stream: nothing followed the scene line, not even during
        // shutdown.
        Assert.Null(p.StandardOutput.ReadLine());
        AssertSettingsIntact(settings);
    }

    [Fact]
    public async Task Quit_over_tcp_ends_the_runtime_and_a_host_that_disconnects_does_not()
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        var config = Path.Combine(_home, "config");
        var settings = SeedSettings(config);
        var portFile = Path.Combine(_home, "port");
        using var p = StartHosted(config, "--bridge", "tcp:0", "--port-file", portFile);
        var stderr = new StringBuilder();
        // The event comes on another thread, so the builder is locked here and in Listening. A
        // null Data marks the end of the stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var stdout = p.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        try
        {
            // One deadline covers both waits below, first for the port file and then for the log
            // line. An early exit of the program also ends the first wait.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!File.Exists(portFile) && DateTime.UtcNow < deadline && !p.HasExited) Thread.Sleep(20);
            // With "tcp:0" the system picks a free port, so the number is known only from this
            // file.
            int port = int.Parse(File.ReadAllText(portFile).Trim());
            // The one stderr line a host can wait for instead, in its documented form.
            while (DateTime.UtcNow < deadline && !Listening(stderr).Success) Thread.Sleep(20);
            Assert.Equal(port.ToString(), Listening(stderr).Groups[1].Value);

            // Leaving this block disposes of the client, and that is the disconnect which the game
            // must survive.
            using (var first = Connect(port))
            {
                Assert.Equal("{\"ready\":true}", first.reader.ReadLine());
                first.writer.WriteLine(LoadCredits);
                Assert.Equal("{\"scene\":\"Credits\"}", first.reader.ReadLine());
            }
            using var second = Connect(port);
            // Each new connection is greeted with its own ready line, so a host that comes back
            // need not know what came before.
            Assert.Equal("{\"ready\":true}", second.reader.ReadLine());
            Assert.False(p.HasExited, "a host's disconnect ended the game");
            second.writer.WriteLine("{\"object\":\"FlutterSceneManager\",\"operation\":\"Quit\"}");
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(30)), "Quit did not end the runtime");
            Assert.Equal(0, p.ExitCode);
            // Null shows that the runtime closed the connection without sending anything after
            // Quit.
            Assert.Null(second.reader.ReadLine());
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            _out.WriteLine(stderr.ToString());
        }
        // Over TCP the protocol goes through the socket only, so standard output stays empty for
        // the whole run.
        Assert.Equal("", await stdout);
        AssertSettingsIntact(settings);
    }

    /// <summary>
    /// Smallest rectangle that holds both, with null for "nothing yet": if one is null the other is
    /// returned, and two nulls give null. For example (0,0,10,10) and (5,5,10,10) give corners 0,0
    /// and 15,15, thus (0,0,15,15).
    /// </summary>
    private static (int x, int y, int width, int height)? Union((int x, int y, int width, int height)? a, (int x, int y, int width, int height)? b)
    {
        if (a is not { } p) return b;
        if (b is not { } q) return a;
        int x0 = Math.Min(p.x, q.x), y0 = Math.Min(p.y, q.y);
        return (x0, y0, Math.Max(p.x + p.width, q.x + q.width) - x0, Math.Max(p.y + p.height, q.y + q.height) - y0);
    }

    /// <summary>
    /// Searches everything logged so far. Group 1 is the port; before the line has arrived, Success
    /// is false, which the caller polls for.
    /// </summary>
    private static Match Listening(StringBuilder stderr)
    {
        lock (stderr) return Regex.Match(stderr.ToString(), @"listening on 127\.0\.0\.1:(\d+)");
    }

    private static TcpHostClient Connect(int port) => TcpHostClient.Connect(port, Token, 30_000);

    /// <summary>
    /// The first two rows leave the size to the program; the third sets it with --size, and then
    /// only the size is checked.
    /// </summary>
    [Theory]
    [InlineData(1280, 1024, null)]
    [InlineData(1366, 768, null)]
    [InlineData(1366, 768, "400x300")]
    public async Task The_default_window_fits_the_screen_whole_keeping_its_shape(int screenWidth, int screenHeight, string? size)
    {
        using var screen = XvfbScreen.TryStart(screenWidth, screenHeight);
        Assert.SkipWhen(screen == null, "Xvfb is not installed");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = screen!.display };
        var shot = Path.Combine(_home, "window.png");
        // The renderer's test scene: its backdrops fill the whole window with colour.
        string[] args = ["--scene", "Showcase", "--frames", "30", "--verbose", "--window-shot", shot, .. size == null ? Array.Empty<string>() : ["--size", size]];
        // What the server shows while the program runs: the union of the lit parts of its screen.
        var run = Task.Run(() => _desktop.Run(_home, Timeout, null, env, args));
        (int x, int y, int width, int height)? lit = null;
        // The window can be seen only while the program lives, so the screen is sampled every 50
        // ms until it exits, and the lit areas are merged.
        while (!run.IsCompleted)
        {
            // A sample that cannot be read is skipped; the area gathered so far is kept.
            try { lit = Union(lit, screen.LitArea()); } catch (IOException) { }
            Thread.Sleep(50);
        }
        var r = await run;
        _out.WriteLine($"exit {r.exitCode}; lit {lit}\n{r.stderr}");
        Assert.Equal(0, r.exitCode);
        // The minus signs are allowed so that a window placed off the screen is still parsed and
        // then fails the range checks below.
        var m = Regex.Match(r.stderr, @"Window (\d+)x(\d+) at (-?\d+),(-?\d+)");
        Assert.True(m.Success, "no window line");
        int w = int.Parse(m.Groups[1].Value), h = int.Parse(m.Groups[2].Value), x = int.Parse(m.Groups[3].Value), y = int.Parse(m.Groups[4].Value);
        var png = PngImage.Decode(File.ReadAllBytes(shot));
        // The screenshot must have exactly the size that the log line reports.
        Assert.Equal((w, h), (png.width, png.height));
        if (size != null)
        {
            Assert.Equal(size, $"{w}x{h}");
            return;
        }
        // Whole on the screen, centred, the portrait shape kept.
        Assert.InRange(x, 0, screenWidth - w);
        Assert.InRange(y, 0, screenHeight - h);
        // Halving whole numbers drops fractions, so the centres may differ by one. A 451 px window
        // on a 1280 px screen sits at 414: 414 + 225 = 639 against 640.
        Assert.InRange(Math.Abs(x + w / 2 - screenWidth / 2), 0, 1);
        // The shape is 540 to 1170, about 0.4615. One percent either way absorbs rounding to whole
        // pixels: 415x900 gives 0.4611.
        Assert.InRange(w / (double)h, 540 / 1170.0 * 0.99, 540 / 1170.0 * 1.01);
        // The window must also be large, not merely fit: at least 871 px high on the 1024 px
        // screen and 653 px on the 768 px one.
        Assert.True(h > screenHeight * 0.85, $"a {h} px window wastes a {screenHeight} px screen");
        // What the server shows is that window, where it says it is.
        Assert.Equal((x, y, w, h), lit);
    }
}
