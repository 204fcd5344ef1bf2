using System.Text;
using Quellspire.Desktop.Files;

namespace Quellspire.Desktop.Tests;

public sealed class FileStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quellspire-store-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public FileStoreTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private string SettingsPath => Path.Combine(_dir, "cfg", FileSettingsStore.FileName);

    [Fact]
    public void Settings_survive_a_restart_with_their_types()
    {
        var s = new FileSettingsStore(SettingsPath, _log.Add);
        s.SetString("language", "fr");
        s.SetInt("loggedIn", 1);
        s.SetFloat("volume", 0.25f);
        s.SetString("current", "x");
        s.DeleteKey("current");
        s.SetInt("language2", 3);
        s.SetString("language2", "now a string");
        s.Save();

        var again = new FileSettingsStore(SettingsPath, _log.Add);
        Assert.Equal("fr", again.GetString("language"));
        Assert.Equal(1, again.GetInt("loggedIn"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.False(again.HasKey("current"));
        Assert.Equal("now a string", again.GetString("language2"));
        Assert.Equal(9, again.GetInt("language2", 9));     // a key holds one type at a time
        Assert.Equal(7, again.GetInt("language", 7));
        // Saving leaves only the settings file behind (the temporary file was renamed over it).
        Assert.Equal([FileSettingsStore.FileName], Directory.GetFiles(Path.GetDirectoryName(SettingsPath)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"int\": {\"a\": \"text\"}}")]
    [InlineData("")]
    public void A_corrupt_file_logs_one_line_and_starts_empty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, content, Encoding.UTF8);
        var s = new FileSettingsStore(SettingsPath, _log.Add);
        Assert.Single(_log);
        Assert.Contains("unreadable", _log[0]);
        Assert.False(s.HasKey("a"));
        s.SetInt("a", 2);
        s.Save();
        Assert.Equal(2, new FileSettingsStore(SettingsPath, _log.Add).GetInt("a"));
    }

    [Fact]
    public void A_missing_file_logs_one_line_and_starts_empty()
    {
        var s = new FileSettingsStore(SettingsPath, _log.Add);
        Assert.Single(_log);
        Assert.False(s.HasKey("language"));
        Assert.False(File.Exists(SettingsPath));
    }

    [Fact]
    public void Content_is_read_inside_its_folder_only()
    {
        var root = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(root, "json"));
        File.WriteAllText(Path.Combine(root, "json", "mapData.json"), "\uFEFF{\"cities\":[]}");
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "no");
        var store = new FolderContentStore(root, _log.Add);

        Assert.True(store.Exists("json/mapData.json"));
        Assert.Equal("{\"cities\":[]}", store.ReadText("json/mapData.json"));
        Assert.Null(store.ReadText("json/missing.json"));
        Assert.Empty(_log);
        foreach (var bad in new[] { "../secret.txt", "json/../../secret.txt", Path.Combine(_dir, "secret.txt"), "/etc/passwd", "" })
        {
            Assert.False(store.Exists(bad));
            Assert.Null(store.ReadBytes(bad));
        }
        Assert.Equal(5, _log.Count);
    }

    [Fact]
    public void Gallery_saves_into_the_album_and_refuses_path_names()
    {
        var gallery = new PicturesGallery(_dir);
        Assert.True(gallery.SaveImage([1, 2, 3], "Quellspire", "Screenshot.png", out var where));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(_dir, "Quellspire", "Screenshot.png")));
        Assert.EndsWith("Screenshot.png", where);
        Assert.False(gallery.SaveImage([1], "Quellspire", "../evil.png", out _));
        Assert.False(gallery.SaveImage([1], "..", "x.png", out _));
        Assert.False(File.Exists(Path.Combine(_dir, "evil.png")));
    }
}
