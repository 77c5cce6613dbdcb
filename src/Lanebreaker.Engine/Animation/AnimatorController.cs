namespace Lanebreaker.Engine;

public enum AnimatorParameterType { Bool, Int, Float, Trigger }

/// <summary>A parameter of a state machine with the value a fresh animator starts with.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Equals, NotEqual, Greater, Less,
}

/// <summary>One test of a transition against a parameter.</summary>
public readonly record struct AnimatorCondition(int Parameter, ConditionMode Mode, float Threshold);

/// <summary>A move from one state (or from any state) to another.</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int from, int to) { From = from; To = to; }

    /// <summary>The source state index, or -1 for "any state".</summary>
    public int From { get; }
    public int To { get; }
    /// <summary>Crossfade seconds; 0 switches at once.</summary>
    public float Duration { get; internal set; }
    public bool HasExitTime { get; internal set; }
    /// <summary>Normalized time of the source state at which the transition may fire (with <see cref="HasExitTime"/>).</summary>
    public float ExitTime { get; internal set; } = 1f;
    /// <summary>Whether an any-state transition may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; internal set; }
    internal readonly List<AnimatorCondition> ConditionList = new();
    public IReadOnlyList<AnimatorCondition> Conditions => ConditionList;
}

/// <summary>A state of a layer: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(int index, string name, AnimationClip? clip, float speed, bool loop)
    {
        Index = index; Name = name; Clip = clip; Speed = speed; Loop = loop;
    }

    public int Index { get; }
    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }
    public bool Loop { get; }
    /// <summary>A float parameter that multiplies the speed, or -1.</summary>
    public int SpeedParameter { get; internal set; } = -1;
    /// <summary>Seconds of one play: the clip's length, or 1 for a state without a clip.</summary>
    public float Length => Clip?.Length ?? 1f;
    internal readonly List<AnimatorTransition> TransitionList = new();
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;
    /// <summary>Binding slot of each curve of the clip.</summary>
    internal int[] CurveSlots = Array.Empty<int>();
}

/// <summary>A layer of states; later layers override the bones their clips animate.</summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name) => Name = name;

    public string Name { get; }
    public float Weight { get; internal set; } = 1f;
    public int DefaultState { get; internal set; }
    internal readonly List<AnimatorState> StateList = new();
    internal readonly List<AnimatorTransition> AnyStateList = new();
    public IReadOnlyList<AnimatorState> States => StateList;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyStateList;

    public int IndexOf(string state)
    {
        for (int i = 0; i < StateList.Count; i++) if (StateList[i].Name == state) return i;
        return -1;
    }
}

