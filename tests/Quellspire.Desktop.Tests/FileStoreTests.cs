/*
 * Exercises the desktop code that works with the user's files: settings, content, saved pictures,
 * the bridge token and the pictures folder lookup, as well as the cleaning of log entries. Each
 * test has its own temporary folder. The settings and content stores log into _log, so counting
 * its lines shows that a problem was reported and how often. A settings store loads its file while
 * it is constructed, so persistence is checked by calling Save and then building a second store on
 * the same path.
 */
using System.Text;
using Quellspire.Desktop.Files;

namespace Quellspire.Desktop.Tests;

public sealed class FileStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quellspire-store-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _log = new();

    public FileStoreTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// The cfg folder is not created in advance: Save has to make it, and a test that plants a file
    /// there must create it first.
    /// </summary>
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
        // The key is set as an int and then as a string. Only the string may survive, so GetInt on
        // it has to return its fallback, 9.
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

    /// <summary>
    /// The contents are broken syntax, valid JSON with an array at its root, a text where an int
    /// belongs, and an empty file. Each must be reported as unreadable without an exception
    /// reaching the caller.
    /// </summary>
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
        // The store stays usable after a bad load, and saving replaces the corrupt file, so a new
        // store reads the 2.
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
        // Loading alone must not create the file; that is left to Save.
        Assert.False(File.Exists(SettingsPath));
    }

    [Fact]
    public void Content_is_read_inside_its_folder_only()
    {
        var root = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(root, "json"));
        // The string begins with a byte order mark, which ends up in the file; ReadText must drop
        // it, or the comparison below fails.
        File.WriteAllText(Path.Combine(root, "json", "mapData.json"), "\uFEFF{\"cities\":[]}");
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "no");
        var store = new FolderContentStore(root, _log.Add);

        Assert.True(store.Exists("json/mapData.json"));
        Assert.Equal("{\"cities\":[]}", store.ReadText("json/mapData.json"));
        Assert.Null(store.ReadText("json/missing.json"));
        // A file that is merely absent inside the folder is an ordinary null and is not logged,
        // unlike a path that leads outside.
        Assert.Empty(_log);
        // The paths climb out directly, climb out through a subfolder, are absolute, or are empty.
        // The file secret.txt does exist, so a refusal for it cannot be explained by a missing
        // file.
        foreach (var bad in new[] { "../secret.txt", "json/../../secret.txt", Path.Combine(_dir, "secret.txt"), "/etc/passwd", "" })
        {
            Assert.False(store.Exists(bad));
            Assert.Null(store.ReadBytes(bad));
        }
        // Ten calls on five paths leave five lines, so a refused path is reported once over its
        // pair of calls.
        Assert.Equal(5, _log.Count);
    }

    [Fact]
    public void Gallery_saves_into_the_album_and_refuses_path_names()
    {
        var gallery = new PicturesGallery(_dir);
        Assert.True(gallery.SaveImage([1, 2, 3], "Quellspire", "Screenshot.png", out var where));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(_dir, "Quellspire", "Screenshot.png")));
        Assert.EndsWith("Screenshot.png", where);
        // From the album this name would resolve to evil.png in _dir itself, which is where the
        // last check looks. The next call tries the same escape through the album's name.
        Assert.False(gallery.SaveImage([1], "Quellspire", "../evil.png", out _));
        Assert.False(gallery.SaveImage([1], "..", "x.png", out _));
        Assert.False(File.Exists(Path.Combine(_dir, "evil.png")));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_settings_file_of_exactly_the_size_limit_loads_and_one_byte_more_does_not(int over, bool loads)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        const string json = """{"string":{"language":"fr"}}""";
        // Trailing spaces are valid JSON, so size is the only difference between the two cases.
        // The text is ASCII, one byte per character, and WriteAllText adds no byte order mark, so
        // the count is exact.
        File.WriteAllText(SettingsPath, json + new string(' ', FileSettingsStore.MaxFileBytes - json.Length + over));
        Assert.Equal(FileSettingsStore.MaxFileBytes + over, new FileInfo(SettingsPath).Length);
        var s = new FileSettingsStore(SettingsPath, _log.Add);
        // A key that is not there reads as an empty string when no fallback is given.
        Assert.Equal(loads ? "fr" : "", s.GetString("language"));
        Assert.Equal(loads ? 0 : 1, _log.Count(l => l.Contains("unreadable")));
    }

    [Theory]
    [InlineData("duplicate key")]
    [InlineData("symlink to an endless device")]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("too large")]
    public async Task A_settings_path_that_is_not_a_sane_regular_file_starts_empty_with_one_line(string kind)
    {
        // The cases need mkfifo and /dev/zero, which Windows lacks.
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        switch (kind)
        {
            // The text is well formed apart from naming the key twice; the store must reject it
            // and not pick fr or en.
            case "duplicate key": File.WriteAllText(SettingsPath, """{"string":{"language":"fr","language":"en"}}"""); break;
            // The device reports a length of zero yet never stops giving bytes, so a check of the
            // file's length alone would not stop the read.
            case "symlink to an endless device": File.CreateSymbolicLink(SettingsPath, "/dev/zero"); break;
            case "fifo":
                // The exit code is checked so that a failed mkfifo cannot pass for a missing
                // settings file.
                using (var mk = System.Diagnostics.Process.Start("mkfifo", SettingsPath)!) { await mk.WaitForExitAsync(TestContext.Current.CancellationToken); Assert.Equal(0, mk.ExitCode); }
                break;
            case "folder": Directory.CreateDirectory(SettingsPath); break;
            // This is valid JSON whose one value already fills the limit, so the size alone makes
            // it unreadable.
            case "too large": File.WriteAllText(SettingsPath, "{\"string\":{\"a\":\"" + new string('x', FileSettingsStore.MaxFileBytes) + "\"}}"); break;
        }
        // The constructor is synchronous, so it runs on a pool thread; a blocked open then leaves
        // the test free to time out.
        var load = Task.Run(() => new FileSettingsStore(SettingsPath, _log.Add), TestContext.Current.CancellationToken);
        // A bound only against a hang (a FIFO's open waits for a writer).
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken)));
        var s = await load;
        Assert.Single(_log);
        Assert.Contains("unreadable", _log[0]);
        Assert.False(s.HasKey("language"));
    }

    [Fact]
    public void Temporary_files_of_an_interrupted_save_are_removed_at_the_next_start()
    {
        var dir = Path.GetDirectoryName(SettingsPath)!;
        Directory.CreateDirectory(dir);
        // The name carries the id of the process that was saving. This id, 2147483646, is far
        // above those Linux hands out, so its owner counts as dead.
        var dead = Path.Combine(dir, $".{FileSettingsStore.FileName}.{int.MaxValue - 1}.0123abcd{UserFolders.TemporarySuffix}");
        // The test's own process is running, so this file could belong to a save in progress and
        // must stay.
        var live = Path.Combine(dir, $".{FileSettingsStore.FileName}.{Environment.ProcessId}.4567cdef{UserFolders.TemporarySuffix}");
        // Ends in .tmp but lacks the settings file's name and a process id, so it is not the
        // store's to delete.
        var other = Path.Combine(dir, "notes.tmp");
        foreach (var f in new[] { dead, live, other }) File.WriteAllText(f, "{");
        // Constructing the store is enough to trigger the clean-up. It also finds no settings file
        // here, so the log is searched for the message and not expected to hold a single line.
        new FileSettingsStore(SettingsPath, _log.Add);
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(other));
        Assert.Contains(_log, l => l.Contains("Removed 1 temporary settings file"));
    }

    [Fact]
    public void A_read_only_settings_file_is_replaced_by_a_user_only_one()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Path.GetDirectoryName(SettingsPath)!);
        File.WriteAllText(SettingsPath, """{"string":{"language":"fr"}}""");
        // The mode denies writing even to the owner. Save still succeeds because renaming a new
        // file over the old one needs write permission on the folder, not on the file.
        File.SetUnixFileMode(SettingsPath, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var s = new FileSettingsStore(SettingsPath, _log.Add);
        Assert.Equal("fr", s.GetString("language"));
        s.SetString("language", "en");
        s.Save();
        // The mode is that of the new file; the group and other read bits of the old one are not
        // carried over.
        Assert.Equal(UserFolders.UserOnly, File.GetUnixFileMode(SettingsPath));
        Assert.Equal("en", new FileSettingsStore(SettingsPath, _log.Add).GetString("language"));
    }

    [Fact]
    public void The_bridge_token_file_and_its_folder_are_user_only_from_their_first_byte()
    {
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(_dir, "fresh", "Quellspire");
        var modes = new List<UnixFileMode>();
        // Records the mode of the temporary file before it gets its final name, when wrong
        // permissions would already expose the token. The hook is static and can see writes from
        // elsewhere, so only paths in this test's folder count.
        UserFolders.temporaryWritten = temp => { if (!OperatingSystem.IsWindows() && temp.StartsWith(dir, StringComparison.Ordinal)) modes.Add(File.GetUnixFileMode(temp)); };
        // The hook outlives the test unless it is cleared, and later writes would go on adding to
        // this list; the finally block clears it even when the write throws.
        try
        {
            using var channel = new Engine.Bridge.Transports.TcpHostChannel(new Engine.GameLog(), 0, "file-mode-token-0123456789");
            BridgeTransports.WriteTokenFile(dir, channel);
        }
        finally { UserFolders.temporaryWritten = null; }
        // One entry means one temporary file was written, and it was already user-only at that
        // point.
        Assert.Equal([UserFolders.UserOnly], modes);
        var token = Path.Combine(dir, BridgeTransports.TokenFileName);
        Assert.Equal("file-mode-token-0123456789\n", File.ReadAllText(token));
        Assert.Equal(UserFolders.UserOnly, File.GetUnixFileMode(token));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
    }

    /// <summary>
    /// A line break inside an entry is followed by an indented bar, so text after it cannot pass
    /// for a new entry. The escape character and the bidi override become question marks, a tab is
    /// kept, and a carriage return with its line feed counts as one break.
    /// </summary>
    [Theory]
    [InlineData("[quellspire info] game [3] Hi\n[quellspire error] forged", "[quellspire info] game [3] Hi\n    | [quellspire error] forged")]
    [InlineData("red \u001b[31mtext", "red ?[31mtext")]
    [InlineData("bidi \u202Eevil", "bidi ?evil")]
    [InlineData("tab\tkept\r\nnext", "tab\tkept\n    | next")]
    public void A_log_entry_stays_one_entry_on_standard_error(string line, string shown)
    {
        Assert.Equal(shown, DesktopLog.Clean(line));
    }

    [Fact]
    public void A_second_picture_of_the_same_name_is_numbered_and_the_first_is_kept()
    {
        var gallery = new PicturesGallery(_dir);
        var album = Path.Combine(_dir, "Quellspire");
        Assert.True(gallery.SaveImage([1], "Quellspire", "Screenshot.png", out var first));
        Assert.True(gallery.SaveImage([2], "Quellspire", "Screenshot.png", out var second));
        Assert.True(gallery.SaveImage([3], "Quellspire", "Screenshot.png", out var third));
        // The first picture counts as number one, so numbering starts at 2, and the number goes
        // before the extension to keep the file a .png.
        Assert.Equal(Path.Combine(album, "Screenshot (2).png"), second);
        Assert.Equal(Path.Combine(album, "Screenshot (3).png"), third);
        Assert.Equal([1], File.ReadAllBytes(first));
        Assert.Equal([2], File.ReadAllBytes(second));
        Assert.Equal(3, Directory.GetFiles(album).Length); // no temporary file left behind
    }

    [Fact]
    public void A_save_that_cannot_be_written_fails_with_a_reason_and_leaves_nothing()
    {
        // A regular file stands where the pictures folder should be, so no album can be created
        // beneath it, whatever rights the test runs with.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllBytes(blocker, [0]);
        Assert.False(new PicturesGallery(blocker).SaveImage([1], "Quellspire", "Screenshot.png", out var why));
        // The out value is the saved path on success and the reason on failure, so it must not be
        // blank here.
        Assert.False(string.IsNullOrWhiteSpace(why));
        Assert.False(new PicturesGallery("").SaveImage([1], "Quellspire", "Screenshot.png", out _));
        Assert.Equal([0], File.ReadAllBytes(blocker));
    }

    /// <summary>
    /// $HOME is replaced by the home folder passed in, and an absolute path is taken as it is. The
    /// home folder itself, a relative path and a file without the pictures entry each give null.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "/home/ana/Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/data/photos\"\n", "/data/photos")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"\n", null)]
    [InlineData("XDG_PICTURES_DIR=\"relative/path\"\n", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"\n", null)]
    public void The_pictures_folder_comes_from_the_users_dirs_file(string text, string? expected)
    {
        Assert.Equal(expected, UserFolders.PicturesFromUserDirs(text, "/home/ana"));
    }
}
