/*
 * Draws shapes pixel by pixel into the one texture it is given. Clear and VerticalGradient
 * overwrite with SetPixel, while the shapes blend over what is already there, so callers paint
 * from back to front. Shapes skip rows outside the texture but pass their columns through X, which
 * wraps them only while WrapX is on, so that flag must be set before drawing. FadeTop scales the
 * alpha already stored and so belongs after the shapes it should fade.
 */
using Lanebreaker.Engine;

namespace Lanebreaker.Art;

/// <summary>Draws into a texture by code: fills, gradients, soft discs, glows and lines, all wrap-aware on x.</summary>
public sealed class Painter
{
    readonly Texture _t;

    public Painter(Texture texture) => _t = texture;

    public int Width => _t.Width;
    public int Height => _t.Height;

    /// <summary>When true, x wraps around so a strip tile joins itself seamlessly.</summary>
    public bool WrapX { get; set; }

    /// <summary>
    /// The second modulo is needed because C# keeps the sign of the dividend: at width 768, x = -5
    /// gives -5, then 763. Without WrapX the column is passed on unchanged, even out of range.
    /// </summary>
    int X(int x) => WrapX ? ((x % _t.Width) + _t.Width) % _t.Width : x;

    public void Clear(Rgba c)
    {
        for (int y = 0; y < _t.Height; y++)
            for (int x = 0; x < _t.Width; x++) _t.SetPixel(x, y, c);
    }

    /// <summary>Top colour at row 0 blending through the stops to the bottom row.</summary>
    public void VerticalGradient(params Rgba[] stops)
    {
        for (int y = 0; y < _t.Height; y++)
        {
            // Needs at least two stops. With three stops and 5 rows, row 2 gives f = 1, the middle
            // stop; the last row gives f = 2, where the Min below holds i at 1 and the blend
            // reaches the last stop in full.
            float f = _t.Height == 1 ? 0 : (float)y / (_t.Height - 1) * (stops.Length - 1);
            int i = Math.Min((int)f, stops.Length - 2);
            var c = Rgba.Lerp(stops[i], stops[i + 1], f - i);
            for (int x = 0; x < _t.Width; x++) _t.SetPixel(x, y, c);
        }
    }

    public void FillRect(int x0, int y0, int w, int h, Rgba c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(_t.Height, y0 + h); y++)
            for (int x = x0; x < x0 + w; x++) _t.BlendPixel(X(x), y, c);
    }

    /// <summary>A disc with a soft rim of the given width in pixels.</summary>
    public void Disc(float cx, float cy, float radius, Rgba c, float soft = 1.5f)
    {
        int r = (int)MathF.Ceiling(radius + soft);
        for (int y = (int)cy - r; y <= (int)cy + r; y++)
        {
            if (y < 0 || y >= _t.Height) continue;
            for (int x = (int)cx - r; x <= (int)cx + r; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // Full up to radius - soft, half at the radius, zero at radius + soft: radius 56
                // with soft 2 fades from 54 to 58. Soft must be above zero, as it divides.
                float a = Math.Clamp((radius + soft - d) / (2 * soft), 0f, 1f);
                if (a > 0) _t.BlendPixel(X(x), y, c.WithAlpha(c.A * a));
            }
        }
    }

    /// <summary>A radial glow that fades out by the square of the distance.</summary>
    public void Glow(float cx, float cy, float radius, Rgba c)
    {
        int r = (int)MathF.Ceiling(radius);
        for (int y = (int)cy - r; y <= (int)cy + r; y++)
        {
            if (y < 0 || y >= _t.Height) continue;
            for (int x = (int)cx - r; x <= (int)cx + r; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius;
                if (d >= 1) continue;
                float a = (1 - d) * (1 - d);
                _t.BlendPixel(X(x), y, c.WithAlpha(c.A * a));
            }
        }
    }

    /// <summary>A line of the given thickness with soft edges.</summary>
    public void Line(float x0, float y0, float x1, float y1, float thickness, Rgba c)
    {
        float minX = MathF.Min(x0, x1) - thickness, maxX = MathF.Max(x0, x1) + thickness;
        float minY = MathF.Min(y0, y1) - thickness, maxY = MathF.Max(y0, y1) + thickness;
        float dx = x1 - x0, dy = y1 - y0;
        float len2 = dx * dx + dy * dy;
        for (int y = (int)minY; y <= (int)maxY; y++)
        {
            if (y < 0 || y >= _t.Height) continue;
            for (int x = (int)minX; x <= (int)maxX; x++)
            {
                // Nearest point along the segment, clamped to its ends, which gives round caps. A
                // zero-length line becomes a dot instead of dividing by zero.
                float t = len2 == 0 ? 0 : Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0f, 1f);
                float px = x0 + t * dx - x, py = y0 + t * dy - y;
                float d = MathF.Sqrt(px * px + py * py);
                // Thickness 4 is solid to 1.5 px from the centre line and gone at 2.5 px.
                float a = Math.Clamp(thickness * 0.5f + 0.5f - d, 0f, 1f);
                if (a > 0) _t.BlendPixel(X(x), y, c.WithAlpha(c.A * a));
            }
        }
    }

    /// <summary>Fills the polygon (even-odd) given in pixel coordinates.</summary>
    public void Polygon(ReadOnlySpan<(float x, float y)> points, Rgba c)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points) { minY = MathF.Min(minY, p.y); maxY = MathF.Max(maxY, p.y); }
        var xs = new List<float>();
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(_t.Height - 1, (int)maxY); y++)
        {
            xs.Clear();
            float sy = y + 0.5f;
            for (int i = 0; i < points.Length; i++)
            {
                var a = points[i];
                var b = points[(i + 1) % points.Length];
                // Each edge owns one end only, so a corner shared by two edges is not counted
                // twice and the crossings pair up. Level edges fail both tests, which also keeps
                // the division below from hitting zero.
                if ((a.y <= sy && b.y > sy) || (b.y <= sy && a.y > sy))
                    xs.Add(a.x + (sy - a.y) / (b.y - a.y) * (b.x - a.x));
            }
            xs.Sort();
            // The right end is left out, so spans that touch don't blend the same pixel twice.
            for (int k = 0; k + 1 < xs.Count; k += 2)
                for (int x = (int)MathF.Round(xs[k]); x < (int)MathF.Round(xs[k + 1]); x++) _t.BlendPixel(X(x), y, c);
        }
    }

    /// <summary>Multiplies alpha down towards the top, so a layer melts into the sky.</summary>
    public void FadeTop(int rows)
    {
        for (int y = 0; y < Math.Min(rows, _t.Height); y++)
        {
            float f = (float)y / rows;
            for (int x = 0; x < _t.Width; x++)
            {
                // Alpha is the fourth of four bytes per pixel. Row 0 becomes fully transparent,
                // and with 10 rows, row 9 keeps 90 percent.
                int i = (y * _t.Width + x) * 4 + 3;
                _t.Pixels[i] = (byte)(_t.Pixels[i] * f);
            }
        }
    }
}
