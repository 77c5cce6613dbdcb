using System.Threading.Channels;
using Lanebreaker.Progress;

namespace Lanebreaker.Scores;

/// <summary>
/// Re-plays posted runs on a bounded pool of worker processes and ranks a run only when its re-play scores what was
/// posted; any other outcome is kept as rejected with its reason. Runs still queued when the server stopped are
/// queued again at start.
/// </summary>
public sealed class Verifier(IScoreStore store, ScoreServerOptions options, ILogger<Verifier> log) : BackgroundService
{
    readonly Channel<(Guid player, Guid run)> _queue = Channel.CreateUnbounded<(Guid, Guid)>();
    long _replayed;
    long _replayTicks;

    /// <summary>Re-plays done since start, and the worker time they took.</summary>
    public (long count, TimeSpan busy) Done => (Interlocked.Read(ref _replayed), TimeSpan.FromTicks(Interlocked.Read(ref _replayTicks)));

    // Runs in the queue or being re-played, so a rescan does not queue them twice.
    readonly HashSet<(Guid, Guid)> _pending = new();

    public void Enqueue(Guid player, Guid run)
    {
        lock (_pending) if (!_pending.Add((player, run))) return;
        _queue.Writer.TryWrite((player, run));
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var workers = Enumerable.Range(0, Math.Max(1, options.Workers)).Select(_ => Work(stop)).ToList();
        // Older first: what was waiting before a restart goes before what comes in now. Every minute again, for runs
        // whose verdict could not be written (the database was away).
        try
        {
            while (!stop.IsCancellationRequested)
            {
                try { foreach (var run in await store.QueuedRunsAsync(100_000, stop)) Enqueue(run.PlayerId, run.RunId); }
                catch (Exception e) when (e is not OperationCanceledException) { log.LogError(e, "could not read the queued runs"); }
                await Task.Delay(TimeSpan.FromMinutes(1), stop);
            }
        }
        catch (OperationCanceledException) { }
        await Task.WhenAll(workers);
    }

    async Task Work(CancellationToken stop)
    {
        using var worker = new WorkerProcess();
        try
        {
            // Ready before the first run comes in, so a burst of posts never waits for a worker's start.
            try { await worker.StartAsync(stop); }
            catch (IOException e) { log.LogError("a re-play worker did not start: {Problem}", e.Message); }
            await foreach (var (player, runId) in _queue.Reader.ReadAllAsync(stop))
            {
                try { await VerifyAsync(worker, player, runId, stop); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The store is away: the run stays queued and the next rescan brings it back.
                    log.LogError(e, "verifying run {Run} of {Player} failed", runId, player);
                }
                finally { lock (_pending) _pending.Remove((player, runId)); }
            }
        }
        catch (OperationCanceledException) { }
    }

    async Task VerifyAsync(WorkerProcess worker, Guid player, Guid runId, CancellationToken stop)
    {
        var run = await store.FindRunAsync(player, runId, stop);
        if (run == null || run.Status != RunStatus.Queued) return;
        var started = DateTime.UtcNow;
        ReplayVerdict verdict;
        try { verdict = await worker.PlayAsync(run.Replay, options.ReplayTimeout, stop); }
        catch (WorkerFailedException)
        {
            // Once more on a fresh worker; a replay that kills two is refused.
            try { verdict = await worker.PlayAsync(run.Replay, options.ReplayTimeout, stop); }
            catch (WorkerFailedException e) { verdict = new ReplayVerdict(false, 0, 0, 0, 0, "the re-play crashed its worker: " + e.Message); }
        }
        var took = DateTime.UtcNow - started;
        Interlocked.Increment(ref _replayed);
        Interlocked.Add(ref _replayTicks, took.Ticks);
        var (status, reason) = Judge(run, verdict);
        await store.SetVerdictAsync(player, runId, status, verdict.Error == null ? verdict.Score : null, reason, stop);
        log.LogInformation("run {Run} of player {Player}: {Verdict} ({Reason}); re-played in {Seconds:0.000} s",
            runId, player, status.ToString().ToLowerInvariant(), reason ?? "scores " + run.Score, took.TotalSeconds);
    }

    internal static (RunStatus status, string? reason) Judge(RunRow run, ReplayVerdict v)
    {
        if (v.Error != null) return (RunStatus.Rejected, v.Error);
        if (!v.Ended) return (RunStatus.Rejected, "the re-played run did not end within its recorded frames");
        if (v.Score != run.Score) return (RunStatus.Rejected, $"the re-play scores {v.Score}, the post claimed {run.Score}");
        return (RunStatus.Verified, null);
    }

    /// <summary>Reads the replay of a post; null with the reason when it is not one, or not this build's.</summary>
    internal static (Replay? replay, string? problem) Inspect(byte[] bytes)
    {
        try
        {
            var replay = Replay.FromBytes(bytes);
            if (replay.buildId != GameBuild.Id) return (replay, new ReplayBuildMismatchException(replay.buildId).Message);
            return (replay, null);
        }
        catch (FormatException e) { return (null, e.Message); }
    }
}
