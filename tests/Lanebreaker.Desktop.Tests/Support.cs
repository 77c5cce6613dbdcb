using System.Diagnostics;

namespace Lanebreaker.Desktop.Tests;

/// <summary>A test that needs a display; without one (DISPLAY unset) it is reported as skipped, with the reason.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Present) Skip = "no display (DISPLAY is not set); run the tests under xvfb-run to include it";
    }
}

static class Display
{
    public static bool Present => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}

/// <summary>Runs the built game as a child process.</summary>
static class GameProcess
{
    public readonly record struct Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>How to start the built game with these arguments, both pipes redirected.</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var dir = AppContext.BaseDirectory;
        var apphost = Path.Combine(dir, OperatingSystem.IsWindows() ? "Lanebreaker.Desktop.exe" : "Lanebreaker.Desktop");
        ProcessStartInfo psi;
        if (File.Exists(apphost)) psi = new ProcessStartInfo(apphost);
        else
        {
            psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
            psi.ArgumentList.Add(Path.Combine(dir, "Lanebreaker.Desktop.dll"));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The game keeps a start-up JIT profile in the user's cache; test runs keep theirs next to this build,
        // out of the user's home and away from every other build's profile.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()) psi.Environment["XDG_CACHE_HOME"] = Path.Combine(dir, "test-cache");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = Path.GetTempPath();
        // The games the tests start log and report crashes in a folder of their own, never in the user's.
        psi.Environment["XDG_STATE_HOME"] = TestStateHome;
        psi.Environment.Remove("LANEBREAKER_DEBUG_CRASH");
        psi.Environment.Remove(ClockOffset.Variable);
        return psi;
    }

    /// <summary>The state folder every test run of the game shares unless a test gives its own.</summary>
    public static readonly string TestStateHome = Path.Combine(Path.GetTempPath(), "lanebreaker-test-state");

    public static Result Run(params string[] args) => Run(StartInfo(args));

    /// <summary>Runs the game with these environment variables changed (null removes one).</summary>
    public static Result RunWith(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = StartInfo(args);
        foreach (var (name, value) in environment)
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        return Run(psi);
    }

    /// <summary>Runs the game as a machine with no display would, whether or not this one has one.</summary>
    public static Result RunWithoutDisplay(params string[] args)
    {
        var psi = StartInfo(args);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return Run(psi);
    }

    static Result Run(ProcessStartInfo psi)
    {
        var args = psi.ArgumentList;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within two minutes: {string.Join(' ', args)}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A fresh temporary folder, removed afterwards.</summary>
sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lanebreaker-test-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
