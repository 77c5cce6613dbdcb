using System.Globalization;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>One finished run as the statistics chart shows it.</summary>
public readonly record struct RunRecord(int score, float distance);

/// <summary>
/// The scores and distances of the last runs, oldest first, kept in the player's store under a key of their
/// own so the statistics screen can chart them after a restart. An entry that cannot be read is skipped.
/// </summary>
public static class RunHistory
{
    public const string Key = "RunHistory";
    public const int Capacity = 20;

    /// <summary>Adds a finished run and drops the oldest beyond <see cref="Capacity"/>.</summary>
    public static void Record(IKeyValueStore store, int score, float distance)
    {
        var entries = store.GetStringList(Key);
        entries.Add(score.ToString(CultureInfo.InvariantCulture) + "|" + distance.ToString("0.0", CultureInfo.InvariantCulture));
        if (entries.Count > Capacity) entries.RemoveRange(0, entries.Count - Capacity);
        store.SetStringList(Key, entries);
    }

    /// <summary>The stored runs, oldest first; at most <see cref="Capacity"/>.</summary>
    public static List<RunRecord> Load(IKeyValueStore store)
    {
        var runs = new List<RunRecord>();
        foreach (var entry in store.GetStringList(Key))
        {
            int bar = entry.IndexOf('|');
            if (bar <= 0) continue;
            if (!int.TryParse(entry.AsSpan(0, bar), NumberStyles.Integer, CultureInfo.InvariantCulture, out int score)) continue;
            if (!float.TryParse(entry.AsSpan(bar + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float distance)
                || !float.IsFinite(distance)) continue;
            runs.Add(new RunRecord(score, distance));
        }
        if (runs.Count > Capacity) runs.RemoveRange(0, runs.Count - Capacity);
        return runs;
    }
}
