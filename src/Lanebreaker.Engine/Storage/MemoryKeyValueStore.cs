/*
 * Keeps typed values and plain integer preferences in dictionaries, so nothing outlives the
 * objects. The typed setters go through Set, which boxes the value beside its type tag, and the
 * typed getters go through TryGet, which checks that tag. SaveCopy fills one store of each kind
 * from a save on disk and returns the pair.
 */
namespace Lanebreaker.Engine;

/// <summary>An in-memory store for tests and for a game that runs without a data folder.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    /// <summary>
    /// The flag is part of the key, so SetInt("a", 1) and SetInt("a", 2, true) make two separate
    /// entries. It selects the entry and does not transform the value.
    /// </summary>
    readonly Dictionary<(string, bool), (StoreValueType type, object value)> _values = new();

    /// <summary>
    /// Goes up by one per Set call, even when the value is unchanged; deletes leave it alone.
    /// </summary>
    public int Writes { get; private set; }

    public StoreValueType? TypeOf(string key, bool encrypted = false) =>
        _values.TryGetValue((key, encrypted), out var e) ? e.type : null;

    bool TryGet<T>(string key, bool encrypted, StoreValueType type, out T value)
    {
        // The tag is compared before the cast, so asking for a Float where an Int is stored
        // returns false instead of throwing on the unboxing.
        if (_values.TryGetValue((key, encrypted), out var e) && e.type == type) { value = (T)e.value; return true; }
        value = default!;
        return false;
    }

    public bool TryGetBool(string key, out bool value, bool encrypted = false) => TryGet(key, encrypted, StoreValueType.Bool, out value);
    public bool TryGetInt(string key, out int value, bool encrypted = false) => TryGet(key, encrypted, StoreValueType.Int, out value);
    public bool TryGetFloat(string key, out float value, bool encrypted = false) => TryGet(key, encrypted, StoreValueType.Float, out value);
    public bool TryGetString(string key, out string value, bool encrypted = false) => TryGet(key, encrypted, StoreValueType.String, out value);

    public bool TryGetStringList(string key, out List<string> value, bool encrypted = false)
    {
        // Hands out a copy, so a caller that edits the list does not change the stored one;
        // SetStringList copies on the way in for the same reason.
        if (TryGet(key, encrypted, StoreValueType.StringList, out List<string> stored)) { value = new List<string>(stored); return true; }
        value = new List<string>();
        return false;
    }

    void Set(string key, bool encrypted, StoreValueType type, object value)
    {
        // Replaces the tag together with the value, so a key may change type.
        _values[(key, encrypted)] = (type, value);
        Writes++;
    }

    public void SetBool(string key, bool value, bool encrypted = false) => Set(key, encrypted, StoreValueType.Bool, value);
    public void SetInt(string key, int value, bool encrypted = false) => Set(key, encrypted, StoreValueType.Int, value);
    public void SetFloat(string key, float value, bool encrypted = false) => Set(key, encrypted, StoreValueType.Float, value);
    public void SetString(string key, string value, bool encrypted = false) => Set(key, encrypted, StoreValueType.String, value);
    public void SetStringList(string key, IReadOnlyList<string> value, bool encrypted = false) => Set(key, encrypted, StoreValueType.StringList, new List<string>(value));

    public void DeleteKey(string key, bool encrypted = false) => _values.Remove((key, encrypted));
    public void DeleteAll() => _values.Clear();
}

/// <summary>
/// Has its own dictionary, so clearing it leaves the typed store untouched.
/// </summary>
public sealed class MemoryPlainPreferences : IPlainPreferences
{
    readonly Dictionary<string, int> _values = new();
    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
}
