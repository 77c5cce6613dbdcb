/*
 * Checks the cool-downs by moving a manual clock instead of waiting. A test sets a moment through
 * a claim call or writes it straight into the store, advances the clock and asks the manager
 * whether the reward is due; a restart makes the manager load again from the same store. The free
 * prize is read after frames have run, while the daily and game-over rewards are asked right after
 * the clock moves. RewardDates, which packs the stored moments as text, is also tested by itself.
 */
using Lanebreaker.Engine;
using Lanebreaker.Rewards;

namespace Lanebreaker.Tests.Rewards;

/// <summary>The three wall-clock cool-downs: their moments, tiers and storage, and what a moved clock does.</summary>
public class RewardClockTests
{
    /// <summary>
    /// Looked up on each use because Restart builds a new scene, so a manager kept in a variable
    /// could belong to the old one.
    /// </summary>
    static FreePrizeRealTimeManager Clocks => FreePrizeRealTimeManager.instance!;
    /// <summary>
    /// A tick, 100 nanoseconds, is the smallest step of a DateTime, so adding one separates "later
    /// than the moment" from "exactly at it".
    /// </summary>
    static readonly TimeSpan Tick = TimeSpan.FromTicks(1);

    [Fact]
    public void A_fresh_install_offers_all_three_and_the_daily_is_due_one_tick_past_its_moment()
    {
        var r = new RewardsGame();
        Assert.True(Clocks.datesLoaded);
        Assert.True(Clocks.CanClaimGiftAvailable(), "the free prize from the first frame");
        Assert.False(Clocks.DailyRewardAvailable(), "at exactly the load moment the daily is not yet due");
        r.Advance(Tick);
        Assert.True(Clocks.DailyRewardAvailable());
        Assert.True(Clocks.GameOverRewardAvailable());

        Clocks.SetNextDailyRewardDate();
        var reset = Clocks.dateToResetDailyReward;
        Assert.Equal(r.Clock.Now + TimeSpan.FromHours(24), reset);
        r.Advance(TimeSpan.FromHours(24));
        Assert.False(Clocks.DailyRewardAvailable(), "exactly at its reset moment");
        r.Advance(Tick);
        Assert.True(Clocks.DailyRewardAvailable(), "one tick later");
        // The stored form: the packed local date, a minus sign and 19 digits for a date of today.
        Assert.Matches("^-[0-9]{19}$", r.Store.GetString(FreePrizeRealTimeManager.DailyRewardKey));
    }

    /// <summary>
    /// Three tiers and five claims use tiers 0, 1, 2, 2, 2. The stored index already points at the
    /// tier for the next claim, so it reads 1, 2, 2, 2, 2. With a single tier both stay at 0.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 2, 2 }, new[] { 1, 2, 2, 2, 2 })]
    [InlineData(1, new[] { 0, 0, 0 }, new[] { 0, 0, 0 })]
    public void Each_claim_uses_its_tier_and_the_last_tier_holds(int tiers, int[] tierUsed, int[] storedIndex)
    {
        var r = new RewardsGame();
        // Tier number m lasts m minutes, so a claim's zero-based tier plus one is the cool-down
        // expected below.
        Clocks.freePrizeCooldownTier = Enumerable.Range(1, tiers).Select(m => new RealTimeParameters(0, m, 0)).ToList();
        for (int claim = 0; claim < tierUsed.Length; claim++)
        {
            Clocks.SetFreePrizeTime();
            Assert.Equal(TimeSpan.FromMinutes(tierUsed[claim] + 1), Clocks.freePrizeCooldown);
            Assert.Equal(storedIndex[claim], r.Store.GetInt(FreePrizeRealTimeManager.PrizeIndexKey));
            r.Game.RunFrames(1);
            Assert.False(Clocks.CanClaimGiftAvailable());
            // Exactly the cool-down is enough for the free prize; the daily reward needs one tick
            // more.
            r.Advance(Clocks.freePrizeCooldown);
            r.Game.RunFrames(1);
            Assert.True(Clocks.CanClaimGiftAvailable(), $"claim {claim} is over once its cool-down has passed");
        }
    }

    [Fact]
    public void A_cool_down_of_nothing_is_over_on_the_next_frame()
    {
        var r = new RewardsGame();
        // A zero cool-down ends at the moment of the claim, so the clock need not move and one
        // frame suffices.
        Clocks.freePrizeCooldownTier = new() { new(0, 0, 0) };
        Clocks.SetFreePrizeTime();
        r.Game.RunFrames(1);
        Assert.True(Clocks.CanClaimGiftAvailable());
    }

