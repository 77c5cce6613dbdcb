/*
 * Keeps the player's lasting progress in static fields and copies it to and from a key-value
 * store. Attach comes first, then LoadPlayerData fills the fields; before Attach, reads and writes
 * go to a memory store. The setters of Coins, DuplicateCoins and TutorialWaveBeaten write to the
 * store at once, while the other setters change memory alone until the matching Save method runs.
 * Loading and saving share key names, so a key changed on one side must change on the other.
 */
using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>
/// Everything about the player that outlives a run. Class-wide by design; <see cref="Attach"/> points it at the
/// scene's store and clears it, so two scenes (or two tests) never share state.
/// </summary>
public static class PlayerData
{
    // Every access of this class goes with the store's encryption option off.
    public static bool encrypted;
    /// <summary>
    /// Null after Attach until loading or the first read of CurrentMissions creates the list, so
    /// code that reads the field directly must expect null.
    /// </summary>
    public static List<MissionInfo>? currentMission;
    public static int progressionLevel;
    public static int tierLevel;
    public static int coins;
    public static int duplicateCoins;
    public static int dailyRewardIndex;
    public static int bossLevel;
    public static Rgba currentNeonColor;
    public static List<string>? equipmentOwned;
    public static List<string>? equipmentUnlocked;
    public static string currentWeaponEquipped = "";
    public static string currentHatEquipped = "";
    public static PlayerStats playerStats = new();
    /// <summary>
    /// Set at the start of LoadPlayerData, so it is already true while the loaders run.
    /// </summary>
    public static bool playerDataLoaded;
    public static bool tutorialWaveBeaten;

    /// <summary>
    /// Lets the class work before Attach; what is written here is not carried over to the store
    /// that Attach brings.
    /// </summary>
    static IKeyValueStore _store = new MemoryKeyValueStore();

    /// <summary>Binds the class to a store and puts every member back to its state before loading.</summary>
    public static void Attach(IKeyValueStore store)
    {
        _store = store;
        encrypted = false;
        currentMission = null;
        // The fields are set rather than the properties: the Coins setter would save, and so write
        // zeros over the currency already in the new store.
        progressionLevel = tierLevel = coins = duplicateCoins = dailyRewardIndex = bossLevel = 0;
        currentNeonColor = default;
        equipmentOwned = null;
        equipmentUnlocked = null;
        currentWeaponEquipped = "";
        currentHatEquipped = "";
        playerStats = new PlayerStats();
        playerDataLoaded = false;
        tutorialWaveBeaten = false;
    }

    static IKeyValueStore Store => _store;

    // ---- accessors ----

    public static List<MissionInfo> CurrentMissions
    {
        // Creates the list on first use, so callers never get null, even after null was assigned.
        get => currentMission ??= new List<MissionInfo>();
        set => currentMission = value;
    }

    public static int Coins
    {
        get => coins;
        // Saves both currencies, since SavePlayerCurrency writes the pair.
        set { coins = value; SavePlayerCurrency(); }
    }

    public static void SetCoins(int value) => Coins = value;

    public static int DuplicateCoins
    {
        get => duplicateCoins;
        set { duplicateCoins = value; SavePlayerCurrency(); }
    }

    /// <summary>
    /// These setters do not save. The reward index waits for SavePlayerRewardIndex, progression and
    /// tier for SaveProgressData, and the boss level for SavePlayerData.
    /// </summary>
    public static int DailyRewardIndex { get => dailyRewardIndex; set => dailyRewardIndex = value; }
    public static int ProgressionLevel { get => progressionLevel; set => progressionLevel = value; }
    public static int TierLevel { get => tierLevel; set => tierLevel = value; }
    public static int BossLevel { get => bossLevel; set => bossLevel = value; }
    public static void SetBossLevel(int value) => BossLevel = value;

    public static bool TutorialWaveBeaten
    {
        get => tutorialWaveBeaten;
        set { tutorialWaveBeaten = value; Store.SetBool("TutorialWaveBeaten", value, encrypted); }
    }

    /// <summary>The player has finished a run before (the screens that wait for a new player's first run ask it).</summary>
    public static bool HasFinishedARun => playerStats.totalDeaths > 0 || playerStats.higherScore > 0;

