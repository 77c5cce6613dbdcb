/*
 * Runs the game as a separate process with a crash forced through an environment variable, then
 * inspects its exit code, output, report file, marker file and save. RunGame starts the process,
 * Crash adds the checks shared by runs that manage to save a report, and AssertReportHasItAll
 * checks the report's text. Tests that start the game again reuse the same state folder, because
 * the marker left there carries the news from one run to the next. The last test starts no
 * process: it steps a GameSession directly to check the order of the notices.
 */
using System.Numerics;
using Lanebreaker.Desktop.Tests.Hardening;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Desktop.Tests;

/// <summary>
/// A crash forced inside a frame (the debug variable) on the real binary: a report beside the log, a message the
/// player sees, exit 3, the save as its last commit left it, and one notice at the next start.
/// </summary>
[Collection(InProcessScene.Name)]
public class CrashReportTests
{
    /// <summary>
    /// What a crashed run left behind: the process result, the state folder, and the report's path
    /// and text.
    /// </summary>
    sealed record Crashed(GameProcess.Result Run, string StateFolder, string ReportPath, string Report);

    /// <summary>
    /// Pointing XDG_STATE_HOME into the test's temporary folder keeps logs, reports and markers
    /// apart from the real user's. Runs that should end normally pass null for the crash.
    /// </summary>
    static GameProcess.Result RunGame(string stateHome, string? crash, params string[] args) =>
        GameProcess.RunWith(new Dictionary<string, string?> { ["XDG_STATE_HOME"] = stateHome, [DebugCrash.Variable] = crash }, args);

    /// <summary>
    /// Expects the run to crash and to leave exactly one report, so call it at most once per
    /// temporary folder: a second report would fail Assert.Single.
    /// </summary>
    static Crashed Crash(TempDir tmp, string crash, params string[] args)
    {
        var r = RunGame(tmp.File("state"), crash, args);
        Assert.True(r.ExitCode == CrashReporter.ExitCode, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var folder = Path.Combine(tmp.File("state"), "lanebreaker");
        var report = Assert.Single(Directory.GetFiles(folder, CrashReporter.ReportPrefix + "*.txt"));
        Assert.Contains($"a crash report was saved to {report}", r.Stderr);
        // The runtime's own dump of the exception never reaches the player's terminal.
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        return new Crashed(r, folder, report, File.ReadAllText(report));
    }

    /// <summary>
    /// The caller must have run with seed 5 and a crash from DebugCrash, since both are looked for
    /// in the text. The thread name is the part that differs between callers.
    /// </summary>
    static void AssertReportHasItAll(string report, string thread)
    {
        Assert.Contains("Lanebreaker crash report", report);
        Assert.Contains($"Version: {GameBuild.Version} (build {GameBuild.Id})", report);
        Assert.Matches(@"Platform: .+, X64|Platform: .+, Arm64", report);
        Assert.Contains("GL renderer: ", report);
        Assert.Contains($"Thread: {thread}", report);
        Assert.Contains("System.InvalidOperationException: a crash forced in frame", report);
        Assert.Matches(@"\n   at Lanebreaker\.Desktop\.DebugCrash\.\S*AtFrame", report);
        // The log's tail: the start-up lines are there, ahead of the crash.
        Assert.Matches(@"Last \d+ log lines:", report);
        // Only the text after the log heading is searched, so a seed printed higher up in the
        // report would not satisfy this.
        Assert.Contains("Seed: 5", report.Split("log lines:")[1]);
    }

    [Fact]
    public void A_crash_inside_a_frame_leaves_a_report_exits_3_and_keeps_the_last_commit_of_the_save()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        // The purse is filled and the store closed before the game starts, which gives the save a
        // known amount to compare with later.
        using (var store = SqliteKeyValueStore.Open(data, new EngineLog())) store.SetInt("PlayerCoins", 77);

        // The bot plays (and saves) for a while before the crash comes.
        var c = Crash(tmp, "frame:1500", "--headless", "--autoplay", "--seed", "5", "--data-dir", data);
        AssertReportHasItAll(c.Report, "main");
        Assert.Contains("Where: the main thread, frame 1500", c.Report);
        // The marker file holds the report's path, which is how a later start can name it.
        Assert.Equal(c.ReportPath, File.ReadAllText(Path.Combine(c.StateFolder, CrashReporter.MarkerFileName)).Trim());

        // The database file is checked before the store opens it again, so the result describes
        // what the crash left.
        Assert.Equal("ok", CrashSafetyTests.IntegrityCheck(Path.Combine(data, SqliteKeyValueStore.DatabaseFileName)));
        using (var store = SqliteKeyValueStore.Open(data, new EngineLog()))
        {
            Assert.Null(store.StartupMessage);
            // The bot may have earned and saved coins before frame 1500, so 77 is a lower bound
            // and not the exact amount.
            Assert.True(store.GetInt("PlayerCoins") >= 77, $"the purse shrank to {store.GetInt("PlayerCoins")}");
        }

        // A script's run has no window to tell the player in: the news waits for one that does.
        var headless = RunGame(tmp.File("state"), null, "--headless", "--frames", "5", "--data-dir", data);
        Assert.Equal(0, headless.ExitCode);
        Assert.True(File.Exists(Path.Combine(c.StateFolder, CrashReporter.MarkerFileName)), "a headless run took the crash notice");
    }

