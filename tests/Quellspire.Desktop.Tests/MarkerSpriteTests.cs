using Quellspire.Desktop.Map;

namespace Quellspire.Desktop.Tests;

/// <summary>The map pin's texture: each layer holds its part of the pin where the pin drew it, and nothing bleeds between layers.</summary>
public class MarkerSpriteTests
{
    private static readonly byte[] Px = MarkerSprites.Pixels();
    private static int W => MarkerSprites.LayerWidth;
    private static int H => MarkerSprites.LayerHeight;

    /// <summary>(r, alpha) of a layer's texel at a point given from the tip, in reference pixels (y down).</summary>
    private static (byte r, byte a) At(int layer, float dx, float dy)
    {
        int x = (int)(W / 2f + dx), y = (int)(H - MarkerSprites.ReferenceHeight * 0.3f * 0.25f - 1.5f + dy);
        int i = (y * W * 3 + layer * W + x) * 4;
        return (Px[i], Px[i + 3]);
    }

    public static TheoryData<int, float, float, int, int> Points() => new()
    {
        // layer (0 outline, 1 head, 2 dot), from the tip (x, y), expected red (-1: any), expected alpha range lower bound (or upper when negative)
        { 1, 0, -MarkerSprites.ReferenceHeight * 0.7f, 255, 250 },     // head centre
        { 2, 0, -MarkerSprites.ReferenceHeight * 0.7f, 255, 250 },      // white dot at the centre
        { 0, 0, -MarkerSprites.ReferenceHeight * 0.7f, 255, 250 },  // outline under the head
        { 0, 0, -8, 255, 250 },                                      // the tail above the tip
        { 1, 0, -8, -1, -5 },                                           // no head colour on the tail
        { 2, 0, -MarkerSprites.ReferenceHeight * 0.7f + 12, -1, -5 },    // the dot is small
        { 0, 12, 0.5f, 0, 30 },                                      // the ground shadow: black, faint
    };

    [Theory, MemberData(nameof(Points))]
    public void Each_layer_holds_its_part_of_the_pin(int layer, float dx, float dy, int red, int alpha)
    {
        var (r, a) = At(layer, dx, dy);
        if (red >= 0) Assert.Equal(red, r);
        if (alpha >= 0) Assert.InRange(a, alpha, layer == 0 && red == 0 ? 60 : 255);
        else Assert.InRange(a, 0, -alpha);
    }

    [Fact]
    public void Layer_edges_are_clear_so_filtering_does_not_bleed_between_them()
    {
        for (int y = 0; y < H; y++)
            foreach (int x in new[] { 0, W - 1, W, 2 * W - 1, 2 * W, 3 * W - 1 })
                Assert.True(Px[(y * W * 3 + x) * 4 + 3] == 0, $"texel ({x}, {y}) is not clear");
    }
}

public class MarkerSpritePartTests
{
    [Fact]
    public void Each_layer_is_drawn_from_a_part_that_holds_all_its_coverage_with_a_texel_around_it()
    {
        var px = MarkerSprites.Pixels();
        int w = MarkerSprites.LayerWidth, h = MarkerSprites.LayerHeight;
        for (int layer = 0; layer < 3; layer++)
        {
            var p = MarkerSprites.Part(px, layer);
            int covered = 0;
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (px[(y * w * 3 + layer * w + x) * 4 + 3] == 0) continue;
                covered++;
                // A bilinear sample next to a covered texel still falls inside the part (or the cell's edge).
                Assert.True(x - 1 >= p.X || p.X == 0, $"layer {layer}: texel {x},{y} at the part's left edge");
                Assert.True(y - 1 >= p.Y || p.Y == 0, $"layer {layer}: texel {x},{y} at the part's top edge");
                Assert.True(x + 1 < p.X + p.Width || p.X + p.Width == w, $"layer {layer}: texel {x},{y} at the part's right edge");
                Assert.True(y + 1 < p.Y + p.Height || p.Y + p.Height == h, $"layer {layer}: texel {x},{y} at the part's bottom edge");
            }
            Assert.True(covered > 0);
        }
        // The head and the dot are drawn from well under the whole cell.
        Assert.InRange(MarkerSprites.Part(px, 1).Height, 1, h * 0.7f);
        Assert.InRange(MarkerSprites.Part(px, 2).Width * MarkerSprites.Part(px, 2).Height, 1, w * h * 0.25f);
    }
}

/// <summary>The map labels' placement by bands gives the answers of testing every placed rectangle.</summary>
public class LabelPlacesTests
{
    [Theory]
    [InlineData(1, 1170)]
    [InlineData(2, 720)]
    [InlineData(3, 40)]
    public void Bands_place_exactly_the_labels_a_test_against_all_would(int seed, int height)
    {
        var rnd = new Random(seed);
        var places = new LabelPlaces();
        var all = new List<Raylib_cs.Rectangle>();
        for (int frame = 0; frame < 3; frame++)
        {
            places.Clear(height);
            all.Clear();
            for (int i = 0; i < 3000; i++)
            {
                // Most on the frame; some above, below or across its edges, a few taller than many bands; edges that touch.
                float y = (float)(rnd.NextDouble() * (height + 200) - 100), x = rnd.Next(0, 540);
                float h = rnd.Next(10) == 0 ? rnd.Next(200, 400) : 18, w = rnd.Next(8) == 0 ? 32 : rnd.Next(20, 90);
                if (rnd.Next(6) == 0 && all.Count > 0) { var p = all[rnd.Next(all.Count)]; x = p.X + p.Width; y = p.Y + p.Height; }
                var r = new Raylib_cs.Rectangle(x, y, w, h);
                bool free = all.TrueForAll(p => !Raylib_cs.Raylib.CheckCollisionRecs(r, p));
                Assert.Equal(free, places.TryPlace(r));
                if (free) all.Add(r);
            }
            Assert.Equal(all.Count, places.count);
            Assert.InRange(all.Count, 20, 3000);
        }
    }
}
