/*
 * Gives items straight to the purchase and draw screens and reads the rotation of the picture's
 * root. Weapons must take the Z angle of the catalogue's initial pose and hats must stand at zero.
 */
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using static Lanebreaker.Tests.GearScreens.ArsenalTests;

namespace Lanebreaker.Tests.GearScreens;

/// <summary>The purchase and draw screens pose a weapon's picture at the catalogue's angle, a hat upright.</summary>
public class PicturePoseTests
{
    [Fact]
    public void The_purchase_and_draw_screens_turn_weapons_by_the_catalogue_s_pose()
    {
        var game = OnMenu(coins: 10_000);
        var catalogue = EquipmentManager.instance!;
        float pose = catalogue.InitialPose.Z;
        // With a pose of zero, weapons and hats would expect the same angle and the test would
        // prove nothing.
        Assert.NotEqual(0f, pose);

        var purchase = PurchaseScreen.instance!;
        // The hat comes after the weapons, so the screen has to clear the angle they left behind.
        foreach (var (item, angle) in new[] { (catalogue.axes[1], pose), (catalogue.fists[1], pose), (catalogue.hats[1], 0f) })
        {
            purchase.SetEquipment(item);
            Assert.Equal(angle, purchase.equipmentRoot!.Transform.LocalRotation);
            purchase.Close();
            game.RunFrames(1);
        }

        var draw = GearDrawScreen.instance!;
        draw.SetGearSpriteToUI(catalogue.sword[2]);
        Assert.Equal(pose, draw.equipmentRoot!.Transform.LocalRotation);
        draw.SetGearSpriteToUI(catalogue.hats[0]);
        Assert.Equal(0f, draw.equipmentRoot.Transform.LocalRotation);
        game.AssertNoExceptions();
    }
}
