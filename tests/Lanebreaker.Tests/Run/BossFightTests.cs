/*
 * Plays one boss fight from the boss's arrival to its fall with the autoplay bot, then checks what
 * the win leaves behind in the player data, the store, the counters and the run phase. The waits
 * follow the order of the fight, and the return of the demo comes last.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Run;

public class BossFightTests
{
    [Fact]
    public void A_boss_fight_played_through_the_fighter_raises_the_boss_level_and_returns_to_the_demo()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        // The bot plays through the fighter's own requests: lanes and strikes.
        var game = new GameHarness(seed: 2, store: store, autoplay: true);
        game.RunFrames(2);
        GameManager.instance!.ResetGame(true);
        game.RunUntil(() => EnemiesManager.instance!.currentBoss != null, 5f, "the boss to arrive");
        var boss = EnemiesManager.instance!.currentBoss!.GetBehaviour<EnemyBoss>()!;
        // The world moves at the boss's speed during the fight.
        Assert.Equal(boss.gameSpeed, GameManager.instance.GetRawTotalGameSpeed());
        int hitsAnswered = 0;
        var firstAction = boss.bossActions[0];
        game.RunUntil(() =>
        {
            // A flag, not a count: it becomes 1 once the first action's actionTimes is seen below
            // 2. It is sampled during the wait because the fight is over afterwards.
            if (firstAction.actionTimes < 2) hitsAnswered = 1;
            // Death ends the wait too, so a lost fight fails on the next assertion with a clear
            // message instead of running out the 60 seconds.
            return PlayerData.BossLevel == 1 || PlayerControl.instance!.dead;
        }, 60f, "the boss to fall");
        Assert.False(PlayerControl.instance!.dead, "the fighter lost the boss fight");
        Assert.Equal(1, hitsAnswered);
        Assert.Equal(1, store.GetInt("BossLevel"));
        Assert.Equal(1, GameManager.instance.counters.BossesBeaten);
        Assert.False(WaveControlManager.instance!.spawnWaves);
        Assert.Equal(RunPhase.Over, GameManager.instance.Phase);
        // The rank rises and the menus come back after the rank-up moment.
        Assert.Equal(1, PlayerData.ProgressionLevel);
        game.RunUntil(() => WaveControlManager.instance!.demoGameplayEnabled, 10f, "the demo to return");
        game.AssertNoExceptions();
    }
}
