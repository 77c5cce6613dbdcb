/*
 * Answers the score server's HTTP requests by joining the store, the rate limits, the run tickets,
 * the verifier and the cached board. Map registers a handler for each route; a handler makes its
 * checks in order and returns the first refusal as its answer. Handlers that act for a player
 * begin with Authorize, while registration, health and the two board reads take no credentials.
 * Posting a run is the longest path: form, replay, ticket and the player's earlier posts are
 * checked, the run is stored, and only then is it queued for its re-play. The handlers keep
 * nothing between requests themselves; what requests share lives in the services passed to them.
 */
using System.Text.RegularExpressions;

namespace Lanebreaker.Scores;

/// <summary>
/// The HTTP interface, version 1, as <see cref="ScoreWire"/> writes it down. Without valid credentials the answer is
/// 401, with another player's id in the path 403. A player id is written one way only: lower case, with dashes. An
/// overloaded server or store answers 503 with Retry-After; a caller past a limit 429 with Retry-After. A run posted
/// with a ticket must be the ticket's player's and seed's and the ticket's first run (else 409, and the client may post
/// it again without); one without is ranked unbound.
/// </summary>
public static partial class ScoreApi
{
    /// <summary>
    /// Check refuses a post past these bounds before its replay is decoded.
    /// </summary>
    public const int MaxScore = 100_000_000;
    public const double MaxDistance = 10_000_000;
    public const int MaxTop = 100, MaxSpan = 50, MaxRecent = 50;

    /// <summary>
    /// Ends in \z and not $, because $ would also match before a trailing newline and let "abc\n"
    /// through.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9 _-]{3,16}\z")]
    private static partial Regex NamePattern();

    [GeneratedRegex(@"[A-Za-z0-9]")]
    private static partial Regex LetterOrDigit();

    /// <summary>
    /// The range from ! to ~ is ASCII's printable characters without the space, so a build id holds
    /// neither blanks nor control characters.
    /// </summary>
    [GeneratedRegex(@"^[!-~]{1,64}\z")]
    private static partial Regex BuildIdPattern();

    /// <summary>
    /// The pattern counts outer spaces but the name is stored trimmed, so the length is tested
    /// again: " ab " has four characters and passes the pattern, then trims to two and is refused.
    /// "---" fails for want of a letter or digit.
    /// </summary>
    public static bool ValidName(string? name) =>
        name != null && NamePattern().IsMatch(name) && name.Trim().Length >= 3 && LetterOrDigit().IsMatch(name);

