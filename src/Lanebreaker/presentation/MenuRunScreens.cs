using Lanebreaker.Core;

namespace Lanebreaker.Presentation;

/// <summary>The run's ends on the game's screens: the main menu, the end-of-run card and buttons, the frame-rate check.</summary>
public sealed class MenuRunScreens : IRunScreens
{
    readonly GameContext _game;
    UiManager? _menus;

    public MenuRunScreens(GameContext game) => _game = game;

    // The menus may be built inactive: they are found, not waited for.
    UiManager? Menus => _menus is { Object.IsDestroyed: false } ? _menus : _menus = _game.Scene.FindBehaviour<UiManager>();

    public void RunStarted() => Menus?.RunStarted();

    public void ShowRunEnd(Action then)
    {
        if (Menus is { } menus) menus.ShowRunEnd(then);
        else then();
    }

    public void OpenMainMenu() => Menus?.OpenMainMenu();
    public void ShowRewardButtons() => _game.UiManager?.GameOverRewardButtons();
    public void StartMeasuringFrames() => _game.PerformanceCheckManager?.StartCollectingData();
    public void StopMeasuringFrames() => _game.PerformanceCheckManager?.StopCollectingData();
}
