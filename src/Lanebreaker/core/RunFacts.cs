using Lanebreaker.Combat;

namespace Lanebreaker.Core;

/// <summary>
/// What happens in a run, raised once where it happens and heard by whoever keeps a count of it: the play report's
/// counters and the statistics (wired by the game), the missions, the multiplier and the combo (each subscribes when
/// it is created). The rule that only a real run counts, never the demo, is applied here and nowhere else; a
/// listener hears only facts of real runs. Listeners hear a fact in the order they subscribed.
/// One per game (<see cref="GameContext.Facts"/>).
/// </summary>
public sealed class RunFacts(GameContext game)
{
    bool RealRun => game.GameManager is { realRunInProgress: true };

    /// <summary>A real run has started (after its reset).</summary>
    public event Action? RunStarted;
    /// <summary>A real run ended: the coins it banked and its score.</summary>
    public event Action<int, int>? RunEnded;
    /// <summary>An enemy of that kind was killed.</summary>
    public event Action<EnemyType>? Killed;
    /// <summary>...by a fighter still standing, who earns the kill's reward (the multiplier, the combo).</summary>
    public event Action? KillRewarded;
    public event Action? CoinCollected;
    /// <summary>The fighter dropped through a hole (a lane down, or off the stage).</summary>
    public event Action? Fell;
    public event Action? Died;
    public event Action? BossBeaten;
    public event Action? HolePlaced;
    public event Action? MissionCompleted;
    /// <summary>The combo reached this count.</summary>
    public event Action<int>? Combo;

    public void RaiseRunStarted() { if (RealRun) RunStarted?.Invoke(); }
    public void RaiseRunEnded(int coinsBanked, int score) { if (RealRun) RunEnded?.Invoke(coinsBanked, score); }

    public void RaiseKilled(EnemyType type)
    {
        if (!RealRun) return;
        Killed?.Invoke(type);
        if (game.PlayerControl is { dead: false }) KillRewarded?.Invoke();
    }

    public void RaiseCoinCollected() { if (RealRun) CoinCollected?.Invoke(); }
    public void RaiseFell() { if (RealRun) Fell?.Invoke(); }
    public void RaiseDied() { if (RealRun) Died?.Invoke(); }
    public void RaiseBossBeaten() { if (RealRun) BossBeaten?.Invoke(); }
    public void RaiseHolePlaced() { if (RealRun) HolePlaced?.Invoke(); }
    public void RaiseMissionCompleted() { if (RealRun) MissionCompleted?.Invoke(); }
    public void RaiseCombo(int combo) { if (RealRun) Combo?.Invoke(combo); }
}