    [Fact]
    public void The_game_over_reward_counts_its_cool_down_across_a_restart()
    {
        var r = new RewardsGame();
        Clocks.SetNextGameOverRewardDate();
        r.Advance(TimeSpan.FromMinutes(20));
        r.Restart();
        Assert.False(Clocks.GameOverRewardAvailable(), "20 of 30 minutes");
        // The 20 minutes before the relaunch still count: 20 + 10 reach the 30, and the extra tick
        // goes past it.
        r.Advance(TimeSpan.FromMinutes(10) + Tick);
        Assert.True(Clocks.GameOverRewardAvailable());
    }

    /// <summary>What a stored moment beyond any claim, or a stored text that is no date, does: one cool-down, never an early payout.</summary>
    [Theory]
    [InlineData("stored moment ten days ahead")]
    [InlineData("stored text that is no date")]
    public void A_bad_stored_moment_waits_one_cool_down_and_never_pays_early(string situation)
    {
        var r = new RewardsGame();
        var daily = TimeSpan.FromHours(24);
        switch (situation)
        {
            case "stored moment ten days ahead":
                r.Store.SetString(FreePrizeRealTimeManager.DailyRewardKey, RewardDates.Encode(r.Clock.Now + TimeSpan.FromDays(10)));
                break;
            default:
                r.Store.SetString(FreePrizeRealTimeManager.DailyRewardKey, "not a date");
                break;
        }
        r.Restart();
        // A restart does not move the clock, so this is the moment of loading, from which the
        // repaired wait may last 24 hours at most.
        var loaded = r.Clock.Now;
        Assert.False(Clocks.DailyRewardAvailable(), "nothing pays at once");
        Assert.True(Clocks.dateToResetDailyReward <= loaded + daily, $"{situation}: waits {Clocks.dateToResetDailyReward - loaded}");
        // The repaired moment is kept: another restart does not start the wait again.
        r.Advance(TimeSpan.FromHours(23));
        r.Restart();
        Assert.False(Clocks.DailyRewardAvailable());
        // This is 24 hours and a tick after the first load. Had the second restart begun a new
        // wait, 23 hours of it would still remain.
        r.Advance(TimeSpan.FromHours(1) + Tick);
        Assert.True(Clocks.DailyRewardAvailable(), $"{situation}: due one cool-down after it was found");
    }

    [Fact]
    public void A_clock_set_forward_makes_a_reward_due_early_and_a_stored_tier_past_the_list_goes_on_from_the_last()
    {
        var r = new RewardsGame();
        Clocks.SetNextDailyRewardDate();
        // A clock set forward looks the same as time passed: 25 hours exceed the 24-hour wait.
        r.Advance(TimeSpan.FromHours(25));
        Assert.True(Clocks.DailyRewardAvailable());

        r.Store.SetInt(FreePrizeRealTimeManager.PrizeIndexKey, 40);
        r.Store.SetString(FreePrizeRealTimeManager.FreePrizeKey, RewardDates.Encode(r.Clock.Now));
        r.Restart();
        // Index 40 is brought back to the last tier on loading, so the next claim does not index
        // past the list.
        Assert.Equal(Clocks.freePrizeCooldownTier.Count - 1, Clocks.currentFreePrizeIndex);
        Clocks.SetFreePrizeTime();
        Assert.Equal(Clocks.freePrizeCooldownTier[^1].Duration, Clocks.freePrizeCooldown);
    }

    [Fact]
    public void Stored_moments_keep_their_instant_and_only_dates_read_back()
    {
        var local = new DateTime(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
        Assert.True(RewardDates.TryDecode(RewardDates.Encode(local), out var back));
        // Both sides are turned to UTC so that instants are compared, whatever the machine's time
        // zone.
        Assert.Equal(local.ToUniversalTime(), back.ToUniversalTime());
        // A UTC and an unspecified packed date read as themselves.
        var utc = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        Assert.True(RewardDates.TryDecode(utc.ToBinary().ToString(), out var u));
        Assert.Equal(utc, u);
        // An unspecified date packs to its plain tick count, so Ticks serves without ToBinary.
        Assert.True(RewardDates.TryDecode(new DateTime(2026, 1, 2).Ticks.ToString(), out var plain));
        Assert.Equal(new DateTime(2026, 1, 2).Ticks, plain.Ticks);
        // The twenty-digit text overflows a long. The last one fits a long, but its tick count
        // lies beyond DateTime.MaxValue.
        foreach (var bad in new[] { "", "x", "1e9", "99999999999999999999", "4611686018427387903" })
            Assert.False(RewardDates.TryDecode(bad, out _), bad);
    }
}
