using System.Numerics;
using Lanebreaker.Art;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Combat;

/// <summary>
/// Dresses a character (the fighter or an enemy) in a weapon and a hat: hangs the item's pictures on the hand or
/// head mount of its figure, tints their glowing parts and keeps the draw order of body, hands and gear.
/// </summary>
public sealed class CharacterEquipment : Behaviour
{
    /// <summary>Weapon given at start (empty: none).</summary>
    public string defaultWeaponId = "";
    /// <summary>Hat given at start (empty: none).</summary>
    public string defaultHatId = "";
    public int initialIdleRange = 4;
    public int finalIdleRange = 7;
    public Transform? hatSlot, swordSlot, axeSlot, poleSlot, fistFront, fistBack;
    public Equipment? currentHat;
    public Equipment? currentWeapon;
    public SceneObject? hatEquipped, frontHandWeaponEquipped, backHandWeaponEquipped;
    /// <summary>Tint glowing parts with the player's rank colour instead of <see cref="gearNeonColor"/>.</summary>
    public bool useLevelNeonColor;
    public Rgba gearNeonColor = Rgba.FromHex("#ff2a55");

    Character? _character;
    Figure? _figure;
    static readonly List<SpriteRenderer> Renderers = new();

    Character? Owner => _character ??= Object.GetBehaviour<Character>();
    bool IsFighter => Owner is PlayerControl;
    Figure? Figure => _figure ??= Owner?.anim?.Object.GetBehaviour<Figure>();

    /// <summary>The type of the weapon held, or none when the hands are empty.</summary>
    public WeaponType? currentWeaponType => currentWeapon?.weaponType;

    protected override void Start()
    {
        var catalogue = EquipmentManager.instance;
        if (defaultWeaponId.Length > 0)
        {
            if (IsFighter)
            {
                PlayerData.AddGearToArsenal(defaultWeaponId);
                if (PlayerData.CurrentWeapon.Length == 0) EquipCharacter(catalogue?.GetEquipmentByID(defaultWeaponId), false);
            }
            else EquipCharacter(catalogue?.GetEquipmentByID(defaultWeaponId), false);
        }
        else if (!IsFighter && currentWeapon == null) SetUnarmedAnimation();

        if (defaultHatId.Length > 0)
        {
            if (IsFighter)
            {
                PlayerData.AddGearToArsenal(defaultHatId);
                if (PlayerData.CurrentHat.Length > 0) return;
            }
            EquipCharacter(catalogue?.GetEquipmentByID(defaultHatId), false);
        }
    }

    /// <summary>
    /// Puts the item on: a weapon replaces the weapon in hand, a hat the hat worn. The hat already worn, given
    /// again with <paramref name="equipSameHelmet"/> false, comes off instead.
    /// </summary>
    public void EquipCharacter(Equipment? item, bool equipSameHelmet)
    {
        if (item == null) return;
        switch (item.weaponType)
        {
            case WeaponType.Hats:
                if (currentHat != null && !equipSameHelmet && currentHat.weaponID == item.weaponID)
                {
                    RemoveGraphic(ref hatEquipped);
                    currentHat = null;
                    return;
                }
                if (currentHat != item || hatEquipped == null)
                {
                    RemoveGraphic(ref hatEquipped);
                    hatEquipped = Spawn(EquipmentArt.For(item).Worn, hatSlot, "Hat_" + item.weaponID, "Hat");
                }
                currentHat = item;
                break;
            case WeaponType.Unarmed:
                RemoveWeaponGraphics();
                currentWeapon = item;
                break;
            case WeaponType.Fists:
                if (currentWeapon != item || frontHandWeaponEquipped == null)
                {
                    RemoveWeaponGraphics();
                    var art = EquipmentArt.For(item);
                    frontHandWeaponEquipped = Spawn(art.Held, fistFront, "R_" + item.weaponID, "FistR");
                    backHandWeaponEquipped = Spawn(art.HeldBack, fistBack, "L_" + item.weaponID, "FistL");
                }
                currentWeapon = item;
                break;
            case WeaponType.Swords or WeaponType.Axes or WeaponType.Polearms:
                if (currentWeapon != item || frontHandWeaponEquipped == null)
                {
                    RemoveWeaponGraphics();
                    var slot = item.weaponType switch { WeaponType.Swords => swordSlot, WeaponType.Axes => axeSlot, _ => poleSlot };
                    frontHandWeaponEquipped = Spawn(EquipmentArt.For(item).Held, slot, "W_" + item.weaponID, "Arm");
                }
                currentWeapon = item;
                break;
            default:
                return;
        }
        SetEquipmentNeonColor();
        SetAnimationAttackID();
        Owner?.SetSortOrderEquipableCharacter(Owner.currentLane);
    }

    /// <summary>Takes every item off (a pooled boss before its next record dresses it).</summary>
    public void TakeOffAll()
    {
        RemoveWeaponGraphics();
        RemoveGraphic(ref hatEquipped);
        currentWeapon = null;
        currentHat = null;
    }

