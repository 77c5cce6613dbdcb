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
        var c = new Vector2(Size / 2f, Size / 2f + 4f);
        p.Glow(c.X, c.Y, Size * 0.48f, Rgba.White.WithAlpha(0.28f));
        // Side crystals first, behind the main one: one more per step, alternating sides.
        for (int i = 0; i < step; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            float lean = side * (0.55f + 0.18f * (i / 2));
            var foot = c + new Vector2(side * (10f + 5f * (i / 2)), 22f);
            Crystal(p, foot, 22f - 2f * (i / 2), 6.5f, lean, Math.Max(3, facets - 1), 0.62f);
        }
        // Taller with every step.
        Crystal(p, c + new Vector2(0f, 26f), 44f + 4f * step, 15f + facets * 0.6f, 0f, facets, 1f);
        return new Sprite(tex.Name, tex, Ppu, new Vector2(0.5f, 0.5f));
    }

    /// <summary>A crystal standing on <paramref name="foot"/>: an outline of that many points, its facets lit from the upper left.</summary>
    static void Crystal(Painter p, Vector2 foot, float height, float halfWidth, float lean, int facets, float brightness)
    {
        var axis = Vector2.Normalize(new Vector2(MathF.Sin(lean), -MathF.Cos(lean)));
        var across = new Vector2(-axis.Y, axis.X);
        var tip = foot + axis * height;
        // Outline: the tip, then points down one side, across the foot and up the other.
        var pts = new List<Vector2> { tip };
        int perSide = Math.Max(1, (facets - 1) / 2);
        for (int i = 1; i <= perSide; i++)
        {
            float t = i / (float)(perSide + 0.6f);
            pts.Add(foot + axis * (height * (1f - t)) + across * (halfWidth * (0.75f + 0.25f * MathF.Sin(t * MathF.PI))));
        }
        if (facets % 2 == 0) pts.Add(foot);
        for (int i = perSide; i >= 1; i--)
        {
            float t = i / (float)(perSide + 0.6f);
            pts.Add(foot + axis * (height * (1f - t)) - across * (halfWidth * (0.75f + 0.25f * MathF.Sin(t * MathF.PI))));
        }
        var centre = foot + axis * (height * 0.42f);
        var light = Vector2.Normalize(new Vector2(-0.6f, -0.8f));
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Count];
            var mid = (a + b) / 2f - centre;
            float lit = 0.5f + 0.5f * Vector2.Dot(Vector2.Normalize(mid), light);
            float v = (0.35f + 0.6f * lit) * brightness;
            p.Polygon(new (float, float)[] { (centre.X, centre.Y), (a.X, a.Y), (b.X, b.Y) }, new Rgba(v, v, v, 1f));
        }
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Count];
            p.Line(a.X, a.Y, b.X, b.Y, 1.4f, Rgba.White.WithAlpha(0.9f * brightness));
            p.Line(centre.X, centre.Y, a.X, a.Y, 0.9f, Rgba.White.WithAlpha(0.45f * brightness));
        }
        p.Glow(tip.X, tip.Y, 6f, Rgba.White.WithAlpha(0.8f * brightness));
    }
}
