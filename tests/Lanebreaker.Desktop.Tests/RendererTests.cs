/*
 * Draws small lists of quads, text and masks into an off-screen picture and checks its pixels, and
 * checks how textures are packed onto shared pages, let go and redrawn without allocating. One
 * hidden window, font, renderer and 1280 by 720 target serve the whole class, and without a
 * display none of them is made. Tests of the picture build a DrawList, set WorldCount where the
 * world ends and the interface begins, render it and look at chosen coordinates. The renderer's
 * counters are read straight after the render they belong to, because the next one uses the same
 * renderer. Tests of packing make a GpuTextures of their own, so their counts start from nothing.
 */
using System.Numerics;
using Lanebreaker.Engine;
using Raylib_cs;
using Texture = Lanebreaker.Engine.Texture;

namespace Lanebreaker.Desktop.Tests;

/// <summary>A hidden window for the GL context the renderer needs; made once for the class.</summary>
public sealed class GlContext : IDisposable
{
    /// <summary>
    /// Stays null without a display, as Renderer does, so only tests that require a display may use
    /// either.
    /// </summary>
    internal GameFont? Font;
    internal DrawListRenderer? Renderer;
    /// <summary>
    /// Shared by every draw, each of which overwrites the one before; the coordinates checked in
    /// the tests assume its 1280 by 720 size.
    /// </summary>
    RenderTexture2D _target;

    public GlContext()
    {
        if (!Display.Present) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads the flags when the window is made, so they have to be set first or the
        // window would show.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "Lanebreaker renderer tests");
        Assert.True(Raylib.IsWindowReady(), "a hidden window opens under the display");
        // Loading the font, the renderer and the target uploads to the GPU, which needs the
        // context InitWindow has just opened.
        Font = GameFont.Load();
        Renderer = new DrawListRenderer(Font);
        _target = Raylib.LoadRenderTexture(1280, 720);
    }

    internal Png Render(DrawList list) => Render(list, Renderer!);

    /// <summary>Draws without reading the picture back.</summary>
    internal void Draw(DrawList list) => Renderer!.Render(list, _target);

