/*
 * Drives the daily reward screen with a clock the test moves and a rewarded break the test
 * finishes or leaves. Each test makes the reward due with Advance, waits for the screen with
 * WaitForOpen and, to claim, waits again with WaitForClaim, because the claim button opens later
 * than the screen. Payouts are measured as PlayerData.Coins against a value read just before. The
 * day index lives in the store, which Restart keeps, so the sequence of days goes on across
 * launches.
 */
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using Lanebreaker.Rewards;

namespace Lanebreaker.Tests.Rewards;

/// <summary>The daily reward screen: when it opens, the days it shows, and what each way of taking it pays.</summary>
public class DailyRewardTests
{
    /// <summary>
    /// Looked up at each use, so that after a Restart the tests talk to the new game's screen.
    /// </summary>
    static DailyRewardScreen Daily => DailyRewardScreen.instance!;

    static void WaitForOpen(RewardsGame r) => r.Game.RunUntil(() => Daily.isBeingRewarded, 5f, "the daily reward screen");

    /// <summary>A player who has finished a run before (and was asked his name).</summary>
    static RewardsGame Returning(Engine.IKeyValueStore? store = null)
    {
        store ??= new Engine.MemoryKeyValueStore();
        // Written before the game is built, so the launch already finds the name question answered
        // and no name card stands in the way.
        store.SetBool(Platform.LocalGameServices.NameAskedKey, true);
        var r = new RewardsGame(store);
        // One death marks a finished run. It is set before any frame is played and saved, so that
        // it also holds after a Restart.
        PlayerData.playerStats.totalDeaths = 1;
        PlayerData.SavePlayerStats();
        return r;
    }

    [Fact]
    public void A_new_player_meets_it_only_after_his_first_run()
    {
        var r = new RewardsGame();
        r.Advance(TimeSpan.FromSeconds(1));
        r.Game.RunSeconds(3f);
        Assert.False(Daily.isBeingRewarded, "not over the first sight of the game");
        r.PlayRunAndDie(0);
        // The first run brings up the name question, and the daily screen does not open over
        // another screen, so the open asks are answered first.
        RewardScreens.AnswerAll(r.Game.Scene, waitingAsks: true);
        WaitForOpen(r);
    }

    static void WaitForClaim(RewardsGame r) => r.Game.RunUntil(() => Daily.claimRewardButton!.Interactable, 3f, "the claim button");

    [Fact]
    public void It_opens_once_per_cool_down_across_restarts_and_pays_each_day_its_amount()
    {
        var r = Returning();
        r.Advance(TimeSpan.FromSeconds(1));
        WaitForOpen(r);
        Assert.False(UiManager.instance!.mainMenuCanvas!.ActiveSelf, "the menu gives way to it");
        WaitForClaim(r);
        // Read right before the claim, so that the difference is the day's amount alone: 25 for
        // index 0 here, 50 for index 1 below.
        int before = PlayerData.Coins;
        Daily.claimRewardButton!.Click();
        Assert.Equal(before + 25, PlayerData.Coins);
        Assert.False(Daily.isBeingRewarded);
        Assert.True(UiManager.instance.mainMenuCanvas.ActiveSelf);
        Assert.Equal(1, r.Store.GetInt("CurrentDailyRewardIndex"));
        r.Game.RunSeconds(2f);
        Assert.False(Daily.isBeingRewarded, "once per cool-down");

        r.Advance(TimeSpan.FromHours(12));
        r.Restart();
        r.Game.RunSeconds(2f);
        Assert.False(Daily.isBeingRewarded, "not after a restart within the day");

        // With the twelve hours above this makes 24 hours and one second since the claim, just
        // past a full day.
        r.Advance(TimeSpan.FromHours(12) + TimeSpan.FromSeconds(1));
        r.Restart();
        WaitForOpen(r);
        WaitForClaim(r);
        before = PlayerData.Coins;
        Daily.ReceiveReward();
        Assert.Equal(before + 50, PlayerData.Coins);
        r.Game.AssertNoExceptions();
    }

