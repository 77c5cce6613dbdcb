using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>
/// The arsenal: five carousels (swords, axes, polearms, fists, hats) behind tabs, the selected item's name and
/// state (owned, equipped, locked with what unlocks it, for sale with its prices), and the buttons that equip it,
/// buy it, trade duplicate coins for it, or open the gear draw. The shoulders, the wheel and left/right turn the
/// carousel shown.
/// </summary>
public sealed class ArsenalScreen : Behaviour
{
    public static ArsenalScreen? instance => GameContext.Current?.ArsenalScreen;

    /// <summary>The carousel kinds in tab order.</summary>
    public static readonly WeaponType[] Kinds = { WeaponType.Swords, WeaponType.Axes, WeaponType.Polearms, WeaponType.Fists, WeaponType.Hats };
    public static readonly string[] KindNames = { "SWORDS", "AXES", "POLEARMS", "FISTS", "HATS" };

    public const string KeyboardHint = "ARROWS  turn / choose     ENTER  equip or buy     ESC  back";
    public const string GamepadHint = "D-PAD / LB RB  turn     (A)  equip or buy     (B)  back";

    public SceneObject? screen;
    /// <summary>The key hint, following the device last used.</summary>
    public Text? hint;
    public List<CarouselEquipmentMenu> carousels = new();
    public List<Button> tabs = new();
    public int currentTab;

    public Text? equipmentName, stateText, coinsText, duplicateCoinsText;
    public Button? equipButton, buyButton, purchaseDCoinsButton, drawButton;
    public Text? equipButtonText, purchaseDCoinsText, drawText, duplicateCoinsButtonText;
    public SceneObject? lockedEquipmentButton;
    public Text? lockedText;
    /// <summary>The gear draw offer, shown while the purse holds its price.</summary>
    public SceneObject? buyGearContainer;
    /// <summary>The focusable row over the carousel: Enter there equips or buys, left/right turn.</summary>
    public Button? carouselControl;

    public Rgba equipColor = Rgba.FromHex("#05d9e8"), unequipColor = Rgba.FromHex("#ff2a6d"), equippedColor = Rgba.FromHex("#39ff14");

    bool _built;
    EquipmentManager? _catalogue;

