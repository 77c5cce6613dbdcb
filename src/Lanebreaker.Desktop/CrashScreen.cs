using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>
/// The message a crash leaves in the game's own window: what happened and where the report is. A crash on another
/// thread is posted here, and the main loop shows it at its next frame (only the main thread may draw).
/// </summary>
public static class CrashScreen
{
    static readonly object Gate = new();
    static bool _listening;
    static bool _posted;
    static string? _postedPath;
    static readonly ManualResetEventSlim Taken = new(), Shown = new();

    /// <summary>The main loop is running and will show a posted crash; false again once it stops.</summary>
    public static bool Listening
    {
        set { lock (Gate) _listening = value; }
    }

    /// <summary>
    /// From a crashing thread: asks the main loop to show the crash and waits until it has (the player closes it).
    /// False when no loop is listening or it did not answer within two seconds (it may be the thing that hangs).
    /// </summary>
    public static bool PostAndWait(string? reportPath)
    {
        lock (Gate)
        {
            if (!_listening || _posted) return false;
            _posted = true;
            _postedPath = reportPath;
        }
        if (!Taken.Wait(TimeSpan.FromSeconds(2))) return false;
        Shown.Wait();
        return true;
    }

    /// <summary>On the main thread, each frame: a crash another thread posted, if any.</summary>
    public static bool TakePosted(out string? reportPath)
    {
        lock (Gate)
        {
            reportPath = _postedPath;
            if (!_posted || Taken.IsSet) return false;
            Taken.Set();
            return true;
        }
    }

    /// <summary>Tells a waiting crashing thread that the screen has been shown and closed.</summary>
    public static void Done() => Shown.Set();

    /// <summary>
    /// Draws the message until the player closes the window or presses a key or a button; a scripted run
    /// (<paramref name="waitForPlayer"/> false) shows it for one frame only.
    /// </summary>
    public static void Show(string? reportPath, bool waitForPlayer, Func<bool> stopRequested)
    {
        Raylib.SetTargetFPS(30);
        // Keys held when the crash came must be let go first, or the screen would close at once.
        bool armed = false;
        do
        {
            Draw(reportPath);
            if (!waitForPlayer) return;
            bool anything = Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown);
            if (armed && anything) return;
            armed = true;
        } while (!Raylib.WindowShouldClose() && !stopRequested());
    }

    static void Draw(string? reportPath)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int margin = Math.Max(16, w / 20);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(5, 1, 15, 255));
        int y = h / 5;
        y = Line("LANEBREAKER STOPPED", margin, y, w - 2 * margin, Math.Max(24, h / 12), new Color(255, 42, 109, 255));
        y = Line("Something went wrong and the game has to close. Your save keeps everything up to the last moment it was written.",
            margin, y + 8, w - 2 * margin, Math.Max(14, h / 36), Color.RayWhite);
        if (reportPath != null)
        {
            y = Line("A crash report was saved at:", margin, y + 12, w - 2 * margin, Math.Max(14, h / 36), Color.RayWhite);
            y = Line(reportPath, margin, y + 4, w - 2 * margin, Math.Max(12, h / 40), new Color(5, 217, 232, 255));
            y = Line("Sending it with a note of what you were doing helps us fix it.", margin, y + 12, w - 2 * margin, Math.Max(12, h / 40), Color.LightGray);
        }
        else
        {
            y = Line("No report could be saved; the details are in the terminal's error output.", margin, y + 12, w - 2 * margin,
                Math.Max(14, h / 36), Color.RayWhite);
        }
        Line("Press any key or close the window.", margin, y + 24, w - 2 * margin, Math.Max(12, h / 40), new Color(255, 176, 32, 255));
        Raylib.EndDrawing();
    }

    /// <summary>Draws text wrapped at spaces and slashes into the width; returns the y under it.</summary>
    static int Line(string text, int x, int y, int width, int size, Color color)
    {
        var words = SplitKeepingBreaks(text);
        var line = "";
        foreach (var word in words)
        {
            if (line.Length > 0 && Raylib.MeasureText(line + word, size) > width)
            {
                Raylib.DrawText(line, x, y, size, color);
                y += size + size / 3;
                line = "";
            }
            line += word;
        }
        if (line.Length > 0)
        {
            Raylib.DrawText(line, x, y, size, color);
            y += size + size / 3;
        }
        return y;
    }

    /// <summary>Pieces that each end in a space or a path separator, so a long path can wrap too.</summary>
    static List<string> SplitKeepingBreaks(string text)
    {
        var pieces = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] is ' ' or '/' or '\\')
            {
                pieces.Add(text[start..(i + 1)]);
                start = i + 1;
            }
        }
        if (start < text.Length) pieces.Add(text[start..]);
        return pieces;
    }
}