/// <summary>
/// A state machine definition shared by every animator that plays it: parameters, layers, states, transitions,
/// and the table of bone properties its clips drive. Made with <see cref="Builder"/>; read-only once built.
/// </summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, int> _parameterIndex = new();

    AnimatorController(string name, List<AnimatorParameter> parameters, List<AnimatorLayer> layers)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
        for (int i = 0; i < parameters.Count; i++) _parameterIndex[parameters[i].Name] = i;
        BuildSlots();
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    /// <summary>The bone paths the clips name, each once.</summary>
    internal readonly List<string> Paths = new();
    /// <summary>Per binding slot: the index into <see cref="Paths"/> and the property.</summary>
    internal readonly List<(int path, BoneProperty property)> Slots = new();

    public int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    void BuildSlots()
    {
        var slotOf = new Dictionary<(string, BoneProperty), int>();
        foreach (var layer in Layers)
            foreach (var state in layer.StateList)
            {
                if (state.Clip == null) continue;
                state.Clip.Freeze();
                var curves = state.Clip.Curves;
                state.CurveSlots = new int[curves.Count];
                for (int c = 0; c < curves.Count; c++)
                {
                    var key = (curves[c].Path, curves[c].Property);
                    if (!slotOf.TryGetValue(key, out int slot))
                    {
                        int path = Paths.IndexOf(curves[c].Path);
                        if (path < 0) { path = Paths.Count; Paths.Add(curves[c].Path); }
                        slot = Slots.Count;
                        Slots.Add((path, curves[c].Property));
                        slotOf[key] = slot;
                    }
                    state.CurveSlots[c] = slot;
                }
            }
    }

    /// <summary>
    /// Builds a controller. States go into the current layer (the first layer exists from the start; its first
    /// state is the default). Conditions and exit times apply to the transition added last.
    /// Names that do not exist fail here, with the name in the message, rather than at play time.
    /// </summary>
    public sealed class Builder
    {
        readonly string _name;
        readonly List<AnimatorParameter> _parameters = new();
        readonly List<AnimatorLayer> _layers = new();
        readonly List<(AnimatorState state, string parameter)> _speedParameters = new();
        AnimatorLayer _layer;
        AnimatorTransition? _transition;
        bool _built;

        public Builder(string name)
        {
            _name = name;
            _layer = new AnimatorLayer("Base Layer");
            _layers.Add(_layer);
        }

        public Builder Bool(string name, bool initial = false) => Parameter(name, AnimatorParameterType.Bool, initial ? 1f : 0f);
        public Builder Int(string name, int initial = 0) => Parameter(name, AnimatorParameterType.Int, initial);
        public Builder Float(string name, float initial = 0f) => Parameter(name, AnimatorParameterType.Float, initial);
        public Builder Trigger(string name) => Parameter(name, AnimatorParameterType.Trigger, 0f);

        Builder Parameter(string name, AnimatorParameterType type, float initial)
        {
            foreach (var p in _parameters)
                if (p.Name == name) throw new ArgumentException($"controller \"{_name}\": parameter \"{name}\" is declared twice");
            _parameters.Add(new AnimatorParameter(name, type, initial));
            return this;
        }

        /// <summary>Starts a new layer; the states that follow belong to it.</summary>
        public Builder Layer(string name, float weight = 1f)
        {
            if (_layer.StateList.Count == 0 && _layers.Count == 1 && _layer.Name == "Base Layer")
                _layers.Clear(); // the implicit first layer was never used: this one replaces it
            _layer = new AnimatorLayer(name) { Weight = weight };
            _layers.Add(_layer);
            _transition = null;
            return this;
        }

        /// <summary>Adds a state; loop defaults to the clip's own setting.</summary>
        public Builder State(string name, AnimationClip? clip, float speed = 1f, bool? loop = null, string? speedParameter = null)
        {
            if (_layer.IndexOf(name) >= 0) throw new ArgumentException($"controller \"{_name}\", layer \"{_layer.Name}\": state \"{name}\" exists twice");
            var state = new AnimatorState(_layer.StateList.Count, name, clip, speed, loop ?? clip?.Loop ?? false);
            _layer.StateList.Add(state);
            if (speedParameter != null) _speedParameters.Add((state, speedParameter));
            return this;
        }

        public Builder DefaultState(string name)
        {
            _layer.DefaultState = StateIndex(name);
            return this;
        }

        /// <summary>A transition between two states of the current layer.</summary>
        public Builder Transition(string from, string to, float duration = 0f)
        {
            var t = new AnimatorTransition(StateIndex(from), StateIndex(to)) { Duration = Math.Max(0f, duration) };
            _layer.StateList[t.From].TransitionList.Add(t);
            _transition = t;
            return this;
        }

        /// <summary>A transition from whatever state the layer is in; checked before the state's own transitions.</summary>
        public Builder AnyState(string to, float duration = 0f, bool canTransitionToSelf = false)
        {
            var t = new AnimatorTransition(-1, StateIndex(to)) { Duration = Math.Max(0f, duration), CanTransitionToSelf = canTransitionToSelf };
            _layer.AnyStateList.Add(t);
            _transition = t;
            return this;
        }

        /// <summary>The last transition waits until the source state reaches this normalized time.</summary>
        public Builder ExitTime(float normalizedTime = 1f)
        {
            var t = Last("ExitTime");
            t.HasExitTime = true;
            t.ExitTime = Math.Max(0f, normalizedTime);
            return this;
        }

        /// <summary>A bool is true or a trigger is set.</summary>
        public Builder When(string parameter) => Condition(parameter, ConditionMode.If, 0f, AnimatorParameterType.Bool, AnimatorParameterType.Trigger);
        public Builder WhenNot(string parameter) => Condition(parameter, ConditionMode.IfNot, 0f, AnimatorParameterType.Bool);
        public Builder WhenEquals(string parameter, int value) => Condition(parameter, ConditionMode.Equals, value, AnimatorParameterType.Int);
        public Builder WhenNotEqual(string parameter, int value) => Condition(parameter, ConditionMode.NotEqual, value, AnimatorParameterType.Int);
        public Builder WhenGreater(string parameter, float value) => Condition(parameter, ConditionMode.Greater, value, AnimatorParameterType.Int, AnimatorParameterType.Float);
        public Builder WhenLess(string parameter, float value) => Condition(parameter, ConditionMode.Less, value, AnimatorParameterType.Int, AnimatorParameterType.Float);

        Builder Condition(string parameter, ConditionMode mode, float threshold, params AnimatorParameterType[] allowed)
        {
            var t = Last("a condition");
            int index = ParameterOf(parameter);
            var type = _parameters[index].Type;
            if (Array.IndexOf(allowed, type) < 0)
                throw new ArgumentException($"controller \"{_name}\": parameter \"{parameter}\" is a {type} and cannot be tested with {mode}");
            t.ConditionList.Add(new AnimatorCondition(index, mode, threshold));
            return this;
        }

        public AnimatorController Build()
        {
            if (_built) throw new InvalidOperationException($"controller \"{_name}\" was already built");
            foreach (var layer in _layers)
                if (layer.StateList.Count == 0) throw new ArgumentException($"controller \"{_name}\": layer \"{layer.Name}\" has no states");
            foreach (var (state, parameter) in _speedParameters)
            {
                int index = ParameterOf(parameter);
                if (_parameters[index].Type != AnimatorParameterType.Float)
                    throw new ArgumentException($"controller \"{_name}\": speed parameter \"{parameter}\" must be a Float");
                state.SpeedParameter = index;
            }
            _built = true;
            return new AnimatorController(_name, _parameters, _layers);
        }

        AnimatorTransition Last(string what) =>
            _transition ?? throw new InvalidOperationException($"controller \"{_name}\": {what} needs a transition before it");

        int StateIndex(string name)
        {
            int i = _layer.IndexOf(name);
            if (i < 0) throw new ArgumentException($"controller \"{_name}\", layer \"{_layer.Name}\": no state \"{name}\"");
            return i;
        }

        int ParameterOf(string name)
        {
            for (int i = 0; i < _parameters.Count; i++) if (_parameters[i].Name == name) return i;
            throw new ArgumentException($"controller \"{_name}\": no parameter \"{name}\"");
        }
    }
}
