/*
 * Checks that objects taken again from the scene's pool behave like newly built ones, and that the
 * pool is filled ahead and keeps allocation low. Most tests follow one path: spawn, record what a
 * fresh copy looks like, kill or collect it, run past its return to the pool, spawn again and
 * compare. An object that has gone back reports IsDestroyed, which is how the tests know the
 * return happened. ClonerLife, Pose and Orders turn a state into text so that two lives can be
 * compared with one equality. The waits matter, since a second spawn made too early would get a
 * different copy.
 */
using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.SceneSetup;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Run;

/// <summary>What the game spawns comes from the scene's pool: a reused copy must play as a fresh one.</summary>
[Collection(AloneInProcess.Name)]
public class PoolTests
{
    /// <summary>What a cloner's life looks like from outside: its split, and the score its death brings.</summary>
    static (string split, int score, string fresh, SceneObject[] objects) ClonerLife(GameHarness run, EnemyCloner cloner)
    {
        var fig = cloner.anim!.Object.GetBehaviour<Figure>()!;
        // Taken before the first hit, so it describes the cloner as the pool handed it over,
        // before this life changes anything.
        string fresh = $"times {cloner.cloneTimes} killing {cloner.isKillingHit} dead {cloner.dead} clone {cloner.isClone} " +
            $"links {cloner.clonesLink.Count} lane {cloner.currentLane} layer {cloner.Object.Layer} tint {fig.Tint} " +
            $"order {fig.BaseSortingOrder} state {cloner.anim.CurrentStateName()} collider {cloner.myCollider!.Enabled}";
        var round = PlayerRoundDataControl.instance!;
        // The first hit makes the cloner split instead of dying; the 0.6 seconds let the copies
        // reach their lanes before they are measured.
        GameHarness.Hit(cloner);
        run.RunSeconds(0.6f);
        // A copy of the list, because the deaths below empty the registry's own list while these
        // enemies are still to be checked.
        var all = GameHarness.Enemies.enemies.ToList();
        // Which lane the real one lands on is the random source's business; the shape of the split is not.
        string split = string.Join(",", all.Select(e => $"{e.currentLane}:{e.Transform.Position.X - cloner.Transform.Position.X:0.00}").OrderBy(s => s))
            + $" copies {all.Count(e => e.isClone)} links {cloner.clonesLink.Count}";
        // Read after the split, so the result holds only what the second hit brings.
        int before = round.playerRoundData.score;
        // One hit on the cloner must also kill the copies linked to it.
        GameHarness.Hit(cloner);
        Assert.All(all, e => Assert.True(e.dead));
        return (split, round.playerRoundData.score - before, fresh, all.Select(e => e.Object).ToArray());
    }

    [Fact]
    public void Enemy_spares_are_built_after_the_first_frame_and_are_all_there_a_few_frames_later()
    {
        // A plain harness, because this test has to see the pool in its very first frames.
        var run = new GameHarness(seed: 3);
        run.RunFrames(1);
        Assert.All(EnemyKindTable.All, k => Assert.Equal(0, run.Scene.Pool.SpareCount(k.Template)));
        // Spares are built one kind a frame, so a frame for each kind and one over is enough to
        // fill them all.
        run.RunFrames(EnemyKindTable.Count + 1);
        Assert.All(EnemyKindTable.All, k => Assert.True(run.Scene.Pool.SpareCount(k.Template) >= k.PoolSize, k.Template));
        run.AssertNoExceptions();
    }

    [Fact]
    public void A_cloner_killed_then_taken_again_from_the_pool_splits_and_dies_as_a_fresh_one_did()
    {
        var run = GameHarness.StillStage(seed: 5);
        var kind = EnemyKindTable.Of(EnemyType.CLONER);
        // The spares are built in the first frames, a kind a frame.
        run.RunUntil(() => run.Scene.Pool.SpareCount(kind.Template) >= kind.PoolSize, 1f, "the cloner's spares");
        var first = run.SpawnEnemyAt<EnemyCloner>(EnemyType.CLONER, 1, 2f);
        // Counted after the first cloner was taken, so that cloner is not among these spares.
        int built = run.Scene.Pool.SpareCount(kind.Template);
        var life1 = ClonerLife(run, first);
        Assert.Empty(GameHarness.Enemies.enemies);
        run.RunSeconds(2.5f);
        Assert.All(life1.objects, o => Assert.True(o.IsDestroyed, "the cloner and its copies went back to the pool"));
        int spares = run.Scene.Pool.SpareCount(EnemyKindTable.Of(EnemyType.CLONER).Template);

        // The two copies were taken from the spares built ahead; all three are back.
        Assert.Equal(built - 2 + 3, spares);

        // Whichever of the three comes out (a former copy included) must be a cloner as its template built it.
        var again = run.SpawnEnemyAt<EnemyCloner>(EnemyType.CLONER, 1, 2f);
        // Any of the three may come out, so the test asks for membership and not for the same
        // object.
        Assert.Contains(again.Object, life1.objects);
        var life2 = ClonerLife(run, again);
        Assert.Equal(life1.fresh, life2.fresh);
        Assert.Equal(life1.split, life2.split);
        Assert.Equal(life1.score, life2.score);
        run.AssertNoExceptions();
    }

