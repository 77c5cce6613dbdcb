namespace Lanebreaker.Engine;

/// <summary>Where the player's files live, and how a damaged file is put aside without losing a byte.</summary>
public static class StoreFiles
{
    /// <summary>The per-user data folder: XDG data home on Linux, Application Support on macOS, AppData on Windows.</summary>
    public static string DefaultDataDirectory()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Lanebreaker");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Lanebreaker");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is invalid and must be ignored.
        var dataHome = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(dataHome, "lanebreaker");
    }

    /// <summary>
    /// Renames a file to "name.corrupt-YYYYMMDD-HHMMSS" (with "-2", "-3"… when taken) and returns the new path.
    /// </summary>
    public static string MoveAside(string path, DateTime now) => MoveAside(path, now, "");

    /// <summary>
    /// Moves a file aside under a dated name; <paramref name="suffix"/> follows the dated part, so a database and
    /// its "-wal" and "-shm" companions keep their pairing under the new name.
    /// </summary>
    internal static string MoveAside(string path, DateTime now, string suffix)
    {
        var target = FreeAsideName(path, now, suffix);
        File.Move(path, target);
        return target;
    }

    internal static string FreeAsideName(string path, DateTime now, string suffix, params string[] alsoFree)
    {
        var stem = $"{path}.corrupt-{now:yyyyMMdd-HHmmss}";
        for (int n = 1; ; n++)
        {
            var candidate = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(candidate + suffix)) continue;
            bool clash = false;
            foreach (var extra in alsoFree) clash |= File.Exists(candidate + extra);
            if (!clash) return candidate + suffix;
        }
    }
}
