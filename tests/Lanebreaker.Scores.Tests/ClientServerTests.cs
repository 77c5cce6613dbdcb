using Lanebreaker.Autoplay;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Time.Testing;

namespace Lanebreaker.Scores.Tests;

/// <summary>
/// The game's own score client against the real server, in one process: the game registers again after a 401, holds
/// a ticket, plays a run with its seed, posts it from the outbox, hears its verdict and shows the board; after a
/// restart an entry an older game left in the outbox goes out, unbound. The client waits on a fake clock that moves
/// with the game's frames, and the server's verdicts are awaited from its log: nothing waits on the wall clock.
/// </summary>
public sealed class ClientServerTests
{
    /// <summary>Hears the server's verdict lines ("run {id} of player {id}: verified (...)"), one task per run.</summary>
    sealed class Verdicts : ILoggerProvider, ILogger
    {
        readonly ConcurrentDictionary<Guid, TaskCompletionSource<string>> _runs = new();

        TaskCompletionSource<string> Slot(Guid run) => _runs.GetOrAdd(run, _ => new(TaskCreationOptions.RunContinuationsAsynchronously));

        public Task<string> Of(Guid run) => Slot(run).Task.WaitAsync(TimeSpan.FromMinutes(3));

        public ILogger CreateLogger(string category) => category.EndsWith(".Verifier", StringComparison.Ordinal) ? this : NullLogger.Instance;

        public void Log<TState>(LogLevel level, EventId id, TState state, Exception? e, Func<TState, Exception?, string> format)
        {
            string line = format(state, e);
            if (line.StartsWith("run ", StringComparison.Ordinal) && (line.Contains(": verified (") || line.Contains(": rejected ("))
                && Guid.TryParse(line.AsSpan(4, 36), out var run))
                Slot(run).TrySetResult(line);
        }

        public bool IsEnabled(LogLevel level) => true;
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public void Dispose() { }
    }

    /// <summary>The game as a player runs it, its scores client on a fake clock stepped with the frames.</summary>
    sealed class Game
    {
        const float Frame = 1f / 45f;
        public readonly GameSession Session;
        readonly FakeTimeProvider _time = new();

