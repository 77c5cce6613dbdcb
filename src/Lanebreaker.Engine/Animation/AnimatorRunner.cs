namespace Lanebreaker.Engine;

/// <summary>
/// Steps the scene's enabled animators once a frame, after the routines and before the tweens, so the
/// pose drawn reflects the parameters the frame's hooks and routines set.
/// </summary>
public sealed class AnimatorRunner
{
    readonly Scene _scene;
    readonly List<Animator?> _animators = new(32);
    bool _dirty;

    internal AnimatorRunner(Scene scene) => _scene = scene;

    public int Count { get; private set; }

    internal void Add(Animator animator)
    {
        if (_animators.Contains(animator)) return;
        _animators.Add(animator);
        Count++;
    }

    internal void Remove(Animator animator)
    {
        int i = _animators.IndexOf(animator);
        if (i < 0) return;
        _animators[i] = null; // removal during the pass must not shift the walk
        _dirty = true;
        Count--;
    }

    internal void Update()
    {
        var time = _scene.Time;
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a == null || !a.IsActiveAndEnabled) continue;
            try { a.Advance(a.UpdateWithUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime); }
            catch (Exception e) { _scene.RecordException(e, a, "Animator"); }
        }
        if (!_dirty) return;
        _dirty = false;
        _animators.RemoveAll(static a => a == null);
    }
}
