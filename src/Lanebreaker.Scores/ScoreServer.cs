using Microsoft.AspNetCore.Http.Features;

namespace Lanebreaker.Scores;

/// <summary>Builds the score server from its command line: the store, the verifier, the guards and the routes.</summary>
public static class ScoreServer
{
    /// <summary>The server for a command line; throws <see cref="OptionException"/> for one it cannot run with.</summary>
    public static WebApplication Build(string[] args, Action<ScoreServerOptions>? adjust = null)
    {
        var options = ScoreServerOptions.Parse(args);
        adjust?.Invoke(options);
        return Build(options);
    }

    public static WebApplication Build(ScoreServerOptions options)
    {
        // The command line is read here alone: nothing else may turn a typo into a silent default.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(options.Urls);
        Logs.Configure(builder.Logging, options.Verbose);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<IScoreStore>(_ =>
            options.Postgres != null ? new PostgresScoreStore(options.Postgres) : new SqliteScoreStore(options.DataDir));
        builder.Services.AddSingleton<Verifier>();
        builder.Services.AddSingleton<KnownSecrets>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Verifier>());
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, ScoreJson.Default));
        builder.Services.AddProblemDetails();
        RateLimits.Add(builder.Services, options);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxBodyBytes);

        var app = builder.Build();
        app.UseStatusCodePages();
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
