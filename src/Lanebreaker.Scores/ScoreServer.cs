using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Lanebreaker.Scores;

/// <summary>Builds the score server from its command line: the store, the verifier, the guards and the routes.</summary>
public static class ScoreServer
{
    /// <summary>The server for a command line; throws <see cref="OptionException"/> for one it cannot run with.</summary>
    /// <param name="services">Adds to or replaces the server's services (a test's clock, its log).</param>
    public static WebApplication Build(string[] args, Action<ScoreServerOptions>? adjust = null, Action<IServiceCollection>? services = null)
    {
        var options = ScoreServerOptions.Parse(args);
        adjust?.Invoke(options);
        return Build(options, services);
    }

    public static WebApplication Build(ScoreServerOptions options, Action<IServiceCollection>? services = null)
    {
        // The command line is read here alone: nothing else may turn a typo into a silent default.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(options.Urls);
        // A flood of connections waits in the kernel's accept queue rather than having its new ones (a health check's
        // among them) dropped and tried again a second later; the kernel caps it at its own somaxconn.
        builder.WebHost.UseSockets(sockets => sockets.Backlog = 4096);
        Logs.Configure(builder.Logging, options.Verbose);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(_ => new RunTickets(RunTickets.LoadKey(options)));
        builder.Services.AddSingleton<IScoreStore>(_ =>
            options.Postgres != null ? new PostgresScoreStore(options.Postgres) : new SqliteScoreStore(options.DataDir));
        builder.Services.AddSingleton<Verifier>();
        builder.Services.AddSingleton<KnownSecrets>();
        builder.Services.AddSingleton<RateLimits>();
        builder.Services.AddSingleton<BoardCache>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Verifier>());
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, ScoreWireJson.Default));
        builder.Services.AddProblemDetails();
        services?.Invoke(builder.Services);
        var guard = new ConnectionGuard(options);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Each connection holds a descriptor and buffers: a cap in all, one per address, and short waits for
            // clients that send a request slowly or keep an idle connection.
            k.Limits.MaxConcurrentConnections = options.MaxConnections;
            k.Limits.MaxConcurrentUpgradedConnections = 0;
            k.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestHeaderCount = 32;
            k.Limits.MaxRequestLineSize = 4 * 1024;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            k.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 1024, gracePeriod: TimeSpan.FromSeconds(5));
            k.Limits.Http2.MaxStreamsPerConnection = 16;
            k.ConfigureEndpointDefaults(endpoint => endpoint.Use(next => connection => guard.HandleAsync(connection, next)));
        });

        var app = builder.Build();
        if (options.TrustedProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // Only the proxies named: not the loopback that is believed by default.
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        app.UseStatusCodePages();
        // The store away or full is the server's trouble for now, not the caller's mistake: 503, come back soon.
        app.Use(async (http, next) =>
        {
            try { await next(http); }
            catch (System.Data.Common.DbException e) when (!http.Response.HasStarted)
            {
                app.Logger.LogWarning("the store failed under {Method} {Path}: {Problem}", http.Request.Method, http.Request.Path, e.Message);
                http.Response.Clear();
                await RateLimits.TooMany(TimeSpan.FromSeconds(5), "the score store is not available; try again later", StatusCodes.Status503ServiceUnavailable)
                    .ExecuteAsync(http);
            }
        });
        // Bodies past the cap are refused with 413 whether or not they say their length.
        app.Use(async (http, next) =>
        {
            if (http.Request.ContentLength > options.MaxBodyBytes)
            {
                http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = options.MaxBodyBytes;
            await next(http);
        });
        ScoreApi.Map(app);
        return app;
    }

    /// <summary>Creates or migrates the schema, then serves.</summary>
    public static async Task MigrateAsync(WebApplication app)
    {
        var store = app.Services.GetRequiredService<IScoreStore>();
        await store.MigrateAsync();
        var options = app.Services.GetRequiredService<ScoreServerOptions>();
        app.Logger.LogInformation("Scores stored in {Where}; {Workers} re-plays at once, {PerProcess} to a worker process; build {Build}; at most {Connections} connections, {PerAddress} from one address",
            options.Postgres != null ? "PostgreSQL" : Path.Combine(options.DataDir, SqliteScoreStore.FileName), options.Workers,
            Math.Min(options.ReplaysPerProcess, options.Workers), GameBuild.Id,
            options.MaxConnections, options.ConnectionsPerAddress == 0 ? "any" : options.ConnectionsPerAddress);
    }
}
