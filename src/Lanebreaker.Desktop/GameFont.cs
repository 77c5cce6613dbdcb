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

    public static GameFont Load()
    {
        foreach (var path in Candidates())
        {
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            // A bad file falls back silently to the built-in 10 px font: check what came back.
            if (font.BaseSize != BaseSize || font.GlyphCount < 95 || font.Texture.Id == 0)
            {
                if (font.Texture.Id != 0 && font.BaseSize == BaseSize) Raylib.UnloadFont(font);
                continue;
            }
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return new GameFont(font, true, $"Font: {path}");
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

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return new Vector2(0f, fontSize);
        fixed (byte* p = Encode(text))
            return Raylib.MeasureTextEx(Font, (sbyte*)p, fontSize, Spacing(fontSize));
    }

    /// <summary>Draws a line with its top-left corner at the position, turned clockwise about that corner.</summary>
    public void Draw(string text, Vector2 position, float fontSize, float rotation, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        fixed (byte* p = Encode(text))
            Raylib.DrawTextPro(Font, (sbyte*)p, position, Vector2.Zero, rotation, fontSize, Spacing(fontSize), color);
    }

    /// <summary>UTF-8 with a terminating zero, in a buffer kept between calls.</summary>
    byte[] Encode(string text)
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
