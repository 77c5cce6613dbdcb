namespace Lanebreaker.Engine;

/// <summary>
/// The 32 named physics layers and which pairs of them touch. Layer 0 is "Default"; every pair touches
/// until the collision matrix says otherwise. A collider's layer is its scene object's <see cref="SceneObject.Layer"/>.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;

    readonly string[] _names = new string[Count];
    readonly uint[] _rows = new uint[Count];
    readonly Action _changed;

    internal LayerTable(Action changed)
    {
        _changed = changed;
        for (int i = 0; i < Count; i++) { _names[i] = ""; _rows[i] = uint.MaxValue; }
        _names[0] = "Default";
    }

    /// <summary>Names a layer slot; an empty name frees it.</summary>
    public void Define(int index, string name)
    {
        if ((uint)index >= Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"a physics layer index lies in 0..{Count - 1}");
        _names[index] = name ?? "";
    }

    /// <summary>The index of the named layer, or -1 if no layer has that name.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++) if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer; "" for an unnamed or out-of-range index.</summary>
    public string LayerToName(int index) => (uint)index < Count ? _names[index] : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Sets whether colliders on layers a and b touch (both directions).</summary>
    public void SetCollision(int a, int b, bool collide)
    {
        if ((uint)a >= Count || (uint)b >= Count)
            throw new ArgumentOutOfRangeException(nameof(a), $"physics layers lie in 0..{Count - 1} (got {a} and {b})");
        bool before = Collides(a, b);
        if (collide) { _rows[a] |= 1u << b; _rows[b] |= 1u << a; }
        else { _rows[a] &= ~(1u << b); _rows[b] &= ~(1u << a); }
        if (before != collide) _changed();
    }

    public bool Collides(int a, int b) => (uint)a < Count && (uint)b < Count && (_rows[a] & (1u << b)) != 0;

    /// <summary>An object's layer as the physics sees it: out-of-range values count as Default.</summary>
    internal static int Normalize(int layer) => (uint)layer < Count ? layer : 0;
}
