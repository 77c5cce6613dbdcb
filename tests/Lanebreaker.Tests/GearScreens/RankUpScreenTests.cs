/*
 * Wins the first boss fight and follows the rank-up screen from its texts, bonus and shards to the
 * strip of unlocked gear, a purchase and the close. BeatFirstBoss brings a new game to the moment
 * the screen appears, with its animation still to run, so the tests wait 1.6 seconds before using
 * the buttons. What the screen shows is compared with the enemies registry, which must still hold
 * the beaten boss.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using static Lanebreaker.Tests.GearScreens.ArsenalTests;

namespace Lanebreaker.Tests.GearScreens;

/// <summary>The rank-up screen after a boss fight won, with the gear the boss unlocked.</summary>
public class RankUpScreenTests
{
    static RankUpScreen Screen => RankUpScreen.instance!;

    /// <summary>
    /// The coins given are the purse before the run; the rank-up bonus comes on top by the time the
    /// screen shows.
    /// </summary>
    static GameHarness BeatFirstBoss(int coins = 0)
    {
        var game = OnMenu(coins);
        var registry = EnemiesManager.instance!;
        GameManager.instance!.ResetGame(true);
        game.RunUntil(() => registry.currentBoss != null, 40f, "the boss to come on");
        // Noted before the boss is destroyed, to prove below that the victory hasn't moved the
        // registry on to the next boss; the tests read texts and unlocks from it afterwards.
        var boss = registry.currentBossData!;
        // The fight itself is the encounter's business: here the boss simply falls.
        game.Scene.Destroy(registry.currentBoss!);
        game.RunUntil(() => Screen.Showing, 3f, "the rank-up screen after the victory");
        Assert.Equal(boss, registry.currentBossData);
        return game;
    }

    [Fact]
    public void Beating_the_first_boss_shows_the_new_rank_the_bonus_the_unlocks_and_their_strip()
    {
        var game = BeatFirstBoss();
        var registry = EnemiesManager.instance!;
        var boss = registry.currentBossData!;
        var unlocked = registry.GetCurrentUnlockedEquipment();
        var p = new GameplayParameters();
        // The multiplier counts once per rank reached, here 2: a base of 100 and a multiplier of
        // 50 would give 200. The purse started empty, so it must equal the bonus exactly.
        int bonus = p.rankUpBaseReward + p.rankUpMultiplierReward * 2;

        Assert.Contains("> NEW RANK 2</color>", Screen.rankText!.Value);
        Assert.StartsWith("<color=#" + ShardProgressionManager.Hex(PlayerData.CurrentNeonColor), Screen.rankText.Value);
        Assert.Equal("BONUS COINS: " + bonus, Screen.coinRewardText!.Value);
        Assert.Equal(bonus, PlayerData.Coins);
        Assert.Equal(registry.GetCurrentBossWeaponText(), Screen.newWeaponText!.Value);
        // The hat's words as the registry gives them, its blue lightened to read on the dark panel.
        Assert.Equal(registry.GetCurrentBossHatText().Replace("<color=blue>", "<color=#5a8cff>"), Screen.newHatText!.Value);
        // The wildcards let colour tags stand between the words, and either verb is accepted.
        Assert.Matches("CAN NOW BE .*(PURCHASED|EQUIPPED).* IN [A-Z]+ MENU", Screen.newWeaponText.Value);
        Assert.True(unlocked.Count > 0, "the first boss unlocks gear");
        // Compares order as well as content: the strip's slots must follow the registry's list,
        // which opens with the boss's own weapon.
        Assert.Equal(unlocked, Screen.equipmentMenu!.weaponSlots.Select(s => s.Object.GetBehaviour<EquipmentButton>()!.thisEquipment));
        Assert.Equal(boss.weaponIdentifier, unlocked[0].weaponID);

        // The old shard gives way to the new one; then the close button shows.
        Assert.False(Screen.closeScreenButton!.Object.ActiveInHierarchy);
        // Long enough for the shards to cross-fade and the close button to appear; just before,
        // the button was still hidden.
        game.RunSeconds(1.6f);
        Assert.True(Screen.closeScreenButton.Object.ActiveInHierarchy);
        Assert.Equal(0f, Screen.currentShard!.Color.A);
        Assert.Equal(1f, Screen.nextLevelShard!.Color.A);

        // The strip's selection display: the first unlocked item, then the next one by the keys.
        Assert.Equal(unlocked[0], EquipmentManager.instance!.currentEquipmentSelected);
        Assert.Equal(unlocked[0].weaponDisplayName.ToUpperInvariant(), Screen.equipmentNameUpgradeScreen!.Value);
        // Compared both ways, so the buy button must also be hidden when the item is not for sale,
        // such as one already owned.
        Assert.Equal(EquipmentManager.instance!.StateOf(unlocked[0]) == EquipmentState.ForSale, Screen.buyButtonUpgradeScreen!.Object.ActiveInHierarchy);
        if (unlocked.Count > 1)
        {
            game.Press(Key.Right);
            // Gives the strip time to move on to the next item before the selection is read.
            game.RunFrames(10);
            Assert.Equal(unlocked[1], EquipmentManager.instance.currentEquipmentSelected);
            // Another press must leave the second item selected: the strip stops there and does
            // not wrap round to the first.
            game.Press(Key.Right);
            Assert.Equal(unlocked[1], EquipmentManager.instance.currentEquipmentSelected);
        }

        // Closing ends the round: the menus come back.
        game.Press(Key.Escape);
        Assert.False(Screen.Showing);
        // The run's end card stands between the rank-up screen and the main menu, so it has to be
        // left first.
        game.LeaveRunEndCard(3f);
        Assert.True(UiManager.instance!.MainMenuShowing, "the main menu after the rank-up");
        // One boss beaten means level 1, while the screen called it rank 2: the rank shown is one
        // above the stored level.
        Assert.Equal(1, PlayerData.BossLevel);
        game.AssertNoExceptions();
    }

    [Fact]
    public void An_unlocked_item_can_be_bought_from_the_rank_up_screen_and_the_screen_stays()
    {
        // Exactly one item's price, so the purchase can be paid whatever the size of the bonus.
        var price = new GameplayParameters().gearCoinPrice;
        var game = BeatFirstBoss(coins: price);
        game.RunSeconds(1.6f);
        // The strip's first item for sale (an item given on unlock is owned already).
        for (int i = 0; i < 2 && EquipmentManager.instance!.StateOf(EquipmentManager.instance!.currentEquipmentSelected!) != EquipmentState.ForSale; i++)
        {
            game.Press(Key.Right);
            game.RunFrames(10);
        }
        var item = EquipmentManager.instance!.currentEquipmentSelected!;
        // The loop above stops after two presses even if it found nothing, so this makes sure that
        // the selected item can really be bought.
        Assert.True(EquipmentManager.instance!.StateOf(item) == EquipmentState.ForSale, "the first boss unlocks an item to buy");
        Click(game, Screen.buyButtonUpgradeScreen!.Object);
        var purchase = PurchaseScreen.instance!;
        Assert.True(purchase.Showing);
        Click(game, purchase.purchaseCoinButton!.Object);
        Assert.False(purchase.Showing);
        Assert.True(Screen.Showing, "the purchase returns to the rank-up screen");
        Assert.True(EquipmentManager.instance!.IsOwned(item));
        // Buying also puts the item on. The button then offers to take a hat off, but only states
        // that a weapon is worn.
        Assert.Equal(item.weaponType == WeaponType.Hats ? "UNEQUIP" : "EQUIPPED", Screen.equipButtonTextUpgradeScreen!.Value);
        Assert.False(UiManager.instance!.mainMenuCanvas!.ActiveInHierarchy, "the menus wait for the rank-up's close");
        game.AssertNoExceptions();
    }
}
