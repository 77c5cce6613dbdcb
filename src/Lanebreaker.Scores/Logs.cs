using Microsoft.Extensions.Logging.Console;

namespace Lanebreaker.Scores;

/// <summary>
/// What the server logs as shipped: one timestamped line per warning or error and per verdict (run, player, verdict,
/// reason, re-play time), and the start-up lines; with --verbose every request too. The benchmark runs with these.
/// </summary>
public static class Logs
{
    public static void Configure(ILoggingBuilder logging, bool verbose)
    {
        logging.ClearProviders();
        logging.AddSimpleConsole(c =>
        {
            c.SingleLine = true;
            c.UseUtcTimestamp = true;
            c.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ";
            c.ColorBehavior = LoggerColorBehavior.Disabled;
        });
        logging.SetMinimumLevel(verbose ? LogLevel.Information : LogLevel.Warning);
        logging.AddFilter("Lanebreaker", LogLevel.Information);
        logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        // A start that fails (an address taken) is told in one line by the program, not in a logged stack trace.
        logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
    }
}
