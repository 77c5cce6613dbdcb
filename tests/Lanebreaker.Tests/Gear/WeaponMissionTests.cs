/*
 * Deals chosen missions into a started run, feeds it kills or distance, and reads back their
 * completion and progress text. RealRunWith starts the game, resets it and only then replaces
 * CurrentMissions, so the run is tracked against the given missions alone. The kill test calls
 * TrackEnemyKilled itself, while the distance test lets the run advance frame by frame. Kills are
 * counted for the run and not for the mission, so their order within the test matters.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Gear;

/// <summary>One-run missions tied to the weapon in hand or the distance: what counts, and what the line shows meanwhile.</summary>
public class WeaponMissionTests
{
    static (GameHarness game, MissionManager missions) RealRunWith(params MissionInfo[] deal)
    {
        var game = new GameHarness();
        game.RunFrames(1);
        GameManager.instance!.ResetGame(false);
        PlayerData.CurrentMissions = deal.ToList();
        game.RunFrames(1);
        return (game, MissionManager.instance!);
    }

    [Fact]
    public void A_sword_mission_counts_only_kills_made_with_a_sword_in_hand_and_its_line_counts_up()
    {
        var swords = new MissionInfo { trackCategory = TrackCategory.ROUND, trackType = TrackType.WEAPONTYPE, weaponType = WeaponType.Swords, valueToReach = 3, missionDescription = "swords" };
        var (game, missions) = RealRunWith(swords);
        var catalogue = EquipmentManager.instance!;

        catalogue.EquipMainCharacter(catalogue.axes[0]);
        Assert.Equal(WeaponType.Axes, PlayerControl.instance!.HeldWeaponType);
        // These four kills raise the run's count, but with an axe in hand they leave the mission
        // at 0 although its goal is 3.
        for (int i = 0; i < 4; i++) missions.TrackEnemyKilled(EnemyType.COMMON);
        Assert.False(swords.completed, "four kills with an axe in hand");
        Assert.Equal("[0/3]", swords.ProgressText());

        catalogue.EquipMainCharacter(catalogue.sword[0]);
        // The fifth kill of the run and the first with a sword: 5 is past the goal of 3, so the
        // mission completes at once and its line stops at 3.
        missions.TrackEnemyKilled(EnemyType.COMMON);
        Assert.True(swords.completed, "the rule: a kill with a sword in hand once the run has its kills");
        Assert.Equal("[3/3]", swords.ProgressText());

        // With the goal not yet reached, the line shows the run's kills as they come.
        var more = new MissionInfo { trackCategory = TrackCategory.ROUND, trackType = TrackType.WEAPONTYPE, weaponType = WeaponType.Swords, valueToReach = 20, missionDescription = "more" };
        PlayerData.CurrentMissions = new() { more };
        missions.TrackEnemyKilled(EnemyType.COMMON);
        // Four axe kills, one sword kill and this one make 6, so a mission dealt late still shows
        // the whole run's count.
        Assert.Equal("[6/20]", more.ProgressText());
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_one_run_distance_line_shows_the_run_s_distance_as_it_grows()
    {
        var distance = new MissionInfo { trackCategory = TrackCategory.ROUND, trackType = TrackType.DISTANCE, valueToReach = 150, missionDescription = "Run 150 m in one run" };
        var (game, missions) = RealRunWith(distance);
        game.RunUntil(() => WaveControlManager.instance!.totalDistance > 10f, 20f, "ten metres of the run");
        // The cast drops the fraction, so a distance of 10.4 gives 10 and the line reads [10/150].
        Assert.Equal((int)WaveControlManager.instance!.totalDistance, distance.currentValue);
        Assert.False(distance.completed);
        Assert.Matches(@"^\[[1-9][0-9]*/150\]$", distance.ProgressText());
    }
}
