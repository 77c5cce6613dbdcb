/*
 * Keeps the player's lasting state in plain fields and copies it to and from a key-value store,
 * one key per value. LoadPlayerData resets most fields and then runs the private Load methods in a
 * set order; callers change the fields or accessors and call the Save method for the group they
 * touched. Only the currency, tutorial and gear-adding members save by themselves. Saving and
 * loading must agree on key names, and missions also on their index in the list, since that index
 * is part of each key.
 */
using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>
/// Everything about the player that outlives a run, read from and written to one scene's store. Each game scene owns
/// one (<see cref="GameContext.Profile"/>); <see cref="PlayerData"/> names the running game's.
/// </summary>
public sealed class PlayerProfile
{
    // Every access of this class goes with the store's encryption option off.
    public bool encrypted;
    /// <summary>
    /// A mission's position here is the number at the end of its store keys, so reordering the list
    /// calls for a full SaveMissions.
    /// </summary>
    public List<MissionInfo>? currentMission;
    public int progressionLevel;
    public int tierLevel;
    public int coins;
    public int duplicateCoins;
    public int dailyRewardIndex;
    public int bossLevel;
    /// <summary>
    /// After a load this holds the last of three sources that had a value: the red default, the
    /// stored colour, then the colour of the player's tier.
    /// </summary>
    public Rgba currentNeonColor;
    public List<string>? equipmentOwned;
    public List<string>? equipmentUnlocked;
    public string currentWeaponEquipped = "";
    public string currentHatEquipped = "";
    public PlayerStats playerStats = new();
    /// <summary>
    /// Set as the first step of LoadPlayerData, before the store is read, so it tells that a load
    /// has begun.
    /// </summary>
    public bool playerDataLoaded;
    public bool tutorialWaveBeaten;

    readonly IKeyValueStore _store;
    /// <summary>
    /// Needed only while loading, to ask the shard progression manager for the tier's colour.
    /// </summary>
    readonly GameContext _game;

    public PlayerProfile(IKeyValueStore store, GameContext game)
    {
        _store = store;
        _game = game;
    }

    IKeyValueStore Store => _store;

    // ---- accessors ----

    public List<MissionInfo> CurrentMissions
    {
        get => currentMission ??= new List<MissionInfo>();
        set => currentMission = value;
    }

    public int Coins
    {
        get => coins;
        // Writes both currency keys on each assignment, so a loop that adds coins one by one also
        // saves each time.
        set { coins = value; SavePlayerCurrency(); }
    }

    public void SetCoins(int value) => Coins = value;

    public int DuplicateCoins
    {
        get => duplicateCoins;
        set { duplicateCoins = value; SavePlayerCurrency(); }
    }

    /// <summary>
    /// Not saved on assignment, and SavePlayerData leaves it out too: call SavePlayerRewardIndex
    /// after changing it.
    /// </summary>
    public int DailyRewardIndex { get => dailyRewardIndex; set => dailyRewardIndex = value; }
    public int ProgressionLevel { get => progressionLevel; set => progressionLevel = value; }
    public int TierLevel { get => tierLevel; set => tierLevel = value; }
    /// <summary>
    /// Reaches the store only through SavePlayerData.
    /// </summary>
    public int BossLevel { get => bossLevel; set => bossLevel = value; }
    public void SetBossLevel(int value) => BossLevel = value;

    public bool TutorialWaveBeaten
    {
        get => tutorialWaveBeaten;
        // Saved at once because none of the Save methods writes this key.
        set { tutorialWaveBeaten = value; Store.SetBool("TutorialWaveBeaten", value, encrypted); }
    }

    /// <summary>The player has finished a run before (the screens that wait for a new player's first run ask it).</summary>
    public bool HasFinishedARun => playerStats.totalDeaths > 0 || playerStats.higherScore > 0;

    /// <summary>Keeps the best score: a smaller value changes nothing.</summary>
    public int HigherScore
    {
        get => playerStats.higherScore;
        set { if (value > playerStats.higherScore) playerStats.higherScore = value; }
    }

