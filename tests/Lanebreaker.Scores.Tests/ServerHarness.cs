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
    readonly string? _dataDir;
    public HttpClient Http { get; }
    public IScoreStore Store => _app.Services.GetRequiredService<IScoreStore>();
    public Verifier Verifier => _app.Services.GetRequiredService<Verifier>();
    public Uri Address => Http.BaseAddress!;

    ServerHarness(WebApplication app, string? dataDir)
    {
        _app = app;
        _dataDir = dataDir;
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Http = new HttpClient { BaseAddress = new Uri(address), Timeout = TimeSpan.FromSeconds(60) };
    }

    public static async Task<ServerHarness> StartAsync(Action<ScoreServerOptions>? adjust = null, string? postgres = null)
    {
        string? dir = postgres == null ? TempFolder.New() : null;
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--workers", "2" };
        if (dir != null) args.AddRange(["--data-dir", dir]);
        if (postgres != null) args.AddRange(["--postgres", postgres]);
        var app = ScoreServer.Build([.. args], adjust);
        await ScoreServer.MigrateAsync(app);
        await app.StartAsync();
        return new ServerHarness(app, dir);
    }

    public async ValueTask DisposeAsync()
    {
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
        var r = await Http.PostAsync("/v1/players", null);
        Assert.Equal(System.Net.HttpStatusCode.Created, r.StatusCode);
        var body = await r.Content.ReadFromJsonAsync<JsonElement>();
        return new Player(body.GetProperty("playerId").GetGuid(), body.GetProperty("secret").GetString()!);
    }

    public static HttpRequestMessage Request(HttpMethod method, string path, object? body, string? credentials)
    {
        var m = new HttpRequestMessage(method, path);
        if (body != null) m.Content = JsonContent.Create(body);
        if (credentials != null) m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + credentials);
        return m;
    }

    public Task<HttpResponseMessage> PostRunAsync(Player p, object body, string? credentials = null, Guid? pathId = null) =>
        Http.SendAsync(Request(HttpMethod.Post, $"/v1/players/{pathId ?? p.Id}/runs", body, credentials ?? p.Credentials));

    public static object RunBody(Replay replay, int? score = null, Guid? runId = null) => new
    {
        runId = runId ?? Guid.NewGuid(),
        score = score ?? replay.outcome.score,
        distance = (double)replay.outcome.distance,
        durationSeconds = replay.DurationSeconds,
        buildId = replay.buildId,
        replay = replay.ToBase64(),
    };

    /// <summary>Waits until the run has its verdict; returns its state.</summary>
    public async Task<JsonElement> VerdictAsync(Player p, Guid runId)
    {
        for (int i = 0; i < 600; i++)
        {
            var runs = await (await Http.SendAsync(Request(HttpMethod.Get, $"/v1/players/{p.Id}/runs?limit=50", null, p.Credentials)))
                .Content.ReadFromJsonAsync<JsonElement>();
            foreach (var r in runs.EnumerateArray())
                if (r.GetProperty("runId").GetGuid() == runId && r.GetProperty("status").GetString() != "queued") return r;
            await Task.Delay(100);
        }
        throw new TimeoutException($"run {runId} was not re-played in 60 s");
    }
}

/// <summary>Real runs to post: the bot's, recorded by the game in this process.</summary>
public static class RecordedRuns
{
    static readonly Lazy<Replay> _botRun = new(() => Record(5));
    public static Replay BotRun => Replay.FromBytes(_botRun.Value.ToBytes());

    static Replay Record(int seed)
    {
        var store = new MemoryKeyValueStore();
        var session = GameSession.Create(new GameSetup { Seed = seed, Autoplay = true, Store = store, Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0)) });
        try
        {
            for (int f = 0; f < 45 * 600 && session.Counters.RunsEnded == 0; f++) session.Step(1f / 45f);
            return ReplayStore.Last(store) ?? throw new InvalidOperationException("the bot's run did not end");
        }
        finally { session.Scene.Clear(); }
    }
}
