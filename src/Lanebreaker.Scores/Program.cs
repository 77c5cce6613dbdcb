/*
 * Runs a replay worker over standard input and output when the first argument asks for it,
 * otherwise the score server.
 */
using Lanebreaker.Scores;

if (args.Length > 0 && args[0] == ReplayWorker.Flag) return ReplayWorker.Run(Console.In, Console.Out);

var app = ScoreServer.Build(args);
// Migration completes before the server takes requests; exceptions outside the filter end the
// process unhandled.
try { await ScoreServer.MigrateAsync(app); }
catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"lanebreaker-scores: the store cannot be opened: {e.Message}");
    return 2;
}
await app.RunAsync();
return 0;
