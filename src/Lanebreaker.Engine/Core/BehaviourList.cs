namespace Lanebreaker.Engine;

/// <summary>A list that tolerates removal while it is walked: removed slots go null until the frame's end.</summary>
internal sealed class BehaviourList
{
    readonly List<Behaviour?> _items = new();
    bool _dirty;

    public List<Behaviour?> Items => _items;

    public void Add(Behaviour b) => _items.Add(b);

    public void Remove(Behaviour b)
    {
        int i = _items.IndexOf(b);
        if (i < 0) return;
        _items[i] = null;
        _dirty = true;
    }

    public void Compact()
    {
        if (!_dirty) return;
        _items.RemoveAll(static b => b == null);
        _dirty = false;
    }
}
