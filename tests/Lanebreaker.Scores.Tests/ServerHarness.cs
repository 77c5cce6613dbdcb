/*
 * Runs the score server inside the test process on a loopback port and gives tests a client, the
 * server's store and the calls a game would make. StartAsync builds, migrates and starts the
 * application, and then the constructor reads the address it was bound to. RegisterAsync yields a
 * Player, Request puts his credentials into a message, and VerdictAsync polls until a posted run
 * has left the queue. RecordedRuns supplies the replays to post, played by the bot in this
 * process, and hands out copies.
 */
using Lanebreaker.Scores.Testing;
using System.Net.Http.Json;
using System.Text.Json;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Lanebreaker.Scores.Tests;

/// <summary>The real server on a loopback port (Kestrel, its worker processes, a store of its own), and a client.</summary>
public sealed class ServerHarness : IAsyncDisposable
{
    readonly WebApplication _app;
    /// <summary>
    /// Null when the server runs on PostgreSQL; then there is no folder to delete at the end.
    /// </summary>
    readonly string? _dataDir;
    public HttpClient Http { get; }
    public IScoreStore Store => _app.Services.GetRequiredService<IScoreStore>();
    public Verifier Verifier => _app.Services.GetRequiredService<Verifier>();
    public Uri Address => Http.BaseAddress!;

    /// <summary>
    /// Takes an application that has already started: it was asked to listen on port 0, so the real
    /// port is known only after the start.
    /// </summary>
    ServerHarness(WebApplication app, string? dataDir)
    {
        _app = app;
        _dataDir = dataDir;
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(60) };
    }

    public static async Task<ServerHarness> StartAsync(Action<ScoreServerOptions>? adjust = null, string? postgres = null, Action<IServiceCollection>? services = null)
    {
        string? dir = postgres == null ? TempFolder.New() : null;
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--workers", "2" };
        if (dir != null) args.AddRange(["--data-dir", dir]);
        if (postgres != null) args.AddRange(["--postgres", postgres]);
        var app = ScoreServer.Build([.. args], adjust, services);
        // Migrates before the start, so that no request meets a store without its tables.
        await ScoreServer.MigrateAsync(app);
        await app.StartAsync();
        return new ServerHarness(app, dir);
    }

    public async ValueTask DisposeAsync()
    {
        // The folder goes last, once the application that keeps its data there has been stopped
        // and disposed.
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (_dataDir != null) TempFolder.Delete(_dataDir);
    }

    public sealed record Player(Guid Id, string Secret)
    {
        public string Credentials => $"{Id}:{Secret}";
    }

    public async Task<Player> RegisterAsync()
    {
        var r = await Http.PostAsync(ScoreWire.Players, null);
        Assert.Equal(System.Net.HttpStatusCode.Created, r.StatusCode);
        var body = await r.Content.ReadFromJsonAsync(ScoreWireJson.Default.RegisteredPlayer);
        return new Player(body!.PlayerId, body.Secret);
    }

    // The wire's records as the game writes them; anything else (a crafted body) as the web's defaults write it.
    static readonly JsonSerializerOptions Wire = new(JsonSerializerDefaults.Web)
    {
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(ScoreWireJson.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    /// <summary>
    /// The body is written by its runtime type, since its declared type is just object. The header
    /// is added without validation, so that malformed credentials reach the server as they are.
    /// </summary>
    public static HttpRequestMessage Request(HttpMethod method, string path, object? body, string? credentials)
    {
        var m = new HttpRequestMessage(method, path);
        if (body != null) m.Content = JsonContent.Create(body, body.GetType(), options: Wire);
        if (credentials != null) m.Headers.TryAddWithoutValidation("Authorization", ScoreWire.Bearer + credentials);
        return m;
    }

    /// <summary>
    /// The two optional arguments let a test post with other credentials, or to another player's
    /// path.
    /// </summary>
    public Task<HttpResponseMessage> PostRunAsync(Player p, RunPost body, string? credentials = null, Guid? pathId = null) =>
        Http.SendAsync(Request(HttpMethod.Post, ScoreWire.Runs(pathId ?? p.Id), body, credentials ?? p.Credentials));

    /// <summary>
    /// A given score changes the claim alone; the replay still tells the true one. Without a run id
    /// each call makes a new run, so a resend must pass the same id.
    /// </summary>
    public static RunPost RunBody(Replay replay, int? score = null, Guid? runId = null, string? ticket = null) =>
        new(runId ?? Guid.NewGuid(), score ?? replay.outcome.score, replay.outcome.distance, replay.DurationSeconds, replay.buildId, replay.ToBase64(), ticket);

    /// <summary>A run ticket for the player, as the game's client asks for one.</summary>
    public async Task<RunTicket> TicketAsync(Player p)
    {
        var r = await Http.SendAsync(Request(HttpMethod.Post, ScoreWire.Tickets(p.Id), null, p.Credentials));
        Assert.Equal(System.Net.HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync(ScoreWireJson.Default.RunTicket))!;
    }

    /// <summary>Waits until the run has its verdict; returns its state.</summary>
    public async Task<RunState> VerdictAsync(Player p, Guid runId)
    {
        // 600 tries with 100 ms between them make 60 s of waiting, not counting the requests.
        for (int i = 0; i < 600; i++)
        {
            var runs = await (await Http.SendAsync(Request(HttpMethod.Get, ScoreWire.Recent(p.Id, 50), null, p.Credentials)))
                .Content.ReadFromJsonAsync(ScoreWireJson.Default.ListRunState);
            // A rejection ends the wait just as a verification does; the caller checks which it
            // was.
            foreach (var r in runs!)
                if (r.RunId == runId && r.Status != "queued") return r;
            await Task.Delay(100);
        }
        throw new TimeoutException($"run {runId} was not re-played in 60 s");
    }
}

/// <summary>Real runs to post: the bot's, recorded by the game in this process.</summary>
public static class RecordedRuns
{
    /// <summary>
    /// Two threads may each make a Lazy for the same seed, but one is kept, so the run is recorded
    /// once. A failed recording is remembered too and thrown again.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, Lazy<Replay>> _runs = new();

    /// <summary>The bot's first run on seed 5 (a copy, to change at will).</summary>
    public static Replay BotRun => Of(5);

    /// <summary>The bot's first run on the given seed, recorded once per process (a copy).</summary>
    public static Replay Of(int seed) => Replay.FromBytes(_runs.GetOrAdd(seed, s => new Lazy<Replay>(() => Record(s))).Value.ToBytes());

    static Replay Record(int seed)
    {
        var store = new MemoryKeyValueStore();
        var session = GameSession.Create(new GameSetup { Seed = seed, Autoplay = true, Store = store, Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0)) });
        try
        {
            // At most 27,000 steps of 1/45 s, ten minutes of game time; the loop ends earlier,
            // once a run has ended.
            for (int f = 0; f < 45 * 600 && session.Counters.RunsEnded == 0; f++) session.Step(1f / 45f);
            return ReplayStore.Last(store) ?? throw new InvalidOperationException("the bot's run did not end");
        }
        finally { session.Scene.Clear(); }
    }
}
