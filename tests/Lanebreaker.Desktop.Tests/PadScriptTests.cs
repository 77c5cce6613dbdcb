/*
 * Covers the gamepad script from its text to its effect on the game. PadScript.Parse turns lines
 * into timed events or throws with a line number, and Load does the same for a file but reports
 * trouble as a HostError. PadScriptPlayer then writes the events into a scene's input, one Fill
 * before each Step. The first tests check the parser and the command-line flags, one drives the
 * player against a bare scene, and the last two run the built program with a script file.
 */
using System.Numerics;
using System.Text.Json;
using Lanebreaker.Engine;

namespace Lanebreaker.Desktop.Tests;

public class PadScriptTests
{
    /// <summary>
    /// The rows show what may vary: keywords and button names in any case, an optional "s" and
    /// "for", and comments or blanks around the line. A press is stored as a hold of 0.1 s.
    /// </summary>
    [Theory]
    [InlineData("at 2.0 s press South", 2.0, PadAction.Hold, GamepadButton.South, 0.1, 0f, 0f, null)]
    [InlineData("at 2s press dpaddown", 2.0, PadAction.Hold, GamepadButton.DPadDown, 0.1, 0f, 0f, null)]
    [InlineData("AT 1 HOLD Start 0.25", 1.0, PadAction.Hold, GamepadButton.Start, 0.25, 0f, 0f, null)]
    [InlineData("at 0 hold East for 1.5 s   # comment", 0.0, PadAction.Hold, GamepadButton.East, 1.5, 0f, 0f, null)]
    [InlineData("at 3 stick -0.8 0.0 for 0.5 s", 3.0, PadAction.Stick, GamepadButton.South, 0.5, -0.8f, 0f, null)]
    [InlineData("at 3 stick 1 -1 2s", 3.0, PadAction.Stick, GamepadButton.South, 2.0, 1f, -1f, null)]
    [InlineData("\tat 4.5 shot main-menu_1\r", 4.5, PadAction.Shot, GamepadButton.South, 0.0, 0f, 0f, "main-menu_1")]
    [InlineData("at 9 quit", 9.0, PadAction.Quit, GamepadButton.South, 0.0, 0f, 0f, null)]
    public void A_good_line_reads_as_one_event(string line, double at, PadAction action, GamepadButton button, double seconds,
        float x, float y, string? shot)
    {
        // The line is placed below a comment and an empty line, so its number must be 3: skipped
        // lines still count.
        var e = Assert.Single(PadScript.Parse("# a walk\n\n" + line + "\n"));
        Assert.Equal((3, at, action, seconds, new Vector2(x, y), shot), (e.Line, e.At, e.Action, e.Seconds, e.Stick, e.ShotName));
        // The button means something only for a hold; the South in the other rows just fills the
        // parameter and is not compared.
        if (action == PadAction.Hold) Assert.Equal(button, e.Button);
    }

    [Fact]
    public void After_counts_from_the_line_before()
    {
        // "after" counts from the start of the line before, not from the end of its press: 1 + 0.5
        // = 1.5, then + 2 = 3.5. With "after 0" two events share a time, which is allowed.
        var events = PadScript.Parse("at 1 press South\nafter 0.5 s press South\nafter 2 shot a\nafter 0 quit");
        Assert.Equal([1.0, 1.5, 3.5, 3.5], events.Select(e => e.At));
    }

