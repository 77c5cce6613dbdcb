namespace Lanebreaker.Desktop.Tests;

/// <summary>A table of cases that each need a display; without one they are reported as skipped, with the reason.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.Present) Skip = "no display (DISPLAY is not set); run the tests under xvfb-run to include it";
    }
}

/// <summary>A system the window cannot work on is told so in one line, and the game exits 2 instead of dying in native code.</summary>
public class StartupCheckTests
{
    public static TheoryData<string, string, string> Shortfalls => new()
    {
        // Mesa's own switch: the driver then offers no context above 2.1, as an old one would.
        { "MESA_GL_VERSION_OVERRIDE", "2.1", "the graphics driver offers OpenGL 2.1 at most, and the game needs OpenGL 3.3" },
        { StartupChecks.SimulatedGlibcVariable, "2.31", "this system's C library is glibc 2.31, and the game needs glibc 2.35 or newer" },
    };

    [DisplayTheory, MemberData(nameof(Shortfalls))]
    public void A_system_short_of_what_raylib_needs_gets_one_line_in_the_log_and_exit_2(string variable, string value, string expected)
    {
        using var tmp = new TempDir();
        var r = GameProcess.RunWith(new Dictionary<string, string?>
        {
            [variable] = value,
            [StartupChecks.NoDialogVariable] = "1",
            ["XDG_STATE_HOME"] = tmp.File("state"),
        }, "--data-dir", tmp.File("data"), "--frames", "30");

        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode} (139 is the segfault this check is for)\n{r.Stdout}\n{r.Stderr}");
        var lines = r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("ALSA lib", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.StartsWith($"lanebreaker: {expected}", line);
        Assert.DoesNotContain("GLFW", r.Stdout + r.Stderr);
        var log = File.ReadAllText(Path.Combine(tmp.File("state"), "lanebreaker", LogFile.FileName));
        Assert.Contains(line, log);
        // Nothing of the game was begun: the save folder named on the command line is all there is.
        Assert.False(File.Exists(Path.Combine(tmp.File("data"), "lanebreaker.db")), "the store was opened before the check");
    }

    [Theory]
    [InlineData("2.31", true)]
    [InlineData("2.4", true)] // 4 < 35: versions compare by number, not as text
    [InlineData("2.34", true)]
    [InlineData("2.35", false)]
    [InlineData("2.36", false)]
    [InlineData("3.0", false)]
    [InlineData(null, false)] // not glibc: nothing to say
    [InlineData("not a version", false)]
    public void Glibc_older_than_raylibs_newest_symbol_is_refused(string? version, bool refused)
    {
        var problem = StartupChecks.GlibcProblem(version);
        Assert.Equal(refused, problem != null);
        if (refused) Assert.Contains($"glibc {version},", problem);
    }

    [Fact]
    public void The_glibc_asked_for_is_the_newest_the_bundled_raylib_names()
    {
        // The version needs of a Linux library are in its dynamic string table as GLIBC_x.y.
        var raylib = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so"));
        var newest = System.Text.RegularExpressions.Regex.Matches(System.Text.Encoding.Latin1.GetString(raylib), @"GLIBC_(\d+\.\d+(\.\d+)?)\0")
            .Select(m => Version.Parse(m.Groups[1].Value)).Max();
        Assert.Equal(newest, StartupChecks.MinimumGlibc);
    }

    [Fact]
    public void A_headless_run_needs_no_window_and_is_not_stopped_by_an_old_glibc()
    {
        var r = GameProcess.RunWith(new Dictionary<string, string?>
        {
            [StartupChecks.SimulatedGlibcVariable] = "2.31",
            [StartupChecks.NoDialogVariable] = "1",
        }, "--headless", "--frames", "5");
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
    }
}
