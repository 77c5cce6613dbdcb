namespace Lanebreaker.Engine;

/// <summary>An RGBA8 image made by code; the host uploads it and re-uploads when <see cref="Version"/> changes.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture {name} has no pixels ({width}x{height})");
        Name = name;
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    byte[]? _pixels;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major RGBA bytes, top row first.</summary>
    public byte[] Pixels => _pixels ?? throw new InvalidOperationException(
        $"texture {Name}: its pixels were let go once the GPU had them; a texture painted again must keep them");

    /// <summary>False once the host has let the pixels go (it keeps them on the GPU only).</summary>
    public bool HasPixels => _pixels != null;

    /// <summary>
    /// Lets the pixel array go, for a host that holds the image on the GPU and will never need it again.
    /// Reading or painting the texture afterwards throws.
    /// </summary>
    public void ReleasePixels() => _pixels = null;
    public int Version { get; private set; }
    /// <summary>Smooth (bilinear) filtering when true; pixel art sets false.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Marks the pixels changed so the host uploads them again.</summary>
    public void Touch() => Version++;

    public Rgba GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Rgba(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Rgba c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Blends a colour over the pixel (straight alpha).</summary>
    public void BlendPixel(int x, int y, Rgba c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A <= 0) return;
        int i = (y * Width + x) * 4;
        float da = Pixels[i + 3] / 255f;
        float a = c.A + da * (1 - c.A);
        if (a <= 0) return;
        float Mix(float src, byte dst) => (src * c.A + dst / 255f * da * (1 - c.A)) / a;
        Pixels[i] = ToByte(Mix(c.R, Pixels[i]));
        Pixels[i + 1] = ToByte(Mix(c.G, Pixels[i + 1]));
        Pixels[i + 2] = ToByte(Mix(c.B, Pixels[i + 2]));
        Pixels[i + 3] = ToByte(a);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
