namespace Lanebreaker.Engine.Tests;

/// <summary>One writer per save folder: the game's store holds an OS lock that a second opener meets.</summary>
public sealed class StoreLockTests : IDisposable
{
    readonly TempFolder _dir = new();
    readonly EngineLog _log = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_second_writer_is_turned_away_until_the_first_lets_go()
    {
        using (var first = SqliteKeyValueStore.OpenExclusive(_dir.Path, _log))
        {
            first.SetInt("PlayerCoins", 64);
            var e = Assert.Throws<StoreInUseException>(() => SqliteKeyValueStore.OpenExclusive(_dir.Path, _log));
            Assert.Contains(_dir.Path, e.Message);
            Assert.Equal(64, first.GetInt("PlayerCoins"));
            // The lock is not a second store: the file was not touched by the one turned away.
            Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
        }
        using var second = SqliteKeyValueStore.OpenExclusive(_dir.Path, _log);
        Assert.Equal(64, second.GetInt("PlayerCoins"));
    }

    [Fact]
    public void A_lock_file_left_behind_by_a_copy_that_died_is_no_lock()
    {
        // The lock is the OS's hold on the open file, not the file being there.
        File.WriteAllText(_dir.File(StoreLock.FileName), "");
        using var store = SqliteKeyValueStore.OpenExclusive(_dir.Path, _log);
        store.SetInt("PlayerCoins", 1);
        Assert.Equal(1, store.GetInt("PlayerCoins"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_unavailable_not_in_use()
    {
        var notAFolder = _dir.File("file");
        File.WriteAllText(notAFolder, "x");
        var e = Assert.Throws<StoreUnavailableException>(() => SqliteKeyValueStore.OpenExclusive(Path.Combine(notAFolder, "save"), _log));
        Assert.IsNotType<StoreInUseException>(e);
    }
}
