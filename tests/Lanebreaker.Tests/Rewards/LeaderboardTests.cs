/*
 * Follows a run's result from the end of play into the stored records and onto the board, and the
 * player's name from the card to the signed-in state. Most tests start from an empty
 * MemoryKeyValueStore, and Restart is used to show what the store alone carries over.
 * LeaderboardRecords is also read and written directly, which separates what was saved from what
 * the screen draws. Opening the board through TryOpenLeaderboards passes through the name card
 * while no name is set, whereas OpenLeaderboards shows it straight away.
 */
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Platform;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Rewards;

/// <summary>The local leaderboard and profile: every real run posted, the best kept across restarts, the name asked once.</summary>
public class LeaderboardTests
{
    static LeaderboardScreen Board(RewardsGame r) => r.Game.Scene.FindBehaviour<LeaderboardScreen>()!;
    static ProfileNameEntry NameCard(RewardsGame r) => r.Game.Scene.FindBehaviour<ProfileNameEntry>()!;

    [Fact]
    public void Every_real_run_is_posted_demo_rounds_never_and_the_board_lists_the_best_after_a_restart()
    {
        var r = new RewardsGame(new MemoryKeyValueStore());
        // The runs carry 5, 10 and 15 coins and end at least five minutes apart, so the three
        // records differ in more than their order.
        for (int run = 0; run < 3; run++)
        {
            r.PlayRunAndDie(coins: 5 * (run + 1));
            r.Advance(TimeSpan.FromMinutes(5));
            r.Game.RunSeconds(3f);
        }
        var posted = LeaderboardRecords.Load(r.Store);
        Assert.Equal(3, posted.Count);
        // The expected scores come from the game's own counters, sorted from best to worst and
        // widened to long, so the board is checked against a second record of the same runs.
        Assert.Equal(GameManager.instance!.counters.Scores.OrderByDescending(s => s).Select(s => (long)s), posted.Select(e => e.Score));
        Assert.All(posted, e => Assert.True(e.Distance > 0f, "each run keeps its distance"));

        // Demo rounds die and restart behind the menu: none reaches the board.
        for (int i = 0; i < 3; i++)
        {
            r.Game.RunSeconds(2f);
            // Kills a fighter who is alive and in a demo round, so the loop cannot end a real run,
            // which would be posted and spoil the count of three.
            if (Combat.PlayerControl.instance is { dead: false } fighter && WaveControlManager.instance!.demoGameplayEnabled) fighter.KillPlayer();
            r.Game.RunSeconds(3f);
        }
        Assert.Equal(3, LeaderboardRecords.Load(r.Store).Count);

        r.Restart();
        RewardScreens.AnswerAll(r.Game.Scene);
        LeaderboardManager.instance!.OpenLeaderboards();
        Assert.True(Board(r).IsOpen);
        // posted was read before the restart, so equal lists show that the scores came back from
        // the store in the same order.
        Assert.Equal(posted.Select(e => e.Score), Board(r).Shown.Select(e => e.Score));
        // The invariant culture pins the thousands separator and, in the date below, the month's
        // name, whatever the language of the machine running the test.
        Assert.Equal(posted[0].Score.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Board(r).rows[0].score.Value);
        Assert.Equal(new DateTime(2026, 12, 23).ToString("d MMM yyyy", System.Globalization.CultureInfo.InvariantCulture), Board(r).rows[0].date.Value);
        // The rows exist up front and unused ones are hidden, so the test looks at the row object
        // that holds the rank text.
        Assert.False(Board(r).rows[3].rank.Object.Parent!.ActiveSelf, "no fourth row");
        r.Game.AssertNoExceptions();
    }

