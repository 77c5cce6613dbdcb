/*
 * Checks the server over HTTP from registration to leaderboard, mostly on a SQLite store and in
 * two tests on PostgreSQL. Each test starts a ServerHarness of its own, registers players, posts a
 * recorded bot run, honest or altered, and compares status codes, verdicts and what the store
 * holds. A post is answered before its replay is judged, so tests that need the outcome wait with
 * VerdictAsync. GuardCases, Guards_refuse_what_they_must and Raw belong together: the case's name
 * picks the request to send.
 */
using Lanebreaker.Scores.Testing;
using System.Net;
using System.Text;
using Lanebreaker.Progress;

namespace Lanebreaker.Scores.Tests;

/// <summary>The server as a game talks to it: posts accepted at once, re-played, ranked or refused; every guard.</summary>
public sealed class ServerTests
{
    /// <summary>
    /// Posts one replay under two run ids, once with its true score and once claiming 5000 more.
    /// Both get 202, because the claim is compared with the re-play later.
    /// </summary>
    [Fact]
    public async Task An_honest_run_is_verified_and_ranked_a_forged_score_is_kept_rejected_with_its_reason()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.RegisterAsync();
        var named = await server.Http.SendAsync(ServerHarness.Request(HttpMethod.Put, $"/v1/players/{player.Id}/name", new NameChange("Run Tester"), player.Credentials));
        Assert.Equal(HttpStatusCode.NoContent, named.StatusCode);

