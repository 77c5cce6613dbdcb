/*
 * Steps the game with chosen frame lengths and checks when PerformanceCheckManager turns
 * HighPerformanceMode on from its counts of frames and dips. RunStarted gets a run going with the
 * watch collecting, and Play feeds it frames and reads the switch after each one. The other tests
 * build small objects inside a Building block, run a frame, and check the ranges of scattered
 * stars and of looping alpha and scale changes.
 */
using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.Hud;

/// <summary>The frame-rate watch that switches the blood off, and the small visual behaviours.</summary>
public class QualitySwitchTests
{
    /// <summary>
    /// A tenth of a second, long enough for the watch to count a dip; GameHarness.Frame is short
    /// enough not to.
    /// </summary>
    const float Slow = 1f / 10f;

    /// <summary>
    /// No frame is stepped after ResetGame, so the watch still stands at 0 frames. The exact counts
    /// in the tests rely on that.
    /// </summary>
    static (GameHarness game, PerformanceCheckManager watch) RunStarted()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(store: store);
        game.RunFrames(2);
        GameManager.instance!.ResetGame(false);
        var watch = PerformanceCheckManager.instance!;
        Assert.True(watch.collectingData, "a run starts the watch");
        return (game, watch);
    }

    /// <summary>Steps frames of the given lengths and reads the switch after each.</summary>
    static List<bool> Play(GameHarness game, params float[] frames)
    {
        var seen = new List<bool>();
        foreach (var dt in frames)
        {
            game.Session.Step(dt);
            seen.Add(PerformanceCheckManager.instance!.HighPerformanceMode);
        }
        return seen;
    }

    [Fact]
    public void The_switch_turns_on_only_when_the_share_of_slow_frames_passes_the_cap()
    {
        var (game, watch) = RunStarted();
        // The fast frames have to come first. The share then climbs 1/8, 2/9, 3/10 and reaches the
        // cap without passing it, while a slow frame at the start would be 1 of 1 and flip the
        // switch at once.
        var frames = Enumerable.Repeat(GameHarness.Frame, 7).Concat([Slow, Slow, Slow]).ToArray();
        // Dips at frames 8, 9 and 10: 3 of 10 is not above 0.3.
        Assert.False(Play(game, frames).Last(), $"{watch.dipCounter} dips of {watch.counter}");
        Assert.Equal((10, 3), (watch.counter, watch.dipCounter));
        // A fourth at frame 11: 4 of 11 is.
        Assert.True(Play(game, Slow).Single());
        // Fast frames after do not look again: the switch stays on.
        Assert.All(Play(game, Enumerable.Repeat(GameHarness.Frame, 30).ToArray()), Assert.True);

        // Game over stops the watch and clears it.
        GameManager.instance!.GameOver();
        Assert.False(watch.HighPerformanceMode);
        Assert.False(watch.collectingData);
        Assert.Equal((0, 0), (watch.counter, watch.dipCounter));
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_slow_first_frame_turns_it_on_and_a_paused_frame_counts_as_fast()
    {
        var (game, watch) = RunStarted();
        Assert.True(Play(game, Slow).Single(), "1 dip of 1 frame");
        // Clears the counts and the switch but leaves the watch collecting. Without it the counts
        // below would include the first dip, as (4, 1), and the switch would still be on.
        watch.resetValues();
        // Paused as the pause screen pauses it (the menus keep the time scale).
        Presentation.PauseMenu.instance!.isPaused = true;
        game.Scene.Time.TimeScale = 0f;
        Play(game, Slow, Slow, Slow);
        Assert.Equal((3, 0), (watch.counter, watch.dipCounter));
        Assert.False(watch.HighPerformanceMode);
        game.AssertNoExceptions();
    }

    [Fact]
    public void Stars_below_the_middle_dim_towards_the_bottom_of_the_field()
    {
        // Below the middle the alpha is multiplied by 1 + y / (1.1 * height). At the very bottom,
        // y = -3 of 3, that leaves 1 - 3/3.3, about 0.09, so a star there is faint but not gone.
        // At 0 and above the alpha is unchanged.
        Assert.Equal(1f - 1f / 1.1f, StarGenerator.StarAlpha(1f, -3f, 3f), 4);
        Assert.Equal(0.7f, StarGenerator.StarAlpha(0.7f, 0f, 3f));
        Assert.Equal(0.7f, StarGenerator.StarAlpha(0.7f, 2.5f, 3f));

        var game = new GameHarness();
        var scene = game.Scene;
        SceneObject field;
        using (scene.Building())
        {
            field = scene.CreateObject("Stars");
            var template = scene.CreateObject("Star", field);
            template.AddBehaviour<SpriteRenderer>();
            var stars = field.AddBehaviour<StarGenerator>();
            (stars.starPrefab, stars.starCount, stars.starWidth, stars.starHeight) = (template, 60, 8f, 2f);
        }
        game.RunFrames(1);
        var generator = field.GetBehaviour<StarGenerator>()!;
        Assert.Equal(60, generator.starRenderers.Count);
        Assert.False(generator.starPrefab!.ActiveSelf, "the template hides");
        for (int i = 0; i < 60; i++)
        {
            var star = generator.starRenderers[i];
            var p = star.Transform.LocalPosition;
            float s = star.Transform.LocalScale.X;
            // Width and height reach out from the centre on both sides, so 8 and 2 give a field 16
            // wide and 4 high.
            Assert.InRange(p.X, -8f, 8f);
            Assert.InRange(p.Y, -2f, 2f);
            Assert.InRange(s, 0.3f, 0.95f);
            Assert.Equal(generator.starAlphas[i], star.GetBehaviour<SpriteRenderer>()!.Color.A);
            // Positions and base alphas vary, so a lower star is held only to the limit for a base
            // alpha of 1: at y = -1 that is (-0.909 + 2) / 2, about 0.545. The 1e-5 absorbs
            // rounding.
            if (p.Y >= 0f) Assert.InRange(generator.starAlphas[i], 0.4f, 1f);
            else Assert.True(generator.starAlphas[i] < 1f * (p.Y / 1.1f + 2f) / 2f + 1e-5f);
        }
    }

    [Fact]
    public void Pulses_and_breathing_swing_between_their_ends()
    {
        var game = new GameHarness();
        var scene = game.Scene;
        FadeInOutAlpha pulse;
        ScaleBounce breath;
        using (scene.Building())
        {
            var canvas = Ui.CreateCanvas(scene, "Test");
            var label = Ui.Label(canvas.Object, "Glow", "x", 20f, new Rgba(0.2f, 0.9f, 1f, 0.6f), Placement.Fill);
            pulse = label.Object.AddBehaviour<FadeInOutAlpha>();
            (pulse.time, pulse.fromAlpha, pulse.toAlpha) = (0.5f, 1f, 0.3f);
            var icon = scene.CreateObject("Icon");
            icon.Transform.LocalScale = new Vector3(2f, 3f, 1f);
            breath = icon.AddBehaviour<ScaleBounce>();
            (breath.minPercentXScale, breath.maxPercentXScale, breath.xScaleTime) = (0.9f, 1.1f, 0.5f);
            (breath.minPercentYScale, breath.maxPercentYScale, breath.yScaleTime) = (0.8f, 1.2f, 1f);
        }
        game.RunFrames(1);
        var text = pulse.Object.GetBehaviour<Text>()!;
        // The label was made with alpha 0.6; the pulse keeps its red, green and blue but starts
        // from fromAlpha, 1.
        Assert.Equal(new Rgba(0.2f, 0.9f, 1f, 1f), pulse.initialColor);
        // The starting extremes lie at or beyond the opposite ends of the swings, so the samples
        // replace them.
        float low = 1f, high = 0f, lowX = 9f, highX = 0f;
        for (int i = 0; i < 90; i++)
        {
            game.RunFrames(1);
            (low, high) = (MathF.Min(low, text.Color.A), MathF.Max(high, text.Color.A));
            float x = breath.Transform.LocalScale.X;
            (lowX, highX) = (MathF.Min(lowX, x), MathF.Max(highX, x));
            Assert.InRange(breath.Transform.LocalScale.Y, 3f * 0.8f - 1e-4f, 3f * 1.2f + 1e-4f);
        }
        // Frames sample the swing and can miss its exact ends, hence the margin on the inner side.
        // The scale limits are shares of the icon's own scale: X runs from 2 * 0.9 = 1.8 to 2 *
        // 1.1 = 2.2.
        Assert.InRange(low, 0.3f, 0.36f);
        Assert.InRange(high, 0.95f, 1f);
        Assert.InRange(lowX, 1.8f - 1e-4f, 1.85f);
        Assert.InRange(highX, 2.15f, 2.2f + 1e-4f);
        Assert.Equal(new Rgba(0.2f, 0.9f, 1f, text.Color.A), text.Color);
    }
}
