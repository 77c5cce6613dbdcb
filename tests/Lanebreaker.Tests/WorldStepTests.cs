using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests;

/// <summary>One world step per frame: every mover of a frame moves by the same amount, whenever it runs.</summary>
public class WorldStepTests
{
    [Fact]
    public void Every_mover_shares_the_frames_step_through_a_leap_and_its_stagger()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(seed: 3, store: store);
        game.RunFrames(2);
        var flow = GameManager.instance!;
        var waves = WaveControlManager.instance!;
        flow.ResetGame(false);
        // A run with no waves: only what the test places moves.
        waves.enemyWaves.Clear();
        waves.tutorialWaves.Clear();
        game.RunUntil(() => PlayerControl.instance!.grounded, 2f, "the fighter to stand");

        var registry = EnemiesManager.instance!;
        float fighterX = PlayerControl.instance!.Transform.Position.X;
        Enemy Place(EnemyType type, int lane, float ahead)
        {
            registry.CreateEnemy(lane, type);
            var e = registry.enemies[^1];
            var p = e.Transform.Position;
            e.Transform.Position = new Vector3(fighterX + ahead, p.Y, p.Z);
            return e;
        }
        // A blocker to leap at (its block staggers the fighter) and a bystander on another lane.
        Place(EnemyType.BLOCKER, 0, 3f);
        var bystander = Place(EnemyType.COMMON, 2, 12f);
        ObstacleManager.instance!.CreateObstacle(1, ObstacleType.HOLE);
        var hole = ObstacleManager.instance.obstacles[^1];
        PickUpManager.instance!.CreatePickUp(2);
        var coin = PickUpManager.instance.pickUps[^1];
        game.RunFrames(2);

        var steps = new List<float>();
        // 40 frames hold the leap and its stagger; later the blocker, pushed back only once, walks into the fighter.
        for (int frame = 0; frame < 40; frame++)
        {
            // The press is read in the routine pass, after every frame update: the leap it starts must not
            // move some objects of this frame and not others.
            if (frame == 5) game.Scene.Input.PressKey(Key.Space);
            float enemyX = bystander.Transform.Position.X, holeX = hole.Transform.Position.X, coinX = coin.Transform.Position.X;
            float distance = waves.totalDistance;
            double odometer = game.Session.Counters.Distance;
            game.RunFrames(1);
            float step = flow.GetCurrentGameSpeed(0, 1f);
            string at = $"frame {frame}: step {step}";
            Assert.True(MathF.Abs(bystander.Transform.Position.X - enemyX - step) < 1e-4f, $"{at}, enemy moved {bystander.Transform.Position.X - enemyX}");
            Assert.True(MathF.Abs(hole.Transform.Position.X - holeX - step) < 1e-4f, $"{at}, hole moved {hole.Transform.Position.X - holeX}");
            Assert.True(MathF.Abs(coin.Transform.Position.X - coinX - step) < 1e-4f, $"{at}, coin moved {coin.Transform.Position.X - coinX}");
            Assert.True(MathF.Abs(waves.totalDistance - distance + step) < 1e-4f, $"{at}, wave distance grew {waves.totalDistance - distance}");
            Assert.True(Math.Abs(game.Session.Counters.Distance - odometer + step) < 1e-4, $"{at}, report distance grew {game.Session.Counters.Distance - odometer}");
            steps.Add(step);
        }
        Assert.False(PlayerControl.instance!.dead, "the fighter is alive through the measured frames");
        float normal = -(flow.GetRawTotalGameSpeed() * GameHarness.Frame);
        Assert.Contains(steps, s => s == 0f);
        Assert.Contains(steps, s => MathF.Abs(s - normal) > 0.01f && s != 0f);
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_stagger_set_during_a_frame_stills_the_world_from_the_next_frame()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        var flow = GameManager.instance!;
        float moving = flow.GetCurrentGameSpeed(0, 1f);
        Assert.True(moving < 0f, "the demo scrolls");
        PlayerControl.instance!.positiveStagger = true;
        Assert.Equal(moving, flow.GetCurrentGameSpeed(0, 1f));
        Assert.Equal(moving * 0.5f, flow.GetCurrentGameSpeed(2, 0.5f));
        game.RunFrames(1);
        Assert.Equal(0f, flow.GetCurrentGameSpeed(0, 1f));
    }
}