    public int HigherCombo
    {
        get => playerStats.higherCombo;
        // Keeps the maximum: with 12 stored, assigning 9 leaves 12 and assigning 15 makes it 15.
        // The store learns of it at the next SavePlayerStats.
        set { if (value > playerStats.higherCombo) playerStats.higherCombo = value; }
    }

    public float TotalDistanceTraveled
    {
        get => playerStats.totalDistanceTraveled;
        // A plain overwrite, not a sum: a caller adds a run's distance with +=, as
        // SaveRoundDataStats does.
        set => playerStats.totalDistanceTraveled = value;
    }

    public Rgba CurrentNeonColor { get => currentNeonColor; set => currentNeonColor = value; }
    /// <summary>
    /// Null becomes an empty string, so the non-nullable field stays free of null on this path.
    /// </summary>
    public string CurrentWeapon { get => currentWeaponEquipped; set => currentWeaponEquipped = value ?? ""; }
    public string CurrentHat { get => currentHatEquipped; set => currentHatEquipped = value ?? ""; }
    public List<string> EquipmentOwned => equipmentOwned ??= new List<string>();
    public List<string> EquipmentUnlocked => equipmentUnlocked ??= new List<string>();

    public void AddGearToArsenal(string gearID)
    {
        // An item already owned ends here without a save, which keeps the list free of duplicates.
        if (EquipmentOwned.Contains(gearID)) return;
        EquipmentOwned.Add(gearID);
        SaveArsenal();
    }

    public void UnlockGear(string gearID) => UnlockGear(gearID, grant: false);

    /// <summary>Unlocks the item, and with <paramref name="grant"/> puts it in the arsenal too; one save for both.</summary>
    public void UnlockGear(string gearID, bool grant)
    {
        // True only if the item is newly added to the arsenal. For an item unlocked earlier but
        // not owned, grant true gives owned true and unlocked false, so one list changes and one
        // save follows; with grant false the owned list is left alone.
        bool owned = grant && !EquipmentOwned.Contains(gearID);
        if (owned) EquipmentOwned.Add(gearID);
        bool unlocked = !EquipmentUnlocked.Contains(gearID);
        if (unlocked) EquipmentUnlocked.Add(gearID);
        // Skips the store when neither list changed.
        if (owned || unlocked) SaveArsenal();
    }

    // ---- saving ----

    public void SavePlayerCurrency()
    {
        Store.SetInt("PlayerCoins", coins, encrypted);
        Store.SetInt("PlayerDuplicateCoins", duplicateCoins, encrypted);
    }

    public void SaveArsenal()
    {
        // Read through the accessors, not the fields, so a list that is still null is saved as an
        // empty one.
        Store.SetStringList("EquipmentsOwned", EquipmentOwned, encrypted);
        Store.SetStringList("EquipmentsUnlocked", EquipmentUnlocked, encrypted);
    }

    public void SavePlayerGear()
    {
        Store.SetString("CurrentWeapon", currentWeaponEquipped, encrypted);
        // An empty hat is not written, so the hat stored before stays; ClearStoredHat is what
        // empties the key.
        if (!string.IsNullOrEmpty(currentHatEquipped)) Store.SetString("CurrentHat", currentHatEquipped, encrypted);
        // Alpha is not stored; LoadArsenal puts it back as 1.
        Store.SetFloat("CurrentNeonR", currentNeonColor.R, encrypted);
        Store.SetFloat("CurrentNeonG", currentNeonColor.G, encrypted);
        Store.SetFloat("CurrentNeonB", currentNeonColor.B, encrypted);
    }

    /// <summary>Forgets the stored hat, so a hat taken off stays off after a restart.</summary>
    public void ClearStoredHat() => Store.SetString("CurrentHat", "", encrypted);

