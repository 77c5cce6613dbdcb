using System.Diagnostics;
using Lanebreaker.Progress;

namespace Lanebreaker.Bench;

/// <summary>
/// How long runs last for players who react to what is on screen: a new player's first runs (fresh save, the
/// tutorial waves first), a practised player's (tutorial beaten), and the autoplay bot's. For every death it
/// notes the cause and how long the killer had been on screen in the lane it killed from.
/// A measurement, not a test: nothing here fails a build.
/// </summary>
public static class PaceBench
{
    public static int Run(int seeds, int newRuns, int practisedRuns, double capMinutes)
    {
        var wall = Stopwatch.StartNew();
        var fresh = new List<List<RunRecord>>();
        var practised = new List<RunRecord>();
        var bot = new List<RunRecord>();
        for (int s = 0; s < seeds; s++)
        {
            fresh.Add(Play(2000 + s, PlayerProfile.New, newRuns, capMinutes, tutorialBeaten: false));
            practised.AddRange(Play(3000 + s, PlayerProfile.Practised, practisedRuns, capMinutes, tutorialBeaten: true));
            bot.AddRange(PlayBot(4000 + s, practisedRuns, capMinutes));
        }
        wall.Stop();

        var figures = new Figures("pace");
        figures.Note($"{seeds} seeds; new player {newRuns} runs from a fresh save, practised player and bot {practisedRuns} runs each " +
                     $"(tutorial beaten); runs stopped at {capMinutes:0.#} min; {wall.Elapsed.TotalSeconds:0} wall seconds");
        var firstRuns = new Samples(fresh.Select(r => r[0].Seconds));
        var newAll = new Samples(fresh.SelectMany(r => r).Select(r => r.Seconds));
        var pr = new Samples(practised.Select(r => r.Seconds));
        var bo = new Samples(bot.Select(r => r.Seconds));
        figures.Add("newFirstRunMedianS", "new player, first run: median s", firstRuns.Median, ">= 60", firstRuns.Median >= 60);
        figures.Add("newFirstRunQ1S", "new player, first run: lower quartile s", firstRuns.At(0.25));
        figures.Add("newFirstRunQ3S", "new player, first run: upper quartile s", firstRuns.At(0.75));
        figures.Add("newMedianS", $"new player, first {newRuns} runs: median s", newAll.Median, ">= 45", newAll.Median >= 45);
        figures.Add("newQ1S", $"new player, first {newRuns} runs: lower quartile s", newAll.At(0.25));
        figures.Add("newQ3S", $"new player, first {newRuns} runs: upper quartile s", newAll.At(0.75));
        // With every run's missions done, every other practised run is a boss fight of a few strikes: this median
        // counts how often those come, the one below (wave runs) the pace.
        figures.Add("practisedMedianS", "practised player, all runs: median s", pr.Median);
        figures.Add("practisedQ1S", "practised player, all runs: lower quartile s", pr.At(0.25));
        figures.Add("practisedQ3S", "practised player, all runs: upper quartile s", pr.At(0.75));
        // Boss fights are a few strikes long: the wave runs apart, and the fights' outcomes.
        var prWaves = new Samples(practised.Where(r => !r.BossFight).Select(r => r.Seconds));
        figures.Add("practisedWaveRunsMedianS", "practised player, runs that are not boss fights: median s", prWaves.Median, "120-240", prWaves.Median is >= 120 and <= 240);
        figures.Add("practisedWaveRunsQ1S", "practised player, runs that are not boss fights: lower quartile s", prWaves.At(0.25));
        var fights = fresh.SelectMany(r => r).Concat(practised).Where(r => r.BossFight).ToList();
        figures.Add("bossFights", "boss fights by the model players", fights.Count);
        figures.Add("bossFightsWon", "boss fights won", fights.Count(r => r.Capped));
        figures.Add("botMedianS", "autoplay bot: median s", bo.Median, "120-240", bo.Median is >= 120 and <= 240);
        figures.Add("botQ1S", "autoplay bot: lower quartile s", bo.At(0.25));
        figures.Add("botQ3S", "autoplay bot: upper quartile s", bo.At(0.75));

        // Deaths by the model players (the bot sees everything; its deaths say nothing about warning).
        var deaths = fresh.SelectMany(r => r).Concat(practised).Where(r => !r.Capped).ToList();
        var warned = new Samples(deaths.Select(d => d.KillerVisibleSeconds));
        int unwarned = deaths.Count(d => d.KillerVisibleSeconds < 0.6);
        int steppedIn = deaths.Count(d => d.KillerInLaneSeconds < 0.6 && !d.Cause.StartsWith("BOSS", StringComparison.Ordinal));
        int unfair = deaths.Count(d => d.Unfair);
        figures.Add("deaths", "model deaths", deaths.Count);
        figures.Add("killerVisibleMinS", "killer on screen in its lane: shortest s", warned.Count == 0 ? 0 : warned.At(0));
        figures.Add("killerVisibleMedianS", "killer on screen in its lane: median s", warned.Median);
        figures.Add("deathsUnder0_6S", "deaths from a threat on screen < 0.6 s", unwarned);
        figures.Add("deathsSteppedInUnder0_6S", "deaths from an enemy in his lane < 0.6 s before the hit (the boss strikes every lane)", steppedIn);
        figures.Add("unfairDeaths", "unfair deaths (either of the two above)", unfair, "0", unfair == 0);
        figures.Add("capped", "runs that reached the cap or beat a boss", fresh.SelectMany(r => r).Concat(practised).Concat(bot).Count(r => r.Capped));
        figures.Note("causes, new: " + Causes(fresh.SelectMany(r => r)));
        figures.Note("causes, practised: " + Causes(practised));
        figures.Note("causes, bot: " + Causes(bot));
        var worst = deaths.OrderBy(d => d.KillerVisibleSeconds).Take(5)
            .Select(d => $"{d.Cause} after {d.KillerVisibleSeconds:0.00} s on screen ({d.Seconds:0} s into the run, speed {d.Speed:0.0}, wave {d.Wave})");
        figures.Note("least warned deaths: " + string.Join("; ", worst));
        figures.Note("new player's first runs (s): " + string.Join(", ", fresh.Select(r => r[0].Seconds.ToString("0"))));
        figures.Print(Console.Out);
        return 0;
    }