    internal Png Render(DrawList list, DrawListRenderer renderer)
    {
        renderer.Render(list, _target);
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            // OpenGL keeps a render target bottom row first. Flipped, y = 0 is the top row, as in
            // the draw list.
            Raylib.ImageFlipVertical(ref image);
            return Png.FromImage(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// Quads drawn the plainest way raylib offers: a texture of their own each, its default shader, its own
    /// alpha and additive blend modes. What the renderer draws must look the same.
    /// </summary>
    internal unsafe Png RenderPlain(DrawList list)
    {
        // Keyed by the object itself, so two textures with like contents are still uploaded
        // separately.
        var uploaded = new Dictionary<Texture, Texture2D>(ReferenceEqualityComparer.Instance);
        Raylib.BeginTextureMode(_target);
        // The backdrop is forced opaque whatever alpha the list gives it.
        Raylib.ClearBackground(DrawListRenderer.ToColor(list.Background) with { A = 255 });
        foreach (var c in list.Items.ToArray())
        {
            // Rectangles, text and masks are passed over, and a quad's own mask setting is not
            // looked at, so only a list of plain textured quads can be compared with this.
            if (c.Kind != DrawKind.Quad || c.Texture == null) continue;
            if (!uploaded.TryGetValue(c.Texture, out var tex))
            {
                // The pixels are pinned just for the upload. The Image is never unloaded, since
                // its memory belongs to the managed array and not to raylib.
                fixed (byte* p = c.Texture.Pixels)
                    tex = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = c.Texture.Width, Height = c.Texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                Raylib.SetTextureFilter(tex, c.Texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
                uploaded[c.Texture] = tex;
            }
            Raylib.BeginBlendMode(c.Blend == Engine.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            // raylib puts the origin point at the target's position, while the list gives the
            // unturned upper left corner. A quad at (60,40) with origin (50,50) is therefore sent
            // to (110,90), and raylib takes the 50 off again.
            Raylib.DrawTexturePro(tex, new Rectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height),
                new Rectangle(c.Position + c.Origin, c.Size), c.Origin, c.Rotation, DrawListRenderer.ToColor(c.Color));
            Raylib.EndBlendMode();
        }
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            return Png.FromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
            // Freed only after EndTextureMode, which flushes raylib's batch; until then queued
            // quads may still need their textures.
            foreach (var t in uploaded.Values) Raylib.UnloadTexture(t);
        }
    }

    public void Dispose()
    {
        // A null Renderer means the constructor opened no window, so there is nothing to free.
        if (Renderer == null) return;
        Raylib.UnloadRenderTexture(_target);
        Renderer.Dispose();
        Font!.Dispose();
        // Comes last, because closing the window ends the context the other resources are freed
        // through.
        Raylib.CloseWindow();
    }
}

public class RendererTests(GlContext gl) : IClassFixture<GlContext>
{
    /// <summary>
    /// In bytes about (26,26,51), the numbers the background checks expect.
    /// </summary>
    static readonly Rgba Backdrop = new(0.1f, 0.1f, 0.2f);

    /// <summary>A screen-space panel: a flat rectangle and a line of text.</summary>
    sealed class Panel : Behaviour, IScreenDrawable
    {
        public int CanvasOrder => 0;
        public bool IsVisible => true;
        public void Emit(DrawList list, ITextMeasurer measurer)
        {
            // Covers x 1000 to 1200 and y 40 to 140 in about (0,204,102), sampled below at its
            // middle.
            list.AddRect(new(1000, 40), new(200, 100), new Rgba(0f, 0.8f, 0.4f));
            list.AddText("Lanebreaker 123", new(100, 600), 48f, Rgba.White);
            list.AddText("centred", new(640, 660), 40f, Rgba.White, TextAlign.Center);
        }
    }

    /// <summary>
    /// A 4 by 4 texture with two columns of each colour. Smoothing is off, so the halves meet in a
    /// hard edge however far it is scaled up.
    /// </summary>
    static Texture Solid(string name, Rgba left, Rgba right)
    {
        var t = new Texture(name, 4, 4) { Smooth = false };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, x < 2 ? left : right);
        t.Touch();
        return t;
    }

    static SpriteRenderer Place(Scene scene, string name, Texture tex, float x, float y)
    {
        var o = scene.CreateObject(name);
        o.Transform.Position = new Vector3(x, y, 0);
        var r = o.AddBehaviour<SpriteRenderer>();
        // 4 pixels per unit: each sprite is one world unit, 100 virtual pixels with this camera.
        r.Sprite = new Sprite(name, tex, pixelsPerUnit: 4);
        return r;
    }

    /// <summary>
    /// Allows 8 steps a channel for rounding and blending, but the alpha must be exactly 255: the
    /// finished picture has no see-through pixels.
    /// </summary>
    static void AssertColour(Png png, int x, int y, byte r, byte g, byte b, string what)
    {
        var c = png[x, y];
        bool close = Math.Abs(c.R - r) <= 8 && Math.Abs(c.G - g) <= 8 && Math.Abs(c.B - b) <= 8;
        Assert.True(close, $"{what}: pixel ({x},{y}) is ({c.R},{c.G},{c.B}), expected about ({r},{g},{b})");
        Assert.Equal(255, c.A);
    }

    [DisplayFact]
    public void A_small_scene_draws_its_sprites_flips_rotation_additive_rects_and_text()
    {
        var scene = new Scene();
        using (scene.Building())
        {
            var cam = scene.CreateObject("Camera").AddBehaviour<Camera>();
            // Half the view's height in units, so 7.2 units fill 720 pixels at 100 pixels each.
            // With y pointing up, the sprite at (-2,0) is centred on pixel (440,360) and spans x
            // 390 to 490; 415 and 465 are the middles of its halves.
            cam.OrthographicSize = 3.6f;
            cam.BackgroundColor = Backdrop;
            var redBlue = Solid("red-blue", Rgba.Red, new Rgba(0, 0, 1));
            Place(scene, "plain", redBlue, -2, 0);
            Place(scene, "flipped", redBlue, 2, 0).FlipX = true;
            Place(scene, "under", Solid("red", Rgba.Red, Rgba.Red), 0, 2);
            var glow = Place(scene, "glow", Solid("green", new Rgba(0, 1, 0), new Rgba(0, 1, 0)), 0, 2);
            // Red (255,0,0) plus green (0,255,0) gives the yellow checked at (640,160). The higher
            // sorting order puts the green on top of the red, so there is something to add to.
            glow.Blend = Engine.BlendMode.Additive;
            glow.SortingOrder = 1;
            var turned = Place(scene, "turned", Solid("white", Rgba.White, Rgba.White), -4, -2);
            // The square is centred on (240,560) and its corners reach 70.7 pixels out. Its top is
            // near y 489, so (240,500) is white although an unturned square would start at 510. At
            // (197,517) an unturned square would be white, but the turned one is not: 43 + 43 is
            // more than 70.7.
            turned.Transform.Rotation = 45f;
            scene.CreateObject("Panel").AddBehaviour<Panel>();
            var canvas = Ui.CreateCanvas(scene, "Canvas");
            var button = Ui.Panel(canvas.Object, "Button", Placement.At(UiAlignment.UpperLeft, 40, 40, 300, 80), Ui.ControlColor);
            Ui.Label(button.Object, "Label", "PLAY", 40f, Rgba.White, Placement.Fill, shadow: false);
        }
        scene.Step(1f / 45f);
        // Measures with the font the renderer draws with, so that text is laid out at the width it
        // really takes.
        var list = new SceneRenderer { Measurer = gl.Font! }.Build(scene);
        var png = gl.Render(list);

        AssertColour(png, 5, 5, 26, 26, 51, "background");
        AssertColour(png, 415, 360, 255, 0, 0, "left half of the plain sprite");
        AssertColour(png, 465, 360, 0, 0, 255, "right half of the plain sprite");
        AssertColour(png, 815, 360, 0, 0, 255, "left half of the flipped sprite");
        AssertColour(png, 865, 360, 255, 0, 0, "right half of the flipped sprite");
        AssertColour(png, 640, 160, 255, 255, 0, "green added over red");
        AssertColour(png, 240, 500, 255, 255, 255, "the turned square's top corner");
        AssertColour(png, 197, 517, 26, 26, 51, "outside the turned square's edge");
        AssertColour(png, 1100, 90, 0, 204, 102, "the panel's rectangle");

        // The text is drawn with the TTF: bright pixels where the line is, none beyond its measured width.
        Assert.False(gl.Font!.IsFallback, "a TTF font was found (install fonts-dejavu-core)");
        float width = gl.Font.Measure("Lanebreaker 123", 48f).X;
        Assert.InRange(width, 250f, 500f);
        // Counts near-white pixels; the second x and y are left out of the range.
        int Bright(int x0, int x1, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (png[x, y].R > 200 && png[x, y].G > 200 && png[x, y].B > 200) n++;
            return n;
        }
        Assert.True(Bright(100, 100 + (int)width, 600, 648) > 800, "the text shows");
        // Starts 4 pixels past the measured end, leaving room for the soft edge of the last
        // letter.
        Assert.Equal(0, Bright(100 + (int)width + 4, 100 + (int)width + 60, 600, 648));
        float centred = gl.Font.Measure("centred", 40f).X;
        // Each half of the line must hold bright pixels, so text that merely started or ended at
        // 640 would fail.
        Assert.True(Bright(640 - (int)(centred / 2), 640, 660, 700) > 100 && Bright(640, 640 + (int)(centred / 2), 660, 700) > 100,
            "centred text spreads both sides of its anchor");
        Assert.Equal(0, Bright(640 + (int)(centred / 2) + 4, 640 + (int)(centred / 2) + 40, 660, 700));

        // An interface label, laid out with the same font's measures, sits centred in its panel.
        AssertColour(png, 50, 50, 31, 36, 56, "the interface panel");
        // Averages the places of the bright pixels to find the label's middle. The panel spans x
        // 40 to 340 and y 40 to 120, so that should lie near (190,80), with more room allowed
        // vertically for the shapes of the letters.
        long sumX = 0, sumY = 0, count = 0;
        for (int y = 40; y < 120; y++)
            for (int x = 40; x < 340; x++)
                if (png[x, y].R > 200) { sumX += x; sumY += y; count++; }
        Assert.True(count > 300, $"the label shows ({count} bright pixels)");
        Assert.InRange(sumX / (float)count, 184f, 196f);
        Assert.InRange(sumY / (float)count, 72f, 88f);
    }

    [DisplayFact]
    public void Masked_quads_show_only_inside_or_outside_the_mask()
    {
        var white = Solid("mask-white", Rgba.White, Rgba.White);
        var list = new DrawList { Background = Rgba.Black };
        // The mask covers x and y from 100 to 300. Its fields are filled in through the returned
        // reference before anything else is added.
        ref var mask = ref list.Add(DrawKind.MaskBegin);
        mask.Texture = white;
        mask.Source = new RectI(0, 0, 4, 4);
        mask.Position = new(100, 100);
        mask.Size = new(200, 200);
        // Covers 0 to 400, so (200,200) shows red and (50,50), which lies under the quad but
        // outside the mask, stays black.
        list.AddQuad(white, new RectI(0, 0, 4, 4), new(0, 0), new(400, 400), Vector2.Zero, 0f, Rgba.Red, mask: MaskInteraction.VisibleInsideMask);
        list.AddQuad(white, new RectI(0, 0, 4, 4), new(500, 0), new(400, 400), Vector2.Zero, 0f, new Rgba(0, 0, 1), mask: MaskInteraction.VisibleOutsideMask);
        // An end with no shape given closes the one mask open here.
        list.Add(DrawKind.MaskEnd);
        // After the mask ends, an inside-only quad has nothing to show through.
        list.AddQuad(white, new RectI(0, 0, 4, 4), new(100, 500), new(100, 100), Vector2.Zero, 0f, Rgba.White, mask: MaskInteraction.VisibleInsideMask);

        // Two masks whose ranges cross: the end that repeats the first mask's shape leaves the second in place.
        ref var first = ref list.Add(DrawKind.MaskBegin);
        // The two masks share x 1000 to 1100 but lie apart, at y 0 to 100 and y 200 to 300, so
        // each can be tested by its own pixel.
        first = first with { Texture = white, Source = new RectI(0, 0, 4, 4), Position = new(1000, 0), Size = new(100, 100) };
        ref var second = ref list.Add(DrawKind.MaskBegin);
        second = second with { Texture = white, Source = new RectI(0, 0, 4, 4), Position = new(1000, 200), Size = new(100, 100) };
        ref var firstEnd = ref list.Add(DrawKind.MaskEnd);
        // Repeats the first mask's texture, place and size, which tells the renderer which of the
        // two open masks to close.
        firstEnd = firstEnd with { Texture = white, Position = new(1000, 0), Size = new(100, 100) };
        // Spans both mask areas: black at y 50 shows the first is closed, green at y 250 shows the
        // second still lets the quad through.
        list.AddQuad(white, new RectI(0, 0, 4, 4), new(1000, 0), new(100, 300), Vector2.Zero, 0f, new Rgba(0, 1, 0), mask: MaskInteraction.VisibleInsideMask);
        list.Add(DrawKind.MaskEnd);
        list.WorldCount = list.Count;

        var png = gl.Render(list);
        AssertColour(png, 1050, 50, 0, 0, 0, "a mask that has ended");
        AssertColour(png, 1050, 250, 0, 255, 0, "a mask still open");
        AssertColour(png, 200, 200, 255, 0, 0, "inside the mask");
        AssertColour(png, 50, 50, 0, 0, 0, "outside the mask, inside-only quad");
        AssertColour(png, 700, 300, 0, 0, 255, "outside-only quad away from the mask");
        AssertColour(png, 150, 550, 0, 0, 0, "an inside-only quad with no mask");
    }

    [DisplayFact]
    public void Blur_and_bloom_spread_the_world_but_not_the_interface()
    {
        var white = Solid("fx-white", Rgba.White, Rgba.White);
        // Builds the same picture for each effect. The blur amount is 1 even with no effect, so
        // the sharp picture also shows that the amount alone does nothing.
        DrawList Scene(ImageEffects fx)
        {
            var list = new DrawList { Background = Rgba.Black };
            list.AddQuad(white, new RectI(0, 0, 4, 4), new(400, 300), new(200, 100), Vector2.Zero, 0f, Rgba.White);
            // Set between the two boxes: the first, x 400 to 600, belongs to the world and takes
            // the effects, while the one at x 900 is interface and must not.
            list.WorldCount = list.Count;
            list.AddRect(new(900, 300), new(100, 100), Rgba.White);
            list.Effects = fx;
            list.BlurAmount = 1f;
            return list;
        }
        var sharp = gl.Render(Scene(ImageEffects.None));
        var blurred = gl.Render(Scene(ImageEffects.Blur));
        var bloomed = gl.Render(Scene(ImageEffects.Bloom));

        // Four pixels left of the box's edge at 400, black here and lit in the blurred picture.
        AssertColour(sharp, 396, 350, 0, 0, 0, "just left of the sharp box");
        Assert.True(blurred[396, 350].R > 20, $"blur spreads past the edge (got {blurred[396, 350].R})");
        Assert.True(blurred[500, 350].R > 150, "the blurred box keeps its middle bright");
        // Looks 8 pixels out, where light can only have come from the bloom.
        Assert.True(bloomed[392, 350].R > 10, $"bloom glows around a bright box (got {bloomed[392, 350].R})");
        AssertColour(bloomed, 500, 350, 255, 255, 255, "bloom keeps the box itself");
        // Four pixels left of the interface box and far from the world's, so any light here would
        // mean that the interface had been blurred.
        AssertColour(blurred, 896, 350, 0, 0, 0, "the interface stays sharp under blur");
        AssertColour(blurred, 950, 350, 255, 255, 255, "the interface itself");
    }

    /// <summary>
    /// Random bytes, alpha included, from a fixed seed: the same on every run, and uneven enough
    /// that pixels shifted by one place would not match.
    /// </summary>
    static Texture Noise(string name, int w, int h, int seed, bool smooth = true)
    {
        var rng = new Random(seed);
        var t = new Texture(name, w, h) { Smooth = smooth };
        rng.NextBytes(t.Pixels);
        return t;
    }

    [DisplayFact]
    public void Small_textures_share_a_page_and_read_back_the_same_through_it()
    {
        using var textures = new GpuTextures();
        var a = Noise("pack-a", 37, 21, 1);
        var b = Noise("pack-b", 5, 64, 2);
        var pixelArt = Noise("pack-point", 16, 16, 3, smooth: false);
        // 76 pixels wider than a page accepts, so it has to get a texture of its own.
        var wide = Noise("pack-wide", GpuTextures.MaxPacked + 76, 8, 4);
        // The number given to Get marks when a texture was last used, and Evict goes by it; tests
        // that fetch again pass higher ones.
        var images = new[] { a, b, pixelArt, wide }.Select(t => (t, image: textures.Get(t, 1))).ToArray();

        Assert.NotEqual(0u, textures.PageOf(a));
        Assert.Equal(textures.PageOf(a), textures.PageOf(b));
        Assert.NotEqual(0u, textures.PageOf(pixelArt));
        // Filtering is set for a whole GPU texture, so smooth and point-sampled art cannot share a
        // page.
        Assert.NotEqual(textures.PageOf(a), textures.PageOf(pixelArt));
        // Page 0 means the texture is on no page.
        Assert.Equal(0u, textures.PageOf(wide));
        Assert.Equal(1, textures.AloneCount);

        // Compares each pixel on the page with the texture's own, going out into the padding
        // around it. The padding must repeat the nearest edge pixel, or smooth filtering would mix
        // a neighbour's colours into the edge.
        void AssertReadsBack(Texture t, GpuImage image)
        {
            var read = Raylib.LoadImageFromTexture(image.Texture);
            try
            {
                int pad = textures.PageOf(t) == 0 ? 0 : GpuTextures.Padding;
                for (int y = -pad; y < t.Height + pad; y++)
                    for (int x = -pad; x < t.Width + pad; x++)
                    {
                        // Outside the texture this gives the nearest edge pixel: for the 37 wide
                        // one, x = -1 reads column 0 and x = 37 reads column 36.
                        int sx = Math.Clamp(x, 0, t.Width - 1), sy = Math.Clamp(y, 0, t.Height - 1);
                        var c = Raylib.GetImageColor(read, image.X + x, image.Y + y);
                        // Four bytes a pixel, row by row: in a texture 37 wide, pixel (2,1) starts
                        // at (37 + 2) * 4 = 156.
                        int i = (sy * t.Width + sx) * 4;
                        if (c.R != t.Pixels[i] || c.G != t.Pixels[i + 1] || c.B != t.Pixels[i + 2] || c.A != t.Pixels[i + 3])
                            Assert.Fail($"{t.Name}: ({x},{y}) reads ({c.R},{c.G},{c.B},{c.A}) on its page, its own pixel ({sx},{sy}) is ({t.Pixels[i]},{t.Pixels[i + 1]},{t.Pixels[i + 2]},{t.Pixels[i + 3]})");
                    }
            }
            finally { Raylib.UnloadImage(read); }
        }
        foreach (var (t, image) in images) AssertReadsBack(t, image);

        // Painted again: the new pixels replace the old in place, and the neighbours stay as they were.
        a.Pixels.AsSpan().Fill(200);
        // Marks the pixels as changed, so that the next Get uploads them again.
        a.Touch();
        var again = textures.Get(a, 2);
        // An equal image means the same page and place, so positions handed out earlier still
        // hold.
        Assert.Equal(images[0].image, again);
        AssertReadsBack(a, again);
        AssertReadsBack(b, textures.Get(b, 2));

        // A source reaching past a packed texture's edge is drawn from a texture of its own, which clamps.
        var (alone, source) = DrawListRenderer.Resolve(textures, b, new RectI(-2, 0, 9, 64), 2);
        Assert.NotEqual(textures.PageOf(b), alone.Id);
        // On its own texture the source keeps its coordinates, with no page offset added.
        Assert.Equal(new Rectangle(-2, 0, 9, 64), source);
        // A negative width mirrors the quad. Its 5 columns lie within the texture, so it stays on
        // the page, moved by its place there and still negative.
        var (page, inside) = DrawListRenderer.Resolve(textures, b, new RectI(0, 0, -5, 64), 2);
        Assert.Equal(textures.PageOf(b), page.Id);
        Assert.Equal(new Rectangle(images[1].image.X, images[1].image.Y, -5, 64), inside);
    }

    [DisplayFact]
    public void The_picture_is_the_same_with_and_without_atlases_and_as_plain_raylib_draws_it()
    {
        var scenery = Lanebreaker.Art.SceneryArt.For(Lanebreaker.Art.SceneryStyle.NeonCity);
        var sprites = new List<Sprite>
        {
            scenery.Far, scenery.Near, scenery.Haze, scenery.Kerb, scenery.LaneGlow, scenery.Moons[0],
            Lanebreaker.Art.EffectArt.SlashArc, Lanebreaker.Art.EffectArt.Ring, Lanebreaker.Art.EffectArt.Star,
            Lanebreaker.Art.EffectArt.Chunk, Lanebreaker.Art.EffectArt.Shield, Lanebreaker.Art.EffectArt.Beam,
            Lanebreaker.Art.PropArt.Coin, Lanebreaker.Art.PropArt.Pit,
        };
        var list = new DrawList { Background = new Rgba(0.05f, 0.02f, 0.1f) };
        // Tiles side by side, where a seam would show as a line.
        var lane = scenery.Lanes[1][0];
        // Tiles of 431.5 pixels start at -20, 411.5 and 843, so one of the joins falls in the
        // middle of a pixel, where bleeding from a page would show.
        for (int i = 0; i < 3; i++)
            list.AddQuad(lane.Texture, lane.Rect, new(i * 431.5f - 20f, 600), new(431.5f, 60), Vector2.Zero, 0f, Rgba.White);
        // Every sprite scaled up, scaled down, turned and flipped, some added on.
        for (int i = 0; i < sprites.Count; i++)
        {
            var sp = sprites[i];
            // Goes round 1.7, 0.45 and 1, so sprites are enlarged, shrunk and left as they are;
            // the next line caps the size to keep them in their cells.
            float scale = i % 3 == 0 ? 1.7f : i % 3 == 1 ? 0.45f : 1f;
            var size = new Vector2(MathF.Min(sp.Rect.Width * scale, 420f), MathF.Min(sp.Rect.Height * scale, 300f));
            // Five to a row: sprite 7 is in column 2 of row 1, at (540,220).
            var at = new Vector2(60 + i % 5 * 240, 40 + i / 5 * 180);
            var src = i % 2 == 0 ? sp.Rect : sp.Rect with { Width = -sp.Rect.Width };
            // Turned about its middle by 23 degrees more each time; sprites 3, 7 and 11 are added
            // on instead of blended.
            list.AddQuad(sp.Texture, src, at, size, size / 2, i * 23f, Rgba.White.WithAlpha(0.9f), i % 4 == 3 ? Engine.BlendMode.Additive : Engine.BlendMode.Alpha);
        }
        var dot = ParticleEmitter.SoftDot;
        // Small dots of 6 to 14 pixels, drawn far from their texture's own size.
        for (int i = 0; i < 40; i++)
            list.AddQuad(dot, new RectI(0, 0, dot.Width, dot.Height), new(100 + i * 27, 560 + i % 3 * 7), new(6 + i % 9, 6 + i % 9), Vector2.Zero, 0f, new Rgba(1f, 0.6f, 0.2f, 0.8f));
        list.WorldCount = list.Count;

        var packed = gl.Render(list);
        using var unpacked = new DrawListRenderer(gl.Font!, packTextures: false);
        var alone = gl.Render(list, unpacked);
        var plain = gl.RenderPlain(list);
        // Makes sure the two renderers really took different ways, one through pages and one
        // without, or their agreement would prove nothing.
        Assert.True(gl.Renderer!.Textures.PageCount >= 1 && unpacked.Textures.PageCount == 0);

        static void AssertSame(Png a, Png b, string what)
        {
            int worst = 0, off = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    var p = a[x, y];
                    var q = b[x, y];
                    // The largest difference of the three colour channels; up to 3 steps are let
                    // through for rounding, and alpha is not compared.
                    int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                    worst = Math.Max(worst, d);
                    if (d > 3) off++;
                }
            Assert.True(off == 0, $"{off} pixels differ by more than 3 (worst {worst}) {what}");
        }
        AssertSame(packed, alone, "between atlas pages and textures of their own");
        AssertSame(packed, plain, "between the renderer and plain raylib drawing");
        // Two blank pictures would agree as well, so the picture has to be a rich one.
        Assert.True(packed.DistinctColours() > 1000, "the test picture has something in it");
    }

