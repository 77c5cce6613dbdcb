using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Lanebreaker.Art;

namespace Lanebreaker.Presentation;

/// <summary>
/// One item's slot in a carousel or strip: its three picture layers (base, glow, pulsing glow) and the item.
/// Becoming the slot at the selection position makes the item the selection of the catalogue's display.
/// </summary>
public sealed class EquipmentButton : Behaviour, ICarouselSlot
{
    public Equipment? thisEquipment;
    public Image? img1, img2, img3;

    public bool IsCurrentSelection => Scene.Game().EquipmentManager?.currentEquipmentSelected == thisEquipment;

    /// <summary>Makes this slot's item the selected one; the screens redraw their selection display.</summary>
    public void UpdateEquipmentUI() => Scene.Game().EquipmentManager?.SetEquipment(thisEquipment);

    public void CopyTo(SceneObject copy)
    {
        var twin = copy.GetBehaviour<EquipmentButton>();
        if (twin == null) return;
        twin.Bind();
        twin.SetItem(thisEquipment);
    }

    protected override void Awake() => Bind();

    // The layers are found by name, so a copy of the slot finds its own.
    void Bind()
    {
        img1 = Object.FindChild("WeaponImg1")?.GetBehaviour<Image>();
        img2 = Object.FindChild("WeaponImg2")?.GetBehaviour<Image>();
        img3 = Object.FindChild("WeaponImg3")?.GetBehaviour<Image>();
    }

    /// <summary>Shows the item's menu picture: the base, the glow in the rank's colour, and the pulsing glow over it.</summary>
    public void SetItem(Equipment? item)
    {
        thisEquipment = item;
        if (img1 == null) Bind();
        if (item == null) return;
        if (img1 != null) img1.Sprite = item.weaponUISpriteBase;
        if (img2 != null) img2.Sprite = item.weaponUISpriteNeon;
        if (img3 != null) img3.Sprite = item.weaponUISpriteNeonEffect;
        Tint();
    }

    protected override void OnEnable() => Tint();

    void Tint()
    {
        var glow = Scene.Game().Profile.CurrentNeonColor;
        if (img2 != null) img2.Color = glow.WithAlpha(img2.Color.A);
        if (img3 != null) img3.Color = glow.WithAlpha(img3.Color.A);
    }
}
