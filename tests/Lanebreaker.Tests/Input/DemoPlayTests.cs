using Lanebreaker.Combat;
using Lanebreaker.Core;

namespace Lanebreaker.Tests.InputTests;

/// <summary>The demo run behind the title plays itself, and plays well: minutes on end without a death.</summary>
public class DemoPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Five_minutes_of_the_demo_see_no_death(int seed)
    {
        var (deaths, kills, firstDeaths) = PlayDemo(seed, 5 * 60);
        Assert.True(deaths == 0, $"seed {seed}: {deaths} deaths in 5 minutes of the demo: {string.Join(", ", firstDeaths)}");
        // A demo that never meets anyone would pass too: it must fight.
        Assert.True(kills >= 60, $"seed {seed}: only {kills} kills in 5 minutes of the demo");
    }

    /// <summary>Plays the title's demo for the given seconds; counts the fighter's deaths and the enemies struck down.</summary>
    internal static (int deaths, int kills, List<string> firstDeaths) PlayDemo(int seed, int seconds)
    {
        var game = new GameHarness(seed, screenWidth: 1280, screenHeight: 720);
        int deaths = 0, kills = 0;
        bool wasDead = false;
        var alive = new HashSet<Enemy>();
        var firstDeaths = new List<string>();
        for (int f = 0; f < seconds * 45; f++)
        {
            game.RunFrames(1);
            var fighter = PlayerControl.instance!;
            if (fighter.dead && !wasDead)
            {
                deaths++;
                if (firstDeaths.Count < 5) firstDeaths.Add($"{f / 45f:0.0} s on lane {fighter.currentLane}");
            }
            wasDead = fighter.dead;
            // A struck enemy leaves the registry as it dies, so the ones seen alive are watched here.
            kills += alive.RemoveWhere(e => e.dead);
            alive.RemoveWhere(e => !EnemiesManager.instance!.enemies.Contains(e));
            foreach (var e in EnemiesManager.instance!.enemies)
                if (!e.dead) alive.Add(e);
            Assert.True(WaveControlManager.instance!.demoGameplayEnabled, "the demo runs on by itself");
        }
        game.AssertNoExceptions();
        return (deaths, kills, firstDeaths);
    }
}
