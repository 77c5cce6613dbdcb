namespace Lanebreaker.Engine;

/// <summary>
/// The base of every component of a scene object.
/// Lifecycle, in order: Awake (creation, first time the object is active) → OnEnable → Start (before the
/// object's first frame, in <see cref="StartOrder"/>) → per physics step: FixedUpdate, then the trigger hooks →
/// per frame: (the scene's BeforeUpdates point) → Update → due routine steps → OnDisable / OnDestroy. A derived behaviour that overrides a hook
/// calls the base hook first. The scene only iterates behaviours whose type overrides a hook.
/// An object taken from a <see cref="TemplatePool"/> again gets OnTakenFromPool, then OnEnable and Start as a
/// new object would (Awake runs once in its life); going back it gets OnDisable, then OnReturnedToPool.
/// </summary>
public abstract class Behaviour
{
    bool _enabled = true;
    Dictionary<string, Action<object?>>? _handlers;

    public SceneObject Object { get; private set; } = null!;
    public Transform Transform => Object.Transform;
    public Scene Scene => Object.Scene;
    public string Name => Object.Name;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    internal bool Removed;
    internal HookMask Hooks;

    /// <summary>Lower runs first among the start hooks due in the same frame.</summary>
    public virtual int StartOrder => 0;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?.Scene.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && Object != null && Object.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => Object = owner;

    /// <summary>Sets the flag without the enable hooks: for the pool, while the object is out of the scene.</summary>
    internal void SetEnabledSilently(bool enabled) => _enabled = enabled;

    /// <summary>Creation: called once, the first time the object is active in the scene.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Called when the behaviour becomes active and enabled ("shown").</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called before the object's first frame.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called once a frame while active and enabled.</summary>
    protected internal virtual void Update() { }
    /// <summary>Called once a physics step while active and enabled.</summary>
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    protected internal virtual void OnTriggerStay(Collider2D other) { }
    protected internal virtual void OnTriggerExit(Collider2D other) { }
    /// <summary>Called when the behaviour stops being active and enabled ("hidden").</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Called when the object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    // ---- pooling (see TemplatePool) ----

    /// <summary>Called once on a pooled copy right after its template built it, before Awake: keep what a reuse must put back.</summary>
    protected internal virtual void OnCreatedForPool() { }
    /// <summary>
    /// Called when the pool hands the object out again, before OnEnable and Start run again: put back what the
    /// last life changed, so the object is as its template built it. Poses, active and enabled flags are put back already.
    /// </summary>
    protected internal virtual void OnTakenFromPool() { }
    /// <summary>Called when the object goes back to its pool, after OnDisable; drop references to other live objects.</summary>
    protected internal virtual void OnReturnedToPool() { }

    /// <summary>Called on the copy after the scene copies a live object; fix up state the copy must not share.</summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    // ---- messages by name ----

    /// <summary>Handles the message of that name (register in Awake).</summary>
    protected void OnMessage(string message, Action<object?> handler)
    {
        _handlers ??= new Dictionary<string, Action<object?>>();
        _handlers[message] = handler;
    }

    protected void OnMessage(string message, Action handler) => OnMessage(message, _ => handler());

    internal void ReceiveMessage(string message, object? argument)
    {
        if (_handlers == null || !_handlers.TryGetValue(message, out var handler)) return;
        try { handler(argument); }
        catch (Exception e) { Scene.RecordException(e, this, message); }
    }

    // ---- routines ----

    /// <summary>Starts a routine under a name; its first step runs before this call returns.</summary>
    public Routine StartRoutine(string name, IEnumerator<Wait> steps) => Scene.Routines.Start(this, name, steps);

    public Routine StartRoutine(IEnumerator<Wait> steps) => Scene.Routines.Start(this, null, steps);

    /// <summary>Stops the running routine started under that name by this behaviour.</summary>
    public void StopRoutine(string name) => Scene.Routines.Stop(this, name);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    public bool IsRoutineRunning(string name) => Scene.Routines.IsRunning(this, name);

    // ---- copying ----

    internal Behaviour CloneShallow()
    {
        var copy = (Behaviour)MemberwiseClone();
        copy.Object = null!;
        copy._handlers = null;
        copy.Awoken = copy.Started = copy.StartQueued = copy.EnabledCalled = copy.Removed = false;
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    Triggers = 4,
}