    [Fact]
    public void The_board_keeps_ten_best_first_and_drops_lines_that_do_not_read()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        var when = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        // 5 and 14 share no factor, so (i * 5) % 14 takes each value from 0 to 13 once, in mixed
        // order: 0, 5, 10, 1, 6 and so on. The scores are therefore 0 to 1300 without repeats, and
        // the ten kept are 400 to 1300. The name carries a semicolon and a line break, which must
        // not reach the stored line as they are.
        for (int i = 0; i < 14; i++) LeaderboardRecords.Add(store, new LeaderboardEntry(100 * ((i * 5) % 14), i, when.AddDays(i), "P;L\nAY" + i));
        var lines = store.GetStringList(LeaderboardRecords.Key);
        // Three ways to be unreadable: no fields at all, too few fields, and the right number with
        // a NaN among them. Loading has to skip them and still return the ten good entries.
        lines.Add("garbage");
        lines.Add("1;2;3");
        lines.Add("5;NaN;0;x");
        store.SetStringList(LeaderboardRecords.Key, lines);
        var board = LeaderboardRecords.Load(store);
        Assert.Equal(10, board.Count);
        Assert.Equal(board.OrderByDescending(e => e.Score).Select(e => e.Score), board.Select(e => e.Score));
        Assert.Equal(1300, board[0].Score);
        Assert.All(board, e => Assert.Matches("^[A-Za-z0-9 ]{0,12}$", e.Name));
        // Add reports whether the entry was kept; a score of 1 is below the lowest of the ten,
        // 400.
        Assert.False(LeaderboardRecords.Add(store, new LeaderboardEntry(1, 1f, when, "LOW")), "a run below the ten best is not kept");
    }

    [Fact]
    public void The_name_is_asked_once_after_the_first_run_and_the_leaderboard_button_asks_again()
    {
        var r = new RewardsGame(new MemoryKeyValueStore());
        r.Game.RunSeconds(2f);
        Assert.False(NameCard(r).IsOpen, "not before the first run");
        r.PlayRunAndDie(coins: 1);
        r.Game.RunUntil(() => NameCard(r).IsOpen, 4f, "the name card after the first run");
        NameCard(r).Skip();
        Assert.False(LeaderboardManager.instance!.IsSignedIn);

        r.Restart();
        r.Game.RunSeconds(2f);
        // Waiting is checked too, because a card that is queued but not yet open would also mean
        // the question is being asked again.
        Assert.False(NameCard(r).IsOpen || NameCard(r).Waiting, "asked once: not again at the next launch");

        // The leaderboard control asks every time; the keyboard types the name.
        var pop = PopUpManager.instance!;
        LeaderboardManager.instance!.TryOpenLeaderboards();
        Assert.True(NameCard(r).IsOpen);
        NameCard(r).Skip();
        Assert.True(pop.WarningShowing, "a skipped name says why the board stays shut");
        Assert.Equal(LeaderboardManager.NotSignedInText, pop.warningPopUpDescription!.Value);
        pop.SendWarningPopUp();
        pop.CloseWarningPopUp();

        LeaderboardManager.instance.TryOpenLeaderboards();
        // Letters and a digit go through the real key input, with two frames for each key so that
        // one press is over before the next begins.
        foreach (var key in new[] { Key.R, Key.I, Key.O, Key.Digit2 })
        {
            r.Game.Input.PressKey(key);
            r.Game.RunFrames(2);
        }
        Assert.Equal("RIO2", NameCard(r).typed);
        r.Game.Input.PressKey(Key.Enter);
        r.Game.RunFrames(2);
        Assert.False(NameCard(r).IsOpen);
        Assert.True(LeaderboardManager.instance.IsSignedIn);
        // Confirming the name carries on to the board that was asked for, without a second press
        // of the leaderboard button.
        Assert.True(Board(r).IsOpen);
        Assert.Equal("RIO2", r.Store.GetString(LocalGameServices.NameKey));
        // The run played before the name carries none; the next one does.
        Board(r).Close();
        r.PlayRunAndDie(coins: 1);
        // Looks for one matching entry and not for all, since the earlier run is still stored
        // without this name.
        Assert.Contains(LeaderboardRecords.Load(r.Store), e => e.Name == "RIO2");
    }

    [Fact]
    public void The_settings_row_changes_the_name()
    {
        var r = new RewardsGame(new MemoryKeyValueStore());
        // The row sits in the settings, which are not open yet, so the search has to include
        // inactive objects.
        var row = r.Game.Scene.FindBehaviour<ProfileNameRow>(includeInactive: true)!;
        UiManager.instance!.GoToSettings();
        r.Game.RunFrames(1);
        Assert.Equal("(none yet)", row.nameText!.Value);
        row.Object.FindChild("ChangeNameButton")!.GetBehaviour<Button>()!.Click();
        Assert.True(NameCard(r).IsOpen);
        // Feeds the card directly, as the keyboard path has its own test above.
        foreach (char c in "MAX") NameCard(r).Type(c);
        NameCard(r).Confirm();
        r.Game.RunFrames(1);
        Assert.Equal("MAX", row.nameText.Value);
        Assert.True(LeaderboardManager.instance!.IsSignedIn);
    }

    /// <summary>
    /// The run is stored before a name exists, so the name shown must be worked out when the board
    /// is drawn and not taken from the record.
    /// </summary>
    [Fact]
    public void Runs_made_before_the_name_was_given_show_under_it()
    {
        var r = new RewardsGame(new MemoryKeyValueStore());
        r.PlayRunAndDie(coins: 5);
        r.Game.RunSeconds(3f);
        RewardScreens.AnswerAll(r.Game.Scene);
        var row = r.Game.Scene.FindBehaviour<ProfileNameRow>(includeInactive: true)!;
        UiManager.instance!.GoToSettings();
        r.Game.RunFrames(1);
        row.Object.FindChild("ChangeNameButton")!.GetBehaviour<Button>()!.Click();
        foreach (char c in "MAX") NameCard(r).Type(c);
        NameCard(r).Confirm();
        r.Game.RunFrames(1);
        LeaderboardManager.instance!.OpenLeaderboards();
        Assert.True(Board(r).IsOpen);
        // Without this the check below would pass on an empty board, as it would have no rows to
        // look at.
        Assert.NotEmpty(Board(r).Shown);
        // The save's one player, under his name as it is now, not "YOU" for the runs before it.
        Assert.All(Board(r).rows.Take(Board(r).Shown.Count), line => Assert.Equal("MAX", line.name.Value));
    }
}
