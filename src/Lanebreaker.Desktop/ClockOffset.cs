using System.Globalization;
using Lanebreaker.Engine;

namespace Lanebreaker.Desktop;

/// <summary>
/// Moves the game's wall clock, for tests and debugging: --clock-offset or LANEBREAKER_CLOCK_OFFSET, as a signed
/// sum of days, hours, minutes and seconds ("1d", "-3h", "1d2h30m", "90s"). The reward clocks then see a later
/// (or earlier) day, so a daily reward can be seen after a restart without waiting.
/// </summary>
public static class ClockOffset
{
    public const string Variable = "LANEBREAKER_CLOCK_OFFSET";
    /// <summary>Further than this is no test of a daily clock, and risks leaving the calendar.</summary>
    static readonly TimeSpan Limit = TimeSpan.FromDays(3650);

    public static bool TryParse(string? text, out TimeSpan offset)
    {
        offset = TimeSpan.Zero;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        int sign = 1, i = 0;
        if (s[0] is '+' or '-') { sign = s[0] == '-' ? -1 : 1; i = 1; }
        bool any = false;
        long seconds = 0;
        while (i < s.Length)
        {
            int start = i;
            while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
            if (i == start || i - start > 7 || i >= s.Length) return false;
            long n = long.Parse(s.AsSpan(start, i - start), CultureInfo.InvariantCulture);
            long unit = char.ToLowerInvariant(s[i]) switch { 'd' => 86400, 'h' => 3600, 'm' => 60, 's' => 1, _ => 0 };
            if (unit == 0) return false;
            seconds += n * unit;
            i++;
            any = true;
        }
        if (!any || seconds > Limit.TotalSeconds) return false;
        offset = TimeSpan.FromSeconds(sign * seconds);
        return true;
    }

    /// <summary>The clock the game reads: the system's, moved by the flag's offset or else the environment's.</summary>
    public static IClock ClockFor(string? flagValue, Action<string> log)
    {
        string? text = flagValue;
        string source = "--clock-offset";
        if (text == null)
        {
            text = Environment.GetEnvironmentVariable(Variable);
            source = Variable;
            if (string.IsNullOrWhiteSpace(text)) return new SystemClock();
        }
        if (!TryParse(text, out var offset))
        {
            log($"Debug: {source}=\"{text}\" ignored (a signed sum such as 1d, -3h or 1d2h30m)");
            return new SystemClock();
        }
        log($"Debug: the wall clock runs {Describe(offset)} ({source}, for tests and debugging)");
        return new OffsetClock(offset);
    }

    static string Describe(TimeSpan offset) =>
        (offset < TimeSpan.Zero ? "behind by " : "ahead by ") + offset.Duration().ToString("c", CultureInfo.InvariantCulture);

    /// <summary>The flag's check: a message when the value is not an offset.</summary>
    public static string Check(string value, ref string? error, string arg)
    {
        if (error == null && !TryParse(value, out _)) error = $"{arg} wants an offset such as 1d, -3h or 1d2h30m, not \"{value}\"";
        return value;
    }
}

/// <summary>The system's local time moved by a fixed offset.</summary>
public sealed class OffsetClock(TimeSpan offset) : IClock
{
    public TimeSpan Offset => offset;
    public DateTime Now => DateTime.Now + offset;
}
