/*
 * Checks that a cloner's copies take the drawing order of the lane where they land, not of the
 * lane they came from. The test clears the stage, places one cloner, hits it once and waits for
 * the jumps to end. It then compares each figure's sorting order with its lane.
 */
using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests;

public class CloneLandingTests
{
    [Fact]
    public void A_cloners_copies_draw_in_the_order_of_the_lane_they_land_on()
    {
        var game = new GameHarness(seed: 4);
        game.RunFrames(2);
        // Waves are stopped and the enemies removed so that the registry holds just the cloner and
        // its copies, or the count of three below would not hold.
        WaveControlManager.instance!.StopSpawns();
        var registry = EnemiesManager.instance!;
        registry.KillAllEnemies();
        game.RunFrames(1);

        registry.CreateEnemy(0, EnemyType.CLONER);
        var cloner = (EnemyCloner)registry.enemies[^1];
        cloner.cloneTimes = 1;
        var p = cloner.Transform.Position;
        cloner.Transform.Position = new Vector3(PlayerControl.instance!.Transform.Position.X + 6f, p.Y, p.Z);
        game.RunFrames(2);

        cloner.Object.SendMessage("HitEnemy");
        // Before the hit no enemy is changing lanes, so the condition below could already be true.
        // These frames let the jumps begin first.
        game.RunFrames(2);
        game.RunUntil(() => registry.enemies.TrueForAll(e => !e.isChangingLanes), 2f, "the cloner and its copies to land");
        Assert.Equal(3, registry.enemies.Count);
        // Three enemies on three different lanes means at least two of them changed lane, so the
        // order below is tested after a move.
        Assert.Equal(new[] { 0, 1, 2 }, registry.enemies.Select(e => e.currentLane).OrderBy(l => l));
        foreach (var e in registry.enemies)
        {
            int order = e.anim!.Object.GetBehaviour<Figure>()!.BaseSortingOrder;
            // Nearer lanes draw in front: lane 0 at 15, lane 1 at 10, lane 2 at 5.
            Assert.True(e.laneMultiplier * (3 - e.currentLane) == order, $"{(e.isClone ? "copy" : "cloner")} on lane {e.currentLane} draws at {order}");
        }
        game.AssertNoExceptions();
    }
}
