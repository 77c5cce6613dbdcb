using Lanebreaker.Engine;
using Raylib_cs;

namespace Lanebreaker.Desktop.Tests;

/// <summary>
/// The bloom's look, held against a picture of the same moment of a seeded bot run drawn by the bloom the game had
/// before it was made cheap (a half-size bright pass blurred four times). Only the world is compared: the bloom
/// never touches the interface, and menus change more often than the glow should.
/// </summary>
[Collection(OwnWindow.Name)]
public class BloomLookTests
{
    const int Seed = 5, Frame = 900;
    static string ReferencePath => Path.Combine(AppContext.BaseDirectory, "References", "bloom-seed5-frame900.png");

    /// <summary>The world of the bot's run at the frame, drawn with the given effects.</summary>
    static Png[] WorldAt(params ImageEffects[] effects)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "bloom look");
        try
        {
            var session = GameSession.Create(new GameSetup { Seed = Seed, Autoplay = true, Clock = new ManualClock(new DateTime(2027, 1, 3, 12, 0, 0)) });
            var scene = session.Scene;
            scene.Screen.Width = 1280;
            scene.Screen.Height = 720;
            for (int i = 0; i < Frame; i++) session.Step(GameHost.HeadlessFrameSeconds);
            using var font = GameFont.Load();
            using var renderer = new DrawListRenderer(font);
            var full = new SceneRenderer { Measurer = font }.Build(scene);
            var world = new DrawList { Background = full.Background, BlurAmount = full.BlurAmount };
            for (int i = 0; i < full.WorldCount; i++) world.Add(full.Items[i].Kind) = full.Items[i];
            world.WorldCount = world.Count;
            var target = Raylib.LoadRenderTexture(scene.Screen.Width, scene.Screen.Height);
            try
            {
                return effects.Select(fx =>
                {
                    world.Effects = fx;
                    renderer.Render(world, target);
                    var image = Raylib.LoadImageFromTexture(target.Texture);
                    try
                    {
                        Raylib.ImageFlipVertical(ref image);
                        var outDir = Environment.GetEnvironmentVariable("LANEBREAKER_BLOOM_SHOTS");
                        if (!string.IsNullOrEmpty(outDir)) Raylib.ExportImage(image, Path.Combine(outDir, $"bloom-{fx}.png"));
                        return Png.FromImage(image);
                    }
                    finally { Raylib.UnloadImage(image); }
                }).ToArray();
            }
            finally { Raylib.UnloadRenderTexture(target); }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [DisplayFact]
    public void The_cheap_bloom_looks_like_the_one_it_replaced()
    {
        var shots = WorldAt(ImageEffects.Bloom, ImageEffects.None);
        var reference = Png.Read(ReferencePath);
        double bloomed = Similarity.Ssim(shots[0], reference), plain = Similarity.Ssim(shots[1], reference);
        Console.Error.WriteLine($"FIG ssim bloomed {bloomed:0.0000} plain {plain:0.0000} glow {Similarity.GlowRatio(shots[0], reference, shots[1]):0.000}");
        Assert.True(bloomed >= 0.97, $"SSIM of the bloomed world against the reference is {bloomed:0.0000} (plain world: {plain:0.0000})");
    }
}
