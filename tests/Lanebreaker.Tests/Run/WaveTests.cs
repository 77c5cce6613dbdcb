/*
 * Checks how waves turn distance travelled into spawns: when entries are placed, which lane they
 * take, when a coin drops, how a boss run begins and how the speed rises. RunWith swaps in a
 * single wave at constant speed, so the expected distances can be worked out by hand. The tests
 * then step the harness and watch the obstacle and pick-up lists or the wave manager's counters.
 * One frame is 1/45 second, and one spawn unit is 1.15 world units.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Run;

public class WaveTests
{
    /// <summary>
    /// An obstacle in a fixed lane, so neither the lane choice nor an enemy's behaviour affects the
    /// timing.
    /// </summary>
    static EnemyWaveSpawn Hole(int units, int lane = 2) => new() { unitsFromPreviousSpawn = units, spawnType = SpawnType.MANUAL, manualLaneToSpawn = lane, isEnemy = false };

    /// <summary>Starts a real run that plays only the given wave, at a constant speed.</summary>
    static GameHarness RunWith(EnemyWave wave, float speed)
    {
        // The wave list is replaced before the reset, so the run never picks from the loaded
        // waves.
        var run = GameHarness.StillStage();
        GameHarness.Waves.enemyWaves = new List<EnemyWave> { wave };
        GameHarness.Flow.ResetGame(false);
        // The only speed target has the starting speed and lies 1000 seconds away, so the ramp
        // stays flat. The cast drops any fraction, so callers need to pass whole speeds.
        GameHarness.Waves.gameplayParameters = new GameplayParameters { initialSpeed = (int)speed, gameplaySpeedByTime = { new() { gameTimeInSecondsToReach = 1000, speed = speed } } };
        return run;
    }

    [Fact]
    public void The_first_entry_of_a_run_goes_at_once_and_the_next_wave_waits_the_gap()
    {
        var wave = new EnemyWave { waveDifficulty = WaveDifficulty.EASY, enemiesToSpawn = { Hole(3) } };
        var run = RunWith(wave, 6f);
        var placedAt = new List<float>();
        var obstacles = ObstacleManager.instance!.obstacles;
        // Eight seconds at 6 units a second cover 48 units, enough for the two gaps of 20.7 that
        // follow the first entry.
        for (int f = 0; f < 45 * 8 && placedAt.Count < 3; f++)
        {
            int before = obstacles.Count;
            run.RunFrames(1);
            if (obstacles.Count > before) placedAt.Add(GameHarness.Waves.totalDistance);
        }
        Assert.Equal(3, placedAt.Count);
        // The first frame picks the wave; its first entry goes in the next frame the world moves.
        Assert.True(placedAt[0] <= 2 * 6f / 45f + 1e-4f, $"first entry placed at {placedAt[0]}");
        // (15 + 3) spawn units of 1.15, counted from the frame after the previous placement.
        const float d = 6f / 45f;
        // An entry goes in the frame that crosses its distance, so it may be late by up to one
        // frame's travel, d, but never early.
        Assert.InRange(placedAt[1] - placedAt[0] - d, 20.7f, 20.7f + d + 1e-3f);
        Assert.InRange(placedAt[2] - placedAt[1] - d, 20.7f, 20.7f + d + 1e-3f);
        Assert.Equal(3, GameHarness.Waves.waveCounter);
    }

    [Fact]
    public void Chained_entries_are_placed_in_the_same_frame()
    {
        var wave = new EnemyWave { waveDifficulty = WaveDifficulty.EASY, enemiesToSpawn = { Hole(0, 1), Hole(0, 2), Hole(5, 1) } };
        var run = RunWith(wave, 6f);
        // One frame to pick the wave and one to place. The two entries with zero units go
        // together, while the third is still 5 units away.
        run.RunFrames(2);
        Assert.Equal(2, ObstacleManager.instance!.obstacles.Count);
        Assert.Equal(new[] { 1, 2 }, ObstacleManager.instance.obstacles.Select(o => o.currentLane));
    }

    [Fact]
    public void A_coin_only_drops_inside_the_middle_window_of_a_wide_gap()
    {
        var wave = new EnemyWave { waveDifficulty = WaveDifficulty.EASY, enemiesToSpawn = { Hole(0), Hole(4), Hole(10) } };
        var run = RunWith(wave, 1f); // about 0.022 units a frame: the window cannot be stepped over
        var waves = GameHarness.Waves;
        var coins = PickUpManager.instance!.pickUps;
        run.RunFrames(1);
        waves.generateCoin = true;
        float at = -1f;
        for (int f = 0; f < 45 * 5 && at < 0; f++)
        {
            run.RunFrames(1);
            // The pending coin is dropped when the flag clears (another pick-up may come in meanwhile).
            if (!waves.generateCoin) at = waves.distanceCounter;
        }
        // The gap of 4 units is 4.6 long and its middle is 2.3, so the coin must fall just past
        // the middle.
        Assert.InRange(at, 2.3f + 1e-5f, 2.4f);
        Assert.NotEmpty(coins);

        // A frame that steps over the window leaves the coin pending for a later gap.
        var fast = RunWith(wave, 12f);
        fast.RunFrames(1);
        GameHarness.Waves.generateCoin = true;
        // At speed 12 a frame covers about 0.267, so the counter goes from 2.2 to about 2.467 and
        // passes the window between two checks.
        GameHarness.Waves.distanceCounter = 2.2f;
        fast.RunFrames(1);
        Assert.Empty(PickUpManager.instance!.pickUps);
        Assert.True(GameHarness.Waves.generateCoin);
    }

    [Fact]
    public void A_boss_run_starts_its_encounter_in_the_first_frame_without_a_wave()
    {
        var run = GameHarness.StillStage();
        GameHarness.Flow.ResetGame(true);
        run.RunFrames(1);
        Assert.True(GameHarness.Waves.bossEncounter);
        Assert.Null(GameHarness.Waves.currentWave);
        // No enemies on the stage: the boss comes 2.0 s later.
        run.RunSeconds(1.95f);
        Assert.Null(GameHarness.Enemies.currentBoss);
        run.RunSeconds(0.1f);
        Assert.NotNull(GameHarness.Enemies.currentBoss);
    }

    [Fact]
    public void With_one_wave_loaded_every_choice_is_that_wave_in_the_demo_too()
    {
        var run = GameHarness.StillStage();
        var only = new EnemyWave { waveDifficulty = WaveDifficulty.HARD, enemiesToSpawn = { Hole(1) } };
        GameHarness.Waves.enemyWaves = new List<EnemyWave> { only };
        // The wave is HARD but EASY is asked for: with a single wave loaded, the difficulty must
        // not leave the choice empty.
        Assert.Same(only, GameHarness.Waves.GetEnemyWaveByDifficulty(WaveDifficulty.EASY));
        Assert.True(GameHarness.Waves.demoGameplayEnabled, "a still stage stands in the demo");
        Assert.Same(only, GameHarness.Waves.GetEnemyWaveByDifficulty(WaveDifficulty.DEMOWAVE));
        run.AssertNoExceptions();
    }

    [Theory]
    [InlineData(SpawnType.CLOSERLANE, 0, new[] { 1 })]
    [InlineData(SpawnType.CLOSERLANE, 2, new[] { 1 })]
    [InlineData(SpawnType.CLOSERLANE, 1, new[] { 0, 2 })]
    [InlineData(SpawnType.FURTHERLANEPOSSIBLE, 0, new[] { 2 })]
    [InlineData(SpawnType.FURTHERLANEPOSSIBLE, 2, new[] { 0 })]
    [InlineData(SpawnType.FURTHERLANEPOSSIBLE, 1, new[] { 0, 2 })]
    [InlineData(SpawnType.RANDOMFURTHERLANE, 1, new[] { 0, 1, 2 })]
    [InlineData(SpawnType.RANDOMFURTHERLANE, 0, new[] { 1, 2 })]
    [InlineData(SpawnType.RANDOMFURTHERLANE, 2, new[] { 0, 1 })]
    [InlineData(SpawnType.SAMEASLAST, 2, new[] { 2 })]
    [InlineData(SpawnType.RANDOMLANE, 1, new[] { 0, 1, 2 })]
    public void Spawn_lanes_follow_their_rule(SpawnType type, int last, int[] possible)
    {
        var run = GameHarness.StillStage();
        var waves = GameHarness.Waves;
        // Set once for all the draws. The expected lanes hold only because asking for a lane does
        // not itself change the last one.
        waves.lastEnemySpawnLane = last;
        var seen = new HashSet<int>();
        // 200 draws make it very unlikely that a possible lane is missed, and one forbidden lane
        // among them is enough to fail.
        for (int i = 0; i < 200; i++) seen.Add(waves.GetWaveSpawnLane(new EnemyWaveSpawn { spawnType = type }));
        Assert.Equal(possible.OrderBy(l => l), seen.OrderBy(l => l));
        // A manual entry gives its own lane, whatever the last lane was.
        Assert.Equal(2, waves.GetWaveSpawnLane(new EnemyWaveSpawn { spawnType = SpawnType.MANUAL, manualLaneToSpawn = 2 }));
        _ = run;
    }

    [Fact]
    public void Stagger_holds_the_distance_and_the_ramp_raises_the_speed()
    {
        var run = GameHarness.StillStage();
        // Nobody fights here: keep the enemies that arrive from killing the fighter, which would stop the ramp.
        run.Scene.FindBehaviour<Combat.DeathArea>()!.Object.SetActive(false);
        GameHarness.Flow.ResetGame(false);
        run.RunSeconds(5f);
        var p = GameHarness.Waves.gameplayParameters;
        // Compared to one decimal place, since the speed is set frame by frame and the five
        // seconds need not match exactly.
        Assert.Equal(p.SpeedAt(5f), GameHarness.Flow.currentGameSpeed, 1);
        Assert.True(GameHarness.Flow.currentGameSpeed > GameHarness.Flow.demoGameSpeed);
        run.AssertNoExceptions();
    }
}