    [Fact]
    public void A_reused_enemy_is_the_pooled_object_and_reads_as_new_after_dying_mid_back_off()
    {
        var run = GameHarness.StillStage(seed: 2);
        var blocker = run.SpawnEnemyAt<EnemyBrute>(EnemyType.BLOCKER, 2, 2f);
        GameHarness.Hit(blocker);
        // Three frames put the blocker inside its back-off routine, which the direct Die below
        // then cuts short.
        run.RunFrames(3);
        // Killed in the middle of its back-off: the routine and the counters of that life must not survive.
        blocker.Die();
        run.RunSeconds(2.2f);
        Assert.True(blocker.Object.IsDestroyed);

        // Lane 0 instead of 2, so a lane or height left over from the first life would show.
        var again = run.SpawnEnemyAt<EnemyBrute>(EnemyType.BLOCKER, 0, 2f);
        Assert.Same(blocker, again);
        // The hit in the first life used up a back-off, so 2 here means the counter was set again.
        Assert.Equal(2, again.backOffTimes);
        Assert.False(again.dead);
        Assert.False(again.isKillingHit);
        Assert.Equal(0, again.currentLane);
        Assert.True(again.myCollider!.Enabled);
        Assert.Equal(RigidbodyType2D.Dynamic, again.Object.GetBehaviour<Rigidbody2D>()!.BodyType);
        // Nothing has hit the blocker in this life and the stage stands still, so a change in x
        // would mean the old back-off routine was still running.
        float x = again.Transform.Position.X;
        run.RunSeconds(0.3f);
        Assert.Equal(x, again.Transform.Position.X, 2);
        Assert.InRange(again.Transform.Position.Y - GameHarness.Lanes.playerTilePositions[0].Position.Y, -0.01f, 0.05f);
        GameHarness.Hit(again);
        run.RunSeconds(0.5f);
        // The new life must still back off properly: one hit moves it by the full distance and
        // takes the counter from 2 to 1.
        Assert.Equal(x + again.distanceToBackOff, again.Transform.Position.X, 2);
        Assert.Equal(1, again.backOffTimes);
        run.AssertNoExceptions();
    }

    /// <summary>
    /// Single throws if no live ragdoll has that template or if several do, so a test must have
    /// only one on the stage when it calls this.
    /// </summary>
    static SceneObject LiveRagdoll(Scene scene, string template) =>
        scene.Roots.Single(o => o.TemplateName == template && !o.IsDestroyed && o.ActiveInHierarchy);

    /// <summary>
    /// Position, rotation and speeds of each limb as text, rounded so that tiny float differences
    /// don't count. Two poses are equal only if the limbs also come in the same order.
    /// </summary>
    static string Pose(SceneObject ragdoll) => string.Join(" ", ragdoll.Behaviours.OfType<Ragdoll>().Single().limbs.Select(l =>
    {
        var t = l.Transform;
        var rb = l.rb!;
        return $"{l.Name}@{t.LocalPosition.X:0.000},{t.LocalPosition.Y:0.000},{t.LocalRotation:0.0} v{rb.Velocity.Length():0.000} w{rb.AngularVelocity:0.0}";
    }));

    /// <summary>
    /// Sorting orders of the sprites and particle emitters, read down the object tree. The same
    /// tree gives the same sequence, so two lives can be compared as strings.
    /// </summary>
    static string Orders(SceneObject ragdoll)
    {
        var orders = new List<int>();
        foreach (var o in ragdoll.SelfAndDescendants())
            foreach (var b in o.Behaviours)
                if (b is SpriteRenderer r) orders.Add(r.SortingOrder);
                else if (b is ParticleEmitter p) orders.Add(p.SortingOrder);
        return string.Join(",", orders);
    }

