using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Lanebreaker.Progress;

namespace Lanebreaker.Scores;

/// <summary>What a worker's re-play of a run gave; <see cref="Error"/> says why there is none.</summary>
public sealed record ReplayVerdict(bool Ended, int Score, double Distance, int Kills, int Frames, string? Error);

/// <summary>
/// A re-play worker: a child process of the server that plays runs headless through the game's own logic, several at
/// once, each on a thread of its own in a scene (a game) of its own. Per input line a request id, the processor
/// seconds the re-play may use and the replay in base64; per output line the id and a verdict in JSON, in the order
/// the re-plays end. A replay that hangs or crashes the worker costs that worker's re-plays, never the server.
/// </summary>
public static class ReplayWorker
{
    public const string Flag = "--replay-worker";

    public const string Ready = "ready";

    // How often the processor time is looked at, in frames (about ten seconds of game time).
    const int CheckEvery = 450;

    /// <param name="parallel">Re-plays played at once; a request past them waits for one to end.</param>
    public static int Run(TextReader input, TextWriter output, int parallel)
    {
        string contentRoot = GameSetup.DefaultContentRoot;
        // The game's art and sound are made once per process, before the first replay arrives; every re-play shares them.
        var preparation = GamePreparation.Begin(contentRoot);
        preparation.Wait();
        output.WriteLine(Ready);
        output.Flush();
        using var slots = new SemaphoreSlim(Math.Max(1, parallel));
        var answering = new object();
        var running = new List<Thread>();
        while (input.ReadLine() is { } line)
        {
            int space = line.IndexOf(' ');
            string id = space < 0 ? line : line[..space];
            string request = space < 0 ? "" : line[(space + 1)..];
            slots.Wait();
            var thread = new Thread(() =>
            {
                try
                {
                    var verdict = JsonSerializer.Serialize(Play(request, contentRoot, preparation));
                    lock (answering)
                    {
                        output.WriteLine(id + " " + verdict);
                        output.Flush();
                    }
                }
                finally { slots.Release(); }
            }) { IsBackground = true, Name = "Re-play " + id };
            running.RemoveAll(t => !t.IsAlive);
            running.Add(thread);
            thread.Start();
        }
        // The server closed the pipe: the re-plays under way still answer before the worker ends.
        foreach (var t in running) t.Join();
        return 0;
    }

    /// <summary>The line that asks a worker for a re-play.</summary>
    public static string Request(long id, byte[] replay, TimeSpan cpuLimit) =>
        id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " "
        + cpuLimit.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " " + Convert.ToBase64String(replay);

    static ReplayVerdict Play(string line, string contentRoot, GamePreparation preparation)
    {
        int space = line.IndexOf(' ');
        if (space < 0 || !double.TryParse(line.AsSpan(0, space), System.Globalization.CultureInfo.InvariantCulture, out double cpuSeconds))
            return new ReplayVerdict(false, 0, 0, 0, 0, "the re-play request cannot be read");
        Replay replay;
        try { replay = Replay.FromBytes(Convert.FromBase64String(line[(space + 1)..])); }
        catch (FormatException e) { return new ReplayVerdict(false, 0, 0, 0, 0, "the replay cannot be read: " + e.Message); }
        ReplayPlayback? playback = null;
        try
        {
            var cpuAtStart = ThreadCpu.Seconds();
            playback = ReplayPlayback.Begin(replay, contentRoot, preparation);
            for (int frame = 1; playback.StepFrame(); frame++)
            {
                if (frame % CheckEvery != 0) continue;
                if (ThreadCpu.Seconds() - cpuAtStart > cpuSeconds)
                    return new ReplayVerdict(false, 0, 0, 0, frame, $"the re-play needed more than {cpuSeconds:0.#} s of processor time");
            }
            var result = playback.Result;
            var o = result.outcome;
            return new ReplayVerdict(result.ended, o.score, o.distance, o.kills, o.frames, null);
        }
        catch (ReplayBuildMismatchException e) { return new ReplayVerdict(false, 0, 0, 0, 0, e.Message); }
        catch (Exception e) { return new ReplayVerdict(false, 0, 0, 0, 0, "the re-play failed: " + e.GetType().Name + ": " + e.Message); }
        finally { playback?.Session.Scene.Clear(); }
    }
}

/// <summary>
/// The processor time the calling thread has used, so that one re-play's limit counts only its own work while others
/// run beside it. Where the system cannot tell a thread's time the whole process's is used (a stricter limit).
/// </summary>
static class ThreadCpu
{
    [StructLayout(LayoutKind.Sequential)]
    struct ClockReading { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out ClockReading time);

    [DllImport("kernel32.dll")]
    static extern IntPtr GetCurrentThread();

    [DllImport("kernel32.dll")]
    static extern bool GetThreadTimes(IntPtr thread, out long creation, out long exit, out long kernel, out long user);

    public static double Seconds()
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                // CLOCK_THREAD_CPUTIME_ID
                int clock = OperatingSystem.IsLinux() ? 3 : 16;
                if (ClockGetTime(clock, out var t) == 0) return t.Seconds + t.Nanoseconds / 1e9;
            }
            else if (OperatingSystem.IsWindows() && GetThreadTimes(GetCurrentThread(), out _, out _, out long kernel, out long user))
                return (kernel + user) / 1e7;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }
}

