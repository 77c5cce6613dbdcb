using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>
/// The rank-up screen after a boss victory: the old shard shakes and fades while the new one, in the new tier's
/// colour, shakes in; the new rank number, the bonus coins, what the boss unlocked ("… CAN NOW BE EQUIPPED IN …
/// MENU") and a strip of the unlocked items with their buttons (equip now, or buy). Close returns to the menus.
/// </summary>
public sealed class RankUpScreen : Behaviour
{
    public static RankUpScreen? instance => GameContext.Current?.RankUpScreen;

    public SceneObject? screen;
    public Image? currentShard, nextLevelShard;
    public Text? rankText, coinRewardText, newWeaponText, newHatText;
    public Button? closeScreenButton;
    public ScrollingEquipmentMenu? equipmentMenu;
    public SceneObject? slotTemplate;

    // The selection display of the strip: the twins of the arsenal's.
    public Text? equipmentNameUpgradeScreen, stateTextUpgradeScreen;
    public Button? equipButtonUpgradeScreen, buyButtonUpgradeScreen;
    public Text? equipButtonTextUpgradeScreen;
    public SceneObject? lockedEquipmentButtonUpgradeScreen;
    /// <summary>Shown instead of the strip when the boss unlocked nothing new.</summary>
    public SceneObject? nothingUnlocked;
    /// <summary>Shown when the rank is at its top and stays there.</summary>
    public SceneObject? maximumText;

    public RankUp? showing;
    EquipmentManager? _catalogue;

