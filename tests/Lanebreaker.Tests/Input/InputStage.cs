using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.InputTests;

/// <summary>
/// A real run started from the title's prompt, then held still: the waves place nothing and the world does not
/// scroll, so only the input under test moves the fighter.
/// </summary>
sealed class InputStage
{
    public InputStage(int width = 1280, int height = 720)
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        Game = new GameHarness(screenWidth: width, screenHeight: height, store: store);
        Game.RunFrames(2);
        UiManager.instance!.StartGame();
        WaveControlManager.instance!.Enabled = false;
        GameManager.instance!.currentGameSpeed = 0f;
        EnemiesManager.instance!.KillAllEnemies();
        ObstacleManager.instance!.DestroyAllObstacles();
        Game.RunUntil(() => Fighter.grounded, 2f, "the fighter to stand on lane 0");
    }

    public GameHarness Game { get; }
    public InputState Input => Game.Scene.Input;
    public static PlayerControl Fighter => PlayerControl.instance!;

    /// <summary>Moves the fighter to the lane with a held Up and waits until he stands there.</summary>
    public void StandOn(int lane)
    {
        while (Fighter.currentLane != lane)
        {
            if (Fighter.currentLane < lane) Fighter.IncreaseLane(); else Fighter.DecreaseLane();
            Settle();
        }
    }

    public void Settle() => Game.RunUntil(() => !Fighter.isChangingLanes && Fighter.grounded, 2f, "the lane change to end");
}
