using System.Collections.Concurrent;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Platform;

/// <summary>
/// The game's side of the online leaderboard. Every finished run goes into the outbox with its round; when a score
/// server is configured (<c>--scores-url</c>, or the "ScoresUrl" setting) a <see cref="ScoreClient"/> sends the
/// outbox in the background and what it learns comes back here, where it is applied to the store once a frame.
/// It holds one run ticket ahead: a run that starts takes its seed from it (and goes out with it), and one that starts
/// without one (offline, or before the server answered) gets its own seed and is posted unbound. A run start never
/// waits for the server.
/// </summary>
public sealed class OnlineScores : Behaviour, IRunSeeds
{
    public static OnlineScores? instance => GameContext.Current?.OnlineScores;

    public const string UrlKey = "ScoresUrl", PlayerKey = "ScoresPlayerId", SecretKey = "ScoresSecret";

    /// <summary>The server's address; empty keeps the leaderboard local.</summary>
    public string url = "";

    /// <summary>How the client reaches the server (a test's handler; by default a socket per connection).</summary>
    public Func<HttpMessageHandler> handler = static () => new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) };
    /// <summary>The clock the client's retries and polls wait on.</summary>
    public TimeProvider time = TimeProvider.System;

    ScoreClient? _client;
    readonly ConcurrentQueue<ScoreEvent> _events = new();
    // The ticket held for the next run, and those of runs under way or just ended, by their seed.
    RunTicket? _nextTicket;
    readonly Dictionary<int, string> _runTickets = new();

    /// <summary>The online board as last fetched (empty until then).</summary>
    public IReadOnlyList<BoardEntry> Board { get; private set; } = [];
    public bool Configured => url.Length > 0;
    /// <summary>This install's player id on the server, once registered.</summary>
    public Guid? PlayerId => Guid.TryParse(Scene.Store.GetString(PlayerKey, ""), out var id) ? id : null;
    /// <summary>The states of the last posts, newest first.</summary>
    public List<PostState> States => ScoreOutbox.States(Scene.Store);
    /// <summary>Runs in the outbox, not yet taken by the server.</summary>
    public int Waiting => Scene.Store.GetStringList(ScoreOutbox.IndexKey).Count;
    /// <summary>The ticket the next run will take its seed from; null while none is held.</summary>
    public RunTicket? HeldTicket => _nextTicket;
    /// <summary>Raised on the game's thread when the board or a post's state changed.</summary>
    public event Action? Changed;

    protected override void Awake() => Scene.Game().OnlineScores = this;

    protected override void OnDestroy()
    {
        _client?.Dispose();
        if (Scene.Game().OnlineScores == this) Scene.Game().OnlineScores = null;
    }

    protected override void Start()
    {
        if (url.Length == 0) url = Scene.Store.GetString(UrlKey, "");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
        {
            if (url.Length > 0) Scene.Log.Write($"Scores: \"{url}\" is not an http address; the leaderboard stays local");
            url = "";
            return;
        }
        var store = Scene.Store;
        (Guid, string)? credentials = Guid.TryParse(store.GetString(PlayerKey, ""), out var id) && store.GetString(SecretKey, "", encrypted: true) is { Length: > 0 } secret
            ? (id, secret) : null;
        _client = new ScoreClient(address, credentials, _events.Enqueue, handler(), time);
        _client.WantTicket();
        if (store.GetString(LocalGameServices.NameKey, "") is { Length: > 0 } name) _client.SetName(name);
        var waiting = ScoreOutbox.Load(store);
        foreach (var entry in waiting) _client.Send(entry);
        foreach (var s in ScoreOutbox.States(store))
            if (s.Status is "queued" or "sent") _client.Follow(s.RunId);
        Scene.Log.Write($"Scores: posting to {url}; {waiting.Count} run(s) waiting in the outbox");
        // The board screen shows the online board from now on; the local client keeps the profile.
        var leaderboard = Scene.Game().LeaderboardManager;
        if (leaderboard?.services is { } local and not OnlineGameServices)
        {
            string Me() => LeaderboardRecords.CleanName(Scene.Store.GetString(LocalGameServices.NameKey, ""));
            leaderboard.services = new OnlineGameServices(local, this, Me);
        }
    }

    /// <summary>A round was saved with its replay: the run joins the outbox (in the round's batch) with its ticket, and goes out.</summary>
    public static void RoundSaved(IKeyValueStore store, Replay? replay)
    {
        var online = instance;
        string? ticket = null;
        if (replay != null && online != null && online._runTickets.Remove(replay.runSeed, out var held)) ticket = held;
        var entry = ScoreOutbox.Add(store, replay, ticket);
        // It goes out once the round's batch is committed, at the next frame.
        if (entry != null) online?._saved.Enqueue(entry);
    }

    /// <summary>
    /// The seed of a run starting now: the held ticket's, which then belongs to that run (and the next is asked for);
    /// null when no ticket is held, so the run picks its own and is unbound.
    /// </summary>
    public int? TakeRunSeed()
    {
        if (_client == null) return null;
        var ticket = _nextTicket;
        _nextTicket = null;
        _client.WantTicket();
        if (ticket == null) return null;
        // Only the last few runs' tickets are kept: a run that never ended leaves its ticket here.
        if (_runTickets.Count >= 8) _runTickets.Clear();
        _runTickets[ticket.Seed] = ticket.Ticket;
        return ticket.Seed;
    }

    public void RefreshBoard() => _client?.RefreshBoard();

    public void NameChanged(string name) => _client?.SetName(name);

    readonly Queue<OutboxEntry> _saved = new();

    protected override void Update()
    {
        while (_saved.TryDequeue(out var entry))
        {
            if (_client == null) continue;
            if (Scene.Store.GetString(LocalGameServices.NameKey, "") is { Length: > 0 } name) _client.SetName(name);
            _client.Send(entry);
            Scene.Log.Write($"Scores: run {entry.RunId:N} (score {entry.Score}) is in the outbox");
        }
        if (_events.IsEmpty) return;
        var store = Scene.Store;
        while (_events.TryDequeue(out var e))
        {
            switch (e)
            {
                case ScoreEvent.Registered r:
                    store.SetString(PlayerKey, r.PlayerId.ToString());
                    store.SetString(SecretKey, r.Secret, encrypted: true);
                    // A ticket held is the old player's.
                    if (_nextTicket != null && ScoreWire.ReadTicket(_nextTicket.Ticket)?.player != r.PlayerId) _nextTicket = null;
                    break;
                case ScoreEvent.Ticket t:
                    if (PlayerId == t.PlayerId || PlayerId == null) _nextTicket = t.Run;
                    break;
                case ScoreEvent.Posted p:
                    using (store.BeginBatch())
                    {
                        ScoreOutbox.Remove(store, p.RunId);
                        ScoreOutbox.SetState(store, new PostState(p.RunId, p.Score, p.Status == "queued" ? "sent" : p.Status, p.Reason));
                    }
                    break;
                case ScoreEvent.StateChanged s:
                    ScoreOutbox.SetState(store, new PostState(s.RunId, s.Score, s.Status, s.Reason));
                    break;
                case ScoreEvent.Board b:
                    Board = b.Top;
                    break;
            }
        }
        Changed?.Invoke();
    }
}
