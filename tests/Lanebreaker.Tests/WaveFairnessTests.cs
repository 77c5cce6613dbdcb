using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests;

/// <summary>
/// The spacing rules content/README.md promises, checked over every wave file. Lanes are followed as the set of
/// lanes each entry can take (a random spawn rule can take several), so a rule holds for every roll of the dice.
/// </summary>
public class WaveFairnessTests
{
    static ResourceLoader Resources => new(Path.Combine(AppContext.BaseDirectory, "content"));

    public static TheoryData<string> WaveFiles()
    {
        var data = new TheoryData<string>();
        foreach (var w in ContentFiles.LoadWaves(Resources)) data.Add(w.name);
        return data;
    }

    [Theory]
    [MemberData(nameof(WaveFiles))]
    public void Every_wave_keeps_the_spacing_rules(string name)
    {
        var wave = ContentFiles.LoadWaves(Resources).Single(w => w.name == name);
        var broken = WaveRules.Check(wave);
        Assert.True(broken.Count == 0, $"{name}:\n  " + string.Join("\n  ", broken));
    }

    static EnemyWaveSpawn E(int units, SpawnType type, EnemyType kind = EnemyType.COMMON, int lane = 0) =>
        new() { unitsFromPreviousSpawn = units, spawnType = type, manualLaneToSpawn = lane, isEnemy = true, enemyType = kind };

    static EnemyWaveSpawn Hole(int units, int lane) =>
        new() { unitsFromPreviousSpawn = units, spawnType = SpawnType.MANUAL, manualLaneToSpawn = lane, isEnemy = false };

