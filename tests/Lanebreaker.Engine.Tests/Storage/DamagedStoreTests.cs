/*
 * Puts broken files where SqliteKeyValueStore expects its own, opens the store and checks what was
 * kept, what was logged and that the store then works. Damaged builds the bytes for each name in
 * Damages, partly by spoiling the output of HealthyDatabase, and the theory writes them to DbPath
 * before calling Open. Open passes the shared _log and a ManualClock set to Moment, so the name of
 * a file moved aside can be written out in full in the assertions. The other tests cover the
 * write-ahead log, the key file, an empty file and a path that is not a folder.
 */
namespace Lanebreaker.Engine.Tests;

/// <summary>A save that cannot be read is kept byte for byte beside a fresh one, and the player is told.</summary>
public sealed class DamagedStoreTests : IDisposable
{
    /// <summary>
    /// Becomes the suffix 20260304-050607 in the names of files moved aside; changing it means
    /// changing those literals.
    /// </summary>
    static readonly DateTime Moment = new(2026, 3, 4, 5, 6, 7);
    readonly TempFolder _dir = new();
    readonly EngineLog _log = new();
    readonly ManualClock _clock = new(Moment);

    public void Dispose() => _dir.Dispose();

    string DbPath => _dir.File("lanebreaker.db");

    SqliteKeyValueStore Open() => SqliteKeyValueStore.Open(_dir.Path, _log, _clock);

    /// <summary>The bytes of a real, healthy database holding a few hundred values.</summary>
    static byte[] HealthyDatabase()
    {
        using var dir = new TempFolder();
        using (var store = SqliteKeyValueStore.Open(dir.Path, new EngineLog()))
        {
            // 400 values of 200 letters make 80,000 characters, so the file spans many pages and
            // cutting it in half loses real data.
            for (int i = 0; i < 400; i++) store.SetString("key" + i, new string((char)('a' + i % 26), 200));
            // Folds the write-ahead log into the database file, the only file whose bytes are
            // returned.
            store.Checkpoint();
        }
        return File.ReadAllBytes(dir.File("lanebreaker.db"));
    }

    public static TheoryData<string> Damages => new() { "garbage", "text", "truncated header", "truncated body", "overwritten pages" };

