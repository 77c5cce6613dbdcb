using System.Numerics;
using Lanebreaker.Audio;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Lanebreaker.Rewards;

namespace Lanebreaker.Presentation;

/// <summary>
/// Switches the menu screens, keeps the in-run displays, the blur and the time scale in line with the open
/// screen, builds and refreshes the mission list of the main menu and sets the start button's text.
/// </summary>
public sealed partial class UiManager : Behaviour
{
    public static UiManager? instance => GameContext.Current?.UiManager;

    public const string StartText = "TOUCH TO START";
    public const string BossStartText = "TOUCH TO START BOSS ENCOUNTER";

    public SceneObject? ingameUIDisplays;
    public SceneObject? mainMenuCanvas;
    public SceneObject? equipmentMenu;
    public SceneObject? mainMenu;
    public SceneObject? settingsMenu;
    /// <summary>The settings' controls page.</summary>
    public SceneObject? controlsMenu;
    public SceneObject? pauseMenu;
    public SceneObject? shardUpgradeMenu;
    public SceneObject? missionItensContainer;
    public SceneObject? bossMissionContainer;
    public SceneObject? missionItemPrefab;
    public SceneObject? purchaseScreen;
    public Rgba completedMissionColor = UiColors.Done;
    public Rgba incompleteMissionColor = UiColors.Open;
    public List<SceneObject> currentMissionItens = new();
    public SceneObject? startGameButton;
    public Text? startGameText;
    /// <summary>The screens that switch the blur on: a view of the list of screens (<see cref="MenuCards"/>).</summary>
    public IEnumerable<SceneObject> screensThatRequireBlur
    {
        get
        {
            if (cards == null) yield break;
            foreach (var s in cards.Screens) if (s.Blurs) yield return s.Screen;
        }
    }
    public List<SceneObject> gameOverRewardButtons = new();
    public List<Vector3> gameOverRewardButtonInitialPositions = new();
    public int currentAdCooldown;
    /// <summary>Game overs between two advertisement offers.</summary>
    public int showAdCooldownMatches = RewardSettings.showAdCooldownMatches;
    /// <summary>The line the mission panel shows while no mission is dealt.</summary>
    public SceneObject? noMissionsText;

    /// <summary>Whether the rank-up screen holds the stage (its own flag); the rank display sets it.</summary>
    public Func<bool> shardMenuActive = static () => false;

    /// <summary>This scene's pop-ups and list of screens (set by the scene build).</summary>
    public PopUpManager? popUps;
    public MenuCards? cards;
    /// <summary>The card between the end of a run and the menu (set by the scene build).</summary>
    public RunEndCard? runEndCard;

    Camera? _camera;
    GameManager? _flow;
    readonly List<SceneObject> _strays = new();

    protected override void Awake()
    {
        Scene.Game().UiManager = this;
        _camera = Scene.MainCamera;
        OnMessage("CloseRewardPopUp", () => Scene.Game().PopUpManager?.CloseWarningPopUp());
        gameOverRewardButtonInitialPositions.Clear();
        foreach (var button in gameOverRewardButtons)
        {
            var p = button.GetBehaviour<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
            gameOverRewardButtonInitialPositions.Add(new Vector3(p, 0f));
        }
        // This scene's flow controller: a second scene in the same process (tests) must not start the other's runs.
        _flow = Scene.FindBehaviour<GameManager>() ?? Scene.Game().GameManager;
    }

    /// <summary>Every run start comes through here (the start button, the boss try-again, a test): the menus leave with it.</summary>
    public void RunStarted()
    {
        runEndCard?.RunStarted();
        ResetGameOverButtons();
        SetMainMenuCanvas(false);
        Scene.Game().PauseMenu?.Resume();
    }