    protected override void Awake()
    {
        Scene.Game().ArsenalScreen = this;
        OnMessage("CloseWarning", () => Scene.Game().PopUpManager?.CloseWarningPopUp());
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().ArsenalScreen == this) Scene.Game().ArsenalScreen = null;
        if (_catalogue != null) _catalogue.Changed -= Refresh;
    }

    /// <summary>
    /// Fills the carousels from the catalogue (once) and listens for its changes. Done when the arsenal first opens:
    /// a slot for every item is a few hundred objects the start of the game need not wait for.
    /// </summary>
    public void Build()
    {
        if (_built) return;
        _catalogue = Scene.Game().EquipmentManager;
        if (_catalogue == null) return;
        _built = true;
        _catalogue.Changed += Refresh;
        for (int i = 0; i < carousels.Count && i < Kinds.Length; i++)
        {
            var ring = carousels[i];
            var template = ring.weaponsContainer?.FindChild("SlotTemplate");
            foreach (var item in _catalogue.ItemsOf(Kinds[i]))
            {
                if (item.weaponType == WeaponType.Unarmed || template == null) continue;
                var slot = Scene.Clone(template, ring.weaponsContainer);
                slot.SetActive(true);
                ring.weaponSlots.Add(slot.GetBehaviour<RectTransform>()!);
                slot.Name = "equipment_" + ring.weaponSlots.Count;
                slot.GetBehaviour<EquipmentButton>()!.SetItem(item);
                slot.Transform.LocalScale = System.Numerics.Vector3.One;
            }
            ring.InitiateCarrouselMenu();
        }
    }

    /// <summary>Opens the arsenal on the tab of the weapon in hand.</summary>
    public void Open()
    {
        Build();
        var ui = Scene.Game().UiManager;
        ui?.GoToArsernal();
        var held = _catalogue?.GetEquipmentByID(Scene.Game().Profile.CurrentWeapon);
        if (held != null)
        {
            int tab = Math.Max(0, Array.IndexOf(Kinds, held.weaponType));
            carousels[tab].ShowSlot(o => o.GetBehaviour<EquipmentButton>()?.thisEquipment == held);
            currentTab = tab;
        }
        // Each other ring opens on what is worn or on its first item.
        var hat = _catalogue?.GetEquipmentByID(Scene.Game().Profile.CurrentHat);
        int hats = Array.IndexOf(Kinds, WeaponType.Hats);
        if (hat != null && hats < carousels.Count) carousels[hats].ShowSlot(o => o.GetBehaviour<EquipmentButton>()?.thisEquipment == hat);
        ShowTab(currentTab);
    }

    /// <summary>Back to the main menu.</summary>
    public void Close() => Scene.Game().UiManager?.GoToMainScreen();

    public void ShowTab(int tab)
    {
        currentTab = Math.Clamp(tab, 0, Math.Max(0, carousels.Count - 1));
        for (int i = 0; i < carousels.Count; i++) carousels[i].Object.SetActive(i == currentTab);
        for (int i = 0; i < tabs.Count; i++) SetTabLook(tabs[i], i == currentTab);
        // The ring shown names its selection at once, so the display never shows another tab's item.
        if (Ring?.SelectedSlot?.Object.GetBehaviour<EquipmentButton>() is { } slot) slot.UpdateEquipmentUI();
        Refresh();
    }

    static void SetTabLook(Button tab, bool on)
    {
        var label = tab.Object.FindChild("Text")?.GetBehaviour<Text>();
        if (label != null) label.Color = on ? Rgba.FromHex("#ffb020") : Rgba.White;
        var marker = tab.Object.FindChild("Marker");
        marker?.SetActive(on);
    }

    /// <summary>The carousel shown.</summary>
    public CarouselEquipmentMenu? Ring => currentTab >= 0 && currentTab < carousels.Count ? carousels[currentTab] : null;

    /// <summary>The arsenal is what the player sees and no pop-up holds the input.</summary>
    public bool TakesInput => screen is { ActiveInHierarchy: true } && !(Scene.Game().PopUpManager?.AnyShowing ?? false);

    protected override void Update()
    {
        if (!TakesInput) return;
        var input = Scene.Input;
        int turn = 0;
        if (input.GetButtonDown(GamepadButton.RightShoulder)) turn++;
        if (input.GetButtonDown(GamepadButton.LeftShoulder)) turn--;
        // The wheel: down brings the next item, as scrolling a list does.
        float wheel = input.ScrollDelta.Y;
        if (wheel < 0f) turn++;
        else if (wheel > 0f) turn--;
        if (turn != 0) Ring?.Turn(turn);
        RefreshPurse();
        if (hint != null) hint.Value = Scene.Game().MenuNavigation?.gamepadLastUsed == true ? GamepadHint : KeyboardHint;
    }

    // ---- the selection display ----

    /// <summary>Redraws the name, the state and the buttons for the selected item.</summary>
    public void Refresh()
    {
        RefreshPurse();
        var item = _catalogue?.currentEquipmentSelected;
        if (buyGearContainer != null) buyGearContainer.SetActive(_catalogue?.CheckIfShouldShowBuyGearContainer() ?? false);
        if (drawText != null && _catalogue != null) drawText.Value = "RANDOM GEAR  " + _catalogue.gameplayParameters.gearRandomItemPrice + "c";
        if (duplicateCoinsButtonText != null && _catalogue != null)
            // Two prices in duplicate coins sit on this card: the draw of an item not owned yet (held / its price,
            // here) and the selected item's own (its button); each says which it is.
            duplicateCoinsButtonText.Value = "DUPLICATE-COIN DRAW  " + Scene.Game().Profile.DuplicateCoins + "/" + _catalogue.gameplayParameters.duplicateCoinPrice;
        if (item == null) return;
        if (equipmentName != null) equipmentName.Value = item.weaponDisplayName.ToUpperInvariant();
        var state = Scene.Game().EquipmentManager!.StateOf(item);
        bool owned = state == EquipmentState.Owned, locked = state == EquipmentState.Locked, forSale = state == EquipmentState.ForSale;
        equipButton?.Object.SetActive(owned);
        buyButton?.Object.SetActive(forSale);
        purchaseDCoinsButton?.Object.SetActive(forSale);
        lockedEquipmentButton?.SetActive(locked);
        if (stateText != null) (stateText.Value, stateText.Color) = StateLine(item, state);
        if (owned && equipButtonText != null && equipButton != null)
        {
            var (text, look) = Scene.Game().EquipmentManager!.EquipButtonText(item, rankUpScreen: false);
            equipButtonText.Value = text;
            equipButtonText.Color = Look(look);
        }
        if (forSale && purchaseDCoinsButton != null && purchaseDCoinsText != null)
        {
            purchaseDCoinsText.Value = "BUY FOR " + item.equipmentCost + " DUPLICATE COINS";
            purchaseDCoinsButton.Interactable = _catalogue!.CanBuyWithDuplicateCoins(item);
            purchaseDCoinsText.Color = purchaseDCoinsButton.Interactable ? Rgba.White : ShortPurseText;
        }
        if (buyButton != null)
        {
            // A purse too short shows it: the button greys out and the line says what is missing.
            bool affordable = Scene.Game().Purse.CanPay(_catalogue!.CoinPrice);
            var label = buyButton.Object.FindChild("Text")!.GetBehaviour<Text>()!;
            label.Value = "BUY FOR " + _catalogue.CoinPrice + "c";
            label.Color = affordable ? Rgba.White : ShortPurseText;
            buyButton.Interactable = affordable;
            if (forSale && !affordable && stateText != null)
                stateText.Value = "FOR SALE  ·  " + (_catalogue.CoinPrice - Scene.Game().Profile.Coins) + "c SHORT";
        }
        if (locked && lockedText != null) lockedText.Value = UnlockCondition(Scene.Game(), item);
    }

    public static readonly Rgba ShortPurseText = new(0.55f, 0.56f, 0.62f, 1f);

    public Rgba Look(EquipButtonLook look) => look switch
    {
        EquipButtonLook.Unequip => unequipColor,
        EquipButtonLook.Equipped => equippedColor,
        _ => equipColor,
    };

    (string, Rgba) StateLine(Equipment item, EquipmentState state)
    {
        if (state == EquipmentState.Owned)
            return Scene.Game().EquipmentManager!.IsEquipped(item)
                ? (item.weaponType == WeaponType.Hats ? "OWNED  ·  WORN" : "OWNED  ·  IN HAND", Rgba.FromHex("#39ff14"))
                : ("OWNED", Rgba.FromHex("#05d9e8"));
        if (state == EquipmentState.Locked) return ("LOCKED", Rgba.FromHex("#ff2a6d"));
        return ("FOR SALE", Rgba.FromHex("#ffb020"));
    }

    /// <summary>What lifts an item's lock: the boss that carries it ("BEAT BOSS 3, NAME, TO UNLOCK").</summary>
    public static string UnlockCondition(GameContext game, Equipment item)
    {
        var bosses = game.BossDataControl?.myData?.bosses;
        if (bosses != null)
            for (int i = 0; i < bosses.Count; i++)
                if (bosses[i].weaponIdentifier == item.weaponID || bosses[i].hatIndentifier == item.weaponID)
                {
                    string name = string.IsNullOrWhiteSpace(bosses[i].bossName) ? "" : ", " + bosses[i].bossName!.ToUpperInvariant() + ",";
                    return "BEAT BOSS " + (i + 1) + name + " TO UNLOCK";
                }
        return "A BOSS VICTORY UNLOCKS IT";
    }

    void RefreshPurse()
    {
        if (coinsText != null) coinsText.Value = Scene.Game().Profile.Coins.ToString();
        if (duplicateCoinsText != null) duplicateCoinsText.Value = Scene.Game().Profile.DuplicateCoins.ToString();
    }

    // ---- the buttons ----

    /// <summary>The equip button: equips the selected item (the worn hat comes off).</summary>
    public void EquipSelected()
    {
        _catalogue?.EquipPlayer();
        Refresh();
    }

    /// <summary>Opens the purchase screen for the selected item.</summary>
    public void BuySelected()
    {
        var item = _catalogue?.currentEquipmentSelected;
        if (item != null) Scene.Game().PurchaseScreen?.SetEquipment(item);
    }

    /// <summary>Trades duplicate coins for the selected item; a short count says so.</summary>
    public void TradeSelected()
    {
        var item = _catalogue?.currentEquipmentSelected;
        if (item == null || _catalogue == null) return;
        if (!_catalogue.PurchaseWithDuplicateCoins(item))
            Scene.Game().PopUpManager?.CreateWarningPopUp("You need " + item.equipmentCost + " duplicate coins for " + item.weaponDisplayName
                + " and hold " + Scene.Game().Profile.DuplicateCoins + ".", Object, "CloseWarning");
        Refresh();
    }

    /// <summary>Enter on the carousel: equips an owned item, opens the purchase of one for sale, says what unlocks a locked one.</summary>
    public void ConfirmSelected()
    {
        var item = _catalogue?.currentEquipmentSelected;
        if (item == null) return;
        switch (Scene.Game().EquipmentManager!.StateOf(item))
        {
            case EquipmentState.Owned: EquipSelected(); break;
            case EquipmentState.ForSale: BuySelected(); break;
            default:
                Scene.Game().PopUpManager?.CreateWarningPopUp(item.weaponDisplayName.ToUpperInvariant() + " IS LOCKED. " + UnlockCondition(Scene.Game(), item) + ".",
                    Object, "CloseWarning");
                break;
        }
    }

    /// <summary>Opens the gear draw.</summary>
    public void OpenGearDraw() => Scene.Game().GearDrawScreen?.Show(unique: false);
}

/// <summary>Left and right on the arsenal's carousel row turn the ring shown.</summary>
public sealed class CarouselTurner : Behaviour, IHorizontalControl
{
    public ArsenalScreen? arsenal;
    public void Step(int direction) => arsenal?.Ring?.Turn(direction);
}
