namespace Lanebreaker.Desktop;

/// <summary>
/// Places rectangles on a page of fixed size, bottom-left first along a skyline (the top edge of what is
/// already placed). Good enough for rectangles that arrive one at a time in no particular order.
/// </summary>
sealed class SkylinePacker
{
    struct Segment
    {
        public int X, Y, Width;
    }

    readonly List<Segment> _skyline = new();

    public SkylinePacker(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"a page needs pixels ({width}x{height})");
        Width = width;
        Height = height;
        _skyline.Add(new Segment { X = 0, Y = 0, Width = width });
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>The lowest height that holds everything placed so far.</summary>
    public int UsedHeight { get; private set; }
    /// <summary>The area of everything placed so far.</summary>
    public long UsedArea { get; private set; }

    /// <summary>Finds room for a rectangle and claims it; false when the page has no room left for it.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width > Width || height > Height) return false;
        int best = -1, bestY = int.MaxValue, bestWaste = int.MaxValue;
        for (int i = 0; i < _skyline.Count; i++)
        {
            if (!Fits(i, width, height, out int top, out int waste)) continue;
            if (top < bestY || top == bestY && waste < bestWaste)
            {
                best = i;
                bestY = top;
                bestWaste = waste;
            }
        }
        if (best < 0) return false;
        x = _skyline[best].X;
        y = bestY;
        Claim(best, x, y + height, width);
        UsedHeight = Math.Max(UsedHeight, y + height);
        UsedArea += (long)width * height;
        return true;
    }

    /// <summary>Whether the rectangle fits with its left edge at segment i; its top is the highest segment under it.</summary>
    bool Fits(int i, int width, int height, out int top, out int waste)
    {
        top = 0;
        waste = 0;
        int x = _skyline[i].X;
        if (x + width > Width) return false;
        int left = width;
        for (int j = i; left > 0; j++)
        {
            top = Math.Max(top, _skyline[j].Y);
            if (top + height > Height) return false;
            left -= _skyline[j].Width;
        }
        // The gaps left under the rectangle: less is better.
        left = width;
        for (int j = i; left > 0; j++)
        {
            int span = Math.Min(left, _skyline[j].Width);
            waste += (top - _skyline[j].Y) * span;
            left -= _skyline[j].Width;
        }
        return true;
    }

    void Claim(int index, int x, int top, int width)
    {
        _skyline.Insert(index, new Segment { X = x, Y = top, Width = width });
        // Shorten or drop the segments now under the new one.
        for (int i = index + 1; i < _skyline.Count;)
        {
            var s = _skyline[i];
            int end = x + width;
            if (s.X >= end) break;
            int shrink = end - s.X;
            if (shrink >= s.Width) { _skyline.RemoveAt(i); continue; }
            s.X += shrink;
            s.Width -= shrink;
            _skyline[i] = s;
            break;
        }
        // Join neighbours of the same height.
        for (int i = 0; i + 1 < _skyline.Count;)
        {
            if (_skyline[i].Y == _skyline[i + 1].Y)
            {
                var s = _skyline[i];
                s.Width += _skyline[i + 1].Width;
                _skyline[i] = s;
                _skyline.RemoveAt(i + 1);
            }
            else i++;
        }
    }
}

/// <summary>Pixel helpers for atlas pages.</summary>
static class AtlasPixels
{
    /// <summary>
    /// Copies an RGBA image into a buffer <paramref name="pad"/> pixels larger on every side, repeating the edge
    /// pixels outwards: a filtered sample just past a sprite's edge then sees what clamping its own texture showed,
    /// never the neighbour on the page.
    /// </summary>
    public static void Pad(ReadOnlySpan<byte> source, int width, int height, int pad, Span<byte> padded)
    {
        int pw = width + 2 * pad, ph = height + 2 * pad;
        if (source.Length < width * height * 4) throw new ArgumentException("source is smaller than its size");
        if (padded.Length < pw * ph * 4) throw new ArgumentException("padded buffer is too small");
        for (int y = 0; y < ph; y++)
        {
            int sy = Math.Clamp(y - pad, 0, height - 1);
            var row = source.Slice(sy * width * 4, width * 4);
            var dst = padded.Slice(y * pw * 4, pw * 4);
            row.CopyTo(dst.Slice(pad * 4));
            for (int x = 0; x < pad; x++)
            {
                row.Slice(0, 4).CopyTo(dst.Slice(x * 4));
                row.Slice((width - 1) * 4, 4).CopyTo(dst.Slice((pad + width + x) * 4));
            }
        }
    }
}
