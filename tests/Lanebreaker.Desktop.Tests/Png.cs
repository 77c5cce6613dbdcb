/*
 * Holds an image as a managed array of colours, so tests can read pixels after raylib's own memory
 * is freed. Read loads a file and hands it to FromImage, which copies the colours out.
 */
using Raylib_cs;

namespace Lanebreaker.Desktop.Tests;

/// <summary>Pixels of an image, read through raylib's loader (no GPU needed).</summary>
sealed unsafe class Png
{
    readonly Color[] _pixels;

    Png(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Rows are stored one after another, so in a picture 1280 wide (5,5) is entry 6405. Keep x
    /// below Width, as a larger x lands in the next row.
    /// </summary>
    public Color this[int x, int y] => _pixels[y * Width + x];

    public static Png Read(string path)
    {
        Assert.True(File.Exists(path), $"no image at {path}");
        var image = Raylib.LoadImage(path);
        Assert.True(Raylib.IsImageValid(image), $"{path} is not a readable image");
        try { return FromImage(image); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// The caller still owns the image and unloads it. Only the colour array loaded here is freed
    /// here.
    /// </summary>
    public static Png FromImage(Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var pixels = new Color[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
            return new Png(image.Width, image.Height, pixels);
        }
        finally { Raylib.UnloadImageColors(colors); }
    }

    public int DistinctColours()
    {
        var set = new HashSet<(byte, byte, byte, byte)>();
        foreach (var c in _pixels) set.Add((c.R, c.G, c.B, c.A));
        return set.Count;
    }
}
