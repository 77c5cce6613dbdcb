namespace Lanebreaker.Engine;

/// <summary>A colour as four floats from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);
    public static readonly Rgba Red = new(1, 0, 0, 1);

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Linear blend from a to b; t is clamped to [0, 1].</summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>From a hex text such as "#ff33aa" or "ff33aacc".</summary>
    public static Rgba FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8)
            throw new FormatException($"colour \"{hex}\" is not #rrggbb or #rrggbbaa");
        float Part(int i) => Convert.ToInt32(h.Substring(i, 2), 16) / 255f;
        return new Rgba(Part(0), Part(2), Part(4), h.Length == 8 ? Part(6) : 1f);
    }
}
