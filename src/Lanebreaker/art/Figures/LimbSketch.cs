using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Art;

/// <summary>
/// A limb drawn as a silhouette: shapes in world units around the limb's joint (the sprite's pivot), painted
/// near-black with a bright rim and a soft halo. The rim and halo are white so the figure's tint colours them.
/// </summary>
sealed class LimbSketch
{
    // Signed distance of a point to one shape, in world units (negative inside).
    delegate float Shape(Vector2 p);

    readonly List<Shape> _adds = new();
    readonly List<Shape> _cuts = new();
    readonly List<Action<Painter, Func<Vector2, Vector2>, float>> _details = new();
    Vector2 _min = new(float.MaxValue), _max = new(float.MinValue);

    /// <summary>Horizontal bright lines every few rows and a few rows slipped sideways: a hologram's glitch.</summary>
    public bool Scanlines { get; set; }
    /// <summary>How strongly the rim shows on the side turned away from the backlight (0 to 1).</summary>
    public float Ambient { get; set; } = 0.3f;
    public Rgba Fill { get; set; } = new(0.055f, 0.05f, 0.075f);

    /// <summary>A rounded bar from a to b, radius ra at a and rb at b.</summary>
    public LimbSketch Capsule(Vector2 a, Vector2 b, float ra, float rb)
    {
        _adds.Add(p => UnevenCapsule(p, a, b, ra, rb));
        Grow(a, ra); Grow(b, rb);
        return this;
    }

    public LimbSketch Circle(Vector2 c, float r)
    {
        _adds.Add(p => Vector2.Distance(p, c) - r);
        Grow(c, r);
        return this;
    }

    /// <summary>A convex or concave outline (points in order).</summary>
    public LimbSketch Poly(params Vector2[] points)
    {
        var pts = (Vector2[])points.Clone();
        _adds.Add(p => PolygonDistance(p, pts));
        foreach (var q in pts) Grow(q, 0f);
        return this;
    }

    /// <summary>A box with rounded corners, given by its centre, half size and corner radius.</summary>
    public LimbSketch Box(Vector2 centre, Vector2 half, float corner = 0f)
    {
        _adds.Add(p => RoundBox(p - centre, half, corner));
        Grow(centre - half, 0f); Grow(centre + half, 0f);
        return this;
    }

    /// <summary>Carves a circle out of the silhouette.</summary>
    public LimbSketch CutCircle(Vector2 c, float r)
    {
        _cuts.Add(p => Vector2.Distance(p, c) - r);
        return this;
    }

    public LimbSketch CutPoly(params Vector2[] points)
    {
        var pts = (Vector2[])points.Clone();
        _cuts.Add(p => PolygonDistance(p, pts));
        return this;
    }

    /// <summary>A glowing dot (eyes, studs), painted over the silhouette.</summary>
    public LimbSketch GlowDot(Vector2 c, float r, float strength = 1f)
    {
        _details.Add((painter, map, ppu) =>
        {
            var q = map(c);
            painter.Glow(q.X, q.Y, r * ppu * 3.2f, Rgba.White.WithAlpha(0.55f * strength));
            painter.Disc(q.X, q.Y, r * ppu, Rgba.White.WithAlpha(strength), 0.7f);
        });
        return this;
    }

    /// <summary>A thin lit seam (armour plates, belts, visors), painted over the silhouette.</summary>
    public LimbSketch Seam(Vector2 a, Vector2 b, float width = 0.018f, float strength = 0.55f)
    {
        _details.Add((painter, map, ppu) =>
        {
            var qa = map(a); var qb = map(b);
            painter.Line(qa.X, qa.Y, qb.X, qb.Y, Math.Max(1f, width * ppu), Rgba.White.WithAlpha(strength));
        });
        return this;
    }

    void Grow(Vector2 c, float r)
    {
        _min = Vector2.Min(_min, c - new Vector2(r));
        _max = Vector2.Max(_max, c + new Vector2(r));
    }

    float Distance(Vector2 p)
    {
        float d = float.MaxValue;
        foreach (var s in _adds) d = MathF.Min(d, s(p));
        foreach (var s in _cuts) d = MathF.Max(d, -s(p));
        return d;
    }

