/*
 * Checks the arithmetic that fits the game's picture into a window. VirtualHeightFor picks the
 * height of the virtual screen from the monitor's shape, Fit places that screen in the window, and
 * WindowToVirtual on the resulting box turns window points back into game points.
 */
using System.Numerics;

namespace Lanebreaker.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The height is 1280 * h / w with the fraction dropped: 2340x1080 gives 590.77 and so 590. A
    /// monitor reported as 0x0 falls back to 720 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 720)]
    [InlineData(2340, 1080, 590)]
    [InlineData(1280, 1024, 1024)]
    [InlineData(2560, 1600, 800)]
    [InlineData(0, 0, 720)]
    public void The_virtual_screen_is_1280_wide_with_the_monitor_shape(int w, int h, int expectedHeight) =>
        Assert.Equal(expectedHeight, Letterbox.VirtualHeightFor(w, h));

    [Theory]
    // window, virtual → picture rectangle in the window
    [InlineData(1280, 720, 1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 1280, 720, 0, 0, 1920, 1080)]
    [InlineData(1280, 720, 1280, 590, 0, 65, 1280, 590)]
    [InlineData(1000, 1000, 1280, 720, 0, 218, 1000, 562.5f)]
    [InlineData(2000, 720, 1280, 720, 360, 0, 1280, 720)]
    public void The_picture_is_centred_with_black_bars(int ww, int wh, int vw, int vh, float x, float y, float w, float h)
    {
        // The smaller of the two scales wins. For 1000x1000 that is 1000/1280 = 0.78125, so the
        // picture is 562.5 high; the bar of 218.75 is cut to 218 while the height keeps its half.
        var box = Letterbox.Fit(ww, wh, vw, vh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
    }

    [Fact]
    public void Window_points_map_into_the_virtual_screen()
    {
        // 1280x590 in a 1280x720 window: bars of 65 px above and below.
        var box = Letterbox.Fit(1280, 720, 1280, 590);
        Assert.Equal(new Vector2(0, 0), box.WindowToVirtual(new(0, 65)));
        Assert.Equal(new Vector2(1280, 590), box.WindowToVirtual(new(1280, 655)));
        // Points on a bar are not clamped to the edge: y = 10 maps to 10 - 65 = -55, so a caller
        // can tell that the pointer is off the picture.
        Assert.True(box.WindowToVirtual(new(10, 10)).Y < 0, "a point on the bar lies outside the screen");

        // A 1920x1080 full-screen window showing 1280x720: scale 1.5.
        var full = Letterbox.Fit(1920, 1080, 1280, 720);
        // Results keep their fraction: 961 / 1.5 is about 640.67, not a whole pixel.
        Assert.Equal(new Vector2(961, 539) / 1.5f, full.WindowToVirtual(new(961, 539)));
        Assert.Equal(new Vector2(640, 360), full.WindowToVirtual(new(960, 540)));

        // Pillar-boxed: 2000x720 shows 1280x720 from x = 360.
        Assert.Equal(new Vector2(100, 200), Letterbox.Fit(2000, 720, 1280, 720).WindowToVirtual(new(460, 200)));
    }
}
