/*
 * Checks the rectangle WindowPlacement.For picks on five monitor sizes: inside the monitor, near
 * 16:9, and at the preferred size where there is room.
 */
namespace Lanebreaker.Desktop.Tests;

public class WindowPlacementTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1024, 600)]
    public void The_window_and_its_title_bar_fit_on_the_monitor(int mw, int mh)
    {
        var (w, h, x, y) = WindowPlacement.For(mw, mh);
        Assert.True(y >= WindowPlacement.TitleRoom / 2, $"the title bar has room above the window at y {y}");
        Assert.True(x >= 0 && x + w <= mw && y + h <= mh, $"{w}x{h} at ({x},{y}) is on the {mw}x{mh} monitor");
        // The ratio may miss 16:9 by 0.02: at a height of 720, widths from 1266 to 1294 pass.
        Assert.InRange(w / (float)h, 16f / 9f - 0.02f, 16f / 9f + 0.02f);
        bool roomy = mw >= WindowPlacement.Width + WindowPlacement.SideRoom && mh >= WindowPlacement.Height + WindowPlacement.TitleRoom;
        if (roomy) Assert.Equal((WindowPlacement.Width, WindowPlacement.Height), (w, h));
    }
}