    [Fact]
    public void A_ragdoll_taken_again_has_its_limbs_at_rest_still_joined_and_sorted_once_for_its_lane()
    {
        var run = GameHarness.StillStage(seed: 4);
        var scene = run.Scene;
        var enemy = run.SpawnEnemyAt<EnemyCommon>(EnemyType.COMMON, 1, 2f);
        enemy.Die();
        var ragdoll = LiveRagdoll(scene, EnemyKindTable.Of(EnemyType.COMMON).RagdollTemplate);
        // Taken before a frame runs, because the physics moves the limbs from the first step on.
        string restPose = Pose(ragdoll);
        run.RunFrames(1);
        // Read one frame into the life, and at the same point of the second life. A lane offset
        // added again on top of the old one would make the second list differ.
        string orders = Orders(ragdoll);
        var muscles = ragdoll.GetBehaviour<MuscleSystem>()!;
        // Thrown and cut as a life does.
        foreach (var limb in ragdoll.GetBehaviour<Ragdoll>()!.limbs) limb.Dismember(new Vector2(6, 5), new Vector2(3, 2), true);
        run.RunSeconds(1f);
        Assert.False(muscles.isActive);
        // Shows that the throw really disturbed the pose; without it the equality after reuse
        // would prove nothing.
        Assert.NotEqual(restPose, Pose(ragdoll));
        run.RunSeconds(2.5f);
        Assert.True(ragdoll.IsDestroyed, "the ragdoll went back to the pool");

        var second = run.SpawnEnemyAt<EnemyCommon>(EnemyType.COMMON, 1, 2f);
        second.Die();
        var again = LiveRagdoll(scene, EnemyKindTable.Of(EnemyType.COMMON).RagdollTemplate);
        Assert.Same(ragdoll, again);
        Assert.Equal(restPose, Pose(again));
        Assert.True(muscles.isActive);
        run.RunFrames(1);
        Assert.Equal(orders, Orders(again));
        Assert.All(again.GetBehavioursInChildren<HingeJoint2D>(true), h => Assert.True(h.Enabled && h.IsJoined, $"{h.Name} holds again"));
        run.AssertNoExceptions();
    }

    [Fact]
    public void A_ragdoll_at_rest_leaves_the_simulation_but_still_scrolls_away_with_the_world_and_is_taken_back()
    {
        var run = GameHarness.StillStage(seed: 4);
        var scene = run.Scene;
        var enemy = run.SpawnEnemyAt<EnemyCommon>(EnemyType.COMMON, 1, 2f);
        enemy.Die();
        var ragdoll = LiveRagdoll(scene, EnemyKindTable.Of(EnemyType.COMMON).RagdollTemplate);
        var limbs = ragdoll.GetBehaviour<Ragdoll>()!.limbs;
        run.RunFrames(1);
        // Thrown and cut as a life does: the muscles go limp and the parts come to rest on the lane.
        foreach (var limb in limbs) limb.Dismember(new Vector2(2, 3), new Vector2(1, 1), true);
        // The search stops half a second before the ragdoll's life ends, which leaves time to
        // scroll it below while it is still on the stage.
        run.RunUntil(() => limbs.Any(l => !l.rb!.Simulated), Ragdoll.LifeTime - 0.5f, "a limb came to rest");
        var frozen = limbs.First(l => !l.rb!.Simulated);
        var before = frozen.Transform.Position;
        var rootBefore = ragdoll.Transform.Position;
        var local = frozen.Transform.LocalPosition;
        // At 6 units a second, eight frames of 1/45 second move the world about 1.07 units, well
        // past the 0.05 asked for below.
        GameHarness.Flow.currentGameSpeed = 6f;
        run.RunFrames(8);
        float scrolled = ragdoll.Transform.Position.X - rootBefore.X;
        Assert.True(scrolled < -0.05f, $"the world scrolled the ragdoll ({scrolled})");
        // The local position is compared only if the limb hangs from the root or from a body that
        // has also left the simulation. A parent still moving under physics could change it.
        if (frozen.Transform.Parent == ragdoll.Transform || !frozen.Object.Parent!.GetBehaviour<Rigidbody2D>()!.Simulated)
        {
            // Lying still where it fell, it goes with the world.
            Assert.Equal(local, frozen.Transform.LocalPosition);
        }
        // In world space the limb must move as far as the root did, within a thousandth of a unit,
        // whatever its parent is doing.
        Assert.InRange(frozen.Transform.Position.X - before.X, scrolled - 1e-3f, scrolled + 1e-3f);
        GameHarness.Flow.currentGameSpeed = 0f;
        // A whole further lifetime, so the ragdoll is surely past its end although part of its
        // life has already run.
        run.RunSeconds(Ragdoll.LifeTime);
        Assert.True(ragdoll.IsDestroyed, "the ragdoll went back to the pool");
        // Its next life simulates again from the start.
        run.SpawnEnemyAt<EnemyCommon>(EnemyType.COMMON, 1, 2f).Die();
        var again = LiveRagdoll(scene, EnemyKindTable.Of(EnemyType.COMMON).RagdollTemplate);
        Assert.Same(ragdoll, again);
        Assert.All(again.GetBehaviour<Ragdoll>()!.limbs, l => Assert.True(l.rb!.Simulated, $"{l.Name} simulates again"));
        run.AssertNoExceptions();
    }

