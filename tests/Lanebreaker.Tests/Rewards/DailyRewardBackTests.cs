/*
 * Checks how the daily reward screen answers back from the keyboard and the pad, and how its day
 * index moves. Returning builds a save that brings the screen up, and Back sends one press through
 * the scene's input. The tests then compare the coin total and isBeingRewarded on both sides of
 * the moment the claim button becomes interactable, so the order of waiting and pressing matters.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using Lanebreaker.Rewards;

namespace Lanebreaker.Tests.Rewards;

/// <summary>Esc and the pad's back on the daily reward, and what its subtitle promises.</summary>
public class DailyRewardBackTests
{
    static DailyRewardScreen Daily => DailyRewardScreen.instance!;

    /// <summary>
    /// Marks the name question as already asked so that card does not come up, records one death,
    /// moves the clock a second on and then waits for the screen. It returns with the reward up but
    /// the claim button still shut.
    /// </summary>
    static RewardsGame Returning()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool(Platform.LocalGameServices.NameAskedKey, true);
        var r = new RewardsGame(store);
        PlayerData.playerStats.totalDeaths = 1;
        PlayerData.SavePlayerStats();
        r.Advance(TimeSpan.FromSeconds(1));
        r.Game.RunUntil(() => Daily.isBeingRewarded, 5f, "the daily reward screen");
        return r;
    }

    /// <summary>
    /// Both paths take three frames: the pad button is held for two and released for one, and the
    /// key is pressed for two of the three. The release lets a second call count as a new press.
    /// </summary>
    static void Back(RewardsGame r, bool pad)
    {
        var input = r.Game.Scene.Input;
        if (pad)
        {
            input.SetGamepad(true, System.Numerics.Vector2.Zero);
            input.SetGamepadButton(GamepadButton.East, true);
            r.Game.RunFrames(2);
            input.SetGamepadButton(GamepadButton.East, false);
            r.Game.RunFrames(1);
        }
        else
        {
            input.PressKey(Key.Escape, 2);
            r.Game.RunFrames(3);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_pays_nothing_while_the_claim_is_shut_and_is_the_claim_once_it_opens(bool pad)
    {
        var r = Returning();
        int before = PlayerData.Coins;
        // Guards the premise: if the button were already open here, the first press would be a
        // claim and the test would prove nothing about the opening.
        Assert.False(Daily.claimRewardButton!.Interactable, "the row is still drawing in");
        Back(r, pad);
        Assert.Equal(before, PlayerData.Coins);
        Assert.True(Daily.isBeingRewarded, "back in the opening skips nothing");

        r.Game.RunUntil(() => Daily.claimRewardButton.Interactable, 3f, "the claim button");
        Back(r, pad);
        // Index 0 is the first day's amount, and the exact sum also shows that the earlier press
        // was not paid late.
        Assert.Equal(before + Daily.dailyRewardCoinAmount[0], PlayerData.Coins);
        Assert.False(Daily.isBeingRewarded, "back is the claim once it can be pressed");
        r.Game.AssertNoExceptions();
    }

    [Fact]
    public void Back_after_a_break_left_early_pays_nothing()
    {
        var r = Returning();
        r.Game.RunUntil(() => Daily.watchAdButton!.Interactable, 3f, "the watch button once a break is ready");
        int before = PlayerData.Coins;
        Daily.watchAdButton!.Click();
        // Sends the close without the reward event, so the screen has to tell the two endings
        // apart by whether the reward came first.
        r.Break.Leave();
        r.Game.RunFrames(2);
        Assert.False(Daily.claimRewardButton!.Interactable, "the claim stays shut after a break left early");
        Back(r, pad: false);
        Assert.Equal(before, PlayerData.Coins);
        Assert.True(Daily.isBeingRewarded);
    }

    [Fact]
    public void The_subtitle_says_what_the_row_does_the_day_moves_on_with_each_collection_however_far_apart()
    {
        var r = Returning();
        var subtitle = Daily.dailyRewardScreen!.FindChild("Panel/Subtitle")!.GetBehaviour<Text>()!.Value;
        Assert.DoesNotContain("in a row", subtitle);
        Assert.Contains("each one you collect moves you a day along", subtitle);
        r.Game.RunUntil(() => Daily.claimRewardButton!.Interactable, 3f, "the claim button");
        Daily.ReceiveReward();
        // Four days away: no streak is lost, the next one is day 2.
        r.Advance(TimeSpan.FromDays(4));
        r.Game.RunUntil(() => Daily.isBeingRewarded, 6f, "the next daily reward");
        // The index counts from zero, so 1 is the second day; a streak broken by the four-day gap
        // would have put it back to 0.
        Assert.Equal(1, Daily.rewardIndex);
    }
}
