namespace Lanebreaker.Engine;

/// <summary>A named object of the scene: a transform, children and behaviours.</summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = new();
    internal readonly List<Behaviour> BehavioursList = new();
    bool _activeSelf = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => BehavioursList;
    /// <summary>The physics layer index (see the physics layer table).</summary>
    public int Layer { get; set; }
    /// <summary>A free label, as templates set it ("Enemy", "Player").</summary>
    public string Tag { get; set; } = "";
    public bool IsDestroyed { get; internal set; }
    /// <summary>The template this object was made from, if any.</summary>
    public string? TemplateName { get; internal set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy) Scene.OnHierarchyActiveChanged(this, !wasActive);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {Name} under its own child {parent!.Name}");
        var world = Transform.Position;
        bool wasActive = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        Scene.TransformStamp++;
        parent?._children.Add(this);
        Scene.UpdateRoot(this);
        if (keepWorldPosition) Transform.Position = world;
        if (wasActive != ActiveInHierarchy) Scene.OnHierarchyActiveChanged(this, !wasActive);
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => (T)AddBehaviour(new T());

    public Behaviour AddBehaviour(Behaviour behaviour)
    {
        if (behaviour.Object != null) throw new InvalidOperationException("a behaviour belongs to one object");
        behaviour.Attach(this);
        BehavioursList.Add(behaviour);
        Scene.Register(behaviour);
        return behaviour;
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in BehavioursList) if (b is T t) return t;
        return null;
    }

    public bool TryGetBehaviour<T>(out T result) where T : class
    {
        result = GetBehaviour<T>()!;
        return result != null;
    }

    public void GetBehaviours<T>(List<T> into) where T : class
    {
        foreach (var b in BehavioursList) if (b is T t) into.Add(t);
    }

    /// <summary>The first behaviour of type T on this object or below it (depth first).</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetBehaviour<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var found = c.GetBehaviourInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetBehavioursInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The same into a list of the caller's (cleared first), so a frame's walk allocates nothing.</summary>
    public void GetBehavioursInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetBehaviours(list);
        foreach (var c in _children) c.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first behaviour of type T on this object or one of its parents.</summary>
    public T? GetBehaviourInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var b = o.GetBehaviour<T>();
            if (b != null) return b;
        }
        return null;
    }

    /// <summary>The direct child of that name, or a path "a/b/c" below this object.</summary>
    public SceneObject? FindChild(string path)
    {
        if (path.IndexOf('/') < 0)
        {
            foreach (var c in _children) if (c.Name == path) return c;
            return null;
        }
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in current._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>This object and everything below it, inactive ones included, depth first; walking it allocates nothing.</summary>
    public TreeWalk SelfAndDescendants() => new(this);

    /// <summary>The objects of a tree in depth-first order, walked through parent links instead of a stack.</summary>
    public readonly struct TreeWalk(SceneObject root) : IEnumerable<SceneObject>
    {
        public Enumerator GetEnumerator() => new(root);
        IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator(SceneObject root) : IEnumerator<SceneObject>
        {
            SceneObject? _current;
            bool _started;

            public readonly SceneObject Current => _current!;
            readonly object System.Collections.IEnumerator.Current => _current!;

            public bool MoveNext()
            {
                if (!_started) { _started = true; _current = root; return true; }
                if (_current == null) return false;
                if (_current._children.Count > 0) { _current = _current._children[0]; return true; }
                // Up until a parent has a next child; never above the root.
                for (var node = _current; node != root && node.Parent != null; node = node.Parent)
                {
                    var siblings = node.Parent._children;
                    int at = siblings.IndexOf(node);
                    if (at >= 0 && at + 1 < siblings.Count) { _current = siblings[at + 1]; return true; }
                }
                _current = null;
                return false;
            }

            public void Reset() { _started = false; _current = null; }
            public readonly void Dispose() { }
        }
    }

    /// <summary>Sets the flag without the activation hooks: for the pool, while the object is out of the scene.</summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    /// <summary>The pool record of the copy this object belongs to, when it came from a <see cref="TemplatePool"/>.</summary>
    internal TemplatePool.Record? PoolRecord;

    /// <summary>Delivers a message by name to every behaviour here that handles it; none is no error.</summary>
    public void SendMessage(string message, object? argument = null)
    {
        for (int i = 0; i < BehavioursList.Count; i++)
            BehavioursList[i].ReceiveMessage(message, argument);
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
        Scene.TransformStamp++;
    }

    public override string ToString() => Name;
}
