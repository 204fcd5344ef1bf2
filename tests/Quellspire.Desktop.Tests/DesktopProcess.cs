using System.Diagnostics;

namespace Quellspire.Desktop.Tests;

/// <summary>
/// Starts the built desktop executable. Uses the existing DISPLAY, or an Xvfb server of its own when
/// there is none and Xvfb is installed; <see cref="displayMissingReason"/> says why windows cannot open.
/// </summary>
public sealed class DesktopProcess : IDisposable
{
    private Process? _xvfb;
    public string? display { get; }
    public string? displayMissingReason { get; }
    public string executable { get; }

    public DesktopProcess()
    {
        executable = FindExecutable();
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { display = existing; return; }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null) { displayMissingReason = "no DISPLAY and no Xvfb on PATH"; return; }
        // Xvfb picks a free display itself (stale locks of dead servers included) and writes its number.
        var p = Process.Start(new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out int n) && !p.HasExited) { _xvfb = p; display = $":{n}"; }
        else { Stop(p); p.Dispose(); }
        if (display == null) displayMissingReason = "Xvfb did not start";
    }

    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>The desktop's build output that matches this test build (Debug or Release).</summary>
    private static string FindExecutable()
    {
        var here = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(here);
        string tfm = dir.Name, config = dir.Parent?.Name ?? "Debug";
        for (var d = dir; d != null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Quellspire.sln"))) continue;
            var candidate = Path.Combine(d.FullName, "src", "Quellspire.Desktop", "bin", config, tfm, "Quellspire.Desktop.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return Path.Combine(here, "Quellspire.Desktop.dll");
    }

    public sealed record Result(int exitCode, string stdout, string stderr);

    /// <summary>Runs the desktop with its own HOME and config folder; kills it after the timeout.</summary>
    public Result Run(string home, TimeSpan timeout, params string[] args) => Run(home, timeout, null, args);

    /// <summary>Runs the desktop, writing <paramref name="stdin"/> to its standard input first (then closing it).</summary>
    public Result Run(string home, TimeSpan timeout, string? stdin, params string[] args) => Run(home, timeout, stdin, null, args);

    /// <summary>Runs the desktop with extra environment variables (a null value removes one).</summary>
    public Result Run(string home, TimeSpan timeout, string? stdin, IReadOnlyDictionary<string, string?>? env, params string[] args) =>
        Run(home, timeout, stdin, env, closeInput: true, args);

    /// <summary>Runs the desktop like a host that writes <paramref name="stdin"/> and keeps its side open until the end (--frames ends the run).</summary>
    public Result RunKeepingInputOpen(string home, TimeSpan timeout, string stdin, params string[] args) =>
        Run(home, timeout, stdin, null, closeInput: false, args);

    private Result Run(string home, TimeSpan timeout, string? stdin, IReadOnlyDictionary<string, string?>? env, bool closeInput, string[] args)
    {
        var psi = StartInfo(home, stdin != null, env, args);
        using var p = Process.Start(psi)!;
        if (stdin != null)
        {
            p.StandardInput.Write(stdin);
            if (closeInput) p.StandardInput.Close();
            else p.StandardInput.Flush();
        }
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, stdout.Result, stderr.Result + "\n(killed after timeout)");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs the desktop like a host that writes <paramref name="stdin"/> and then reads neither standard
    /// output nor standard error: both pipes fill. The exit code, or -1 when it had to be killed.
    /// </summary>
    public int RunWithoutReading(string home, TimeSpan timeout, string stdin, params string[] args)
    {
        using var p = Process.Start(StartInfo(home, true, null, args))!;
        var writer = Task.Run(() =>
        {
            try { p.StandardInput.Write(stdin); p.StandardInput.Close(); }
            catch (IOException) { }
        });
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return -1;
        }
        return p.ExitCode;
    }

    /// <summary>
    /// The desktop with its own HOME and config folder, the display, and every stream redirected
    /// (standard input only when <paramref name="stdin"/>); extra environment variables (a null value removes one).
    /// </summary>
    public ProcessStartInfo StartInfo(string home, bool stdin, IReadOnlyDictionary<string, string?>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = stdin, UseShellExecute = false,
        };
        psi.ArgumentList.Add(executable);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, ".config");
        psi.Environment.Remove("QUELLSPIRE_CONFIG_DIR");
        if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return psi;
    }

    /// <summary>True when ALSA's library is installed (raylib's audio opens devices through it on Linux).</summary>
    public static bool HasAlsa() =>
        new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib", "/lib/x86_64-linux-gnu" }
            .Any(d => File.Exists(Path.Combine(d, "libasound.so.2")));

    public void Dispose()
    {
        if (_xvfb != null) Stop(_xvfb);
        _xvfb?.Dispose();
    }

    /// <summary>Ends a server with SIGTERM, so that it removes its lock file; killed if it lingers.</summary>
    private static void Stop(Process p)
    {
        if (p.HasExited) return;
        Terminate(p.Id, 15);
        if (!p.WaitForExit(5000)) { p.Kill(); p.WaitForExit(5000); }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);
}

[CollectionDefinition(Name)]
public sealed class DesktopCollection : ICollectionFixture<DesktopProcess>
{
    public const string Name = "Desktop process";
}
