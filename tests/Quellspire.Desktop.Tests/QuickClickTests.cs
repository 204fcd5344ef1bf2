using System.Diagnostics;

namespace Quellspire.Desktop.Tests;

/// <summary>
/// Clicks from outside the program (xdotool, as a person's mouse) on a real window: a press and
/// release sent in one instant, which raylib alone never sees, still press a button; a click held
/// across frames presses it once, not twice.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class QuickClickTests : IDisposable
{
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-quickclick-" + Guid.NewGuid().ToString("N"));
    private string Config => Path.Combine(_home, "cfg");
    private string SettingsFile => Path.Combine(Config, "settings.json");

    public QuickClickTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
        Directory.CreateDirectory(_home);
    }

    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    private string Saved() => File.Exists(SettingsFile) ? File.ReadAllText(SettingsFile) : "";

    private static string XDoTool(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static bool WaitFor(Func<bool> condition, int seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    [Fact]
    public void An_instant_click_presses_a_button_once_and_a_held_click_presses_it_once()
    {
        Assert.SkipWhen(DesktopProcess.FindOnPath("xdotool") == null, "xdotool is not installed");
        using var screen = XvfbScreen.TryStart(640, 1300);
        Assert.SkipWhen(screen == null, "Xvfb did not start");
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = screen.display };
        using var game = Process.Start(_desktop.StartInfo(_home, false, env,
            "--config-dir", Config, "--size", "540x1170", "--verbose", "--frames", "100000"))!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) log.Enqueue(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            string window = "";
            Assert.True(WaitFor(() => log.Any(l => l.Contains("should be working", StringComparison.Ordinal)) &&
                                      (window = XDoTool(screen.display, "search", "--onlyvisible", "--pid", game.Id.ToString()).Split('\n')[0].Trim()) != "", 90),
                "the map did not come up in a window:\n" + string.Join("\n", log));

            // The map's "Stages" button (top right of the 540x1170 window, with the debug overlay on) opens a panel; its rows
            // "future done (1a)" and "egypt done (2a)" each set a stage, which is saved at once.
            void Click(int x, int y, bool held)
            {
                XDoTool(screen.display, "mousemove", "--window", window, x.ToString(), y.ToString());
                if (!held) { XDoTool(screen.display, "click", "1"); return; }
                XDoTool(screen.display, "mousedown", "1");
                Thread.Sleep(250);
                XDoTool(screen.display, "mouseup", "1");
            }
            // The row is tried until the stage is saved: a try before the panel is drawn only walks on
            // the map. A lost or doubled click on "Stages" leaves the panel shut, and nothing is saved.
            bool OpenAndTick(bool held, int rowY, string key)
            {
                Click(412, 158, held);
                for (int attempt = 0; attempt < 10; attempt++)
                {
                    Thread.Sleep(1500);
                    Click(253, rowY, held);
                    if (WaitFor(() => Saved().Contains($"\"{key}\": 1", StringComparison.Ordinal), 3)) return true;
                }
                return false;
            }

            // "Stages" is a developer's button: F3 (held as a person would) shows it with the debug overlay.
            XDoTool(screen.display, "windowfocus", window);
            XDoTool(screen.display, "keydown", "F3");
            Thread.Sleep(150);
            XDoTool(screen.display, "keyup", "F3");
            Thread.Sleep(300);
            Assert.True(OpenAndTick(held: false, 487, "hunt.oneAComplete"), "an instant click on \"Stages\" did not open its panel:\n" + Saved());
            Assert.True(OpenAndTick(held: true, 527, "hunt.completeA"), "a held click on \"Stages\" did not leave its panel open:\n" + Saved());
            Assert.Contains("\"hunt.oneAComplete\": 1", Saved());
        }
        finally
        {
            if (!game.HasExited) { game.Kill(); game.WaitForExit(); }
            foreach (var l in log.Where(l => !l.StartsWith("[raylib", StringComparison.Ordinal))) _out.WriteLine(l);
        }
    }
}
