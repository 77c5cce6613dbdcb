/*
 * Connects the score service's HTTP routes to the store and the verifier. A posted run goes
 * through Authorize, Check, base64 decoding and Verifier.Inspect before it is stored, and only a
 * run that is both new and still Queued is handed to the verifier. Posting therefore answers
 * before the re-play is done, and a client learns the verdict later from its list of runs.
 * Registration, the health check and both leaderboards ask for no credentials.
 */
using System.Text.RegularExpressions;

namespace Lanebreaker.Scores;

public sealed record Registered(Guid PlayerId, string Secret);
public sealed record NameChange(string? Name);
/// <summary>
/// The fields are nullable so that a property missing from the JSON arrives as null and Check can
/// name it, instead of passing for a score of 0 or an empty id.
/// </summary>
public sealed record RunPost(Guid? RunId, int? Score, double? Distance, double? DurationSeconds, string? BuildId, string? Replay);
/// <summary>
/// Score is what the player posted; ReplayedScore is null for as long as the stored run has no
/// score from a re-play.
/// </summary>
public sealed record RunState(Guid RunId, int Score, string Status, string? Reason, int? ReplayedScore);

/// <summary>
/// The HTTP interface, version 1. A player's own calls carry "Authorization: Bearer {player id}:{secret}"; without
/// valid credentials the answer is 401, with another player's id in the path 403.
/// </summary>
public static partial class ScoreApi
{
    public const int MaxScore = 100_000_000;
    public const double MaxDistance = 10_000_000;
    public const int MaxTop = 100, MaxSpan = 50, MaxRecent = 50;

