using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Desktop.Tests;

/// <summary>The full-screen keys switch the window and never reach the game (Enter starts a run on the title).</summary>
[Collection(InProcessScene.Name)]
public class FullScreenKeysTests
{
    /// <summary>One frame of the keyboard as raylib reports it: what is held, and what went down since the last frame.</summary>
    readonly record struct Keys(bool Alt, bool Enter, bool F11 = false);

    /// <summary>Plays the frames into the real scene on the title as the host does; returns the switches asked for.</summary>
    static int Play(GameSession session, FullScreenKeys keys, params Keys[] frames)
    {
        int switches = 0;
        var before = new Keys();
        foreach (var k in frames)
        {
            if (keys.Update(k.Alt, k.Enter, k.Enter && !before.Enter, k.F11 && !before.F11)) switches++;
            // What the input pump reports for these keys.
            session.Scene.Input.SetKey(Key.Enter, k.Enter && !k.Alt);
            session.Scene.Input.SetKey(Key.LeftAlt, k.Alt);
            session.Scene.Input.SetKey(Key.F11, k.F11);
            keys.HideFrom(session.Scene.Input);
            session.Step(GameHost.HeadlessFrameSeconds);
            Assert.False(session.Scene.Input.GetKey(Key.F11), "the game saw F11");
            before = k;
        }
        return switches;
    }

    static Keys[] Repeat(int n, Keys k) => Enumerable.Repeat(k, n).ToArray();

    [Fact]
    public void Alt_Enter_and_F11_switch_the_window_without_starting_a_run_whichever_key_is_let_go_first()
    {
        // A clock that stands still: the day's reward never comes up over the title and takes the Enter.
        var session = GameSession.Create(new GameSetup { Seed = 1, ScreenWidth = 1280, ScreenHeight = 720, Clock = new ManualClock(new DateTime(2026, 12, 23, 12, 0, 0)) });
        var keys = new FullScreenKeys();
        for (int i = 0; i < 30; i++) session.Step(GameHost.HeadlessFrameSeconds);
        bool RunStarted() => GameManager.instance!.realRunInProgress;

        Keys altOnly = new(true, false), both = new(true, true), enterOnly = new(false, true), none = new(false, false);
        // Alt let go before Enter, then Enter let go before Alt, then F11.
        int switches = Play(session, keys, [.. Repeat(2, altOnly), .. Repeat(3, both), .. Repeat(4, enterOnly), .. Repeat(2, none)]);
        switches += Play(session, keys, [.. Repeat(2, altOnly), .. Repeat(3, both), .. Repeat(2, altOnly), .. Repeat(2, none)]);
        switches += Play(session, keys, [.. Repeat(3, new Keys(false, false, F11: true)), .. Repeat(2, none)]);
        Assert.Equal(3, switches);
        Assert.False(RunStarted(), "a full-screen key started a run");

        // A plain Enter is still the game's.
        Assert.Equal(0, Play(session, keys, [.. Repeat(3, enterOnly), none]));
        Assert.True(RunStarted(), "a plain Enter no longer starts a run");
    }
}

/// <summary>Full screen keeps the window above others only while it has the focus: a player who switches away sees the other window.</summary>
public class WindowOnTopTests
{
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Above_others_only_in_full_screen_with_the_focus(bool fullScreen, bool focused, bool onTop) =>
        Assert.Equal(onTop, WindowOnTop.Wanted(fullScreen, focused));
}
