/*
 * Plays gear draws from the arsenal through to a new item, a duplicate coin and nothing left,
 * checking purses, texts and buttons at each stop. A draw shuffles first and settles its outcome
 * on landing, so the tests open it, wait for Drawing to end and only then read the result. The
 * screens and the catalogue are reached through static instances that belong to the game running
 * at the time, so OnMenu has to come before any use of them.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using static Lanebreaker.Tests.GearScreens.ArsenalTests;

namespace Lanebreaker.Tests.GearScreens;

/// <summary>The gear draw screen's outcomes and the duplicate-coin screen, played from the arsenal.</summary>
public class GearDrawTests
{
    static GearDrawScreen Draw => GearDrawScreen.instance!;
    static DuplicateCoinScreen Duplicates => DuplicateCoinScreen.instance!;
    static EquipmentManager Catalogue => EquipmentManager.instance!;
    /// <summary>
    /// Read from the running game's catalogue, so it can't be used until OnMenu has built a game;
    /// Prices_Default serves for the arguments of OnMenu itself.
    /// </summary>
    static Core.GameplayParameters Prices => Catalogue.gameplayParameters;

    /// <summary>
    /// Keeps the catalogue's order and copies the ids into a list, so the result can be handed to a
    /// second game after the one it was read from.
    /// </summary>
    static List<string> Unlocked() => Catalogue.allEquipments.Where(e => !EquipmentManager.instance!.EquipmentLocked(e)).Select(e => e.weaponID).ToList();

    static void WaitForLanding(GameHarness game) =>
        game.RunUntil(() => !Draw.Drawing, 5f, "the draw to land after its shuffle");

    /// <summary>
    /// Leaves the draw still shuffling, so a caller must wait for the landing before reading an
    /// outcome. The purse must hold the price beforehand, or the offer is hidden and the first
    /// assertion fails.
    /// </summary>
    static void OpenDraw(GameHarness game)
    {
        OpenArsenal(game);
        Assert.True(ArsenalScreen.instance!.buyGearContainer!.ActiveInHierarchy, "the offer shows while the purse holds its price");
        Click(game, ArsenalScreen.instance.buyGearContainer!);
        Assert.True(Draw.Showing && Draw.Drawing, "the offer opens the draw, which shuffles first");
        Assert.False(Draw.equipButton!.Interactable, "nothing can be claimed while it shuffles");
    }

    [Fact]
    public void A_coin_draw_of_a_new_item_pays_the_price_and_the_item_can_be_equipped()
    {
        var game = OnMenu(coins: Prices_Default.gearRandomItemPrice * 2);
        OpenDraw(game);
        var shown = new HashSet<Sprite?>();
        // Samples the picture once a frame until the draw lands; the set keeps distinct sprites
        // only, so a shuffle stuck on one picture would count 1.
        while (Draw.Drawing) { shown.Add(Draw.gearBase!.Sprite); game.RunFrames(1); }
        Assert.True(shown.Count > 2, "the shuffle shows several pictures");
        // The player owns only the first weapon: a draw from the rest is almost surely new; re-draw until it is.
        while (Draw.outcome != GearDrawOutcome.NewItem)
        {
            // Claiming a duplicate leads to the duplicate-coin screen, whose close button appears
            // only after its animation, hence the two seconds before the click.
            Click(game, Draw.equipButton!.Object);
            if (Duplicates.Showing) { game.RunSeconds(2f); Click(game, Duplicates.closeButton!.Object); }
            // Refilled to two prices before each new draw, so whichever draw ends the loop leaves
            // exactly one price, as asserted below.
            PlayerData.Coins = Prices.gearRandomItemPrice * 2;
            OpenDraw(game);
            WaitForLanding(game);
        }
        var item = Draw.currentGear!;
        Assert.Equal(Prices.gearRandomItemPrice, PlayerData.Coins);
        Assert.Contains(item.weaponID, PlayerData.EquipmentOwned);
        Assert.Equal(item.weaponDisplayName.ToUpperInvariant(), Draw.gearName!.Value);
        Assert.Equal("EQUIP", Draw.equipButtonText!.Value);
        Assert.True(Draw.backButton!.Object.ActiveInHierarchy && Draw.backButton.Interactable);
        game.Press(Key.Enter);
        Assert.False(Draw.Showing);
        Assert.True(EquipmentManager.instance!.IsEquipped(item), "EQUIP puts the new item on");
        Assert.True(ArsenalScreen.instance!.screen!.ActiveInHierarchy, "and returns to the arsenal");
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_draw_of_an_owned_item_pays_a_duplicate_coin_and_shows_the_row()
    {
        _ = OnMenu();
        // The first game serves only to list the unlocked ids; the second is then started with all
        // of them owned.
        var all = Unlocked().ToArray();
        // Everything unlocked is owned: any coin draw is a duplicate.
        var game = OnMenu(Prices_Default.gearRandomItemPrice, 2, all);
        OpenDraw(game);
        WaitForLanding(game);
        Assert.Equal(GearDrawOutcome.DuplicateCoin, Draw.outcome);
        Assert.Equal(0, PlayerData.Coins);
        // The game began with 2 duplicate coins and the draw of an owned item adds 1, giving 3.
        Assert.Equal(3, PlayerData.DuplicateCoins);
        Assert.Equal(GearDrawScreen.ClaimText, Draw.equipButtonText!.Value);
        Assert.False(Draw.backButton!.Object.ActiveInHierarchy, "a duplicate goes on to its screen, not back");
        game.Press(Key.Enter);
        Assert.True(Duplicates.Showing);
        Assert.False(Duplicates.closeButton!.Object.ActiveInHierarchy, "the button waits for the row's animation");
        game.RunSeconds(1.7f);
        // Three of five: two collected, the line from the second drawn, the third current.
        Assert.Equal(new[] { "collected", "collected", "current", "empty", "empty" }, Enumerable.Range(0, 5).Select(Duplicates.SlotLook));
        Assert.Equal(1f, Duplicates.LineFill(1));
        Assert.Equal(0f, Duplicates.LineFill(2));
        Assert.Equal(new[] { "1", "2", "3", "4", "5" }, Duplicates.coinsImageList.Select(s => s.FindChild("Text")!.GetBehaviour<Text>()!.Value));
        Assert.Equal(DuplicateCoinScreen.CloseText, Duplicates.buttonText!.Value);
        game.Press(Key.Enter);
        Assert.False(Duplicates.Showing);
        Assert.True(ArsenalScreen.instance!.screen!.ActiveInHierarchy);
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_full_row_trades_for_an_unowned_item_and_nothing_left_costs_nothing()
    {
        _ = OnMenu();
        var unlocked = Unlocked();
        // Withholding a single unlocked item makes the random draw certain: it is the one thing a
        // duplicate-coin draw can land on.
        var keep = unlocked[^1];
        var game = OnMenu(0, Prices_Default.duplicateCoinPrice + 1, unlocked.Where(id => id != keep).ToArray());
        OpenArsenal(game);
        Click(game, ArsenalScreen.instance!.screen!.FindChild("Panel/DuplicateCoinsButton")!);
        game.RunSeconds(1.7f);
        Assert.Equal(DuplicateCoinScreen.ReceiveText, Duplicates.buttonText!.Value);
        game.Press(Key.Enter);
        Assert.True(Draw.Showing && Draw.Drawing);
        WaitForLanding(game);
        Assert.Equal(GearDrawOutcome.NewItem, Draw.outcome);
        Assert.Equal(keep, Draw.currentGear!.weaponID);
        // Started with the price plus one, so a remainder of 1 shows that the trade took the price
        // once and added no duplicate coin.
        Assert.Equal(1, PlayerData.DuplicateCoins);
        game.Press(Key.Escape);

        // Everything unlocked owned now: a duplicate-coin draw has nothing to land on and takes nothing.
        PlayerData.DuplicateCoins = Prices.duplicateCoinPrice;
        // Opened directly instead of through the arsenal's button, with the purse refilled to one
        // full price so that an unwanted charge would show.
        Draw.Show(unique: true);
        WaitForLanding(game);
        Assert.Equal(GearDrawOutcome.NothingLeft, Draw.outcome);
        Assert.Equal(GearDrawScreen.NothingLeftText, Draw.gearName!.Value);
        Assert.Equal(Prices.duplicateCoinPrice, PlayerData.DuplicateCoins);
        Assert.False(Draw.gearBase!.Object.ActiveSelf, "no picture when nothing is left");
        Assert.False(Draw.drawUniqueEquipment, "the duplicate-coin draw is disarmed after every draw");
        game.Press(Key.Escape);
        Assert.False(Draw.Showing, "back leaves the draw");
        game.AssertNoExceptions();
    }

    /// <summary>
    /// Built without a game, so it is available before the first OnMenu. The tests fill purses from
    /// it and compare the result with Prices, which works only while the catalogue keeps these
    /// default values.
    /// </summary>
    static readonly Core.GameplayParameters Prices_Default = new();
}
