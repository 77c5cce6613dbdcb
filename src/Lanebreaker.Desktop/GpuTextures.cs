using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>Where a texture's pixels sit on the GPU: a texture and the place of the image's top-left pixel in it.</summary>
readonly record struct GpuImage(Texture2D Texture, int X, int Y, bool Packed);

/// <summary>
/// The engine's code-made textures on the GPU. Textures up to <see cref="MaxPacked"/> pixels a side share atlas
/// pages (one kind of page per filter), so consecutive draws of different sprites keep one texture bound and
/// raylib batches them; bigger ones get a texture each. Images are uploaded on first use and again when their
/// version changes. Let go: a texture of its own when not drawn for a while; a page is packed afresh with only
/// its recent images once more than half of it lies unused, and unloaded when none is left.
/// </summary>
sealed unsafe class GpuTextures : IDisposable
{
    const int EvictAfterFrames = 900;
    // Wide and half as tall: one scenery and the figures fill most of a page, and the page a scenery switch
    // opens for the incoming one (until the outgoing one is let go) costs half as much memory.
    public const int PageWidth = 2048, PageHeight = 1024;
    public const int MaxPacked = PageHeight - 2 * Padding;
    /// <summary>Edge pixels repeated around every packed image, wider than a bilinear sample reaches.</summary>
    public const int Padding = 2;

    sealed class Entry
    {
        public required Engine.Texture Source;
        public Texture2D Gpu;
        public Page? Page;
        public int X, Y;
        public int Version;
        public bool Smooth;
        public int LastUsed;
    }

    sealed class Page
    {
        public required SkylinePacker Packer;
        public required bool Smooth;
        public Texture2D Gpu;
        public readonly List<Entry> Entries = new();
    }

    readonly Dictionary<Engine.Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    // Packed textures drawn with a source reaching past their edges need their own texture's clamping.
    readonly Dictionary<Engine.Texture, Entry> _alone = new(ReferenceEqualityComparer.Instance);
    readonly List<Page> _pages = new();
    readonly List<Engine.Texture> _stale = new();
    readonly List<Entry> _replace = new();
    byte[] _scratch = Array.Empty<byte>();

    /// <param name="pack">False gives every texture its own GPU texture (how the picture looks without atlases).</param>
    public GpuTextures(bool pack = true) => Packing = pack;

    public bool Packing { get; }

    /// <summary>
    /// Lets a packed texture's managed pixels go once they are on its page (the memory they hold is freed at the
    /// next full collection). Pages are then never packed afresh or unloaded, since nothing could fill them
    /// again; what was once drawn stays on the GPU. Off by default: tests and tools read pixels after drawing.
    /// </summary>
    public bool ReleasePixelsAfterUpload { get; set; }

    /// <summary>Textures known, packed or not.</summary>
    public int Count => _entries.Count;
    public int PageCount => _pages.Count;
    /// <summary>Textures with a GPU texture of their own.</summary>
    public int AloneCount
    {
        get
        {
            int n = _alone.Count;
            foreach (var e in _entries.Values) if (e.Page == null) n++;
            return n;
        }
    }

    /// <summary>The pages' sizes and how much of each is filled, for logs.</summary>
    public string PageSizes()
    {
        var parts = new List<string>();
        foreach (var p in _pages)
            parts.Add($"{p.Gpu.Width}x{p.Gpu.Height} {(p.Smooth ? "smooth" : "pixel")} ({p.Entries.Count} images, {100.0 * p.Packer.UsedArea / ((long)p.Gpu.Width * p.Gpu.Height):0}% used)");
        return string.Join(", ", parts);
    }

    public static bool Packable(Engine.Texture t) => t.Width <= MaxPacked && t.Height <= MaxPacked;

    /// <summary>The GPU texture of the page a texture is packed on, or 0 when it has its own.</summary>
    public uint PageOf(Engine.Texture t) => _entries.TryGetValue(t, out var e) && e.Page != null ? e.Page.Gpu.Id : 0;

