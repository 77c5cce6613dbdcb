/*
 * Checks how RewardAds loads breaks, retries failed loads and pays for finished ones. Some tests
 * hand it a BreakDouble, whose success and readiness the test sets; those built with withDouble:
 * false start with the scene's own RewardedBreak card. Requests go in through RewardAds, the
 * provider reports back to it, and the results are read from the coins, the load times and the
 * retry delay.
 */
using Lanebreaker.Platform;
using Lanebreaker.Progress;
using Lanebreaker.Rewards;

namespace Lanebreaker.Tests.Rewards;

/// <summary>The rewarded-break layer: loading and its growing retries, and which purpose a finished break pays.</summary>
public class RewardedBreakTests
{
    static RewardAds Ads => RewardAds.instance!;

    [Fact]
    public void Failed_loads_retry_after_one_two_three_seconds_a_success_starts_over_and_the_delay_stops_at_a_minute()
    {
        var r = new RewardsGame(withDouble: false);
        var failing = new BreakDouble { loads = false, clock = () => r.Game.Scene.Time.Time };
        Ads.UseProvider(failing);
        // Sixteen seconds cover the five gaps checked below: 1 + 2 + 3 + 4 + 5 = 15.
        r.Game.RunSeconds(16f);
        // Each load time is paired with the one after it, so a difference is one retry delay;
        // rounding to a tenth absorbs the frame step.
        var gaps = failing.loadTimes.Zip(failing.loadTimes.Skip(1), (a, b) => b - a).Take(5).ToList();
        Assert.Equal(new[] { 1.0, 2.0, 3.0, 4.0, 5.0 }, gaps.Select(g => Math.Round(g, 1)));

        // One success between failures brings the next retry back to a second.
        failing.loads = true;
        r.Game.RunUntil(() => failing.ready, 10f, "a load that succeeds");
        failing.loads = false;
        failing.ready = false;
        // Cleared before the load by hand, so the list holds just that load and its retry a second
        // later. The following retry, two seconds on, falls outside the 1.2 seconds.
        failing.loadTimes.Clear();
        Ads.LoadRewardedAd();
        r.Game.RunSeconds(1.2f);
        Assert.Equal(2, failing.loadTimes.Count);
        Assert.Equal(1.0, Math.Round(failing.loadTimes[1] - failing.loadTimes[0], 1));

        for (int i = 0; i < 70; i++) Ads.OnRewardedAdFailedEvent(Ads.rewardedAdUnitId, 3);
        // Growth of a second per failure would have passed 60 after seventy of them, so this
        // reading shows the ceiling.
        Assert.Equal(60f, Ads.rewardedRetryDelay);
    }

    [Fact]
    public void A_finished_break_pays_the_last_request_and_a_left_one_pays_nothing_and_loads_the_next()
    {
        var r = new RewardsGame();
        int reward = Core.WaveControlManager.instance!.gameplayParameters.watchAdMainMenuReward;
        int before = PlayerData.Coins;
        // No request since start: the purpose is the main menu's coins.
        Ads.OnRewardedAdReceivedRewardEvent(Ads.rewardedAdUnitId, "any", 999);
        // The amount of 999 in the event is ignored; the payout is the reward set in the gameplay
        // parameters.
        Assert.Equal(before + reward, PlayerData.Coins);

        Ads.WatchAdMainMenu();
        Assert.True(r.Break.showing);
        int loads = r.Break.loadTimes.Count;
        r.Break.Leave();
        Assert.Equal(before + reward, PlayerData.Coins);
        Assert.Equal(loads + 1, r.Break.loadTimes.Count);
        Assert.True(Ads.IsRewardedReady());

        // Not ready: nothing shows and the purpose stays.
        r.Break.ready = false;
        Ads.ShowDailyRewardAd();
        // The purpose decides what a finished break pays, so a request that showed nothing must
        // not change it.
        Assert.Equal(RewardAds.MainMenuCoins, Ads.rewardedType);
    }

    [Fact]
    public void The_game_s_own_break_counts_down_pays_at_the_end_and_pays_nothing_when_left()
    {
        var r = new RewardsGame(withDouble: false);
        var card = r.Game.Scene.FindBehaviour<RewardedBreak>()!;
        r.Game.RunUntil(Ads.IsRewardedReady, 2f, "the first break to load");
        int reward = Core.WaveControlManager.instance!.gameplayParameters.watchAdMainMenuReward;
        int before = PlayerData.Coins;

        Ads.WatchAdMainMenu();
        Assert.True(card.IsShowing && card.card!.ActiveSelf);
        r.Game.RunSeconds(2.2f);
        Assert.Equal("3", card.countdownText!.Value);
        card.Leave();
        Assert.False(card.card.ActiveSelf);
        Assert.Equal(before, PlayerData.Coins);

        r.Game.RunUntil(Ads.IsRewardedReady, 2f, "the next break");
        Ads.WatchAdMainMenu();
        r.Game.RunUntil(() => PlayerData.Coins == before + reward, card.breakSeconds + 1f, "the reward at the countdown's end");
        Assert.Equal("REWARD EARNED!", card.statusText!.Value);
        r.Game.RunUntil(() => !card.IsShowing, 2f, "the card to close by itself");
        // Read again after the card has closed, to show that closing does not pay a second time.
        Assert.Equal(before + reward, PlayerData.Coins);
        r.Game.AssertNoExceptions();
    }

    [Fact]
    public void A_unit_id_that_is_not_sixteen_hex_digits_never_loads()
    {
        var r = new RewardsGame(withDouble: false);
        r.Game.RunUntil(Ads.IsRewardedReady, 2f, "the first break to load");
        Ads.rewardedAdUnitId = "not-a-unit";
        // Handing the provider over again starts loading under the changed id, in place of the
        // break that was already ready.
        Ads.UseProvider(r.Game.Scene.FindBehaviour<RewardedBreak>()!);
        r.Game.RunSeconds(4f);
        Assert.False(Ads.IsRewardedReady());
        // Attempts at about 0, 1 and 3 seconds fail within the four, which brings the delay to 3.
        Assert.True(Ads.rewardedRetryDelay >= 3f, $"the retries grow: {Ads.rewardedRetryDelay}");
        Assert.True(RewardedBreak.IsUnitId(SceneSetup.RewardsTemplate.RewardedUnitId));
        Assert.Equal(86, SceneSetup.RewardsTemplate.SdkKey.Length);
        Assert.Matches("^[A-Za-z0-9-]{86}$", SceneSetup.RewardsTemplate.SdkKey);
    }
}
