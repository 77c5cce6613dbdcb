/*
 * Loads the equipment catalogue from JSON records and refuses to return one that breaks its rules.
 * Load walks the folder table, passes each item through Check and files it in the list of its
 * kind, then reads the settings, whose starting weapon must be one of the items just loaded. A
 * broken rule throws a ContentException naming the file and field, so a caller gets a fully
 * checked catalogue or none. EquipmentJson sets how strictly the JSON is read.
 */
using System.Text.Json.Serialization;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>The catalogue as read from its folders: items per kind, in file-name order, and its settings.</summary>
public sealed class EquipmentCatalogueData
{
    public List<Equipment> swords = new(), axes = new(), polearms = new(), hats = new(), fists = new();
    /// <summary>
    /// Id of the starting weapon; Load sets it only once the id is found to belong to a weapon that
    /// is not progression-locked.
    /// </summary>
    public string initialWeapon = "";
    /// <summary>Pose of a weapon's picture on the purchase and draw screens (Euler angles in degrees).</summary>
    public float[] initialRotation = new float[3];

    /// <summary>Swords, then axes, polearms, hats and fists.</summary>
    public IEnumerable<Equipment> All => swords.Concat(axes).Concat(polearms).Concat(hats).Concat(fists);
}

/// <summary>Reads and checks the item files and the catalogue settings.</summary>
public static class EquipmentFiles
{
    public const string Root = "Equipment";
    public const string SettingsFile = "Equipment/Catalogue";

    /// <summary>The folders in catalogue order, each with the one kind its files may hold.</summary>
    public static readonly (string folder, WeaponType type)[] Folders =
    {
        ("Swords", WeaponType.Swords), ("Axes", WeaponType.Axes), ("Polearms", WeaponType.Polearms),
        ("Hats", WeaponType.Hats), ("Fists", WeaponType.Fists),
    };

    public static EquipmentCatalogueData Load(ResourceLoader resources)
    {
        var data = new EquipmentCatalogueData();
        // Maps each id to the file that holds it, for the error message. One map spans the
        // folders, so a hat cannot reuse a sword's id; ids differing only in case count as
        // different.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (folder, type) in Folders)
        {
            // The last arm takes whatever is not named above it, so a new kind in Folders needs
            // its own arm here, and its list a place in All.
            var list = type switch
            {
                WeaponType.Swords => data.swords,
                WeaponType.Axes => data.axes,
                WeaponType.Polearms => data.polearms,
                WeaponType.Hats => data.hats,
                _ => data.fists,
            };
            var path = Root + "/" + folder;
            foreach (var name in resources.ListRecords(path))
            {
                // Used for messages and the seen map; the loader is given the same path without
                // the extension.
                string file = $"{path}/{name}.json";
                var item = resources.LoadRecord(path + "/" + name, EquipmentJson.Default.Equipment);
                Check(item, type, file);
                // The save stores ids: a second item of the same id could never be told apart from the first.
                if (seen.TryGetValue(item.weaponID, out var first))
                    throw new ContentException(file, $"weaponID \"{item.weaponID}\" is already the id of {first}", "weaponID");
                seen[item.weaponID] = file;
                list.Add(item);
            }
        }

        const string settingsFile = SettingsFile + ".json";
        var settings = resources.LoadRecord(SettingsFile, EquipmentJson.Default.CatalogueSettings);
        // Must follow the folder loop, since All reads the lists filled there. Ids are unique by
        // now, so at most one item matches.
        var initial = data.All.FirstOrDefault(e => e.weaponID == settings.initialWeapon);
        // A hat's id is found but fails IsWeapon, so it is refused like an unknown id.
        if (initial == null || !initial.IsWeapon)
            throw new ContentException(settingsFile, $"initialWeapon \"{settings.initialWeapon}\" is not the id of a weapon in the catalogue", "initialWeapon");
        if (initial.progressionLocked)
            throw new ContentException(settingsFile, $"initialWeapon \"{settings.initialWeapon}\" is progression-locked", "initialWeapon");
        if (settings.initialRotation.Length != 3 || settings.initialRotation.Any(v => !float.IsFinite(v)))
            throw new ContentException(settingsFile, "initialRotation needs three finite angles", "initialRotation");
        data.initialWeapon = settings.initialWeapon;
        data.initialRotation = settings.initialRotation;
        return data;
    }

