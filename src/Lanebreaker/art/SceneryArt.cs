/*
 * Paints the sky, moons, skylines, lanes and trimmings of a scenery style into sprites and keeps
 * the finished set for the life of the process. For looks up a lazy entry by style name under a
 * lock, and reading its value runs Paint once; Paint seeds a random source from the name and calls
 * one painter method per layer. Those methods go through Make, which creates the texture, runs the
 * drawing callback and wraps the result in a sprite. Layers that take the random source share its
 * sequence, so the order of the calls is part of the picture.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Art;

/// <summary>The sprites of one scenery, painted at start-up from its style.</summary>
public sealed class SceneryArt
{
    // Pixels per world unit of the painted layers (the view shows about 60 px per unit).
    const float SkyPpu = 32f, LayerPpu = 48f;
    /// <summary>
    /// World width shared by the repeating layers: 512 px for the sky at 32 px per unit, 768 px for
    /// the others at 48. Patterns that step across a tile use divisors of 768 so their spacing
    /// carries over the seam.
    /// </summary>
    public const float TileWidth = 16f;

    public required Sprite Sky { get; init; }
    public required Sprite[] Moons { get; init; }
    public required Sprite Far { get; init; }
    public required Sprite Mid { get; init; }
    public required Sprite Near { get; init; }
    /// <summary>Lane ground tiles: [lane][track variant].</summary>
    public required Sprite[][] Lanes { get; init; }
    public required Sprite LaneGlow { get; init; }
    public required Sprite Haze { get; init; }
    /// <summary>The dark kerb in front of the nearest lane.</summary>
    public required Sprite Kerb { get; init; }

    // One entry per style, so different sceneries paint side by side on workers while a second asker of the
    // same one waits for it instead of painting it again.
    static readonly Dictionary<string, Lazy<SceneryArt>> Cache = new();

    /// <summary>Paints the scenery once per process (on whichever thread asks first); later asks reuse it.</summary>
    public static SceneryArt For(SceneryStyle style)
    {
        Lazy<SceneryArt>? art;
        lock (Cache)
        {
            // The name alone is the key, so two styles with the same name share whichever was
            // asked for first.
            if (!Cache.TryGetValue(style.Name, out art))
                Cache[style.Name] = art = new Lazy<SceneryArt>(() => Paint(style), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        // Read outside the lock, so a slow paint holds up only callers of the same scenery. If
        // painting throws, the Lazy keeps the exception and rethrows it on later asks.
        return art.Value;
    }

    /// <summary>True once the scenery is painted (asking for it then costs nothing).</summary>
    public static bool IsPainted(SceneryStyle style)
    {
        // Stays false while another thread is still painting, so the answer comes at once rather
        // than waiting.
        lock (Cache) return Cache.TryGetValue(style.Name, out var art) && art.IsValueCreated;
    }

    internal static SceneryArt Paint(SceneryStyle s)
    {
        // The art has its own stable seed so it never draws from the game's random source.
        var rng = new RandomSource(StableSeed(s.Name));
        // Initialisers run in written order, and Sky, Far, Mid and Near draw from the same rng.
        // Moving one of them, or adding a draw, changes the layers that come after it.
        return new SceneryArt
        {
            Sky = PaintSky(s, rng),
            Moons = s.Moons.Select((c, i) => PaintMoon(s, c, i)).ToArray(),
            Far = PaintSkyline(s, rng, "far", 5f, s.Far, 0.55f, windows: 0.25f),
            Mid = PaintSkyline(s, rng, "mid", 4f, s.Mid, 0.85f, windows: 0.5f),
            Near = PaintNear(s, rng),
            Lanes = Enumerable.Range(0, 3).Select(l => new[] { PaintLane(s, l, 0), PaintLane(s, l, 1) }).ToArray(),
            LaneGlow = PaintGlowLine(s),
            Haze = PaintHaze(s),
            Kerb = PaintKerb(s),
        };
    }

    /// <summary>
    /// string.GetHashCode differs between runs of .NET, so the seed is computed by hand: "ab" gives
    /// 17 * 31 + 97 = 624, then 624 * 31 + 98 = 19442. Changing it repaints the random layers of
    /// every scenery.
    /// </summary>
    static int StableSeed(string text)
    {
        int h = 17;
        foreach (char c in text) h = h * 31 + c;
        return h;
    }

    /// <summary>
    /// The callback runs to its end before the sprite is made. Defaults suit repeating strips:
    /// pivot (0, 0) and wrapping on; single pictures pass wrap: false.
    /// </summary>
    static Sprite Make(string name, int w, int h, float ppu, Action<Painter> paint, Vector2? pivot = null, bool wrap = true)
    {
        var tex = new Texture(name, w, h);
        var p = new Painter(tex) { WrapX = wrap };
        paint(p);
        return new Sprite(name, tex, ppu, pivot ?? new Vector2(0f, 0f));
    }

    static Sprite PaintSky(SceneryStyle s, RandomSource rng) => Make($"{s.Name}/sky", (int)(TileWidth * SkyPpu), (int)(12 * SkyPpu), SkyPpu, p =>
    {
        p.VerticalGradient(s.Sky);
        for (int i = 0; i < 160; i++)
        {
            float x = rng.Range(0, p.Width), y = rng.Range(0, p.Height * 0.6f);
            // Stars fill the upper 60 percent and fade out towards its lower limit, so no hard
            // edge shows where they stop.
            float a = rng.Range(0.25f, 0.9f) * (1 - y / (p.Height * 0.6f));
            p.Disc(x, y, rng.Range(0.3f, 1.1f), Rgba.White.WithAlpha(a), 0.8f);
        }
        // A faint band of haze over the horizon.
        var haze = s.Neon[0].WithAlpha(0.18f);
        // Six glows about 85 px apart with a radius of about 102 px overlap into one band; the
        // last runs past column 512 and wraps to the left side.
        for (int i = 0; i < 6; i++) p.Glow(i * p.Width / 6f + 40, p.Height - 8, p.Width / 5f, haze);
    });

    static Sprite PaintMoon(SceneryStyle s, Rgba c, int variant) => Make($"{s.Name}/moon{variant}", 256, 256, 40f, p =>
    {
        p.Glow(128, 128, 128, c.WithAlpha(0.45f));
        p.Disc(128, 128, 56, c, 2f);
        if (s.Kind == SkylineKind.Mountains)
        {
            // A striped sunset disc.
            // Bands cut across the lower half, inside the disc only.
            for (int k = 0; k < 6; k++)
                for (int row = 0; row < 2 + k / 2; row++)
                {
                    int y = 132 + k * 10 + row;
                    // Half the width of the disc at this row, by Pythagoras: at y = 182 it is
                    // sqrt(3136 - 2916), about 14.8 px. The last band reaches y = 185, below the
                    // disc, where Max avoids the root of a negative number and the stripe gets
                    // zero width.
                    float half = MathF.Sqrt(MathF.Max(0f, 56f * 56f - (y - 128f) * (y - 128f)));
                    // Takes the third sky colour, so a mountain style that has moons needs at
                    // least three.
                    p.FillRect((int)(128 - half), y, (int)(2 * half), 1, s.Sky[2].WithAlpha(0.85f));
                }
        }
        else
        {
            // The variant shifts both marks, so moons of the same style don't look alike.
            p.Disc(108 + variant * 20, 112, 12, c.WithAlpha(0.35f) * new Rgba(0.8f, 0.8f, 0.9f), 2f);
            p.Disc(150, 146 - variant * 10, 8, c.WithAlpha(0.3f) * new Rgba(0.8f, 0.8f, 0.9f), 2f);
        }
    }, new Vector2(0.5f, 0.5f), wrap: false);

    static Sprite PaintSkyline(SceneryStyle s, RandomSource rng, string layer, float heightUnits, Rgba body, float fill, float windows)
    {
        // The layer's height in units sets the texture, and fill caps the buildings as a share of
        // it: Far is 240 px high, so its buildings stay within about 132 px.
        int w = (int)(TileWidth * LayerPpu), h = (int)(heightUnits * LayerPpu);
        return Make($"{s.Name}/{layer}", w, h, LayerPpu, p =>
        {
            switch (s.Kind)
            {
                case SkylineKind.Mountains:
                    PaintMountains(p, rng, body, fill);
                    break;
                case SkylineKind.Harbor:
                    // Buildings are kept lower here so the cranes, drawn over them to the full
                    // fill, stand clear. PaintBuildings takes heights from 0.3 upwards, so fill *
                    // 0.7 has to stay above that: Far gives 0.385.
                    PaintBuildings(p, rng, s, body, fill * 0.7f, windows * 0.6f);
                    PaintCranes(p, rng, body, fill);
                    break;
                default:
                    PaintBuildings(p, rng, s, body, fill, windows);
                    break;
            }
        });
    }

    static void PaintBuildings(Painter p, RandomSource rng, SceneryStyle s, Rgba body, float fill, float windows)
    {
        int x = 0;
        // The last building may overhang the right edge; wrapping carries the rest onto the left
        // of the tile, over the first buildings.
        while (x < p.Width)
        {
            int bw = (int)rng.Range(28, 76);
            int bh = (int)(p.Height * rng.Range(0.3f, fill));
            int top = p.Height - bh;
            p.FillRect(x, top, bw, bh, body);
            // Rooftop details: antenna or a lit edge.
            if (rng.Value < 0.35f) p.Line(x + bw / 2f, top, x + bw / 2f, top - rng.Range(8, 24), 2f, body);
            var edge = s.Neon[rng.Range(0, s.Neon.Length)];
            if (rng.Value < 0.3f) p.FillRect(x, top, bw, 2, edge.WithAlpha(0.8f));
            // Windows sit on a 7 by 9 px grid and each is lit by its own draw: with windows at 0.5
            // the chance is 17.5 percent.
            for (int wy = top + 6; wy < p.Height - 6; wy += 9)
                for (int wx = x + 4; wx < x + bw - 4; wx += 7)
                    if (rng.Value < windows * 0.35f)
                        p.FillRect(wx, wy, 3, 4, s.Windows[rng.Range(0, s.Windows.Length)].WithAlpha(rng.Range(0.5f, 1f)));
            // Now and then a vertical neon sign.
            if (rng.Value < 0.18f && bh > 60)
            {
                var sign = s.Neon[rng.Range(0, s.Neon.Length)];
                float sx = x + bw * 0.5f;
                p.Glow(sx, top + 30, 22, sign.WithAlpha(0.35f));
                p.FillRect((int)sx - 3, top + 12, 6, 36, sign);
            }
            x += bw + (int)rng.Range(0, 10);
        }
    }

    static void PaintMountains(Painter p, RandomSource rng, Rgba body, float fill)
    {
        // A ridge line made of wrapped peaks, so the tile joins itself.
        int peaks = 7;
        var heights = new float[peaks];
        for (int i = 0; i < peaks; i++) heights[i] = p.Height * rng.Range(0.35f, fill);
        for (int x = 0; x < p.Width; x++)
        {
            float f = (float)x / p.Width * peaks;
            int i = (int)f;
            float t = f - i;
            // The modulo makes the seventh peak lead back to the first.
            float a = heights[i % peaks], b = heights[(i + 1) % peaks];
            // Smoothstep flattens the slope at each peak, where straight blending would leave a
            // corner. The sines then add at most 10 px either way.
            float ridge = a + (b - a) * (t * t * (3 - 2 * t));
            ridge += MathF.Sin(x * 0.07f) * 4f + MathF.Sin(x * 0.023f + 1f) * 6f;
            int top = p.Height - (int)ridge;
            p.FillRect(x, top, 1, p.Height - top, body);
            if (top >= 0 && top < p.Height) p.FillRect(x, top, 1, 2, body * new Rgba(2.2f, 1.6f, 2.2f, 1));
        }
    }

    static void PaintCranes(Painter p, RandomSource rng, Rgba body, float fill)
    {
        for (int k = 0; k < 3; k++)
        {
            // One crane per third of the tile, placed 30 to 70 percent of the way across it, so
            // they stay spread out. The arm reaches 110 px to the right and can wrap past the
            // seam.
            float x = (k + 0.3f + rng.Value * 0.4f) * p.Width / 3f;
            float top = p.Height * (1 - fill);
            p.Line(x, p.Height, x, top, 5, body);
            p.Line(x - 60, top + 6, x + 110, top + 6, 4, body);
            p.Line(x + 90, top + 6, x + 90, top + 60, 1.5f, body);
            p.Disc(x, top - 2, 3, new Rgba(1f, 0.2f, 0.2f, 1f), 1f);
        }
    }

    static Sprite PaintNear(SceneryStyle s, RandomSource rng) => Make($"{s.Name}/near", (int)(TileWidth * LayerPpu), (int)(3.2f * LayerPpu), LayerPpu, p =>
    {
        int posts = 4;
        for (int k = 0; k < posts; k++)
        {
            // Posts stand 192 px apart, moved by up to about 20 px, which breaks the regular beat
            // without letting them meet.
            float x = (k + 0.5f) * p.Width / posts + rng.Range(-20, 20);
            var light = s.Neon[k % s.Neon.Length];
            p.Line(x, p.Height, x, 24, 5, s.Near);
            p.Line(x, 26, x + 26, 18, 4, s.Near);
            p.Glow(x + 28, 22, 34, light.WithAlpha(0.55f));
            p.Disc(x + 28, 22, 5, Rgba.White, 1.5f);
        }
        // A low railing between the posts.
        p.FillRect(0, p.Height - 18, p.Width, 3, s.Near);
        p.FillRect(0, p.Height - 34, p.Width, 2, s.Near);
        for (int x = 0; x < p.Width; x += 24) p.FillRect(x, p.Height - 34, 2, 18, s.Near);
    });

    static Sprite PaintLane(SceneryStyle s, int lane, int variant) => Make($"{s.Name}/lane{lane}_{variant}", (int)(TileWidth * LayerPpu), (int)(1.4f * LayerPpu), LayerPpu, p =>
    {
        // Nearer lanes are a touch brighter, so depth reads at a glance.
        float lift = 1f + (2 - lane) * 0.18f;
        // Lane 0 is lifted by 1.36 and lane 2 by 1; the top edge gets a further 1.6 in each.
        var top = s.Ground * new Rgba(lift * 1.6f, lift * 1.6f, lift * 1.6f, 1f);
        p.VerticalGradient(top, s.Ground * new Rgba(lift, lift, lift, 1f));
        var line = s.GroundLine;
        p.FillRect(0, 0, p.Width, 3, line.WithAlpha(0.9f));
        p.FillRect(0, 3, p.Width, 4, line.WithAlpha(0.25f));
        int y = p.Height / 2 + 4;
        if (variant == 0)
        {
            // 96 goes into 768 eight times, and the chevrons' 64 twelve times, so both patterns
            // continue evenly from tile to tile.
            for (int x = 0; x < p.Width; x += 96) p.FillRect(x + 12, y, 48, 4, line.WithAlpha(0.35f));
        }
        else
        {
            for (int x = 0; x < p.Width; x += 64)
            {
                p.Line(x + 10, y - 8, x + 26, y, 3, line.WithAlpha(0.3f));
                p.Line(x + 26, y, x + 10, y + 8, 3, line.WithAlpha(0.3f));
            }
        }
        p.FillRect(0, p.Height - 3, p.Width, 3, Rgba.Black.WithAlpha(0.6f));
    });

    static Sprite PaintGlowLine(SceneryStyle s) => Make($"{s.Name}/laneglow", (int)(TileWidth * LayerPpu), 16, LayerPpu, p =>
    {
        for (int y = 0; y < p.Height; y++)
        {
            // Row 8 is the brightest and row 0 fully clear. The pivot is at mid-height, so the
            // sprite is placed by its bright line.
            float d = MathF.Abs(y - p.Height / 2f) / (p.Height / 2f);
            p.FillRect(0, y, p.Width, 1, Rgba.White.WithAlpha((1 - d) * (1 - d)));
        }
    }, new Vector2(0f, 0.5f));

    static Sprite PaintKerb(SceneryStyle s) => Make($"{s.Name}/kerb", (int)(TileWidth * LayerPpu), (int)(1.2f * LayerPpu), LayerPpu, p =>
    {
        // Drawn first because the gradient overwrites the whole texture. The stripes further down
        // use the second neon colour, so a style needs at least two.
        p.VerticalGradient(s.Near * new Rgba(1.6f, 1.6f, 1.6f, 1f), Rgba.FromHex("#020106"));
        p.FillRect(0, 0, p.Width, 3, s.Neon[0].WithAlpha(0.85f));
        p.FillRect(0, 3, p.Width, 5, s.Neon[0].WithAlpha(0.2f));
        // Warning stripes along the edge, the way a stage lip reads.
        for (int x = 0; x < p.Width; x += 48)
            p.Polygon(new (float, float)[] { (x, 14), (x + 18, 14), (x + 30, 30), (x + 12, 30) }, s.Neon[1].WithAlpha(0.22f));
    });

    static Sprite PaintHaze(SceneryStyle s) => Make($"{s.Name}/haze", 64, 64, 16f, p =>
    {
        // Clear at both ends and strongest halfway down, so neither the top nor the bottom edge
        // shows.
        p.VerticalGradient(Rgba.Clear, s.Neon[0].WithAlpha(0.22f), Rgba.Clear);
    }, new Vector2(0.5f, 0.5f), wrap: false);
}
