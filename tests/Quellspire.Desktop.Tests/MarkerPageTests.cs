using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using OpenCvSharp;
using Quellspire.Desktop.ARCamera;
using Quellspire.Engine.AR;

namespace Quellspire.Desktop.Tests;

/// <summary>The printable marker page comes out at its true size, and the marker on it is the one the tracker looks for.</summary>
public sealed class MarkerPageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quellspire-marker-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>The marker's side on a page picture, in millimetres, from the corners the tracker finds.</summary>
    private static double MarkerSideMm(Mat page, double mmPerPixel)
    {
        using var tracker = new MarkerTracker(ARCameraIntrinsics.FromFieldOfView(page.Width, page.Height, 60));
        var c = tracker.FindCorners(page);
        Assert.NotNull(c);
        double side = Enumerable.Range(0, 4).Average(i => c![i].DistanceTo(c[(i + 1) % 4]));
        return side * mmPerPixel;
    }

    [Fact]
    public void The_png_page_is_a4_at_300_dpi_with_the_marker_160_mm_wide()
    {
        var path = Path.Combine(_dir, "marker.png");
        Assert.True(MarkerPage.Write(path, out var why), why);
        var bytes = File.ReadAllBytes(path);
        using var page = Cv2.ImDecode(bytes, ImreadModes.Grayscale);
        Assert.Equal((2480, 3508), (page.Width, page.Height));
        Assert.Equal(FloorMarker.SideMillimetres, MarkerSideMm(page, 25.4 / 300), 0.5);
        // The density viewers print it at: 300 dpi is 11811 pixels per metre.
        int phys = bytes.AsSpan().IndexOf("pHYs"u8);
        Assert.True(phys > 0);
        Assert.Equal(11811u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(phys + 4)));
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(phys, 13)), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(phys + 13)));
    }

    [Fact]
    public void The_pdf_page_is_a4_and_its_picture_fills_it_so_the_marker_prints_160_mm_wide()
    {
        var path = Path.Combine(_dir, "marker.pdf");
        Assert.True(MarkerPage.Write(path, out var why), why);
        var bytes = File.ReadAllBytes(path);
        var text = Encoding.Latin1.GetString(bytes);
        Assert.StartsWith("%PDF-1.4", text);
        var box = Regex.Match(text, @"/MediaBox \[0 0 ([\d.]+) ([\d.]+)\]");
        double w = double.Parse(box.Groups[1].Value, CultureInfo.InvariantCulture), h = double.Parse(box.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.Equal(210, w / 72 * 25.4, 0.05);
        Assert.Equal(297, h / 72 * 25.4, 0.05);
        // The picture is drawn over the whole page.
        Assert.Matches(new Regex($@"q {Regex.Escape(box.Groups[1].Value)} 0 0 {Regex.Escape(box.Groups[2].Value)} 0 0 cm /Im0 Do Q"), text);
        // The cross-reference offsets point at their objects.
        var xref = Regex.Matches(text, @"(\d{10}) 00000 n ").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToList();
        for (int i = 0; i < xref.Count; i++) Assert.StartsWith($"{i + 1} 0 obj", text[xref[i]..]);
        // The embedded JPEG is the page: the marker's side over the page's width is 160 over 210 mm.
        int start = text.IndexOf("stream\n", text.IndexOf("/DCTDecode", StringComparison.Ordinal), StringComparison.Ordinal) + 7;
        int length = int.Parse(Regex.Match(text, @"/DCTDecode /Length (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        using var picture = Cv2.ImDecode(bytes.AsSpan(start, length).ToArray(), ImreadModes.Grayscale);
        Assert.False(picture.Empty());
        Assert.Equal(FloorMarker.SideMillimetres, MarkerSideMm(picture, 210.0 / picture.Width), 0.5);
    }

    [Fact]
    public void A_page_that_cannot_be_written_says_why()
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        Assert.False(MarkerPage.Write(Path.Combine(file, "marker.png"), out var why));
        Assert.NotEmpty(why);
    }
}
