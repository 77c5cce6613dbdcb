using System.Reflection;

namespace Lanebreaker.Engine;

/// <summary>
/// The scene: every object, its behaviours and the services they share (time, random source, clock,
/// physics, input, tweens, audio, store). One <see cref="Step"/> is one frame:
/// input snapshot → start hooks → fixed physics steps → Update hooks → routine steps → animators → tweens → destruction.
/// </summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();
    readonly BehaviourList _updaters = new();
    readonly BehaviourList _fixedUpdaters = new();
    readonly List<Behaviour> _startQueue = new();
    readonly List<Behaviour> _startBatch = new();
    readonly List<Behaviour> _pendingAwake = new();
    readonly List<(SceneObject obj, double at)> _destroyQueue = new();
    readonly List<string> _exceptions = new();
    float _fixedAccumulator;
    int _buildDepth;
    bool _clearing;

    // The scene being built or stepped on this flow of control. Each flow (the host's loop, a test, a server's
    // re-play thread) has its own, so several scenes can run in one process side by side.
    static readonly AsyncLocal<Scene?> _current = new();

    public Scene(int seed = 0, IClock? clock = null)
    {
        Random = new RandomSource(seed);
        Clock = clock ?? new SystemClock();
        Routines = new RoutineRunner(this);
        Physics = new PhysicsWorld(this);
        Input = new InputState();
        Tweens = new TweenManager(this);
        Animators = new AnimatorRunner(this);
        Audio = new AudioMixer();
        Templates = new TemplateRegistry(this);
        Pool = new TemplatePool(this);
    }

    public GameTime Time { get; } = new();
    public RandomSource Random { get; }
    public IClock Clock { get; set; }
    public EngineLog Log { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public RoutineRunner Routines { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; }
    /// <summary>Bumped by every change of a transform or a parent, so cached world matrices know they are stale.</summary>
    internal int TransformStamp;

    public TweenManager Tweens { get; }
    public AnimatorRunner Animators { get; }
    public AudioMixer Audio { get; }
    public TemplateRegistry Templates { get; }
    /// <summary>Copies of templates kept for reuse: what the game spawns often is taken from here.</summary>
    public TemplatePool Pool { get; }
    /// <summary>Loads records and texts by path from the content folder.</summary>
    public ResourceLoader? Resources { get; set; }
    /// <summary>The player's typed key-value store.</summary>
    public IKeyValueStore Store { get; set; } = new MemoryKeyValueStore();
    /// <summary>The plain integer preferences.</summary>
    public IPlainPreferences Prefs { get; set; } = new MemoryPlainPreferences();
    /// <summary>Opens an external link; the host sets it.</summary>
    public Action<string> OpenUrl { get; set; } = _ => { };

    /// <summary>The interface's pointer handling, fed each frame from the input snapshot.</summary>
    public UiEventSystem? EventSystem { get; internal set; }

    /// <summary>The camera the world is drawn with.</summary>
    public Camera? MainCamera { get; internal set; }

    /// <summary>
    /// The scene last built or stepped on this flow of control (a thread, or an async flow such as a test's): what
    /// class-wide names that mean "the running game" resolve to. Null before any.
    /// </summary>
    public static Scene? Current => _current.Value;

    /// <summary>Makes this the <see cref="Current"/> scene of this flow of control (a test that reads between frames).</summary>
    public void MakeCurrent() => _current.Value = this;

    /// <summary>What the game keeps for this scene (its managers, its player); set by the game, never read by the engine.</summary>
    public object? Context { get; set; }

    readonly Dictionary<Type, object> _scratch = new();

    /// <summary>
    /// A list this scene lends for one walk (a <c>GetBehavioursInChildren</c> into it, then a loop): the next call for
    /// the same type hands out the same list, so never keep it past the walk or nest two walks of one type.
    /// </summary>
    public List<T> Scratch<T>()
    {
        if (!_scratch.TryGetValue(typeof(T), out var list)) _scratch[typeof(T)] = list = new List<T>();
        return (List<T>)list;
    }

    public IReadOnlyList<SceneObject> Roots => _roots;
    /// <summary>Every exception that escaped a hook or routine, as text.</summary>
    public IReadOnlyList<string> Exceptions => _exceptions;
    public int ExceptionCount { get; private set; }
    /// <summary>Counts every live object, for soak checks.</summary>
    public int ObjectCount { get; private set; }

    // ---- building ----

    /// <summary>Defers creation hooks until the scope ends, so a template is complete before Awake runs.</summary>
    public BuildScope Building() { _buildDepth++; MakeCurrent(); return new BuildScope(this); }

    public readonly struct BuildScope(Scene scene) : IDisposable
    {
        public void Dispose() => scene.EndBuild();
    }

    void EndBuild()
    {
        if (--_buildDepth > 0) return;
        // Awake may create more objects; walk by index.
        for (int i = 0; i < _pendingAwake.Count; i++) ActivateBehaviour(_pendingAwake[i]);
        _pendingAwake.Clear();
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        ObjectCount++;
        if (parent == null) _roots.Add(obj);
        else obj.SetParent(parent);
        return obj;
    }

    /// <summary>Creates an object from a registered template.</summary>
    public SceneObject Instantiate(string templateName, SceneObject? parent = null) => Templates.Instantiate(templateName, parent);

    /// <summary>Copies a live object with its children and behaviours; references inside the copy point into the copy.</summary>
    public SceneObject Clone(SceneObject original, SceneObject? parent = null) => CloneMap.Clone(this, original, parent ?? original.Parent);

    internal void UpdateRoot(SceneObject obj)
    {
        if (obj.Parent != null) _roots.Remove(obj);
        else if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void Register(Behaviour b)
    {
        b.Hooks = HooksOf(b.GetType());
        if ((b.Hooks & HookMask.Update) != 0) _updaters.Add(b);
        if ((b.Hooks & HookMask.FixedUpdate) != 0) _fixedUpdaters.Add(b);
        if (_buildDepth > 0) _pendingAwake.Add(b);
        else ActivateBehaviour(b);
    }

    /// <summary>Runs creation and enable hooks for a behaviour whose object is (now) active.</summary>
    void ActivateBehaviour(Behaviour b)
    {
        if (b.Object.IsDestroyed || !b.Object.ActiveInHierarchy) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, static x => x.Awake(), "Awake");
        }
        if (b.Enabled && !b.EnabledCalled && b.Object.ActiveInHierarchy)
        {
            b.EnabledCalled = true;
            Call(b, static x => x.OnEnable(), "OnEnable");
            if (!b.Started && !b.StartQueued) { b.StartQueued = true; _startQueue.Add(b); }
        }
    }

    void DeactivateBehaviour(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        Call(b, static x => x.OnDisable(), "OnDisable");
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (_buildDepth > 0 && !b.Awoken) return;
        if (b.Enabled) ActivateBehaviour(b);
        else DeactivateBehaviour(b);
    }

    internal void OnHierarchyActiveChanged(SceneObject obj, bool nowActive)
    {
        if (_buildDepth > 0) return; // the build scope activates everything at its end
        ChangeActive(obj, nowActive);
    }

    // Depth first by index: a hook may add behaviours or children as it runs; those are handled where they are added.
    void ChangeActive(SceneObject o, bool nowActive)
    {
        if (nowActive && !o.ActiveInHierarchy) return; // an inactive child stays as it is
        var list = o.BehavioursList;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var b = list[i];
            if (nowActive) ActivateBehaviour(b);
            else { DeactivateBehaviour(b); Routines.StopAll(b); }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) ChangeActive(children[i], nowActive);
    }

    /// <summary>Shows a copy the pool hands out again: inside a build scope its hooks wait for the scope's end.</summary>
    internal void ActivateReused(SceneObject root)
    {
        if (_buildDepth > 0) QueueActivation(root);
        else ChangeActive(root, nowActive: true);
    }

    void QueueActivation(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var b in o.BehavioursList) _pendingAwake.Add(b);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) QueueActivation(children[i]);
    }

    /// <summary>Forgets queued destructions of a pooled copy's objects (the copy is going back to its pool).</summary>
    internal void CancelDestroys(TemplatePool.Record record)
    {
        for (int i = _destroyQueue.Count - 1; i >= 0; i--)
            if (_destroyQueue[i].obj.PoolRecord == record) _destroyQueue.RemoveAt(i);
    }

    internal void AddToRoots(SceneObject obj)
    {
        if (obj.Parent == null && !_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveFromScene(SceneObject root)
    {
        if (root.Parent == null) _roots.Remove(root);
        else root.DetachFromParentForDestroy();
    }

    internal void CountObjects(int delta) => ObjectCount += delta;

    /// <summary>Takes a pooled behaviour out of the frame's hook lists; it joins them again at the end, as a new one would.</summary>
    internal void LeaveHookLists(Behaviour b)
    {
        if ((b.Hooks & HookMask.Update) != 0) _updaters.Remove(b);
        if ((b.Hooks & HookMask.FixedUpdate) != 0) _fixedUpdaters.Remove(b);
    }

    internal void JoinHookLists(Behaviour b)
    {
        if ((b.Hooks & HookMask.Update) != 0) _updaters.Add(b);
        if ((b.Hooks & HookMask.FixedUpdate) != 0) _fixedUpdaters.Add(b);
    }

    // ---- finding ----

    /// <summary>The first active object of that name, searching depth first from the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var found = FindIn(r, name);
            if (found != null) return found;
        }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindIn(children[i], name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every behaviour of type T in the scene (inactive objects too when asked).</summary>
    public List<T> FindBehaviours<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) list.AddRange(r.GetBehavioursInChildren<T>(includeInactive));
        return list;
    }

    public T? FindBehaviour<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var b = r.GetBehaviourInChildren<T>(includeInactive);
            if (b != null) return b;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>Destroys the object at the end of this frame, or once the delay in game seconds has passed.</summary>
    public void Destroy(SceneObject obj, float delaySeconds = 0f)
    {
        if (obj.IsDestroyed) return;
        _destroyQueue.Add((obj, Time.Time + delaySeconds));
    }

    /// <summary>Destroys the object and its children at once.</summary>
    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // A copy the pool handed out goes back to it instead.
        if (!_clearing && obj.PoolRecord is { } record && record.Root == obj && Pool.Return(obj)) return;
        // Children first, so a parent's OnDestroy still sees its own state intact.
        for (int i = obj.Children.Count - 1; i >= 0; i--) DestroyImmediate(obj.Children[i]);
        foreach (var b in obj.BehavioursList)
        {
            if (b.Awoken) DeactivateBehaviour(b);
            Routines.StopAll(b);
        }
        foreach (var b in obj.BehavioursList)
            if (b.Awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
        obj.IsDestroyed = true;
        ObjectCount--;
        foreach (var b in obj.BehavioursList)
        {
            _updaters.Remove(b);
            _fixedUpdaters.Remove(b);
        }
        if (obj.Parent == null) _roots.Remove(obj);
        else obj.DetachFromParentForDestroy();
    }

    /// <summary>Removes one behaviour from its object at once.</summary>
    public void DestroyBehaviour(Behaviour b)
    {
        var obj = b.Object;
        if (obj == null || obj.IsDestroyed || !obj.BehavioursList.Contains(b)) return;
        if (b.Awoken) DeactivateBehaviour(b);
        Routines.StopAll(b);
        if (b.Awoken) Call(b, static x => x.OnDestroy(), "OnDestroy");
        obj.BehavioursList.Remove(b);
        b.Removed = true;
        _updaters.Remove(b);
        _fixedUpdaters.Remove(b);
    }

    /// <summary>Destroys everything (between tests, or when the host shuts down).</summary>
    public void Clear()
    {
        _clearing = true;
        try
        {
            for (int i = _roots.Count - 1; i >= 0; i--) DestroyImmediate(_roots[i]);
            Pool.Clear();
        }
        finally { _clearing = false; }
    }

    // ---- the frame ----

    /// <summary>
    /// Runs once a frame after the physics steps and before the every-frame hooks: the point at which a value
    /// every mover of the frame must share is fixed, before anything has moved.
    /// </summary>
    public event Action? BeforeUpdates;

    /// <summary>Runs one frame of the given real length in seconds.</summary>
    public void Step(float unscaledDeltaSeconds)
    {
        MakeCurrent();
        Time.BeginFrame(unscaledDeltaSeconds);
        Input.BeginFrame(Time);
        RunStarts();
        var ui = EventSystem;
        if (ui != null && ui.FeedFromInput && ui.IsActiveAndEnabled)
            ui.ProcessPointer(Input.PointerPosition, Input.PointerHeld, Input.PointerPressed, Input.PointerReleased);

        _fixedAccumulator += Time.DeltaTime;
        // A cap on steps per frame keeps one slow frame from spiralling.
        int steps = 0;
        while (_fixedAccumulator >= Time.FixedDeltaTime - 1e-7f && steps < 8)
        {
            _fixedAccumulator -= Time.FixedDeltaTime;
            steps++;
            Time.EnterFixedStep();
            var list = _fixedUpdaters.Items;
            for (int i = 0, n = list.Count; i < n; i++)
            {
                var b = list[i];
                if (b == null || !b.Started || !b.IsActiveAndEnabled) continue;
                try { b.FixedUpdate(); } catch (Exception e) { RecordException(e, b, "FixedUpdate"); }
            }
            Physics.Step(Time.FixedDeltaTime);
            Time.LeaveFixedStep();
        }
        if (steps == 8) _fixedAccumulator = 0;

        if (BeforeUpdates != null)
        {
            try { BeforeUpdates(); } catch (Exception e) { RecordException(e, null, nameof(BeforeUpdates)); }
        }
        var updaters = _updaters.Items;
        for (int i = 0, n = updaters.Count; i < n; i++)
        {
            var b = updaters[i];
            if (b == null || !b.Started || !b.IsActiveAndEnabled) continue;
            try { b.Update(); } catch (Exception e) { RecordException(e, b, "Update"); }
        }

        Routines.StepAll();
        Animators.Update();
        Tweens.Update();
        Audio.Update(Time.UnscaledDeltaTime);
        RunDestruction();
        _updaters.Compact();
        _fixedUpdaters.Compact();
        Time.EndFrame();
    }

    void RunStarts()
    {
        // Starts may queue more starts (objects made in Start); they run in the same pass, sorted by order.
        while (_startQueue.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            if (_startBatch.Count > 1) StableSortByStartOrder(_startBatch);
            foreach (var b in _startBatch)
            {
                b.StartQueued = false;
                if (b.Started || b.Object.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled) continue; // queued again when it is enabled
                b.Started = true;
                Call(b, static x => x.Start(), "Start");
            }
        }
    }

    static void StableSortByStartOrder(List<Behaviour> list)
    {
        // Insertion sort: stable, and the batches are small.
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].StartOrder > item.StartOrder) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    void RunDestruction()
    {
        if (_destroyQueue.Count == 0) return;
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            var (obj, at) = _destroyQueue[i];
            if (Time.Time + 1e-9 < at) continue;
            _destroyQueue.RemoveAt(i--);
            DestroyImmediate(obj);
        }
    }

    // ---- hooks and errors ----

    internal void Call(Behaviour b, Action<Behaviour> hook, string hookName)
    {
        try { hook(b); } catch (Exception e) { RecordException(e, b, hookName); }
    }

    /// <summary>Sends a trigger hook to every behaviour of an active object.</summary>
    public void SendTrigger(SceneObject target, Collider2D other, TriggerPhase phase)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var list = target.BehavioursList;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if ((b.Hooks & HookMask.Triggers) == 0 || !b.Started && !b.Awoken) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: b.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { RecordException(e, b, "OnTrigger" + phase); }
        }
    }

    /// <summary>Logs an exception that escaped game code; the loop carries on.</summary>
    public void RecordException(Exception e, Behaviour? where, string hook)
    {
        ExceptionCount++;
        var text = $"{e.GetType().Name} in {where?.GetType().Name}.{hook} on {where?.Object?.Name}: {e.Message}\n{e.StackTrace}";
        if (_exceptions.Count < 100) _exceptions.Add(text);
        Log.Write(text);
    }

    static readonly Dictionary<Type, HookMask> HookCache = new();

    static HookMask HooksOf(Type type)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(type, out var mask)) return mask;
            mask = HookMask.None;
            if (Overrides(type, nameof(Behaviour.Update))) mask |= HookMask.Update;
            if (Overrides(type, nameof(Behaviour.FixedUpdate))) mask |= HookMask.FixedUpdate;
            if (Overrides(type, nameof(Behaviour.OnTriggerEnter)) || Overrides(type, nameof(Behaviour.OnTriggerStay))
                || Overrides(type, nameof(Behaviour.OnTriggerExit))) mask |= HookMask.Triggers;
            HookCache[type] = mask;
            return mask;
        }
    }

    static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

public enum TriggerPhase { Enter, Stay, Exit }
