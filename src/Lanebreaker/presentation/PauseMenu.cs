using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// The pause screen over a run: the menus hold the time scale at 0 while it is up. Esc, the pad's start
/// button or the window losing focus opens it during a run; Esc, start or "RESUME" closes it.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public static PauseMenu? instance => GameContext.Current?.PauseMenu;

    public bool isPaused;
    /// <summary>The screen object shown while paused.</summary>
    public SceneObject? screen;

    bool _wasFocused = true;
    int _resumedAt = -1;

    /// <summary>
    /// The pause holds the play keys: while it is up, and in the frame it closes (the Space or (A) that pressed
    /// RESUME must not also strike or answer a lesson).
    /// </summary>
    public bool HoldsInput => isPaused || _resumedAt == Scene.Time.FrameCount;

    protected override void Awake() => Scene.Game().PauseMenu = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().PauseMenu == this) Scene.Game().PauseMenu = null;
    }

    /// <summary>A run is under way and the fighter can still play it: the only time a pause means anything.</summary>
    public bool CanPause =>
        Scene.Game().GameManager is { realRunInProgress: true }
        && Scene.Game().WaveControlManager is { spawnWaves: true }
        && Scene.Game().PlayerControl is { dead: false }
        && !(Scene.Game().UiManager?.AnyMenuActive() ?? false);

    public void Pause()
    {
        if (isPaused || !CanPause) return;
        isPaused = true;
        screen?.SetActive(true);
        Scene.Game().MenuNavigation?.FocusFirst();
    }

    public void Resume()
    {
        if (!isPaused) return;
        isPaused = false;
        _resumedAt = Scene.Time.FrameCount;
        screen?.SetActive(false);
        // The menus' next frame puts the time scale back; doing it now lets this frame's routines see it too.
        if (!(Scene.Game().PlayerControl?.tutorial?.running ?? false)) Scene.Time.TimeScale = 1f;
    }

    /// <summary>Leaves the run for the main menu: the fighter gives up, and the round ends as a death would.</summary>
    public void QuitRun()
    {
        Resume();
        var fighter = Scene.Game().PlayerControl;
        if (fighter != null && !fighter.dead)
        {
            fighter.NoteDeathCause(DeathCause.GaveUp);
            fighter.KillPlayer();
        }
    }

    protected override void Update()
    {
        bool focused = Scene.Screen.Focused;
        if (_wasFocused && !focused) Pause();
        _wasFocused = focused;
    }
}
