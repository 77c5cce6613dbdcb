/*
 * Runs whole games under a forced scenery and watches the weather from outside, frame by frame.
 * Start pins the seed and the scenery; the storm test then records flashes, thunder and bolts over
 * 25 s and judges them afterwards, while the clear test only checks that none of it exists.
 */
using Lanebreaker.Art.Sound;
using Lanebreaker.Audio;
using Lanebreaker.Core;
using Lanebreaker.SceneSetup;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.Feel;

public class WeatherTests
{
    static GameHarness Start(string scenery)
    {
        // A fixed seed repeats the same random waits on every run. The loader's settings must
        // follow, since its instance comes with the harness.
        var game = new GameHarness(seed: 3);
        var loader = ScenarioLoader.instance!;
        loader.debugScenario = true;
        loader.debugScenarioName = scenery;
        // The demo's deaths would move the stage on to the next scenery.
        loader.playerDeathsToChangeScenario = int.MaxValue;
        return game;
    }

    [Fact]
    public void The_storm_flashes_twice_thunders_and_drops_a_bolt_on_a_lane_every_3_to_6_seconds()
    {
        var game = Start("StormHarbor");
        var thunder = new List<float>();
        var sfx = AudioManager.instance!.sfxPlayer!;
        bool allThundered = true;
        float lastAlpha = 0f;
        int lastShots = 0;
        var bolts = new Dictionary<SceneObject, (float born, float seen)>();
        float brightest = 0f;
        FlashScreen? flash = null;
        var clearAfter = new List<float>();
        while (game.Scene.Time.Time < 25f)
        {
            // Only this frame's one-shots count.
            sfx.Stop();
            game.RunFrames(1);
            // Looked up once, after the first frame; it must exist by then, as the next lines use
            // it at once.
            flash ??= game.Scene.FindBehaviour<FlashScreen>();
            float t = (float)game.Scene.Time.Time;
            float alpha = flash!.weatherWhiteOut!.Color.A;
            // A flash shows from the frame after it starts; the thunder went out on the effects player then.
            if (lastAlpha == 0f && alpha > 0f)
            {
                thunder.Add(t);
                allThundered &= lastShots > 0;
            }
            lastAlpha = alpha;
            // Stored after the check above, which therefore sees the previous frame's count.
            lastShots = sfx.OneShotCount;
            brightest = MathF.Max(brightest, alpha);
            // Samples a narrow window after each flash begins, by which time the white must be
            // gone.
            if (thunder.Count > 0 && t - thunder[^1] is > 0.45f and < 0.47f) clearAfter.Add(alpha);
            foreach (var root in game.Scene.Roots)
            {
                if (root.TemplateName != EffectTemplates.Lightning) continue;
                // Keeps the first sighting and moves the last one forward each frame.
                bolts[root] = bolts.TryGetValue(root, out var b) ? (b.born, t) : (t, t);
                int lane = root.GetBehaviour<MoveWithGameSpeed>()!.lane;
                Assert.InRange(lane, 0, 2);
                // Nearer lanes draw in front: lanes 0, 1 and 2 give orders 1, 0 and -1.
                Assert.All(root.GetBehavioursInChildren<SpriteRenderer>(), r => Assert.Equal(1 - lane, r.SortingOrder));
            }
        }

        // Waits of 3 to 6 s fit into 25 s at least 4 times (25 / 6) and at most 8 times (25 / 3).
        Assert.InRange(thunder.Count, 4, 8);
        Assert.InRange(thunder[0], 3f, 6f + 2 * GameHarness.Frame);
        for (int i = 1; i < thunder.Count; i++) Assert.InRange(thunder[i] - thunder[i - 1], 3f - GameHarness.Frame, 6f + GameHarness.Frame);
        Assert.True(allThundered, "a flash went without its thunder");
        Assert.NotNull(flash!.thunderSound);
        Assert.Same(SoundBank.Instance.Get("Thunder"), flash.thunderSound);
        Assert.InRange(brightest, 0.2f, flash.maxAlpha);
        Assert.NotEmpty(clearAfter);
        Assert.All(clearAfter, a => Assert.Equal(0f, a));
        Assert.Equal(4, flash.loops);
        Assert.Equal(thunder.Count, bolts.Count);
        // A bolt still present at the end has no full lifetime to judge, so only destroyed ones
        // count.
        foreach (var (bolt, (born, seen)) in bolts)
            if (bolt.IsDestroyed) Assert.InRange(seen - born, 4f - 2 * GameHarness.Frame, 4f);
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_clear_scenery_has_no_lightning()
    {
        var game = Start("NeonCity");
        // Longer than the storm's longest wait of 6 s, so a strike would have shown.
        game.RunSeconds(10f);
        Assert.Null(game.Scene.FindBehaviour<FlashScreen>(true));
        Assert.Null(game.Scene.Find("WeatherWhiteOut"));
        Assert.DoesNotContain(game.Scene.Roots, o => o.TemplateName == EffectTemplates.Lightning);
        Assert.NotNull(CameraEffects.instance);
    }
}
