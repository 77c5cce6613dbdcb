/*
 * Exercises SqliteKeyValueStore on a real database in a temporary folder: typed values,
 * encryption, the separate preferences, batches and survival of a crash. Tests that check
 * persistence open a second store on the files, since a read from the same instance would not
 * prove that the value reached them. RawConnection, Exec and ReadBlob go round the store to the kv
 * table, to spoil sealed values or to see what is committed. The killed process test starts this
 * assembly again through TestEntryPoint and reads back what that child wrote.
 */
using System.Diagnostics;
using System.Text;

namespace Lanebreaker.Engine.Tests;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly EngineLog _log = new();

    public void Dispose() => _dir.Dispose();

    SqliteKeyValueStore Open() => SqliteKeyValueStore.Open(_dir.Path, _log);

    [Fact]
    public void Opens_in_wal_mode_with_full_sync()
    {
        using var store = Open();
        Assert.Equal("wal", store.JournalMode);
        // 2 is SQLite's number for synchronous=FULL, which in WAL mode syncs the log at each
        // commit.
        Assert.Equal(2, store.Synchronous);
        Assert.Equal(_dir.File("lanebreaker.db"), store.DatabasePath);
        Assert.True(File.Exists(store.DatabasePath));
        Assert.Null(store.StartupMessage);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_type_survives_a_reopen(bool encrypted)
    {
        // An empty entry, text outside ASCII and embedded commas would show up a list stored by
        // plain joining or in a narrow encoding.
        var list = new List<string> { "sword_a", "", "ßäø ⚔", "axe,with,commas" };
        using (var store = Open())
        {
            store.SetBool("b", true, encrypted);
            store.SetInt("i", int.MinValue, encrypted);
            store.SetFloat("f", -0.1f, encrypted);
            store.SetFloat("nan", float.NaN, encrypted);
            store.SetString("s", "héllo \"world\"\n", encrypted);
            store.SetString("empty", "", encrypted);
            store.SetStringList("l", list, encrypted);
            store.SetStringList("none", new List<string>(), encrypted);
        }
        using (var store = Open())
        {
            Assert.True(store.TryGetBool("b", out var b, encrypted) && b);
            // The defaults passed here differ from the stored values, so a value that was lost
            // cannot pass for one that was read.
            Assert.Equal(int.MinValue, store.GetInt("i", 5, encrypted));
            Assert.Equal(-0.1f, store.GetFloat("f", 5, encrypted));
            Assert.True(float.IsNaN(store.GetFloat("nan", 5, encrypted)));
            Assert.Equal("héllo \"world\"\n", store.GetString("s", "x", encrypted));
            // An empty string is also a plausible default, so only the result of the Try call
            // shows that it was stored; the empty list below is the same.
            Assert.True(store.TryGetString("empty", out var empty, encrypted) && empty == "");
            Assert.Equal(list, store.GetStringList("l", encrypted));
            Assert.True(store.TryGetStringList("none", out var none, encrypted) && none.Count == 0);
            Assert.Equal(StoreValueType.StringList, store.TypeOf("l", encrypted));
            Assert.Equal(StoreValueType.Float, store.TypeOf("f", encrypted));
            // The option is part of the key: the same name with the other option is another, absent, value.
            Assert.False(store.HasKey("i", !encrypted));
        }
    }

    [Fact]
    public void Missing_and_wrong_typed_keys_give_the_default()
    {
        using var store = Open();
        // Text that would parse as a number: the read as an int below must still give 7, because
        // types are not converted.
        store.SetString("name", "12");
        store.SetInt("count", 1);

        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal(7, store.GetInt("name", 7));
        // Passes only when the call returns false and also leaves b false; either one being true
        // fails the assertion.
        Assert.False(store.TryGetBool("count", out var b) || b);
        Assert.Equal(2.5f, store.GetFloat("count", 2.5f));
        Assert.Equal("dflt", store.GetString("count", "dflt"));
        Assert.Empty(store.GetStringList("name"));
        Assert.Null(store.TypeOf("missing"));
        Assert.Equal(1, store.GetInt("count"));
    }

    [Fact]
    public void Overwrite_with_another_type_replaces_the_value()
    {
        using var store = Open();
        store.SetInt("k", 3);
        store.SetString("k", "three");
        Assert.Equal(StoreValueType.String, store.TypeOf("k"));
        Assert.Equal(0, store.GetInt("k"));
        Assert.Equal("three", store.GetString("k"));
    }

    [Fact]
    public void Delete_removes_one_key_and_option_and_delete_all_keeps_preferences()
    {
        using var store = Open();
        store.SetInt("a", 1);
        store.SetInt("a", 2, encrypted: true);
        store.SetInt("b", 3);
        store.Preferences.SetInt("LastScore", 9);

        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        Assert.True(store.HasKey("a", encrypted: true));
        Assert.True(store.HasKey("b"));
        store.DeleteKey("never-there");

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("a", encrypted: true));
        Assert.Equal(9, store.Preferences.GetInt("LastScore"));
    }

    [Fact]
    public void Preferences_round_trip_beside_the_store()
    {
        using (var store = Open())
        {
            var prefs = store.Preferences;
            Assert.False(prefs.HasKey("LastScore"));
            Assert.Equal(-1, prefs.GetInt("LastScore", -1));
            prefs.SetInt("LastScore", 4200);
            prefs.SetInt("higherScore", int.MaxValue);
            prefs.SetInt("gone", 1);
            prefs.DeleteKey("gone");
            // Same name in the store is a different value.
            store.SetInt("LastScore", 1);
        }
        using (var store = Open())
        {
            Assert.Equal(4200, store.Preferences.GetInt("LastScore"));
            Assert.Equal(int.MaxValue, store.Preferences.GetInt("higherScore"));
            Assert.False(store.Preferences.HasKey("gone"));
            // Clears only the preferences; the 1 stored under the same name in the store must
            // remain.
            store.Preferences.DeleteAll();
            Assert.False(store.Preferences.HasKey("LastScore"));
            Assert.Equal(1, store.GetInt("LastScore"));
        }
    }

    [Fact]
    public void Encrypted_values_are_unreadable_in_the_files()
    {
        const string secret = "PlainTextThatMustNotAppear";
        using (var store = Open())
        {
            store.SetString("Secret", secret, encrypted: true);
            store.SetStringList("SecretList", new[] { secret + "List" }, encrypted: true);
            store.SetString("Visible", "VisibleMarkerText");
            Assert.Equal(secret, store.GetString("Secret", "", encrypted: true));

            // Checked while the log is still unfolded and after checkpointing it into the database.
            AssertNotInFiles(secret);
            store.Checkpoint();
            AssertNotInFiles(secret);
            // Proves that the search works: without a hit on plain text, the two checks above
            // could pass by finding nothing in any file.
            Assert.True(FileContains(store.DatabasePath, "VisibleMarkerText"), "a plain value should be stored as is");
        }

        // Only the owner may read or write the key file. Unix modes cannot be queried on Windows,
        // so the check is skipped there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_dir.File("lanebreaker.key")));
        Assert.Equal(32, new FileInfo(_dir.File("lanebreaker.key")).Length);
    }

    void AssertNotInFiles(string text)
    {
        foreach (var f in Directory.GetFiles(_dir.Path))
            Assert.False(FileContains(f, text), $"{Path.GetFileName(f)} holds the plain text");
    }

    static bool FileContains(string path, string text)
    {
        // The store can still have these files open, so the share mode has to allow its writing; a
        // stricter one can be refused.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray().AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0;
    }

    [Fact]
    public void A_sealed_value_that_is_tampered_moved_or_keyless_reads_as_absent()
    {
        using (var store = Open())
        {
            store.SetInt("Coins", 500, encrypted: true);
            store.SetInt("Other", 1, encrypted: true);
            store.SetInt("Same", 5, encrypted: true);
        }
        using (var raw = RawConnection())
        {
            // Copies the sealed bytes of Coins into the row of Other. They are genuine, but
            // sealing binds a value to its name, so Other must read as the default -1 and not as
            // 500.
            Exec(raw, "UPDATE kv SET value = (SELECT value FROM kv WHERE key = 'Coins') WHERE key = 'Other'");
            // Forty zero bytes replace the sealed value, so unsealing fails and even HasKey
            // reports the key as absent.
            Exec(raw, "UPDATE kv SET value = zeroblob(40) WHERE key = 'Same'");
        }
        using (var store = Open())
        {
            // The untouched row still opens, so the failures below come from the edits and not
            // from the key.
            Assert.Equal(500, store.GetInt("Coins", -1, encrypted: true));
            Assert.Equal(-1, store.GetInt("Other", -1, encrypted: true)); // sealed under another name
            Assert.Equal(-1, store.GetInt("Same", -1, encrypted: true));
            Assert.False(store.HasKey("Same", encrypted: true));
        }
        // A lost key file: old sealed values are gone, new ones work under a new key.
        File.Delete(_dir.File("lanebreaker.key"));
        using (var store = Open())
        {
            Assert.Equal(-1, store.GetInt("Coins", -1, encrypted: true));
            store.SetInt("Coins", 7, encrypted: true);
            Assert.Equal(7, store.GetInt("Coins", -1, encrypted: true));
        }
    }

    [Fact]
    public void Each_write_of_the_same_value_uses_a_fresh_nonce()
    {
        using (var store = Open()) store.SetInt("k", 1, encrypted: true);
        var first = ReadBlob("k");
        // The key file stays in place between the two openings, so a different blob comes from the
        // nonce and not from a new key.
        using (var store = Open()) store.SetInt("k", 1, encrypted: true);
        Assert.NotEqual(first, ReadBlob("k"));
    }

    byte[] ReadBlob(string key)
    {
        using var raw = RawConnection();
        using var cmd = raw.CreateCommand();
        // Selects by name alone, without the encryption option, so use it only for a name stored
        // once.
        cmd.CommandText = "SELECT value FROM kv WHERE key = $k";
        cmd.Parameters.AddWithValue("$k", key);
        return (byte[])cmd.ExecuteScalar()!;
    }

    Microsoft.Data.Sqlite.SqliteConnection RawConnection()
    {
        // With pooling off, disposing the connection really closes the file, so no handle is left
        // when the store reopens it or the folder is deleted.
        var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={_dir.File("lanebreaker.db")};Pooling=False");
        c.Open();
        return c;
    }

    static void Exec(Microsoft.Data.Sqlite.SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Fact]
    public void A_value_set_survives_an_unclean_stop()
    {
        // Copy the files while the writer still holds them open: what a crash would leave on disk.
        var crashed = new TempFolder();
        try
        {
            // The copy is made inside this block, because closing the last connection normally
            // folds the log into the database and removes it.
            using (var store = Open())
            {
                store.SetInt("PlayerCoins", 42);
                store.SetStringList("EquipmentsOwned", new[] { "a", "b" });
                store.Preferences.SetInt("LastScore", 3);
                foreach (var f in Directory.GetFiles(_dir.Path))
                {
                    using var src = new FileStream(f, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                    using var dst = File.Create(Path.Combine(crashed.Path, Path.GetFileName(f)));
                    src.CopyTo(dst);
                }
            }
            // Confirms that the values below are recovered with a log present, not read from a
            // database that was closed in order.
            Assert.True(new FileInfo(Path.Combine(crashed.Path, "lanebreaker.db-wal")).Length > 0, "the copy should hold an unfolded log");
            using var reopened = SqliteKeyValueStore.Open(crashed.Path, _log);
            Assert.Equal(42, reopened.GetInt("PlayerCoins"));
            Assert.Equal(new[] { "a", "b" }, reopened.GetStringList("EquipmentsOwned"));
            Assert.Equal(3, reopened.Preferences.GetInt("LastScore"));
            Assert.Null(reopened.StartupMessage);
        }
        finally { crashed.Dispose(); }
    }

    [Fact]
    public async Task A_value_set_survives_a_killed_process()
    {
        if (OperatingSystem.IsWindows()) return; // Kill is not SIGKILL there; the copy test covers the file side
        var assembly = typeof(TestEntryPoint).Assembly.Location;
        // DOTNET_HOST_PATH is used when set and not empty; otherwise dotnet is looked up on the
        // PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        start.ArgumentList.Add(TestEntryPoint.WriteThenWaitCommand);
        start.ArgumentList.Add(_dir.Path);
        using var child = Process.Start(start)!;
        // Declared outside the try so that the assertion after the finally can see it. Null means
        // that the output ended before "written" came, so the child stopped early.
        string? line;
        // Each read may wait 60 seconds. Whether it times out or succeeds, the child has to be
        // killed here, as it sleeps forever after writing.
        try
        {
            // Skip anything the runtime prints first; the child says "written" once its sets have returned.
            do line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            while (line != null && line != "written");
        }
        finally
        {
            child.Kill(); // SIGKILL on Unix: no finalizers, no close
            await child.WaitForExitAsync();
        }
        Assert.True(line == "written", "the child process ended before writing: " + await child.StandardError.ReadToEndAsync());
        // 128 + 9, the exit code for a process ended by signal 9 (SIGKILL); another code would
        // mean that the child had ended some other way.
        Assert.Equal(137, child.ExitCode);

        using var store = Open();
        Assert.Equal(1234, store.GetInt("PlayerCoins"));
        Assert.Equal("sword_of_dawn", store.GetString("CurrentWeapon"));
        Assert.True(store.GetBool("PlayerRatedTheGame", encrypted: true));
        Assert.Equal(777, store.Preferences.GetInt("LastScore"));
    }

    [Fact]
    public void A_batch_commits_its_writes_together()
    {
        using var store = Open();
        using (store.BeginBatch())
        {
            store.SetInt("PlayerCoins", 10);
            // Ending the inner batch must not commit: the count below is still 0 after it has
            // closed.
            using (store.BeginBatch()) store.SetInt("BossLevel", 2);
            store.Preferences.SetInt("LastScore", 5);
            // Not yet on disk for another reader: the whole group lands at once.
            using (var other = RawConnection())
            using (var count = other.CreateCommand())
            {
                count.CommandText = "SELECT count(*) FROM kv";
                Assert.Equal(0L, count.ExecuteScalar());
            }
            Assert.Equal(10, store.GetInt("PlayerCoins"));
        }
        // The first store is still open here, so the values became visible through the end of the
        // batch and not through closing.
        using var after = SqliteKeyValueStore.Open(_dir.Path, new EngineLog());
        Assert.Equal(10, after.GetInt("PlayerCoins"));
        Assert.Equal(2, after.GetInt("BossLevel"));
        Assert.Equal(5, after.Preferences.GetInt("LastScore"));
    }

    [Fact]
    public void The_default_folder_follows_the_platform()
    {
        var dir = SqliteKeyValueStore.DefaultDataDirectory();
        Assert.True(Path.IsPathRooted(dir));
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // A relative XDG_DATA_HOME counts as unset. For example /srv/data gives
            // /srv/data/lanebreaker, while data gives .local/share/lanebreaker under the user's
            // home.
            var expected = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, "lanebreaker")
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "lanebreaker");
            Assert.Equal(expected, dir);
        }
    }
}