    [DisplayFact]
    public void An_empty_mask_costs_nothing_and_a_used_one_leaves_no_trace_next_frame()
    {
        var white = Solid("mask-white-2", Rgba.White, Rgba.White);
        var src = new RectI(0, 0, 4, 4);
        var masked = new DrawList { Background = Rgba.Black };
        ref var mask = ref masked.Add(DrawKind.MaskBegin);
        mask = mask with { Texture = white, Source = src, Position = new(100, 100), Size = new(200, 200) };
        masked.AddQuad(white, src, new(0, 0), new(400, 400), Vector2.Zero, 0f, Rgba.Red, mask: MaskInteraction.VisibleInsideMask);
        masked.AddQuad(white, src, new(0, 0), new(400, 400), Vector2.Zero, 0f, new Rgba(0, 0, 1), mask: MaskInteraction.VisibleOutsideMask);
        masked.WorldCount = masked.Count;
        var first = gl.Render(masked);
        // Both quads ask for a side of the mask, and both are counted while it is open.
        Assert.Equal(2, gl.Renderer!.MaskedQuads);
        AssertColour(first, 200, 200, 255, 0, 0, "inside the mask");
        AssertColour(first, 50, 50, 0, 0, 255, "outside the mask");

        // Next frame without a mask: the outside-only quad covers where the mask was, the inside-only one nothing.
        var open = new DrawList { Background = Rgba.Black };
        // Covers the place of the last frame's mask. Anything left of that mask would cut a hole
        // in the green at (200,200).
        open.AddQuad(white, src, new(0, 0), new(400, 400), Vector2.Zero, 0f, new Rgba(0, 1, 0), mask: MaskInteraction.VisibleOutsideMask);
        open.AddQuad(white, src, new(500, 0), new(100, 100), Vector2.Zero, 0f, Rgba.White, mask: MaskInteraction.VisibleInsideMask);
        open.WorldCount = open.Count;
        var second = gl.Render(open);
        // With no mask open, neither quad counts as masked, although both carry a mask setting:
        // one is drawn plainly and the other left out.
        Assert.Equal(0, gl.Renderer.MaskedQuads);
        AssertColour(second, 200, 200, 0, 255, 0, "where last frame's mask was");
        AssertColour(second, 50, 50, 0, 255, 0, "away from it");
        AssertColour(second, 550, 50, 0, 0, 0, "an inside-only quad with no mask");
    }

