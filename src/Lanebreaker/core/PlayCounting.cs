using Lanebreaker.Combat;

namespace Lanebreaker.Core;

/// <summary>
/// The one place the play report's counters change, with one rule: only a real run counts, never the demo.
/// The distance is the exception the report asks for: it sums every frame's world movement, demo included.
/// </summary>
public static class PlayCounting
{
    // The counters while a real run is in progress; none otherwise.
    static PlayCounters? Counting => GameManager.instance is { realRunInProgress: true } game ? game.counters : null;

    public static void RunStarted() { if (Counting is { } c) c.RunsStarted++; }

    public static void RunEnded(int coinsBanked, int score)
    {
        if (Counting is not { } c) return;
        c.RunsEnded++;
        c.CoinsBanked += coinsBanked;
        c.Scores.Add(score);
    }

    public static void Killed(EnemyType type) { if (Counting is { } c) c.KillsByKind[(int)type]++; }
    public static void HolePlaced() { if (Counting is { } c) c.HolesPlaced++; }
    public static void Fell() { if (Counting is { } c) c.Falls++; }
    public static void CoinCollected() { if (Counting is { } c) c.CoinsCollected++; }
    public static void Died() { if (Counting is { } c) c.Deaths++; }
    public static void BossBeaten() { if (Counting is { } c) c.BossesBeaten++; }
    public static void MissionCompleted() { if (Counting is { } c) c.MissionsCompleted++; }

    public static void Combo(int combo)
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
