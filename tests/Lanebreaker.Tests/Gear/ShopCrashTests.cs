using System.Diagnostics;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Gear;

/// <summary>
/// The game killed outright again and again while it buys and draws gear on a real save: what the save holds
/// always adds up. Every coin paid is accounted for by an item or a duplicate coin, and no item or coin is lost.
/// </summary>
public class ShopCrashTests(Xunit.Abstractions.ITestOutputHelper output)
{
    const int Kills = 8, StartCoins = 2_000_000;

    static Process StartChild(string dir, int seed)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ShopChildProcess).Assembly.Location);
        start.ArgumentList.Add(ShopChildProcess.Command);
        start.ArgumentList.Add(dir);
        start.ArgumentList.Add(seed.ToString());
        return Process.Start(start)!;
    }

    /// <summary>What the save says was bought: coin purchases P, coin draws D and unique draws U, or why it cannot add up.</summary>
    static (int purchases, int draws, int unique, string? fault) Account(IKeyValueStore store, int price, int drawPrice, int dcPrice)
    {
        int coins = store.GetInt("PlayerCoins"), spent = store.GetInt("totalCoinsSpent"), dc = store.GetInt("PlayerDuplicateCoins");
        int gained = store.GetInt("totalDuplicatePoints");
        int owned = store.GetStringList("EquipmentsOwned").Count;
        if (coins + spent != StartCoins) return (0, 0, 0, $"coins {coins} + spent {spent} is not the {StartCoins} the purse began with");
        if ((gained - dc) % dcPrice != 0 || gained < dc) return (0, 0, 0, $"duplicate coins {dc} of {gained} gained is no whole number of unique draws");
        int unique = (gained - dc) / dcPrice;
        // Each purchase gives an item; each coin draw an item or a duplicate coin; each unique draw an item.
        int purchasesAndDraws = owned - 1 - unique + gained;
        int purchases = (spent - drawPrice * purchasesAndDraws) / (price - drawPrice);
        int draws = purchasesAndDraws - purchases;
        if (purchases < 0 || draws < 0 || price * purchases + drawPrice * draws != spent)
            return (0, 0, 0, $"{owned} items, {gained} duplicate coins gained and {spent} coins spent do not add up");
        return (purchases, draws, unique, null);
    }

    [Fact]
    public void A_game_killed_while_it_buys_and_draws_never_loses_the_coins_or_the_item()
    {
        if (OperatingSystem.IsWindows()) return; // Kill is not SIGKILL there
        var dir = Path.Combine(Path.GetTempPath(), "lanebreaker-shop-" + Guid.NewGuid().ToString("N"));
        var p = new Core.GameplayParameters();
        using (var store = SqliteKeyValueStore.Open(dir, new EngineLog()))
        {
            store.SetInt("PlayerCoins", StartCoins);
            store.SetBool("TutorialWaveBeaten", true);
        }
        var random = new Random(20261225);
        int lastOwned = 0, lastSpent = 0;
        try
        {
            for (int kill = 1; kill <= Kills; kill++)
            {
                using (var child = StartChild(dir, kill))
                {
                    // Drain the error pipe so a chatty child never blocks on it.
                    child.ErrorDataReceived += (_, _) => { };
                    child.BeginErrorReadLine();
                    string? line;
                    do line = child.StandardOutput.ReadLine();
                    while (line != null && line != "shopping");
                    Assert.True(line == "shopping", $"kill {kill}: the child ended before shopping");
                    Thread.Sleep(random.Next(20, 400));
                    Assert.False(child.HasExited, $"kill {kill}: the child stopped by itself");
                    child.Kill(); // SIGKILL: between any two writes
                    child.WaitForExit();
                }
                using var after = SqliteKeyValueStore.Open(dir, new EngineLog());
                Assert.True(after.StartupMessage == null, $"kill {kill}: {after.StartupMessage}");
                var (purchases, draws, unique, fault) = Account(after, p.gearCoinPrice, p.gearRandomItemPrice, p.duplicateCoinPrice);
                Assert.True(fault == null, $"after kill {kill}: {fault}");
                int owned = after.GetStringList("EquipmentsOwned").Count, spent = after.GetInt("totalCoinsSpent");
                Assert.True(owned >= lastOwned && spent >= lastSpent, $"after kill {kill}: items or spending went back");
                output.WriteLine($"kill {kill}: {purchases} purchases, {draws} coin draws, {unique} unique draws, {owned} items");
                (lastOwned, lastSpent) = (owned, spent);
            }
            Assert.True(lastSpent > 0, "nothing was bought, so the check proved nothing");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