    // Each fixture breaks one rule; the checker must name it.
    public static TheoryData<string, WaveDifficulty, EnemyWaveSpawn[], string> Faults => new()
    {
        { "two enemies abreast", WaveDifficulty.HARD, new[] { E(0, SpawnType.MANUAL, lane: 0), E(0, SpawnType.MANUAL, lane: 2) }, "needs 7" },
        { "a random lane too soon", WaveDifficulty.SUPEREASY, new[] { E(0, SpawnType.RANDOMLANE), E(7, SpawnType.RANDOMLANE) }, "needs 9" },
        { "a follow-up inside a blocker's push-backs", WaveDifficulty.NORMAL, new[] { E(0, SpawnType.RANDOMLANE, EnemyType.BLOCKER), Hole(10, 2), E(4, SpawnType.RANDOMLANE) }, "needs 16" },
        { "a follow-up two lanes from a jumper's landing", WaveDifficulty.NORMAL, new[] { E(0, SpawnType.MANUAL, EnemyType.JUMPER, 1), E(10, SpawnType.MANUAL, lane: 2) }, "needs 14" },
        { "an enemy right behind a split", WaveDifficulty.NORMAL, new[] { E(0, SpawnType.MANUAL, EnemyType.CLONER, 1), E(10, SpawnType.SAMEASLAST) }, "needs 14" },
        { "an enemy right behind a hole in its lane", WaveDifficulty.EASY, new[] { E(0, SpawnType.MANUAL, lane: 0), Hole(6, 1), E(4, SpawnType.SAMEASLAST) }, "behind a hole" },
        { "a hole in lane 0 with the way out taken", WaveDifficulty.NORMAL, new[] { E(0, SpawnType.MANUAL, lane: 1), Hole(3, 0) }, "way out" },
        { "a manual lane off the stage", WaveDifficulty.DEMOWAVE, new[] { E(0, SpawnType.MANUAL, lane: 3) }, "lane 3" },
        { "a gap beyond the editor's range", WaveDifficulty.EXTREME, new[] { E(0, SpawnType.RANDOMLANE), E(11, SpawnType.SAMEASLAST) }, "0 to 10" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_rules_catch_an_unfair_wave(string what, WaveDifficulty difficulty, EnemyWaveSpawn[] entries, string expected)
    {
        var broken = WaveRules.Check(new EnemyWave { name = what, waveDifficulty = difficulty, enemiesToSpawn = entries.ToList() });
        Assert.True(broken.Exists(b => b.Contains(expected)), $"{what}: expected a rule with \"{expected}\", got [{string.Join("; ", broken)}]");
    }

    [Fact]
    public void A_fair_wave_passes_and_demo_waves_are_held_only_to_lanes_and_holes()
    {
        var fair = new EnemyWave
        {
            name = "fair", waveDifficulty = WaveDifficulty.NORMAL,
            enemiesToSpawn = { E(0, SpawnType.MANUAL, EnemyType.JUMPER, 0), E(10, SpawnType.CLOSERLANE), E(5, SpawnType.SAMEASLAST), Hole(6, 2), E(4, SpawnType.MANUAL, lane: 0) },
        };
        Assert.Empty(WaveRules.Check(fair));
        var demo = new EnemyWave { name = "demo", waveDifficulty = WaveDifficulty.DEMOWAVE, enemiesToSpawn = { E(0, SpawnType.RANDOMLANE), E(3, SpawnType.RANDOMLANE) } };
        Assert.Empty(WaveRules.Check(demo));
    }

    [Fact]
    public void Every_difficulty_the_ramp_yields_has_a_wave()
    {
        var parameters = ContentFiles.LoadGameplayParameters(Resources);
        var waves = ContentFiles.LoadWaves(Resources);
        var needed = new HashSet<WaveDifficulty> { WaveDifficulty.DEMOWAVE, WaveDifficulty.TUTORIAL };
        // Past the last range the difficulty no longer changes.
        int last = parameters.waveDifficultyRange.Count == 0 ? 0 : parameters.waveDifficultyRange.Max(r => r.waveNumber);
        for (int n = 0; n <= last + 1; n++) needed.Add(parameters.DifficultyForWave(n));
        var missing = needed.Where(d => !waves.Exists(w => w.waveDifficulty == d)).ToList();
        Assert.True(missing.Count == 0, "no wave of difficulty " + string.Join(", ", missing));
    }
}

/// <summary>The wave spacing rules of content/README.md, in spawn units.</summary>
public static class WaveRules
{
    /// <summary>Enemies one lane apart need this much more room than enemies in one lane, two lanes twice as much.</summary>
    const int PerLane = 2;
    /// <summary>Least gap between enemies in one lane: first-minute waves, then the rest.</summary>
    const int BeginnerGap = 5, Gap = 3;
    /// <summary>After a blocker (its push-backs), a jumper (to its landing lane) and a split.</summary>
    const int AfterBlocker = 16, AfterJumperInItsLane = 10, AfterJumperElsewhere = 14, AfterSplit = 14;
    /// <summary>Nothing that can stand in lane 1 comes this close to a hole that can be in lane 0.</summary>
    const int HoleClearance = 4;
    /// <summary>An enemy that can stand in a hole's lane comes at least this far behind it: the player steps round the hole and back.</summary>
    const int BehindHole = 8;

    public static List<string> Check(EnemyWave wave)
    {
        var broken = new List<string>();
        var entries = wave.enemiesToSpawn;
        bool beginner = wave.waveDifficulty is WaveDifficulty.TUTORIAL or WaveDifficulty.SUPEREASY or WaveDifficulty.EASY;
        bool spaced = wave.waveDifficulty != WaveDifficulty.DEMOWAVE;
        var at = new int[entries.Count];
        var possible = new HashSet<int>[entries.Count];
        // Each state: the lane the last enemy will be struck into or lands in (-1 before the first), and the
        // lane of the last placement, which the next spawn rule starts from. The wave before may end anywhere.
        var states = new HashSet<(int enemy, int last)> { (-1, 0), (-1, 1), (-1, 2) };
        int previousEnemy = -1;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            at[i] = i == 0 ? 0 : at[i - 1] + e.unitsFromPreviousSpawn;
            if (e.unitsFromPreviousSpawn is < 0 or > 10) broken.Add($"entry {i}: {e.unitsFromPreviousSpawn} units, outside 0 to 10");
            if (e.spawnType == SpawnType.MANUAL && e.manualLaneToSpawn is < 0 or > 2) broken.Add($"entry {i}: manual lane {e.manualLaneToSpawn}, off the stage");
            var next = new HashSet<(int, int)>();
            int laneDistance = 0;
            foreach (var (enemy, last) in states)
            foreach (int lane in Lanes(e, last))
            {
                if (!e.isEnemy) { next.Add((enemy, lane)); continue; }
                if (enemy >= 0) laneDistance = Math.Max(laneDistance, Math.Abs(lane - enemy));
                // A jumper is struck where it stands and lands a lane nearer (from lane 0, in lane 1).
                next.Add((e.enemyType == EnemyType.JUMPER ? (lane == 0 ? 1 : lane - 1) : lane, lane));
            }
            possible[i] = next.Select(s => s.Item2).ToHashSet();
            if (e.isEnemy && previousEnemy >= 0 && spaced)
            {
                int gap = at[i] - at[previousEnemy];
                int need = (beginner ? BeginnerGap : Gap) + PerLane * laneDistance;
                need = entries[previousEnemy].enemyType switch
                {
                    EnemyType.BLOCKER => Math.Max(need, AfterBlocker),
                    EnemyType.JUMPER => Math.Max(need, laneDistance == 0 ? AfterJumperInItsLane : AfterJumperElsewhere),
                    EnemyType.CLONER => Math.Max(need, AfterSplit),
                    _ => need,
                };
                if (gap < need)
                    broken.Add($"entry {i}: {e.enemyType} {gap} units after {entries[previousEnemy].enemyType} (lanes up to {laneDistance} apart) needs {need}");
            }
            if (e.isEnemy) previousEnemy = i;
            states = next;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].isEnemy || !possible[i].Contains(0)) continue;
            for (int j = 0; j < entries.Count; j++)
                if (j != i && Math.Abs(at[j] - at[i]) < HoleClearance && possible[j].Contains(1))
                    broken.Add($"entry {i}: a hole that can be in lane 0 with entry {j} {Math.Abs(at[j] - at[i])} units away able to stand in lane 1, its way out");
        }
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i].isEnemy || !spaced) continue;
            for (int j = i + 1; j < entries.Count && at[j] - at[i] < BehindHole; j++)
                if (entries[j].isEnemy && possible[j].Overlaps(possible[i]))
                    broken.Add($"entry {j}: {entries[j].enemyType} {at[j] - at[i]} units behind a hole it can share a lane with, needs {BehindHole}");
        }
        return broken;
    }

    /// <summary>The lanes a spawn rule can give after a placement in lane <paramref name="last"/>.</summary>
    static IEnumerable<int> Lanes(EnemyWaveSpawn e, int last)
    {
        int[] closer = last != 1 ? new[] { 1 } : new[] { 0, 2 };
        int[] further = last == 1 ? new[] { 0, 2 } : last == 0 ? new[] { 2 } : new[] { 0 };
        return e.spawnType switch
        {
            SpawnType.RANDOMLANE => new[] { 0, 1, 2 },
            SpawnType.SAMEASLAST => new[] { last },
            SpawnType.MANUAL => new[] { e.manualLaneToSpawn },
            SpawnType.CLOSERLANE => closer,
            SpawnType.RANDOMFURTHERLANE => closer.Concat(last == 1 ? new[] { 0, 1 } : further).Distinct(),
            SpawnType.FURTHERLANEPOSSIBLE => further,
            _ => new[] { 0 },
        };
    }
}
