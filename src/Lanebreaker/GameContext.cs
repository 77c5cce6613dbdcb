using Lanebreaker.Audio;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Input;
using Lanebreaker.Platform;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using Lanebreaker.Rewards;
using Lanebreaker.Engine;

namespace Lanebreaker;

/// <summary>
/// One game: everything a game scene holds beyond its objects. Each manager puts itself here when it is created and
/// takes itself out when it is destroyed; the player's profile, the run's recorder and random stream, the sound
/// settings and the watch request live here too. Two scenes are two games: a watched replay, tests side by side
/// and a server's re-plays each have their own. The class-wide names (<c>Scene.Game().GameManager</c>,
/// <c>Scene.Game().Profile.Coins</c>, ...) forward to <see cref="Current"/>.
/// </summary>
public sealed class GameContext
{
    GameContext(Scene scene)
    {
        Scene = scene;
        Profile = new PlayerProfile(scene.Store, this);
        Recorder = new ReplayRecorder(this);
        RunRandom = new ReplayRandom(scene);
        Facts = new RunFacts(this);
        // The statistics kept across runs hear the run's facts first, the play report's counters next.
        Facts.Killed += _ => Profile.playerStats.enemiesKilled++;
        Facts.Died += () => Profile.playerStats.totalDeaths++;
        Counting = new PlayCounting(this, Facts);
        Purse = new Purse(Profile);
        MissionScreens = new MenuMissionScreens(this);
        RunScreens = new MenuRunScreens(this);
        RunOffers = new EndOfRunOffers(this);
    }

    /// <summary>The scene this game is.</summary>
    public Scene Scene { get; }

    /// <summary>The game of a scene; made the first time it is asked for, over the scene's store.</summary>
    public static GameContext Of(Scene scene)
    {
        if (scene.Context is GameContext game) return game;
        game = new GameContext(scene);
        scene.Context = game;
        return game;
    }

    /// <summary>The game of the scene being built or stepped on this flow of control (<see cref="Scene.Current"/>); null when none.</summary>
    public static GameContext? Current => Scene.Current?.Context as GameContext;

    /// <summary>The player: what outlives a run, over the scene's store.</summary>
    public PlayerProfile Profile { get; }
    /// <summary>What the flow shows at a run's ends, and the offers it makes there.</summary>
    public IRunScreens RunScreens { get; }
    public IRunOffers RunOffers { get; }
    /// <summary>The screens the missions show themselves on.</summary>
    public IMissionScreens MissionScreens { get; }
    /// <summary>The player's coins: the one way they change.</summary>
    public Purse Purse { get; }
    /// <summary>Records the real runs of this game.</summary>
    public ReplayRecorder Recorder { get; }
    /// <summary>The random stream of the run being played.</summary>
    public ReplayRandom RunRandom { get; }
    /// <summary>What happens in a run, raised once; the counts listen.</summary>
    public RunFacts Facts { get; }
    /// <summary>The play report's counters.</summary>
    public PlayCounting Counting { get; }
    /// <summary>Set when this scene plays a recorded run instead of live input.</summary>
    public ReplayPlayback? Playback { get; set; }
    /// <summary>The best run the player asked to watch; the host takes it after the frame.</summary>
    public Replay? WatchRequest { get; set; }
    public AudioSettings Audio { get; } = new();
    /// <summary>The fighter's keys, as the player set them on the controls page (read from the store by the input controller).</summary>
    public KeyBindings Keys { get; } = new();
    /// <summary>True while a menu covers the game, or in a frame whose key a menu control or a lesson took.</summary>
    public bool AnyMenuActive() => (UiManager?.AnyMenuActive() ?? false) || (PauseMenu?.HoldsInput ?? false)
        || (MenuNavigation?.PressedThisFrame ?? false) || (TutorialScripter?.answeredThisFrame ?? false);

    /// <summary>True while a menu or a blurring screen covers the run: the effects' sounds go quiet under it.</summary>
    public bool MenuCoversPlay() => UiManager is { } menus && (menus.AnyMenuActive() || menus.IsAnyBlurScreenRequiredEnabled());

