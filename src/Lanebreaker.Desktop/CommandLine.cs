using System.Globalization;

namespace Lanebreaker.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public bool Headless { get; init; }
    /// <summary>Frames to run before exiting; null runs until the window closes or a stop signal.</summary>
    public int? Frames { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public string? ReportPath { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>The frame (counting from 1) after which the screenshot is taken.</summary>
    public int ScreenshotFrame { get; init; } = 1;
    public bool Fullscreen { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>The testers' tools: the F3 panel and the pause screen's instant-boss switch (--debug).</summary>
    public bool Debug { get; init; }
    public bool Help { get; init; }
    public bool ShowVersion { get; init; }
    /// <summary>Where --write-icons puts the icon files; null when not asked.</summary>
    public string? IconFolder { get; init; }
    /// <summary>A recorded run to play instead of the game (--replay).</summary>
    public string? ReplayPath { get; init; }
    /// <summary>The score server finished runs are posted to (--scores-url); null uses the game's setting.</summary>
    public string? ScoresUrl { get; init; }
    /// <summary>Where --export-replay writes the player's best recorded run; null when not asked.</summary>
    public string? ExportReplayPath { get; init; }
    /// <summary>How far --clock-offset moves the wall clock (for tests and debugging); null leaves it.</summary>
    public string? ClockOffset { get; init; }
    /// <summary>A file of timed gamepad input played as a connected pad (--pad-script, for tests and debugging).</summary>
    public string? PadScriptPath { get; init; }
    /// <summary>Where the pad script's screenshots go; null puts them beside the script.</summary>
    public string? PadShotsDir { get; init; }
    /// <summary>The folder of the data files; no flag sets it (tests point it at broken copies).</summary>
    internal string ContentRoot { get; init; } = ContentRootBeside(AppContext.BaseDirectory);

    /// <summary>The data files beside the program, or in a macOS app's Contents/Resources when the program is in Contents/MacOS.</summary>
    internal static string ContentRootBeside(string programFolder)
    {
        string beside = Path.Combine(programFolder, "content");
        if (Directory.Exists(beside)) return beside;
        string resources = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", "content"));
        return Directory.Exists(resources) ? resources : beside;
    }
}

/// <summary>Parses the command line; a bad argument gives a one-line message instead of options.</summary>
public static class CommandLine
{
    /// <summary>What --version prints: the version players see and the build id replays carry.</summary>
    public static string VersionLine => $"Lanebreaker {GameBuild.Version} (build {GameBuild.Id})";

    public const string Usage =
        """
        Usage: Lanebreaker.Desktop [options]

          --help                 show this help and exit
          --version              show the version and build id and exit
          --headless             run without a window or sound; every frame is exactly 1/45 s
          --frames N             run N frames, then exit (N >= 1); without it a headless run
                                 goes on until SIGINT or SIGTERM
          --seed N               seed of the game's random source (default: from the clock)
          --data-dir DIR         folder of the player's saved data
                                 (default: the per-user data folder, e.g. ~/.local/share/lanebreaker;
                                 --headless and --autoplay runs without it play on a throwaway save)
          --autoplay             a bot starts and plays real runs
          --debug                the testers' tools: F3 opens the gameplay debug panel
          --report FILE          write a JSON summary of everything played to FILE on exit
          --screenshot FILE      write the game's screen as a PNG to FILE, then exit
          --at-frame N           take the screenshot after frame N (default 1); needs --screenshot
          --windowed             start in a window (the default)
          --fullscreen           start in borderless full screen
          --replay FILE          play a recorded run (headless with --report: check it and report it)
          --export-replay FILE   write the best recorded run of the save (see --data-dir) to FILE, then exit
          --scores-url URL       post finished runs to this score server and show its board
          --write-icons DIR      write the game's icon (PNGs from 16 to 256 px and an .ico) into DIR, then exit
          --clock-offset D       for tests and debugging: move the wall clock the reward clocks read by D
                                 (1d, -3h, 1d2h30m; LANEBREAKER_CLOCK_OFFSET does the same)
          --pad-script FILE      for tests and debugging: play FILE's timed gamepad input as a connected pad
                                 (lines like "at 2 s press South", "after 0.5 s hold DPadDown 0.2 s",
                                 "after 1 s stick -0.8 0 for 0.5 s", "after 1 s shot NAME", "after 2 s quit")
          --pad-shots DIR        where the pad script's shots go as NAME.png (default: beside the script)
        
        In the window: F11 or Alt+Enter toggles full screen. A headless run that saw an exception exits 1;
        a bad command line exits 2; a crash exits 3 after saving a report beside the log.
        The log and crash reports are in the per-user state folder (e.g. ~/.local/state/lanebreaker).
        """;

    /// <summary>
    /// Parse fills exactly one of the two, so a null Error means Options can be used.
    /// </summary>
    public readonly record struct Result(HostOptions? Options, string? Error);

    public static Result Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        bool sawWindowed = false, sawFullscreen = false, sawAtFrame = false;
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inlineValue = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (!seen.Add(arg)) return Fail($"{arg} is given more than once");

            string? error = null;
            string Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{arg} needs a value";
                    return "";
                }
                return args[++i];
            }
            int Count(int min)
            {
                string v = Value();
                if (error != null) return 0;
                // The range is said at once: "99999999999999" is a whole number, just not one that fits.
                if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    error = $"{arg} wants a whole number from {min} to {int.MaxValue}, not \"{v}\"";
                else if (n < min)
                    error = $"{arg} must be at least {min}, not {n}";
                return n;
            }
            bool Flag()
            {
                if (inlineValue != null) error = $"{arg} takes no value";
                return true;
            }

            switch (arg)
            {
                case "--help": case "-h": o = o with { Help = Flag() }; break;
                case "--version": o = o with { ShowVersion = Flag() }; break;
                case "--headless": o = o with { Headless = Flag() }; break;
                case "--autoplay": o = o with { Autoplay = Flag() }; break;
                case "--debug": o = o with { Debug = Flag() }; break;
                case "--windowed": sawWindowed = Flag(); break;
                case "--fullscreen": sawFullscreen = Flag(); break;
                case "--frames": o = o with { Frames = Count(1) }; break;
                case "--seed": o = o with { Seed = Count(int.MinValue) }; break;
                case "--at-frame": o = o with { ScreenshotFrame = Count(1) }; sawAtFrame = true; break;
                case "--data-dir": o = o with { DataDir = NonEmpty(Value(), ref error, arg) }; break;
                case "--report": o = o with { ReportPath = NonEmpty(Value(), ref error, arg) }; break;
                case "--write-icons": o = o with { IconFolder = NonEmpty(Value(), ref error, arg) }; break;
                case "--screenshot": o = o with { ScreenshotPath = NonEmpty(Value(), ref error, arg) }; break;
                case "--replay": o = o with { ReplayPath = NonEmpty(Value(), ref error, arg) }; break;
                case "--export-replay": o = o with { ExportReplayPath = NonEmpty(Value(), ref error, arg) }; break;
                case "--scores-url": o = o with { ScoresUrl = ScoresUrl(Value(), ref error, arg) }; break;
                case "--pad-script": o = o with { PadScriptPath = NonEmpty(Value(), ref error, arg) }; break;
                case "--pad-shots": o = o with { PadShotsDir = NonEmpty(Value(), ref error, arg) }; break;
                case "--clock-offset": o = o with { ClockOffset = Desktop.ClockOffset.Check(Value(), ref error, arg) }; break;
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option {arg}" : $"unexpected argument \"{arg}\"");
            }
            if (error != null) return Fail(error);
        }

        if (o.Help || o.ShowVersion || o.IconFolder != null) return new Result(o, null);
        if (sawWindowed && sawFullscreen) return Fail("--windowed and --fullscreen exclude each other");
        if (o.Headless && (sawWindowed || sawFullscreen)) return Fail("--headless opens no window; drop --windowed/--fullscreen");
        if (sawAtFrame && o.ScreenshotPath == null) return Fail("--at-frame needs --screenshot FILE");
        if (o.PadShotsDir != null && o.PadScriptPath == null) return Fail("--pad-shots needs --pad-script FILE");
        if (o.ScreenshotPath != null && o.Frames is int frames && o.ScreenshotFrame > frames)
            return Fail($"--at-frame {o.ScreenshotFrame} comes after the last frame (--frames {frames})");
        return new Result(o with { Fullscreen = sawFullscreen }, null);
    }

    /// <summary>
    /// Leaves an earlier error alone, so a missing value isn't reported as an empty path. Whether
    /// the path exists isn't checked, and the value is returned untrimmed.
    /// </summary>
    static string NonEmpty(string value, ref string? error, string arg)
    {
        if (error == null && string.IsNullOrWhiteSpace(value)) error = $"{arg} needs a non-empty path";
        return value;
    }

    static Result Fail(string message) => new(null, message);

    /// <summary>
    /// The address must be absolute, so a bare host name fails, and the scheme test turns away
    /// other absolute forms such as file addresses. Uri gives the scheme in lower case, so "HTTP"
    /// passes too, but the text is returned as typed.
    /// </summary>
    static string ScoresUrl(string value, ref string? error, string arg)
    {
        if (error != null) return "";
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            error = $"{arg} wants an http:// or https:// address, not \"{value}\"";
        return value;
    }
}
