/*
 * Drives a real server over HTTP, and its replay queue directly, to show where posts,
 * registrations, reads, connections and re-plays are cut off. Most tests start their own server
 * with one limit set low, use it up, then check the status of the next request and what the store
 * or the verifier holds afterwards. Crafted and Frames build replays no player recorded, and
 * HealthzFrom sends a raw request from a chosen source address. SharedQueueTests runs two servers
 * on one database and adds up their finished re-plays.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lanebreaker.Progress;

namespace Lanebreaker.Scores.Tests;

/// <summary>The server's limits as an attacker meets them: each binds, and costs the honest players nothing.</summary>
public sealed class LimitTests
{
    /// <summary>
    /// The outcome is set after shape has run because it takes the frame count, so shape has to add
    /// its frames itself. The trip through bytes returns the replay as a reader of those bytes gets
    /// it.
    /// </summary>
    static Replay Crafted(Action<Replay> shape)
    {
        var r = new Replay { buildId = GameBuild.Id, runSeed = 11, tutorialBeaten = true };
        shape(r);
        r.outcome = new ReplayOutcome(100, 10, 0, r.FrameCount);
        return Replay.FromBytes(r.ToBytes());
    }

    static void Frames(Replay r, int count, float seconds = 1f / 45f)
    {
        for (int i = 0; i < count; i++) r.AddFrame(seconds);
    }

    /// <summary>
    /// Seven spellings with three posts each make 21 attempts against a limit of 3. Exactly three
    /// may be accepted in total; a count kept per spelling could let more through. The rest may
    /// fail as unauthorized or as over the limit.
    /// </summary>
    [Fact]
    public async Task A_player_id_has_one_spelling_so_his_limit_counts_him_once()
    {
        await using var server = await ServerHarness.StartAsync(o => o.PostsPerMinute = 3);
        var player = await server.RegisterAsync();
        var replay = RecordedRuns.BotRun;
        string[] spellings = [player.Id.ToString(), player.Id.ToString().ToUpperInvariant(), player.Id.ToString("N"), player.Id.ToString("B"),
            player.Id.ToString("P"), player.Id.ToString("X"), " " + player.Id.ToString().ToUpperInvariant()];
        int accepted = 0;
        foreach (string id in spellings)
            for (int i = 0; i < 3; i++)
            {
                var r = await server.PostRunAsync(player, ServerHarness.RunBody(replay), credentials: $"{id}:{player.Secret}");
                if (r.StatusCode == HttpStatusCode.Accepted) accepted++;
                else Assert.True(r.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests, $"{id}: {r.StatusCode}");
            }
        Assert.Equal(3, accepted);
        // Here the credentials are in order and the id in the path is in capitals, which is
        // answered as a bad request.
        var other = await server.Http.SendAsync(ServerHarness.Request(HttpMethod.Post, $"/v1/players/{player.Id.ToString().ToUpperInvariant()}/runs",
            ServerHarness.RunBody(replay), player.Credentials));
        Assert.Equal(HttpStatusCode.BadRequest, other.StatusCode);
    }

    [Fact]
    public async Task Registrations_and_board_reads_stop_at_the_limit_of_an_address_and_say_when_to_come_back()
    {
        await using var server = await ServerHarness.StartAsync(o => { o.RegistrationsPerHour = 3; o.ReadsPerMinute = 4; });
        for (int i = 0; i < 3; i++) await server.RegisterAsync();
        var refused = await server.Http.PostAsync("/v1/players", null);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        // The registration limit runs over an hour, so the wait it announces is longer than a
        // minute.
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.FromMinutes(1));
        for (int i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("/v1/leaderboard?top=5")).StatusCode);
        // Another route than the four reads before it, yet refused as the fifth: both board routes
        // draw on the same count of 4.
        var read = await server.Http.GetAsync($"/v1/leaderboard/around/{Guid.NewGuid()}");
        Assert.Equal(HttpStatusCode.TooManyRequests, read.StatusCode);
        Assert.NotNull(read.Headers.RetryAfter);
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_the_limits_count_the_address_it_forwards()
    {
        // The test's own client connects from loopback, so trusting loopback makes it the proxy
        // and lets each request name its client in X-Forwarded-For.
        await using var server = await ServerHarness.StartAsync(o => { o.RegistrationsPerHour = 2; o.TrustedProxies.Add(IPAddress.Loopback); });
        async Task<HttpStatusCode> RegisterFrom(string client)
        {
            using var m = new HttpRequestMessage(HttpMethod.Post, "/v1/players");
            m.Headers.Add("X-Forwarded-For", client);
            return (await server.Http.SendAsync(m)).StatusCode;
        }
        Assert.Equal(HttpStatusCode.Created, await RegisterFrom("203.0.113.5"));
        Assert.Equal(HttpStatusCode.Created, await RegisterFrom("203.0.113.5"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await RegisterFrom("203.0.113.5"));
        Assert.Equal(HttpStatusCode.Created, await RegisterFrom("203.0.113.6"));
        // One machine's IPv6 network is one address.
        Assert.Equal(HttpStatusCode.Created, await RegisterFrom("2001:db8:1:2::10"));
        Assert.Equal(HttpStatusCode.Created, await RegisterFrom("2001:db8:1:2::11"));
        // The ffff stands in the fifth group, so the first 64 bits, 2001:db8:1:2, equal those of
        // the two addresses before. It is the third registration of one network with a limit of 2.
        Assert.Equal(HttpStatusCode.TooManyRequests, await RegisterFrom("2001:db8:1:2:ffff::1"));
    }

    [Fact]
    public async Task A_full_re_play_queue_answers_503_with_Retry_After_and_the_post_is_not_stored()
    {
        // The runs below go straight into the store and not through a post, so the verifier learns
        // of them by its scan; a short interval keeps that wait small.
        await using var server = await ServerHarness.StartAsync(o => o.ScanInterval = TimeSpan.FromMilliseconds(100));
        var player = await server.RegisterAsync();
        // Runs another instance holds: waiting, not to be taken here for an hour.
        var holder = await server.RegisterAsync();
        var now = DateTime.UtcNow;
        for (int i = 0; i < server.Verifier.MaxBacklog; i++)
        {
            var run = new RunRow(holder.Id, Guid.NewGuid(), 10, 1, 60, GameBuild.Id, [1, 2, (byte)i], RunStatus.Queued, null, null, now);
            await server.Store.AddRunAsync(run);
            Assert.NotNull(await server.Store.ClaimAsync(holder.Id, run.RunId, "elsewhere", now, now.AddHours(1)));
        }
        // Waits up to 100 times 50 ms, 5 seconds, for the scan to count the stored runs. Running
        // out of time does not fail here; the 503 expected below would then be missing.
        for (int i = 0; i < 100 && server.Verifier.Backlog < server.Verifier.MaxBacklog; i++) await Task.Delay(50);
        long before = await server.Store.CountRunsAsync();
        var r = await server.PostRunAsync(player, ServerHarness.RunBody(RecordedRuns.BotRun));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Assert.True(r.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(5));
        Assert.Equal(before, await server.Store.CountRunsAsync());
    }

    [Fact]
    public async Task A_stolen_replay_and_an_impossible_start_are_refused_and_a_standstill_costs_no_re_play()
    {
        await using var server = await ServerHarness.StartAsync();
        var owner = await server.RegisterAsync();
        var thief = await server.RegisterAsync();
        var replay = RecordedRuns.BotRun;
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostRunAsync(owner, ServerHarness.RunBody(replay))).StatusCode);
        var stolen = await server.PostRunAsync(thief, ServerHarness.RunBody(replay));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, stolen.StatusCode);
        Assert.Contains("posted by another player", await stolen.Content.ReadAsStringAsync());
        var retold = RecordedRuns.BotRun;
        // The same recording with one more kill claimed: a changed outcome must not get the second
        // player's post accepted either.
        retold.outcome = retold.outcome with { kills = retold.outcome.kills + 1 };
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await server.PostRunAsync(thief, ServerHarness.RunBody(retold))).StatusCode);

        var ahead = RecordedRuns.BotRun;
        ahead.bossLevel += 2;
        var shopped = await server.PostRunAsync(owner, ServerHarness.RunBody(ahead));
        Assert.Equal(HttpStatusCode.UnprocessableEntity, shopped.StatusCode);
        Assert.Contains($"boss level {ahead.bossLevel}", await shopped.Content.ReadAsStringAsync());

        // The tutorial waits for its first request for ever: such a run never ends by itself.
        var standstill = Crafted(r => { r.tutorialBeaten = false; Frames(r, 45 * 200); });
        var runId = Guid.NewGuid();
        var posted = await server.PostRunAsync(thief, ServerHarness.RunBody(standstill, runId: runId));
        Assert.Equal(HttpStatusCode.Accepted, posted.StatusCode);
        // The standstill is 45 * 200 = 9000 frames, 200 seconds without a request. The post is
        // accepted, so the refusal has to be read from the verdict, not from the HTTP status.
        var state = await server.VerdictAsync(thief, runId);
        Assert.Equal("rejected", state.Status);
        Assert.Contains("after its last request", state.Reason);
        // The owner's accepted run must have its verdict before the count is read, or the count
        // could still be 0. Its id was not kept, so the store is asked for it. One finished
        // re-play in total means the standstill was rejected without adding one.
        await server.VerdictAsync(owner, (await server.Store.RecentRunsAsync(owner.Id, 1))[0].RunId);
        Assert.Equal(1, server.Verifier.Done.count);
    }

    /// <summary>
    /// The first string selects the case in the test below and has to match its switch or its two
    /// ifs word for word. A name matching none would post the unaltered bot run, which is not
    /// refused.
    /// </summary>
    public static TheoryData<string, string> OutOfBounds() => new()
    {
        { "a length that is not the replay's", "the replay lasts" },
        { "more frames than the game plays", "more than 90 a second" },
        { "more bytes than its length takes", "more than a run of" },
        { "a scenery the game does not have", "which the game does not have" },
        { "a NUL in the build id", "buildId is 1 to 64 printable characters" },
        { "a run longer than the game allows", "durationSeconds is 0 to 7200" },
        { "frames past the run's end", "its run ended after" },
    };

    [Theory]
    [MemberData(nameof(OutOfBounds))]
    public async Task Posts_outside_what_the_game_plays_are_refused_before_they_are_stored(string what, string said)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.RegisterAsync();
        // The numbers are chosen to cross one bound at a time. 500 frames of 0.001 s last half a
        // second, which is 1000 a second against 90. 30,000 frames of 0.25 s last 7500 s against
        // 7200, at a mere 4 a second.
        var replay = what switch
        {
            "more frames than the game plays" => Crafted(r => Frames(r, 500, 0.001f)),
            "more bytes than its length takes" => Crafted(r =>
            {
                Frames(r, 45);
                // i % 45 spreads the 2000 inputs over the 45 existing frames, about 44 on each.
                // The loop passes through the frames again and again, so the sort is needed to put
                // the inputs in frame order.
                for (int i = 0; i < 2000; i++) r.inputs.Add(new ReplayInput(i % 45, ReplayRequest.Attack));
                r.inputs.Sort((a, b) => a.frame.CompareTo(b.frame));
            }),
            "a scenery the game does not have" => Crafted(r => { r.scenery = "Moon Base"; Frames(r, 90); }),
            "a run longer than the game allows" => Crafted(r => Frames(r, 30_000, 0.25f)),
            "frames past the run's end" => ((Func<Replay>)(() => { var r = RecordedRuns.BotRun; r.AddFrame(1f / 45f); return r; }))(),
            _ => RecordedRuns.BotRun,
        };
        // An anonymous object cannot be changed, so the body becomes a dictionary whose values can
        // be replaced. The two cases below spoil the body and leave the replay as recorded.
        var body = (Dictionary<string, object>)ToDictionary(ServerHarness.RunBody(replay));
        if (what == "a length that is not the replay's") body["durationSeconds"] = replay.DurationSeconds + 5;
        if (what == "a NUL in the build id") body["buildId"] = GameBuild.Id + "\0";
        var r = await server.Http.SendAsync(ServerHarness.Request(HttpMethod.Post, $"/v1/players/{player.Id}/runs", body, player.Credentials));
        string text = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{what}: {(int)r.StatusCode} {text}");
        Assert.Contains(said, text);
        Assert.Equal(0, await server.Store.CountRunsAsync());
    }

    /// <summary>
    /// Keys are the property names as spelled in the body, so a replacement has to use the same
    /// spelling; another one would add a second entry and leave the old value.
    /// </summary>
    static object ToDictionary(object anonymous) =>
        anonymous.GetType().GetProperties().ToDictionary(p => p.Name, p => p.GetValue(anonymous)!);

    [Fact]
    public async Task Connections_past_the_cap_of_one_address_are_closed_and_other_addresses_are_still_served()
    {
        await using var server = await ServerHarness.StartAsync(o => o.ConnectionsPerAddress = 4);
        var endpoint = new IPEndPoint(IPAddress.Loopback, server.Address.Port);
        var slow = new List<TcpClient>();
        try
        {
            // Slow clients: a request begun and never finished, each holding its connection.
            for (int i = 0; i < 4; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync(endpoint);
                // The empty line that ends the headers is left out, so the server goes on waiting
                // for the rest of the request.
                await c.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHost: x\r\n"));
                slow.Add(c);
            }
            // A connect can succeed before the server has taken up the connection, so it gets time
            // to count all four before the fifth arrives.
            await Task.Delay(200);
            Assert.Equal("", await HealthzFrom(IPAddress.Loopback, endpoint));
            Assert.StartsWith("HTTP/1.1 200", await HealthzFrom(IPAddress.Parse("127.0.0.2"), endpoint));
        }
        finally { foreach (var c in slow) c.Dispose(); }
        // The server has to notice that the slow clients have gone before their places are free
        // again.
        await Task.Delay(200);
        Assert.StartsWith("HTTP/1.1 200", await HealthzFrom(IPAddress.Loopback, endpoint));
    }

    // What the server answers a whole request from the given source address; empty when it closes the connection.
    static async Task<string> HealthzFrom(IPAddress source, IPEndPoint server)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Binding before connecting fixes the source address; port 0 leaves the port to the
        // system.
        socket.Bind(new IPEndPoint(source, 0));
        await socket.ConnectAsync(server);
        using var stream = new NetworkStream(socket);
        try
        {
            // Connection: close makes the server end the stream after its answer, which is what
            // lets ReadToEndAsync return.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
            using var read = new StreamReader(stream);
            // A timeout raises a cancellation, which the catch for IOException does not take. A
            // connection left hanging therefore fails the test instead of passing for a closed
            // one.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            return await read.ReadToEndAsync(timeout.Token);
        }
        catch (IOException) { return ""; }
    }

    [Fact]
    public async Task The_queue_serves_players_in_turn_so_a_backlog_delays_another_by_one_re_play_at_most()
    {
        var queue = new ReplayQueue(100, perPlayer: 2);
        Guid bomber = Guid.NewGuid(), honest = Guid.NewGuid();
        var t = DateTime.UtcNow;
        for (int i = 0; i < 10; i++) Assert.True(queue.Add(new QueuedRun(bomber, Guid.NewGuid(), t, 60)));
        var running = await queue.TakeAsync(default);
        Assert.Equal(bomber, running.PlayerId);
        var honestRun = new QueuedRun(honest, Guid.NewGuid(), t.AddSeconds(1), 60);
        Assert.True(queue.Add(honestRun));
        // The same run offered again while it is still queued is turned down, so it cannot be
        // played twice.
        Assert.False(queue.Add(honestRun));
        // The next free worker takes the player with nothing running, though his run came last.
        Assert.Equal(honestRun, await queue.TakeAsync(default));
        var second = await queue.TakeAsync(default);
        Assert.Equal(bomber, second.PlayerId);
        // His share is two workers: a third waits until one of his re-plays is done.
        var third = queue.TakeAsync(default);
        // Gives a wrongly released take time to complete before the check that it has not.
        await Task.Delay(100);
        Assert.False(third.IsCompleted);
        queue.Done(running);
        Assert.Equal(bomber, (await third).PlayerId);
        // Eleven runs were added and one is done. The 10 left are 7 waiting and 3 running, so
        // Count includes runs that have been taken but not finished.
        Assert.Equal(10, queue.Count);
        var small = new ReplayQueue(1, 1);
        Assert.True(small.Add(honestRun));
        // The capacity of 1 is for the whole queue: another player's first run is refused as well.
        Assert.False(small.Add(new QueuedRun(bomber, Guid.NewGuid(), t, 60)));
    }
}

/// <summary>Two server instances on one PostgreSQL database share its queue: every run is re-played once.</summary>
public sealed class SharedQueueTests(StoreContractTests.Cluster cluster) : IClassFixture<StoreContractTests.Cluster>
{
    [PostgresFact]
    public async Task Two_instances_on_one_database_re_play_each_run_exactly_once()
    {
        string db = cluster.Pg.NewDatabase();
        // Both post limits are set far above the 30 posts, so none is refused, and the short scan
        // lets either instance soon find runs that were posted to the other.
        void Settings(ScoreServerOptions o)
        {
            o.ScanInterval = TimeSpan.FromMilliseconds(100);
            o.PostsPerMinute = 1000;
            o.QueuedPerPlayer = 1000;
        }
        await using var a = await ServerHarness.StartAsync(Settings, postgres: db);
        await using var b = await ServerHarness.StartAsync(Settings, postgres: db);
        var player = await a.RegisterAsync();
        var replay = RecordedRuns.BotRun;
        const int posts = 30;
        var runs = new List<Guid>();
        for (int i = 0; i < posts; i++)
        {
            var runId = Guid.NewGuid();
            runs.Add(runId);
            var to = i % 2 == 0 ? a : b;
            Assert.Equal(HttpStatusCode.Accepted, (await to.PostRunAsync(player, ServerHarness.RunBody(replay, runId: runId))).StatusCode);
        }
        // Instance a is asked about all the runs, also those posted to b, which it can answer
        // through the shared database.
        foreach (var runId in runs) Assert.Equal("verified", (await a.VerdictAsync(player, runId)).Status);
        // Waiting for the verdicts first makes the counts final. A run played by both instances
        // would make the sum 31, and the next check rules out that one instance did all the work.
        Assert.Equal(posts, a.Verifier.Done.count + b.Verifier.Done.count);
        Assert.True(a.Verifier.Done.count > 0 && b.Verifier.Done.count > 0, $"{a.Verifier.Done.count} / {b.Verifier.Done.count}");
    }
}
