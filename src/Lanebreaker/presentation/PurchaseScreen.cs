using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>
/// Sells the selected item for coins: its picture and name, the price, the purse, a coin button that can only be
/// pressed when the purse holds the price (and says how many coins are missing when it does not), and cancel.
/// Opened from the arsenal or the rank-up screen; closing returns to the screen underneath.
/// </summary>
public sealed class PurchaseScreen : Behaviour
{
    public static PurchaseScreen? instance => GameContext.Current?.PurchaseScreen;

    public SceneObject? screen;
    public SceneObject? equipmentRoot;
    public Image? gearBase, gearNeon;
    public Text? gearName;
    public Vector3 initialRotation;
    public Equipment? currentEquipment;
    public Button? purchaseCoinButton;
    public Text? priceText, purseText, messageText;

    /// <summary>What the screen was opened over: the rank-up screen keeps the stage, the menus come back otherwise.</summary>
    bool _overRankUp;

    protected override void Awake() => Scene.Game().PurchaseScreen = this;

    // The pose of a weapon's picture is the catalogue's (its data file says it).
    protected override void Start()
    {
        if (Scene.Game().EquipmentManager is { } catalogue) initialRotation = catalogue.InitialPose;
    }

    // Another way back to the main menu (a reset, the end of a run) leaves this screen behind it: it goes.
    protected override void Update()
    {
        if (Showing && Scene.Game().UiManager?.mainMenu is { ActiveInHierarchy: true })
        {
            screen?.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().PurchaseScreen == this) Scene.Game().PurchaseScreen = null;
    }

    public bool Showing => screen is { ActiveInHierarchy: true };

    /// <summary>Opens the screen for an item: hides the menus and poses the item's picture.</summary>
    public void SetEquipment(Equipment item)
    {
        currentEquipment = item;
        _overRankUp = Scene.Game().RankUpScreen?.Showing ?? false;
        Scene.Game().UiManager?.SetMainMenuCanvas(false);
        if (gearName != null) gearName.Value = item.weaponDisplayName.ToUpperInvariant();
        GearPicture.Pose(equipmentRoot, gearBase, gearNeon, item, initialRotation);
        screen?.SetActive(true);
        Refresh();
    }

    /// <summary>The price, the purse and whether the coin button can be pressed.</summary>
    public void Refresh()
    {
        var item = currentEquipment;
        var catalogue = Scene.Game().EquipmentManager;
        if (item == null || catalogue == null) return;
        int price = catalogue.CoinPrice;
        if (priceText != null) priceText.Value = "PRICE  " + price + "c";
        if (purseText != null) purseText.Value = "YOUR COINS  " + Scene.Game().Profile.Coins + "c";
        bool shown = Scene.Game().EquipmentManager!.CoinPurchaseShown(item);
        bool canBuy = catalogue.CanBuyWithCoins(item);
        if (purchaseCoinButton != null)
        {
            purchaseCoinButton.Object.SetActive(shown);
            purchaseCoinButton.Interactable = canBuy;
            var label = purchaseCoinButton.Object.FindChild("Text")?.GetBehaviour<Text>();
            if (label != null) label.Value = catalogue.CoinPurchaseText;
        }
        if (messageText != null)
        {
            (messageText.Value, messageText.Color) =
                !shown ? ("LOCKED: " + ArsenalScreen.UnlockCondition(Scene.Game(), item), Rgba.FromHex("#ff2a6d"))
                : Scene.Game().EquipmentManager!.IsOwned(item) ? ("YOU OWN THIS ALREADY", Rgba.FromHex("#39ff14"))
                : !canBuy ? ("NOT ENOUGH COINS: " + (price - Scene.Game().Profile.Coins) + "c MORE NEEDED", Rgba.FromHex("#ff2a6d"))
                : ("IT WILL BE EQUIPPED AT ONCE", Rgba.FromHex("#05d9e8"));
        }
    }

    /// <summary>The coin button: buys and equips the item, then returns to the screen underneath.</summary>
    public void CompletePurchaseByCoins()
    {
        var item = currentEquipment;
        var catalogue = Scene.Game().EquipmentManager;
        if (item == null || catalogue == null) return;
        if (!catalogue.CompletePurchaseByCoins(item)) { Refresh(); return; }
        AudioCue();
        Close();
    }

    static void AudioCue()
    {
        var clip = Art.Sound.SoundBank.Instance.Get("Coin");
        Audio.AudioManager.PlayUiSfx(clip);
    }

    /// <summary>Leaves without buying, back to the screen underneath.</summary>
    public void Close()
    {
        screen?.SetActive(false);
        var ui = Scene.Game().UiManager;
        if (_overRankUp) return;
        ui?.ClosePurchaseScreen();
        Scene.Game().ArsenalScreen?.Refresh();
    }
}