    public static void Map(WebApplication app)
    {
        app.MapGet(ScoreWire.HealthRoute, async (IScoreStore store, CancellationToken ct) =>
            await store.HealthyAsync(ct) ? Results.Text("ok") : Results.Text("the store takes no writes", statusCode: 503));

        app.MapPost(ScoreWire.PlayersRoute, async (HttpContext http, IScoreStore store, RateLimits limits, TimeProvider time, CancellationToken ct) =>
        {
            if (limits.Register(http) is { } wait) return wait;
            var id = Guid.NewGuid();
            // The store is given only the hash, so this answer is where the player gets the
            // secret; later requests must send it back.
            string secret = Secrets.NewSecret();
            await store.CreatePlayerAsync(id, Secrets.Hash(secret), time.GetUtcNow().UtcDateTime, ct);
            return Results.Created($"{ScoreWire.PlayersRoute}/{id}", new RegisteredPlayer(id, secret));
        });

        app.MapPost(ScoreWire.TicketsRoute, async (Guid id, HttpContext http, IScoreStore store, RateLimits limits, RunTickets tickets,
            TimeProvider time, CancellationToken ct) =>
        {
            // Comes before the limit, so a request without the player's credentials cannot use up
            // his tickets.
            if (await Authorize(http, id, store, ct) is { } refused) return refused;
            // As many tickets as posts: a player who throws tickets away to pick a seed gets no more than his runs.
            if (limits.Ticket(id) is { } wait) return wait;
            return Results.Created((string?)null, tickets.Issue(id, time.GetUtcNow()));
        });

        app.MapPut(ScoreWire.NameRoute, async (Guid id, NameChange body, HttpContext http, IScoreStore store, CancellationToken ct) =>
        {
            if (await Authorize(http, id, store, ct) is { } refused) return refused;
            if (!ValidName(body.Name)) return Problem("a name is 3 to 16 letters, digits, spaces, \"-\" or \"_\", with a letter or digit among them");
            // Needs the ValidName test above, which rules out null. The name is trimmed here as it
            // was for the length test. A result that is neither Set nor Taken is answered as bad
            // credentials.
            return await store.SetNameAsync(id, body.Name!.Trim(), ct) switch
            {
                NameResult.Set => Results.NoContent(),
                NameResult.Taken => Results.Problem("another player has that name", statusCode: StatusCodes.Status409Conflict),
                _ => Results.Unauthorized(),
            };
        });

        app.MapPost(ScoreWire.RunsRoute, async (Guid id, RunPost body, HttpContext http, IScoreStore store, Verifier verifier,
            RateLimits limits, ScoreServerOptions options, RunTickets tickets, TimeProvider time, CancellationToken ct) =>
        {
            if (await Authorize(http, id, store, ct) is { } refused) return refused;
            // Counted before the body is looked at, so a post refused further down has still
            // passed through the limit.
            if (limits.Post(id) is { } wait) return wait;
            // Check also proves the required fields are present; the ! and .Value uses below
            // depend on it having run first.
            if (Check(body) is { } bad) return Problem(bad);
            // Asked before the replay is decoded and parsed, so a full server turns a post away
            // cheaply.
            if (verifier.Backlog >= verifier.MaxBacklog)
                return RateLimits.TooMany(verifier.RetryAfter, "the re-play queue is full; try again later", StatusCodes.Status503ServiceUnavailable);
            byte[] replay;
            try { replay = Convert.FromBase64String(body.Replay!); }
            catch (FormatException) { return Problem("replay is not base64"); }
            // Two outcomes are kept apart: with no parsed replay the post is refused outright,
            // while a parsed replay that comes with a problem goes on and is stored as rejected.
            var (parsed, problem) = Verifier.Inspect(replay);
            if (parsed == null) return Problem("replay: " + problem);
            if (RunLimits.Refusal(body.DurationSeconds!.Value, replay.Length, parsed) is { } outOfBounds) return Problem(outOfBounds);
            // 409: the run itself may still be posted, without the ticket, unbound.
            if (body.Ticket != null && tickets.Refusal(body.Ticket, id, parsed.runSeed) is { } badTicket)
                return Problem(badTicket, StatusCodes.Status409Conflict);

            // Read once, so the store's check, the wait until midnight and the stored row all use
            // the same moment.
            var now = time.GetUtcNow().UtcDateTime;
            // The hash leaves out the outcome the replay claims, so a copy with another score
            // written in still counts as the same replay.
            byte[] content = RunLimits.ContentHash(parsed);
            var check = await store.CheckPostAsync(id, content, now, ct);
            if (check == null) return Results.Unauthorized();
            if (check.PostedByAnother) return Problem("this replay was posted by another player", StatusCodes.Status422UnprocessableEntity);
            if (check.Queued >= options.QueuedPerPlayer)
                return RateLimits.TooMany(TimeSpan.FromSeconds(30), $"{check.Queued} of your runs wait for their re-play; post again when they are done");
            // This replay counts towards the day's bytes too. The wait runs to the next UTC
            // midnight: at 21:00 it is three hours.
            if (check.BytesToday + replay.Length > options.ReplayBytesPerDay)
                return RateLimits.TooMany(now.Date.AddDays(1) - now, "you posted today's share of replays; post again tomorrow (UTC)");
            if (RunLimits.ImpossibleStart(parsed, check) is { } impossible) return Problem(impossible, StatusCodes.Status422UnprocessableEntity);

            // Another build's run cannot be re-played here, and a run that stands still after its last request cannot
            // have ended by itself: either is kept, refused, with the reason, and costs no re-play.
            problem ??= RunLimits.Standstill(parsed);
            // A problem found by Inspect stands, since ??= asks Standstill only when there is
            // none.
            var status = problem == null ? RunStatus.Queued : RunStatus.Rejected;
            var row = new RunRow(id, body.RunId!.Value, body.Score!.Value, body.Distance!.Value, body.DurationSeconds!.Value,
                body.BuildId!, replay, status, problem, null, now, parsed.bossLevel, parsed.tutorialBeaten, content, body.Ticket);
            // No stored row means the ticket belongs to another run. A row that was not created
            // now is answered with its own state and is not queued again.
            var (stored, created) = await store.AddRunAsync(row, ct);
            if (stored == null) return Problem("the ticket was used for another run", StatusCodes.Status409Conflict);
            // Queued only after the store has the row.
            if (created && stored.Status == RunStatus.Queued) verifier.Enqueue(stored);
            return Results.Accepted(ScoreWire.Run(id, stored.RunId), State(stored));
        });

        app.MapGet(ScoreWire.RunsRoute, async (Guid id, int? limit, HttpContext http, IScoreStore store, CancellationToken ct) =>
        {
            if (await Authorize(http, id, store, ct) is { } refused) return refused;
            int n = limit ?? 10;
            if (n < 1 || n > MaxRecent) return Problem($"limit is 1 to {MaxRecent}");
            var runs = await store.RecentRunsAsync(id, n, ct);
            return Results.Ok(runs.Select(State));
        });

        app.MapGet(ScoreWire.BoardRoute, async (int? top, HttpContext http, RateLimits limits, BoardCache board, CancellationToken ct) =>
        {
            if (limits.Read(http) is { } wait) return wait;
            int n = top ?? 10;
            if (n < 1 || n > MaxTop) return Problem($"top is 1 to {MaxTop}");
            return Results.Bytes((await board.GetAsync(ct)).TopJson(n), "application/json; charset=utf-8");
        });

        app.MapGet(ScoreWire.AroundRoute, async (Guid id, int? span, HttpContext http, RateLimits limits, BoardCache board, CancellationToken ct) =>
        {
            if (limits.Read(http) is { } wait) return wait;
            // No credentials are needed here, but the id must still have its one spelling.
            if (!CanonicalPath(http, id)) return Problem(NotCanonical);
            int n = span ?? 5;
            if (n < 0 || n > MaxSpan) return Problem($"span is 0 to {MaxSpan}");
            return Results.Ok((await board.GetAsync(ct)).Around(id, n));
        });
    }

