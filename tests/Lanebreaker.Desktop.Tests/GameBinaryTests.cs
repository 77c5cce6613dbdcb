/*
 * Each test runs the built program through GameProcess and judges it from outside, by its exit
 * code, its two output streams and the files it leaves behind. Exit 2 is the expected answer to a
 * start that is refused, 0 to a run that finishes. Tests that need files make their own TempDir,
 * so no save or report passes from one to the next. The tests that touch a display cover three
 * cases: none at all, one that no server answers on, and a working one.
 */
using System.Text.Json;

namespace Lanebreaker.Desktop.Tests;

/// <summary>The real built program, run as a child process.</summary>
public class GameBinaryTests
{
    [Theory]
    [InlineData("--frames abc")]
    [InlineData("--frames -1")]
    [InlineData("--headless --frames")]
    [InlineData("--at-frame 3")]
    [InlineData("--nonsense")]
    public void A_bad_command_line_exits_2_with_a_message_and_the_usage(string line)
    {
        // Splitting on spaces hands over each word as its own argument, so "--headless --frames"
        // ends in a flag with no value after it.
        var r = GameProcess.Run(line.Split(' '));
        Assert.Equal(2, r.ExitCode);
        var lines = r.Stderr.Split('\n');
        Assert.StartsWith("lanebreaker: ", lines[0]);
        Assert.Contains("Usage: Lanebreaker.Desktop", r.Stderr);
        // .NET starts each line of a printed stack trace with "   at ", so its absence shows the
        // mistake ended as a message and not as an unhandled exception.
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.Equal("", r.Stdout);
    }

    [Fact]
    public void Help_lists_every_flag()
    {
        var r = GameProcess.Run("--help");
        Assert.Equal(0, r.ExitCode);
        // This list is kept by hand: a new flag is checked against the help text only once it is
        // added here.
        foreach (var flag in new[] { "--headless", "--frames", "--seed", "--data-dir", "--report", "--screenshot", "--at-frame", "--windowed", "--fullscreen", "--autoplay", "--version", "--write-icons" })
            Assert.Contains(flag, r.Stdout);
    }

    [Fact]
    public void A_headless_run_counts_its_frames_into_the_report()
    {
        using var tmp = new TempDir();
        var report = tmp.File("report.json");
        var r = GameProcess.Run("--headless", "--frames", "90", "--seed", "42", "--data-dir", tmp.File("data"), "--report", report);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("Seed: 42", r.Stdout);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(90, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(42, doc.RootElement.GetProperty("seed").GetInt32());
        // The test only names this folder and never makes it, so finding it proves that the
        // program did.
        Assert.True(Directory.Exists(tmp.File("data")), "the data folder is created");
    }

    [Fact]
    public void A_report_into_a_missing_folder_is_refused_before_playing()
    {
        using var tmp = new TempDir();
        // The data folder exists, which leaves the report's missing parent folder "nope" as the
        // one reason to refuse.
        var r = GameProcess.Run("--headless", "--frames", "5", "--data-dir", tmp.Path, "--report", tmp.File("nope/r.json"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("does not exist", r.Stderr);
    }

    [Fact]
    public void Without_a_display_a_screenshot_is_refused_clearly()
    {
        using var tmp = new TempDir();
        // With --headless given as well, the refusal shows that a headless run still needs a
        // display once a screenshot is asked for.
        var r = GameProcess.RunWithoutDisplay("--headless", "--frames", "5", "--screenshot", tmp.File("s.png"), "--data-dir", tmp.Path);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--screenshot needs a display", r.Stderr);
    }

    [Theory]
    [InlineData("--frames 5")]
    [InlineData("--headless --frames 5 --screenshot SHOT")]
    public void A_display_no_server_answers_on_is_refused_with_one_line_and_exit_2(string line)
    {
        using var tmp = new TempDir();
        // The data folder is appended after the split, so its path stays one argument even if it
        // holds a space.
        var args = line.Replace("SHOT", tmp.File("s.png")).Split(' ').Concat(["--data-dir", tmp.File("data")]).ToArray();
        // Nothing listens on display 57 here.
        var r = GameProcess.RunWith(new Dictionary<string, string?> { ["DISPLAY"] = ":57", ["WAYLAND_DISPLAY"] = null }, args);
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Empty pieces, such as the one after the last newline, are already dropped, so Single
        // fails on any second line, be it usage text or a library's own log.
        var only = Assert.Single(lines);
        Assert.StartsWith("lanebreaker: ", only);
        Assert.Contains("display \":57\" cannot be opened (no X server answers there)", only);
        Assert.False(File.Exists(tmp.File("s.png")));
    }

    [DisplayFact]
    public void Under_a_display_the_screenshot_is_the_virtual_screen_at_the_asked_frame()
    {
        using var tmp = new TempDir();
        var shot = tmp.File("s.png");
        var r = GameProcess.Run("--frames", "60", "--screenshot", shot, "--at-frame", "30", "--data-dir", tmp.File("data"), "--seed", "3");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        Assert.Contains("at frame 30", r.Stdout);
        var png = Png.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Size alone would also pass for a blank picture; a second colour shows that something was
        // drawn.
        Assert.True(png.DistinctColours() > 1, "the screenshot is one flat colour");
    }
}
