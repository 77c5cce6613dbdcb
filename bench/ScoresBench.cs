using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Lanebreaker.Engine;
using Lanebreaker.Platform;
using Lanebreaker.Progress;
using Lanebreaker.Scores;
using Lanebreaker.Scores.Testing;

namespace Lanebreaker.Bench;

/// <summary>
/// The score server under load, on loopback: the server as a child process (PostgreSQL, then SQLite), clients that
/// each register and post their runs one after another, all at once. Reports accepted posts per second, the post's
/// latency, the re-plays the workers get through, and then checks that every accepted post is stored exactly once.
/// The re-play speed is also measured alone: one worker core playing a long run.
/// </summary>
public static class ScoresBench
{
    public static int Run(int clients, int runsEach, int workers, string stores, string chaos, string? serverPath, int perProcess = 4)
    {
        if (chaos is not ("none" or "server" or "postgres")) throw new FormatException($"--chaos takes none, server or postgres, not \"{chaos}\"");
        var figures = new Figures("scores");
        // A replay is one player's, so as many recorded runs as players (twenty, a few clients each).
        var runs = RecordRuns(Math.Clamp(clients / 10, 4, 20));
        var longest = runs.MaxBy(r => r.FrameCount)!;
        ReplaySpeed(figures, longest);

        foreach (string store in stores.Split(','))
        {
            if (store == "postgres")
            {
                if (PostgresCluster.BinFolder == null) { figures.Note("PostgreSQL skipped: " + PostgresCluster.Missing); continue; }
                using var cluster = new PostgresCluster();
                Action? outage = chaos == "postgres" ? cluster.Restart : null;
                Load(figures, "postgres", ["--postgres", cluster.NewDatabase(), "--replays-per-process", perProcess.ToString()], clients, runsEach, workers, runs, goals: chaos == "none", chaos, outage, serverPath);
            }
            else if (store == "sqlite")
            {
                string dir = Path.Combine(Path.GetTempPath(), "lanebreaker-scores-bench-" + Guid.NewGuid().ToString("N"));
                if (chaos == "postgres") continue;
                try { Load(figures, "sqlite", ["--data-dir", dir, "--replays-per-process", perProcess.ToString()], clients, runsEach, workers, runs, goals: false, chaos, null, serverPath); }
                finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
            }
            else throw new FormatException($"--stores takes postgres and sqlite, not \"{store}\"");
        }
        figures.Print(Console.Out);
        return figures.AllGoalsMet ? 0 : 1;
    }

