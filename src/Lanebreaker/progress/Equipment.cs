using System.Text.Json.Serialization;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>Where an item is worn.</summary>
public enum WeaponSlot { LEFTHAND = 0, HEAD = 1, BOTHHANDS = 2 }

/// <summary>What an item is to the player right now (from the saved lists).</summary>
public enum EquipmentState { Owned, Locked, ForSale }

/// <summary>
/// One weapon or hat of the catalogue, read from its data file. The id is what the save stores; the look is
/// what the painter draws it from.
/// </summary>
public sealed class Equipment
{
    public string weaponID = "";
    public string weaponDisplayName = "Equipment";
    public WeaponSlot WeaponSlot = WeaponSlot.LEFTHAND;
    public WeaponType weaponType = WeaponType.Swords;
    /// <summary>Price in duplicate coins.</summary>
    public int equipmentCost;
    /// <summary>Cannot be bought or drawn until a boss unlocks it.</summary>
    public bool progressionLocked;
    /// <summary>Given to the player as well when a boss unlocks it.</summary>
    public bool grantOnUnlock;
    public EquipmentLook look = new();

    /// <summary>Menu picture, base layer.</summary>
    [JsonIgnore] public Sprite weaponUISpriteBase => Art.EquipmentArt.For(this).MenuBase;
    /// <summary>Menu picture, glow layer (tinted with the glow colour).</summary>
    [JsonIgnore] public Sprite weaponUISpriteNeon => Art.EquipmentArt.For(this).MenuNeon;
    /// <summary>Menu picture, pulsing glow layer.</summary>
    [JsonIgnore] public Sprite weaponUISpriteNeonEffect => Art.EquipmentArt.For(this).MenuNeonEffect;

    /// <summary>The painted pictures, once asked for (see <see cref="Art.EquipmentArt.For"/>).</summary>
    [JsonIgnore] internal Art.GearPictures? pictures;

    [JsonIgnore] public bool IsWeapon => weaponType is WeaponType.Swords or WeaponType.Axes or WeaponType.Fists or WeaponType.Polearms or WeaponType.Unarmed;

    public override string ToString() => weaponID;
}

/// <summary>How an item is drawn: a shape of its kind, proportions and two colours.</summary>
public sealed class EquipmentLook
{
    /// <summary>One of the shapes of the item's kind (see <see cref="Art.EquipmentArt.Shapes"/>).</summary>
    public string shape = "";
    /// <summary>Length (weapons) or height (hats), 1 = usual.</summary>
    public float length = 1f;
    /// <summary>Width, 1 = usual.</summary>
    public float width = 1f;
    /// <summary>The metal or cloth, "#rrggbb".</summary>
    public string metal = "#c8d2e6";
    /// <summary>Grip, guard or band, "#rrggbb".</summary>
    public string trim = "#3a2a1a";
}