    /// <summary>Paints the sketch at the given pixels per unit; the sprite's pivot is the limb's joint (0, 0).</summary>
    public Sprite Paint(string name, float ppu, RandomSource rng)
    {
        if (_adds.Count == 0) throw new InvalidOperationException($"limb sketch {name} has no shapes");
        const float glowPx = 5.5f, rimPx = 2f;
        int pad = (int)glowPx + 2;
        // The joint must lie inside the sprite even when the shapes sit to one side of it.
        var min = Vector2.Min(_min, Vector2.Zero);
        var max = Vector2.Max(_max, Vector2.Zero);
        int w = (int)MathF.Ceiling((max.X - min.X) * ppu) + pad * 2;
        int h = (int)MathF.Ceiling((max.Y - min.Y) * ppu) + pad * 2;
        var tex = new Texture(name, w, h);
        Vector2 ToWorld(float px, float py) => new(min.X + (px - pad) / ppu, max.Y - (py - pad) / ppu);
        Vector2 ToPixel(Vector2 p) => new((p.X - min.X) * ppu + pad, (max.Y - p.Y) * ppu + pad);

        var light = Vector2.Normalize(new Vector2(-0.55f, 0.85f));
        float e = 0.5f / ppu;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = ToWorld(x + 0.5f, y + 0.5f);
                float d = Distance(p) * ppu;
                if (d >= glowPx) continue;
                if (d > 0.5f)
                {
                    // The halo: falls off with the square of the distance from the edge.
                    float g = 1f - (d - 0.5f) / (glowPx - 0.5f);
                    tex.SetPixel(x, y, Rgba.White.WithAlpha(0.34f * g * g));
                    continue;
                }
                var n = new Vector2(Distance(p + new Vector2(e, 0)) - Distance(p - new Vector2(e, 0)),
                    Distance(p + new Vector2(0, e)) - Distance(p - new Vector2(0, e)));
                n = n.LengthSquared() > 0 ? Vector2.Normalize(n) : Vector2.UnitY;
                float facing = Math.Max(0f, Vector2.Dot(n, light));
                float rim = Math.Clamp(1f - (-d) / rimPx, 0f, 1f) * (Ambient + (1f - Ambient) * facing);
                // A wider, faint bounce of the backlight inside the lit edge.
                float bounce = Math.Clamp(1f - (-d) / (rimPx * 4f), 0f, 1f) * facing * 0.22f;
                var c = Rgba.Lerp(Fill, Rgba.White, Math.Clamp(rim + bounce, 0f, 1f));
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                tex.SetPixel(x, y, c.WithAlpha(Math.Max(coverage, 0.34f)));
            }

        var painter = new Painter(tex);
        foreach (var detail in _details) detail(painter, ToPixel, ppu);
        if (Scanlines) Glitch(tex, rng);
        var pivot = ToPixel(Vector2.Zero);
        return new Sprite(name, tex, ppu, new Vector2(pivot.X / w, 1f - pivot.Y / h));
    }

    static void Glitch(Texture tex, RandomSource rng)
    {
        var px = tex.Pixels;
        int w = tex.Width;
        for (int y = 0; y < tex.Height; y += 3)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (px[i + 3] < 200) continue;
                // Lift the dark body towards the rim colour on every third row.
                for (int k = 0; k < 3; k++) px[i + k] = (byte)Math.Min(255, px[i + k] + 38);
            }
        int slips = 1 + tex.Height / 40;
        for (int s = 0; s < slips; s++)
        {
            int y0 = rng.Range(0, tex.Height - 3), rows = rng.Range(1, 3), shift = rng.Range(0, 2) == 0 ? -2 : 2;
            for (int y = y0; y < Math.Min(tex.Height, y0 + rows); y++)
            {
                var row = new byte[w * 4];
                Array.Copy(px, y * w * 4, row, 0, row.Length);
                for (int x = 0; x < w; x++)
                {
                    int from = x - shift;
                    int dst = (y * w + x) * 4;
                    if (from < 0 || from >= w) { px[dst + 3] = 0; continue; }
                    Array.Copy(row, from * 4, px, dst, 4);
                }
            }
        }
    }

    // ---- distance functions ----

    static float UnevenCapsule(Vector2 p, Vector2 a, Vector2 b, float ra, float rb)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-8f) return Vector2.Distance(p, a) - MathF.Max(ra, rb);
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        var q = a + ab * t;
        return Vector2.Distance(p, q) - (ra + (rb - ra) * t);
    }

    static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            if ((v[i].Y <= p.Y && p.Y < v[j].Y || v[j].Y <= p.Y && p.Y < v[i].Y)
                && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    }
}
