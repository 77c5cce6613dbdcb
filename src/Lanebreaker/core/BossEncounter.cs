using Lanebreaker.Combat;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Core;

/// <summary>The boss fight: waits for a clear stage, brings the boss, and settles the fight.</summary>
public static class BossEncounter
{
    public static IEnumerator<Wait> Run(WaveControlManager waves)
    {
        var game = waves.Scene.Game();
        waves.bossEncounter = true;
        game.GameManager?.BossFightBegan();
        while (game.EnemiesManager is { enemies.Count: > 0 }) yield return Wait.NextFrame;
        yield return Wait.ForSeconds(1.0f);
        if (waves.showWarningAnim)
        {
            yield return Wait.NextFrame;
            waves.warningAnim?.SetTrigger("Warning");
            yield return Wait.ForSeconds(waves.warningAnimDuration);
        }
        else yield return Wait.ForSeconds(1.0f);

        var registry = game.EnemiesManager;
        registry?.CreateBoss(waves.forceBossWave ? waves.forcedBossIndex : game.Profile.BossLevel, 1);
        if (registry?.currentBoss == null)
        {
            // No boss came: that is no fight, and certainly no victory. The run goes on with its waves.
            waves.CancelBossEncounter();
            yield break;
        }
        while (true)
        {
            var fighter = game.PlayerControl;
            if (registry?.currentBoss == null)
            {
                waves.bossEncounter = false;
                // The victory writes the whole save, a new deal, the round's end and the rank-up: one commit, not one per key.
                using (waves.Scene.Store.BeginBatch())
                {
                    registry?.UnlockBossGear();
                    game.RunOffers.BossBeaten();
                    // The round's end below saves the whole profile, the new boss level with it.
                    game.Profile.SetBossLevel(game.Profile.BossLevel + 1);
                    game.MissionManager?.ResortMissions();
                    game.Facts.RaiseBossBeaten();
                    game.GameManager?.EndGameRound();
                    // The rank-up's first step raises the rank and pays its bonus at once: the same commit.
                    game.ShardProgressionManager?.UpgradeShardAnimation();
                }
                fighter?.anim?.SetTrigger("Stop");
                yield break;
            }
            if (fighter != null && fighter.dead)
            {
                waves.gameOverByBoss = true;
                game.MissionManager?.ResortMissions();
                yield break;
            }
            yield return Wait.NextFrame;
        }
    }
}
