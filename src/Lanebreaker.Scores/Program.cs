/*
 * Runs the replay worker over standard input and output when the first argument is its flag, and
 * otherwise starts the score server. Startup stops at the first step that fails with a caught
 * exception, printing one line to standard error and returning 2.
 */
using Lanebreaker.Scores;

// A missing or non-numeric second argument gives 1; a parsed zero or negative number is passed on
// unchanged.
if (args.Length > 0 && args[0] == ReplayWorker.Flag)
    return ReplayWorker.Run(Console.In, Console.Out, args.Length > 1 && int.TryParse(args[1], out int parallel) ? parallel : 1);

const string me = "lanebreaker-scores";
ScoreServerOptions options;
try { options = ScoreServerOptions.Parse(args); }
catch (OptionException e)
{
    Console.Error.WriteLine($"{me}: {e.Message}");
    return 2;
}
if (options.Help)
{
    Console.Out.WriteLine(ScoreServerOptions.Usage);
    return 0;
}

try { RunTickets.LoadKey(options); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
{
    Console.Error.WriteLine($"{me}: the run tickets' key cannot be read: {e.Message}");
    return 2;
}

await using var app = ScoreServer.Build(options);
// Comes before StartAsync, so no request is accepted until migration has finished.
try { await ScoreServer.MigrateAsync(app); }
catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
{
    Console.Error.WriteLine($"{me}: the store cannot be opened: {e.Message}");
    return 2;
}
try { await app.StartAsync(); }
catch (IOException e)
{
    // Kestrel says "Failed to bind to address …: address already in use." inside an inner exception.
    Console.Error.WriteLine($"{me}: cannot listen on {options.Urls}: {e.InnerException?.Message ?? e.Message}");
    return 2;
}
await app.WaitForShutdownAsync();
return 0;
