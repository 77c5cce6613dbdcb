using System.Runtime;

namespace Lanebreaker.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartJitProfile();
        var parsed = CommandLine.Parse(args);
        if (parsed.Error != null) return UsageError(parsed.Error);
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        try
        {
            return new GameHost(options, Console.Out).Run();
        }
        catch (HostError e)
        {
            Console.Error.WriteLine($"lanebreaker: {e.Message}");
            return e.ExitCode;
        }
        catch (Lanebreaker.Engine.ContentException e)
        {
            // A broken data file: say which one and where, as the file's own message does.
            Console.Error.WriteLine($"lanebreaker: a data file could not be read: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            // Last line of defence: one clear line, never a stack trace on the console.
            Console.Error.WriteLine($"lanebreaker: stopped by an unexpected {e.GetType().Name}: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// The runtime records which methods a start compiles; the next start compiles them on a background thread
    /// ahead of their first call, mostly while the window opens. A folder that cannot be written only loses that.
    /// </summary>
    static void StartJitProfile()
    {
        try
        {
            var dir = DataFolder.CachePath();
            Directory.CreateDirectory(dir);
            ProfileOptimization.SetProfileRoot(dir);
            ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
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