    [DisplayFact]
    public void Sprites_rectangles_and_text_keep_one_texture_per_run()
    {
        var list = new DrawList { Background = Rgba.Black };
        for (int i = 0; i < 6; i++)
        {
            var t = Noise($"batch-{i}", 20 + i, 30, 10 + i);
            // Blend modes alternate from quad to quad, so the count below also shows that changing
            // the mode does not change the texture.
            list.AddQuad(t, new RectI(0, 0, t.Width, t.Height), new(50 + i * 60, 50), new(40, 60), Vector2.Zero, i * 10f, Rgba.White, i % 2 == 0 ? Engine.BlendMode.Alpha : Engine.BlendMode.Additive);
        }
        list.WorldCount = list.Count;
        // An interface of panels and labels: rectangles come from the font's own texture.
        for (int i = 0; i < 4; i++)
        {
            list.AddRect(new(50, 200 + i * 80), new(300, 60), new Rgba(0.2f, 0.2f, 0.3f));
            list.AddText($"Label {i}", new(60, 210 + i * 80), 32f, Rgba.White);
        }
        var png = gl.Render(list);
        // raylib draws rectangles from its shapes texture. Pointing that at the font's texture
        // lets panels and labels follow each other without a switch.
        Assert.Equal(gl.Font!.Font.Texture.Id, Raylib.GetShapesTexture().Id);
        // The one change is from the page of the six quads to the font's texture; a panel drawn
        // from another texture would add more.
        Assert.Equal(1, gl.Renderer!.TextureChanges);
        // Taken near the panel's right edge, clear of its label.
        AssertColour(png, 340, 210, 51, 51, 77, "a panel drawn from the font's white patch");
    }