    static RunState State(RunRow r) => new(r.RunId, r.Score, ScoreWire.StatusName(r.Status), r.Reason, r.ReplayedScore);

    static IResult Problem(string detail, int status = StatusCodes.Status400BadRequest) => Results.Problem(detail, statusCode: status);

    const string NotCanonical = "a player id is written in lower case with dashes";

    /// <summary>
    /// Binding to a Guid accepts other spellings, such as upper case, so the raw route text is
    /// compared with ToString(), which gives lower case with dashes.
    /// </summary>
    static bool CanonicalPath(HttpContext http, Guid id) => http.Request.RouteValues["id"] as string == id.ToString();

    static string? Check(RunPost p)
    {
        if (p.RunId is not { } run || run == Guid.Empty) return "runId is required";
        if (p.Score is not { } score || score < 0 || score > MaxScore) return $"score is 0 to {MaxScore}";
        // NaN is neither below 0 nor above the maximum, so the range tests alone would let it
        // pass; IsFinite stops it.
        if (p.Distance is not { } d || !double.IsFinite(d) || d < 0 || d > MaxDistance) return $"distance is 0 to {MaxDistance}";
        if (p.DurationSeconds is not { } s || !double.IsFinite(s) || s < 0 || s > RunLimits.MaxDurationSeconds)
            return $"durationSeconds is 0 to {RunLimits.MaxDurationSeconds}";
        if (p.BuildId == null || !BuildIdPattern().IsMatch(p.BuildId)) return "buildId is 1 to 64 printable characters";
        if (string.IsNullOrEmpty(p.Replay)) return "replay is required";
        if (p.Ticket != null && ScoreWire.ReadTicket(p.Ticket) == null) return "ticket is not a ticket";
        return null;
    }

    /// <summary>Null when the request's credentials are the path's player's; otherwise the refusal.</summary>
    static async Task<IResult?> Authorize(HttpContext http, Guid pathId, IScoreStore store, CancellationToken ct)
    {
        if (!CanonicalPath(http, pathId)) return Problem(NotCanonical);
        string? header = http.Request.Headers.Authorization;
        if (header == null || !header.StartsWith(ScoreWire.Bearer, StringComparison.Ordinal)) return Results.Unauthorized();
        string token = header[ScoreWire.Bearer.Length..].Trim();
        // The token is id:secret, and an id with dashes has 36 characters, so the first colon must
        // be at index 36. A missing colon gives -1 and fails the same test before anything is
        // sliced.
        int colon = token.IndexOf(':');
        // One spelling of an id: what the server issued.
        if (colon != 36 || !Guid.TryParseExact(token.AsSpan(0, colon), "D", out var claimed) || !token.AsSpan(0, colon).SequenceEqual(claimed.ToString()))
            return Results.Unauthorized();
        string secret = token[(colon + 1)..];
        var known = http.RequestServices.GetRequiredService<KnownSecrets>();
        var hash = await known.HashOfAsync(claimed, store, ct);
        // An unknown player costs the same comparison as a known one.
        bool valid = Secrets.Matches(secret, hash ?? new byte[32]) && hash != null;
        if (!valid) return Results.Unauthorized();
        // Reached only once the secret has matched: valid credentials used on another player's
        // path get 403, not 401.
        return claimed == pathId ? null : Results.StatusCode(StatusCodes.Status403Forbidden);
    }
}
