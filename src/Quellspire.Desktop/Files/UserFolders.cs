namespace Quellspire.Desktop.Files;

/// <summary>Where the desktop keeps its files: settings under the user's config folder, pictures under Pictures.</summary>
public static class UserFolders
{
    public const string AppFolder = "Quellspire";
    public const string ConfigDirVariable = "QUELLSPIRE_CONFIG_DIR";

    /// <summary>The settings folder: an explicit folder, then $QUELLSPIRE_CONFIG_DIR, then the platform's config folder.</summary>
    public static string ConfigDirectory(string? explicitDir = null)
    {
        if (!string.IsNullOrEmpty(explicitDir)) return Path.GetFullPath(explicitDir);
        var env = Environment.GetEnvironmentVariable(ConfigDirVariable);
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolder);
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", AppFolder);
    }

    /// <summary>The app's cache folder: $XDG_CACHE_HOME/Quellspire, else ~/.cache/Quellspire (the local app data folder on Windows).</summary>
    public static string CacheDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolder, "Cache");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", AppFolder);
    }

    /// <summary>
    /// The user's Pictures folder: $XDG_PICTURES_DIR when set, else the one named in the user's
    /// dirs file (user-dirs.dirs in the config folder), else ~/Pictures.
    /// </summary>
    public static string PicturesDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!OperatingSystem.IsWindows())
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
            var dirsFile = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(dirsFile) && RegularFile.TryRead(dirsFile, 64 * 1024, out _) is { } bytes &&
                RegularFile.Utf8Text(bytes, out _) is { } text && PicturesFromUserDirs(text, home) is { } fromFile) return fromFile;
        }
        else
        {
            var special = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            if (!string.IsNullOrEmpty(special)) return special;
        }
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The XDG_PICTURES_DIR line of a user-dirs.dirs text ("$HOME/…" or an absolute path), or null.</summary>
    public static string? PicturesFromUserDirs(string text, string home)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            // "$HOME/" alone means the home folder itself, which desktops treat as "not set".
            if (!Path.IsPathRooted(value) || Path.TrimEndingDirectorySeparator(value) == Path.TrimEndingDirectorySeparator(home)) return null;
            return value;
        }
        return null;
    }

    /// <summary>
    /// Writes a new file whole (a temporary file beside it, then linked to its name in one step that
    /// fails when the name exists, so two processes can never take the same name); false when the name
    /// was taken meanwhile.
    /// </summary>
    public static bool WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            return Claim(temp, path);
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int SysLink([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string from,
        [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string to);

    private const int EEXIST = 17;

    /// <summary>
    /// Gives the written file <paramref name="temp"/> the name <paramref name="path"/> only when nothing has it:
    /// on Unix a hard link (atomic, fails when the name exists); elsewhere a move that never replaces.
    /// </summary>
    private static bool Claim(string temp, string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            if (SysLink(temp, path) == 0) return true;
            int errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            if (errno == EEXIST) return false;
            // A file system without hard links (EPERM, ENOSYS, EOPNOTSUPP): the plain move below.
            if (errno is not (1 or 38 or 95 or 45)) throw new IOException($"{path} could not be created ({System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(errno)})");
        }
        // On Windows a move that never replaces is one step; on a Unix file system without links it is not.
        if (File.Exists(path)) return false;
        File.Move(temp, path, overwrite: false);
        return true;
    }

    /// <summary>Read and write for the user only (0600).</summary>
    public const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates a folder (and missing parents) that only the user can enter (0700); an existing one is left as it is.</summary>
    public static void CreateUserFolder(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Called with the temporary file's path once its bytes are written, before the rename (tests look at it there).</summary>
    internal static Action<string>? temporaryWritten;

    /// <summary>
    /// Writes a file so that a crash never leaves it half-written: a temporary file beside it, then a
    /// rename. With <paramref name="mode"/> the temporary file is created with that mode (so the file
    /// never exists with a wider one); without it the process's default mode applies.
    /// </summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (mode != null) CreateUserFolder(dir);
        else Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}{TemporarySuffix}");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            using (var fs = new FileStream(temp, options))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            temporaryWritten?.Invoke(temp);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    public const string TemporarySuffix = ".tmp";

    /// <summary>
    /// Deletes temporary files that <see cref="WriteAtomically"/> left beside <paramref name="fileName"/>
    /// in <paramref name="dir"/> when a process was killed during a write. A file of a process that is
    /// still running is left alone (it may be writing now). Returns how many were deleted.
    /// </summary>
    public static int DeleteStaleTemporaries(string dir, string fileName)
    {
        int deleted = 0;
        string prefix = "." + fileName + ".";
        try
        {
            if (!Directory.Exists(dir)) return 0;
            foreach (var temp in Directory.EnumerateFiles(dir, prefix + "*" + TemporarySuffix))
            {
                var middle = Path.GetFileName(temp)[prefix.Length..^TemporarySuffix.Length];
                int dot = middle.IndexOf('.');
                if (dot <= 0 || !int.TryParse(middle.AsSpan(0, dot), out int pid) || IsRunning(pid)) continue;
                try { File.Delete(temp); deleted++; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return deleted;
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { return false; }
    }
}
