using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>
/// Watching the save's best run: a <see cref="ReplayPlayback"/> plays it in a scene of its own, on an empty save in
/// memory, so nothing of the watched run is saved, counted, posted or banked. The game's scene waits untouched (it is
/// not stepped; its managers and player are its own, in its context) until the watch ends: on Esc or Backspace, the
/// pad's (B) or Back, the LEAVE button, or a few seconds after the run is over.
/// The host steps <see cref="Step"/> in place of the game and shows <see cref="Scene"/>; the player's keys go to
/// <see cref="Input"/>, never to the watched game.
/// </summary>
public sealed class ReplayWatch
{
    /// <summary>Seconds the end of the watched run stays on screen before the menu comes back.</summary>
    public const float LingerSeconds = 4f;

    readonly ReplayPlayback _playback;
    readonly GameSession _live;
    // A bare scene that only turns the host's key and pointer reports into presses for this frame.
    readonly Scene _controls = new();
    float _sinceEnd, _owed;
    bool _left, _ended;

    /// <summary>The scene to show: the watched run's, and the game's again once the watch has ended.</summary>
    public Scene Scene => _ended ? _live.Scene : _playback.Session.Scene;
    public ReplayPlayback Playback => _playback;
    public InputState Input => _controls.Input;
    /// <summary>What the watch shows over the run (its banner and LEAVE button).</summary>
    public WatchReplayOverlay? Overlay { get; }

    ReplayWatch(GameSession live, ReplayPlayback playback)
    {
        _live = live;
        _playback = playback;
        Overlay = WatchReplayOverlay.Build(Scene, playback.Replay, Leave);
        // The watched game plays on an empty save: its mission deal is not the player's, so it is not shown.
        if (playback.Session.Scene.Game().PlayerRoundDataUIDisplay is { } hud) hud.showMissions = false;
    }

    /// <summary>Why the save's best run cannot be watched (a short line for the button), or null when it can.</summary>
    public static string? WhyNot(IKeyValueStore store)
    {
        var best = ReplayStore.Best(store);
        if (best == null) return "NO BEST RUN YET";
        if (best.buildId != GameBuild.Id) return "BEST RUN IS FROM ANOTHER BUILD";
        return null;
    }

    /// <summary>The player asked to watch the best run of this scene's save; the host takes the request after the frame.</summary>
    public static bool Request(Scene live)
    {
        if (WhyNot(live.Store) != null) return false;
        live.Game().WatchRequest = ReplayStore.Best(live.Store)!;
        return true;
    }

    /// <summary>True while a watch asked for in this scene waits for the host.</summary>
    public static bool Requested(Scene live) => live.Game().WatchRequest != null;

    /// <summary>
    /// Starts the watch asked for in the game's scene, if any: builds the replay's scene on the same screen. Call it
    /// between frames, never inside one.
    /// </summary>
    public static ReplayWatch? TakeRequest(GameSession live, string contentRoot, GamePreparation? preparation = null)
    {
        var game = live.Scene.Game();
        if (game.WatchRequest is not { } replay) return null;
        game.WatchRequest = null;
        try
        {
            var playback = ReplayPlayback.Begin(replay, contentRoot, preparation);
            var screen = playback.Session.Scene.Screen;
            screen.Width = live.Scene.Screen.Width;
            screen.Height = live.Scene.Screen.Height;
            var watch = new ReplayWatch(live, playback);
            live.Scene.Log.Write($"Watching the best run: score {replay.outcome.score}, {replay.DurationSeconds:0.0} s");
            return watch;
        }
        catch (Exception e) when (e is ReplayBuildMismatchException or ContentException)
        {
            live.Scene.MakeCurrent();
            live.Scene.Log.Write("Watching the best run: " + e.Message);
            return null;
        }
    }

    /// <summary>The player leaves the watch; the next <see cref="Step"/> returns to the game.</summary>
    public void Leave() => _left = true;

    /// <summary>
    /// Plays the next frame of the watch; false once it has ended and the game's scene is back. The key or button that
    /// left is kept from the game until it is let go (the game's frames play on meanwhile), so the Esc that left the
    /// watch does not also ask to quit.
    /// </summary>
    public bool Step(float seconds)
    {
        try { return StepWatch(seconds); }
        catch
        {
            // A fault in the watched run ends the watch: the game's scene comes back either way.
            End();
            throw;
        }
    }

    bool StepWatch(float seconds)
    {
        if (_ended)
        {
            _controls.Step(seconds);
            _live.Scene.Step(seconds);
            return LeaveKeysHeld;
        }
        if (_left) return End();
        _controls.Step(seconds);
        // The key scene is bare; what runs until the watched frame names the watched game.
        Scene.MakeCurrent();
        var keys = _controls.Input;
        if (keys.GetKeyDown(Key.Escape) || keys.GetKeyDown(Key.Backspace)
            || keys.GetButtonDown(GamepadButton.East) || keys.GetButtonDown(GamepadButton.Select))
            return End();
        if (keys.PointerPressed && Overlay?.Hits(keys.PointerPosition) == true) return End();
        if (!_playback.Done) PlayRecordedFrames(seconds);
        else
        {
            // The end of the run stays a moment, moving on as the game does.
            Scene.Step(seconds);
            _sinceEnd += seconds;
            if (_sinceEnd >= LingerSeconds) return End();
        }
        Overlay?.Show(_playback.Done);
        return true;
    }

    // The run plays at the speed it was played: each recorded frame once its length of real time has gone by,
    // however fast the window draws (a slow window catches up a few frames at a time).
    void PlayRecordedFrames(float seconds)
    {
        const int MostPerFrame = 4, MostFrozenPerFrame = 90;
        // A lesson of the tutorial that stood still only waited for the player's press: it goes by at once.
        for (int i = 0; i < MostFrozenPerFrame && !_playback.Done && _playback.Session.Scene.Time.TimeScale == 0f; i++)
            _playback.StepFrame();
        _owed += seconds;
        for (int i = 0; i < MostPerFrame && !_playback.Done; i++)
        {
            float next = _playback.NextFrameSeconds;
            if (_owed + 1e-4f < next) return;
            _owed = MathF.Max(0f, _owed - next);
            _playback.StepFrame();
        }
        _owed = MathF.Min(_owed, 0.1f);
    }

    bool LeaveKeysHeld
    {
        get
        {
            var keys = _controls.Input;
            return keys.GetKey(Key.Escape) || keys.GetKey(Key.Backspace) || keys.GetButton(GamepadButton.East)
                || keys.GetButton(GamepadButton.Select) || keys.PointerHeld;
        }
    }

    bool End()
    {
        _left = true;
        if (_ended) return false;
        _playback.Session.Scene.Clear();
        _ended = true;
        _live.Scene.MakeCurrent();
        return LeaveKeysHeld;
    }
}
