using System.Globalization;

namespace Lanebreaker.Bench;

/// <summary>
/// The benchmarks, one subcommand each; every one prints a table and, last, one JSON line.
/// `dotnet run -c Release --project bench -- NAME [options]`
/// </summary>
public static class Program
{
    const string Usage =
        """
        Usage: Lanebreaker.Bench NAME [options]

          stage   [--frames N]                          the demo stage alone: logic time and allocation
          logic   [--minutes M] [--seed N] [--trace allocations]
                                                        simulated minutes of headless autoplay (default 10);
                                                        the trace names the types the allocating frames allocate
          render  [--blocks N] [--block-frames N] [--bot-seconds S] [--seed N]
                                                        the game's drawing against a plain Raylib-cs replay (display)
          startup [--runs N]                            process start to first frame, game against a bare window (display)
          memory  [--minutes M]                         peak resident memory of windowed autoplay (display; default 10)
          soak    [--hours H] [--seeds N]               simulated hours of headless autoplay (default 10 over 20)
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var options = new Dictionary<string, string>();
        for (int i = 1; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"bench: expected --option VALUE, not \"{args[i]}\"\n\n{Usage}");
                return 2;
            }
            options[args[i][2..]] = args[++i];
        }
        try
        {
            return args[0] switch
            {
                "stage" => LogicBench.Stage(Int(options, "frames", 1000)),
                "logic" => LogicBench.Logic(Number(options, "minutes", 10), Int(options, "seed", 3), options.GetValueOrDefault("trace") == "allocations"),
                "render" => RenderBench.Run(Int(options, "blocks", 20), Int(options, "block-frames", 30), Number(options, "bot-seconds", 60), Int(options, "seed", 5)),
                "startup" => ProcessBench.Startup(Int(options, "runs", 5)),
                "startup-bare" => ProcessBench.BareWindow(),
                "memory" => ProcessBench.Memory(Number(options, "minutes", 10)),
                "soak" => SoakBench.Run(Number(options, "hours", 10), Int(options, "seeds", 20)),
                _ => Unknown(args[0]),
            };
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"bench: {e.Message}");
            return 2;
        }
    }

    static int Unknown(string name)
    {
        Console.Error.WriteLine($"bench: unknown benchmark \"{name}\"\n\n{Usage}");
        return 2;
    }

    static int Int(Dictionary<string, string> o, string key, int fallback) =>
        !o.TryGetValue(key, out var v) ? fallback
        : int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n
        : throw new FormatException($"--{key} wants a whole number above 0, not \"{v}\"");

    static double Number(Dictionary<string, string> o, string key, double fallback) =>
        !o.TryGetValue(key, out var v) ? fallback
        : double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 ? n
        : throw new FormatException($"--{key} wants a number above 0, not \"{v}\"");
}
