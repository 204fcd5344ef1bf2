namespace Quellspire.Desktop.Rendering;

/// <summary>
/// Tileable grey detail patterns, one per surface grain, made in plain C# once at load. A pixel's
/// value is a multiplier on the material colour stored at half scale (128 is ×1), so a pattern
/// tints with its material. Kinds follow the kit's texture kinds by number: 0 none (fine noise
/// only), 1 metal, 2 plaster, 3 tile, 4 wood, 5 stone, 6 sand, 7 fabric, 8 paper, 9 screen.
/// </summary>
internal static class SurfacePatterns
{
    public const int Kinds = 10, Size = 256;

    /// <summary>Metres one copy of the pattern covers in the world, by kind.</summary>
    public static float TileMetres(int kind) => kind switch
    {
        1 => 1.0f, 2 => 2.5f, 3 => 2.0f, 4 => 1.2f, 5 => 2.0f, 6 => 2.0f, 7 => 0.4f, 8 => 0.6f, 9 => 0.2f, _ => 1.5f,
    };

    private static readonly Task<byte[]>?[] Made = new Task<byte[]>?[Kinds];

    /// <summary>Starts making every kind on worker threads (at start-up, while the window opens).</summary>
    public static void Prefetch()
    {
        lock (Made)
            for (int k = 0; k < Kinds; k++)
            {
                int kind = k;
                Made[k] ??= Task.Run(() => Generate(kind));
            }
    }

    /// <summary>The pixels of a kind: made by <see cref="Prefetch"/> (waiting for it if needed), else here.</summary>
    public static byte[] Get(int kind)
    {
        Task<byte[]>? made;
        lock (Made) made = Made[kind];
        return made != null ? made.Result : Generate(kind);
    }

    /// <summary>RGBA8 pixels, <see cref="Size"/> square, rows bottom to top.</summary>
    public static byte[] Generate(int kind)
    {
        const int n = Size;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float u = x / (float)n, v = y / (float)n;
            float m = Value(kind, u, v);
            byte b = (byte)Math.Clamp((int)MathF.Round(m * 128f), 0, 255);
            int i = (y * n + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = b;
            px[i + 3] = 255;
        }
        return px;
    }

    /// <summary>The multiplier at (u, v) in [0, 1)², periodic in both.</summary>
    private static float Value(int kind, float u, float v)
    {
        float fine = Fbm(u, v, 32, 3, 11) - 0.5f;   // grain every surface carries
        switch (kind)
        {
            case 1: // brushed metal: long streaks along u
            {
                float streak = Noise(u, v, 2, 256, 21) - 0.5f + (Noise(u, v, 4, 128, 22) - 0.5f) * 0.5f;
                return 1f + streak * 0.22f + fine * 0.04f;
            }
            case 2: // painted plaster: soft blotches and a fine roller stipple
                return 1f + (Fbm(u, v, 4, 3, 31) - 0.5f) * 0.12f + (Noise(u, v, 128, 128, 32) - 0.5f) * 0.06f + fine * 0.04f;
            case 3: // tiles: 4 × 4 with grout, each tile a little different
            {
                float tu = u * 4, tv = v * 4;
                float gu = MathF.Min(tu - MathF.Floor(tu), MathF.Ceiling(tu) - tu), gv = MathF.Min(tv - MathF.Floor(tv), MathF.Ceiling(tv) - tv);
                float grout = MathF.Min(gu, gv);
                float tile = (Hash((int)tu & 3, (int)tv & 3, 41) - 0.5f) * 0.1f;
                float edge = grout < 0.025f ? 0.62f : grout < 0.05f ? 0.9f : 1f;
                return (1.04f + tile + fine * 0.05f) * edge;
            }
            case 4: // wood: eight boards along u, warped grain lines, dark seams
            {
                float bv = v * 8;
                int board = (int)bv & 7;
                float across = bv - MathF.Floor(bv);
                float offset = Hash(board, 0, 51);
                float warp = Fbm(u + offset, v, 4, 8, 52) * 3f;
                float ring = 0.5f + 0.5f * MathF.Sin((across * 9f + warp + offset * 20f) * MathF.PI * 2f);
                ring = MathF.Pow(ring, 3f);
                float seam = across < 0.03f || across > 0.97f ? 0.55f : 1f;
                float endJoint = Frac(u + offset) < 0.006f ? 0.6f : 1f;
                return (0.98f + (offset - 0.5f) * 0.16f - ring * 0.16f + fine * 0.06f) * seam * endJoint;
            }
            case 5: // stone: rough mottling with darker veins
            {
                float mott = Fbm(u, v, 4, 4, 61) - 0.5f;
                float vein = MathF.Abs(Fbm(u, v, 6, 3, 62) - 0.5f);
                float crack = vein < 0.02f ? 0.7f : 1f;
                return (1f + mott * 0.32f + fine * 0.1f) * crack;
            }
            case 6: // sand: ripples and a strong fine grain
            {
                float ripple = MathF.Sin((v * 10f + Fbm(u, v, 4, 2, 71) * 2f) * MathF.PI * 2f);
                return 1f + ripple * 0.06f + (Noise(u, v, 128, 128, 72) - 0.5f) * 0.18f + fine * 0.06f;
            }
            case 7: // fabric / carpet: a woven check of threads with pile noise
            {
                float wu = MathF.Sin(u * 64 * MathF.PI * 2f), wv = MathF.Sin(v * 64 * MathF.PI * 2f);
                float weave = (wu * wv) * 0.06f;
                return 1f + weave + (Noise(u, v, 64, 64, 81) - 0.5f) * 0.16f + fine * 0.06f;
            }
            case 8: // paper: faint fibres
                return 1f + (Noise(u, v, 16, 128, 91) - 0.5f) * 0.05f + fine * 0.04f;
            case 9: // screen: scan lines
                return (Frac(v * 32) < 0.5f ? 1.04f : 0.88f) + fine * 0.02f;
            default:
                return 1f + fine * 0.1f;
        }
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>Sum of octaves of <see cref="Noise"/>, starting at <paramref name="cells"/> cells; 0..1.</summary>
    private static float Fbm(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(u, v, cells << o, cells << o, seed + o) * amp;
            norm += amp;
            amp *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Smooth value noise on a lattice of cu × cv cells that wraps at the pattern's edge; 0..1.</summary>
    private static float Noise(float u, float v, int cu, int cv, int seed)
    {
        float x = Frac(u) * cu, y = Frac(v) * cv;
        int x0 = (int)x, y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int x1 = (x0 + 1) % cu, y1 = (y0 + 1) % cv;
        x0 %= cu; y0 %= cv;
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