        public Game(IKeyValueStore store)
        {
            Session = GameSession.Create(new GameSetup { Seed = 11, Autoplay = true, Store = store, Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0)) });
            Online.time = _time;
            // The bot starts a run only when told: the first run should have its ticket.
            Bot.Enabled = false;
        }

        public OnlineScores Online => Session.Scene.FindBehaviour<OnlineScores>(includeInactive: true)!;
        public AutoplayBot Bot => Session.Scene.FindBehaviour<AutoplayBot>(includeInactive: true)!;
        public PostState? State(Guid run) => Online.States.FirstOrDefault(s => s.RunId == run);

        public void Until(Func<bool> done, string what, int frames = 45 * 900)
        {
            for (int f = 0; f < frames; f++)
            {
                if (done()) return;
                Session.Step(Frame);
                _time.Advance(TimeSpan.FromSeconds(Frame));
            }
            Assert.Fail($"{what}: not within {frames / 45} s of game time");
        }
    }

    [Fact]
    public async Task The_games_client_binds_posts_and_follows_a_run_shows_the_board_and_sends_an_old_outbox_after_a_restart()
    {
        var verdicts = new Verdicts();
        await using var server = await ServerHarness.StartAsync(services: s => s.AddSingleton<ILoggerProvider>(verdicts));
        var store = new MemoryKeyValueStore();
        store.SetString(OnlineScores.UrlKey, server.Address.ToString());
        store.SetString(LocalGameServices.NameKey, "Wire Tester");
        // Credentials from a server that is gone: its first answer is 401, and the game registers again.
        var stale = Guid.NewGuid();
        store.SetString(OnlineScores.PlayerKey, stale.ToString());
        store.SetString(OnlineScores.SecretKey, "stale", encrypted: true);

        var game = new Game(store);
        game.Until(() => game.Online.HeldTicket != null, "a ticket for the first run");
        var me = game.Online.PlayerId!.Value;
        Assert.NotEqual(stale, me);
        Assert.NotNull(await server.Store.FindPlayerAsync(me));
        int seed = game.Online.HeldTicket!.Seed;

        game.Bot.Enabled = true;
        game.Until(() => game.Session.Counters.RunsEnded >= 1, "the bot's run to end");
        game.Bot.Enabled = false;
        Assert.Equal(seed, ReplayStore.Last(store)!.runSeed);
        game.Until(() => ScoreOutbox.Load(store).Count == 0 && game.Online.States.Count > 0, "the run to leave the outbox");
        var posted = game.Online.States[0];
        Assert.Equal("sent", posted.Status);
        Assert.Contains(": verified (", await verdicts.Of(posted.RunId));
        game.Until(() => game.State(posted.RunId)?.Status == "verified", "the client to hear the verdict");
        Assert.NotNull((await server.Store.FindRunAsync(me, posted.RunId))!.Ticket);
        game.Until(() => game.Online.HeldTicket is { } next && next.Seed != seed, "the next run's ticket");

        // Another player's run, played offline: on the board, and marked so on the game's board screen.
        var other = await server.RegisterAsync();
        await server.Http.SendAsync(ServerHarness.Request(HttpMethod.Put, ScoreWire.Name(other.Id), new NameChange("Offline Ace"), other.Credentials));
        var offlineId = Guid.NewGuid();
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostRunAsync(other, ServerHarness.RunBody(RecordedRuns.Of(5), runId: offlineId))).StatusCode);
        Assert.Contains(": verified (", await verdicts.Of(offlineId));
        game.Session.Scene.FindBehaviour<LeaderboardManager>(includeInactive: true)!.TryOpenLeaderboards();
        var screen = game.Session.Scene.FindBehaviour<LeaderboardScreen>(includeInactive: true)!;
        game.Until(() => game.Online.Board.Count == 2, "the online board with both players");
        var board = game.Online.Board;
        Assert.Equal([(me, "Wire Tester", false), (other.Id, "Offline Ace", true)],
            board.OrderBy(e => e.PlayerId == me ? 0 : 1).Select(e => (e.PlayerId, e.Name, e.Unbound)));
        Assert.True(screen.IsOpen);
        Assert.Equal(board.Select(e => e.Unbound ? LeaderboardScreen.UnboundMark : ""), screen.rows.Take(2).Select(r => r.distance.Value));
        Assert.True(screen.legendText!.Object.ActiveInHierarchy, "the legend of the mark shows");
        game.Session.Scene.Clear();

        // What an older game left in the outbox (five parts, no ticket), and a run whose ticket this server did not sign
        // (signed with a key it no longer has): both sent by the next start, both taken unbound.
        static string Entry(Replay r, string? ticket) => string.Join('|', new[] { r.outcome.score.ToString(CultureInfo.InvariantCulture),
            r.outcome.distance.ToString("R", CultureInfo.InvariantCulture), r.DurationSeconds.ToString("R", CultureInfo.InvariantCulture), r.buildId }
            .Concat(ticket == null ? [] : [ticket]).Append(r.ToBase64()));
        var old = RecordedRuns.Of(6);
        var resigned = RecordedRuns.Of(7);
        Guid oldId = Guid.NewGuid(), resignedId = Guid.NewGuid();
        store.SetString(ScoreOutbox.EntryPrefix + oldId.ToString("N"), Entry(old, null));
        store.SetString(ScoreOutbox.EntryPrefix + resignedId.ToString("N"), Entry(resigned, ScoreWire.TicketText(me, resigned.runSeed, 1_800_000_000, "c2lnbmVkIGVsc2V3aGVyZQ")));
        store.SetStringList(ScoreOutbox.IndexKey, [oldId.ToString("N"), resignedId.ToString("N")]);
        var again = new Game(store);
        again.Until(() => ScoreOutbox.Load(store).Count == 0 && again.State(oldId) != null && again.State(resignedId) != null, "the outbox to be sent");
        foreach (var run in new[] { oldId, resignedId })
        {
            Assert.NotEqual("refused", again.State(run)!.Status);
            Assert.Contains(": verified (", await verdicts.Of(run));
            again.Until(() => again.State(run)?.Status == "verified", "the client to hear the verdict of an entry left in the outbox");
            Assert.Null((await server.Store.FindRunAsync(me, run))!.Ticket);
        }
        Assert.Equal(me, again.Online.PlayerId);
        again.Session.Scene.Clear();
    }
}
