using System.Numerics;

namespace Lanebreaker.Engine;

public enum DrawKind
{
    /// <summary>A textured quad (a sprite, a particle, a UI image with a sprite).</summary>
    Quad,
    /// <summary>A flat colour rectangle (UI images without a sprite, fills).</summary>
    Rect,
    /// <summary>A line of text.</summary>
    Text,
    /// <summary>Begins a mask: later quads with a mask interaction test against it until <see cref="MaskEnd"/>.</summary>
    MaskBegin,
    MaskEnd,
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// One thing to draw, in virtual-screen pixels with the origin at the top left. The host replays a frame's
/// commands in order and draws nothing else, so the whole picture is decided here.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture? Texture;
    /// <summary>Source pixels in the texture; a negative width or height flips.</summary>
    public RectI Source;
    /// <summary>Destination rectangle before rotation: top-left corner and size in pixels.</summary>
    public Vector2 Position;
    public Vector2 Size;
    /// <summary>Rotation origin, in pixels from the destination's top-left corner.</summary>
    public Vector2 Origin;
    /// <summary>Clockwise degrees on screen.</summary>
    public float Rotation;
    public Rgba Color;
    public BlendMode Blend;
    public MaskInteraction Mask;
    /// <summary>A text's characters: a string's, or a slice of a text component's own buffer, read in the frame it was drawn.</summary>
    public ReadOnlyMemory<char> Text;
    public float FontSize;
    public TextAlign Align;
}

/// <summary>A frame's draw commands plus the camera's picture settings.</summary>
public sealed class DrawList
{
    DrawCommand[] _items = new DrawCommand[1024];

    public int Count { get; private set; }
    public Rgba Background { get; set; } = Rgba.Black;
    public ImageEffects Effects { get; set; }
    public float BlurAmount { get; set; }
    public BloomQuality BloomQuality { get; set; }
    /// <summary>Commands before this index are the world (blur and bloom apply); the rest is the interface.</summary>
    public int WorldCount { get; set; }

    public ref DrawCommand this[int index] => ref _items[index];

    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public void Clear() { Count = 0; WorldCount = 0; Effects = ImageEffects.None; }

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        c.Kind = kind;
        c.Color = Rgba.White;
        return ref c;
    }

    public void AddQuad(Texture texture, RectI source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Rgba color, BlendMode blend = BlendMode.Alpha, MaskInteraction mask = MaskInteraction.None)
    {
        ref var c = ref Add(DrawKind.Quad);
        c.Texture = texture; c.Source = source; c.Position = position; c.Size = size; c.Origin = origin;
        c.Rotation = rotation; c.Color = color; c.Blend = blend; c.Mask = mask;
    }

    public void AddRect(Vector2 position, Vector2 size, Rgba color, BlendMode blend = BlendMode.Alpha)
    {
        ref var c = ref Add(DrawKind.Rect);
        c.Position = position; c.Size = size; c.Color = color; c.Blend = blend;
    }

    public void AddText(string text, Vector2 position, float fontSize, Rgba color, TextAlign align = TextAlign.Left)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Text = text.AsMemory(); c.Position = position; c.FontSize = fontSize; c.Color = color; c.Align = align;
    }
}

/// <summary>Measures text as the host's font draws it; the headless default guesses from the glyph count.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(ReadOnlySpan<char> text, float fontSize);
}

public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize);
}

/// <summary>Something in the world drawn in sorting order beside the sprite renderers (particles, masks, figures).</summary>
public interface IWorldDrawable
{
    int SortingLayer { get; }
    int SortingOrder { get; }
    bool IsVisible { get; }
    void Emit(DrawList list, Camera camera);
}

/// <summary>Something drawn over the world in screen space (canvases), in ascending <see cref="CanvasOrder"/>.</summary>
public interface IScreenDrawable
{
    int CanvasOrder { get; }
    bool IsVisible { get; }
    void Emit(DrawList list, ITextMeasurer measurer);
}
