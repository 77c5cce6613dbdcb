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
    /// <summary>False while the window has lost the focus or is minimised; the host keeps it current.</summary>
    public bool Focused { get; set; } = true;
    /// <summary>Set by the game to ask the host to close the window at the end of the frame.</summary>
    public bool QuitRequested { get; set; }
    /// <summary>The window mode the game asks for (full screen or a window); the host follows it.</summary>
    public bool WantFullScreen { get; set; }
    /// <summary>Counts the game's requests to change the window mode, so the host acts once per request.</summary>
    public int WindowModeRequests { get; private set; }

    public void RequestWindowMode(bool fullScreen)
    {
        WantFullScreen = fullScreen;
        WindowModeRequests++;
    }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedWidth = width;
        RequestedHeight = height;
        FullScreen = fullScreen;
    }
}
