using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Art;

/// <summary>The glowing sprites of strikes, blocks, teleports and lightning, painted once in white so they take any tint.</summary>
public static class EffectArt
{
    const float Ppu = 128f;

    // Each is painted once, by whichever scene asks first; the lazies keep two scenes from painting it twice.

    /// <summary>A thin crescent, the trail of a blade; it opens to the right.</summary>
    public static Sprite SlashArc => _arc.Value;
    static readonly Lazy<Sprite> _arc = new(() => PaintArc("fx-slash-arc", 256, 128, 0.09f));
    /// <summary>A thick crescent for the axe.</summary>
    public static Sprite HeavyArc => _heavyArc.Value;
    static readonly Lazy<Sprite> _heavyArc = new(() => PaintArc("fx-heavy-arc", 256, 128, 0.2f));
    /// <summary>A long tapered streak pointing right, the track of a thrust.</summary>
    public static Sprite Streak => _streak.Value;
    static readonly Lazy<Sprite> _streak = new(() => PaintStreak());
    /// <summary>A soft ring, the shock of a punch.</summary>
    public static Sprite Ring => _ring.Value;
    static readonly Lazy<Sprite> _ring = new(() => PaintRing("fx-ring", 128, 0.72f, 0.2f));
    /// <summary>A four-pointed sparkle with a hot centre.</summary>
    public static Sprite Star => _star.Value;
    static readonly Lazy<Sprite> _star = new(() => PaintStar());
    /// <summary>A round bloom of light.</summary>
    public static Sprite Flare => _flare.Value;
    static readonly Lazy<Sprite> _flare = new(() => PaintFlare());
    /// <summary>A jagged chip of debris with a lit edge.</summary>
    public static Sprite Chunk => _chunk.Value;
    static readonly Lazy<Sprite> _chunk = new(() => PaintChunk());
    /// <summary>A vertical column of light, bright in the middle, for teleports.</summary>
    public static Sprite Beam => _beam.Value;
    static readonly Lazy<Sprite> _beam = new(() => PaintBeam());
    /// <summary>A forked lightning bolt, its foot at the pivot.</summary>
    public static Sprite Bolt => _bolt.Value;
    static readonly Lazy<Sprite> _bolt = new(() => PaintBolt());
    /// <summary>The wide glow a bolt throws on the sky.</summary>
    public static Sprite BoltGlow => _boltGlow.Value;
    static readonly Lazy<Sprite> _boltGlow = new(() => PaintFlare("fx-bolt-glow", 256));
    /// <summary>A hexagon outline, the spark of a block.</summary>
    public static Sprite Shield => _shield.Value;
    static readonly Lazy<Sprite> _shield = new(() => PaintShield());

    static Texture New(string name, int w, int h) => new(name, w, h);

