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

    /// <summary>Creates the folder if needed and checks it can be written; null when fine, else why not.</summary>
    public static string? Prepare(string dir)
    {
        try
        {
            if (File.Exists(dir)) return $"{dir} is a file, not a folder";
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-test");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot use data folder {dir}: {e.Message}";
        }
    }

    public sealed record OpenedStore(IKeyValueStore Store, IPlainPreferences Prefs, string StartupMessage, IDisposable? Owner);

    /// <summary>
    /// Opens the player's SQLite store in the folder. When the folder cannot hold one, the game still runs on
    /// an in-memory store, and the message says nothing will be kept.
    /// </summary>
    public static OpenedStore OpenStore(string dir, EngineLog log)
    {
        try
        {
            var store = SqliteKeyValueStore.Open(dir, log);
            return new OpenedStore(store, store.Preferences, store.StartupMessage ?? $"Store: {store.DatabasePath}", store);
        }
        catch (StoreUnavailableException e)
        {
            return new OpenedStore(new MemoryKeyValueStore(), new MemoryPlainPreferences(),
                $"Store: {e.Message}; playing without saving", null);
        }
    }
}
