using System.Net.Sockets;
using System.Text;
using CsCheck;
using Quellspire.Engine;
using Quellspire.Engine.Bridge.Transports;
using Quellspire.Game.Scenes;
using Quellspire.Testing;
using Quellspire.Game.Scenes.Flow;

namespace Quellspire.Game.Tests;

/// <summary>
/// Seeded generated host lines over both transports: malformed JSON, wrong members and types, escapes
/// of half a surrogate pair, invalid UTF-8, over-long lines and requests nothing may answer. None may
/// crash a transport, stall a frame or change the game's state.
/// </summary>
[Collection(SessionCollection.Name)]
public class BridgeFuzzTests
{
    private const int LinesPerRun = 2000;

    /// <summary>
    /// These are pieces of JSON source, already escaped. One of them spells "object" with an escape
    /// for its "e", so it is a correct member name once decoded; another decodes to half a
    /// surrogate pair.
    /// </summary>
    private static readonly Gen<string> Name = Gen.OneOf(
        Gen.Const("object"), Gen.Const("operation"), Gen.Const("argument"), Gen.Const("Object"), Gen.Const("extra"), Gen.Const(""),
        Gen.Const("\\ud800"), Gen.Const("obj\\u0065ct"));

    /// <summary>
    /// Real object and operation names are mixed with random text, so that some lines come close to
    /// a valid request.
    /// </summary>
    private static readonly Gen<string> Word = Gen.OneOf(
        Gen.Const(BootScene.SceneManagerObject), Gen.Const(BootScene.PuzzleManagerObject), Gen.Const("LoadJSONDialog"),
        Gen.Const("LoadScene"), Gen.Const("CompletePuzzle"), Gen.Const("LoadJSON"), Gen.Const("ResetARSession"), Gen.Const("finalMap"),
        Gen.String[Gen.Char["abcXYZ _-é✓\"\\/<>{}"], 0, 16]);

    /// <summary>
    /// Weights are 6, 2, 2 and 1 out of 11. Backslashes are escaped before quotes; the other way
    /// round, the backslash put before a quote would itself be doubled and the string would end
    /// early. The last choice makes strings of up to 300,000 characters, for over-long lines.
    /// </summary>
    private static readonly Gen<string> Value = Gen.Frequency(
        (6, Word.Select(w => "\"" + w.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"")),
        (2, Gen.OneOf(Gen.Const("\"\\ud800\""), Gen.Const("\"x\\udfffy\""), Gen.Const("\"\\ud83d\""), Gen.Const("\"\\u0000\\n\\u001b[31m\""))),
        (2, Gen.OneOf(Gen.Const("null"), Gen.Const("true"), Gen.Const("12"), Gen.Const("-1e999"), Gen.Const("[]"), Gen.Const("{}"), Gen.Const("[[[[[[1]]]]]]"))),
        (1, Gen.Int[1, 300_000].Select(n => "\"" + new string('w', n) + "\"")));

    private static readonly Gen<string> Member = Gen.Select(Name, Value, (n, v) => "\"" + n + "\":" + v);

    /// <summary>
    /// Shapes 0 to 3 each break the text in one way and 4 to 9 leave it whole. A cut at 0 gives an
    /// empty line. Members are drawn independently, so a name can be missing or appear twice.
    /// </summary>
    private static readonly Gen<string> ObjectText = Gen.Select(Member.Array[0, 5], Gen.Int[0, 9], Gen.Int[0, 1000],
        (members, shape, cut) =>
        {
            var text = "{" + string.Join(",", members) + "}";
            return shape switch
            {
                0 => text[..Math.Min(text.Length, cut)],               // cut short
                1 => text + " trailing",
                2 => "[" + text + "]",
                3 => text.Replace(":", "", StringComparison.Ordinal),
                _ => text,
            };
        });

    private static readonly Gen<string> Junk = Gen.String[Gen.Char["{}[]\":,\\ u0123abdef\t\r"], 0, 60];

    /// <summary>A line as bytes (no line end in it): text in UTF-8, sometimes with bytes that are not UTF-8.</summary>
    private static readonly Gen<byte[]> Line = Gen.Select(Gen.Frequency((8, ObjectText), (2, Junk)), Gen.Int[0, 9], Gen.Byte[0x80, 0xFF], Gen.Int[0, 64],
        (text, spoil, b, at) =>
        {
            // A line feed ends a line on the wire. One left inside would split the line in two,
            // and Reaches would have judged something other than what arrives.
            var bytes = Encoding.UTF8.GetBytes(text).Where(x => x != (byte)'\n').ToList();
            // One draw in ten puts in a single byte from 0x80 up, which is not valid UTF-8 between
            // ASCII characters. The position is held to the length, so short and empty lines work
            // too.
            if (spoil == 0) bytes.Insert(Math.Min(at, bytes.Count), b);
            return bytes.ToArray();
        });

    /// <summary>
    /// The seed alone decides the lines, so a failing row can be run again with the same input.
    /// </summary>
    private static byte[][] Lines(ulong seed) => Line.Array[LinesPerRun].Generate(new PCG(1, seed), null!, out _);

