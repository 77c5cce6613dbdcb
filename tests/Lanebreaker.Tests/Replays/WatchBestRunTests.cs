/*
 * Plays a run into a save on disk, launches the game again on that save and watches the best run
 * from the leaderboard. Pressing the button leaves a request that the session takes up in its next
 * frame; the test then steps the ReplayWatch itself until Step returns false. Meanwhile the static
 * managers point at the watched scene, and afterwards they must point at the menu's scene again.
 * The tests compare the score, the run counters and the save files, and also cover leaving early
 * and a save with no best run.
 */
using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Replays;

/// <summary>
/// WATCH BEST RUN on the board screen: the save's best run plays in a scene of its own and the game's menu comes back,
/// with the save on disk exactly as it was.
/// </summary>
public class WatchBestRunTests
{
    static readonly DateTime Now = new(2026, 12, 23, 12, 0, 0);

    /// <summary>
    /// Owns a temporary save folder and the one store open on it. Calling Launch again acts as a
    /// restart of the game on the same save.
    /// </summary>
    sealed class SavedGame : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("lanebreaker-watch-").FullName;
        public SqliteKeyValueStore? Store;

        public GameSession Launch(int seed)
        {
            // The earlier store is closed first, so two stores are not open on one folder at once.
            // A session from a previous launch must not be used after this.
            Store?.Dispose();
            Store = SqliteKeyValueStore.Open(Dir, new EngineLog(), new ManualClock(Now));
            return GameSession.Create(new GameSetup
            {
                Seed = seed, Store = Store, Prefs = Store.Preferences, Clock = new ManualClock(Now),
                ScreenWidth = 1280, ScreenHeight = 720,
            });
        }