    /// <summary>Keeps the best score: a smaller value changes nothing.</summary>
    public static int HigherScore
    {
        get => playerStats.higherScore;
        set { if (value > playerStats.higherScore) playerStats.higherScore = value; }
    }

    public static int HigherCombo
    {
        get => playerStats.higherCombo;
        // A lower or equal combo is ignored: with 12 held, 9 leaves 12 and 15 replaces it.
        // SavePlayerStats stores the result.
        set { if (value > playerStats.higherCombo) playerStats.higherCombo = value; }
    }

    public static float TotalDistanceTraveled
    {
        get => playerStats.totalDistanceTraveled;
        set => playerStats.totalDistanceTraveled = value;
    }

    public static Rgba CurrentNeonColor { get => currentNeonColor; set => currentNeonColor = value; }
    /// <summary>
    /// Null becomes an empty string, which stands for no weapon in the field and in the store.
    /// </summary>
    public static string CurrentWeapon { get => currentWeaponEquipped; set => currentWeaponEquipped = value ?? ""; }
    public static string CurrentHat { get => currentHatEquipped; set => currentHatEquipped = value ?? ""; }
    /// <summary>
    /// Hands out the live list; adding to it directly skips the duplicate test and the save in
    /// AddGearToArsenal.
    /// </summary>
    public static List<string> EquipmentOwned => equipmentOwned ??= new List<string>();
    public static List<string> EquipmentUnlocked => equipmentUnlocked ??= new List<string>();

    public static void AddGearToArsenal(string gearID)
    {
        // Gear already owned returns before the save, so a repeated call neither adds a second
        // entry nor writes to the store.
        if (EquipmentOwned.Contains(gearID)) return;
        EquipmentOwned.Add(gearID);
        SaveArsenal();
    }

    public static void UnlockGear(string gearID)
    {
        // Unlocked and owned are separate lists: unlocking gear does not make it owned, and
        // AddGearToArsenal does not unlock it.
        if (EquipmentUnlocked.Contains(gearID)) return;
        EquipmentUnlocked.Add(gearID);
        SaveArsenal();
    }

    // ---- saving ----

    public static void SavePlayerCurrency()
    {
        Store.SetInt("PlayerCoins", coins, encrypted);
        Store.SetInt("PlayerDuplicateCoins", duplicateCoins, encrypted);
    }

    public static void SaveArsenal()
    {
        // Goes through the properties, so a list that is still null is written as an empty one.
        Store.SetStringList("EquipmentsOwned", EquipmentOwned, encrypted);
        Store.SetStringList("EquipmentsUnlocked", EquipmentUnlocked, encrypted);
    }

    public static void SavePlayerGear()
    {
        Store.SetString("CurrentWeapon", currentWeaponEquipped, encrypted);
        // An empty hat is not written, so the stored hat stays as it was; taking a hat off for
        // good also needs ClearStoredHat.
        if (!string.IsNullOrEmpty(currentHatEquipped)) Store.SetString("CurrentHat", currentHatEquipped, encrypted);
        // Alpha is not stored; LoadArsenal, which reads these three keys back, sets it to 1.
        Store.SetFloat("CurrentNeonR", currentNeonColor.R, encrypted);
        Store.SetFloat("CurrentNeonG", currentNeonColor.G, encrypted);
        Store.SetFloat("CurrentNeonB", currentNeonColor.B, encrypted);
    }

    /// <summary>Forgets the stored hat, so a hat taken off stays off after a restart.</summary>
    public static void ClearStoredHat() => Store.SetString("CurrentHat", "", encrypted);

