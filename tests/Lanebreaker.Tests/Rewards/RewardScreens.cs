using Lanebreaker.Presentation;
using Lanebreaker.Rewards;

namespace Lanebreaker.Tests.Rewards;

/// <summary>Answers every reward and service screen as a player in a hurry would (declines, skips, closes).</summary>
public static class RewardScreens
{
    /// <summary>With <paramref name="waitingAsks"/>, a name ask still waiting for its moment is answered too.</summary>
    public static void AnswerAll(Engine.Scene scene, bool waitingAsks = false)
    {
        if (scene.FindBehaviour<RateAppHandler>() is { IsShowing: true } rate) rate.DontRateTheApp();
        if (scene.FindBehaviour<ProfileNameEntry>() is { } name && (name.IsOpen || waitingAsks && name.Waiting)) name.Skip();
        if (scene.FindBehaviour<LeaderboardScreen>() is { IsOpen: true } board) board.Close();
        if (GameOverAdReward.instance is { isBeingRewarded: true } offer) offer.CloseDailyRewardScreen();
        if (GameOverBossTryAgain.instance is { isBeingRewarded: true } boss) boss.CloseTryAgainScreen();
        if (DailyRewardScreen.instance is { isBeingRewarded: true } daily) daily.CloseDailyRewardScreen();
        if (scene.FindBehaviour<Platform.RewardedBreak>() is { IsShowing: true } card) card.Leave();
    }
}