    [DisplayFact]
    public void A_frame_drawn_again_allocates_nothing()
    {
        var white = Solid("alloc-white", Rgba.White, Rgba.White);
        var dot = ParticleEmitter.SoftDot;
        var coin = Lanebreaker.Art.PropArt.Coin;
        var list = new DrawList { Background = Rgba.Black };
        ref var mask = ref list.Add(DrawKind.MaskBegin);
        mask = mask with { Texture = white, Source = new RectI(0, 0, 4, 4), Position = new(100, 100), Size = new(200, 200) };
        for (int i = 0; i < 30; i++)
        {
            // Every third coin is drawn outside the mask only, so masked and plain quads take
            // turns within one frame.
            list.AddQuad(coin.Texture, coin.Rect, new(i * 40, 200), new(40, 40), new(20, 20), i * 12f, Rgba.White, mask: i % 3 == 0 ? MaskInteraction.VisibleOutsideMask : MaskInteraction.None);
            list.AddQuad(dot, new RectI(0, 0, dot.Width, dot.Height), new(i * 40, 260), new(12, 12), Vector2.Zero, 0f, Rgba.White, Engine.BlendMode.Additive);
        }
        list.Add(DrawKind.MaskEnd);
        list.WorldCount = list.Count;
        list.AddRect(new(20, 20), new(300, 60), new Rgba(0.2f, 0.2f, 0.3f));
        list.AddText("Score 12345", new(30, 30), 32f, Rgba.White, TextAlign.Center);

        // Every form of the effects too: the bloom runs in every frame of play.
        foreach (var (effects, bloom) in new[] { (ImageEffects.None, BloomQuality.Full), (ImageEffects.Bloom, BloomQuality.Full), (ImageEffects.Bloom, BloomQuality.Cheap), (ImageEffects.Blur, BloomQuality.Full) })
        {
            (list.Effects, list.BloomQuality, list.BlurAmount) = (effects, bloom, 1f);
            // Two draws before measuring let uploads and growing buffers happen first, since only
            // a repeated frame has to be free of allocations.
            gl.Draw(list);
            gl.Draw(list);
            // Uses Draw and not Render, because reading the picture back allocates. The lambda is
            // created before the measuring starts and so is not counted.
            Assert.True(Allocations.During(() => { for (int i = 0; i < 5; i++) gl.Draw(list); }) == 0, $"drawing with {effects} ({bloom}) allocated");
        }
    }

