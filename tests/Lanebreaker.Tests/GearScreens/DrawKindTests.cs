/*
 * Checks that a duplicate-coin draw cut off by the main menu leaves nothing behind that changes
 * how the next draw is paid. The theory arms such a draw in one of two ways, brings the main menu
 * back over it, then takes a coin draw from the arsenal and reads both purses once it lands.
 */
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using static Lanebreaker.Tests.GearScreens.ArsenalTests;

namespace Lanebreaker.Tests.GearScreens;

/// <summary>A draw is paid the way it was offered, whatever an earlier screen left behind.</summary>
public class DrawKindTests
{
    static GearDrawScreen Draw => GearDrawScreen.instance!;
    static readonly Core.GameplayParameters Prices = new();

    [Theory]
    [InlineData("the full row's screen closed by the menus")]
    [InlineData("a duplicate-coin draw closed by the menus as it shuffled")]
    public void A_coin_draw_after_an_armed_duplicate_coin_draw_was_closed_is_paid_in_coins(string closed)
    {
        // Each purse starts with exactly one price, so either kind of draw can be afforded and the
        // balances tell which one was charged.
        var game = OnMenu(Prices.gearRandomItemPrice, Prices.duplicateCoinPrice);
        OpenArsenal(game);
        if (closed.StartsWith("the full row"))
        {
            Click(game, ArsenalScreen.instance!.screen!.FindChild("Panel/DuplicateCoinsButton")!);
            game.RunSeconds(1.7f);
            Assert.Equal(DuplicateCoinScreen.ReceiveText, DuplicateCoinScreen.instance!.buttonText!.Value);
        }
        else
        {
            Draw.Show(unique: true);
            game.RunFrames(3);
            Assert.True(Draw.Drawing);
        }
        // A reset or the end of a run brings the main menu back over whatever was open.
        UiManager.instance!.OpenMainMenu();
        game.RunFrames(2);
        Assert.False(DuplicateCoinScreen.instance!.Showing || Draw.Showing);

        OpenArsenal(game);
        Click(game, ArsenalScreen.instance!.buyGearContainer!);
        game.RunUntil(() => !Draw.Drawing, 5f, "the coin draw to land");
        Assert.Equal(0, PlayerData.Coins);
        // Paying in coins leaves the duplicate coins alone, except that landing on an owned item
        // adds one; a draw charged to the wrong purse would take the whole price from this count.
        int expected = Prices.duplicateCoinPrice + (Draw.outcome == GearDrawOutcome.DuplicateCoin ? 1 : 0);
        Assert.Equal(expected, PlayerData.DuplicateCoins);
        game.AssertNoExceptions();
    }
}
