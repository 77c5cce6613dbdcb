using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its object. Parameters are set by name
/// (unknown names are ignored); every frame, after the routines, each layer advances its state, takes the
/// first transition whose conditions hold (any-state transitions first) and writes the pose to the bones.
/// Clip events crossed by the playhead are raised once per crossing, loops included.
/// </summary>
public sealed class Animator : Behaviour
{
    AnimatorController? _controller;
    float[] _values = Array.Empty<float>();
    LayerState[] _layers = Array.Empty<LayerState>();
    bool _ready;
    int _version; // changes when the controller or the runtime is replaced, so a pass that an event handler reset stops

    // Binding: one entry per bone path, one per property slot.
    Transform?[] _bones = Array.Empty<Transform?>();
    AlphaSink[] _alphaSinks = Array.Empty<AlphaSink>();
    float[] _bind = Array.Empty<float>();
    float[] _pose = Array.Empty<float>();
    float[] _sampleA = Array.Empty<float>();
    float[] _sampleB = Array.Empty<float>();
    bool[] _touched = Array.Empty<bool>();
    int[] _slotTarget = Array.Empty<int>(); // two paths may name one bone: both write through the first slot
    bool _bound, _bindCaptured;

    struct LayerState
    {
        public int Current;
        public float Time;          // clip seconds played in the current state
        public int Next;            // crossfade target, or -1
        public float NextTime;
        public float FadeElapsed, FadeDuration;
    }

    struct AlphaSink
    {
        public SpriteRenderer? Renderer;
        public Figure? Figure;
        public int Limb;
    }

