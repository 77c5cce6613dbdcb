using Lanebreaker.Engine;

namespace Lanebreaker.Tests.Rewards;

/// <summary>What the terminal and the log file get: the player's lines, not the developer's.</summary>
public class DiagnosticLinesTests
{
    [Fact]
    public void The_boss_file_and_the_rate_prompt_keep_their_lines_out_of_what_the_host_prints()
    {
        var r = new RewardsGame();
        var printed = new List<string>(r.Game.Scene.Log.Lines);
        r.Game.Scene.Log.LineWritten += printed.Add;
        // Long enough for the rate prompt to be asked whether it may show.
        r.Game.RunSeconds(3f);
        Rewards.RewardScreens.AnswerAll(r.Game.Scene);
        r.Game.Scene.FindBehaviour<Lanebreaker.Rewards.RateAppHandler>()!.CanRateApp();
        var noise = new[] { "File Read: ", "Data Loaded", "time.Time :", "Time Started : ", "Canrateapp:" };
        Assert.DoesNotContain(printed, line => noise.Any(line.StartsWith));
        // They are still kept where a developer looks for them.
        Assert.Contains(r.Game.Scene.Log.Diagnostics, line => line.StartsWith("File Read: "));
        Assert.Contains(r.Game.Scene.Log.Diagnostics, line => line.StartsWith("Canrateapp:"));
    }
}
