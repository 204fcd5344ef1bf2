using System.Net;
using System.Net.Sockets;
using System.Text;
using CsCheck;
using Quellspire.Desktop.Location;
using Quellspire.Engine;
using Quellspire.Game.Location;

namespace Quellspire.Desktop.Tests;

/// <summary>
/// Seeded generated gpsd lines: every JSON type in every member, escapes of half a surrogate pair,
/// bytes that are not UTF-8, numbers past any range. No line may throw, and a fix never carries a
/// number that is not finite or out of its range.
/// </summary>
public sealed class GpsdLineFuzzTests
{
    private const int LinesPerSeed = 20_000;

    private static readonly Gen<string> Key = Gen.OneOf(
        Gen.Const("class"), Gen.Const("mode"), Gen.Const("lat"), Gen.Const("lon"), Gen.Const("eph"), Gen.Const("epx"), Gen.Const("epy"),
        Gen.Const("track"), Gen.Const("speed"), Gen.Const("time"), Gen.Const("device"), Gen.Const("\\ud800"), Gen.Const("cl\\u0061ss"));

    private static readonly Gen<string> Number = Gen.OneOf(
        Gen.Double[-400, 400].Select(d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)),
        Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Gen.OneOf(Gen.Const("1e300"), Gen.Const("-1e300"), Gen.Const("1e309"), Gen.Const("-1e999"), Gen.Const("99999999999"),
            Gen.Const("3.4e39"), Gen.Const("1e-400"), Gen.Const("-0"), Gen.Const("2"), Gen.Const("3"), Gen.Const("0.5"), Gen.Const("359.99")));

    private static readonly Gen<string> Str = Gen.OneOf(
        Gen.OneOf(Gen.Const("\"TPV\""), Gen.Const("\"SKY\""), Gen.Const("\"\\ud800\""), Gen.Const("\"T\\udfffPV\""), Gen.Const("\"\\ud83d\""),
            Gen.Const("\"2026-12-24T12:00:00.000Z\""), Gen.Const("\"9999-99-99T99:99:99Z\""), Gen.Const("\"\\u0000\\n\""), Gen.Const("\"3\"")),
        Gen.String[Gen.Char["TPV0123:-.Z é\\\""], 0, 12].Select(s => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\""));

    private static readonly Gen<string> Scalar = Gen.Frequency(
        (4, Number), (3, Str), (1, Gen.OneOf(Gen.Const("true"), Gen.Const("false"), Gen.Const("null"))));

    private static readonly Gen<string> Value = Gen.Frequency(
        (8, Scalar),
        (1, Scalar.Array[0, 3].Select(a => "[" + string.Join(",", a) + "]")),
        (1, Gen.Select(Key, Scalar, (k, v) => "{\"" + k + "\":" + v + "}")),
        (1, Gen.Int[1, 40].Select(n => new string('[', n) + "1" + new string(']', n))));

    /// <summary>Mostly TPV reports with a fix, often moving, so the deeper members are reached; each member of any type.</summary>
    private static readonly Gen<string> Report = Gen.Select(Gen.Bool, Gen.Select(Key, Value, (k, v) => "\"" + k + "\":" + v).Array[0, 6], Gen.Int[0, 4],
        Gen.Select(Number, Number, (t, v) => (t, v)),
        (tpv, members, mode, move) =>
        {
            var all = new List<string>();
            if (tpv)
            {
                all.Add("\"class\":\"TPV\""); all.Add("\"mode\":" + (mode < 3 ? "3" : "2")); all.Add("\"lat\":45.27"); all.Add("\"lon\":-66.06");
                if (mode < 2) { all.Add("\"track\":" + move.t); all.Add("\"speed\":" + move.v); }
            }
            all.AddRange(members);
            return "{" + string.Join(",", all) + "}";
        });

    /// <summary>A line as gpsd's reader sees it: bytes, sometimes not UTF-8, decoded as the reader decodes them.</summary>
    private static readonly Gen<string> Line = Gen.Select(Report, Gen.Int[0, 5], Gen.Byte[0x80, 0xFF], Gen.Int[0, 200], Gen.Int[0, 300],
        (text, spoil, b, at, cut) =>
        {
            var bytes = Encoding.UTF8.GetBytes(text).ToList();
            if (spoil == 0) bytes.Insert(Math.Min(at, bytes.Count), b);
            if (spoil == 1) bytes.RemoveRange(Math.Min(cut, bytes.Count), bytes.Count - Math.Min(cut, bytes.Count));
            if (spoil == 2) bytes.AddRange([0xED, 0xA0, 0x80]); // an encoded surrogate: not UTF-8
            return Encoding.UTF8.GetString(bytes.ToArray());
        });

    [Theory]
    [InlineData(1UL)]
    [InlineData(2947UL)]
    [InlineData(20270102UL)]
    public void Generated_lines_never_throw_and_a_fix_holds_only_finite_numbers_in_range(ulong seed)
    {
        var lines = Line.Array[LinesPerSeed].Generate(new PCG(1, seed), null!, out _);
        int fixes = 0, headings = 0;
        foreach (var line in lines)
        {
            if (!GpsdFeed.TryParseTpv(line, out var fix, out _)) continue;
            fixes++;
            Assert.InRange(fix.latitude, -90, 90);
            Assert.InRange(fix.longitude, -180, 180);
            Assert.True(float.IsFinite(fix.accuracy) && fix.accuracy >= 0, line);
            Assert.True(double.IsFinite(fix.timestamp), line);
            if (fix.heading is { } h)
            {
                headings++;
                Assert.InRange(h, 0f, 360f);
            }
        }
        // The generator reaches the fix and the heading paths, not only the rejections.
        Assert.InRange(fixes, LinesPerSeed / 50, LinesPerSeed);
        Assert.InRange(headings, 1, fixes);
    }

    /// <summary>Each line once ended the program (an exception on the reader thread) or hid the arrow for good.</summary>
    private static readonly string[] Killers =
    [
        """{"class":"TPV","mode":"3","lat":45.27,"lon":-66.06}""",
        """{"class":"TPV","mode":true,"lat":45.27,"lon":-66.06}""",
        """{"class":"TPV","mode":null,"lat":45.27,"lon":-66.06}""",
        """{"class":"TPV","mode":[3],"lat":45.27,"lon":-66.06}""",
        """{"class":"\ud800","mode":3,"lat":45.27,"lon":-66.06}""",
        """{"class":"TPV","mode":3,"lat":45.27,"lon":-66.06,"time":"\udfff"}""",
        """{"class":"TPV","mode":3,"lat":45.27,"lon":-66.06,"track":1e300,"speed":2}""",
        """{"class":"TPV","mode":3,"lat":45.27,"lon":-66.06,"eph":1e300}""",
        "{\"class\":\"TPV\",\"mode\":3,\"lat\":45.27,\"lon\":-66.06,\"device\":" + new string('[', 5000) + new string(']', 5000) + "}",
    ];

    [Fact]
    public async Task A_daemon_sending_every_bad_line_leaves_the_reader_running_and_the_next_fix_is_used()
    {
        var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        var log = new List<string>();
        try
        {
            using var feed = new GpsdFeed("127.0.0.1", ((IPEndPoint)server.LocalEndpoint).Port, m => { lock (log) log.Add(m); });
            var permissions = new Quellspire.Testing.FakePermissions();
            permissions.Granted.Add(LocationService.FineLocation);
            using var svc = new LocationService(permissions, feed);
            svc.Start();
            using var client = await server.AcceptTcpClientAsync(TestContext.Current.CancellationToken);
            var stream = client.GetStream();
            await new StreamReader(stream).ReadLineAsync(TestContext.Current.CancellationToken);
            var w = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
            // A good heading first: a bad track later must not replace it with a number that is not one.
            await w.WriteLineAsync("""{"class":"TPV","mode":3,"lat":45.1,"lon":-66.1,"track":90,"speed":2}""");
            await Until(() => feed.fixes == 1);
            svc.Pump(0.016f, 0, null);
            Assert.Equal(90f, svc.trueHeading);
            foreach (var line in Killers) await w.WriteLineAsync(line);
            await stream.WriteAsync(new byte[] { 0xFF, 0xFE, (byte)'{', 0xC0, 0x80, (byte)'\n' }, TestContext.Current.CancellationToken);
            await w.WriteLineAsync("""{"class":"TPV","mode":3,"lat":45.2731,"lon":-66.0604}""");
            await Until(() => feed.fixes == 2);
            svc.Pump(0.016f, 1, null);
            Assert.Equal(2, feed.fixes);
            Assert.Equal(LocationServiceStatus.Running, feed.status);
            Assert.Equal(45.2731, svc.lastData.latitude, 6);
            Assert.Equal(90f, svc.trueHeading);
            Assert.Empty(log); // no reconnect, no fault: only rejected lines
        }
        finally { server.Stop(); }
    }

    /// <summary>Waits for a condition the reader thread makes true (a bound against a hang only).</summary>
    private static async Task Until(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until && !done()) await Task.Delay(5, TestContext.Current.CancellationToken);
    }
}