        /// <summary>Every file of the save, byte for byte.</summary>
        public Dictionary<string, byte[]> Files() => Directory.GetFiles(Dir, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith("-shm", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(Dir, f), File.ReadAllBytes);

        public void Dispose()
        {
            Store?.Dispose();
            // Runs after the store is closed, since an open database file can block the deletion.
            // A folder that still cannot be removed does not fail the test.
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    static void Frames(GameSession session, int frames)
    {
        for (int i = 0; i < frames; i++) session.Step(GameHarness.Frame);
    }

    // A player's run: the start button tapped, then keys at uneven moments until the fighter dies.
    static void PlayOneRun(GameSession session, int seed)
    {
        Frames(session, 20);
        var start = UiManager.instance!.startGameButton!.GetBehaviour<RectTransform>()!.Rect;
        session.Scene.Input.Tap(new Vector2(start.X + start.Width / 2, start.Y + start.Height / 2), 2);
        // The keys come from a random source of their own, so the script depends on its seed alone
        // and not on the game's draws.
        var script = new RandomSource(seed);
        int wait = 0;
        // The frame limit keeps a run that does not end from hanging the test; the assertion after
        // the loop then reports it.
        for (int f = 0; f < 45 * 240 && GameManager.instance!.counters.RunsEnded == 0; f++)
        {
            // The wait runs down even before the run starts, but keys are held back until it is
            // under way, so the start screen receives none of them.
            if (--wait <= 0 && GameManager.instance.realRunInProgress)
            {
                session.Scene.Input.PressKey(script.Range(0, 3) switch { 0 => Key.Up, 1 => Key.Down, _ => Key.Space });
                wait = script.Range(3, 40);
            }
            session.Step(GameHarness.Frame);
        }
        Assert.Equal(1, GameManager.instance!.counters.RunsEnded);
        Frames(session, 90);
    }

    static LeaderboardScreen OpenBoard(GameSession session)
    {
        // The board is closed at this point, so the search has to include inactive objects.
        var board = session.Scene.FindBehaviour<LeaderboardScreen>(includeInactive: true)!;
        board.Open();
        Frames(session, 2);
        return board;
    }

    // The frame in which the button was pressed ends, and the session takes the watch up; the test steps it itself.
    static ReplayWatch TakeWatch(GameSession session)
    {
        Frames(session, 1);
        Assert.NotNull(session.Watch);
        Assert.Same(session.Watch.Scene, session.Shown);
        Assert.Same(session.Watch.Input, session.Input);
        return session.Watch;
    }

    static void AssertBackAtTheMenu(GameSession session, GameManager flow)
    {
        // The same manager object as before the watch must be current again; a newly built one
        // would have lost the menu's state and counters.
        Assert.Same(flow, GameManager.instance);
        Assert.Same(session.Scene, PlayerRoundDataControl.instance!.Scene);
        Frames(session, 30);
        Assert.True(UiManager.instance!.mainMenuCanvas!.ActiveInHierarchy, "the main menu shows after the watch");
        Assert.False(flow.realRunInProgress);
        Assert.True(session.Scene.Exceptions.Count == 0, string.Join("\n", session.Scene.Exceptions));
    }

    [Fact]
    public void Watching_the_best_run_scores_what_it_scored_and_leaves_the_save_as_it_was()
    {
        using var save = new SavedGame();
        PlayOneRun(save.Launch(seed: 3), seed: 11);
        var best = ReplayStore.Best(save.Store!)!;
        Assert.NotNull(best);

        var session = save.Launch(seed: 4);
        Frames(session, 30);
        var flow = GameManager.instance!;
        var counters = flow.counters;
        // Taken once the second launch has settled, so whatever the start itself writes is part of
        // the snapshot and does not count as a change.
        var before = save.Files();
        Assert.Contains(before.Values, bytes => bytes.Length > 0);
        var board = OpenBoard(session);
        Assert.Null(board.watchButton!.Reason);
        Assert.Equal(WatchBestRunButton.Label, board.watchButton.label!.Value);
        board.watchButton.button!.Click();
        Assert.False(board.IsOpen);
        var watch = TakeWatch(session);

        Assert.NotSame(session.Scene, watch.Scene);
        Assert.Same(watch.Scene, GameManager.instance!.Scene);
        int frames = 0, hudScore = 0;
        var watchedHud = watch.Scene.Game().PlayerRoundDataUIDisplay!;
        while (watch.Step(GameHarness.Frame))
        {
            frames++;
            Assert.False(watchedHud.missionsList is { ActiveInHierarchy: true }, "the watched game's missions are not the player's: not shown");
            // The static managers go back to the menu's scene when the watch ends, so the score is
            // read only while they still belong to the watched scene. The maximum survives that
            // switch.
            if (GameManager.instance?.Scene == watch.Scene && PlayerRoundDataControl.instance is { } round) hudScore = Math.Max(hudScore, round.TotalRoundScore);
        }
        var result = watch.Playback.Result;
        Assert.True(result.Matches, result.Mismatch);
        Assert.Equal(best.outcome.score, result.outcome.score);
        Assert.True(hudScore > 0 || best.outcome.score == 0, "the watched run counts its score as it plays");
        Assert.True(frames >= best.FrameCount, $"the whole run played ({frames} of {best.FrameCount} frames)");

        AssertBackAtTheMenu(session, flow);
        // The same counters object with no run started shows that the watched run was not counted
        // as one of the player's.
        Assert.Same(counters, flow.counters);
        Assert.Equal(0, counters.RunsStarted);
        // File names are compared first, so a file that was added or removed fails here before the
        // contents are looked at.
        Assert.Equal(before.Keys.Order(), save.Files().Keys.Order());
        foreach (var (name, bytes) in save.Files()) Assert.True(bytes.AsSpan().SequenceEqual(before[name]), $"{name} changed while the best run was watched");
    }

    [Fact]
    public void Esc_leaves_a_watch_part_way_and_the_menu_plays_on()
    {
        using var save = new SavedGame();
        PlayOneRun(save.Launch(seed: 5), seed: 2);
        var session = save.Launch(seed: 6);
        Frames(session, 30);
        var flow = GameManager.instance!;
        OpenBoard(session).watchButton!.Watch();
        var watch = TakeWatch(session);
        for (int i = 0; i < 60; i++) Assert.True(watch.Step(GameHarness.Frame), "the watch plays on until asked to leave");
        Assert.True(GameManager.instance!.realRunInProgress, "the watched run is under way");
        // Esc held for a few frames, as a player's press is: the game gets its scene back at once, and the key only
        // once it is let go, so it does not also open the quit prompt.
        watch.Input.PressKey(Key.Escape, frames: 6);
        // Counts the frames the watch goes on after the key press. They follow the six frames for
        // which Esc is held, with a little leeway in the range checked below.
        int held = 0;
        while (watch.Step(GameHarness.Frame)) held++;
        Assert.InRange(held, 4, 6);
        // The finished watch now hands out the menu's scene, not the replay's.
        Assert.Same(session.Scene, watch.Scene);
        AssertBackAtTheMenu(session, flow);
        Assert.False(PopUpManager.instance!.AnyShowing, "the Esc that left the watch asked nothing of the menu");
        // The board opens again, and so does the watch.
        OpenBoard(session).watchButton!.Watch();
        TakeWatch(session).Leave();
    }

    [Fact]
    public void Without_a_best_run_the_button_says_so_and_asks_for_nothing()
    {
        var game = new GameHarness(seed: 2);
        game.RunFrames(10);
        var board = game.Scene.FindBehaviour<LeaderboardScreen>(includeInactive: true)!;
        board.Open();
        game.RunFrames(2);
        var button = board.watchButton!;
        Assert.Equal("NO BEST RUN YET", button.Reason);
        Assert.Equal(button.Reason, button.label!.Value);
        Assert.False(button.button!.Interactable);
        // Calls Watch directly, past the disabled button, to show that the method itself refuses
        // when there is nothing to play.
        button.Watch();
        Assert.False(ReplayWatch.Requested(game.Scene));
        Assert.Null(ReplayWatch.TakeRequest(game.Session, GameSetup.DefaultContentRoot));
        Assert.True(board.IsOpen, "the board stays open");
    }
}
