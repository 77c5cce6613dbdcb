namespace Lanebreaker.Engine;

/// <summary>What the game knows of the display: the device size and the resolution it asked for.</summary>
public sealed class ScreenInfo
{
    /// <summary>The device's screen (or window) size in pixels; the host keeps it current.</summary>
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    /// <summary>The virtual resolution the game requested; the host renders at this size.</summary>
    public int RequestedWidth { get; private set; } = 1280;
    public int RequestedHeight { get; private set; } = 720;
    public bool FullScreen { get; set; }
    /// <summary>-1 means the screen never sleeps.</summary>
    public int SleepTimeout { get; set; } = -2;

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedWidth = width;
        RequestedHeight = height;
        FullScreen = fullScreen;
    }
}
