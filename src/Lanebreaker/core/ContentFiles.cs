using System.Text.Json.Serialization;
using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Core;

/// <summary>The typed readers of the game's data files.</summary>
public static class ContentFiles
{
    public const string GameplayParametersPath = "GameplayParameters";
    public const string WavesFolder = "EnemyWave";
    public const string RoundDataPath = "RoundData";
    public const string BossFolder = "Bosses";
    public const string BossFile = "BossData";

    /// <summary>Every weapon and hat of the folders under "Equipment", checked, and the catalogue's settings.</summary>
    public static Progress.EquipmentCatalogueData LoadEquipment(ResourceLoader resources) => Progress.EquipmentFiles.Load(resources);

    /// <summary>The rank tiers: colour, shard facets and orbiting shards of each.</summary>
    public static Progress.RankTiers LoadRankTiers(ResourceLoader resources) => Progress.RankTiers.Load(resources);

    /// <summary>The boss file, read and checked (it must list at least one boss).</summary>
    public static BossData LoadBossData(ResourceLoader resources) =>
        BossDataControl.Parse(resources.LoadText(BossFolder + "/" + BossFile), $"{BossFolder}/{BossFile}.xml");

    public static GameplayParameters LoadGameplayParameters(ResourceLoader resources)
    {
        var parameters = resources.LoadRecord(GameplayParametersPath, ContentJson.Default.GameplayParameters);
        parameters.Validate(GameplayParametersPath);
        return parameters;
    }

    public static RoundDataTuning LoadRoundData(ResourceLoader resources)
    {
        var tuning = resources.LoadRecord(RoundDataPath, ContentJson.Default.RoundDataTuning);
        if (tuning.multiplierTotalLevelAmount.Count == 0 || tuning.multiplierTotalLevelAmount.Exists(static n => n <= 0))
            throw new ContentException(RoundDataPath + ".json", "needs at least one entry, each above 0", "multiplierTotalLevelAmount");
        return tuning;
    }

    /// <summary>Every wave of the folder, in file-name order (the tutorial waves play in this order).</summary>
    public static List<EnemyWave> LoadWaves(ResourceLoader resources)
    {
        var names = resources.ListRecords(WavesFolder);
        var waves = new List<EnemyWave>(names.Count);
        foreach (var name in names)
        {
            var wave = resources.LoadRecord(WavesFolder + "/" + name, ContentJson.Default.EnemyWave);
            wave.name = name;
            if (wave.enemiesToSpawn.Count == 0)
                throw new ContentException($"{WavesFolder}/{name}.json", "enemiesToSpawn must hold at least one entry", "enemiesToSpawn");
            var file = $"{WavesFolder}/{name}.json";
            // The enum reader takes any number; one that names no value is as wrong as a misspelt name.
            if (!Enum.IsDefined(wave.waveDifficulty)) throw Undefined(file, "waveDifficulty", (int)wave.waveDifficulty);
            foreach (var entry in wave.enemiesToSpawn)
            {
                if (entry.manualLaneToSpawn is < 0 or > 2)
                    throw new ContentException(file, $"manualLaneToSpawn {entry.manualLaneToSpawn} is not a lane 0-2", "manualLaneToSpawn");
                if (!Enum.IsDefined(entry.spawnType)) throw Undefined(file, "spawnType", (int)entry.spawnType);
                if (!Enum.IsDefined(entry.enemyType)) throw Undefined(file, "enemyType", (int)entry.enemyType);
                // The boss comes with its fight and ALL is a mission's word: a wave placing either would place nothing.
                if (entry.isEnemy && EnemyKindTable.Find(entry.enemyType) is not { IsBoss: false })
                    throw new ContentException(file, $"enemyType {entry.enemyType} is not a kind a wave places", "enemyType");
                if (!Enum.IsDefined(entry.obstacleType)) throw Undefined(file, "obstacleType", (int)entry.obstacleType);
            }
            waves.Add(wave);
        }
        return waves;
    }

    static ContentException Undefined(string file, string field, int value) => new(file, $"{field} {value} is not one of its values", field);
}

[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(GameplayParameters))]
[JsonSerializable(typeof(EnemyWave))]
[JsonSerializable(typeof(RoundDataTuning))]
internal sealed partial class ContentJson : JsonSerializerContext;

/// <summary>The round data's tunable values.</summary>
public sealed class RoundDataTuning
{
    public List<int> multiplierTotalLevelAmount = new();
    public int coinScoreMultiplier = 100;
    public int distanceScoreMultiplier = 10;
}
