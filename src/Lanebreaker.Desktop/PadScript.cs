using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Lanebreaker.Engine;

namespace Lanebreaker.Desktop;

/// <summary>What one line of a pad script does.</summary>
public enum PadAction { Hold, Stick, Shot, Quit }

/// <summary>One timed line: a button held, the left stick pushed, a screenshot or the end of the run.</summary>
public readonly record struct PadEvent(int Line, double At, PadAction Action, GamepadButton Button, double Seconds, Vector2 Stick, string? ShotName);

/// <summary>A bad line, said with its number.</summary>
public sealed class PadScriptException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// A small text file of timed gamepad input for tests and debugging, one line each:
/// <code>
/// at 2.0 s press South          (a press: the button is held 0.1 s)
/// after 0.5 s hold DPadDown 0.2 s
/// after 1 s stick -0.8 0.0 for 0.5 s
/// after 1 s shot main-menu      (the window's picture as main-menu.png)
/// after 2 s quit
/// </code>
/// "at" counts from the first frame, "after" from the line before; the unit "s" may be left out. Lines must come in
/// time order, and a button is let go before it is held again, so every press reaches the game as a press.
/// </summary>
public static partial class PadScript
{
    public const double PressSeconds = 0.1;
    const double MaxSeconds = 24 * 3600;

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex ShotNamePattern();

    static readonly string ButtonNames = string.Join(", ", Enum.GetNames<GamepadButton>());

    public static IReadOnlyList<PadEvent> Parse(string text)
    {
        var events = new List<PadEvent>();
        var shots = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var heldUntil = new Dictionary<GamepadButton, (double until, int line)>();
        double previous = 0;
        var lines = text.Split('\n');
        for (int n = 1; n <= lines.Length; n++)
        {
            string line = lines[n - 1];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = new Words(line.Split((char[])[' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries), n);
            if (words.AtEnd) continue;

            string when = words.Next("\"at\" or \"after\"").ToLowerInvariant();
            double at = when switch
            {
                "at" => words.Seconds("a time"),
                "after" => previous + words.Seconds("a time"),
                _ => throw new PadScriptException(n, $"a line starts with \"at\" or \"after\", not \"{when}\""),
            };
            if (at > MaxSeconds) throw new PadScriptException(n, $"{at:0.###} s is past a day");
            if (at < previous)
                throw new PadScriptException(n, $"{at:0.###} s comes before the line above ({previous:0.###} s); keep the lines in time order");
            previous = at;

            string verb = words.Next("an action (press, hold, stick, shot or quit)").ToLowerInvariant();
            PadEvent e;
            switch (verb)
            {
                case "press":
                case "hold":
                {
                    var button = words.Button(ButtonNames);
                    double seconds = PressSeconds;
                    if (verb == "hold")
                    {
                        words.Optional("for");
                        seconds = words.Seconds("how long to hold");
                        if (seconds <= 0) throw new PadScriptException(n, "a hold lasts longer than 0 s");
                    }
                    if (heldUntil.TryGetValue(button, out var held) && held.until >= at)
                        throw new PadScriptException(n, $"{button} is still held from line {held.line} until {held.until:0.###} s; let it go first");
                    heldUntil[button] = (at + seconds, n);
                    e = new PadEvent(n, at, PadAction.Hold, button, seconds, default, null);
                    break;
                }
                case "stick":
                {
                    float x = words.Axis(), y = words.Axis();
                    words.Optional("for");
                    double seconds = words.Seconds("how long to push the stick");
                    if (seconds <= 0) throw new PadScriptException(n, "a push lasts longer than 0 s");
                    e = new PadEvent(n, at, PadAction.Stick, default, seconds, new Vector2(x, y), null);
                    break;
                }
                case "shot":
                {
                    string name = words.Next("a name for the screenshot");
                    if (!ShotNamePattern().IsMatch(name))
                        throw new PadScriptException(n, $"a screenshot name is 1 to 64 letters, digits, '-' or '_', not \"{name}\"");
                    if (!shots.Add(name)) throw new PadScriptException(n, $"the screenshot \"{name}\" is taken twice");
                    e = new PadEvent(n, at, PadAction.Shot, default, 0, default, name);
                    break;
                }
                case "quit":
                    e = new PadEvent(n, at, PadAction.Quit, default, 0, default, null);
                    break;
                default:
                    throw new PadScriptException(n, $"unknown action \"{verb}\" (press, hold, stick, shot or quit)");
            }
            if (!words.AtEnd) throw new PadScriptException(n, $"unexpected \"{words.Peek}\" at the end");
            events.Add(e);
        }
        return events;
    }

    /// <summary>Reads the file; a missing file or a bad line is a one-line problem that exits 2.</summary>
    public static IReadOnlyList<PadEvent> Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostError(2, $"--pad-script: cannot read {path}: {e.Message}");
        }
        try { return Parse(text); }
        catch (PadScriptException e) { throw new HostError(2, $"--pad-script {path}, {e.Message}"); }
    }

    /// <summary>The words of one line, read left to right.</summary>
    struct Words(string[] words, int line)
    {
        int _next;

        public readonly bool AtEnd => _next >= words.Length;
        public readonly string Peek => words[_next];

        public string Next(string what)
        {
            if (AtEnd) throw new PadScriptException(line, $"{what} is missing");
            return words[_next++];
        }

        public void Optional(string word)
        {
            if (!AtEnd && string.Equals(words[_next], word, StringComparison.OrdinalIgnoreCase)) _next++;
        }

        public double Seconds(string what)
        {
            string word = Next(what);
            bool glued = word.EndsWith('s') || word.EndsWith('S');
            string number = glued ? word[..^1] : word;
            if (!double.TryParse(number, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
                throw new PadScriptException(line, $"{what} is a number of seconds such as 0.5, not \"{word}\"");
            if (!glued) Optional("s");
            return v;
        }

        public float Axis()
        {
            string word = Next("the stick's x and y (from -1 to 1)");
            if (!float.TryParse(word, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v)
                || !(v >= -1f && v <= 1f))
                throw new PadScriptException(line, $"a stick position is from -1 to 1, not \"{word}\"");
            return v;
        }

        public GamepadButton Button(string names)
        {
            string word = Next("a button");
            if (!Enum.TryParse(word, ignoreCase: true, out GamepadButton b) || !Enum.IsDefined(b) || char.IsDigit(word[0]) || word[0] == '-')
                throw new PadScriptException(line, $"unknown button \"{word}\" (one of {names})");
            return b;
        }
    }
}