    public static void SaveMissions()
    {
        // Writes the whole deal as flat keys that end in the mission's index, such as
        // "Completed0". After a deal of 3, a deal of 2 leaves the old keys of index 2 in place,
        // but TotalMissions is then 2 and loading stops before them.
        var deal = CurrentMissions;
        // LoadMissions reads nothing unless this flag is set.
        Store.SetBool("MissionSet", true, encrypted);
        Store.SetInt("TotalMissions", deal.Count, encrypted);
        for (int i = 0; i < deal.Count; i++)
        {
            var m = deal[i];
            // Enums are stored as numbers, so renumbering their members would change the meaning
            // of missions already saved.
            Store.SetInt("TrackCategory" + i, (int)m.trackCategory, encrypted);
            Store.SetInt("TrackType" + i, (int)m.trackType, encrypted);
            Store.SetInt("EnemyType" + i, (int)m.enemyType, encrypted);
            Store.SetInt("BaseValue" + i, m.baseValue, encrypted);
            Store.SetString("MissionDescription" + i, m.missionDescription, encrypted);
            Store.SetBool("Completed" + i, m.completed, encrypted);
            Store.SetBool("Skipped" + i, m.skippedMission, encrypted);
            Store.SetInt("ValueToReach" + i, m.valueToReach, encrypted);
            Store.SetInt("CurrentValue" + i, m.currentValue, encrypted);
            Store.SetFloat("CurrentValueFloat" + i, m.currentValueFloat, encrypted);
            Store.SetInt("WeaponType" + i, (int)m.weaponType, encrypted);
        }
    }

    public static void SaveMissionsProgress()
    {
        // Writes just the three values that change during play. The count, goals, texts and skip
        // flags come from SaveMissions, which must have stored this same deal first; otherwise the
        // progress would land beside another deal's missions.
        var deal = CurrentMissions;
        for (int i = 0; i < deal.Count; i++)
        {
            Store.SetBool("Completed" + i, deal[i].completed, encrypted);
            Store.SetInt("CurrentValue" + i, deal[i].currentValue, encrypted);
            Store.SetFloat("CurrentValueFloat" + i, deal[i].currentValueFloat, encrypted);
        }
    }

    public static void SaveProgressData()
    {
        Store.SetInt("PlayerShardProgression", progressionLevel, encrypted);
        Store.SetInt("PlayerShardTier", tierLevel, encrypted);
    }

    public static void SavePlayerStats()
    {
        var s = playerStats;
        // LoadPlayerStats ignores the keys below unless this flag is set.
        Store.SetBool("PlayerStatsSet", true, encrypted);
        Store.SetInt("higherScore", s.higherScore, encrypted);
        Store.SetInt("enemiesKilled", s.enemiesKilled, encrypted);
        Store.SetInt("totalDeaths", s.totalDeaths, encrypted);
        Store.SetInt("totalCoinsCollected", s.totalCoinsCollected, encrypted);
        Store.SetInt("higherCombo", s.higherCombo, encrypted);
        Store.SetInt("totalDuplicatePoints", s.totalDuplicatePoints, encrypted);
        Store.SetInt("totalCoinsSpent", s.totalCoinsSpent, encrypted);
        Store.SetFloat("totalDistanceTraveled", s.totalDistanceTraveled, encrypted);
    }

    public static void SavePlayerRewardIndex() => Store.SetInt("CurrentDailyRewardIndex", dailyRewardIndex, encrypted);

    public static void SavePlayerData()
    {
        // Covers the numbers that a run changes. The mission deal itself, the arsenal, the worn
        // gear and the daily reward index have their own Save methods and are not written here.
        Store.SetBool("SavedData", true, encrypted);
        Store.SetInt("BossLevel", bossLevel, encrypted);
        SavePlayerCurrency();
        SaveMissionsProgress();
        SaveProgressData();
        SavePlayerStats();
    }

    // ---- loading ----

    public static void LoadPlayerData()
    {
        playerDataLoaded = true;
        // Defaults go in before the loaders run, because several of them leave a field alone when
        // its key is missing. The progression and tier levels are not reset here, so without
        // stored keys they keep the values they had, which are 0 after Attach.
        currentNeonColor = new Rgba(1, 0, 0, 1);
        currentMission = new List<MissionInfo>();
        equipmentOwned = new List<string>();
        equipmentUnlocked = new List<string>();
        playerStats = new PlayerStats();

        coins = ReadInt("PlayerCoins");
        bossLevel = ReadInt("BossLevel");
        duplicateCoins = ReadInt("PlayerDuplicateCoins");
        dailyRewardIndex = ReadInt("CurrentDailyRewardIndex");
        tutorialWaveBeaten = Store.GetBool("TutorialWaveBeaten", false, encrypted);

        // LoadProgressData must follow LoadArsenal: both set the neon colour, and the tier's
        // colour is meant to replace the stored one.
        LoadMissions();
        LoadArsenal();
        LoadPlayerGear();
        LoadProgressData();
        LoadPlayerStats();
    }

