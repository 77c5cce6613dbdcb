using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// Copies of templates kept for reuse, so what the game spawns again and again is built once.
/// <see cref="Take"/> hands out a spare copy of the template, or a fresh one when none waits. Destroying a copy
/// that was taken (<see cref="Scene.Destroy"/>, <see cref="Scene.DestroyImmediate"/>) brings it back here instead:
/// it is hidden and leaves the scene, and whoever still holds it sees it destroyed until it is taken again.
/// <para>
/// Reset contract. Taking a spare copy puts back, on every object of the tree, the name, layer, tag, parent,
/// local pose and active flag, and on every behaviour the enabled flag, that the template built; each behaviour's
/// <see cref="Behaviour.OnTakenFromPool"/> then puts back its own state (what it kept in
/// <see cref="Behaviour.OnCreatedForPool"/>), and OnEnable and Start run again as for a new object (Awake runs once
/// per copy). Going back: queued destructions are dropped, tweens killed, routines stopped, OnDisable runs, then
/// <see cref="Behaviour.OnReturnedToPool"/>. Parts moved out of the copy come home; objects added under it after
/// it was built are destroyed, behaviours added to its objects stay (and start again with it); a copy that lost one
/// of its own objects or behaviours is destroyed for good instead of kept. A waiting copy is out of the frame's hook
/// lists and joins them at the end when taken, as a new object would; its colliders report no trigger exit of their
/// last life to the new one (their partners do get theirs).
/// </para>
/// </summary>
public sealed class TemplatePool
{
    readonly Scene _scene;
    readonly Dictionary<string, Stack<SceneObject>> _spares = new(StringComparer.Ordinal);

    internal TemplatePool(Scene scene) => _scene = scene;

    /// <summary>What a copy looked like when its template had just built it.</summary>
    internal sealed class Record
    {
        public required string Template;
        public required SceneObject Root;
        public ObjectState[] Objects = Array.Empty<ObjectState>();
        public BehaviourState[] Behaviours = Array.Empty<BehaviourState>();
        public bool InPool;
    }

    internal struct ObjectState
    {
        public SceneObject Object;
        public SceneObject? Parent;
        public string Name, Tag;
        public int Layer;
        public Vector3 Position, Scale;
        public float Rotation;
        public bool Active;
    }

    internal struct BehaviourState
    {
        public Behaviour Behaviour;
        public bool Enabled;
    }

    /// <summary>Copies waiting in the pool for that template.</summary>
    public int SpareCount(string template) => _spares.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>The templates that have copies waiting, with their counts.</summary>
    public IEnumerable<(string template, int spares)> Spares
    {
        get { foreach (var kv in _spares) yield return (kv.Key, kv.Value.Count); }
    }

    /// <summary>Copies waiting in the pool, every template together.</summary>
    public int TotalSpares
    {
        get
        {
            int n = 0;
            foreach (var s in _spares.Values) n += s.Count;
            return n;
        }
    }

    /// <summary>
    /// Builds copies ahead until that many wait (at most <paramref name="atMost"/> in this call); the number built.
    /// Each is shown and put back within the call (Awake, OnEnable, OnDisable, OnReturnedToPool run; no frame, so no
    /// Start), and the builds draw nothing from the scene's random source: the game plays the same with or without them.
    /// A name no template is registered under builds nothing: managers warm what their setup names, if it exists.
    /// </summary>
    public int Prewarm(string template, int spares, int atMost = int.MaxValue)
    {
        if (!_scene.Templates.Has(template)) return 0;
        int built = 0;
        while (built < atMost && SpareCount(template) < spares)
        {
            var state = _scene.Random.State;
            SceneObject root;
            using (_scene.Building())
            {
                root = _scene.Templates.Instantiate(template);
                var record = Capture(template, root);
                foreach (var b in record.Behaviours) b.Behaviour.OnCreatedForPool();
            }
            // Shown once and put back at once (no frame runs between): what a first show builds (bodies,
            // particle stores) is built now rather than in the frame that first takes it.
            if (!Return(root)) _scene.DestroyImmediate(root);
            _scene.Random.State = state;
            built++;
        }
        return built;
    }

    /// <summary>
    /// <see cref="Prewarm"/> of each template in turn, one a frame from the next frame on, as a routine to start: the
    /// frame that asks (the menu's first) is not held up by the builds.
    /// </summary>
    public IEnumerator<Wait> PrewarmOneAFrame(IEnumerable<(string template, int spares)> pools)
    {
        foreach (var (template, spares) in pools)
        {
            yield return Wait.NextFrame;
            Prewarm(template, spares);
        }
    }

    /// <summary>A copy of the template under the parent (a root without one), as fresh as a new one.</summary>
    public SceneObject Take(string template, SceneObject? parent = null)
    {
        if (_spares.TryGetValue(template, out var stack) && stack.Count > 0) return Reuse(stack.Pop(), parent);
        SceneObject obj;
        using (_scene.Building())
        {
            obj = _scene.Templates.Instantiate(template, parent);
            // Recorded inside the scope, so the record holds what the template built, before any Awake.
            var record = Capture(template, obj);
            foreach (var b in record.Behaviours) b.Behaviour.OnCreatedForPool();
        }
        return obj;
    }

