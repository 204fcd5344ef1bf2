/*
 * Drives the map scene with positions from GPX files, a real gpsd and a small TCP server, and
 * checks that arriving at the checkpoint raises the pop-up and loads the intro once. RouteToStart
 * makes the walk, which is written out as GPX or as NMEA sentences for gpsfake; MapWith then loads
 * the map with a LocationService on the feed. RouteToStart resets the session, so it has to run
 * before MapWith. Other tests switch providers through DesktopLocation. GPX replays run on stepped
 * or given time, while the gpsd tests step frames in real time up to a deadline.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quellspire.Desktop.Location;
using Quellspire.Engine;
using Quellspire.Game.Location;
using Quellspire.Game.Session.Data;
using Quellspire.Testing;

namespace Quellspire.Desktop.Tests;

/// <summary>Positions from a real gpsd (fed by gpsfake) and from GPX files, driving the real map scene.</summary>
[Collection(SessionCollection.Name)]
public sealed class LocationFeedTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quellspire-location-" + Guid.NewGuid().ToString("N"));

    public LocationFeedTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>The game on the map with the home venue chosen and the desktop's location service using a feed.</summary>
    private static (Harness h, LocationService svc) MapWith(ILocationFeed? feed)
    {
        // The reset comes before the harness is built, and the services are replaced before the
        // first frame, so the map scene is loaded with this feed already in place.
        SessionReset.Reset();
        var h = Harness.ForGame();
        var svc = new LocationService(h.Permissions, feed);
        h.Runtime.Services.Location = svc;
        // One object is both position and compass, so a heading from the feed is what the tests
        // read as svc.trueHeading.
        h.Runtime.Services.Compass = svc;
        h.Step();
        h.SendHost("CityManager", "SetCity", Venue.Name);
        h.Step();
        h.Load(SceneNames.Map);
        return (h, svc);
    }

    /// <summary>From the walk's start point to the "start" checkpoint in steps of about 1.4 m, then a minute standing there.</summary>
    private static List<(double lat, double lon)> RouteToStart()
    {
        SessionReset.Reset();
        var (lat0, lon0) = SimulatedWalker.StartPoint();
        // Going by their use, IntroLong holds the latitude and IntroLat the longitude; the
        // Haversine call further down passes them in the same order. Swapping them to suit the
        // names would move the checkpoint.
        double lat1 = Venue.IntroLong, lon1 = Venue.IntroLat;
        var (e, n) = Geo.Delta(lat0, lon0, lat1, lon1);
        // Rounding up keeps the spacing at 1.4 m or less. For 150 m, 150 / 1.4 = 107.1 gives 108
        // steps of 1.39 m, and the loop below adds 109 points because it includes both ends.
        int steps = (int)Math.Ceiling(Math.Sqrt(e * e + n * n) / 1.4);
        var list = new List<(double, double)>();
        for (int i = 0; i <= steps; i++) list.Add(Geo.Offset(lat0, lon0, e * i / steps, n * i / steps));
        // The 60 standing points are counted on elsewhere: the gpsd test sets the speed to zero
        // for the last 60, and the duration bounds of the GPX test allow for them.
        for (int i = 0; i < 60; i++) list.Add((lat1, lon1));
        return list;
    }

    private static int Detects(Harness h) => h.Played.Count(p => p.clip == "detect");

    /// <summary>Arrival at "start" raises the pop-up once; confirming loads the intro once.</summary>
    private static void ConfirmAndExpectOneIntro(Harness h)
    {
        // The handler is attached before the 120 idle frames, so an intro that loaded without the
        // tap would show up in the list too.
        var loads = new List<string>();
        h.Runtime.Scenes.sceneLoaded += s => loads.Add(s.name);
        h.Step(120); // still standing there: no second pop-up or sound
        Assert.Equal(1, Detects(h));
        h.Tap("Confirm Yes");
        Assert.True(h.StepUntil(() => h.ActiveScene.name == SceneNames.IntroPhoneCall, 3));
        // Ten more frames give a second load the chance to happen before the list is compared.
        h.Step(10);
        Assert.Equal([SceneNames.IntroPhoneCall], loads);
    }

    // ---- GPX ------------------------------------------------------------------------------------

    private string WriteGpx(IEnumerable<(double lat, double lon)> points, bool timed, string element = "trkpt")
    {
        // The element name also picks the wrapper: trkpt goes into a track segment, and anything
        // else into a route.
        var sb = new StringBuilder("<?xml version=\"1.0\"?>\n<gpx version=\"1.1\" creator=\"test\" xmlns=\"http://www.topografix.com/GPX/1/1\">\n");
        sb.Append(element == "trkpt" ? "<trk><trkseg>\n" : "<rte>\n");
        var t0 = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        int i = 0;
        foreach (var (lat, lon) in points)
        {
            // The invariant culture keeps the decimal point whatever the machine's locale. Seven
            // decimals of a degree are about 1 cm, well inside the 5 cm that the replay test
            // allows.
            sb.Append(CultureInfo.InvariantCulture, $"<{element} lat=\"{lat:0.0000000}\" lon=\"{lon:0.0000000}\">");
            // Point i is stamped i seconds after the first, so in a timed file the index of a
            // point is also its time in seconds.
            if (timed) sb.Append(CultureInfo.InvariantCulture, $"<time>{t0.AddSeconds(i):yyyy-MM-ddTHH:mm:ssZ}</time>");
            sb.Append($"</{element}>\n");
            i++;
        }
        sb.Append(element == "trkpt" ? "</trkseg></trk>\n" : "</rte>\n").Append("</gpx>\n");
        var path = Path.Combine(_dir, $"route-{Guid.NewGuid():N}.gpx");
        File.WriteAllText(path, sb.ToString());
        return path;
    }

    /// <summary>A timed track (a point a second) played N times faster is where the recording was N times later.</summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(20.0)]
    [InlineData(0.5)]
    public void A_GPX_track_replays_at_the_speed_asked_for(double speed)
    {
        var route = RouteToStart();
        Assert.True(GpxFeed.TryLoad(WriteGpx(route, timed: true), out var feed, out var error), error);
        feed!.speed = speed;
        feed.Start();
        // The first Poll fixes 50 as the zero of the replay, so the times below are all given as
        // 50 + t.
        Assert.True(feed.Poll(50, out _)); // the replay's clock starts here
        foreach (double t in new[] { 2.0, 4.5, 7.25 })
        {
            Assert.True(feed.Poll(50 + t, out var fix));
            // At speed 0.5, t = 7.25 gives 3.625: five eighths of the way from point 3 to point 4.
            // At speed 20 it gives 145, so the route needs at least 147 points for the i + 1
            // below.
            double at = t * speed;
            int i = (int)Math.Floor(at);
            var (e, n) = Geo.Delta(route[i].lat, route[i].lon, route[i + 1].lat, route[i + 1].lon);
            // The expected place is interpolated in metres east and north between the two points,
            // and then compared with the fix as a distance.
            var want = Geo.Offset(route[i].lat, route[i].lon, e * (at - i), n * (at - i));
            var (de, dn) = Geo.Delta(want.lat, want.lon, fix.latitude, fix.longitude);
            Assert.True(Math.Sqrt(de * de + dn * dn) < 0.05, $"at {t} s: {Math.Sqrt(de * de + dn * dn):0.00} m from the recording at {at} s");
        }
        // Just past the end, Poll still returns true and holds the last point.
        Assert.True(feed.Poll(50 + feed.duration / speed + 0.01, out var last));
        Assert.Equal((feed.points[^1].lat, feed.points[^1].lon), (last.latitude, last.longitude));
    }

    [Theory]
    [InlineData(true, "trkpt")]
    [InlineData(false, "rtept")]
    public void A_GPX_replay_walks_from_the_start_point_to_start_and_arrives_once(bool timed, string element)
    {
        var route = RouteToStart();
        Assert.True(GpxFeed.TryLoad(WriteGpx(route, timed, element), out var feed, out var error), error);
        // The repeated points at the end must be kept, not merged. With 108 steps there are 169
        // points: timed, they last 168 s; untimed, the standing points add no distance and about
        // 107 s remain. The bounds below, 105 to 170, take in both.
        Assert.Equal(route.Count, feed!.points.Count);
        // One second per point when timed; at walking pace (1.4 m apart: about a second each) when not.
        Assert.InRange(feed.duration, route.Count - 62 - 2, route.Count + 1);
        var (h, svc) = MapWith(feed);
        h.StepSeconds(1);
        // Still being 100 to 200 m away after a second shows that the later arrival comes from the
        // replay and not from where the player began.
        Assert.InRange(Geo.Haversine((float)svc.lastData.latitude, (float)svc.lastData.longitude, Venue.IntroLong, Venue.IntroLat), 100, 200);
        // The limit is game time: the whole replay and five seconds more.
        Assert.True(h.StepUntil(() => h.Find("Confirm Popup") != null, (float)feed.duration + 5));
        Assert.InRange(h.Runtime.Find("Map Marker")!.GetComponent<MapMarker>()!.distance, 0, 10);
        ConfirmAndExpectOneIntro(h);
    }

    /// <summary>
    /// Each text fails for a different reason: a trkpt that is never closed, a foreign root
    /// element, a GPX root without points, and a latitude of 95 where 90 is the most.
    /// </summary>
    [Theory]
    [InlineData("<gpx><trk><trkseg><trkpt lat=\"45\" lon=\"-66\"></trkseg></trk></gpx>", "not XML")]
    [InlineData("<kml/>", "not a GPX document")]
    [InlineData("<gpx version=\"1.1\"></gpx>", "no track or route points")]
    [InlineData("<gpx><trk><trkseg><trkpt lat=\"95\" lon=\"-66\"/></trkseg></trk></gpx>", "without a valid lat / lon")]
    public void A_GPX_file_that_does_not_parse_logs_one_line_and_leaves_the_walk_in_charge(string text, string reason)
    {
        var path = Path.Combine(_dir, "bad.gpx");
        File.WriteAllText(path, text);
        var log = new StringWriter();
        var old = DesktopLog.writer;
        // The writer is static, so it is swapped before DesktopLocation is built, to catch all it
        // logs, and put back in the finally for the tests that follow.
        DesktopLog.writer = log;
        try
        {
            using var loc = new DesktopLocation();
            Assert.False(loc.UseGpx(path));
            Assert.Equal(LocationProvider.Walker, loc.provider);
            Assert.Null(loc.service.feed);
            var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains(reason, Assert.Single(lines));
        }
        finally { DesktopLog.writer = old; }
    }

    [Fact]
    public async Task A_GPX_file_read_on_the_worker_takes_over_at_a_frame_and_a_bad_one_leaves_the_walk_with_one_line()
    {
        var good = WriteGpx(RouteToStart(), timed: true);
        var bad = Path.Combine(_dir, "deep.gpx");
        // 100,000 elements opened and never closed; the message expected below is the one about
        // depth, not the one about broken XML.
        File.WriteAllText(bad, "<gpx>" + string.Concat(Enumerable.Repeat("<a>", 100_000)));
        var log = new StringWriter();
        var old = DesktopLog.writer;
        DesktopLog.writer = log;
        try
        {
            using var loc = new DesktopLocation();
            // StartGpx returns while the file is still being read. The result takes effect in a
            // later Update, which is why the provider is checked both before and after Frames.
            loc.StartGpx(bad);
            Assert.Equal(LocationProvider.Walker, loc.provider); // the walk goes on while the file is read
            await Frames(loc);
            Assert.Equal(LocationProvider.Walker, loc.provider);
            Assert.Contains("nested deeper", Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));

            loc.StartGpx(good);
            await Frames(loc);
            Assert.Equal(LocationProvider.Gpx, loc.provider);
            Assert.IsType<GpxFeed>(loc.service.feed);

            // A file still being read when the walk is chosen again never takes over.
            loc.StartGpx(good);
            loc.UseWalker();
            // The pause gives the abandoned read time to finish, so that the Update after it is
            // the moment when a late result could wrongly take over.
            await Task.Delay(200, TestContext.Current.CancellationToken);
            loc.Update();
            Assert.Equal(LocationProvider.Walker, loc.provider);
        }
        finally { DesktopLog.writer = old; }
    }

    /// <summary>Frames of the desktop loop until the GPX reader is done (a bound against a hang only).</summary>
    private static async Task Frames(DesktopLocation loc)
    {
        // Running out of time does not fail here; the callers' checks on the log and the provider
        // do that.
        var until = DateTime.UtcNow.AddSeconds(20);
        // Those checks also need loadingGpx to stay true until an Update has applied the result.
        // If it cleared earlier, the loop could end with the walk still in charge.
        while (loc.loadingGpx && DateTime.UtcNow < until)
        {
            loc.Update();
            await Task.Delay(5, TestContext.Current.CancellationToken);
        }
    }

    [Fact]
    public void The_host_panel_switches_the_provider_and_can_refuse_the_permission()
    {
        var (h, _) = MapWith(null);
        using var loc = new DesktopLocation();
        // The harness starts with the service MapWith made. It is replaced by the one
        // DesktopLocation owns, and the map is loaded again on top of it.
        h.Runtime.Services.Location = loc.service;
        h.Runtime.Services.Permissions = loc.permissions;
        h.Load(SceneNames.Map);
        h.Step(2);
        Assert.Equal("Simulated walk", loc.service.statusLine);
        var walked = loc.service.lastData;

        // An address that can't be parsed is refused and leaves the provider alone. The next one
        // is accepted although nothing listens there, so true means a usable address and not a
        // connection.
        Assert.False(loc.UseGpsd("not a port:x"));
        Assert.Equal(LocationProvider.Walker, loc.provider);
        Assert.True(loc.UseGpsd($"127.0.0.1:{FreePort()}"));
        Assert.Equal(LocationProvider.Gpsd, loc.provider);
        Assert.IsType<GpsdFeed>(loc.service.feed);
        loc.UseWalker();
        Assert.Null(loc.service.feed);
        h.Step();
        Assert.Equal(walked.latitude, loc.service.lastData.latitude, 9); // the walk goes on from where it was

        loc.locationDenied = true;
        // Sixty queued inputs for the sixty frames stepped next, so "w" is pressed throughout.
        // While permission is denied the latitude must not change; once it is granted, the same
        // input must raise it.
        for (int i = 0; i < 60; i++) h.Input.Enqueue([], "w");
        h.Step(60);
        Assert.Equal(LocationServiceStatus.Failed, loc.service.status);
        Assert.Equal(walked.latitude, loc.service.lastData.latitude, 9);
        Assert.Contains("Location permission denied", h.ShownTexts());
        loc.locationDenied = false;
        for (int i = 0; i < 60; i++) h.Input.Enqueue([], "w");
        h.Step(60);
        Assert.True(loc.service.lastData.latitude > walked.latitude);
    }

    // ---- gpsd -----------------------------------------------------------------------------------

    [Theory]
    [InlineData("""{"class":"TPV","mode":3,"lat":45.27,"lon":-66.06,"track":87.5,"speed":1.4,"eph":4.2}""", true, 87.5f, 4.2f)]
    [InlineData("""{"class":"TPV","mode":2,"lat":45.27,"lon":-66.06,"track":87.5,"speed":0.1}""", true, null, 10f)]
    [InlineData("""{"class":"TPV","mode":1,"lat":45.27,"lon":-66.06}""", false, null, 0f)]
    [InlineData("""{"class":"TPV","mode":3,"lon":-66.06}""", false, null, 0f)]
    [InlineData("""{"class":"SKY","satellites":[]}""", false, null, 0f)]
    [InlineData("""{"class":"TPV","mode":3,"lat":"north","lon":-66.06}""", false, null, 0f)]
    [InlineData("not json at all", false, null, 0f)]
    public void Only_TPV_reports_with_a_fix_are_positions_and_the_track_is_a_heading_only_when_moving(string line, bool isFix, float? heading, float accuracy)
    {
        // A line that is no fix, even one that is not JSON, must give false and not throw. The
        // rows also show that mode 2 is enough for a fix, that a missing eph gives an accuracy of
        // 10, and that a speed of 0.1 gives no heading.
        Assert.Equal(isFix, GpsdFeed.TryParseTpv(line, out var fix, out _));
        if (!isFix) return;
        Assert.Equal(45.27, fix.latitude);
        Assert.Equal(-66.06, fix.longitude);
        Assert.Equal(heading, fix.heading);
        Assert.Equal(accuracy, fix.accuracy);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is stopped again so that a
        // daemon can bind the port, or so that nothing answers on it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when there is none, which the gpsd test turns
    /// into a skip.
    /// </summary>
    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// The checksum is the XOR of the characters between $ and *, as two hex digits. For the body
    /// "AB", 41 ^ 42 = 03 gives "$AB*03".
    /// </summary>
    private static string Nmea(string body)
    {
        int c = 0;
        foreach (char ch in body) c ^= ch;
        return $"${body}*{c:X2}";
    }

    /// <summary>
    /// NMEA wants whole degrees followed directly by minutes, with the sign as a letter. 45.27
    /// becomes 4516.200000,N (0.27 × 60 = 16.2) and -66.06 becomes 06603.600000,W; longitude has
    /// three digits for the degrees.
    /// </summary>
    private static string NmeaPos(double lat, double lon)
    {
        double la = Math.Abs(lat), lo = Math.Abs(lon);
        return string.Create(CultureInfo.InvariantCulture,
            $"{(int)la:00}{(la - (int)la) * 60:00.000000},{(lat >= 0 ? 'N' : 'S')},{(int)lo:000}{(lo - (int)lo) * 60:00.000000},{(lon >= 0 ? 'E' : 'W')}");
    }

    [Fact]
    public void A_real_gpsd_walks_the_player_into_the_start_radius_and_the_intro_loads_once()
    {
        var gpsfake = Which("gpsfake");
        // && binds tighter than ||, so the test is skipped if gpsfake is missing, or if gpsd is
        // neither on PATH nor in /usr/sbin, a folder that an ordinary user's PATH may leave out.
        Assert.SkipWhen(gpsfake == null || Which("gpsd") == null && !File.Exists("/usr/sbin/gpsd"),
            "gpsd / gpsfake are not installed (Debian: gpsd, gpsd-clients)");
        var log = new StringBuilder();
        var t0 = new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc);
        var route = RouteToStart();
        for (int i = 0; i < route.Count; i++)
        {
            var (lat, lon) = route[i];
            string t = t0.AddSeconds(i).ToString("HHmmss.ff", CultureInfo.InvariantCulture), d = t0.ToString("ddMMyy", CultureInfo.InvariantCulture);
            // RMC gives speed in knots: 2.7 is about 1.39 m/s, which matches points some 1.4 m and
            // one second apart. The last 60 points stand still.
            string speed = i < route.Count - 60 ? "2.7" : "0.0";
            // Both sentences carry the same time and place. RMC adds speed, course and date, GGA
            // the fix quality, satellites and altitude.
            log.Append(Nmea($"GPRMC,{t},A,{NmeaPos(lat, lon)},{speed},45.0,{d},,,A")).Append("\r\n");
            log.Append(Nmea($"GPGGA,{t},{NmeaPos(lat, lon)},1,08,0.9,10.0,M,0.0,M,,")).Append("\r\n");
        }
        var file = Path.Combine(_dir, "walk.nmea");
        File.WriteAllText(file, log.ToString());

        int port = FreePort();
        var psi = new ProcessStartInfo(gpsfake) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // The log is played once, with 0.02 s between sentences. With two sentences to a point, a
        // recorded second passes in about 0.04 s.
        foreach (var a in new[] { "-1", "-q", "-c", "0.02", "-P", port.ToString(CultureInfo.InvariantCulture), file }) psi.ArgumentList.Add(a);
        using var fake = Process.Start(psi)!;
        // Both redirected streams must be read, even if the text is dropped, because a child
        // process blocks once a pipe is full.
        fake.OutputDataReceived += (_, _) => { };
        fake.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) _out.WriteLine("gpsfake: " + e.Data); };
        fake.BeginOutputReadLine();
        fake.BeginErrorReadLine();
        try
        {
            // Declared inside the try, so the feed is disposed before the finally block ends the
            // daemon it reads from.
            using var feed = new GpsdFeed("127.0.0.1", port);
            var (h, svc) = MapWith(feed);
            // Real time runs on the reader thread; the frames go on meanwhile. Bounded, not timed.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && h.Find("Confirm Popup") == null)
            {
                h.Step();
                Thread.Sleep(2);
            }
            _out.WriteLine($"fixes {feed.fixes}, garbage {feed.garbageLines}, status {svc.statusLine}");
            Assert.NotNull(h.Find("Confirm Popup"));
            Assert.Equal(LocationServiceStatus.Running, svc.status);
            // 45 is the course written into every RMC sentence, not the bearing of the route, so
            // this shows that the heading came through gpsd.
            Assert.Equal(45f, svc.trueHeading, 1f);
            ConfirmAndExpectOneIntro(h);
        }
        finally
        {
            // gpsfake runs gpsd as a child process, so the whole tree is killed; ending gpsfake
            // alone could leave the daemon running on its port.
            if (!fake.HasExited) { fake.Kill(entireProcessTree: true); fake.WaitForExit(5000); }
        }
    }

    [Fact]
    public async Task With_no_daemon_listening_the_map_keeps_running_and_shows_the_failed_state()
    {
        int port = FreePort();
        using var feed = new GpsdFeed("127.0.0.1", port);
        var (h, svc) = MapWith(feed);
        var until = DateTime.UtcNow.AddSeconds(10);
        int frames = 0;
        while (DateTime.UtcNow < until && svc.status != LocationServiceStatus.Failed) { h.Step(); frames++; Thread.Sleep(1); }
        // Thirty more frames show that the scene keeps running in the failed state and give the
        // status text time to appear.
        h.Step(30);
        Assert.Equal(LocationServiceStatus.Failed, svc.status);
        Assert.Contains(h.ShownTexts(), t => t.StartsWith($"gpsd 127.0.0.1:{port}: failed"));
        Assert.Null(h.Find("Confirm Popup"));
        // A daemon that comes up later is found: the reader tries again.
        var server = new TcpListener(IPAddress.Loopback, port);
        server.Start();
        try
        {
            var accepted = server.AcceptTcpClientAsync(TestContext.Current.CancellationToken).AsTask();
            until = DateTime.UtcNow.AddSeconds(20);
            // The frames go on while the feed's reader makes its next attempt by itself; nothing
            // here asks it to reconnect.
            while (DateTime.UtcNow < until && !accepted.IsCompleted) { h.Step(); Thread.Sleep(5); }
            Assert.True(accepted.IsCompleted);
            using var client = await accepted;
            var stream = client.GetStream();
            // The server has sent nothing yet, so the feed must send its WATCH command unprompted.
            // The StreamReader is not disposed, since that would close the stream the writer below
            // still needs.
            var hello = await new StreamReader(stream).ReadLineAsync(TestContext.Current.CancellationToken);
            Assert.Equal("?WATCH={\"enable\":true,\"json\":true}", hello);
            var w = new StreamWriter(stream) { AutoFlush = true, NewLine = "\n" };
            // The bad line goes first: it must be counted once in garbageLines and must not keep
            // the report after it from being used.
            w.WriteLine("garbage {{{");
            w.WriteLine("""{"class":"TPV","mode":3,"lat":45.2731,"lon":-66.0604}""");
            until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && svc.status != LocationServiceStatus.Running) { h.Step(); Thread.Sleep(2); }
            h.Step();
            Assert.Equal(LocationServiceStatus.Running, svc.status);
            Assert.Equal(45.2731, svc.lastData.latitude, 6);
            Assert.Equal(1, feed.garbageLines);

            // The daemon stops: the map keeps the last position and shows the failed state again.
            client.Close();
            until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && svc.status != LocationServiceStatus.Failed) { h.Step(); Thread.Sleep(2); }
            h.Step();
            Assert.Equal(LocationServiceStatus.Failed, svc.status);
            // Failed describes the connection only; lastData still holds the daemon's last
            // position.
            Assert.Equal(45.2731, svc.lastData.latitude, 6);
        }
        finally { server.Stop(); }
    }
}
