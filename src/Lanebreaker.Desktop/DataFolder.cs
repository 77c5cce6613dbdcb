using Lanebreaker.Engine;

namespace Lanebreaker.Desktop;

/// <summary>The player's data folder and the stores opened in it.</summary>
public static class DataFolder
{
    /// <summary>The platform's per-user data folder for the game.</summary>
    public static string DefaultPath()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Lanebreaker");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Lanebreaker");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, "lanebreaker");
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

    public sealed record OpenedStore(IKeyValueStore Store, IPlainPreferences Prefs, string StartupMessage);

    /// <summary>Opens the player's store in the folder.</summary>
    public static OpenedStore OpenStore(string dir, EngineLog log)
    {
        _ = log;
        // The SQLite store replaces this once it is in.
        return new OpenedStore(new MemoryKeyValueStore(), new MemoryPlainPreferences(),
            $"Store: in memory for now (data folder {dir})");
    }
}
