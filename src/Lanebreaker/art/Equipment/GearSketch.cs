using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Art;

/// <summary>
/// An item drawn from shapes in world units around its grip (the sprite's pivot): a base layer of shaded metal
/// and trim with a lit rim, and a glow layer of white strokes that the glow colour tints. Every shape can be
/// turned and scaled as a whole, so the menus paint the same item larger and at a slant.
/// </summary>
sealed class GearSketch
{
    delegate float Shape(Vector2 p);

    readonly List<(Shape shape, Rgba colour)> _parts = new();
    readonly List<(Vector2[] points, float width)> _strokes = new();
    readonly List<(Vector2 c, float r)> _sparks = new();
    Vector2 _min = new(float.MaxValue), _max = new(float.MinValue);

    public Rgba Metal { get; init; } = new(0.78f, 0.82f, 0.9f);
    public Rgba Trim { get; init; } = new(0.23f, 0.16f, 0.1f);

    void Grow(Vector2 c, float r)
    {
        _min = Vector2.Min(_min, c - new Vector2(r));
        _max = Vector2.Max(_max, c + new Vector2(r));
    }

    public GearSketch Capsule(Vector2 a, Vector2 b, float ra, float rb, bool trim = false)
    {
        _parts.Add((p => UnevenCapsule(p, a, b, ra, rb), trim ? Trim : Metal));
        Grow(a, ra); Grow(b, rb);
        return this;
    }

    public GearSketch Circle(Vector2 c, float r, bool trim = false)
    {
        _parts.Add((p => Vector2.Distance(p, c) - r, trim ? Trim : Metal));
        Grow(c, r);
        return this;
    }

    /// <summary>A ring: a circle with its middle left open.</summary>
    public GearSketch Ring(Vector2 c, float r, float thickness, bool trim = false)
    {
        _parts.Add((p => MathF.Abs(Vector2.Distance(p, c) - r) - thickness / 2f, trim ? Trim : Metal));
        Grow(c, r + thickness);
        return this;
    }

    public GearSketch Poly(bool trim, params Vector2[] points)
    {
        var pts = (Vector2[])points.Clone();
        _parts.Add((p => PolygonDistance(p, pts), trim ? Trim : Metal));
        foreach (var q in pts) Grow(q, 0f);
        return this;
    }

    public GearSketch Poly(params Vector2[] points) => Poly(false, points);

    public GearSketch Box(Vector2 centre, Vector2 half, float corner = 0f, bool trim = false)
    {
        _parts.Add((p => RoundBox(p - centre, half, corner), trim ? Trim : Metal));
        Grow(centre - half, 0f); Grow(centre + half, 0f);
        return this;
    }

    /// <summary>A glowing line through the points (edges, runes, visors).</summary>
    public GearSketch Stroke(float width, params Vector2[] points)
    {
        _strokes.Add(((Vector2[])points.Clone(), width));
        foreach (var q in points) Grow(q, width);
        return this;
    }

    /// <summary>A glowing dot (a gem, an eye).</summary>
    public GearSketch Spark(Vector2 c, float r)
    {
        _sparks.Add((c, r));
        Grow(c, r * 2f);
        return this;
    }

    /// <summary>The shapes' bounds in world units (before painting), for laying items out.</summary>
    public (Vector2 min, Vector2 max) Bounds => (_min, _max);

