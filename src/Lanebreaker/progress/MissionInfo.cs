using Lanebreaker.Combat;
namespace Lanebreaker.Progress;

public enum TrackType { ENEMY = 0, COIN = 1, DISTANCE = 2, COMBO = 3, DISTANCENOCOIN = 4, WEAPONTYPE = 5 }

public enum TrackCategory { ROUND = 0, GLOBAL = 1 }

public enum MissionCategory { CATEGORY_A = 0, CATEGORY_B = 1, CATEGORY_C = 2, CATEGORY_D = 3 }

public enum WeaponType { Swords = 0, Axes = 1, Fists = 2, Polearms = 3, Hats = 4, ANY = 5, Unarmed = 6 }

/// <summary>One deal's categories: one mission per entry, in entry order.</summary>
public sealed class MissionCategorySet
{
    public List<MissionCategory> missionCategory = new();
}

/// <summary>A mission; templates are content, a deal holds copies.</summary>
public sealed class MissionInfo
{
    public TrackCategory trackCategory = TrackCategory.ROUND;
    public TrackType trackType = TrackType.ENEMY;
    public EnemyType enemyType = EnemyType.COMMON;
    public WeaponType weaponType = WeaponType.Swords;
    public int requiredBossLevelToEnable = 1;
    public int maximumBossLevelElegible = 9999999;
    public int baseValue = 5;
    public string missionDescription = "";
    public bool skippedMission;
    public bool completed;
    public int valueToReach;
    public int currentValue;
    public float currentValueFloat;

    /// <summary>
    /// The progress as the mission lines show it: "[12.3/500]" for distances summed over runs, "[7/20]" for the rest.
    /// </summary>
    public string ProgressText() => "[" + Progress() + "]";

    /// <summary>"12.3/500" for a distance summed over runs (one decimal), "7/20" for everything else.</summary>
    public string Progress()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string done = ShowsTenths ? currentValueFloat.ToString(TenthsFormat, inv) : currentValue.ToString(inv);
        return done + "/" + valueToReach.ToString(inv);
    }

    /// <summary>
    /// The line shows <see cref="currentValueFloat"/> with one decimal (a distance summed over runs); every other
    /// mission shows the whole <see cref="currentValue"/>, so its line changes only when that does.
    /// </summary>
    public bool ShowsTenths => trackCategory == TrackCategory.GLOBAL && trackType is TrackType.DISTANCE or TrackType.DISTANCENOCOIN;

    /// <summary>How <see cref="Progress"/> writes <see cref="currentValueFloat"/> when <see cref="ShowsTenths"/>.</summary>
    public const string TenthsFormat = "0.0";

    /// <summary>A fresh record with the template's goal; progress, flags and eligibility are not copied.</summary>
    public MissionInfo DeepCopy() => new()
    {
        trackCategory = trackCategory,
        trackType = trackType,
        enemyType = enemyType,
        baseValue = baseValue,
        missionDescription = missionDescription,
        weaponType = weaponType,
    };
}