    /// <summary>The bot's first run on each of seeds 1 to <paramref name="count"/>, recorded by the game itself (each a game of its own, side by side).</summary>
    internal static List<Replay> RecordRuns(int count)
    {
        var list = new Replay?[count];
        Parallel.For(1, count + 1, seed =>
        {
            var store = new MemoryKeyValueStore();
            store.SetBool("TutorialWaveBeaten", true);
            var session = GameSession.Create(new GameSetup { Seed = seed, Autoplay = true, Store = store, Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0)) });
            for (int f = 0; f < 45 * 900 && session.Counters.RunsEnded == 0; f++) session.Step(1f / 45f);
            session.Scene.Clear();
            list[seed - 1] = ReplayStore.Last(store) ?? throw new InvalidOperationException($"the bot's run on seed {seed} did not end");
        });
        return list.Select(r => r!).ToList();
    }

    /// <summary>
    /// Verifies the same replay three times and takes the middle time, so one slow or fast pass
    /// does not decide the result. Speed is game seconds over wall seconds: 240 game seconds
    /// verified in 1.5 s is 160 times real time, and a 3-minute run then takes 180 / 160, about 1.1
    /// s.
    /// </summary>
    static void ReplaySpeed(Figures figures, Replay replay)
    {
        var times = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            var result = ReplayPlayback.Verify(replay, GameSetup.DefaultContentRoot, GamePreparation.Begin(GameSetup.DefaultContentRoot));
            times.Add(sw.Elapsed.TotalSeconds);
            // A replay that does not match would make the speed meaningless and the server would
            // have reason to reject it, so the bench stops here.
            if (!result.Matches) throw new InvalidOperationException("the recorded run does not replay: " + result.Mismatch);
        }
        times.Sort();
        double seconds = times[1];
        double speed = replay.DurationSeconds / seconds;
        figures.Add("replay_run_s", "re-played run: game seconds", Math.Round(replay.DurationSeconds, 1));
        figures.Add("replay_wall_s", "re-play on one core: wall seconds (median of 3)", Math.Round(seconds, 3));
        figures.Add("replay_speed", "re-play speed per core, times real time", Math.Round(speed, 1), "≥ 100", speed >= 100);
        figures.Add("replay_3min_s", "a 3-minute run verified in (s)", Math.Round(180 / speed, 2), "< 1.8", 180 / speed < 1.8);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener has to stop before the
    /// number is returned, or the server could not bind to it.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// The server as a child process, with the shipped settings but for what is given (the built one, or the program
    /// at <paramref name="serverPath"/>, e.g. an older build to compare with). Its log goes to a file, as a
    /// service's journal would take it.
    /// </summary>
    static Process StartServer(string url, IEnumerable<string> args, int workers, string? serverPath)
    {
        string dll = typeof(ScoreServer).Assembly.Location;
        string apphost = serverPath ?? Path.ChangeExtension(dll, null);
        var info = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        foreach (var a in new[] { "--urls", url, "--workers", workers.ToString() }) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        var server = Process.Start(info)!;
        var log = new StreamWriter(LogOf(server)) { AutoFlush = true };
        server.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        return server;
    }

    static IScoreStore OpenStore(string[] storeArgs) =>
        storeArgs[0] == "--postgres" ? new PostgresScoreStore(storeArgs[1]) : new SqliteScoreStore(storeArgs[1]);

    /// <summary>Kills the server (SIGKILL, its workers too) and removes its log.</summary>
    static void Stop(Process server)
    {
        try { server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        server.WaitForExit();
        try { File.Delete(LogOf(server)); } catch (IOException) { }
    }

    static string LogOf(Process server) => Path.Combine(Path.GetTempPath(), $"lanebreaker-scores-bench-{server.Id}.log");

    // The throughput runs lift the per-caller limits (every client is on one address, a few players post thousands).
    static readonly string[] Unlimited =
    [
        "--posts-per-minute", "1000000", "--registrations-per-hour", "1000000", "--reads-per-minute", "1000000",
        "--queued-per-player", "100000", "--max-queue-seconds", "86400", "--connections-per-address", "0",
    ];

    /// <summary>The server's resident memory in MiB, from /proc.</summary>
    static double RssMiB(Process p)
    {
        try
        {
            foreach (string line in File.ReadLines($"/proc/{p.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (IOException) { }
        return 0;
    }

    static void Load(Figures figures, string name, string[] storeArgs, int clients, int runsEach, int workers, List<Replay> runs, bool goals,
        string chaos, Action? outage, string? serverPath)
    {
        string url = $"http://127.0.0.1:{FreePort()}";
        // A player's day of replays is a limit of its own since this build; an older one (--server) has it fixed.
        string[] serverArgs = [.. storeArgs, .. Unlimited, .. serverPath == null ? ["--replay-mib-per-day", "1000000"] : Array.Empty<string>()];
        var server = StartServer(url, serverArgs, workers, serverPath);
        if (chaos != "none") name += "+" + chaos + " restart";
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + 16, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(60) };
        try
        {
            WaitHealthy(http, server);
            var bodies = runs.Select(r => (r, b64: r.ToBase64())).ToList();
            // One player per recorded run: a replay is one player's (another posting it is refused as stolen), so
            // the clients take turns as the few players, each posting his own run again and again.
            var players = Task.WhenAll(Enumerable.Range(0, bodies.Count).Select(async _ =>
            {
                var r = await http.PostAsync(ScoreWire.Players, null);
                r.EnsureSuccessStatusCode();
                var j = (await r.Content.ReadFromJsonAsync(ScoreWireJson.Default.RegisteredPlayer))!;
                return (id: j.PlayerId, auth: j.PlayerId + ":" + j.Secret);
            })).GetAwaiter().GetResult();

            // Warm-up: one post each (code compiled, connections open, workers busy), not counted.
            Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
            {
                var p = players[c % players.Length];
                var (replay, b64) = bodies[c % bodies.Count];
                using var m = PostRequest(p.id, p.auth, Body(replay, b64, Guid.NewGuid()));
                (await http.SendAsync(m)).EnsureSuccessStatusCode();
            })).GetAwaiter().GetResult();

            var latencies = new double[clients * runsEach];
            var accepted = new List<(Guid player, Guid run)>[clients];
            int refused = 0, retries = 0, acknowledged = 0;
            var refusals = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
            int half = clients * (runsEach - 1) / 2;
            // Half-way through, the chosen failure: the server killed (SIGKILL) and started again, or the database restarted.
            var failure = new Lazy<Task>(() => Task.Run(() =>
            {
                if (chaos == "server")
                {
                    Stop(server);
                    server.Dispose();
                    server = StartServer(url, serverArgs, workers, serverPath);
                }
                else outage?.Invoke();
            }));
            var wall = Stopwatch.StartNew();
            Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                accepted[c] = new();
                var (id, auth) = players[c % players.Length];
                for (int k = 0; k < runsEach - 1; k++)
                {
                    var (replay, b64) = bodies[c % bodies.Count];
                    var runId = Guid.NewGuid();
                    using var m = PostRequest(id, auth, Body(replay, b64, runId));
                    long t0 = Stopwatch.GetTimestamp();
                    var status = await Send(http, m);
                    // Like the game's outbox: a post without an answer goes again, same run id, until the server has it.
                    var wait = TimeSpan.FromMilliseconds(50);
                    while (chaos != "none" && status != HttpStatusCode.Accepted)
                    {
                        Interlocked.Increment(ref retries);
                        await Task.Delay(wait);
                        wait = TimeSpan.FromMilliseconds(Math.Min(1000, wait.TotalMilliseconds * 2));
                        using var again = PostRequest(id, auth, Body(replay, b64, runId));
                        status = await Send(http, again);
                    }
                    latencies[c * runsEach + k] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (status == HttpStatusCode.Accepted)
                    {
                        accepted[c].Add((id, runId));
                        if (Interlocked.Increment(ref acknowledged) == half && chaos != "none") _ = failure.Value;
                    }
                    else
                    {
                        Interlocked.Increment(ref refused);
                        refusals.AddOrUpdate(status?.ToString() ?? "no answer", 1, (_, n) => n + 1);
                    }
                }
            }))).GetAwaiter().GetResult();
            if (failure.IsValueCreated) failure.Value.GetAwaiter().GetResult();
            double seconds = wall.Elapsed.TotalSeconds;
            if (chaos != "none")
                figures.Add($"{name}_retries", $"{name}: posts sent again after no answer (outboxes drained)", $"{retries} ({(refused == 0 ? "all drained" : refused + " never taken")})");
            int total = accepted.Sum(a => a.Count);
            latencies = latencies.Where((_, i) => i % runsEach != runsEach - 1).ToArray();
            Array.Sort(latencies);
            double p50 = latencies[latencies.Length / 2], p99 = latencies[(int)(latencies.Length * 0.99)];
            double rate = total / seconds;
            figures.Add($"{name}_posts", $"{name}: accepted posts ({clients} clients × {runsEach}, the first of each a warm-up, not timed) / refused", $"{total} / {refused}" + (refused > 0 ? " (" + string.Join(", ", refusals.OrderBy(r => r.Key).Select(r => $"{r.Value} {r.Key}")) + ")" : ""));
            figures.Add($"{name}_posts_per_s", $"{name}: accepted posts per second", Math.Round(rate), goals ? "≥ 2,000" : "", goals ? rate >= 2000 : null);
            figures.Add($"{name}_p50_ms", $"{name}: post latency p50 (ms)", Math.Round(p50, 2));
            figures.Add($"{name}_p99_ms", $"{name}: post latency p99 (ms)", Math.Round(p99, 2), goals ? "< 100" : "", goals ? p99 < 100 : null);

            // The workers go on re-playing; how far they get in a fixed time, in game time per worker core.
            var judgedBefore = Judged(LogOf(server), runs);
            var window = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(10));
            var judgedAfter = Judged(LogOf(server), runs);
            double replayed = judgedAfter.count - judgedBefore.count;
            double gameSeconds = judgedAfter.gameSeconds - judgedBefore.gameSeconds;
            figures.Add($"{name}_replays_per_s_core", $"{name}: re-plays per second per worker core ({workers} workers)", Math.Round(replayed / window.Elapsed.TotalSeconds / workers, 2));
            figures.Add($"{name}_replay_speed", $"{name}: re-played game time per worker core, times real time", Math.Round(gameSeconds / window.Elapsed.TotalSeconds / workers, 1));
            figures.Add($"{name}_rejected", $"{name}: honest runs rejected", judgedAfter.rejected, "0", judgedAfter.rejected == 0);

            // Every accepted post is there exactly once: looked up in the store itself.
            int missing = 0;
            long stored;
            var store = OpenStore(storeArgs);
            try
            {
                foreach (var list in accepted)
                    foreach (var (player, run) in list)
                        if (store.FindRunAsync(player, run).GetAwaiter().GetResult() == null) missing++;
                stored = store.CountRunsAsync().GetAwaiter().GetResult();
            }
            finally { store.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
            long extra = stored - clients - total;
            figures.Add($"{name}_missing", $"{name}: accepted posts missing / stored beyond the accepted ones", $"{missing} / {extra}", "0 / 0", missing == 0 && extra == 0);
        }
        finally { Stop(server); }
    }

    static RunPost Body(Replay replay, string b64, Guid runId, string? ticket = null) =>
        new(runId, replay.outcome.score, replay.outcome.distance, replay.DurationSeconds, replay.buildId, b64, ticket);

    /// <summary>A post of a run as the game's client makes it; <paramref name="auth"/> is "{id}:{secret}" or anything an attacker sends.</summary>
    static HttpRequestMessage PostRequest(Guid player, string auth, RunPost body, string? idInPath = null)
    {
        var m = new HttpRequestMessage(HttpMethod.Post, idInPath == null ? ScoreWire.Runs(player) : $"{ScoreWire.PlayersRoute}/{idInPath}/runs")
        {
            Content = JsonContent.Create(body, ScoreWireJson.Default.RunPost),
        };
        m.Headers.TryAddWithoutValidation("Authorization", ScoreWire.Bearer + auth);
        return m;
    }

    /// <summary>
    /// Gives null when no answer came: connection refused or broken, or the client's 60 s timeout,
    /// which arrives as TaskCanceledException. The caller can then treat it like any status other
    /// than Accepted.
    /// </summary>
    static async Task<HttpStatusCode?> Send(HttpClient http, HttpRequestMessage m)
    {
        try
        {
            using var r = await http.SendAsync(m);
            return r.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { return null; }
    }

    /// <summary>The verdicts the server has logged so far (one line each), and the game time they re-played.</summary>
    static (int count, double gameSeconds, int rejected) Judged(string log, List<Replay> runs)
    {
        var durations = runs.GroupBy(r => r.outcome.score).ToDictionary(g => g.Key, g => g.First().DurationSeconds);
        int count = 0, rejected = 0;
        double game = 0;
        using var read = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        while (read.ReadLine() is { } line)
        {
            int verified = line.IndexOf(": verified (scores ", StringComparison.Ordinal);
            if (verified >= 0)
            {
                count++;
                var digits = line.AsSpan(verified + ": verified (scores ".Length);
                digits = digits[..digits.IndexOf(')')];
                game += durations.GetValueOrDefault(int.Parse(digits));
            }
            else if (line.Contains(": rejected (", StringComparison.Ordinal)) { count++; rejected++; }
        }
        return (count, game, rejected);
    }

    /// <summary>
    /// Asks every 100 ms until the server answers with success. A refused connection only means it
    /// is not listening yet, while an exited process ends the wait at once with its exit code.
    /// </summary>
    static void WaitHealthy(HttpClient http, Process server)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (server.HasExited) throw new InvalidOperationException($"the score server exited ({server.ExitCode})");
            try
            {
                if (http.GetAsync("/healthz").GetAwaiter().GetResult().IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the score server did not answer /healthz in 60 s");
    }

    // ---- the attacks (--abuse) ----

    static readonly string[] Attacks = ["slowloris", "auth", "spellings", "registrations", "bombs", "backlog", "board", "stolen", "intake", "shared"];

    /// <summary>
    /// The score server as an attacker meets it: each attack against a fresh server with its shipped settings (only
    /// the number of workers given), on loopback, bounded in count and time. The attackers come from 127.0.0.2, the
    /// honest player and the health checks from 127.0.0.1. With --server PATH another build (an older one) is
    /// attacked the same way, for the figures before.
    /// </summary>
    public static int Abuse(string attacks, int workers, string? serverPath, string stores)
    {
        var chosen = attacks == "all" ? Attacks : attacks.Split(',');
        foreach (var a in chosen)
            if (!Attacks.Contains(a)) throw new FormatException($"--abuse takes all or some of {string.Join(",", Attacks)}, not \"{a}\"");
        var figures = new Figures("scores-abuse");
        figures.Note(serverPath == null ? $"the server built here, {workers} workers" : $"the server at {serverPath}, {workers} workers");
        var honest = RecordRuns(2);
        if (serverPath != null && ServerBuild(serverPath) is { } other && other != GameBuild.Id)
        {
            // Another build re-plays only its own replays; the game's logic is the same, so the runs are relabelled.
            figures.Note($"the runs are posted as build {other}'s (this is {GameBuild.Id})");
            foreach (var r in honest) r.buildId = other;
        }
        foreach (string attack in chosen)
        {
            Console.Error.WriteLine($"scores-abuse: {attack}");
            switch (attack)
            {
                case "slowloris": WithSqlite(workers, serverPath, [], (server, http, url) => Slowloris(figures, server, url)); break;
                case "auth": WithSqlite(workers, serverPath, [], (server, http, url) => UnknownCredentials(figures, server, http)); break;
                case "spellings": WithSqlite(workers, serverPath, [], (server, http, url) => Spellings(figures, http, honest[0])); break;
                case "registrations": WithSqlite(workers, serverPath, [], (server, http, url) => Registrations(figures, http)); break;
                case "bombs": WithSqlite(workers, serverPath, [], (server, http, url) => Bombs(figures, http, honest[0])); break;
                case "backlog": Backlog(figures, workers, serverPath); break;
                case "stolen": WithSqlite(workers, serverPath, [], (server, http, url) => Stolen(figures, http, honest[0])); break;
                case "board":
                    foreach (string store in stores.Split(',')) Board(figures, store, workers, serverPath, honest);
                    break;
                case "intake": Intake(figures, workers, serverPath, honest); break;
                case "shared": Shared(figures, workers, serverPath, honest); break;
            }
        }
        figures.Print(Console.Out);
        return figures.AllGoalsMet ? 0 : 1;
    }

    /// <summary>The build a server program re-plays, as its first log line names it.</summary>
    static string? ServerBuild(string serverPath)
    {
        string? build = null;
        WithSqlite(1, serverPath, [], (server, http, url) =>
        {
            foreach (string line in File.ReadLines(LogOf(server)))
                if (line.IndexOf("; build ", StringComparison.Ordinal) is var at and >= 0)
                    build = line[(at + "; build ".Length)..].Split(';', ' ')[0];
        });
        return build;
    }

    static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.2");

    static HttpClient Client(string url, int connections, IPAddress? from = null) => new(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = connections,
        PooledConnectionLifetime = TimeSpan.FromMinutes(10),
        ConnectCallback = async (context, ct) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Bind(new IPEndPoint(from ?? IPAddress.Loopback, 0));
            try { await socket.ConnectAsync(context.DnsEndPoint, ct); }
            catch { socket.Dispose(); throw; }
            return new NetworkStream(socket, ownsSocket: true);
        },
    }) { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };

    static void WithSqlite(int workers, string? serverPath, string[] args, Action<Process, HttpClient, string> attack, string? dataDir = null)
    {
        string dir = dataDir ?? Path.Combine(Path.GetTempPath(), "lanebreaker-scores-abuse-" + Guid.NewGuid().ToString("N"));
        try { WithServer(["--data-dir", dir, .. args], workers, serverPath, attack); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static void WithServer(string[] args, int workers, string? serverPath, Action<Process, HttpClient, string> attack)
    {
        string url = $"http://127.0.0.1:{FreePort()}";
        var server = StartServer(url, args, workers, serverPath);
        using var http = Client(url, 32);
        try
        {
            WaitHealthy(http, server);
            // The workers prepare the game after the server answers: the attack starts on a server that is ready.
            Thread.Sleep(5000);
            attack(server, http, url);
        }
        finally { Stop(server); }
    }

    static async Task<(Guid id, string auth)?> Register(HttpClient http)
    {
        using var r = await http.PostAsync(ScoreWire.Players, null);
        if (r.StatusCode != HttpStatusCode.Created) return null;
        var j = (await r.Content.ReadFromJsonAsync(ScoreWireJson.Default.RegisteredPlayer))!;
        return (j.PlayerId, j.PlayerId + ":" + j.Secret);
    }

    static async Task<HttpStatusCode?> Post(HttpClient http, Guid pathId, string auth, Replay replay, Guid? runId = null, string? idInPath = null)
    {
        using var m = PostRequest(pathId, auth, Body(replay, replay.ToBase64(), runId ?? Guid.NewGuid()), idInPath);
        return await Send(http, m);
    }

    /// <summary>Samples the server's memory and its health check (a new connection each time) until stopped.</summary>
    sealed class Watch : IDisposable
    {
        readonly CancellationTokenSource _stop = new();
        readonly Task _task;
        public double RssStart, RssMax, HealthMaxMs;
        public int HealthFailed, HealthChecks;
        /// <summary>Each answered health check: seconds since the watch began, and how long it took (ms).</summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<(double at, double ms)> Answers = new();
        readonly Stopwatch _since = Stopwatch.StartNew();

        /// <summary>The slowest answer among those begun from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
        public double SlowestBetween(double from, double to) => Answers.Where(a => a.at >= from && a.at < to).Select(a => a.ms).DefaultIfEmpty(0).Max();

        public Watch(Process server, string url)
        {
            RssStart = RssMax = RssMiB(server);
            _task = Task.Run(async () =>
            {
                using var fresh = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero })
                { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(5) };
                while (!_stop.IsCancellationRequested)
                {
                    RssMax = Math.Max(RssMax, RssMiB(server));
                    long t0 = Stopwatch.GetTimestamp();
                    double at = _since.Elapsed.TotalSeconds;
                    bool ok;
                    try { ok = (await fresh.GetAsync("/healthz")).IsSuccessStatusCode; }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { ok = false; }
                    HealthChecks++;
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (ok) { HealthMaxMs = Math.Max(HealthMaxMs, ms); Answers.Enqueue((at, ms)); }
                    else HealthFailed++;
                    try { await Task.Delay(200, _stop.Token); } catch (OperationCanceledException) { }
                }
            });
        }

        public void Dispose()
        {
            _stop.Cancel();
            _task.Wait();
        }
    }

    /// <summary>Slow connections opened, and the machine's addresses they come from (see <see cref="Slowloris"/>).</summary>
    const int SlowConnections = 30_000;
    static readonly IPAddress[] SlowAttackers = [Attacker, IPAddress.Parse("127.0.0.3")];

    /// <remarks>
    /// The connections are opened by child processes of the bench, one per loopback address of this machine, since a
    /// process may hold 20,000 descriptors here (a hard limit the bench cannot raise) and one address reaches one
    /// server port from some 28,000 local ports at most (the kernel's ephemeral range).
    /// </remarks>
    static void Slowloris(Figures figures, Process server, string url)
    {
        var port = new Uri(url).Port;
        using var watch = new Watch(server, url);
        var hold = Stopwatch.StartNew();
        string bench = Environment.ProcessPath!;
        var children = SlowAttackers.Select(from =>
        {
            var info = new ProcessStartInfo(bench) { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { SlowClientsCommand, "--from", from.ToString(), "--port", port.ToString(), "--connections", (SlowConnections / SlowAttackers.Length).ToString() })
                info.ArgumentList.Add(a);
            return Process.Start(info)!;
        }).ToList();
        // Each says how many it opened once it has, then, at the end of the hold, how many the server left open.
        int opened = children.Sum(c => int.Parse(c.StandardOutput.ReadLine() ?? "0"));
        double opening = hold.Elapsed.TotalSeconds;
        int stillOpen = children.Sum(c => int.Parse(c.StandardOutput.ReadLine() ?? "0"));
        foreach (var c in children) { c.WaitForExit(); c.Dispose(); }
        watch.Dispose();
        figures.Add("slowloris_opened", $"slowloris: connections opened from one machine ({SlowAttackers.Length} addresses) in {opening:0.0} s, held 20 s / still open at the end", $"{opened} / {stillOpen}");
        figures.Add("slowloris_alive", "slowloris: server still running", !server.HasExited, "yes", !server.HasExited);
        figures.Add("slowloris_health_ms", $"slowloris: /healthz slowest answer (ms) / failed of {watch.HealthChecks}", $"{watch.HealthMaxMs:0.0} / {watch.HealthFailed}", "< 100 / 0",
            watch.HealthMaxMs < 100 && watch.HealthFailed == 0);
        var sorted = watch.Answers.Select(a => a.ms).Order().ToArray();
        figures.Add("slowloris_health_phases", "slowloris: /healthz slowest while the connections open / while they are held (ms); median, p99 of all",
            $"{watch.SlowestBetween(0, opening):0.0} / {watch.SlowestBetween(opening, double.MaxValue):0.0}; {sorted[sorted.Length / 2]:0.0}, {sorted[(int)(sorted.Length * 0.99)]:0.0}");
        figures.Add("slowloris_rss", "slowloris: server memory at start → at most (MiB)", $"{watch.RssStart:0} → {watch.RssMax:0}", "< 500", watch.RssMax < 500);
    }

    /// <summary>The hidden bench command a slow-connection child runs.</summary>
    public const string SlowClientsCommand = "scores-slow-clients";

    /// <summary>
    /// One slowloris child: opens the connections from the address, each a request begun, prints how many, sends a
    /// byte on each every 5 s for 20 s, then prints how many the server has not closed.
    /// </summary>
    public static int SlowClients(string from, int port, int connections)
    {
        var address = IPAddress.Parse(from);
        var open = new System.Collections.Concurrent.ConcurrentBag<Socket>();
        using (var gate = new SemaphoreSlim(256))
            Task.WhenAll(Enumerable.Range(0, connections).Select(async _ =>
            {
                await gate.WaitAsync();
                try
                {
                    var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    try
                    {
                        socket.Bind(new IPEndPoint(address, 0));
                        await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
                        await socket.SendAsync("GET /healthz HTTP/1.1\r\nHost: x\r\nX-Slow: "u8.ToArray());
                        open.Add(socket);
                    }
                    catch (SocketException) { socket.Dispose(); }
                }
                finally { gate.Release(); }
            })).GetAwaiter().GetResult();
        Console.Out.WriteLine(open.Count);
        Console.Out.Flush();
        for (int round = 0; round < 4; round++)
        {
            Thread.Sleep(5000);
            foreach (var s in open) { try { s.Send("a"u8); } catch (SocketException) { } catch (ObjectDisposedException) { } }
        }
        int stillOpen = open.Count(s => { try { return !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0); } catch (SocketException) { return false; } });
        foreach (var s in open) s.Dispose();
        Console.Out.WriteLine(stillOpen);
        return 0;
    }

    static void UnknownCredentials(Figures figures, Process server, HttpClient _)
    {
        const int posts = 600_000;
        string url = _.BaseAddress!.ToString();
        using var http = Client(url, 48, Attacker);
        string filler = new('x', 8 * 1024);
        var body = JsonSerializer.Serialize(new RunPost(Guid.NewGuid(), 1, 1.0, 1.0, "b", "AAAA"), ScoreWireJson.Default.RunPost);
        // Warm first, so the start is the server at work.
        for (int i = 0; i < 200; i++) Post().GetAwaiter().GetResult();
        GC.Collect();
        Thread.Sleep(1000);
        using var watch = new Watch(server, url);
        var wall = Stopwatch.StartNew();
        int sent = 0;
        var codes = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        Task.WhenAll(Enumerable.Range(0, 48).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref sent) <= posts && wall.Elapsed < TimeSpan.FromSeconds(300))
                codes.AddOrUpdate((await Post())?.ToString() ?? "no answer", 1, (_, n) => n + 1);
        }))).GetAwaiter().GetResult();
        double seconds = wall.Elapsed.TotalSeconds;
        Thread.Sleep(2000);
        double end = RssMiB(server);
        watch.Dispose();
        int done = Math.Min(sent, posts);
        figures.Add("auth_posts", $"unknown credentials: posts with a new 8 KB Authorization each, in {seconds:0} s ({done / seconds:0}/s)",
            string.Join(", ", codes.OrderBy(c => c.Key).Select(c => $"{c.Value} {c.Key}")));
        figures.Add("auth_rss", "unknown credentials: server memory at start → at most → 2 s after (MiB)", $"{watch.RssStart:0} → {watch.RssMax:0} → {end:0}",
            "end within 100 of start", end - watch.RssStart < 100);

        async Task<HttpStatusCode?> Post()
        {
            using var m = new HttpRequestMessage(HttpMethod.Post, ScoreWire.Runs(Guid.NewGuid())) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") };
            m.Headers.TryAddWithoutValidation("Authorization", $"Bearer {Guid.NewGuid()}:{filler}{Guid.NewGuid():N}");
            return await Send(http, m);
        }
    }

    static void Spellings(Figures figures, HttpClient http, Replay replay)
    {
        var (id, auth) = Register(http).GetAwaiter().GetResult()!.Value;
        string secret = auth[(auth.IndexOf(':') + 1)..];
        string[] spellings = [id.ToString(), id.ToString().ToUpperInvariant(), id.ToString("N"), id.ToString("B"), id.ToString("P"),
            id.ToString("N").ToUpperInvariant(), id.ToString("B").ToUpperInvariant()];
        int accepted = 0;
        foreach (string spelling in spellings)
            for (int i = 0; i < 60; i++)
                if (Post(http, id, $"{spelling}:{secret}", replay, idInPath: spelling).GetAwaiter().GetResult() == HttpStatusCode.Accepted) accepted++;
        figures.Add("spellings_accepted", "seven spellings of one player id, 60 posts each within a minute: accepted (limit 60 a minute)", accepted, "≤ 60", accepted <= 60);
    }

    static void Registrations(Figures figures, HttpClient _)
    {
        const int attempts = 100_000;
        using var http = Client(_.BaseAddress!.ToString(), 48, Attacker);
        int created = 0, sent = 0;
        var wall = Stopwatch.StartNew();
        Task.WhenAll(Enumerable.Range(0, 48).Select(_ => Task.Run(async () =>
        {
            while (Interlocked.Increment(ref sent) <= attempts && wall.Elapsed < TimeSpan.FromSeconds(120))
                if (await Register(http) != null) Interlocked.Increment(ref created);
        }))).GetAwaiter().GetResult();
        figures.Add("registrations_created", $"registrations from one address: created of {Math.Min(sent, attempts)} tried in {wall.Elapsed.TotalSeconds:0} s (limit 30 an hour)",
            created, "≤ 30", created <= 30);
    }

    /// <summary>Replays made to cost the most re-play: the one of the reports, and the worst that keeps to the run bounds.</summary>
    static (Replay reported, Replay bounded) BombsOf(Replay honest)
    {
        var reported = new Replay { buildId = honest.buildId, runSeed = 1, tutorialBeaten = false };
        for (int i = 0; i < Replay.MaxFrames; i++) reported.AddFrame(0.25f);
        reported.outcome = new ReplayOutcome(0, 0, 0, reported.FrameCount);
        // The longest run the game allows, in the tutorial that waits for ever, a request every 100 s so it never stands still.
        var bounded = new Replay { buildId = honest.buildId, runSeed = 2, tutorialBeaten = false };
        for (int i = 0; i < Replay.MaxFrames - 45; i++) bounded.AddFrame(1f / 45f);
        for (int f = 4500; f < bounded.FrameCount; f += 4500) bounded.inputs.Add(new ReplayInput(f, ReplayRequest.Up));
        bounded.outcome = new ReplayOutcome(0, 0, 0, bounded.FrameCount);
        return (Replay.FromBytes(reported.ToBytes()), Replay.FromBytes(bounded.ToBytes()));
    }

    static void Bombs(Figures figures, HttpClient http, Replay honest)
    {
        var (reported, bounded) = BombsOf(honest);
        var (bomber, bomberAuth) = Register(http).GetAwaiter().GetResult()!.Value;
        var (player, playerAuth) = Register(http).GetAwaiter().GetResult()!.Value;
        var codes = new Dictionary<string, int>();
        for (int i = 0; i < 60; i++)
        {
            string code = Post(http, bomber, bomberAuth, i % 2 == 0 ? reported : bounded).GetAwaiter().GetResult()?.ToString() ?? "no answer";
            codes[code] = codes.GetValueOrDefault(code) + 1;
        }
        var runId = Guid.NewGuid();
        var posted = Stopwatch.StartNew();
        var status = Post(http, player, playerAuth, honest, runId).GetAwaiter().GetResult();
        string verdict = "queued";
        while (status == HttpStatusCode.Accepted && verdict == "queued" && posted.Elapsed < TimeSpan.FromSeconds(120))
        {
            Thread.Sleep(100);
            using var m = new HttpRequestMessage(HttpMethod.Get, ScoreWire.Recent(player, 5));
            m.Headers.TryAddWithoutValidation("Authorization", ScoreWire.Bearer + playerAuth);
            var list = http.Send(m).Content.ReadFromJsonAsync(ScoreWireJson.Default.ListRunState).GetAwaiter().GetResult() ?? [];
            foreach (var e in list)
                if (e.RunId == runId) verdict = e.Status;
        }
        double waited = posted.Elapsed.TotalSeconds;
        figures.Add("bombs_posted", $"replay bombs: 30 of {reported.ToBytes().Length} bytes ({reported.DurationSeconds:0} s claimed) and 30 of {bounded.ToBytes().Length} bytes ({bounded.DurationSeconds:0} s, the tutorial's wait) from one player: answers",
            string.Join(", ", codes.OrderBy(c => c.Key).Select(c => $"{c.Value} {c.Key}")));
        figures.Add("bombs_honest_s", "replay bombs: another player's honest post, then verified after (s)",
            verdict == "verified" ? $"{waited:0.0}" : $"{verdict} after {waited:0}", "< 5", verdict == "verified" && waited < 5);
    }

    static void Backlog(Figures figures, int workers, string? serverPath)
    {
        const int runs = 1400;
        string dir = Path.Combine(Path.GetTempPath(), "lanebreaker-scores-abuse-" + Guid.NewGuid().ToString("N"));
        var store = new SqliteScoreStore(dir);
        var player = Guid.NewGuid();
        var rng = new Random(7);
        store.MigrateAsync().GetAwaiter().GetResult();
        store.CreatePlayerAsync(player, Secrets.Hash("x"), DateTime.UtcNow).GetAwaiter().GetResult();
        for (int i = 0; i < runs; i++)
        {
            var replay = new byte[1024 * 1024];
            rng.NextBytes(replay);
            store.AddRunAsync(new RunRow(player, Guid.NewGuid(), 10, 1, 3000, GameBuild.Id, replay, RunStatus.Queued, null, null, DateTime.UtcNow)).GetAwaiter().GetResult();
        }
        store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        WithSqlite(workers, serverPath, [], (server, http, url) =>
        {
            using var watch = new Watch(server, url);
            Thread.Sleep(15_000);
            watch.Dispose();
            figures.Add("backlog_rss", $"{runs} queued runs of 1 MB at start: server memory over its first 15 s, at most (MiB)", Math.Round(watch.RssMax), "< 400", watch.RssMax < 400);
        }, dir);
    }

    static void Stolen(Figures figures, HttpClient http, Replay honest)
    {
        var (owner, ownerAuth) = Register(http).GetAwaiter().GetResult()!.Value;
        var (thief, thiefAuth) = Register(http).GetAwaiter().GetResult()!.Value;
        var first = Post(http, owner, ownerAuth, honest).GetAwaiter().GetResult();
        var stolen = Post(http, thief, thiefAuth, honest).GetAwaiter().GetResult();
        var ahead = Replay.FromBytes(honest.ToBytes());
        ahead.bossLevel += 50;
        var shopped = Post(http, owner, ownerAuth, ahead).GetAwaiter().GetResult();
        figures.Add("stolen", "the owner's post / the same replay posted by another player", $"{first} / {stolen}", "Accepted / refused",
            first == HttpStatusCode.Accepted && stolen is HttpStatusCode.UnprocessableEntity);
        figures.Add("impossible_start", $"the owner's next run starting 50 boss levels past his posted ones", $"{shopped}", "refused", shopped is HttpStatusCode.UnprocessableEntity);
    }

    /// <summary>Fills a store with <paramref name="players"/> ranked players, as verdicts would have.</summary>
    static void FillBoard(IScoreStore store, int players)
    {
        store.MigrateAsync().GetAwaiter().GetResult();
        int next = 0;
        var t0 = DateTime.UtcNow.AddDays(-1);
        Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) <= players;)
            {
                var id = Guid.NewGuid();
                await store.CreatePlayerAsync(id, Secrets.Hash("x"), t0);
                await store.SetNameAsync(id, "Player " + i);
                var run = new RunRow(id, Guid.NewGuid(), (i * 7919) % 1_000_000, 1, 60, GameBuild.Id, [1, 2, 3], RunStatus.Queued, null, null, t0.AddSeconds(i));
                await store.AddRunAsync(run);
                await store.ClaimAsync(id, run.RunId, "fill", t0.AddDays(1), t0.AddDays(2));
                await store.SetVerdictAsync(id, run.RunId, "fill", RunStatus.Verified, run.Score, null);
            }
        }))).GetAwaiter().GetResult();
    }

    static void Board(Figures figures, string storeName, int workers, string? serverPath, List<Replay> honest)
    {
        const int players = 100_000;
        PostgresCluster? cluster = null;
        string dir = Path.Combine(Path.GetTempPath(), "lanebreaker-scores-abuse-" + Guid.NewGuid().ToString("N"));
        string[] storeArgs;
        if (storeName == "postgres")
        {
            if (PostgresCluster.BinFolder == null) { figures.Note("PostgreSQL skipped: " + PostgresCluster.Missing); return; }
            cluster = new PostgresCluster();
            storeArgs = ["--postgres", cluster.NewDatabase()];
        }
        else storeArgs = ["--data-dir", dir];
        try
        {
            var fill = Stopwatch.StartNew();
            var store = OpenStore(storeArgs);
            FillBoard(store, players);
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            figures.Note($"board ({storeName}): {players} ranked players made in {fill.Elapsed.TotalSeconds:0} s");
            // The per-address read limit is lifted here: what is measured is what a read costs the server.
            // An older build (--server) may have none of these limits, nor know their options.
            WithServer([.. storeArgs, .. serverPath == null ? Unlimited : ["--posts-per-minute", "1000000"]], workers, serverPath, (server, http, url) =>
            {
                var ids = new List<Guid>();
                var top = Timed(http, _ => ScoreWire.Top(100), ids);
                var around = Timed(http, i => ScoreWire.Around(ids[i % ids.Count], 5), ids);
                figures.Add($"board_{storeName}_top_ms", $"board ({storeName}, {players} players): top=100 p50 / p99 (ms), {top.count} reads", $"{top.p50:0.00} / {top.p99:0.00}", "p99 < 5", top.p99 < 5);
                figures.Add($"board_{storeName}_around_ms", $"board ({storeName}): around a player p50 / p99 (ms), {around.count} reads", $"{around.p50:0.00} / {around.p99:0.00}", "p99 < 5", around.p99 < 5);
                var posters = honest.Select(_ => Register(http).GetAwaiter().GetResult()!.Value).ToArray();
                double alone = PostRate(http, posters, honest, TimeSpan.FromSeconds(10), readers: 0);
                double read = PostRate(http, posters, honest, TimeSpan.FromSeconds(10), readers: 16);
                figures.Add($"board_{storeName}_posts", $"board ({storeName}): accepted posts a second alone / with 16 readers of top=100", $"{alone:0} / {read:0}",
                    "within 20 %", read >= 0.8 * alone);
            });
        }
        finally
        {
            cluster?.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // Sequential reads for up to 15 s or 2,000 of them; the ids of the first top answer feed the around reads.
    static (int count, double p50, double p99) Timed(HttpClient http, Func<int, string> path, List<Guid> ids)
    {
        var times = new List<double>();
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < 2000 && wall.Elapsed < TimeSpan.FromSeconds(15); i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var answer = http.GetStringAsync(path(i)).GetAwaiter().GetResult();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (ids.Count == 0)
                ids.AddRange(JsonDocument.Parse(answer).RootElement.EnumerateArray().Select(e => e.GetProperty("playerId").GetGuid()));
        }
        times.Sort();
        return (times.Count, times[times.Count / 2], times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))]);
    }

    /// <summary>Accepted posts a second from 32 clients (as one player per recorded run), with readers of the board beside them.</summary>
    static double PostRate(HttpClient http, (Guid id, string auth)[] players, List<Replay> runs, TimeSpan length, int readers)
    {
        int accepted = 0;
        var wall = Stopwatch.StartNew();
        var posting = Enumerable.Range(0, 32).Select(c => Task.Run(async () =>
        {
            while (wall.Elapsed < length)
                if (await Post(http, players[c % players.Length].id, players[c % players.Length].auth, runs[c % runs.Count]) == HttpStatusCode.Accepted)
                    Interlocked.Increment(ref accepted);
        }));
        var reading = Enumerable.Range(0, readers).Select(_ => Task.Run(async () =>
        {
            while (wall.Elapsed < length) { try { await http.GetStringAsync(ScoreWire.Top(100)); } catch (HttpRequestException) { } }
        }));
        Task.WhenAll(posting.Concat(reading)).GetAwaiter().GetResult();
        return accepted / wall.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Posts as fast as 64 clients can for 60 s on PostgreSQL with the shipped intake: how many are taken, how many
    /// told to come back, how long an answer takes, and how old the oldest waiting run is at the end.
    /// </summary>
    static void Intake(Figures figures, int workers, string? serverPath, List<Replay> honest)
    {
        if (PostgresCluster.BinFolder == null) { figures.Note("intake skipped: " + PostgresCluster.Missing); return; }
        using var cluster = new PostgresCluster();
        string db = cluster.NewDatabase();
        // Each of the few players may post without limit; the queue's bound is the shipped one.
        WithServer(["--postgres", db, "--posts-per-minute", "1000000", "--queued-per-player", "100000", "--connections-per-address", "0"], workers, serverPath, (server, http, url) =>
        {
            using var load = Client(url, 80);
            var players = honest.Select(_ => Register(load).GetAwaiter().GetResult()!.Value).ToArray();
            var codes = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
            var times = new System.Collections.Concurrent.ConcurrentBag<double>();
            var wall = Stopwatch.StartNew();
            Task.WhenAll(Enumerable.Range(0, 64).Select(c => Task.Run(async () =>
            {
                var (id, auth) = players[c % players.Length];
                while (wall.Elapsed < TimeSpan.FromSeconds(60))
                {
                    long t0 = Stopwatch.GetTimestamp();
                    var code = await Post(load, id, auth, honest[c % honest.Count]);
                    times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    codes.AddOrUpdate(code?.ToString() ?? "no answer", 1, (_, n) => n + 1);
                }
            }))).GetAwaiter().GetResult();
            double seconds = wall.Elapsed.TotalSeconds;
            var sorted = times.ToArray();
            Array.Sort(sorted);
            double p99 = sorted[(int)(sorted.Length * 0.99)];
            var store = OpenStore(["--postgres", db]);
            var (waiting, oldest) = store.BacklogAsync().GetAwaiter().GetResult();
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            double age = oldest is { } o ? (DateTime.UtcNow - o).TotalSeconds : 0;
            figures.Add("intake_answers", $"intake (PostgreSQL, 64 clients, 60 s): {sorted.Length / seconds:0} answers a second", string.Join(", ", codes.OrderBy(c => c.Key).Select(c => $"{c.Value} {c.Key}")));
            figures.Add("intake_p99_ms", "intake: answer p99 (ms)", Math.Round(p99, 1), "< 100", p99 < 100);
            figures.Add("intake_backlog", "intake: runs waiting at the end / the oldest posted (s ago), against the bound of 300 s of re-play", $"{waiting} / {age:0}", "< 300 s", age < 300);
        });
    }

    /// <summary>
    /// Two instances on one PostgreSQL database, 1,000 posts spread over both, one of them killed (SIGKILL) half-way
    /// and started again: every acknowledged post judged once, and no run re-played twice to a verdict.
    /// </summary>
    static void Shared(Figures figures, int workers, string? serverPath, List<Replay> honest)
    {
        if (PostgresCluster.BinFolder == null) { figures.Note("shared skipped: " + PostgresCluster.Missing); return; }
        const int posts = 1000;
        using var cluster = new PostgresCluster();
        string db = cluster.NewDatabase();
        string[] args = ["--postgres", db, "--posts-per-minute", "1000000", "--queued-per-player", "100000", "--max-queue-seconds", "86400"];
        string urlA = $"http://127.0.0.1:{FreePort()}", urlB = $"http://127.0.0.1:{FreePort()}";
        var servers = new List<Process> { StartServer(urlA, args, workers, serverPath), StartServer(urlB, args, workers, serverPath) };
        var logs = servers.Select(LogOf).ToList();
        try
        {
            using var a = Client(urlA, 16);
            using var b = Client(urlB, 16);
            WaitHealthy(a, servers[0]);
            WaitHealthy(b, servers[1]);
            Thread.Sleep(5000);
            var players = honest.Select(_ => Register(a).GetAwaiter().GetResult()!.Value).ToArray();
            var acknowledged = new System.Collections.Concurrent.ConcurrentBag<(Guid player, Guid run)>();
            int next = 0;
            Task.WhenAll(Enumerable.Range(0, 16).Select(c => Task.Run(async () =>
            {
                for (int i; (i = Interlocked.Increment(ref next)) <= posts;)
                {
                    if (i == posts / 2)
                    {
                        // Half-way: the second instance killed outright, then started again on its address.
                        servers[1].Kill(entireProcessTree: true);
                        servers[1].WaitForExit();
                        servers.Add(StartServer(urlB, args, workers, serverPath));
                        logs.Add(LogOf(servers[^1]));
                    }
                    var (id, auth) = players[i % players.Length];
                    var runId = Guid.NewGuid();
                    // Like the game's outbox: the same post again until one instance has it.
                    for (int tries = 0; tries < 200; tries++)
                    {
                        var to = (i + tries) % 2 == 0 ? a : b;
                        if (await Post(to, id, auth, honest[i % honest.Count], runId) == HttpStatusCode.Accepted) { acknowledged.Add((id, runId)); break; }
                        await Task.Delay(100);
                    }
                }
            }))).GetAwaiter().GetResult();
            var store = OpenStore(["--postgres", db]);
            var wall = Stopwatch.StartNew();
            while (store.BacklogAsync().GetAwaiter().GetResult().count > 0 && wall.Elapsed < TimeSpan.FromMinutes(8)) Thread.Sleep(1000);
            int judged = 0, waiting = 0;
            foreach (var (player, run) in acknowledged)
                if (store.FindRunAsync(player, run).GetAwaiter().GetResult() is { } r && r.Status != RunStatus.Queued) judged++;
                else waiting++;
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            var verdicts = new Dictionary<string, int>();
            int lost = 0;
            foreach (string log in logs)
                using (var read = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
                    while (read.ReadLine() is { } line)
                    {
                        if (line.Contains("the claim ran out before the verdict", StringComparison.Ordinal)) lost++;
                        int at = line.IndexOf("Verifier[0] run ", StringComparison.Ordinal);
                        if (at >= 0 && (line.Contains(": verified (", StringComparison.Ordinal) || line.Contains(": rejected (", StringComparison.Ordinal)))
                        {
                            string run = line.Substring(at + "Verifier[0] run ".Length, 36);
                            verdicts[run] = verdicts.GetValueOrDefault(run) + 1;
                        }
                    }
            int twice = verdicts.Values.Count(n => n > 1);
            figures.Add("shared_judged", $"two instances, one killed and restarted half-way: acknowledged posts judged / still waiting after {wall.Elapsed.TotalSeconds:0} s",
                $"{judged} of {acknowledged.Count} / {waiting}", "all / 0", waiting == 0 && judged == acknowledged.Count);
            figures.Add("shared_twice", "two instances: runs re-played to a verdict twice / re-plays whose claim ran out", $"{twice} / {lost}", "0 / 0", twice == 0 && lost == 0);
        }
        finally
        {
            foreach (var p in servers) Stop(p);
        }
    }
}
