/*
 * Feeds broken and odd command lines to the parser and to the built program. RandomLine builds
 * lines from the two tables; one test parses thousands of them in this process, where that is
 * cheap, and another starts the program for a few that the parser rejects and compares the two
 * messages. The last test uses well-formed lines whose paths cannot be used, which only shows once
 * the program tries them. Fixed seeds make every run use the same lines, so a failure can be
 * repeated.
 */
namespace Lanebreaker.Desktop.Tests.Hardening;

/// <summary>Random and hostile command lines: one clear message and a non-zero exit, never a stack trace.</summary>
public class HostileCommandLineTests
{
    /// <summary>
    /// Real flags stand beside near misses: a missing letter, a wrong case, one or three dashes,
    /// and a long dash in place of two short ones.
    /// </summary>
    static readonly string[] Flags =
        ["--help", "-h", "--headless", "--frames", "--seed", "--data-dir", "--report", "--screenshot", "--at-frame",
         "--windowed", "--fullscreen", "--autoplay", "--frame", "--Headless", "-headless", "--", "-", "---frames", "--=", "—frames"];
    /// <summary>
    /// The numbers sit on the edges of a 32-bit int: 2147483647 is the largest that fits and
    /// 2147483648 the first that does not. "٣" counts as a digit in Unicode but is not one that
    /// int.Parse accepts.
    /// </summary>
    static readonly string[] Values =
        ["0", "1", "-1", "45", "2147483647", "2147483648", "-2147483648", "99999999999999999999", "0x10", "1e3", "1.5", " 7", "٣",
         "", " ", "abc", "--", "-5", "=", "/dev/null", "/proc/self/nope/x", "relative/dir", "ünïcödé dir", new string('9', 400), new string('x', 5000)];

    /// <summary>A seeded random command line of flags, values, "=" forms and stray words.</summary>
    static string[] RandomLine(Random r)
    {
        var args = new List<string>();
        // The upper bound of Next is exclusive, so a line has 0 to 6 arguments, and the empty line
        // is tried too.
        for (int n = r.Next(0, 7); n > 0; n--)
        {
            // About half the arguments are lone flags, three in ten lone values and two in ten
            // joined pairs. A roll of 0.85, for instance, may give "--seed=abc".
            double roll = r.NextDouble();
            if (roll < 0.5) args.Add(Flags[r.Next(Flags.Length)]);
            else if (roll < 0.8) args.Add(Values[r.Next(Values.Length)]);
            else args.Add(Flags[r.Next(Flags.Length)] + "=" + Values[r.Next(Values.Length)]);
        }
        return args.ToArray();
    }

    [Fact]
    public void Random_lines_parse_to_options_or_to_one_line_of_error()
    {
        var r = new Random(17);
        for (int i = 0; i < 5000; i++)
        {
            var line = RandomLine(r);
            // Long arguments are cut to 40 characters for the failure message only; the parser
            // gets them whole.
            string shown = string.Join(' ', line.Select(a => a.Length > 40 ? a[..40] + "…" : a));
            CommandLine.Result result;
            // Wrapping the exception adds the line that caused it, which the bare exception would
            // not tell.
            try { result = CommandLine.Parse(line); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"[{shown}] threw {e}"); }
            // The two null tests must differ, so exactly one of Options and Error is set; callers
            // can test Error alone and then use Options.
            Assert.True((result.Options == null) != (result.Error == null), $"[{shown}]: options and error together or neither");
            if (result.Error != null)
            {
                Assert.False(string.IsNullOrWhiteSpace(result.Error), $"[{shown}]: an empty message");
                Assert.DoesNotContain('\n', result.Error);
                continue;
            }
            var o = result.Options!;
            if (o.Help) continue;
            // "null or >= 1" is one pattern and binds tighter than &&: the frame count may be
            // absent but not below 1, while the screenshot frame must be at least 1 in either
            // case.
            Assert.True(o.Frames is null or >= 1 && o.ScreenshotFrame >= 1, $"[{shown}]: frames {o.Frames}, at-frame {o.ScreenshotFrame}");
            Assert.False(o.Headless && o.Fullscreen, $"[{shown}]: headless and full screen at once");
        }
    }

    [Fact]
    public void The_program_turns_bad_lines_away_with_exit_2_and_no_stack_trace()
    {
        var r = new Random(23);
        int run = 0;
        while (run < 8)
        {
            var line = RandomLine(r);
            var parsed = CommandLine.Parse(line);
            // Lines that parse are skipped because they would start a real game, perhaps one with
            // no frame limit. Only rejected lines count towards the eight.
            if (parsed.Error == null) continue;
            run++;
            var result = GameProcess.Run(line);
            string shown = string.Join(' ', line.Select(a => a.Length > 40 ? a[..40] + "…" : a));
            Assert.True(result.ExitCode == 2, $"[{shown}] exited {result.ExitCode}: {result.Stderr}");
            // The error found in this process is the expected text, so the program must pass the
            // parser's message on unchanged behind its prefix.
            Assert.Equal($"lanebreaker: {parsed.Error}", result.Stderr.Split('\n')[0]);
            Assert.DoesNotContain("   at ", result.Stderr + result.Stdout);
        }
    }

    [Fact]
    public void Unusable_paths_are_refused_before_play_with_a_clear_line()
    {
        using var tmp = new TempDir();
        var file = tmp.File("a-file");
        File.WriteAllText(file, "not a folder");
        Directory.CreateDirectory(tmp.File("a-folder"));
        // In order: a data folder that is really a file, one under /proc where no folder can be
        // made, a report path that is a folder, and a report whose parent is a file.
        string[][] lines =
        [
            ["--headless", "--frames", "2", "--data-dir", file],
            ["--headless", "--frames", "2", "--data-dir", "/proc/self/cannot/be/made"],
            ["--headless", "--frames", "2", "--data-dir", tmp.File("d"), "--report", tmp.File("a-folder")],
            ["--headless", "--frames", "2", "--data-dir", tmp.File("d"), "--report", Path.Combine(file, "r.json")],
        ];
        foreach (var line in lines)
        {
            var result = GameProcess.Run(line);
            string shown = string.Join(' ', line);
            Assert.True(result.ExitCode != 0, $"[{shown}] was accepted");
            var first = result.Stderr.Split('\n')[0];
            Assert.StartsWith("lanebreaker: ", first);
            // The prefix is 13 characters long, so the first line needs at least 24 to pass; a
            // bare prefix or a single short word fails.
            Assert.True(first.Length > "lanebreaker: ".Length + 10, $"[{shown}]: \"{first}\" says too little");
            Assert.DoesNotContain("   at ", result.Stderr + result.Stdout);
        }

        // An odd but usable folder name plays.
        var odd = GameProcess.Run("--headless", "--frames", "2", "--data-dir", tmp.File("ünï cödé (1)"));
        Assert.True(odd.ExitCode == 0, odd.Stderr);
    }
}