/// <summary>
/// One worker process, shared by several re-plays at once (each request carries an id, each answer names it), and
/// restarted when it dies or overruns: a kill ends every re-play it had under way, and each says it could not be
/// verified now.
/// </summary>
public sealed class WorkerProcess(int parallel = 1) : IDisposable
{
    // A started process and the re-plays waiting for its answers.
    sealed class Running(Process process)
    {
        public readonly Process Process = process;
        public readonly ConcurrentDictionary<long, TaskCompletionSource<string>> Waiting = new();
        public readonly SemaphoreSlim Writing = new(1, 1);
    }

    readonly SemaphoreSlim _starting = new(1, 1);
    Running? _running;
    long _nextId;

    static ProcessStartInfo StartInfo(int parallel)
    {
        string dll = typeof(ReplayWorker).Assembly.Location;
        string apphost = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        var info = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        info.ArgumentList.Add(ReplayWorker.Flag);
        info.ArgumentList.Add(parallel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.RedirectStandardInput = info.RedirectStandardOutput = true;
        info.RedirectStandardError = false;
        info.UseShellExecute = false;
        // A worker is a plain console program: it needs no web host's environment.
        info.Environment["DOTNET_TieredPGO"] = "0";
        return info;
    }

    /// <summary>Starts the process if it is not running and waits until it has prepared the game.</summary>
    public async Task StartAsync(CancellationToken ct) => await RunningAsync(ct);

    async Task<Running> RunningAsync(CancellationToken ct)
    {
        await _starting.WaitAsync(ct);
        try
        {
            if (_running is { Process.HasExited: false } running) return running;
            Kill(_running);
            var p = Process.Start(StartInfo(parallel)) ?? throw new InvalidOperationException("the worker did not start");
            var started = new Running(p);
            // Re-plays are background work: accepting posts comes first on a busy machine.
            try { p.PriorityClass = ProcessPriorityClass.BelowNormal; }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException) { }
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(TimeSpan.FromSeconds(120));
            try
            {
                if (await p.StandardOutput.ReadLineAsync(limit.Token) != ReplayWorker.Ready) throw new IOException("the worker did not start up");
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                Kill(started);
                throw new IOException("the worker took too long to start");
            }
            _running = started;
            _ = Task.Run(() => ReadAnswers(started));
            return started;
        }
        finally { _starting.Release(); }
    }

    // Hands each answer to the re-play that asked; when the process ends, every re-play still waiting on it hears so.
    static async Task ReadAnswers(Running running)
    {
        try
        {
            while (await running.Process.StandardOutput.ReadLineAsync() is { } line)
            {
                int space = line.IndexOf(' ');
                if (space > 0 && long.TryParse(line.AsSpan(0, space), System.Globalization.CultureInfo.InvariantCulture, out long id)
                    && running.Waiting.TryRemove(id, out var answer))
                    answer.TrySetResult(line[(space + 1)..]);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException) { }
        foreach (var id in running.Waiting.Keys)
            if (running.Waiting.TryRemove(id, out var answer)) answer.TrySetException(new IOException("the worker stopped"));
    }

    /// <summary>
    /// Re-plays the run within <paramref name="cpuLimit"/> of processor time (the worker's own verdict past it); a
    /// worker that still has not answered after <paramref name="wallLimit"/> (a machine too busy, a hang) is killed and
    /// <see cref="WorkerFailedException"/> says the run could not be verified now.
    /// </summary>
    public async Task<ReplayVerdict> PlayAsync(byte[] replay, TimeSpan cpuLimit, TimeSpan wallLimit, CancellationToken ct)
    {
        long id = Interlocked.Increment(ref _nextId);
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Running? running = null;
        try
        {
            running = await RunningAsync(ct);
            running.Waiting[id] = answer;
            await running.Writing.WaitAsync(ct);
            try
            {
                await running.Process.StandardInput.WriteLineAsync(ReplayWorker.Request(id, replay, cpuLimit).AsMemory(), ct);
                await running.Process.StandardInput.FlushAsync(ct);
            }
            finally { running.Writing.Release(); }
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(wallLimit);
            string line = await answer.Task.WaitAsync(limit.Token);
            return JsonSerializer.Deserialize<ReplayVerdict>(line) ?? throw new IOException("the worker answered nothing");
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            Kill(running);
            throw new WorkerFailedException($"the worker gave no verdict in {wallLimit.TotalSeconds:0} s");
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Kill(running);
            throw new WorkerFailedException(e.Message);
        }
        finally { running?.Waiting.TryRemove(id, out _); }
    }

    // Ends that process (and with it every re-play it had under way); a newer one started meanwhile is left alone.
    void Kill(Running? running)
    {
        if (running == null) return;
        Interlocked.CompareExchange(ref _running, null, running);
        try { if (!running.Process.HasExited) running.Process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        running.Process.Dispose();
    }

    public void Dispose() => Kill(_running);
}

/// <summary>The worker died or hung under a replay: the run could not be verified now and is tried again later.</summary>
public sealed class WorkerFailedException(string message) : Exception(message);
