namespace Lanebreaker.Scores;

/// <summary>A command line the server cannot run with: the one line that says why.</summary>
public sealed class OptionException(string message) : Exception(message);

/// <summary>The server's settings, from its command line.</summary>
public sealed class ScoreServerOptions
{
    /// <summary>Where the PostgreSQL connection string may come from instead of the command line (which others can read).</summary>
    public const string PostgresVariable = "LANEBREAKER_SCORES_POSTGRES";

    /// <summary>The addresses to listen on, separated by ";".</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";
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
    /// <summary>Per-request lines and other detail in the log; by default it holds warnings and one line per verdict.</summary>
    public bool Verbose { get; set; }
    public bool Help { get; set; }

    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) ? xdg : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "lanebreaker-scores");
    }

    public const string Usage =
        """
        Usage: lanebreaker-scores [OPTION]...
        The Lanebreaker score server: takes posted runs, re-plays each headless and ranks those whose re-play scores
        what was posted.

          --urls URLS               where to listen, ";" between several (default http://127.0.0.1:5080)
          --data-dir DIR            the folder of the SQLite store (default $XDG_DATA_HOME/lanebreaker-scores)
          --postgres CONNECTION     use PostgreSQL instead of SQLite, e.g. "Host=db;Username=scores;Database=scores";
                                    the environment variable LANEBREAKER_SCORES_POSTGRES does the same without
                                    showing a password in the process list
          --workers N               re-play worker processes (default half the cores, 1 to 8)
          --posts-per-minute N      runs one player may post in a minute (default 60)
          --max-body-bytes N        the largest request accepted (default 2097152)
          --verbose                 log every request, not only warnings and verdicts
          --help                    print this and exit

        Exit status: 0 after a clean stop, 2 for a bad command line, a store that cannot be opened or an address
        that is taken.
        """;

    /// <summary>Reads the command line; anything unknown or malformed throws <see cref="OptionException"/>.</summary>
    public static ScoreServerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ScoreServerOptions();
        if (Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } fromEnvironment) o.Postgres = fromEnvironment;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg, value = "";
            bool inline = false;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is var eq and > 2)
            {
                (name, value, inline) = (arg[..eq], arg[(eq + 1)..], true);
            }
            string Value()
            {
                if (inline) return value;
                if (i + 1 >= args.Count) throw new OptionException($"{name} needs a value");
                return args[++i];
            }
            int Count(int min, int max)
            {
                string text = Value();
                if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new OptionException($"{name} takes a whole number from {min} to {max}, not \"{text}\"");
                return n;
            }
            switch (name)
            {
                case "--help" or "-h": o.Help = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--urls": o.Urls = NonEmpty(name, Value()); break;
                case "--data-dir": o.DataDir = Path.GetFullPath(NonEmpty(name, Value())); break;
                case "--postgres": o.Postgres = NonEmpty(name, Value()); break;
                case "--workers": o.Workers = Count(1, 256); break;
                case "--posts-per-minute": o.PostsPerMinute = Count(1, 1_000_000); break;
                case "--max-body-bytes": o.MaxBodyBytes = Count(1024, 64 * 1024 * 1024); break;
                default: throw new OptionException($"unknown option \"{arg}\" (--help lists the options)");
            }
            if ((name is "--help" or "-h" or "--verbose") && inline) throw new OptionException($"{name} takes no value");
        }
        foreach (string url in o.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries))
            if (!Uri.TryCreate(url.Replace("://*", "://localhost").Replace("://+", "://localhost"), UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https"))
                throw new OptionException($"--urls: \"{url}\" is not an http:// or https:// address");
        return o;
    }

    static string NonEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new OptionException($"{name} needs a value") : value;
}