    /// <summary>
    /// Some rows sit close together on purpose. "1e9" is refused as a way to write a number, while
    /// 100000 reads well but exceeds the 86400 s of a day. Button "3" must not pass as an enum's
    /// number, and shots "a" and "A" count as the same name. In the last row South is held from 1 s
    /// to 2 s, so a press at 1.5 s overlaps it.
    /// </summary>
    [Theory]
    [InlineData("press South", 1, "a line starts with \"at\" or \"after\", not \"press\"")]
    [InlineData("at", 1, "a time is missing")]
    [InlineData("at soon press South", 1, "a time is a number of seconds such as 0.5, not \"soon\"")]
    [InlineData("at -1 press South", 1, "a time is a number of seconds such as 0.5, not \"-1\"")]
    [InlineData("at NaN press South", 1, "a time is a number of seconds such as 0.5, not \"NaN\"")]
    [InlineData("at 1e9 press South", 1, "a time is a number of seconds such as 0.5, not \"1e9\"")]
    [InlineData("at 100000 press South", 1, "100000 s is past a day")]
    [InlineData("at 1", 1, "an action (press, hold, stick, shot or quit) is missing")]
    [InlineData("at 1 jump", 1, "unknown action \"jump\" (press, hold, stick, shot or quit)")]
    [InlineData("at 1 press Z", 1, "unknown button \"Z\" (one of South, East, West, North, DPadUp, DPadDown, DPadLeft, DPadRight, LeftShoulder, RightShoulder, Select, Start, LeftStick, RightStick)")]
    [InlineData("at 1 press 3", 1, "unknown button \"3\"")]
    [InlineData("at 1 press South now", 1, "unexpected \"now\" at the end")]
    [InlineData("at 1 hold South", 1, "how long to hold is missing")]
    [InlineData("at 1 hold South 0", 1, "a hold lasts longer than 0 s")]
    [InlineData("at 1 stick 1.5 0 for 1", 1, "a stick position is from -1 to 1, not \"1.5\"")]
    [InlineData("at 1 stick 0.5 for 1", 1, "a stick position is from -1 to 1, not \"for\"")]
    [InlineData("at 1 stick 0.5 0 for 0", 1, "a push lasts longer than 0 s")]
    [InlineData("at 1 shot ../../etc/passwd", 1, "a screenshot name is 1 to 64 letters, digits, '-' or '_', not \"../../etc/passwd\"")]
    [InlineData("at 1 shot", 1, "a name for the screenshot is missing")]
    [InlineData("at 1 shot a\nat 2 shot A", 2, "the screenshot \"A\" is taken twice")]
    [InlineData("at 2 press South\nat 1 press East", 2, "1 s comes before the line above (2 s); keep the lines in time order")]
    [InlineData("at 1 hold South 1\n# still held\nafter 0.5 press South", 3, "South is still held from line 1 until 2 s; let it go first")]
    public void A_bad_line_is_named_with_its_number(string text, int line, string message)
    {
        var e = Assert.Throws<PadScriptException>(() => PadScript.Parse(text));
        Assert.Equal(line, e.Line);
        // StartsWith lets a row give only the beginning of a message; the row for button "3", for
        // one, leaves out the list of valid names.
        Assert.StartsWith($"line {line}: {message}", e.Message);
    }

    [Fact]
    public void A_missing_or_bad_file_is_a_host_error_that_exits_2()
    {
        using var tmp = new TempDir();
        // Throws accepts only this exact type, so the file error or PadScriptException underneath
        // must have been turned into a HostError, which carries the exit code.
        var missing = Assert.Throws<HostError>(() => PadScript.Load(tmp.File("none.txt")));
        Assert.Equal(2, missing.ExitCode);
        Assert.Contains("--pad-script: cannot read", missing.Message);

        File.WriteAllText(tmp.File("bad.txt"), "at 1 press South\nat 2 press Q\n");
        var bad = Assert.Throws<HostError>(() => PadScript.Load(tmp.File("bad.txt")));
        Assert.Equal(2, bad.ExitCode);
        Assert.Contains("bad.txt, line 2: unknown button \"Q\"", bad.Message);
    }

    /// <summary>
    /// A flag with nothing after it and a flag with an empty value after "=" are told apart and get
    /// different messages.
    /// </summary>
    [Theory]
    [InlineData("--pad-shots d", "--pad-shots needs --pad-script FILE")]
    [InlineData("--pad-script", "--pad-script needs a value")]
    [InlineData("--pad-script=", "--pad-script needs a non-empty path")]
    public void The_pad_flags_are_checked_on_the_command_line(string line, string message) =>
        Assert.Equal(message, CommandLine.Parse(line.Split(' ')).Error);

