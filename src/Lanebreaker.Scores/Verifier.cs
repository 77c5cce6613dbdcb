using Lanebreaker.Progress;

namespace Lanebreaker.Scores;

/// <summary>
/// Re-plays posted runs on a bounded pool of worker processes and ranks a run only when its re-play scores what was
/// posted; a replay that is wrong is kept as rejected with its reason. A re-play that could not finish (a worker
/// that died or hung) is no verdict: the run goes back to the queue and is tried later, a few times, before it is
/// refused. Each run is claimed in the store before its re-play, so several instances share one queue; every few
/// seconds the store is scanned (ids only) for runs posted elsewhere, left by a stopped instance or due again.
/// </summary>
public sealed class Verifier(IScoreStore store, ScoreServerOptions options, ILogger<Verifier> log, TimeProvider time) : BackgroundService
{
    DateTime Now => time.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Processor time a re-play may use: a floor and a share of the game time it plays (a frame rate up to twice the
    /// game's is allowed for, see <see cref="RunLimits"/>). An honest run re-plays at a hundred times real time and
    /// more, so this is some fifteen times what it needs.
    /// </summary>
    public static TimeSpan CpuLimit(double durationSeconds) => TimeSpan.FromSeconds(5 + 0.06 * durationSeconds);

    /// <summary>Wall time after which a worker that has not answered is taken to be stuck (its priority is low).</summary>
    public static TimeSpan WallLimit(double durationSeconds) => TimeSpan.FromSeconds(Math.Max(30, 4 * CpuLimit(durationSeconds).TotalSeconds));

    /// <summary>Tries before a run no worker could finish is refused.</summary>
    public const int MaxAttempts = 5;

    // One worker is always left for the other players, where there are two or more.
    readonly ReplayQueue _queue = new(options.QueueCapacity, Math.Max(1, options.Workers - 1));
    readonly string _owner = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid():N}";
    long _replayed;
    long _replayTicks;
    long _backlog;
    long _oldestTicks;
    // The mean wall time of a re-play, in ticks, learnt as they finish (one second until then).
    long _meanReplayTicks = TimeSpan.TicksPerSecond;

    /// <summary>Re-plays done by this instance since start, and the worker time they took.</summary>
    public (long count, TimeSpan busy) Done => (Interlocked.Read(ref _replayed), TimeSpan.FromTicks(Interlocked.Read(ref _replayTicks)));

    /// <summary>Runs waiting for a re-play in the whole store (as of the last scan, and the posts taken since).</summary>
    public long Backlog => Interlocked.Read(ref _backlog);

    /// <summary>When the oldest waiting run was posted, as of the last scan.</summary>
    public DateTime? OldestWaiting => Interlocked.Read(ref _oldestTicks) is > 0 and var t ? new DateTime(t, DateTimeKind.Utc) : null;

    /// <summary>Re-plays this instance finishes a second with all its workers.</summary>
    public double ReplaysPerSecond => options.Workers / TimeSpan.FromTicks(Math.Max(1, Interlocked.Read(ref _meanReplayTicks))).TotalSeconds;

    /// <summary>The backlog past which posts are turned away: what the workers get through in the queue's time bound.</summary>
    public long MaxBacklog => Math.Max(options.Workers * 10L, (long)(ReplaysPerSecond * options.MaxQueueSeconds));

    /// <summary>How long a turned-away post should wait: the time to work the backlog back under its bound.</summary>
    public TimeSpan RetryAfter => TimeSpan.FromSeconds(Math.Clamp((Backlog - MaxBacklog) / ReplaysPerSecond, 5, 300));

