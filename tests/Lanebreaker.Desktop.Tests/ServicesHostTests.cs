/*
 * Tests two small host services: ClockOffset, which parses a time shift and builds a clock moved
 * by it, and DesktopUrlOpener, which turns away what is not a web address. The offset is followed
 * from the parser through the command-line flag to a real run that takes it from the environment.
 */
namespace Lanebreaker.Desktop.Tests;

/// <summary>The host's side of the rewards and services: the moved clock for tests and debugging, and the URL opener.</summary>
public class ServicesHostTests
{
    [Theory]
    [InlineData("1d", 86400)]
    [InlineData("+36h", 129600)]
    [InlineData("-3h", -10800)]
    [InlineData("1d2h30m", 95400)]
    [InlineData("90S", 90)]
    public void An_offset_is_a_signed_sum_of_days_hours_minutes_and_seconds(string text, int seconds)
    {
        // The parts add up and a leading sign covers them all: 1d2h30m is 86400 + 7200 + 1800 =
        // 95400 seconds. Units may be capitals, as in 90S.
        Assert.True(ClockOffset.TryParse(text, out var offset), text);
        Assert.Equal(TimeSpan.FromSeconds(seconds), offset);
    }

    /// <summary>
    /// Refused are an empty text, a number or unit on its own, an unknown unit and a sign in the
    /// middle. 4000d is well formed and would fit a TimeSpan, so it is a limit on size that rejects
    /// it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1")]
    [InlineData("d")]
    [InlineData("1x")]
    [InlineData("1d-2h")]
    [InlineData("99999999d")]
    [InlineData("4000d")]
    public void Anything_else_is_not_an_offset(string text) => Assert.False(ClockOffset.TryParse(text, out _), text);

    [Fact]
    public void The_flag_takes_an_offset_and_refuses_anything_else_with_one_clear_line()
    {
        Assert.Equal("-2h", CommandLine.Parse(["--clock-offset", "-2h"]).Options!.ClockOffset);
        Assert.Equal("--clock-offset wants an offset such as 1d, -3h or 1d2h30m, not \"soon\"", CommandLine.Parse(["--clock-offset", "soon"]).Error);
        Assert.Contains("--clock-offset", CommandLine.Usage);
        var log = new List<string>();
        var moved = ClockOffset.ClockFor("1d", log.Add);
        // The two clocks are read one after the other, so the shift is allowed to be 0.01 hours,
        // or 36 seconds, off a full day.
        Assert.InRange((moved.Now - DateTime.Now).TotalHours, 23.99, 24.01);
        Assert.Contains("ahead by 1.00:00:00", log[0]);
    }

    [Fact]
    public void The_environment_moves_the_clock_of_a_real_run_and_a_bad_value_is_logged_and_ignored()
    {
        using var data = new TempDir();
        var moved = GameProcess.RunWith(new Dictionary<string, string?> { [ClockOffset.Variable] = "1d" }, "--headless", "--frames", "3", "--data-dir", data.Path);
        Assert.Equal(0, moved.ExitCode);
        Assert.Contains($"the wall clock runs ahead by 1.00:00:00 ({ClockOffset.Variable}", moved.Stdout);
        var bad = GameProcess.RunWith(new Dictionary<string, string?> { [ClockOffset.Variable] = "tomorrow" }, "--headless", "--frames", "3", "--data-dir", data.Path);
        // A bad value in the environment must not stop the game, unlike a bad --clock-offset,
        // which gives a parse error.
        Assert.Equal(0, bad.ExitCode);
        Assert.Contains($"{ClockOffset.Variable}=\"tomorrow\" ignored", bad.Stdout);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not a url; rm -rf ~")]
    [InlineData("")]
    public void Only_web_addresses_are_handed_to_the_system_opener(string url)
    {
        // A refusal comes back as false with a reason and not as an exception, and an empty text
        // gets the same answer as a foreign scheme.
        Assert.False(new DesktopUrlOpener().TryOpen(url, out var error));
        Assert.Equal("not a web address", error);
    }
}
