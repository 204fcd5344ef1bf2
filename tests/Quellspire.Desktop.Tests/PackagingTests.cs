/*
 * Checks the icon and menu entry kept under packaging against what the program draws and the names
 * it goes by. Both tests read the repository's own files through Repo, so they must run from a
 * folder below the solution.
 */
using Quellspire.Desktop.Platform;

namespace Quellspire.Desktop.Tests;

/// <summary>The files a desktop installs beside the program: its menu entry and its icon.</summary>
public sealed class PackagingTests
{
    private static string Repo()
    {
        // Climbs from the test binaries; the parent of the drive's root is null, which ends the
        // loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quellspire.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("no Quellspire.sln above the test folder");
    }

    [Fact]
    public void The_icon_file_is_the_picture_the_window_shows()
    {
        var file = Path.Combine(Repo(), "packaging", "quellspire.png");
        var png = PngImage.Decode(File.ReadAllBytes(file));
        Assert.Equal((AppIcon.FileSize, AppIcon.FileSize), (png.width, png.height));
        // Decoded pixels are compared, not file bytes, so a change to the drawing in AppIcon needs
        // the PNG written anew.
        Assert.Equal(AppIcon.Pixels(AppIcon.FileSize), png.pixels);
        // A tile with rounded corners: the corner is clear, the middle is not.
        Assert.Equal(0, png.At(1, 1).a);
        Assert.Equal(255, png.At(AppIcon.FileSize / 2, AppIcon.FileSize / 2).a);
    }

    [Fact]
    public void The_desktop_entry_names_the_program_and_its_icon()
    {
        var lines = File.ReadAllLines(Path.Combine(Repo(), "packaging", "quellspire.desktop"));
        Assert.Equal("[Desktop Entry]", lines[0]);
        // Cuts at the first equals sign, so a value may hold more of them; a repeated key makes
        // ToDictionary throw.
        var keys = lines.Skip(1).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("Quellspire", keys["Name"]);
        Assert.Equal("quellspire", keys["Icon"]);
        Assert.StartsWith("quellspire", keys["Exec"]);
        Assert.EndsWith(";", keys["Categories"]);
    }
}
