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
    /// <summary>The streak a strike leaves behind the weapon's tip; only the fighter has one.</summary>
    public SpriteTrail? weaponTrail;
    /// <summary>Seconds a strike's streak is laid for: about the swing of the blade.</summary>
    public float strikeTrailSeconds = 0.25f;

    Character? _character;
    Figure? _figure;
    // The scene's scratch list for one walk over renderers.
    List<SpriteRenderer> Renderers => Scene.Scratch<SpriteRenderer>();
    SceneObject? _front, _back, _hat;

    Character? Owner => _character ??= Object.GetBehaviour<Character>();
    bool IsFighter => Owner is PlayerControl;
    Figure? Figure => _figure ??= Owner?.anim?.Object.GetBehaviour<Figure>();

    /// <summary>The type of the weapon held, or none when the hands are empty.</summary>
    public WeaponType? currentWeaponType => currentWeapon?.weaponType;

    protected override void Start()
    {
        var catalogue = Scene.Game().EquipmentManager;
        if (defaultWeaponId.Length > 0)
        {
            if (IsFighter)
            {
                Scene.Game().Profile.AddGearToArsenal(defaultWeaponId);
                if (Scene.Game().Profile.CurrentWeapon.Length == 0) EquipCharacter(catalogue?.GetEquipmentByID(defaultWeaponId), false);
            }
            else EquipCharacter(catalogue?.GetEquipmentByID(defaultWeaponId), false);
        }
        else if (!IsFighter && currentWeapon == null) SetUnarmedAnimation();

        if (defaultHatId.Length > 0)
        {
            if (IsFighter)
            {
                Scene.Game().Profile.AddGearToArsenal(defaultHatId);
                if (Scene.Game().Profile.CurrentHat.Length > 0) return;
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
        // Bare hands have no picture.
        var art = item.weaponType == WeaponType.Unarmed ? null : EquipmentArt.For(item);
        switch (item.weaponType)
        {
            case WeaponType.Hats:
                if (currentHat != null && !equipSameHelmet && currentHat.weaponID == item.weaponID)
                {
                    hatEquipped = Show(HatHolder, null);
                    currentHat = null;
                    return;
                }
                hatEquipped = Show(HatHolder, art!.Worn);
                currentHat = item;
                break;
            case WeaponType.Unarmed:
                frontHandWeaponEquipped = Show(FrontHolder, null);
                backHandWeaponEquipped = Show(BackHolder, null);
                currentWeapon = item;
                break;
            case WeaponType.Fists:
                frontHandWeaponEquipped = Show(FrontHolder, art!.Held, fistFront);
                backHandWeaponEquipped = Show(BackHolder, art.HeldBack, fistBack);
                currentWeapon = item;
                break;
            case WeaponType.Swords or WeaponType.Axes or WeaponType.Polearms:
                var slot = item.weaponType switch { WeaponType.Swords => swordSlot, WeaponType.Axes => axeSlot, _ => poleSlot };
                frontHandWeaponEquipped = Show(FrontHolder, art!.Held, slot);
                backHandWeaponEquipped = Show(BackHolder, null);
                currentWeapon = item;
                break;
            default:
                return;
        }
        SetEquipmentNeonColor();
        if (item.weaponType != WeaponType.Hats) AimTrailAtTip();
        SetAnimationAttackID();
        Owner?.SetSortOrderEquipableCharacter(Owner.currentLane);
    }

    /// <summary>Takes every item off (a pooled boss before its next record dresses it).</summary>
    public void TakeOffAll()
    {
        frontHandWeaponEquipped = Show(FrontHolder, null);
        backHandWeaponEquipped = Show(BackHolder, null);
        hatEquipped = Show(HatHolder, null);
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
    public void SetEquipmentNeonColor() => SetEquipmentNeonColor(useLevelNeonColor ? Scene.Game().Profile.CurrentNeonColor : gearNeonColor);

    /// <summary>Colours every glowing part (an object whose name holds an "n") of the gear worn, and the strike's streak.</summary>
    public void SetEquipmentNeonColor(Rgba colour)
    {
        if (colour.A <= 0f) colour = colour.WithAlpha(1f);
        if (!useLevelNeonColor || !IsFighter) gearNeonColor = colour;
        if (weaponTrail != null) weaponTrail.color = colour;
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

    // ---- the strike's streak ----

    /// <summary>A strike: the weapon's tip leaves a short streak (the fighter's weapons only, bare hands none).</summary>
    public void StrikeTrail()
    {
        if (weaponTrail == null || !IsFighter || currentWeapon == null || currentWeapon.weaponType == WeaponType.Unarmed) return;
        weaponTrail.EmitFor(strikeTrailSeconds);
    }

    // The streak follows the far end of the held picture from the grip (its pivot); a fist's is its middle.
    void AimTrailAtTip()
    {
        if (weaponTrail == null) return;
        var holder = FrontHolder;
        var sprite = holder?.Children.Count > 0 ? holder.Children[0].GetBehaviour<SpriteRenderer>()?.Sprite : null;
        weaponTrail.follow = holder?.Transform;
        if (sprite == null) { weaponTrail.offset = Vector2.Zero; return; }
        var size = sprite.WorldSize;
        var min = -sprite.Pivot * size;
        var max = min + size;
        var centre = (min + max) * 0.5f;
        if (currentWeapon?.weaponType == WeaponType.Fists) weaponTrail.offset = centre;
        else if (size.Y >= size.X) weaponTrail.offset = new Vector2(centre.X, MathF.Abs(max.Y) >= MathF.Abs(min.Y) ? max.Y : min.Y);
        else weaponTrail.offset = new Vector2(MathF.Abs(max.X) >= MathF.Abs(min.X) ? max.X : min.X, centre.Y);
    }

    // ---- the pictures ----

    /// <summary>
    /// Builds the three holders of the gear's pictures (front hand, back hand, head), each with a base renderer
    /// hung on the figure and a glow renderer. Built with the character's template, they are part of every pooled copy, so
    /// dressing a copy again creates nothing. Only the glows' names hold an "n".
    /// </summary>
    public void BuildHolders()
    {
        if (_front != null) return;
        _front = Holder(swordSlot ?? fistFront, "FrontGear", "Arm");
        _back = Holder(fistBack, "BackGear", "FistL");
        _hat = Holder(hatSlot, "HatGear", "Hat");
    }

    SceneObject? FrontHolder { get { BuildHolders(); return _front; } }
    SceneObject? BackHolder { get { BuildHolders(); return _back; } }
    SceneObject? HatHolder { get { BuildHolders(); return _hat; } }

    SceneObject? Holder(Transform? slot, string name, string prefix)
    {
        if (slot == null) return null;
        var scene = slot.Object.Scene;
        var root = scene.CreateObject(name, slot.Object);
        var figure = Figure;
        foreach (var layer in new[] { "Base", "Neon" })
        {
            var r = scene.CreateObject(prefix + layer, root).AddBehaviour<SpriteRenderer>();
            r.FlipX = Owner is not PlayerControl;
            if (figure == null) continue;
            r.SortingLayer = figure.SortingLayer;
            // The metal follows the figure's tint like a limb; the glow keeps its own colour.
            if (layer == "Base") figure.AddRenderer(r);
        }
        return root;
    }

    /// <summary>
    /// Shows the layers on the holder (moved to the slot given), or empties it for none; returns the holder while
    /// it shows something. The renderers take their pictures again every time: a copy the pool hands out comes
    /// back with its renderers as the template built them.
    /// </summary>
    SceneObject? Show(SceneObject? holder, IReadOnlyList<GearLayer>? layers, Transform? slot = null)
    {
        if (holder == null) return null;
        if (slot != null && holder.Parent != slot.Object)
        {
            holder.SetParent(slot.Object, keepWorldPosition: false);
            holder.Transform.LocalPosition = Vector3.Zero;
            holder.Transform.LocalRotation = 0f;
        }
        var figure = Figure;
        bool mirrored = Owner is not PlayerControl;
        var children = holder.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = children[i].GetBehaviour<SpriteRenderer>();
            if (r == null) continue;
            var layer = layers != null && i < layers.Count ? layers[i] : null;
            r.Sprite = layer?.Sprite;
            r.Blend = layer is { Additive: true } ? BlendMode.Additive : BlendMode.Alpha;
            r.FlipX = mirrored;
            var colour = layer?.Color ?? Rgba.White;
            if (figure != null && figure.IndexOf(r) >= 0)
            {
                r.SortingLayer = figure.SortingLayer;
                figure.SetBaseColor(r.Object.Name, colour);
            }
            else r.Color = colour;
        }
        return layers is { Count: > 0 } ? holder : null;
    }
}
