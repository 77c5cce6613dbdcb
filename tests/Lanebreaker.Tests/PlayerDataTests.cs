/*
 * Checks how the player's progress moves between the static PlayerData and the key-value store. A
 * test fills or shares a store, builds a GameHarness on it and runs a frame, during which the
 * stored values are loaded and a new player gets the first deal and weapon. It then changes
 * PlayerData or the purse and looks at the keys, or starts a second game on the same store. Some
 * values, such as coins and gear, reach the store with the change itself, while SavePlayerData
 * writes the full end-of-run set of keys.
 */
using Lanebreaker.Combat;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests;

public class PlayerDataTests
{
    [Fact]
    public void A_first_start_with_an_empty_store_gives_a_new_player()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        Assert.True(PlayerData.playerDataLoaded);
        Assert.Equal(0, PlayerData.Coins);
        Assert.Equal(0, PlayerData.BossLevel);
        Assert.Equal((0, 0), (PlayerData.ProgressionLevel, PlayerData.TierLevel));
        // Nothing was stored, so the missions controller dealt the first set.
        Assert.Equal(3, PlayerData.CurrentMissions.Count);
        Assert.All(PlayerData.CurrentMissions, m => Assert.Equal((false, 0), (m.completed, m.currentValue)));
        // The catalogue gives and equips the initial weapon (and saves it).
        Assert.Equal(new[] { "sword_rookie" }, PlayerData.EquipmentOwned);
        Assert.Empty(PlayerData.EquipmentUnlocked);
        Assert.Equal("sword_rookie", PlayerData.CurrentWeapon);
        Assert.Equal("sword_rookie", game.Scene.Store.GetString("CurrentWeapon"));
        Assert.Equal("", PlayerData.CurrentHat);
        Assert.Equal(ShardProgressionManager.instance!.tierLevelColors[0], PlayerData.CurrentNeonColor);
        // Equivalent compares member by member, so a separate PlayerStats object with default
        // values is enough.
        Assert.Equivalent(new PlayerStats(), PlayerData.playerStats);
    }

    [Fact]
    public void A_stored_deal_loads_back_in_order_with_its_progress()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        var first = new GameHarness(store: store);
        first.RunFrames(1);
        // Each mission carries its progress in another form, a whole number, a float and the
        // completed and skipped flags, so losing any one of them in the store would show.
        PlayerData.CurrentMissions = new List<MissionInfo>
        {
            new() { trackType = TrackType.ENEMY, enemyType = EnemyType.JUMPER, baseValue = 5, valueToReach = 5, currentValue = 2, missionDescription = "Kill 5 jumpers" },
            new() { trackCategory = TrackCategory.GLOBAL, trackType = TrackType.DISTANCE, baseValue = 900, valueToReach = 900, currentValueFloat = 321.5f, missionDescription = "Run 900 m" },
            new() { trackType = TrackType.WEAPONTYPE, weaponType = WeaponType.Axes, completed = true, skippedMission = true, missionDescription = "Axe kills" },
        };
        PlayerData.SaveMissions();
        // The missions controller takes a stored deal back once a run has been saved.
        PlayerData.SavePlayerData();

        // Loading replaces the static CurrentMissions, so the missions read below come from the
        // store and not from the list assigned above.
        var second = new GameHarness(store: store);
        second.RunFrames(1);
        var deal = PlayerData.CurrentMissions;
        Assert.Equal(3, deal.Count);
        Assert.Equal(("Kill 5 jumpers", EnemyType.JUMPER, 2, 5), (deal[0].missionDescription, deal[0].enemyType, deal[0].currentValue, deal[0].valueToReach));
        Assert.Equal((TrackCategory.GLOBAL, TrackType.DISTANCE, 321.5f), (deal[1].trackCategory, deal[1].trackType, deal[1].currentValueFloat));
        Assert.Equal((WeaponType.Axes, true, true), (deal[2].weaponType, deal[2].completed, deal[2].skippedMission));
        // The eligibility bounds are not stored: a loaded mission carries the defaults.
        Assert.Equal(1, deal[2].requiredBossLevelToEnable);
    }

    [Fact]
    public void The_purse_is_written_at_once_and_gear_only_when_new()
    {
        // Two views of one store: the concrete type offers the Writes counter, the interface the
        // typed reads.
        var memory = new MemoryKeyValueStore();
        IKeyValueStore store = memory;
        var game = new GameHarness(store: store);
        game.RunFrames(1);
        PlayerData.Coins = 40;
        Assert.Equal(40, store.GetInt("PlayerCoins"));
        PlayerData.AddGearToArsenal("sword_neon");
        // Taken after the sword was first added, so any further write would come from adding it
        // again.
        int writes = memory.Writes;
        PlayerData.AddGearToArsenal("sword_neon");
        Assert.Equal(writes, memory.Writes);
        Assert.Equal(new[] { "sword_rookie", "sword_neon" }, store.GetStringList("EquipmentsOwned"));

        // A boss's item unlocked and given at once is one save of the arsenal's two lists, and none the second time.
        writes = memory.Writes;
        PlayerData.UnlockGear("hat_crown", grant: true);
        // One write for the owned list and one for the unlocked list. The repeated call must leave
        // the counter at the same value.
        Assert.Equal(writes + 2, memory.Writes);
        PlayerData.UnlockGear("hat_crown", grant: true);
        Assert.Equal(writes + 2, memory.Writes);
        Assert.Equal(new[] { "sword_rookie", "sword_neon", "hat_crown" }, store.GetStringList("EquipmentsOwned"));
        Assert.Equal(new[] { "hat_crown" }, store.GetStringList("EquipmentsUnlocked"));
    }

    [Fact]
    public void Bests_keep_the_maximum()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        // The setter keeps the larger value: 120 after 300 is ignored, while a combo of 9 after 4
        // replaces it.
        PlayerData.HigherScore = 300;
        PlayerData.HigherScore = 120;
        PlayerData.HigherCombo = 4;
        PlayerData.HigherCombo = 9;
        Assert.Equal((300, 9), (PlayerData.HigherScore, PlayerData.HigherCombo));
    }

    [Fact]
    public void Stored_glow_floats_give_way_to_the_tier_colour_and_a_worn_hat_comes_back()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        // The stored glow is a valid colour on its own, yet the colour of stored tier 2 must win
        // over it.
        store.SetFloat("CurrentNeonR", 0.2f);
        store.SetFloat("CurrentNeonG", 0.3f);
        store.SetFloat("CurrentNeonB", 0.4f);
        store.SetInt("PlayerShardTier", 2);
        store.SetInt("PlayerShardProgression", 3);
        store.SetString("CurrentHat", "hat_crown");
        store.SetString("PlayerCoins", "not a number"); // a wrongly typed key keeps its default
        var game = new GameHarness(store: store);
        game.RunFrames(1);
        Assert.Equal(ShardProgressionManager.instance!.tierLevelColors[2], PlayerData.CurrentNeonColor);
        Assert.Equal((3, 2), (PlayerData.ProgressionLevel, PlayerData.TierLevel));
        Assert.Equal("hat_crown", PlayerData.CurrentHat);
        Assert.Equal(0, PlayerData.Coins);
    }

    [Fact]
    public void A_full_save_writes_every_end_of_run_key()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        var game = new GameHarness(store: store);
        game.RunFrames(1);
        // A deal of one mission, so index 0 is the one index whose keys the list below has to
        // name.
        PlayerData.CurrentMissions = new List<MissionInfo> { new() { currentValue = 3 } };
        PlayerData.BossLevel = 2;
        PlayerData.playerStats.totalDistanceTraveled = 12.5f;
        PlayerData.SavePlayerData();
        foreach (var key in new[] { "SavedData", "BossLevel", "PlayerCoins", "PlayerDuplicateCoins", "Completed0", "CurrentValue0", "CurrentValueFloat0",
                     "PlayerShardProgression", "PlayerShardTier", "PlayerStatsSet", "higherScore", "enemiesKilled", "totalDeaths", "totalCoinsCollected",
                     "higherCombo", "totalDuplicatePoints", "totalCoinsSpent", "totalDistanceTraveled" })
            Assert.True(store.HasKey(key), $"{key} missing after a full save");
        Assert.Equal(12.5f, store.GetFloat("totalDistanceTraveled"));
        Assert.Equal(2, store.GetInt("BossLevel"));
    }
}

