using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Core;

/// <summary>
/// Turns the scripted waves into enemies, holes and coins along the run and raises the speed along the ramp.
/// This holds the run's flags, the wave data and the distance counting; placing entries plugs in here.
/// </summary>
public sealed class WaveControlManager : Behaviour
{
    public static WaveControlManager? instance;

    public const float spawnUnitSize = 1.15f;

    public GameplayParameters gameplayParameters = new();
    public float minCoinSpawnTime = 1.5f;
    public float maxCoinSpawnTime = 2.5f;
    public int minUnitsCoinDistance = 2;
    public List<EnemyWave> enemyWaves = new();
    public List<EnemyWave> tutorialWaves = new();
    public int tutorialWaveIndex;
    public bool tutorialPhase;
    public float distanceUnitiesBetweenWaves = 15f;
    public EnemyWave? currentWave;
    public bool demoGameplayEnabled = true;
    public float warningAnimDuration = 4.0f;
    public int waveCounter;
    public float distanceCounter;
    public int currentWaveIndex;
    public bool bossEncounter;
    public bool generateCoin;
    public float totalDistance;
    public bool spawnWaves = true;
    public int lastEnemySpawnLane;
    public int nextEnemySpawnLane;
    public float currentSpawnDistance;
    public float zIndexMultiplier = 1.5f;
    public float roundTime;
    public bool forceBossWave;
    public bool showWarningAnim;
    public int forcedBossIndex;
    public GameplaySpeedByTime? currentGameSpeedByTime;
    public int currentGameSpeedIndex;
    public float currentTimeCounter;
    public float currentSpeed;
    public float lastSpeed, nextSpeed;
    public bool gameOverByBoss;
    public bool bossFightButtonPressed;

    /// <summary>Whether the fighter is dead; the fighter sets it when it exists.</summary>
    public Func<bool> fighterDead = static () => false;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (Scene.Resources != null)
        {
            enemyWaves = ContentFiles.LoadWaves(Scene.Resources);
            tutorialWaves = enemyWaves.FindAll(static w => w.waveDifficulty == WaveDifficulty.TUTORIAL);
        }
        tutorialPhase = !PlayerData.TutorialWaveBeaten;
        distanceCounter = float.PositiveInfinity;
    }

    protected override void Update()
    {
        if (fighterDead() || !spawnWaves) return;
        roundTime += Scene.Time.DeltaTime;
        var game = GameManager.instance;
        if (game == null) return;
        float moved = MathF.Abs(game.GetCurrentGameSpeed(0, 1f));
        distanceCounter += moved;
        totalDistance += moved;
    }

    /// <summary>Clears the wave state; with true the run begins with the boss encounter.</summary>
    public void Reset(bool bossFightButton)
    {
        bossFightButtonPressed = bossFightButton;
        spawnWaves = true;
        bossEncounter = false;
        gameOverByBoss = false;
        currentWave = null;
        currentWaveIndex = 0;
        waveCounter = 0;
        totalDistance = 0;
        roundTime = 0;
        distanceCounter = float.PositiveInfinity;
        currentGameSpeedIndex = 0;
        currentTimeCounter = 0;
        lastSpeed = gameplayParameters.initialSpeed;
        nextSpeed = gameplayParameters.gameplaySpeedByTime.Count > 0 ? gameplayParameters.gameplaySpeedByTime[0].speed : lastSpeed;
    }

    public void StopSpawns() => spawnWaves = false;
}
