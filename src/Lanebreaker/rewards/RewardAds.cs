using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Lanebreaker.Platform;

namespace Lanebreaker.Rewards;

/// <summary>
/// The one contact with the rewarded-break provider: keeps one break loaded, reloads with a growing delay after
/// failures, shows one on request for a purpose, and pays that purpose when the provider reports it earned.
/// </summary>
public sealed class RewardAds : Behaviour, IRewardedAdListener
{
    public static RewardAds? instance => GameContext.Current?.RewardAds;

    /// <summary>What the provider's last shown break was for: the main menu coins, the doubled daily reward, the run's coins again, the boss try-again.</summary>
    public const int MainMenuCoins = 0, DailyReward = 1, GameOverReward = 2, BossTryAgain = 3;

    public string rewardedAdUnitId = "";
    /// <summary>Kept with the configuration; no break of this kind is ever shown.</summary>
    public string interstitialAdUnitId = "";
    public string sdkKey = "";
    public float rewardedRetryDelay = 1f;
    public int rewardedType;
    /// <summary>The provider behind the adapter (the scene build sets the local rewarded break).</summary>
    public IRewardedAdProvider? provider;

    protected override void Awake()
    {
        Scene.Log.Write("Initializing");
        Scene.Game().RewardAds = this;
        if (provider != null) UseProvider(provider);
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().RewardAds == this) Scene.Game().RewardAds = null;
    }

    /// <summary>Starts a provider and loads its first break (tests swap in a double this way).</summary>
    public void UseProvider(IRewardedAdProvider next)
    {
        StopRoutine("RetryLoad");
        // The provider let go says nothing more: its late events would be taken for the new one's.
        if (provider != null && provider != next) provider.SetListener(null);
        provider = next;
        rewardedRetryDelay = 1f;
        next.SetSdkKey(sdkKey);
        next.Initialise(() => Scene.Log.Write("Initialized"));
        Initialize();
    }

    void Initialize()
    {
        provider?.SetListener(this);
        LoadRewardedAd();
    }

    public bool IsRewardedReady() => provider?.IsReady(rewardedAdUnitId) ?? false;

    public void WatchAdMainMenu() => Request(MainMenuCoins);
    public void ShowDailyRewardAd() => Request(DailyReward);
    public void ShowGameOverRewardAd() => Request(GameOverReward);
    public void ShowGameOverBossTryAgainAd() => Request(BossTryAgain);

    void Request(int purpose)
    {
        if (!IsRewardedReady()) return;
        rewardedType = purpose;
        ShowRewarded();
    }

    public void ShowRewarded()
    {
        if (IsRewardedReady()) provider!.Show(rewardedAdUnitId);
        else LoadRewardedAd();
    }

    public void LoadRewardedAd()
    {
        if (provider != null && !IsRewardedReady()) provider.Load(rewardedAdUnitId);
    }

    // ---- the provider's events ----

    public void OnRewardedAdLoadedEvent(string unitId) => rewardedRetryDelay = 1f;

    /// <summary>Tries again after the current delay, and lets the next delay grow by a second, up to a minute.</summary>
    public void OnRewardedAdFailedEvent(string unitId, int errorCode)
    {
        StopRoutine("RetryLoad");
        StartRoutine("RetryLoad", RetryLoad(rewardedRetryDelay));
        rewardedRetryDelay = Math.Min(rewardedRetryDelay + 1f, 60f);
    }

    IEnumerator<Wait> RetryLoad(float delay)
    {
        yield return Wait.ForSeconds(delay);
        LoadRewardedAd();
    }

    public void OnRewardedAdFailedToDisplayEvent(string unitId, int errorCode) => LoadRewardedAd();
    public void OnRewardedAdDisplayedEvent(string unitId) { }
    public void OnRewardedAdClickedEvent(string unitId) { }
    public void OnRewardedAdDismissedEvent(string unitId) => LoadRewardedAd();

    /// <summary>Pays the purpose of the last request; the provider's own label and amount do not count.</summary>
    public void OnRewardedAdReceivedRewardEvent(string unitId, string label, int amount)
    {
        switch (rewardedType)
        {
            case MainMenuCoins:
                int reward = Scene.Game().WaveControlManager?.gameplayParameters.watchAdMainMenuReward ?? 0;
                Scene.Game().Purse.Credit(reward, "rewarded break");
                break;
            case DailyReward: Scene.Game().DailyRewardScreen?.ReceiveDoubleReward(); break;
            case GameOverReward: Scene.Game().GameOverAdReward?.ReceiveReward(); break;
            case BossTryAgain: Scene.Game().GameOverBossTryAgain?.ReceiveReward(); break;
        }
    }
}
