using System.Numerics;

namespace Lanebreaker.Engine;

public enum SwipeDirection { None, Up, Down, Left, Right }

/// <summary>
/// Classifies a pointer's path as a swipe: it must cover <see cref="MinDistance"/> pixels within
/// <see cref="MaxTime"/> seconds of going down. The swipe fires once per press, in the frame the distance is
/// reached (or the frame it lifts), along the axis it moved most. Screen y grows downwards, so up is -y.
/// </summary>
public sealed class SwipeDetector
{
    bool _tracking, _done;
    int _pointerId;
    Vector2 _start;
    double _startTime;

    /// <summary>Virtual-screen pixels the pointer must travel; about 6% of the screen's width.</summary>
    public float MinDistance { get; set; } = 80f;
    /// <summary>Seconds (real time) from the press within which the distance must be covered.</summary>
    public float MaxTime { get; set; } = 0.5f;

    /// <summary>The swipe seen this frame, or None.</summary>
    public SwipeDirection Current { get; private set; }
    public bool SwipedUp => Current == SwipeDirection.Up;
    public bool SwipedDown => Current == SwipeDirection.Down;
    public bool SwipedLeft => Current == SwipeDirection.Left;
    public bool SwipedRight => Current == SwipeDirection.Right;

    public event Action<SwipeDirection>? Swiped;

    /// <summary>Feeds one frame of the pointer: whether it is held, which pointer, where, and the real time.</summary>
    public void Feed(bool held, int pointerId, Vector2 position, double time)
    {
        Current = SwipeDirection.None;
        if (!held)
        {
            if (_tracking && !_done) Judge(position, time);
            _tracking = false;
            return;
        }
        if (!_tracking || pointerId != _pointerId)
        {
            _tracking = true;
            _done = false;
            _pointerId = pointerId;
            _start = position;
            _startTime = time;
            return;
        }
        if (!_done) Judge(position, time);
    }

    public void Reset()
    {
        _tracking = false;
        Current = SwipeDirection.None;
    }

    void Judge(Vector2 position, double time)
    {
        if (time - _startTime > MaxTime + 1e-6) { _done = true; return; }
        var d = position - _start;
        if (d.LengthSquared() < MinDistance * MinDistance) return;
        _done = true;
        Current = MathF.Abs(d.X) > MathF.Abs(d.Y)
            ? (d.X > 0 ? SwipeDirection.Right : SwipeDirection.Left)
            : (d.Y < 0 ? SwipeDirection.Up : SwipeDirection.Down);
        Swiped?.Invoke(Current);
    }
}
