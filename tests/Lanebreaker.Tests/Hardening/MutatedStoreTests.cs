/*
 * Builds one healthy save, then makes 240 copies, damages each in one of eight ways and starts the
 * game on it. Mutate does the damage, and the test snapshots the files before opening the store so
 * it can tell what opening did to them. A store that put a file aside must say so and have kept
 * its bytes; one that did not must stay silent. Either way the game must run without exceptions,
 * and keys given a wrong type must read as the defaults listed in WrongTypes.
 */
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Hardening;

/// <summary>
/// Saves damaged in every way a disk or a person can damage them: the game always starts, a file it cannot
/// read is kept aside under another name and reported, and keys holding the wrong type read as their defaults.
/// </summary>
public sealed class MutatedStoreTests : IDisposable
{
    /// <summary>
    /// A multiple of the eight damage kinds, so each kind gets 30 mutants.
    /// </summary>
    const int Mutants = 240;
    /// <summary>
    /// Fixed, because the name of a file put aside carries this time and the test has to strip it
    /// off again.
    /// </summary>
    static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0);
    readonly string _root = Path.Combine(Path.GetTempPath(), "lanebreaker-mutants-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The order matters only in that the mutant number modulo 8 is cast to this enum; a new kind
    /// needs that 8 raised as well.
    /// </summary>
    enum Damage { Truncated, Empty, HeaderBits, PageBits, PageGarbage, GarbageLog, ForgedLog, WrongTypes }

    /// <summary>A save of a player some way in, checkpointed so the pages hold it all.</summary>
    string BuildBase()
    {
        var dir = Path.Combine(_root, "base");
        using var store = SqliteKeyValueStore.Open(dir, new EngineLog(), new ManualClock(Now));
        store.SetInt("PlayerCoins", 1234);
        store.SetInt("BossLevel", 2);
        store.SetInt("PlayerDuplicateCoins", 7);
        store.SetBool("TutorialWaveBeaten", true);
        store.SetStringList("EquipmentsOwned", new[] { "Katana", "Hat" });
        store.SetString("CurrentWeapon", "Katana");
        store.SetFloat("CurrentNeonR", 0.5f);
        store.SetBool("PlayerStatsSet", true);
        store.SetInt("higherScore", 999);
        // Enough other data for several pages.
        for (int i = 0; i < 400; i++) store.SetString("Filler" + i, new string((char)('a' + i % 26), 40 + i % 60));
        store.Preferences.SetInt("Volume", 3);
        // Moves the contents of the write-ahead log into the database file. Damage to that file
        // then reaches the data, and a replaced log takes nothing of the base save with it.
        store.Checkpoint();
        return dir;
    }

    /// <summary>
    /// For each key: how to store it with a type the game does not expect, and how to tell from
    /// PlayerData that the value was ignored. "999" as text must give a high score of 0, not be
    /// parsed into 999.
    /// </summary>
    static readonly (string key, Action<SqliteKeyValueStore> wrong, Func<bool> isDefault)[] WrongTypes =
    [
        ("PlayerCoins", s => s.SetString("PlayerCoins", "lots"), () => PlayerData.coins == 0),
        ("BossLevel", s => s.SetFloat("BossLevel", 2.5f), () => PlayerData.bossLevel == 0),
        ("PlayerDuplicateCoins", s => s.SetBool("PlayerDuplicateCoins", true), () => PlayerData.duplicateCoins == 0),
        ("TutorialWaveBeaten", s => s.SetInt("TutorialWaveBeaten", 1), () => !PlayerData.tutorialWaveBeaten),
        // Read as no items (the catalogue then gives the initial weapon back).
        ("EquipmentsOwned", s => s.SetString("EquipmentsOwned", "Katana"), () => !PlayerData.EquipmentOwned.Contains("Katana")),
        // Read as no weapon, so the catalogue puts the initial weapon back in hand.
        ("CurrentWeapon", s => s.SetInt("CurrentWeapon", 3), () => PlayerData.currentWeaponEquipped == "sword_rookie"),
        ("higherScore", s => s.SetString("higherScore", "999"), () => PlayerData.playerStats.higherScore == 0),
    ];

    /// <summary>
    /// Damages the save in dir in place. The random source decides where and how much, and
    /// wrongKeys receives the keys spoiled, which only the WrongTypes case fills.
    /// </summary>
    static void Mutate(string dir, Damage damage, Random r, List<string> wrongKeys)
    {
        var db = Path.Combine(dir, SqliteKeyValueStore.DatabaseFileName);
        var bytes = File.ReadAllBytes(db);
        switch (damage)
        {
            case Damage.Truncated:
                // Keeps at least one byte and drops at least one; the empty file is a case of its
                // own.
                File.WriteAllBytes(db, bytes[..r.Next(1, bytes.Length)]);
                break;
            case Damage.Empty:
                File.WriteAllBytes(db, []);
                break;
            case Damage.HeaderBits:
                // Flips one to four bits within the first 100 bytes, the SQLite file header.
                for (int n = r.Next(1, 5); n > 0; n--) bytes[r.Next(100)] ^= (byte)(1 << r.Next(8));
                File.WriteAllBytes(db, bytes);
                break;
            case Damage.PageBits:
                // Flips up to 16 bits, all beyond the header, so the file still presents itself as
                // a database.
                for (int n = r.Next(1, 17); n > 0; n--) bytes[r.Next(100, bytes.Length)] ^= (byte)(1 << r.Next(8));
                File.WriteAllBytes(db, bytes);
                break;
            case Damage.PageGarbage:
                // Picks a block starting at a multiple of 4096: a file of 40,960 bytes gives
                // starts from 0 to 36,864. Block 0 includes the header.
                int page = r.Next(bytes.Length / 4096) * 4096;
                r.NextBytes(bytes.AsSpan(page, Math.Min(4096, bytes.Length - page)));
                File.WriteAllBytes(db, bytes);
                break;
            case Damage.GarbageLog:
                var garbage = new byte[r.Next(1, 9000)];
                r.NextBytes(garbage);
                File.WriteAllBytes(db + "-wal", garbage);
                break;
            case Damage.ForgedLog:
                // A log that starts like a real one and is garbage after.
                var forged = new byte[32 + r.Next(1, 9000)];
                r.NextBytes(forged);
                // Written after the random fill, which would otherwise overwrite them. These four
                // bytes are the magic number of an SQLite write-ahead log, whose header is 32
                // bytes long.
                forged[0] = 0x37; forged[1] = 0x7f; forged[2] = 0x06; forged[3] = 0x82;
                File.WriteAllBytes(db + "-wal", forged);
                break;
            case Damage.WrongTypes:
                // Uses the store itself, so the file stays a sound database and only the types are
                // wrong. It is closed before the caller takes its snapshot.
                using (var store = SqliteKeyValueStore.Open(dir, new EngineLog(), new ManualClock(Now)))
                {
                    foreach (var (key, wrong, _) in WrongTypes)
                    {
                        // Each key is spared half the time, so the mutants mix spoiled and intact
                        // keys.
                        if (r.NextDouble() < 0.5) continue;
                        wrong(store);
                        wrongKeys.Add(key);
                    }
                }
                break;
        }
    }

    [Fact]
    public void Every_damaged_save_lets_the_game_start_and_keeps_what_it_cannot_read()
    {
        var baseDir = BuildBase();
        int putAside = 0, openedAsIs = 0;
        for (int i = 0; i < Mutants; i++)
        {
            var damage = (Damage)(i % 8);
            // Seeded with the mutant's number, so the number in a failure message is enough to
            // repeat the same damage.
            var r = new Random(i);
            var dir = Path.Combine(_root, $"m{i}");
            Directory.CreateDirectory(dir);
            foreach (var f in Directory.GetFiles(baseDir)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            var wrongKeys = new List<string>();
            Mutate(dir, damage, r, wrongKeys);
            // Taken before the store opens, since opening may rename or rewrite these files.
            var before = Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
            string what = $"mutant {i} ({damage})";

            var log = new EngineLog();
            SqliteKeyValueStore store;
            try { store = SqliteKeyValueStore.Open(dir, log, new ManualClock(Now)); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"{what}: the store did not open: {e}"); }
            using (store)
            {
                var aside = Directory.GetFiles(dir).Where(f => f.Contains(".corrupt-")).ToList();
                if (aside.Count > 0)
                {
                    putAside++;
                    Assert.False(string.IsNullOrEmpty(store.StartupMessage), $"{what}: a file was put aside without a word");
                    // Whatever was put aside is byte for byte what was there.
                    foreach (var f in aside)
                    {
                        // Removing the suffix gives back the name the file had, which is the key
                        // to its bytes in the snapshot.
                        var original = Path.GetFileName(f).Replace($".corrupt-{Now:yyyyMMdd-HHmmss}", "");
                        Assert.True(before.TryGetValue(original, out var was) && was.AsSpan().SequenceEqual(File.ReadAllBytes(f)),
                            $"{what}: {Path.GetFileName(f)} is not the file {original} as it was");
                    }
                }
                else
                {
                    openedAsIs++;
                    Assert.True(store.StartupMessage == null, $"{what}: a message without a file put aside: {store.StartupMessage}");
                }

                var session = GameSession.Create(new GameSetup
                {
                    Seed = i,
                    Store = store,
                    Prefs = store.Preferences,
                    Clock = new ManualClock(Now),
                });
                for (int f = 0; f < 20; f++) session.Step(GameHarness.Frame);
                Assert.True(session.Scene.ExceptionCount == 0, $"{what}: {string.Join("\n", session.Scene.Exceptions)}");
                Assert.True(PlayerData.playerDataLoaded, $"{what}: the player data was not loaded");
                foreach (var (key, _, isDefault) in WrongTypes)
                    if (wrongKeys.Contains(key)) Assert.True(isDefault(), $"{what}: {key} of the wrong type did not read as its default");
                // An intact key beside spoiled ones must keep its value, so resetting the whole
                // save would not pass.
                if (damage == Damage.WrongTypes && !wrongKeys.Contains("PlayerCoins")) Assert.Equal(1234, PlayerData.coins);
                session.Scene.Clear();
            }
        }
        // Both outcomes must have happened, or the damage was not damage.
        Assert.True(putAside > Mutants / 4 && openedAsIs > Mutants / 8, $"put aside {putAside}, opened as is {openedAsIs}");
    }
}
