using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// The end screen's line saying what killed the fighter in the run just played. It shows on the main menu after
/// a real run ends in a death and leaves with the next run.
/// </summary>
public sealed class DeathCauseLine : Behaviour
{
    public Text? text;

    bool _wasDead = true;
    bool _shown;

    protected override void Update()
    {
        var fighter = Scene.Game().PlayerControl;
        bool dead = fighter is { dead: true };
        bool inRun = Scene.Game().GameManager is { realRunInProgress: true };
        if (dead && !_wasDead && inRun && fighter!.deathCause.Kind != DeathCauseKind.None)
        {
            if (text != null) text.Value = fighter.deathCause.Line;
            _shown = true;
        }
        // A new run takes the line away.
        if (!dead && inRun) _shown = false;
        _wasDead = dead;
        bool show = _shown && (Scene.Game().UiManager?.MainMenuShowing ?? false);
        if (text != null && text.Object.ActiveSelf != show) text.Object.SetActive(show);
    }
}
