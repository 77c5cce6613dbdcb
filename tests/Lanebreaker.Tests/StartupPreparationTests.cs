/*
 * Checks that scenery painted ahead of the scene costs the frames nothing later and looks the same
 * as scenery painted alone. One test lets the bot play until the scenery changes after a round and
 * watches how much each frame allocates. The other compares the shared art of every style with a
 * fresh painting, using Sprites to flatten both into lists of the same order. Both rest on
 * GamePreparation.Art having completed, which the first asserts and the second awaits.
 */
using Lanebreaker.Art;
using Lanebreaker.Core;

namespace Lanebreaker.Tests;

/// <summary>The art is painted on workers before the scene exists; what the game sees must not depend on that.</summary>
[Collection(AloneInProcess.Name)]
public class StartupPreparationTests
{
    [Fact]
    public void The_scene_starts_with_every_scenery_painted_and_a_switch_after_a_round_paints_nothing()
    {
        var game = new GameHarness(seed: 5, autoplay: true);
        Assert.True(GamePreparation.Art.IsCompletedSuccessfully);
        foreach (var style in SceneryStyle.All) Assert.True(SceneryArt.IsPainted(style), $"{style.Name} is painted before the first frame");

        var loader = ScenarioLoader.instance!;
        var counters = game.Session.Counters;
        game.RunFrames(1);
        var first = loader.currentScenarioName;
        // The loop below stops after 27,000 frames at the latest, so a bot that finishes no round
        // fails an assertion instead of hanging the run.
        long heaviest = 0;
        // The bot plays its first round to the end; the scenery changes after it.
        for (int frame = 0; frame < 45 * 600 && (counters.RunsEnded == 0 || loader.currentScenarioName == first); frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.RunFrames(1);
            // RunsEnded is read after the frame, so the frame that ends the round is measured, and
            // so is the one that switches scenery.
            if (counters.RunsEnded > 0) heaviest = Math.Max(heaviest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(counters.RunsEnded > 0, "the bot finished a round");
        Assert.NotEqual(first, loader.currentScenarioName);
        game.RunSeconds(1.5f);
        // Painting one scenery makes megabytes of pixels; building its objects from ready art, far less.
        Assert.True(heaviest < 1_000_000, $"the heaviest frame from the round's end to the new scenery allocated {heaviest:N0} bytes");
        game.AssertNoExceptions();
    }

    [Fact]
    public async Task Sceneries_painted_side_by_side_match_sceneries_painted_alone()
    {
        await GamePreparation.Art;
        foreach (var style in SceneryStyle.All)
        {
            var shared = SceneryArt.For(style);
            var alone = SceneryArt.Paint(style);
            var a = Sprites(shared);
            var b = Sprites(alone);
            // Equal counts keep b[i] in range below.
            Assert.Equal(a.Count, b.Count);
            for (int i = 0; i < a.Count; i++)
            {
                Assert.Equal(a[i].Texture.Name, b[i].Texture.Name);
                Assert.True(a[i].Texture.Pixels.AsSpan().SequenceEqual(b[i].Texture.Pixels), $"{a[i].Texture.Name} differs");
            }
        }
    }

    static List<Engine.Sprite> Sprites(SceneryArt art)
    {
        var all = new List<Engine.Sprite> { art.Sky, art.Far, art.Mid, art.Near, art.LaneGlow, art.Haze, art.Kerb };
        all.AddRange(art.Moons);
        foreach (var lane in art.Lanes) all.AddRange(lane);
        return all;
    }
}
