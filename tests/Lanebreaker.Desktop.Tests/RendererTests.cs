using System.Numerics;
using Lanebreaker.Engine;
using Raylib_cs;
using Texture = Lanebreaker.Engine.Texture;

namespace Lanebreaker.Desktop.Tests;

/// <summary>A hidden window for the GL context the renderer needs; made once for the class.</summary>
public sealed class GlContext : IDisposable
{
    internal GameFont? Font;
    internal DrawListRenderer? Renderer;
    RenderTexture2D _target;

    public GlContext()
    {
        if (!Display.Present) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "Lanebreaker renderer tests");
        Assert.True(Raylib.IsWindowReady(), "a hidden window opens under the display");
        Font = GameFont.Load();
        Renderer = new DrawListRenderer(Font);
        _target = Raylib.LoadRenderTexture(1280, 720);
    }

    internal Png Render(DrawList list)
    {
        Renderer!.Render(list, _target);
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            return Png.FromImage(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (Renderer == null) return;
        Raylib.UnloadRenderTexture(_target);
        Renderer.Dispose();
        Font!.Dispose();
        Raylib.CloseWindow();
    }
}

public class RendererTests(GlContext gl) : IClassFixture<GlContext>
{
    static readonly Rgba Backdrop = new(0.1f, 0.1f, 0.2f);

    /// <summary>A screen-space panel: a flat rectangle and a line of text.</summary>
    sealed class Panel : Behaviour, IScreenDrawable
    {
        public int CanvasOrder => 0;
        public bool IsVisible => true;
        public void Emit(DrawList list, ITextMeasurer measurer)
        {
            list.AddRect(new(1000, 40), new(200, 100), new Rgba(0f, 0.8f, 0.4f));
            list.AddText("Lanebreaker 123", new(100, 600), 48f, Rgba.White);
            list.AddText("centred", new(640, 660), 40f, Rgba.White, TextAlign.Center);
        }
    }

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
            cam.OrthographicSize = 3.6f;
            cam.BackgroundColor = Backdrop;
            var redBlue = Solid("red-blue", Rgba.Red, new Rgba(0, 0, 1));
            Place(scene, "plain", redBlue, -2, 0);
            Place(scene, "flipped", redBlue, 2, 0).FlipX = true;
            Place(scene, "under", Solid("red", Rgba.Red, Rgba.Red), 0, 2);
            var glow = Place(scene, "glow", Solid("green", new Rgba(0, 1, 0), new Rgba(0, 1, 0)), 0, 2);
            glow.Blend = Engine.BlendMode.Additive;
            glow.SortingOrder = 1;
            var turned = Place(scene, "turned", Solid("white", Rgba.White, Rgba.White), -4, -2);
            turned.Transform.Rotation = 45f;
            scene.CreateObject("Panel").AddBehaviour<Panel>();
            var canvas = Ui.CreateCanvas(scene, "Canvas");
            var button = Ui.Panel(canvas.Object, "Button", Placement.At(UiAlignment.UpperLeft, 40, 40, 300, 80), Ui.ControlColor);
            Ui.Label(button.Object, "Label", "PLAY", 40f, Rgba.White, Placement.Fill, shadow: false);
        }
        scene.Step(1f / 45f);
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
        int Bright(int x0, int x1, int y0, int y1)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (png[x, y].R > 200 && png[x, y].G > 200 && png[x, y].B > 200) n++;
            return n;
        }
        Assert.True(Bright(100, 100 + (int)width, 600, 648) > 800, "the text shows");
        Assert.Equal(0, Bright(100 + (int)width + 4, 100 + (int)width + 60, 600, 648));
        float centred = gl.Font.Measure("centred", 40f).X;
        Assert.True(Bright(640 - (int)(centred / 2), 640, 660, 700) > 100 && Bright(640, 640 + (int)(centred / 2), 660, 700) > 100,
            "centred text spreads both sides of its anchor");
        Assert.Equal(0, Bright(640 + (int)(centred / 2) + 4, 640 + (int)(centred / 2) + 40, 660, 700));

        // An interface label, laid out with the same font's measures, sits centred in its panel.
        AssertColour(png, 50, 50, 31, 36, 56, "the interface panel");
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
        ref var mask = ref list.Add(DrawKind.MaskBegin);
        mask.Texture = white;
        mask.Source = new RectI(0, 0, 4, 4);
        mask.Position = new(100, 100);
        mask.Size = new(200, 200);
        list.AddQuad(white, new RectI(0, 0, 4, 4), new(0, 0), new(400, 400), Vector2.Zero, 0f, Rgba.Red, mask: MaskInteraction.VisibleInsideMask);
        list.AddQuad(white, new RectI(0, 0, 4, 4), new(500, 0), new(400, 400), Vector2.Zero, 0f, new Rgba(0, 0, 1), mask: MaskInteraction.VisibleOutsideMask);
        list.Add(DrawKind.MaskEnd);
        // After the mask ends, an inside-only quad has nothing to show through.
        list.AddQuad(white, new RectI(0, 0, 4, 4), new(100, 500), new(100, 100), Vector2.Zero, 0f, Rgba.White, mask: MaskInteraction.VisibleInsideMask);

        // Two masks whose ranges cross: the end that repeats the first mask's shape leaves the second in place.
        ref var first = ref list.Add(DrawKind.MaskBegin);
        first = first with { Texture = white, Source = new RectI(0, 0, 4, 4), Position = new(1000, 0), Size = new(100, 100) };
        ref var second = ref list.Add(DrawKind.MaskBegin);
        second = second with { Texture = white, Source = new RectI(0, 0, 4, 4), Position = new(1000, 200), Size = new(100, 100) };
        ref var firstEnd = ref list.Add(DrawKind.MaskEnd);
        firstEnd = firstEnd with { Texture = white, Position = new(1000, 0), Size = new(100, 100) };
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
        DrawList Scene(ImageEffects fx)
        {
            var list = new DrawList { Background = Rgba.Black };
            list.AddQuad(white, new RectI(0, 0, 4, 4), new(400, 300), new(200, 100), Vector2.Zero, 0f, Rgba.White);
            list.WorldCount = list.Count;
            list.AddRect(new(900, 300), new(100, 100), Rgba.White);
            list.Effects = fx;
            list.BlurAmount = 1f;
            return list;
        }
        var sharp = gl.Render(Scene(ImageEffects.None));
        var blurred = gl.Render(Scene(ImageEffects.Blur));
        var bloomed = gl.Render(Scene(ImageEffects.Bloom));

        AssertColour(sharp, 396, 350, 0, 0, 0, "just left of the sharp box");
        Assert.True(blurred[396, 350].R > 20, $"blur spreads past the edge (got {blurred[396, 350].R})");
        Assert.True(blurred[500, 350].R > 150, "the blurred box keeps its middle bright");
        Assert.True(bloomed[392, 350].R > 10, $"bloom glows around a bright box (got {bloomed[392, 350].R})");
        AssertColour(bloomed, 500, 350, 255, 255, 255, "bloom keeps the box itself");
        AssertColour(blurred, 896, 350, 0, 0, 0, "the interface stays sharp under blur");
        AssertColour(blurred, 950, 350, 255, 255, 255, "the interface itself");
    }
}
