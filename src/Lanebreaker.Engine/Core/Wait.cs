namespace Lanebreaker.Engine;

/// <summary>What a routine step waits for before the next step.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Seconds;
    internal readonly Func<bool>? Condition;
    internal readonly IEnumerator<Wait>? Nested;

    Wait(WaitKind kind, float seconds = 0, Func<bool>? condition = null, IEnumerator<Wait>? nested = null)
    {
        Kind = kind; Seconds = seconds; Condition = condition; Nested = nested;
    }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame);
    /// <summary>Resume after this many seconds of game time (held while the time scale is 0).</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.GameSeconds, seconds);
    /// <summary>Resume after this many seconds of real time (runs on at a time scale of 0).</summary>
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
    /// <summary>Resume in the first later frame in which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);
    /// <summary>Run another routine to its end, then resume.</summary>
    public static Wait For(IEnumerator<Wait> routine) => new(WaitKind.Nested, nested: routine);
}

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, Until, Nested }
