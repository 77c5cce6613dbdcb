namespace Lanebreaker.Engine;

/// <summary>The engine's plain diagnostic log: lines without levels.</summary>
public sealed class EngineLog
{
    readonly List<string> _lines = new();

    /// <summary>Every line goes here too (the host prints them).</summary>
    public event Action<string>? LineWritten;

    public IReadOnlyList<string> Lines => _lines;

    public void Write(string line)
    {
        // Keep the tail only: a soak run must not grow the log without bound.
        if (_lines.Count >= 2000) _lines.RemoveRange(0, 1000);
        _lines.Add(line);
        LineWritten?.Invoke(line);
    }
}
