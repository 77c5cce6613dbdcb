using Lanebreaker.Engine;
using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>
/// F11 and Alt+Enter switch full screen; they belong to the window, so the game never sees them as a press.
/// An Enter that went down with Alt stays hidden until it is let go: a player who lets go of Alt first would
/// otherwise hand the game a fresh Enter (which starts a run on the title).
/// </summary>
sealed class FullScreenKeys
{
    bool _enterHidden;

    /// <summary>Reads this frame's keys; true when the window should switch between windowed and full screen.</summary>
    public bool Update(bool altDown, bool enterDown, bool enterPressed, bool f11Pressed)
    {
        bool altEnter = altDown && enterPressed;
        if (altEnter) _enterHidden = true;
        else if (!enterDown) _enterHidden = false;
        return altEnter || f11Pressed;
    }

    /// <summary>Takes the window's keys out of the game's input for this frame (after the devices filled it).</summary>
    public void HideFrom(InputState input)
    {
        if (_enterHidden) input.SetKey(Key.Enter, false);
        input.SetKey(Key.F11, false);
    }
}

/// <summary>
/// raylib's borderless full screen also sets the window above all others, and keeps it there after the
/// player switches away: the other window would stay hidden behind the paused game. Above others only while
/// full screen and focused.
/// </summary>
static class WindowOnTop
{
    public static bool Wanted(bool fullScreen, bool focused) => fullScreen && focused;

    /// <summary>Brings the window's above-others state in line with its focus; says so in the log when it changes.</summary>
    public static void Follow(bool focused, EngineLog log)
    {
        bool wanted = Wanted(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), focused);
        if (wanted == Raylib.IsWindowState(ConfigFlags.TopmostWindow)) return;
        if (wanted) Raylib.SetWindowState(ConfigFlags.TopmostWindow);
        else Raylib.ClearWindowState(ConfigFlags.TopmostWindow);
        log.Write(wanted ? "Window: above others while full screen and focused" : "Window: no longer above others");
    }
}
