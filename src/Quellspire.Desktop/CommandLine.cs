using System.Globalization;

namespace Quellspire.Desktop;

public enum BridgeKind { None, Stdio, Tcp }

/// <summary>The desktop's command-line options.</summary>
public sealed record DesktopOptions
{
    public string? scene { get; init; }
    public BridgeKind bridge { get; init; }
    public int tcpPort { get; init; }
    public int? frames { get; init; }
    public string? screenshot { get; init; }
    public int seed { get; init; } = 12345;
    public bool bench { get; init; }
    public bool bare { get; init; }
    public bool help { get; init; }
    public int width { get; init; } = 540;
    public int height { get; init; } = 1170;
    public string? configDir { get; init; }
    public string? font { get; init; }
    public bool panel { get; init; }
    public bool verbose { get; init; }
}

/// <summary>Parses the command line; a bad option gives an error text (the caller prints usage, exits 2).</summary>
public static class CommandLine
{
    public const string Usage =
        "usage: Quellspire.Desktop [--scene NAME] [--bridge stdio|tcp:PORT] [--frames N] [--screenshot FILE] " +
        "[--seed N] [--bench] [--bare] [--size WxH] [--config-dir DIR] [--font FILE] [--panel] [--verbose] [--help]";

    public const string Help = Usage + """


        Options:
          --scene NAME          start in this scene (default: the first scene of the build order)
          --bridge stdio        host bridge over JSON lines on stdin / stdout (logs go to stderr)
          --bridge tcp:PORT     host bridge on 127.0.0.1:PORT, with a token
          --frames N            run N frames (each a fixed 1/60 s) and exit
          --screenshot FILE     write the last frame to FILE as PNG (without the host panel)
          --seed N              seed of the game's random numbers
          --bench               print update and draw frame times (median, 95th percentile); no frame cap
          --bare                a loop that only clears the window (bench baseline)
          --size WxH            window size in pixels (default 540x1170, portrait 9:19.5)
          --config-dir DIR      settings folder (default $QUELLSPIRE_CONFIG_DIR, else the user's config folder)
          --font FILE           TrueType font for all text (default $QUELLSPIRE_FONT, else a system font)
          --panel               open the host panel at start (F1 toggles it)
          --verbose             more diagnostics on stderr
          --help                this text

        Keys: left mouse = touch, right-drag = turn the device, WASD / arrows = move it, Q / E = down / up,
              F1 = host panel, F12 or P = save a screenshot under Pictures/Quellspire.
        """;

    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }

            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (a)
            {
                case "--help": case "-h": options = options with { help = true }; break;
                case "--bench": options = options with { bench = true }; break;
                case "--bare": options = options with { bare = true }; break;
                case "--panel": options = options with { panel = true }; break;
                case "--verbose": options = options with { verbose = true }; break;
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return Fail("--scene needs a scene name", out error);
                    options = options with { scene = v };
                    break;
                }
                case "--bridge":
                {
                    var v = Value();
                    if (v == "stdio") { options = options with { bridge = BridgeKind.Stdio }; break; }
                    if (v != null && v.StartsWith("tcp:", StringComparison.Ordinal) &&
                        int.TryParse(v.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536)
                    {
                        options = options with { bridge = BridgeKind.Tcp, tcpPort = port };
                        break;
                    }
                    return Fail("--bridge takes stdio or tcp:PORT (PORT 1-65535)", out error);
                }
                case "--frames":
                {
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        return Fail("--frames needs a whole number of at least 1", out error);
                    options = options with { frames = n };
                    break;
                }
                case "--seed":
                {
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                        return Fail("--seed needs a whole number", out error);
                    options = options with { seed = n };
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return Fail("--screenshot needs a file name", out error);
                    options = options with { screenshot = v };
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x', 'X');
                    if (parts is not { Length: 2 } ||
                        !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
                        !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) ||
                        w is < 64 or > 8192 || h is < 64 or > 8192)
                        return Fail("--size takes WIDTHxHEIGHT, each 64-8192", out error);
                    options = options with { width = w, height = h };
                    break;
                }
                case "--config-dir":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return Fail("--config-dir needs a folder", out error);
                    options = options with { configDir = v };
                    break;
                }
                case "--font":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return Fail("--font needs a file", out error);
                    options = options with { font = v };
                    break;
                }
                default:
                    return Fail($"unknown option '{a}'", out error);
            }
        }
        return true;
    }

    private static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}
