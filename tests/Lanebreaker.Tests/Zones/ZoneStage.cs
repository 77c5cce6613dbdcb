using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.SceneSetup;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests;

/// <summary>The real scene with spawning stopped and the stage cleared, so a test places its own enemies.</summary>
sealed class ZoneStage
{
    public GameHarness Game { get; } = new();

    public ZoneStage(bool realRun = true)
    {
        Game.RunFrames(2);
        if (realRun) GameManager.instance!.ResetGame(false);
        WaveControlManager.instance!.StopSpawns();
        EnemiesManager.instance!.KillAllEnemies();
        Game.RunFrames(1);
    }

    public PlayerControl Fighter => GameHarness.Fighter;
    public SlashAreaSetter Slash => GameHarness.SlashArea;
    public DeathArea Death => Game.Scene.FindBehaviour<DeathArea>()!;
    public ComboCounter Combo => ComboCounter.instance!;
    public float FighterX => LanesManager.instance!.playerTilePositions[0].Position.X;

    /// <summary>A real enemy on a lane, <paramref name="ahead"/> units in front of the fighter, one frame old.</summary>
    public Enemy Enemy(int lane, float ahead, EnemyType type = EnemyType.COMMON) => Game.SpawnEnemyAhead<Enemy>(type, lane, ahead);

    public void Place(SceneObject obj, int lane, float ahead) =>
        obj.Transform.Position = new Vector3(FighterX + ahead, StageLayout.LaneY[lane], 0f);

    /// <summary>Holds the world still without the protections a stagger gives the fighter.</summary>
    public void FreezeWorld(bool frozen = true)
    {
        Fighter.isLeapingAtEnemy = frozen;
        Fighter.currentPlayerLeapSpeed = 0f;
    }
}
