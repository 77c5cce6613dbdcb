using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.SceneSetup;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests;

/// <summary>
/// Builds the real game scene headless and steps it frame by frame. <see cref="StillStage"/> gives a stage the
/// test fills by hand; enemies come in with <see cref="SpawnEnemyAt{T}"/> (at an x) or
/// <see cref="SpawnEnemyAhead{T}"/> (a distance in front of the fighter).
/// </summary>
public sealed class GameHarness
{
    public const float Frame = 1f / 45f;

    public GameHarness(int seed = 1, int screenWidth = 1920, int screenHeight = 1080, IKeyValueStore? store = null, bool autoplay = false,
        IClock? clock = null, bool debugTools = false)
    {
        Store = store ?? new MemoryKeyValueStore();
        Session = GameSession.Create(new GameSetup
        {
            Seed = seed,
            Store = Store,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            Clock = clock ?? new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0)),
            Autoplay = autoplay,
            DebugTools = debugTools,
        });
    }

    /// <summary>A real scene with the stage standing still: spawns stopped, no scrolling, no enemy or obstacle left.</summary>
    public static GameHarness StillStage(int seed = 1, bool tutorialBeaten = true, int screenWidth = 1920, int screenHeight = 1080)
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        if (tutorialBeaten) store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(seed: seed, screenWidth: screenWidth, screenHeight: screenHeight, store: store);
        game.RunFrames(2);
        Waves.StopSpawns();
        game.ClearStage();
        return game;
    }

    public GameSession Session { get; }
    public Engine.Scene Scene => Session.Scene;
    public IKeyValueStore Store { get; }
    public InputState Input => Scene.Input;

    // The game's class-wide managers, as the scene being stepped has them.
    public static GameManager Flow => GameManager.instance!;
    public static WaveControlManager Waves => WaveControlManager.instance!;
    public static EnemiesManager Enemies => EnemiesManager.instance!;
    public static LanesManager Lanes => LanesManager.instance!;
    public static PlayerControl Fighter => PlayerControl.instance!;
    public static PlayerInputControl Controls => PlayerInputControl.instance!;
    public static SlashAreaSetter SlashArea => SlashAreaSetter.instance!;
    public static float FighterX => Fighter.Transform.Position.X;

    /// <summary>A key pressed for two frames, then three frames for the game to take it.</summary>
    public void Press(Key key)
    {
        Scene.Input.PressKey(key, 2);
        RunFrames(3);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Session.Step(Frame);
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / Frame));

    /// <summary>Steps until the condition holds; fails with what we waited for when it does not in time.</summary>
    public void RunUntil(Func<bool> condition, float seconds, string what)
    {
        int frames = (int)MathF.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Session.Step(Frame);
        }
        Assert.True(condition(), $"timed out after {seconds} s waiting for {what}");
    }

    public void AssertNoExceptions() => Assert.True(Scene.Exceptions.Count == 0, string.Join("\n", Scene.Exceptions));

    /// <summary>Stops the scroll and takes every enemy and obstacle off the stage (the demo may have placed some).</summary>
    public void ClearStage()
    {
        Flow.currentGameSpeed = 0f;
        Enemies.KillAllEnemies();
        ObstacleManager.instance!.DestroyAllObstacles();
        RunFrames(1);
    }

    /// <summary>Creates an enemy of that kind in the lane through the game's own manager, moves it to x and runs one frame.</summary>
    public T SpawnEnemyAt<T>(EnemyType type, int lane, float x) where T : Enemy
    {
        if (type == EnemyType.BOSS) Enemies.CreateBoss(0, lane);
        else Enemies.CreateEnemy(lane, type);
        var enemy = (T)Enemies.enemies[^1];
        var p = enemy.Transform.Position;
        enemy.Transform.Position = new Vector3(x, p.Y, p.Z);
        RunFrames(1);
        return enemy;
    }

    /// <summary>As <see cref="SpawnEnemyAt{T}"/>, <paramref name="ahead"/> units in front of the fighter.</summary>
    public T SpawnEnemyAhead<T>(EnemyType type, int lane, float ahead) where T : Enemy =>
        SpawnEnemyAt<T>(type, lane, FighterX + ahead);

    /// <summary>Moves an enemy to <paramref name="ahead"/> units in front of the fighter, keeping its height.</summary>
    public static void PlaceAhead(Enemy enemy, float ahead)
    {
        var p = enemy.Transform.Position;
        enemy.Transform.Position = new Vector3(FighterX + ahead, p.Y, p.Z);
    }

    public static float Ahead(Character c) => c.Transform.Position.X - FighterX;

    /// <summary>Where the fighter stands on a lane.</summary>
    public static Vector3 Stand(int lane) => Lanes.playerTilePositions[lane].Position;

    public static void Hit(Enemy enemy) => enemy.Object.SendMessage("HitEnemy");

    /// <summary>Changes the fighter's lane a step at a time and waits until he stands on the one asked for.</summary>
    public void MoveFighterTo(int lane)
    {
        while (Fighter.currentLane != lane)
        {
            Fighter.ChangeLane(lane > Fighter.currentLane ? Fighter.currentLane + 1 : Fighter.currentLane - 1);
            RunUntil(() => !Fighter.isChangingLanes && Fighter.grounded, 2f, $"the fighter to land on lane {Fighter.currentLane}");
        }
    }

    /// <summary>Waits for the end-of-run card after a run and leaves it with MENU: the menu and its offers come up.</summary>
    public void LeaveRunEndCard(float seconds = 5f)
    {
        RunUntil(() => Presentation.UiManager.instance!.RunEndShowing, seconds, "the end-of-run card");
        Presentation.UiManager.instance!.runEndCard!.Menu();
        RunFrames(1);
    }

    /// <summary>A screen point given from the bottom-left corner, as the engine reports it (from the top left).</summary>
    public Vector2 Screen(float x, float yFromBottom) => new(x, Scene.Screen.Height - yFromBottom);
}
