/*
 * Turns a command line into one benchmark run. Main takes the first argument as the name and the
 * rest as pairs of option and value, finds the name in the Commands table and calls that entry's
 * delegate with the pairs wrapped in Options. The delegate reads its options with their defaults
 * and passes them to the bench class, whose return value becomes the exit code. Bad usage,
 * including a value that Options refuses, prints a message to standard error and gives 2.
 */
using System.Globalization;

namespace Lanebreaker.Bench;

/// <summary>
/// The benchmarks, one subcommand each; every one prints a table and, last, one JSON line.
/// `dotnet run -c Release --project bench -- NAME [options]`
/// </summary>
public static class Program
{
    /// <summary>A subcommand: its name, its options as the usage shows them, what it runs, and the run itself.</summary>
    sealed record Command(string Name, string Options, string About, Func<Options, int> Run, bool Listed = true);

    // One line a benchmark; a new one is one more entry.
    static readonly Command[] Commands =
    {
        new("stage", "[--frames N]", "the demo stage alone: logic time and allocation",
            o => LogicBench.Stage(o.Int("frames", 1000))),
        new("logic", "[--minutes M] [--seed N] [--trace allocations] [--weapon ID] [--hat ID]",
            "simulated minutes of headless autoplay (default 10); the trace names the types the allocating frames allocate; the fighter may start with other gear",
            o => LogicBench.Logic(o.Number("minutes", 10), o.Int("seed", 3), o.Text("trace") == "allocations", o.Text("weapon"), o.Text("hat"))),
        new("render", "[--blocks N] [--block-frames N] [--bot-seconds S] [--seed N] [--profile FRAMES] [--bloom full|cheap|off]",
            "the game's drawing against a plain Raylib-cs replay with and without the same effect passes (display); --profile times each pass",
            o => RenderBench.Run(o.Int("blocks", 20), o.Int("block-frames", 30), o.Number("bot-seconds", 60), o.Int("seed", 5),
                o.Text("profile") == null ? 0 : o.Int("profile", 0),
                Enum.TryParse<Engine.BloomQuality>(o.Text("bloom") ?? "full", ignoreCase: true, out var q) ? q : throw new FormatException("--bloom wants full, cheap or off"))),
        new("startup", "[--runs N]", "process start to first frame, game against a bare window (display)",
            o => ProcessBench.Startup(o.Int("runs", 5))),
        new("startup-bare", "", "the bare window startup measures", _ => ProcessBench.BareWindow(), Listed: false),
        new(ScoresBench.SlowClientsCommand, "--from ADDRESS --port N --connections N", "one child of the slow-connection attack",
            o => ScoresBench.SlowClients(o.Text("from") ?? "127.0.0.2", o.Int("port", 5080), o.Int("connections", 15_000)), Listed: false),
        new("memory", "[--minutes M]", "peak resident memory of windowed autoplay (display; default 10)",
            o => ProcessBench.Memory(o.Number("minutes", 10))),
        new("sound", "[--minutes M] [--busy N] [--seed N]",
            "the windowed game's sound recorded from a sound server of its own: gaps of silence and where the device ran dry (display; default 10, 0 busy loops)",
            o => SoundBench.Run(o.Number("minutes", 10), o.Text("busy") == null ? 0 : o.Int("busy", 0), o.Int("seed", 1))),
        new("soak", "[--hours H] [--seeds N]", "simulated hours of headless autoplay (default 10 over 20)",
            o => SoakBench.Run(o.Number("hours", 10), o.Int("seeds", 20))),
        new("pace", "[--seeds N] [--new-runs N] [--runs N] [--cap-minutes M]",
            "run lengths of a modelled new and practised player and the bot, causes of death, warning times (default 10 seeds, 10, 5, 8)",
            o => PaceBench.Run(o.Int("seeds", 10), o.Int("new-runs", 10), o.Int("runs", 5), o.Number("cap-minutes", 8))),
        new("scores", "[--clients N] [--runs N] [--workers N] [--stores postgres,sqlite] [--chaos none|server|postgres] [--abuse all|ATTACK,…] [--server PATH] [--replays-per-process N]",
            "the score server under load on loopback: posts per second, latency, re-plays, every post stored once (default 200, 50, 4); with --abuse, the attacks instead",
            o => o.Text("abuse") is { } attacks
                ? ScoresBench.Abuse(attacks, o.Int("workers", 2), o.Text("server"), o.Text("stores") ?? "sqlite,postgres")
                : ScoresBench.Run(o.Int("clients", 200), o.Int("runs", 50), o.Int("workers", 4), o.Text("stores") ?? "postgres,sqlite", o.Text("chaos") ?? "none", o.Text("server"), o.Int("replays-per-process", 4))),
        new("replays", "[--runs N] [--threads N]",
            "recorded runs re-played in one process, on one thread and on several at once (default 16 runs, 8 threads)",
            o => ReplayBench.Run(o.Int("runs", 16), o.Int("threads", 8))),
        new("store", "[--minutes M] [--seed N]",
            "the save on disk: one set, and the frames that commit under autoplay (default 6, seed 8)",
            o => StoreBench.Run(o.Number("minutes", 6), o.Int("seed", 8))),
        new("synthesis", "[--save DIR] [--compare DIR]", "the sound bank's synthesis: time, bytes allocated per clip kind, peak memory; every clip's samples saved or compared",
            o => SynthesisBench.Run(o.Text("save"), o.Text("compare"))),
    };