    protected override void Awake() => Scene.Game().RankUpScreen = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().RankUpScreen == this) Scene.Game().RankUpScreen = null;
        if (_catalogue != null) _catalogue.Changed -= Refresh;
    }

    public bool Showing => screen is { ActiveInHierarchy: true };
    /// <summary>True from the moment a rank-up plays until the player closes it.</summary>
    public bool shardMenuActive;
    public bool Animating { get; private set; }
    /// <summary>The close button can be pressed: the shards have changed.</summary>
    public bool CanClose => Showing && !Animating;

    /// <summary>
    /// Shows the rank-up the rank progression has just made (called one second into its routine): the texts, the
    /// strip of unlocked items, and the old shard giving way to the new one over a second and a half.
    /// </summary>
    public void Play(RankUp rankUp)
    {
        showing = rankUp;
        shardMenuActive = true;
        Animating = true;
        if (_catalogue == null && Scene.Game().EquipmentManager != null)
        {
            _catalogue = Scene.Game().EquipmentManager!;
            _catalogue.Changed += Refresh;
        }
        closeScreenButton?.Object.SetActive(false);
        SetShard(currentShard, rankUp.OldShard, rankUp.OldColour);
        SetShard(nextLevelShard, rankUp.NewShard, rankUp.NewColour.WithAlpha(0f));
        if (rankText != null) rankText.Value = rankUp.RankText;
        if (coinRewardText != null) coinRewardText.Value = rankUp.CoinRewardText;
        if (newWeaponText != null) newWeaponText.Value = rankUp.NewWeaponText;
        // Pure blue all but vanishes on the dark panel: the hat's line shows in the stage's neon blue.
        if (newHatText != null) newHatText.Value = rankUp.NewHatText.Replace("<color=blue>", "<color=#5a8cff>", StringComparison.Ordinal);
        if (maximumText != null) maximumText.SetActive(rankUp.MaximumReached);
        screen?.SetActive(true);
        CreateWeaponsScroll(rankUp.Unlocked);
        Shake(currentShard, 0f);
        Shake(nextLevelShard, 1f);
        Refresh();
    }

    /// <summary>The shards have changed: the close button shows.</summary>
    public void AnimationDone()
    {
        Animating = false;
        Scene.Tweens.Kill(currentShard!);
        Scene.Tweens.Kill(nextLevelShard!);
        if (currentShard != null) currentShard.Color = currentShard.Color.WithAlpha(0f);
        if (nextLevelShard != null) nextLevelShard.Color = nextLevelShard.Color.WithAlpha(1f);
        closeScreenButton?.Object.SetActive(true);
        Refresh();
    }

    static void SetShard(Image? image, Sprite? sprite, Rgba color)
    {
        if (image == null) return;
        image.Sprite = sprite;
        image.Color = color;
        image.Transform.LocalPosition = Vector3.Zero;
    }

    void Shake(Image? image, float toAlpha)
    {
        if (image == null) return;
        image.Transform.ShakePosition(1.5f, new Vector3(5f, 0.1f, 0f)).SetUnscaled(true);
        Scene.Tweens.To(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), toAlpha, 1.5f).SetUnscaled(true).SetTarget(image);
    }

    /// <summary>Fills the strip with the items the boss unlocked (its weapon, then its hat).</summary>
    public void CreateWeaponsScroll(IReadOnlyList<Equipment> items)
    {
        var strip = equipmentMenu;
        if (strip == null || slotTemplate == null) return;
        foreach (var slot in strip.weaponSlots) Scene.Destroy(slot.Object);
        strip.weaponSlots.Clear();
        foreach (var item in items)
        {
            var slot = Scene.Clone(slotTemplate, strip.cartoonWindow);
            slot.SetActive(true);
            strip.weaponSlots.Add(slot.GetBehaviour<RectTransform>()!);
            slot.Name = "equipment_" + strip.weaponSlots.Count;
            slot.GetBehaviour<EquipmentButton>()!.SetItem(item);
            slot.Transform.LocalScale = Vector3.One;
        }
        nothingUnlocked?.SetActive(items.Count == 0);
        strip.InitiateCarrouselMenu();
        if (items.Count > 0) Scene.Game().EquipmentManager?.SetEquipment(items[0]);
    }

    /// <summary>The strip's selection display: name, state and the equip or buy button.</summary>
    public void Refresh()
    {
        if (!Showing) return;
        var item = _catalogue?.currentEquipmentSelected;
        bool any = item != null && showing is { Unlocked.Count: > 0 };
        if (!any)
        {
            equipButtonUpgradeScreen?.Object.SetActive(false);
            buyButtonUpgradeScreen?.Object.SetActive(false);
            lockedEquipmentButtonUpgradeScreen?.SetActive(false);
            if (equipmentNameUpgradeScreen != null) equipmentNameUpgradeScreen.Value = "";
            if (stateTextUpgradeScreen != null) stateTextUpgradeScreen.Value = "";
            return;
        }
        var state = Scene.Game().EquipmentManager!.StateOf(item!);
        if (equipmentNameUpgradeScreen != null) equipmentNameUpgradeScreen.Value = item!.weaponDisplayName.ToUpperInvariant();
        equipButtonUpgradeScreen?.Object.SetActive(state == EquipmentState.Owned);
        buyButtonUpgradeScreen?.Object.SetActive(state == EquipmentState.ForSale);
        lockedEquipmentButtonUpgradeScreen?.SetActive(state == EquipmentState.Locked);
        if (stateTextUpgradeScreen != null)
            stateTextUpgradeScreen.Value = state switch
            {
                EquipmentState.Owned => Scene.Game().EquipmentManager!.IsEquipped(item!) ? "OWNED  ·  EQUIPPED" : "OWNED",
                EquipmentState.ForSale => "FOR SALE",
                _ => "LOCKED",
            };
        if (state == EquipmentState.Owned && equipButtonTextUpgradeScreen != null)
        {
            var (text, look) = Scene.Game().EquipmentManager!.EquipButtonText(item!, rankUpScreen: true);
            equipButtonTextUpgradeScreen.Value = text;
            equipButtonTextUpgradeScreen.Color = Scene.Game().ArsenalScreen?.Look(look) ?? Rgba.White;
        }
        if (buyButtonUpgradeScreen?.Object.FindChild("Text")?.GetBehaviour<Text>() is { } buy && _catalogue != null)
            buy.Value = "BUY FOR " + _catalogue.CoinPrice + "c";
    }

    /// <summary>The strip's equip button.</summary>
    public void EquipSelected()
    {
        _catalogue?.EquipPlayer();
        Refresh();
    }

    /// <summary>The strip's buy button: the purchase screen over this one.</summary>
    public void BuySelected()
    {
        var item = _catalogue?.currentEquipmentSelected;
        if (item != null) Scene.Game().PurchaseScreen?.SetEquipment(item);
    }

    /// <summary>The close button (after the animation): the round ends and the menus come back.</summary>
    public void Close()
    {
        if (Animating || !Showing) return;
        shardMenuActive = false;
        screen?.SetActive(false);
        Scene.Game().ShardProgressionManager?.Close();
    }

    protected override void Update()
    {
        if (!Showing || Scene.Game().PopUpManager?.AnyShowing == true || Scene.Game().PurchaseScreen?.Showing == true) return;
        var input = Scene.Input;
        int page = 0;
        if (input.GetButtonDown(GamepadButton.RightShoulder) || input.ScrollDelta.Y < 0f) page++;
        if (input.GetButtonDown(GamepadButton.LeftShoulder) || input.ScrollDelta.Y > 0f) page--;
        if (page != 0) equipmentMenu?.Page(page);
    }
}

/// <summary>Left and right on the rank-up screen's strip page it.</summary>
public sealed class StripTurner : Behaviour, IHorizontalControl
{
    public ScrollingEquipmentMenu? strip;
    public void Step(int direction) => strip?.Page(direction);
}