    public void SaveMissions()
    {
        var deal = CurrentMissions;
        // LoadMissions reads nothing unless this flag is set.
        Store.SetBool("MissionSet", true, encrypted);
        // Tells the loader where to stop. If a deal of 5 is followed by one of 3, the keys ending
        // in 3 and 4 stay in the store but are not read.
        Store.SetInt("TotalMissions", deal.Count, encrypted);
        for (int i = 0; i < deal.Count; i++)
        {
            var m = deal[i];
            var k = MissionKeysAt(i);
            // Enums are stored as their numbers, so renumbering or reordering their members would
            // change the meaning of existing saves.
            Store.SetInt(k.TrackCategory, (int)m.trackCategory, encrypted);
            Store.SetInt(k.TrackType, (int)m.trackType, encrypted);
            Store.SetInt(k.EnemyType, (int)m.enemyType, encrypted);
            Store.SetInt(k.BaseValue, m.baseValue, encrypted);
            Store.SetString(k.Description, m.missionDescription, encrypted);
            Store.SetBool(k.Completed, m.completed, encrypted);
            Store.SetBool(k.Skipped, m.skippedMission, encrypted);
            Store.SetInt(k.ValueToReach, m.valueToReach, encrypted);
            Store.SetInt(k.CurrentValue, m.currentValue, encrypted);
            Store.SetFloat(k.CurrentValueFloat, m.currentValueFloat, encrypted);
            Store.SetInt(k.WeaponType, (int)m.weaponType, encrypted);
        }
    }

    /// <summary>
    /// Writes only the three values that change with progress. It relies on SaveMissions having
    /// stored the same missions in the same order; otherwise progress lands on another mission's
    /// keys. A change to the skipped flag also needs SaveMissions.
    /// </summary>
    public void SaveMissionsProgress()
    {
        var deal = CurrentMissions;
        for (int i = 0; i < deal.Count; i++)
        {
            var k = MissionKeysAt(i);
            Store.SetBool(k.Completed, deal[i].completed, encrypted);
            Store.SetInt(k.CurrentValue, deal[i].currentValue, encrypted);
            Store.SetFloat(k.CurrentValueFloat, deal[i].currentValueFloat, encrypted);
        }
    }

    /// <summary>The store's keys of the deal's mission at one index ("Completed2" …), each made once.</summary>
    sealed class MissionKeys(int i)
    {
        /// <summary>
        /// These names are the save format: changing one makes missions stored under the old name
        /// load with the default for that value.
        /// </summary>
        public readonly string TrackCategory = "TrackCategory" + i, TrackType = "TrackType" + i, EnemyType = "EnemyType" + i,
            BaseValue = "BaseValue" + i, Description = "MissionDescription" + i, Completed = "Completed" + i, Skipped = "Skipped" + i,
            ValueToReach = "ValueToReach" + i, CurrentValue = "CurrentValue" + i, CurrentValueFloat = "CurrentValueFloat" + i,
            WeaponType = "WeaponType" + i;
    }

    /// <summary>
    /// Shared by saving and loading, which keeps both on the same names; it only grows, up to the
    /// highest index asked for.
    /// </summary>
    readonly List<MissionKeys> _missionKeys = new();

    /// <summary>
    /// Fills the list up to the index, so slot and key number stay equal: with one entry present,
    /// asking for 3 adds the keys for 1, 2 and 3. The index must not be negative.
    /// </summary>
    MissionKeys MissionKeysAt(int i)
    {
        while (_missionKeys.Count <= i) _missionKeys.Add(new MissionKeys(_missionKeys.Count));
        return _missionKeys[i];
    }

    public void SaveProgressData()
    {
        Store.SetInt("PlayerShardProgression", progressionLevel, encrypted);
        Store.SetInt("PlayerShardTier", tierLevel, encrypted);
    }

