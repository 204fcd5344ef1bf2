/*
 * Turns the program's arguments into one immutable DesktopOptions record, or into a single error
 * text at the first argument it can't accept. TryParse walks the list from left to right and
 * replaces the record with a changed copy at each option, so a later option overrides an earlier
 * one that sets the same property, while taps and keys add up. Values with a shape of their own
 * (taps, keys, sizes) go through small TryParse helpers that only answer yes or no, and TryParse
 * words the error. Nothing is opened or started here: file names, scene names and devices are
 * stored as text for the code that uses them.
 */
using System.Globalization;
using Quellspire.Game.Scenes.Dev;

namespace Quellspire.Desktop;

/// <summary>
/// None comes first and is therefore the default value, so options parsed without --bridge ask for
/// no bridge.
/// </summary>
public enum BridgeKind { None, Stdio, Tcp }

/// <summary>The desktop's command-line options.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null when no scene was asked for. Both --scene and --bench-cubes write it, so the later of
    /// the two on the command line decides.
    /// </summary>
    public string? scene { get; init; }
    /// <summary>
    /// Set together with tcpPort for TCP. Choosing stdio leaves tcpPort as it was, so the kind must
    /// be checked before the port is read.
    /// </summary>
    public BridgeKind bridge { get; init; }
    /// <summary>
    /// Means something only when bridge is Tcp. There 0 is a real request (any free port), not a
    /// sign that the port is missing.
    /// </summary>
    public int tcpPort { get; init; }
    /// <summary>
    /// Null means that no frame count was given. A parsed value is at least 1, so readers need not
    /// handle zero or negative counts.
    /// </summary>
    public int? frames { get; init; }
    public string? screenshot { get; init; }
    public int seed { get; init; } = 12345;
    /// <summary>
    /// Also turned on by --bench-replay, --replay-shot and --bench-cubes, which are meaningless
    /// without the bench. A new bench-only option should set it in the same way.
    /// </summary>
    public bool bench { get; init; }
    public bool bare { get; init; }
    /// <summary>Bench: replay one recorded frame's draws with plain raylib calls beside the game's frames.</summary>
    public bool benchReplay { get; init; }
    /// <summary>Bench: a generated scene of this many identical lit cubes.</summary>
    public int benchCubes { get; init; }
    /// <summary>Always draw into the off-screen frame and copy it to the window.</summary>
    public bool offscreen { get; init; }
    /// <summary>How edges are smoothed: the cheapest the driver offers, or a mode asked for.</summary>
    public AntiAliasing aa { get; init; }
    /// <summary>Picture quality: a fixed step of the quality ladder, or null to choose at run time to hold 60 frames a second.</summary>
    public int? quality { get; init; }
    public bool help { get; init; }
    public bool version { get; init; }
    /// <summary>
    /// Width and height change together through --size, which keeps each between 64 and 8192. A
    /// size equal to this default can still be told from no size at all by sizeGiven.
    /// </summary>
    public int width { get; init; } = 540;
    public int height { get; init; } = 1170;
    /// <summary>True when --size set the window size; the default size is fitted to the screen instead.</summary>
    public bool sizeGiven { get; init; }
    /// <summary>With the TCP bridge: a file the bound port is written to, for the host that names it.</summary>
    public string? portFile { get; init; }
    public string? configDir { get; init; }
    public string? font { get; init; }
    public string? stage { get; init; }
    public bool panel { get; init; }
    public bool verbose { get; init; }
    /// <summary>Automation: the window size to switch to after a few frames.</summary>
    public (int width, int height)? resizeTo { get; init; }
    /// <summary>Automation: the window as shown (host panel included) on the last frame.</summary>
    public string? windowShot { get; init; }
    /// <summary>
    /// Setting it through --replay-shot also sets benchReplay and bench, because there is no replay
    /// picture to write without them.
    /// </summary>
    public string? replayShot { get; init; }
    /// <summary>Automation: left-button taps at window points (pixels, y down), pressed at a frame and released two frames later.</summary>
    public IReadOnlyList<(float x, float y, int frame)> taps { get; init; } = [];
    /// <summary>Automation: taps counted in frames from each load of a named scene (<c>--tap X,Y@SCENE+FRAME</c>).</summary>
    public IReadOnlyList<(float x, float y, string scene, int frame)> sceneTaps { get; init; } = [];
    /// <summary>Automation: keys held down from one frame to another (engine key names).</summary>
    public IReadOnlyList<(string key, int from, int to)> keys { get; init; } = [];
    /// <summary>Location: a GPX file to replay instead of the simulated walk.</summary>
    public string? gpx { get; init; }
    /// <summary>Location: how many times faster than recorded the GPX track plays.</summary>
    public double gpxSpeed { get; init; } = 1;
    /// <summary>A hunt file: one city with its six checkpoints, added and chosen at start.</summary>
    public string? hunt { get; init; }
    /// <summary>Location: a gpsd daemon (HOST:PORT) instead of the simulated walk.</summary>
    public string? gpsd { get; init; }
    /// <summary>Map: an MBTiles file of raster tiles instead of the generated street map.</summary>
    public string? tiles { get; init; }
    /// <summary>The city chosen at start, as the host would.</summary>
    public string? city { get; init; }
    /// <summary>Bench: extra markers scattered around the map.</summary>
    public int extraMarkers { get; init; }
    /// <summary>Automation: plays every built scene to its key moments and writes their pictures to this folder.</summary>
    public string? gallery { get; init; }
    /// <summary>AR: a webcam ("auto", /dev/videoN) or a video file as the camera image; null: the practice room.</summary>
    public string? camera { get; init; }
    /// <summary>Writes the printable marker page (PDF or PNG) and exits.</summary>
    public string? printMarker { get; init; }
    /// <summary>Calibrates the camera from a printed chessboard and saves the result in the settings folder.</summary>
    public bool calibrate { get; init; }
}