    [DisplayFact]
    public void Packed_pixels_can_be_let_go_once_on_the_page()
    {
        using var textures = new GpuTextures { ReleasePixelsAfterUpload = true };
        var small = Noise("release-small", 24, 18, 21);
        var big = Noise("release-big", GpuTextures.MaxPacked + 10, 4, 22);
        // Taken before the upload, after which the texture's own pixels can no longer be read.
        var copy = small.Pixels.ToArray();
        var image = textures.Get(small, 1);
        textures.Get(big, 1);

        Assert.False(small.HasPixels);
        // Reading released pixels throws, and the message names the texture so that the caller at
        // fault can be found.
        var error = Assert.Throws<InvalidOperationException>(() => small.Pixels);
        Assert.Contains("release-small", error.Message);
        Assert.True(big.HasPixels, "a texture of its own keeps its pixels: it may be let go and uploaded again");

        // Long unused, the page stays: nothing could fill it again.
        textures.Evict(100_000);
        // Last used at 1 and evicted at 100,000, the texture still comes back at the same place:
        // its pixels exist nowhere but on the page.
        Assert.Equal(image, textures.Get(small, 100_001));
        var read = Raylib.LoadImageFromTexture(image.Texture);
        try
        {
            for (int y = 0; y < small.Height; y++)
                for (int x = 0; x < small.Width; x++)
                {
                    var c = Raylib.GetImageColor(read, image.X + x, image.Y + y);
                    int i = (y * small.Width + x) * 4;
                    Assert.True(c.R == copy[i] && c.G == copy[i + 1] && c.B == copy[i + 2] && c.A == copy[i + 3], $"pixel ({x},{y}) kept on the page");
                }
        }
        finally { Raylib.UnloadImage(read); }
        // A source past the edges has no pixels left for a texture of its own: it is drawn from the page.
        var (page, source) = DrawListRenderer.Resolve(textures, small, new RectI(-1, 0, 26, 18), 100_002);
        Assert.Equal(image.Texture.Id, page.Id);
        // Reaches one pixel past the texture on either side. The texture in the packing test still
        // had its pixels and got a copy of its own; here the source is only moved by its place on
        // the page.
        Assert.Equal(new Rectangle(image.X - 1, image.Y, 26, 18), source);
    }

