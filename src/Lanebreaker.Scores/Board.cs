namespace Lanebreaker.Scores;

/// <summary>The board as it stood when read: every ranked player, best first, and where each of them is.</summary>
public sealed class Board
{
    readonly IReadOnlyList<BoardEntry> _entries;
    readonly Dictionary<Guid, int> _index;
    // The answers to top=N, written once per board: a crowd of readers costs a copy of bytes each.
    readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> _topAnswers = new();

    public Board(IReadOnlyList<BoardEntry> entries)
    {
        _entries = entries;
        _index = new Dictionary<Guid, int>(entries.Count);
        for (int i = 0; i < entries.Count; i++) _index[entries[i].PlayerId] = i;
    }

    public int Count => _entries.Count;

    public IReadOnlyList<BoardEntry> Top(int count) => Slice(0, Math.Min(count, _entries.Count));

    /// <summary><see cref="Top"/> as the JSON the API answers.</summary>
    public byte[] TopJson(int count) =>
        _topAnswers.GetOrAdd(count, n => System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(Top(n), ScoreWireJson.Default.IReadOnlyListBoardEntry));

    /// <summary>The player's own entry and up to <paramref name="span"/> on each side; empty when he is not ranked.</summary>
    public IReadOnlyList<BoardEntry> Around(Guid player, int span)
    {
        if (!_index.TryGetValue(player, out int at)) return [];
        int from = Math.Max(0, at - span), to = Math.Min(_entries.Count, at + span + 1);
        return Slice(from, to - from);
    }

    IReadOnlyList<BoardEntry> Slice(int from, int count)
    {
        var list = new BoardEntry[count];
        for (int i = 0; i < count; i++) list[i] = _entries[from + i];
        return list;
    }
}

/// <summary>
/// The board served from memory: read from the store's table of bests at most once every few seconds, however many
/// ask, so a crowd of readers costs the database nothing more. While it is read again the last one is served.
/// </summary>
public sealed class BoardCache(IScoreStore store, ScoreServerOptions options, TimeProvider time)
{
    readonly SemaphoreSlim _reading = new(1, 1);
    volatile Tuple<Board, DateTime>? _current;

    public async Task<Board> GetAsync(CancellationToken ct)
    {
        var current = _current;
        if (current != null && time.GetUtcNow().UtcDateTime - current.Item2 < options.BoardCacheTime) return current.Item1;
        // One reader refreshes; the others take the board they have, if there is one yet.
        if (current != null && !_reading.Wait(0)) return current.Item1;
        if (current == null) await _reading.WaitAsync(ct);
        try
        {
            current = _current;
            if (current != null && time.GetUtcNow().UtcDateTime - current.Item2 < options.BoardCacheTime) return current.Item1;
            var board = new Board(await store.BoardAsync(ct));
            _current = Tuple.Create(board, time.GetUtcNow().UtcDateTime);
            return board;
        }
        finally { _reading.Release(); }
    }
}