    [Fact]
    public void A_crash_on_another_thread_is_reported_the_same_way()
    {
        using var tmp = new TempDir();
        // The limit of 3000 frames leaves the run far from its normal end when the worker thread
        // crashes at frame 20.
        var c = Crash(tmp, "worker:20", "--headless", "--frames", "3000", "--seed", "5", "--data-dir", tmp.File("data"));
        AssertReportHasItAll(c.Report, "forced crash");
        Assert.Contains("a crash is forced in frame 20 on a worker thread", c.Run.Stdout);
    }

    [Fact]
    public void Without_a_folder_for_the_report_the_whole_report_goes_to_standard_error()
    {
        using var tmp = new TempDir();
        // A plain file takes the state folder's path, so no folder can be created beneath it for
        // the log or the report.
        File.WriteAllText(tmp.File("state"), "a file where the state folder should be");
        // RunGame is called directly because Crash would insist on a saved report file.
        var r = RunGame(tmp.File("state"), "frame:10", "--headless", "--frames", "100", "--seed", "5", "--data-dir", tmp.File("data"));
        Assert.Equal(CrashReporter.ExitCode, r.ExitCode);
        Assert.Contains("Log: the log file", r.Stdout);
        Assert.Contains("no report could be saved", r.Stderr);
        AssertReportHasItAll(r.Stderr, "main");
    }

    /// <summary>
    /// Three runs share one state folder: the first crashes, the second tells of it and removes the
    /// marker, and the third must stay quiet.
    /// </summary>
    [DisplayFact]
    public void In_the_window_a_crash_is_shown_and_the_next_start_says_so_once()
    {
        using var tmp = new TempDir();
        var data = tmp.File("data");
        var c = Crash(tmp, "frame:30", "--frames", "120", "--seed", "5", "--data-dir", data);
        Assert.Contains("Crash screen shown", c.Run.Stdout);
        Assert.DoesNotContain("GL renderer: none", c.Report);

        var next = RunGame(tmp.File("state"), null, "--frames", "5", "--seed", "5", "--data-dir", data);
        Assert.Equal(0, next.ExitCode);
        Assert.Contains($"The last run crashed; its report: {c.ReportPath}", next.Stdout);
        Assert.False(File.Exists(Path.Combine(c.StateFolder, CrashReporter.MarkerFileName)), "the crash would be told again");

        var after = RunGame(tmp.File("state"), null, "--frames", "5", "--seed", "5", "--data-dir", data);
        Assert.Equal(0, after.ExitCode);
        Assert.DoesNotContain("The last run crashed", after.Stdout);
    }

    /// <summary>
    /// Both notices are queued at the start with Unsaved set, so the corner tag has to wait through
    /// two of them.
    /// </summary>
    [Fact]
    public void Several_notices_show_one_after_another_and_the_unsaved_tag_waits_for_the_last()
    {
        var crash = CrashReporter.NoticeFor("/home/player/.local/state/lanebreaker/crash-20261225-120000.txt");
        var inUse = "Your save is in use by another copy of Lanebreaker. " + DataFolder.NotSavedTail;
        var session = GameSession.Create(new GameSetup
        {
            Seed = 1, ScreenWidth = 1280, ScreenHeight = 720, Clock = new ManualClock(new DateTime(2026, 12, 25, 12, 0, 0)),
            Notices = [crash, inUse], Unsaved = true,
        });
        // Turns seconds into steps at 45 per second, so Run(1f) makes 45 steps.
        void Run(float seconds) { for (int i = 0; i < (int)MathF.Round(seconds * 45f); i++) session.Step(GameHost.HeadlessFrameSeconds); }
        var notice = session.Scene.FindBehaviour<SaveNotice>()!;
        var tag = session.Scene.Find("SaveNotice")!.FindChild("UnsavedTag")!;

        Run(1f);
        Assert.Equal(crash, notice.message!.Value);
        Assert.True(notice.Showing);
        // A click closes the first; the second takes its place once it has faded.
        var panel = notice.dismissButton!.Object.GetBehaviour<RectTransform>()!;
        // The button's centre is converted to screen coordinates so that the tap goes through the
        // scene's input like a player's click.
        session.Scene.Input.Tap(Vector2.Transform(panel.Rect.Center, panel.LocalToScreen), frames: 3);
        Run(1f);
        Assert.Equal(inUse, notice.message.Value);
        Assert.True(notice.Showing && notice.group!.Alpha == 1f, "the second notice is not up");
        Assert.False(tag.ActiveInHierarchy, "the tag came before the last notice was gone");
        // Nothing is tapped this time: the last notice has to fade by itself within 450 steps.
        Run(10f);
        Assert.False(notice.Showing, "the last notice did not fade");
        Assert.True(tag.ActiveInHierarchy, "an unsaved game keeps its corner tag");
    }
}
