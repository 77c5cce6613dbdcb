using Lanebreaker.Art;
using Texture = Lanebreaker.Engine.Texture;
using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>The game's painted icon on the window (every size, so the desktop picks the sharpest) and as files for packaging.</summary>
public static unsafe class WindowIcon
{
    /// <summary>Paints every size on a worker, while the window opens (a few tens of milliseconds on the first start).</summary>
    public static Task<Texture[]> BeginPainting() => Task.Run(() => IconArt.Sizes.Select(IconArt.Paint).ToArray());

    /// <summary>A raylib image of the icon at one size; the caller unloads it.</summary>
    static Image ImageOf(int size) => ImageOf(IconArt.Paint(size));

    static Image ImageOf(Texture icon)
    {
        int size = icon.Width;
        var pixels = icon.Pixels;
        void* data = Raylib.MemAlloc((uint)pixels.Length);
        pixels.CopyTo(new Span<byte>(data, pixels.Length));
        return new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Gives the open window its icon at every size painted.</summary>
    public static void Set(Task<Texture[]> painting)
    {
        var icons = painting.GetAwaiter().GetResult();
        var images = stackalloc Image[icons.Length];
        for (int i = 0; i < icons.Length; i++) images[i] = ImageOf(icons[i]);
        try { Raylib.SetWindowIcons(images, icons.Length); }
        finally
        {
            for (int i = 0; i < icons.Length; i++) Raylib.UnloadImage(images[i]);
        }
    }

    /// <summary>The name of the icon file of one size, as the packaging scripts expect it.</summary>
    public static string PngName(int size) => $"lanebreaker-{size}.png";
    public const string IcoName = "lanebreaker.ico";

    /// <summary>
    /// --write-icons: one PNG per size and a Windows .ico holding them all (PNG entries, which Windows reads at
    /// every size). Needs no window.
    /// </summary>
    public static int WriteFiles(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var pngs = new List<(int Size, byte[] Bytes)>();
            foreach (int size in IconArt.Sizes)
            {
                var path = Path.Combine(folder, PngName(size));
                var image = ImageOf(size);
                try
                {
                    if (!Raylib.ExportImage(image, path)) throw new IOException($"could not write {path}");
                }
                finally { Raylib.UnloadImage(image); }
                pngs.Add((size, File.ReadAllBytes(path)));
                output.WriteLine($"Icon: {path}");
            }
            var ico = Path.Combine(folder, IcoName);
            File.WriteAllBytes(ico, Ico(pngs));
            output.WriteLine($"Icon: {ico}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"lanebreaker: --write-icons: {e.Message}");
            return 1;
        }
    }

    /// <summary>An .ico file: a directory of entries, each a whole PNG.</summary>
    static byte[] Ico(IReadOnlyList<(int Size, byte[] Bytes)> pngs)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)pngs.Count);
        int offset = 6 + 16 * pngs.Count;
        foreach (var (size, bytes) in pngs)
        {
            // 256 is written as 0 in the one-byte width and height.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(bytes.Length);
            w.Write(offset);
            offset += bytes.Length;
        }
        foreach (var (_, bytes) in pngs) w.Write(bytes);
        w.Flush();
        return stream.ToArray();
    }
}
