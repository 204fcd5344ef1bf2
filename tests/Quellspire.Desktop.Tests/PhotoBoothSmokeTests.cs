using Quellspire.Game.Scenes;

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
    }
}
