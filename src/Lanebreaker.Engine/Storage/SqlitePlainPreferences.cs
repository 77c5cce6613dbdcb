/*
 * Keeps integers by name in their own table, through prepared statements on the store's
 * connection. Reads run here and treat a missing row or a SQLite error as an absent key. Writes go
 * through the store's Run, which counts commits, and fall into whatever batch is open on that
 * connection. The store builds this object once the tables exist and disposes its commands before
 * closing the connection.
 */
using Microsoft.Data.Sqlite;

namespace Lanebreaker.Engine;

/// <summary>The plain integer preferences, in the "prefs" table of the store's database; same durability as the store.</summary>
public sealed class SqlitePlainPreferences : IPlainPreferences
{
    readonly SqliteKeyValueStore _store;
    readonly SqliteCommand _select, _upsert, _delete, _deleteAll;
    readonly SqliteParameter _selKey, _upKey, _upValue, _delKey;

    internal SqlitePlainPreferences(SqliteKeyValueStore store)
    {
        _store = store;
        var connection = store.Connection;
        _select = Command(connection, "SELECT value FROM prefs WHERE key = $k", out _selKey);
        _upsert = Command(connection, "INSERT OR REPLACE INTO prefs (key, value) VALUES ($k, $v)", out _upKey);
        _upValue = _upsert.Parameters.Add("$v", SqliteType.Integer);
        _delete = Command(connection, "DELETE FROM prefs WHERE key = $k", out _delKey);
        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
        _upsert.Prepare();
        _deleteAll.Prepare();
    }

    static SqliteCommand Command(SqliteConnection connection, string sql, out SqliteParameter key)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        key = command.Parameters.Add("$k", SqliteType.Text);
        // A statement with $v still lacks that parameter here, so the constructor prepares it
        // after adding it.
        if (!sql.Contains("$v")) command.Prepare();
        return command;
    }

    public bool HasKey(string key) => TryGet(key, out _);

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, out var v) ? v : defaultValue;

    bool TryGet(string key, out int value)
    {
        value = 0;
        if (key == null) return false;
        try
        {
            _selKey.Value = key;
            var result = _select.ExecuteScalar();
            // No row gives null, which is not a long, so the key reads as absent. So does a number
            // outside int: 2147483648, one past int.MaxValue, yields the caller's default instead
            // of wrapping negative.
            if (result is not long l || l < int.MinValue || l > int.MaxValue) return false;
            value = (int)l;
            return true;
        }
        catch (SqliteException e)
        {
            _store.Log.Write($"Store: could not read preference \"{key}\": {e.Message}");
            return false;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _upKey.Value = key;
        _upValue.Value = value;
        // Run catches SqliteException, so this returns normally even when the value was not saved.
        _store.Run(_upsert, key);
    }

    public void DeleteKey(string key)
    {
        if (key == null) return;
        _delKey.Value = key;
        _store.Run(_delete, key);
    }

    public void DeleteAll() => _store.Run(_deleteAll, "*");

    internal void DisposeCommands()
    {
        _select.Dispose();
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
    }
}
