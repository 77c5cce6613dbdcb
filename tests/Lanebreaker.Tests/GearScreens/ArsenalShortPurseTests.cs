/*
 * Puts the purse one coin under the price and then exactly on it, and checks that BUY, its label
 * colour and the state line change together at that edge.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.GearScreens;

/// <summary>The arsenal's BUY when the purse is short: it looks and acts shut, and says by how much.</summary>
public class ArsenalShortPurseTests
{
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void BUY_greys_out_and_the_state_line_counts_the_coins_missing(int more, bool affordable)
    {
        // Read from the game's parameters, so the test holds when the price changes; a purse equal
        // to the price is already enough.
        int price = new Core.GameplayParameters().gearCoinPrice;
        var game = ArsenalTests.OnMenu(coins: price + more);
        ArsenalTests.OpenArsenal(game);
        var catalogue = EquipmentManager.instance!;
        // Stops at the first item for sale or after 12 presses; the check that BUY is shown
        // catches a ring without one.
        for (int i = 0; i < 12 && catalogue.StateOf(catalogue.currentEquipmentSelected!) != EquipmentState.ForSale; i++)
            game.Press(Key.Right);
        game.RunFrames(15);
        var arsenal = ArsenalScreen.instance!;
        arsenal.Refresh();
        var buy = arsenal.buyButton!;
        Assert.True(buy.Object.ActiveInHierarchy, "an item for sale shows BUY");
        Assert.Equal(affordable, buy.Interactable);
        var label = buy.Object.FindChild("Text")!.GetBehaviour<Text>()!;
        Assert.Equal(affordable ? Rgba.White : ArsenalScreen.ShortPurseText, label.Color);
        if (affordable) Assert.Equal("FOR SALE", arsenal.stateText!.Value);
        else Assert.Equal("FOR SALE  ·  1c SHORT", arsenal.stateText!.Value);
    }
}