/// <summary>Parses the command line; a bad option gives an error text (the caller prints usage, exits 2).</summary>
public static class CommandLine
{
    /// <summary>
    /// One line per invocation form, kept apart from the long text because Help begins with it. A
    /// new option has to be added here, in Help and in the switch of TryParse; nothing ties the
    /// three together.
    /// </summary>
    public const string Usage =
        "usage: Quellspire.Desktop [--scene NAME] [--bridge stdio|tcp:PORT] [--frames N] [--screenshot FILE] " +
        "[--seed N] [--bench] [--bench-replay] [--replay-shot FILE] [--bench-cubes N] [--bare] [--offscreen] [--aa auto|off|msaa|fxaa] [--quality auto|high|balanced|medium|light|low] [--size WxH] [--resize-to WxH] [--window-shot FILE] [--tap X,Y@FRAME|X,Y@SCENE+FRAME] [--key NAME@FROM-TO] [--gallery DIR] [--config-dir DIR] [--font FILE] [--stage NAME] [--panel] [--verbose] " +
        "[--gpx FILE] [--gpx-speed N] [--gpsd [HOST:PORT]] [--tiles FILE.mbtiles] [--city NAME] [--hunt FILE.json] [--extra-markers N] [--camera auto|/dev/videoN|FILE] [--print-marker FILE.pdf|FILE.png] [--calibrate] [--port-file FILE] [--version] [--help]";

