/*
 * Checks how each enemy kind answers a hit, and what a kill does to the score, the statistics and
 * the enemy registry. The tests place enemies by hand on a stage that does not scroll, so a change
 * in x comes from the enemy's own reaction. Hits go in through GameHarness.Hit, and the run is
 * then stepped long enough for the back-off, jump or split to finish before positions are read.
 * Managers are reached through static instances, so each test builds its own stage first.
 */
using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Run;

public class EnemyTests
{
    [Fact]
    public void A_blocker_with_two_back_offs_takes_three_hits_and_only_the_last_brings_no_stagger()
    {
        var run = GameHarness.StillStage();
        var blocker = run.SpawnEnemyAt<EnemyBrute>(EnemyType.BLOCKER, 1, 2f);
        Assert.Equal(2, blocker.backOffTimes);
        var killing = new List<bool>();
        // isKillingHit is read before each hit, as it tells what the next one will do. With
        // backOffTimes at 2, the first two hits each spend one and push the blocker back by
        // distanceToBackOff; the third finds 0 left and kills.
        for (int hit = 0; hit < 2; hit++)
        {
            killing.Add(blocker.isKillingHit);
            float x = blocker.Transform.Position.X;
            GameHarness.Hit(blocker);
            run.RunSeconds(0.5f);
            // The last argument is a number of decimal places, so the resting x may differ only by
            // rounding at the second decimal.
            Assert.Equal(x + blocker.distanceToBackOff, blocker.Transform.Position.X, 2);
            Assert.False(blocker.dead);
        }
        killing.Add(blocker.isKillingHit);
        GameHarness.Hit(blocker);
        Assert.True(blocker.dead);
        Assert.Equal(new[] { false, false, true }, killing);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void A_jumper_jumps_one_lane_nearer_or_from_lane_0_to_lane_1(int from, int to)
    {
        // Several seeds show that the landing lane follows from the starting lane and not from the
        // random source.
        for (int seed = 1; seed <= 4; seed++)
        {
            var run = GameHarness.StillStage(seed);
            var jumper = run.SpawnEnemyAt<EnemyJumper>(EnemyType.JUMPER, from, 3f);
            float x = jumper.Transform.Position.X;
            GameHarness.Hit(jumper);
            // One frame is enough for currentLane to change, while the body needs the half second
            // below to land. Code that reads the lane during a jump therefore already sees the
            // target.
            run.RunFrames(1);
            Assert.Equal(to, jumper.currentLane);
            run.RunSeconds(0.5f);
            Assert.Equal(x + jumper.minBackOffJumpDistance, jumper.Transform.Position.X, 2);
            // Resting on the lane's ground (the physics keeps a skin of a couple of hundredths).
            Assert.InRange(jumper.Transform.Position.Y - GameHarness.Lanes.playerTilePositions[to].Position.Y, -0.01f, 0.05f);
            // A jumper has a single jump in it: after one answered hit the next one kills.
            Assert.True(jumper.isKillingHit);
            GameHarness.Hit(jumper);
            Assert.True(jumper.dead);
        }
    }

    [Fact]
    public void A_cloner_leaves_one_enemy_per_lane_further_back_and_its_death_takes_the_copies()
    {
        var run = GameHarness.StillStage(seed: 5);
        var cloner = run.SpawnEnemyAt<EnemyCloner>(EnemyType.CLONER, 1, 2f);
        float x = cloner.Transform.Position.X;
        var round = PlayerRoundDataControl.instance!;
        GameHarness.Hit(cloner);
        run.RunSeconds(0.6f);
        // Copied to a new list because dying enemies leave the registry's own list, and the checks
        // after the second hit still need all three.
        var all = GameHarness.Enemies.enemies.ToList();
        Assert.Equal(3, all.Count);
        Assert.Equal(new[] { 0, 1, 2 }, all.Select(e => e.currentLane).OrderBy(l => l));
        // The cloner moves back as well: it and both copies end at its old x plus cloneDistance,
        // one in each lane.
        Assert.All(all, e => Assert.Equal(x + cloner.cloneDistance, e.Transform.Position.X, 2));
        Assert.Equal(2, cloner.clonesLink.Count);
        Assert.All(all.Where(e => e != cloner), e => Assert.True(e.isClone && e.clonesLink.Count == 0));

        // Taken after the split, so the difference measures only the killing hit: the cloner and
        // two copies each pay scoreValue, which makes three times that value.
        int before = round.playerRoundData.score;
        GameHarness.Hit(cloner);
        Assert.All(all, e => Assert.True(e.dead));
        Assert.Equal(before + 3 * cloner.scoreValue, round.playerRoundData.score);
        run.AssertNoExceptions();
    }

    [Fact]
    public void A_boss_works_through_its_actions_and_kills_its_copies_first()
    {
        var run = GameHarness.StillStage();
        GameHarness.Enemies.CreateBoss(0, 1);
        var boss = GameHarness.Enemies.currentBoss!.GetBehaviour<EnemyBoss>()!;
        // Replaces the loaded actions with a short known list. Two BLOCKER answers and one JUMPER
        // answer absorb three hits, so the fourth is the one that kills.
        boss.bossActions = new List<BossAction>
        {
            new() { actionType = EnemyAction.BLOCKER, actionTimes = 2 },
            new() { actionType = EnemyAction.JUMPER, actionTimes = 1 },
        };
        run.RunFrames(1);
        Assert.False(boss.isKillingHit);
        GameHarness.Hit(boss);
        run.RunSeconds(0.6f);
        GameHarness.Hit(boss);
        run.RunSeconds(0.6f);
        // Two BLOCKER answers push the boss back without changing its lane; the lane change after
        // the third hit shows that the JUMPER entry has taken over.
        Assert.Equal(1, boss.currentLane);
        GameHarness.Hit(boss);
        run.RunFrames(1);
        Assert.NotEqual(1, boss.currentLane);
        run.RunSeconds(0.6f);
        Assert.False(boss.dead);
        GameHarness.Hit(boss);
        Assert.True(boss.dead);
        // The loaded record is untouched: later fights start from the same list.
        Assert.Equal(2, BossDataControl.instance!.myData!.bosses[0].bossActions[0].actionTimes);
    }

    [Fact]
    public void A_boss_action_spent_to_zero_is_dropped_and_the_next_one_answers()
    {
        var run = GameHarness.StillStage();
        GameHarness.Enemies.CreateBoss(0, 1);
        var boss = GameHarness.Enemies.currentBoss!.GetBehaviour<EnemyBoss>()!;
        // The spent BLOCKER entry at the head must not use up a hit: the first hit skips it and
        // gets the CLONER answer, which leaves the boss and two copies, three enemies in all.
        boss.bossActions = new List<BossAction>
        {
            new() { actionType = EnemyAction.BLOCKER, actionTimes = 0 },
            new() { actionType = EnemyAction.CLONER, actionTimes = 1 },
        };
        GameHarness.Hit(boss);
        run.RunSeconds(0.6f);
        Assert.Equal(2, boss.clonesLink.Count);
        Assert.Equal(3, GameHarness.Enemies.enemies.Count);
        GameHarness.Hit(boss); // kills the copies, then the list is empty: dies
        Assert.True(boss.dead);
        Assert.Empty(GameHarness.Enemies.enemies);
    }

    [Fact]
    public void Boss_levels_past_the_list_fight_the_last_boss()
    {
        var run = GameHarness.StillStage();
        var bosses = BossDataControl.instance!.myData!.bosses;
        Assert.True(bosses.Count >= 5);
        // A level beyond the end of the list falls back to the last entry; with five bosses
        // loaded, level 7 would give index 4.
        GameHarness.Enemies.CreateBoss(7, 1);
        Assert.Same(bosses[^1], GameHarness.Enemies.currentBossData);
        var boss = GameHarness.Enemies.currentBoss!.GetBehaviour<EnemyBoss>()!;
        Assert.Equal(bosses[^1].gameSpeed, boss.gameSpeed);
        // The boss spends its actions during the fight, so it needs a list of its own. Sharing the
        // loaded one would leave later fights with fewer actions.
        Assert.NotSame(bosses[^1].bossActions, boss.bossActions);
        // Takes the gear from currentBossData, so it depends on CreateBoss having run before it.
        GameHarness.Enemies.UnlockBossGear();
        Assert.Contains(bosses[^1].weaponIdentifier, PlayerData.EquipmentUnlocked);
        Assert.Contains(bosses[^1].hatIndentifier, PlayerData.EquipmentUnlocked);
    }

    [Fact]
    public void A_demo_kill_scores_but_touches_no_statistics()
    {
        var run = GameHarness.StillStage();
        // The demo flag is what separates this kill from the real one in the next test: the score
        // rises, but the kill counts and the multiplier progress stay at zero.
        Assert.True(GameHarness.Waves.demoGameplayEnabled);
        var enemy = run.SpawnEnemyAt<EnemyCommon>(EnemyType.COMMON, 0, 4f);
        var round = PlayerRoundDataControl.instance!;
        GameHarness.Hit(enemy);
        Assert.Equal(enemy.scoreValue, round.playerRoundData.score);
        Assert.Equal(0, PlayerData.playerStats.enemiesKilled);
        Assert.Equal(0, GameHarness.Flow.counters.KillsByKind[0]);
        Assert.Equal(1, round.MultiplierLevel);
        Assert.Equal(0f, round.playerRoundData.currentLevelMultiplierAmount);
    }

    [Fact]
    public void A_real_kill_counts_everywhere_and_the_body_goes_after_two_seconds()
    {
        var run = GameHarness.StillStage();
        GameHarness.Flow.ResetGame(false);
        // ResetGame turns this into a real run; stopping the spawns keeps wave enemies from adding
        // to the exact counts below.
        GameHarness.Waves.StopSpawns();
        var enemy = run.SpawnEnemyAt<EnemyCommon>(EnemyType.COMMON, 2, 5f);
        GameHarness.Hit(enemy);
        Assert.Equal(1, PlayerData.playerStats.enemiesKilled);
        Assert.Equal(1, GameHarness.Flow.counters.KillsByKind[(int)EnemyType.COMMON]);
        Assert.Equal(1f, PlayerRoundDataControl.instance!.playerRoundData.currentLevelMultiplierAmount);
        // The enemy leaves the registry at the moment of death, while its object stays in the
        // scene for two more seconds.
        Assert.DoesNotContain(enemy, GameHarness.Enemies.enemies);
        // The two checks bracket the delay: still there at 1.9 s, gone by 2.1 s.
        run.RunSeconds(1.9f);
        Assert.False(enemy.Object.IsDestroyed);
        run.RunSeconds(0.2f);
        Assert.True(enemy.Object.IsDestroyed);
    }

    [Fact]
    public void Kill_all_clears_the_lists_and_abort_all_keeps_everyone()
    {
        var run = GameHarness.StillStage();
        var a = run.SpawnEnemyAt<EnemyCommon>(EnemyType.COMMON, 0, 4f);
        var b = run.SpawnEnemyAt<EnemyBrute>(EnemyType.BLOCKER, 1, 6f);
        // Aborting keeps both enemies registered, whereas KillAllEnemies empties the list and
        // destroys the objects at once. The final score of 0 shows that this clearing does not pay
        // as kills do.
        GameHarness.Enemies.AbortAllEnemies();
        Assert.Equal(2, GameHarness.Enemies.enemies.Count);
        GameHarness.Enemies.KillAllEnemies();
        Assert.Empty(GameHarness.Enemies.enemies);
        Assert.True(a.Object.IsDestroyed && b.Object.IsDestroyed);
        Assert.Equal(0, PlayerRoundDataControl.instance!.playerRoundData.score);
    }
}