/// <summary>
/// Exercises the purse of a running game. Each accepted change is compared with the stored value
/// straight away, because the purse saves as it goes and does not wait for the end of the run.
/// </summary>
public class PurseTests
{
    [Fact]
    public void The_purse_pays_only_what_it_holds_counts_what_was_spent_and_saves_each_change()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        var game = new GameHarness(store: store);
        game.RunFrames(2);
        var purse = game.Scene.Game().Purse;
        // Results are measured against these starting values, so the test does not depend on what
        // the game's first frames leave in the purse.
        int before = purse.Coins, spentBefore = PlayerData.playerStats.totalCoinsSpent;

        purse.Credit(50, "test credit");
        // The fallback of -1 cannot be mistaken for a real balance, so a missing key fails the
        // check.
        Assert.Equal(before + 50, store.GetInt("PlayerCoins", -1));
        // One coin more than the purse holds. A refused spend leaves the balance whole and takes
        // no part of the price.
        Assert.False(purse.TrySpend(before + 51, "too dear"), "a spend beyond the purse is refused");
        Assert.Equal(before + 50, purse.Coins);
        Assert.True(purse.TrySpend(20, "test spend"));
        Assert.Equal((-20, false, "test spend"), purse.LastChange);
        Assert.Equal(before + 30, store.GetInt("PlayerCoins", -1));
        Assert.Equal(spentBefore + 20, PlayerData.playerStats.totalCoinsSpent);
        // Negative amounts must not turn a credit into a spend or a spend into a credit: the
        // balance stays at before + 30.
        purse.Credit(-5, "no such thing");
        Assert.False(purse.TrySpend(-5, "a negative price"));
        Assert.Equal(before + 30, purse.Coins);

        // Duplicate coins follow the same rule on a balance of their own. Crediting 2 and spending
        // 2 brings it back to its start, and the stored value must agree.
        Assert.False(purse.TrySpendDuplicates(purse.DuplicateCoins + 1, "too dear"));
        purse.CreditDuplicates(2, "test");
        Assert.True(purse.TrySpendDuplicates(2, "test"));
        Assert.Equal(purse.DuplicateCoins, store.GetInt("PlayerDuplicateCoins", -1));
    }
}
