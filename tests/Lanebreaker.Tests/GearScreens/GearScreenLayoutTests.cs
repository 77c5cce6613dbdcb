/*
 * Walks through the main menu, arsenal, purchase, draw, duplicate-coin and rank-up screens at
 * three window heights and measures what each one shows. Check takes the active texts and buttons
 * from Shown, maps them to screen pixels and adds a line to a shared list for each fault. The list
 * is asserted once at the end, so a single run reports the faults of all the screens together.
 * Each screen must be open and settled before it is checked.
 */
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using static Lanebreaker.Tests.GearScreens.ArsenalTests;

namespace Lanebreaker.Tests.GearScreens;

/// <summary>Every gear screen on the screens the game runs on: readable type, nothing outside the view.</summary>
public class GearScreenLayoutTests
{
    /// <summary>
    /// Yields nothing for an inactive root, so a screen that failed to open would pass Check
    /// without a fault. Empty texts are skipped, and an object with both a text and a button comes
    /// once.
    /// </summary>
    static IEnumerable<RectTransform> Shown(SceneObject root)
    {
        if (!root.ActiveInHierarchy) yield break;
        foreach (var o in root.SelfAndDescendants())
            if (o.ActiveInHierarchy && (o.GetBehaviour<Text>() is { Value.Length: > 0 } || o.GetBehaviour<Button>() != null))
                yield return o.GetBehaviour<RectTransform>()!;
    }

    // Every text and button of the screen shown lies inside the view, and every text is at least 14 px.
    static void Check(GameHarness game, SceneObject screen, string what, List<string> faults)
    {
        float w = game.Scene.Screen.Width, h = game.Scene.Screen.Height;
        foreach (var r in Shown(screen))
        {
            // The carousel's far slots fade out past the edges by design; the screens' own controls may not.
            if (r.Object.GetBehaviourInParent<CarouselEquipmentMenu>() != null) continue;
            var rect = r.Rect;
            var m = r.LocalToScreen;
            // Two opposite corners are enough for an upright rectangle; the test below relies on a
            // being the lesser corner and b the greater.
            var a = Vector2.Transform(new Vector2(rect.X, rect.Y), m);
            var b = Vector2.Transform(new Vector2(rect.X + rect.Width, rect.Y + rect.Height), m);
            // Half a pixel is allowed for rounding: at a width of 1280, a right edge at 1280.4
            // passes and one at 1280.6 is a fault.
            if (a.X < -0.5f || a.Y < -0.5f || b.X > w + 0.5f || b.Y > h + 0.5f)
                faults.Add($"{what} at {h}: {r.Object.Name} outside the view ({a} - {b})");
            // A text that may shrink is judged by its smallest size too, so 20 px shrinking to 12
            // is a fault while a fixed 20 is not.
            if (r.Object.GetBehaviour<Text>() is { } t && (t.FontSize < 14f || t.ShrinkToFit && t.MinFontSize < 14f))
                faults.Add($"{what}: {r.Object.Name} text {t.FontSize}/{t.MinFontSize}");
        }
    }

    [Theory]
    [InlineData(590)]
    [InlineData(720)]
    [InlineData(800)]
    public void Every_gear_screen_fits_and_reads(int height)
    {
        // The save is filled before the harness is built on it, so the game starts with these
        // purses; five duplicate coins fill the five-slot row.
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        store.SetInt("PlayerCoins", 5000);
        store.SetInt("PlayerDuplicateCoins", 5);
        var game = new GameHarness(screenWidth: 1280, screenHeight: height, store: store);
        game.RunFrames(3);
        Assert.Equal(height, game.Scene.Screen.Height);
        var faults = new List<string>();
        Check(game, UiManager.instance!.mainMenu!, "main menu", faults);

        OpenArsenal(game);
        var arsenal = ArsenalScreen.instance!;
        for (int tab = 0; tab < ArsenalScreen.Kinds.Length; tab++)
        {
            arsenal.ShowTab(tab);
            // One press per item takes the selection through the whole tab, and the screen is
            // measured after each, since names and buttons change with the item.
            foreach (var _ in EquipmentManager.instance!.ItemsOf(ArsenalScreen.Kinds[tab]))
            {
                game.Press(Key.Right);
                Check(game, arsenal.screen!, "arsenal", faults);
            }
        }
        arsenal.ShowTab(0);
        // The purchase screen is opened for the selected item, so the selection must first rest on
        // one that is for sale.
        TurnUntilForSale(game);
        arsenal.BuySelected();
        game.RunFrames(2);
        Check(game, PurchaseScreen.instance!.screen!, "purchase", faults);
        PurchaseScreen.instance.Close();

        GearDrawScreen.instance!.Show(unique: false);
        game.RunUntil(() => !GearDrawScreen.instance.Drawing, 5f, "the draw to land");
        Check(game, GearDrawScreen.instance.screen!, "draw", faults);
        GearDrawScreen.instance.CloseUiScreen();
        DuplicateCoinScreen.instance!.Show();
        game.RunSeconds(1.7f);
        Check(game, DuplicateCoinScreen.instance.screen!, "duplicate coins", faults);
        DuplicateCoinScreen.instance.ReceiveUniqueItem();
        game.RunFrames(2);

        // The rank-up screen as a boss victory fills it: the real rank-up data, shown by the real screen.
        var rankUp = ShardProgressionManager.instance!.RankUpNow();
        // Copies the real data but sets two items and an overlong weapon line, to strain the
        // layout more than the real text might.
        var withGear = rankUp with { Unlocked = EquipmentManager.instance!.allEquipments.Take(2).ToList(),
            NewWeaponText = "<color=red>LONGEST BLADE NAME HERE</color> CAN NOW BE <color=red>PURCHASED</color> IN POLEARMS MENU" };
        RankUpScreen.instance!.Play(withGear);
        // Ends the animation at once instead of waiting for it, so the settled screen is what gets
        // measured.
        RankUpScreen.instance.AnimationDone();
        game.RunFrames(2);
        Check(game, RankUpScreen.instance.screen!, "rank-up", faults);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        game.AssertNoExceptions();
    }

    static void TurnUntilForSale(GameHarness game)
    {
        // Gives up after 12 presses without failing, leaving whatever item is then selected.
        for (int i = 0; i < 12 && EquipmentManager.instance!.StateOf(EquipmentManager.instance!.currentEquipmentSelected!) != EquipmentState.ForSale; i++)
            game.Press(Key.Right);
    }
}
