using System.Numerics;

namespace Lanebreaker.Engine;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: the left, the bottom, or the top for a radial fill.</summary>
public enum FillOrigin { Start, End }

/// <summary>A sprite or a flat colour filling the widget's rectangle, optionally cut to a fill amount.</summary>
public sealed class Image : Graphic
{
    const int RadialSlices = 8;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Start: horizontal fills grow from the left, vertical ones from the bottom, radial ones from the top.</summary>
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Start;
    public bool FillClockwise { get; set; } = true;
    float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    /// <summary>Fits the sprite inside the rectangle at its own aspect, centred.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Sliced images: the sprite's border in source pixels (left, top, right, bottom), kept unstretched.</summary>
    public Vector4 Border { get; set; }
    public float BorderScale { get; set; } = 1f;

    /// <summary>Sizes the rectangle to the sprite's own pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform.SetSize(new Vector2(Sprite.Rect.Width, Sprite.Rect.Height));
    }

    protected override void Emit(DrawList list, ITextMeasurer measurer, in UiState state, Rgba tint, float alpha)
    {
        var color = Final(Color, tint, alpha);
        if (color.A <= 0f) return;
        var r = state.Rect;
        var sprite = Sprite;
        if (sprite != null && PreserveAspect) r = FitAspect(r, sprite.Rect.Width, sprite.Rect.Height);
        switch (Type)
        {
            case ImageType.Filled:
                EmitFilled(list, state, r, sprite, color);
                break;
            case ImageType.Sliced when sprite != null && Border != Vector4.Zero:
                EmitSliced(list, state, r, sprite, color);
                break;
            default:
                Part(list, state, r, sprite, color, 0, 0, 1, 1);
                break;
        }
    }

    static UiRect FitAspect(UiRect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float k = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * k, fh = h * k;
        return new UiRect(r.X + (r.Width - fw) * 0.5f, r.Y + (r.Height - fh) * 0.5f, fw, fh);
    }

    // Draws the part of the image between two fractions of it, (0, 0) top-left.
    static void Part(DrawList list, in UiState state, in UiRect r, Sprite? sprite, Rgba color, float x0, float y0, float x1, float y1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var dest = new UiRect(r.X + r.Width * x0, r.Y + r.Height * y0, r.Width * (x1 - x0), r.Height * (y1 - y0));
        if (sprite == null) { UiTree.EmitRect(list, state.Matrix, dest, color); return; }
        var s = sprite.Rect;
        int sx0 = s.X + (int)MathF.Round(s.Width * x0), sx1 = s.X + (int)MathF.Round(s.Width * x1);
        int sy0 = s.Y + (int)MathF.Round(s.Height * y0), sy1 = s.Y + (int)MathF.Round(s.Height * y1);
        // A sliver thinner than a source pixel still samples one pixel.
        if (sx1 == sx0) sx1 = sx0 + 1;
        if (sy1 == sy0) sy1 = sy0 + 1;
        UiTree.EmitQuad(list, state.Matrix, dest, sprite.Texture, new RectI(sx0, sy0, sx1 - sx0, sy1 - sy0), color);
    }

    void EmitFilled(DrawList list, in UiState state, in UiRect r, Sprite? sprite, Rgba color)
    {
        float f = _fill;
        if (f <= 0f) return;
        bool fromStart = FillOrigin == FillOrigin.Start;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (fromStart) Part(list, state, r, sprite, color, 0, 0, f, 1);
                else Part(list, state, r, sprite, color, 1 - f, 0, 1, 1);
                break;
            case FillMethod.Vertical:
                // Start is the bottom: a bar fills upwards.
                if (fromStart) Part(list, state, r, sprite, color, 0, 1 - f, 1, 1);
                else Part(list, state, r, sprite, color, 0, 0, 1, f);
                break;
            default:
                EmitRadial(list, state, r, sprite, color, f);
                break;
        }
    }

    // A radial fill drawn as whole quadrants plus a staircase of slices for the partial one.
    void EmitRadial(DrawList list, in UiState state, in UiRect r, Sprite? sprite, Rgba color, float f)
    {
        if (f >= 1f) { Part(list, state, r, sprite, color, 0, 0, 1, 1); return; }
        float degrees = f * 360f;
        float mirror = FillClockwise ? 1f : -1f;
        float startSign = FillOrigin == FillOrigin.Start ? 1f : -1f; // End starts at the bottom
        for (int q = 0; q < 4 && degrees > 0f; q++)
        {
            float phi = MathF.Min(degrees, 90f) * MathF.PI / 180f;
            degrees -= 90f;
            // The quadrant's start axis u and sweep axis v, clockwise on a y-down screen from the top.
            Vector2 u = q switch { 0 => new(0, -1), 1 => new(1, 0), 2 => new(0, 1), _ => new(-1, 0) };
            Vector2 v = q switch { 0 => new(1, 0), 1 => new(0, 1), 2 => new(-1, 0), _ => new(0, -1) };
            u = new Vector2(u.X * mirror, u.Y) * startSign;
            v = new Vector2(v.X * mirror, v.Y) * startSign;
            if (phi >= MathF.PI / 2 - 1e-5f) { Region(list, state, r, sprite, color, u, v, 0, 0.5f, 0, 0.5f); continue; }
            float tan = MathF.Tan(phi);
            for (int k = 0; k < RadialSlices; k++)
            {
                float t0 = 0.5f * k / RadialSlices, t1 = 0.5f * (k + 1) / RadialSlices, tm = (t0 + t1) * 0.5f;
                if (tan <= 1f)
                {
                    // Slices along u: each keeps b up to a·tan φ.
                    float bMax = MathF.Min(0.5f, tm * tan);
                    Region(list, state, r, sprite, color, u, v, t0, t1, 0, bMax);
                }
                else
                {
                    // Steep edge: slices along v keep a from b·cot φ outwards.
                    float aMin = MathF.Min(0.5f, tm / tan);
                    Region(list, state, r, sprite, color, u, v, aMin, 0.5f, t0, t1);
                }
            }
        }
    }

    static void Region(DrawList list, in UiState state, in UiRect r, Sprite? sprite, Rgba color, Vector2 u, Vector2 v, float a0, float a1, float b0, float b1)
    {
        if (a1 <= a0 || b1 <= b0) return;
        var c = new Vector2(0.5f, 0.5f);
        var p = c + u * a0 + v * b0;
        var q = c + u * a1 + v * b1;
        Part(list, state, r, sprite, color, MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Max(p.X, q.X), MathF.Max(p.Y, q.Y));
    }

    void EmitSliced(DrawList list, in UiState state, in UiRect r, Sprite sprite, Rgba color)
    {
        var s = sprite.Rect;
        var b = Border;
        float l = b.X * BorderScale, t = b.Y * BorderScale, rr = b.Z * BorderScale, bb = b.W * BorderScale;
        // Borders wider than the rectangle shrink together so the corners still meet.
        if (l + rr > r.Width && l + rr > 0) { float k = r.Width / (l + rr); l *= k; rr *= k; }
        if (t + bb > r.Height && t + bb > 0) { float k = r.Height / (t + bb); t *= k; bb *= k; }
        Span<float> dx = stackalloc float[] { r.X, r.X + l, r.Right - rr, r.Right };
        Span<float> dy = stackalloc float[] { r.Y, r.Y + t, r.Bottom - bb, r.Bottom };
        Span<int> sx = stackalloc int[] { s.X, s.X + (int)b.X, s.X + s.Width - (int)b.Z, s.X + s.Width };
        Span<int> sy = stackalloc int[] { s.Y, s.Y + (int)b.Y, s.Y + s.Height - (int)b.W, s.Y + s.Height };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var dest = new UiRect(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                var src = new RectI(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                if (src.Width <= 0 || src.Height <= 0) continue;
                UiTree.EmitQuad(list, state.Matrix, dest, sprite.Texture, src, color);
            }
    }
}
