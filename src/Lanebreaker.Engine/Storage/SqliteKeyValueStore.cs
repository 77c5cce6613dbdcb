using System.Buffers.Binary;
using Microsoft.Data.Sqlite;

namespace Lanebreaker.Engine;

/// <summary>
/// The player's key-value store in one SQLite database, "lanebreaker.db", in the data folder.
/// WAL journal with synchronous=FULL, and every set or delete is its own transaction, committed before the call
/// returns: a value written is there after a killed process or a power cut. SQLite checkpoints the WAL by itself;
/// <see cref="Checkpoint"/> folds it in at a quiet moment (between runs).
/// A database that cannot be read is moved aside under a dated name, never deleted, and a fresh one is started.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    public const string DatabaseFileName = "lanebreaker.db";
    const int SchemaVersion = 1;

    // SQLite result codes that mean the file itself is damaged or not a database.
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;
    const int SqliteError = 1;

    readonly SqliteConnection _connection;
    readonly StoreCipher _cipher;
    readonly EngineLog _log;
    readonly SqliteCommand _select, _upsert, _delete, _deleteAll;
    readonly SqliteParameter _selKey, _selEnc, _upKey, _upEnc, _upType, _upValue, _delKey, _delEnc;
    StoreLock? _lock;
    int _writeFailures;
    int _batchDepth;

    /// <summary>Transactions committed so far (each write outside a batch is one, a batch is one).</summary>
    public long CommitCount { get; private set; }
    bool _disposed;

    SqliteKeyValueStore(string dataDirectory, SqliteConnection connection, EngineLog log, string? startupMessage)
    {
        DataDirectory = dataDirectory;
        DatabasePath = Path.Combine(dataDirectory, DatabaseFileName);
        _connection = connection;
        _log = log;
        StartupMessage = startupMessage;
        _cipher = new StoreCipher(dataDirectory, log);

        _select = Prepare("SELECT type, value FROM kv WHERE key = $k AND encrypted = $e", out _selKey, out _selEnc);
        _upsert = _connection.CreateCommand();
        _upsert.CommandText = "INSERT OR REPLACE INTO kv (key, encrypted, type, value) VALUES ($k, $e, $t, $v)";
        _upKey = _upsert.Parameters.Add("$k", SqliteType.Text);
        _upEnc = _upsert.Parameters.Add("$e", SqliteType.Integer);
        _upType = _upsert.Parameters.Add("$t", SqliteType.Integer);
        _upValue = _upsert.Parameters.Add("$v", SqliteType.Blob);
        _upsert.Prepare();
        _delete = Prepare("DELETE FROM kv WHERE key = $k AND encrypted = $e", out _delKey, out _delEnc);
        _deleteAll = _connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM kv";
        _deleteAll.Prepare();

        JournalMode = Scalar("PRAGMA journal_mode")?.ToString() ?? "";
        Synchronous = Convert.ToInt32(Scalar("PRAGMA synchronous") ?? -1L);
        if (!string.Equals(JournalMode, "wal", StringComparison.OrdinalIgnoreCase) || Synchronous != 2)
            _log.Write($"Store: asked for journal_mode=wal and synchronous=FULL but got {JournalMode} and {Synchronous}");

        Preferences = new SqlitePlainPreferences(this);
    }

    SqliteCommand Prepare(string sql, out SqliteParameter key, out SqliteParameter encrypted)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        key = command.Parameters.Add("$k", SqliteType.Text);
        encrypted = command.Parameters.Add("$e", SqliteType.Integer);
        command.Prepare();
        return command;
    }

    internal SqliteConnection Connection => _connection;
    internal EngineLog Log => _log;

    public string DataDirectory { get; }
    public string DatabasePath { get; }
    /// <summary>The encryption key file (made on the first encrypted write).</summary>
    public string KeyPath => _cipher.KeyPath;
    /// <summary>What happened at open that the player should hear about (a damaged save put aside), or null.</summary>
    public string? StartupMessage { get; }
    /// <summary>The journal mode and synchronous level SQLite reports (expected "wal" and 2 = FULL).</summary>
    public string JournalMode { get; }
    public int Synchronous { get; }
    /// <summary>The plain integer preferences, in their own table of the same database.</summary>
    public SqlitePlainPreferences Preferences { get; }

    /// <summary>The default data folder of this platform; see <see cref="StoreFiles.DefaultDataDirectory"/>.</summary>
    public static string DefaultDataDirectory() => StoreFiles.DefaultDataDirectory();

    // ---- opening ----

    /// <summary>
    /// Opens the store as its only writer: takes the folder's <see cref="StoreLock"/> first (before a damaged file
    /// could be moved aside under another copy's feet) and holds it until the store is disposed. Throws
    /// <see cref="StoreInUseException"/> when another copy of the game has the save open.
    /// </summary>
    public static SqliteKeyValueStore OpenExclusive(string dataDirectory, EngineLog log, IClock? clock = null)
    {
        try { Directory.CreateDirectory(dataDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"The save folder {dataDirectory} cannot be used", e);
        }
        var folderLock = StoreLock.Acquire(dataDirectory);
        try
        {
            var store = Open(dataDirectory, log, clock);
            store._lock = folderLock;
            return store;
        }
        catch
        {
            folderLock.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens (or creates) the store in the folder. A damaged database is moved aside and a fresh one started;
    /// <see cref="StartupMessage"/> and the log say so. Throws <see cref="StoreUnavailableException"/> only when the
    /// folder cannot hold a database at all (no permission, disk full, held by another process).
    /// </summary>
    public static SqliteKeyValueStore Open(string dataDirectory, EngineLog log, IClock? clock = null)
    {
        clock ??= new SystemClock();
        var dbPath = Path.Combine(dataDirectory, DatabaseFileName);
        string? message = null;
        try
        {
            Directory.CreateDirectory(dataDirectory);
            message = PutAsideDamagedWal(dbPath, log, clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"The save folder {dataDirectory} cannot be used", e);
        }

        for (int attempt = 0; ; attempt++)
        {
            SqliteConnection? connection = null;
            string? damage;
            try
            {
                connection = OpenConnection(dbPath);
                damage = CheckAndPrepareSchema(connection);
                if (damage == null) return new SqliteKeyValueStore(dataDirectory, connection, log, message);
            }
            catch (SqliteException e) when (IsDamage(e) || HeaderIsDamaged(dbPath))
            {
                damage = e.Message;
            }
            catch (SqliteException e)
            {
                connection?.Dispose();
                throw new StoreUnavailableException($"The save file {dbPath} cannot be opened", e);
            }
            connection?.Dispose();
            if (attempt > 0) throw new StoreUnavailableException($"A fresh save file {dbPath} could not be started: {damage}");
            message = MoveDatabaseAside(dbPath, damage, log, clock);
        }
    }

    static bool IsDamage(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>
    /// A flipped format field in the header makes SQLite call the file read-only or of an unsupported format,
    /// which would otherwise look like a folder we may not write to rather than a damaged save.
    /// </summary>
    static bool HeaderIsDamaged(string dbPath)
    {
        Span<byte> header = stackalloc byte[100];
        try
        {
            using var stream = File.OpenRead(dbPath);
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        // The format versions, the fixed payload fractions, the schema format and the text encoding.
        uint schemaFormat = BinaryPrimitives.ReadUInt32BigEndian(header[44..]);
        uint encoding = BinaryPrimitives.ReadUInt32BigEndian(header[56..]);
        return header[18] is not (1 or 2) || header[19] is not (1 or 2)
            || header[21] != 64 || header[22] != 32 || header[23] != 32
            || schemaFormat > 4 || encoding > 3;
    }

    static SqliteConnection OpenConnection(string dbPath)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = dbPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pool: a closed store releases the file at once, so it can be moved aside or reopened.
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Sets the pragmas, checks the file, creates the tables; returns a description of any damage.</summary>
    static string? CheckAndPrepareSchema(SqliteConnection connection)
    {
        Exec(connection, "PRAGMA busy_timeout = 5000");
        Exec(connection, "PRAGMA journal_mode = WAL");
        Exec(connection, "PRAGMA synchronous = FULL");
        using (var check = connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            using var reader = check.ExecuteReader();
            var problems = new List<string>();
            while (reader.Read())
            {
                var line = reader.IsDBNull(0) ? "" : reader.GetString(0);
                if (line != "ok") problems.Add(line);
            }
            if (problems.Count > 0) return "integrity check failed: " + string.Join("; ", problems.Take(3));
        }
        // Tables already there must read with the columns we expect, and no others may be there; this is checked
        // before anything is written, so a file put aside is exactly the file that was found.
        var tables = new List<string>();
        using (var list = connection.CreateCommand())
        {
            list.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
            using var reader = list.ExecuteReader();
            while (reader.Read()) tables.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
        }
        try
        {
            if (tables.Contains("kv")) Exec(connection, "SELECT key, encrypted, type, value FROM kv LIMIT 1");
            if (tables.Contains("prefs")) Exec(connection, "SELECT key, value FROM prefs LIMIT 1");
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteError)
        {
            return "the tables are not the store's: " + e.Message;
        }
        // A damaged table name would otherwise hide the player's data behind a fresh empty table.
        foreach (var table in tables)
            if (table is not ("kv" or "prefs") && !table.StartsWith("sqlite_", StringComparison.Ordinal))
                return $"the table \"{table}\" is not the store's";
        Exec(connection, """
            CREATE TABLE IF NOT EXISTS kv (
                key TEXT NOT NULL,
                encrypted INTEGER NOT NULL,
                type INTEGER NOT NULL,
                value BLOB NOT NULL,
                PRIMARY KEY (key, encrypted)
            ) WITHOUT ROWID
            """);
        Exec(connection, """
            CREATE TABLE IF NOT EXISTS prefs (
                key TEXT NOT NULL PRIMARY KEY,
                value INTEGER NOT NULL
            ) WITHOUT ROWID
            """);
        if (Convert.ToInt64(ScalarOf(connection, "PRAGMA user_version")) != SchemaVersion)
            Exec(connection, $"PRAGMA user_version = {SchemaVersion}");
        return null;
    }

    static object? ScalarOf(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    static void Exec(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read()) { }
    }

    static string MoveDatabaseAside(string dbPath, string damage, EngineLog log, IClock clock)
    {
        string aside;
        try
        {
            aside = StoreFiles.FreeAsideName(dbPath, clock.Now, "", "-wal", "-shm");
            File.Move(dbPath, aside);
            foreach (var companion in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(dbPath + companion)) File.Move(dbPath + companion, aside + companion);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"The save file {dbPath} is damaged ({damage}) and could not be moved aside", e);
        }
        // The player hears where the old file is; the log keeps what was wrong with it.
        var message = $"Your save could not be read, so a new one was started.\nThe old file is kept at {aside}";
        log.Write($"Store: {dbPath} could not be read ({damage}); moved it to {aside} and started a fresh store.");
        return message;
    }

    /// <summary>
    /// SQLite silently discards a WAL whose header is not a WAL header and then overwrites it; keep such a file.
    /// </summary>
    static string? PutAsideDamagedWal(string dbPath, EngineLog log, IClock clock)
    {
        var walPath = dbPath + "-wal";
        if (!File.Exists(walPath)) return null;
        Span<byte> header = stackalloc byte[32];
        int read;
        using (var stream = File.OpenRead(walPath))
        {
            if (stream.Length == 0) return null;
            read = stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        uint magic = read >= 4 ? BinaryPrimitives.ReadUInt32BigEndian(header) : 0;
        if (read == 32 && (magic == 0x377f0682 || magic == 0x377f0683)) return null;

        var stem = StoreFiles.FreeAsideName(dbPath, clock.Now, "", "-wal", "-shm");
        File.Move(walPath, stem + "-wal");
        if (File.Exists(dbPath + "-shm")) File.Move(dbPath + "-shm", stem + "-shm");
        log.Write($"Store: the journal {walPath} was not a valid write-ahead log; moved it to {stem}-wal. Changes after the last checkpoint may be missing.");
        return $"Part of your save could not be read; the rest was loaded.\nThat part is kept at {stem}-wal";
    }

    // ---- reading ----

    public StoreValueType? TypeOf(string key, bool encrypted = false)
    {
        if (!Read(key, encrypted, out var type, out var bytes)) return null;
        // A sealed value that no longer opens counts as absent.
        if (encrypted && _cipher.Open(key, type, bytes) == null) return null;
        return type;
    }

    public bool HasKey(string key, bool encrypted = false) => TypeOf(key, encrypted) != null;

    // Get with default, as on the interface, so callers holding the concrete store have them too.
    public bool GetBool(string key, bool defaultValue = false, bool encrypted = false) => TryGetBool(key, out var v, encrypted) ? v : defaultValue;
    public int GetInt(string key, int defaultValue = 0, bool encrypted = false) => TryGetInt(key, out var v, encrypted) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f, bool encrypted = false) => TryGetFloat(key, out var v, encrypted) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "", bool encrypted = false) => TryGetString(key, out var v, encrypted) ? v : defaultValue;
    public List<string> GetStringList(string key, bool encrypted = false) => TryGetStringList(key, out var v, encrypted) ? v : new List<string>();

    public bool TryGetBool(string key, out bool value, bool encrypted = false)
    {
        value = false;
        return Get(key, encrypted, StoreValueType.Bool, out var bytes) && StoreValueCodec.TryDecodeBool(bytes, out value);
    }

    public bool TryGetInt(string key, out int value, bool encrypted = false)
    {
        value = 0;
        return Get(key, encrypted, StoreValueType.Int, out var bytes) && StoreValueCodec.TryDecodeInt(bytes, out value);
    }

    public bool TryGetFloat(string key, out float value, bool encrypted = false)
    {
        value = 0f;
        return Get(key, encrypted, StoreValueType.Float, out var bytes) && StoreValueCodec.TryDecodeFloat(bytes, out value);
    }

    public bool TryGetString(string key, out string value, bool encrypted = false)
    {
        value = "";
        return Get(key, encrypted, StoreValueType.String, out var bytes) && StoreValueCodec.TryDecodeString(bytes, out value);
    }

    public bool TryGetStringList(string key, out List<string> value, bool encrypted = false)
    {
        if (Get(key, encrypted, StoreValueType.StringList, out var bytes) && StoreValueCodec.TryDecodeStringList(bytes, out value)) return true;
        value = new List<string>();
        return false;
    }

    bool Get(string key, bool encrypted, StoreValueType wanted, out byte[] bytes)
    {
        if (!Read(key, encrypted, out var type, out bytes) || type != wanted) return false;
        if (!encrypted) return true;
        var plain = _cipher.Open(key, type, bytes);
        bytes = plain ?? [];
        return plain != null;
    }

    bool Read(string key, bool encrypted, out StoreValueType type, out byte[] bytes)
    {
        type = default;
        bytes = [];
        if (key == null || _disposed) return false;
        try
        {
            _selKey.Value = key;
            _selEnc.Value = encrypted ? 1 : 0;
            using var reader = _select.ExecuteReader();
            if (!reader.Read() || reader.IsDBNull(1)) return false;
            long t = reader.GetInt64(0);
            if (t < (long)StoreValueType.Bool || t > (long)StoreValueType.StringList) return false;
            type = (StoreValueType)t;
            if (reader.GetValue(1) is not byte[] stored) return false;
            bytes = stored;
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidCastException)
        {
            // A row someone edited by hand, or a disk going bad: the key reads as absent, the game carries on.
            _log.Write($"Store: could not read \"{key}\": {e.Message}");
            return false;
        }
    }

    // ---- writing ----

    public void SetBool(string key, bool value, bool encrypted = false) => Write(key, encrypted, StoreValueType.Bool, StoreValueCodec.EncodeBool(value));
    public void SetInt(string key, int value, bool encrypted = false) => Write(key, encrypted, StoreValueType.Int, StoreValueCodec.EncodeInt(value));
    public void SetFloat(string key, float value, bool encrypted = false) => Write(key, encrypted, StoreValueType.Float, StoreValueCodec.EncodeFloat(value));
    public void SetString(string key, string value, bool encrypted = false) => Write(key, encrypted, StoreValueType.String, StoreValueCodec.EncodeString(value));
    public void SetStringList(string key, IReadOnlyList<string> value, bool encrypted = false) =>
        Write(key, encrypted, StoreValueType.StringList, StoreValueCodec.EncodeStringList(value ?? Array.Empty<string>()));

    void Write(string key, bool encrypted, StoreValueType type, byte[] plain)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var stored = plain;
        if (encrypted)
        {
            var sealedValue = _cipher.Seal(key, type, plain);
            if (sealedValue == null) return; // the cipher has logged why
            stored = sealedValue;
        }
        _upKey.Value = key;
        _upEnc.Value = encrypted ? 1 : 0;
        _upType.Value = (int)type;
        _upValue.Value = stored;
        Run(_upsert, key);
    }

    public void DeleteKey(string key, bool encrypted = false)
    {
        if (key == null) return;
        ObjectDisposedException.ThrowIf(_disposed, this);
        _delKey.Value = key;
        _delEnc.Value = encrypted ? 1 : 0;
        Run(_delete, key);
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Run(_deleteAll, "*");
    }

    /// <summary>Runs one statement in autocommit: its own transaction, durable when it returns.</summary>
    internal void Run(SqliteCommand command, string key)
    {
        try
        {
            command.ExecuteNonQuery();
            if (_batchDepth == 0) CommitCount++;
        }
        catch (SqliteException e)
        {
            // A full disk or a failing drive must not end the game; the value is lost and the log says so.
            if (++_writeFailures <= 20) _log.Write($"Store: could not save \"{key}\": {e.Message}");
        }
    }

    /// <summary>
    /// Groups the writes until the batch is disposed into one transaction: one disk sync instead of one per key,
    /// and all or nothing after a crash. Batches nest; the outermost commits.
    /// </summary>
    public WriteBatch BeginBatch()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_batchDepth++ == 0)
        {
            try { Exec(_connection, "BEGIN IMMEDIATE"); }
            catch (SqliteException e)
            {
                _batchDepth = 0;
                _log.Write($"Store: could not begin a batch, writing key by key: {e.Message}");
                return new WriteBatch(null);
            }
        }
        return new WriteBatch(this);
    }

    internal void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0 || _disposed) return;
        try
        {
            Exec(_connection, "COMMIT");
            CommitCount++;
        }
        catch (SqliteException e)
        {
            _log.Write($"Store: could not commit a batch: {e.Message}");
            try { Exec(_connection, "ROLLBACK"); } catch (SqliteException) { }
        }
    }

    /// <summary>Folds the write-ahead log into the database file; call at a quiet moment such as between runs.</summary>
    public void Checkpoint()
    {
        if (_disposed) return;
        try { Exec(_connection, "PRAGMA wal_checkpoint(TRUNCATE)"); }
        catch (SqliteException e) { _log.Write($"Store: checkpoint failed: {e.Message}"); }
    }

    object? Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (_batchDepth > 0) { _batchDepth = 1; EndBatch(); }
        _disposed = true;
        Preferences.DisposeCommands();
        _select.Dispose();
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
        _cipher.Dispose();
        // Last: the next writer may open the file only once this one has closed it.
        _lock?.Dispose();
    }
}

/// <summary>An open group of writes; disposing it commits them.</summary>
public readonly struct WriteBatch : IDisposable
{
    readonly SqliteKeyValueStore? _store;
    internal WriteBatch(SqliteKeyValueStore? store) => _store = store;
    public void Dispose() => _store?.EndBatch();
}

/// <summary>The save folder cannot hold a database at all; the host falls back to an in-memory store and says so.</summary>
public class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Another process has the save open for writing; this one must not write it too.</summary>
public sealed class StoreInUseException(string message, Exception? inner = null) : StoreUnavailableException(message, inner);
