using System.Globalization;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>
/// The card between the end of a run and the main menu: this run's score, distance, kills and coins, the best
/// score, what ended the run, and RETRY (a new run at once) or MENU (the menu with its offers).
/// </summary>
public sealed class RunEndCard : Behaviour
{
    public const string BossBeatenLine = "BOSS BEATEN";
    public const string TutorialDoneLine = "TUTORIAL COMPLETE: EVERY RUN FROM NOW ON IS FOR REAL";
    public const string NewBestLine = "NEW BEST SCORE!";

    public SceneObject? screen;
    public Text? cause, score, distance, kills, coins, best, note;
    public Button? retryButton, menuButton;
    /// <summary>This scene's menus (set by the scene build).</summary>
    public UiManager? ui;

    /// <summary>The numbers the card shows.</summary>
    public readonly record struct RunNumbers(int Score, float Distance, int Kills, int Coins, int Best, bool NewBest, bool TutorialDone, string Cause);

    public RunNumbers Shown { get; private set; }
    public bool Showing => screen is { IsDestroyed: false, ActiveInHierarchy: true };

    int _killsAtStart, _bestAtStart;
    bool _tutorialBeatenAtStart;
    Action? _toMenu;

    /// <summary>A run begins: what the card compares the run's end with.</summary>
    public void RunStarted()
    {
        var profile = Scene.Game().Profile;
        _killsAtStart = profile.playerStats.enemiesKilled;
        _bestAtStart = profile.HigherScore;
        _tutorialBeatenAtStart = profile.TutorialWaveBeaten;
        Hide();
    }

    /// <summary>Shows the card for the run just ended; MENU then calls <paramref name="toMenu"/>.</summary>
    public void Show(Action toMenu)
    {
        _toMenu = toMenu;
        var game = Scene.Game();
        var profile = game.Profile;
        var round = game.PlayerRoundDataControl;
        var fighter = game.PlayerControl;
        int total = round?.TotalRoundScore ?? 0;
        string line = fighter is { dead: true } && fighter.deathCause.Kind != DeathCauseKind.None ? fighter.deathCause.Line
            : fighter is { dead: false } ? BossBeatenLine : "";
        Shown = new RunNumbers(total, game.WaveControlManager?.totalDistance ?? 0f,
            Math.Max(0, profile.playerStats.enemiesKilled - _killsAtStart), round?.LastRoundCoins ?? 0,
            profile.HigherScore, total > _bestAtStart, profile.TutorialWaveBeaten && !_tutorialBeatenAtStart, line);
        Set(cause, Shown.Cause);
        Set(score, Number(Shown.Score));
        Set(distance, PlayerRoundDataUIDisplay.OneDecimal(Shown.Distance) + " m");
        Set(kills, Number(Shown.Kills));
        Set(coins, "+" + Number(Shown.Coins));
        Set(best, Number(Shown.Best));
        Set(note, Shown.TutorialDone ? TutorialDoneLine : Shown.NewBest ? NewBestLine : "");
        screen?.SetActive(true);
    }

    /// <summary>RETRY: the next run starts now; the offers of this one are let go.</summary>
    public void Retry()
    {
        if (!Showing) return;
        _toMenu = null;
        Hide();
        ui?.StartNextRun();
    }

    /// <summary>MENU (and Esc): the main menu with the reward buttons and the offers.</summary>
    public void Menu()
    {
        if (!Showing) return;
        var toMenu = _toMenu;
        _toMenu = null;
        Hide();
        toMenu?.Invoke();
    }

    void Hide()
    {
        if (screen != null && screen.ActiveSelf) screen.SetActive(false);
    }

    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    static void Set(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}
