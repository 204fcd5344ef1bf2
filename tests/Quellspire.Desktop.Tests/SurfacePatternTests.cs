using Quellspire.Desktop.Rendering;
using Quellspire.Engine;

namespace Quellspire.Desktop.Tests;

/// <summary>The grain patterns: never one flat value, seamless where they repeat, centred on the material's own colour.</summary>
public class SurfacePatternTests
{
    public static TheoryData<int> Kinds() { var d = new TheoryData<int>(); for (int k = 0; k < SurfacePatterns.Kinds; k++) d.Add(k); return d; }

    [Theory, MemberData(nameof(Kinds))]
    public void Pattern_has_detail_repeats_without_a_seam_and_keeps_the_colour(int kind)
    {
        var px = SurfacePatterns.Generate(kind);
        const int n = SurfacePatterns.Size;
        Assert.Equal(n * n * 4, px.Length);
        double sum = 0, sq = 0, inner = 0, seam = 0;
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            int v = px[(y * n + x) * 4];
            sum += v; sq += (double)v * v;
            int right = px[(y * n + (x + 1) % n) * 4];
            if (x == n - 1) seam += Math.Abs(v - right); else inner += Math.Abs(v - right);
        }
        double mean = sum / (n * n), sd = Math.Sqrt(sq / (n * n) - mean * mean);
        Assert.True(sd >= 1.5, $"kind {kind}: deviation {sd:F2} is a flat colour");
        // 128 is ×1: the material's colour on average, within a fifth.
        Assert.InRange(mean, 128 * 0.8, 128 * 1.2);
        // The step across the wrap is no larger than an ordinary step between neighbours (a little slack).
        double meanInner = inner / (n * (n - 1)), meanSeam = seam / n;
        Assert.True(meanSeam <= meanInner * 2 + 1, $"kind {kind}: seam step {meanSeam:F2} against {meanInner:F2}");
    }

    [Fact]
    public void Kinds_differ_and_a_material_carries_its_kind_and_roughness()
    {
        var wood = SurfacePatterns.Generate(4);
        var plaster = SurfacePatterns.Generate(2);
        Assert.NotEqual(wood, plaster);
        Assert.Equal(wood, SurfacePatterns.Generate(4));

        var m = new Material("Boards");
        m.SetInt("_TextureKind", 4);
        m.SetFloat("_Roughness", 0.3f);
        var s = SurfaceState.Of(m);
        Assert.Equal(4, s.textureKind);
        Assert.Equal(0.3f, s.detail.Y, 3);
        Assert.Equal(1f / SurfacePatterns.TileMetres(4), s.detail.X, 3);

        // An unknown kind falls back to fine noise only.
        m.SetInt("_TextureKind", 99);
        Assert.Equal(0, SurfaceState.Of(m).textureKind);
    }
}