    /// <summary>
    /// The raw string drops the indentation of its closing quotes from each line, so moving those
    /// quotes shifts the whole text. Its two empty first lines end the usage line and leave one
    /// blank line after it. The newline before the closing quotes is not part of the string, so the
    /// controls summary continues on the "AR device:" line.
    /// </summary>
    public static readonly string Help = Usage + """


        Options:
          --scene NAME          start in this scene (default: the first scene of the build order)
          --bridge stdio        host bridge over JSON lines on stdin / stdout (logs go to stderr)
          --bridge tcp:PORT     host bridge on 127.0.0.1:PORT, with a token (0: a free port, printed on stderr)
          --port-file FILE      with the TCP bridge: write the port it listens on to FILE (one line)
          --frames N            run N frames (each a fixed 1/60 s) and exit
          --screenshot FILE     write the last frame to FILE as PNG (without the host panel)
          --seed N              seed of the game's random numbers
          --bench               print update and draw frame times (median, 95th percentile); no frame cap
          --bench-replay        with --bench: record one steady frame's draws and replay them with plain raylib
                                calls (simple shader, simple instanced, the game's shaders) between game frames
          --replay-shot FILE    with --bench-replay: write the last replay with the game's shaders (to compare with --window-shot)
          --bench-cubes N       with --bench: a scene of N identical lit cubes
          --bare                a loop that only clears the window (bench baseline)
          --offscreen           always draw into the off-screen frame and copy it to the window
          --aa MODE             edge smoothing: auto (default: multisampling on a GPU, else a post pass),
                                off, msaa (4x multisampled frame) or fxaa (post pass)
          --quality Q           picture quality: auto (default: steps down and up to hold 60 frames a second),
                                or a fixed step: high, balanced, medium, light or low
          --size WxH            window size in pixels (default 540x1170, portrait 9:19.5, made smaller to fit the screen)
          --resize-to WxH       resize the window to WxH after 10 frames (or half of --frames)
          --window-shot FILE    write the window as shown on the last frame (host panel included)
          --tap X,Y@FRAME       press the left button at window point X,Y on that frame, release it 2 frames later (repeatable)
          --tap X,Y@SCENE+FRAME the same, FRAME frames after each load of the named scene
          --key NAME@FROM-TO    hold a key (w, a, s, d, q, e, up, left...) from frame FROM to frame TO (repeatable)
          --gallery DIR         play every built scene to its key moments and write them, tall and wide, to DIR
          --config-dir DIR      settings folder (default $QUELLSPIRE_CONFIG_DIR, else the user's config folder)
          --font FILE           TrueType font for all text (default $QUELLSPIRE_FONT, else a system font;
                                "builtin" picks raylib's own font)
          --stage NAME          bench shortcut: a world's puzzle set to a moment directly, not by input (see DevStages)
          --panel               open the host panel at start (F1 toggles it)
          --gpx FILE            replay a GPX track (or route) as the device position instead of the simulated walk
          --gpx-speed N         play the GPX track N times faster than recorded (0.1 to 1000)
          --gpsd [HOST:PORT]    positions from a gpsd daemon (default 127.0.0.1:2947)
          --tiles FILE.mbtiles  draw the map from offline tiles (vector or raster MBTiles) instead of the generated street map
          --city NAME           choose this city at start, as the host would (see content/Assets/Scripts/JSON/mapData.json)
          --hunt FILE.json      a city with its six checkpoints (one entry of the city list), added and chosen at start
          --extra-markers N     bench: scatter N more markers on the map
          --camera SOURCE       AR scenes use a real camera: auto (the first webcam), /dev/videoN, or a video file;
                                the floor is found where the printed marker lies (without a camera: the practice room)
          --print-marker FILE   write the marker page to print (FILE.pdf or FILE.png, A4, true size) and exit
          --calibrate           with --camera: calibrate from a printed chessboard (9x6 inner corners, 25 mm squares),
                                saved in the settings folder, and exit
          --verbose             more diagnostics on stderr
          --version             the program's name and version
          --help                this text

        Exit codes: 0 done; 1 failed while running (window, screenshot, bridge); 2 bad option or scene name;
        3 no display (run it under xvfb-run, or set DISPLAY); 4 no OpenGL (3.3) on the display.

        Keys: left mouse = touch; F1 = host panel; F12 or P = save a screenshot under Pictures/Quellspire.
        On the map and the compass: WASD / arrows walk north / west / south / east, Shift runs; a click on the map walks there.
        AR device: 
        """ + Quellspire.Engine.DeviceControls.Summary + ".\n";

    /// <summary>
    /// Returns true with error null when every argument was accepted; an empty list gives the plain
    /// defaults. On false, error holds the reason and options holds only what was read before the
    /// bad argument, so it should not be used. Options are judged one at a time, and whether two of
    /// them make sense together is not looked at here.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        // Assigned before the loop because the early returns also have to leave both out
        // parameters set.
        options = new DesktopOptions();
        error = null;
        // An index loop and not a foreach: options that take a value move i past it, so that the
        // value is not read as an option in the next round.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Splits --name=value at the first '=' only, so "--hunt=a=b.json" gives the name
            // "--hunt" and the value "a=b.json". Asking for eq > 2 needs at least one letter after
            // the dashes: "--=x" stays whole and ends as an unknown option.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = a[(eq + 1)..]; a = a[..eq]; }

