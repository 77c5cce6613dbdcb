/*
 * Starts a game on a SqliteKeyValueStore in a fresh temporary directory, makes one payment, and
 * compares the store's CommitCount before and after it. Each test sets the purse first and reads
 * the count last, so that only the payment falls between the two readings. The managers are
 * reached through static instances, so Start must run before they are used. The balances are then
 * read back from the store, which shows that the payment reached the save.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Gear;

/// <summary>Coins paid for a mission skip count as spent, and each payment reaches the save in one commit.</summary>
public class SpendingCommitTests
{
    /// <summary>
    /// The store goes out to the caller, who disposes it only after the last read, as the game
    /// keeps writing to it until then.
    /// </summary>
    static GameHarness Start(out SqliteKeyValueStore store, string dir)
    {
        store = SqliteKeyValueStore.Open(dir, new EngineLog());
        var game = new GameHarness(store: store);
        game.RunFrames(2);
        return game;
    }

    static string TempDir() => Path.Combine(Path.GetTempPath(), "lanebreaker-spend-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_mission_skip_counts_its_coins_as_spent_in_one_commit()
    {
        string dir = TempDir();
        var game = Start(out var store, dir);
        using (store)
        {
            var missions = MissionManager.instance!;
            var mission = PlayerData.CurrentMissions.First(m => !m.completed);
            PlayerData.Coins = 5000;
            int spent = PlayerData.playerStats.totalCoinsSpent;
            int cost = missions.GetCurrentSkipMissionCost();
            Assert.True(cost > 0);
            var button = game.Scene.CreateObject("Line").AddBehaviour<MissionSkipButton>();
            button.currentMission = mission;
            // This raises the pop-up, and the coins go when it is confirmed, so the commit count
            // is read between the two.
            button.CheckSkipMissionMainMenu();
            long commits = store.CommitCount;
            PopUpManager.instance!.ConfirmCurrentPopUp();
            Assert.True(mission.skippedMission);
            Assert.Equal(1, store.CommitCount - commits);
            Assert.Equal(5000 - cost, store.GetInt("PlayerCoins"));
            Assert.Equal(spent + cost, PlayerData.playerStats.totalCoinsSpent);
            Assert.Equal(spent + cost, store.GetInt("totalCoinsSpent"));
            game.Scene.Clear();
        }
    }

    [Fact]
    public void A_duplicate_coin_purchase_is_one_commit()
    {
        var game = Start(out var store, TempDir());
        using (store)
        {
            var catalogue = EquipmentManager.instance!;
            var item = catalogue.allEquipments.First(e => EquipmentManager.instance!.StateOf(e) == EquipmentState.ForSale && e.equipmentCost > 0);
            // One coin over the price, so the save must end at 1, which tells a subtraction from a
            // purse merely emptied.
            PlayerData.DuplicateCoins = item.equipmentCost + 1;
            long commits = store.CommitCount;
            Assert.True(catalogue.PurchaseWithDuplicateCoins(item));
            Assert.Equal(1, store.CommitCount - commits);
            Assert.Equal(1, store.GetInt("PlayerDuplicateCoins"));
            Assert.Contains(item.weaponID, store.GetStringList("EquipmentsOwned"));
            game.Scene.Clear();
        }
    }
}
