/*
 * Checks holes and coins against the fighter: what they do on contact, that lanes decide who is
 * touched, and when they are cleared or stand still. Each test creates a thing through its
 * manager, takes it from the manager's list, and moves it onto the fighter instead of waiting for
 * the world to scroll it there.
 */
using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Run;

public class StageThingsTests
{
    static PlayerControl Fighter => PlayerControl.instance!;

    /// <summary>
    /// Keeps the height unless one is given, so a thing moved along x stays in the lane it was
    /// created for.
    /// </summary>
    static void MoveTo(Engine.Transform t, float x, float? y = null)
    {
        var p = t.Position;
        t.Position = new Vector3(x, y ?? p.Y, p.Z);
    }

    [Fact]
    public void A_hole_drops_the_fighter_a_lane_and_in_lane_0_through_the_stage()
    {
        var run = GameHarness.StillStage();
        // Climbs one lane at a time, with 0.3 s for each change to finish before the next is asked
        // for.
        Fighter.ChangeLane(1);
        run.RunSeconds(0.3f);
        Fighter.ChangeLane(2);
        run.RunSeconds(0.3f);
        Assert.Equal(2, Fighter.currentLane);

        ObstacleManager.instance!.CreateObstacle(2, ObstacleType.HOLE);
        var hole = ObstacleManager.instance.obstacles[^1];
        Assert.Equal(StageLayout_LaneY(2) + 0.12f, hole.Transform.Position.Y, 3);
        // Only x changes: the hole is already at lane 2's height, so this puts it under the
        // fighter's feet.
        MoveTo(hole.Transform, Fighter.Transform.Position.X);
        run.RunFrames(2);
        Assert.Equal(1, Fighter.currentLane);
        run.RunSeconds(0.4f);

        // The fighter now stands in lane 1 with holes beneath him in both lanes. The one in lane 1
        // drops him to lane 0, and the one there has no lane below it, so he keeps falling.
        ObstacleManager.instance.CreateObstacle(0, ObstacleType.HOLE);
        MoveTo(ObstacleManager.instance.obstacles[^1].Transform, Fighter.Transform.Position.X);
        ObstacleManager.instance.CreateObstacle(1, ObstacleType.HOLE);
        MoveTo(ObstacleManager.instance.obstacles[^1].Transform, Fighter.Transform.Position.X);
        run.RunFrames(2);
        Assert.True(Fighter.currentLane == 0, $"lane {Fighter.currentLane} changing {Fighter.isChangingLanes} y {Fighter.Transform.Position.Y} holes {string.Join(",", ObstacleManager.instance.obstacles.Select(o => o.currentLane + "@" + o.Transform.Position))} fx {Fighter.Transform.Position}");
        run.RunSeconds(0.5f);
        float y = Fighter.Transform.Position.Y;
        run.RunSeconds(0.5f);
        Assert.True(Fighter.Transform.Position.Y < y - 0.5f, "over the hole in lane 0 he falls through the ground");
    }

    static float StageLayout_LaneY(int lane) => GameHarness.Lanes.playerTilePositions[lane].Position.Y;

    [Fact]
    public void A_coin_is_only_picked_up_from_its_own_lane()
    {
        var run = GameHarness.StillStage();
        GameHarness.Flow.ResetGame(false);
        GameHarness.Waves.StopSpawns();
        var coins = PickUpManager.instance!;
        coins.CreatePickUp(1);
        var other = coins.pickUps[^1];
        // Right on the fighter, but in another lane.
        MoveTo(other.Transform, Fighter.Transform.Position.X, Fighter.Transform.Position.Y);
        run.RunFrames(3);
        Assert.Contains(other, coins.pickUps);

        coins.CreatePickUp(0);
        MoveTo(coins.pickUps[^1].Transform, Fighter.Transform.Position.X);
        run.RunFrames(3);
        // The coin left over is the one from lane 1; the one created in lane 0 was collected.
        Assert.Single(coins.pickUps);
        // A single pick-up pays 2 coins here, while the counter on the next line counts the
        // pick-up itself, once.
        Assert.Equal(2, PlayerRoundDataControl.instance!.Coins);
        Assert.Equal(1, GameHarness.Flow.counters.CoinsCollected);
    }

    [Fact]
    public void Starting_a_run_clears_every_hole_and_coin_even_off_screen()
    {
        var run = GameHarness.StillStage();
        ObstacleManager.instance!.CreateObstacle(1, ObstacleType.HOLE);
        PickUpManager.instance!.CreatePickUp(2);
        // Puts the coin far outside the view, to show that clearing does not depend on being seen.
        MoveTo(PickUpManager.instance.pickUps[0].Transform, 80f);
        GameHarness.Flow.ResetGame(false);
        run.RunFrames(1);
        Assert.Empty(ObstacleManager.instance.obstacles);
        Assert.Empty(PickUpManager.instance.pickUps);
        // The scene container has to be empty too, not only the manager's list.
        Assert.Empty(run.Scene.Find("PickUps")!.Children);
    }

    [Fact]
    public void Holes_and_coins_stand_still_while_the_fighter_is_dead()
    {
        var run = GameHarness.StillStage();
        GameHarness.Flow.currentGameSpeed = 5f;
        ObstacleManager.instance!.CreateObstacle(2, ObstacleType.HOLE);
        var hole = ObstacleManager.instance.obstacles[0];
        run.RunFrames(3);
        float x = hole.Transform.Position.X;
        // The speed stays at 5, so it is the fighter's death alone that stops the hole; x is
        // compared exactly.
        Fighter.dead = true;
        run.RunFrames(10);
        Assert.Equal(x, hole.Transform.Position.X);
    }
}