    Record Capture(string template, SceneObject root)
    {
        var objects = new List<ObjectState>();
        var behaviours = new List<BehaviourState>();
        var record = new Record { Template = template, Root = root };
        foreach (var o in root.SelfAndDescendants())
        {
            o.PoolRecord = record;
            var t = o.Transform;
            objects.Add(new ObjectState
            {
                Object = o, Parent = o == root ? null : o.Parent, Name = o.Name, Tag = o.Tag, Layer = o.Layer,
                Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale, Active = o.ActiveSelf,
            });
            foreach (var b in o.BehavioursList) behaviours.Add(new BehaviourState { Behaviour = b, Enabled = b.Enabled });
        }
        record.Objects = objects.ToArray();
        record.Behaviours = behaviours.ToArray();
        return record;
    }

    SceneObject Reuse(SceneObject root, SceneObject? parent)
    {
        var record = root.PoolRecord!;
        record.InPool = false;
        var objects = record.Objects;
        for (int i = 0; i < objects.Length; i++)
        {
            ref var s = ref objects[i];
            var o = s.Object;
            o.IsDestroyed = false;
            o.Name = s.Name;
            o.Tag = s.Tag;
            o.Layer = s.Layer;
            var t = o.Transform;
            t.LocalPosition = s.Position;
            t.LocalRotation = s.Rotation;
            t.LocalScale = s.Scale;
            // The root stays hidden until everything is back in place.
            o.SetActiveSilently(i == 0 ? false : s.Active);
            if (i > 0 && o.Parent != s.Parent) o.SetParent(s.Parent);
        }
        var behaviours = record.Behaviours;
        for (int i = 0; i < behaviours.Length; i++) behaviours[i].Behaviour.SetEnabledSilently(behaviours[i].Enabled);
        for (int i = 0; i < objects.Length; i++)
            foreach (var b in objects[i].Object.BehavioursList) _scene.JoinHookLists(b);
        _scene.CountObjects(objects.Length);
        if (parent != null) root.SetParent(parent);
        else _scene.AddToRoots(root);
        // Behaviours added after the build (kept with the copy) start again too.
        for (int i = 0; i < objects.Length; i++)
        {
            var list = objects[i].Object.BehavioursList;
            for (int k = 0; k < list.Count; k++)
            {
                var b = list[k];
                b.Started = b.StartQueued = b.EnabledCalled = false;
                try { b.OnTakenFromPool(); }
                catch (Exception e) { _scene.RecordException(e, b, nameof(Behaviour.OnTakenFromPool)); }
            }
        }
        root.SetActiveSilently(objects[0].Active);
        _scene.ActivateReused(root);
        return root;
    }

    /// <summary>Takes a copy back (the scene calls this when a taken copy is destroyed); false when it must really be destroyed.</summary>
    internal bool Return(SceneObject root)
    {
        var record = root.PoolRecord!;
        if (record.InPool) return true;
        _scene.CancelDestroys(record);
        if (!Intact(record))
        {
            ForgetRecord(record);
            return false;
        }
        var objects = record.Objects;
        // Parts the game moved out of the copy come home first, so they are hidden with it.
        for (int i = 1; i < objects.Length; i++)
            if (objects[i].Object.Parent != objects[i].Parent) objects[i].Object.SetParent(objects[i].Parent);
        DestroyExtras(root, record);
        for (int i = 0; i < objects.Length; i++) _scene.Tweens.Kill(objects[i].Object);
        if (root.ActiveSelf) root.SetActive(false);
        for (int i = 0; i < objects.Length; i++)
        {
            var list = objects[i].Object.BehavioursList;
            for (int k = 0; k < list.Count; k++)
            {
                var b = list[k];
                _scene.Routines.StopAll(b);
                try { b.OnReturnedToPool(); }
                catch (Exception e) { _scene.RecordException(e, b, nameof(Behaviour.OnReturnedToPool)); }
            }
        }
        PutAway(record);
        return true;
    }

    // Out of the scene and the frame's lists, onto the template's stack.
    void PutAway(Record record)
    {
        var objects = record.Objects;
        _scene.RemoveFromScene(record.Root);
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i].Object;
            o.IsDestroyed = true;
            foreach (var b in o.BehavioursList)
            {
                b.Started = b.StartQueued = false;
                _scene.LeaveHookLists(b);
            }
        }
        _scene.CountObjects(-objects.Length);
        record.InPool = true;
        if (!_spares.TryGetValue(record.Template, out var stack)) _spares[record.Template] = stack = new Stack<SceneObject>();
        stack.Push(record.Root);
    }

    // Every object and behaviour the template built is still there.
    static bool Intact(Record record)
    {
        foreach (var s in record.Objects)
            if (s.Object.IsDestroyed) return false;
        foreach (var b in record.Behaviours)
            if (b.Behaviour.Removed) return false;
        return true;
    }

    static void ForgetRecord(Record record)
    {
        foreach (var s in record.Objects)
            if (s.Object.PoolRecord == record) s.Object.PoolRecord = null;
    }

    void DestroyExtras(SceneObject o, Record record)
    {
        var children = o.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (c.PoolRecord != record) _scene.DestroyImmediate(c);
            else DestroyExtras(c, record);
        }
    }

    /// <summary>Drops every spare (the scene is being cleared).</summary>
    internal void Clear()
    {
        foreach (var stack in _spares.Values)
            foreach (var root in stack) ForgetRecord(root.PoolRecord!);
        _spares.Clear();
    }
}