        var replay = RecordedRuns.BotRun;
        Guid honest = Guid.NewGuid(), forged = Guid.NewGuid();
        var posted = await server.PostRunAsync(player, ServerHarness.RunBody(replay, runId: honest));
        Assert.Equal(HttpStatusCode.Accepted, posted.StatusCode);
        Assert.Contains("\"queued\"", await posted.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostRunAsync(player, ServerHarness.RunBody(replay, score: replay.outcome.score + 5000, runId: forged))).StatusCode);

        // The verdicts must be in before the board is read: a queued run is not ranked.
        var good = await server.VerdictAsync(player, honest);
        Assert.Equal("verified", good.Status);
        var bad = await server.VerdictAsync(player, forged);
        Assert.Equal("rejected", bad.Status);
        Assert.Equal($"the re-play scores {replay.outcome.score}, the post claimed {replay.outcome.score + 5000}", bad.Reason);

        string board = await server.Http.GetStringAsync("/v1/leaderboard?top=10");
        Assert.Contains("\"Run Tester\"", board);
        Assert.Contains($"\"score\":{replay.outcome.score}", board);
        // The forged number must not appear anywhere in the answer, so a rejected run cannot show
        // up under any field.
        Assert.DoesNotContain((replay.outcome.score + 5000).ToString(), board);
        // The store is new and this player is the sole one in it, hence rank 1.
        Assert.Contains("\"rank\":1", await server.Http.GetStringAsync($"/v1/leaderboard/around/{player.Id}?span=3"));
        Assert.Equal("ok", await server.Http.GetStringAsync("/healthz"));
    }

    [Fact]
    public async Task Another_builds_replay_is_kept_rejected_and_says_which_build_made_it()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.RegisterAsync();
        var replay = RecordedRuns.BotRun;
        // Changing the replay is harmless to other tests, since BotRun gives a copy. It has to
        // happen before RunBody, which takes both the build id and the encoded replay from it.
        replay.buildId = "0.0.9+feedfacecafe";
        var runId = Guid.NewGuid();
        var r = await server.PostRunAsync(player, ServerHarness.RunBody(replay, runId: runId));
        // The build is not checked at the door: the post is accepted, and the refusal comes as a
        // verdict that names both builds.
        Assert.Equal(HttpStatusCode.Accepted, r.StatusCode);
        var state = await server.VerdictAsync(player, runId);
        Assert.Equal("rejected", state.Status);
        Assert.Contains("recorded by build 0.0.9+feedfacecafe", state.Reason);
        Assert.Contains(GameBuild.Id, state.Reason);
    }

    [Fact]
    public async Task A_resent_post_is_the_same_entry()
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.RegisterAsync();
        var replay = RecordedRuns.BotRun;
        var runId = Guid.NewGuid();
        // The same run id makes these resends. Each gets 202 like the first, so a client that lost
        // an answer can simply post again.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Accepted, (await server.PostRunAsync(player, ServerHarness.RunBody(replay, runId: runId))).StatusCode);
        // Three posts leave one row, whether or not the first has been judged by then.
        Assert.Equal(1, await server.Store.CountRunsAsync());
        Assert.Equal("verified", (await server.VerdictAsync(player, runId)).Status);
    }

    /// <summary>
    /// Each name is the test's label and also the key that Guards_refuse_what_they_must and Raw
    /// switch on. A name added here needs an arm in one of them, or Raw throws an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> GuardCases() => new()
    {
        { "no credentials", HttpStatusCode.Unauthorized },
        { "a wrong secret", HttpStatusCode.Unauthorized },
        { "an unknown player", HttpStatusCode.Unauthorized },
        { "credentials without a secret", HttpStatusCode.Unauthorized },
        { "another player's id in the path", HttpStatusCode.Forbidden },
        { "malformed JSON", HttpStatusCode.BadRequest },
        { "a negative score", HttpStatusCode.BadRequest },
        { "a score past the cap", HttpStatusCode.BadRequest },
        { "no run id", HttpStatusCode.BadRequest },
        { "a distance that is not a number", HttpStatusCode.BadRequest },
        { "a replay that is not base64", HttpStatusCode.BadRequest },
        { "a replay that is not a replay", HttpStatusCode.BadRequest },
        { "a body past the cap", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(GuardCases))]
    public async Task Guards_refuse_what_they_must(string what, HttpStatusCode expected)
    {
        // The cap is lowered to 64 KiB so that a small body can pass it: 100 KiB of bytes become
        // 136,536 characters of base64.
        await using var server = await ServerHarness.StartAsync(o => o.MaxBodyBytes = 64 * 1024);
        var player = await server.RegisterAsync();
        // A second registered player, so that the cases can use a secret and an id that exist but
        // belong to someone else.
        var other = await server.RegisterAsync();
        var replay = RecordedRuns.BotRun;
        // Fills each field with a plain value, so that a case alters just the one it names. The
        // score of 10 need not match the replay, since these posts must be refused before any
        // re-play.
        RunPost Body(int? score = null, Guid? runId = null, string? data = null) =>
            new(runId ?? Guid.NewGuid(), score ?? 10, 1.0, 5.0, GameBuild.Id, data ?? replay.ToBase64());
        string path = $"/v1/players/{player.Id}/runs";
        // The credential cases spoil one half of "id:secret" at a time. Posting to another
        // player's path uses valid credentials, which is why it expects 403 and not 401.
        HttpRequestMessage request = what switch
        {
            "no credentials" => ServerHarness.Request(HttpMethod.Post, path, Body(), null),
            "a wrong secret" => ServerHarness.Request(HttpMethod.Post, path, Body(), $"{player.Id}:{other.Secret}"),
            "an unknown player" => ServerHarness.Request(HttpMethod.Post, path, Body(), $"{Guid.NewGuid()}:{player.Secret}"),
            "credentials without a secret" => ServerHarness.Request(HttpMethod.Post, path, Body(), player.Id.ToString()),
            "another player's id in the path" => ServerHarness.Request(HttpMethod.Post, $"/v1/players/{other.Id}/runs", Body(), player.Credentials),
            "a negative score" => ServerHarness.Request(HttpMethod.Post, path, Body(score: -1), player.Credentials),
            "a score past the cap" => ServerHarness.Request(HttpMethod.Post, path, Body(score: ScoreApi.MaxScore + 1), player.Credentials),
            "no run id" => ServerHarness.Request(HttpMethod.Post, path, Body(runId: Guid.Empty), player.Credentials),
            "a replay that is not base64" => ServerHarness.Request(HttpMethod.Post, path, Body(data: "%%% not base64 %%%"), player.Credentials),
            "a replay that is not a replay" => ServerHarness.Request(HttpMethod.Post, path, Body(data: Convert.ToBase64String(Encoding.UTF8.GetBytes("hello"))), player.Credentials),
            "a body past the cap" => ServerHarness.Request(HttpMethod.Post, path, Body(data: Convert.ToBase64String(new byte[100 * 1024])), player.Credentials),
            _ => Raw(path, what, player.Credentials, replay),
        };
        var response = await server.Http.SendAsync(request);
        // The message carries the case, the status and the server's answer, which a plain
        // Assert.Equal would not show.
        Assert.True(expected == response.StatusCode, $"{what}: {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        // A refused post leaves no row behind, not even a rejected one.
        Assert.Equal(0, await server.Store.CountRunsAsync());
    }

    /// <summary>
    /// Writes by hand the bodies a RunPost cannot express: JSON that breaks off after a comma, and
    /// a distance given as a string.
    /// </summary>
    static HttpRequestMessage Raw(string path, string what, string credentials, Replay replay)
    {
        string json = what switch
        {
            "malformed JSON" => "{\"runId\": \"" + Guid.NewGuid() + "\", \"score\": 10,",
            "a distance that is not a number" => "{\"runId\":\"" + Guid.NewGuid() + "\",\"score\":10,\"distance\":\"far\",\"durationSeconds\":5,\"buildId\":\"b\",\"replay\":\"" + replay.ToBase64() + "\"}",
            _ => throw new ArgumentException(what),
        };
        var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        // Sends valid credentials, so that the body alone is the reason for the refusal.
        m.Headers.TryAddWithoutValidation("Authorization", "Bearer " + credentials);
        return m;
    }

    [Fact]
    public async Task A_player_past_his_posts_a_minute_is_told_to_wait_and_others_are_not()
    {
        await using var server = await ServerHarness.StartAsync(o => o.PostsPerMinute = 3);
        var player = await server.RegisterAsync();
        var other = await server.RegisterAsync();
        var replay = RecordedRuns.BotRun;
        // RunBody gives each post a new run id, so these are three separate runs and use up the
        // limit of 3. The fourth, just below, gets 429.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Accepted, (await server.PostRunAsync(player, ServerHarness.RunBody(replay))).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await server.PostRunAsync(player, ServerHarness.RunBody(replay))).StatusCode);
        // Posts without his secret do not use up his minute, nor do they make it longer.
        var othersRun = RecordedRuns.BotRun;
        // Makes this copy differ from the replay the first player has posted; the store can tell
        // when two players post the same one.
        othersRun.runSeed++;
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostRunAsync(other, ServerHarness.RunBody(othersRun))).StatusCode);
        // With one accepted post before them, five counted failures would pass the limit of 3. The
        // 202 that follows shows that they were not counted.
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await server.PostRunAsync(other, ServerHarness.RunBody(othersRun), credentials: $"{other.Id}:wrong")).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostRunAsync(other, ServerHarness.RunBody(othersRun))).StatusCode);
        // Three runs of the first player and two of the second; the 429 and the 401s stored
        // nothing.
        Assert.Equal(5, await server.Store.CountRunsAsync());
    }

    /// <summary>
    /// The lengths sit at the edges: "ab" has 2 characters, "sixteen-chars-ok" 16 and "seventeen
    /// chars!!" 17. Three spaces are refused although a space is allowed within a name, and "Zoë"
    /// shows that letters beyond ASCII are not accepted.
    /// </summary>
    [Theory]
    [InlineData("Ada", true)]
    [InlineData("Max_Power-16 ch", true)]
    [InlineData("ab", false)]
    [InlineData("seventeen chars!!", false)]
    [InlineData("sixteen-chars-ok", true)]
    [InlineData("   ", false)]
    [InlineData("semi;colon", false)]
    [InlineData("Zoë", false)]
    public async Task A_display_name_is_3_to_16_letters_digits_spaces_dashes_or_underscores(string name, bool accepted)
    {
        await using var server = await ServerHarness.StartAsync();
        var player = await server.RegisterAsync();
        var r = await server.Http.SendAsync(ServerHarness.Request(HttpMethod.Put, $"/v1/players/{player.Id}/name", new NameChange(name), player.Credentials));
        Assert.Equal(accepted ? HttpStatusCode.NoContent : HttpStatusCode.BadRequest, r.StatusCode);
        // A refused name must leave the player as he was, and a newly registered player has none,
        // hence null.
        Assert.Equal(accepted ? name : null, (await server.Store.FindPlayerAsync(player.Id))!.Name);
    }

    [Fact]
    public async Task The_secret_is_256_random_bits_and_only_its_hash_is_stored()
    {
        await using var server = await ServerHarness.StartAsync();
        var a = await server.RegisterAsync();
        var b = await server.RegisterAsync();
        Assert.NotEqual(a.Secret, b.Secret);
        // The secret is base64 in its URL form without padding. 32 bytes take 43 characters, so
        // after swapping the two special characters back, one "=" makes the 44 that the decoder
        // needs.
        Assert.True(Convert.FromBase64String(a.Secret.Replace('-', '+').Replace('_', '/') + "=").Length >= 32);
        var stored = await server.Store.FindPlayerAsync(a.Id);
        Assert.DoesNotContain(a.Secret, Encoding.UTF8.GetString(stored!.SecretHash));
        // Holds because the hash depends on the secret alone: hashing the same text again gives
        // the same bytes.
        Assert.Equal(Secrets.Hash(a.Secret), stored.SecretHash);
    }
}