    /// <summary>
    /// Paints the base and the glow layer on one frame (so both hang on one pivot), turned by
    /// <paramref name="degrees"/> around the grip. With <paramref name="centred"/> the pivot is the middle of the
    /// picture (menus), else the grip.
    /// </summary>
    public (Sprite baseLayer, Sprite glow, Sprite pulse) Paint(string name, float ppu, float degrees = 0f, bool centred = false)
    {
        if (_parts.Count == 0) throw new InvalidOperationException($"gear sketch {name} has no shapes");
        float rad = degrees * MathF.PI / 180f;
        var rot = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        Vector2 Turn(Vector2 p) => new(p.X * rot.X - p.Y * rot.Y, p.X * rot.Y + p.Y * rot.X);
        Vector2 Unturn(Vector2 p) => new(p.X * rot.X + p.Y * rot.Y, -p.X * rot.Y + p.Y * rot.X);

        // Bounds of the turned corners (and the grip, which must lie inside).
        var min = Vector2.Zero; var max = Vector2.Zero;
        foreach (var c in new[] { _min, _max, new Vector2(_min.X, _max.Y), new Vector2(_max.X, _min.Y) })
        {
            var t = Turn(c);
            min = Vector2.Min(min, t); max = Vector2.Max(max, t);
        }
        const float glowPx = 7f;
        int pad = (int)glowPx + 3;
        int w = (int)MathF.Ceiling((max.X - min.X) * ppu) + pad * 2;
        int h = (int)MathF.Ceiling((max.Y - min.Y) * ppu) + pad * 2;
        Vector2 ToItem(float px, float py) => Unturn(new Vector2(min.X + (px - pad) / ppu, max.Y - (py - pad) / ppu));
        Vector2 ToPixel(Vector2 p) { var t = Turn(p); return new((t.X - min.X) * ppu + pad, (max.Y - t.Y) * ppu + pad); }

        var baseTex = new Texture(name + "_base", w, h);
        var light = Vector2.Normalize(new Vector2(-0.5f, 0.87f));
        float e = 0.5f / ppu;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = ToItem(x + 0.5f, y + 0.5f);
                for (int i = 0; i < _parts.Count; i++)
                {
                    var (shape, colour) = _parts[i];
                    float d = shape(p) * ppu;
                    if (d > 0.5f) continue;
                    var n = new Vector2(shape(p + new Vector2(e, 0)) - shape(p - new Vector2(e, 0)), shape(p + new Vector2(0, e)) - shape(p - new Vector2(0, e)));
                    n = n.LengthSquared() > 0 ? Vector2.Normalize(n) : Vector2.UnitY;
                    float facing = Math.Max(0f, Vector2.Dot(n, light));
                    // Darker inside, a lit rim on the side the light comes from, a thin dark outline all round.
                    float depth = Math.Clamp(-d / (0.05f * ppu), 0f, 1f);
                    var shade = Rgba.Lerp(colour, colour * new Rgba(0.5f, 0.5f, 0.56f), depth * 0.6f);
                    float rim = Math.Clamp(1f - (-d) / 2.2f, 0f, 1f);
                    var c = Rgba.Lerp(shade, Rgba.Lerp(colour, Rgba.White, 0.55f), rim * facing);
                    if (-d < 1.2f) c = Rgba.Lerp(c, new Rgba(0.04f, 0.03f, 0.06f), (1f - facing) * 0.7f);
                    float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                    baseTex.BlendPixel(x, y, c.WithAlpha(coverage));
                }
            }

        var glowTex = new Texture(name + "_neon", w, h);
        var pulseTex = new Texture(name + "_neon_pulse", w, h);
        var glow = new Painter(glowTex);
        var pulse = new Painter(pulseTex);
        foreach (var (points, width) in _strokes)
        {
            float px = Math.Max(1.2f, width * ppu);
            for (int i = 0; i + 1 < points.Length; i++)
            {
                var a = ToPixel(points[i]); var b = ToPixel(points[i + 1]);
                float len = Vector2.Distance(a, b);
                int steps = Math.Max(1, (int)(len / 3f));
                for (int s = 0; s <= steps; s++)
                {
                    var q = Vector2.Lerp(a, b, s / (float)steps);
                    glow.Glow(q.X, q.Y, px * 2.6f + 3f, Rgba.White.WithAlpha(0.22f));
                    pulse.Glow(q.X, q.Y, px * 4.5f + 6f, Rgba.White.WithAlpha(0.16f));
                }
                glow.Line(a.X, a.Y, b.X, b.Y, px, Rgba.White);
            }
        }
        foreach (var (c, r) in _sparks)
        {
            var q = ToPixel(c);
            glow.Glow(q.X, q.Y, r * ppu * 3f + 3f, Rgba.White.WithAlpha(0.5f));
            glow.Disc(q.X, q.Y, Math.Max(1f, r * ppu), Rgba.White, 0.8f);
            pulse.Glow(q.X, q.Y, r * ppu * 6f + 6f, Rgba.White.WithAlpha(0.35f));
        }

        var pivotPx = centred ? new Vector2(w / 2f, h / 2f) : ToPixel(Vector2.Zero);
        var pivot = new Vector2(pivotPx.X / w, 1f - pivotPx.Y / h);
        return (new Sprite(baseTex.Name, baseTex, ppu, pivot), new Sprite(glowTex.Name, glowTex, ppu, pivot), new Sprite(pulseTex.Name, pulseTex, ppu, pivot));
    }

    // ---- distance functions (negative inside) ----

    static float UnevenCapsule(Vector2 p, Vector2 a, Vector2 b, float ra, float rb)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-8f) return Vector2.Distance(p, a) - MathF.Max(ra, rb);
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - (ra + (rb - ra) * t);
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
