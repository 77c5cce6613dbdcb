/*
 * Decides what a run meets: each frame it adds up how far the world moved and, once the gap before
 * the next wave entry is covered, has EnemiesManager or ObstacleManager place it. PrepareNextWave
 * picks a wave and StepSpawning walks its entries through currentWaveIndex; when they run out, the
 * following step starts a boss encounter or prepares another wave. Outside the demo the same step
 * raises the speed along the ramp. A separate routine arms generateCoin after a random wait, and
 * GenerateCoin spends it. Reset returns this state to the start of a run.
 */
using Lanebreaker.Combat;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Core;

/// <summary>
/// Turns the scripted waves into enemies, holes and coins along the run and raises the speed along the ramp.
/// This holds the run's flags, the wave data and the distance counting; placing entries plugs in here.
/// </summary>
public sealed class WaveControlManager : Behaviour
{
    public static WaveControlManager? instance => GameContext.Current?.WaveControlManager;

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
    /// <summary>
    /// A null phase, as when there is no game manager, counts as demo, so the spawning step then
    /// leaves out the ramp, mission tracking and coins.
    /// </summary>
    public bool demoGameplayEnabled => Scene.Game().GameManager?.Phase is null or RunPhase.Demo;
    public float warningAnimDuration = 4.0f;
    public int waveCounter;
    /// <summary>
    /// World units moved since the last timed entry was placed or the wave was prepared; the next
    /// entry is due when this exceeds currentSpawnDistance.
    /// </summary>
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

    /// <summary>The boss warning banner.</summary>
    public Animator? warningAnim;

