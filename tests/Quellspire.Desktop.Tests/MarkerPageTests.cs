using Quellspire.Desktop.Map;

namespace Quellspire.Desktop.Tests;

/// <summary>The marker page's slots: apart, reused once freed, and refused only when the page is full.</summary>
public class MarkerPageSlotTests
{
    private static bool Apart(LabelAtlas.Slot a, LabelAtlas.Slot b) =>
        a.x + a.width <= b.x || b.x + b.width <= a.x || a.y + a.height <= b.y || b.y + b.height <= a.y;

    [Fact]
    public void Slots_lie_apart_inside_the_page_until_it_is_full_and_a_freed_one_is_taken_again()
    {
        var atlas = new LabelAtlas(256, 64);
        var slots = new List<LabelAtlas.Slot>();
        // Labels of mixed widths and two heights, until the page refuses one.
        int[] widths = [20, 70, 33, 130, 64, 5];
        for (int i = 0, refused = 0; refused < 2 * widths.Length; i++)
        {
            int w = widths[i % widths.Length], h = i % 3 == 0 ? 24 : 18;
            if (!atlas.TryAdd(w, h, out var s))
            {
                refused++;
                continue;
            }
            refused = 0;
            Assert.True(s.width >= w && s.height >= h, $"slot {s} is smaller than {w} x {h}");
            Assert.InRange(s.x, 0, 256 - s.width);
            Assert.InRange(s.y, 0, 64 - s.height);
            slots.Add(s);
            Assert.True(i < 1000, "the page never fills");
        }
        for (int i = 0; i < slots.Count; i++)
        for (int j = i + 1; j < slots.Count; j++)
            Assert.True(Apart(slots[i], slots[j]), $"{slots[i]} and {slots[j]} overlap");

        // Full: a label of a kind already there fits only once one of its kind is freed, in that place.
        var taken = slots.First(s => s.width == 64 && s.height == 18);
        Assert.False(atlas.TryAdd(60, 18, out _));
        atlas.Remove(taken);
        Assert.True(atlas.TryAdd(60, 18, out var again));
        Assert.Equal((taken.x, taken.y), (again.x, again.y));

        // A row emptied whole is taken by a label of another width, of its height or less.
        foreach (var s in slots.Where(s => s.y == slots[0].y && s != taken)) atlas.Remove(s);
        atlas.Remove(again);
        Assert.True(atlas.TryAdd(200, 10, out var wide));
        Assert.Equal(slots[0].y, wide.y);
    }

    [Theory]
    [InlineData(257, 10)]
    [InlineData(10, 65)]
    [InlineData(0, 10)]
    public void A_label_larger_than_the_page_or_empty_gets_no_slot(int w, int h) =>
        Assert.False(new LabelAtlas(256, 64).TryAdd(w, h, out _));

    [Fact]
    public void The_cache_lets_its_oldest_entry_go_on_demand_but_never_one_of_this_frame()
    {
        var released = new List<int>();
        var cache = new ByteBudgetCache<int, int>(1000, released.Add);
        cache.Add(1, 1, 10, frame: 1);
        cache.Add(2, 2, 10, frame: 2);
        Assert.True(cache.TryGet(1, frame: 3, out _));
        Assert.True(cache.ReleaseOldest(frame: 3));
        Assert.Equal([2], released);
        Assert.False(cache.ReleaseOldest(frame: 3)); // 1 is drawn in frame 3
        Assert.Equal(10, cache.bytes);
    }
}

/// <summary>The map's pins and labels drawn from the marker page: one page texture, unloaded at the end, and no garbage.</summary>
[Collection(DesktopCollection.Name)]
public sealed class MarkerPageWindowTests : IDisposable
{
    private readonly DesktopProcess _desktop;
    private readonly ITestOutputHelper _out;
    private readonly string _home = Path.Combine(Path.GetTempPath(), "quellspire-page-" + Guid.NewGuid().ToString("N"));

    public MarkerPageWindowTests(DesktopProcess desktop, ITestOutputHelper output)
    {
        _desktop = desktop;
        _out = output;
        Directory.CreateDirectory(_home);
    }

    public void Dispose() { try { Directory.Delete(_home, true); } catch (IOException) { } }

    [Fact]
    public void A_crowd_of_markers_is_drawn_from_one_page_that_is_unloaded_at_the_end_with_its_labels_inked_and_no_garbage()
    {
        Assert.SkipWhen(_desktop.display == null, $"no display: {_desktop.displayMissingReason}");
        var r = _desktop.Run(_home, TimeSpan.FromSeconds(120), (string?)null,
            "--extra-markers", "2000", "--size", "540x1170", "--frames", "160", "--bench", "--quality", "high", "--verbose");
        _out.WriteLine(r.stdout + r.stderr);
        Assert.Equal(0, r.exitCode);
        var made = Assert.Single(System.Text.RegularExpressions.Regex.Matches(r.stderr, @"Map markers: (\d+) pins and labels drawn into (\d+) page texture\(s\), (\d+) unloaded"));
        // Some hundred pins and labels in view, each drawn once into the one page; the page freed at shutdown.
        Assert.InRange(int.Parse(made.Groups[1].Value), 100, 600);
        Assert.Equal("1", made.Groups[2].Value);
        Assert.Equal("1", made.Groups[3].Value);
        Assert.Matches(@"bench finalMap memory: allocated [\d.]+ bytes per frame \(median 0, \d+ over \d+ steady frames\); GC collections gen0 0, gen1 0, gen2 0", r.stdout);

        // Dark grey text pixels (the pins are blue, the header and the bottom bar are left out): thousands
        // while the labels are drawn; a label left out or faint (its alpha applied twice) shows far fewer.
        // (A screenshot's own copy allocates, so it is a run of its own.)
        var shot = Path.Combine(_home, "map.png");
        r = _desktop.Run(_home, TimeSpan.FromSeconds(120), (string?)null, "--extra-markers", "2000", "--size", "540x1170", "--frames", "60", "--screenshot", shot);
        Assert.Equal(0, r.exitCode);
        var png = PngImage.Decode(File.ReadAllBytes(shot));
        int ink = 0;
        for (int y = 120; y < png.height - 330; y++)
        for (int x = 0; x < png.width; x++)
        {
            var (cr, cg, cb, _) = png.At(x, y);
            if (Math.Max(cr, Math.Max(cg, cb)) < 120 && Math.Abs(cr - cg) < 12 && cb - cr < 25) ink++;
        }
        _out.WriteLine($"label ink pixels {ink}");
        Assert.True(ink > 3000, $"labels are missing or faint ({ink} pixels of their ink)");
    }
}
