using System.Globalization;

namespace Lanebreaker.Desktop;

/// <summary>
/// The silences the game's own mix holds (every channel at most 1e-4 of full scale for 5 ms or more: a theme swap's
/// pause, a quiet moment), where each begins in seconds of sound after the first loud sample. A recording's silence
/// at the same place is the game's; one the mix does not hold was the device's.
/// </summary>
internal sealed class MixSilences(int rate, int channels)
{
    const float Level = 1e-4f;
    const int Kept = 64;
    readonly int _shortest = rate * 5 / 1000;
    readonly List<(double at, double ms)> _found = new(Kept);
    long _frame, _run, _firstLoud = -1;

    /// <summary>Every silence found, also those past the first <see cref="Kept"/> that are listed.</summary>
    public int Count { get; private set; }

    public void Watch(ReadOnlySpan<float> piece)
    {
        for (int i = 0; i + channels <= piece.Length; i += channels, _frame++)
        {
            bool silent = true;
            for (int c = 0; c < channels && silent; c++) silent = MathF.Abs(piece[i + c]) <= Level;
            if (silent) { _run++; continue; }
            if (_firstLoud < 0) _firstLoud = _frame;
            else if (_run >= _shortest)
            {
                Count++;
                if (_found.Count < Kept) _found.Add(((_frame - _run - _firstLoud) / (double)rate, _run * 1000.0 / rate));
            }
            _run = 0;
        }
    }

    /// <summary>"at 209.43 s for 209 ms, …", the first ones found.</summary>
    public string Describe() => string.Join(", ", _found.Select(s =>
        string.Create(CultureInfo.InvariantCulture, $"at {s.at:0.00} s for {s.ms:0} ms")));
}
