using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Audio;

/// <summary>
/// The stage's theme triggers for a boss fight: the intense theme when a boss arrives, the critical theme for
/// its last action, and the stage theme again once the fight is over either way.
/// </summary>
public sealed class BattleMusicCue : Behaviour
{
    SceneObject? _boss;
    bool _critical;

    protected override void Update()
    {
        var stage = Scene.Game().StageAudioManager;
        if (stage == null) return;
        var boss = Scene.Game().EnemiesManager?.currentBoss;
        bool fighterDown = Scene.Game().PlayerControl is { dead: true };
        if (_boss == null)
        {
            if (boss == null || fighterDown) return;
            _boss = boss;
            _critical = false;
            stage.PlayIntenseBattleTheme();
            return;
        }
        if (boss != _boss || fighterDown)
        {
            _boss = null;
            stage.PlayStageThemeAgain();
            return;
        }
        var actions = boss.GetBehaviour<EnemyBoss>()?.bossActions;
        if (!_critical && actions is { Count: 1 })
        {
            _critical = true;
            stage.PlayCriticalBattleTheme();
        }
    }
}
