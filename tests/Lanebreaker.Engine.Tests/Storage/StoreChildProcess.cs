namespace Lanebreaker.Engine.Tests;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; the durability test starts this assembly as a
/// child process that writes to a store and waits to be killed.
/// </summary>
public static class TestEntryPoint
{
    public const string WriteThenWaitCommand = "store-write-then-wait";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == WriteThenWaitCommand)
        {
            var store = SqliteKeyValueStore.Open(args[1], new EngineLog());
            store.SetInt("PlayerCoins", 1234);
            store.SetString("CurrentWeapon", "sword_of_dawn");
            store.SetBool("PlayerRatedTheGame", true, encrypted: true);
            store.Preferences.SetInt("LastScore", 777);
            Console.Out.WriteLine("written");
            Console.Out.Flush();
            // Never closes the store: the parent kills this process with SIGKILL.
            Thread.Sleep(Timeout.Infinite);
        }
        return 0;
    }
}