    static byte[] Damaged(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[8192];
                // The fixed seed gives the same bytes on each call, which lets a test call
                // Damaged("garbage") again to get the expected content.
                new Random(7).NextBytes(bytes);
                return bytes;
            case "text":
                return "PlayerCoins=100\nthis is not a database\n"u8.ToArray();
            case "truncated header":
                // SQLite's header is 100 bytes long, so 50 bytes end inside it.
                return HealthyDatabase()[..50];
            case "truncated body":
                var healthy = HealthyDatabase();
                return healthy[..(healthy.Length / 2)];
            default:
                // Bytes 0 to 4095 stay intact, so the header still looks right and the damage lies
                // deeper. XOR with a non-zero value changes each byte it touches, and a step of 97
                // touches about 42 bytes in every 4096.
                var db = HealthyDatabase();
                // Scribble over the pages after the schema page.
                for (int i = 4096; i < db.Length - 4096; i += 97) db[i] ^= 0x5A;
                return db;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_database_is_moved_aside_and_a_fresh_store_starts(string kind)
    {
        var bad = Damaged(kind);
        File.WriteAllBytes(DbPath, bad);

        // Disposed before the second opening, which must find the fresh store, with its value, and
        // have nothing to report.
        using (var store = Open())
        {
            const string asideName = "lanebreaker.db.corrupt-20260304-050607";
            var aside = _dir.File(asideName);
            Assert.True(File.Exists(aside), $"{kind}: expected the file moved to {asideName}");
            Assert.Equal(bad, File.ReadAllBytes(aside));
            Assert.NotNull(store.StartupMessage);
            Assert.Contains(asideName, store.StartupMessage);
            Assert.Contains(_log.Lines, l => l.Contains(asideName) && l.Contains("fresh store"));

            store.SetInt("PlayerCoins", 5);
            Assert.Equal(5, store.GetInt("PlayerCoins"));
        }
        using (var again = Open())
        {
            Assert.Null(again.StartupMessage);
            Assert.Equal(5, again.GetInt("PlayerCoins"));
        }
    }

    [Fact]
    public void A_taken_aside_name_gets_a_counter_and_the_companions_follow()
    {
        File.WriteAllText(_dir.File("lanebreaker.db.corrupt-20260304-050607"), "an earlier one");
        // The clock has not moved, so the plain name is already taken and the file gets -2. The
        // counter comes before the companion's own ending: -2-shm.
        File.WriteAllBytes(DbPath, Damaged("garbage"));
        File.WriteAllText(DbPath + "-shm", "shared memory");

        using var store = Open();
        Assert.Equal("an earlier one", File.ReadAllText(_dir.File("lanebreaker.db.corrupt-20260304-050607")));
        Assert.Equal(Damaged("garbage"), File.ReadAllBytes(_dir.File("lanebreaker.db.corrupt-20260304-050607-2")));
        Assert.Equal("shared memory", File.ReadAllText(_dir.File("lanebreaker.db.corrupt-20260304-050607-2-shm")));
        Assert.Contains("corrupt-20260304-050607-2", store.StartupMessage);
    }

    [Fact]
    public void A_zero_length_file_is_an_empty_database()
    {
        // What a crash while creating the file leaves behind: nothing to keep, nothing to warn about.
        File.WriteAllBytes(DbPath, []);
        using var store = Open();
        Assert.Null(store.StartupMessage);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*corrupt*"));
        store.SetBool("SavedData", true);
        Assert.True(store.GetBool("SavedData"));
    }

    [Fact]
    public void A_garbage_log_file_is_kept_and_the_database_stays()
    {
        using (var store = Open())
        {
            store.SetInt("PlayerCoins", 40);
            // Moves 40 into the main file, so that it can still be read once the log is replaced
            // with garbage.
            store.Checkpoint();
        }
        var garbage = new byte[5000];
        new Random(3).NextBytes(garbage);
        File.WriteAllBytes(DbPath + "-wal", garbage);

        using (var store = Open())
        {
            Assert.Equal(40, store.GetInt("PlayerCoins"));
            Assert.Equal(garbage, File.ReadAllBytes(_dir.File("lanebreaker.db.corrupt-20260304-050607-wal")));
            Assert.NotNull(store.StartupMessage);
            Assert.Contains(_log.Lines, l => l.Contains("lanebreaker.db.corrupt-20260304-050607-wal"));
            store.SetInt("PlayerCoins", 41);
        }
        using (var store = Open()) Assert.Equal(41, store.GetInt("PlayerCoins"));
    }

    [Fact]
    public void A_damaged_key_file_is_kept_and_replaced()
    {
        using (var store = Open()) store.SetInt("Rated", 1, encrypted: true);
        // Three bytes cannot be the 32-byte key, so the value sealed under the old key is lost and
        // reads as absent.
        File.WriteAllBytes(_dir.File("lanebreaker.key"), [1, 2, 3]);

        using var reopened = Open();
        Assert.False(reopened.HasKey("Rated", encrypted: true));
        Assert.Contains(_log.Lines, l => l.Contains("lanebreaker.key") && l.Contains("damaged"));
        Assert.Single(Directory.GetFiles(_dir.Path, "lanebreaker.key.corrupt-*"));
        reopened.SetInt("Rated", 2, encrypted: true);
        Assert.Equal(2, reopened.GetInt("Rated", encrypted: true));
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_database_says_so()
    {
        // The data path is an existing file, so no folder can be made there.
        var notAFolder = _dir.File("file");
        File.WriteAllText(notAFolder, "x");
        var e = Assert.Throws<StoreUnavailableException>(() => SqliteKeyValueStore.Open(notAFolder, _log));
        Assert.Contains(notAFolder, e.Message);
    }
}
