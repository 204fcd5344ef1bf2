using System.Globalization;

namespace Quellspire.Desktop.Tests;

/// <summary>The player's dot on the drawn map stays in sight while the player stands at a checkpoint's pin.</summary>
[Collection(DesktopCollection.Name)]
public sealed class MapPlayerDotTests : IDisposable
{
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-dot-" + Guid.NewGuid().ToString("N"));

    public MapPlayerDotTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
        Directory.CreateDirectory(_home);
    }

    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    [Fact]
    public void The_player_standing_just_north_of_a_pin_is_drawn_over_it()
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        // 15 m north of the "start" checkpoint (King's Square): short of arriving, where the pin's head covers the spot.
        double lat = Game.Session.Data.Venue.IntroLong + 15 / 111_320.0, lon = Game.Session.Data.Venue.IntroLat;
        string at = $"lat=\"{lat.ToString("0.000000", CultureInfo.InvariantCulture)}\" lon=\"{lon.ToString("0.000000", CultureInfo.InvariantCulture)}\"";
        var gpx = Path.Combine(_home, "here.gpx");
        File.WriteAllText(gpx, $"""
            <?xml version="1.0"?>
            <gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1"><trk><trkseg>
            <trkpt {at}><time>2026-01-01T10:00:00Z</time></trkpt>
            <trkpt {at}><time>2026-01-01T10:10:00Z</time></trkpt>
            </trkseg></trk></gpx>
            """);
        var shot = Path.Combine(_home, "map.png");
        var r = _desktop.Run(_home, TimeSpan.FromSeconds(90), (string?)null, "--gpx", gpx, "--size", "540x1170", "--frames", "90", "--screenshot", shot);
        _out.WriteLine(r.stderr);
        Assert.Equal(0, r.exitCode);
        var png = PngImage.Decode(File.ReadAllBytes(shot));

        // The dot's solid blue and the pin's red, counted outside the buttons' corner (the centre button is blue too).
        int blue = 0, red = 0;
        for (int y = 0; y < png.height; y++)
        for (int x = 0; x < png.width; x++)
        {
            if (x > png.width - 130 && y > png.height - 330) continue;
            var (cr, cg, cb, _) = png.At(x, y);
            if (Near(cr, 38) && Near(cg, 120) && Near(cb, 235)) blue++;
            if (Near(cr, 219) && Near(cg, 51) && Near(cb, 61)) red++;
        }
        _out.WriteLine($"dot pixels {blue}, pin pixels {red}");
        Assert.True(red > 300, $"no pin drawn ({red} pixels of its red)");
        // The dot's inner disc is 7.5 px in radius: about 175 pixels when nothing covers it.
        Assert.True(blue > 120, $"the player's dot is hidden ({blue} pixels of its blue)");

        static bool Near(byte v, int want) => Math.Abs(v - want) < 16;
    }
}
