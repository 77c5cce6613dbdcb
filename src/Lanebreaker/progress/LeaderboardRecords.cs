using System.Globalization;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>One run on the local leaderboard.</summary>
public readonly record struct LeaderboardEntry(long Score, float Distance, DateTime When, string Name);

/// <summary>
/// The local leaderboard: the player's best runs, kept in the player's store as one line per run (score, distance,
/// UTC ticks, name), best first. A line that does not read is dropped, never the board.
/// </summary>
public static class LeaderboardRecords
{
    public const string Key = "LocalLeaderboard";
    public const int Capacity = 10;

    public static List<LeaderboardEntry> Load(IKeyValueStore store)
    {
        var entries = new List<LeaderboardEntry>();
        if (!store.TryGetStringList(Key, out var lines)) return entries;
        foreach (var line in lines)
            if (TryParse(line, out var entry)) entries.Add(entry);
        Sort(entries);
        return entries;
    }

    /// <summary>Adds a run and keeps the best <see cref="Capacity"/>; true when the run made the board.</summary>
    public static bool Add(IKeyValueStore store, LeaderboardEntry entry)
    {
        var entries = Load(store);
        var clean = entry with { Name = CleanName(entry.Name) };
        entries.Add(clean);
        Sort(entries);
        bool kept = entries.IndexOf(clean) < Capacity;
        if (entries.Count > Capacity) entries.RemoveRange(Capacity, entries.Count - Capacity);
        store.SetStringList(Key, entries.ConvertAll(Format));
        return kept;
    }

    /// <summary>Best score first; of two equal scores the earlier run ranks higher.</summary>
    static void Sort(List<LeaderboardEntry> entries) =>
        entries.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.When.CompareTo(b.When));

    static string Format(LeaderboardEntry e) => string.Join(';',
        e.Score.ToString(CultureInfo.InvariantCulture), e.Distance.ToString("R", CultureInfo.InvariantCulture),
        e.When.ToUniversalTime().Ticks.ToString(CultureInfo.InvariantCulture), e.Name);

    static bool TryParse(string line, out LeaderboardEntry entry)
    {
        entry = default;
        var parts = line.Split(';');
        if (parts.Length != 4) return false;
        if (!long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long score)) return false;
        if (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float distance) || !float.IsFinite(distance)) return false;
        if (!long.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return false;
        entry = new LeaderboardEntry(score, distance, new DateTime(ticks, DateTimeKind.Utc).ToLocalTime(), CleanName(parts[3]));
        return true;
    }

    /// <summary>A player name as the game keeps it: letters, digits and single spaces, at most 12 characters.</summary>
    public static string CleanName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "";
        var kept = new System.Text.StringBuilder();
        foreach (char c in name.Trim())
        {
            if (kept.Length >= MaxNameLength) break;
            if (char.IsLetterOrDigit(c)) kept.Append(c);
            else if (c == ' ' && kept.Length > 0 && kept[^1] != ' ') kept.Append(' ');
        }
        return kept.ToString().TrimEnd();
    }

    public const int MaxNameLength = 12;
}
