using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Run;

/// <summary>An enemy in another lane comes for the fighter only after a tell he can see and hear, and early enough to answer.</summary>
public class LaneStepTellTests
{
    sealed class Stage
    {
        public readonly ZoneStage Zones = new();
        public readonly float Speed;
        public double Now;

        public Stage(float speed) => Speed = speed;

        public GameHarness Game => Zones.Game;

        /// <summary>One frame at the stage's own world speed (the run's ramp would change it).</summary>
        public void Step()
        {
            GameManager.instance!.currentGameSpeed = Speed;
            Game.RunFrames(1);
            Now += GameHarness.Frame;
        }
    }

    // The world's speed at a run's start, and the fastest at which one coming on screen can still be told in time.
    [Theory]
    [InlineData(6f)]
    [InlineData(10f)]
    public void Standing_still_he_sees_and_hears_the_tell_half_a_second_before_the_step_and_has_time_after_it(float speed)
    {
        var s = new Stage(speed);
        var fighter = s.Zones.Fighter;
        var enemy = s.Zones.Enemy(1, 16f);
        var voice = enemy.Object.GetBehaviourInChildren<AudioPlayer>()!;
        double told = -1, stepped = -1, hit = -1;
        for (int f = 0; f < 45 * 5 && hit < 0; f++)
        {
            int sounds = voice.OneShotCount;
            s.Step();
            if (told < 0 && enemy.tellingLaneStep)
            {
                told = s.Now;
                Assert.True(enemy.laneStepTell!.ActiveInHierarchy, "the tell shows");
                Assert.True(voice.OneShotCount > sounds, "the tell sounds");
                Assert.True(enemy.laneStepArrow!.Transform.LocalRotation < 0f, "the arrow points down, to his lane");
            }
            if (stepped < 0 && enemy.currentLane == fighter.currentLane)
            {
                stepped = s.Now;
                Assert.False(enemy.laneStepTell!.ActiveInHierarchy, "the tell ends with the step");
            }
            if (fighter.dead) hit = s.Now;
        }
        Assert.True(told >= 0, "no tell");
        Assert.True(stepped - told >= Enemy.LaneStepTellSeconds - GameHarness.Frame, $"stepped {stepped - told:0.00} s after its tell");
        Assert.True(hit - stepped >= Enemy.LaneStepLatest, $"hit {hit - stepped:0.00} s after stepping into his lane");
        Assert.True(hit - stepped - enemy.changeLaneTime >= 0.6, "standing in his lane 0.6 s before the hit");
        s.Game.AssertNoExceptions();
    }

    [Fact]
    public void Meeting_it_in_its_lane_during_the_tell_stops_the_step_and_a_strike_kills_it()
    {
        var s = new Stage(6f);
        var fighter = s.Zones.Fighter;
        var enemy = s.Zones.Enemy(1, 16f);
        while (!enemy.tellingLaneStep) s.Step();
        fighter.IncreaseLane();
        for (int f = 0; f < 45 * 3 && !enemy.dead; f++)
        {
            s.Step();
            if (!fighter.isChangingLanes && GameHarness.Ahead(enemy) < 3f) fighter.Attack();
        }
        Assert.True(enemy.dead, "struck in its own lane");
        Assert.Equal(1, enemy.currentLane);
        Assert.False(fighter.dead);
        s.Game.AssertNoExceptions();
    }

    // Nothing changes lane towards him unannounced: too near to be told, or with a level to lose, it passes him.
    [Theory]
    [InlineData(1, 5f, 1)]
    [InlineData(2, 16f, 1)]
    public void An_enemy_that_cannot_be_told_in_time_or_costs_a_level_passes_without_a_step(int level, float ahead, int levelAfter)
    {
        var s = new Stage(6f);
        PlayerRoundDataControl.instance!.playerRoundData.multiplierLevel = level;
        var fighter = s.Zones.Fighter;
        var enemy = s.Zones.Enemy(1, ahead);
        bool told = false;
        for (int f = 0; f < 45 * 4 && !s.Zones.Death.passedEnemeies.Contains(enemy); f++)
        {
            s.Step();
            told |= enemy.tellingLaneStep;
        }
        Assert.False(told);
        Assert.Equal(1, enemy.currentLane);
        Assert.Contains(enemy, s.Zones.Death.passedEnemeies);
        Assert.False(fighter.dead);
        Assert.Equal(levelAfter, PlayerRoundDataControl.instance.MultiplierLevel);
        s.Game.AssertNoExceptions();
    }
}
