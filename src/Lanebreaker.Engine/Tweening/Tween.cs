namespace Lanebreaker.Engine;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Cycles alternate forwards and backwards (ping-pong).</summary>
    Yoyo,
    /// <summary>Every cycle continues from where the last one ended.</summary>
    Incremental,
}

/// <summary>
/// A handle to a running tween. Handles are small values: once the tween has completed or been killed the
/// handle goes inactive and every call on it does nothing, even after the tween's slot is reused.
/// The default handle is inactive, so a field may hold one without a null check.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly TweenCore? _core;
    readonly int _generation;

    internal Tween(TweenCore core)
    {
        _core = core;
        _generation = core.Generation;
    }

    TweenCore? Live => _core != null && _core.Generation == _generation && _core.Alive ? _core : null;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Live != null;

    /// <summary>Seconds along the tween's own timeline (after its delay, loops included), as <see cref="Goto"/> takes them; 0 when inactive.</summary>
    public float Elapsed => Live is { } c ? (float)Math.Max(0.0, c.Elapsed() - c.Delay) : 0f;

    public float Duration => Live?.Duration ?? 0f;

    public object? Target => Live?.Target;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.Ease = ease;
        return this;
    }

    /// <summary>Total cycles to play (-1 for ever; 0 and 1 both mean once).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = type;
        }
        return this;
    }

    /// <summary>Seconds to wait before the tween starts moving; the start value is read when it does.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c) c.Delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs on real time (true) or game time (false, the default, held by a time scale of 0).</summary>
    public Tween SetUnscaled(bool realTime = true)
    {
        if (Live is { } c) c.SetUnscaled(realTime);
        return this;
    }

    /// <summary>The object this tween belongs to; <see cref="TweenManager.Kill(object, bool)"/> finds it by this.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c) c.Target = target;
        return this;
    }

    /// <summary>Called once, when the last cycle ends (or on a completing kill).</summary>
    public Tween OnComplete(Action? action)
    {
        if (Live is { } c) c.OnComplete = action;
        return this;
    }

    /// <summary>Called at the end of every cycle (each half of a ping-pong).</summary>
    public Tween OnStepComplete(Action? action)
    {
        if (Live is { } c) c.OnStep = action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) c.Manager.KillCore(c, complete);
    }

    /// <summary>
    /// Jumps to a moment of the tween's own timeline (seconds after its delay, loops included) and applies it
    /// at once. Cycle ends passed on the way fire their calls; a moment past the end completes the tween.
    /// </summary>
    public Tween Goto(float elapsed)
    {
        if (Live is { } c) c.Manager.GotoCore(c, elapsed);
        return this;
    }

    public bool Equals(Tween other) => _core == other._core && _generation == other._generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_core, _generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
