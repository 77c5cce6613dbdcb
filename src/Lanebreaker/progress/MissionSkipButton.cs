using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>The skip control of one mission line; the screen that fills the line gives it its mission.</summary>
public sealed class MissionSkipButton : Behaviour
{
    public MissionInfo? currentMission;

    /// <summary>The skip control of a line on the main menu.</summary>
    public void CheckSkipMissionMainMenu()
    {
        if (currentMission is { completed: false } mission) Scene.Game().MissionManager?.SkipMissionPopUpMainMenu(mission);
    }

    /// <summary>The skip control of a line on the pause screen.</summary>
    public void CheckSkipMissionPauseMenu()
    {
        if (currentMission is { completed: false } mission) Scene.Game().MissionManager?.SkipMissionPopUpPauseMenu(mission);
    }
}
