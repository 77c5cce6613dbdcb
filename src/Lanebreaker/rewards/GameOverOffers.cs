using System.Globalization;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Platform;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Rewards;

/// <summary>What the two end-of-run offer screens share: their screen, watch button, the screens that keep them shut.</summary>
public abstract class GameOverOffer : Behaviour, IMenuCard
{
    public Button? watchAdButton;
    public bool isBeingRewarded;

    protected UiManager? Ui;

    protected override void Start()
    {
        Ui = Scene.FindBehaviour<UiManager>() ?? Scene.Game().UiManager;
        Scene.Game().MenuCards?.AddCard(this);
    }

    /// <summary>The offer's own screen.</summary>
    protected abstract SceneObject? Screen { get; }

    // An offer's moment is the end of a run (the flow's end screens), not a queued quiet moment.
    SceneObject? IMenuCard.CardScreen => Screen;

    /// <summary>Declines the offer.</summary>
    public abstract bool AnswerInHaste();

    public bool CanEnableScreen() => MenuCards.MayOpen(Scene, Screen);

    protected bool AdReady => Scene.Game().RewardAds?.IsRewardedReady() ?? false;

    protected void Open(SceneObject? screen)
    {
        Ui?.SetMainMenuCanvas(false);
        isBeingRewarded = true;
        screen?.SetActive(true);
        // The offer draws the eye: the panel pops in.
        var panel = screen?.FindChild("Panel");
        if (panel != null)
        {
            panel.Transform.LocalScale = new System.Numerics.Vector3(0.85f, 0.85f, 1f);
            panel.Transform.Scale(System.Numerics.Vector3.One, 0.35f).SetEase(Ease.OutBack).SetUnscaled().SetTarget(this);
        }
    }
}

/// <summary>After an ordinary death with coins: the run's coins once more for a rewarded break, once per cool-down.</summary>
public sealed class GameOverAdReward : GameOverOffer
{
    public static GameOverAdReward? instance => GameContext.Current?.GameOverAdReward;

    public SceneObject? gameOverRewardScreen;
    protected override SceneObject? Screen => gameOverRewardScreen;
    public Text? totalCoinsText;

    protected override void Awake() => Scene.Game().GameOverAdReward = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().GameOverAdReward == this) Scene.Game().GameOverAdReward = null;
    }

    int LastRoundCoins => Scene.Game().PlayerRoundDataControl?.LastRoundCoins ?? 0;

    /// <summary>At the end of a run not lost to a boss: opens the offer when everything allows it.</summary>
    public void TryGameOverRewardScreen()
    {
        if (CanEnableScreen() && LastRoundCoins > 0 && Scene.Game().FreePrizeRealTimeManager is { datesLoaded: true } clocks
            && AdReady && clocks.GameOverRewardAvailable() && !isBeingRewarded)
            StartGameOverRewardScreen();
    }

    public void StartGameOverRewardScreen()
    {
        Open(gameOverRewardScreen);
        if (totalCoinsText != null) totalCoinsText.Value = LastRoundCoins.ToString(CultureInfo.InvariantCulture);
    }

    public void WatchAd() => Scene.Game().RewardAds?.ShowGameOverRewardAd();

    public override bool AnswerInHaste()
    {
        if (!isBeingRewarded) return false;
        CloseDailyRewardScreen();
        return true;
    }

    public void ReceiveReward()
    {
        if (!isBeingRewarded) return;
        using var batch = Scene.Store.BeginBatch();
        Scene.Game().Purse.Credit(LastRoundCoins, "the run's coins again for a break");
        CloseDailyRewardScreen();
    }

    /// <summary>Closes the offer (paid or declined); the cool-down starts either way.</summary>
    public void CloseDailyRewardScreen()
    {
        // The clock and whatever the returning menu writes (the play time) go in one commit.
        using var batch = Scene.Store.BeginBatch();
        Scene.Game().FreePrizeRealTimeManager?.SetNextGameOverRewardDate();
        gameOverRewardScreen?.SetActive(false);
        isBeingRewarded = false;
        Ui?.SetMainMenuCanvas(true);
    }
}

/// <summary>After a death in a boss fight: the same boss again at once for a rewarded break, offered once per boss.</summary>
public sealed class GameOverBossTryAgain : GameOverOffer
{
    public static GameOverBossTryAgain? instance => GameContext.Current?.GameOverBossTryAgain;

    public SceneObject? gameOverBossTryAgain;
    protected override SceneObject? Screen => gameOverBossTryAgain;
    public bool bossFirstTry = true;

    protected override void Awake() => Scene.Game().GameOverBossTryAgain = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().GameOverBossTryAgain == this) Scene.Game().GameOverBossTryAgain = null;
    }

    /// <summary>At the end of a run lost to a boss: the offer, the first time only for this boss.</summary>
    public void GameOverTryAgainBossRewardScreen()
    {
        if (!bossFirstTry || !CanEnableScreen() || !AdReady || isBeingRewarded) return;
        StartGameOverBossTryAgainScreen();
        bossFirstTry = false;
    }

    public void StartGameOverBossTryAgainScreen() => Open(gameOverBossTryAgain);

    public void WatchAd() => Scene.Game().RewardAds?.ShowGameOverBossTryAgainAd();

    public override bool AnswerInHaste()
    {
        if (!isBeingRewarded) return false;
        CloseTryAgainScreen();
        return true;
    }

    /// <summary>The boss encounter calls it on a victory: the next boss may be offered again.</summary>
    public void BossBeaten() => bossFirstTry = true;

    public void ReceiveReward()
    {
        if (!isBeingRewarded) return;
        Ui?.SetMainMenuCanvas(false);
        gameOverBossTryAgain?.SetActive(false);
        isBeingRewarded = false;
        (Scene.FindBehaviour<GameManager>() ?? Scene.Game().GameManager)?.ResetGame(true);
    }

    public void CloseTryAgainScreen()
    {
        using var batch = Scene.Store.BeginBatch();
        gameOverBossTryAgain?.SetActive(false);
        isBeingRewarded = false;
        Ui?.SetMainMenuCanvas(true);
    }
}