    protected override void Awake() => Scene.Game().WaveControlManager = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().WaveControlManager == this) Scene.Game().WaveControlManager = null;
    }

    protected override void Start()
    {
        if (Scene.Resources != null)
        {
            enemyWaves = ContentFiles.LoadWaves(Scene.Resources);
            // The tutorial waves also stay in enemyWaves. CheckTutorialCompleted looks the current
            // wave up in this list to tell whether the tutorial is still being played.
            tutorialWaves = enemyWaves.FindAll(static w => w.waveDifficulty == WaveDifficulty.TUTORIAL);
        }
        tutorialPhase = !Scene.Game().Profile.TutorialWaveBeaten;
        distanceCounter = float.PositiveInfinity;
        StartRoutine("CoinSpawnCounter", CoinSpawnCounter());
    }

    bool FighterDead => Scene.Game().PlayerControl?.dead ?? false;

    int MaxLanes => Scene.Game().LanesManager?.maxLanes ?? 3;

    protected override void Update()
    {
        if (!FighterDead && spawnWaves) StepSpawning();
        CheckTutorialCompleted();
    }

    void StepSpawning()
    {
        roundTime += Scene.Time.DeltaTime;
        if (!demoGameplayEnabled) GameSpeedIncrease(0f);
        var game = Scene.Game().GameManager;
        // Lane 0 at full parallax is the yardstick for the spacing in all lanes, and the absolute
        // value makes the count independent of scroll direction.
        float moved = game == null ? 0f : MathF.Abs(game.GetCurrentGameSpeed(0, 1f));
        distanceCounter += moved;
        totalDistance += moved;
        if (!demoGameplayEnabled) Scene.Game().MissionManager?.TrackDistanceTravelled(moved);

        // Time, distance and the ramp go on during a boss encounter, but this step places no wave
        // entries or coins.
        if (bossEncounter) return;
        if (forceBossWave && !demoGameplayEnabled && TryStartBossEncounter()) return;
        if (currentWave != null && currentWaveIndex < currentWave.enemiesToSpawn.Count)
        {
            var e = currentWave.enemiesToSpawn[currentWaveIndex];
            if (e.unitsFromPreviousSpawn >= minUnitsCoinDistance && !demoGameplayEnabled)
            {
                // The coin falls in the middle of a wide enough gap; a frame may step over the window.
                float h = e.unitsFromPreviousSpawn * spawnUnitSize * 0.5f;
                // For a gap of 4 units h is 4 * 1.15 * 0.5 = 2.3, so the coin drops while the
                // counter is above 2.3 and no more than about 2.4. If the window is missed,
                // generateCoin stays set for a later gap.
                if (distanceCounter > h && MathF.Abs(h - distanceCounter) <= 0.1f && generateCoin) GenerateCoin();
            }
            if (distanceCounter > currentSpawnDistance)
            {
                // This uses the lane chosen when the previous entry was placed or the wave was
                // prepared.
                GenerateChallenge(e);
                distanceCounter = 0f;
                currentWaveIndex++;
                var entries = currentWave.enemiesToSpawn;
                // Entries with a gap of 0 belong to the same moment and are placed in this frame.
                // Each lane is chosen just before placing, because GenerateChallenge updates the
                // last lane that the next choice starts from.
                while (currentWaveIndex < entries.Count && entries[currentWaveIndex].unitsFromPreviousSpawn == 0)
                {
                    nextEnemySpawnLane = GetWaveSpawnLane(entries[currentWaveIndex]);
                    GenerateChallenge(entries[currentWaveIndex]);
                    currentWaveIndex++;
                }
                if (currentWaveIndex < entries.Count)
                {
                    var f = entries[currentWaveIndex];
                    nextEnemySpawnLane = GetWaveSpawnLane(f);
                    float zIndexOffset = game?.zIndexOffset ?? 0f;
                    // The lane difference stretches or shrinks the gap. With 4 units and a
                    // zIndexOffset of 1, going from lane 2 to lane 0 gives 4.6 + 2 * 1.725 = 8.05,
                    // while going from 0 to 2 gives 1.15.
                    currentSpawnDistance = f.unitsFromPreviousSpawn * spawnUnitSize
                        + (lastEnemySpawnLane - nextEnemySpawnLane) * zIndexOffset * (zIndexMultiplier * spawnUnitSize);
                }
            }
            return;
        }
        // Reset leaves currentWave null, so a run begun with the boss button gets here before any
        // wave is prepared.
        if (bossFightButtonPressed && TryStartBossEncounter()) return;
        if (Scene.Game().MissionManager?.CheckAllMissionsCompleted() == true && !demoGameplayEnabled && Scene.Store.GetBool("instantBoosEnabled", false) && waveCounter == 0
            && TryStartBossEncounter()) return;
        PrepareNextWave();
    }

    // A boss fight that could bring no boss is not started: the run plays its waves instead.
    bool TryStartBossEncounter()
    {
        // The pattern also fails when there is no EnemiesManager at all.
        if (Scene.Game().EnemiesManager is not { CanCreateBoss: true })
        {
            CancelBossEncounter();
            return false;
        }
        // The encounter's first step sets bossEncounter at once.
        StartRoutine("BossEncounter", BossEncounter.Run(this));
        return true;
    }

    /// <summary>Gives up a boss fight that has no boss; the run carries on with waves.</summary>
    public void CancelBossEncounter()
    {
        // The log line is written only if an encounter was running or the button had asked for
        // one; a try made for forceBossWave alone stays silent.
        if (bossEncounter || bossFightButtonPressed) Scene.Log.Write("Boss fight skipped: there is no boss to fight");
        bossEncounter = false;
        bossFightButtonPressed = false;
        Scene.Game().GameManager?.BossFightCancelled();
    }

    void CheckTutorialCompleted()
    {
        if (!tutorialPhase || Scene.Game().Profile.TutorialWaveBeaten) return;
        // The tutorial is beaten once its last wave has been handed out and replaced and none of
        // its enemies are left. With no tutorial waves loaded, these checks pass without any
        // fight. Setting the profile flag also releases the wait in CoinSpawnCounter.
        if (currentWave != null && tutorialWaves.Contains(currentWave)) return;
        if ((Scene.Game().EnemiesManager?.tutorialPhaseEnemies.Count ?? 0) > 0 || tutorialWaveIndex < tutorialWaves.Count) return;
        tutorialPhase = false;
        Scene.Game().Profile.TutorialWaveBeaten = true;
    }

    public void PrepareNextWave()
    {
        if (!demoGameplayEnabled && !Scene.Game().Profile.TutorialWaveBeaten && tutorialWaveIndex < tutorialWaves.Count)
        {
            currentWave = tutorialWaves[tutorialWaveIndex];
            tutorialWaveIndex++;
        }
        else currentWave = GetEnemyWaveByDifficulty(GetCurrentWaveDifficulty());

        // When no wave fits, currentWave stays null and the next spawning step tries again.
        if (currentWave == null) return;
        if (waveCounter > 0)
        {
            // Later waves add the pause between waves to the first entry's own gap: 3 units give
            // (3 + 15) * 1.15 = 20.7. A wave needs at least one entry, as the first is read here
            // without a check.
            currentSpawnDistance = (currentWave.enemiesToSpawn[0].unitsFromPreviousSpawn + distanceUnitiesBetweenWaves) * spawnUnitSize;
            waveCounter++;
        }
        else
        {
            // The first entry of a run's first wave goes in the next frame in which the world moves.
            currentSpawnDistance = 0f;
            waveCounter = 1;
        }
        distanceCounter = 0f;
        currentWaveIndex = 0;
        nextEnemySpawnLane = GetWaveSpawnLane(currentWave.enemiesToSpawn[0]);
    }

    /// <summary>
    /// PrepareNextWave raises waveCounter after choosing, so a run's first wave is looked up with 0
    /// and its second with 1.
    /// </summary>
    public WaveDifficulty GetCurrentWaveDifficulty() => gameplayParameters.DifficultyForWave(waveCounter);

    public EnemyWave? GetEnemyWaveByDifficulty(WaveDifficulty waveDifficulty)
    {
        // A lone wave is used whatever its difficulty, even in the demo.
        if (enemyWaves.Count == 1) return enemyWaves[0];
        // The demo comes first, then a difficulty forced for debugging, then the one asked for.
        var wanted = demoGameplayEnabled ? WaveDifficulty.DEMOWAVE : GameplayDebug.ForcedDifficulty ?? waveDifficulty;
        int count = 0;
        foreach (var w in enemyWaves) if (w.waveDifficulty == wanted) count++;
        if (count == 0) return null;
        int pick = Progress.ReplayRandom.For(Scene).Range(0, count);
        // The pick counts down on matching waves only: with three matches and a pick of 1, the
        // first match lowers it to 0 and the second is returned.
        foreach (var w in enemyWaves)
            if (w.waveDifficulty == wanted && pick-- == 0) return w;
        return null;
    }

    int CoinFlip() => Progress.ReplayRandom.For(Scene).Range(0, 2);

    public int GetWaveSpawnLane(EnemyWaveSpawn entry)
    {
        // The closer and further cases are written for lanes 0, 1 and 2 with 1 in the middle,
        // whereas RANDOMLANE follows MaxLanes.
        int last = lastEnemySpawnLane;
        switch (entry.spawnType)
        {
            case SpawnType.RANDOMLANE: return Progress.ReplayRandom.For(Scene).Range(0, MaxLanes);
            case SpawnType.SAMEASLAST: return last;
            case SpawnType.MANUAL: return entry.manualLaneToSpawn;
            case SpawnType.CLOSERLANE: return CloserLane(last);
            case SpawnType.RANDOMFURTHERLANE:
                if (CoinFlip() == 0) return CloserLane(last);
                if (last == 1) return CoinFlip() == 1 ? 1 : 0;
                return last == 0 ? 2 : 0;
            // From the middle a coin flip picks either outer lane; from an outer lane it is the
            // opposite one.
            case SpawnType.FURTHERLANEPOSSIBLE:
                if (last == 1) return CoinFlip() == 1 ? 2 : 0;
                return last == 0 ? 2 : 0;
            default: return 0;
        }
    }

    /// <summary>
    /// An outer lane leads to the middle, and the middle to either outer lane by coin flip.
    /// </summary>
    int CloserLane(int last) => last != 1 ? 1 : CoinFlip() == 1 ? 2 : 0;

    /// <summary>Places an enemy or a hole in the chosen lane.</summary>
    public void GenerateChallenge(EnemyWaveSpawn entry)
    {
        if (entry.isEnemy) Scene.Game().EnemiesManager?.CreateEnemy(nextEnemySpawnLane, entry.enemyType);
        else Scene.Game().ObstacleManager?.CreateObstacle(nextEnemySpawnLane, entry.obstacleType);
        // The lane is remembered even if nothing could be created, so later lane choices and gaps
        // still follow the wave's plan.
        lastEnemySpawnLane = nextEnemySpawnLane;
    }

    public void GenerateCoin()
    {
        Scene.Game().PickUpManager?.CreatePickUp(Progress.ReplayRandom.For(Scene).Range(0, MaxLanes));
        // The coin is spent here and a new countdown begins, since CoinSpawnCounter arms it once
        // and then ends.
        generateCoin = false;
        StartRoutine("CoinSpawnCounter", CoinSpawnCounter());
    }

    /// <summary>One step of the speed ramp; its argument is not used.</summary>
    public void GameSpeedIncrease(float unused)
    {
        var ramp = gameplayParameters.gameplaySpeedByTime;
        if (ramp.Count == 0) return;
        // Until the first step is reached, each call reloads the starting values. That is why
        // Reset can restart the ramp by zeroing just the index and the timer.
        if (currentGameSpeedIndex == 0)
        {
            lastSpeed = gameplayParameters.initialSpeed;
            nextSpeed = ramp[0].speed;
            currentGameSpeedByTime = ramp[0];
        }
        if (currentGameSpeedIndex < ramp.Count && currentTimeCounter > ramp[currentGameSpeedIndex].gameTimeInSecondsToReach)
        {
            currentGameSpeedIndex++;
            // Past the last step the timer is not restarted, so t stays clamped at 1 and the final
            // speed holds.
            if (currentGameSpeedIndex < ramp.Count)
            {
                currentTimeCounter = 0f;
                currentGameSpeedByTime = ramp[currentGameSpeedIndex];
                lastSpeed = nextSpeed;
                nextSpeed = currentGameSpeedByTime.speed;
            }
        }
        currentTimeCounter += Scene.Time.DeltaTime;
        // The speed moves in a straight line between steps: from 10 to 14 over 20 seconds, 5
        // seconds in gives t = 0.25 and a speed of 11.
        float t = Math.Clamp(currentTimeCounter / currentGameSpeedByTime!.gameTimeInSecondsToReach, 0f, 1f);
        Scene.Game().GameManager?.ChangeSpeed(lastSpeed + (nextSpeed - lastSpeed) * t);
    }

    IEnumerator<Wait> CoinSpawnCounter()
    {
        while (!Scene.Game().Profile.TutorialWaveBeaten) yield return Wait.NextFrame;
        yield return Wait.ForSeconds(Progress.ReplayRandom.For(Scene).Range(minCoinSpawnTime, maxCoinSpawnTime));
        generateCoin = true;
    }

    /// <summary>Clears the wave state; with true the run begins with the boss encounter.</summary>
    public void Reset(bool bossFightButton)
    {
        // The old routines are stopped first, so a countdown left from the last run cannot arm a
        // coin beside the new one.
        StopRoutine("BossEncounter");
        StopRoutine("CoinSpawnCounter");
        StartRoutine("CoinSpawnCounter", CoinSpawnCounter());
        spawnWaves = true;
        currentWave = null;
        currentWaveIndex = 0;
        tutorialWaveIndex = 0;
        waveCounter = 0;
        currentSpawnDistance = 0f;
        roundTime = 0f;
        totalDistance = 0f;
        distanceCounter = float.PositiveInfinity;
        generateCoin = false;
        bossEncounter = false;
        currentGameSpeedIndex = 0;
        currentTimeCounter = 0f;
        // StepSpawning reads this once no wave entry is pending, and tries the boss encounter
        // before preparing a wave.
        bossFightButtonPressed = bossFightButton;
        gameOverByBoss = false;
    }

    /// <summary>
    /// This also halts the round time, the distance count and the speed ramp, which all advance in
    /// StepSpawning, until spawnWaves is set again as Reset does.
    /// </summary>
    public void StopSpawns() => spawnWaves = false;
}
