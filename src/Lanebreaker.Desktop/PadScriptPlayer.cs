using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Desktop;

/// <summary>
/// Plays a pad script as a connected gamepad: each frame it reports the buttons and the stick the script holds
/// at that moment through the same calls a real pad's state takes, so the game cannot tell them apart.
/// </summary>
public sealed class PadScriptPlayer(IReadOnlyList<PadEvent> events)
{
    const int ButtonCount = (int)GamepadButton.RightStick + 1;

    readonly double[] _downUntil = new double[ButtonCount];
    readonly bool[] _mustShow = new bool[ButtonCount];
    readonly bool[] _wasDown = new bool[ButtonCount];
    readonly List<string> _shotsDue = new();
    int _next;
    double _now;
    double _stickUntil;
    Vector2 _stick;

    /// <summary>The folder the script's screenshots go to.</summary>
    public string ShotFolder { get; init; } = ".";
    public bool TakesShots { get; } = events.Any(e => e.Action == PadAction.Shot);

    /// <summary>The script of --pad-script, its shots going to --pad-shots or beside it; a problem exits 2.</summary>
    public static PadScriptPlayer Open(string scriptPath, string? shotFolder)
    {
        var events = PadScript.Load(scriptPath);
        string folder = Path.GetFullPath(shotFolder ?? Path.GetDirectoryName(Path.GetFullPath(scriptPath))!);
        var player = new PadScriptPlayer(events) { ShotFolder = folder };
        if (player.TakesShots)
        {
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new HostError(2, $"--pad-shots: cannot make the folder {folder}: {e.Message}");
            }
        }
        return player;
    }

    public string ShotPath(string name) => Path.Combine(ShotFolder, name + ".png");

    /// <summary>Screenshots whose time came this frame, to be taken once the frame is drawn.</summary>
    public IReadOnlyList<string> ShotsDue => _shotsDue;
    /// <summary>The script said quit.</summary>
    public bool QuitRequested { get; private set; }
    public bool Finished => _next >= events.Count;
    public double Seconds => _now;

    /// <summary>
    /// Reports the pad for the coming frame; <paramref name="elapsed"/> is the time since the last frame began
    /// (0 on the first). A button still down from an earlier line waits a frame up, so the new press is a press.
    /// </summary>
    public void Fill(InputState input, double elapsed)
    {
        _now += Math.Max(0, elapsed);
        _shotsDue.Clear();
        while (_next < events.Count && events[_next].At <= _now)
        {
            var e = events[_next];
            if (e.Action == PadAction.Hold && _wasDown[(int)e.Button]) break;
            _next++;
            switch (e.Action)
            {
                case PadAction.Hold:
                    _downUntil[(int)e.Button] = e.At + e.Seconds;
                    _mustShow[(int)e.Button] = true;
                    break;
                case PadAction.Stick:
                    _stick = e.Stick;
                    _stickUntil = e.At + e.Seconds;
                    break;
                case PadAction.Shot: _shotsDue.Add(e.ShotName!); break;
                case PadAction.Quit: QuitRequested = true; break;
            }
        }
        if (_now >= _stickUntil) _stick = Vector2.Zero;

        input.SetGamepad(true, _stick);
        for (int b = 0; b < ButtonCount; b++)
        {
            bool down = _mustShow[b] || _now < _downUntil[b];
            _mustShow[b] = false;
            _wasDown[b] = down;
            input.SetGamepadButton((GamepadButton)b, down);
        }
    }
}