    /// <summary>The debug panel's log.</summary>
    public string DebugText { get; set; } = "";

    // ---- the flow of a run and its stage ----
    public BossDataControl? BossDataControl { get; set; }
    public GameManager? GameManager { get; set; }
    public GameplayDebug? GameplayDebug { get; set; }
    public GeneralGameVariables? GeneralGameVariables { get; set; }
    public LanesManager? LanesManager { get; set; }
    public ObstacleManager? ObstacleManager { get; set; }
    public PickUpManager? PickUpManager { get; set; }
    public ScenarioLoader? ScenarioLoader { get; set; }
    public WaveControlManager? WaveControlManager { get; set; }
    public XMLHandler? XMLHandler { get; set; }

    // ---- the fight ----
    public ComboCounter? ComboCounter { get; set; }
    public EnemiesManager? EnemiesManager { get; set; }
    public PlayerControl? PlayerControl { get; set; }
    public SlashAreaSetter? SlashAreaSetter { get; set; }

    // ---- input ----
    public PlayerInputControl? PlayerInputControl { get; set; }

    // ---- progress ----
    public EquipmentManager? EquipmentManager { get; set; }
    public MissionManager? MissionManager { get; set; }
    public PlayerRoundDataControl? PlayerRoundDataControl { get; set; }
    public ReplayPhaseWatch? ReplayPhaseWatch { get; set; }
    public ShardManager? ShardManager { get; set; }
    public ShardProgressionManager? ShardProgressionManager { get; set; }

    // ---- rewards ----
    public DailyRewardScreen? DailyRewardScreen { get; set; }
    public FreePrizeRealTimeManager? FreePrizeRealTimeManager { get; set; }
    public GameOverAdReward? GameOverAdReward { get; set; }
    public GameOverBossTryAgain? GameOverBossTryAgain { get; set; }
    public RewardHandler? RewardHandler { get; set; }

    // ---- sound ----
    public AudioManager? AudioManager { get; set; }
    public PlayerVoiceSfx? PlayerVoiceSfx { get; set; }
    public StageAudioManager? StageAudioManager { get; set; }

    // ---- what the player sees: effects, menus, screens, HUD ----
    public ArsenalScreen? ArsenalScreen { get; set; }
    public CameraEffects? CameraEffects { get; set; }
    public ControlsMenu? ControlsMenu { get; set; }
    public DuplicateCoinScreen? DuplicateCoinScreen { get; set; }
    public EnemyEffects? EnemyEffects { get; set; }
    public GameImpactVFXSelector? GameImpactVFXSelector { get; set; }
    public GearDrawScreen? GearDrawScreen { get; set; }
    public MenuCards? MenuCards { get; set; }
    public MenuNavigation? MenuNavigation { get; set; }
    public PauseMenu? PauseMenu { get; set; }
    public PerformanceCheckManager? PerformanceCheckManager { get; set; }
    public PlayerRoundDataUIDisplay? PlayerRoundDataUIDisplay { get; set; }
    public PopUpManager? PopUpManager { get; set; }
    public PurchaseScreen? PurchaseScreen { get; set; }
    public RagdollForceSetter? RagdollForceSetter { get; set; }
    public RankUpScreen? RankUpScreen { get; set; }
    public SettingsMenu? SettingsMenu { get; set; }
    public StatsScreen? StatsScreen { get; set; }
    public TutorialScripter? TutorialScripter { get; set; }
    public UiManager? UiManager { get; set; }

    // ---- the outside world ----
    public LeaderboardManager? LeaderboardManager { get; set; }
    public OnlineScores? OnlineScores { get; set; }
    /// <summary>The score server's tickets, which seed the runs they were issued for.</summary>
    public IRunSeeds? RunSeeds => OnlineScores;
    public RewardAds? RewardAds { get; set; }
}

/// <summary>How a game's own code reaches its game: <c>Scene.Game()</c>.</summary>
public static class GameContextAccess
{
    public static GameContext Game(this Scene scene) => GameContext.Of(scene);
}
