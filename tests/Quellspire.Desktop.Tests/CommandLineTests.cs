/*
 * Feeds argument arrays straight to CommandLine.TryParse and checks its return value, the options
 * object and the error text, without starting the desktop. Accepted input is checked through the
 * option fields, refused input by a false result and mostly by a fragment of the error. Several
 * tests reuse the same o and err variables for one parse after another, so an assertion refers to
 * the latest call that wrote them, and its place in the sequence matters.
 */
namespace Quellspire.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_with_its_value()
    {
        // The array stands for arguments already split by a shell, so a scene name with spaces is
        // one element. "-7" must be taken as the value of --seed although it starts with a dash.
        // Arguments are evaluated left to right, so err is already filled when it is passed as the
        // failure message.
        Assert.True(CommandLine.TryParse(
            ["--scene", "Western Demo Scene with Dialog", "--bridge", "tcp:4567", "--frames", "30", "--screenshot", "out.png",
             "--seed", "-7", "--bench", "--size", "1170x540", "--config-dir", "cfg", "--font", "f.ttf", "--panel"], out var o, out var err), err);
        Assert.Equal("Western Demo Scene with Dialog", o.scene);
        Assert.Equal(BridgeKind.Tcp, o.bridge);
        Assert.Equal(4567, o.tcpPort);
        Assert.Equal(30, o.frames);
        Assert.Equal("out.png", o.screenshot);
        Assert.Equal(-7, o.seed);
        Assert.True(o.bench && o.panel);
        Assert.Equal((1170, 540), (o.width, o.height));
        Assert.True(o.sizeGiven);
        Assert.Equal("cfg", o.configDir);
        Assert.Equal("f.ttf", o.font);
        // A repeated --tap adds to the list in the order given: "10.5,20@3" becomes (10.5, 20, 3),
        // with a fractional position allowed and a whole number after the @.
        Assert.True(CommandLine.TryParse(["--tap", "10.5,20@3", "--tap", "1,2@0"], out o, out _));
        Assert.Equal([(10.5f, 20f, 3), (1f, 2f, 0)], o.taps);
        // The text after the @ decides the list: "PortalFinal+132" splits into a name and 132 and
        // goes to sceneTaps, while a plain "2" goes to taps. The scene name may contain spaces.
        Assert.True(CommandLine.TryParse(["--tap", "270,936@PortalFinal+132", "--tap", "5,6@Western Demo Scene with Dialog+0", "--tap", "1,1@2"], out o, out _));
        Assert.Equal([(270f, 936f, "PortalFinal", 132), (5f, 6f, "Western Demo Scene with Dialog", 0)], o.sceneTaps);
        Assert.Equal([(1f, 1f, 2)], o.taps);
        // One broken piece each: no scene name, no number after the plus, a negative number, and a
        // number that is not one.
        foreach (var bad in new[] { "1,2@+5", "1,2@Map+", "1,2@Map+-3", "1,2@Map+x" })
            Assert.False(CommandLine.TryParse(["--tap", bad], out _, out _), bad);
        // The key name is lowered, so "W" is stored as "w", and a range may start and end on the
        // same number, as in 0-0.
        Assert.True(CommandLine.TryParse(["--key", "W@10-40", "--key", "left@0-0"], out o, out _));
        Assert.Equal([("w", 10, 40), ("left", 0, 0)], o.keys);
        Assert.True(CommandLine.TryParse(["--gallery", "shots"], out o, out _));
        Assert.Equal("shots", o.gallery);
        Assert.False(CommandLine.TryParse(["--gallery"], out _, out err));
        Assert.Contains("--gallery", err);
        Assert.True(CommandLine.TryParse([], out o, out _));
        Assert.Null(o.quality);
        Assert.True(CommandLine.TryParse(["--quality", "Medium"], out o, out _));
        // The option holds an index into QualityLadder.Steps, not a name, and "Medium" is matched
        // whatever its case.
        Assert.Equal("medium", Rendering.QualityLadder.Steps[o.quality!.Value].name);
        // The last --quality wins, and auto gives the same null as leaving the option out. The
        // parse of low alone below shows that the null here comes from auto.
        Assert.True(CommandLine.TryParse(["--quality=low", "--quality", "auto"], out o, out _));
        Assert.Null(o.quality);
        Assert.True(CommandLine.TryParse(["--quality=low"], out o, out _));
        Assert.Equal(Rendering.QualityLadder.Low, o.quality);
        // Without --size the default is fitted to the screen; --port-file and --version are read too.
        Assert.True(CommandLine.TryParse(["--bridge", "tcp:0", "--port-file", "port.txt", "--version"], out o, out _));
        Assert.Equal(("port.txt", true, false, 540, 1170), (o.portFile, o.version, o.sizeGiven, o.width, o.height));
    }

    [Theory]
    [InlineData(new[] { "--gpsd" }, "127.0.0.1:2947")]
    [InlineData(new[] { "--gpsd", "--bench" }, "127.0.0.1:2947")]
    [InlineData(new[] { "--gpsd", "gps.local:3000" }, "gps.local:3000")]
    [InlineData(new[] { "--gpsd=:2950" }, "127.0.0.1:2950")]
    [InlineData(new[] { "--gpsd", "host:0" }, null)]
    [InlineData(new[] { "--gpsd", "host:99999" }, null)]
    public void The_gpsd_address_is_optional_and_checked(string[] args, string? endpoint)
    {
        Assert.Equal(endpoint != null, CommandLine.TryParse(args, out var o, out var err));
        if (endpoint == null) Assert.Contains("--gpsd", err);
        else Assert.Equal(endpoint, o.gpsd);
    }

    [Fact]
    public void Location_and_map_options_are_read()
    {
        Assert.True(CommandLine.TryParse(["--gpx", "walk.gpx", "--tiles", "city.mbtiles", "--city", "Saint John", "--extra-markers", "200"], out var o, out var err), err);
        Assert.Equal(("walk.gpx", "city.mbtiles", "Saint John", 200), (o.gpx, o.tiles, o.city, o.extraMarkers));
        Assert.False(CommandLine.TryParse(["--tiles"], out _, out err));
        Assert.Contains("--tiles needs a file", err);
        Assert.True(CommandLine.TryParse(["--hunt", "cape.json", "--gpx-speed", "12.5"], out o, out err), err);
        Assert.Equal(("cape.json", 12.5), (o.hunt, o.gpxSpeed));
        Assert.Equal(1.0, new DesktopOptions().gpxSpeed);
        // "NaN" and "1e9" both parse as doubles in .NET, so reading a number is not enough: the
        // parser also has to check the range, with zero and negative speeds refused.
        foreach (var bad in new[] { "0", "-2", "NaN", "1e9", "fast" })
        {
            Assert.False(CommandLine.TryParse(["--gpx-speed", bad], out _, out err), bad);
            Assert.Contains("--gpx-speed", err);
        }
        Assert.False(CommandLine.TryParse(["--extra-markers", "-3"], out _, out _));
    }

    [Fact]
    public void Camera_options_are_read_and_the_marker_page_must_be_a_pdf_or_png()
    {
        Assert.True(CommandLine.TryParse(["--camera", "/dev/video2", "--calibrate"], out var o, out var err), err);
        Assert.Equal(("/dev/video2", true), (o.camera, o.calibrate));
        // The extension is compared without regard to case, but the path is kept as typed. This
        // also covers the --name=value form.
        Assert.True(CommandLine.TryParse(["--print-marker=page.PDF"], out o, out err), err);
        Assert.Equal("page.PDF", o.printMarker);
        Assert.Null(o.camera);
        Assert.False(CommandLine.TryParse(["--print-marker", "page.jpg"], out _, out err));
        Assert.Contains(".pdf or a .png", err);
        Assert.False(CommandLine.TryParse(["--camera"], out _, out err));
        Assert.Contains("--camera needs", err);
    }

    [Fact]
    public void Defaults_are_a_portrait_window_without_bridge()
    {
        Assert.True(CommandLine.TryParse([], out var o, out _));
        Assert.Equal((540, 1170), (o.width, o.height));
        Assert.Equal(BridgeKind.None, o.bridge);
        Assert.Null(o.frames);
        Assert.Null(o.scene);
        Assert.True(CommandLine.TryParse(["--bridge=stdio"], out o, out _));
        Assert.Equal(BridgeKind.Stdio, o.bridge);
        // Port 0 asks for any free port.
        Assert.True(CommandLine.TryParse(["--bridge", "tcp:0"], out o, out var err), err);
        Assert.Equal((BridgeKind.Tcp, 0), (o.bridge, o.tcpPort));
    }

    /// <summary>
    /// The first string of a row is the text expected in the error, and the rest are collected into
    /// args: the row "--frames", "--frames", "0" parses ["--frames", "0"] and looks for "--frames"
    /// in the reason. Rows with the option alone cover a missing value, and "w@40-10" a range that
    /// runs backwards. "--quality 2" is refused because the index is not accepted in place of a
    /// name.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("unknown option 'Showcase'", "Showcase")]
    [InlineData("--bridge", "--bridge", "tcp")]
    [InlineData("--bridge", "--bridge", "tcp:70000")]
    [InlineData("--bridge", "--bridge", "pipe")]
    [InlineData("--frames", "--frames", "0")]
    [InlineData("--frames", "--frames", "ten")]
    [InlineData("--frames", "--frames")]
    [InlineData("--seed", "--seed", "1.5")]
    [InlineData("--size", "--size", "540")]
    [InlineData("--size", "--size", "10x10")]
    [InlineData("--scene", "--scene")]
    [InlineData("--screenshot", "--screenshot")]
    [InlineData("--tap", "--tap", "10,20")]
    [InlineData("--tap", "--tap", "10@3")]
    [InlineData("--tap", "--tap", "-1,5@3")]
    [InlineData("--key", "--key", "w@40-10")]
    [InlineData("--key", "--key", "@1-2")]
    [InlineData("--key", "--key", "w@5")]
    [InlineData("--quality", "--quality", "ultra")]
    [InlineData("--quality", "--quality", "2")]
    [InlineData("--quality", "--quality")]
    [InlineData("--port-file", "--port-file")]
    public void Bad_input_is_refused_with_a_reason(string reasonContains, params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var err));
        Assert.Contains(reasonContains, err);
    }
}
