/*
 * Runs the game's trigger zones inside a simulated game and checks what each does to enemies,
 * pickups, obstacles and the fighter. A test first builds a stage or a bare harness, because the
 * managers are then read through their static instances. It places characters by lane and distance
 * from the fighter, and runs frames so that physics can register the contacts. Only then does it
 * read the zones' lists, the fighter's state and the round data. Freezing the world keeps placed
 * enemies near their spot; without it they advance on the fighter.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests;

public class ZoneTests
{
    [Fact]
    public void The_slash_area_names_the_nearest_enemy_on_the_fighters_lane_and_the_first_in_on_a_tie()
    {
        var s = new ZoneStage();
        s.FreezeWorld();
        // The farther enemy is created first, so list order and distance order differ: the list
        // gives far then near, while the target must be the one at 0.7, not 1.2.
        var far = s.Enemy(0, 1.2f);
        var near = s.Enemy(0, 0.7f);
        s.Game.RunFrames(3);
        Assert.Equal(new Character[] { far, near }, s.Slash.enemiesInSlashArea);
        Assert.Same(near, s.Slash.GetLaneTarget());

        // A dead enemy leaves the list; one carried out of the area leaves it too.
        near.Die();
        s.Game.RunFrames(1);
        Assert.DoesNotContain(near, s.Slash.enemiesInSlashArea);
        s.Place(far.Object, 0, 8f);
        s.Game.RunFrames(3);
        Assert.Empty(s.Slash.enemiesInSlashArea);

        // Equal distances: the one that came in first, though the other was created first.
        var createdFirst = s.Enemy(0, 9f);
        var inFirst = s.Enemy(0, 2f);
        s.Game.RunFrames(3);
        s.Place(createdFirst.Object, 0, 2f);
        s.Game.RunFrames(3);
        Assert.Equal(new Character[] { inFirst, createdFirst }, s.Slash.enemiesInSlashArea);
        // The bodies settle a little; stand them on exactly the same spot.
        s.Place(inFirst.Object, 0, 2f);
        s.Place(createdFirst.Object, 0, 2f);
        // No frame runs between the placing and this call, so physics cannot push the two apart
        // and the distances stay equal.
        Assert.Same(inFirst, s.Slash.GetLaneTarget());
        s.Game.AssertNoExceptions();
    }

    [Fact]
    public void An_enemy_on_another_lane_is_listed_but_no_target()
    {
        var s = new ZoneStage();
        s.FreezeWorld();
        s.Fighter.ChangeLane(1);
        // The lane change takes time; the next assertion confirms it has finished before any enemy
        // is placed.
        s.Game.RunSeconds(0.4f);
        Assert.Equal(1, s.Fighter.currentLane);
        var above = s.Enemy(2, 1f);
        s.Game.RunFrames(3);
        Assert.Contains(above, s.Slash.enemiesInSlashArea);
        Assert.Null(s.Slash.GetLaneTarget());
        // This enemy is farther away, 3.5 against 1, so picking it shows that lane is decided
        // before distance.
        var onHisLane = s.Enemy(1, 3.5f);
        s.Game.RunFrames(3);
        Assert.Same(onHisLane, s.Slash.GetLaneTarget());
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void The_zones_follow_the_view_on_every_screen_shape(int width, int height)
    {
        var game = new GameHarness(screenWidth: width, screenHeight: height);
        game.RunFrames(2);
        var view = game.Scene.MainCamera!.ViewBounds;
        float fighterX = LanesManager.instance!.playerTilePositions[0].Position.X;
        // Finds the zone by its behaviour and reads the collider on the same object. A missing
        // zone throws here and fails the test.
        Bounds2 Zone<T>() where T : Behaviour => game.Scene.FindBehaviour<T>()!.Object.GetBehaviour<Collider2D>()!.Bounds;

        // The reach is measured from the fighter and must not grow with screen width. Other tests
        // lean on it: enemies at 2 count as inside, those at 8 or 9 as outside.
        Assert.InRange(SlashAreaSetter.instance!.areaCollider!.Bounds.Max.X - fighterX, 3.5f, 4.5f);
        Assert.InRange(fighterX, Zone<DeathArea>().Min.X, Zone<DeathArea>().Max.X);
        Assert.True(Zone<ComboResetArea>().Max.X < fighterX, "the combo reset zone lies behind the fighter");
        Assert.True(Zone<EnemyDeathArea>().Max.X < view.Min.X, "the clean-up zone lies past the left edge");
        Assert.True(Zone<CharacterKiller>().Max.Y < view.Min.Y, "the kill zone lies below the view");
        Assert.True(Zone<CharacterKiller>().Min.X < view.Min.X && Zone<CharacterKiller>().Max.X > LanesManager.instance.enemySpawnPoints[0].Position.X,
            "the kill zone spans the whole stage");
    }

    [Fact]
    public void Passing_on_another_lane_costs_one_level_and_the_passer_can_no_longer_kill()
    {
        var s = new ZoneStage();
        var round = PlayerRoundDataControl.instance!;
        // Starting at 3 separates losing one level, which gives 2, from a reset to 1.
        round.playerRoundData.multiplierLevel = 3;
        var passer = s.Enemy(1, 2.5f);
        s.Game.RunUntil(() => s.Death.passedEnemeies.Contains(passer), 2f, "the enemy to pass the fighter");
        Assert.Equal(2, round.MultiplierLevel);

        // Hold it in the zone and step onto its lane, then off again.
        s.FreezeWorld();
        s.Fighter.ChangeLane(1);
        s.Game.RunSeconds(0.5f);
        Assert.Equal(1, s.Fighter.currentLane);
        s.Fighter.ChangeLane(0);
        s.Game.RunSeconds(0.5f);
        // Without this contact his survival would prove nothing, since the passer might already
        // have left the zone.
        Assert.True(s.Game.Scene.Physics.AreTouchingTriggers(s.Death.Object.GetBehaviour<Collider2D>()!, passer.myCollider!),
            "the passer should still be in the zone");
        Assert.False(s.Fighter.dead);
        // Still 2: meeting the same passer again does not charge a second level.
        Assert.Equal(2, round.MultiplierLevel);
        s.Game.AssertNoExceptions();
    }

    // At level one it would have come into his lane earlier, after its tell; one that did not (too near to be
    // told) never snaps into his lane at his side.
    [Fact]
    public void At_level_one_an_enemy_reaching_him_on_another_lane_passes_him()
    {
        var s = new ZoneStage();
        var enemy = s.Enemy(2, 2.5f);
        s.Game.RunUntil(() => s.Death.passedEnemeies.Contains(enemy), 2f, "the enemy to pass the fighter");
        // The extra time lets a late lane change or a late kill show up before the checks.
        s.Game.RunSeconds(0.3f);
        Assert.False(s.Fighter.dead);
        Assert.Equal(2, enemy.currentLane);
        // The level is already at 1, so passing costs nothing here.
        Assert.Equal(1, PlayerRoundDataControl.instance!.MultiplierLevel);
    }

    /// <summary>
    /// The rows are an enemy he is not leaping at, which kills him, the same enemy as his target,
    /// which does not, and a boss, which kills him even as his target.
    /// </summary>
    [Theory]
    [InlineData(EnemyType.COMMON, false, true)]
    [InlineData(EnemyType.COMMON, true, false)]
    [InlineData(EnemyType.BOSS, true, true)]
    public void On_his_lane_an_enemy_kills_him_unless_he_leaps_at_it_and_a_boss_always_does(EnemyType type, bool isHisTarget, bool dies)
    {
        var s = new ZoneStage();
        var enemy = s.Enemy(0, 2f, type);
        if (isHisTarget) s.Fighter.currentPlayerEnemyTarget = enemy;
        // Waiting for death alone could not end in the row where he survives, so an enemy 2 units
        // behind him also stops the run.
        s.Game.RunUntil(() => s.Fighter.dead || enemy.Transform.Position.X < s.FighterX - 2f, 3f, "a death or the enemy gone past");
        Assert.Equal(dies, s.Fighter.dead);
    }

    [Fact]
    public void The_clean_up_zone_removes_enemies_holes_and_coins_that_passed_without_scoring()
    {
        var s = new ZoneStage();
        var enemy = s.Enemy(2, -2f);
        ObstacleManager.instance!.CreateObstacle(1, ObstacleType.HOLE);
        // The new hole is taken as the last entry, which relies on the manager appending to its
        // list. The coin below is fetched the same way.
        var hole = ObstacleManager.instance.obstacles[^1];
        s.Place(hole.Object, 1, -2f);
        PickUpManager.instance!.CreatePickUp(2);
        var coin = PickUpManager.instance.pickUps[^1];
        s.Place(coin.Object, 2, -2.5f);
        int score = PlayerRoundDataControl.instance!.playerRoundData.score;

        s.Game.RunFrames(3);
        // All three start behind the fighter but inside the view, so early removal would be
        // visible to the player.
        Assert.False(enemy.Object.IsDestroyed || hole.Object.IsDestroyed || coin.Object.IsDestroyed, "removed while still in view");
        s.Game.RunUntil(() => enemy.Object.IsDestroyed && hole.Object.IsDestroyed && coin.Object.IsDestroyed, 2f, "all three removed");
        Assert.All(new[] { enemy.Object, hole.Object, coin.Object },
            o => Assert.True(o.Transform.Position.X < s.Game.Scene.MainCamera!.ViewBounds.Min.X, $"{o.Name} removed in view"));
        Assert.DoesNotContain(enemy, EnemiesManager.instance!.enemies);
        Assert.Empty(ObstacleManager.instance.obstacles);
        Assert.Empty(PickUpManager.instance.pickUps);
        Assert.Equal(score, PlayerRoundDataControl.instance.playerRoundData.score);
        Assert.False(s.Fighter.dead);
    }

    [Fact]
    public void The_kill_zone_ends_a_fall_for_an_enemy_and_for_the_fighter()
    {
        var s = new ZoneStage();
        s.FreezeWorld();
        var enemy = s.Enemy(0, 3f);
        // Standing on the ground for ten frames must not count as touching the kill zone;
        // otherwise the death below would not prove a fall.
        s.Game.RunFrames(10);
        Assert.False(enemy.dead, "an enemy on its ground stays alive");
        int score = PlayerRoundDataControl.instance!.playerRoundData.score;
        enemy.PitfallKill();
        s.Game.RunUntil(() => enemy.dead, 2f, "the falling enemy's death");
        // A fall counts as a kill: the enemy's own score value is added and the combo goes from
        // nothing to 1. Both are checked before the fighter falls, so his death cannot affect
        // them.
        Assert.Equal(score + enemy.scoreValue, PlayerRoundDataControl.instance.playerRoundData.score);
        Assert.Equal(1, s.Combo.currentCombo);

        s.Fighter.PitfallKill();
        s.Game.RunUntil(() => s.Fighter.dead, 2f, "the falling fighter's death");
        // His height at death shows that the fall itself ended him below the view, not the call
        // that started it.
        Assert.True(s.Fighter.Transform.Position.Y < s.Game.Scene.MainCamera!.ViewBounds.Min.Y, "he died in view");
    }
}