    [DisplayFact]
    public void A_page_mostly_unused_is_packed_afresh_with_what_is_still_drawn()
    {
        using var textures = new GpuTextures();
        var kept = Noise("evict-kept", 40, 40, 31);
        // Eight textures of 10,800 pixels beside one of 1600: once they fall out of use, under 2%
        // of the packed area is still drawn.
        var gone = Enumerable.Range(0, 8).Select(i => Noise($"evict-gone-{i}", 120, 90, 40 + i)).ToArray();
        foreach (var t in gone) textures.Get(t, 1);
        textures.Get(kept, 1);
        Assert.Equal(9, textures.Count);

        // Only this one is marked as used at 2000; the others were last fetched at 1 and are
        // dropped by the Evict that follows.
        textures.Get(kept, 2000);
        textures.Evict(2000);
        Assert.Equal(1, textures.Count);
        Assert.Equal(1, textures.PageCount);
        // Fetched anew, because packing afresh may have moved it and an image from before cannot
        // be relied on.
        var image = textures.Get(kept, 2001);
        var read = Raylib.LoadImageFromTexture(image.Texture);
        try
        {
            for (int y = 0; y < kept.Height; y++)
                for (int x = 0; x < kept.Width; x++)
                {
                    var c = Raylib.GetImageColor(read, image.X + x, image.Y + y);
                    int i = (y * kept.Width + x) * 4;
                    // Compared with pixels the texture still holds, as this GpuTextures was not
                    // told to release them; that is also what lets a page be filled again.
                    Assert.True(c.R == kept.Pixels[i] && c.A == kept.Pixels[i + 3], $"pixel ({x},{y}) of the kept texture on the fresh page");
                }
        }
        finally { Raylib.UnloadImage(read); }

        // Drawn again later, a dropped texture simply comes back.
        var back = textures.Get(gone[0], 2002);
        Assert.True(back.Packed);
        // The kept texture and the one just brought back.
        Assert.Equal(2, textures.Count);
    }
}
