using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>The missions' screens in a game: the main menu's lines, the HUD and the pop-ups, each as it is now.</summary>
public sealed class MenuMissionScreens : IMissionScreens
{
    readonly GameContext _game;
    PlayerRoundDataUIDisplay? _hud;

    public MenuMissionScreens(GameContext game) => _game = game;

    public void ShowDeal(List<MissionInfo> deal) => _game.UiManager?.CreateMissionItens(deal);
    public void UpdateDeal(List<MissionInfo> deal) => _game.UiManager?.UpdateMissionsUI(deal);
    public void ShowBossPanel(bool allDone) => _game.UiManager?.ShowBossPanel(allDone);
    public void ShowMainMenu(bool shown) => _game.UiManager?.SetMainMenuCanvas(shown);

    // The HUD may be hidden (and so not yet created) when the goal is reached: it is found, not waited for.
    public void MissionCompleted(MissionInfo mission) =>
        (_hud ??= _game.Scene.FindBehaviour<PlayerRoundDataUIDisplay>(includeInactive: true))?.CompletedMissionDialog(mission);

    public void Warn(string text, SceneObject sender, string closeMessage) => _game.PopUpManager?.CreateWarningPopUp(text, sender, closeMessage);
    public void Ask(string text, SceneObject sender, string yesMessage, string noMessage) =>
        _game.PopUpManager?.CreateDecisionPopUp(text, sender, yesMessage, noMessage);
    public void CloseQuestion() => _game.PopUpManager?.ClosePopUpDecision();
    public void CloseWarning() => _game.PopUpManager?.CloseWarningPopUp();
}
