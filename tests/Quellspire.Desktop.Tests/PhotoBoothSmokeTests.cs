using Quellspire.Game.Scenes;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Desktop.Tests;

/// <summary>The photo booth in a real window: pictures land in the pictures folder, whole, without the buttons.</summary>
[Collection(DesktopCollection.Name)]
public sealed class PhotoBoothSmokeTests : IDisposable
{
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-photo-" + Guid.NewGuid().ToString("N"));

    public PhotoBoothSmokeTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
        Directory.CreateDirectory(_home);
    }

    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    private static double Mean(PngImage png, int x0, int y0, int size, Func<(byte r, byte g, byte b, byte a), double> of)
    {
        double sum = 0;
        for (int y = y0; y < y0 + size; y++)
            for (int x = x0; x < x0 + size; x++) sum += of(png.At(x, y));
        return sum / (size * size);
    }

    private static (double r, double g, double b) MeanRgb(PngImage png, int x0, int y0, int size = 30) =>
        (Mean(png, x0, y0, size, p => p.r), Mean(png, x0, y0, size, p => p.g), Mean(png, x0, y0, size, p => p.b));

    private static double Apart((double r, double g, double b) a, (double r, double g, double b) b) =>
        Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b);

    private static double Brightness((double r, double g, double b) c) => c.r + c.g + c.b;

    [Fact]
    public void Two_pictures_save_as_two_files_with_the_character_and_without_the_buttons()
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        var pictures = Path.Combine(_home, "My Pictures");
        var shot = Path.Combine(_home, "window.png");
        // A picture of the empty room, the floor tapped, a picture with the agent in it.
        var r = _desktop.Run(_home, TimeSpan.FromSeconds(90), null, new Dictionary<string, string?> { ["XDG_PICTURES_DIR"] = pictures },
            "--scene", PhotoBoothScene.Name, "--frames", "200", "--size", "540x1170", "--verbose",
            "--tap", "270,1052@60", "--tap", "270,840@120", "--tap", "270,1052@170", "--screenshot", shot);
        _out.WriteLine($"exit {r.exitCode}\nstderr:\n{r.stderr}");
        Assert.Equal(0, r.exitCode);
        Assert.Equal(2, r.stderr.Split('\n').Count(l => l.Contains("Media save result: True")));
        // The first press was for the button only: the floor tap placed the one character.
        Assert.Equal(1, r.stderr.Split('\n').Count(l => l.Contains("object instantiated")));

        var album = Path.Combine(pictures, "Quellspire");
        var empty = PngImage.Decode(File.ReadAllBytes(Path.Combine(album, "Screenshot.png")));
        var posed = PngImage.Decode(File.ReadAllBytes(Path.Combine(album, "Screenshot (2).png")));
        var window = PngImage.Decode(File.ReadAllBytes(shot));
        Assert.Equal((540, 1170), (posed.width, posed.height));
        Assert.Equal((540, 1170), (empty.width, empty.height));

        // The agent's blue jacket stands where the room was.
        double Blue((byte r, byte g, byte b, byte a) p) => p.b - (p.r + p.g) / 2.0;
        Assert.True(Mean(posed, 250, 380, 40, Blue) > 40, "the jacket is in the picture");
        Assert.True(Mean(empty, 250, 380, 40, Blue) < 20, "the empty room has no jacket");

        // The capture button's red dot is in the window, never in a picture.
        var (dr, dg, db, _) = PhotoBoothScene.CaptureDot.ToBytes();
        double Dot((byte r, byte g, byte b, byte a) p) => Math.Abs(p.r - dr) + Math.Abs(p.g - dg) + Math.Abs(p.b - db) < 40 ? 1 : 0;
        Assert.True(Mean(window, 255, 1040, 30, Dot) > 0.9, "the window shows the button");
        Assert.Equal(0, Mean(posed, 255, 1040, 30, Dot));
        Assert.Equal(0, Mean(empty, 255, 1040, 30, Dot));

        // Region by region against the window as shown (the picture with the agent and the last frame see
        // the same still room). Where no UI is drawn, the picture is what the window shows.
        var shelf = (x: 20, y: 300);
        Assert.True(Apart(MeanRgb(posed, shelf.x, shelf.y), MeanRgb(window, shelf.x, shelf.y)) < 8, "the room outside the UI is the same in the picture");
        // Under the half-dark prompt bar the window is about half as bright; the picture sees the room itself.
        double barRatio = Brightness(MeanRgb(window, 30, 40)) / Brightness(MeanRgb(posed, 30, 40));
        Assert.InRange(barRatio, 0.4, 0.6);
        // Under the capture button the picture shows the floor as it is beside the button, with no UI there.
        var beside = MeanRgb(posed, 150, 1040);
        Assert.True(Apart(MeanRgb(window, 150, 1040), beside) < 8, "nothing is drawn beside the button");
        Assert.True(Apart(MeanRgb(posed, 255, 1040), beside) < 30, "the floor under the button");
        Assert.True(Apart(MeanRgb(window, 255, 1040), beside) > 90, "the window shows the button there");
        // The walking hint over the floor is UI too: darkened in the window, not in the picture.
        Assert.True(Brightness(MeanRgb(window, 440, 930)) < 0.7 * Brightness(MeanRgb(posed, 440, 930)), "the walking hint stays out of the picture");
    }
}