    /// <summary>
    /// A key that is not in the store reads as 0, as for a new player.
    /// </summary>
    static int ReadInt(string key) => Store.TryGetInt(key, out var v, encrypted) ? v : 0;

    static void LoadMissions()
    {
        if (!Store.GetBool("MissionSet", false, encrypted)) return;
        currentMission = new List<MissionInfo>();
        // Limits the loop to the latest deal; a missing count gives an empty list.
        int total = Store.GetInt("TotalMissions", 0, encrypted);
        for (int i = 0; i < total; i++)
        {
            var m = new MissionInfo();
            currentMission.Add(m);
            m.trackCategory = (TrackCategory)Store.GetInt("TrackCategory" + i, 0, encrypted);
            m.trackType = (TrackType)Store.GetInt("TrackType" + i, 0, encrypted);
            m.enemyType = (EnemyType)Store.GetInt("EnemyType" + i, 0, encrypted);
            m.baseValue = Store.GetInt("BaseValue" + i, 0, encrypted);
            m.missionDescription = Store.GetString("MissionDescription" + i, "", encrypted);
            m.completed = Store.GetBool("Completed" + i, false, encrypted);
            m.skippedMission = Store.GetBool("Skipped" + i, false, encrypted);
            m.valueToReach = Store.GetInt("ValueToReach" + i, 0, encrypted);
            m.currentValue = Store.GetInt("CurrentValue" + i, 0, encrypted);
            m.currentValueFloat = Store.GetFloat("CurrentValueFloat" + i, 0f, encrypted);
            m.weaponType = (WeaponType)Store.GetInt("WeaponType" + i, 0, encrypted);
        }
    }

    static void LoadArsenal()
    {
        // Without a stored list the empty one from LoadPlayerData stays.
        if (Store.TryGetStringList("EquipmentsOwned", out var owned, encrypted)) equipmentOwned = owned;
        if (Store.TryGetStringList("EquipmentsUnlocked", out var unlocked, encrypted)) equipmentUnlocked = unlocked;
        // The red key decides whether a colour was saved at all. If it is missing, the default red
        // stays; if it is there, a missing green or blue reads as 0.
        if (Store.TryGetFloat("CurrentNeonR", out var r, encrypted))
            currentNeonColor = new Rgba(r, Store.GetFloat("CurrentNeonG", 0f, encrypted), Store.GetFloat("CurrentNeonB", 0f, encrypted), 1f);
    }

    static void LoadPlayerGear()
    {
        currentWeaponEquipped = Store.GetString("CurrentWeapon", "", encrypted);
        currentHatEquipped = Store.GetString("CurrentHat", "", encrypted);
    }

    static void LoadProgressData()
    {
        if (Store.TryGetInt("PlayerShardProgression", out var step, encrypted)) progressionLevel = step;
        if (Store.TryGetInt("PlayerShardTier", out var tier, encrypted)) tierLevel = tier;
        // A tier past the colour list (the list was shortened) keeps the glow already chosen rather than failing.
        var colour = ShardProgressionManager.instance?.TierColor(tierLevel);
        // The colour is null when no ShardProgressionManager exists yet, so that manager must be
        // awake before loading for the tier's colour to apply.
        if (colour.HasValue) currentNeonColor = colour.Value;
    }

    static void LoadPlayerStats()
    {
        // Without the flag the fresh statistics from LoadPlayerData stay at zero.
        if (!Store.GetBool("PlayerStatsSet", false, encrypted)) return;
        var s = playerStats;
        s.higherScore = Store.GetInt("higherScore", 0, encrypted);
        s.enemiesKilled = Store.GetInt("enemiesKilled", 0, encrypted);
        s.totalDeaths = Store.GetInt("totalDeaths", 0, encrypted);
        s.totalCoinsCollected = Store.GetInt("totalCoinsCollected", 0, encrypted);
        s.higherCombo = Store.GetInt("higherCombo", 0, encrypted);
        s.totalDuplicatePoints = Store.GetInt("totalDuplicatePoints", 0, encrypted);
        s.totalCoinsSpent = Store.GetInt("totalCoinsSpent", 0, encrypted);
        s.totalDistanceTraveled = Store.GetFloat("totalDistanceTraveled", 0f, encrypted);
    }
}
