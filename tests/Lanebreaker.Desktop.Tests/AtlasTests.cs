/*
 * Checks how SkylinePacker places rectangles and how AtlasPixels.Pad copies pixels. The packer
 * tests call TryPlace repeatedly on one page, keep the returned corners and compare them with each
 * other and with the packer's own totals. The padding test builds a small image whose bytes are
 * all different and compares each padded pixel with the source pixel it should repeat.
 */
namespace Lanebreaker.Desktop.Tests;

public class AtlasPackerTests
{
    readonly record struct Placed(int X, int Y, int W, int H);

    [Theory]
    [InlineData(1, 4, 60)]      // small sprites: limbs, dots, glyph-sized things
    [InlineData(2, 20, 300)]    // mixed with effect-sized ones
    [InlineData(3, 1, 900)]     // long and thin, wide and flat
    public void Rectangles_never_overlap_and_stay_on_the_page(int seed, int min, int max)
    {
        // The fixed seed makes each row draw the same sizes on every run, so a failure can be
        // repeated.
        var rng = new Random(seed);
        var packer = new SkylinePacker(1024, 1024);
        var placed = new List<Placed>();
        long area = 0;
        for (int i = 0; i < 400; i++)
        {
            int w = rng.Next(min, max + 1), h = rng.Next(min, max + 1);
            // In the third row every even rectangle is flattened to 1 to 11 high but keeps its
            // width of up to 900.
            if (seed == 3 && i % 2 == 0) h = rng.Next(1, 12);
            // A refused rectangle is skipped, so it must count towards neither the area nor the
            // used height.
            if (!packer.TryPlace(w, h, out int x, out int y)) continue;
            placed.Add(new Placed(x, y, w, h));
            area += (long)w * h;
        }
        // Without a minimum count, a packer that refused everything would pass the loops below.
        Assert.True(placed.Count >= 10, $"only {placed.Count} rectangles placed");
        int bottom = 0;
        for (int i = 0; i < placed.Count; i++)
        {
            var a = placed[i];
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + a.W <= 1024 && a.Y + a.H <= 1024, $"{a} leaves the page");
            bottom = Math.Max(bottom, a.Y + a.H);
            for (int j = i + 1; j < placed.Count; j++)
            {
                var b = placed[j];
                // Touching edges count as apart: with X 0 and width 32, a neighbour at X 32 passes
                // because 0 + 32 <= 32.
                bool apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                Assert.True(apart, $"{a} overlaps {b}");
            }
        }
        Assert.Equal(bottom, packer.UsedHeight);
        Assert.Equal(area, packer.UsedArea);
    }

    [Fact]
    public void A_page_fills_up_and_refuses_what_does_not_fit()
    {
        var packer = new SkylinePacker(64, 64);
        Assert.False(packer.TryPlace(65, 1, out _, out _));
        Assert.False(packer.TryPlace(1, 65, out _, out _));
        Assert.False(packer.TryPlace(0, 5, out _, out _));
        // Four quarters fill it exactly, bottom-left first; then not one pixel is left.
        var spots = new List<(int, int)>();
        for (int i = 0; i < 4; i++)
        {
            Assert.True(packer.TryPlace(32, 32, out int x, out int y), $"quarter {i} fits");
            spots.Add((x, y));
        }
        Assert.Equal(new[] { (0, 0), (32, 0), (0, 32), (32, 32) }, spots);
        Assert.False(packer.TryPlace(1, 1, out _, out _));
        Assert.Equal(64, packer.UsedHeight);
    }

    [Fact]
    public void Padding_repeats_the_edge_pixels_around_an_untouched_copy()
    {
        const int w = 3, h = 2, pad = 2;
        var src = new byte[w * h * 4];
        // Values run from 1 to 54 without repeating, so a swapped pixel or channel shows, and so
        // does a byte left at zero.
        for (int i = 0; i < w * h; i++)
            for (int k = 0; k < 4; k++) src[i * 4 + k] = (byte)(10 * i + k + 1);
        int pw = w + 2 * pad, ph = h + 2 * pad;
        var padded = new byte[pw * ph * 4];
        AtlasPixels.Pad(src, w, h, pad, padded);

        byte[] At(int x, int y) => padded.AsSpan((y * pw + x) * 4, 4).ToArray();
        byte[] Src(int x, int y) => src.AsSpan((y * w + x) * 4, 4).ToArray();
        // Clamping maps the border to the nearest edge: x = 0 gives -2, so column 0, and x = 6
        // gives 4, so column 2.
        for (int y = 0; y < ph; y++)
            for (int x = 0; x < pw; x++)
                Assert.Equal(Src(Math.Clamp(x - pad, 0, w - 1), Math.Clamp(y - pad, 0, h - 1)), At(x, y));
        Assert.Throws<ArgumentException>(() => AtlasPixels.Pad(src, w, h, pad, new byte[pw * ph * 4 - 1]));
    }
}
