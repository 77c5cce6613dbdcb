/*
 * Checks how lane and background strips scroll, wrap, stop and resume, and how the stage lays out
 * its lanes and limits collisions to one of them. The scrolling sums rest on a speed of 5 units a
 * second at 45 frames a second. Strip tests build a small strip of their own in a real scene, so
 * tile width and overlap are known numbers; the others inspect the lanes the game itself builds,
 * through LanesManager.instance, after at least one frame has run.
 */
using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests;

public class LaneTests
{
    /// <summary>A strip of tiles 10 wide with their origin at the left edge, in the real game scene.</summary>
    static (GameHarness game, InfinityRenderer strip) StripOfThree(float safeOffset, float parallax = 1f)
    {
        var game = new GameHarness();
        game.RunFrames(1);
        var scene = game.Scene;
        var texture = new Texture("tile", 10, 1);
        // With one pixel per unit the 10-pixel texture is 10 units wide, and the pivot at 0 makes
        // a tile's position its left edge.
        var sprite = new Sprite("tile", texture, 1f, new Vector2(0, 0));
        InfinityRenderer strip;
        using (scene.Building())
        {
            var obj = scene.CreateObject("TestStrip");
            strip = obj.AddBehaviour<InfinityRenderer>();
            strip.safeOffset = safeOffset;
            strip.parallaxOffsetPercent = parallax;
            // The order of adding is the order of laying out: the first test expects renderers 0,
            // 1 and 2 from left to right.
            for (int i = 0; i < 3; i++)
            {
                var tile = scene.CreateObject("Tile" + i, obj).AddBehaviour<SpriteRenderer>();
                tile.Sprite = sprite;
                strip.renderers.Add(tile);
            }
        }
        // This frame lays the tiles out and also scrolls them once, which callers must allow for
        // when they expect exact positions.
        game.RunFrames(1);
        return (game, strip);
    }

    [Fact]
    public void Tiles_are_laid_side_by_side_and_wrap_keeping_their_overlap()
    {
        var (game, strip) = StripOfThree(0.1f);
        float moved = 5f / 45f; // the frame after start already scrolled once
        Assert.Equal(0f, strip.initialPosition.X);
        Assert.Equal(0f - moved, strip.renderers[0].Transform.Position.X, 3);
        // Tiles are spaced by width less overlap, 10 - 0.1 = 9.9, and the one scroll takes off 5 /
        // 45, about 0.111, leaving about 9.789.
        Assert.Equal(9.9f - moved, strip.renderers[1].Transform.Position.X, 3);
        Assert.Equal(19.8f - moved, strip.renderers[2].Transform.Position.X, 3);

        // Tile 0 starts near 0 and only moves left, so an X above 15 can come from nothing but a
        // wrap.
        game.RunUntil(() => strip.renderers[0].Transform.Position.X > 15f, 4f, "tile 0 to wrap to the far end");
        var x = strip.renderers.Select(r => r.Transform.Position.X).ToArray();
        // x[2] + 10 is the right edge of tile 2; taking away the left edge of tile 0 gives the
        // overlap, which must still be 0.1 after the wrap.
        Assert.Equal(0.1f, x[2] + 10f - x[0], 3); // tile 0 now follows tile 2, overlapping by safeOffset
        Assert.True(x[1] < x[2] && x[2] < x[0]);
    }

    [Fact]
    public void A_background_strip_moves_by_its_parallax_share()
    {
        var (game, strip) = StripOfThree(0f, parallax: 0.5f);
        float before = strip.renderers[0].Transform.Position.X;
        game.RunFrames(9);
        // Nine frames are 0.2 s, in which a full-speed strip moves 1 unit; at half parallax the
        // tile moves 0.5 to the left.
        Assert.Equal(-0.5f * 5f * 9 / 45f, strip.renderers[0].Transform.Position.X - before, 3);
    }

    [Fact]
    public void Stopped_strips_stand_still_and_resume()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        var lanes = LanesManager.instance!;
        var tile = lanes.bgAutoScroll[1].renderers[0].Transform;
        lanes.StopLaneMovement();
        float x = tile.Position.X;
        game.RunFrames(20);
        // Compared without a tolerance: a stopped strip may not drift at all in 20 frames.
        Assert.Equal(x, tile.Position.X);
        lanes.ResumeLaneMovement();
        game.RunFrames(20);
        Assert.True(tile.Position.X < x);
    }

    [Fact]
    public void The_stage_has_three_lanes_with_points_and_grounds_in_lane_order()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        var lanes = LanesManager.instance!;
        Assert.Equal(3, lanes.maxLanes);
        Assert.Equal(3, lanes.playerTilePositions.Count);
        Assert.Equal(3, lanes.enemySpawnPoints.Count);
        for (int i = 0; i < 3; i++)
        {
            // The index in tilesColliders must equal the strip's own laneIndex, because the lists
            // are all looked up by lane number.
            Assert.Equal(i, lanes.tilesColliders[i].Object.GetBehaviour<InfinityRenderer>()!.laneIndex);
            // Lane 0 is the nearest and lowest.
            if (i > 0) Assert.True(lanes.playerTilePositions[i].Position.Y > lanes.playerTilePositions[i - 1].Position.Y);
            // Spawn points sit beyond the right edge of the view, the fighter's point inside it.
            var view = game.Scene.MainCamera!.ViewBounds;
            Assert.True(lanes.enemySpawnPoints[i].Position.X > view.Max.X);
            Assert.True(view.Contains(new Vector2(lanes.playerTilePositions[i].Position.X, lanes.playerTilePositions[i].Position.Y)));
        }
    }

    [Fact]
    public void A_collider_of_neither_kind_keeps_its_layer_but_touches_only_its_lane()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        var lanes = LanesManager.instance!;
        BoxCollider2D box;
        using (game.Scene.Building())
        {
            var prop = game.Scene.CreateObject("Prop");
            // A layer set by hand before the call, so the test can tell whether SetCollisionLane
            // overwrites it.
            prop.Layer = 3;
            box = prop.AddBehaviour<BoxCollider2D>();
        }
        lanes.SetCollisionLane(box, 1);
        Assert.Equal(3, box.Object.Layer);
        // Lane limits are kept as ignored collider pairs: for lane 1 the grounds of lanes 0 and 2
        // are ignored and only ground 1 can be touched.
        Assert.True(game.Scene.Physics.IsIgnored(box, lanes.tilesColliders[0]));
        Assert.False(game.Scene.Physics.IsIgnored(box, lanes.tilesColliders[1]));
        Assert.True(game.Scene.Physics.IsIgnored(box, lanes.tilesColliders[2]));
        lanes.SetNoCollisionDetection(box);
        // Lane 1 was the one ground still touched, so ignoring it too leaves the box touching none
        // of the three.
        Assert.True(game.Scene.Physics.IsIgnored(box, lanes.tilesColliders[1]));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Scenery_reflections_follow_their_setting(bool? stored, bool shown)
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        // The null case writes no key at all, so it tests the default, which is to show
        // reflections.
        if (stored.HasValue) store.SetBool("ScenarioReflections", stored.Value);
        var game = new GameHarness(store: store);
        game.RunFrames(1);
        var reflections = LanesManager.instance!.scenarioReflections;
        // Needed because Assert.All passes on an empty collection, which would hide a stage with
        // no reflections.
        Assert.NotEmpty(reflections);
        Assert.All(reflections, r => Assert.Equal(shown, r.ActiveSelf));
    }
}
