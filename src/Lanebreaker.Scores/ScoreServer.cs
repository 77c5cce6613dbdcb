/*
 * Assembles the web application from its options: services first, then the request pipeline, then
 * the routes. Build does not touch the schema, so MigrateAsync has to run on its result before
 * requests are served, because the routes query the tables it creates.
 */
using Microsoft.AspNetCore.Http.Features;

namespace Lanebreaker.Scores;

/// <summary>Builds the score server from its command line: the store, the verifier, the guards and the routes.</summary>
public static class ScoreServer
{
    /// <summary>
    /// An empty, unreadable or non-positive value is ignored and the default stays: "workers" given
    /// as 0 or as "abc" both leave the computed worker count.
    /// </summary>
    public static ScoreServerOptions ReadOptions(IConfiguration config)
    {
        var o = new ScoreServerOptions();
        if (config["data-dir"] is { Length: > 0 } dir) o.DataDir = Path.GetFullPath(dir);
        if (config["postgres"] is { Length: > 0 } pg) o.Postgres = pg;
        if (int.TryParse(config["workers"], out int workers) && workers > 0) o.Workers = workers;
        if (int.TryParse(config["posts-per-minute"], out int posts) && posts > 0) o.PostsPerMinute = posts;
        return o;
    }

    public static WebApplication Build(string[] args, Action<ScoreServerOptions>? adjust = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        var options = ReadOptions(builder.Configuration);
        // This must come before the rate limits and the body cap are set up below, which take
        // their values from the same options object.
        adjust?.Invoke(options);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<IScoreStore>(_ =>
            options.Postgres != null ? new PostgresScoreStore(options.Postgres) : new SqliteScoreStore(options.DataDir));
        builder.Services.AddSingleton<Verifier>();
        builder.Services.AddSingleton<KnownSecrets>();
        // The host is given the singleton itself, so the verifier that the routes enqueue to is
        // the one that runs. Registering the type directly would create a second instance.
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Verifier>());
        // First place in the chain makes the generated metadata win over other resolvers for the
        // types it covers.
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, ScoreJson.Default));
        builder.Services.AddProblemDetails();
        RateLimits.Add(builder.Services, options);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxBodyBytes);

        var app = builder.Build();
        // Being outermost, this can add a body to the bare error codes set further in, such as the
        // 413 below or a 401 from a route.
        app.UseStatusCodePages();
        // Bodies past the cap are refused with 413 whether or not they say their length.
        app.Use(async (http, next) =>
        {
            // With no declared length ContentLength is null and this comparison is false; such a
            // body is stopped by the limit set below while it is being read.
            if (http.Request.ContentLength > options.MaxBodyBytes)
            {
                http.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            // The limit can only be set before the body is first read; after that the feature is
            // read-only and setting it would throw.
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = options.MaxBodyBytes;
            await next(http);
        });
        app.UseRateLimiter();
        ScoreApi.Map(app);
        return app;
    }

    /// <summary>Creates or migrates the schema, then serves.</summary>
    public static async Task MigrateAsync(WebApplication app)
    {
        var store = app.Services.GetRequiredService<IScoreStore>();
        await store.MigrateAsync();
        var options = app.Services.GetRequiredService<ScoreServerOptions>();
        app.Logger.LogInformation("Scores stored in {Where}; {Workers} re-play workers; build {Build}",
            options.Postgres != null ? "PostgreSQL" : Path.Combine(options.DataDir, SqliteScoreStore.FileName), options.Workers, GameBuild.Id);
    }
}
