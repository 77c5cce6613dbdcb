namespace Lanebreaker.Engine.Tests;

/// <summary>A copy of the save read for a game that may not write it: every value, and not one byte written.</summary>
public sealed class SaveCopyTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly EngineLog _log = new();

    public void Dispose() => _dir.Dispose();

    // The shared-memory index is SQLite's own scratch space, which readers update too; the writer's lock file is
    // empty and cannot be opened while it is held.
    Dictionary<string, byte[]> Files() => Directory.GetFiles(_dir.Path)
        .Where(f => !f.EndsWith("-shm", StringComparison.Ordinal) && Path.GetFileName(f) != StoreLock.FileName)
        .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void A_save_held_by_its_writer_is_copied_whole_without_a_write()
    {
        using var writer = SqliteKeyValueStore.OpenExclusive(_dir.Path, _log);
        writer.SetBool("SavedData", true);
        writer.SetInt("PlayerCoins", 64);
        writer.SetFloat("Volume", 0.5f);
        writer.SetString("CurrentWeapon", "sword_of_dawn");
        writer.SetStringList("EquipmentsOwned", ["a", "b"]);
        writer.SetInt("Rated", 3, encrypted: true);
        writer.Preferences.SetInt("LastScore", 190);
        var before = Files();

        var (store, prefs) = SaveCopy.Read(_dir.Path, _log) ?? throw new Xunit.Sdk.XunitException("no copy: " + string.Join("\n", _log.Lines));
        Assert.True(store.GetBool("SavedData"));
        Assert.Equal(64, store.GetInt("PlayerCoins"));
        Assert.Equal(0.5f, store.GetFloat("Volume"));
        Assert.Equal("sword_of_dawn", store.GetString("CurrentWeapon"));
        Assert.Equal(["a", "b"], store.GetStringList("EquipmentsOwned"));
        Assert.Equal(3, store.GetInt("Rated", encrypted: true));
        Assert.False(store.HasKey("Rated"), "an encrypted value keeps its option");
        Assert.Equal(190, prefs.GetInt("LastScore"));

        var after = Files();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(after[name]), $"{name} changed");
        // The copy is the game's to change; the save is not.
        store.SetInt("PlayerCoins", 1000);
        Assert.Equal(64, writer.GetInt("PlayerCoins"));
    }

    [Fact]
    public void No_save_or_one_that_cannot_be_read_gives_no_copy_and_stays_as_it_was()
    {
        Assert.Null(SaveCopy.Read(_dir.Path, _log));
        var garbage = "PlayerCoins=100\nnot a database\n"u8.ToArray();
        File.WriteAllBytes(_dir.File(SqliteKeyValueStore.DatabaseFileName), garbage);
        Assert.Null(SaveCopy.Read(_dir.Path, _log));
        Assert.Contains(_log.Lines, l => l.Contains("could not read a copy"));
        Assert.Equal(garbage, File.ReadAllBytes(_dir.File(SqliteKeyValueStore.DatabaseFileName)));
        Assert.Single(Directory.GetFiles(_dir.Path));
    }
}
