/*
 * Runs the item catalogue of a headless game through what a player can do with gear: see its
 * state, equip it, buy it with coins or duplicate coins and draw it at random. Start builds a game
 * and returns the store behind it; the catalogue, the fighter and PlayerData are then reached
 * statically, so a game has to exist first. Several outcomes are checked both in the live state
 * and in the store, because a change that is not written would be lost at the next start.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Lanebreaker.Art;

namespace Lanebreaker.Tests.Gear;

/// <summary>The catalogue as the arsenal and the draw use it: item states, equipping, buying and drawing.</summary>
public class CatalogueTests
{
    /// <summary>
    /// Looked up anew on each use, so after a second Start it gives the new scene's catalogue and
    /// not the one before.
    /// </summary>
    static EquipmentManager Catalogue => EquipmentManager.instance!;
    static Equipment Item(string id) => Catalogue.GetEquipmentByID(id)!;

    /// <summary>
    /// Passing the store of an earlier game stands for a restart on the same saved data; without
    /// one, the game begins on an empty store. The frames are run before any test looks at the
    /// scene.
    /// </summary>
    static (GameHarness game, IKeyValueStore store) Start(IKeyValueStore? store = null)
    {
        store ??= new MemoryKeyValueStore();
        var game = new GameHarness(store: store);
        game.RunFrames(2);
        return (game, store);
    }

    [Fact]
    public void The_shipped_catalogue_has_every_kind_and_every_boss_s_gear()
    {
        Start();
        Assert.True(Catalogue.sword.Count >= 8 && Catalogue.axes.Count >= 5 && Catalogue.polearms.Count >= 5
            && Catalogue.fists.Count >= 4 && Catalogue.hats.Count >= 8, "too few items of a kind");
        // The catalogue's order: swords, axes, polearms, hats, fists.
        var kinds = Catalogue.allEquipments.Select(e => e.weaponType).Distinct().ToArray();
        // Distinct keeps the first of each kind in order, so this compares the order in which the
        // kinds first appear. It also fails when a kind is missing or added.
        Assert.Equal(new[] { WeaponType.Swords, WeaponType.Axes, WeaponType.Polearms, WeaponType.Hats, WeaponType.Fists }, kinds);
        foreach (var boss in BossDataControl.instance!.myData!.bosses)
        {
            var weapon = Catalogue.GetEquipmentByID(boss.weaponIdentifier);
            var hat = Catalogue.GetEquipmentByID(boss.hatIndentifier);
            // A boss's gear must start out locked, because beating the boss is what unlocks it. An
            // id missing from the catalogue gives null, which fails the pattern too.
            Assert.True(weapon is { IsWeapon: true, progressionLocked: true }, $"{boss.bossName}'s weapon {boss.weaponIdentifier} is not a locked weapon of the catalogue");
            Assert.True(hat is { weaponType: WeaponType.Hats, progressionLocked: true }, $"{boss.bossName}'s hat {boss.hatIndentifier} is not a locked hat of the catalogue");
        }
        // Each has its own pictures, and only the glow layers' names hold an "n".
        var bases = Catalogue.allEquipments.Select(e => e.weaponUISpriteBase).ToList();
        Assert.Equal(bases.Count, bases.Distinct().Count());
        Assert.All(Catalogue.allEquipments, e =>
        {
            Assert.DoesNotContain('n', e.weaponUISpriteBase.Name);
            Assert.Contains('n', e.weaponUISpriteNeon.Name);
            Assert.Contains('n', e.weaponUISpriteNeonEffect.Name);
        });
    }

    [Fact]
    public void A_first_start_owns_and_holds_the_initial_weapon_and_a_stored_choice_comes_back()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        // With nothing stored, the game falls back to the initial weapon and writes that choice to
        // the store straight away.
        Start(store);
        var initial = Catalogue.initialWeapon!;
        Assert.Equal(initial.weaponID, PlayerData.CurrentWeapon);
        Assert.Equal(initial.weaponID, store.GetString("CurrentWeapon"));
        Assert.Same(initial, Fighter.equipment!.currentWeapon);

        PlayerData.AddGearToArsenal("axe_twin_moon");
        PlayerData.AddGearToArsenal("hat_cap");
        Catalogue.EquipMainCharacter(Item("axe_twin_moon"));
        Catalogue.EquipMainCharacter(Item("hat_cap"));

        // The fighter read below belongs to the new scene, so his gear has to come from the choice
        // saved in the shared store.
        Start(store);
        Assert.Equal(("axe_twin_moon", "hat_cap"), (Fighter.equipment!.currentWeapon!.weaponID, Fighter.equipment.currentHat!.weaponID));
        Assert.Equal(("axe_twin_moon", "hat_cap"), (PlayerData.CurrentWeapon, PlayerData.CurrentHat));
        Assert.Equal("hat_cap", store.GetString("CurrentHat"));
        // The axe's moves and leap: the animation set of axes.
        Assert.Equal(WeaponType.Axes, Fighter.currentWeaponType);
        Assert.Equal(3, Fighter.currentWeaponAnimIndex);
    }

    static PlayerControl Fighter => PlayerControl.instance!;

    [Fact]
    public void Item_states_and_the_equip_button_follow_the_saved_lists()
    {
        Start();
        var locked = Item("sword_warden_blade");
        var forSale = Item("sword_neon_katana");
        var hat = Item("hat_cap");
        Assert.Equal(EquipmentState.Locked, EquipmentManager.instance!.StateOf(locked));
        Assert.Equal(EquipmentState.ForSale, EquipmentManager.instance!.StateOf(forSale));
        Assert.Equal(EquipmentState.Owned, EquipmentManager.instance!.StateOf(Catalogue.initialWeapon!));
        Assert.False(EquipmentManager.instance!.CoinPurchaseShown(locked));
        // Unlocking only lifts the lock: the item goes from Locked to ForSale, and owning it still
        // takes a purchase.
        PlayerData.UnlockGear(locked.weaponID);
        Assert.Equal(EquipmentState.ForSale, EquipmentManager.instance!.StateOf(locked));
        Assert.True(EquipmentManager.instance!.CoinPurchaseShown(locked));

        Assert.Equal(("EQUIPPED", EquipButtonLook.Equipped), EquipmentManager.instance!.EquipButtonText(Catalogue.initialWeapon!, false));
        Assert.Equal(("EQUIP NOW", EquipButtonLook.Equip), EquipmentManager.instance!.EquipButtonText(forSale, true));

        // A hat: on, "UNEQUIP"; again, off, and it stays off after a restart.
        PlayerData.AddGearToArsenal(hat.weaponID);
        Catalogue.SetEquipment(hat);
        Assert.Equal(("EQUIP", EquipButtonLook.Equip), EquipmentManager.instance!.EquipButtonText(hat, false));
        // Without an argument, EquipPlayer acts on the item picked by SetEquipment, and for a hat
        // it works as a toggle: the first call puts it on, the second takes it off.
        Catalogue.EquipPlayer();
        Assert.Equal(("UNEQUIP", EquipButtonLook.Unequip), EquipmentManager.instance!.EquipButtonText(hat, false));
        Assert.NotNull(Fighter.equipment!.hatEquipped);
        Catalogue.EquipPlayer();
        Assert.Equal("", PlayerData.CurrentHat);
        Assert.Null(Fighter.equipment.currentHat);
        Assert.Equal("", GameHarnessStore.GetString("CurrentHat"));

        // An item the player does not own is not equipped by the equip button.
        Catalogue.EquipPlayer(forSale);
        Assert.NotEqual(forSale.weaponID, PlayerData.CurrentWeapon);
    }

    static IKeyValueStore GameHarnessStore => PlayerControl.instance!.Object.Scene.Store;

    /// <summary>
    /// The 400-coin price is the limit: 399 is refused, while 400 buys and leaves 0. The locked
    /// item is refused even with 5000 and goes through once it is unlocked.
    /// </summary>
    [Theory]
    [InlineData(399, "sword_neon_katana", false, false)] // one coin short
    [InlineData(400, "sword_neon_katana", false, true)]
    [InlineData(5000, "sword_warden_blade", false, false)] // locked until its boss falls
    [InlineData(5000, "sword_warden_blade", true, true)]
    [InlineData(5000, "sword_rookie", false, false)] // owned already
    public void A_coin_purchase_pays_gives_and_equips_in_one_commit_or_changes_nothing(int purse, string id, bool unlocked, bool bought)
    {
        var dir = Path.Combine(Path.GetTempPath(), "lanebreaker-gear-" + Guid.NewGuid().ToString("N"));
        // The SQLite store counts its commits, which the checks below need. A directory of its own
        // keeps one case from seeing what another has saved.
        using var store = SqliteKeyValueStore.Open(dir, new EngineLog());
        var game = new GameHarness(store: store);
        game.RunFrames(2);
        PlayerData.Coins = purse;
        if (unlocked) PlayerData.UnlockGear(id);
        var item = Item(id);
        Assert.Equal("BUY FOR 400c", Catalogue.CoinPurchaseText);
        string weaponBefore = PlayerData.CurrentWeapon;
        // Read after the purse and the unlock are set, so that their writes do not count towards
        // the purchase.
        long commits = store.CommitCount;
        Assert.Equal(bought, Catalogue.CompletePurchaseByCoins(item));
        if (bought)
        {
            Assert.Equal(purse - 400, store.GetInt("PlayerCoins"));
            Assert.Contains(id, store.GetStringList("EquipmentsOwned"));
            Assert.Equal(id, store.GetString("CurrentWeapon"));
            Assert.Equal(400, PlayerData.playerStats.totalCoinsSpent);
            // Coins, ownership and the equipped weapon go out in a single commit, so a stop
            // halfway cannot leave the coins paid without the item.
            Assert.Equal(1, store.CommitCount - commits);
        }
        else
        {
            Assert.Equal(purse, PlayerData.Coins);
            Assert.Equal(weaponBefore, PlayerData.CurrentWeapon);
            Assert.Equal(commits, store.CommitCount);
        }
        // The scene is cleared while the store is still open; the using declaration closes it only
        // as the method ends.
        game.Scene.Clear();
    }

    [Fact]
    public void Duplicate_coins_buy_an_item_for_sale_at_its_price()
    {
        var (_, store) = Start();
        var item = Item("axe_bearded");
        PlayerData.DuplicateCoins = item.equipmentCost - 1;
        Assert.False(Catalogue.PurchaseWithDuplicateCoins(item));
        PlayerData.DuplicateCoins = item.equipmentCost + 2;
        Assert.True(Catalogue.PurchaseWithDuplicateCoins(item));
        Assert.Equal(2, store.GetInt("PlayerDuplicateCoins"));
        Assert.Contains(item.weaponID, store.GetStringList("EquipmentsOwned"));
        Assert.False(Catalogue.PurchaseWithDuplicateCoins(item), "bought twice");
        PlayerData.DuplicateCoins = 99;
        Assert.False(Catalogue.PurchaseWithDuplicateCoins(Item("hat_gale_crown")), "a locked item was sold");
    }

    [Fact]
    public void The_draw_gives_a_new_item_or_a_duplicate_coin_and_a_unique_draw_lands_only_on_what_is_not_owned()
    {
        var (_, store) = Start();
        var p = Catalogue.gameplayParameters;
        var unlocked = Catalogue.allEquipments.Where(e => !e.progressionLocked).ToList();

        // Nothing to pay with: nothing happens.
        Assert.Equal(GearDrawOutcome.CannotAfford, Catalogue.LandGearDraw(false).Outcome);
        Assert.False(Catalogue.CheckIfShouldShowBuyGearContainer());

        // The purse covers exactly 200 draws, so each one can be paid for and the last leaves 0.
        PlayerData.Coins = p.gearRandomItemPrice * 200;
        Assert.True(Catalogue.CheckIfShouldShowBuyGearContainer());
        int newItems = 0, duplicates = 0;
        for (int i = 0; i < 200; i++)
        {
            int coins = PlayerData.Coins, dc = PlayerData.DuplicateCoins, owned = PlayerData.EquipmentOwned.Count;
            var r = Catalogue.LandGearDraw(false);
            Assert.True(r.Item is { progressionLocked: false }, "a locked item was drawn");
            Assert.Equal(coins - p.gearRandomItemPrice, store.GetInt("PlayerCoins"));
            // The price is the same either way: a new item joins the owned list, while one the
            // player already has pays a single duplicate coin instead.
            if (r.Outcome == GearDrawOutcome.NewItem) { newItems++; Assert.Equal(owned + 1, PlayerData.EquipmentOwned.Count); }
            else { duplicates++; Assert.Equal((GearDrawOutcome.DuplicateCoin, dc + 1), (r.Outcome, store.GetInt("PlayerDuplicateCoins"))); }
        }
        Assert.True(newItems > 0 && duplicates > 0, $"{newItems} new, {duplicates} duplicates");
        Assert.Equal(duplicates, PlayerData.playerStats.totalDuplicatePoints);
        Assert.Equal(200 * p.gearRandomItemPrice, PlayerData.playerStats.totalCoinsSpent);

        // A unique draw for duplicate coins: only what is not owned, until nothing unlocked is left.
        PlayerData.EquipmentOwned.Clear();
        PlayerData.AddGearToArsenal(unlocked[0].weaponID);
        // This is one draw's price more than the loop spends: with 5 unlocked items, one is owned
        // already, 4 draws follow and one price is left over. The refusal at the end is then due
        // to the empty pool and not to a lack of coins.
        PlayerData.DuplicateCoins = p.duplicateCoinPrice * unlocked.Count;
        for (int i = 1; i < unlocked.Count; i++)
        {
            // ToList takes a copy, since the draw adds to the owned list; without it the new item
            // would already be in the list it is compared with.
            var before = PlayerData.EquipmentOwned.ToList();
            var r = Catalogue.LandGearDraw(true);
            Assert.Equal(GearDrawOutcome.NewItem, r.Outcome);
            Assert.DoesNotContain(r.Item!.weaponID, before);
        }
        int left = PlayerData.DuplicateCoins;
        Assert.Null(Catalogue.DrawGearPiece(true));
        Assert.Equal(GearDrawOutcome.NothingLeft, Catalogue.LandGearDraw(true).Outcome);
        Assert.Equal(left, store.GetInt("PlayerDuplicateCoins"));
    }
}
