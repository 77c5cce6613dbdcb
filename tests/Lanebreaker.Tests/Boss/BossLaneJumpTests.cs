using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Boss;

public class BossLaneJumpTests
{
    /// <summary>A boss fight started as the debug panel starts one, the fighter facing the boss on its lane.</summary>
    static (GameHarness game, EnemyBoss boss) BossFight(int seed, int bossIndex, EnemyAction answer)
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(seed: seed, store: store);
        game.RunFrames(2);
        GameHarness.Waves.forceBossWave = true;
        GameHarness.Waves.forcedBossIndex = bossIndex;
        GameHarness.Flow.ResetGame(true);
        game.RunUntil(() => GameHarness.Enemies.currentBoss != null, 8f, "the boss to arrive");
        var boss = GameHarness.Enemies.currentBoss!.GetBehaviour<EnemyBoss>()!;
        boss.bossActions = new List<BossAction> { new() { actionType = answer, actionTimes = 1 } };
        game.MoveFighterTo(boss.currentLane);
        return (game, boss);
    }

    [Theory]
    [InlineData(EnemyAction.JUMPER, 0, 1)]
    [InlineData(EnemyAction.JUMPER, 4, 2)]
    [InlineData(EnemyAction.BACKOFFJUMPER, 0, 3)]
    [InlineData(EnemyAction.BACKOFFJUMPER, 4, 4)]
    public void After_a_lane_jump_the_fighter_has_a_reaction_and_a_lane_change_to_answer_the_boss(EnemyAction answer, int bossIndex, int seed)
    {
        var (game, boss) = BossFight(seed, bossIndex, answer);
        game.RunUntil(() => GameHarness.Ahead(boss) <= 2.5f, 10f, "the boss to come into reach");
        int struckOn = boss.currentLane;
        GameHarness.Fighter.Attack();
        game.RunUntil(() => boss.currentLane != struckOn && !boss.isChangingLanes, 2f, "the boss to land on another lane");

        // It lands a second or more away from him at its own speed (a back-off jump lands while the world moves again).
        float secondsAway = GameHarness.Ahead(boss) / boss.gameSpeed;
        Assert.True(secondsAway >= 1.0f, $"landed {GameHarness.Ahead(boss):0.00} ahead at {boss.gameSpeed} units/s");

        // A player who sees the landing a reaction later, steps into its lane and strikes in reach hits it.
        game.RunSeconds(0.35f);
        Assert.False(GameHarness.Fighter.dead);
        game.MoveFighterTo(boss.currentLane);
        game.RunUntil(() => GameHarness.Ahead(boss) <= 2.5f || GameHarness.Fighter.dead, 3f, "the boss to come into reach again");
        Assert.False(GameHarness.Fighter.dead, "the boss reached the fighter before he could strike");
        GameHarness.Fighter.Attack();
        game.RunUntil(() => boss.dead || GameHarness.Fighter.dead, 1f, "the strike to land");
        Assert.True(boss.dead);
        Assert.False(GameHarness.Fighter.dead);
        game.AssertNoExceptions();
    }
}
