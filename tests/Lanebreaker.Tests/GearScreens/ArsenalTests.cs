/*
 * Drives the gear screens mostly through simulated input and checks both what they show and what
 * PlayerData ends up holding. OnMenu builds a save in memory and runs the game to the main menu,
 * OpenArsenal clicks through to the arsenal, and TurnUntil brings a wanted item to the front
 * before a test acts on it. The short properties look up the static instances anew at each use, so
 * they follow the current game even when a test starts a second one. ArsenalShortPurseTests relies
 * on OnMenu and OpenArsenal too.
 */
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.GearScreens;

/// <summary>The arsenal, the purchase screen and the trade, driven by the keyboard, the pad and the mouse.</summary>
public class ArsenalTests
{
    /// <summary>
    /// The save is filled before the game is built, so the purse and the items are there from the
    /// first frame. With no owned items given, the list is left out of the save rather than written
    /// empty.
    /// </summary>
    internal static GameHarness OnMenu(int coins = 0, int duplicates = 0, params string[] owned)
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        store.SetInt("PlayerCoins", coins);
        store.SetInt("PlayerDuplicateCoins", duplicates);
        if (owned.Length > 0) store.SetStringList("EquipmentsOwned", owned.ToList());
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720, store: store);
        game.RunFrames(3);
        Assert.True(UiManager.instance!.MainMenuShowing, "the game opens on the main menu");
        return game;
    }


    /// <summary>
    /// Held for two frames and then let go for one, so that the next call is seen as a new press
    /// and not as the same one held on.
    /// </summary>
    internal static void PressPad(GameHarness game, GamepadButton button)
    {
        game.Input.SetGamepadButton(button, true);
        game.RunFrames(2);
        game.Input.SetGamepadButton(button, false);
        game.RunFrames(1);
    }

    /// <summary>
    /// The rectangle's centre is in the control's own space, so LocalToScreen turns it into the
    /// screen point the mouse needs. Press and release happen at the same point, which makes this a
    /// click and not a drag.
    /// </summary>
    internal static void Click(GameHarness game, SceneObject control)
    {
        var r = control.GetBehaviour<RectTransform>()!;
        var centre = System.Numerics.Vector2.Transform(r.Rect.Center, r.LocalToScreen);
        game.Input.SetMouse(centre, true);
        game.RunFrames(2);
        game.Input.SetMouse(centre, false);
        game.RunFrames(2);
    }

    static ArsenalScreen Arsenal => ArsenalScreen.instance!;
    static EquipmentManager Catalogue => EquipmentManager.instance!;
    static Equipment Selected => Catalogue.currentEquipmentSelected!;
    /// <summary>
    /// With no control in focus this gives a plain word, so a failed comparison can report it.
    /// </summary>
    static string Focus => MenuNavigation.instance!.focused?.Object.Name ?? "nothing";

    internal static void OpenArsenal(GameHarness game)
    {
        Click(game, UiManager.instance!.mainMenu!.FindChild("ArsenalButton")!);
        Assert.True(Arsenal.screen!.ActiveInHierarchy, "the ARSENAL button opens the arsenal");
        Assert.False(UiManager.instance!.mainMenu!.ActiveInHierarchy);
    }

    // Turns the shown ring until the selection is in the given state (at most once round).
    static void TurnUntil(GameHarness game, Func<Equipment, bool> wanted, string what)
    {
        // The limit of 12 must not fall below the number of items in a ring less one, or a wanted
        // item could go unfound. The frames afterwards give the last turn time to finish before
        // anything is clicked.
        for (int i = 0; i < 12 && !wanted(Selected); i++) game.Press(Key.Right);
        game.RunFrames(15);
        Assert.True(wanted(Selected), "no item " + what + " in the " + ArsenalScreen.KindNames[Arsenal.currentTab] + " carousel");
    }

    [Fact]
    public void The_arsenal_opens_on_the_weapon_in_hand_and_the_keys_turn_every_carousel_round()
    {
        var game = OnMenu();
        OpenArsenal(game);
        Assert.Equal(PlayerData.CurrentWeapon, Selected.weaponID);
        Assert.Equal("CarouselControl", Focus);
        Assert.Equal("EQUIPPED", Arsenal.equipButtonText!.Value);
        for (int tab = 0; tab < ArsenalScreen.Kinds.Length; tab++)
        {
            Arsenal.ShowTab(tab);
            game.RunFrames(2);
            var items = Catalogue.ItemsOf(ArsenalScreen.Kinds[tab]);
            var first = Selected;
            Assert.Equal(ArsenalScreen.Kinds[tab], first.weaponType);
            // Selections are noted after each press, so the starting item comes in last. Comparing
            // both lists sorted shows that each item came up exactly once, whatever the order of
            // the ring.
            var seen = new List<string>();
            // Once round and one more: the ring is endless, and it came back to where it began.
            for (int i = 0; i < items.Count; i++) { game.Press(Key.Right); seen.Add(Selected.weaponID); }
            Assert.Equal(first, Selected);
            Assert.Equal(items.Select(e => e.weaponID).OrderBy(x => x), seen.OrderBy(x => x));
            game.Press(Key.Left);
            // Adding Count before the remainder keeps the index from going negative: in a ring of
            // 5, from index 0, (0 - 1 + 5) % 5 gives 4, the last item.
            Assert.Equal(items[(items.IndexOf(first) - 1 + items.Count) % items.Count], Selected);
        }
        game.Press(Key.Escape);
        Assert.True(UiManager.instance!.mainMenu!.ActiveInHierarchy, "Esc goes back to the main menu");
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_pad_shoulders_and_the_wheel_turn_the_carousel_and_the_dpad_reaches_the_tabs()
    {
        var game = OnMenu();
        OpenArsenal(game);
        game.Input.SetGamepad(true, System.Numerics.Vector2.Zero);
        var start = Selected;
        PressPad(game, GamepadButton.RightShoulder);
        Assert.NotEqual(start, Selected);
        PressPad(game, GamepadButton.LeftShoulder);
        Assert.Equal(start, Selected);
        // The left shoulder has just brought the ring back to its start, so a change seen now
        // comes from the wheel.
        game.Input.SetScroll(new System.Numerics.Vector2(0f, -1f));
        game.RunFrames(2);
        Assert.NotEqual(start, Selected);
        // Up from the carousel reaches the tab row; right walks it, south opens a tab.
        PressPad(game, GamepadButton.DPadUp);
        // The loop that follows ends only when the focus lands on TabHATS, so that name must stay
        // equal to the tab's object name.
        Assert.StartsWith("Tab", Focus);
        while (Focus != "TabHATS") PressPad(game, GamepadButton.DPadRight);
        PressPad(game, GamepadButton.South);
        Assert.Equal(WeaponType.Hats, Selected.weaponType);
        PressPad(game, GamepadButton.East);
        Assert.True(UiManager.instance!.mainMenu!.ActiveInHierarchy, "east goes back");
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_selection_display_follows_the_items_state()
    {
        var game = OnMenu(coins: 0);
        OpenArsenal(game);
        bool Shows(Button? b) => b != null && b.Object.ActiveInHierarchy;
        for (int tab = 0; tab < ArsenalScreen.Kinds.Length; tab++)
        {
            Arsenal.ShowTab(tab);
            // The loop variable is not used: the loop only gives as many presses as the ring has
            // items, so each one comes to the front once, the starting one last.
            foreach (var _ in Catalogue.ItemsOf(ArsenalScreen.Kinds[tab]))
            {
                game.Press(Key.Right);
                var item = Selected;
                var state = EquipmentManager.instance!.StateOf(item);
                Assert.Equal(item.weaponDisplayName.ToUpperInvariant(), Arsenal.equipmentName!.Value);
                // These three comparisons tie each control to one state, so no two of them can
                // show at once.
                Assert.Equal(state == EquipmentState.Owned, Shows(Arsenal.equipButton));
                Assert.Equal(state == EquipmentState.ForSale, Shows(Arsenal.buyButton));
                Assert.Equal(state == EquipmentState.Locked, Arsenal.lockedEquipmentButton!.ActiveInHierarchy);
                if (state == EquipmentState.Locked)
                {
                    Assert.Contains("TO UNLOCK", Arsenal.lockedText!.Value);
                    Assert.Equal("LOCKED", Arsenal.stateText!.Value);
                }
                if (state == EquipmentState.ForSale) Assert.Equal("BUY FOR " + Catalogue.CoinPrice + "c", Arsenal.buyButton!.Object.FindChild("Text")!.GetBehaviour<Text>()!.Value);
            }
        }
        Assert.False(Arsenal.buyGearContainer!.ActiveInHierarchy, "no gear draw offer with an empty purse");
        game.AssertNoExceptions();
    }

    [Fact]
    public void Buying_through_the_purchase_screen_pays_equips_and_returns_and_a_short_purse_is_told()
    {
        int price = new Core.GameplayParameters().gearCoinPrice;
        // One coin under the price fixes the shortfall in the message at 1 and shows that the
        // price itself is the limit.
        var game = OnMenu(coins: price - 1);
        OpenArsenal(game);
        TurnUntil(game, e => EquipmentManager.instance!.StateOf(e) == EquipmentState.ForSale, "for sale");
        var item = Selected;
        game.Press(Key.Enter);
        var purchase = PurchaseScreen.instance!;
        Assert.True(purchase.Showing, "Enter on an item for sale opens the purchase screen");
        Assert.False(UiManager.instance!.mainMenuCanvas!.ActiveInHierarchy);
        Assert.Equal(item.weaponDisplayName.ToUpperInvariant(), purchase.gearName!.Value);
        var buy = purchase.purchaseCoinButton!;
        Assert.Equal("BUY FOR " + price + "c", buy.Object.FindChild("Text")!.GetBehaviour<Text>()!.Value);
        Assert.False(buy.Interactable, "one coin short: the coin button cannot be pressed");
        Assert.Equal("NOT ENOUGH COINS: 1c MORE NEEDED", purchase.messageText!.Value);
        // Interactable alone is only a flag; this click proves that pressing the greyed button
        // takes no coins.
        Click(game, buy.Object);
        Assert.Equal(price - 1, PlayerData.Coins);
        game.Press(Key.Escape);
        Assert.False(purchase.Showing, "Esc cancels");
        Assert.True(Arsenal.screen!.ActiveInHierarchy, "back on the arsenal");

        // The purse is filled while the purchase screen is closed. Enter then opens it again on
        // the same item, because cancelling left the selection alone, and paying the price out of
        // price + 5 leaves 5.
        PlayerData.Coins = price + 5;
        game.Press(Key.Enter);
        Assert.True(buy.Interactable);
        Click(game, buy.Object);
        Assert.False(purchase.Showing);
        Assert.True(Arsenal.screen.ActiveInHierarchy, "the purchase returns to the arsenal");
        Assert.Equal(5, PlayerData.Coins);
        Assert.Contains(item.weaponID, PlayerData.EquipmentOwned);
        Assert.True(EquipmentManager.instance!.IsEquipped(item), "a bought item is equipped at once");
        // The expected label depends on the kind of item the ring happened to offer: a worn hat
        // can be taken off, so its button still names an action, while a weapon in hand just reads
        // as equipped.
        Assert.Equal(item.weaponType == WeaponType.Hats ? "UNEQUIP" : "EQUIPPED", Arsenal.equipButtonText!.Value);
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_equip_button_swaps_the_weapon_and_takes_the_worn_hat_off()
    {
        // This first game only supplies the catalogue from which the ids are picked, as the save
        // must name the owned items before its own game starts. The arguments of the second OnMenu
        // call, the weapon in hand among them, are read before that second game is built.
        _ = OnMenu();
        var sword = EquipmentManager.instance!.sword.First(e => !e.progressionLocked && e.weaponID != PlayerData.CurrentWeapon).weaponID;
        var hat = EquipmentManager.instance!.hats.First(e => !e.progressionLocked).weaponID;
        var game = OnMenu(0, 0, PlayerData.CurrentWeapon, sword, hat);
        OpenArsenal(game);
        // The sword was chosen to differ from the weapon in hand, so it is owned but not equipped
        // and its button must offer EQUIP.
        TurnUntil(game, e => e.weaponID == sword, sword);
        Assert.Equal("EQUIP", Arsenal.equipButtonText!.Value);
        Click(game, Arsenal.equipButton!.Object);
        Assert.Equal(sword, PlayerData.CurrentWeapon);
        Assert.Equal("EQUIPPED", Arsenal.equipButtonText.Value);

        Arsenal.ShowTab(Array.IndexOf(ArsenalScreen.Kinds, WeaponType.Hats));
        TurnUntil(game, e => e.weaponID == hat, hat);
        game.Press(Key.Enter);
        Assert.Equal(hat, PlayerData.CurrentHat);
        Assert.Equal("UNEQUIP", Arsenal.equipButtonText.Value);
        // The same key on the same hat now does the opposite. The hat stays owned, so the button
        // goes back to EQUIP and not to an offer to buy.
        game.Press(Key.Enter);
        Assert.Equal("", PlayerData.CurrentHat);
        Assert.Equal("EQUIP", Arsenal.equipButtonText.Value);
        game.AssertNoExceptions();
    }
}
