/*
 * Holds the README to the names the code saves pictures under, so changing a name in CameraButton
 * or DesktopApp.KeyPictureName means editing the README as well.
 */
using System.Text.RegularExpressions;
using Quellspire.Game.AR;

namespace Quellspire.Desktop.Tests;

/// <summary>The picture names the README gives are the ones the photo booth and the F12 key save under.</summary>
public sealed class PictureNamesTests
{
    private static string Readme()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return File.ReadAllText(Path.Combine(dir!.FullName, "README.md"));
    }

    [Fact]
    public void The_readme_names_the_booth_and_key_pictures_as_they_are_saved()
    {
        var readme = Readme();
        Assert.Contains($"album `{CameraButton.Album}`", readme);
        Assert.Contains($"`{CameraButton.FileName}`", readme);
        // Matches only capital-letter placeholders, so a sample name written with digits is not
        // collected.
        var stated = Regex.Matches(readme, @"`(Quellspire-[A-Z]+-[A-Z]+\.png)`").Select(m => m.Groups[1].Value).Distinct().ToList();
        // With no match the loop below would pass without checking anything.
        Assert.NotEmpty(stated);
        // Single-digit parts reveal lost zero padding: the name must carry 20270102 and 090507.
        var at = new DateTime(2027, 1, 2, 9, 5, 7);
        foreach (var pattern in stated)
        {
            var named = pattern.Replace("YYYYMMDD", at.ToString("yyyyMMdd")).Replace("HHMMSS", at.ToString("HHmmss"));
            Assert.Equal(named, DesktopApp.KeyPictureName(at));
        }
    }
}
