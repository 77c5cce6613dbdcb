using Lanebreaker.Core;

namespace Lanebreaker.Rewards;

/// <summary>The offers of a run's end, as the flow asks for them.</summary>
public sealed class EndOfRunOffers : IRunOffers
{
    readonly GameContext _game;

    public EndOfRunOffers(GameContext game) => _game = game;

    public void OfferAfterRun(bool killedByBoss)
    {
        if (killedByBoss) _game.GameOverBossTryAgain?.GameOverTryAgainBossRewardScreen();
        else _game.GameOverAdReward?.TryGameOverRewardScreen();
    }

    public void BossBeaten() => _game.GameOverBossTryAgain?.BossBeaten();
}
