using Lanebreaker.Engine;

namespace Lanebreaker.Art;

/// <summary>
/// The game's icon, painted by code at any size from 16 to 256 px: a neon blade slashing across three lanes on a
/// night-sky tile. The shapes are few and thick so the 16 px icon still reads as the same picture.
/// </summary>
public static class IconArt
{
    public const int MinSize = 16, MaxSize = 256;
    /// <summary>The sizes the window and the desktop entry are given.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256];

    static readonly Rgba SkyTop = Rgba.FromHex("#2a0b4d");
    static readonly Rgba SkyBottom = Rgba.FromHex("#07021a");
    static readonly Rgba Rim = Rgba.FromHex("#05d9e8");
    static readonly Rgba Lane = Rgba.FromHex("#05d9e8");
    static readonly Rgba Blade = Rgba.FromHex("#ff2a6d");

    public static Texture Paint(int size)
    {
        if (size < MinSize || size > MaxSize) throw new ArgumentOutOfRangeException(nameof(size), size, $"an icon is {MinSize} to {MaxSize} px");
        var texture = new Texture($"Icon{size}", size, size);
        var painter = new Painter(texture);
        float s = size;
        RoundedTile(texture, s * 0.19f);

        // Three lanes, nearer ones lower, brighter and thicker, as on the stage.
        float laneThickness = MathF.Max(1f, s * 0.035f);
        for (int lane = 0; lane < 3; lane++)
        {
            float y = s * (0.84f - lane * 0.13f);
            float inset = s * (0.14f + lane * 0.06f);
            painter.Line(inset, y, s - inset, y, laneThickness * (1f - lane * 0.2f), Lane.WithAlpha(0.95f - lane * 0.25f));
        }

        // The blade: a glow, the pink body and a white-hot edge, from low left to high right.
        float x0 = s * 0.2f, y0 = s * 0.7f, x1 = s * 0.82f, y1 = s * 0.16f;
        if (size >= 32) painter.Glow((x0 + x1) / 2, (y0 + y1) / 2, s * 0.42f, Blade.WithAlpha(0.35f));
        painter.Line(x0, y0, x1, y1, MathF.Max(2.6f, s * 0.1f), Blade);
        // Below 32 px a white edge would be all the blade there is: the small icons keep it pink.
        if (size >= 32) painter.Line(x0 + s * 0.03f, y0 - s * 0.035f, x1, y1, s * 0.03f, new Rgba(1f, 0.92f, 0.96f, 1f));
        // The hilt across the blade's lower end.
        painter.Line(x0 - s * 0.05f, y0 - s * 0.07f, x0 + s * 0.07f, y0 + s * 0.07f, MathF.Max(1.5f, s * 0.06f), Rim);
        ClipToTile(texture, s * 0.19f);
        return texture;
    }

    /// <summary>How far inside the rounded tile a pixel centre lies (negative outside), in pixels.</summary>
    static float Inside(float x, float y, float size, float radius)
    {
        float half = size / 2f;
        float qx = MathF.Abs(x - half) - (half - radius), qy = MathF.Abs(y - half) - (half - radius);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f)) + MathF.Min(MathF.Max(qx, qy), 0f);
        return radius - outside;
    }

    static void RoundedTile(Texture t, float radius)
    {
        float rim = MathF.Max(1f, t.Width * 0.03f);
        for (int y = 0; y < t.Height; y++)
        {
            var sky = Rgba.Lerp(SkyTop, SkyBottom, (float)y / (t.Height - 1));
            for (int x = 0; x < t.Width; x++)
            {
                float d = Inside(x + 0.5f, y + 0.5f, t.Width, radius);
                if (d <= -0.5f) continue;
                // A thin glowing rim just inside the edge.
                var c = d < rim ? Rgba.Lerp(Rim, sky, Math.Clamp(d / rim, 0f, 1f) * 0.85f + 0.15f) : sky;
                t.SetPixel(x, y, c);
            }
        }
    }

    /// <summary>Keeps the glow inside the tile, with an anti-aliased edge.</summary>
    static void ClipToTile(Texture t, float radius)
    {
        var pixels = t.Pixels;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float coverage = Math.Clamp(Inside(x + 0.5f, y + 0.5f, t.Width, radius) + 0.5f, 0f, 1f);
                int a = (y * t.Width + x) * 4 + 3;
                pixels[a] = (byte)(pixels[a] * coverage);
            }
    }
}
