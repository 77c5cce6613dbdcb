using System.Diagnostics;
using System.Text.Json;
using Lanebreaker.Progress;

namespace Lanebreaker.Scores;

/// <summary>What a worker's re-play of a run gave; <see cref="Error"/> says why there is none.</summary>
public sealed record ReplayVerdict(bool Ended, int Score, double Distance, int Kills, int Frames, string? Error);

/// <summary>
/// A re-play worker: a child process of the server that plays runs headless, one at a time, through the game's own
/// logic (which keeps class-wide state, so one game per process). Per input line the processor seconds the re-play
/// may use and the replay in base64, per output line a verdict in JSON. A replay that hangs or crashes the worker
/// costs that worker, never the server.
/// </summary>
public static class ReplayWorker
{
    public const string Flag = "--replay-worker";

    public const string Ready = "ready";

    // How often the processor time is looked at, in frames (about ten seconds of game time).
    const int CheckEvery = 450;

    public static int Run(TextReader input, TextWriter output)
    {
        string contentRoot = GameSetup.DefaultContentRoot;
        // The game's art and sound are made once per process, before the first replay arrives.
        GamePreparation.Begin(contentRoot).Wait();
        output.WriteLine(Ready);
        output.Flush();
        while (input.ReadLine() is { } line)
        {
            output.WriteLine(JsonSerializer.Serialize(Play(line, contentRoot)));
            output.Flush();
        }
        return 0;
    }

    /// <summary>The line that asks a worker for a re-play.</summary>
    public static string Request(byte[] replay, TimeSpan cpuLimit) =>
        cpuLimit.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " " + Convert.ToBase64String(replay);

    static ReplayVerdict Play(string line, string contentRoot)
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
            var cpu = System.Diagnostics.Process.GetCurrentProcess();
            var cpuAtStart = cpu.TotalProcessorTime;
            playback = ReplayPlayback.Begin(replay, contentRoot, GamePreparation.Begin(contentRoot));
            for (int frame = 1; playback.StepFrame(); frame++)
            {
                if (frame % CheckEvery != 0) continue;
                cpu.Refresh();
                if ((cpu.TotalProcessorTime - cpuAtStart).TotalSeconds > cpuSeconds)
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

/// <summary>One worker process, restarted when it dies or overruns.</summary>
public sealed class WorkerProcess : IDisposable
{
    Process? _process;

    static ProcessStartInfo StartInfo()
    {
        string dll = typeof(ReplayWorker).Assembly.Location;
        string apphost = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        var info = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        info.ArgumentList.Add(ReplayWorker.Flag);
        info.RedirectStandardInput = info.RedirectStandardOutput = true;
        info.RedirectStandardError = false;
        info.UseShellExecute = false;
        // A worker is a plain console program: it needs no web host's environment.
        info.Environment["DOTNET_TieredPGO"] = "0";
        return info;
    }

    /// <summary>Starts the process if it is not running and waits until it has prepared the game.</summary>
    public async Task<Process> StartAsync(CancellationToken ct)
    {
        if (_process is { HasExited: false } running) return running;
        _process?.Dispose();
        var p = Process.Start(StartInfo()) ?? throw new InvalidOperationException("the worker did not start");
        _process = p;
        // Re-plays are background work: accepting posts comes first on a busy machine.
        try { p.PriorityClass = ProcessPriorityClass.BelowNormal; }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException) { }
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(TimeSpan.FromSeconds(120));
        try
        {
            if (await p.StandardOutput.ReadLineAsync(limit.Token) != ReplayWorker.Ready) throw new IOException("the worker did not start up");
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested) { throw new IOException("the worker took too long to start"); }
        return p;
    }

    /// <summary>
    /// Re-plays the run within <paramref name="cpuLimit"/> of the worker's processor time (the worker's own verdict
    /// past it); a worker that still has not answered after <paramref name="wallLimit"/> (a machine too busy, a hang)
    /// is killed and <see cref="WorkerFailedException"/> says the run could not be verified now.
    /// </summary>
    public async Task<ReplayVerdict> PlayAsync(byte[] replay, TimeSpan cpuLimit, TimeSpan wallLimit, CancellationToken ct)
    {
        try
        {
            var p = await StartAsync(ct);
            await p.StandardInput.WriteLineAsync(ReplayWorker.Request(replay, cpuLimit).AsMemory(), ct);
            await p.StandardInput.FlushAsync(ct);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(wallLimit);
            string? line = await p.StandardOutput.ReadLineAsync(limit.Token);
            if (line == null) throw new IOException("the worker stopped");
            return JsonSerializer.Deserialize<ReplayVerdict>(line) ?? throw new IOException("the worker answered nothing");
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            Kill();
            throw new WorkerFailedException($"the worker gave no verdict in {wallLimit.TotalSeconds:0} s");
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Kill();
            throw new WorkerFailedException(e.Message);
        }
    }

    void Kill()
    {
        try { if (_process is { HasExited: false }) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process?.Dispose();
        _process = null;
    }

    public void Dispose() => Kill();
}

/// <summary>The worker died or hung under a replay: the run could not be verified now and is tried again later.</summary>
public sealed class WorkerFailedException(string message) : Exception(message);
