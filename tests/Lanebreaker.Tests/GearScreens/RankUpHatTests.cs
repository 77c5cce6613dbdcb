/*
 * Plays a run to a boss victory with a hat on and checks that the hat survives the rank-up screen
 * and the return to the main menu. It is compared in the player data and on the fighter at both
 * points, and in the saved store at the end.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using static Lanebreaker.Tests.GearScreens.ArsenalTests;

namespace Lanebreaker.Tests.GearScreens;

/// <summary>A rank-up dresses the screen, not the fighter: what he wore stays on.</summary>
public class RankUpHatTests
{
    [Fact]
    public void A_rank_up_keeps_the_worn_hat_on()
    {
        // A throwaway game, needed to learn the id of an unlocked hat and the starting weapon; it
        // is cleared before the real game starts owning both.
        var probe = OnMenu();
        var hatId = EquipmentManager.instance!.hats.First(h => !h.progressionLocked).weaponID;
        var weaponId = PlayerData.CurrentWeapon;
        probe.Scene.Clear();

        var game = OnMenu(0, 0, weaponId, hatId);
        var catalogue = EquipmentManager.instance!;
        catalogue.EquipPlayer(catalogue.GetEquipmentByID(hatId)!);
        Assert.Equal(hatId, PlayerControl.instance!.equipment!.currentHat?.weaponID);

        var registry = EnemiesManager.instance!;
        GameManager.instance!.ResetGame(true);
        game.RunUntil(() => registry.currentBoss != null, 40f, "the boss to come on");
        game.Scene.Destroy(registry.currentBoss!);
        game.RunUntil(() => RankUpScreen.instance!.Showing, 3f, "the rank-up screen after the victory");
        // Lets the screen's animation play out, so a change of hat made during it would be caught.
        game.RunSeconds(2f);
        Assert.Equal(hatId, PlayerData.CurrentHat);
        Assert.Equal(hatId, PlayerControl.instance!.equipment!.currentHat?.weaponID);

        game.Press(Key.Escape);
        game.LeaveRunEndCard(3f);
        Assert.True(UiManager.instance!.MainMenuShowing, "the main menu after the rank-up");
        Assert.Equal(hatId, PlayerData.CurrentHat);
        Assert.Equal(hatId, PlayerControl.instance!.equipment!.currentHat?.weaponID);
        Assert.Equal(hatId, game.Store.GetString("CurrentHat"));
        game.AssertNoExceptions();
    }
}
