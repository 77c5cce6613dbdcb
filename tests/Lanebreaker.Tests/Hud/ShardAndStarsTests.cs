/*
 * Checks pictures in the built scene against where they come from. One test sets a rank, opens the
 * statistics screen and compares its shard with the sprite ShardProgressionManager gives for that
 * rank and with the one on the RankBadge. The other walks through each StarGenerator and checks
 * the number, place, sprite and layer of its stars.
 */
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using Lanebreaker.SceneSetup;
using Lanebreaker.Art;

namespace Lanebreaker.Tests.Hud;

/// <summary>The statistics screen's shard is the rank's own; the scenery's sky carries its field of stars.</summary>
public class ShardAndStarsTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    public void The_statistics_shard_is_the_shard_of_the_players_rank_as_the_menu_badge_shows_it(int tier, int step)
    {
        var game = new GameHarness();
        game.RunFrames(2);
        // The rank is set before Open, so the screen has it when it chooses the shard.
        PlayerData.TierLevel = tier;
        PlayerData.ProgressionLevel = step;
        var screen = StatsScreen.instance!;
        screen.Open();
        var expected = ShardProgressionManager.instance!.ShardSprite(tier, step)!;
        Assert.Same(expected, screen.currentShard!.Sprite);
        var size = screen.currentShard.RectTransform.Rect;
        Assert.Equal((expected.Rect.Width, expected.Rect.Height), (size.Width, size.Height));
        game.RunFrames(2);
        var badge = game.Scene.FindBehaviour<RankBadge>()!;
        Assert.Same(badge.shard!.Sprite, screen.currentShard.Sprite);
    }

    [Fact]
    public void Every_scenery_puts_its_stars_in_the_sky_above_the_skyline_and_inside_the_view()
    {
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720);
        game.RunFrames(2);
        var fields = game.Scene.FindBehaviours<StarGenerator>();
        Assert.NotEmpty(fields);
        float half = StageLayout.HalfViewWidth(game.Scene.Screen.RequestedWidth, game.Scene.Screen.RequestedHeight);
        foreach (var field in fields)
        {
            Assert.Equal(field.starCount, field.starRenderers.Count);
            foreach (var star in field.starRenderers)
            {
                // Measured from the field's parent, so a scenery standing away from the world's
                // origin is still held to the same bounds.
                var p = star.Transform.Position - field.Object.Parent!.Transform.Position;
                Assert.InRange(p.Y, StageLayout.HorizonY, StageLayout.CameraSize);
                // The hundredth of a unit leaves room for float rounding at the view's edges.
                Assert.InRange(p.X, -half - 0.01f, half + 0.01f);
                var sprite = star.GetBehaviour<SpriteRenderer>()!;
                Assert.Same(Art.EffectArt.Star, sprite.Sprite);
                Assert.Equal(SortingLayers.Sky, sprite.SortingLayer);
                Assert.True(star.ActiveInHierarchy, "the copies shine, the template hides");
            }
        }
    }
}
