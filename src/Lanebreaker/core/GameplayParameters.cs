using Lanebreaker.Combat;
using Lanebreaker.Progress;

namespace Lanebreaker.Core;

/// <summary>The one tuning asset: prices, rewards, timings, the speed ramp and the difficulty ramp.</summary>
public sealed class GameplayParameters
{
    public int gearRandomItemPrice = 100;
    public int gearCoinPrice = 400;
    public int duplicateCoinPrice = 5;
    public int rateAppCoinReward = 25;
    public int watchAdMainMenuReward = 25;
    public int rankUpBaseReward = 20;
    public int rankUpMultiplierReward = 5;
    public List<int> skipMissionPrices = new();
    public int initialSpeed;
    public float negativeStaggerDelayTime;
    public float positiveStaggerDelayTime;
    public float playerLeapToTargetTime;
    public List<GameplaySpeedByTime> gameplaySpeedByTime = new();
    public List<WaveDifficultyRange> waveDifficultyRange = new();
    public List<MissionCategorySet> missionCategoriesSet = new();

    /// <summary>
    /// Difficulty of the next wave when n waves of the run have started: every range with
    /// waveNumber ≤ n replaces the choice, in list order, starting from NORMAL.
    /// </summary>
    public WaveDifficulty DifficultyForWave(int wavesStarted)
    {
        var choice = WaveDifficulty.NORMAL;
        foreach (var range in waveDifficultyRange)
            if (range.waveNumber <= wavesStarted) choice = range.waveDifficulty;
        return choice;
    }

    /// <summary>World speed after the given seconds of a run, along the linear segments of the ramp.</summary>
    public float SpeedAt(float seconds)
    {
        float from = initialSpeed;
        float segmentStart = 0f;
        foreach (var entry in gameplaySpeedByTime)
        {
            float length = entry.gameTimeInSecondsToReach;
            if (seconds < segmentStart + length)
            {
                float t = Math.Clamp((seconds - segmentStart) / length, 0f, 1f);
                return from + (entry.speed - from) * t;
            }
            segmentStart += length;
            from = entry.speed;
        }
        return gameplaySpeedByTime.Count > 0 ? gameplaySpeedByTime[^1].speed : initialSpeed;
    }

    /// <summary>Fails loudly, naming the field, when a value breaks a rule the game relies on.</summary>
    public void Validate(string file)
    {
        if (gameplaySpeedByTime.Count == 0)
            throw new Engine.ContentException(file + ".json", "must hold at least one entry", "gameplaySpeedByTime");
        for (int i = 0; i < gameplaySpeedByTime.Count; i++)
            if (!(gameplaySpeedByTime[i].gameTimeInSecondsToReach > 0))
                throw new Engine.ContentException(file + ".json", "must be greater than 0", $"gameplaySpeedByTime[{i}].gameTimeInSecondsToReach");
        foreach (var set in missionCategoriesSet)
            if (set.missionCategory.Count == 0)
                throw new Engine.ContentException(file + ".json", "a set has no categories", "missionCategoriesSet");
    }
}

/// <summary>One segment of the speed ramp.</summary>
public sealed class GameplaySpeedByTime
{
    public float gameTimeInSecondsToReach;
    public float speed;
}

public enum WaveDifficulty
{
    TUTORIAL = 0,
    SUPEREASY = 1,
    EASY = 2,
    NORMAL = 3,
    HARD = 4,
    SUPERHARD = 5,
    EXTREME = 6,
    DEMOWAVE = 7,
}

public sealed class WaveDifficultyRange
{
    public int waveNumber;
    public WaveDifficulty waveDifficulty;
}

/// <summary>A scripted sequence of enemies and holes.</summary>
public sealed class EnemyWave
{
    /// <summary>The asset's name (its file name); not part of the data.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string name = "";
    public WaveDifficulty waveDifficulty;
    public List<EnemyWaveSpawn> enemiesToSpawn = new();
}

public enum SpawnType
{
    RANDOMLANE = 0,
    SAMEASLAST = 1,
    MANUAL = 2,
    CLOSERLANE = 3,
    RANDOMFURTHERLANE = 4,
    FURTHERLANEPOSSIBLE = 5,
}

/// <summary>One entry of a wave.</summary>
public sealed class EnemyWaveSpawn
{
    public string SlotName = "Wave Spawn";
    /// <summary>Distance from the previous entry in spawn units (1.15 world units).</summary>
    public int unitsFromPreviousSpawn;
    public SpawnType spawnType = SpawnType.RANDOMLANE;
    public int manualLaneToSpawn;
    public bool isEnemy;
    public EnemyType enemyType = EnemyType.COMMON;
    public ObstacleType obstacleType = ObstacleType.HOLE;
}

public enum ObstacleType { HOLE = 0 }
