namespace Lanebreaker.Desktop;

/// <summary>
/// Where the window opens: 1280 × 720 when the monitor has room for it and for the window's title bar, otherwise
/// the largest 16:9 window that leaves that room (on a 1280 × 720 monitor the title bar would lie above the screen,
/// out of reach). The game letterboxes into any window size, so a smaller window loses nothing but pixels.
/// </summary>
public static class WindowPlacement
{
    public const int Width = 1280, Height = 720;
    /// <summary>Room kept for the title bar and a panel or dock beside it.</summary>
    public const int TitleRoom = 64, SideRoom = 32;

    public static (int width, int height, int x, int y) For(int monitorWidth, int monitorHeight)
    {
        float fit = MathF.Min(1f, MathF.Min((monitorWidth - SideRoom) / (float)Width, (monitorHeight - TitleRoom) / (float)Height));
        int width = Math.Max(320, (int)(Width * fit)), height = Math.Max(180, (int)(Height * fit));
        int x = Math.Max(0, (monitorWidth - width) / 2);
        int y = Math.Max(TitleRoom / 2, (monitorHeight - height) / 2 + TitleRoom / 4);
        return (width, height, x, y);
    }
}
