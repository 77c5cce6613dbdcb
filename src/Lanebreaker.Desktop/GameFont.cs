using System.Diagnostics;
using System.Numerics;
using System.Text;
using Lanebreaker.Engine;
using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>
/// The font every text is drawn and measured with: a TTF found on the system, rasterised once at a large size
/// and scaled down with filtering; raylib's own small font only when no TTF is found.
/// </summary>
sealed unsafe class GameFont : ITextMeasurer, IDisposable
{
    public const int BaseSize = 64;

    static readonly string[] CommonPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
    ];

    readonly bool _owned;
    byte[] _utf8 = new byte[256];

    GameFont(Font font, bool owned, string description)
    {
        Font = font;
        _owned = owned;
        Description = description;
    }

    public Font Font { get; }
    public string Description { get; }
    public bool IsFallback => !_owned;

    /// <summary>The glyphs of a TTF rasterised and packed into one image, still in main memory.</summary>
    internal sealed class Baked
    {
        public required string Path { get; init; }
        public required GlyphInfo* Glyphs { get; init; }
        public required Rectangle* Recs { get; init; }
        public required Raylib_cs.Image Atlas { get; init; }
        public required int Count { get; init; }
    }

    /// <summary>
    /// Finds the TTF and rasterises its glyphs on a worker, so that work overlaps opening the window;
    /// only the upload (<see cref="Load"/>) needs the window's GL context.
    /// </summary>
    public static Task<Baked?> BeginBaking() => Task.Run(Bake);

    static Baked? Bake()
    {
        var codepoints = Codepoints();
        foreach (var path in Candidates())
        {
            byte[] file;
            try { file = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            GlyphInfo* glyphs;
            fixed (byte* data = file)
            fixed (int* cps = codepoints)
                glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            // A file that is no font gives no glyphs.
            if (glyphs == null) continue;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
            // The per-glyph bitmaps are in the atlas now; only the metrics are kept.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            if (atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, codepoints.Length);
                if (recs != null) Raylib.MemFree(recs);
                continue;
            }
            // Text is drawn well below the baked size: the smaller levels are made here, off the main thread
            // (the GL driver may make them on the CPU too, but then the window waits).
            Raylib.ImageMipmaps(&atlas);
            return new Baked { Path = path, Glyphs = glyphs, Recs = recs, Atlas = atlas, Count = codepoints.Length };
        }
        return null;
    }

    // Pixels left around every glyph in the atlas, as raylib leaves for TTF fonts.
    const int Padding = 4;

    /// <summary>Uploads the baked glyphs (baking them now if nobody began it), or falls back to raylib's font.</summary>
    public static GameFont Load(Task<Baked?>? baking = null)
    {
        var baked = (baking ?? BeginBaking()).GetAwaiter().GetResult();
        if (baked != null)
        {
            var texture = Raylib.LoadTextureFromImage(baked.Atlas);
            Raylib.UnloadImage(baked.Atlas);
            if (texture.Id != 0)
            {
                var font = new Font
                {
                    BaseSize = BaseSize,
                    GlyphCount = baked.Count,
                    GlyphPadding = Padding,
                    Texture = texture,
                    Recs = baked.Recs,
                    Glyphs = baked.Glyphs,
                };
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new GameFont(font, true, $"Font: {baked.Path}");
            }
            Raylib.UnloadFontData(baked.Glyphs, baked.Count);
            Raylib.MemFree(baked.Recs);
        }
        return new GameFont(Raylib.GetFontDefault(), false, "Font: no TTF found, using raylib's built-in font");
    }

    static IEnumerable<string> Candidates()
    {
        var matched = FontConfigMatch("DejaVu Sans:bold") ?? FontConfigMatch("sans-serif:bold");
        if (matched != null) yield return matched;
        foreach (var p in CommonPaths) if (File.Exists(p)) yield return p;
    }

    static string? FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            return file.Length > 0 && File.Exists(file) && file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (char c in "•…×—–‘’“”€←→↑↓★☆♥✓✔✕✖⏸▶◀▲▼●○■□") list.Add(c);
        return list.ToArray();
    }

    /// <summary>Spacing between glyphs at a size: the TTF needs none, the built-in font one pixel per 10.</summary>
    public float Spacing(float fontSize) => _owned ? 0f : fontSize / 10f;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0f) return new Vector2(0f, fontSize);
        fixed (byte* p = Encode(text))
            return Raylib.MeasureTextEx(Font, (sbyte*)p, fontSize, Spacing(fontSize));
    }

    /// <summary>Draws a line with its top-left corner at the position, turned clockwise about that corner.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float fontSize, float rotation, Color color)
    {
        if (text.IsEmpty) return;
        fixed (byte* p = Encode(text))
            Raylib.DrawTextPro(Font, (sbyte*)p, position, Vector2.Zero, rotation, fontSize, Spacing(fontSize), color);
    }

    /// <summary>UTF-8 with a terminating zero, in a buffer kept between calls.</summary>
    byte[] Encode(ReadOnlySpan<char> text)
    {
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
