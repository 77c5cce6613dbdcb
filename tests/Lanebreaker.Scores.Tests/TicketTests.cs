/*
 * Checks through HTTP requests to a test server that a run ticket binds a run to one player, one
 * seed and one run id. The first test posts tampered or misused tickets, then spends a genuine one
 * and reads the store to see what was kept. The second asks for tickets with missing or wrong
 * credentials and then past the rate limit. Each test starts its own server, so stored runs and
 * spent allowances do not carry over.
 */
using System.Net;
using Lanebreaker.Progress;

namespace Lanebreaker.Scores.Tests;

/// <summary>Runs bound to their player: a run posted with a ticket must be the ticket's player's, seed's and only run.</summary>
public sealed class TicketTests
{
    [Fact]
    public async Task A_ticket_goes_with_its_players_run_of_its_seed_once_and_nothing_else()
    {
        await using var server = await ServerHarness.StartAsync();
        var owner = await server.RegisterAsync();
        var thief = await server.RegisterAsync();
        var ticket = await server.TicketAsync(owner);
        Assert.NotEqual(ticket.Seed, (await server.TicketAsync(owner)).Seed);
        // The two replays must be separate objects: if BotRun handed out one shared object,
        // setting otherSeed's seed would change run's as well.
        var run = RecordedRuns.BotRun;
        run.runSeed = ticket.Seed;
        var otherSeed = RecordedRuns.BotRun;
        otherSeed.runSeed = ticket.Seed + 1;
        // Swaps the last four characters and keeps the length, so the text still reads as a ticket
        // and only its signature is wrong. The choice between AAAA and BBBB guarantees a change
        // even when the ticket already ends in AAAA.
        string forged = ticket.Ticket[..^4] + (ticket.Ticket[^4..] == "AAAA" ? "BBBB" : "AAAA");
        // A ticket of the thief's own, with the owner's seed written in: the signature no longer holds.
        var thiefs = await server.TicketAsync(thief);
        string reseeded = ScoreWire.TicketText(thief.Id, ticket.Seed, ScoreWire.ReadTicket(thiefs.Ticket)!.Value.issued, ScoreWire.ReadTicket(thiefs.Ticket)!.Value.signature);

        // Each row breaks one rule and leaves the others satisfied, so the expected text shows
        // which check refused it. Tickets that can be read get 409; text that cannot be read as
        // one gets 400.
        var refused = new (string what, ServerHarness.Player who, Replay replay, string ticket, HttpStatusCode code, string said)[]
        {
            ("another player's ticket", thief, run, ticket.Ticket, HttpStatusCode.Conflict, "issued to another player"),
            ("a signature the server did not make", owner, run, forged, HttpStatusCode.Conflict, "not issued by this server"),
            ("a seed written into another ticket", thief, run, reseeded, HttpStatusCode.Conflict, "not issued by this server"),
            ("a run of another seed", owner, otherSeed, ticket.Ticket, HttpStatusCode.Conflict, $"its ticket's is {ticket.Seed}"),
            ("text that is no ticket", owner, run, "not-a-ticket", HttpStatusCode.BadRequest, "ticket is not a ticket"),
        };
        foreach (var (what, who, replay, text, code, said) in refused)
        {
            var r = await server.PostRunAsync(who, ServerHarness.RunBody(replay, ticket: text));
            string body = await r.Content.ReadAsStringAsync();
            Assert.True(r.StatusCode == code && body.Contains(said), $"{what}: {(int)r.StatusCode} {body}");
        }
        // No refusal stored a run or used up the owner's ticket, which the accepted post below
        // depends on.
        Assert.Equal(0, await server.Store.CountRunsAsync());

        var runId = Guid.NewGuid();
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostRunAsync(owner, ServerHarness.RunBody(run, runId: runId, ticket: ticket.Ticket))).StatusCode);
        // The outbox sends again when it heard no answer: the same run is the same entry.
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostRunAsync(owner, ServerHarness.RunBody(run, runId: runId, ticket: ticket.Ticket))).StatusCode);
        // No runId is passed, so this post must count as a different run; with the earlier id it
        // would be accepted as a resend.
        var reused = await server.PostRunAsync(owner, ServerHarness.RunBody(run, ticket: ticket.Ticket));
        Assert.Equal(HttpStatusCode.Conflict, reused.StatusCode);
        Assert.Contains("used for another run", await reused.Content.ReadAsStringAsync());
        Assert.Equal(1, await server.Store.CountRunsAsync());
        Assert.Equal(ticket.Ticket, (await server.Store.FindRunAsync(owner.Id, runId))!.Ticket);
    }

    [Fact]
    public async Task Tickets_are_only_for_their_own_player_and_as_many_a_minute_as_posts()
    {
        await using var server = await ServerHarness.StartAsync(o => o.PostsPerMinute = 2);
        var player = await server.RegisterAsync();
        var other = await server.RegisterAsync();
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.Http.SendAsync(ServerHarness.Request(HttpMethod.Post, ScoreWire.Tickets(player.Id), null, null))).StatusCode);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.Http.SendAsync(ServerHarness.Request(HttpMethod.Post, ScoreWire.Tickets(other.Id), null, player.Credentials))).StatusCode);
        // These two requests use up the allowance of two a minute. The third is sent directly so
        // that its status and Retry-After header can be read.
        await server.TicketAsync(player);
        await server.TicketAsync(player);
        var third = await server.Http.SendAsync(ServerHarness.Request(HttpMethod.Post, ScoreWire.Tickets(player.Id), null, player.Credentials));
        Assert.Equal(HttpStatusCode.TooManyRequests, third.StatusCode);
        Assert.NotNull(third.Headers.RetryAfter);
    }
}
