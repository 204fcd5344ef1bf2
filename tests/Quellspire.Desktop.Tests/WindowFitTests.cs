using Quellspire.Desktop.Platform;

namespace Quellspire.Desktop.Tests;

/// <summary>The default window against work areas of many shapes: whole inside, its shape kept, never made bigger, centred.</summary>
public sealed class WindowFitTests
{
    [Theory]
    [InlineData(0, 0, 1280, 1024)]
    [InlineData(0, 0, 1366, 768)]
    [InlineData(0, 27, 1920, 1053)] // a top panel
    [InlineData(70, 0, 1850, 1080)] // a dock on the left
    [InlineData(1920, 0, 1024, 600)] // a small second monitor to the right
    [InlineData(0, 0, 3840, 2160)]
    [InlineData(0, 0, 200, 150)]
    public void The_default_window_fits_its_work_area(int x, int y, int width, int height)
    {
        var area = new DisplayProbe.Area(x, y, width, height);
        var (w, h, wx, wy) = DisplayProbe.Fit(540, 1170, area);
        const int titleBar = 40;
        Assert.True(w <= 540 && h <= 1170, "made bigger");
        // A work area too small for the smallest window gets that window, in its shape.
        if (h <= height - titleBar)
        {
            Assert.InRange(wx, x, x + width - w);
            Assert.InRange(wy - titleBar, y, y + height - h - titleBar);
            Assert.InRange(Math.Abs(wx + w / 2 - (x + width / 2)), 0, 1);
        }
        Assert.InRange(w / (double)h, 540 / 1170.0 - 0.005, 540 / 1170.0 + 0.005);
        // As big as fits: made smaller only as far as the area asks.
        Assert.True(h == 1170 || h >= height - titleBar - 2 || w >= width - 1 || w == 64, $"{w}x{h} in {width}x{height}");
    }

    [Fact]
    public void The_monitor_part_of_a_work_area_spanning_two_monitors_is_where_the_window_fits()
    {
        // One X screen of two monitors side by side, the left one taller; a panel along the top of both.
        var work = new DisplayProbe.Area(0, 30, 1920 + 1280, 1050);
        Assert.Equal(new DisplayProbe.Area(1920, 30, 1280, 690), DisplayProbe.Intersect(work, new DisplayProbe.Area(1920, 0, 1280, 720)));
        Assert.Equal(new DisplayProbe.Area(0, 30, 1920, 1050), DisplayProbe.Intersect(work, new DisplayProbe.Area(0, 0, 1920, 1080)));
        Assert.Null(DisplayProbe.Intersect(work, new DisplayProbe.Area(5000, 0, 800, 600)));
    }
}
