using System.IO.Compression;

namespace Quellspire.Desktop.Map.Vector;

public enum TileKind { Empty, Png, Jpeg, Webp, Gzip, Zlib, Protobuf }

/// <summary>What a stored tile is, told from its first bytes, and the plain bytes of a compressed vector tile.</summary>
public static class TileBytes
{
    /// <summary>Largest vector tile taken once unpacked (a gzip bomb stops here).</summary>
    public const int MaxUnpacked = 16 << 20;

    public static TileKind Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length == 0) return TileKind.Empty;
        if (b.Length >= 4 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') return TileKind.Png;
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return TileKind.Jpeg;
        if (b.Length >= 12 && b[0] == (byte)'R' && b[1] == (byte)'I' && b[2] == (byte)'F' && b[3] == (byte)'F' && b[8] == (byte)'W' && b[9] == (byte)'E') return TileKind.Webp;
        if (b.Length >= 2 && b[0] == 0x1F && b[1] == 0x8B) return TileKind.Gzip;
        if (b.Length >= 2 && b[0] == 0x78 && (b[0] << 8 | b[1]) % 31 == 0) return TileKind.Zlib;
        return TileKind.Protobuf;
    }

    public static bool IsImage(TileKind k) => k is TileKind.Png or TileKind.Jpeg or TileKind.Webp;

    /// <summary>The protobuf bytes of a vector tile, unpacked when gzip or zlib; throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static byte[] Unpack(byte[] data)
    {
        var kind = Sniff(data);
        if (kind is not (TileKind.Gzip or TileKind.Zlib)) return data;
        using var input = new MemoryStream(data, writable: false);
        using Stream z = kind == TileKind.Gzip ? new GZipStream(input, CompressionMode.Decompress) : new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(data.Length * 4);
        var buffer = new byte[81920];
        int n;
        while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > MaxUnpacked) throw new InvalidDataException($"unpacks to more than {MaxUnpacked >> 20} MiB");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }
}
