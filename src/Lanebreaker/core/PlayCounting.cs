using Lanebreaker.Combat;

namespace Lanebreaker.Core;

/// <summary>
/// The one place the play report's counters change. It hears the run's facts (<see cref="RunFacts"/>, which count
/// real runs only); the distance is the exception the report asks for: it sums every frame's world movement, demo
/// included. One per game (<see cref="GameContext.Counting"/>).
/// </summary>
public sealed class PlayCounting
{
    readonly GameContext _game;

    public PlayCounting(GameContext game, RunFacts facts)
    {
        _game = game;
        facts.RunStarted += RunStarted;
        facts.RunEnded += RunEnded;
        facts.Killed += Killed;
        facts.HolePlaced += HolePlaced;
        facts.Fell += Fell;
        facts.CoinCollected += CoinCollected;
        facts.Died += Died;
        facts.BossBeaten += BossBeaten;
        facts.MissionCompleted += MissionCompleted;
        facts.Combo += Combo;
    }

    PlayCounters? Counting => _game.GameManager?.counters;

    void RunStarted() { if (Counting is { } c) c.RunsStarted++; }

    void RunEnded(int coinsBanked, int score)
    {
        if (Counting is not { } c) return;
        c.RunsEnded++;
        c.CoinsBanked += coinsBanked;
        c.Scores.Add(score);
    }

    void Killed(EnemyType type) { if (Counting is { } c) c.KillsByKind[EnemyKindTable.IndexOf(type)]++; }
    void HolePlaced() { if (Counting is { } c) c.HolesPlaced++; }
    void Fell() { if (Counting is { } c) c.Falls++; }
    void CoinCollected() { if (Counting is { } c) c.CoinsCollected++; }
    void Died() { if (Counting is { } c) c.Deaths++; }
    void BossBeaten() { if (Counting is { } c) c.BossesBeaten++; }
    void MissionCompleted() { if (Counting is { } c) c.MissionsCompleted++; }

    void Combo(int combo)
    {
        if (Counting is { } c && combo > c.LongestCombo) c.LongestCombo = combo;
    }

    /// <summary>One frame of the world: its displacement (demo included) and the speed it ran at.</summary>
    public static void Frame(GameManager game, float displacement, float speed)
    {
        var c = game.counters;
        c.Distance += MathF.Abs(displacement);
        if (game.realRunInProgress && speed > c.MaxSpeed) c.MaxSpeed = speed;
    }
}