    public GpuImage Get(Engine.Texture texture, int frame)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Source = texture, Version = texture.Version, Smooth = texture.Smooth };
            _entries[texture] = e;
            if (Packing && Packable(texture)) Place(e);
            else e.Gpu = Upload(texture);
        }
        else if (e.Version != texture.Version || e.Smooth != texture.Smooth)
        {
            Refresh(e);
        }
        e.LastUsed = frame;
        return e.Page != null ? new GpuImage(e.Page.Gpu, e.X, e.Y, true) : new GpuImage(e.Gpu, 0, 0, false);
    }

    /// <summary>The texture on a GPU texture of its own, whether or not it is also packed; needs its pixels.</summary>
    public Texture2D GetAlone(Engine.Texture texture, int frame)
    {
        var main = Get(texture, frame);
        if (_entries[texture].Page == null) return main.Texture;
        if (!_alone.TryGetValue(texture, out var e))
        {
            e = new Entry { Source = texture, Gpu = Upload(texture), Version = texture.Version, Smooth = texture.Smooth };
            _alone[texture] = e;
        }
        else if (e.Version != texture.Version || e.Smooth != texture.Smooth)
        {
            Refresh(e);
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    void Refresh(Entry e)
    {
        var t = e.Source;
        // Let go: nothing left to upload from (and nobody paints such a texture again).
        if (!t.HasPixels)
        {
            e.Version = t.Version;
            e.Smooth = t.Smooth;
            return;
        }
        if (e.Page == null)
        {
            if (e.Version != t.Version) Raylib.UpdateTexture(e.Gpu, t.Pixels);
            if (e.Smooth != t.Smooth) Raylib.SetTextureFilter(e.Gpu, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        else if (e.Smooth != t.Smooth)
        {
            // The filter belongs to the page: move to a page of the other kind (the old place stays unused).
            e.Page.Entries.Remove(e);
            e.Page = null;
            e.Smooth = t.Smooth;
            Place(e);
        }
        else
        {
            WriteToPage(e);
        }
        e.Version = t.Version;
        e.Smooth = t.Smooth;
    }

    /// <summary>Finds the image a place on a page of its filter, opening or enlarging a page as needed.</summary>
    void Place(Entry e)
    {
        var t = e.Source;
        int w = t.Width + 2 * Padding, h = t.Height + 2 * Padding;
        Page? page = null;
        int x = 0, y = 0;
        foreach (var p in _pages)
            if (p.Smooth == t.Smooth && p.Packer.TryPlace(w, h, out x, out y)) { page = p; break; }
        if (page == null)
        {
            page = new Page { Packer = new SkylinePacker(PageWidth, PageHeight), Smooth = t.Smooth };
            if (!page.Packer.TryPlace(w, h, out x, out y)) throw new InvalidOperationException($"texture {t.Name} ({t.Width}x{t.Height}) does not fit a page");
            _pages.Add(page);
        }
        e.Page = page;
        e.Smooth = t.Smooth;
        e.X = x + Padding;
        e.Y = y + Padding;
        page.Entries.Add(e);
        if (page.Gpu.Id == 0) Open(page);
        WriteToPage(e);
    }

    /// <summary>
    /// The page's GPU texture, at its full size at once: growing it later would mean writing every image again
    /// in the middle of play. What no image covers is never sampled, so it is left as the driver gives it.
    /// </summary>
    static void Open(Page page)
    {
        var format = PixelFormat.UncompressedR8G8B8A8;
        uint id = Rlgl.LoadTexture(null, PageWidth, PageHeight, format, 1);
        page.Gpu = new Texture2D { Id = id, Width = PageWidth, Height = PageHeight, Mipmaps = 1, Format = format };
        Raylib.SetTextureFilter(page.Gpu, page.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(page.Gpu, TextureWrap.Clamp);
    }

    void WriteToPage(Entry e)
    {
        var t = e.Source;
        int w = t.Width + 2 * Padding, h = t.Height + 2 * Padding;
        int bytes = w * h * 4;
        if (_scratch.Length < bytes) _scratch = new byte[Math.Max(bytes, _scratch.Length * 2)];
        AtlasPixels.Pad(t.Pixels, t.Width, t.Height, Padding, _scratch);
        fixed (byte* p = _scratch)
            Raylib.UpdateTextureRec(e.Page!.Gpu, new Rectangle(e.X - Padding, e.Y - Padding, w, h), p);
        if (ReleasePixelsAfterUpload) t.ReleasePixels();
    }

    static Texture2D Upload(Engine.Texture texture)
    {
        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>
    /// Bytes of texture memory held on the GPU (pages, textures of their own) and of managed pixels still kept
    /// behind what was uploaded.
    /// </summary>
    public (long gpu, long pixelsKept) Footprint()
    {
        long gpu = (long)_pages.Count * PageWidth * PageHeight * 4, kept = 0;
        foreach (var e in _entries.Values)
        {
            if (e.Page == null && e.Gpu.Id != 0) gpu += (long)e.Gpu.Width * e.Gpu.Height * 4;
            if (e.Source.HasPixels) kept += (long)e.Source.Width * e.Source.Height * 4;
        }
        foreach (var e in _alone.Values) gpu += (long)e.Gpu.Width * e.Gpu.Height * 4;
        return (gpu, kept);
    }

    /// <summary>Lets go of what has not been drawn for a while; cheap enough to call every few seconds, between frames.</summary>
    public void Evict(int frame)
    {
        EvictAlone(_entries, frame);
        EvictAlone(_alone, frame);
        if (ReleasePixelsAfterUpload) return;
        for (int i = _pages.Count - 1; i >= 0; i--)
        {
            var page = _pages[i];
            long live = 0;
            foreach (var e in page.Entries)
                if (frame - e.LastUsed <= EvictAfterFrames) live += (long)(e.Source.Width + 2 * Padding) * (e.Source.Height + 2 * Padding);
            if (live * 2 >= page.Packer.UsedArea) continue;
            // Mostly unused: pack the recent images afresh, tallest first, and drop the rest.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(page.Gpu);
            _pages.RemoveAt(i);
            foreach (var e in page.Entries)
            {
                e.Page = null;
                if (frame - e.LastUsed <= EvictAfterFrames) _replace.Add(e);
                else _entries.Remove(e.Source);
            }
        }
        if (_replace.Count == 0) return;
        _replace.Sort(static (a, b) => b.Source.Height.CompareTo(a.Source.Height));
        foreach (var e in _replace) Place(e);
        _replace.Clear();
    }

    void EvictAlone(Dictionary<Engine.Texture, Entry> entries, int frame)
    {
        foreach (var (texture, e) in entries)
            if (e.Page == null && e.Gpu.Id != 0 && frame - e.LastUsed > EvictAfterFrames) _stale.Add(texture);
        foreach (var texture in _stale)
        {
            Raylib.UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.Page == null && e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        foreach (var e in _alone.Values) Raylib.UnloadTexture(e.Gpu);
        foreach (var p in _pages) if (p.Gpu.Id != 0) Raylib.UnloadTexture(p.Gpu);
        _entries.Clear();
        _alone.Clear();
        _pages.Clear();
    }
}
