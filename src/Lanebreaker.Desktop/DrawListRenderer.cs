using System.Numerics;
using Lanebreaker.Engine;
using Raylib_cs;
using RlBlend = Raylib_cs.BlendMode;
using EngineBlend = Lanebreaker.Engine.BlendMode;

namespace Lanebreaker.Desktop;

/// <summary>
/// Replays a frame's draw list with raylib into the virtual screen. Commands run strictly in order (that order
/// is the picture's layering); consecutive commands on one texture share a batch. Small textures share atlas
/// pages (<see cref="GpuTextures"/>) and flat rectangles are drawn from a white patch of the font's texture, so
/// sprites after sprites, and rectangles beside text, keep one texture bound. Blend and shader changes end a
/// batch, so the list is drawn with one blend for both ways of blending: a shader premultiplies the colour and
/// keeps the alpha for blended quads and drops it for added ones (their texture coordinates come moved by
/// <see cref="AddedShift"/>), so that (one, one minus source alpha) blends the first and adds the second.
///
/// Masks: each MaskBegin draws its shape into a mask texture of the screen's size; a quad with a mask
/// interaction is drawn through a small shader that reads that texture at its own pixel, keeping what lies
/// inside (or outside) the mask. MaskEnd removes the last shape. With no shape in the mask a masked quad is
/// plain (visible outside) or nothing (visible inside), and the mask texture is cleared only after it was used.
///
/// Effects: when the list asks for blur or bloom, <see cref="ImageEffectPasses"/> run on the target once the world
/// is in it; the interface is drawn over the result untouched.
/// </summary>
sealed unsafe class DrawListRenderer : IDisposable
{
    const int MaxMasks = 16;
    /// <summary>Texture widths an added quad's source is moved right by; the shader moves it back.</summary>
    public const float AddedShift = 4f;

    enum Blending { Unset, Alpha, Additive, Premultiplied }
    enum Shading { Default, Sprites, MaskInside, MaskOutside }

    readonly GpuTextures _textures;
    readonly GameFont _font;
    readonly Shader _spriteShader, _maskShader;
    readonly int _maskModeLoc, _maskSizeLoc, _maskTexLoc;
    readonly ImageEffectPasses _effects = new();
    readonly int[] _maskStack = new int[MaxMasks];
    int _maskDepth;
    // Whether any shape is in the mask texture.
    bool _maskDrawn;
    Blending _blending;
    Shading _shading;
    RenderTexture2D _mask;
    int _width, _height;
    RenderTexture2D _current;
    int _frame;
    readonly Texture2D _oldShapes;
    readonly Rectangle _oldShapesRect;
    uint _boundTexture;
    int _textureChanges, _maskedQuads;

    public DrawListRenderer(GameFont font, bool packTextures = true)
    {
        _font = font;
        _textures = new GpuTextures(packTextures);
        _spriteShader = Raylib.LoadShaderFromMemory(null, Shaders.Sprites);
        _maskShader = Raylib.LoadShaderFromMemory(null, Shaders.Mask);
        _maskModeLoc = Raylib.GetShaderLocation(_maskShader, "maskMode");
        _maskSizeLoc = Raylib.GetShaderLocation(_maskShader, "screenSize");
        _maskTexLoc = Raylib.GetShaderLocation(_maskShader, "maskTexture");
        _oldShapes = Raylib.GetShapesTexture();
        _oldShapesRect = Raylib.GetShapesTextureRectangle();
        if (WhitePatch(font.Font.Texture, out var patch)) Raylib.SetShapesTexture(font.Font.Texture, patch);
    }

    public GpuTextures Textures => _textures;
    /// <summary>The blur and bloom passes, which a plain replay can run on its own picture to compare like with like.</summary>
    public ImageEffectPasses Effects => _effects;

    /// <summary>Times each pass of every frame when set (profiling); also handed to the effects.</summary>
    public PassTimer? Timer
    {
        get => _timer;
        set { _timer = value; _effects.Timer = value; }
    }
    PassTimer? _timer;
    /// <summary>Frames rendered so far; textures remember the frame they were last drawn in.</summary>
    public int Frame => _frame;
    /// <summary>How often the texture drawn with changed from one quad, rectangle or glyph to the next in the last frame.</summary>
    public int TextureChanges => _textureChanges;
    /// <summary>Quads drawn through the mask test in the last frame.</summary>
    public int MaskedQuads => _maskedQuads;