    /// <summary>A run just posted here: re-played as soon as its turn comes.</summary>
    public void Enqueue(RunRow run)
    {
        Interlocked.Increment(ref _backlog);
        _queue.Add(new QueuedRun(run.PlayerId, run.RunId, run.PostedAt, run.DurationSeconds));
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        // Each re-play in a loop of its own; a few of them share one worker process.
        int count = Math.Max(1, options.Workers), perProcess = Math.Clamp(options.ReplaysPerProcess, 1, count);
        var processes = Enumerable.Range(0, (count + perProcess - 1) / perProcess).Select(_ => new WorkerProcess(perProcess)).ToList();
        var workers = Enumerable.Range(0, count).Select(i => Work(processes[i / perProcess], stop)).ToList();
        var lastHousekeeping = DateTime.MinValue;
        var lastReport = (at: Now, done: 0L);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                try { await ScanAsync(stop); }
                catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("could not read the queued runs: {Problem}", e.Message); }
                if (Now - lastHousekeeping >= options.HousekeepingInterval)
                {
                    lastHousekeeping = Now;
                    try { await HousekeepingAsync(stop); }
                    catch (Exception e) when (e is not OperationCanceledException) { log.LogWarning("housekeeping failed: {Problem}", e.Message); }
                }
                if (Now - lastReport.at >= TimeSpan.FromMinutes(1))
                {
                    long done = Done.count;
                    if (done != lastReport.done || Backlog > 0)
                        log.LogInformation("re-play: {Done} runs in the last minute, {Rate:0.00} a second per worker; {Backlog} waiting (bound {Bound}), the oldest posted {Age:0} s ago",
                            done - lastReport.done, ReplaysPerSecond / options.Workers, Backlog, MaxBacklog, OldestWaiting is { } o ? (Now - o).TotalSeconds : 0);
                    lastReport = (Now, done);
                }
                await Task.Delay(options.ScanInterval, time, stop);
            }
        }
        catch (OperationCanceledException) { }
        await Task.WhenAll(workers);
        foreach (var p in processes) p.Dispose();
    }

    /// <summary>Brings the store's claimable runs into the queue, oldest first, a page of ids at a time.</summary>
    async Task ScanAsync(CancellationToken stop)
    {
        var (count, oldest) = await store.BacklogAsync(stop);
        Interlocked.Exchange(ref _backlog, count);
        Interlocked.Exchange(ref _oldestTicks, oldest?.Ticks ?? 0);
        QueuedRun? after = null;
        var now = Now;
        while (_queue.Count < _queue.Capacity)
        {
            var page = await store.ClaimableRunsAsync(now, after, 500, stop);
            foreach (var run in page) _queue.Add(run);
            if (page.Count < 500) break;
            after = page[^1];
        }
    }

    async Task HousekeepingAsync(CancellationToken stop)
    {
        int dropped = await store.DropRejectedReplaysAsync(Now - options.RejectedReplayRetention, stop);
        if (dropped > 0) log.LogInformation("dropped the replays of {Count} runs rejected more than {Days:0} days ago", dropped, options.RejectedReplayRetention.TotalDays);
        await store.MaintainAsync(stop);
    }

    async Task Work(WorkerProcess worker, CancellationToken stop)
    {
        try
        {
            // Ready before the first run comes in, so a burst of posts never waits for a worker's start.
            try { await worker.StartAsync(stop); }
            catch (IOException e) { log.LogError("a re-play worker did not start: {Problem}", e.Message); }
            while (!stop.IsCancellationRequested)
            {
                var run = await _queue.TakeAsync(stop);
                try { await VerifyAsync(worker, run, stop); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // The store is away: the claim runs out and the run is taken again.
                    log.LogWarning("verifying run {Run} of player {Player} failed: {Problem}", run.RunId, run.PlayerId, e.Message);
                }
                finally { _queue.Done(run); }
            }
        }
        catch (OperationCanceledException) { }
    }

    async Task VerifyAsync(WorkerProcess worker, QueuedRun queued, CancellationToken stop)
    {
        // The replay is read only now, claimed: the queue itself holds ids. The lease outlasts two tries.
        var now = Now;
        var claim = await store.ClaimAsync(queued.PlayerId, queued.RunId, _owner, now, now + 2 * WallLimit(queued.DurationSeconds) + TimeSpan.FromMinutes(1), stop);
        if (claim == null) return;
        var run = claim.Run;
        var (cpuLimit, wallLimit) = (CpuLimit(run.DurationSeconds), WallLimit(run.DurationSeconds));

        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        ReplayVerdict verdict;
        try { verdict = await PlayTwiceAsync(worker, run.Replay, cpuLimit, wallLimit, stop); }
        catch (WorkerFailedException e)
        {
            if (claim.Attempts + 1 < MaxAttempts)
            {
                var retryAt = Now + TimeSpan.FromSeconds(30 * Math.Pow(2, claim.Attempts));
                await store.ReleaseAsync(run.PlayerId, run.RunId, _owner, retryAt, stop);
                log.LogWarning("run {Run} of player {Player}: could not be verified now ({Problem}); tried again after {RetryAt:u}",
                    run.RunId, run.PlayerId, e.Message, retryAt);
                return;
            }
            verdict = new ReplayVerdict(false, 0, 0, 0, 0, $"no re-play of it could finish in {MaxAttempts} tries: {e.Message}");
        }
        var took = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        Interlocked.Increment(ref _replayed);
        Interlocked.Add(ref _replayTicks, took.Ticks);
        long mean = Interlocked.Read(ref _meanReplayTicks);
        Interlocked.Exchange(ref _meanReplayTicks, Math.Max(TimeSpan.TicksPerMillisecond, mean + (took.Ticks - mean) / 16));
        var (status, reason) = Judge(run, verdict);
        if (!await store.SetVerdictAsync(run.PlayerId, run.RunId, _owner, status, verdict.Error == null ? verdict.Score : null, reason, stop))
        {
            log.LogWarning("run {Run} of player {Player}: the claim ran out before the verdict; another re-play decides it", run.RunId, run.PlayerId);
            return;
        }
        log.LogInformation("run {Run} of player {Player}: {Verdict} ({Reason}); re-played in {Seconds:0.000} s",
            run.RunId, run.PlayerId, status.ToString().ToLowerInvariant(), reason ?? "scores " + run.Score, took.TotalSeconds);
    }

    // A worker that dies is tried once more on a fresh one before the run is put back.
    static async Task<ReplayVerdict> PlayTwiceAsync(WorkerProcess worker, byte[] replay, TimeSpan cpuLimit, TimeSpan wallLimit, CancellationToken stop)
    {
        try { return await worker.PlayAsync(replay, cpuLimit, wallLimit, stop); }
        catch (WorkerFailedException) { return await worker.PlayAsync(replay, cpuLimit, wallLimit, stop); }
    }

    internal static (RunStatus status, string? reason) Judge(RunRow run, ReplayVerdict v)
    {
        if (v.Error != null) return (RunStatus.Rejected, v.Error);
        if (!v.Ended) return (RunStatus.Rejected, "the re-played run did not end within its recorded frames");
        if (v.Score != run.Score) return (RunStatus.Rejected, $"the re-play scores {v.Score}, the post claimed {run.Score}");
        if (Math.Abs(v.Distance - run.Distance) > 0.01 + 1e-5 * run.Distance)
            return (RunStatus.Rejected, $"the re-play covers {v.Distance:0.##} units, the post claimed {run.Distance:0.##}");
        // The replay's own record of its run must be the re-play's too: it is not part of what tells replays apart.
        var recorded = Inspect(run.Replay).replay?.outcome;
        if (recorded is not { } r || r.score != v.Score || r.kills != v.Kills || r.frames != v.Frames || r.distance != (float)v.Distance)
            return (RunStatus.Rejected, "the re-played run does not end as the replay records it");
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
