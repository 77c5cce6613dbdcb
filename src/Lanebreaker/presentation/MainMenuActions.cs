using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>
/// What the main menu's own controls do beyond switching screens: the player summary, the quit question and
/// the screens that may not be in the scene yet (a missing one says so in a warning instead of doing nothing).
/// </summary>
public sealed class MainMenuActions : Behaviour
{
    public const string QuitQuestion = "Quit Lanebreaker? Your progress is saved.";
    public const string NotReadyYet = "This screen is not ready yet. It comes in a later version.";

    public Text? coinsText, duplicateCoinsText, bestScoreText, lastScoreText;
    /// <summary>The statistics screen (found by name when the scene has one).</summary>
    public SceneObject? statisticsMenu;

    protected override void Awake()
    {
        OnMessage("ConfirmQuit", ConfirmQuit);
        OnMessage("DenyQuit", ClosePopUp);
        OnMessage("CloseWarning", CloseWarning);
    }

    protected override void Start()
    {
        if (statisticsMenu == null && Scene.Find("StatisticsMenu") is { } root)
        {
            // The statistics screen keeps its root findable and shows or hides its content: that is the screen.
            _statistics = root.GetBehaviour<StatsScreen>();
            statisticsMenu = _statistics?.content ?? root;
            if (_statistics != null)
            {
                // Esc goes back through the menus' navigation; the screen's own BACK button returns to the menu.
                _statistics.closesOnBack = false;
                _statistics.closed = () => Scene.Game().UiManager?.GoToMainScreen();
            }
        }
        // Built after the menus: it joins the list here, before the menu's own screens (it opens over them).
        if (statisticsMenu != null)
            Scene.Game().MenuCards?.Add(new MenuScreen(statisticsMenu, MenuLayer.Menu) { Back = CloseStatistics, Blurs = true, OneAtATime = true }, first: true);
    }

    StatsScreen? _statistics;
    bool _wasShowing;
    int _lastScore;

    protected override void Update()
    {
        bool showing = coinsText != null && coinsText.Object.ActiveInHierarchy;
        // The last score sits in the preferences file: read it when the menu comes up, not every frame.
        if (showing && !_wasShowing) _lastScore = Scene.Prefs.GetInt("LastScore", 0);
        _wasShowing = showing;
        if (!showing) return;
        SetNumber(coinsText, 0, Scene.Game().Profile.Coins);
        SetNumber(duplicateCoinsText, 1, Scene.Game().Profile.DuplicateCoins);
        SetNumber(bestScoreText, 2, Scene.Game().Profile.HigherScore);
        SetNumber(lastScoreText, 3, _lastScore);
    }

    // The texts change only when the number does: no new string a frame.
    readonly int[] _shown = { -1, -1, -1, -1 };

    void SetNumber(Text? text, int slot, int value)
    {
        if (text == null || _shown[slot] == value) return;
        _shown[slot] = value;
        text.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void AskQuit() => Scene.Game().PopUpManager?.CreateDecisionPopUp(QuitQuestion, Object, "ConfirmQuit", "DenyQuit");

    void ConfirmQuit()
    {
        ClosePopUp();
        Scene.Screen.QuitRequested = true;
    }

    void ClosePopUp() => Scene.Game().PopUpManager?.ClosePopUpDecision();

    void CloseWarning() => Scene.Game().PopUpManager?.CloseWarningPopUp();

    /// <summary>Opens the statistics screen, or says it is not there yet.</summary>
    public void OpenStatistics()
    {
        var ui = Scene.Game().UiManager;
        if (statisticsMenu == null || statisticsMenu.IsDestroyed)
        {
            NotReady();
            return;
        }
        statisticsMenu.SetActive(true);
        if (_statistics != null) _statistics.Open();
        else statisticsMenu.SendMessage("Open");
        ui?.mainMenu?.SetActive(false);
    }

    void CloseStatistics()
    {
        statisticsMenu?.SetActive(false);
        Scene.Game().UiManager?.GoToMainScreen();
    }

    public void NotReady() => Scene.Game().PopUpManager?.CreateWarningPopUp(NotReadyYet, Object, "CloseWarning");
}
