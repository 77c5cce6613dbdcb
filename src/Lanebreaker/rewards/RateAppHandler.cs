using System.Globalization;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Platform;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Rewards;

/// <summary>
/// Asks the player once, after enough play, to rate the game on its store page; following the link pays coins,
/// and either answer ends the asking for good. Play time is game time, carried across launches.
/// </summary>
public sealed class RateAppHandler : Behaviour, IMenuCard
{
    public const string ElapsedTimeKey = "ElapsedTime", RatedKey = "PlayerRatedTheGamev2";

    public float totalSessionTime;
    public float timeStarted;
    public bool playerRatedTheGame;
    public float lastTriedTime;
    public SceneObject? rateAppContainer;
    public float timeToShowRateAppPopUp = 500f;
    public Text? priceCoinsText;
    /// <summary>The game's page in the store.</summary>
    public string storeUrl = "";
    /// <summary>The host's opener of web addresses (none headless: the failure is logged).</summary>
    public IUrlOpener? urlOpener;

    UiManager? _ui;
    // The main menu is shown before this starts; asking then would store a play time of 0 over the real one.
    bool _started;

    float GameClock => (float)Scene.Time.Time;

    protected override void Start()
    {
        _ui = Scene.FindBehaviour<UiManager>() ?? Scene.Game().UiManager;
        int reward = Scene.Game().WaveControlManager?.gameplayParameters.rateAppCoinReward ?? 0;
        if (priceCoinsText != null) priceCoinsText.Value = reward.ToString(CultureInfo.InvariantCulture) + " coins";
        timeStarted = GameClock - Scene.Store.GetFloat(ElapsedTimeKey, 0f);
        playerRatedTheGame = Scene.Store.GetBool(RatedKey, false);
        Scene.Log.Diagnostic("time.Time :" + GameClock.ToString(CultureInfo.InvariantCulture));
        Scene.Log.Diagnostic("Time Started : " + timeStarted.ToString(CultureInfo.InvariantCulture));
        _started = true;
        Scene.Game().MenuCards?.AddCard(this);
    }

    // The prompt's moment is the menu's return (RateAppTry), not a queued quiet moment.
    SceneObject? IMenuCard.CardScreen => rateAppContainer;

    bool IMenuCard.AnswerInHaste()
    {
        if (!IsShowing) return false;
        DontRateTheApp();
        return true;
    }

    /// <summary>Play time so far, this launch and the earlier ones.</summary>
    public float ElapsedPlayTime => GameClock - timeStarted;

    public bool IsShowing => rateAppContainer is { ActiveInHierarchy: true };

    public bool CanRateApp()
    {
        if (playerRatedTheGame) return false;
        if (!MenuCards.MayOpen(Scene, rateAppContainer))
        {
            Scene.Log.Diagnostic("Canrateapp:False");
            return false;
        }
        Scene.Log.Diagnostic("Canrateapp:True");
        return true;
    }

    /// <summary>Shows the prompt when enough has been played; otherwise keeps the play time for the next launch.</summary>
    public void TryShowAppRate()
    {
        if (!_started) return;
        float elapsed = ElapsedPlayTime;
        if (elapsed > timeToShowRateAppPopUp && CanRateApp())
        {
            rateAppContainer?.SetActive(true);
            _ui?.SetMainMenuCanvas(false);
        }
        else Scene.Store.SetFloat(ElapsedTimeKey, elapsed);
    }

    /// <summary>The accept control: the store page opens, the reward is paid, and the prompt never returns.</summary>
    public void RateTheApp()
    {
        if (playerRatedTheGame) return;
        string? problem = OpenStorePage();
        using (Scene.Store.BeginBatch())
        {
            Scene.Store.SetBool(RatedKey, true);
            playerRatedTheGame = true;
            Scene.Game().Purse.Credit(Scene.Game().WaveControlManager?.gameplayParameters.rateAppCoinReward ?? 0, "rating the game");
        }
        Close();
        // The player chose to rate: the coins are his whatever the page did, but he is told it did not open.
        if (problem != null)
            Scene.Game().PopUpManager?.CreateWarningPopUp($"The page could not open here. To rate the game, visit {storeUrl} - the coins are yours already.", null, "");
    }

    public void DontRateTheApp()
    {
        using var batch = Scene.Store.BeginBatch();
        Scene.Store.SetBool(RatedKey, true);
        playerRatedTheGame = true;
        Close();
    }

    // Why the store page did not open, or null when it did. A page that does not open is never a reason to stop the game.
    string? OpenStorePage()
    {
        if (urlOpener == null)
        {
            Scene.Log.Write("Rate prompt: no way to open " + storeUrl + " here");
            return "no opener";
        }
        if (urlOpener.TryOpen(storeUrl, out var error)) return null;
        Scene.Log.Write("Rate prompt: could not open " + storeUrl + ": " + error);
        return error;
    }

    void Close()
    {
        rateAppContainer?.SetActive(false);
        _ui?.SetMainMenuCanvas(true);
    }
}

/// <summary>Each time its object is shown, asks the rate prompt whether it is time.</summary>
public sealed class RateAppTry : Behaviour
{
    public RateAppHandler? rateAppHandler;

    protected override void OnEnable() => rateAppHandler?.TryShowAppRate();
}
