/*
 * Carries finished runs to the score server over HTTP and brings back ids, verdicts and the top
 * list as events. Two tasks start with the client and run until it is disposed. SendLoop takes
 * entries from a channel in order and holds each one until TryPost settles it, registering the
 * install on the first post that has no credentials. FollowLoop wakes every two seconds to send a
 * changed name, fetch a requested board and look up runs whose verdict is open. The tasks share
 * the credentials and the set of followed runs, both guarded by one lock.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Threading.Channels;

namespace Lanebreaker.Platform;

/// <summary>What the background sender tells the game; the game applies it to the store on its own thread.</summary>
public abstract record ScoreEvent
{
    public sealed record Registered(Guid PlayerId, string Secret) : ScoreEvent;
    /// <summary>The server has the run (or refused it for good): it leaves the outbox.</summary>
    public sealed record Posted(Guid RunId, int Score, string Status, string Reason) : ScoreEvent;
    public sealed record StateChanged(Guid RunId, int Score, string Status, string Reason) : ScoreEvent;
    public sealed record Board(IReadOnlyList<OnlineBoardEntry> Top) : ScoreEvent;
}

public sealed record OnlineBoardEntry(long Rank, Guid PlayerId, string Name, int Score);

/// <summary>
/// Talks to the score server on a worker: registers the install, posts the outbox's runs one by one with retries and
/// a growing back-off, follows their verdicts and fetches the board. It never touches the store and never blocks the
/// caller: everything it learns goes back through <see cref="ScoreEvent"/>s the game drains once a frame. A server
/// that is down, slow or answers garbage only delays the posts.
/// </summary>
public sealed class ScoreClient : IDisposable
{
    static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1), LongestRetry = TimeSpan.FromSeconds(60);
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    readonly HttpClient _http;
    /// <summary>
    /// Called from both worker tasks, possibly at the same moment, so the delegate must be
    /// thread-safe; the game passes the Enqueue of a concurrent queue.
    /// </summary>
    readonly Action<ScoreEvent> _tell;
    readonly Channel<OutboxEntry> _outbox = Channel.CreateUnbounded<OutboxEntry>();
    readonly CancellationTokenSource _stop = new();
    readonly HashSet<Guid> _following = new();
    /// <summary>
    /// Guards _credentials and _following. The credentials are a tuple wider than one machine word
    /// and the set is not thread-safe, so neither may be touched outside it. It is held only for
    /// short reads and writes, never across an await.
    /// </summary>
    readonly object _gate = new();
    (Guid id, string secret)? _credentials;
    string? _name;
    /// <summary>
    /// Several requests between two passes of FollowLoop end in one fetch. The flag is cleared
    /// after the fetch, so one that throws is tried again on the next pass.
    /// </summary>
    volatile bool _boardWanted;

    public ScoreClient(string baseUrl, (Guid id, string secret)? credentials, Action<ScoreEvent> tell)
    {
        // The base must end in exactly one slash: relative addresses such as "v1/players" would
        // otherwise replace the last segment of a base that has a path. The timeout ends a hung
        // request after ten seconds and surfaces as a TaskCanceledException.
        _http = new HttpClient { BaseAddress = new Uri(baseUrl.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(10) };
        _credentials = credentials;
        _tell = tell;
        _ = Task.Run(SendLoop);
        _ = Task.Run(FollowLoop);
    }

    /// <summary>
    /// Returns at once, as the channel has no bound. After Dispose the write is ignored, but the
    /// run stays in the stored outbox, which is loaded again at the next start.
    /// </summary>
    public void Send(OutboxEntry entry) => _outbox.Writer.TryWrite(entry);

    /// <summary>Follows the verdict of a post made earlier (one still queued on the server).</summary>
    public void Follow(Guid runId) { lock (_gate) _following.Add(runId); }

    public void SetName(string name) => _name = name;

    public void RefreshBoard() => _boardWanted = true;

    async Task SendLoop()
    {
        var ct = _stop.Token;
        try
        {
            await foreach (var entry in _outbox.Reader.ReadAllAsync(ct))
            {
                var wait = FirstRetry;
                // The waits after failures run 1, 2, 4, 8, 16, 32 and then 60 seconds, since 64 is
                // capped. Later entries wait behind this one, and each entry starts again at one
                // second.
                while (!await TryPost(entry, ct))
                {
                    await Task.Delay(wait, ct);
                    wait = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, wait.Ticks * 2));
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    // True when the run is done with: accepted, or refused for a reason no retry changes.
    async Task<bool> TryPost(OutboxEntry e, CancellationToken ct)
    {
        try
        {
            var (id, secret) = await Credentials(ct);
            using var request = new HttpRequestMessage(HttpMethod.Post, $"v1/players/{id}/runs")
            {
                Content = JsonContent.Create(new { runId = e.RunId, score = e.Score, distance = (double)e.Distance, durationSeconds = e.DurationSeconds, buildId = e.BuildId, replay = e.Replay }),
            };
            request.Headers.TryAddWithoutValidation("Authorization", $"Bearer {id}:{secret}");
            using var response = await _http.SendAsync(request, ct);
            if (response.StatusCode == HttpStatusCode.Accepted)
            {
                var state = await ReadState(response, ct);
                string status = state?.Status ?? "sent";
                // Told before Follow, so that FollowLoop cannot report the verdict first and have
                // this older status overwrite it in the store.
                _tell(new ScoreEvent.Posted(e.RunId, e.Score, status, state?.Reason ?? ""));
                if (status is "queued" or "sent") Follow(e.RunId);
                return true;
            }
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                // The server does not know this install (a new server): register again, then retry.
                lock (_gate) _credentials = null;
                return false;
            }
            int code = (int)response.StatusCode;
            // These answers concern the request itself, so the run is settled as refused and the
            // game drops it from the outbox. Any other code, such as 500, falls through to a
            // retry.
            if (code is 400 or 403 or 413 or 422)
            {
                _tell(new ScoreEvent.Posted(e.RunId, e.Score, "refused", $"the server refused the post ({code})"));
                return true;
            }
            return false;
        }
        catch (Exception x) when (x is HttpRequestException or TaskCanceledException or JsonException or IOException or InvalidOperationException or NotSupportedException)
        {
            // A timeout and a shutdown can both arrive as a TaskCanceledException. Only the token
            // tells them apart: a shutdown is passed on to end SendLoop, while a timeout counts as
            // one failed attempt.
            if (ct.IsCancellationRequested) throw new OperationCanceledException(ct);
            return false;
        }
    }

    sealed record RunStateDto(Guid RunId, int Score, string? Status, string? Reason);

    static async Task<RunStateDto?> ReadState(HttpResponseMessage response, CancellationToken ct)
    {
        // An accepted run with an unreadable body gives null, which the caller treats as "sent"
        // and follows. Letting the exception out would post the same run again.
        try { return await response.Content.ReadFromJsonAsync<RunStateDto>(Json, ct); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Returns the known credentials or registers for new ones. Only SendLoop calls it, one entry
    /// at a time, so two registrations cannot overlap.
    /// </summary>
    async Task<(Guid id, string secret)> Credentials(CancellationToken ct)
    {
        lock (_gate) if (_credentials is { } known) return known;
        using var response = await _http.PostAsync("v1/players", null, ct);
        // Thrown as a type TryPost catches, so a failed registration goes through the same
        // back-off as a failed post.
        if (response.StatusCode != HttpStatusCode.Created) throw new HttpRequestException($"registering answered {(int)response.StatusCode}");
        var body = await response.Content.ReadFromJsonAsync<JsonElement>(Json, ct);
        var id = body.GetProperty("playerId").GetGuid();
        string secret = body.GetProperty("secret").GetString() ?? throw new JsonException("no secret");
        // Stored and told before the name is sent: if PutName throws, the retry finds these
        // credentials and does not register a second time.
        lock (_gate) _credentials = (id, secret);
        _tell(new ScoreEvent.Registered(id, secret));
        string? name = _name;
        if (name != null) await PutName(id, secret, name, ct);
        return (id, secret);
    }

    async Task PutName(Guid id, string secret, string name, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, $"v1/players/{id}/name") { Content = JsonContent.Create(new { name }) };
        request.Headers.TryAddWithoutValidation("Authorization", $"Bearer {id}:{secret}");
        using var _ = await _http.SendAsync(request, ct);
    }

    // Every few seconds: the verdicts of posts still waiting for their re-play, the name, and the board when asked.
    async Task FollowLoop()
    {
        var ct = _stop.Token;
        string? sentName = null;
        try
        {
            while (true)
            {
                await Task.Delay(TimeSpan.FromSeconds(2), ct);
                try
                {
                    (Guid id, string secret)? creds;
                    lock (_gate) creds = _credentials;
                    // The name waits here until the install has credentials. sentName moves on
                    // only after PutName returns, so a request that throws is repeated two seconds
                    // later.
                    if (creds is { } c && _name is { } name && name != sentName)
                    {
                        await PutName(c.id, c.secret, name, ct);
                        sentName = name;
                    }
                    if (_boardWanted)
                    {
                        var top = await _http.GetFromJsonAsync<List<OnlineBoardEntry>>("v1/leaderboard?top=10", Json, ct);
                        if (top != null) _tell(new ScoreEvent.Board(top));
                        _boardWanted = false;
                    }
                    bool any;
                    lock (_gate) any = _following.Count > 0;
                    // The board above needs no credentials, but the verdicts do, so an
                    // unregistered install stops here.
                    if (!any || creds is not { } who) continue;
                    using var request = new HttpRequestMessage(HttpMethod.Get, $"v1/players/{who.id}/runs?limit=20");
                    request.Headers.TryAddWithoutValidation("Authorization", $"Bearer {who.id}:{who.secret}");
                    using var response = await _http.SendAsync(request, ct);
                    if (!response.IsSuccessStatusCode) continue;
                    var states = await response.Content.ReadFromJsonAsync<List<RunStateDto>>(Json, ct) ?? [];
                    foreach (var s in states)
                    {
                        if (s.Status is null or "queued") continue;
                        bool was;
                        // Remove answers true only for a run still being followed, so a verdict is
                        // told once even though the server keeps listing the run.
                        lock (_gate) was = _following.Remove(s.RunId);
                        if (was) _tell(new ScoreEvent.StateChanged(s.RunId, s.Score, s.Status, s.Reason ?? ""));
                    }
                }
                catch (Exception x) when (x is HttpRequestException or TaskCanceledException or JsonException or IOException or InvalidOperationException or NotSupportedException)
                {
                    if (ct.IsCancellationRequested) return;
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        // Cancelling comes first, so that a request broken by disposing the HttpClient finds the
        // token already cancelled and ends its loop instead of being retried.
        _stop.Cancel();
        _outbox.Writer.TryComplete();
        _http.Dispose();
    }
}
