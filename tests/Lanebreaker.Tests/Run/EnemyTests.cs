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
        var run = new RunFixture();
        var blocker = run.Spawn<EnemyBrute>(EnemyType.BLOCKER, 1, 2f);
        Assert.Equal(2, blocker.backOffTimes);
        var killing = new List<bool>();
        for (int hit = 0; hit < 2; hit++)
        {
            killing.Add(blocker.isKillingHit);
            float x = blocker.Transform.Position.X;
            RunFixture.Hit(blocker);
            run.Game.RunSeconds(0.5f);
            Assert.Equal(x + blocker.distanceToBackOff, blocker.Transform.Position.X, 2);
            Assert.False(blocker.dead);
        }
        killing.Add(blocker.isKillingHit);
        RunFixture.Hit(blocker);
        Assert.True(blocker.dead);
        Assert.Equal(new[] { false, false, true }, killing);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void A_jumper_jumps_one_lane_nearer_or_from_lane_0_to_lane_1(int from, int to)
    {
        for (int seed = 1; seed <= 4; seed++)
        {
            var run = new RunFixture(seed);
            var jumper = run.Spawn<EnemyJumper>(EnemyType.JUMPER, from, 3f);
            float x = jumper.Transform.Position.X;
            RunFixture.Hit(jumper);
            run.Game.RunFrames(1);
            Assert.Equal(to, jumper.currentLane);
            run.Game.RunSeconds(0.5f);
            Assert.Equal(x + jumper.minBackOffJumpDistance, jumper.Transform.Position.X, 2);
            // Resting on the lane's ground (the physics keeps a skin of a couple of hundredths).
            Assert.InRange(jumper.Transform.Position.Y - RunFixture.Lanes.playerTilePositions[to].Position.Y, -0.01f, 0.05f);
            Assert.True(jumper.isKillingHit);
            RunFixture.Hit(jumper);
            Assert.True(jumper.dead);
        }
    }

    [Fact]
    public void A_cloner_leaves_one_enemy_per_lane_further_back_and_its_death_takes_the_copies()
    {
        var run = new RunFixture(seed: 5);
        var cloner = run.Spawn<EnemyCloner>(EnemyType.CLONER, 1, 2f);
        float x = cloner.Transform.Position.X;
        var round = PlayerRoundDataControl.instance!;
        RunFixture.Hit(cloner);
        run.Game.RunSeconds(0.6f);
        var all = RunFixture.Registry.enemies.ToList();
        Assert.Equal(3, all.Count);
        Assert.Equal(new[] { 0, 1, 2 }, all.Select(e => e.currentLane).OrderBy(l => l));
        Assert.All(all, e => Assert.Equal(x + cloner.cloneDistance, e.Transform.Position.X, 2));
        Assert.Equal(2, cloner.clonesLink.Count);
        Assert.All(all.Where(e => e != cloner), e => Assert.True(e.isClone && e.clonesLink.Count == 0));

        int before = round.playerRoundData.score;
        RunFixture.Hit(cloner);
        Assert.All(all, e => Assert.True(e.dead));
        Assert.Equal(before + 3 * cloner.scoreValue, round.playerRoundData.score);
        run.Game.AssertNoExceptions();
    }

    [Fact]
    public void A_boss_works_through_its_actions_and_kills_its_copies_first()
    {
        var run = new RunFixture();
        RunFixture.Registry.CreateBoss(0, 1);
        var boss = RunFixture.Registry.currentBoss!.GetBehaviour<EnemyBoss>()!;
        boss.bossActions = new List<BossAction>
        {
            new() { actionType = EnemyAction.BLOCKER, actionTimes = 2 },
            new() { actionType = EnemyAction.JUMPER, actionTimes = 1 },
        };
        run.Game.RunFrames(1);
        Assert.False(boss.isKillingHit);
        RunFixture.Hit(boss);
        run.Game.RunSeconds(0.6f);
        RunFixture.Hit(boss);
        run.Game.RunSeconds(0.6f);
        Assert.Equal(1, boss.currentLane);
        RunFixture.Hit(boss);
        run.Game.RunFrames(1);
        Assert.NotEqual(1, boss.currentLane);
        run.Game.RunSeconds(0.6f);
        Assert.False(boss.dead);
        RunFixture.Hit(boss);
        Assert.True(boss.dead);
        // The loaded record is untouched: later fights start from the same list.
        Assert.Equal(2, BossDataControl.instance!.myData!.bosses[0].bossActions[0].actionTimes);
    }

    [Fact]
    public void A_boss_action_spent_to_zero_is_dropped_and_the_next_one_answers()
    {
        var run = new RunFixture();
        RunFixture.Registry.CreateBoss(0, 1);
        var boss = RunFixture.Registry.currentBoss!.GetBehaviour<EnemyBoss>()!;
        boss.bossActions = new List<BossAction>
        {
            new() { actionType = EnemyAction.BLOCKER, actionTimes = 0 },
            new() { actionType = EnemyAction.CLONER, actionTimes = 1 },
        };
        RunFixture.Hit(boss);
        run.Game.RunSeconds(0.6f);
        Assert.Equal(2, boss.clonesLink.Count);
        Assert.Equal(3, RunFixture.Registry.enemies.Count);
        RunFixture.Hit(boss); // kills the copies, then the list is empty: dies
        Assert.True(boss.dead);
        Assert.Empty(RunFixture.Registry.enemies);
    }

    [Fact]
    public void Boss_levels_past_the_list_fight_the_last_boss()
    {
        var run = new RunFixture();
        var bosses = BossDataControl.instance!.myData!.bosses;
        Assert.True(bosses.Count >= 5);
        RunFixture.Registry.CreateBoss(7, 1);
        Assert.Same(bosses[^1], RunFixture.Registry.currentBossData);
        var boss = RunFixture.Registry.currentBoss!.GetBehaviour<EnemyBoss>()!;
        Assert.Equal(bosses[^1].gameSpeed, boss.gameSpeed);
        Assert.NotSame(bosses[^1].bossActions, boss.bossActions);
        RunFixture.Registry.UnlockBossGear();
        Assert.Contains(bosses[^1].weaponIdentifier, PlayerData.EquipmentUnlocked);
        Assert.Contains(bosses[^1].hatIndentifier, PlayerData.EquipmentUnlocked);
    }

    [Fact]
    public void A_demo_kill_scores_but_touches_no_statistics()
    {
        var run = new RunFixture();
        Assert.True(RunFixture.Waves.demoGameplayEnabled);
        var enemy = run.Spawn<EnemyCommon>(EnemyType.COMMON, 0, 4f);
        var round = PlayerRoundDataControl.instance!;
        RunFixture.Hit(enemy);
        Assert.Equal(enemy.scoreValue, round.playerRoundData.score);
        Assert.Equal(0, PlayerData.playerStats.enemiesKilled);
        Assert.Equal(0, RunFixture.Flow.counters.KillsByKind[0]);
        Assert.Equal(1, round.MultiplierLevel);
        Assert.Equal(0f, round.playerRoundData.currentLevelMultiplierAmount);
    }

    [Fact]
    public void A_real_kill_counts_everywhere_and_the_body_goes_after_two_seconds()
    {
        var run = new RunFixture();
        RunFixture.Flow.ResetGame(false);
        RunFixture.Waves.StopSpawns();
        var enemy = run.Spawn<EnemyCommon>(EnemyType.COMMON, 2, 5f);
        RunFixture.Hit(enemy);
        Assert.Equal(1, PlayerData.playerStats.enemiesKilled);
        Assert.Equal(1, RunFixture.Flow.counters.KillsByKind[(int)EnemyType.COMMON]);
        Assert.Equal(1f, PlayerRoundDataControl.instance!.playerRoundData.currentLevelMultiplierAmount);
        Assert.DoesNotContain(enemy, RunFixture.Registry.enemies);
        run.Game.RunSeconds(1.9f);
        Assert.False(enemy.Object.IsDestroyed);
        run.Game.RunSeconds(0.2f);
        Assert.True(enemy.Object.IsDestroyed);
    }

    [Fact]
    public void Kill_all_clears_the_lists_and_abort_all_keeps_everyone()
    {
        var run = new RunFixture();
        var a = run.Spawn<EnemyCommon>(EnemyType.COMMON, 0, 4f);
        var b = run.Spawn<EnemyBrute>(EnemyType.BLOCKER, 1, 6f);
        RunFixture.Registry.AbortAllEnemies();
        Assert.Equal(2, RunFixture.Registry.enemies.Count);
        RunFixture.Registry.KillAllEnemies();
        Assert.Empty(RunFixture.Registry.enemies);
        Assert.True(a.Object.IsDestroyed && b.Object.IsDestroyed);
        Assert.Equal(0, PlayerRoundDataControl.instance!.playerRoundData.score);
    }
}
