using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>
/// The running game's player: every member names the same member of the <see cref="PlayerProfile"/> of the
/// scene being stepped (<see cref="Scene.Current"/>). For callers outside a game's own code (tests, tools); the
/// game's code reads its own scene's profile.
/// </summary>
public static class PlayerData
{
    /// <summary>
    /// Looked up again on each use, so after a change of current scene the same property names
    /// another profile. Throws when no context is current or the context has no profile.
    /// </summary>
    static PlayerProfile P => GameContext.Current?.Profile
        ?? throw new InvalidOperationException("No game scene is current: PlayerData names the player of the scene being stepped.");

    public static bool encrypted { get => P.encrypted; set => P.encrypted = value; }
    /// <summary>
    /// Can be null before a load; CurrentMissions makes an empty list instead.
    /// </summary>
    public static List<MissionInfo>? currentMission { get => P.currentMission; set => P.currentMission = value; }
    public static int progressionLevel { get => P.progressionLevel; set => P.progressionLevel = value; }
    public static int tierLevel { get => P.tierLevel; set => P.tierLevel = value; }
    /// <summary>
    /// Changes memory only; assigning Coins also writes both currency counts to the store.
    /// </summary>
    public static int coins { get => P.coins; set => P.coins = value; }
    public static int duplicateCoins { get => P.duplicateCoins; set => P.duplicateCoins = value; }
    public static int dailyRewardIndex { get => P.dailyRewardIndex; set => P.dailyRewardIndex = value; }
    public static int bossLevel { get => P.bossLevel; set => P.bossLevel = value; }
    public static Rgba currentNeonColor { get => P.currentNeonColor; set => P.currentNeonColor = value; }
    public static List<string>? equipmentOwned { get => P.equipmentOwned; set => P.equipmentOwned = value; }
    public static List<string>? equipmentUnlocked { get => P.equipmentUnlocked; set => P.equipmentUnlocked = value; }
    /// <summary>
    /// Stores a null as it is, whereas CurrentWeapon turns null into an empty string.
    /// </summary>
    public static string currentWeaponEquipped { get => P.currentWeaponEquipped; set => P.currentWeaponEquipped = value; }
    public static string currentHatEquipped { get => P.currentHatEquipped; set => P.currentHatEquipped = value; }
    /// <summary>
    /// LoadPlayerData puts a new object here, so read it again after a load instead of keeping the
    /// old reference.
    /// </summary>
    public static PlayerStats playerStats { get => P.playerStats; set => P.playerStats = value; }
    public static bool playerDataLoaded { get => P.playerDataLoaded; set => P.playerDataLoaded = value; }
    /// <summary>
    /// Memory only; TutorialWaveBeaten also stores the flag at once.
    /// </summary>
    public static bool tutorialWaveBeaten { get => P.tutorialWaveBeaten; set => P.tutorialWaveBeaten = value; }

    public static List<MissionInfo> CurrentMissions { get => P.CurrentMissions; set => P.CurrentMissions = value; }
    public static int Coins { get => P.Coins; set => P.Coins = value; }
    public static int DuplicateCoins { get => P.DuplicateCoins; set => P.DuplicateCoins = value; }
    public static int DailyRewardIndex { get => P.DailyRewardIndex; set => P.DailyRewardIndex = value; }
    public static int ProgressionLevel { get => P.ProgressionLevel; set => P.ProgressionLevel = value; }
    public static int TierLevel { get => P.TierLevel; set => P.TierLevel = value; }
    public static int BossLevel { get => P.BossLevel; set => P.BossLevel = value; }
    public static bool TutorialWaveBeaten { get => P.TutorialWaveBeaten; set => P.TutorialWaveBeaten = value; }
    public static bool HasFinishedARun => P.HasFinishedARun;
    /// <summary>
    /// Ignores a value that is not above the present best; to lower the score, write to
    /// playerStats.
    /// </summary>
    public static int HigherScore { get => P.HigherScore; set => P.HigherScore = value; }
    public static int HigherCombo { get => P.HigherCombo; set => P.HigherCombo = value; }
    public static float TotalDistanceTraveled { get => P.TotalDistanceTraveled; set => P.TotalDistanceTraveled = value; }
    public static Rgba CurrentNeonColor { get => P.CurrentNeonColor; set => P.CurrentNeonColor = value; }
    public static string CurrentWeapon { get => P.CurrentWeapon; set => P.CurrentWeapon = value; }
    public static string CurrentHat { get => P.CurrentHat; set => P.CurrentHat = value; }
    /// <summary>
    /// Hands out the profile's own list: adding to it directly skips the duplicate check and the
    /// save that AddGearToArsenal does.
    /// </summary>
    public static List<string> EquipmentOwned => P.EquipmentOwned;
    public static List<string> EquipmentUnlocked => P.EquipmentUnlocked;

    public static void SetCoins(int value) => P.SetCoins(value);
    /// <summary>
    /// Sets the level in memory only, unlike SetCoins, which saves; SavePlayerData writes it.
    /// </summary>
    public static void SetBossLevel(int value) => P.SetBossLevel(value);
    public static void AddGearToArsenal(string gearID) => P.AddGearToArsenal(gearID);
    public static void UnlockGear(string gearID) => P.UnlockGear(gearID);
    public static void UnlockGear(string gearID, bool grant) => P.UnlockGear(gearID, grant);
    public static void SavePlayerCurrency() => P.SavePlayerCurrency();
    public static void SaveArsenal() => P.SaveArsenal();
    public static void SavePlayerGear() => P.SavePlayerGear();
    public static void ClearStoredHat() => P.ClearStoredHat();
    public static void SaveMissions() => P.SaveMissions();
    public static void SaveMissionsProgress() => P.SaveMissionsProgress();
    public static void SaveProgressData() => P.SaveProgressData();
    public static void SavePlayerStats() => P.SavePlayerStats();
    public static void SavePlayerRewardIndex() => P.SavePlayerRewardIndex();
    public static void SavePlayerData() => P.SavePlayerData();
    /// <summary>
    /// Overwrites the profile's fields from the store, so changes not yet saved can be lost.
    /// </summary>
    public static void LoadPlayerData() => P.LoadPlayerData();
}
