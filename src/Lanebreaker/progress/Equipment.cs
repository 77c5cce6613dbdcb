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

    // The menu pictures (weaponUISpriteBase, ...) are painted by the art from the look: see EquipmentPictures.

    [JsonIgnore] public bool IsWeapon => weaponType is WeaponType.Swords or WeaponType.Axes or WeaponType.Fists or WeaponType.Polearms or WeaponType.Unarmed;

    public override string ToString() => weaponID;
}

/// <summary>How an item is drawn: a shape of its kind, proportions and two colours.</summary>
public sealed class EquipmentLook
{
    /// <summary>One of the shapes of the item's kind (see <see cref="Shapes"/>).</summary>
    public string shape = "";
    /// <summary>Length (weapons) or height (hats), 1 = usual.</summary>
    public float length = 1f;
    /// <summary>Width, 1 = usual.</summary>
    public float width = 1f;
    /// <summary>The metal or cloth, "#rrggbb".</summary>
    public string metal = "#c8d2e6";
    /// <summary>Grip, guard or band, "#rrggbb".</summary>
    public string trim = "#3a2a1a";

    static readonly string[] SwordShapes = { "straight", "curved", "broad", "rapier", "serrated", "flame", "cleaver", "energy" };
    static readonly string[] AxeShapes = { "single", "double", "bearded", "pick", "crescent" };
    static readonly string[] PolearmShapes = { "spear", "halberd", "trident", "scythe", "glaive" };
    static readonly string[] FistShapes = { "knuckles", "claws", "gauntlet", "spiked" };
    static readonly string[] HatShapes = { "helm", "hood", "crown", "mask", "halo", "cap", "horns", "tophat", "bandana", "kabuto" };

    /// <summary>The shapes an item of that kind can take (the art paints each of them).</summary>
    public static IReadOnlyList<string> Shapes(WeaponType type) => type switch
    {
        WeaponType.Swords => SwordShapes,
        WeaponType.Axes => AxeShapes,
        WeaponType.Polearms => PolearmShapes,
        WeaponType.Fists => FistShapes,
        WeaponType.Hats => HatShapes,
        _ => Array.Empty<string>(),
    };
}
