using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Art;

/// <summary>The sprites of the things on the lanes: holes and coins.</summary>
public static class PropArt
{
    // Each is painted once, by whichever scene asks first; the lazies keep two scenes from painting it twice.

    /// <summary>A dark pit with a glowing rim, as wide as a lane is deep.</summary>
    public static Sprite Pit => _pit.Value;
    static readonly Lazy<Sprite> _pit = new(() => Paint("hole", 160, 64, 48f, new Vector2(0.5f, 0.5f), p =>
    {
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
            {
                float dx = (x - p.Width / 2f) / (p.Width / 2f), dy = (y - p.Height / 2f) / (p.Height / 2f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > 1f) continue;
                // Deeper towards the middle, with a warning rim.
                var c = Rgba.Lerp(new Rgba(0.01f, 0f, 0.03f, 1f), new Rgba(0.12f, 0.02f, 0.08f, 1f), d * d);
                if (d > 0.86f) c = Rgba.Lerp(new Rgba(1f, 0.25f, 0.35f, 1f), new Rgba(1f, 0.6f, 0.2f, 0.9f), (d - 0.86f) / 0.14f);
                p.FillRect(x, y, 1, 1, c);
            }
    }));

    /// <summary>The hole's shape, cut out of the lane ground.</summary>
    public static Sprite PitMask => _pitMask.Value;
    static readonly Lazy<Sprite> _pitMask = new(() => Paint("hole_mask", 160, 64, 48f, new Vector2(0.5f, 0.5f), p => p.Disc(80, 32, 30, Rgba.White, 1f)));

    public static Sprite Coin => _coin.Value;
    static readonly Lazy<Sprite> _coin = new(() => Paint("coin", 64, 64, 96f, new Vector2(0.5f, 0.5f), p =>
    {
        p.Disc(32, 32, 26, new Rgba(1f, 0.72f, 0.1f, 1f), 1.5f);
        p.Disc(32, 32, 21, new Rgba(1f, 0.86f, 0.3f, 1f), 1.5f);
        // A star pressed into the face.
        var star = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 14f : 6f;
            star[i] = (32 + MathF.Cos(a) * r, 32 - MathF.Sin(a) * r);
        }
        p.Polygon(star, new Rgba(1f, 0.6f, 0.05f, 1f));
        p.Disc(24, 22, 5, new Rgba(1f, 1f, 0.9f, 0.7f), 2f);
    }));

    public static Sprite CoinGlow => _coinGlow.Value;
    static readonly Lazy<Sprite> _coinGlow = new(() => Paint("coin_glow", 64, 64, 40f, new Vector2(0.5f, 0.5f), p => p.Glow(32, 32, 32, new Rgba(1f, 0.8f, 0.2f, 0.8f))));

    static Sprite Paint(string name, int w, int h, float ppu, Vector2 pivot, Action<Painter> paint)
    {
        var tex = new Texture(name, w, h);
        paint(new Painter(tex));
        return new Sprite(name, tex, ppu, pivot);
    }
}
