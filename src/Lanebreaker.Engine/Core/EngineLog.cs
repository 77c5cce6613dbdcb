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

    readonly List<string> _diagnostics = new();

    /// <summary>The developer's lines, apart from the player's: the host prints <see cref="Lines"/> only.</summary>
    public IReadOnlyList<string> Diagnostics => _diagnostics;

    /// <summary>A developer's line: kept for the game and its tests, never printed to the terminal or the log file.</summary>
    public void Diagnostic(string line)
    {
        if (_diagnostics.Count >= 200) _diagnostics.RemoveRange(0, 100);
        _diagnostics.Add(line);
    }
}
