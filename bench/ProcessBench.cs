/*
 * Times and weighs the program from outside, by starting it as a child process and watching what
 * it prints or what the kernel reports. Startup alternates bare-window children, whose side is
 * BareWindow, with game starts, and TimeToFirstFrame times both by waiting for the same line on
 * standard output. Memory lets the game play by itself and polls its /proc status file until the
 * time is up, then asks it to stop. Both return 2 without a display and 0 once the figures are
 * printed, whether or not a limit was met.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Lanebreaker.Bench;

/// <summary>Benchmarks that run the real program as a child process: start-up time and resident memory.</summary>
public static class ProcessBench
{
    /// <summary>
    /// This prefix is the contract between parent and child: BareWindow prints it and
    /// TimeToFirstFrame looks for it at the start of a line. The game has to print the same words,
    /// or timing its start ends in an exception.
    /// </summary>
    const string FirstFrameLine = "First frame presented";

    /// <summary>
    /// Process.Kill ends a Unix process outright, so Memory uses this to send a signal the game can
    /// act on before it exits.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    internal static extern int Kill(int pid, int signal);

    /// <summary>
    /// Prefers the native executable beside the bench and otherwise runs the dll through the dotnet
    /// host, so ArgumentList may begin with the dll path before the caller's own arguments.
    /// </summary>
    static ProcessStartInfo Program(string name, params string[] args)
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? name + ".exe" : name);
        ProcessStartInfo psi;
        if (File.Exists(apphost)) psi = new ProcessStartInfo(apphost);
        else
        {
            // The dotnet command line sets DOTNET_HOST_PATH for what it runs, which keeps the
            // child on the same host; the plain name is looked up on the PATH.
            psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            psi.ArgumentList.Add(Path.Combine(dir, name + ".dll"));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // With both streams redirected the caller must read both, since a child blocks once a pipe
        // nobody empties is full.
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = Path.GetTempPath();
        return psi;
    }

    /// <summary>The game built beside the bench, or the one LANEBREAKER_BENCH_GAME names (a published build, say).</summary>
    internal static ProcessStartInfo Game(params string[] args)
    {
        var path = Environment.GetEnvironmentVariable("LANEBREAKER_BENCH_GAME");
        if (string.IsNullOrEmpty(path)) return Program("Lanebreaker.Desktop", args);
        var psi = Program("Lanebreaker.Desktop", args);
        // The child starts in the temp folder, so a relative path is made absolute here, against
        // the bench's own working directory.
        psi.FileName = Path.GetFullPath(path);
        // The list may hold the dll path that Program put first, which would reach the named
        // executable as a stray argument.
        psi.ArgumentList.Clear();
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    internal static bool RequireDisplay(string bench)
    {
        // Only the variable is looked at; no connection to the display is tried.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        Console.Error.WriteLine($"bench {bench}: needs a display; run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
        return false;
    }

    /// <summary>The child side of the bare window: present one cleared frame, say so, close.</summary>
    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        // This figure counts from the process start time the system keeps, so it includes the
        // runtime's own start. The parent matches only the prefix and uses its own clock.
        Console.WriteLine($"{FirstFrameLine} {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after process start");
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Milliseconds from starting the process to its first-frame line on standard output.</summary>
    static double TimeToFirstFrame(ProcessStartInfo psi)
    {
        // The clock starts before the process does, so creating the process is part of the result.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Read in the background, so a child that writes much to standard error cannot stall while
        // the loop below waits on standard output.
        var stderr = p.StandardError.ReadToEndAsync();
        double at = -1;
        string? line;
        // Reading goes on to the end of the output after the line is found, so the child can
        // finish writing and exit; the test on at keeps the first match only.
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (at < 0 && line.StartsWith(FirstFrameLine, StringComparison.Ordinal)) at = sw.Elapsed.TotalMilliseconds;
        }
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        if (at < 0) throw new InvalidOperationException($"{psi.FileName} never presented a frame (exit {p.ExitCode}): {stderr.Result}");
        return at;
    }

    /// <summary>
    /// A start of the game on a fresh data folder, with a cache folder of this game build's own: a build keeps one JIT
    /// profile there and deletes any other build's, so a shared folder loses it whenever another build starts on the
    /// machine (another checkout, a test run) and the start measured would be a first start.
    /// </summary>
    static double TimeGameStart(string cache)
    {
        var data = Path.Combine(Path.GetTempPath(), "lanebreaker-startup-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = Game("--frames", "3", "--seed", "1", "--data-dir", data);
            psi.Environment["XDG_CACHE_HOME"] = cache;
            return TimeToFirstFrame(psi);
        }
        finally
        {
            // A missing folder is an IOException too, so a game that failed before creating it
            // does not hide its own error behind this one.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    public static int Startup(int runs)
    {
        if (!RequireDisplay("startup")) return 2;
        // The command line without options identifies the build: the executable alone, or the host
        // followed by the dll.
        var gamePath = Game().FileName + " " + string.Join(' ', Game().ArgumentList);
        // The first 16 hex digits of the hash give the same folder for the same command line, so a
        // later bench run finds the cache again.
        var cache = Path.Combine(Path.GetTempPath(), "lanebreaker-startup-cache-" + Convert.ToHexString(
            System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(gamePath)))[..16]);
        // One start first, not counted: it records the JIT profile the measured starts replay.
        double first = TimeGameStart(cache);
        Console.WriteLine($"  first start (records the JIT profile, not counted): {first:0} ms");
        var game = new List<double>();
        var bare = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            // Taking the two sides in turn spreads a drift in the machine's load over both, which
            // keeps the ratio fair.
            bare.Add(TimeToFirstFrame(Program("Lanebreaker.Bench", "startup-bare")));
            game.Add(TimeGameStart(cache));
            Console.WriteLine($"  run {i + 1}: bare {bare[^1]:0} ms, game {game[^1]:0} ms");
        }
        var g = new Samples(game);
        var b = new Samples(bare);
        double ratio = g.Median / b.Median;
        var figures = new Figures("startup");
        figures.Note($"{runs} runs each, alternating, after one uncounted start; process start to the first presented frame, each game run on a fresh data folder and this build's own cache folder ({cache})"
            + (Environment.GetEnvironmentVariable("LANEBREAKER_BENCH_GAME") is { Length: > 0 } published ? $"; game: {published}" : ""));
        figures.Add("bareMsMedian", "bare window first frame ms median", b.Median);
        figures.Add("gameMsMedian", "game first frame ms median", g.Median);
        figures.Add("gameMsMax", "game first frame ms max", g.Max);
        // With medians of 200 ms bare and 500 ms for the game the ratio is 2.5 and passes.
        figures.Add("ratio", "ratio of medians (game / bare)", ratio, "<= 3", ratio <= 3.0);
        figures.Print(Console.Out);
        return 0;
    }

    public static int Memory(double minutes)
    {
        if (!RequireDisplay("memory")) return 2;
        var data = Path.Combine(Path.GetTempPath(), "lanebreaker-memory-" + Guid.NewGuid().ToString("N"));
        var psi = Program("Lanebreaker.Desktop", "--autoplay", "--seed", "1", "--data-dir", data);
        long peakKb = 0, lastRssKb = 0;
        string breakdown = "none (the game wrote no memory line)";
        var wall = Stopwatch.StartNew();
        using (var p = Process.Start(psi)!)
        {
            // The loop below only polls, so both pipes are drained in the background for the whole
            // run.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            var status = $"/proc/{p.Id}/status";
            while (!p.HasExited && wall.Elapsed.TotalMinutes < minutes)
            {
                ReadStatus(status, ref peakKb, ref lastRssKb);
                Thread.Sleep(250);
            }
            // One last sample before the signal, so the figures describe the game while it still
            // runs; if it is already gone, the earlier values stand.
            ReadStatus(status, ref peakKb, ref lastRssKb);
            // Signal 15 is SIGTERM, which leaves the game the chance to close down in order; after
            // 30 seconds it is killed with its children.
            if (!p.HasExited) Kill(p.Id, 15);
            if (!p.WaitForExit(30_000)) p.Kill(entireProcessTree: true);
            if (p.ExitCode != 0) Console.Error.WriteLine($"the game exited {p.ExitCode}: {stderr.Result}");
            foreach (var line in stdout.Result.Split('\n'))
            {
                if (line.Contains("exception", StringComparison.OrdinalIgnoreCase)) Console.WriteLine("  game: " + line);
                // A later memory line replaces an earlier one, so the last one is reported.
                if (line.StartsWith("Memory: ", StringComparison.Ordinal)) breakdown = line["Memory: ".Length..].Trim();
            }
        }
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        // The kernel's kB are units of 1024 bytes, so this gives MiB: 204800 becomes 200.
        double peakMb = peakKb / 1024.0;
        var figures = new Figures("memory");
        figures.Note($"windowed autoplay for {wall.Elapsed.TotalMinutes:0.0} wall minutes; peak resident set (VmHWM) sampled every 0.25 s");
        figures.Note("the game at its end: " + breakdown);
        figures.Add("minutes", "minutes played", wall.Elapsed.TotalMinutes);
        figures.Add("peakRssMiB", "peak resident memory (MiB)", peakMb, "< 250", peakMb < 250);
        figures.Add("lastRssMiB", "resident memory at the end (MiB)", lastRssKb / 1024.0);
        figures.Print(Console.Out);
        return 0;
    }

    /// <summary>
    /// Updates the caller's running values in place: the peak only grows, while the resident size
    /// is the latest reading. A file that cannot be read leaves both as they were, which is normal
    /// when the process ends between two samples.
    /// </summary>
    static void ReadStatus(string path, ref long peakKb, ref long rssKb)
    {
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peakKb = Math.Max(peakKb, Kb(line));
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) { rssKb = Kb(line); peakKb = Math.Max(peakKb, rssKb); }
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Takes the second field between spaces: "VmRSS:   123456 kB" gives 123456. A line without a
    /// number there gives 0, which cannot lower the peak.
    /// </summary>
    static long Kb(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], out var kb) ? kb : 0;
    }
}