    [Fact]
    public void The_script_reaches_the_game_as_a_connected_pad_and_every_press_is_a_press()
    {
        // Two presses of one button back to back, a hold, the stick and a shot, played at 60 frames a second.
        var player = new PadScriptPlayer(PadScript.Parse(
            "at 0.1 press South\nafter 0.101 press South\nat 0.5 hold DPadDown 0.2\nat 0.5 stick -0.8 0.25 for 0.1\nat 0.6 shot s\nat 1 quit"));
        var scene = new Scene();
        int southPresses = 0, downFrames = 0, stickFrames = 0;
        var shots = new List<(string, int)>();
        int frame = 0;
        while (!player.QuitRequested)
        {
            // The first Fill passes 0 so that the script's clock starts at 0 on the first frame.
            // Fill must come before Step, or the frame would run on the input of the one before.
            player.Fill(scene.Input, frame == 0 ? 0 : 1.0 / 60);
            scene.Step(1f / 60);
            frame++;
            // The pad must count as connected on every frame, including those where nothing is
            // pressed.
            Assert.True(scene.Input.GamepadConnected);
            if (scene.Input.GetButtonDown(GamepadButton.South)) southPresses++;
            if (scene.Input.GetButton(GamepadButton.DPadDown)) downFrames++;
            if (scene.Input.LeftStick != Vector2.Zero)
            {
                Assert.Equal(new Vector2(-0.8f, 0.25f), scene.Input.LeftStick);
                stickFrames++;
            }
            foreach (var name in player.ShotsDue) shots.Add((name, frame));
            // Stops the loop if the quit event never comes; it is due after about 61 frames.
            Assert.True(frame < 100, "the script ends");
        }
        // The first press ends at 0.2 s and the second starts at 0.201 s, a gap far shorter than a
        // frame. The player must still let the game see the button up in between, or the two would
        // merge into one press.
        Assert.Equal(2, southPresses);
        // 0.2 s at 60 frames a second is 12 frames, and the stick's 0.1 s is 6. One frame either
        // way is allowed for rounding.
        Assert.InRange(downFrames, 11, 13);
        Assert.InRange(stickFrames, 5, 7);
        Assert.Equal("s", Assert.Single(shots).Item1);
        // Frame 1 plays at 0 s, so the quit at 1 s falls on frame 61, again with one frame of
        // slack.
        Assert.InRange(frame, 60, 62);
    }

    [Fact]
    public void A_headless_run_started_and_fought_with_the_pad_alone()
    {
        using var tmp = new TempDir();
        // South on the menu's start button, then South again and again: the first lesson is a strike.
        var lines = new List<string> { "at 2 s press South" };
        // Thirty steps of 0.4 s after the first press at 2 s reach 14 s, and the quit follows at
        // 14.5 s. Each press lasts 0.1 s, so the button is up well before the next.
        for (int i = 0; i < 30; i++) lines.Add("after 0.4 s press South");
        lines.Add("after 0.5 s quit");
        File.WriteAllLines(tmp.File("pad.txt"), lines);
        var report = tmp.File("report.json");
        // No --frames is given, so only the script's quit line ends the run.
        var r = GameProcess.Run("--headless", "--seed", "7", "--data-dir", tmp.File("data"), "--pad-script", tmp.File("pad.txt"), "--report", report);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        // The many presses after the first must act as strikes and not start a second run.
        Assert.Equal(1, root.GetProperty("runsStarted").GetInt32());
        Assert.True(root.GetProperty("killsByKind").GetProperty("COMMON").GetInt32() >= 1, File.ReadAllText(report));
        // The quit line ended it, 14.5 s in at 45 frames a second.
        Assert.InRange(root.GetProperty("frames").GetInt32(), 650, 655);
    }

    [Fact]
    public void A_bad_script_stops_the_real_binary_with_exit_2_and_the_line()
    {
        using var tmp = new TempDir();
        File.WriteAllText(tmp.File("pad.txt"), "at 1 press South\nat 2 wiggle\n");
        // Five frames end long before the bad line's time of 2 s, so the error shows that the
        // whole script is checked before play, not line by line as it runs.
        var r = GameProcess.Run("--headless", "--frames", "5", "--data-dir", tmp.File("data"), "--pad-script", tmp.File("pad.txt"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("line 2: unknown action \"wiggle\"", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }
}
