using Lanebreaker.Combat;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Core;

public enum GameState { RUNNING = 0, PAUSED = 1 }

/// <summary>Where the game is between the demo and a run's end; the flow controller changes it in its transitions only.</summary>
public enum RunPhase
{
    /// <summary>The demo run behind the main menu (the game opens in it).</summary>
    Demo,
    /// <summary>A real run in play, from its start.</summary>
    Running,
    /// <summary>The run's boss fight, from the encounter's start until the boss falls or the fighter does.</summary>
    Boss,
    /// <summary>The fighter has died; the end screens come after a short wait.</summary>
    Dying,
    /// <summary>The run is over (its end screens, or a beaten boss) until the demo or the next run starts.</summary>
    Over,
}

/// <summary>The single controller of the game's flow and of how far the world moves each frame.</summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? instance => GameContext.Current?.GameManager;

    public GameState gamestate = GameState.RUNNING;
    /// <summary>Factor of the lane term of the spawn distance; nothing changes it, so it stays 0.</summary>
    public float zIndexOffset;
    public float demoGameSpeed = 5.0f;
    public bool swipeIsOn;
    public float currentGameSpeed;
    public bool instantBossEnabled = true;

    /// <summary>The run's phase: changed only by <see cref="ResetGame"/>, <see cref="BossFightBegan"/>, <see cref="BossFightCancelled"/>,
    /// <see cref="GameOver"/>, <see cref="EndGameRound"/>, the end screens and <see cref="RestartDemoMode"/>.</summary>
    public RunPhase Phase { get; private set; } = RunPhase.Demo;

    /// <summary>A run is in play and the fighter can still play it (not dying, not over).</summary>
    public bool RunIsLive => Phase is RunPhase.Running or RunPhase.Boss;
    /// <summary>The settings toggle that shows the instant-boss setting; the menus set it.</summary>
    public Toggle? instantBoss;

    /// <summary>The fighter's state the world speed depends on (the fighter when none is set).</summary>
    public IFighterMotion? fighter;
    /// <summary>The play report's counters (the host reads them); <see cref="PlayCounting"/> changes them.</summary>
    public PlayCounters counters = new();

    // This scene's menus (a second scene in the same process has its own).
    // The menus and the offers of a run's ends.
    IRunScreens Screens => Scene.Game().RunScreens;

    // The world's step of this frame, fixed once before anything moves (see FixWorldStep).
    float _worldStep;
    bool _worldStands;
    Action? _fixWorldStep;

    // Loading the player data must come before every other start that reads it.
    public override int StartOrder => -100;

    protected override void Awake()
    {
        Scene.Game().GameManager = this;
        _fixWorldStep = FixWorldStep;
        Scene.BeforeUpdates += _fixWorldStep;
        currentGameSpeed = demoGameSpeed;
        Scene.Screen.SleepTimeout = -1;
        var (width, height) = ResolutionFor(Scene.Screen.Width, Scene.Screen.Height);
        Scene.Screen.SetResolution(width, height, true);
    }

    /// <summary>1280 wide, and the height that keeps the screen's shape, truncated.</summary>
    public static (int width, int height) ResolutionFor(int screenWidth, int screenHeight)
    {
        float height = 1280f / screenWidth * screenHeight;
        return (1280, (int)height);
    }

    protected override void Start()
    {
        Scene.Time.TargetFrameRate = 45;
        instantBoss?.SetIsOnWithoutNotify(Scene.Store.GetBool("instantBoosEnabled", false));
        Scene.Game().Profile.LoadPlayerData();
        Scene.Screen.SleepTimeout = -1;
    }

    protected override void OnDestroy()
    {
        Scene.BeforeUpdates -= _fixWorldStep;
        if (Scene.Game().GameManager == this) Scene.Game().GameManager = null;
    }

    /// <summary>
    /// The world's step, worked out once a frame after the physics steps and before any every-frame hook, so every
    /// mover of the frame (behaviours and routines alike) moves by the same amount whenever it runs. A leap or a
    /// stagger that input starts during the frame therefore moves the world from the next frame on. The fighter's
    /// death, which comes from the trigger zones of the physics steps, stops the world in the frame it happens.
    /// </summary>
    void FixWorldStep()
    {
        var fighter = this.fighter ?? Scene.Game().PlayerControl;
        float speed = GetRawTotalGameSpeed();
        if (fighter != null && fighter.positiveStagger) _worldStep = 0f;
        // A leap's step is already a distance per frame: the frame time does not enter.
        else if (fighter != null && fighter.isLeapingAtEnemy) _worldStep = -fighter.currentPlayerLeapSpeed;
        else _worldStep = -(speed * Scene.Time.DeltaTime);
        _worldStands = Scene.Game().PlayerControl?.dead ?? false;
        PlayCounting.Frame(this, _worldStep, speed);
    }

    /// <summary>The signed world displacement of this frame (negative: towards the fighter).</summary>
    /// <remarks>The lane does not enter; a parallax layer scales the frame's step by its factor.</remarks>
    public float GetCurrentGameSpeed(int lane, float manualParallaxPercent) => _worldStep * manualParallaxPercent;

    /// <summary>How far a thing that moves with the world goes this frame: nothing once the fighter is dead.</summary>
    public static float WorldStepFor(int lane)
    {
        var game = instance;
        return game == null || game._worldStands ? 0f : game._worldStep;
    }

    /// <summary>The base speed, unaffected by stagger, leap or frame time.</summary>
    public float GetRawTotalGameSpeed()
    {
        var waves = Scene.Game().WaveControlManager;
        var boss = Scene.Game().EnemiesManager?.currentBoss?.GetBehaviour<EnemyBoss>();
        if (waves != null && waves.bossEncounter && boss != null) return boss.gameSpeed;
        return currentGameSpeed + GameplayDebug.SpeedOffset;
    }

    public void ChangeSpeed(float newSpeed) => currentGameSpeed = newSpeed;

    /// <summary>Starts a run; with true it begins with the boss encounter.</summary>
    public void ResetGame(bool bossFight)
    {
        Scene.Game().Recorder.RunStarting(this, bossFight);
        Screens.StartMeasuringFrames();
        var waves = Scene.Game().WaveControlManager;
        if (waves != null) waves.Enabled = true;
        Scene.Game().PlayerRoundDataControl?.ResetRoundData();
        Phase = RunPhase.Running;
        currentGameSpeed = demoGameSpeed;
        ClearStage();
        waves?.Reset(bossFight);
        Scene.Game().MissionManager?.ResetTrackers();
        Screens.RunStarted();
        Scene.Game().ComboCounter?.ResetComboHard();
        Scene.Game().ShardManager?.Init();
        Scene.Game().Facts.RaiseRunStarted();
    }

    /// <summary>
    /// The one truth of "a real run is in progress": out of the demo, from <see cref="ResetGame"/> until the demo
    /// restarts (its end screens included). The demo round never banks, saves, counts or shows end screens.
    /// </summary>
    public bool realRunInProgress => Phase != RunPhase.Demo;

    /// <summary>The boss encounter has begun in a run.</summary>
    public void BossFightBegan()
    {
        if (Phase == RunPhase.Running) Phase = RunPhase.Boss;
    }

    /// <summary>A boss fight with no boss is given up: the run goes on with its waves.</summary>
    public void BossFightCancelled()
    {
        if (Phase == RunPhase.Boss) Phase = RunPhase.Running;
    }

    public void RestartDemoMode()
    {
        bool afterRealRound = realRunInProgress;
        var waves = Scene.Game().WaveControlManager;
        if (waves != null) waves.Enabled = true;
        Phase = RunPhase.Demo;
        currentGameSpeed = demoGameSpeed;
        // Between runs is the moment to fold the save's log back into its file.
        if (afterRealRound) Scene.Store.Checkpoint();
        ClearStage();
        waves?.Reset(false);
        Scene.Game().MissionManager?.ResetTrackers();
        Scene.Game().ComboCounter?.ResetComboHard();
        Scene.Game().ShardManager?.Init();
        // Only a player's rounds count towards the next scenery; the demo's deaths would switch it every minute.
        if (afterRealRound) Scene.Game().ScenarioLoader?.AddPlayerDeaths();
    }

    // Obstacles, enemies, pick-ups, then the fighter, then the strips resume.
    void ClearStage()
    {
        Scene.Game().ObstacleManager?.DestroyAllObstacles();
        Scene.Game().EnemiesManager?.KillAllEnemies();
        Scene.Game().PickUpManager?.DestroyAllPickUps();
        Scene.Game().PlayerControl?.ResetPlayer();
        Scene.Game().LanesManager?.ResumeLaneMovement();
    }

    /// <summary>Stops the stage; a real round also banks its coins, records its statistics and saves.</summary>
    public void EndGameRound()
    {
        // The demo's round has nothing to keep: banking it would pay the last real round again.
        bool realRound = realRunInProgress;
        // The end of a round writes some thirty keys: one commit keeps them together and off the frame's budget.
        using var batch = realRound ? Scene.Store.BeginBatch() : default;
        // A beaten boss ends the run here; a death has already made it the dying phase (GameOver).
        if (RunIsLive) Phase = RunPhase.Over;
        Scene.Game().LanesManager?.StopLaneMovement();
        Scene.Game().EnemiesManager?.AbortAllEnemies();
        var round = Scene.Game().PlayerRoundDataControl;
        int roundCoins = round?.Coins ?? 0;
        if (realRound)
        {
            Scene.Game().Purse.Credit(roundCoins, "the run's coins banked");
            if (round != null)
            {
                round.playerRoundData.lastRoundCoins = roundCoins;
                round.SaveRoundDataStats();
            }
            // The purse is saved with the rest of the profile below, in the same commit.
            Scene.Game().Profile.playerStats.totalCoinsCollected += roundCoins;
        }
        Scene.Game().ComboCounter?.ResetCombo(false);
        Scene.Game().MissionManager?.ResetDisplayRoundDataMissionsValues();
        if (realRound)
        {
            Scene.Game().Profile.SavePlayerData();
            Scene.Game().Facts.RaiseRunEnded(roundCoins, round?.TotalRoundScore ?? 0);
        }
        Scene.Game().WaveControlManager?.StopSpawns();
    }

    /// <summary>Called once per death of the fighter.</summary>
    public void GameOver()
    {
        Screens.StopMeasuringFrames();
        bool realRound = realRunInProgress;
        if (realRound) Phase = RunPhase.Dying;
        EndGameRound();
        StartRoutine("GameOverRoutine", GameOverRoutine(realRound));
    }

    IEnumerator<Wait> GameOverRoutine(bool realRound)
    {
        yield return Wait.ForSeconds(0.65f);
        if (Phase == RunPhase.Dying) Phase = RunPhase.Over;
        // The demo's death goes straight back to the demo: no menu to reopen, no offer.
        if (realRound) Screens.ShowRunEnd(EnableEndGameScreens);
        yield return Wait.ForSeconds(2.0f);
        // A run started during the waits keeps going; only an idle stage returns to the demo.
        if (!RunIsLive) RestartDemoMode();
    }

    public void EnableEndGameScreens()
    {
        Screens.OpenMainMenu();
        Screens.ShowRewardButtons();
        Scene.Game().RunOffers.OfferAfterRun(killedByBoss: Scene.Game().WaveControlManager?.gameOverByBoss == true);
    }

    /// <summary>After a beaten boss: back to the menus without ending the round again.</summary>
    public void BossCleared() => StartRoutine("GameOverRoutine", GameOverRoutine(realRound: true));

    public void InstantBoss(bool value)
    {
        instantBossEnabled = value;
        Scene.Store.SetBool("instantBoosEnabled", value);
    }

    public void ToggleSwipe() => swipeIsOn = !swipeIsOn;
}
