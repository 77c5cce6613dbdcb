namespace Lanebreaker.Scores;

/// <summary>
/// The runs this instance will try to re-play, fair across players: each player has a line of his own and a free
/// worker serves the players in turn, first those with no re-play running, and one player never holds more than
/// <paramref name="perPlayer"/> workers while others wait, so his backlog delays another's run by at most the re-play
/// in progress. Bounded: past <see cref="Capacity"/> runs wait in the store alone until the next scan brings them in.
/// </summary>
public sealed class ReplayQueue(int capacity, int perPlayer)
{
    readonly Dictionary<Guid, Queue<QueuedRun>> _lines = new();
    readonly LinkedList<Guid> _turns = new();
    readonly Dictionary<Guid, int> _running = new();
    readonly HashSet<(Guid, Guid)> _known = new();
    readonly SemaphoreSlim _waiting = new(0);

    public int Capacity => capacity;

    /// <summary>Runs waiting here or being re-played.</summary>
    public int Count { get { lock (_lines) return _known.Count; } }

    /// <summary>False when the run is already here or the queue is full.</summary>
    public bool Add(QueuedRun run)
    {
        lock (_lines)
        {
            if (_known.Count >= capacity || !_known.Add((run.PlayerId, run.RunId))) return false;
            if (!_lines.TryGetValue(run.PlayerId, out var line))
            {
                _lines[run.PlayerId] = line = new Queue<QueuedRun>();
                _turns.AddLast(run.PlayerId);
            }
            line.Enqueue(run);
        }
        _waiting.Release();
        return true;
    }

    /// <summary>The next run to re-play; call <see cref="Done"/> with it afterwards.</summary>
    public async Task<QueuedRun> TakeAsync(CancellationToken ct)
    {
        while (true)
        {
            await _waiting.WaitAsync(ct);
            if (TryTake() is { } run) return run;
            // Every waiting run is a player's who holds his share of the workers: wait for one to finish.
            _waiting.Release();
            await Task.Delay(20, ct);
        }
    }

    QueuedRun? TryTake()
    {
        lock (_lines)
        {
            LinkedListNode<Guid>? turn = null;
            for (var t = _turns.First; t != null; t = t.Next)
            {
                int running = _running.GetValueOrDefault(t.Value);
                if (running == 0) { turn = t; break; }
                if (running < perPlayer) turn ??= t;
            }
            if (turn == null) return null;
            Guid player = turn.Value;
            var line = _lines[player];
            var run = line.Dequeue();
            _turns.Remove(turn);
            if (line.Count > 0) _turns.AddLast(turn);
            else _lines.Remove(player);
            _running[player] = _running.GetValueOrDefault(player) + 1;
            return run;
        }
    }

    public void Done(QueuedRun run)
    {
        lock (_lines)
        {
            _known.Remove((run.PlayerId, run.RunId));
            if (--_running[run.PlayerId] == 0) _running.Remove(run.PlayerId);
        }
    }
}
