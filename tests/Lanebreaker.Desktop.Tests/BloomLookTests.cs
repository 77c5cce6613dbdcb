using Lanebreaker.Engine;
using Raylib_cs;

namespace Lanebreaker.Desktop.Tests;

/// <summary>
/// The bloom's look, held against a picture of a still world of the game's art at fixed places drawn by the bloom
/// the game had before it was made cheap (a half-size bright pass blurred four times): it moves only with the art.
/// Only the world is compared: the bloom never touches the interface. On a moment of a seeded bot run, which moves
/// whenever the run plays otherwise, the forms are held against each other: the cheapest glows as the full one does.
/// LANEBREAKER_BLOOM_SHOTS=DIR writes the pictures drawn here into DIR, to be looked at.
/// </summary>
[Collection(OwnWindow.Name)]
public class BloomLookTests
{
    const int Seed = 5, Frame = 900;

    /// <summary>The world of the bot's run at the frame, drawn in each look.</summary>
    static Png[] WorldAt(params (ImageEffects effects, BloomQuality quality)[] looks) => InWindow(font =>
    {
        var session = GameSession.Create(new GameSetup { Seed = Seed, Autoplay = true, Clock = new ManualClock(new DateTime(2027, 1, 3, 12, 0, 0)) });
        var scene = session.Scene;
        scene.Screen.Width = 1280;
        scene.Screen.Height = 720;
        for (int i = 0; i < Frame; i++) session.Step(GameHost.HeadlessFrameSeconds);
        var full = new SceneRenderer { Measurer = font }.Build(scene);
        var world = new DrawList { Background = full.Background, BlurAmount = full.BlurAmount };
        for (int i = 0; i < full.WorldCount; i++) world.Add(full.Items[i].Kind) = full.Items[i];
        world.WorldCount = world.Count;
        return world;
    }, looks, "run");

    /// <summary>Opens a hidden window, builds the world and draws it in each look (written to LANEBREAKER_BLOOM_SHOTS when set).</summary>
    static Png[] InWindow(Func<GameFont, DrawList> build, (ImageEffects effects, BloomQuality quality)[] looks, string name)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "bloom look");
        try
        {
            using var font = GameFont.Load();
            using var renderer = new DrawListRenderer(font);
            var world = build(font);
            var target = Raylib.LoadRenderTexture(1280, 720);
            try
            {
                return looks.Select(look =>
                {
                    world.Effects = look.effects;
                    world.BloomQuality = look.quality;
                    renderer.Render(world, target);
                    var image = Raylib.LoadImageFromTexture(target.Texture);
                    try
                    {
                        Raylib.ImageFlipVertical(ref image);
                        var outDir = Environment.GetEnvironmentVariable("LANEBREAKER_BLOOM_SHOTS");
                        if (!string.IsNullOrEmpty(outDir)) Raylib.ExportImage(image, Path.Combine(outDir, $"bloom-{name}-{look.effects}-{look.quality}.png"));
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

    static readonly (ImageEffects, BloomQuality)[] Looks =
        [(ImageEffects.Bloom, BloomQuality.Full), (ImageEffects.Bloom, BloomQuality.Cheap), (ImageEffects.Bloom, BloomQuality.Off), (ImageEffects.None, BloomQuality.Full)];

    /// <summary>The bloom in both forms against the reference; off draws the world as no bloom does.</summary>
    static void AssertLooksLike(Png[] shots, string referenceFile)
    {
        var (full, cheap, off, plain) = (shots[0], shots[1], shots[2], shots[3]);
        var reference = Png.Read(Path.Combine(AppContext.BaseDirectory, "References", referenceFile));
        double ssim = Similarity.Ssim(full, reference), glow = Similarity.GlowRatio(full, reference, plain);
        double cheapSsim = Similarity.Ssim(cheap, reference), cheapGlow = Similarity.GlowRatio(cheap, reference, plain);
        // The world without any glow already scores about 0.966: the light the glow adds is held too.
        Assert.True(ssim >= 0.97, $"SSIM of the bloomed world against the reference is {ssim:0.0000}");
        Assert.True(glow is > 0.9 and < 1.1, $"the bloom adds {glow:0.000} of the reference's light");
        // The cheapest form is a tighter glow (0.97–0.98 here): it must still add about the same light.
        Assert.True(cheapSsim >= 0.96, $"SSIM of the cheapest bloom against the reference is {cheapSsim:0.0000}");
        Assert.True(cheapGlow is > 0.75 and < 1.25, $"the cheapest bloom adds {cheapGlow:0.000} of the reference's light");
        Assert.Equal(1.0, Similarity.Ssim(off, plain));
    }

    [DisplayFact]
    public void In_a_run_the_cheapest_bloom_glows_as_the_full_one_and_off_is_off()
    {
        var (full, cheap, off, plain) = WorldAt(Looks) switch { var s => (s[0], s[1], s[2], s[3]) };
        Assert.True(Similarity.Ssim(full, plain) < 0.995, "the full bloom adds a glow to the run's world");
        double ssim = Similarity.Ssim(cheap, full), glow = Similarity.GlowRatio(cheap, full, plain);
        Assert.True(ssim >= 0.96, $"SSIM of the cheapest bloom against the full one is {ssim:0.0000}");
        Assert.True(glow is > 0.75 and < 1.25, $"the cheapest bloom adds {glow:0.000} of the full one's light");
        Assert.Equal(1.0, Similarity.Ssim(off, plain));
    }

    [DisplayFact]
    public void On_a_still_world_of_the_games_art_too() =>
        AssertLooksLike(InWindow(_ => BloomStillScene.Build(), Looks, "still"), "bloom-still-scene.png");
}
