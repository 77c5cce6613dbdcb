using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>How a gear draw ended.</summary>
public enum GearDrawOutcome { NewItem, DuplicateCoin, NothingLeft, CannotAfford }

/// <summary>The landing of a gear draw: what it gave and what it cost (already saved).</summary>
public readonly record struct GearDrawResult(GearDrawOutcome Outcome, Equipment? Item);

/// <summary>The colour an equip button's text takes.</summary>
public enum EquipButtonLook { Equip, Unequip, Equipped }

/// <summary>
/// The catalogue of every weapon and hat: the items per kind, their state for the player, equipping the fighter,
/// the purchases and the random pick of the gear draw. Every operation that takes coins and gives an item
/// writes both in one commit of the store, so a crash between paying and receiving loses neither.
/// </summary>
public sealed class EquipmentManager : Behaviour
{
    public static EquipmentManager? instance => GameContext.Current?.EquipmentManager;

    public List<Equipment> sword = new(), axes = new(), fists = new(), polearms = new(), hats = new();
    /// <summary>Swords, then axes, polearms, hats and fists.</summary>
    public List<Equipment> allEquipments = new();
    /// <summary>Given and equipped when no weapon is stored.</summary>
    public Equipment? initialWeapon;
    /// <summary>The item shown in the selection display of the arsenal and rank-up screens.</summary>
    public Equipment? currentEquipmentSelected;
    /// <summary>Pose of a weapon's picture on the purchase and draw screens (Euler angles in degrees).</summary>
    public float[] initialRotation = new float[3];
    public GameplayParameters gameplayParameters = new();

    /// <summary>Raised after the selection, an item's state or the equipped gear changed: the screens refresh.</summary>
    public event Action? Changed;

    RandomSource? _random;
    Engine.WriteBatch _startBatch;
    Action? _endStartBatch;

    void EndStartBatch()
    {
        Scene.BeforeUpdates -= _endStartBatch;
        _endStartBatch = null;
        _startBatch.Dispose();
        _startBatch = default;
    }

    // After the player data is loaded (-100), before the characters' own starts.
    public override int StartOrder => -90;

    protected override void Awake() => Scene.Game().EquipmentManager = this;

    protected override void OnDestroy()
    {
        if (_endStartBatch != null) EndStartBatch();
        if (Scene.Game().EquipmentManager == this) Scene.Game().EquipmentManager = null;
    }

    /// <summary>Fills the lists from the files read at start-up, in catalogue order.</summary>
    public void Load(EquipmentCatalogueData data)
    {
        sword = data.swords.ToList();
        axes = data.axes.ToList();
        polearms = data.polearms.ToList();
        hats = data.hats.ToList();
        fists = data.fists.ToList();
        allEquipments = new List<Equipment>();
        allEquipments.AddRange(sword);
        allEquipments.AddRange(axes);
        allEquipments.AddRange(polearms);
        allEquipments.AddRange(hats);
        allEquipments.AddRange(fists);
        initialWeapon = GetEquipmentByID(data.initialWeapon);
        initialRotation = data.initialRotation;
    }

    protected override void Start()
    {
        _random ??= new RandomSource(unchecked(Scene.Random.Seed * 37 + 0x6ea5));
        // The gear a start writes (the initial weapon, the equipped ids) joins the other starts' writes (the first
        // mission deal) in one commit, closed before the frame's updates.
        _startBatch = Scene.Store.BeginBatch();
        _endStartBatch = EndStartBatch;
        Scene.BeforeUpdates += _endStartBatch;
        // A stored id the catalogue no longer has (an item was removed) falls back to the initial weapon.
        if (Scene.Game().Profile.CurrentHat.Length > 0 && GetEquipmentByID(Scene.Game().Profile.CurrentHat) is { } hat) EquipMainCharacter(hat);
        var weapon = Scene.Game().Profile.CurrentWeapon.Length > 0 ? GetEquipmentByID(Scene.Game().Profile.CurrentWeapon) : null;
        if (weapon == null && initialWeapon != null)
        {
            Scene.Game().Profile.AddGearToArsenal(initialWeapon.weaponID);
            weapon = initialWeapon;
        }
        if (weapon != null) EquipMainCharacter(weapon);
    }

    /// <summary>The items of one carousel, in catalogue order.</summary>
    public List<Equipment> ItemsOf(WeaponType type) => type switch
    {
        WeaponType.Swords => sword,
        WeaponType.Axes => axes,
        WeaponType.Fists => fists,
        WeaponType.Polearms => polearms,
        WeaponType.Hats => hats,
        _ => new List<Equipment>(),
    };

    /// <summary>The first item of that id (swords before axes before polearms before hats before fists), or none.</summary>
    public Equipment? GetEquipmentByID(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (var e in allEquipments)
            if (e.weaponID == id) return e;
        return null;
    }

    /// <summary>Progression-locked and not yet unlocked by a boss.</summary>
    public bool EquipmentLocked(Equipment item) => item.progressionLocked && !Scene.Game().Profile.EquipmentUnlocked.Contains(item.weaponID);

