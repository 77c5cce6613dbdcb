using Lanebreaker.Engine;

namespace Lanebreaker.Desktop;

/// <summary>The player's data folder and the store opened in it.</summary>
public static class DataFolder
{
    /// <summary>The platform's per-user data folder for the game.</summary>
    public static string DefaultPath() => SqliteKeyValueStore.DefaultDataDirectory();

    /// <summary>The platform's per-user cache folder for the game: what is kept there can be thrown away at any time.</summary>
    public static string CachePath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Lanebreaker", "Cache");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", "Lanebreaker");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        // As for the data folder, a relative value is ignored.
        var cacheHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
        return Path.Combine(cacheHome, "lanebreaker");
    }

    /// <summary>
    /// The platform's per-user folder for the log and crash reports: the XDG state home on Linux, Logs on macOS,
    /// the local (not roaming) AppData on Windows.
    /// </summary>
    public static string StatePath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Lanebreaker", "Logs");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Logs", "Lanebreaker");
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        var stateHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "state");
        return Path.Combine(stateHome, "lanebreaker");
    }

    /// <summary>
    /// Creates the folder if needed; null when it is there, else why not. A folder that exists but cannot be written
    /// is not refused here: the game is played unsaved on it, and the window says so.
    /// </summary>
    public static string? Prepare(string dir)
    {
        try
        {
            if (File.Exists(dir)) return $"{dir} is a file, not a folder";
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot use data folder {dir}: {e.Message}";
        }
    }

    /// <summary>
    /// The store the game plays on. <paramref name="LogLine"/> goes to the log; <paramref name="Notice"/>, when set, is
    /// what the player is told in the window; <paramref name="Unsaved"/> means nothing played will be kept.
    /// </summary>
    public sealed record OpenedStore(IKeyValueStore Store, IPlainPreferences Prefs, string LogLine, string? Notice, bool Unsaved, IDisposable? Owner);

    public const string NotSavedTail = "You can play, but this game will not be saved.";

    /// <summary>
    /// Opens the player's SQLite store in the folder as its only writer. When another copy of the game holds it, or
    /// the folder cannot hold one, the game still runs on an in-memory store (a copy of the save where it can be read)
    /// and the notice says nothing will be kept.
    /// </summary>
    public static OpenedStore OpenStore(string dir, EngineLog log)
    {
        try
        {
            var store = SqliteKeyValueStore.OpenExclusive(dir, log);
            return new OpenedStore(store, store.Preferences, $"Store: {store.DatabasePath}", store.StartupMessage, false, store);
        }
        catch (StoreInUseException)
        {
            return Unsaved(dir, log, $"Store: {dir} is in use by another copy of the game; playing without saving",
                $"Your save is in use by another copy of Lanebreaker. {NotSavedTail}");
        }
        catch (StoreUnavailableException e)
        {
            string why = e.InnerException is { } inner ? $" ({inner.Message})" : "";
            return Unsaved(dir, log, $"Store: {e.Message}{why}; playing without saving", $"{e.Message}. {NotSavedTail}");
        }
    }

    /// <summary>Plays on memory, starting from a copy of the save when one can be read: the player keeps seeing their progress.</summary>
    static OpenedStore Unsaved(string dir, EngineLog log, string logLine, string notice)
    {
        if (SaveCopy.Read(dir, log) is var (store, prefs))
            return new OpenedStore(store, prefs, logLine + " (starting from a copy of the save)", notice, true, null);
        return new OpenedStore(new MemoryKeyValueStore(), new MemoryPlainPreferences(), logLine, notice, true, null);
    }
}
