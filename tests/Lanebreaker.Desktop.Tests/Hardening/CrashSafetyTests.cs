using System.Diagnostics;
using Lanebreaker.Engine;
using Microsoft.Data.Sqlite;

namespace Lanebreaker.Desktop.Tests.Hardening;

/// <summary>
/// The game killed outright, again and again, at random moments while the bot plays and saves: every time the
/// save opens whole, and the purse the bot fills never shrinks from one start to the next.
/// </summary>
public class CrashSafetyTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const int Kills = 50;

    /// <summary>The child and an event set once its loop runs (the host's "Headless:" line).</summary>
    static Process Start(ManualResetEventSlim playing, params string[] args)
    {
        var p = Process.Start(GameProcess.StartInfo(args))!;
        // Drain both pipes so a chatty child never blocks on a full one.
        p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("Headless:", StringComparison.Ordinal) == true) playing.Set(); };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    internal static string IntegrityCheck(string dbPath)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dbPath,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(command.ExecuteScalar()) ?? "";
    }

    [Fact]
    public void A_game_killed_at_fifty_random_moments_keeps_a_whole_save_and_its_coins()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        var random = new Random(20261223);
        int purse = 0, rises = 0;
        for (int kill = 1; kill <= Kills; kill++)
        {
            // One kill in five lands while the game starts (it writes its first values then); the others while
            // it plays, up to three seconds in, long enough for the bot to end runs and bank coins.
            bool duringStart = kill % 5 == 0;
            int after = duringStart ? random.Next(20, 400) : random.Next(0, 3000);
            using var playing = new ManualResetEventSlim();
            using (var p = Start(playing, "--headless", "--autoplay", "--seed", kill.ToString(), "--data-dir", data))
            {
                if (!duringStart) Assert.True(playing.Wait(60_000), $"start {kill}: the game did not begin playing");
                Thread.Sleep(after);
                Assert.False(p.HasExited, $"start {kill}: the game stopped by itself (exit {(p.HasExited ? p.ExitCode : 0)})");
                p.Kill(); // SIGKILL: no handler, no clean-up
                p.WaitForExit();
            }

            string what = $"after kill {kill}, {after} ms {(duringStart ? "after its start" : "into play")}";
            var log = new EngineLog();
            using (var store = SqliteKeyValueStore.Open(data, log))
            {
                Assert.True(store.StartupMessage == null, $"{what}: {store.StartupMessage}");
                Assert.Equal("wal", store.JournalMode, ignoreCase: true);
                Assert.Equal(2, store.Synchronous);
                int coins = store.GetInt("PlayerCoins");
                Assert.True(coins >= purse, $"{what}: the purse went from {purse} down to {coins}");
                if (coins > purse) rises++;
                purse = coins;
            }
            Assert.Equal("ok", IntegrityCheck(Path.Combine(data, SqliteKeyValueStore.DatabaseFileName)));
            Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));
        }
        output.WriteLine($"the purse rose after {rises} of {Kills} kills, to {purse}");
        // The bot earned between kills, so the purse check guarded real writes.
        Assert.True(rises >= 3, $"the purse rose after only {rises} of {Kills} kills (ending at {purse})");
    }
}