    public bool EquipmentLocked(string id) => GetEquipmentByID(id) is { } item && EquipmentLocked(item);

    public bool IsOwned(Equipment item) => Scene.Game().Profile.EquipmentOwned.Contains(item.weaponID);

    public EquipmentState StateOf(Equipment item) =>
        IsOwned(item) ? EquipmentState.Owned : EquipmentLocked(item) ? EquipmentState.Locked : EquipmentState.ForSale;

    /// <summary>The weapon in hand or the hat worn.</summary>
    public bool IsEquipped(Equipment item) =>
        item.weaponType == WeaponType.Hats ? item.weaponID == Scene.Game().Profile.CurrentHat : item.weaponID == Scene.Game().Profile.CurrentWeapon;

    /// <summary>"UNEQUIP" for the hat worn, "EQUIPPED" for the weapon in hand, else "EQUIP" ("EQUIP NOW" on the rank-up screen).</summary>
    public (string text, EquipButtonLook look) EquipButtonText(Equipment item, bool rankUpScreen)
    {
        if (item.weaponType == WeaponType.Hats && IsEquipped(item)) return ("UNEQUIP", EquipButtonLook.Unequip);
        if (item.weaponType != WeaponType.Hats && IsEquipped(item)) return ("EQUIPPED", EquipButtonLook.Equipped);
        return (rankUpScreen ? "EQUIP NOW" : "EQUIP", EquipButtonLook.Equip);
    }

    /// <summary>The catalogue's picture pose as the screens take it.</summary>
    public System.Numerics.Vector3 InitialPose =>
        initialRotation.Length == 3 ? new(initialRotation[0], initialRotation[1], initialRotation[2]) : default;

    // ---- selection ----

    /// <summary>Selects an item for the selection display.</summary>
    public void SetEquipment(Equipment? item)
    {
        currentEquipmentSelected = item;
        UpdateEquipmentTag();
    }

    /// <summary>Tells the screens to redraw the selection display.</summary>
    public void UpdateEquipmentTag() => Changed?.Invoke();

    // ---- equipping ----

    /// <summary>
    /// Puts the item on the fighter and remembers it: a weapon replaces the one in hand (and his animation set),
    /// a new hat replaces the hat, and the hat already worn comes off.
    /// </summary>
    public void EquipMainCharacter(Equipment item)
    {
        var fighter = Scene.Game().PlayerControl;
        // The hat on his head decides, not the stored id: at start the stored hat is not on yet.
        string? wornHat = fighter?.equipment != null ? fighter.equipment.currentHat?.weaponID : Scene.Game().Profile.CurrentHat;
        bool takingHatOff = item.weaponType == WeaponType.Hats && item.weaponID == wornHat;
        fighter?.equipment?.EquipCharacter(item, equipSameHelmet: false);
        if (item.WeaponSlot == WeaponSlot.HEAD)
        {
            Scene.Game().Profile.CurrentHat = takingHatOff ? "" : item.weaponID;
            // The hat taken off stays off after a restart too.
            if (takingHatOff) Scene.Game().Profile.ClearStoredHat();
        }
        else
        {
            Scene.Game().Profile.CurrentWeapon = item.weaponID;
            fighter?.SetPlayerWeaponAnim(item.weaponType);
        }
        Scene.Game().Profile.SavePlayerGear();
        UpdateEquipmentTag();
    }

    /// <summary>The equip button: equips the selected item.</summary>
    public void EquipPlayer()
    {
        if (currentEquipmentSelected != null) EquipPlayer(currentEquipmentSelected);
    }

    /// <summary>Equips an owned item; an item the player does not own is refused.</summary>
    public void EquipPlayer(Equipment item)
    {
        if (!IsOwned(item)) return;
        EquipMainCharacter(item);
    }

    /// <summary>Dresses another character (a boss) in the item of that id; an unknown id changes nothing.</summary>
    public void EquipCharacter(CharacterEquipment character, string? id)
    {
        var item = GetEquipmentByID(id);
        if (item != null) character.EquipCharacter(item, equipSameHelmet: false);
    }

    // ---- buying ----

    /// <summary>The price of every item on the purchase screen.</summary>
    public int CoinPrice => gameplayParameters.gearCoinPrice;

    /// <summary>"BUY FOR 400c".</summary>
    public string CoinPurchaseText => "BUY FOR " + CoinPrice + "c";

    /// <summary>The purchase screen's coin button is shown for an item not locked.</summary>
    public bool CoinPurchaseShown(Equipment item) => Scene.Game().Profile.EquipmentUnlocked.Contains(item.weaponID) || !item.progressionLocked;

    /// <summary>The coin button can be pressed: an item for sale and a purse that holds the price.</summary>
    public bool CanBuyWithCoins(Equipment item) => StateOf(item) == EquipmentState.ForSale && Scene.Game().Purse.CanPay(CoinPrice);

