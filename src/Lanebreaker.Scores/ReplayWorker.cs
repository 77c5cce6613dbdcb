using System.Diagnostics;
using System.Text.Json;
using Lanebreaker.Progress;

namespace Lanebreaker.Scores;

/// <summary>What a worker's re-play of a run gave; <see cref="Error"/> says why there is none.</summary>
public sealed record ReplayVerdict(bool Ended, int Score, double Distance, int Kills, int Frames, string? Error);

/// <summary>
/// A re-play worker: a child process of the server that plays runs headless, one at a time, through the game's own
/// logic (which keeps class-wide state, so one game per process). A replay per input line in base64, a verdict per
/// output line in JSON. A replay that hangs or crashes the worker costs that worker, never the server.
/// </summary>
public static class ReplayWorker
{
    public const string Flag = "--replay-worker";

    public const string Ready = "ready";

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

    static ReplayVerdict Play(string line, string contentRoot)
    {
        Replay replay;
        try { replay = Replay.FromBytes(Convert.FromBase64String(line)); }
        catch (FormatException e) { return new ReplayVerdict(false, 0, 0, 0, 0, "the replay cannot be read: " + e.Message); }
        try
        {
            var result = ReplayPlayback.Verify(replay, contentRoot, GamePreparation.Begin(contentRoot));
            var o = result.outcome;
            return new ReplayVerdict(result.ended, o.score, o.distance, o.kills, o.frames, null);
        }
        catch (ReplayBuildMismatchException e) { return new ReplayVerdict(false, 0, 0, 0, 0, e.Message); }
        catch (Exception e) { return new ReplayVerdict(false, 0, 0, 0, 0, "the re-play failed: " + e.GetType().Name + ": " + e.Message); }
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

    public async Task<ReplayVerdict> PlayAsync(byte[] replay, TimeSpan timeout, CancellationToken ct)
    {
        try
        {
            var p = await StartAsync(ct);
            await p.StandardInput.WriteLineAsync(Convert.ToBase64String(replay).AsMemory(), ct);
            await p.StandardInput.FlushAsync(ct);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(timeout);
            string? line = await p.StandardOutput.ReadLineAsync(limit.Token);
            if (line == null) throw new IOException("the worker stopped");
            return JsonSerializer.Deserialize<ReplayVerdict>(line) ?? throw new IOException("the worker answered nothing");
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            Kill();
            return new ReplayVerdict(false, 0, 0, 0, 0, $"the re-play took longer than {timeout.TotalSeconds:0} s");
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

/// <summary>The worker died under a replay; it is tried again on a fresh worker.</summary>
public sealed class WorkerFailedException(string message) : Exception(message);
