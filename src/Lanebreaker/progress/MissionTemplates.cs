/*
 * Loads mission templates from JSON and stops with a ContentException, naming the file and field,
 * when the content breaks a rule. Load reads one category folder and passes each record through
 * Check. CheckAgainstSets works on the lists that Load returned, gathered in category order,
 * because it finds a list by the category's number. MissionJson is the generated reader behind
 * Load; it refuses unknown fields but accepts comments and trailing commas.
 */
using System.Text.Json.Serialization;
using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>Reads the mission templates of the four category folders and checks them against the tuning's sets.</summary>
public static class MissionTemplates
{
    /// <summary>
    /// Indexed by the number of a MissionCategory, so the order here must follow the enum's values;
    /// swapping two entries would load one category's missions as another's.
    /// </summary>
    public static readonly string[] Folders = { "missions/category_a", "missions/category_b", "missions/category_c", "missions/category_d" };

    /// <summary>The templates of one category folder, in file-name order, each checked.</summary>
    public static List<MissionInfo> Load(ResourceLoader resources, MissionCategory category)
    {
        string folder = Folders[(int)category];
        var names = resources.ListRecords(folder);
        var templates = new List<MissionInfo>(names.Count);
        foreach (var name in names)
        {
            // The record path has no extension; ".json" is added below just so that an error names
            // the real file.
            var path = folder + "/" + name;
            var template = resources.LoadRecord(path, MissionJson.Default.MissionInfo);
            Check(template, path + ".json");
            templates.Add(template);
        }
        return templates;
    }

    static void Check(MissionInfo m, string file)
    {
        // The JSON reader turns enum names into values but also accepts plain numbers, so an
        // undefined number can get this far and is caught here.
        if (!Enum.IsDefined(m.trackCategory)) throw new ContentException(file, $"trackCategory {(int)m.trackCategory} is not one of its values", "trackCategory");
        if (!Enum.IsDefined(m.trackType)) throw new ContentException(file, $"trackType {(int)m.trackType} is not one of its values", "trackType");
        if (!Enum.IsDefined(m.enemyType)) throw new ContentException(file, $"enemyType {(int)m.enemyType} is not one of its values", "enemyType");
        // The fighter only ever holds one of the four weapon kinds: any other kind could never be reached.
        if (m.trackType == TrackType.WEAPONTYPE && m.weaponType is not (WeaponType.Swords or WeaponType.Axes or WeaponType.Fists or WeaponType.Polearms))
            throw new ContentException(file, $"weaponType {m.weaponType} is not a weapon the fighter can hold", "weaponType");
        if (m.baseValue < 1) throw new ContentException(file, "the goal must be at least 1", "baseValue");
        if (string.IsNullOrWhiteSpace(m.missionDescription)) throw new ContentException(file, "the mission needs a text", "missionDescription");
        // Equal limits fail too: 3 and 3 is rejected, 3 and 4 passes.
        if (m.requiredBossLevelToEnable >= m.maximumBossLevelElegible)
            throw new ContentException(file, "no boss level lies between requiredBossLevelToEnable and maximumBossLevelElegible", "maximumBossLevelElegible");
        if (m.completed || m.skippedMission || m.valueToReach != 0 || m.currentValue != 0 || m.currentValueFloat != 0f)
            throw new ContentException(file, "progress belongs to a dealt mission, not to a template", "completed");
    }

    /// <summary>Every category a set deals from holds a template, and the skip prices cover the largest deal.</summary>
    public static void CheckAgainstSets(IReadOnlyList<List<MissionInfo>> byCategory, List<MissionCategorySet> sets, List<int> skipPrices, string tuningFile)
    {
        if (sets.Count == 0) throw new ContentException(tuningFile, "must hold at least one set", "missionCategoriesSet");
        int largest = 0;
        foreach (var set in sets)
        {
            largest = Math.Max(largest, set.missionCategory.Count);
            foreach (var category in set.missionCategory)
            {
                // This test comes before the category number is used as an index into byCategory
                // and Folders.
                if (!Enum.IsDefined(category)) throw new ContentException(tuningFile, $"category {(int)category} is not one of its values", "missionCategoriesSet");
                if (byCategory[(int)category].Count == 0)
                    throw new ContentException(Folders[(int)category] + "/", $"{category} is dealt by a set but holds no mission");
            }
        }
        // A deal of n missions needs n - 1 prices, and one price is the minimum: a largest deal of
        // 3 needs 2, a largest deal of 1 still needs 1.
        if (skipPrices.Count < Math.Max(1, largest - 1))
            throw new ContentException(tuningFile, $"needs at least {Math.Max(1, largest - 1)} prices for deals of {largest} missions", "skipMissionPrices");
    }
}

[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(MissionInfo))]
internal sealed partial class MissionJson : JsonSerializerContext;