    /// <summary>
    /// Buys the item for coins and equips it. Paying, the item, the equipped gear and the statistic go to the
    /// store in one commit. False (nothing changes) for an item owned or locked, or a purse short of the price.
    /// </summary>
    public bool CompletePurchaseByCoins(Equipment item)
    {
        if (!CanBuyWithCoins(item)) return false;
        using (Scene.Store.BeginBatch())
        {
            Scene.Game().Profile.AddGearToArsenal(item.weaponID);
            EquipMainCharacter(item);
            Scene.Game().Purse.TrySpend(CoinPrice, "gear bought: " + item.weaponID);
            Scene.Game().Profile.SavePlayerStats();
        }
        UpdateEquipmentTag();
        return true;
    }

    public bool CanBuyWithDuplicateCoins(Equipment item) => StateOf(item) == EquipmentState.ForSale && Scene.Game().Purse.CanPayDuplicates(item.equipmentCost);

    /// <summary>The duplicate-coin buy button: buys the selected item.</summary>
    public void PurchaseDuplicateCoins()
    {
        if (currentEquipmentSelected != null) PurchaseWithDuplicateCoins(currentEquipmentSelected);
    }

    /// <summary>Buys an item for sale with its price in duplicate coins, in one commit; false changes nothing.</summary>
    public bool PurchaseWithDuplicateCoins(Equipment item)
    {
        if (!CanBuyWithDuplicateCoins(item)) return false;
        using (Scene.Store.BeginBatch())
        {
            Scene.Game().Purse.TrySpendDuplicates(item.equipmentCost, "gear bought: " + item.weaponID);
            Scene.Game().Profile.AddGearToArsenal(item.weaponID);
        }
        UpdateEquipmentTag();
        return true;
    }

    // ---- the gear draw ----

    /// <summary>The arsenal shows the gear draw offer while the purse holds its price.</summary>
    public bool CheckIfShouldShowBuyGearContainer() => Scene.Game().Purse.CanPay(gameplayParameters.gearRandomItemPrice);

    /// <summary>A duplicate-coin draw can be made: enough duplicate coins are held.</summary>
    public bool CanDrawUnique => Scene.Game().Purse.CanPayDuplicates(gameplayParameters.duplicateCoinPrice);

    /// <summary>
    /// A uniformly random item among those not locked, of every kind; with <paramref name="isUnique"/> only among
    /// those not owned. None when no candidate is left. Changes nothing (the shuffle shows these).
    /// </summary>
    public Equipment? DrawGearPiece(bool isUnique)
    {
        _random ??= new RandomSource(unchecked(Scene.Random.Seed * 37 + 0x6ea5));
        var candidates = new List<Equipment>();
        foreach (var e in allEquipments)
        {
            if (e.weaponType is WeaponType.Unarmed or WeaponType.ANY || EquipmentLocked(e)) continue;
            if (isUnique && IsOwned(e)) continue;
            candidates.Add(e);
        }
        return candidates.Count == 0 ? null : candidates[_random.Range(0, candidates.Count)];
    }

    /// <summary>
    /// The landing of a draw: picks the item, takes the price (coins, or duplicate coins for a unique draw) and
    /// gives the item, or one duplicate coin when it is owned already, all in one commit. Nothing left to draw,
    /// or a purse short of the price, changes nothing.
    /// </summary>
    public GearDrawResult LandGearDraw(bool isUnique)
    {
        var p = gameplayParameters;
        bool affordable = isUnique ? Scene.Game().Purse.CanPayDuplicates(p.duplicateCoinPrice) : Scene.Game().Purse.CanPay(p.gearRandomItemPrice);
        var item = DrawGearPiece(isUnique);
        if (item == null) return new GearDrawResult(GearDrawOutcome.NothingLeft, null);
        if (!affordable) return new GearDrawResult(GearDrawOutcome.CannotAfford, null);
        GearDrawOutcome outcome;
        using (Scene.Store.BeginBatch())
        {
            if (isUnique) Scene.Game().Purse.TrySpendDuplicates(p.duplicateCoinPrice, "unique gear draw");
            else Scene.Game().Purse.TrySpend(p.gearRandomItemPrice, "gear draw");
            if (IsOwned(item))
            {
                Scene.Game().Purse.CreditDuplicates(1, "a drawn item owned already");
                Scene.Game().Profile.playerStats.totalDuplicatePoints += 1;
                outcome = GearDrawOutcome.DuplicateCoin;
            }
            else
            {
                Scene.Game().Profile.AddGearToArsenal(item.weaponID);
                outcome = GearDrawOutcome.NewItem;
            }
            Scene.Game().Profile.SavePlayerStats();
        }
        UpdateEquipmentTag();
        return new GearDrawResult(outcome, item);
    }

    // ---- the development panel ----

    public void UnlockAllGear()
    {
        using (Scene.Store.BeginBatch())
            foreach (var e in allEquipments)
            {
                Scene.Game().Profile.AddGearToArsenal(e.weaponID);
                Scene.Game().Profile.UnlockGear(e.weaponID);
            }
        UpdateEquipmentTag();
    }

    public void ResetAllGear()
    {
        using (Scene.Store.BeginBatch())
            foreach (var e in allEquipments)
                if (Scene.Game().Profile.EquipmentOwned.Remove(e.weaponID)) Scene.Game().Profile.SaveArsenal();
        UpdateEquipmentTag();
    }
}
