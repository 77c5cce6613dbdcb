/*
 * Drives the daily, game-over and free-gift cool-downs in a game whose clock can be moved and
 * whose store outlives a restart. The tests make a claim, shift the clock with Advance, in some
 * cases call Restart, and compare the reset moments in FreePrizeRealTimeManager with the moment of
 * the claim. The manager is looked up afresh through Clocks, so a check made after a restart reads
 * the current instance.
 */
using Lanebreaker.Rewards;

namespace Lanebreaker.Tests.Rewards;

/// <summary>
/// Flipping the device clock back and forth pays nothing twice: a clock set back lengthens the wait by as much,
/// in the session and across a restart; only a moment no claim could have made is brought back to one cool-down.
/// </summary>
public class ClockFlipTests
{
    static FreePrizeRealTimeManager Clocks => FreePrizeRealTimeManager.instance!;

    [Theory]
    [InlineData("daily", false)]
    [InlineData("daily", true)]
    [InlineData("game over", false)]
    [InlineData("game over", true)]
    [InlineData("free gift", false)]
    [InlineData("free gift", true)]
    public void A_claim_then_the_clock_back_three_days_and_put_right_is_not_due_again(string reward, bool restartWhileBack)
    {
        var r = new RewardsGame();
        var claimed = r.Clock.Now;
        // The lambdas go through Clocks at call time, so they stay valid across Restart. The free
        // gift runs a frame first because its flag is brought up to date in the frame, not when it
        // is read.
        Func<bool> due = reward switch
        {
            "daily" => () => Clocks.DailyRewardAvailable(),
            "game over" => () => Clocks.GameOverRewardAvailable(),
            _ => () => { r.Game.RunFrames(1); return Clocks.CanClaimGiftAvailable(); },
        };
        TimeSpan coolDown;
        switch (reward)
        {
            case "daily": Clocks.SetNextDailyRewardDate(); coolDown = Clocks.dailyRewardCooldown; break;
            case "game over": Clocks.SetNextGameOverRewardDate(); coolDown = Clocks.gameOverRewardCooldown; break;
            default: Clocks.SetFreePrizeTime(); coolDown = Clocks.freePrizeCooldown; break;
        }
        Assert.False(due());

        r.Advance(TimeSpan.FromDays(-3));
        if (restartWhileBack) r.Restart();
        r.Game.RunFrames(3);
        Assert.False(due(), "a clock set back waits longer, it does not pay");

        // Three days back, then three days and five seconds forward, leaves the clock five seconds
        // after the claim, well short of the cool-down.
        r.Advance(TimeSpan.FromDays(3) + TimeSpan.FromSeconds(5));
        if (restartWhileBack) r.Restart();
        Assert.False(due(), $"{reward}: put right five seconds after the claim, it is still waiting");
        // The exact moment is compared, so a reset date pushed later or pulled earlier by the
        // detour fails even if the reward is still waiting.
        Assert.Equal(claimed + coolDown, reward switch
        {
            "daily" => Clocks.dateToResetDailyReward,
            "game over" => Clocks.dateToResetGameOverReward,
            _ => Clocks.dateToResetFreePrize,
        });
        r.Advance(coolDown);
        Assert.True(due(), "due when its own cool-down has passed");
    }

    [Fact]
    public void Four_flips_of_the_clock_pay_the_daily_reward_once()
    {
        var r = new RewardsGame();
        r.Advance(TimeSpan.FromSeconds(1));
        int paid = 0;
        for (int cycle = 0; cycle < 4; cycle++)
        {
            // The net gain is one minute a cycle, so the checks fall at about 0, 1, 2 and 3
            // minutes after the first claim, which is the one that pays.
            if (Clocks.DailyRewardAvailable()) { paid++; Clocks.SetNextDailyRewardDate(); }
            r.Advance(TimeSpan.FromDays(-2));
            r.Restart();
            // The answer is dropped on purpose: asking while the clock is back gives any
            // correction the check makes a chance to be stored before the clock is put right.
            Clocks.DailyRewardAvailable();
            r.Advance(TimeSpan.FromDays(2) + TimeSpan.FromMinutes(1));
            r.Restart();
        }
        Assert.Equal(1, paid);
    }

    [Theory]
    [InlineData(FreePrizeRealTimeManager.DailyRewardKey)]
    [InlineData(FreePrizeRealTimeManager.GameOverRewardKey)]
    [InlineData(FreePrizeRealTimeManager.FreePrizeKey)]
    public void A_stored_moment_years_ahead_waits_one_cool_down(string key)
    {
        var r = new RewardsGame();
        r.Store.SetString(key, RewardDates.Encode(r.Clock.Now + TimeSpan.FromDays(3 * 365)));
        r.Restart();
        var (reset, coolDown) = key switch
        {
            FreePrizeRealTimeManager.DailyRewardKey => (Clocks.dateToResetDailyReward, Clocks.dailyReWardCooldownParameter.Duration),
            FreePrizeRealTimeManager.GameOverRewardKey => (Clocks.dateToResetGameOverReward, Clocks.gameOverRewardCooldownParameter.Duration),
            _ => (Clocks.dateToResetFreePrize, Clocks.freePrizeCooldownTier[0].Duration),
        };
        Assert.Equal(r.Clock.Now + coolDown, reset);
        // The store is read as well as the property, because a correction kept in memory alone
        // would be lost at the next restart.
        Assert.True(RewardDates.TryDecode(r.Store.GetString(key), out var stored));
        Assert.Equal(reset, stored);
    }

    [Fact]
    public void The_free_gifts_reset_moment_survives_a_restart()
    {
        var r = new RewardsGame();
        Clocks.SetFreePrizeTime();
        var reset = Clocks.dateToResetFreePrize;
        var coolDown = Clocks.freePrizeCooldown;
        // Keeps the halving below meaningful: a cool-down of a second or two would leave too
        // little time on either side of the restart.
        Assert.True(coolDown > TimeSpan.FromSeconds(2));
        r.Advance(coolDown / 2);
        r.Restart();
        Assert.Equal(reset, Clocks.dateToResetFreePrize);
        Assert.False(Clocks.CanClaimGiftAvailable(), "half its cool-down");
        Assert.Equal(reset - r.Clock.Now, Clocks.freePrizeTimeRemaining);
        r.Advance(reset - r.Clock.Now);
        r.Game.RunFrames(1);
        Assert.True(Clocks.CanClaimGiftAvailable());
    }
}