    [GeneratedRegex("^[A-Za-z0-9 _-]{3,16}$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// The pattern also counts spaces at the ends, so the trimmed length is tested again: two
    /// spaces, "a" and two spaces make five allowed characters but trim to one, and are refused.
    /// The caller must store the trimmed form, as the name route does.
    /// </summary>
    public static bool ValidName(string? name) => name != null && NamePattern().IsMatch(name) && name.Trim().Length >= 3;

    public static void Map(WebApplication app)
    {
        app.MapGet("/healthz", async (IScoreStore store, CancellationToken ct) =>
            await store.HealthyAsync(ct) ? Results.Text("ok") : Results.Text("the store does not answer", statusCode: 503));

        var v1 = app.MapGroup("/v1");

        v1.MapPost("/players", async (IScoreStore store, CancellationToken ct) =>
        {
            var id = Guid.NewGuid();
            // The plain secret leaves only in this answer. The store receives its hash, so a lost
            // secret cannot be looked up again.
            string secret = Secrets.NewSecret();
            await store.CreatePlayerAsync(id, Secrets.Hash(secret), DateTime.UtcNow, ct);
            return Results.Created($"/v1/players/{id}", new Registered(id, secret));
        });

        v1.MapPut("/players/{id:guid}/name", async (Guid id, NameChange body, HttpContext http, IScoreStore store, CancellationToken ct) =>
        {
            if (await Authorize(http, id, store, ct) is { } refused) return refused;
            if (!ValidName(body.Name)) return Problem("a name is 3 to 16 letters, digits, spaces, \"-\" or \"_\"");
            await store.SetNameAsync(id, body.Name!.Trim(), ct);
            return Results.NoContent();
        });

        v1.MapPost("/players/{id:guid}/runs", async (Guid id, RunPost body, HttpContext http, IScoreStore store, Verifier verifier, CancellationToken ct) =>
        {
            if (await Authorize(http, id, store, ct) is { } refused) return refused;
            if (Check(body) is { } bad) return Problem(bad);
            byte[] replay;
            try { replay = Convert.FromBase64String(body.Replay!); }
            catch (FormatException) { return Problem("replay is not base64"); }
            // There are two grades of failure. Without a parsed replay the post is refused with
            // 400 and nothing is stored; a parsed replay with a problem is stored as Rejected,
            // with the problem as its reason.
            var (parsed, problem) = Verifier.Inspect(replay);
            if (parsed == null) return Problem("replay: " + problem);
            // Another build's run cannot be re-played here: it is kept, refused, with the reason.
            var status = problem == null ? RunStatus.Queued : RunStatus.Rejected;
            // The ! and .Value reads rely on Check having refused a null in each of these fields.
            var row = new RunRow(id, body.RunId!.Value, body.Score!.Value, body.Distance!.Value, body.DurationSeconds!.Value,
                body.BuildId!, replay, status, problem, null, DateTime.UtcNow);
            // If the player already posted this run id, the earlier row comes back with created
            // false. A client that retries a post thus gets the state of the first one, and the
            // run is not queued twice.
            var (stored, created) = await store.AddRunAsync(row, ct);
            if (created && stored.Status == RunStatus.Queued) verifier.Enqueue(id, stored.RunId);
            return Results.Accepted($"/v1/players/{id}/runs/{stored.RunId}", State(stored));
        }).RequireRateLimiting(RateLimits.Posts);

        v1.MapGet("/players/{id:guid}/runs", async (Guid id, int? limit, HttpContext http, IScoreStore store, CancellationToken ct) =>
        {
            if (await Authorize(http, id, store, ct) is { } refused) return refused;
            int n = limit ?? 10;
            // A limit outside the range is refused, not clamped, so a client never gets fewer rows
            // than it asked for without being told why the number was wrong.
            if (n < 1 || n > MaxRecent) return Problem($"limit is 1 to {MaxRecent}");
            var runs = await store.RecentRunsAsync(id, n, ct);
            return Results.Ok(runs.Select(State));
        });

        v1.MapGet("/leaderboard", async (int? top, IScoreStore store, CancellationToken ct) =>
        {
            int n = top ?? 10;
            if (n < 1 || n > MaxTop) return Problem($"top is 1 to {MaxTop}");
            return Results.Ok(await store.TopAsync(n, ct));
        });

        v1.MapGet("/leaderboard/around/{id:guid}", async (Guid id, int? span, IScoreStore store, CancellationToken ct) =>
        {
            // The span counts entries on each side: the default 5 gives at most 11 rows, and 0
            // gives only the player's own.
            int n = span ?? 5;
            if (n < 0 || n > MaxSpan) return Problem($"span is 0 to {MaxSpan}");
            return Results.Ok(await store.AroundAsync(id, n, ct));
        });
    }

    /// <summary>
    /// The status text is the enum member's name in lower case, such as "queued", so renaming a
    /// RunStatus member changes what clients receive.
    /// </summary>
    static RunState State(RunRow r) => new(r.RunId, r.Score, r.Status.ToString().ToLowerInvariant(), r.Reason, r.ReplayedScore);

    static IResult Problem(string detail) => Results.Problem(detail, statusCode: StatusCodes.Status400BadRequest);

    /// <summary>
    /// Returns the first problem found, or null when the post may be used. Each pattern refuses
    /// null and binds the value in one step, so the range tests after it work on a plain number.
    /// </summary>
    static string? Check(RunPost p)
    {
        if (p.RunId is not { } run || run == Guid.Empty) return "runId is required";
        if (p.Score is not { } score || score < 0 || score > MaxScore) return $"score is 0 to {MaxScore}";
        // The IsFinite test is needed because NaN compares false with both bounds and would
        // otherwise pass as in range.
        if (p.Distance is not { } d || !double.IsFinite(d) || d < 0 || d > MaxDistance) return $"distance is 0 to {MaxDistance}";
        // The longest duration follows from the replay's frame cap at 0.25 s a frame; a cap of
        // 1,000 frames would allow 250 s.
        double maxDuration = Progress.Replay.MaxFrames * 0.25;
        if (p.DurationSeconds is not { } s || !double.IsFinite(s) || s < 0 || s > maxDuration) return $"durationSeconds is 0 to {maxDuration}";
        if (string.IsNullOrWhiteSpace(p.BuildId) || p.BuildId.Length > 64) return "buildId is 1 to 64 characters";
        if (string.IsNullOrEmpty(p.Replay)) return "replay is required";
        return null;
    }

    /// <summary>Null when the request's credentials are the path's player's; otherwise the refusal.</summary>
    static async Task<IResult?> Authorize(HttpContext http, Guid pathId, IScoreStore store, CancellationToken ct)
    {
        string? header = http.Request.Headers.Authorization;
        if (header == null || !header.StartsWith("Bearer ", StringComparison.Ordinal)) return Results.Unauthorized();
        string token = header["Bearer ".Length..].Trim();
        int colon = token.IndexOf(':');
        // The token is split at its first colon. IndexOf gives -1 when there is none and 0 when
        // the id is empty, and both are refused before the id is parsed.
        if (colon <= 0 || !Guid.TryParse(token.AsSpan(0, colon), out var claimed)) return Results.Unauthorized();
        string secret = token[(colon + 1)..];
        var known = http.RequestServices.GetRequiredService<KnownSecrets>();
        var hash = await known.HashOfAsync(claimed, store, ct);
        // An unknown player costs the same comparison as a known one.
        bool valid = Secrets.Matches(secret, hash ?? new byte[32]) && hash != null;
        if (!valid) return Results.Unauthorized();
        // The path is compared only after the secret has matched, so 403 goes to a proven player
        // asking for another's data, and everyone else gets 401.
        return claimed == pathId ? null : Results.StatusCode(StatusCodes.Status403Forbidden);
    }
}
