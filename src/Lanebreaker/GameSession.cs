using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker;

/// <summary>What the host hands the game when it starts.</summary>
public sealed class GameSetup
{
    public int Seed { get; init; }
    /// <summary>The folder holding the data files (next to the binaries).</summary>
    public string ContentRoot { get; init; } = DefaultContentRoot;
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>The art, sound and content the host began preparing early; null lets the game begin it.</summary>
    public GamePreparation? Preparation { get; init; }
    public IKeyValueStore Store { get; init; } = new MemoryKeyValueStore();
    public IPlainPreferences Prefs { get; init; } = new MemoryPlainPreferences();
    public IClock Clock { get; init; } = new SystemClock();
    /// <summary>The host's opener of web addresses (the rate prompt's store page); none headless.</summary>
    public Platform.IUrlOpener? UrlOpener { get; init; }
    /// <summary>The device's screen size in pixels, read for the resolution request.</summary>
    public int ScreenWidth { get; init; } = 1920;
    public int ScreenHeight { get; init; } = 1080;
    /// <summary>A bot starts and plays real runs.</summary>
    public bool Autoplay { get; init; }
    /// <summary>The testers' tools are on: the debug panel's key and the pause screen's instant-boss switch.</summary>
    public bool DebugTools { get; init; }
    /// <summary>
    /// What the player must hear at start, shown one after another: the last run crashed, the save was put aside, is in
    /// use or cannot be written. Empty when all is well.
    /// </summary>
    public IReadOnlyList<string> Notices { get; init; } = [];
    /// <summary>Nothing played is kept: the store is in memory because the save could not be used.</summary>
    public bool Unsaved { get; init; }
    /// <summary>The score server the finished runs are posted to; null uses the "ScoresUrl" setting (none: a local board).</summary>
    public string? ScoresUrl { get; init; }
}

/// <summary>Counters for the play report; counts cover everything since launch.</summary>
public sealed class PlayCounters
{
    /// <summary>World units scrolled (the sum of every frame's displacement, demo included).</summary>
    public double Distance;
    public int RunsStarted, RunsEnded;
    /// <summary>Kills of each enemy kind, one slot a kind, named by <see cref="KindNames"/>.</summary>
    public readonly int[] KillsByKind = new int[Combat.EnemyKindTable.Count];
    /// <summary>The report's name of each slot of <see cref="KillsByKind"/>.</summary>
    public static readonly IReadOnlyList<string> KindNames = Combat.EnemyKindTable.All.Select(k => k.ReportName).ToArray();
    public int HolesPlaced, Falls, CoinsCollected, Deaths;
    public int BossesBeaten, MissionsCompleted, CoinsBanked;
    public float MaxSpeed;
    public int LongestCombo;
    public readonly List<int> Scores = new();
}

/// <summary>
/// The running game, all the host knows of it: the scene the game builds and its counters, the best run the player
/// watches from the menus (a second scene, shown and heard in place of the game's while it lasts), and, for a session
/// made from a replay, the recorded run played frame by frame.
/// </summary>
public sealed class GameSession
{
    readonly GameSetup _setup;
    Presentation.ReplayWatch? _watch;
    Progress.ReplayPlayback? _playback;

    GameSession(Scene scene, GameSetup setup)
    {
        Scene = scene;
        _setup = setup;
    }

    public Scene Scene { get; }
    public PlayCounters Counters { get; } = new();

    /// <summary>The best run being watched, if any (it ends by itself, or when the player leaves it).</summary>
    public Presentation.ReplayWatch? Watch => _watch;
    /// <summary>The scene to draw and to hear this frame: the watched run's while the player watches one.</summary>
    public Scene Shown => _watch?.Scene ?? Scene;
    /// <summary>Where the host puts this frame's keys, pointer and pad: the watch's while one is shown.</summary>
    public InputState Input => _watch?.Input ?? Scene.Input;

    public static GameSession Create(GameSetup setup)
    {
        var scene = new Scene(setup.Seed, setup.Clock) { Store = setup.Store, Prefs = setup.Prefs };
        scene.Screen.Width = setup.ScreenWidth;
        scene.Screen.Height = setup.ScreenHeight;
        var session = new GameSession(scene, setup);
        SceneSetup.GameSceneBuilder.Build(scene, setup, session.Counters);
        return session;
    }

    /// <summary>A session that plays the recorded run instead of live input (the setup's content and preparation).</summary>
    public static GameSession Replaying(Progress.Replay replay, GameSetup setup)
    {
        var playback = Progress.ReplayPlayback.Begin(replay, setup.ContentRoot, setup.Preparation);
        playback.Session._playback = playback;
        return playback.Session;
    }

    /// <summary>The recorded run has been played to its end (a session made by <see cref="Replaying"/>).</summary>
    public bool ReplayOver => _playback is { Done: true };
    /// <summary>How the replayed run ended against the recording; null before it has.</summary>
    public Progress.ReplayResult? ReplayResult => ReplayOver ? _playback!.Result : null;

    /// <summary>Shows a short line in the window (the host's screenshot key says where the picture went).</summary>
    public void ShowNotice(string text) => Scene.FindBehaviour<Presentation.ScreenshotNotice>()?.Show(text);

    /// <summary>
    /// Runs one frame of the given real length: of the watched run while one is shown, of the recorded run while a
    /// replay plays (each recorded frame at its own length), else of the game. A watch the player asked for in this
    /// frame starts after it.
    /// </summary>
    public void Step(float unscaledDeltaSeconds)
    {
        if (_watch != null)
        {
            if (!_watch.Step(unscaledDeltaSeconds)) _watch = null;
            return;
        }
        if (_playback is { Done: false } playback)
        {
            playback.StepFrame();
            return;
        }
        Scene.Step(unscaledDeltaSeconds);
        _watch = Presentation.ReplayWatch.TakeRequest(this, _setup.ContentRoot, _setup.Preparation);
    }
}
