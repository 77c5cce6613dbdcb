using Lanebreaker.Engine;

namespace Lanebreaker.Bench;

/// <summary>
/// The game as the headless host builds it: the real SQLite store in a fresh data folder, the system clock,
/// the content next to the binaries. Disposing closes the store and removes the folder.
/// </summary>
public sealed class BenchGame : IDisposable
{
    public const float Frame = 1f / 45f;

    readonly SqliteKeyValueStore? _store;
    readonly string _dir;

    public BenchGame(int seed, bool autoplay, bool realStore = true, int screenWidth = 1920, int screenHeight = 1080, string? weapon = null, string? hat = null)
    {
        _dir = Path.Combine(Path.GetTempPath(), "lanebreaker-bench-" + Guid.NewGuid().ToString("N"));
        IKeyValueStore store = new MemoryKeyValueStore();
        IPlainPreferences prefs = new MemoryPlainPreferences();
        if (realStore)
        {
            _store = SqliteKeyValueStore.Open(_dir, new EngineLog());
            store = _store;
            prefs = _store.Preferences;
        }
        // Gear the player owns and wears from the start, as a save would hold it.
        var owned = new List<string>();
        if (weapon != null) { owned.Add(weapon); store.SetString("CurrentWeapon", weapon); }
        if (hat != null) { owned.Add(hat); store.SetString("CurrentHat", hat); }
        if (owned.Count > 0) store.SetStringList("EquipmentsOwned", owned);
        Session = GameSession.Create(new GameSetup
        {
            Seed = seed,
            ContentRoot = Path.Combine(AppContext.BaseDirectory, "content"),
            Store = store,
            Prefs = prefs,
            Autoplay = autoplay,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
        // The headless host settles the virtual screen the same way.
        var screen = Session.Scene.Screen;
        if (screen.RequestedWidth > 0 && screen.RequestedHeight > 0) (screen.Width, screen.Height) = (screen.RequestedWidth, screen.RequestedHeight);
        else (screen.Width, screen.Height) = (1280, Desktop.Letterbox.VirtualHeightFor(screenWidth, screenHeight));
    }

    public GameSession Session { get; }
    public Scene Scene => Session.Scene;

    public void Step() => Session.Step(Frame);

    public void Dispose()
    {
        Scene.Clear();
        _store?.Dispose();
        try { if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
