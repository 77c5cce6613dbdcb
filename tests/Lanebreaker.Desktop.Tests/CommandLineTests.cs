/*
 * Checks CommandLine.Parse from argument list to result. A good line must give Options and a null
 * Error; a bad one must give null Options and one exact message, so rewording a message in the
 * parser means changing its row here.
 */
namespace Lanebreaker.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Good_flags_fill_the_options()
    {
        // The seed uses the joined form with an equals sign and the other values the spaced form,
        // so both are covered, as is a negative number.
        var r = CommandLine.Parse(["--headless", "--frames", "60", "--seed=-12", "--data-dir", "d", "--report", "r.json",
            "--screenshot", "s.png", "--at-frame", "30", "--autoplay"]);
        Assert.Null(r.Error);
        var o = r.Options!;
        Assert.True(o.Headless && o.Autoplay && !o.Fullscreen);
        Assert.Equal((60, -12, "d", "r.json", "s.png", 30), (o.Frames, o.Seed, o.DataDir, o.ReportPath, o.ScreenshotPath, o.ScreenshotFrame));

        Assert.True(CommandLine.Parse(["--fullscreen"]).Options!.Fullscreen);
        // An empty command line is valid, and Frames stays null rather than taking a number.
        Assert.Null(CommandLine.Parse([]).Options!.Frames);
        Assert.True(CommandLine.Parse(["--help", "--whatever"]).Error != null, "unknown flags are refused even beside --help");
        Assert.True(CommandLine.Parse(["--help"]).Options!.Help);
    }

    /// <summary>
    /// A value may start with a minus sign: "--frames -1" reads -1 and fails the minimum, while
    /// "--seed --headless" counts as a missing value. 2147483648 is one past the largest int, so it
    /// gets the "whole number" message and not the minimum one.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames wants a whole number from 1 to 2147483647, not \"abc\"")]
    [InlineData("--frames 1.5", "--frames wants a whole number from 1 to 2147483647, not \"1.5\"")]
    [InlineData("--frames 2147483648", "--frames wants a whole number from 1 to 2147483647, not \"2147483648\"")]
    [InlineData("--frames -1", "--frames must be at least 1, not -1")]
    [InlineData("--frames 0", "--frames must be at least 1, not 0")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--seed --headless", "--seed needs a value")]
    [InlineData("--seed 99999999999999", "--seed wants a whole number from -2147483648 to 2147483647, not \"99999999999999\"")]
    [InlineData("--seed -2147483649", "--seed wants a whole number from -2147483648 to 2147483647, not \"-2147483649\"")]
    [InlineData("--at-frame 5", "--at-frame needs --screenshot FILE")]
    [InlineData("--screenshot s.png --at-frame 0", "--at-frame must be at least 1, not 0")]
    [InlineData("--frames 10 --screenshot s.png --at-frame 11", "--at-frame 11 comes after the last frame (--frames 10)")]
    [InlineData("--bogus", "unknown option --bogus")]
    [InlineData("play", "unexpected argument \"play\"")]
    [InlineData("--windowed --fullscreen", "--windowed and --fullscreen exclude each other")]
    [InlineData("--headless --fullscreen", "--headless opens no window; drop --windowed/--fullscreen")]
    [InlineData("--frames 3 --frames 4", "--frames is given more than once")]
    [InlineData("--headless=yes", "--headless takes no value")]
    [InlineData("--report=", "--report needs a non-empty path")]
    public void Bad_flags_give_one_clear_message(string line, string message)
    {
        // Splitting on single spaces means that no row can hold a value with a space in it;
        // "--report=" stays one argument with nothing after the sign.
        var r = CommandLine.Parse(line.Split(' '));
        Assert.Null(r.Options);
        Assert.Equal(message, r.Error);
    }
}
