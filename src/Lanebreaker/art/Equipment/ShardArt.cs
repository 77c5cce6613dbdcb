using System.Collections.Concurrent;
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Art;

/// <summary>
/// The rank shard: a crystal whose outline has the tier's number of facets (so tiers differ in shape, not only in
/// colour), growing a small side crystal more with every step of the tier. Painted in white and greys; the
/// renderer tints it with the tier's colour.
/// </summary>
public static class ShardArt
{
    const int Size = 128;
    const float Ppu = 160f;
    static readonly ConcurrentDictionary<(int facets, int step), Sprite> Cache = new();

    /// <summary>The shard of a tier of that many facets at that step.</summary>
    public static Sprite For(int facets, int step) => Cache.GetOrAdd((facets, step), static k => Paint(k.facets, k.step));

    public static Sprite For(RankTiers tiers, int tier, int step)
    {
        tier = Math.Clamp(tier, 0, tiers.Count - 1);
        return For(tiers.tiers[tier].facets, Math.Clamp(step, 0, tiers.stepsPerTier - 1));
    }

    public static void PaintAll(RankTiers tiers)
    {
        foreach (var t in tiers.tiers)
            for (int s = 0; s < tiers.stepsPerTier; s++) _ = For(t.facets, s);
    }

    static Sprite Paint(int facets, int step)
    {
        var tex = new Texture($"shard_{facets}_{step}", Size, Size);
        var p = new Painter(tex);
        var c = new Vector2(Size / 2f, Size / 2f);
        p.Glow(c.X, c.Y, Size * 0.5f, Rgba.White.WithAlpha(0.3f));
        // Side crystals first, behind the main one: one more per step, alternating sides, leaning out.
        for (int i = 0; i < step; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            int pair = i / 2;
            float lean = side * (0.5f + 0.3f * pair);
            var at = c + new Vector2(side * (14f + 4f * pair), 18f - 10f * pair);
            Crystal(p, at, 26f - 3f * pair, 8f, lean, facets, 0.7f);
        }
        // The main crystal grows a little with every step.
        Crystal(p, c + new Vector2(0f, 2f), 78f + 5f * step, 22f, 0f, facets, 1f);
        return new Sprite(tex.Name, tex, Ppu, new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// A crystal around <paramref name="centre"/>: a polygon of that many corners, stretched to the height and
    /// turned by <paramref name="lean"/>, one corner at the tip; its facets meet in the middle and are lit from
    /// the upper left.
    /// </summary>
    static void Crystal(Painter p, Vector2 centre, float height, float halfWidth, float lean, int facets, float brightness)
    {
        var pts = new Vector2[facets];
        float cos = MathF.Cos(lean), sin = MathF.Sin(lean);
        for (int k = 0; k < facets; k++)
        {
            float a = -MathF.PI / 2f + 2f * MathF.PI * k / facets;
            // Sharper at the tip than at the foot.
            float ry = height / 2f * (MathF.Sin(a) < 0f ? 1f : 0.55f);
            var q = new Vector2(MathF.Cos(a) * halfWidth, MathF.Sin(a) * ry);
            pts[k] = centre + new Vector2(q.X * cos - q.Y * sin, q.X * sin + q.Y * cos);
        }
        var middle = centre + new Vector2(-0.15f * halfWidth, -0.1f * height);
        var light = Vector2.Normalize(new Vector2(-0.6f, -0.8f));
        for (int i = 0; i < facets; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % facets];
            var mid = (a + b) / 2f - centre;
            float lit = 0.5f + 0.5f * Vector2.Dot(Vector2.Normalize(mid), light);
            float v = (0.3f + 0.65f * lit) * brightness;
            p.Polygon(new (float, float)[] { (middle.X, middle.Y), (a.X, a.Y), (b.X, b.Y) }, new Rgba(v, v, v, 1f));
        }
        for (int i = 0; i < facets; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % facets];
            p.Line(a.X, a.Y, b.X, b.Y, 1.6f, Rgba.White.WithAlpha(0.95f * brightness));
            p.Line(middle.X, middle.Y, a.X, a.Y, 1f, Rgba.White.WithAlpha(0.5f * brightness));
        }
        p.Glow(pts[0].X, pts[0].Y, 8f, Rgba.White.WithAlpha(0.85f * brightness));
    }
}
