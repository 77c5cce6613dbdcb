using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Gear;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; the gear crash test starts this assembly as a
/// child that plays the game on a real save and spends without pause (coin purchases, coin draws and, when the
/// duplicate coins allow, unique draws) until it is killed.
/// </summary>
public static class ShopChildProcess
{
    public const string Command = "shop-until-killed";

    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != Command) return 2;
        var store = SqliteKeyValueStore.Open(args[1], new EngineLog());
        var session = GameSession.Create(new GameSetup { Seed = int.Parse(args[2]), Store = store, Prefs = store.Preferences });
        for (int f = 0; f < 3; f++) session.Step(GameHarness.Frame);
        var catalogue = EquipmentManager.instance!;
        Console.Out.WriteLine("shopping");
        Console.Out.Flush();
        for (int step = 0; ; step++)
        {
            var forSale = catalogue.allEquipments.FirstOrDefault(e => EquipmentManager.instance!.StateOf(e) == EquipmentState.ForSale);
            if (catalogue.CanDrawUnique && step % 4 == 1) catalogue.LandGearDraw(isUnique: true);
            else if (forSale != null && step % 3 == 0) catalogue.CompletePurchaseByCoins(forSale);
            else catalogue.LandGearDraw(isUnique: false);
            if (step % 16 == 0) session.Step(GameHarness.Frame);
        }
    }
}
