/*
 * Covers both ways a boss fight can lack a boss: a BossData.xml that cannot be used, and a boss
 * list that is empty once the game runs. The first test starts a session on a private copy of the
 * content folder with the boss file replaced, and expects a ContentException. The second starts
 * normally and empties the loaded list in memory, because a file without bosses would already stop
 * the start. Dispose removes the temporary folder after each case.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests;

/// <summary>A boss fight needs a boss: a broken boss file stops the start, and no boss is never a victory.</summary>
public sealed class BossFileTests : IDisposable
{
    static readonly string Source = Path.Combine(AppContext.BaseDirectory, "content");
    /// <summary>
    /// xUnit builds a new instance for each case, so each gets its own empty folder.
    /// </summary>
    readonly string _root = Directory.CreateTempSubdirectory("lanebreaker-bosses-").FullName;

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one, so an IOException
        // during cleanup is ignored.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Copies the whole content folder and then changes only the boss file, so a failed start can
    /// be blamed on that file. Null deletes it, while an empty string leaves a file of no length.
    /// Call it once per instance: File.Copy does not overwrite and would throw the second time.
    /// </summary>
    string ContentWithBossFile(string? text)
    {
        foreach (var f in Directory.GetFiles(Source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_root, Path.GetRelativePath(Source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        var boss = Path.Combine(_root, "Bosses", "BossData.xml");
        if (text == null) File.Delete(boss);
        else File.WriteAllText(boss, text);
        return _root;
    }

    /// <summary>
    /// A valid XML start, so the cases built on it fail for what follows and not for the
    /// declaration.
    /// </summary>
    const string Head = "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n";

    [Theory]
    [InlineData("missing", null, "Bosses/BossData")]
    [InlineData("empty", "", "is empty")]
    [InlineData("not XML", "this is not xml", "(1, 1)")]
    [InlineData("cut short", Head + "<BossData><bosses><Boss><bossName>A</bossName>", "BossData")]
    [InlineData("unknown action", Head + "<BossData><bosses><Boss><bossActions><BossAction><actionType>DANCE</actionType></BossAction></bossActions></Boss></bosses></BossData>", "DANCE")]
    [InlineData("no boss", Head + "<BossData><bosses /></BossData>", "lists no boss")]
    public void A_boss_file_that_cannot_be_used_stops_the_start_with_its_name(string what, string? text, string said)
    {
        var root = ContentWithBossFile(text);
        var e = Assert.Throws<ContentException>(() => GameSession.Create(new GameSetup { Seed = 1, ContentRoot = root }));
        // Each message must name the file and also give the reason, such as the position (1, 1)
        // for text that is not XML.
        Assert.True(e.Message.Contains("Bosses/BossData") && e.Message.Contains(said), $"{what}: \"{e.Message}\"");
        // Stack trace lines start this way, and the message is meant to be read without one.
        Assert.DoesNotContain("   at ", e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_boss_fight_with_no_boss_to_make_is_no_encounter_and_pays_nothing(bool emptiedDuringTheWait)
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(store: store);
        game.RunFrames(2);
        var flow = GameManager.instance!;
        var waves = WaveControlManager.instance!;
        var bosses = BossDataControl.instance!.myData!.bosses;
        // The two cases empty the list on either side of the encounter's start: before ResetGame,
        // or during the wait, after bossEncounter is already set.
        if (!emptiedDuringTheWait) bosses.Clear();
        flow.ResetGame(true);
        game.RunFrames(2);
        if (emptiedDuringTheWait)
        {
            Assert.True(waves.bossEncounter, "the encounter waits for the stage to clear");
            bosses.Clear();
        }
        // The encounter would bring its boss 2 s after the stage is clear.
        game.RunSeconds(3f);

        Assert.False(waves.bossEncounter);
        Assert.Null(EnemiesManager.instance!.currentBoss);
        Assert.True(waves.spawnWaves && !waves.demoGameplayEnabled, "the run goes on: no round end, no victory");
        Assert.Equal(0, PlayerData.BossLevel);
        // HasKey tells a level that was never saved from a saved zero, which the check on
        // BossLevel cannot do.
        Assert.False(store.HasKey("BossLevel"), "nothing was saved as a boss victory");
        Assert.Equal(0, game.Session.Counters.BossesBeaten);
        Assert.True(waves.waveCounter > 0, "the run plays its waves instead");
        game.AssertNoExceptions();
    }
}