    /// <summary>True when a line would reach a live object's host operation (a request a host may make): left out.</summary>
    private static bool Reaches(Harness h, byte[] line)
    {
        string text;
        // The decoder is set to throw on bad bytes, and a line that can't be decoded can't be a
        // request.
        try { text = new UTF8Encoding(false, true).GetString(line); }
        catch (DecoderFallbackException) { return false; }
        // All three must hold: the line parses, the operation is known and the object exists. A
        // well-formed request to a missing object therefore stays in the run.
        return HostLineProtocol.TryParseRequest(text, out var r, out _)
               && h.Runtime.Bridge.Router.Knows(r.operation) && h.Find(r.objectName) != null;
    }

    private static void Drive(Harness h, Stream toRuntime, ulong seed, Func<string> nextLine)
    {
        var lines = Lines(seed).Where(l => !Reaches(h, l)).ToArray();
        Assert.True(lines.Length > LinesPerRun * 9 / 10);
        var before = SessionSnapshot.Take();
        int frame = h.Clock.frameCount, from = h.Logged.Count, sent = h.Sent.Count;

        // The host writes while the game runs its frames.
        var writer = Task.Run(() =>
        {
            foreach (var l in lines) { toRuntime.Write(l); toRuntime.WriteByte((byte)'\n'); }
            var sentinel = Encoding.UTF8.GetBytes(HostLineProtocol.RequestLine(new HostRequest("Fuzz sentinel", "LoadScene", "")) + "\n");
            toRuntime.Write(sentinel);
            toRuntime.Flush();
        });
        Assert.True(h.StepUntilArrived(() => h.LogLines.Skip(from).Any(l => l.Contains("'Fuzz sentinel'")), 60));
        Assert.True(writer.IsCompletedSuccessfully);

        Assert.Equal(before, SessionSnapshot.Take());
        Assert.Equal("Boot", h.ActiveScene.name);
        Assert.Equal(sent, h.Sent.Count);
        Assert.True(h.Clock.frameCount > frame);
        Assert.DoesNotContain(h.Logged.Skip(from), e => e.level == LogLevel.Error);
        // Rejections are rate-limited: far fewer log lines than bad lines.
        Assert.InRange(h.Logged.Count - from, 1, lines.Length);

        // Still serving: a real request is answered with its scene line. Before it, every line that was not
        // blank had its one answer (a line holding a line break counts as two, hence the bound).
        var load = Encoding.UTF8.GetBytes(HostLineProtocol.RequestLine(new HostRequest(BootScene.SceneManagerObject, "LoadScene", "finalMap")) + "\n");
        toRuntime.Write(load);
        toRuntime.Flush();
        int answers = 0;
        string next;
        while ((next = nextLine()).StartsWith("{\"re", StringComparison.Ordinal)) answers++;
        Assert.Equal(HostLineProtocol.SceneLine("finalMap"), next);
        // The sentinel is one more.
        Assert.Equal(lines.Sum(AnsweredParts) + 1, answers);
    }

    /// <summary>The parts of a written line the reader answers: every one that is not blank (undecodable ones included).</summary>
    private static int AnsweredParts(byte[] line)
    {
        var strict = new UTF8Encoding(false, true);
        int n = 0;
        foreach (var part in SplitLines(line))
        {
            try { if (!string.IsNullOrWhiteSpace(strict.GetString(part))) n++; }
            catch (DecoderFallbackException) { n++; }
        }
        return n;
    }

    private static IEnumerable<byte[]> SplitLines(byte[] line)
    {
        int start = 0;
        for (int i = 0; i <= line.Length; i++)
        {
            if (i < line.Length && line[i] != (byte)'\n') continue;
            int end = i > start && line[i - 1] == (byte)'\r' ? i - 1 : i;
            yield return line[start..end];
            start = i + 1;
        }
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(20261224UL)]
    public void Generated_lines_over_stdio_are_rejected_without_harm(ulong seed)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        using var host = new PipeHost(h.Runtime.Log);
        h.Runtime.Bridge.AddChannel(host.channel);
        // The ready line has to be taken off the pipe before Drive, whose last check expects the
        // scene line to come next.
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(host.fromRuntime));
        Drive(h, host.toRuntime.BaseStream, seed, () => h.NextLine(host.fromRuntime));
    }

    [Theory]
    [InlineData(2UL)]
    [InlineData(977UL)]
    public void Generated_lines_over_tcp_are_rejected_without_harm(ulong seed)
    {
        SessionReset.Reset();
        var h = Harness.ForGame();
        const string token = "fuzz-token-0123456789abcdef";
        // Port 0 asks the system for a free port, which is then read back from the channel.
        using var channel = new TcpHostChannel(h.Runtime.Log, 0, token);
        h.Runtime.Bridge.AddChannel(channel);
        using var tcp = new TcpClient();
        tcp.Connect("127.0.0.1", channel.port);
        // Makes a blocked read fail after 10 seconds rather than hang the run.
        tcp.ReceiveTimeout = 10_000;
        var stream = tcp.GetStream();
        var reader = new StreamReader(stream, new UTF8Encoding(false));
        // The token goes first, on a line of its own; the ready line is read only after it.
        stream.Write(Encoding.ASCII.GetBytes(token + "\n"));
        Assert.Equal(HostLineProtocol.ReadyLine, h.NextLine(reader));
        Drive(h, stream, seed, () => h.NextLine(reader));
    }
}