    public void SavePlayerStats()
    {
        var s = playerStats;
        // Marks that statistics exist; without it LoadPlayerStats keeps the fresh object.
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

    public void SavePlayerRewardIndex() => Store.SetInt("CurrentDailyRewardIndex", dailyRewardIndex, encrypted);

    /// <summary>
    /// Covers boss level, currency, mission progress, shard progress and statistics. Arsenal, worn
    /// gear, neon colour, reward index and the missions' fixed details have their own Save methods
    /// and are not written here.
    /// </summary>
    public void SavePlayerData()
    {
        Store.SetBool("SavedData", true, encrypted);
        Store.SetInt("BossLevel", bossLevel, encrypted);
        SavePlayerCurrency();
        SaveMissionsProgress();
        SaveProgressData();
        SavePlayerStats();
    }

    // ---- loading ----

    public void LoadPlayerData()
    {
        playerDataLoaded = true;
        // The defaults come first because several loaders below return early or skip a missing
        // key, and what is set here then stands.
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

        LoadMissions();
        LoadArsenal();
        LoadPlayerGear();
        // Must come after LoadArsenal: both set the neon colour, and the tier's colour is meant to
        // replace the stored one.
        LoadProgressData();
        LoadPlayerStats();
    }

    /// <summary>
    /// A missing key gives 0, so a new player starts with no coins, boss level 0 and the first
    /// reward index.
    /// </summary>
    int ReadInt(string key) => Store.TryGetInt(key, out var v, encrypted) ? v : 0;

    void LoadMissions()
    {
        // With no deal stored, the empty list made by LoadPlayerData stays.
        if (!Store.GetBool("MissionSet", false, encrypted)) return;
        currentMission = new List<MissionInfo>();
        int total = Store.GetInt("TotalMissions", 0, encrypted);
        // A stored total of 0 leaves the list empty; a key missing for one mission gives that
        // value its default and does not stop the loop.
        for (int i = 0; i < total; i++)
        {
            var m = new MissionInfo();
            currentMission.Add(m);
            var k = MissionKeysAt(i);
            m.trackCategory = (TrackCategory)Store.GetInt(k.TrackCategory, 0, encrypted);
            m.trackType = (TrackType)Store.GetInt(k.TrackType, 0, encrypted);
            m.enemyType = (EnemyType)Store.GetInt(k.EnemyType, 0, encrypted);
            m.baseValue = Store.GetInt(k.BaseValue, 0, encrypted);
            m.missionDescription = Store.GetString(k.Description, "", encrypted);
            m.completed = Store.GetBool(k.Completed, false, encrypted);
            m.skippedMission = Store.GetBool(k.Skipped, false, encrypted);
            m.valueToReach = Store.GetInt(k.ValueToReach, 0, encrypted);
            m.currentValue = Store.GetInt(k.CurrentValue, 0, encrypted);
            m.currentValueFloat = Store.GetFloat(k.CurrentValueFloat, 0f, encrypted);
            m.weaponType = (WeaponType)Store.GetInt(k.WeaponType, 0, encrypted);
        }
    }

    void LoadArsenal()
    {
        // The list is replaced only when its key is found; otherwise the empty one stays.
        if (Store.TryGetStringList("EquipmentsOwned", out var owned, encrypted)) equipmentOwned = owned;
        if (Store.TryGetStringList("EquipmentsUnlocked", out var unlocked, encrypted)) equipmentUnlocked = unlocked;
        // The red part alone decides whether a colour was stored; a missing green or blue then
        // counts as 0.
        if (Store.TryGetFloat("CurrentNeonR", out var r, encrypted))
            currentNeonColor = new Rgba(r, Store.GetFloat("CurrentNeonG", 0f, encrypted), Store.GetFloat("CurrentNeonB", 0f, encrypted), 1f);
    }

    void LoadPlayerGear()
    {
        // Assigned even when the key is missing, so gear from before the load gives way to an
        // empty string.
        currentWeaponEquipped = Store.GetString("CurrentWeapon", "", encrypted);
        currentHatEquipped = Store.GetString("CurrentHat", "", encrypted);
    }

    void LoadProgressData()
    {
        // A missing key leaves the field as it was, unlike the counts read through ReadInt, which
        // fall to 0.
        if (Store.TryGetInt("PlayerShardProgression", out var step, encrypted)) progressionLevel = step;
        if (Store.TryGetInt("PlayerShardTier", out var tier, encrypted)) tierLevel = tier;
        // A tier past the colour list (the list was shortened) keeps the glow already chosen rather than failing.
        var colour = _game.ShardProgressionManager?.TierColor(tierLevel);
        // Also skipped when the game has no progression manager, which leaves the stored or
        // default colour. The tier must be read before this lookup, since it selects the colour.
        if (colour.HasValue) currentNeonColor = colour.Value;
    }

    void LoadPlayerStats()
    {
        // Nothing stored yet: the new PlayerStats from LoadPlayerData is kept as it is.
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
