using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Lanebreaker.Engine;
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
    public static int Run(int clients, int runsEach, int workers, string stores, string chaos)
    {
        if (chaos is not ("none" or "server" or "postgres")) throw new FormatException($"--chaos takes none, server or postgres, not \"{chaos}\"");
        var figures = new Figures("scores");
        var runs = RecordRuns(4);
        var longest = runs.MaxBy(r => r.FrameCount)!;
        ReplaySpeed(figures, longest);

        foreach (string store in stores.Split(','))
        {
            if (store == "postgres")
            {
                if (PostgresCluster.BinFolder == null) { figures.Note("PostgreSQL skipped: " + PostgresCluster.Missing); continue; }
                using var cluster = new PostgresCluster();
                Action? outage = chaos == "postgres" ? cluster.Restart : null;
                Load(figures, "postgres", ["--postgres", cluster.NewDatabase()], clients, runsEach, workers, runs, goals: chaos == "none", chaos, outage);
            }
            else if (store == "sqlite")
            {
                string dir = Path.Combine(Path.GetTempPath(), "lanebreaker-scores-bench-" + Guid.NewGuid().ToString("N"));
                if (chaos == "postgres") continue;
                try { Load(figures, "sqlite", ["--data-dir", dir], clients, runsEach, workers, runs, goals: false, chaos, null); }
                finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
            }
            else throw new FormatException($"--stores takes postgres and sqlite, not \"{store}\"");
        }
        figures.Print(Console.Out);
        return figures.AllGoalsMet ? 0 : 1;
    }

    /// <summary>The bot's first runs on a few seeds, recorded by the game itself.</summary>
    static List<Replay> RecordRuns(int count)
    {
        var list = new List<Replay>();
        for (int seed = 1; seed <= count; seed++)
        {
            var store = new MemoryKeyValueStore();
            store.SetBool("TutorialWaveBeaten", true);
            var session = GameSession.Create(new GameSetup { Seed = seed, Autoplay = true, Store = store, Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0)) });
            for (int f = 0; f < 45 * 900 && session.Counters.RunsEnded == 0; f++) session.Step(1f / 45f);
            session.Scene.Clear();
            list.Add(ReplayStore.Last(store) ?? throw new InvalidOperationException($"the bot's run on seed {seed} did not end"));
        }
        return list;
    }

    static void ReplaySpeed(Figures figures, Replay replay)
    {
        var times = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            var sw = Stopwatch.StartNew();
            var result = ReplayPlayback.Verify(replay, GameSetup.DefaultContentRoot, GamePreparation.Begin(GameSetup.DefaultContentRoot));
            times.Add(sw.Elapsed.TotalSeconds);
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

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static Process StartServer(string url, string[] storeArgs, int workers)
    {
        string dll = typeof(ScoreServer).Assembly.Location;
        string apphost = Path.ChangeExtension(dll, null);
        var info = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        foreach (var a in new[] { "--urls", url, "--workers", workers.ToString(), "--posts-per-minute", "100000" }) info.ArgumentList.Add(a);
        foreach (var a in storeArgs) info.ArgumentList.Add(a);
        // The shipped log settings (warnings and one line per verdict), written to a file as a service's journal would be.
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        var server = Process.Start(info)!;
        var log = new StreamWriter(Path.Combine(Path.GetTempPath(), $"lanebreaker-scores-bench-{server.Id}.log")) { AutoFlush = true };
        server.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        return server;
    }

    static void Load(Figures figures, string name, string[] storeArgs, int clients, int runsEach, int workers, List<Replay> runs, bool goals,
        string chaos, Action? outage)
    {
        string url = $"http://127.0.0.1:{FreePort()}";
        var server = StartServer(url, storeArgs, workers);
        if (chaos != "none") name += "+" + chaos + " restart";
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients + 16, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(60) };
        try
        {
            WaitHealthy(http, server);
            var bodies = runs.Select(r => (r, b64: r.ToBase64())).ToList();
            var players = Task.WhenAll(Enumerable.Range(0, clients).Select(async _ =>
            {
                var r = await http.PostAsync("/v1/players", null);
                r.EnsureSuccessStatusCode();
                var j = await r.Content.ReadFromJsonAsync<JsonElement>();
                return (id: j.GetProperty("playerId").GetGuid(), auth: j.GetProperty("playerId").GetGuid() + ":" + j.GetProperty("secret").GetString());
            })).GetAwaiter().GetResult();

            // Warm-up: one post each (code compiled, connections open, workers busy), not counted.
            Task.WhenAll(players.Select(async p =>
            {
                var (replay, b64) = bodies[0];
                using var m = new HttpRequestMessage(HttpMethod.Post, $"/v1/players/{p.id}/runs")
                {
                    Content = JsonContent.Create(new { runId = Guid.NewGuid(), score = replay.outcome.score, distance = (double)replay.outcome.distance, durationSeconds = replay.DurationSeconds, buildId = replay.buildId, replay = b64 }),
                };
                m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + p.auth);
                (await http.SendAsync(m)).EnsureSuccessStatusCode();
            })).GetAwaiter().GetResult();

            var latencies = new double[clients * runsEach];
            var accepted = new List<(Guid player, Guid run)>[clients];
            int refused = 0, retries = 0, acknowledged = 0;
            int half = clients * (runsEach - 1) / 2;
            // Half-way through, the chosen failure: the server killed (SIGKILL) and started again, or the database restarted.
            var failure = new Lazy<Task>(() => Task.Run(() =>
            {
                if (chaos == "server")
                {
                    server.Kill(entireProcessTree: true);
                    server.WaitForExit();
                    server.Dispose();
                    server = StartServer(url, storeArgs, workers);
                }
                else outage?.Invoke();
            }));
            var wall = Stopwatch.StartNew();
            Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
            {
                accepted[c] = new();
                var (id, auth) = players[c];
                for (int k = 0; k < runsEach - 1; k++)
                {
                    var (replay, b64) = bodies[(c + k) % bodies.Count];
                    var runId = Guid.NewGuid();
                    using var m = new HttpRequestMessage(HttpMethod.Post, $"/v1/players/{id}/runs")
                    {
                        Content = JsonContent.Create(new
                        {
                            runId, score = replay.outcome.score, distance = (double)replay.outcome.distance,
                            durationSeconds = replay.DurationSeconds, buildId = replay.buildId, replay = b64,
                        }),
                    };
                    m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + auth);
                    long t0 = Stopwatch.GetTimestamp();
                    var status = await Send(http, m);
                    // Like the game's outbox: a post without an answer goes again, same run id, until the server has it.
                    var wait = TimeSpan.FromMilliseconds(50);
                    while (chaos != "none" && status != HttpStatusCode.Accepted)
                    {
                        Interlocked.Increment(ref retries);
                        await Task.Delay(wait);
                        wait = TimeSpan.FromMilliseconds(Math.Min(1000, wait.TotalMilliseconds * 2));
                        using var again = new HttpRequestMessage(HttpMethod.Post, m.RequestUri) { Content = JsonContent.Create(new
                        {
                            runId, score = replay.outcome.score, distance = (double)replay.outcome.distance,
                            durationSeconds = replay.DurationSeconds, buildId = replay.buildId, replay = b64,
                        }) };
                        again.Headers.TryAddWithoutValidation("Authorization", "Bearer " + auth);
                        status = await Send(http, again);
                    }
                    latencies[c * runsEach + k] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    if (status == HttpStatusCode.Accepted)
                    {
                        accepted[c].Add((id, runId));
                        if (Interlocked.Increment(ref acknowledged) == half && chaos != "none") _ = failure.Value;
                    }
                    else Interlocked.Increment(ref refused);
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
            figures.Add($"{name}_posts", $"{name}: accepted posts ({clients} clients × {runsEach}, the first of each a warm-up, not timed) / refused", $"{total} / {refused}");
            figures.Add($"{name}_posts_per_s", $"{name}: accepted posts per second", Math.Round(rate), goals ? "≥ 2,000" : "", goals ? rate >= 2000 : null);
            figures.Add($"{name}_p50_ms", $"{name}: post latency p50 (ms)", Math.Round(p50, 2));
            figures.Add($"{name}_p99_ms", $"{name}: post latency p99 (ms)", Math.Round(p99, 2), goals ? "< 100" : "", goals ? p99 < 100 : null);

            // The workers go on re-playing; how far they get in a fixed time, in game time per worker core.
            var sample = accepted.Where(a => a.Count > 0).Select(a => a[0].player).Take(clients).ToList();
            var judgedBefore = Judged(http, players, runs);
            var window = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(10));
            var judgedAfter = Judged(http, players, runs);
            double replayed = judgedAfter.count - judgedBefore.count;
            double gameSeconds = judgedAfter.gameSeconds - judgedBefore.gameSeconds;
            figures.Add($"{name}_replays_per_s_core", $"{name}: re-plays per second per worker core ({workers} workers)", Math.Round(replayed / window.Elapsed.TotalSeconds / workers, 2));
            figures.Add($"{name}_replay_speed", $"{name}: re-played game time per worker core, times real time", Math.Round(gameSeconds / window.Elapsed.TotalSeconds / workers, 1));
            figures.Add($"{name}_rejected", $"{name}: honest runs rejected", judgedAfter.rejected, "0", judgedAfter.rejected == 0);

            // Every accepted post is there exactly once.
            int missing = 0, doubled = 0;
            for (int c = 0; c < clients; c++)
            {
                var (id, auth) = players[c];
                using var m = new HttpRequestMessage(HttpMethod.Get, $"/v1/players/{id}/runs?limit=50");
                m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + auth);
                var list = http.Send(m).Content.ReadFromJsonAsync<JsonElement>().GetAwaiter().GetResult();
                var ids = list.EnumerateArray().Select(e => e.GetProperty("runId").GetGuid()).ToList();
                doubled += ids.Count - ids.Distinct().Count();
                missing += accepted[c].Count(a => !ids.Contains(a.run));
            }
            figures.Add($"{name}_missing", $"{name}: accepted posts missing / stored twice", $"{missing} / {doubled}", "0 / 0", missing == 0 && doubled == 0);
        }
        finally
        {
            try { server.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            server.WaitForExit();
        }
    }

    static async Task<HttpStatusCode?> Send(HttpClient http, HttpRequestMessage m)
    {
        try
        {
            using var r = await http.SendAsync(m);
            return r.StatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { return null; }
    }

    static (int count, double gameSeconds, int rejected) Judged(HttpClient http, (Guid id, string auth)[] players, List<Replay> runs)
    {
        var durations = runs.ToDictionary(r => r.outcome.score, r => r.DurationSeconds);
        int count = 0, rejected = 0;
        double game = 0;
        foreach (var (id, auth) in players)
        {
            using var m = new HttpRequestMessage(HttpMethod.Get, $"/v1/players/{id}/runs?limit=50");
            m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + auth);
            var list = http.Send(m).Content.ReadFromJsonAsync<JsonElement>().GetAwaiter().GetResult();
            foreach (var e in list.EnumerateArray())
            {
                string status = e.GetProperty("status").GetString()!;
                if (status == "queued") continue;
                count++;
                if (status == "rejected") rejected++;
                game += durations.GetValueOrDefault(e.GetProperty("score").GetInt32());
            }
        }
        return (count, game, rejected);
    }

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
}
