using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Lanebreaker.Art;

namespace Lanebreaker.Presentation;

/// <summary>The large picture of one item on the purchase and draw screens: base and glow, posed by kind.</summary>
public static class GearPicture
{
    /// <summary>
    /// Shows the item (or nothing): a hat upright and larger, fists turned by the pose and larger, every other
    /// weapon turned by the pose at its own size.
    /// </summary>
    public static void Pose(SceneObject? root, Image? gearBase, Image? gearNeon, Equipment? item, Vector3 rotation)
    {
        bool show = item != null;
        gearBase?.Object.SetActive(show);
        gearNeon?.Object.SetActive(show);
        if (item == null) return;
        if (gearBase != null) gearBase.Sprite = item.weaponUISpriteBase;
        if (gearNeon != null)
        {
            gearNeon.Sprite = item.weaponUISpriteNeon;
            gearNeon.Color = gearNeon.Scene.Game().Profile.CurrentNeonColor;
        }
        if (root == null) return;
        // A screen picture turns about the axis that faces the player.
        (float angle, float scale) = item.weaponType switch
        {
            WeaponType.Hats => (0f, 1.5f),
            WeaponType.Fists => (rotation.Z, 1.5f),
            _ => (rotation.Z, 1f),
        };
        root.Transform.LocalRotation = angle;
        root.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }
}
