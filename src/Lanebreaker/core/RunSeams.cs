namespace Lanebreaker.Core;

/// <summary>
/// What the flow of a run shows at its ends: the menus stepping aside and coming back, the end-of-run card and its
/// reward buttons, and the frame-rate check that runs during a run. The presentation answers; with no screens (a
/// re-play on the score server) each call does nothing but go on.
/// </summary>
public interface IRunScreens
{
    void RunStarted();
    /// <summary>The end-of-run card, then <paramref name="then"/> (at once when there is no card).</summary>
    void ShowRunEnd(Action then);
    void OpenMainMenu();
    void ShowRewardButtons();
    void StartMeasuringFrames();
    void StopMeasuringFrames();
}

/// <summary>The offers at the end of a run: the boss's try-again after a boss's blow, otherwise the coins again.</summary>
public interface IRunOffers
{
    void OfferAfterRun(bool killedByBoss);
    /// <summary>A beaten boss: the next boss fight starts with its try-again unspent.</summary>
    void BossBeaten();
}
