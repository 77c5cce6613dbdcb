/*
 * Checks that finished runs are held in the save until a server has accepted them. RawServer
 * listens on the loopback address and answers with fixed HTTP text, while a bot plays the game
 * whose store holds that server's URL. The game's sender works in the background, so the tests
 * keep running frames against a real-time limit until the outbox reaches the expected state. One
 * server answers with broken JSON and must cost no run; the other accepts and must leave the
 * outbox empty.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lanebreaker.Engine;
using Lanebreaker.Platform;

namespace Lanebreaker.Tests.Replays;

/// <summary>Finished runs wait in the save's outbox until a server takes them; a bad server loses none.</summary>
public class OutboxTests
{
    /// <summary>A loopback server answering every request with the given raw HTTP response.</summary>
    sealed class RawServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so parallel servers don't collide. Url reads
        /// the port actually given, which is known once the listener has started.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Filled from pool threads, so take the lock on the list to read it as well.
        /// </summary>
        public readonly List<string> Requests = new();
        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

        /// <summary>
        /// Starts listening before it returns, so Url can be used at once. The accept loop runs in
        /// the background and gives each client a task of its own, so a slow one doesn't hold up
        /// the rest.
        /// </summary>
        public RawServer(Func<string, string> answer)
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                while (true)
                {
                    TcpClient client;
                    // Stopping the listener makes the pending accept throw, which is how the loop
                    // ends.
                    try { client = await _listener.AcceptTcpClientAsync(); }
                    catch (Exception) { return; }
                    _ = Task.Run(async () =>
                    {
                        using var c = client;
                        var stream = c.GetStream();
                        var buffer = new byte[1 << 20];
                        // Stays 0 when the read fails or takes longer than two seconds; the answer
                        // is then made from an empty request.
                        int n = 0;
                        try
                        {
                            // Enough of the request to know what it asks; the body may be cut, the answer does not depend on it.
                            n = await stream.ReadAsync(buffer).AsTask().WaitAsync(TimeSpan.FromSeconds(2));
                        }
                        catch (Exception) { }
                        string head = Encoding.UTF8.GetString(buffer, 0, n);
                        lock (Requests) Requests.Add(head);
                        var reply = Encoding.UTF8.GetBytes(answer(head));
                        try { await stream.WriteAsync(reply); } catch (IOException) { }
                    });
                }
            });
        }

        public void Dispose() => _listener.Stop();
    }

    /// <summary>
    /// The URL is stored before the harness is built, so the game has it from its start.
    /// </summary>
    static GameHarness BotGame(string url, IKeyValueStore store)
    {
        store.SetString(OnlineScores.UrlKey, url);
        return new GameHarness(5, store: store, autoplay: true);
    }

    [Fact]
    public void A_server_answering_garbage_keeps_the_run_in_the_outbox_and_the_game_running()
    {
        // The HTTP part is valid and the length of 9 matches the body, so the failure lies in the
        // JSON and not in the transfer.
        using var server = new RawServer(_ => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 9\r\nConnection: close\r\n\r\n{garbage}");
        IKeyValueStore store = new MemoryKeyValueStore();
        var game = BotGame(server.Url, store);
        game.RunUntil(() => GameHarness.Flow.counters.RunsEnded >= 1, 400f, "the bot's run to end");
        Assert.Single(ScoreOutbox.Load(store));
        // The sender keeps trying in the background while the game plays on.
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(3)) game.RunFrames(10);
        lock (server.Requests) Assert.NotEmpty(server.Requests);
        // Every run the bot finished meanwhile is waiting too, in order.
        Assert.Equal(GameHarness.Flow.counters.Scores, ScoreOutbox.Load(store).Select(e => e.Score));
        // No run may have been given a state, since the server never properly accepted one.
        Assert.Empty(ScoreOutbox.States(store));
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_server_that_takes_the_run_empties_the_outbox_and_the_post_is_marked_sent()
    {
        using var server = new RawServer(head =>
        {
            // The players path is tested first because the general POST prefix would match it too.
            // Registration gets an id and a secret, other posts are queued, and anything else gets
            // an empty list.
            string body = head.StartsWith("POST /v1/players ", StringComparison.Ordinal)
                ? "{\"playerId\":\"" + Guid.NewGuid() + "\",\"secret\":\"s3cret\"}"
                : head.StartsWith("POST ", StringComparison.Ordinal) ? "{\"status\":\"queued\"}" : "[]";
            string status = head.StartsWith("POST /v1/players ", StringComparison.Ordinal) ? "201 Created" : head.StartsWith("POST ", StringComparison.Ordinal) ? "202 Accepted" : "200 OK";
            return $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n\r\n{body}";
        });
        IKeyValueStore store = new MemoryKeyValueStore();
        var game = BotGame(server.Url, store);
        game.RunUntil(() => GameHarness.Flow.counters.RunsEnded >= 1, 400f, "the bot's run to end");
        // Wall-clock time, because the exchange with the server does not follow the game's frames.
        // The wait ends when the outbox is empty and a state is recorded, or after 20 seconds.
        var deadline = Stopwatch.StartNew();
        while ((ScoreOutbox.Load(store).Count > 0 || ScoreOutbox.States(store).Count == 0) && deadline.Elapsed < TimeSpan.FromSeconds(20)) game.RunFrames(5);
        Assert.Empty(ScoreOutbox.Load(store));
        var state = ScoreOutbox.States(store)[^1];
        Assert.Equal("sent", state.Status);
        Assert.Equal(GameHarness.Flow.counters.Scores[0], state.Score);
        // The install's secret is kept with the store's encryption, never in the clear.
        Assert.Equal("s3cret", store.GetString(OnlineScores.SecretKey, "", encrypted: true));
        // A plain lookup of the same key must find nothing.
        Assert.False(store.HasKey(OnlineScores.SecretKey));
        game.AssertNoExceptions();
    }
}
