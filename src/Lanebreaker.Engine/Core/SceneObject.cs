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

    /// <summary>This object and everything below it, inactive ones included.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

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
    }

    public override string ToString() => Name;
}
