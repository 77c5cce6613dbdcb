/*
 * Plays one boss fight through the real scene and reads the HUD's boss panel at each stage: hidden
 * before the fight, named and full when the boss stands there, shorter after a hit, hidden once he
 * dies. The stages share one harness, and each relies on the state the stage before left.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.Hud;

/// <summary>The HUD's boss panel: the boss's name and what is left of him.</summary>
public class BossBarTests
{
    [Fact]
    public void A_boss_fight_shows_the_bosss_name_and_a_bar_that_falls_with_each_hit_and_goes_with_him()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720, store: store);
        game.RunFrames(3);
        var hud = PlayerRoundDataUIDisplay.instance!;
        Assert.False(hud.bossPanel!.ActiveSelf, "no boss, no panel");
        GameManager.instance!.ResetGame(true);
        game.RunUntil(() => EnemiesManager.instance!.currentBoss != null, 15f, "the boss to arrive");
        var boss = EnemiesManager.instance!.currentBoss!.GetBehaviour<EnemyBoss>()!;
        game.RunSeconds(0.3f);
        Assert.True(hud.bossPanel.ActiveInHierarchy, "the boss's panel shows in the fight");
        Assert.Equal(EnemiesManager.instance.currentBossData!.bossName!.ToUpperInvariant(), hud.bossName!.Value);
        Assert.Equal(1f, hud.bossBar!.FillAmount, 3);

        // Counted before the hit, so it is the whole the bar is measured against: with 5 hits
        // left, one hit must leave 4/5, a fill of 0.8.
        int full = PlayerRoundDataUIDisplay.HitsLeft(boss);
        Assert.True(full > 1, "a boss takes more than one hit");
        GameHarness.Hit(boss);
        game.RunSeconds(0.3f);
        Assert.Equal((float)(full - 1) / full, hud.bossBar.FillAmount, 3);

        boss.Die();
        game.RunSeconds(0.3f);
        Assert.False(hud.bossPanel.ActiveSelf, "the panel goes with the boss");
    }
}