    static string Causes(IEnumerable<RunRecord> runs) =>
        string.Join(", ", runs.GroupBy(r => r.Cause).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}"));

    /// <summary>One player, <paramref name="count"/> runs in a row on one save.</summary>
    static List<RunRecord> Play(int seed, PlayerProfile profile, int count, double capMinutes, bool tutorialBeaten)
    {
        using var game = new BenchGame(seed, autoplay: false);
        // Set before the first frame, which loads the save.
        if (tutorialBeaten) PlayerData.TutorialWaveBeaten = true;
        var model = game.Scene.CreateObject("PlayerModel").AddBehaviour<PlayerModel>();
        model.profile = profile;
        model.counters = game.Session.Counters;
        model.capSeconds = capMinutes * 60;
        if (Environment.GetEnvironmentVariable("PACE_TRACE") == "1") model.trace = Console.Error;
        RunUntil(game, () => model.runs.Count >= count, count, capMinutes);
        return model.runs.Take(count).ToList();
    }

    /// <summary>The `--autoplay` bot's runs, timed from the run's start to the fighter's death.</summary>
    static List<RunRecord> PlayBot(int seed, int count, double capMinutes)
    {
        using var game = new BenchGame(seed, autoplay: true);
        var runs = new List<RunRecord>();
        var flow = () => Core.GameManager.instance;
        double started = -1, now = 0;
        bool bossFight = false;
        RunUntil(game, () =>
        {
            now += BenchGame.Frame;
            bool inRun = flow()?.realRunInProgress == true && Combat.PlayerControl.instance is { dead: false };
            if (inRun && started < 0) (started, bossFight) = (now, false);
            bossFight |= Core.WaveControlManager.instance?.bossEncounter == true;
            bool capped = inRun && now - started >= capMinutes * 60;
            if (started >= 0 && (!inRun || capped))
            {
                runs.Add(new RunRecord(now - started, capped, capped ? "survived to the cap" : "died", 0, 0, "-", bossFight));
                if (capped) Combat.PlayerControl.instance?.KillPlayer();
                started = -1;
            }
            return runs.Count >= count;
        }, count, capMinutes);
        return runs;
    }

    static void RunUntil(BenchGame game, Func<bool> done, int runs, double capMinutes)
    {
        // Every run ends by the cap at the latest; the title between runs takes a few seconds.
        long limit = (long)(runs * (capMinutes * 60 + 30) * 45);
        for (long f = 0; f < limit && !done(); f++) game.Step();
        if (!done()) throw new InvalidOperationException($"the runs did not end within {limit} frames");
    }
}