    [Fact]
    public void The_seventh_day_fills_the_six_before_draws_the_last_link_and_wraps_to_the_first()
    {
        var store = new Engine.MemoryKeyValueStore();
        // The index counts from zero, so 6 is the seventh and last day.
        store.SetInt("CurrentDailyRewardIndex", 6);
        var r = Returning(store);
        r.Advance(TimeSpan.FromSeconds(1));
        WaitForOpen(r);
        r.Game.RunSeconds(0.5f);
        for (int day = 0; day <= 5; day++) Assert.Equal(Daily.dailyRewardFilled, Daily.DayColor(day));
        // Link 5 joins day 5 to day 6. Half a second in, it must be partly drawn, neither empty
        // nor complete, while day 6 still has the empty colour.
        float line = Daily.LineFill(5);
        Assert.InRange(line, 0.05f, 0.95f);
        Assert.Equal(Daily.dailyRewardEmpty, Daily.DayColor(6));
        WaitForClaim(r);
        Assert.Equal(Daily.dailyRewardCurrent, Daily.DayColor(6));
        Assert.Equal(1f, Daily.LineFill(5), 2);
        int before = PlayerData.Coins;
        Daily.ReceiveReward();
        Assert.Equal(before + 300, PlayerData.Coins);
        // After index 6 comes 0, so the next claim starts the week again.
        Assert.Equal(0, PlayerData.DailyRewardIndex);
    }

    [Fact]
    public void The_double_pays_twice_the_day_after_a_whole_break_and_nothing_when_the_break_is_left()
    {
        var r = Returning();
        r.Advance(TimeSpan.FromSeconds(1));
        WaitForOpen(r);
        r.Game.RunUntil(() => Daily.watchAdButton!.Interactable, 3f, "the watch button once a break is ready");
        int before = PlayerData.Coins;

        Daily.watchAdButton!.Click();
        Assert.True(r.Break.showing);
        // Negating the "or" requires both buttons to be shut.
        Assert.False(Daily.claimRewardButton!.Interactable || Daily.watchAdButton.Interactable, "both wait while the break shows");
        r.Break.Leave();
        r.Game.RunFrames(2);
        Assert.Equal(before, PlayerData.Coins);
        Assert.True(Daily.isBeingRewarded, "left early: the screen stays");
        // The provider double loads at once, so a new break is ready within the two frames.
        Assert.True(Daily.watchAdButton.Interactable, "the next break is ready");
        Assert.False(Daily.claimRewardButton.Interactable, "the claim stays shut until the screen closes");

        Daily.watchAdButton.Click();
        r.Break.Finish();
        // Twice the 25 of the first day; the break that was left early added nothing.
        Assert.Equal(before + 50, PlayerData.Coins);
        Assert.False(Daily.isBeingRewarded);
        // A stray second payout after the close pays nothing.
        Daily.ReceiveDoubleReward();
        Assert.Equal(before + 50, PlayerData.Coins);
    }

    [Fact]
    public void It_waits_while_another_screen_is_up_or_the_menu_is_hidden()
    {
        var r = Returning();
        // The settings are opened before the clock moves, so the reward falls due while they cover
        // the menu. The last wait shows that it was only held back, not lost.
        UiManager.instance!.GoToSettings();
        r.Advance(TimeSpan.FromSeconds(1));
        r.Game.RunSeconds(2f);
        Assert.False(Daily.isBeingRewarded, "not over the settings");
        UiManager.instance.GoToMainScreen();
        UiManager.instance.SetMainMenuCanvas(false);
        r.Game.RunSeconds(2f);
        Assert.False(Daily.isBeingRewarded, "not while the menu is hidden");
        UiManager.instance.SetMainMenuCanvas(true);
        WaitForOpen(r);
    }
}
