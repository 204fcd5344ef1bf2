using System.Diagnostics;

namespace Quellspire.Desktop.Tests;

/// <summary>Standalone progress in the real settings file survives a killed process and a closed window.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ProgressRestartTests : IDisposable
{
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-progress-" + Guid.NewGuid().ToString("N"));
    private string Config => Path.Combine(_home, "cfg");
    private string SettingsFile => Path.Combine(Config, "settings.json");

    public ProgressRestartTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
        Directory.CreateDirectory(_home);
    }

    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    private string Saved() => File.Exists(SettingsFile) ? File.ReadAllText(SettingsFile) : "";

    [Fact]
    public void A_stage_saved_before_the_process_is_killed_and_after_the_window_closes_is_where_the_next_start_resumes()
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        // The stage panel (top right, shown with the debug overlay: F3) and its "future done" row, on the default 540x1170 window.
        using (var p = Process.Start(_desktop.StartInfo(_home, false, null,
                   "--config-dir", Config, "--size", "540x1170", "--frames", "100000", "--key", "f3@10-11", "--tap", "412,158@30", "--tap", "253,487@45"))!)
        {
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            var end = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < end && !Saved().Contains("\"hunt.oneAComplete\": 1", StringComparison.Ordinal) && !p.HasExited) Thread.Sleep(100);
            Assert.False(p.HasExited, "the game ended by itself");
            p.Kill(); // SIGKILL: no exit path runs
            p.WaitForExit();
        }
        _out.WriteLine(Saved());
        Assert.Contains("\"hunt.oneAComplete\": 1", Saved());
        Assert.Contains("\"hunt.start\": 1", Saved());

        // Started again, it resumes there; closed by its frame count, started a third time, the same.
        for (int run = 0; run < 2; run++)
        {
            var r = _desktop.Run(_home, TimeSpan.FromSeconds(60), (string?)null, "--config-dir", Config, "--frames", "40", "--verbose");
            _out.WriteLine(r.stderr);
            Assert.Equal(0, r.exitCode);
            Assert.Contains("Hunt resumed from the settings: HuntState { start = True, oneAComplete = True, oneBComplete = False", r.stderr);
            Assert.Contains("\"hunt.oneAComplete\": 1", Saved());
        }
    }
}
