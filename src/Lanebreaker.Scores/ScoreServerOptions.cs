namespace Lanebreaker.Scores;

/// <summary>The server's settings, from its command line (or configuration keys of the same names).</summary>
public sealed class ScoreServerOptions
{
    /// <summary>The folder of the SQLite file; default the per-user data folder.</summary>
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>A PostgreSQL connection string; when set the server uses PostgreSQL instead of SQLite.</summary>
    public string? Postgres { get; set; }
    /// <summary>Re-play worker processes.</summary>
    public int Workers { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    /// <summary>Posts one player may make in a minute.</summary>
    public int PostsPerMinute { get; set; } = 60;
    /// <summary>The largest request body accepted, in bytes (a replay of an hour's run fits).</summary>
    public long MaxBodyBytes { get; set; } = 2 * 1024 * 1024;
    public TimeSpan ReplayTimeout { get; set; } = TimeSpan.FromSeconds(120);

    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "lanebreaker-scores");
    }
}