    static Sprite PaintArc(string name, int w, int h, float thickness)
    {
        var t = New(name, w, h);
        // A crescent: a band just inside an ellipse opening right, thinning to both tips, solid at its outer edge
        // with a soft halo outside it.
        float cx = w * 0.22f, cy = h * 0.5f, rx = w * 0.70f, ry = h * 0.5f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                if (dx <= 0f) continue;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Abs(MathF.Atan2(dy, dx));
                float tip = Math.Clamp(1f - angle / 1.45f, 0f, 1f);
                if (tip <= 0f) continue;
                float band = thickness * MathF.Sqrt(tip);
                float outer = 0.94f;
                float a;
                if (d > outer) a = MathF.Max(0f, 1f - (d - outer) / 0.06f) * 0.6f;
                else if (d > outer - band) a = 0.55f + 0.45f * (d - (outer - band)) / band;
                else a = MathF.Max(0f, 1f - (outer - band - d) / 0.1f) * 0.45f;
                a *= MathF.Min(1f, tip * 3f);
                if (a <= 0f) continue;
                t.SetPixel(x, y, new Rgba(1f, 1f, 1f, Math.Clamp(a, 0f, 1f)));
            }
        return new Sprite(name, t, Ppu);
    }

    static Sprite PaintStreak()
    {
        const int w = 320, h = 48;
        var t = New("fx-streak", w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float f = (float)x / w;
                float half = h * 0.5f * MathF.Pow(f, 0.6f) * (1f - MathF.Pow(f, 6f));
                float dy = MathF.Abs(y + 0.5f - h * 0.5f);
                if (half <= 0.5f || dy > half) continue;
                float core = 1f - dy / half;
                float a = MathF.Sqrt(core) * (0.35f + 0.65f * f);
                t.SetPixel(x, y, new Rgba(1f, 1f, 1f, Math.Clamp(a, 0f, 1f)));
            }
        return new Sprite("fx-streak", t, Ppu);
    }

    static Sprite PaintRing(string name, int size, float radius, float width)
    {
        var t = New(name, size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
                float a = 1f - MathF.Abs(d - radius) / width;
                if (a <= 0f) continue;
                t.SetPixel(x, y, new Rgba(1f, 1f, 1f, MathF.Pow(a, 1.3f)));
            }
        return new Sprite(name, t, Ppu);
    }

    static Sprite PaintStar()
    {
        const int size = 128;
        var t = New("fx-star", size, size);
        float c = size * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x + 0.5f - c) / c, dy = MathF.Abs(y + 0.5f - c) / c;
                // Two crossed spikes and a round core.
                float spikes = MathF.Max(Spike(dx, dy), Spike(dy, dx));
                float core = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy) / 0.35f, 0f, 1f);
                float a = MathF.Max(spikes, core * core);
                if (a <= 0f) continue;
                t.SetPixel(x, y, new Rgba(1f, 1f, 1f, Math.Clamp(a, 0f, 1f)));
            }
        return new Sprite("fx-star", t, Ppu);

        static float Spike(float along, float across)
        {
            if (along >= 1f) return 0f;
            float width = 0.09f * (1f - along);
            return across >= width ? 0f : (1f - across / width) * (1f - along);
        }
    }

    static Sprite PaintFlare(string name = "fx-flare", int size = 128)
    {
        var t = New(name, size, size);
        new Painter(t).Glow(size * 0.5f, size * 0.5f, size * 0.5f, Rgba.White);
        return new Sprite(name, t, Ppu);
    }

    static Sprite PaintChunk()
    {
        const int size = 24;
        var t = New("fx-chunk", size, size);
        var p = new Painter(t);
        (float, float)[] shape = { (3, 9), (10, 2), (20, 5), (22, 14), (14, 22), (5, 18) };
        p.Polygon(shape, new Rgba(0.25f, 0.25f, 0.3f));
        for (int i = 0; i < shape.Length; i++)
        {
            var a = shape[i];
            var b = shape[(i + 1) % shape.Length];
            if (i < 3) p.Line(a.Item1, a.Item2, b.Item1, b.Item2, 1.6f, Rgba.White);
        }
        return new Sprite("fx-chunk", t, 96f);
    }

    static Sprite PaintBeam()
    {
        const int w = 64, h = 256;
        var t = New("fx-beam", w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = MathF.Abs(x + 0.5f - w * 0.5f) / (w * 0.5f);
                float fy = (float)y / h;
                float along = MathF.Sin(fy * MathF.PI);
                float a = (1f - dx) * (1f - dx) * along;
                if (a <= 0f) continue;
                t.SetPixel(x, y, new Rgba(1f, 1f, 1f, a));
            }
        return new Sprite("fx-beam", t, Ppu, new Vector2(0.5f, 0.15f));
    }

    static Sprite PaintBolt()
    {
        const int w = 160, h = 640;
        var t = New("fx-bolt", w, h);
        var p = new Painter(t);
        // A fixed seed: the bolt has one shape, the game's own draws stay untouched.
        var rng = new RandomSource(4242);
        var main = Zigzag(rng, w * 0.5f, 4f, h - 2f, 22, 18f);
        DrawPath(p, main, 9f, new Rgba(1f, 1f, 1f, 0.22f));
        DrawPath(p, main, 3.2f, Rgba.White);
        // Two forks leave the trunk part of the way down.
        for (int f = 0; f < 2; f++)
        {
            int from = 5 + f * 7;
            var start = main[from];
            var fork = Zigzag(rng, start.X, start.Y, start.Y + h * 0.28f, 8, 14f, drift: f == 0 ? -3.5f : 3.5f);
            DrawPath(p, fork, 6f, new Rgba(1f, 1f, 1f, 0.18f));
            DrawPath(p, fork, 1.8f, new Rgba(1f, 1f, 1f, 0.9f));
        }
        return new Sprite("fx-bolt", t, 64f, new Vector2(0.5f, 0f));
    }

    static List<Vector2> Zigzag(RandomSource rng, float x, float y0, float y1, int steps, float jitter, float drift = 0f)
    {
        var points = new List<Vector2> { new(x, y0) };
        for (int i = 1; i <= steps; i++)
        {
            x += rng.Range(-jitter, jitter) + drift;
            points.Add(new Vector2(x, y0 + (y1 - y0) * i / steps));
        }
        return points;
    }

    static void DrawPath(Painter p, List<Vector2> points, float thickness, Rgba c)
    {
        for (int i = 0; i + 1 < points.Count; i++)
            p.Line(points[i].X, points[i].Y, points[i + 1].X, points[i + 1].Y, thickness, c);
    }

    static Sprite PaintShield()
    {
        const int size = 128;
        var t = New("fx-shield", size, size);
        var p = new Painter(t);
        float c = size * 0.5f, r = size * 0.4f;
        for (int i = 0; i < 6; i++)
        {
            float a0 = MathF.PI / 3f * i + MathF.PI / 6f, a1 = a0 + MathF.PI / 3f;
            float x0 = c + r * MathF.Cos(a0), y0 = c + r * MathF.Sin(a0), x1 = c + r * MathF.Cos(a1), y1 = c + r * MathF.Sin(a1);
            p.Line(x0, y0, x1, y1, 10f, new Rgba(1f, 1f, 1f, 0.25f));
            p.Line(x0, y0, x1, y1, 3.5f, Rgba.White);
        }
        return new Sprite("fx-shield", t, Ppu);
    }
}
