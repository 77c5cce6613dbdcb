using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Rewards;

namespace Lanebreaker.Autoplay;

/// <summary>
/// The bot's answers to the reward screens between its runs, as a player in a hurry would give them: takes the
/// daily coins, declines the offers and the rate prompt, skips the name. The rewarded break ends by itself.
/// </summary>
public sealed class AutoplayRewards : Behaviour
{
    /// <summary>Seconds a screen stands before the bot answers it, as a player reads it first.</summary>
    public float readTime = 0.8f;
    float _seen;

    protected override void Update()
    {
        var daily = Scene.Game().DailyRewardScreen;
        var offer = Scene.Game().GameOverAdReward;
        var boss = Scene.Game().GameOverBossTryAgain;
        var rate = Scene.FindBehaviour<RateAppHandler>();
        var name = Scene.FindBehaviour<ProfileNameEntry>();
        bool anyOpen = (daily?.isBeingRewarded ?? false) || (offer?.isBeingRewarded ?? false) || (boss?.isBeingRewarded ?? false)
            || (rate?.IsShowing ?? false) || (name?.IsOpen ?? false);
        if (!anyOpen) { _seen = 0f; return; }
        _seen += Scene.Time.UnscaledDeltaTime;
        if (_seen < readTime) return;
        _seen = 0f;
        if (daily is { isBeingRewarded: true, claimRewardButton.Interactable: true }) daily.ReceiveReward();
        else if (offer is { isBeingRewarded: true }) offer.CloseDailyRewardScreen();
        else if (boss is { isBeingRewarded: true }) boss.CloseTryAgainScreen();
        else if (rate is { IsShowing: true }) rate.DontRateTheApp();
        else if (name is { IsOpen: true }) name.Skip();
    }
}
