namespace Lanebreaker.Scores;

/// <summary>A command line the server cannot run with: the one line that says why.</summary>
public sealed class OptionException(string message) : Exception(message);

/// <summary>The server's settings, from its command line.</summary>
public sealed class ScoreServerOptions
{
    /// <summary>Where the PostgreSQL connection string may come from instead of the command line (which others can read).</summary>
    public const string PostgresVariable = "LANEBREAKER_SCORES_POSTGRES";
    /// <summary>Where the run tickets' key (base64) may come from instead of a file.</summary>
    public const string TicketKeyVariable = "LANEBREAKER_SCORES_TICKET_KEY";

    /// <summary>The addresses to listen on, separated by ";".</summary>
    public string Urls { get; set; } = "http://127.0.0.1:5080";
    /// <summary>The folder of the SQLite file; default the per-user data folder.</summary>
    public string DataDir { get; set; } = DefaultDataDir();
    /// <summary>A PostgreSQL connection string; when set the server uses PostgreSQL instead of SQLite.</summary>
    public string? Postgres { get; set; }
    /// <summary>Runs re-played at once.</summary>
    public int Workers { get; set; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    /// <summary>Of those, how many share one worker process (each a thread and a game of its own).</summary>
    public int ReplaysPerProcess { get; set; } = 4;
    /// <summary>The file of the key that signs run tickets; default "ticket.key" in the data folder, made on first start.</summary>
    public string? TicketKeyFile { get; set; }
    /// <summary>Posts one player may make in a minute (and run tickets he may fetch).</summary>
    public int PostsPerMinute { get; set; } = 60;
    /// <summary>The largest request body accepted, in bytes (a replay of an hour's run fits).</summary>
    public long MaxBodyBytes { get; set; } = 2 * 1024 * 1024;
    /// <summary>Registrations one address may make in an hour.</summary>
    public int RegistrationsPerHour { get; set; } = 30;
    /// <summary>Board reads one address may make in a minute.</summary>
    public int ReadsPerMinute { get; set; } = 120;
    /// <summary>Runs of one player that may wait for their re-play at once; past it his posts are told to wait.</summary>
    public int QueuedPerPlayer { get; set; } = 20;
    /// <summary>Replay bytes one player may post in a day (UTC).</summary>
    public long ReplayBytesPerDay { get; set; } = 64L * 1024 * 1024;
    /// <summary>The longest the re-play queue may be, in seconds of the workers' time; past it posts are answered 503.</summary>
    public int MaxQueueSeconds { get; set; } = 300;
    /// <summary>Open connections in all; well below the process's descriptor limit, which each of them takes one of.</summary>
    public int MaxConnections { get; set; } = DefaultMaxConnections();
    /// <summary>Open connections from one address (0: no limit, for a server that only a reverse proxy talks to).</summary>
    public int ConnectionsPerAddress { get; set; } = 64;
    /// <summary>Reverse proxies whose X-Forwarded-For names the client; the per-address limits count that address.</summary>
    public List<System.Net.IPAddress> TrustedProxies { get; } = new();
    /// <summary>Runs this instance holds in its re-play queue at once; the rest wait in the store.</summary>
    public int QueueCapacity { get; set; } = 10_000;
    public TimeSpan ScanInterval { get; set; } = TimeSpan.FromSeconds(5);
    public TimeSpan HousekeepingInterval { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>How long a rejected run keeps its replay (to be looked at); its verdict and reason stay for good.</summary>
    public TimeSpan RejectedReplayRetention { get; set; } = TimeSpan.FromDays(7);
    /// <summary>How long the board is served from memory before it is read again.</summary>
    public TimeSpan BoardCacheTime { get; set; } = TimeSpan.FromSeconds(5);
    /// <summary>Per-request lines and other detail in the log; by default it holds warnings and one line per verdict.</summary>
    public bool Verbose { get; set; }
    public bool Help { get; set; }

    /// <summary>Half the descriptors this process may open, at most 10,000.</summary>
    public static int DefaultMaxConnections()
    {
        long limit = 1024;
        try
        {
            foreach (string line in File.ReadLines("/proc/self/limits"))
                if (line.StartsWith("Max open files", StringComparison.Ordinal))
                    limit = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[3], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException) { }
        return (int)Math.Clamp(limit / 2, 64, 10_000);
    }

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
          --ticket-key-file FILE    the key that signs run tickets, base64 of 32 or more random bytes (default
                                    ticket.key in the data folder, made on first start; or the environment
                                    variable LANEBREAKER_SCORES_TICKET_KEY); instances sharing a store share it
          --workers N               runs re-played at once (default half the cores, 1 to 8)
          --replays-per-process N   of those, how many share one worker process, each on a thread (default 4)
          --posts-per-minute N      runs one player may post in a minute, and run tickets he may fetch (default 60)
          --max-body-bytes N        the largest request accepted (default 2097152)
          --registrations-per-hour N  players one address may register in an hour (default 30)
          --reads-per-minute N      board reads one address may make in a minute (default 120)
          --queued-per-player N     a player's runs that may wait for their re-play at once (default 20)
          --replay-mib-per-day N    replay MiB one player may post in a day, UTC (default 64)
          --max-queue-seconds N     the re-play backlog, in seconds of the workers' time, past which posts are
                                    answered 503 with Retry-After (default 300)
          --max-connections N       open connections in all (default half the descriptor limit, at most 10000)
          --connections-per-address N  open connections from one address (default 64; 0 for none, behind a proxy)
          --trusted-proxy ADDRESS   a reverse proxy whose X-Forwarded-For is believed (may be given again)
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
                case "--ticket-key-file": o.TicketKeyFile = Path.GetFullPath(NonEmpty(name, Value())); break;
                case "--workers": o.Workers = Count(1, 256); break;
                case "--replays-per-process": o.ReplaysPerProcess = Count(1, 64); break;
                case "--posts-per-minute": o.PostsPerMinute = Count(1, 1_000_000); break;
                case "--max-body-bytes": o.MaxBodyBytes = Count(1024, 64 * 1024 * 1024); break;
                case "--registrations-per-hour": o.RegistrationsPerHour = Count(1, 1_000_000); break;
                case "--reads-per-minute": o.ReadsPerMinute = Count(1, 1_000_000); break;
                case "--queued-per-player": o.QueuedPerPlayer = Count(1, 100_000); break;
                case "--replay-mib-per-day": o.ReplayBytesPerDay = Count(1, 1_000_000) * 1024L * 1024; break;
                case "--max-queue-seconds": o.MaxQueueSeconds = Count(1, 86_400); break;
                case "--max-connections": o.MaxConnections = Count(1, 1_000_000); break;
                case "--connections-per-address": o.ConnectionsPerAddress = Count(0, 1_000_000); break;
                case "--trusted-proxy":
                    string proxy = Value();
                    if (!System.Net.IPAddress.TryParse(proxy, out var address)) throw new OptionException($"--trusted-proxy takes an IP address, not \"{proxy}\"");
                    o.TrustedProxies.Add(address);
                    break;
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
