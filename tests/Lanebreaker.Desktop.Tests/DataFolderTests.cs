/*
 * Checks both results of DataFolder.OpenStore: a SQLite store that survives reopening, and a
 * memory store when the folder is unusable. In the first case Owner holds what must be disposed;
 * in the second it is null.
 */
using Lanebreaker.Engine;

namespace Lanebreaker.Desktop.Tests;

public class DataFolderTests
{
    [Fact]
    public void The_store_is_the_sqlite_file_in_the_folder_and_keeps_what_was_written()
    {
        using var tmp = new TempDir();
        var opened = DataFolder.OpenStore(tmp.Path, new EngineLog());
        opened.Store.SetInt("PlayerCoins", 120);
        opened.Prefs.SetInt("seen", 1);
        // Disposing the owner closes the first store, so the values read below come from the file
        // and not from memory.
        opened.Owner!.Dispose();
        Assert.True(File.Exists(tmp.File(SqliteKeyValueStore.DatabaseFileName)));

        var again = DataFolder.OpenStore(tmp.Path, new EngineLog());
        Assert.Equal(120, again.Store.GetInt("PlayerCoins"));
        Assert.Equal(1, again.Prefs.GetInt("seen"));
        again.Owner!.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_hold_the_store_leaves_the_game_playing_from_memory()
    {
        using var tmp = new TempDir();
        // A plain file at the folder's path makes the failure certain on any platform.
        var file = tmp.File("not-a-folder");
        File.WriteAllText(file, "x");
        Assert.Contains("is a file", DataFolder.Prepare(file));
        var opened = DataFolder.OpenStore(file, new EngineLog());
        Assert.IsType<MemoryKeyValueStore>(opened.Store);
        Assert.Contains("playing without saving", opened.LogLine);
        Assert.True(opened.Unsaved);
        Assert.EndsWith(DataFolder.NotSavedTail, opened.Notice);
        Assert.Null(opened.Owner);
    }
}
