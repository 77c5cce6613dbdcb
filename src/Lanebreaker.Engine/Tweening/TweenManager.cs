using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// Runs the scene's tweens once a frame, after the routines. A tween is data (start moment, delay, duration,
/// ease, loops) read against the game or real clock, so its value at any moment is known exactly.
/// Tween slots are pooled: starting and finishing tweens allocates nothing once the pool has grown.
/// </summary>
public sealed class TweenManager
{
    readonly Scene _scene;
    readonly List<TweenCore> _active = new(64);
    readonly Stack<TweenCore> _pool = new(64);
    bool _needsCompact;

    internal TweenManager(Scene scene) => _scene = scene;

    /// <summary>The curve a new tween gets when none is set.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutExpo;

    /// <summary>Live tweens (started, neither completed nor killed).</summary>
    public int Count { get; private set; }

    internal GameTime Time => _scene.Time;
    internal RandomSource Random => _scene.Random;

    /// <summary>Tweens a number from one value to another, reporting each value.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onUpdate)
    {
        var c = Create(TweenKind.Value, duration, null);
        c.FromF = from; c.ToF = to; c.Setter = onUpdate; c.Captured = true;
        return new Tween(c);
    }

    /// <summary>Tweens whatever the getter reads towards a value, from what it reads when the tween starts.</summary>
    public Tween To(Func<float> get, Action<float> set, float to, float duration)
    {
        var c = Create(TweenKind.GetSet, duration, null);
        c.Getter = get; c.Setter = set; c.ToF = to;
        return new Tween(c);
    }

    /// <summary>Kills every tween of the target (an object also matches the tweens of its transform and behaviours).</summary>
    public int Kill(object target, bool complete = false)
    {
        int killed = 0;
        // Tweens that a completion call starts are not this kill's business.
        for (int i = 0, n = _active.Count; i < n; i++)
        {
            var c = _active[i];
            if (!c.Alive || !Matches(c, target)) continue;
            KillCore(c, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>True while any tween of the target runs.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Alive && Matches(_active[i], target)) return true;
        return false;
    }

    public void KillAll(bool complete = false)
    {
        for (int i = 0, n = _active.Count; i < n; i++)
            if (_active[i].Alive) KillCore(_active[i], complete);
    }

    static bool Matches(TweenCore c, object target)
    {
        if (c.Target == null) return false;
        if (ReferenceEquals(c.Target, target)) return true;
        return target is SceneObject so && ObjectOf(c.Target) == so;
    }

    internal static SceneObject? ObjectOf(object? target) => target switch
    {
        SceneObject so => so,
        Transform t => t.Object,
        Behaviour b => b.Object,
        _ => null,
    };

    internal TweenCore Create(TweenKind kind, float duration, object? target)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        c.Reset();
        c.Generation++;
        c.Alive = true;
        c.Kind = kind;
        c.Duration = Math.Max(0f, duration);
        c.Ease = DefaultEase;
        c.Target = target;
        c.StartTime = c.Now();
        _active.Add(c);
        Count++;
        return c;
    }

    /// <summary>Steps every live tween; tweens started or killed by a callback during the pass are handled safely.</summary>
    internal void Update()
    {
        Compact();
        for (int i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.Alive) Advance(c, c.Elapsed() - c.Delay);
        }
        Compact();
    }

    internal void GotoCore(TweenCore c, float elapsed)
    {
        float position = Math.Max(0f, elapsed);
        if (position < (float)(c.Elapsed() - c.Delay)) c.ShakeSegment = -1;
        c.StartTime = c.Now() - position - c.Delay;
        Advance(c, position);
    }

    internal void KillCore(TweenCore c, bool complete)
    {
        if (!c.Alive) return;
        if (!complete || c.TargetGone()) { Retire(c); return; }
        try
        {
            if (!c.Captured) c.Capture();
            c.Apply(c.Loops > 0 ? c.Loops - 1 : c.StepsFired, 1f);
        }
        catch (Exception e) { Fail(c, e); return; }
        var onComplete = c.OnComplete;
        Retire(c);
        Complete(onComplete);
    }

    void Advance(TweenCore c, double position)
    {
        if (c.TargetGone()) { Retire(c); return; }
        if (position < 0) return; // still in its delay
        int generation = c.Generation;
        if (!c.Captured)
        {
            try { c.Capture(); }
            catch (Exception e) { Fail(c, e); return; }
        }

        int cycle;
        float fraction;
        bool complete = false;
        if (c.Duration <= 1e-6f)
        {
            cycle = c.Loops > 0 ? c.Loops - 1 : 0;
            fraction = 1f;
            complete = true;
        }
        else
        {
            double cycles = position / c.Duration;
            if (c.Loops > 0 && cycles >= c.Loops - 1e-5)
            {
                cycle = c.Loops - 1;
                fraction = 1f;
                complete = true;
            }
            else
            {
                cycle = (int)Math.Floor(cycles + 1e-5);
                fraction = (float)Math.Max(0.0, cycles - cycle);
            }
        }

        try { c.Apply(cycle, fraction); }
        catch (Exception e) { Fail(c, e); return; }

        int stepsDone = complete ? cycle + 1 : cycle;
        if (stepsDone < c.StepsFired) c.StepsFired = stepsDone; // jumped backwards
        while (c.StepsFired < stepsDone)
        {
            c.StepsFired++;
            if (c.OnStep == null) continue;
            try { c.OnStep(); }
            catch (Exception e) { Fail(c, e); return; }
            if (!c.Alive || c.Generation != generation) return; // the callback killed it
        }

        if (!complete) return;
        var onComplete = c.OnComplete;
        Retire(c);
        Complete(onComplete);
    }

    // The tween is already retired when its completion runs, so the call may start a new tween on the same target.
    void Complete(Action? onComplete)
    {
        if (onComplete == null) return;
        try { onComplete(); }
        catch (Exception e) { _scene.RecordException(e, null, "tween completion"); }
    }

    void Fail(TweenCore c, Exception e)
    {
        Retire(c);
        _scene.RecordException(e, null, "tween");
    }

    void Retire(TweenCore c)
    {
        if (!c.Alive) return;
        c.Alive = false;
        c.Generation++;
        Count--;
        _needsCompact = true;
    }

    void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var c = _active[read];
            if (c.Alive) { _active[write++] = c; continue; }
            c.Reset();
            _pool.Push(c);
        }
        _active.RemoveRange(write, _active.Count - write);
    }

    // ---- helpers used by the extension methods ----

    internal TweenCore Transform(TweenKind kind, Transform transform, Vector3 to, float toScalar, float duration)
    {
        var c = Create(kind, duration, transform);
        c.Transform = transform; c.ToV = to; c.ToF = toScalar;
        return c;
    }
}