            // Gives the option's value: the text after '=' if there was one, else the next
            // argument, else null at the end of the list. The next argument is taken whatever it
            // begins with, which lets "--seed -5" work. Call it once per option, since each call
            // without an inline value uses up another argument.
            string? Value()
            {
                if (inline != null) return inline;
                // The increment comes before the read, so i ends on the value and the loop's own
                // i++ then moves to the next option.
                if (i + 1 < args.Count) return args[++i];
                return null;
            }

            switch (a)
            {
                // Parsing goes on after this, so a bad option later in the list still gives an
                // error rather than the help.
                case "--help": case "-h": options = options with { help = true }; break;
                case "--version": options = options with { version = true }; break;
                case "--port-file":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return Fail("--port-file needs a file name", out error);
                    options = options with { portFile = v };
                    break;
                }
                case "--bench": options = options with { bench = true }; break;
                case "--bare": options = options with { bare = true }; break;
                // Replay is a part of the bench, so this one option is enough to get both.
                case "--bench-replay": options = options with { benchReplay = true, bench = true }; break;
                case "--offscreen": options = options with { offscreen = true }; break;
                case "--aa":
                {
                    var v = Value();
                    // Enum.TryParse also accepts numbers, and a number that matches a member would
                    // pass IsDefined. The int test refuses it, so that only names count, in upper
                    // or lower case. A missing value is null and fails the first test.
                    if (!Enum.TryParse<AntiAliasing>(v, true, out var aa) || !Enum.IsDefined(aa) || int.TryParse(v, out _))
                        return Fail("--aa needs auto, off, msaa or fxaa", out error);
                    options = options with { aa = aa };
                    break;
                }
                case "--quality":
                {
                    var v = Value();
                    // A negative step means that the name is not on the ladder, which is true of
                    // "auto" as well as of a typing error. The next test tells them apart, and
                    // "auto" is then stored as null. Step 0 is a valid fixed step, so the
                    // comparison must stay below zero.
                    int step = Rendering.QualityLadder.Find(v);
                    if (step < 0 && !string.Equals(v, "auto", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--quality needs auto or one of {Rendering.QualityLadder.Names}", out error);
                    options = options with { quality = step < 0 ? null : step };
                    break;
                }
                case "--bench-cubes":
                {
                    // NumberStyles.None allows digits only: no sign, space or separator. A missing
                    // value and a number too large for an int fail in the parse itself, so one
                    // message covers them all.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 1_000_000)
                        return Fail("--bench-cubes needs a whole number from 1 to 1000000", out error);
                    // Besides the count this turns the bench on and selects the generated scene,
                    // replacing an earlier --scene.
                    options = options with { benchCubes = n, bench = true, scene = Rendering.BenchCubes.SceneName };
                    break;
                }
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
                    // The number starts after the four characters of "tcp:", so "tcp:5000" gives
                    // port 5000, while "tcp:" alone leaves empty text that does not parse. The
                    // upper limit keeps out numbers that are valid integers but no ports, such as
                    // 70000.
                    if (v != null && v.StartsWith("tcp:", StringComparison.Ordinal) &&
                        int.TryParse(v.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 0 and < 65536)
                    {
                        options = options with { bridge = BridgeKind.Tcp, tcpPort = port };
                        break;
                    }
                    // Reached by whatever neither branch above took, a missing value included,
                    // since both of them break out of the switch.
                    return Fail("--bridge takes stdio or tcp:PORT (PORT 0-65535; 0 picks a free port)", out error);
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
                    // The only whole-number option that allows a sign, because any int will do as
                    // a seed.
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
                case "--resize-to":
                {
                    // The two options share their limits. By now a no longer carries an inline
                    // "=value", so it can be used in the message and compared with the option's
                    // name below.
                    if (!TryParseSize(Value(), out int w, out int h)) return Fail($"{a} takes WIDTHxHEIGHT, each 64-8192", out error);
                    options = a == "--size" ? options with { width = w, height = h, sizeGiven = true } : options with { resizeTo = (w, h) };
                    break;
                }
                case "--replay-shot":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return Fail("--replay-shot needs a file name", out error);
                    // Asking for the picture brings in the replay and the bench that produce it.
                    options = options with { replayShot = v, benchReplay = true, bench = true };
                    break;
                }
                case "--window-shot":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return Fail("--window-shot needs a file name", out error);
                    options = options with { windowShot = v };
                    break;
                }
                case "--tap":
                {
                    var v = Value();
                    // The scene form is tried first. "10,20@Map+30" is taken here, while
                    // "10,20@30" has no '+' and goes on to the plain form. Text that is wrong in
                    // both forms gets the one error that names both.
                    if (TryParseSceneTap(v, out var sceneTap)) { options = options with { sceneTaps = [.. options.sceneTaps, sceneTap] }; break; }
                    if (!TryParseTap(v, out var tap)) return Fail("--tap takes X,Y@FRAME or X,Y@SCENE+FRAME (window pixels, frames from 0)", out error);
                    // Builds a new list instead of adding to the old one, because a record copied
                    // by "with" shares its lists with the copy. The taps keep the order of the
                    // command line.
                    options = options with { taps = [.. options.taps, tap] };
                    break;
                }
                case "--key":
                {
                    // The name is not compared with the engine's keys here, only the shape of the
                    // text and the frame numbers are checked.
                    if (!TryParseKey(Value(), out var key)) return Fail("--key takes NAME@FROM-TO (a key name, frames from 0)", out error);
                    options = options with { keys = [.. options.keys, key] };
                    break;
                }
                case "--gallery":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return Fail("--gallery needs a folder", out error);
                    options = options with { gallery = v };
                    break;
                }
                case "--config-dir":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return Fail("--config-dir needs a folder", out error);
                    options = options with { configDir = v };
                    break;
                }
                case "--stage":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return Fail("--stage needs a stage name", out error);
                    options = options with { stage = v };
                    break;
                }
                case "--font":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return Fail("--font needs a file", out error);
                    options = options with { font = v };
                    break;
                }
                case "--camera":
                case "--print-marker":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return Fail(a == "--camera" ? "--camera needs auto, a /dev/videoN device or a video file" : "--print-marker needs a .pdf or .png file", out error);
                    // MarkerPage.Write makes a PDF of any name that does not end in .png, so a
                    // name like "marker.jpg" is refused here before it could get PDF contents.
                    if (a == "--print-marker" && !(v.EndsWith(".pdf", StringComparison.OrdinalIgnoreCase) || v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)))
                        return Fail("--print-marker writes a .pdf or a .png file", out error);
                    // The camera source is kept unchecked. CameraFeed takes "auto" and names
                    // beginning with "/dev/" as devices and everything else as a video file, and
                    // reports a missing one through its Failed state.
                    options = a == "--camera" ? options with { camera = v } : options with { printMarker = v };
                    break;
                }
                case "--calibrate": options = options with { calibrate = true }; break;
                case "--gpx":
                case "--tiles":
                case "--city":
                case "--hunt":
                {
                    var v = Value();
                    if (string.IsNullOrEmpty(v)) return Fail($"{a} needs a {(a == "--city" ? "city name" : "file")}", out error);
                    // Four labels lead here, so the last arm stands for --city. A further label
                    // added above needs its own arm, or its value would be stored as the city.
                    options = a switch
                    {
                        "--gpx" => options with { gpx = v },
                        "--tiles" => options with { tiles = v },
                        "--hunt" => options with { hunt = v },
                        _ => options with { city = v },
                    };
                    break;
                }
                case "--gpx-speed":
                {
                    // "NaN" is text that double.TryParse accepts, and both range comparisons are
                    // false for it, so IsFinite is what refuses it.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || !double.IsFinite(n) || n < 0.1 || n > 1000)
                        return Fail("--gpx-speed needs a number from 0.1 to 1000", out error);
                    options = options with { gpxSpeed = n };
                    break;
                }
                case "--gpsd":
                {
                    // The value is optional, so Value() does not fit: it would swallow the next
                    // option. In "--gpsd --panel" the following argument begins with two dashes, v
                    // stays null and --panel is read in the next round. The endpoint parser then
                    // decides what null stands for.
                    string? v = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                    if (!Quellspire.Desktop.Location.GpsdFeed.TryParseEndpoint(v, out var host, out var port))
                        return Fail("--gpsd takes HOST:PORT (PORT 1-65535)", out error);
                    // Stored from the parsed parts, so readers get the HOST:PORT form even when
                    // the value was left out.
                    options = options with { gpsd = $"{host}:{port}" };
                    break;
                }
                case "--extra-markers":
                {
                    // No lower limit is tested because a sign does not parse, and 0 is allowed: it
                    // is the same as leaving the option out.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n > 100000)
                        return Fail("--extra-markers needs a whole number up to 100000", out error);
                    options = options with { extraMarkers = n };
                    break;
                }
                default:
                    // Plain words that no option took as a value end here too. For "--foo=1" the
                    // message names only "--foo", as the value has been cut off.
                    return Fail($"unknown option '{a}'", out error);
            }
        }
        return true;
    }

    /// <summary>
    /// Reads X,Y@FRAME: "10.5,20@30" gives x 10.5, y 20 and frame 30. Null, or more or fewer than
    /// one '@' or one comma, gives false and the default tap.
    /// </summary>
    private static bool TryParseTap(string? v, out (float x, float y, int frame) tap)
    {
        tap = default;
        var at = v?.Split('@');
        if (at is not { Length: 2 }) return false;
        var xy = at[0].Split(',');
        // The coordinates may have a fraction, with a point whatever the system's language. "NaN"
        // and "Infinity" parse as floats and are not below zero, hence the separate test for
        // finite numbers. The frame must be plain digits.
        if (xy.Length != 2 ||
            !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
            !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y) ||
            !int.TryParse(at[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) ||
            !float.IsFinite(x) || !float.IsFinite(y) || x < 0 || y < 0)
            return false;
        tap = (x, y, frame);
        return true;
    }

    /// <summary>X,Y@SCENE+FRAME: the scene's name is everything between the '@' and the last '+'.</summary>
    private static bool TryParseSceneTap(string? v, out (float x, float y, string scene, int frame) tap)
    {
        tap = default;
        // Null and a missing character both become -1. The last '+' is used so that a scene's name
        // may contain one: in "10,20@Level+2+30" the '@' is at 5 and the '+' at 13, which gives
        // the scene "Level+2" and frame 30.
        int at = v?.IndexOf('@') ?? -1, plus = v?.LastIndexOf('+') ?? -1;
        // The '+' has to lie at least two places after the '@', or the name between them would be
        // empty, as in "1,2@+5".
        if (v == null || at < 0 || plus <= at + 1) return false;
        // Takes the name out and hands the rest, here "10,20@30", to the plain parser, so both
        // forms follow the same rules for numbers.
        if (!TryParseTap(v[..at] + "@" + v[(plus + 1)..], out var t)) return false;
        tap = (t.x, t.y, v[(at + 1)..plus], t.frame);
        return true;
    }

    /// <summary>
    /// Reads NAME@FROM-TO: "W@10-40" gives ("w", 10, 40). The name is put in lower case, so its
    /// spelling on the command line does not matter.
    /// </summary>
    private static bool TryParseKey(string? v, out (string key, int from, int to) key)
    {
        key = default;
        var at = v?.Split('@');
        if (at is not { Length: 2 } || at[0].Length == 0) return false;
        var span = at[1].Split('-');
        // FROM may equal TO but not come after it. A negative frame can't get through, since its
        // minus sign would split the range into three pieces.
        if (span.Length != 2 ||
            !int.TryParse(span[0], NumberStyles.None, CultureInfo.InvariantCulture, out int from) ||
            !int.TryParse(span[1], NumberStyles.None, CultureInfo.InvariantCulture, out int to) || to < from)
            return false;
        key = (at[0].ToLowerInvariant(), from, to);
        return true;
    }

    private static bool TryParseSize(string? v, out int w, out int h)
    {
        // Set first because the chain below stops at the first failure and might never reach the
        // out parameters. After false they can hold a width that did parse, so they are of use
        // only after true.
        w = h = 0;
        var parts = v?.Split('x', 'X');
        return parts is { Length: 2 } &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w) &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h) &&
               w is >= 64 and <= 8192 && h is >= 64 and <= 8192;
    }

    /// <summary>
    /// Sets the error and returns false, so that "return Fail(...)" both reports and ends the parse
    /// in one statement. Each refusal in TryParse goes through it, which keeps error non-null
    /// whenever the result is false.
    /// </summary>
    private static bool Fail(string message, out string? error)
    {
        error = message;
        return false;
    }
}
