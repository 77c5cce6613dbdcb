namespace Lanebreaker.Engine;

/// <summary>What a curve of a clip drives on its bone.</summary>
public enum BoneProperty
{
    PositionX, PositionY, Rotation, ScaleX, ScaleY,
    /// <summary>The alpha of the sprite on the bone (multiplied into a figure's tint when the bone is a limb).</summary>
    Alpha,
}

public enum KeyInterpolation
{
    /// <summary>Straight line to the next key.</summary>
    Linear,
    /// <summary>A curve whose slopes at each key follow its neighbours, so motion has no corners.</summary>
    Smooth,
    /// <summary>Holds the value until the next key.</summary>
    Constant,
}

/// <summary>A value at a moment of a clip; the interpolation shapes the segment that starts here.</summary>
public readonly record struct Keyframe(float Time, float Value, KeyInterpolation Interpolation = KeyInterpolation.Linear);

/// <summary>A named moment of a clip; the animator raises it when the playhead crosses it.</summary>
public readonly record struct ClipEventMark(float Time, string Name, string? Argument = null);

/// <summary>Keyframes of one property of one bone.</summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] _keys;

    public AnimationCurve(string path, BoneProperty property, Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException($"the curve of {property} on \"{path}\" has no keys");
        Path = path;
        Property = property;
        _keys = (Keyframe[])keys.Clone();
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The bone: a child path below the animator's object ("Body/Head"), a limb name, or "" for the object itself.</summary>
    public string Path { get; }
    public BoneProperty Property { get; }
    public ReadOnlySpan<Keyframe> Keys => _keys;

    /// <summary>The value at a time of the clip; before the first key and after the last the end keys hold.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        int i = 0;
        while (keys[i + 1].Time < time) i++;
        ref readonly var a = ref keys[i];
        ref readonly var b = ref keys[i + 1];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float u = (time - a.Time) / span;
        switch (a.Interpolation)
        {
            case KeyInterpolation.Constant: return a.Value;
            case KeyInterpolation.Smooth:
            {
                // Hermite segment with slopes from the neighbouring keys (flat at the ends).
                float m0 = i > 0 ? (b.Value - keys[i - 1].Value) / (b.Time - keys[i - 1].Time) * span : 0f;
                float m1 = i + 2 <= last ? (keys[i + 2].Value - a.Value) / (keys[i + 2].Time - a.Time) * span : 0f;
                float u2 = u * u, u3 = u2 * u;
                return (2f * u3 - 3f * u2 + 1f) * a.Value + (u3 - 2f * u2 + u) * m0 + (-2f * u3 + 3f * u2) * b.Value + (u3 - u2) * m1;
            }
            default: return a.Value + (b.Value - a.Value) * u;
        }
    }
}

/// <summary>
/// A motion of a figure: curves per bone and events at moments. Clips are shared, read-only definitions:
/// finish adding curves and events before a controller uses the clip.
/// </summary>
public sealed class AnimationClip
{
    readonly List<AnimationCurve> _curves = new();
    readonly List<ClipEventMark> _events = new();
    bool _frozen;

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (!(length > 0f)) throw new ArgumentException($"clip \"{name}\" needs a length above 0, not {length}");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds of one play at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationCurve> Curves => _curves;
    /// <summary>Events in time order.</summary>
    public IReadOnlyList<ClipEventMark> Events => _events;

    public AnimationClip Curve(string path, BoneProperty property, params Keyframe[] keys)
    {
        CheckOpen();
        _curves.Add(new AnimationCurve(path, property, keys));
        return this;
    }

    /// <summary>Adds a curve from (time, value) pairs with one interpolation.</summary>
    public AnimationClip Curve(string path, BoneProperty property, KeyInterpolation interpolation, params (float time, float value)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) frames[i] = new Keyframe(keys[i].time, keys[i].value, interpolation);
        return Curve(path, property, frames);
    }

    public AnimationClip Event(float time, string name, string? argument = null)
    {
        CheckOpen();
        if (time < 0f || time > Length) throw new ArgumentException($"event \"{name}\" at {time} s lies outside clip \"{Name}\" (0 to {Length} s)");
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, new ClipEventMark(time, name, argument));
        return this;
    }

    internal void Freeze() => _frozen = true;

    void CheckOpen()
    {
        if (_frozen) throw new InvalidOperationException($"clip \"{Name}\" is in use by a controller and can no longer change");
    }
}
