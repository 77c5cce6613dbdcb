using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>
/// The player's recorded runs in the store: the last one and the best one, saved with the round they belong to
/// (the round's end writes inside one batch). A stored replay that cannot be read counts as none.
/// </summary>
public static class ReplayStore
{
    public const string LastKey = "LastReplay";
    public const string BestKey = "BestReplay";

    public static void Keep(IKeyValueStore store, Replay? replay)
    {
        if (replay == null) return;
        string text = replay.ToBase64();
        store.SetString(LastKey, text);
        var best = Load(store, BestKey);
        if (best == null || replay.outcome.score > best.outcome.score) store.SetString(BestKey, text);
    }

    public static Replay? Last(IKeyValueStore store) => Load(store, LastKey);
    public static Replay? Best(IKeyValueStore store) => Load(store, BestKey);

    static Replay? Load(IKeyValueStore store, string key)
    {
        string text = store.GetString(key, "");
        return text.Length == 0 ? null : Replay.TryFromBase64(text);
    }
}