/// <summary>The same server on PostgreSQL: a run posted, re-played and ranked.</summary>
public sealed class PostgresServerTests(StoreContractTests.Cluster cluster) : IClassFixture<StoreContractTests.Cluster>
{
    [PostgresFact]
    public async Task A_run_is_verified_and_ranked_on_PostgreSQL()
    {
        // A new database in the shared cluster, so runs of other tests cannot appear on this
        // board.
        await using var server = await ServerHarness.StartAsync(postgres: cluster.Pg.NewDatabase());
        var player = await server.RegisterAsync();
        var replay = RecordedRuns.BotRun;
        var runId = Guid.NewGuid();
        Assert.Equal(HttpStatusCode.Accepted, (await server.PostRunAsync(player, ServerHarness.RunBody(replay, runId: runId))).StatusCode);
        Assert.Equal("verified", (await server.VerdictAsync(player, runId)).Status);
        Assert.Contains($"\"score\":{replay.outcome.score}", await server.Http.GetStringAsync("/v1/leaderboard"));
    }
}

/// <summary>The store away: the server says so with 503 and when to come back, and takes posts again once it is back.</summary>
public sealed class StoreAwayTests
{
    [PostgresFact]
    public async Task A_store_that_is_away_answers_503_with_Retry_After_and_the_health_check_says_so()
    {
        // Uses a cluster of its own, since stopping the shared one would break the other tests on
        // it. Declared before the server, it is disposed after it.
        using var cluster = new PostgresCluster();
        await using var server = await ServerHarness.StartAsync(postgres: cluster.NewDatabase());
        // The player must be registered while the store is up, so that the later failure comes
        // from the post itself.
        var player = await server.RegisterAsync();
        var replay = RecordedRuns.BotRun;
        Assert.Equal("ok", await server.Http.GetStringAsync("/healthz"));
        cluster.Stop();
        try
        {
            var r = await server.PostRunAsync(player, ServerHarness.RunBody(replay));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            Assert.NotNull(r.Headers.RetryAfter);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Http.GetAsync("/healthz")).StatusCode);
        }
        finally { cluster.Start(); }
        // One id for each try below: if a post was stored but its answer failed, the next is a
        // resend and not a second run.
        var runId = Guid.NewGuid();
        // Zero is no HTTP status, so the loop makes at least one try.
        HttpStatusCode status = 0;
        // The pool finds the database again within a few tries.
        for (int i = 0; i < 50 && status != HttpStatusCode.Accepted; i++)
        {
            status = (await server.PostRunAsync(player, ServerHarness.RunBody(replay, runId: runId))).StatusCode;
            // Up to 50 tries with 200 ms between them give the server about ten seconds to
            // reconnect.
            if (status != HttpStatusCode.Accepted) await Task.Delay(200);
        }
        Assert.Equal(HttpStatusCode.Accepted, status);
        Assert.Equal("verified", (await server.VerdictAsync(player, runId)).Status);
    }
}