    static void Check(Equipment item, WeaponType folderType, string file)
    {
        // Item fields are not required in the JSON: a missing weaponID keeps its empty default and
        // is caught here, while a missing display name stays "Equipment" and passes.
        if (string.IsNullOrWhiteSpace(item.weaponID)) throw new ContentException(file, "weaponID must not be empty", "weaponID");
        if (string.IsNullOrWhiteSpace(item.weaponDisplayName)) throw new ContentException(file, "weaponDisplayName must not be empty", "weaponDisplayName");
        if (!Enum.IsDefined(item.weaponType)) throw new ContentException(file, $"weaponType {(int)item.weaponType} is not one of its values", "weaponType");
        if (item.weaponType != folderType)
            throw new ContentException(file, $"weaponType {item.weaponType} does not belong in the {folderType} folder", "weaponType");
        // The enum converter also accepts plain numbers, so a slot of 3 gets through the reader
        // and is stopped here.
        if (!Enum.IsDefined(item.WeaponSlot)) throw new ContentException(file, $"WeaponSlot {(int)item.WeaponSlot} is not one of its values", "WeaponSlot");
        // Both sides must agree: a hat in LEFTHAND (true, false) and a sword on HEAD (false, true)
        // throw, a sword in BOTHHANDS (false, false) passes.
        if ((item.weaponType == WeaponType.Hats) != (item.WeaponSlot == WeaponSlot.HEAD))
            throw new ContentException(file, $"WeaponSlot {item.WeaponSlot} does not fit a {item.weaponType} item (hats go on the HEAD, weapons in the hands)", "WeaponSlot");
        if (item.equipmentCost < 0) throw new ContentException(file, "equipmentCost must not be negative", "equipmentCost");
        if (item.grantOnUnlock && !item.progressionLocked)
            throw new ContentException(file, "grantOnUnlock only means something on a progressionLocked item", "grantOnUnlock");
        var look = item.look;
        // The match is case-sensitive: "Curved" fails where "curved" passes.
        if (!EquipmentLook.Shapes(item.weaponType).Contains(look.shape))
            throw new ContentException(file, $"look.shape \"{look.shape}\" is not one of {string.Join(", ", EquipmentLook.Shapes(item.weaponType))}", "look.shape");
        // The negated range also rejects NaN, which would slip past a test for below 0.5 or above
        // 1.6. Both limits are allowed.
        if (!(look.length is >= 0.5f and <= 1.6f)) throw new ContentException(file, "look.length must be within 0.5-1.6", "look.length");
        if (!(look.width is >= 0.5f and <= 1.6f)) throw new ContentException(file, "look.width must be within 0.5-1.6", "look.width");
        CheckColour(look.metal, file, "look.metal");
        CheckColour(look.trim, file, "look.trim");
    }

    /// <summary>
    /// Parses the colour only to see whether it throws, then rethrows a format or argument error
    /// with the file and field added.
    /// </summary>
    static void CheckColour(string hex, string file, string field)
    {
        try { _ = Rgba.FromHex(hex); }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw new ContentException(file, e.Message, field, inner: e);
        }
    }
}

internal sealed class CatalogueSettings
{
    /// <summary>
    /// Required, so a settings file without the key is rejected instead of quietly keeping the
    /// default.
    /// </summary>
    [JsonRequired] public string initialWeapon = "";
    [JsonRequired] public float[] initialRotation = new float[3];
}

[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(Equipment))]
[JsonSerializable(typeof(CatalogueSettings))]
internal sealed partial class EquipmentJson : JsonSerializerContext;
