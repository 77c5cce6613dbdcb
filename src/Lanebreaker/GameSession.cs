using Lanebreaker.Engine;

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

/// <summary>The running game: the scene the game builds, and its counters.</summary>
public sealed class GameSession
{
    GameSession(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    public PlayCounters Counters { get; } = new();

    public static GameSession Create(GameSetup setup)
    {
        var scene = new Scene(setup.Seed, setup.Clock) { Store = setup.Store, Prefs = setup.Prefs };
        scene.Screen.Width = setup.ScreenWidth;
        scene.Screen.Height = setup.ScreenHeight;
        var session = new GameSession(scene);
        SceneSetup.GameSceneBuilder.Build(scene, setup, session.Counters);
        return session;
    }

    /// <summary>Shows a short line in the window (the host's screenshot key says where the picture went).</summary>
    public void ShowNotice(string text) => Scene.FindBehaviour<Presentation.ScreenshotNotice>()?.Show(text);

    /// <summary>Runs one frame of the given real length.</summary>
    public void Step(float unscaledDeltaSeconds) => Scene.Step(unscaledDeltaSeconds);
}
