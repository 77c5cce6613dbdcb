using Lanebreaker.Input;
using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.SceneSetup;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests.FighterTests;

/// <summary>
/// A real scene in a run the tests drive by hand: waves still count as spawning (input is read only then), but
/// the wave controller places nothing and the world stands still unless a test sets a speed.
/// </summary>
public sealed class FighterFixture
{
    public FighterFixture(int screenWidth = 1920, int screenHeight = 1080, bool demo = false)
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        Game = new GameHarness(screenWidth: screenWidth, screenHeight: screenHeight, store: store);
        Game.RunFrames(2);
        Waves.Enabled = false;
        Waves.demoGameplayEnabled = demo;
        Flow.currentGameSpeed = 0f;
        Registry.KillAllEnemies();
        ObstacleManager.instance!.DestroyAllObstacles();
        EnsureSlashArea();
        Fighter.sounds = Sounds;
        Fighter.cameraEffects = Camera;
        Fighter.sfx = Sfx;
        Game.RunUntil(() => Fighter.grounded, 2f, "the fighter to stand on lane 0");
        Game.RunFrames(1);
    }

    public GameHarness Game { get; }
    public static GameManager Flow => GameManager.instance!;
    public static WaveControlManager Waves => WaveControlManager.instance!;
    public static EnemiesManager Registry => EnemiesManager.instance!;
    public static PlayerControl Fighter => PlayerControl.instance!;
    public static PlayerInputControl Controls => PlayerInputControl.instance!;
    public static SlashAreaSetter SlashArea => SlashAreaSetter.instance!;
    public static float FighterX => Fighter.Transform.Position.X;
    public InputState Input => Game.Scene.Input;

    public CountingSounds Sounds { get; } = new();
    public CountingCamera Camera { get; } = new();
    public RecordingSfx Sfx { get; } = new();

    // The stage's own slash area is built with the other zones; a scene without them gets one reaching
    // 4.5 units ahead over every lane, enough for what these tests place.
    void EnsureSlashArea()
    {
        if (SlashAreaSetter.instance is { } area && area.Scene == Game.Scene) return;
        var scene = Game.Scene;
        using (scene.Building())
        {
            var obj = scene.CreateObject("TestSlashArea");
            obj.Layer = PhysicsLayers.Zones;
            obj.Transform.Position = new Vector3(FighterX + 2.45f, -2.5f, 0f);
            var box = obj.AddBehaviour<BoxCollider2D>();
            box.IsTrigger = true;
            box.Size = new Vector2(4.1f, 6f);
            obj.AddBehaviour<SlashAreaSetter>();
        }
        Game.RunFrames(1);
        Fighter.playerMaxRange = SlashArea.areaCollider!.Bounds.Max.X - FighterX;
    }

    /// <summary>Creates an enemy of the kind in the lane, <paramref name="ahead"/> units in front of the fighter.</summary>
    public T Spawn<T>(EnemyType type, int lane, float ahead) where T : Enemy
    {
        Registry.CreateEnemy(lane, type);
        var enemy = (T)Registry.enemies[^1];
        Place(enemy, ahead);
        Game.RunFrames(2);
        return enemy;
    }

    public static void Place(Enemy enemy, float ahead)
    {
        var p = enemy.Transform.Position;
        enemy.Transform.Position = new Vector3(FighterX + ahead, p.Y, p.Z);
    }

    public static Vector3 Stand(int lane) => LanesManager.instance!.playerTilePositions[lane].Position;

    public static float Ahead(Character c) => c.Transform.Position.X - FighterX;

    /// <summary>Changes the fighter's lane and waits until he stands on it.</summary>
    public void MoveFighterTo(int lane)
    {
        while (Fighter.currentLane != lane)
        {
            Fighter.ChangeLane(lane > Fighter.currentLane ? Fighter.currentLane + 1 : Fighter.currentLane - 1);
            Game.RunUntil(() => !Fighter.isChangingLanes && Fighter.grounded, 2f, $"the fighter to land on lane {Fighter.currentLane}");
        }
    }

    /// <summary>A screen point given from the bottom-left corner, as the engine reports it (from the top left).</summary>
    public Vector2 Screen(float x, float yFromBottom) => new(x, Game.Scene.Screen.Height - yFromBottom);
}

public sealed class CountingSounds : ICharacterSounds
{
    public int Wooshes, Slashes;
    public void PlayWooshSFX() => Wooshes++;
    public void PlaySlashSFX() => Slashes++;
}

public sealed class CountingCamera : ICameraAttackMotion
{
    public int Moves;
    public void CameraAttackMovimentation() => Moves++;
}

public sealed class RecordingSfx : ISfxPlayer
{
    public readonly List<AudioClip> Played = new();
    public void PlaySfx(AudioClip clip) => Played.Add(clip);
}
