using System.Globalization;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Platform;

/// <summary>A finished run waiting to reach the score server, and what the server made of those that did.</summary>
/// <param name="Ticket">The server's ticket for the run's seed; null for a run played offline (or saved before tickets).</param>
public sealed record OutboxEntry(Guid RunId, int Score, float Distance, double DurationSeconds, string BuildId, string Replay, string? Ticket = null);

public sealed record PostState(Guid RunId, int Score, string Status, string Reason);

/// <summary>
/// The runs not yet accepted by the score server, in the player's store: each run is written with its round (inside
/// the round's batch), one key per run plus a list of their ids, so a crash or a kill after the round's commit loses
/// none and a later start sends them. Beside them, the states of the last posts (sent, verified, rejected).
/// </summary>
public static class ScoreOutbox
{
    public const string IndexKey = "ScoreOutbox", EntryPrefix = "ScoreOutbox/", StatesKey = "ScorePosts";
    /// <summary>Runs kept while no server takes them; the oldest go first beyond this.</summary>
    public const int Capacity = 100;
    public const int StatesKept = 10;

    public static OutboxEntry? Add(IKeyValueStore store, Replay? replay, string? ticket = null)
    {
        if (replay == null) return null;
        var id = Guid.NewGuid();
        var o = replay.outcome;
        // Entries written before tickets have five parts; they still load, unbound.
        string entry = string.Join('|', o.score.ToString(CultureInfo.InvariantCulture), o.distance.ToString("R", CultureInfo.InvariantCulture),
            replay.DurationSeconds.ToString("R", CultureInfo.InvariantCulture), replay.buildId, ticket ?? "", replay.ToBase64());
        store.SetString(EntryPrefix + id.ToString("N"), entry);
        var ids = store.GetStringList(IndexKey);
        ids.Add(id.ToString("N"));
        while (ids.Count > Capacity)
        {
            store.DeleteKey(EntryPrefix + ids[0]);
            ids.RemoveAt(0);
        }
        store.SetStringList(IndexKey, ids);
        return new OutboxEntry(id, o.score, o.distance, replay.DurationSeconds, replay.buildId, entry[(entry.LastIndexOf('|') + 1)..], ticket);
    }

    /// <summary>The waiting runs, oldest first; an entry that cannot be read is dropped from the list.</summary>
    public static List<OutboxEntry> Load(IKeyValueStore store)
    {
        var list = new List<OutboxEntry>();
        foreach (var key in store.GetStringList(IndexKey))
        {
            if (!Guid.TryParseExact(key, "N", out var id)) continue;
            var parts = store.GetString(EntryPrefix + key, "").Split('|');
            if (parts.Length is not (5 or 6)
                || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int score)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float distance)
                || !double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double duration)) continue;
            string? ticket = parts.Length == 6 && parts[4].Length > 0 ? parts[4] : null;
            list.Add(new OutboxEntry(id, score, distance, duration, parts[3], parts[^1], ticket));
        }
        return list;
    }

    /// <summary>The server has the run: it leaves the outbox.</summary>
    public static void Remove(IKeyValueStore store, Guid runId)
    {
        string key = runId.ToString("N");
        store.DeleteKey(EntryPrefix + key);
        var ids = store.GetStringList(IndexKey);
        if (ids.Remove(key)) store.SetStringList(IndexKey, ids);
    }

    public static List<PostState> States(IKeyValueStore store)
    {
        var list = new List<PostState>();
        foreach (var line in store.GetStringList(StatesKey))
        {
            var parts = line.Split('|', 4);
            if (parts.Length == 4 && Guid.TryParseExact(parts[0], "N", out var id) && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int score))
                list.Add(new PostState(id, score, parts[2], parts[3]));
        }
        return list;
    }

    /// <summary>Records (or updates) a post's state; the newest first, the last few kept.</summary>
    public static void SetState(IKeyValueStore store, PostState state)
    {
        var states = States(store);
        int at = states.FindIndex(s => s.RunId == state.RunId);
        if (at >= 0) states[at] = state;
        else states.Insert(0, state);
        if (states.Count > StatesKept) states.RemoveRange(StatesKept, states.Count - StatesKept);
        store.SetStringList(StatesKey, states.Select(s => string.Join('|', s.RunId.ToString("N"), s.Score.ToString(CultureInfo.InvariantCulture), s.Status, s.Reason.Replace('\n', ' '))).ToList());
    }
}
