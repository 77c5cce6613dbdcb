using Lanebreaker.Engine;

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
