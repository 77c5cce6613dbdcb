/*
 * Checks the arithmetic of a round: multiplier levels, coin and score values, the total with
 * distance, and what is kept when the round ends. Each test gets its PlayerRoundDataControl from
 * Round, which starts a game and sets how many multiplier pick-ups each level takes. The tests
 * then call the control directly instead of playing.
 */
using Lanebreaker.Core;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests;

public class RoundDataTests
{
    /// <summary>
    /// Each number is the pick-ups needed to fill one level, so n numbers allow levels 1 to n + 1.
    /// One frame runs first, so that the instance exists.
    /// </summary>
    static PlayerRoundDataControl Round(params int[] levels)
    {
        var game = new GameHarness();
        game.RunFrames(1);
        var round = PlayerRoundDataControl.instance!;
        round.multiplierTotalLevelAmount = levels.ToList();
        return round;
    }

    [Fact]
    public void A_coin_at_multiplier_three_is_worth_100_points_and_6_coins()
    {
        var round = Round(1, 1, 5);
        GameManager.instance!.ResetGame(false);
        // The coins a pick-up gains are what a coin mission counts.
        var mission = new MissionInfo { trackCategory = TrackCategory.GLOBAL, trackType = TrackType.COIN, valueToReach = 100 };
        PlayerData.CurrentMissions = new() { mission };
        round.AddMultiplier(1);
        round.AddMultiplier(1);
        Assert.Equal(3, round.MultiplierLevel);
        round.AddCoin(1);
        // The mission advances by the 6 coins gained, not by the single pick-up.
        Assert.Equal((100, 6, 6), (round.playerRoundData.score, round.Coins, mission.currentValue));
        round.AddScore(25); // a kill's points ignore the multiplier
        Assert.Equal(125, round.playerRoundData.score);
    }

    [Fact]
    public void Multiplier_levels_carry_over_cap_and_fall_back()
    {
        var round = Round(5, 10, 20);
        // Five pick-ups fill level 1 and start level 2 empty; 10 more reach level 3, and another
        // 20 reach level 4, the cap, where the bar stays full.
        for (int i = 0; i < 5; i++) round.AddMultiplier(1);
        Assert.Equal((2, 0f), (round.MultiplierLevel, round.GetCurrentMultiplierLevelPercent()));
        for (int i = 0; i < 10; i++) round.AddMultiplier(1);
        Assert.Equal(3, round.MultiplierLevel);
        for (int i = 0; i < 20; i++) round.AddMultiplier(1);
        Assert.Equal((4, 1f), (round.MultiplierLevel, round.GetCurrentMultiplierLevelPercent()));
        round.AddMultiplier(1);
        Assert.Equal((4, 1f), (round.MultiplierLevel, round.GetCurrentMultiplierLevelPercent()));
        // A fall lands at the start of the level below, and at level 1 it changes nothing.
        round.DecreaseMultiplierLevel();
        Assert.Equal((3, 0f), (round.MultiplierLevel, round.GetCurrentMultiplierLevelPercent()));
        round.ResetRoundData();
        round.DecreaseMultiplierLevel();
        Assert.Equal((1, 0f), (round.MultiplierLevel, round.playerRoundData.currentLevelMultiplierAmount));
    }

    [Fact]
    public void The_total_score_adds_whole_distance_units_and_the_statistics_keep_the_best()
    {
        var round = Round(5);
        WaveControlManager.instance!.totalDistance = 12.9f;
        // 12.9 is cut to 12 whole units at 10 points each, with no other score. The saved distance
        // keeps its fraction.
        Assert.Equal(120, round.TotalRoundScore);
        PlayerData.HigherScore = 500;
        round.SaveRoundDataStats();
        Assert.Equal(120, round.Scene.Prefs.GetInt("LastScore"));
        Assert.Equal(500, PlayerData.HigherScore);
        Assert.Equal(12.9f, PlayerData.TotalDistanceTraveled, 4);
        // The last round's coins outlive the reset that clears the current round.
        round.playerRoundData.lastRoundCoins = 9;
        round.ResetRoundData();
        Assert.Equal(9, round.LastRoundCoins);
    }
}