    /// <summary>
    /// raylib's font atlas keeps a 3x3 white square in its bottom-right corner for drawing shapes with; its middle
    /// pixel is white under any filter. Checked, not assumed: another raylib may lay the atlas out differently.
    /// </summary>
    static bool WhitePatch(Texture2D texture, out Rectangle patch)
    {
        patch = default;
        if (texture.Id == 0 || texture.Width < 3 || texture.Height < 3) return false;
        var image = Raylib.LoadImageFromTexture(texture);
        try
        {
            for (int y = texture.Height - 3; y < texture.Height; y++)
                for (int x = texture.Width - 3; x < texture.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) return false;
                }
        }
        finally { Raylib.UnloadImage(image); }
        patch = new Rectangle(texture.Width - 2, texture.Height - 2, 1, 1);
        return true;
    }

    /// <summary>Draws the whole list into the target, which has the virtual screen's size.</summary>
    public void Render(DrawList list, RenderTexture2D target)
    {
        _frame++;
        _textureChanges = 0;
        _maskedQuads = 0;
        _boundTexture = 0;
        // Whoever drew last may have changed raylib's blending.
        _blending = Blending.Unset;
        EnsureTargets(target.Texture.Width, target.Texture.Height);
        var items = list.Items;
        int worldCount = Math.Clamp(list.WorldCount, 0, items.Length);
        bool effects = ImageEffectPasses.Wanted(list);
        _timer?.Start();

        // Upload what this frame brings before drawing any of it: writing to a page the driver is still drawing
        // from makes it finish that work first, and mid-frame that would happen once per batch drawn so far.
        foreach (ref readonly var c in items)
            if (c.Texture != null && c.Kind is DrawKind.Quad or DrawKind.MaskBegin) _textures.Get(c.Texture, _frame);
        _timer?.Mark(PassTimer.Pass.Upload);

        if (_maskDrawn)
        {
            Begin(_mask, Shading.Default);
            Raylib.ClearBackground(Color.Blank);
            End();
            _maskDrawn = false;
        }
        _maskDepth = 0;

        // Without effects, one pass: leaving the target and coming back would make the driver finish the world on its own.
        Begin(target, Shading.Sprites);
        Raylib.ClearBackground(ToColor(list.Background) with { A = 255 });
        Replay(items, 0, effects ? worldCount : items.Length);
        End();
        _timer?.Mark(PassTimer.Pass.World);
        if (effects)
        {
            _effects.Apply(list, target);
            _blending = Blending.Unset;
            Begin(target, Shading.Default);
            _effects.DrawBack(list, target);
            _blending = Blending.Unset;
            Replay(items, worldCount, items.Length);
            End();
            _timer?.Mark(PassTimer.Pass.Interface);
        }
        // Leave raylib's own blending for whoever draws next.
        Raylib.EndBlendMode();
        if (_frame % 450 == 0) _textures.Evict(_frame);
    }

    /// <summary>
    /// Draws one of each kind of thing (blended and added quads, a rectangle, text, a masked quad inside and outside
    /// its mask) with the blur, the bloom in both forms and no effect into a throwaway target of the screen's size. A
    /// software driver compiles a shader program for each use on its first draw: this moves that out of the first
    /// frame, to a moment when start-up work still runs on workers.
    /// </summary>
    public void WarmUp(int width, int height)
    {
        var white = new Engine.Texture("renderer-warm-up", 4, 4);
        Array.Fill(white.Pixels, (byte)255);
        var list = new DrawList { Background = Rgba.Black, BlurAmount = 1f };
        var source = new RectI(0, 0, 4, 4);
        list.AddQuad(white, source, new(8, 8), new(16, 16), Vector2.Zero, 0f, Rgba.White);
        list.AddQuad(white, source, new(8, 8), new(16, 16), Vector2.Zero, 0f, Rgba.White, Engine.BlendMode.Additive);
        list.AddRect(new(8, 8), new(16, 16), Rgba.White);
        ref var mask = ref list.Add(DrawKind.MaskBegin);
        (mask.Texture, mask.Source, mask.Position, mask.Size) = (white, source, new(8, 8), new(16, 16));
        list.AddQuad(white, source, new(8, 8), new(16, 16), Vector2.Zero, 0f, Rgba.White, mask: MaskInteraction.VisibleInsideMask);
        list.AddQuad(white, source, new(8, 8), new(16, 16), Vector2.Zero, 0f, Rgba.White, mask: MaskInteraction.VisibleOutsideMask);
        list.Add(DrawKind.MaskEnd);
        list.WorldCount = list.Count;
        list.AddText("0", new(8, 8), 20f, Rgba.White);
        list.AddText("0", new(8, 8), 20f, Rgba.White);
        list[list.Count - 1].Blend = Engine.BlendMode.Additive;
        var target = ColorTarget.Load(width, height);
        foreach (var (effects, quality) in new[] { (ImageEffects.Bloom, BloomQuality.Full), (ImageEffects.Bloom, BloomQuality.Cheap), (ImageEffects.Blur, BloomQuality.Full), (ImageEffects.None, BloomQuality.Full) })
        {
            (list.Effects, list.BloomQuality) = (effects, quality);
            Render(list, target);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadRenderTexture(target);
    }

    /// <summary>Starts drawing into a target: the list's own drawing with the sprite shader, the effects' with raylib's.</summary>
    void Begin(RenderTexture2D target, Shading shading)
    {
        _current = target;
        Raylib.BeginTextureMode(target);
        Use(shading);
        SetBlend(shading == Shading.Default ? Blending.Alpha : Blending.Premultiplied);
    }

    void End()
    {
        Use(Shading.Default);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Alpha blending keeps the target opaque: colour blends by source alpha, alpha accumulates, so the finished
    /// screen (and its screenshot) has no see-through holes. Adding leaves the alpha as it is. Premultiplied does
    /// both, by what the sprite shader hands it.
    /// </summary>
    void SetBlend(Blending blending)
    {
        if (blending == _blending) return;
        _blending = blending;
        // rlgl ends the batch only when the factors or the mode really change.
        switch (blending)
        {
            case Blending.Additive:
                Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE, Rlgl.ZERO, Rlgl.ONE, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                break;
            case Blending.Premultiplied:
                Rlgl.SetBlendFactorsSeparate(Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                break;
            default:
                Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
                break;
        }
        Rlgl.SetBlendMode(RlBlend.CustomSeparate);
    }

    /// <summary>
    /// Switches the shader of what is batched from here on. A change of program draws the batch first; the two
    /// mask tests share one program and differ by a uniform, which applies when a batch is drawn, so that change
    /// draws what is batched first too.
    /// </summary>
    void Use(Shading shading)
    {
        if (shading == _shading) return;
        bool wasMask = _shading is Shading.MaskInside or Shading.MaskOutside;
        if (wasMask) Rlgl.DrawRenderBatchActive();
        switch (shading)
        {
            case Shading.Default: Raylib.EndShaderMode(); break;
            case Shading.Sprites: Raylib.BeginShaderMode(_spriteShader); break;
            default:
                if (!wasMask) Raylib.BeginShaderMode(_maskShader);
                Raylib.SetShaderValue(_maskShader, _maskModeLoc, shading == Shading.MaskInside ? 1 : 2, ShaderUniformDataType.Int);
                Raylib.SetShaderValue(_maskShader, _maskSizeLoc, new Vector2(_width, _height), ShaderUniformDataType.Vec2);
                break;
        }
        _shading = shading;
    }

    /// <summary>Counts a change of texture between consecutive things drawn.</summary>
    void Bind(uint texture)
    {
        if (texture != _boundTexture && _boundTexture != 0) _textureChanges++;
        _boundTexture = texture;
    }

    void Replay(ReadOnlySpan<DrawCommand> items, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            ref readonly var c = ref items[i];
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    if (c.Texture == null || c.Color.A <= 0f) break;
                    // An empty mask hides everything inside it and nothing outside.
                    if (c.Mask == MaskInteraction.VisibleInsideMask && !_maskDrawn) break;
                    if (c.Mask == MaskInteraction.None || !_maskDrawn) { UseSprites(); DrawQuad(c); }
                    else DrawMaskedQuad(c);
                    break;
                case DrawKind.Rect:
                    if (c.Color.A <= 0f) break;
                    UseSprites();
                    DrawRect(c);
                    break;
                case DrawKind.Text:
                    if (c.Text.IsEmpty || c.Color.A <= 0f || c.FontSize <= 0f) break;
                    // raylib lays the glyphs out itself, so added text cannot be marked: it blends the plain way.
                    if (c.Blend == EngineBlend.Additive) { Use(Shading.Default); SetBlend(Blending.Additive); }
                    else UseSprites();
                    Bind(_font.Font.Texture.Id);
                    DrawText(c);
                    break;
                case DrawKind.MaskBegin:
                    if (_maskDepth < MaxMasks) _maskStack[_maskDepth++] = i;
                    DrawMaskShape(c);
                    break;
                case DrawKind.MaskEnd:
                    if (_maskDepth == 0) break;
                    RemoveMask(items, c);
                    RebuildMask(items);
                    break;
            }
        }
    }

    void UseSprites()
    {
        Use(Shading.Sprites);
        SetBlend(Blending.Premultiplied);
    }

    void DrawQuad(in DrawCommand c)
    {
        var (tex, src) = Resolve(_textures, c.Texture!, c.Source, _frame);
        if (c.Blend == EngineBlend.Additive) src.X += AddedShift * tex.Width;
        Bind(tex.Id);
        // raylib places the origin at the destination point and turns about it.
        var dst = new Rectangle(c.Position + c.Origin, c.Size);
        Raylib.DrawTexturePro(tex, src, dst, c.Origin, c.Rotation, ToColor(c.Color));
    }

    /// <summary>
    /// The GPU texture and source rectangle that draw an engine texture's source: on its atlas page, moved by the
    /// image's place there; a source reaching past the image's edges needs the image's own texture to clamp.
    /// </summary>
    public static (Texture2D texture, Rectangle source) Resolve(GpuTextures textures, Engine.Texture texture, RectI source, int frame)
    {
        var image = textures.Get(texture, frame);
        int w = Math.Abs(source.Width), h = Math.Abs(source.Height);
        if (image.Packed && texture.HasPixels && (source.X < 0 || source.Y < 0 || source.X + w > texture.Width || source.Y + h > texture.Height))
            return (textures.GetAlone(texture, frame), new Rectangle(source.X, source.Y, source.Width, source.Height));
        return (image.Texture, new Rectangle(source.X + image.X, source.Y + image.Y, source.Width, source.Height));
    }

    void DrawRect(in DrawCommand c)
    {
        var shapes = Raylib.GetShapesTexture();
        Bind(shapes.Id);
        var dst = new Rectangle(c.Position + c.Origin, c.Size);
        if (c.Blend != EngineBlend.Additive)
        {
            Raylib.DrawRectanglePro(dst, c.Origin, c.Rotation, ToColor(c.Color));
            return;
        }
        var src = Raylib.GetShapesTextureRectangle();
        src.X += AddedShift * shapes.Width;
        Raylib.DrawTexturePro(shapes, src, dst, c.Origin, c.Rotation, ToColor(c.Color));
    }

    void DrawMaskedQuad(in DrawCommand c)
    {
        Use(c.Mask == MaskInteraction.VisibleInsideMask ? Shading.MaskInside : Shading.MaskOutside);
        SetBlend(Blending.Premultiplied);
        // The mask's sampler is bound for the batch it is set in, and a full batch is drawn before the quad goes
        // in: make the room first, then set it, so the quad lands in the batch that has it.
        Rlgl.CheckRenderBatchLimit(4);
        Raylib.SetShaderValueTexture(_maskShader, _maskTexLoc, _mask.Texture);
        DrawQuad(c);
        _maskedQuads++;
    }

    void DrawMaskShape(in DrawCommand c)
    {
        var back = _current;
        End();
        Begin(_mask, Shading.Sprites);
        DrawShape(c);
        End();
        _maskDrawn = true;
        Begin(back, Shading.Sprites);
    }

    /// <summary>
    /// Ranges of two masks may cross, so an end that repeats its mask's shape removes that mask; a bare end
    /// removes the latest one.
    /// </summary>
    void RemoveMask(ReadOnlySpan<DrawCommand> items, in DrawCommand end)
    {
        int found = _maskDepth - 1;
        if (end.Texture != null || end.Size != Vector2.Zero)
        {
            for (int m = _maskDepth - 1; m >= 0; m--)
            {
                ref readonly var begin = ref items[_maskStack[m]];
                if (begin.Texture == end.Texture && begin.Position == end.Position && begin.Size == end.Size) { found = m; break; }
            }
        }
        for (int m = found; m < _maskDepth - 1; m++) _maskStack[m] = _maskStack[m + 1];
        _maskDepth--;
    }

    void RebuildMask(ReadOnlySpan<DrawCommand> items)
    {
        var back = _current;
        End();
        Begin(_mask, Shading.Sprites);
        Raylib.ClearBackground(Color.Blank);
        for (int m = 0; m < _maskDepth; m++) DrawShape(items[_maskStack[m]]);
        End();
        _maskDrawn = _maskDepth > 0;
        Begin(back, Shading.Sprites);
    }

    void DrawShape(in DrawCommand c)
    {
        var white = new Color((byte)255, (byte)255, (byte)255, ToColor(c.Color).A);
        if (c.Texture != null) DrawQuad(c with { Color = Rgba.White.WithAlpha(c.Color.A), Blend = EngineBlend.Alpha });
        else
        {
            Bind(Raylib.GetShapesTexture().Id);
            Raylib.DrawRectanglePro(new Rectangle(c.Position + c.Origin, c.Size), c.Origin, c.Rotation, white);
        }
    }

    /// <summary>
    /// Text sits with its top at the position's y and turns about its top-left corner. With a box (a size) it is
    /// aligned inside the box; without, the position's x is its left edge, centre or right edge by the alignment.
    /// </summary>
    void DrawText(in DrawCommand c)
    {
        var text = c.Text.Span;
        float x = c.Position.X;
        if (c.Align != TextAlign.Left)
        {
            float width = _font.Measure(text, c.FontSize).X;
            float boxWidth = c.Size.X > 0f ? c.Size.X : 0f;
            x += c.Align == TextAlign.Center ? (boxWidth - width) / 2f : boxWidth - width;
        }
        // Whole pixels keep small upright text crisp.
        var at = c.Rotation == 0f ? new Vector2(MathF.Round(x), MathF.Round(c.Position.Y)) : new Vector2(x, c.Position.Y);
        _font.Draw(text, at, c.FontSize, c.Rotation, ToColor(c.Color));
    }

    void EnsureTargets(int width, int height)
    {
        if (width == _width && height == _height) return;
        UnloadTargets();
        _width = width;
        _height = height;
        _mask = Load(width, height);
        // A new render texture holds whatever the driver left there.
        _maskDrawn = true;
    }

    static RenderTexture2D Load(int w, int h) => ColorTarget.Load(w, h);

    void UnloadTargets()
    {
        if (_width == 0) return;
        Raylib.UnloadRenderTexture(_mask);
        _width = _height = 0;
    }

    public static Color ToColor(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        UnloadTargets();
        Raylib.SetShapesTexture(_oldShapes, _oldShapesRect);
        Raylib.UnloadShader(_spriteShader);
        Raylib.UnloadShader(_maskShader);
        _effects.Dispose();
        _textures.Dispose();
    }
}

/// <summary>The fragment shaders of the renderer (GLSL 330, raylib's default vertex shader).</summary>
static class Shaders
{
    // Added quads arrive with their texture coordinates moved 4 to the right (DrawListRenderer.AddedShift):
    // move them back, and hand the blend premultiplied colour with the alpha kept (blended) or dropped (added).
    public const string Sprites =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float added = step(2.0, fragTexCoord.x);
            vec4 c = texture(texture0, fragTexCoord - vec2(4.0 * added, 0.0)) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb * c.a, c.a * (1.0 - added));
        }
        """;

    public const string Mask =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D maskTexture;
        uniform vec2 screenSize;
        uniform int maskMode;
        out vec4 finalColor;
        void main()
        {
            float added = step(2.0, fragTexCoord.x);
            vec4 c = texture(texture0, fragTexCoord - vec2(4.0 * added, 0.0)) * colDiffuse * fragColor;
            float m = step(0.5, texture(maskTexture, gl_FragCoord.xy / screenSize).a);
            c.a *= (maskMode == 1) ? m : 1.0 - m;
            finalColor = vec4(c.rgb * c.a, c.a * (1.0 - added));
        }
        """;
}