    /// <summary>The state machine played; setting it starts every layer at its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            RestoreBindPose();
            _controller = value;
            _bound = _bindCaptured = false;
            ResetRuntime();
        }
    }

    /// <summary>Multiplies the playback speed of every layer.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Plays on real time, so a time scale of 0 does not hold it.</summary>
    public bool UpdateWithUnscaledTime { get; set; }

    /// <summary>Also delivers each clip event as a message by its name (argument: the event's argument) to this object.</summary>
    public bool SendClipEventsAsMessages { get; set; }

    /// <summary>Raised for each clip event the playhead crosses: its name and argument.</summary>
    public event Action<string, string?>? ClipEvent;

    // ---- parameters ----

    public void SetTrigger(string name) => Set(name, 1f);
    public void ResetTrigger(string name) => Set(name, 0f);
    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name) != 0f;
    public void SetInteger(string name, int value) => Set(name, value);
    public int GetInteger(string name) => (int)MathF.Round(Get(name));
    public void SetFloat(string name, float value) => Set(name, value);
    public float GetFloat(string name) => Get(name);

    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(name) != 0f;

    public bool HasParameter(string name) => _controller != null && _controller.ParameterIndex(name) >= 0;

    void Set(string name, float value)
    {
        if (_controller == null) return;
        int i = _controller.ParameterIndex(name);
        if (i < 0) return;
        var type = _controller.Parameters[i].Type;
        // An integer parameter set as a float keeps the nearest whole number.
        _values[i] = type switch
        {
            AnimatorParameterType.Int => MathF.Round(value),
            AnimatorParameterType.Bool or AnimatorParameterType.Trigger => value != 0f ? 1f : 0f,
            _ => value,
        };
    }

    float Get(string name)
    {
        if (_controller == null) return 0f;
        int i = _controller.ParameterIndex(name);
        return i < 0 ? 0f : _values[i];
    }

    // ---- state queries ----

    /// <summary>The state the layer plays (during a crossfade, the one it leaves); "" without a controller.</summary>
    public string CurrentStateName(int layer = 0)
    {
        var state = StateOf(layer, next: false);
        return state?.Name ?? "";
    }

    /// <summary>The state a running crossfade leads to, or null.</summary>
    public string? NextStateName(int layer = 0) => StateOf(layer, next: true)?.Name;

    public bool IsInState(string state, int layer = 0) => StateOf(layer, next: false)?.Name == state;

    public bool IsInTransition(int layer = 0) => LayerValid(layer) && _layers[layer].Next >= 0;

    /// <summary>Plays so far of the current state: 0.5 halfway through the first play, 1.5 halfway through the second.</summary>
    public float NormalizedTime(int layer = 0)
    {
        var state = StateOf(layer, next: false);
        return state == null ? 0f : _layers[layer].Time / state.Length;
    }

    AnimatorState? StateOf(int layer, bool next)
    {
        if (!LayerValid(layer)) return null;
        ref var s = ref _layers[layer];
        int index = next ? s.Next : s.Current;
        return index < 0 ? null : _controller!.Layers[layer].StateList[index];
    }

    bool LayerValid(int layer) => _controller != null && (uint)layer < (uint)_layers.Length;

    // ---- control ----

    /// <summary>Switches the layer to a state at once, at a normalized time; an unknown state is ignored.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (!LayerValid(layer)) return;
        var def = _controller!.Layers[layer];
        int index = def.IndexOf(state);
        if (index < 0) return;
        EnsureReady();
        Enter(layer, index, normalizedTime * def.StateList[index].Length);
    }

    /// <summary>Back to the start: parameters to their defaults, every layer at its default state, bones re-found.</summary>
    public void Rebind()
    {
        RestoreBindPose();
        _bound = _bindCaptured = false;
        ResetRuntime();
    }

    void ResetRuntime()
    {
        _ready = false;
        _version++;
        if (_controller == null) { _values = Array.Empty<float>(); _layers = Array.Empty<LayerState>(); return; }
        var parameters = _controller.Parameters;
        if (_values.Length != parameters.Count) _values = new float[parameters.Count];
        for (int i = 0; i < parameters.Count; i++) _values[i] = parameters[i].DefaultValue;
        if (_layers.Length != _controller.Layers.Count) _layers = new LayerState[_controller.Layers.Count];
        for (int l = 0; l < _layers.Length; l++)
            _layers[l] = new LayerState { Current = _controller.Layers[l].DefaultState, Next = -1 };
    }

    /// <summary>Keeps parameters and states while hidden; by default showing the object again starts afresh.</summary>
    public bool KeepStateOnDisable { get; set; }

    bool _wasDisabled;

    protected internal override void OnEnable()
    {
        if (_wasDisabled && !KeepStateOnDisable) ResetRuntime();
        _wasDisabled = false;
        Scene.Animators.Add(this);
    }

    protected internal override void OnDisable()
    {
        _wasDisabled = true;
        Scene.Animators.Remove(this);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // The copy plays on its own bones from the start, and the original's listeners stay with the original.
        ClipEvent = null;
        _wasDisabled = false;
        _values = (float[])_values.Clone();
        _layers = new LayerState[_layers.Length];
        _bind = (float[])_bind.Clone();
        _pose = _sampleA = _sampleB = Array.Empty<float>();
        _touched = Array.Empty<bool>();
        _slotTarget = Array.Empty<int>();
        _bones = Array.Empty<Transform?>();
        _alphaSinks = Array.Empty<AlphaSink>();
        _bound = false;
        ResetRuntime();
    }

    // ---- the frame ----

    /// <summary>Advances by the frame's time; called by the scene after the routines.</summary>
    internal void Advance(float deltaTime)
    {
        if (_controller == null) return;
        if (!_ready)
        {
            EnsureReady();
        }
        else
        {
            float dt = deltaTime * Speed;
            int version = _version;
            for (int l = 0; l < _layers.Length; l++)
                if (!AdvanceLayer(l, dt, version)) return;
        }
        if (_controller != null) WritePose();
    }

    void EnsureReady()
    {
        if (_ready || _controller == null) return;
        _ready = true;
        Bind();
        for (int l = 0; l < _layers.Length; l++) Enter(l, _layers[l].Current, 0f);
        for (int l = 0; l < _layers.Length; l++) TryTransitions(l, 0f, 0f);
    }

    bool AdvanceLayer(int layer, float dt, int version)
    {
        var def = _controller!.Layers[layer];
        ref var s = ref _layers[layer];
        var state = def.StateList[s.Current];
        float before = s.Time;
        s.Time += dt * StateSpeed(state);
        FireEvents(state, before, s.Time);
        if (_version != version) return false; // an event handler replaced the controller or rebound
        s = ref _layers[layer];

        if (s.Next >= 0)
        {
            var next = def.StateList[s.Next];
            float nextBefore = s.NextTime;
            s.NextTime += dt * StateSpeed(next);
            FireEvents(next, nextBefore, s.NextTime);
            if (_version != version) return false;
            s = ref _layers[layer];
            s.FadeElapsed += dt;
            if (s.FadeElapsed >= s.FadeDuration - 1e-6f)
            {
                s.Current = s.Next;
                s.Time = s.NextTime;
                s.Next = -1;
                before = s.Time; // exit times count from the state's own start
            }
        }
        TryTransitions(layer, before / def.StateList[s.Current].Length, s.Time / def.StateList[s.Current].Length);
        return _version == version;
    }

    float StateSpeed(AnimatorState state)
    {
        float speed = state.Speed;
        if (state.SpeedParameter >= 0) speed *= _values[state.SpeedParameter];
        return Math.Max(0f, speed);
    }

    void TryTransitions(int layer, float normBefore, float normNow)
    {
        var def = _controller!.Layers[layer];
        ref var s = ref _layers[layer];
        var any = def.AnyStateList;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!t.CanTransitionToSelf && (t.To == s.Current && s.Next < 0 || t.To == s.Next)) continue;
            if (Holds(t, def.StateList[s.Current], normBefore, normNow)) { Take(layer, t); return; }
        }
        if (s.Next >= 0) return; // a crossfade finishes before the state's own transitions are tested
        var own = def.StateList[s.Current].TransitionList;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i], def.StateList[s.Current], normBefore, normNow)) { Take(layer, own[i]); return; }
    }

    bool Holds(AnimatorTransition t, AnimatorState from, float normBefore, float normNow)
    {
        if (t.HasExitTime && !ExitReached(t.ExitTime, from.Loop, normBefore, normNow)) return false;
        var conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            float v = _values[c.Parameter];
            bool ok = c.Mode switch
            {
                ConditionMode.If => v != 0f,
                ConditionMode.IfNot => v == 0f,
                ConditionMode.Equals => MathF.Round(v) == c.Threshold,
                ConditionMode.NotEqual => MathF.Round(v) != c.Threshold,
                ConditionMode.Greater => v > c.Threshold,
                _ => v < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// A looping state offers an exit time below 1 once per play, in the frame that crosses it; otherwise the
    /// exit stays open from the moment it is reached.
    /// </summary>
    static bool ExitReached(float exit, bool loop, float before, float now)
    {
        if (!loop || exit >= 1f) return now >= exit - 1e-5f;
        if (before <= 0f && exit <= 0f) return true;
        float play = Math.Max(0f, MathF.Floor(before - exit) + 1f); // the first play whose exit moment lies after 'before'
        return play + exit <= now + 1e-5f;
    }

    void Take(int layer, AnimatorTransition t)
    {
        var conditions = t.ConditionList;
        var parameters = _controller!.Parameters;
        for (int i = 0; i < conditions.Count; i++)
            if (parameters[conditions[i].Parameter].Type == AnimatorParameterType.Trigger) _values[conditions[i].Parameter] = 0f;

        ref var s = ref _layers[layer];
        if (s.Next >= 0)
        {
            // Interrupted crossfade: carry on from the state it was heading to.
            s.Current = s.Next;
            s.Time = s.NextTime;
            s.Next = -1;
        }
        if (t.Duration <= 0f) { Enter(layer, t.To, 0f); return; }
        s.Next = t.To;
        s.NextTime = 0f;
        s.FadeElapsed = 0f;
        s.FadeDuration = t.Duration;
        FireEntryEvents(_controller.Layers[layer].StateList[t.To], 0f);
    }

    void Enter(int layer, int state, float time)
    {
        ref var s = ref _layers[layer];
        s.Current = state;
        s.Time = time;
        s.Next = -1;
        s.FadeElapsed = s.FadeDuration = 0f;
        FireEntryEvents(_controller!.Layers[layer].StateList[state], time);
    }

    // ---- events ----

    void FireEntryEvents(AnimatorState state, float time)
    {
        var clip = state.Clip;
        if (clip == null) return;
        float local = state.Loop ? time % clip.Length : Math.Min(time, clip.Length);
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
            if (MathF.Abs(events[i].Time - local) < 1e-6f) Raise(events[i]);
    }

    /// <summary>Raises the events in (before, now] of the state's unwrapped clip time.</summary>
    void FireEvents(AnimatorState state, float before, float now)
    {
        var clip = state.Clip;
        if (clip == null || now <= before || clip.Events.Count == 0) return;
        float length = clip.Length;
        var events = clip.Events;
        if (!state.Loop)
        {
            now = Math.Min(now, length);
            for (int i = 0; i < events.Count; i++)
                if (events[i].Time > before && events[i].Time <= now) Raise(events[i]);
            return;
        }
        int firstPlay = (int)MathF.Floor(before / length);
        int lastPlay = (int)MathF.Floor(now / length);
        // A frame longer than many plays raises each event at most a few times.
        if (lastPlay - firstPlay > 8) firstPlay = lastPlay - 8;
        for (int play = firstPlay; play <= lastPlay; play++)
        {
            float offset = play * length;
            for (int i = 0; i < events.Count; i++)
            {
                float at = offset + events[i].Time;
                if (at > before && at <= now) Raise(events[i]);
            }
        }
    }

    void Raise(in ClipEventMark e)
    {
        try
        {
            ClipEvent?.Invoke(e.Name, e.Argument);
            if (SendClipEventsAsMessages) Object.SendMessage(e.Name, e.Argument);
        }
        catch (Exception ex) { Scene.RecordException(ex, this, "clip event " + e.Name); }
    }

    // ---- bones ----

    void Bind()
    {
        if (_bound || _controller == null) return;
        _bound = true;
        var paths = _controller.Paths;
        var slots = _controller.Slots;
        _bones = new Transform?[paths.Count];
        for (int p = 0; p < paths.Count; p++) _bones[p] = FindBone(paths[p])?.Transform;
        _alphaSinks = new AlphaSink[slots.Count];
        if (_pose.Length != slots.Count)
        {
            _pose = new float[slots.Count];
            _sampleA = new float[slots.Count];
            _sampleB = new float[slots.Count];
            _touched = new bool[slots.Count];
        }
        if (_slotTarget.Length != slots.Count) _slotTarget = new int[slots.Count];
        for (int i = 0; i < slots.Count; i++)
        {
            _slotTarget[i] = i;
            var bone = _bones[slots[i].path];
            if (bone == null) continue;
            for (int j = 0; j < i; j++)
                if (_slotTarget[j] == j && _bones[slots[j].path] == bone && slots[j].property == slots[i].property) { _slotTarget[i] = j; break; }
        }
        if (_bind.Length != slots.Count) { _bind = new float[slots.Count]; _bindCaptured = false; }
        for (int i = 0; i < slots.Count; i++)
        {
            var bone = _bones[slots[i].path];
            if (bone == null || slots[i].property != BoneProperty.Alpha) continue;
            var renderer = bone.Object.GetBehaviour<SpriteRenderer>();
            var figure = renderer == null ? null : bone.Object.GetBehaviourInParent<Figure>();
            int limb = figure?.IndexOf(renderer!) ?? -1;
            _alphaSinks[i] = limb >= 0 ? new AlphaSink { Figure = figure, Limb = limb } : new AlphaSink { Renderer = renderer };
        }
        if (!_bindCaptured)
        {
            _bindCaptured = true;
            for (int i = 0; i < slots.Count; i++) _bind[i] = Read(i);
        }
    }

    /// <summary>A path below this object; a bare name is also looked for at any depth (limbs nest).</summary>
    SceneObject? FindBone(string path)
    {
        if (path.Length == 0) return Object;
        var direct = Object.FindChild(path);
        if (direct != null || path.Contains('/')) return direct;
        return FindByName(Object, path);
    }

    static SceneObject? FindByName(SceneObject root, string name)
    {
        var children = root.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name) return children[i];
            var found = FindByName(children[i], name);
            if (found != null) return found;
        }
        return null;
    }

    float Read(int slot)
    {
        var (path, property) = _controller!.Slots[slot];
        var bone = _bones[path];
        if (bone == null) return property is BoneProperty.ScaleX or BoneProperty.ScaleY or BoneProperty.Alpha ? 1f : 0f;
        switch (property)
        {
            case BoneProperty.PositionX: return bone.LocalPosition.X;
            case BoneProperty.PositionY: return bone.LocalPosition.Y;
            case BoneProperty.Rotation: return bone.LocalRotation;
            case BoneProperty.ScaleX: return bone.LocalScale.X;
            case BoneProperty.ScaleY: return bone.LocalScale.Y;
            default:
                ref var sink = ref _alphaSinks[slot];
                if (sink.Figure != null) return sink.Figure.GetAnimatedAlpha(sink.Limb);
                return sink.Renderer?.Color.A ?? 1f;
        }
    }

    void Write(int slot, float value)
    {
        var (path, property) = _controller!.Slots[slot];
        var bone = _bones[path];
        if (bone == null || bone.Object.IsDestroyed) return;
        switch (property)
        {
            case BoneProperty.PositionX: { var p = bone.LocalPosition; if (p.X != value) bone.LocalPosition = new Vector3(value, p.Y, p.Z); break; }
            case BoneProperty.PositionY: { var p = bone.LocalPosition; if (p.Y != value) bone.LocalPosition = new Vector3(p.X, value, p.Z); break; }
            case BoneProperty.Rotation: bone.LocalRotation = value; break;
            case BoneProperty.ScaleX: { var s = bone.LocalScale; if (s.X != value) bone.LocalScale = new Vector3(value, s.Y, s.Z); break; }
            case BoneProperty.ScaleY: { var s = bone.LocalScale; if (s.Y != value) bone.LocalScale = new Vector3(s.X, value, s.Z); break; }
            default:
                ref var sink = ref _alphaSinks[slot];
                if (sink.Figure != null) sink.Figure.SetAnimatedAlpha(sink.Limb, value);
                else if (sink.Renderer != null) sink.Renderer.Color = sink.Renderer.Color.WithAlpha(value);
                break;
        }
    }

    void RestoreBindPose()
    {
        if (!_bound || !_bindCaptured || _controller == null) return;
        for (int i = 0; i < _bind.Length; i++)
            if (_slotTarget[i] == i) Write(i, _bind[i]);
    }

    /// <summary>
    /// The base layer writes every slot (bind pose where its clips are silent); higher layers override only
    /// what their clips animate, blended by the layer weight. A crossfade blends the two states' poses.
    /// </summary>
    void WritePose()
    {
        int slots = _pose.Length;
        if (slots == 0) return;
        Array.Copy(_bind, _pose, slots);
        for (int l = 0; l < _layers.Length; l++)
        {
            var def = _controller!.Layers[l];
            ref var s = ref _layers[l];
            bool baseLayer = l == 0;
            Array.Clear(_touched);
            Array.Copy(baseLayer ? _bind : _pose, _sampleA, slots);
            Sample(def.StateList[s.Current], s.Time, _sampleA);
            if (s.Next >= 0)
            {
                Array.Copy(baseLayer ? _bind : _pose, _sampleB, slots);
                Sample(def.StateList[s.Next], s.NextTime, _sampleB);
                float w = s.FadeDuration > 0f ? Math.Clamp(s.FadeElapsed / s.FadeDuration, 0f, 1f) : 1f;
                for (int i = 0; i < slots; i++) _sampleA[i] += (_sampleB[i] - _sampleA[i]) * w;
            }
            float weight = baseLayer ? 1f : Math.Clamp(def.Weight, 0f, 1f);
            for (int i = 0; i < slots; i++)
                if (baseLayer || _touched[i]) _pose[i] += (_sampleA[i] - _pose[i]) * weight;
        }
        for (int i = 0; i < slots; i++)
            if (_slotTarget[i] == i) Write(i, _pose[i]);
    }

    void Sample(AnimatorState state, float time, float[] into)
    {
        var clip = state.Clip;
        if (clip == null) return;
        float local = state.Loop ? time % clip.Length : Math.Min(time, clip.Length);
        var curves = clip.Curves;
        var slots = state.CurveSlots;
        for (int c = 0; c < curves.Count; c++)
        {
            int slot = _slotTarget[slots[c]];
            into[slot] = curves[c].Evaluate(local);
            _touched[slot] = true;
        }
    }
}
