/*
 * Checks the game's content files and the two ramps that GameplayParameters computes, difficulty
 * by waves started and speed by elapsed seconds. The first two tests load the content through
 * ContentFiles, so an edit to that content can fail them. The ramp tests build their parameters in
 * memory and do not depend on those files, and the last test writes a broken file into a temporary
 * directory of its own.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests;

public class ContentTests
{
    static ResourceLoader Resources => new(Path.Combine(AppContext.BaseDirectory, "content"));

    [Fact]
    public void Every_difficulty_the_ramp_can_yield_has_a_wave_and_lanes_stay_on_the_stage()
    {
        var parameters = ContentFiles.LoadGameplayParameters(Resources);
        var waves = ContentFiles.LoadWaves(Resources);
        // These two are added by hand, so each needs a wave even if the ramp does not yield it.
        var reachable = new HashSet<WaveDifficulty> { WaveDifficulty.DEMOWAVE, WaveDifficulty.TUTORIAL };
        for (int n = 0; n < 200; n++) reachable.Add(parameters.DifficultyForWave(n));
        foreach (var d in reachable)
            Assert.True(waves.Exists(w => w.waveDifficulty == d), $"no wave of difficulty {d}");
        foreach (var w in waves)
        foreach (var e in w.enemiesToSpawn)
        {
            Assert.InRange(e.manualLaneToSpawn, 0, 2);
            Assert.InRange(e.unitsFromPreviousSpawn, 0, 10);
            // Entries that are not enemies skip the kind check; a null from the table fails the
            // pattern just as a boss does.
            Assert.True(!e.isEnemy || EnemyKindTable.Find(e.enemyType) is { IsBoss: false }, $"{w.name}: enemy kind {e.enemyType}");
        }
    }

    [Fact]
    public void Tutorial_waves_play_in_file_name_order()
    {
        var tutorial = ContentFiles.LoadWaves(Resources).FindAll(w => w.waveDifficulty == WaveDifficulty.TUTORIAL);
        Assert.True(tutorial.Count >= 2);
        Assert.Equal(tutorial.Select(w => w.name).OrderBy(n => n, StringComparer.Ordinal), tutorial.Select(w => w.name));
    }

    static GameplayParameters Ramp(params (int wave, WaveDifficulty d)[] ranges)
    {
        var p = new GameplayParameters();
        foreach (var (wave, d) in ranges) p.waveDifficultyRange.Add(new WaveDifficultyRange { waveNumber = wave, waveDifficulty = d });
        return p;
    }

    [Fact]
    public void The_difficulty_ramp_takes_the_last_matching_range()
    {
        var ordered = Ramp((0, WaveDifficulty.EASY), (5, WaveDifficulty.NORMAL), (10, WaveDifficulty.HARD));
        // Waves 1 to 5 are chosen with 0 to 4 waves started.
        for (int n = 0; n <= 4; n++) Assert.Equal(WaveDifficulty.EASY, ordered.DifficultyForWave(n));
        for (int n = 5; n <= 9; n++) Assert.Equal(WaveDifficulty.NORMAL, ordered.DifficultyForWave(n));
        Assert.Equal(WaveDifficulty.HARD, ordered.DifficultyForWave(10));
        var shuffled = Ramp((10, WaveDifficulty.HARD), (0, WaveDifficulty.EASY));
        // 12 is past both thresholds, and EASY wins because it stands later in the list, so list
        // order decides rather than the higher waveNumber.
        Assert.Equal(WaveDifficulty.EASY, shuffled.DifficultyForWave(12));
        Assert.Equal(WaveDifficulty.NORMAL, Ramp().DifficultyForWave(3));
    }

    [Theory]
    [InlineData(0f, 6f)]
    [InlineData(5f, 7f)]
    [InlineData(10f, 8f)]
    [InlineData(20f, 9f)]
    [InlineData(30f, 10f)]
    [InlineData(300f, 10f)]
    public void The_speed_ramp_is_linear_between_its_segments(float seconds, float speed)
    {
        // Each segment's time counts from the end of the one before: 8 is reached at 10 s and 10
        // at 30 s, so 20 s is halfway through the second segment and gives 9. After the last
        // segment the speed holds.
        var p = new GameplayParameters { initialSpeed = 6 };
        p.gameplaySpeedByTime.Add(new GameplaySpeedByTime { gameTimeInSecondsToReach = 10, speed = 8 });
        p.gameplaySpeedByTime.Add(new GameplaySpeedByTime { gameTimeInSecondsToReach = 20, speed = 10 });
        Assert.Equal(speed, p.SpeedAt(seconds), 4);
    }

    [Theory]
    [InlineData("{\"initialSpeed\": \"fast\"}", "initialSpeed")]
    [InlineData("{\"gameplaySpeedByTime\": []}", "gameplaySpeedByTime")]
    [InlineData("{\"gameplaySpeedByTime\": [{\"gameTimeInSecondsToReach\": 0, \"speed\": 3}]}", "gameTimeInSecondsToReach")]
    [InlineData("{\"initalSpeed\": 6}", "initalSpeed")]
    public void A_malformed_tuning_file_names_the_field(string json, string field)
    {
        var dir = Directory.CreateTempSubdirectory();
        File.WriteAllText(Path.Combine(dir.FullName, "GameplayParameters.json"), json);
        // Both the file and the field must be in the message; a misspelt key is refused too, not
        // skipped.
        var e = Record.Exception(() => ContentFiles.LoadGameplayParameters(new ResourceLoader(dir.FullName)));
        Assert.NotNull(e);
        Assert.Contains(field, e.Message);
        Assert.Contains("GameplayParameters", e.Message);
    }
}
