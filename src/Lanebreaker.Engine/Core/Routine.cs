/*
 * Runs iterator sequences across frames, one Routine per running sequence. Start adds the routine
 * and takes its first step at once; StepAll later resumes those whose wait is over, and Advance
 * runs a sequence until it yields a wait that is not nested, ends or throws. Stopping only clears
 * IsRunning: entries leave the list at the end of StepAll, so a step may stop or start routines
 * while the list is walked.
 */
namespace Lanebreaker.Engine;

/// <summary>A resumable sequence owned by a behaviour; the scene steps it after the frame's Update hooks.</summary>
public sealed class Routine
{
    // The running sequence, and the ones it waits inside (only a nested wait needs the stack; stacks are reused).
    internal IEnumerator<Wait>? Top;
    internal Stack<IEnumerator<Wait>>? Below;
    internal Wait Current;
    /// <summary>
    /// In scaled or unscaled seconds, depending on the kind of Current; the other kinds do not use
    /// it.
    /// </summary>
    internal double ResumeAt;
    internal int LastStepFrame;

    internal Routine(Behaviour owner, string? name) { Owner = owner; Name = name; }

    public Behaviour Owner { get; }
    public string? Name { get; }
    public bool IsRunning { get; internal set; } = true;

    /// <summary>
    /// A routine that stops itself still runs on to its next yield; it is not resumed after that.
    /// </summary>
    public void Stop() => IsRunning = false;
}

/// <summary>Runs every routine of the scene.</summary>
public sealed class RoutineRunner
{
    readonly Scene _scene;
    readonly List<Routine> _routines = new();
    readonly Stack<Stack<IEnumerator<Wait>>> _spareStacks = new();

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, string? name, IEnumerator<Wait> steps)
    {
        var routine = new Routine(owner, name);
        // The caller still gets a Routine, one that is not running, so the result can be kept and
        // stopped without a null check.
        if (!owner.Object.ActiveInHierarchy)
        {
            _scene.Log.Write($"Routine {name} not started: {owner.Object.Name} is inactive");
            routine.IsRunning = false;
            return routine;
        }
        routine.Top = steps;
        routine.LastStepFrame = _scene.Time.FrameCount;
        // Added before the first step, so that step can already find or stop its own routine by
        // name.
        _routines.Add(routine);
        Advance(routine); // the first step runs inside the start call
        return routine;
    }

    internal void Stop(Behaviour owner, string name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.IsRunning && r.Name == name) r.IsRunning = false;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    internal bool IsRunning(Behaviour owner, string name)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && r.IsRunning && r.Name == name) return true;
        return false;
    }

    /// <summary>Steps every routine whose wait is over; routines started this frame wait for the next.</summary>
    internal void StepAll()
    {
        int frame = _scene.Time.FrameCount;
        // Taken before stepping, since a step may append routines; those already had their first
        // step in Start.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.LastStepFrame == frame) continue;
            if (r.Owner.Object.IsDestroyed) { r.IsRunning = false; continue; }
            if (!IsDue(r)) continue;
            r.LastStepFrame = frame;
            Advance(r);
        }
        // Finished routines leave the list in place; their nesting stacks go back for the next.
        int kept = 0;
        // Running entries slide down over finished ones in order: of running, finished, running,
        // the third moves to index 1 and kept ends at 2.
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) { _routines[kept++] = r; continue; }
            r.Top = null;
            if (r.Below != null) { r.Below.Clear(); _spareStacks.Push(r.Below); r.Below = null; }
        }
        if (kept < _routines.Count) _routines.RemoveRange(kept, _routines.Count - kept);
    }

    /// <summary>
    /// The small tolerance absorbs rounding in the summed frame times: with ResumeAt 2.0, a time of
    /// 1.9999995 is due. An Until condition is polled here, so first in a later frame than its
    /// yield.
    /// </summary>
    bool IsDue(Routine r) => r.Current.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.GameSeconds => _scene.Time.Time >= r.ResumeAt - 1e-6,
        WaitKind.RealSeconds => _scene.Time.UnscaledTime >= r.ResumeAt - 1e-6,
        WaitKind.Until => SafeCondition(r),
        _ => true,
    };

    bool SafeCondition(Routine r)
    {
        try { return r.Current.Condition!(); }
        catch (Exception e) { _scene.RecordException(e, r.Owner, r.Name ?? "routine"); r.IsRunning = false; return false; }
    }

    /// <summary>
    /// If A yields a nested B, A goes onto Below and B becomes Top and starts at once. When B ends,
    /// A is popped and continues in the same step. An exception in either ends the whole routine.
    /// </summary>
    void Advance(Routine r)
    {
        try
        {
            while (r.IsRunning && r.Top != null)
            {
                var top = r.Top;
                if (!top.MoveNext())
                {
                    r.Top = r.Below is { Count: > 0 } below ? below.Pop() : null;
                    continue; // the parent resumes in the same step
                }
                var wait = top.Current;
                if (wait.Kind == WaitKind.Nested)
                {
                    if (wait.Nested != null)
                    {
                        r.Below ??= _spareStacks.Count > 0 ? _spareStacks.Pop() : new Stack<IEnumerator<Wait>>();
                        r.Below.Push(top);
                        r.Top = wait.Nested;
                    }
                    continue;
                }
                r.Current = wait;
                // Counted from the current frame's time, so a late resume pushes later waits back
                // too: one second yielded at 2.3 is due at 3.3.
                if (wait.Kind == WaitKind.GameSeconds) r.ResumeAt = _scene.Time.Time + wait.Seconds;
                else if (wait.Kind == WaitKind.RealSeconds) r.ResumeAt = _scene.Time.UnscaledTime + wait.Seconds;
                return;
            }
            r.IsRunning = false;
        }
        catch (Exception e)
        {
            r.IsRunning = false;
            _scene.RecordException(e, r.Owner, r.Name ?? "routine");
        }
    }
}
