using Lanebreaker.Combat;

namespace Lanebreaker.Core;

/// <summary>
/// The one place the play report's counters change, with one rule: only a real run counts, never the demo.
/// The distance is the exception the report asks for: it sums every frame's world movement, demo included.
/// One per game (<see cref="GameContext.Counting"/>).
/// </summary>
public sealed class PlayCounting(GameContext game)
{
    // The counters while a real run is in progress; none otherwise.
    PlayCounters? Counting => game.GameManager is { realRunInProgress: true } flow ? flow.counters : null;

    public void RunStarted() { if (Counting is { } c) c.RunsStarted++; }

    public void RunEnded(int coinsBanked, int score)
    {
        if (Counting is not { } c) return;
        c.RunsEnded++;
        c.CoinsBanked += coinsBanked;
        c.Scores.Add(score);
    }

    public void Killed(EnemyType type) { if (Counting is { } c) c.KillsByKind[EnemyKindTable.IndexOf(type)]++; }
    public void HolePlaced() { if (Counting is { } c) c.HolesPlaced++; }
    public void Fell() { if (Counting is { } c) c.Falls++; }
    public void CoinCollected() { if (Counting is { } c) c.CoinsCollected++; }
    public void Died() { if (Counting is { } c) c.Deaths++; }
    public void BossBeaten() { if (Counting is { } c) c.BossesBeaten++; }
    public void MissionCompleted() { if (Counting is { } c) c.MissionsCompleted++; }

    public void Combo(int combo)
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
