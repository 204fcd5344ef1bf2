/*
 * Runs EspeakSpeech against a shell script that Script writes, with a sample WAV beside it, into a
 * temporary folder. The body handed to Script decides how the process behaves, and process ids are
 * collected in a shared pids file. Once the speech object is disposed, AssertNothingLeft reads
 * that file back and inspects the cache folder, so it has to come after the render has ended. The
 * tests that start the script return early on systems other than Linux, because they rely on
 * /bin/sh, /proc and Unix file modes.
 */
using System.Diagnostics;
using Quellspire.Desktop.Audio;
using Quellspire.Desktop.Files;
using Quellspire.Engine;

namespace Quellspire.Desktop.Tests;

/// <summary>
/// Speech with an espeak-ng that misbehaves (a shell script in its place): the request never blocks its
/// caller, it ends by the deadline with one line, no process it started is left, and no file but the
/// finished line's is left in the cache folder.
/// </summary>
public sealed class FakeEspeakTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the fresh GUID keeps one case's pids file
    /// and cache out of the next one's checks.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quellspire-fake-espeak-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;
    private static readonly SpeechVoice Voice = new("en-gb", 50, 160);

    public FakeEspeakTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// A folder that cannot be removed must not fail a test that passed, so an IOException is
    /// swallowed here.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Holds one process id per line: the script appends its own, and a body that starts a
    /// background child appends the child's too.
    /// </summary>
    private string Pids => Path.Combine(_dir, "pids");

    /// <summary>A WAV of 0.1 s of silence, what espeak-ng writes for a line.</summary>
    internal static byte[] Wav()
    {
        // 22050 / 10 gives 2205 samples, so 4410 bytes of sound and 4454 bytes of file with the
        // 44-byte header.
        const int rate = 22050, samples = rate / 10;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts what follows its own eight bytes: 36 bytes of header and the sound,
        // here 4446. The u8 literals are written as raw bytes; a string would get a length prefix
        // and spoil the header.
        w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
        // The format chunk is 16 bytes: PCM, one channel, the sample rate, bytes per second, two
        // bytes per sample, 16 bits. The casts to short choose the two-byte overload of Write.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }

    /// <summary>A script taking espeak-ng's arguments (the file after -w); it notes its pid and those of its children.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    internal static string Script(string dir, string body)
    {
        var wav = Path.Combine(dir, "line.wav");
        File.WriteAllBytes(wav, Wav());
        var path = Path.Combine(dir, "espeak-ng");
        // Only the braces are interpolated, so $$, $# and $1 reach the shell as they stand. The
        // loop keeps the argument after -w in out for the body to use. The body comes last, so its
        // exit status is the script's.
        File.WriteAllText(path, $"""
            #!/bin/sh
            echo $$ >> '{dir}/pids'
            out=""
            while [ $# -gt 0 ]; do [ "$1" = "-w" ] && out="$2"; shift; done
            {body}

            """.Replace("$WAV", wav));
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// The table is static and cannot know a test's folder, so the bodies carry placeholders: the
    /// test fills in $PIDS, then Script fills in $WAV. The missing row has no body because no
    /// script is written for it.
    /// </summary>
    public static readonly TheoryData<string, string, string?> Rows = new()
    {
        // what, the script's body, a word of the one line (null: the line is spoken)
        { "endless output", "yes 'chatter chatter chatter'", "took longer" },
        { "sleeping with output open", "sleep 600 & echo $! >> '$PIDS'; wait", "took longer" },
        { "slow exit", "cp '$WAV' \"$out\"; sleep 1; exit 0", null },
        { "garbage", "echo 'no sound here' > \"$out\"; head -c 100000 /dev/urandom", "not a WAV" },
        { "failing", "echo 'voice not found' >&2; exit 3", "failed (exit 3): voice not found" },
        { "missing", "", "not installed" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task A_misbehaving_espeak_ends_by_the_deadline_with_one_line_and_leaves_nothing_behind(string what, string body, string? word)
    {
        if (!OperatingSystem.IsLinux()) return;
        // The nowhere folder is never created, so starting this path fails as it would with no
        // espeak-ng installed.
        var exe = what == "missing" ? Path.Combine(_dir, "nowhere", "espeak-ng") : Script(_dir, body.Replace("$PIDS", Pids));
        var cache = Path.Combine(_dir, "voices");
        var lines = new List<string>();
        var t = Stopwatch.StartNew();
        Task<byte[]?> render;
        // The callback locks the list in case a line is logged from another thread. Leaving the
        // block disposes the renderer before the lines and the folder are checked.
        using (var speech = new EspeakSpeech(exe, cache, timeout: TimeSpan.FromSeconds(6), log: m => { lock (lines) lines.Add(m); }))
        {
            render = speech.RenderAsync("A line long enough to be worth speaking, " + new string('x', 100_000), Voice, urgent: true);
            // Read before the task is awaited, so it is the time the call itself held its caller,
            // apart from the time until the answer.
            double askMs = t.Elapsed.TotalMilliseconds;
            // A bound against a hang only: the renderer's own deadline is 6 s (5 s more than the slow exit takes, for a loaded machine).
            Assert.Same(render, await Task.WhenAny(render, Task.Delay(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken)));
            _out.WriteLine($"{what}: asked in {askMs:0.0} ms, answered after {t.Elapsed.TotalSeconds:0.0} s; lines: {string.Join(" | ", lines)}");
            // Both sides must agree: the slow exit row has no word and must give bytes, while
            // garbage has a word and must give null.
            Assert.Equal(word == null, await render != null);
        }
        // Assert.Single proves that there is exactly one line and returns it for the search.
        if (word == null) Assert.Empty(lines);
        else Assert.Contains(word, Assert.Single(lines));
        AssertNothingLeft(_dir, cache, spoken: word == null);
    }

    /// <summary>
    /// The first body yields a real sound file. The 100 zero bytes are long enough for a header but
    /// are no WAV, and the four bytes RIFF start correctly but end too soon; each has its own
    /// message.
    /// </summary>
    [Theory]
    [InlineData("cp '$WAV' \"$out\"", null)]
    [InlineData("head -c 100 /dev/zero > \"$out\"", "not a WAV")]
    [InlineData("printf 'RIFF' > \"$out\"", "shorter than a WAV header")]
    public async Task A_prefetch_caches_a_sound_file_only(string body, string? word)
    {
        if (!OperatingSystem.IsLinux()) return;
        var exe = Script(_dir, body);
        var cache = Path.Combine(_dir, "voices");
        var lines = new List<string>();
        using (var speech = new EspeakSpeech(exe, cache, timeout: TimeSpan.FromSeconds(6), log: m => { lock (lines) lines.Add(m); }))
        {
            var prefetch = speech.PrefetchAsync("A line long enough to be worth speaking.", Voice);
            // WhenAny returns whichever task ended first, so a hung prefetch fails here after 30
            // seconds and does not stall the run.
            Assert.Same(prefetch, await Task.WhenAny(prefetch, Task.Delay(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken)));
        }
        if (word == null) Assert.Empty(lines);
        else Assert.Contains(word, Assert.Single(lines));
        AssertNothingLeft(_dir, cache, spoken: word == null);
    }

    /// <summary>No process the fake started is alive, and the cache folder holds only finished lines, user-only.</summary>
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    internal static void AssertNothingLeft(string dir, string cache, bool spoken)
    {
        // There is no pids file when no script ran, as in the missing row; then only the cache
        // folder is checked.
        var pids = Path.Combine(dir, "pids");
        if (File.Exists(pids))
            foreach (var pid in File.ReadAllLines(pids).Where(l => l.Trim().Length > 0))
                Assert.False(Alive(int.Parse(pid)), $"process {pid} outlived its render");
        // A cache folder that was never created counts as empty, which is valid after a failed
        // render.
        var left = Directory.Exists(cache) ? Directory.GetFiles(cache) : [];
        Assert.Equal(spoken ? 1 : 0, left.Length);
        if (spoken)
        {
            Assert.EndsWith(".wav", left[0]);
            // The file is readable and writable by its owner only. The folder also needs the
            // execute bit, without which its owner could not enter it.
            Assert.Equal(UserFolders.UserOnly, File.GetUnixFileMode(left[0]));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(cache));
        }
    }

    /// <summary>Running (a zombie waiting for its parent's wait counts as gone).</summary>
    private static bool Alive(int pid)
    {
        // A process that is gone has no /proc entry; the read then throws and counts as not alive.
        try
        {
            // The state letter follows the command name, which stands in parentheses and may
            // itself contain spaces or parentheses, hence the search for the last one. In "812
            // (sh) Z 1", skipping two characters from there lands on Z.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..][0] != 'Z';
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    [Fact]
    public async Task Ending_the_program_during_a_render_kills_espeak_s_process_tree_and_removes_its_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        var exe = Script(_dir, "sleep 600 & echo $! >> '" + Pids + "'; wait");
        var cache = Path.Combine(_dir, "voices");
        var speech = new EspeakSpeech(exe, cache, log: _ => { });
        var render = speech.RenderAsync("Hello there.", Voice, urgent: true);
        // Two lines in the pids file mean that both the script and its sleeping child exist.
        // Disposing sooner could pass without a process tree to kill.
        var until = DateTime.UtcNow.AddSeconds(20); // a bound against a hang only
        while (DateTime.UtcNow < until && (!File.Exists(Pids) || File.ReadAllLines(Pids).Length < 2)) await Task.Delay(10, TestContext.Current.CancellationToken);
        Assert.Single(Directory.GetFiles(cache)); // espeak-ng's file, being written
        // Disposed by hand while the render is pending; the waiting caller must get null, not an
        // exception or an endless wait.
        speech.Dispose();
        Assert.Null(await render);
        AssertNothingLeft(_dir, cache, spoken: false);
    }

    [Fact]
    public async Task The_voices_folder_keeps_within_its_limit_by_dropping_the_oldest_lines()
    {
        if (!OperatingSystem.IsLinux()) return;
        var exe = Script(_dir, "cp '$WAV' \"$out\"");
        var cache = Path.Combine(_dir, "voices");
        long one = Wav().Length;
        // The limit is three and a half files, 15589 bytes for files of 4454, so three lines fit
        // and a fourth does not.
        using var speech = new EspeakSpeech(exe, cache, cacheLimit: one * 3 + one / 2, log: _ => { });
        var paths = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            var text = $"Line number {i}.";
            Assert.NotNull(await speech.RenderAsync(text, Voice, urgent: true));
            paths.Add(speech.CachePath(text, Voice));
            File.SetLastWriteTimeUtc(paths[^1], DateTime.UtcNow.AddMinutes(i - 10)); // distinct ages, oldest first
        }
        Assert.Equal([false, false, false, true, true, true], paths.Select(File.Exists));
        Assert.InRange(Directory.GetFiles(cache).Sum(f => new FileInfo(f).Length), 0, speech.CacheLimitBytes);
    }

    [Fact]
    public void A_line_is_cut_to_the_babble_s_length_and_never_splits_a_surrogate_pair()
    {
        Assert.Equal("short", EspeakSpeech.Spoken("short"));
        // The emoji takes two chars and its first half would fall on the last allowed place, so
        // the cut must stop one char short of the limit.
        var cut = EspeakSpeech.Spoken(new string('a', Game.Dialog.VoiceSynth.MaxSpokenCharacters - 1) + "😀tail");
        Assert.Equal(Game.Dialog.VoiceSynth.MaxSpokenCharacters - 1, cut.Length);
        Assert.Equal(Game.Dialog.VoiceSynth.MaxSpokenCharacters, EspeakSpeech.Spoken(new string('b', 259_000)).Length);
    }
}
