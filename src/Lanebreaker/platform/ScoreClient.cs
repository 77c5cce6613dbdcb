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
    public sealed record Board(IReadOnlyList<BoardEntry> Top) : ScoreEvent;
    /// <summary>A seed for a coming run, issued to <paramref name="PlayerId"/>.</summary>
    public sealed record Ticket(Guid PlayerId, RunTicket Run) : ScoreEvent;
}

/// <summary>
/// Talks to the score server on a worker: registers the install, keeps one run ticket ahead, posts the outbox's runs
/// one by one with retries and a growing back-off, follows their verdicts and fetches the board. It never touches the
/// store and never blocks the caller: everything it learns goes back through <see cref="ScoreEvent"/>s the game
/// drains once a frame. A server that is down, slow or answers garbage only delays the posts. Its waits are on the
/// given clock, so a test can step them.
/// </summary>
public sealed class ScoreClient : IDisposable
{
    static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1), LongestRetry = TimeSpan.FromSeconds(60), FollowEvery = TimeSpan.FromSeconds(2);

    readonly HttpClient _http;
    readonly TimeProvider _time;
    readonly Action<ScoreEvent> _tell;
    readonly Channel<OutboxEntry> _outbox = Channel.CreateUnbounded<OutboxEntry>();
    readonly SemaphoreSlim _ticketWanted = new(0, 1);
    readonly SemaphoreSlim _registering = new(1, 1);
    readonly CancellationTokenSource _stop = new();
    readonly HashSet<Guid> _following = new();
    readonly object _gate = new();
    (Guid id, string secret)? _credentials;
    string? _name;
    volatile bool _boardWanted;

    public ScoreClient(Uri baseUrl, (Guid id, string secret)? credentials, Action<ScoreEvent> tell, HttpMessageHandler handler, TimeProvider time)
    {
        _http = new HttpClient(handler) { BaseAddress = new Uri(baseUrl.ToString().TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(10) };
        _time = time;
        _credentials = credentials;
        _tell = tell;
        _ = Task.Run(SendLoop);
        _ = Task.Run(FollowLoop);
        _ = Task.Run(TicketLoop);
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

    /// <summary>Asks for a ticket for the next run (registering first if need be); it comes as a <see cref="ScoreEvent.Ticket"/>.</summary>
    public void WantTicket()
    {
        try { _ticketWanted.Release(); }
        catch (SemaphoreFullException) { }
    }

    // Paths are relative, so a server behind a path prefix works.
    static string Relative(string path) => path.TrimStart('/');

    HttpRequestMessage Request(HttpMethod method, string path, (Guid id, string secret) who, HttpContent? content = null)
    {
        var request = new HttpRequestMessage(method, Relative(path)) { Content = content };
        request.Headers.TryAddWithoutValidation("Authorization", ScoreWire.Credentials(who.id, who.secret));
        return request;
    }

    async Task SendLoop()
    {
        var ct = _stop.Token;
        try
        {
            await foreach (var entry in _outbox.Reader.ReadAllAsync(ct))
            {
                var wait = FirstRetry;
                while (!await TryPost(entry, ct))
                {
                    await Task.Delay(wait, _time, ct);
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
            var who = await Credentials(ct);
            // A ticket is its player's: one issued before this install registered again proves nothing now.
            string? ticket = ScoreWire.ReadTicket(e.Ticket)?.player == who.id ? e.Ticket : null;
            var post = new RunPost(e.RunId, e.Score, e.Distance, e.DurationSeconds, e.BuildId, e.Replay, ticket);
            using var request = Request(HttpMethod.Post, ScoreWire.Runs(who.id), who, JsonContent.Create(post, ScoreWireJson.Default.RunPost));
            using var response = await _http.SendAsync(request, ct);
            if (response.StatusCode == HttpStatusCode.Accepted)
            {
                var state = await ReadState(response, ct);
                string status = state?.Status ?? "sent";
                _tell(new ScoreEvent.Posted(e.RunId, e.Score, status, state?.Reason ?? ""));
                if (status is "queued" or "sent") Follow(e.RunId);
                WantTicket();
                return true;
            }
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                // The server does not know this install (a new server): register again, then retry.
                lock (_gate) if (_credentials == who) _credentials = null;
                return false;
            }
            int code = (int)response.StatusCode;
            // A ticket the server will not take (a new key, a reinstalled server): the run still counts, unbound.
            if (code == 409 && ticket != null) return await TryPost(e with { Ticket = null }, ct);
            if (code is 400 or 403 or 409 or 413 or 422)
            {
                _tell(new ScoreEvent.Posted(e.RunId, e.Score, "refused", $"the server refused the post ({code})"));
                return true;
            }
            return false;
        }
        catch (Exception x) when (IsTrouble(x))
        {
            if (ct.IsCancellationRequested) throw new OperationCanceledException(ct);
            return false;
        }
    }

    static bool IsTrouble(Exception x) => x is HttpRequestException or TaskCanceledException or JsonException or IOException or InvalidOperationException or NotSupportedException;

    static async Task<RunState?> ReadState(HttpResponseMessage response, CancellationToken ct)
    {
        try { return await response.Content.ReadFromJsonAsync(ScoreWireJson.Default.RunState, ct); }
        catch (JsonException) { return null; }
    }

    async Task<(Guid id, string secret)> Credentials(CancellationToken ct)
    {
        lock (_gate) if (_credentials is { } known) return known;
        // The sender and the ticket fetcher may both find none: one registers.
        await _registering.WaitAsync(ct);
        try
        {
            lock (_gate) if (_credentials is { } known) return known;
            using var response = await _http.PostAsync(Relative(ScoreWire.Players), null, ct);
            if (response.StatusCode != HttpStatusCode.Created) throw new HttpRequestException($"registering answered {(int)response.StatusCode}");
            var body = await response.Content.ReadFromJsonAsync(ScoreWireJson.Default.RegisteredPlayer, ct);
            if (body == null || body.PlayerId == Guid.Empty || string.IsNullOrEmpty(body.Secret)) throw new JsonException("no player id or secret");
            var who = (body.PlayerId, body.Secret);
            lock (_gate) _credentials = who;
            _tell(new ScoreEvent.Registered(who.PlayerId, who.Secret));
            if (_name is { } name) await PutName(who, name, ct);
            return who;
        }
        finally { _registering.Release(); }
    }

    async Task PutName((Guid id, string secret) who, string name, CancellationToken ct)
    {
        using var request = Request(HttpMethod.Put, ScoreWire.Name(who.id), who, JsonContent.Create(new NameChange(name), ScoreWireJson.Default.NameChange));
        using var _ = await _http.SendAsync(request, ct);
    }

    // One ticket at a time, when the game asks; a server that is away is asked again later, while still wanted.
    async Task TicketLoop()
    {
        var ct = _stop.Token;
        try
        {
            while (true)
            {
                await _ticketWanted.WaitAsync(ct);
                var wait = FirstRetry;
                while (!await TryTicket(ct))
                {
                    await Task.Delay(wait, _time, ct);
                    wait = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, wait.Ticks * 2));
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    // True when a ticket came, or when the server will not give one (an old server): the run goes unbound.
    async Task<bool> TryTicket(CancellationToken ct)
    {
        try
        {
            var who = await Credentials(ct);
            using var request = Request(HttpMethod.Post, ScoreWire.Tickets(who.id), who);
            using var response = await _http.SendAsync(request, ct);
            if (response.StatusCode == HttpStatusCode.Created)
            {
                var ticket = await response.Content.ReadFromJsonAsync(ScoreWireJson.Default.RunTicket, ct);
                if (ticket != null && ScoreWire.ReadTicket(ticket.Ticket) is { } parts && parts.player == who.id && parts.seed == ticket.Seed)
                    _tell(new ScoreEvent.Ticket(who.id, ticket));
                return true;
            }
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                lock (_gate) if (_credentials == who) _credentials = null;
                return false;
            }
            return (int)response.StatusCode is 404 or 405 or 400 or 403;
        }
        catch (Exception x) when (IsTrouble(x))
        {
            if (ct.IsCancellationRequested) throw new OperationCanceledException(ct);
            return false;
        }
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
                await Task.Delay(FollowEvery, _time, ct);
                try
                {
                    (Guid id, string secret)? creds;
                    lock (_gate) creds = _credentials;
                    if (creds is { } c && _name is { } name && name != sentName)
                    {
                        await PutName(c, name, ct);
                        sentName = name;
                    }
                    if (_boardWanted)
                    {
                        var top = await _http.GetFromJsonAsync(Relative(ScoreWire.Top(10)), ScoreWireJson.Default.ListBoardEntry, ct);
                        if (top != null) _tell(new ScoreEvent.Board(top));
                        _boardWanted = false;
                    }
                    bool any;
                    lock (_gate) any = _following.Count > 0;
                    if (!any || creds is not { } who) continue;
                    using var request = Request(HttpMethod.Get, ScoreWire.Recent(who.id, 20), who);
                    using var response = await _http.SendAsync(request, ct);
                    if (!response.IsSuccessStatusCode) continue;
                    var states = await response.Content.ReadFromJsonAsync(ScoreWireJson.Default.ListRunState, ct) ?? [];
                    foreach (var s in states)
                    {
                        if (s.Status is null or "queued") continue;
                        bool was;
                        lock (_gate) was = _following.Remove(s.RunId);
                        if (was) _tell(new ScoreEvent.StateChanged(s.RunId, s.Score, s.Status, s.Reason ?? ""));
                    }
                }
                catch (Exception x) when (IsTrouble(x))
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
