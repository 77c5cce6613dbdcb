/*
 * Checks how the host treats a save folder that is free, held by another writer, unwritable or
 * damaged. Some tests run GameHost or a GameSession inside this process, where the scene, the
 * setup and the notice can be inspected; others start the real binary, where environment
 * variables, exit codes and file locks count. The in-process tests share the game's singletons,
 * which is why the class joins the InProcessScene collection. Within a test the order matters:
 * later steps reuse the folder that earlier ones filled, locked or damaged.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Desktop.Tests;

/// <summary>
/// What the host does with the player's save: one writer per folder, a throwaway save for bots and scripts, and
/// one notice in the window whenever the save was put aside or cannot be used.
/// </summary>
[Collection(InProcessScene.Name)]
public class SaveFolderTests
{
    /// <summary>A folder that exists but cannot be written, even by root (who ignores permission bits).</summary>
    static string UnwritableFolder(TempDir tmp)
    {
        var dir = tmp.File("read-only");
        Directory.CreateDirectory(dir);
        // Read and execute without write: the folder can still be listed and entered, but an
        // ordinary user cannot create a file in it.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // The probe decides which folder to hand back: if the write is denied, the mode bits
            // bind this user and the temporary folder serves; if it goes through, they do not, and
            // a folder under /proc is used.
            File.WriteAllText(Path.Combine(dir, "probe"), "");
            return "/proc/self"; // root: an existing folder no process may create files in
        }
        catch (UnauthorizedAccessException) { return dir; }
    }

    /// <summary>Runs the host in this process on the folder and hands back what it printed and the scene it built.</summary>
    static (string Output, Scene Scene, GameSetup Setup) RunHost(string dataDir)
    {
        var options = CommandLine.Parse(["--headless", "--frames", "3", "--data-dir", dataDir]).Options!;
        var output = new StringWriter();
        GameSession? session = null;
        GameSetup? seen = null;
        // The factory passed to the host is where the test sees its decisions: it keeps the
        // GameSetup the host built and the session made from it. Both stay null until Run calls
        // the factory, so they are read only after Run has returned 0.
        var host = new GameHost(options, output, setup => { seen = setup; return session = GameSession.Create(setup); });
        Assert.Equal(0, host.Run());
        return (output.ToString(), session!.Scene, seen!);
    }

    /// <summary>
    /// Walks SaveNotice, Notice, Message and its Text; a gap at any step gives null and ends in the
    /// throw, so a missing notice fails with a clear message instead of a null reference.
    /// </summary>
    static string NoticeText(Scene scene) =>
        scene.Find("SaveNotice")?.FindChild("Notice")?.FindChild("Message")?.GetBehaviour<Text>()?.Value
        ?? throw new Xunit.Sdk.XunitException("the scene has no save notice");

    /// <summary>
    /// Counts matches that do not overlap, since each search resumes behind the last hit: "aa" is
    /// found once in "aaa". The part must not be empty, because an empty one matches without moving
    /// forward and the loop would not end.
    /// </summary>
    static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void The_window_tells_the_player_once_when_the_save_is_in_use_unwritable_or_put_aside()
    {
        using var tmp = new TempDir();

        // In use: another writer holds the folder.
        var shared = tmp.File("shared");
        // The store stays open to the end of the block, so the host meets a folder that is really
        // held, and the holder can be asked afterwards whether its 64 coins are untouched.
        using (var other = SqliteKeyValueStore.OpenExclusive(shared, new EngineLog()))
        {
            other.SetInt("PlayerCoins", 64);
            var (output, scene, setup) = RunHost(shared);
            Assert.True(setup.Unsaved);
            Assert.IsType<MemoryKeyValueStore>(setup.Store);
            Assert.Equal(64, setup.Store.GetInt("PlayerCoins")); // the player's progress, from a copy
            Assert.Equal($"Your save is in use by another copy of Lanebreaker. {DataFolder.NotSavedTail}", NoticeText(scene));
            Assert.Equal(1, Count(output, "in use by another copy"));
            Assert.Equal(64, other.GetInt("PlayerCoins"));
        }

        // A folder that cannot be written is played unsaved, not refused.
        var readOnly = UnwritableFolder(tmp);
        var (roOutput, roScene, roSetup) = RunHost(readOnly);
        Assert.True(roSetup.Unsaved);
        Assert.Equal($"The save folder {readOnly} cannot be written. {DataFolder.NotSavedTail}", NoticeText(roScene));
        Assert.Equal(1, Count(roOutput, "playing without saving"));

        // A damaged save: put aside, a fresh one started and saved into, and the notice says where the old one went.
        var damaged = tmp.File("damaged");
        Directory.CreateDirectory(damaged);
        // Plain text under the database's own file name, so the host finds a save that exists but
        // cannot be read as one.
        File.WriteAllText(Path.Combine(damaged, SqliteKeyValueStore.DatabaseFileName), "PlayerCoins=100\nnot a database\n");
        var (dOutput, dScene, dSetup) = RunHost(damaged);
        Assert.False(dSetup.Unsaved);
        // The suffix is not known beforehand, so the file is found by pattern; Single also proves
        // that the save was put aside once.
        var aside = Assert.Single(Directory.GetFiles(damaged, "lanebreaker.db.corrupt-*"));
        Assert.Equal($"Your save could not be read, so a new one was started.\nThe old file is kept at {aside}", NoticeText(dScene));
        Assert.Equal(1, Count(dOutput, Path.GetFileName(aside)));

        // A healthy save says nothing, and builds no notice.
        var (_, healthy, healthySetup) = RunHost(damaged);
        Assert.Empty(healthySetup.Notices);
        Assert.Null(healthy.Find("SaveNotice"));
    }

    [Fact]
    public void The_notice_fades_after_a_few_seconds_or_at_a_click_and_a_corner_tag_stays_while_unsaved()
    {
        // Notices and Unsaved go straight into the setup, so these sessions need neither a folder
        // nor a lock.
        GameSession Session(bool unsaved) => GameSession.Create(new GameSetup
        {
            Seed = 1, ScreenWidth = 1280, ScreenHeight = 720, Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0)),
            Notices = ["Your save is in use by another copy of Lanebreaker. " + DataFolder.NotSavedTail], Unsaved = unsaved,
        });
        // Turns seconds into whole frames at 45 a second, so 6 s is 270 steps. The 45 has to agree
        // with GameHost.HeadlessFrameSeconds, or the waits below last longer or shorter than they
        // say.
        void Run(GameSession s, float seconds) { for (int i = 0; i < (int)MathF.Round(seconds * 45f); i++) s.Step(GameHost.HeadlessFrameSeconds); }

        var waited = Session(unsaved: true);
        var notice = waited.Scene.FindBehaviour<SaveNotice>()!;
        var tag = waited.Scene.Find("SaveNotice")!.FindChild("UnsavedTag")!;
        // Real seconds: a paused game does not hold the notice up.
        waited.Scene.Time.TimeScale = 0f;
        // The two waits bracket the fade: at 6 s the notice must still be fully opaque, and at 6 +
        // 4 = 10 s it must be gone.
        Run(waited, 6f);
        Assert.True(notice.Showing && notice.group!.Alpha == 1f, "the notice is up in its first seconds");
        Assert.False(tag.ActiveInHierarchy, "the tag waits until the notice is gone");
        Run(waited, 4f);
        Assert.False(notice.Showing, $"the notice still shows after 10 s (alpha {notice.group!.Alpha})");
        Assert.True(tag.ActiveInHierarchy, "an unsaved game keeps its corner tag");
        Assert.Equal(SaveNotice.UnsavedTagText, tag.GetBehaviour<Text>()!.Value);

        var clicked = Session(unsaved: false);
        var clickedNotice = clicked.Scene.FindBehaviour<SaveNotice>()!;
        Run(clicked, 1f);
        var panel = clickedNotice.dismissButton!.Object.GetBehaviour<RectTransform>()!;
        // The panel's centre is in its own coordinates and has to be taken through LocalToScreen
        // before it can be tapped. The check comes about 2 s in, while an untouched notice would
        // still be up, so it is the tap that closed it.
        clicked.Scene.Input.Tap(Vector2.Transform(panel.Rect.Center, panel.LocalToScreen), frames: 3);
        Run(clicked, 1f);
        Assert.False(clickedNotice.Showing, "a click on the notice closes it");
        // With a save in use the tag is not built at all, which differs from the inactive tag of
        // the unsaved session above.
        Assert.Null(clicked.Scene.Find("SaveNotice")!.FindChild("UnsavedTag"));
    }

    [Theory]
    [InlineData("--headless --autoplay --frames 18000 --seed 2")]
    [InlineData("--headless --frames 30")]
    public void Bots_and_scripts_without_a_data_dir_never_touch_the_players_save(string line)
    {
        using var tmp = new TempDir();
        foreach (var d in new[] { "home", "xdg", "tmp" }) Directory.CreateDirectory(tmp.File(d));
        var report = tmp.File("r.json");
        // Home, data and temporary folders all point into the test's own directory, so anything
        // the game leaves behind shows up there and the real user's save stays out of reach.
        var r = GameProcess.RunWith(new Dictionary<string, string?>
        {
            ["HOME"] = tmp.File("home"), ["XDG_DATA_HOME"] = tmp.File("xdg"), ["TMPDIR"] = tmp.File("tmp"),
        }, [.. line.Split(' '), "--report", report]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("a throwaway save", r.Stdout);
        Assert.False(Directory.Exists(Path.Combine(tmp.File("xdg"), "lanebreaker")), "the player's data folder was made");
        Assert.False(Directory.Exists(Path.Combine(tmp.File("home"), ".local", "share", "lanebreaker")), "a data folder was made under HOME");
        // Whatever the run put under TMPDIR must be gone when it exits, so a throwaway save may
        // not outlive its process.
        Assert.Empty(Directory.GetFileSystemEntries(tmp.File("tmp")));
        if (line.Contains("--autoplay"))
        {
            // The bot really banked coins, so the save it did not touch was one it would have written.
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            Assert.True(doc.RootElement.GetProperty("coinsBanked").GetInt32() > 0, "the bot banked nothing");
        }
    }

    /// <summary>
    /// Reads the balance back from disk and closes the store at once; it is called when the process
    /// that wrote to the folder has ended.
    /// </summary>
    static int Coins(string dir)
    {
        using var store = SqliteKeyValueStore.Open(dir, new EngineLog());
        return store.GetInt("PlayerCoins");
    }

    [Fact]
    public void Two_copies_on_one_folder_never_both_write_and_a_killed_copy_leaves_no_lock()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        string[] Play(int seed) => ["--headless", "--autoplay", "--frames", "18000", "--seed", seed.ToString(), "--data-dir", data];

        using (var first = SqliteKeyValueStore.OpenExclusive(data, new EngineLog()))
        {
            first.SetInt("PlayerCoins", 5);
            // The second copy runs while the first store is still open. It has to exit with 0 and
            // bank coins in its own report, yet the holder's balance must stay at 5.
            var second = GameProcess.Run([.. Play(2), "--report", tmp.File("r.json")]);
            Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Stdout}\n{second.Stderr}");
            Assert.Contains("in use by another copy of the game; playing without saving", second.Stdout);
            using var doc = JsonDocument.Parse(File.ReadAllText(tmp.File("r.json")));
            Assert.True(doc.RootElement.GetProperty("coinsBanked").GetInt32() > 0, "the second copy banked nothing, so proved nothing");
            Assert.Equal(5, first.GetInt("PlayerCoins"));
        }

        // Killed outright while it holds the folder: the OS lets go of its lock.
        using (var playing = new ManualResetEventSlim())
        using (var killed = Process.Start(GameProcess.StartInfo("--headless", "--autoplay", "--data-dir", data))!)
        {
            // Data is null when the stream closes; the comparison with true turns that into no
            // signal, so an early exit runs into the timeout instead of counting as playing.
            killed.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("Headless:", StringComparison.Ordinal) == true) playing.Set(); };
            // The handler ignores the text, but error output still has to be read, or a full pipe
            // could block the child.
            killed.ErrorDataReceived += (_, _) => { };
            killed.BeginOutputReadLine();
            killed.BeginErrorReadLine();
            Assert.True(playing.Wait(60_000), "the copy to be killed never began playing");
            killed.Kill();
            killed.WaitForExit();
        }
        // The lock file outlives the kill, so its presence alone must not mean that the folder is
        // in use: the next run starts with it there and still has to save.
        Assert.True(File.Exists(Path.Combine(data, StoreLock.FileName)));

        var next = GameProcess.Run(Play(2));
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Stdout}\n{next.Stderr}");
        Assert.DoesNotContain("playing without saving", next.Stdout);
        Assert.True(Coins(data) > 5, "the copy after the killed one did not save its coins");
    }
}
