/*
 * Starts the game inside the test process and checks what comes back from work that runs while the
 * window opens. Two tests damage a copy of the content folder, pass it through RunOn to
 * Program.Run, and read the exit code and error text. The third begins baking the font before
 * opening a hidden window, then loads the result and inspects its texture. The class joins the
 * non-parallel collection because raylib keeps one window per process.
 */
using Raylib_cs;

namespace Lanebreaker.Desktop.Tests;

/// <summary>These open raylib's one window in this process, so they run alone, after the parallel classes.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OwnWindow
{
    public const string Name = "own window";
}

/// <summary>Start-up work runs on workers while the window opens; its failures still reach the player as before.</summary>
[Collection(OwnWindow.Name)]
public class StartupTests
{
    /// <summary>A copy of the shipped data files with GameplayParameters.json cut short.</summary>
    static string BrokenContent(TempDir tmp)
    {
        // The copy goes into the test's own TempDir, so the shipped files stay whole for other
        // tests and the damage is deleted along with that folder.
        var source = Path.Combine(AppContext.BaseDirectory, "content");
        var copy = tmp.File("content");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var parameters = Path.Combine(copy, "GameplayParameters.json");
        var text = File.ReadAllText(parameters);
        // Half of a JSON object has no closing brace, so the file exists and opens but fails to
        // parse.
        File.WriteAllText(parameters, text[..(text.Length / 2)]);
        return copy;
    }

    static (int Code, string Error) RunOn(string[] args, string contentRoot)
    {
        // ContentRoot is replaced after parsing, so the arguments take the normal route and only
        // the data folder differs. Parse must succeed here, as Options is used without a null
        // check.
        var options = CommandLine.Parse(args).Options! with { ContentRoot = contentRoot };
        var error = new StringWriter();
        int code = Program.Run(options, TextWriter.Null, error);
        return (code, error.ToString());
    }

    [Fact]
    public void A_broken_data_file_read_beside_a_headless_start_exits_1_naming_the_file()
    {
        using var tmp = new TempDir();
        // Three frames bound the run, so a start that wrongly accepted the broken file would still
        // end and fail on the exit code.
        var (code, error) = RunOn(["--headless", "--frames", "3", "--data-dir", tmp.File("data")], BrokenContent(tmp));
        Assert.Equal(1, code);
        Assert.StartsWith("lanebreaker: a data file could not be read: ", error);
        Assert.Contains("GameplayParameters.json", error);
    }

    [DisplayFact]
    public void A_broken_data_file_read_while_the_window_opens_exits_1_naming_the_file()
    {
        using var tmp = new TempDir();
        var (code, error) = RunOn(["--frames", "3", "--data-dir", tmp.File("data")], BrokenContent(tmp));
        Assert.Equal(1, code);
        Assert.StartsWith("lanebreaker: a data file could not be read: ", error);
        Assert.Contains("GameplayParameters.json", error);
    }

    [DisplayFact]
    public void The_font_baked_on_a_worker_arrives_with_every_mip_level()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        // Baking starts before InitWindow, and Load finishes it afterwards because a texture needs
        // the window's graphics context.
        var baking = GameFont.BeginBaking();
        Raylib.InitWindow(320, 200, "font");
        try
        {
            using var font = GameFont.Load(baking);
            Assert.False(font.IsFallback, "a TTF font was found (install fonts-dejavu-core)");
            var texture = font.Font.Texture;
            // Every level down to one pixel, as the trilinear filter expects.
            int levels = 1;
            // Each pass halves both sides, never below 1, and counts one level. An 8x2 texture
            // gives 8x2, 4x1, 2x1 and 1x1, so levels ends at 4.
            for (int w = texture.Width, h = texture.Height; w > 1 || h > 1; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) levels++;
            Assert.Equal(levels, texture.Mipmaps);
            Assert.True(font.Measure("Lanebreaker", 32f).X > font.Measure("Lane", 32f).X);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