    /// <summary>
    /// Built from the Commands table on each call, so a new entry shows up by itself. Entries with
    /// Listed false are left out but can still be run by name; they are the ones meant to be
    /// started as children of another bench.
    /// </summary>
    static string Usage =>
        "Usage: Lanebreaker.Bench NAME [options]\n\n" + string.Join("\n", Commands.Where(c => c.Listed).Select(c =>
            $"  {c.Name,-8}{c.Options}\n            {c.About}"));

    /// <summary>
    /// The checks run in order: help, the shape of the options, the name, then the option values. A
    /// malformed pair is therefore reported even when the name is unknown too.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            // Usage that was asked for is a success; usage shown because no name was given counts
            // as an error, so a script notices.
            return args.Length == 0 ? 2 : 0;
        }
        var values = new Dictionary<string, string>();
        // Starts at 1 because args[0] is the benchmark's name.
        for (int i = 1; i < args.Length; i++)
        {
            // An option needs a value after it, so there are no bare switches: "logic --minutes 5
            // --seed" fails at "--seed", which is the last argument.
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"bench: expected --option VALUE, not \"{args[i]}\"\n\n{Usage}");
                return 2;
            }
            // The key is stored without its two dashes, and the increment steps over the value, so
            // a value is not itself checked for dashes. An option given twice keeps its last
            // value.
            values[args[i][2..]] = args[++i];
        }
        // The match is exact and case-sensitive, and Find gives null when nothing fits.
        var command = Array.Find(Commands, c => c.Name == args[0]);
        if (command == null)
        {
            Console.Error.WriteLine($"bench: unknown benchmark \"{args[0]}\"\n\n{Usage}");
            return 2;
        }
        try
        {
            // Options are converted inside the delegate, not during parsing, so the call has to
            // stay within this try for a bad value to become a usage message.
            return command.Run(new Options(values));
        }
        catch (FormatException e)
        {
            // Only the message is printed, without the usage text, because it already names the
            // option and what it accepts.
            Console.Error.WriteLine($"bench: {e.Message}");
            return 2;
        }
    }

    /// <summary>The --option VALUE pairs of the command line, read with a default each.</summary>
    sealed class Options(Dictionary<string, string> values)
    {
        /// <summary>
        /// Null means the option was not given, which the table uses to choose a default or another
        /// mode, as with "abuse".
        /// </summary>
        public string? Text(string key) => values.GetValueOrDefault(key);

        /// <summary>
        /// Accepts only values from 1 up; zero, a negative number, a fraction or an overflow
        /// throws. The fallback is returned unchecked, so a command can default to 0 for "off"
        /// although "--busy 0" is refused.
        /// </summary>
        public int Int(string key, int fallback) =>
            !values.TryGetValue(key, out var v) ? fallback
            : int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n
            : throw new FormatException($"--{key} wants a whole number from 1 to {int.MaxValue}, not \"{v}\"");

        /// <summary>
        /// Parses with the invariant culture, so "0.5" means a half on every machine and "0,5" is
        /// refused. Zero, negative numbers, NaN and infinity throw, which keeps them out of the
        /// loop limits computed from these values; the fallback is not checked.
        /// </summary>
        public double Number(string key, double fallback) =>
            !values.TryGetValue(key, out var v) ? fallback
            : double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 && double.IsFinite(n) ? n
            : throw new FormatException($"--{key} wants a number above 0, not \"{v}\"");
    }
}
