using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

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
    /// <summary>One row per mission slot: "MissionText", "MissionProgress" and a skip button of the pause screen's kind.</summary>
    public List<SceneObject> missionRows = new();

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
        Scene.Game().GameManager is { RunIsLive: true }
        && !(Scene.Game().MenuCards?.PlayBlocked() ?? false);

    public void Pause()
    {
        if (isPaused || !CanPause) return;
        isPaused = true;
        screen?.SetActive(true);
        ShowMissions();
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

    readonly List<(MissionInfo? mission, int value, int tenths, bool completed)> _shown = new();

    /// <summary>The current missions with their live values; a skip on this screen shows at once.</summary>
    void ShowMissions()
    {
        var missions = Scene.Game().Profile.CurrentMissions;
        while (_shown.Count < missionRows.Count) _shown.Add(default);
        for (int i = 0; i < missionRows.Count; i++)
        {
            var row = missionRows[i];
            var mission = i < missions.Count ? missions[i] : null;
            if (row.ActiveSelf != (mission != null)) row.SetActive(mission != null);
            if (mission == null) continue;
            var now = (mission, mission.currentValue, (int)MathF.Round(mission.currentValueFloat * 10f), mission.completed);
            if (_shown[i] == now) continue;
            _shown[i] = now;
            if (row.FindChild("MissionText")?.GetBehaviour<Text>() is { } text) text.Value = mission.missionDescription;
            if (row.FindChild("MissionProgress")?.GetBehaviour<Text>() is { } progress)
                progress.Value = mission.completed ? "DONE" : mission.ProgressText();
            var skip = row.GetBehaviourInChildren<MissionSkipButton>(includeInactive: true);
            if (skip != null)
            {
                skip.currentMission = mission;
                skip.Object.SetActive(!mission.completed);
            }
        }
    }

    protected override void Update()
    {
        if (isPaused) ShowMissions();
        bool focused = Scene.Screen.Focused;
        if (_wasFocused && !focused) Pause();
        _wasFocused = focused;
    }
}
