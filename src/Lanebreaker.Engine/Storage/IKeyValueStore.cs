namespace Lanebreaker.Engine;

/// <summary>The kinds of value the key-value store holds.</summary>
public enum StoreValueType { Bool = 0, Int = 1, Float = 2, String = 3, StringList = 4 }

/// <summary>
/// The player's persistent typed key-value store. Each call carries the encryption option; a value is read
/// back with the option it was written with. Every set is durable when it returns.
/// </summary>
public interface IKeyValueStore
{
    /// <summary>The type stored under the key, or null when the key is absent.</summary>
    StoreValueType? TypeOf(string key, bool encrypted = false);
    bool HasKey(string key, bool encrypted = false) => TypeOf(key, encrypted) != null;

    bool TryGetBool(string key, out bool value, bool encrypted = false);
    bool TryGetInt(string key, out int value, bool encrypted = false);
    bool TryGetFloat(string key, out float value, bool encrypted = false);
    bool TryGetString(string key, out string value, bool encrypted = false);
    bool TryGetStringList(string key, out List<string> value, bool encrypted = false);

    void SetBool(string key, bool value, bool encrypted = false);
    void SetInt(string key, int value, bool encrypted = false);
    void SetFloat(string key, float value, bool encrypted = false);
    void SetString(string key, string value, bool encrypted = false);
    void SetStringList(string key, IReadOnlyList<string> value, bool encrypted = false);

    void DeleteKey(string key, bool encrypted = false);
    void DeleteAll();

    /// <summary>Groups the writes until the batch is disposed into one commit; a store without commits groups nothing.</summary>
    WriteBatch BeginBatch() => default;
    /// <summary>Folds the write-ahead log back into the file; call it between runs, never during one.</summary>
    void Checkpoint() { }

    // Get with default: a missing key, or one holding another type, gives the default.
    bool GetBool(string key, bool defaultValue = false, bool encrypted = false) => TryGetBool(key, out var v, encrypted) ? v : defaultValue;
    int GetInt(string key, int defaultValue = 0, bool encrypted = false) => TryGetInt(key, out var v, encrypted) ? v : defaultValue;
    float GetFloat(string key, float defaultValue = 0f, bool encrypted = false) => TryGetFloat(key, out var v, encrypted) ? v : defaultValue;
    string GetString(string key, string defaultValue = "", bool encrypted = false) => TryGetString(key, out var v, encrypted) ? v : defaultValue;
    List<string> GetStringList(string key, bool encrypted = false) => TryGetStringList(key, out var v, encrypted) ? v : new List<string>();
}

/// <summary>The engine's plain integer preferences, beside the store.</summary>
public interface IPlainPreferences
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void DeleteAll();
}
