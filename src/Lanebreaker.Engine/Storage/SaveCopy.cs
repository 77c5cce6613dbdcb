using Microsoft.Data.Sqlite;

namespace Lanebreaker.Engine;

/// <summary>
/// Reads the whole save in a folder into memory without writing a byte there, for a game that may not write it
/// (another copy holds it, or the folder is read-only) but should still show the player's own progress.
/// </summary>
public static class SaveCopy
{
    /// <summary>Every value and preference of the save; null when there is no save or it cannot be read.</summary>
    public static (IKeyValueStore Store, IPlainPreferences Prefs)? Read(string dataDirectory, EngineLog log)
    {
        var dbPath = Path.Combine(dataDirectory, SqliteKeyValueStore.DatabaseFileName);
        try
        {
            if (!File.Exists(dbPath) || new FileInfo(dbPath).Length == 0) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }

        try
        {
            using var connection = OpenReadOnly(dbPath);
            var store = new MemoryKeyValueStore();
            var prefs = new MemoryPlainPreferences();
            using var cipher = new StoreCipher(dataDirectory, log, readOnly: true);
            int skipped = 0;
            using (var rows = connection.CreateCommand())
            {
                rows.CommandText = "SELECT key, encrypted, type, value FROM kv";
                using var reader = rows.ExecuteReader();
                while (reader.Read())
                    if (!Copy(reader, store, cipher)) skipped++;
            }
            using (var rows = connection.CreateCommand())
            {
                rows.CommandText = "SELECT key, value FROM prefs";
                using var reader = rows.ExecuteReader();
                while (reader.Read())
                {
                    long value = reader.GetInt64(1);
                    if (value is >= int.MinValue and <= int.MaxValue) prefs.SetInt(reader.GetString(0), (int)value);
                    else skipped++;
                }
            }
            if (skipped > 0) log.Write($"Store: {skipped} value(s) of {dbPath} could not be read into the copy");
            return (store, prefs);
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException or IOException or UnauthorizedAccessException)
        {
            log.Write($"Store: could not read a copy of {dbPath}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// A read-only connection. In a folder that cannot be written SQLite cannot make the shared-memory file a WAL
    /// database needs; there the file is opened as immutable, which no writer can change meanwhile anyway.
    /// </summary>
    static SqliteConnection OpenReadOnly(string dbPath)
    {
        var connection = Connect(dbPath);
        try
        {
            connection.Open();
            using var probe = connection.CreateCommand();
            probe.CommandText = "SELECT count(*) FROM sqlite_master";
            probe.ExecuteScalar();
            return connection;
        }
        catch (SqliteException)
        {
            connection.Dispose();
            var immutable = Connect("file:" + Uri.EscapeDataString(dbPath).Replace("%2F", "/") + "?immutable=1");
            immutable.Open();
            return immutable;
        }
    }

    static SqliteConnection Connect(string dataSource) => new(new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = SqliteOpenMode.ReadOnly,
        Pooling = false,
        DefaultTimeout = 5,
    }.ToString());

    static bool Copy(SqliteDataReader reader, MemoryKeyValueStore store, StoreCipher cipher)
    {
        if (reader.IsDBNull(0) || reader.IsDBNull(3) || reader.GetValue(3) is not byte[] bytes) return false;
        string key = reader.GetString(0);
        bool encrypted = reader.GetInt64(1) != 0;
        long t = reader.GetInt64(2);
        if (t < (long)StoreValueType.Bool || t > (long)StoreValueType.StringList) return false;
        var type = (StoreValueType)t;
        if (encrypted)
        {
            var plain = cipher.Open(key, type, bytes);
            if (plain == null) return false;
            bytes = plain;
        }
        switch (type)
        {
            case StoreValueType.Bool when StoreValueCodec.TryDecodeBool(bytes, out var b): store.SetBool(key, b, encrypted); return true;
            case StoreValueType.Int when StoreValueCodec.TryDecodeInt(bytes, out var i): store.SetInt(key, i, encrypted); return true;
            case StoreValueType.Float when StoreValueCodec.TryDecodeFloat(bytes, out var f): store.SetFloat(key, f, encrypted); return true;
            case StoreValueType.String when StoreValueCodec.TryDecodeString(bytes, out var s): store.SetString(key, s, encrypted); return true;
            case StoreValueType.StringList when StoreValueCodec.TryDecodeStringList(bytes, out var l): store.SetStringList(key, l, encrypted); return true;
            default: return false;
        }
    }
}
