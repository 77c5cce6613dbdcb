using Lanebreaker.Engine;

namespace Lanebreaker.Art;

/// <summary>The piece a trail is laid from, painted once in white so it takes the trail's colour.</summary>
public static class TrailArt
{
    const int Width = 64, Height = 16;

    static Sprite? _segment;

    /// <summary>
    /// A soft bar one world unit long, bright along its middle line and fading to both sides and both ends, so
    /// pieces laid end to end over each other read as one streak. Its pivot is its centre.
    /// </summary>
    public static Sprite Segment => _segment ??= PaintSegment();

    static Sprite PaintSegment()
    {
        var t = new Texture("fx-trail-segment", Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float across = MathF.Abs((y + 0.5f) / Height * 2f - 1f);
                float along = MathF.Abs((x + 0.5f) / Width * 2f - 1f);
                float a = (1f - across * across) * MathF.Min(1f, (1f - along) * 4f);
                if (a <= 0f) continue;
                t.SetPixel(x, y, new Rgba(1f, 1f, 1f, a));
            }
        return new Sprite(t.Name, t, Width);
    }
}
