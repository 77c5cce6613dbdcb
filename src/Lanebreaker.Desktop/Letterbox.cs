using System.Numerics;

namespace Lanebreaker.Desktop;

/// <summary>Fits the virtual screen into the window with black bars, and maps window points back into it.</summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, int VirtualWidth, int VirtualHeight)
{
    public float Scale => VirtualWidth > 0 ? Width / VirtualWidth : 1f;

    public static Letterbox Fit(int windowWidth, int windowHeight, int virtualWidth, int virtualHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || virtualWidth <= 0 || virtualHeight <= 0)
            return new Letterbox(0, 0, Math.Max(0, windowWidth), Math.Max(0, windowHeight), Math.Max(1, virtualWidth), Math.Max(1, virtualHeight));
        float scale = Math.Min((float)windowWidth / virtualWidth, (float)windowHeight / virtualHeight);
        float w = virtualWidth * scale, h = virtualHeight * scale;
        // Whole pixels keep the picture from shimmering on half-pixel offsets.
        float x = MathF.Floor((windowWidth - w) / 2f), y = MathF.Floor((windowHeight - h) / 2f);
        return new Letterbox(x, y, w, h, virtualWidth, virtualHeight);
    }

    /// <summary>A window point in virtual-screen pixels; points on the bars fall outside 0..size.</summary>
    public Vector2 WindowToVirtual(Vector2 window)
    {
        float s = Scale;
        if (s <= 0f) return Vector2.Zero;
        return new Vector2((window.X - X) / s, (window.Y - Y) / s);
    }

    /// <summary>The virtual height for a 1280-wide screen of the given device size (the fallback when the game asks for none).</summary>
    public static int VirtualHeightFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 720;
        float h = 1280f / screenWidth * screenHeight;
        return Math.Max(1, (int)h);
    }
}
