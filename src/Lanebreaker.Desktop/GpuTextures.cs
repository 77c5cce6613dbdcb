using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>
/// The engine's code-made textures on the GPU: uploaded on first use, uploaded again when their version
/// changes, and let go when a texture has not been drawn for a while.
/// </summary>
sealed unsafe class GpuTextures : IDisposable
{
    const int EvictAfterFrames = 900;

    sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public bool Smooth;
        public int LastUsed;
    }

    readonly Dictionary<Engine.Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Engine.Texture> _stale = new();

    public int Count => _entries.Count;

    public Texture2D Get(Engine.Texture texture, int frame)
    {
        if (!_entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Gpu = Upload(texture), Version = texture.Version, Smooth = texture.Smooth };
            _entries[texture] = e;
        }
        else if (e.Version != texture.Version)
        {
            Raylib.UpdateTexture(e.Gpu, texture.Pixels);
            e.Version = texture.Version;
        }
        if (e.Smooth != texture.Smooth)
        {
            Raylib.SetTextureFilter(e.Gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            e.Smooth = texture.Smooth;
        }
        e.LastUsed = frame;
        return e.Gpu;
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

    /// <summary>Unloads textures not drawn for a while; cheap enough to call every few seconds.</summary>
    public void Evict(int frame)
    {
        foreach (var (texture, e) in _entries)
            if (frame - e.LastUsed > EvictAfterFrames) _stale.Add(texture);
        foreach (var texture in _stale)
        {
            Raylib.UnloadTexture(_entries[texture].Gpu);
            _entries.Remove(texture);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Gpu);
        _entries.Clear();
    }
}
