using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>
/// What the missions ask of the screens: the main menu's mission lines and boss panel, the HUD's line for a
/// completed mission, and the skip's pop-ups. The presentation answers; the missions never name a screen.
/// </summary>
public interface IMissionScreens
{
    /// <summary>A new deal (or the stored one) on the main menu.</summary>
    void ShowDeal(List<MissionInfo> deal);
    /// <summary>The deal's lines again, with their current values.</summary>
    void UpdateDeal(List<MissionInfo> deal);
    /// <summary>The boss panel in place of the lines once every mission is done.</summary>
    void ShowBossPanel(bool allDone);
    /// <summary>The main menu hidden under a pop-up, and shown again.</summary>
    void ShowMainMenu(bool shown);
    /// <summary>The HUD's line for a mission just completed in a run.</summary>
    void MissionCompleted(MissionInfo mission);
    /// <summary>A pop-up with one button; <paramref name="closeMessage"/> is sent to <paramref name="sender"/> on it.</summary>
    void Warn(string text, SceneObject sender, string closeMessage);
    /// <summary>A yes/no pop-up; the answer's message is sent to <paramref name="sender"/>.</summary>
    void Ask(string text, SceneObject sender, string yesMessage, string noMessage);
    void CloseQuestion();
    void CloseWarning();
}
