using System.Globalization;
using System.Text;
using OpenCvSharp;
using OpenCvSharp.Aruco;
using Quellspire.Desktop.Files;

namespace Quellspire.Desktop.ARCamera;

/// <summary>
/// The page the player prints and lays on the floor: an A4 sheet with the floor marker at its true
/// size in the middle and, under it, what it is and how big it must come out. PNG at 300 dots per
/// inch, or a one-page PDF whose picture is placed at exactly that size (print at 100 %, no fitting).
/// </summary>
public static class MarkerPage
{
    public const double PageWidthMm = 210, PageHeightMm = 297, Dpi = 300;
    public static string Caption => $"Quellspire floor marker - {FloorMarker.DictionaryName}, id {FloorMarker.Id} - {FloorMarker.SideMillimetres.ToString(CultureInfo.InvariantCulture)} mm square";
    public const string PrintNote = "Print at 100 % (no fit to page). Lay flat on the floor, top edge away from you.";

    private static int Px(double mm) => (int)Math.Round(mm / 25.4 * Dpi);

    /// <summary>The marker alone, <paramref name="pixels"/> wide, black on white, no margin.</summary>
    public static Mat MarkerImage(int pixels)
    {
        var dict = CvAruco.GetPredefinedDictionary(FloorMarker.Dictionary);
        var m = new Mat();
        dict.GenerateImageMarker(FloorMarker.Id, pixels, m, 1);
        return m;
    }

    /// <summary>The whole page at 300 dpi (grey), the marker centred a little above the middle.</summary>
    public static Mat PageImage(bool withText = true)
    {
        var page = new Mat(Px(PageHeightMm), Px(PageWidthMm), MatType.CV_8UC1, Scalar.All(255));
        int side = Px(FloorMarker.SideMillimetres);
        using var marker = MarkerImage(side);
        int x = (page.Width - side) / 2, y = Px(40);
        marker.CopyTo(page[new Rect(x, y, side, side)]);
        if (withText)
        {
            int ty = y + side + Px(14);
            Cv2.PutText(page, Caption, new Point(Px(15), ty), HersheyFonts.HersheySimplex, 1.45, Scalar.All(0), 3, LineTypes.AntiAlias);
            Cv2.PutText(page, PrintNote, new Point(Px(15), ty + Px(9)), HersheyFonts.HersheySimplex, 1.2, Scalar.All(60), 2, LineTypes.AntiAlias);
            // A 100 mm ruler to check the print's scale.
            int ry = ty + Px(22), r0 = Px(15), r1 = r0 + Px(100);
            Cv2.Line(page, new Point(r0, ry), new Point(r1, ry), Scalar.All(0), 3);
            for (int mm = 0; mm <= 100; mm += 10) Cv2.Line(page, new Point(r0 + Px(mm), ry - Px(mm % 50 == 0 ? 4 : 2)), new Point(r0 + Px(mm), ry), Scalar.All(0), 3);
            Cv2.PutText(page, "100 mm", new Point(r1 + Px(3), ry + Px(1)), HersheyFonts.HersheySimplex, 1.2, Scalar.All(0), 2, LineTypes.AntiAlias);
            // The arrow that says which edge is the top.
            Cv2.ArrowedLine(page, new Point(page.Width / 2, y - Px(6)), new Point(page.Width / 2, y - Px(22)), Scalar.All(0), 4, LineTypes.AntiAlias, 0, 0.3);
        }
        return page;
    }

    /// <summary>Writes the page as PNG or PDF (by the file's extension); false with a reason.</summary>
    public static bool Write(string path, out string why)
    {
        why = "";
        try
        {
            using var page = PageImage();
            byte[] bytes;
            if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                Cv2.ImEncode(".png", page, out bytes);
                bytes = PngWithDensity(bytes, Dpi);
            }
            else bytes = Pdf(page);
            UserFolders.WriteAtomically(Path.GetFullPath(path), bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OpenCVException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>
    /// A one-page A4 PDF: the page picture (JPEG, which PDF takes as it is) drawn over the whole
    /// page, so the marker comes out at its true size.
    /// </summary>
    public static byte[] Pdf(Mat page)
    {
        Cv2.ImEncode(".jpg", page, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 95));
        string W(double mm) => (mm / 25.4 * 72).ToString("0.###", CultureInfo.InvariantCulture);
        var ms = new MemoryStream();
        var offsets = new List<long>();
        void Text(string s) { var b = Encoding.ASCII.GetBytes(s); ms.Write(b); }
        void Obj(string body) { offsets.Add(ms.Position); Text($"{offsets.Count} 0 obj\n{body}\nendobj\n"); }
        Text("%PDF-1.4\n");
        Obj("<< /Type /Catalog /Pages 2 0 R >>");
        Obj("<< /Type /Pages /Kids [3 0 R] /Count 1 >>");
        Obj($"<< /Type /Page /Parent 2 0 R /MediaBox [0 0 {W(PageWidthMm)} {W(PageHeightMm)}] /Resources << /XObject << /Im0 4 0 R >> >> /Contents 5 0 R >>");
        offsets.Add(ms.Position);
        Text($"4 0 obj\n<< /Type /XObject /Subtype /Image /Width {page.Width} /Height {page.Height} /ColorSpace /DeviceGray /BitsPerComponent 8 /Filter /DCTDecode /Length {jpeg.Length} >>\nstream\n");
        ms.Write(jpeg);
        Text("\nendstream\nendobj\n");
        var content = $"q {W(PageWidthMm)} 0 0 {W(PageHeightMm)} 0 0 cm /Im0 Do Q\n";
        Obj($"<< /Length {content.Length} >>\nstream\n{content}endstream");
        long xref = ms.Position;
        Text($"xref\n0 {offsets.Count + 1}\n0000000000 65535 f \n");
        foreach (var o in offsets) Text($"{o:D10} 00000 n \n");
        Text($"trailer\n<< /Size {offsets.Count + 1} /Root 1 0 R >>\nstartxref\n{xref}\n%%EOF\n");
        return ms.ToArray();
    }

    /// <summary>Adds a pHYs chunk (pixels per metre) after the header so viewers print the PNG at its true size.</summary>
    private static byte[] PngWithDensity(byte[] png, double dpi)
    {
        uint ppm = (uint)Math.Round(dpi / 0.0254);
        var chunk = new byte[4 + 4 + 9 + 4];
        chunk[3] = 9;
        "pHYs"u8.CopyTo(chunk.AsSpan(4));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8), ppm);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(12), ppm);
        chunk[16] = 1; // unit: metre
        uint crc = System.IO.Hashing.Crc32.HashToUInt32(chunk.AsSpan(4, 13));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(17), crc);
        // After the 8-byte signature and the 25-byte IHDR chunk.
        const int at = 8 + 25;
        var result = new byte[png.Length + chunk.Length];
        png.AsSpan(0, at).CopyTo(result);
        chunk.CopyTo(result.AsSpan(at));
        png.AsSpan(at).CopyTo(result.AsSpan(at + chunk.Length));
        return result;
    }
}