    [Fact]
    public void A_coin_taken_again_has_its_sound_back_under_it_and_pays_again()
    {
        var run = GameHarness.StillStage(seed: 3);
        var pickUps = Core.PickUpManager.instance!;
        var round = PlayerRoundDataControl.instance!;
        var coins = new List<Core.PickUpBehaviour>();
        for (int life = 0; life < 2; life++)
        {
            // The copy that went back last is the next one out.
            pickUps.CreatePickUp(1);
            // The newest pick-up is last in the list, so this is the coin just created.
            var coin = pickUps.pickUps[^1];
            coins.Add(coin);
            var sound = coin.pickUpSound!;
            Assert.Same(coin.Object, sound.Parent);
            Assert.False(sound.ActiveSelf);
            int before = round.playerRoundData.coins;
            coin.PickUp();
            Assert.True(round.playerRoundData.coins > before, $"life {life}: the coin paid");
            // Collecting the coin detaches the sound, so it can go on playing after the coin
            // itself has gone.
            Assert.Null(sound.Parent);
            run.RunFrames(2);
            Assert.True(coin.Object.IsDestroyed);
            // The sound that left the coin came home with it and waits hidden; its own destruction was called off.
            Assert.Same(coin.Object, sound.Parent);
            Assert.False(sound.ActiveInHierarchy);
            // Past the two seconds the sound was given: had it been destroyed, the coin would not come back.
            run.RunSeconds(2.5f);
        }
        Assert.Same(coins[0], coins[1]);
        run.AssertNoExceptions();
    }

    [Fact]
    public void Spawning_and_killing_from_warm_pools_allocates_nothing_outside_the_world_step()
    {
        var run = GameHarness.StillStage(seed: 6);
        var scene = run.Scene;
        // One full cycle: enemies in three lanes, a coin and a hole are spawned, killed or
        // cleared, and then given 3.5 seconds to go back to the pool for the next round.
        void Round()
        {
            for (int lane = 0; lane < 3; lane++) run.SpawnEnemyAt<EnemyCommon>(EnemyType.COMMON, lane, 2f + lane);
            var enemies = GameHarness.Enemies.enemies;
            // Runs backwards because a kill can take its entry out of this same list.
            for (int i = enemies.Count - 1; i >= 0; i--) GameHarness.Hit(enemies[i]);
            Core.PickUpManager.instance!.CreatePickUp(1);
            Core.ObstacleManager.instance!.CreateObstacle(2, Core.ObstacleType.HOLE);
            run.RunSeconds(0.2f);
            Core.PickUpManager.instance.DestroyAllPickUps();
            Core.ObstacleManager.instance.DestroyAllObstacles();
            run.RunSeconds(3.5f);
        }
        // Two unmeasured rounds warm the pools, so the measured one reuses copies instead of
        // building them.
        Round();
        Round();
        long world = scene.Physics.WorldStepAllocatedBytes;
        // Operands are evaluated from left to right, so the round has finished before the second
        // counter reading. If the round allocates 5000 bytes and the world step's counter grows by
        // 4500, 500 count as outside.
        long outside = Allocations.During(Round) - (scene.Physics.WorldStepAllocatedBytes - world);
        Assert.True(outside < 1024, $"a round of spawns and kills from warm pools allocated {outside} bytes outside the world step");
        run.AssertNoExceptions();
    }
}
