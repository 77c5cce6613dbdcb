using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Run;

/// <summary>A real scene with the stage standing still and nothing spawning, for placing things by hand.</summary>
public sealed class RunFixture
{
    public RunFixture(int seed = 1, bool tutorialBeaten = true)
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        if (tutorialBeaten) store.SetBool("TutorialWaveBeaten", true);
        Game = new GameHarness(seed: seed, store: store);
        Game.RunFrames(2);
        Waves.StopSpawns();
        Flow.currentGameSpeed = 0f;
        // The demo may already have placed its first entry.
        Registry.KillAllEnemies();
        ObstacleManager.instance!.DestroyAllObstacles();
        Game.RunFrames(1);
    }

    public GameHarness Game { get; }
    public static GameManager Flow => GameManager.instance!;
    public static WaveControlManager Waves => WaveControlManager.instance!;
    public static EnemiesManager Registry => EnemiesManager.instance!;
    public static LanesManager Lanes => LanesManager.instance!;

    /// <summary>Creates an enemy of that kind in the lane and moves it to x.</summary>
    public T Spawn<T>(EnemyType type, int lane, float x) where T : Enemy
    {
        Registry.CreateEnemy(lane, type);
        var enemy = (T)Registry.enemies[^1];
        var p = enemy.Transform.Position;
        enemy.Transform.Position = new Vector3(x, p.Y, p.Z);
        Game.RunFrames(1);
        return enemy;
    }

    public static void Hit(Enemy enemy) => enemy.Object.SendMessage("HitEnemy");
}
