using System.Runtime;
using System.Runtime.InteropServices;

namespace Lanebreaker.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // A crash report names the thread it came from.
        Thread.CurrentThread.Name ??= "main";
        StartJitProfile();
        NativeHeap.ReturnLargeBlocks();
        var parsed = CommandLine.Parse(args);
        // The Windows build is a windowed program, which has no console: what the command line asks to print goes to the one it was typed in.
        if (parsed.Error != null || parsed.Options is { Help: true } or { ShowVersion: true }) WindowsConsole.AttachToParent();
        if (parsed.Error != null) return UsageError(parsed.Error);
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine(CommandLine.VersionLine);
            return 0;
        }
        if (options.IconFolder != null) return WindowIcon.WriteFiles(options.IconFolder, Console.Out, Console.Error);

        // Every line the game prints also goes to the log file, where a player who started it from a menu finds it.
        using var log = LogFile.Open(DataFolder.StatePath());
        var output = new LogFile.Tee(Console.Out, log);
        var error = new LogFile.Tee(Console.Error, log);
        log.Write($"{CommandLine.VersionLine} on {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), pid {Environment.ProcessId}");
        output.WriteLine(log.Problem != null ? $"Log: {log.Problem}" : $"Log: {log.FilePath}");
        var crashes = new CrashReporter(log, error, args);
        AppDomain.CurrentDomain.UnhandledException += (_, e) => OnUnhandled(crashes, e.ExceptionObject);
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            // Not fatal (the runtime carries on), but worth a line.
            log.Write($"A background task failed unobserved: {e.Exception.InnerException?.GetType().Name}: {e.Exception.InnerException?.Message}");
            e.SetObserved();
        };
        return Run(options, output, error, crashes);
    }

    /// <summary>
    /// An exception nothing caught, on any thread: the report is written, the window shows it if the main loop can
    /// still draw, and the process ends with the crash code before the runtime's own abort.
    /// </summary>
    static void OnUnhandled(CrashReporter crashes, object thrown)
    {
        var e = thrown as Exception ?? new InvalidOperationException($"a non-exception was thrown: {thrown}");
        var path = crashes.Report(e, "an exception no code caught");
        CrashScreen.PostAndWait(path);
        Environment.Exit(CrashReporter.ExitCode);
    }

    /// <summary>
    /// Runs the game with parsed options; every failure becomes one line on the error writer and an exit code.
    /// With <paramref name="crashes"/>, an unexpected exception is a crash: reported, and exit code 3.
    /// </summary>
    internal static int Run(HostOptions options, TextWriter output, TextWriter error, CrashReporter? crashes = null)
    {
        try
        {
            return new GameHost(options, output) { Crashes = crashes }.Run();
        }
        catch (GameCrashedException)
        {
            return CrashReporter.ExitCode;
        }
        catch (HostError e)
        {
            error.WriteLine($"lanebreaker: {e.Message}");
            return e.ExitCode;
        }
        catch (Lanebreaker.Engine.ContentException e)
        {
            // A broken data file: say which one and where, as the file's own message does.
            error.WriteLine($"lanebreaker: a data file could not be read: {e.Message}");
            return 1;
        }
        catch (Exception e) when (crashes != null)
        {
            crashes.Report(e, "the main thread, outside the frame loop");
            return CrashReporter.ExitCode;
        }
        catch (Exception e)
        {
            // Last line of defence: one clear line, never a stack trace on the console.
            error.WriteLine($"lanebreaker: stopped by an unexpected {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The runtime records which methods a start compiles; the next start compiles them on a background thread
    /// ahead of their first call, mostly while the window opens. A folder that cannot be written only loses that.
    /// Each build keeps its own profile: one recorded by another build names methods this one may not have.
    /// </summary>
    static void StartJitProfile()
    {
        try
        {
            var dir = DataFolder.CachePath();
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            string name = $"startup-{GameBuild.Id}.jitprofile";
            foreach (var old in Directory.EnumerateFiles(dir, "startup*.jitprofile"))
                if (Path.GetFileName(old) != name) File.Delete(old);
            ProfileOptimization.StartProfile(name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }

    /// <summary>glibc's allocator, tuned for a game whose GL driver frees and takes large blocks as textures come and go.</summary>
    static class NativeHeap
    {
        const int M_MMAP_THRESHOLD = -3;

        [DllImport("libc", EntryPoint = "mallopt")]
        static extern int MallOpt(int param, int value);

        /// <summary>
        /// glibc raises its threshold for mapping large blocks each time one is freed, after which such blocks
        /// come from the heap and stay resident once freed; a fixed threshold keeps them mapped, so freeing a
        /// texture's copy gives its memory back.
        /// </summary>
        public static void ReturnLargeBlocks()
        {
            if (!OperatingSystem.IsLinux()) return;
            try { MallOpt(M_MMAP_THRESHOLD, 128 * 1024); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Not glibc (musl has no mallopt): nothing to tune.
            }
        }
    }

    /// <summary>A windowed Windows program starts with no console; it may borrow the one of the prompt it was started from.</summary>
    static class WindowsConsole
    {
        const int AttachParentProcess = -1;

        [DllImport("kernel32.dll", SetLastError = true)]
        static extern bool AttachConsole(int processId);

        /// <summary>
        /// Attaches to the parent's console before anything is written, so the standard streams open on it. Output
        /// already redirected to a file or a pipe stays there; started from Explorer there is no console, and nothing changes.
        /// </summary>
        public static void AttachToParent()
        {
            if (!OperatingSystem.IsWindows()) return;
            AttachConsole(AttachParentProcess);
        }
    }

    static int UsageError(string message)
    {
        Console.Error.WriteLine($"lanebreaker: {message}");
        Console.Error.WriteLine();
        Console.Error.WriteLine(CommandLine.Usage);
        return 2;
    }
}