    /// <summary>Hides every reward button of the end-of-run screen.</summary>
    public void ResetGameOverButtons()
    {
        StopRoutine("ShowRewardButtons");
        foreach (var button in gameOverRewardButtons) button.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().UiManager == this) Scene.Game().UiManager = null;
    }

    protected override void Start()
    {
        // The in-run displays are their own screen, found by name whichever template built first.
        ingameUIDisplays ??= Scene.Find("IngameUIDisplays");
        CheckBossEncounter();
    }

    // ---- what other parts ask ----

    /// <summary>True while a menu covers the game (a screen of the list that blocks play shows): play input is ignored.</summary>
    public bool AnyMenuActive() => cards?.PlayBlocked() ?? false;

    /// <summary>The end-of-run card is up.</summary>
    public bool RunEndShowing => runEndCard?.Showing ?? false;

    public bool IsAnyBlurScreenRequiredEnabled() => cards?.BlurShowing() ?? false;

    static bool Active(SceneObject? obj) => obj != null && !obj.IsDestroyed && obj.ActiveInHierarchy;

    /// <summary>The pause screen is up (its own flag).</summary>
    public bool Paused => Scene.Game().PauseMenu?.isPaused ?? false;

    public void changeBlurBloomState(bool blurState)
    {
        var camera = _camera ?? Scene.MainCamera;
        if (camera == null) return;
        var effects = camera.Effects & ~(ImageEffects.Blur | ImageEffects.Bloom);
        camera.Effects = effects | (blurState ? ImageEffects.Blur : ImageEffects.Bloom);
    }

    // ---- navigation ----

    public void GoToArsernal()
    {
        equipmentMenu?.SetActive(true);
        mainMenu?.SetActive(false);
    }

    public void GoToMainScreen()
    {
        mainMenu?.SetActive(true);
        equipmentMenu?.SetActive(false);
        settingsMenu?.SetActive(false);
        controlsMenu?.SetActive(false);
        CheckBossEncounter();
    }

    public void GoToSettings()
    {
        settingsMenu?.SetActive(true);
        mainMenu?.SetActive(false);
    }

    /// <summary>The end of a real run: the run's card first; <paramref name="toMenu"/> (the menu and its offers) when the player leaves it.</summary>
    public void ShowRunEnd(Action toMenu)
    {
        if (runEndCard == null) toMenu();
        else runEndCard.Show(toMenu);
    }

    /// <summary>Shows the main menu canvas (the end of a run).</summary>
    public void OpenMainMenu()
    {
        SetMainMenuCanvas(true);
        GoToMainScreen();
    }

    public void SetMainMenuCanvas(bool value)
    {
        mainMenuCanvas?.SetActive(value);
        if (value) CheckBossEncounter();
    }

    public void ClosePurchaseScreen()
    {
        if (shardMenuActive()) ingameUIDisplays?.SetActive(true);
        else SetMainMenuCanvas(true);
    }

    /// <summary>The main menu screen is what the player sees (the start button can be pressed).</summary>
    public bool MainMenuShowing => Active(mainMenuCanvas) && Active(mainMenu) && !((popUps ?? Scene.Game().PopUpManager)?.AnyShowing ?? false);

    /// <summary>The start control: a run (a boss fight when the deal is done) with the menus out of the way.</summary>
    public void StartGame()
    {
        // On the end-of-run card the start control is its RETRY.
        if (RunEndShowing) { runEndCard!.Retry(); return; }
        if (!MainMenuShowing) return;
        StartNextRun();
    }

    /// <summary>A run (a boss fight when the deal is done), from the start button or the card's RETRY.</summary>
    public void StartNextRun() =>
        (_flow ?? Scene.Game().GameManager)?.ResetGame(Scene.Game().MissionManager?.CheckAllMissionsCompleted() == true);

    /// <summary>The start button or the end-of-run card can start a run now.</summary>
    public bool CanStartRun => MainMenuShowing || RunEndShowing;

    // ---- every frame: the screen state ----

    protected override void Update()
    {
        // The menus never cover a live run, however it was started.
        if (RunIsLive && Active(mainMenuCanvas)) SetMainMenuCanvas(false);
        var time = Scene.Time;
        if (IsAnyBlurScreenRequiredEnabled())
        {
            changeBlurBloomState(true);
            ingameUIDisplays?.SetActive(false);
            // A run left in a frozen lesson ends on the card: time runs again behind it.
            if (!Paused && !TutorialRunning) time.TimeScale = 1f;
        }
        else if (shardMenuActive())
        {
            ingameUIDisplays?.SetActive(true);
            changeBlurBloomState(true);
        }
        else if (Paused)
        {
            ingameUIDisplays?.SetActive(true);
            changeBlurBloomState(true);
            time.TimeScale = 0f;
        }
        else
        {
            if (!TutorialRunning) time.TimeScale = 1f;
            ingameUIDisplays?.SetActive(!Active(mainMenu));
            changeBlurBloomState(false);
        }
        RemoveStrayMissionItems();
        bool none = currentMissionItens.Count == 0;
        if (noMissionsText != null && noMissionsText.ActiveSelf != none) noMissionsText.SetActive(none);
    }

    bool RunIsLive => Scene.Game().GameManager?.RunIsLive ?? false;

    bool TutorialRunning => Scene.Game().PlayerControl?.tutorial?.running ?? false;

    void RemoveStrayMissionItems()
    {
        if (missionItensContainer == null) return;
        var children = missionItensContainer.Children;
        _strays.Clear();
        for (int i = 0; i < children.Count; i++)
            if (!currentMissionItens.Contains(children[i]) && !_rows.Contains(children[i])) _strays.Add(children[i]);
        for (int i = 0; i < _strays.Count; i++) Scene.Destroy(_strays[i]);
    }

    // ---- the start text ----

    public void CheckBossEncounter()
    {
        if (startGameText == null) return;
        bool boss = Scene.Game().MissionManager?.CheckAllMissionsCompleted() == true;
        startGameText.Value = boss ? BossStartText : StartText;
        startGameText.Color = boss ? incompleteMissionColor : completedMissionColor;
    }

    // ---- the mission list ----

    // The list's rows, built once and refilled with each deal; a row is made only for a deal longer than any before.
    readonly List<SceneObject> _rows = new();
    readonly List<MissionInfo> _deal = new();

    public void CreateMissionItens(List<MissionInfo> missionsInfo)
    {
        _deal.Clear();
        _deal.AddRange(missionsInfo);
        StopRoutine("CreateMissionItensRoutine");
        StartRoutine("CreateMissionItensRoutine", CreateMissionItensRoutine());
    }

    IEnumerator<Wait> CreateMissionItensRoutine()
    {
        // The list empties for a frame, then shows the new deal.
        for (int i = 0; i < _rows.Count; i++) _rows[i].SetActive(false);
        currentMissionItens.Clear();
        yield return Wait.NextFrame;
        if (missionItemPrefab == null || missionItensContainer == null) yield break;
        for (int i = 0; i < _deal.Count; i++)
        {
            if (i == _rows.Count) _rows.Add(NewRow(missionItemPrefab, missionItensContainer));
            var item = _rows[i];
            item.SetActive(true);
            Fill(item, _deal[i]);
            currentMissionItens.Add(item);
        }
        yield return Wait.NextFrame;
        missionItensContainer.GetBehaviour<LayoutGroup>()?.LayoutNow();
    }

    SceneObject NewRow(SceneObject prefab, SceneObject container)
    {
        var item = Scene.Clone(prefab, container);
        item.Transform.LocalScale = Vector3.One;
        var local = item.Transform.LocalPosition;
        item.Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
        return item;
    }

    public void UpdateMissionsUI(List<MissionInfo> missionsInfo)
    {
        if (currentMissionItens.Count != missionsInfo.Count) return;
        // Called every frame: the list is written only while the menu shows it (a run moves the distance every
        // frame), and an item only when what it shows changed (its value to a tenth), so a frame allocates nothing.
        if (mainMenuCanvas is not { ActiveInHierarchy: true }) return;
        while (_shown.Count < missionsInfo.Count) _shown.Add(default);
        for (int i = 0; i < missionsInfo.Count; i++)
        {
            var m = missionsInfo[i];
            var seen = (currentMissionItens[i], m, m.currentValue, (int)MathF.Round(m.currentValueFloat * 10f), m.completed);
            if (_shown[i] == seen) continue;
            _shown[i] = seen;
            Fill(currentMissionItens[i], m);
        }
    }

    readonly List<(SceneObject item, MissionInfo mission, int value, int tenths, bool completed)> _shown = new();

    void Fill(SceneObject item, MissionInfo mission)
    {
        var text = item.FindChild("MissionText")?.GetBehaviour<Text>();
        if (text != null) text.Value = mission.missionDescription;
        var progress = item.FindChild("MissionProgress")?.GetBehaviour<Text>();
        if (progress != null) progress.Value = mission.ProgressText();
        var skip = item.GetBehaviourInChildren<MissionSkipButton>(includeInactive: true);
        if (skip != null)
        {
            skip.currentMission = mission;
            skip.Object.SetActive(!mission.completed);
        }
        var arrow = item.FindChild("Arrow")?.GetBehaviour<Image>();
        if (arrow != null) arrow.Color = mission.completed ? completedMissionColor : incompleteMissionColor;
    }

    /// <summary>The boss panel instead of the list once every mission is done.</summary>
    public void ShowBossPanel(bool show)
    {
        bossMissionContainer?.SetActive(show);
        missionItensContainer?.SetActive(!show);
        CheckBossEncounter();
    }
}

/// <summary>The colours of the mission arrows and the start text.</summary>
public static class UiColors
{
    public static readonly Rgba Done = Rgba.FromHex("#39ff14");
    public static readonly Rgba Open = Rgba.FromHex("#ff2a6d");
}

