namespace Lanebreaker.Desktop.Tests;

/// <summary>How alike two pictures look: the structural similarity of their luma.</summary>
static class Similarity
{
    /// <summary>
    /// The mean SSIM over 8×8 windows (stride 4) of the pictures' luma, with the usual constants for 8-bit values:
    /// 1 for the same picture, lower as brightness, contrast or structure part.
    /// </summary>
    public static double Ssim(Png a, Png b)
    {
        Assert.True(a.Width == b.Width && a.Height == b.Height, $"pictures of {a.Width}x{a.Height} and {b.Width}x{b.Height}");
        const double c1 = 6.5025, c2 = 58.5225; // (0.01·255)², (0.03·255)²
        double sum = 0;
        int windows = 0;
        for (int y0 = 0; y0 + 8 <= a.Height; y0 += 4)
            for (int x0 = 0; x0 + 8 <= a.Width; x0 += 4)
            {
                double ma = 0, mb = 0, va = 0, vb = 0, cov = 0;
                for (int y = y0; y < y0 + 8; y++)
                    for (int x = x0; x < x0 + 8; x++) { ma += Luma(a, x, y); mb += Luma(b, x, y); }
                ma /= 64; mb /= 64;
                for (int y = y0; y < y0 + 8; y++)
                    for (int x = x0; x < x0 + 8; x++)
                    {
                        double da = Luma(a, x, y) - ma, db = Luma(b, x, y) - mb;
                        va += da * da; vb += db * db; cov += da * db;
                    }
                va /= 63; vb /= 63; cov /= 63;
                sum += (2 * ma * mb + c1) * (2 * cov + c2) / ((ma * ma + mb * mb + c1) * (va + vb + c2));
                windows++;
            }
        return sum / windows;
    }

    static double Luma(Png p, int x, int y)
    {
        var c = p[x, y];
        return 0.299 * c.R + 0.587 * c.G + 0.114 * c.B;
    }

    /// <summary>How much light a glow adds over the plain picture, against how much the reference's glow adds.</summary>
    public static double GlowRatio(Png glowing, Png reference, Png plain)
    {
        double added = 0, expected = 0;
        for (int y = 0; y < plain.Height; y++)
            for (int x = 0; x < plain.Width; x++)
            {
                added += Luma(glowing, x, y) - Luma(plain, x, y);
                expected += Luma(reference, x, y) - Luma(plain, x, y);
            }
        return added / expected;
    }
}