    /// <summary>Animation floats of an enemy: the weapon's type number, or an unarmed idle.</summary>
    public void SetAnimationAttackID()
    {
        if (IsFighter) return;
        if (currentWeapon != null)
        {
            var anim = Owner?.anim;
            anim?.SetFloat("WeaponIndex", (int)currentWeapon.weaponType);
            anim?.SetFloat("IdleIndex", (int)currentWeapon.weaponType);
        }
        else SetUnarmedAnimation();
    }

    void SetUnarmedAnimation()
    {
        var anim = Owner?.anim;
        if (anim == null) return;
        anim.SetFloat("WeaponIndex", 2);
        anim.SetFloat("IdleIndex", Scene.Random.Range(initialIdleRange, finalIdleRange + 1));
    }

    /// <summary>The fighter's gear glows in the rank's colour, everyone else's in its own.</summary>
    public void SetEquipmentNeonColor() => SetEquipmentNeonColor(useLevelNeonColor ? PlayerData.CurrentNeonColor : gearNeonColor);

    /// <summary>Colours every glowing part (an object whose name holds an "n") of the gear worn.</summary>
    public void SetEquipmentNeonColor(Rgba colour)
    {
        if (colour.A <= 0f) colour = colour.WithAlpha(1f);
        if (!useLevelNeonColor || !IsFighter) gearNeonColor = colour;
        Tint(frontHandWeaponEquipped, colour);
        Tint(backHandWeaponEquipped, colour);
        Tint(hatEquipped, colour);
    }

    void Tint(SceneObject? gear, Rgba colour)
    {
        if (gear == null) return;
        gear.GetBehavioursInChildren(Renderers, true);
        var figure = Figure;
        foreach (var r in Renderers)
        {
            if (!r.Object.Name.Contains('n')) continue;
            if (figure != null && figure.IndexOf(r) >= 0) figure.SetBaseColor(r.Object.Name, colour);
            else r.Color = colour;
        }
    }

    /// <summary>
    /// The gear's draw order around the body's: the hat's renderers just over the body, a weapon's ending at the
    /// front hand's order, a front fist over the front hand and a back fist over the back hand.
    /// </summary>
    public void ApplySortOrder(int baseOrder, int rightHandOrder, int leftHandOrder)
    {
        if (currentHat != null && hatEquipped != null)
        {
            hatEquipped.GetBehavioursInChildren(Renderers, true);
            for (int i = 0; i < Renderers.Count; i++) Renderers[i].SortingOrder = baseOrder + i + 1;
        }
        if (currentWeapon == null || currentWeapon.weaponType == WeaponType.Unarmed) return;
        int front = 0;
        if (frontHandWeaponEquipped != null)
        {
            frontHandWeaponEquipped.GetBehavioursInChildren(Renderers, true);
            front = Renderers.Count;
        }
        if (currentWeapon.weaponType == WeaponType.Fists)
        {
            for (int i = 0; i < front; i++) Renderers[i].SortingOrder = rightHandOrder + i + 1;
            if (backHandWeaponEquipped != null)
            {
                backHandWeaponEquipped.GetBehavioursInChildren(Renderers, true);
                for (int i = 0; i < Renderers.Count; i++) Renderers[i].SortingOrder = leftHandOrder + front - i;
            }
            return;
        }
        if (currentWeapon.weaponType == WeaponType.Hats || frontHandWeaponEquipped == null) return;
        for (int i = 0; i < front; i++) Renderers[i].SortingOrder = rightHandOrder - front + i + 1;
    }

    // ---- the pictures ----

    // Layer objects are named prefix + "Base" / "Neon": unique on the figure, and only the glow's name holds an "n".
    SceneObject? Spawn(IReadOnlyList<GearLayer> layers, Transform? slot, string name, string prefix)
    {
        if (slot == null || layers.Count == 0) return null;
        var figure = Figure;
        var root = Scene.CreateObject(name, slot.Object);
        root.Transform.LocalPosition = Vector3.Zero;
        root.Transform.LocalRotation = 0f;
        root.Transform.LocalScale = Vector3.One;
        bool mirrored = Owner is not PlayerControl;
        foreach (var layer in layers)
        {
            var obj = Scene.CreateObject(prefix + layer.Name, root);
            var r = obj.AddBehaviour<SpriteRenderer>();
            r.Sprite = layer.Sprite;
            r.Blend = layer.Additive ? BlendMode.Additive : BlendMode.Alpha;
            r.Color = layer.Color;
            r.FlipX = mirrored;
            // On the figure the gear follows its tint (a copy's see-through look, the fade of death).
            if (figure != null)
            {
                r.SortingLayer = figure.SortingLayer;
                figure.AddRenderer(r);
            }
        }
        return root;
    }

    void RemoveWeaponGraphics()
    {
        RemoveGraphic(ref frontHandWeaponEquipped);
        RemoveGraphic(ref backHandWeaponEquipped);
    }

    void RemoveGraphic(ref SceneObject? gear)
    {
        if (gear == null) return;
        var figure = Figure;
        if (figure != null)
        {
            gear.GetBehavioursInChildren(Renderers, true);
            foreach (var r in Renderers) figure.RemoveRenderer(r);
        }
        if (!gear.IsDestroyed) Scene.Destroy(gear);
        gear = null;
    }
}
