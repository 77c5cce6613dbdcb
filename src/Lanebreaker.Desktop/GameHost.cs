using System.Numerics;
using System.Runtime.InteropServices;
using Lanebreaker.Engine;
using Raylib_cs;

namespace Lanebreaker.Desktop;

/// <summary>A problem the host reports as one line before exiting with its code.</summary>
public sealed class HostError(int exitCode, string message) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>
/// Owns the loop: fills the input, steps the game, draws the draw list into the virtual screen, letter-boxes
/// it into the window and feeds the sound device. Headless runs step exactly 1/45 s per frame as fast as
/// they can and touch no window, unless a screenshot asks for one (then a hidden window gives the GL context).
/// </summary>
public sealed class GameHost
{
    public const float HeadlessFrameSeconds = 1f / 45f;
    const float MaxFrameSeconds = 0.1f;
    const int FallbackMonitorWidth = 1920, FallbackMonitorHeight = 1080;

    readonly HostOptions _options;
    readonly TextWriter _out;
    volatile bool _stopRequested;
    GameSession? _session;
    FrameStats? _stats;
    int _frames;
    int _seed;
    IDisposable? _storeOwner;
    bool _throwawaySave;
    bool _shotTaken;
    bool _presented;
    PadScriptPlayer? _padScript;
    float _lastStepSeconds;

    readonly Func<GameSetup, GameSession> _createSession;
    DebugCrash? _debugCrash;

    /// <summary>Reports a crash (an exception the game did not expect) and tells the next start; null leaves crashes to the caller.</summary>
    internal CrashReporter? Crashes { get; init; }

    public GameHost(HostOptions options, TextWriter output) : this(options, output, GameSession.Create) { }

    /// <summary>Tests hand in their own way of building the game.</summary>
    internal GameHost(HostOptions options, TextWriter output, Func<GameSetup, GameSession> createSession)
    {
        _options = options;
        _out = output;
        _createSession = createSession;
        if (options.ReplayPath != null) _createSession = ReplaySession(ReplayHost.Load(options.ReplayPath));
    }

    // ---- a recorded run played instead of the game ----

    bool _replayReported;
    // What the window paints after its first frame comes from the same preparation as the game.
    GamePreparation? _preparation;

    Func<GameSetup, GameSession> ReplaySession(Progress.Replay replay) => setup => ReplayHost.Begin(replay, setup, _out);

    // The replay sets each frame's length; once its run is over it is said how it ended, and a headless host stops
    // (a window plays on).
    void AfterReplayFrame(GameSession session)
    {
        if (_replayReported || session.ReplayResult is not { } result) return;
        _replayReported = true;
        ReplayHost.Finish(result, _out);
        if (_options.Headless) _stopRequested = true;
    }

    public int Run()
    {
        var o = _options;
        if (o.ExportReplayPath != null)
            return ReplayHost.Export(o.DataDir != null ? Path.GetFullPath(o.DataDir) : DataFolder.DefaultPath(), o.ExportReplayPath, _out, _out);
        string? reportPath = o.ReportPath == null ? null : Path.GetFullPath(o.ReportPath);
        string? shotPath = o.ScreenshotPath == null ? null : Path.GetFullPath(o.ScreenshotPath);
        if (reportPath != null) RequireFolderOf(reportPath, "--report");
        if (shotPath != null) RequireFolderOf(shotPath, "--screenshot");
        if (o.PadScriptPath != null) _padScript = PadScriptPlayer.Open(o.PadScriptPath, o.PadShotsDir);
        bool needsWindow = !o.Headless || shotPath != null || _padScript is { TakesShots: true };
        // The art, the sound and the data files take longest: begun before the checks, which wait on the X server and the driver.
        _preparation = GamePreparation.Begin(o.ContentRoot);
        IntPtr display = IntPtr.Zero;
        if (needsWindow && DisplayCheck.Problem(headlessScreenshot: o.Headless, out display) is { } noDisplay) throw new HostError(2, noDisplay);
        if (needsWindow) StartupChecks.RequireWindowSupport(display);

        // A bot's or a script's runs never land in the player's own save: without --data-dir they get a throwaway one.
        _throwawaySave = o.DataDir == null && (o.Autoplay || o.Headless);
        string dataDir = o.DataDir != null ? Path.GetFullPath(o.DataDir)
            : _throwawaySave ? Path.Combine(Path.GetTempPath(), "lanebreaker-throwaway-" + Guid.NewGuid().ToString("N"))
            : DataFolder.DefaultPath();
        // A folder named on the command line must exist or be made; the default one may fail, and the store says so.
        string? problem = o.DataDir != null ? DataFolder.Prepare(dataDir) : null;
        if (problem != null) throw new HostError(2, problem);

        _seed = o.Seed ?? (int)(DateTime.UtcNow.Ticks ^ Environment.ProcessId);
        _stats = new FrameStats();
        _debugCrash = DebugCrash.FromEnvironment(_out.WriteLine);

        using var signals = new StopSignals(() => _stopRequested = true);
        int code;
        try { code = needsWindow ? RunWindowed(dataDir, shotPath) : RunHeadless(dataDir); }
        catch (Exception e) when (Crashes != null && IsCrash(e))
        {
            throw new GameCrashedException(Crashes.Report(e, $"the main thread, frame {_frames}"), e);
        }
        finally
        {
            _storeOwner?.Dispose();
            if (_throwawaySave) DeleteThrowaway(dataDir);
        }

        if (_session != null && reportPath != null)
        {
            try
            {
                PlayReport.WriteFile(reportPath, _frames, _seed, _session.Counters, _session.Scene, _stats);
                _out.WriteLine($"Report: {reportPath}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new HostError(1, $"cannot write the report {reportPath}: {e.Message}");
            }
        }
        if (code == 0 && shotPath != null && !_shotTaken)
        {
            _out.WriteLine($"Screenshot: not taken, the run ended at frame {_frames} before frame {o.ScreenshotFrame}");
            code = 1;
        }
        if (code == 0 && o.Headless && _session != null && _session.Scene.ExceptionCount > 0)
        {
            _out.WriteLine($"{_session.Scene.ExceptionCount} exception(s) escaped the game's code");
            code = 1;
        }
        return code;
    }

    /// <summary>What is not a crash: a problem the host explains in one line, or a data file that cannot be read.</summary>
    static bool IsCrash(Exception e) => e is not (HostError or GameCrashedException or Lanebreaker.Engine.ContentException);

    static void DeleteThrowaway(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static void RequireFolderOf(string file, string flag)
    {
        var dir = Path.GetDirectoryName(file);
        if (Directory.Exists(file)) throw new HostError(2, $"{flag}: {file} is a folder, not a file");
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) throw new HostError(2, $"{flag}: the folder {dir} does not exist");
    }

    /// <summary>What the host starts on workers before it opens a window: the game's art, sound and content, and the store.</summary>
    sealed class EarlyWork
    {
        public readonly string DataDir;
        public readonly GamePreparation Game;
        public readonly EngineLog BootLog = new();
        public readonly Task<DataFolder.OpenedStore> Store;

        public EarlyWork(string dataDir, GamePreparation game)
        {
            DataDir = dataDir;
            Game = game;
            Store = Task.Run(() => DataFolder.OpenStore(dataDir, BootLog));
        }
    }

    GameSession CreateSession(EarlyWork early, int screenWidth, int screenHeight, string? lastCrashReport = null)
    {
        var store = early.Store.GetAwaiter().GetResult();
        _storeOwner = store.Owner;
        var bootLog = early.BootLog;
        var notices = new List<string>();
        if (lastCrashReport != null) notices.Add(CrashReporter.NoticeFor(lastCrashReport));
        if (store.Notice != null) notices.Add(store.Notice);
        var session = _createSession(new GameSetup
        {
            Seed = _seed,
            Store = store.Store,
            Prefs = store.Prefs,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            Autoplay = _options.Autoplay,
            DebugTools = _options.Debug,
            ContentRoot = early.Game.ContentRoot,
            Preparation = early.Game,
            Notices = notices,
            Unsaved = store.Unsaved,
            Clock = ClockOffset.ClockFor(_options.ClockOffset, bootLog.Write),
            UrlOpener = new DesktopUrlOpener(),
            ScoresUrl = _options.ScoresUrl,
        });
        var log = session.Scene.Log;
        // Lines written while the game was being built come first.
        foreach (var line in log.Lines) _out.WriteLine(line);
        log.LineWritten += _out.WriteLine;
        log.Write($"Seed: {_seed}");
        log.Write(_throwawaySave
            ? $"Data folder: {early.DataDir} (a throwaway save, deleted on exit; --data-dir keeps one)"
            : $"Data folder: {early.DataDir}");
        log.Write(store.LogLine);
        // The store's own lines say what it found (a damaged file put aside, and where); the window tells the player.
        foreach (var line in bootLog.Lines) log.Write(line);
        if (lastCrashReport != null) log.Write($"The last run crashed; its report: {lastCrashReport}");
        _session = session;
        return session;
    }

    void Step(GameSession session, float seconds)
    {
        _stats!.BeginStep();
        try
        {
            session.Step(seconds);
            AfterReplayFrame(session);
        }
        catch (Exception e) { session.Scene.RecordException(e, null, "Step"); }
        _stats.EndStep();
        _lastStepSeconds = seconds;
        if (_padScript is { QuitRequested: true }) _stopRequested = true;
        _frames++;
        _debugCrash?.AtFrame(_frames);
    }

    bool FramesDone => _options.Frames is int n && _frames >= n;

    // ---- headless ----

    int RunHeadless(string dataDir)
    {
        var session = CreateSession(new EarlyWork(dataDir, _preparation!), FallbackMonitorWidth, FallbackMonitorHeight);
        UseVirtualScreen(session.Scene.Screen, FallbackMonitorWidth, FallbackMonitorHeight);
        session.Scene.Log.Write("Headless: no window, no sound");
        while (!_stopRequested && !FramesDone)
        {
            _padScript?.Fill(session.Scene.Input, _lastStepSeconds);
            Step(session, HeadlessFrameSeconds);
        }
        return 0;
    }

    // ---- windowed ----

    int RunWindowed(string dataDir, string? shotPath)
    {
        bool hidden = _options.Headless;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        // The art paints, the sound synthesizes, the content and the store are read and the font is baked
        // on workers while the window opens.
        var early = new EarlyWork(dataDir, _preparation!);
        var fontBaking = GameFont.BeginBaking();
        var iconPainting = WindowIcon.BeginPainting();
        ScreenshotKey.OpenWindowAwayFromWorkingFolder(() => Raylib.InitWindow(1280, 720, "Lanebreaker"));
        if (!Raylib.IsWindowReady()) throw new HostError(1, "could not open a window (is the display reachable?)");
        Task<GameSession>? building = null;
        try
        {
            WindowIcon.Set(iconPainting);
            _out.WriteLine($"GL: {GlInfo.Read()}");
            // Esc and F12 belong to the game (and raylib would quit or drop screenshots in the working folder).
            Raylib.SetExitKey(KeyboardKey.Null);
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            if (mw <= 0 || mh <= 0) (mw, mh) = (FallbackMonitorWidth, FallbackMonitorHeight);
            else if (!hidden)
            {
                // A monitor no larger than the window would put its title bar above the screen.
                var (ww, wh, wx, wy) = WindowPlacement.For(mw, mh);
                if (ww != WindowPlacement.Width || wh != WindowPlacement.Height)
                {
                    Raylib.SetWindowSize(ww, wh);
                    Raylib.SetWindowPosition(wx, wy);
                }
            }
            // The scene is built on a worker (it needs the monitor's size, nothing of the window) while this thread
            // shows the title and the driver compiles the shaders. A hidden window is a script's: the player's news
            // of a crash waits for a window they can see.
            string? lastCrash = hidden ? null : Crashes?.TakeLastCrash();
            building = Task.Run(() => CreateSession(early, mw, mh, lastCrash));
            if (!hidden) PresentLoadingScreen(_out);
            using var font = GameFont.Load(fontBaking);
            using var renderer = new DrawListRenderer(font);
            // The window's renderer is the only reader of the art's pixels once they are on a page.
            renderer.Textures.ReleasePixelsAfterUpload = true;
            renderer.WarmUp(1280, Letterbox.VirtualHeightFor(mw, mh));
            var session = building.GetAwaiter().GetResult();
            var scene = session.Scene;
            var (vw, vh) = UseVirtualScreen(scene.Screen, mw, mh);
            if (_options.Fullscreen && !hidden) Raylib.ToggleBorderlessWindowed();
            scene.Log.Write(font.Description);
            using var audio = hidden ? null : AudioOutput.Open(scene.Audio, scene.Log);
            var sceneRenderer = new SceneRenderer { Measurer = font };
            var pump = new InputPump { Script = _padScript };
            var fullScreenKeys = new FullScreenKeys();
            var screenshotKey = new ScreenshotKey();
            var target = ColorTarget.Load(vw, vh);
            scene.Log.Write($"Screen: virtual {vw}x{vh} on a {mw}x{mh} monitor");
            int targetFps = 0;
            int windowModeRequests = scene.Screen.WindowModeRequests;
            CrashScreen.Listening = Crashes != null;
            try
            {
                while (!_stopRequested && !FramesDone && !Raylib.WindowShouldClose())
                {
                    if (CrashScreen.TakePosted(out var postedReport))
                    {
                        // Another thread crashed: say so here, where the player is looking.
                        ShowCrash(postedReport, hidden);
                        CrashScreen.Done();
                        throw new GameCrashedException(postedReport, null);
                    }
                    if (!hidden && fullScreenKeys.Update(
                            Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt),
                            Raylib.IsKeyDown(KeyboardKey.Enter), Raylib.IsKeyPressed(KeyboardKey.Enter), Raylib.IsKeyPressed(KeyboardKey.F11)))
                    {
                        Raylib.ToggleBorderlessWindowed();
                        // The game's "Full screen" setting follows the keys' switch.
                        scene.Screen.WantFullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
                    }
                    // Read with the other window keys: raylib's drawing below polls the devices again.
                    bool shotKey = !hidden && Raylib.IsKeyPressed(KeyboardKey.F12);
                    if (scene.Time.TargetFrameRate != targetFps && !hidden)
                    {
                        targetFps = scene.Time.TargetFrameRate;
                        Raylib.SetTargetFPS(Math.Max(0, targetFps));
                    }
                    var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), vw, vh);
                    float dt;
                    if (hidden)
                    {
                        dt = HeadlessFrameSeconds;
                        _padScript?.Fill(scene.Input, _lastStepSeconds);
                    }
                    else
                    {
                        var input = session.Input;
                        pump.Fill(input, box, _lastStepSeconds);
                        fullScreenKeys.HideFrom(input);
                        ScreenshotKey.HideFrom(input);
                        float frameTime = Raylib.GetFrameTime();
                        dt = frameTime > 0f ? Math.Min(frameTime, MaxFrameSeconds) : 1f / Math.Max(1, targetFps);
                    }
                    if (!hidden) scene.Screen.Focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
                    if (!hidden) WindowOnTop.Follow(Raylib.IsWindowFocused(), scene.Log);
                    Step(session, dt);
                    if (scene.Screen.QuitRequested) break;
                    if (!hidden && scene.Screen.WindowModeRequests != windowModeRequests)
                    {
                        // The settings' window mode: follow it only when it differs from what the window is.
                        windowModeRequests = scene.Screen.WindowModeRequests;
                        if (scene.Screen.WantFullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                    }

                    bool shotNow = shotPath != null && _frames == _options.ScreenshotFrame;
                    bool padShots = _padScript is { ShotsDue.Count: > 0 };
                    var (nw, nh) = VirtualSize(scene.Screen, mw, mh);
                    if (nw != vw || nh != vh)
                    {
                        (vw, vh) = (nw, nh);
                        Raylib.UnloadRenderTexture(target);
                        target = ColorTarget.Load(vw, vh);
                    }
                    if (!hidden || shotNow || padShots)
                    {
                        renderer.Render(sceneRenderer.Build(session.Shown), target);
                        Present(target, Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), vw, vh));
                        if (!_presented)
                        {
                            // Startup is measured to this line.
                            _presented = true;
                            scene.Log.Write($"First frame presented {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after process start");
                            _lateArt = _preparation?.PaintTheRest();
                        }
                    }
                    // F12: the frame just drawn goes to the pictures folder; the notice shows from the next frame.
                    if (shotKey)
                    {
                        var said = screenshotKey.Save(target, DateTime.Now);
                        session.ShowNotice(said);
                        scene.Log.Write(said);
                        ScreenshotKey.SweepRaylibCopies();
                    }
                    if (padShots) SavePadShots(target, scene.Log);
                    audio?.Follow(session.Shown.Audio);
                    CollectYoungGarbage();
                    CollectAfterLateArt();
                    if (shotNow)
                    {
                        SaveScreenshot(target, shotPath!);
                        _shotTaken = true;
                        scene.Log.Write($"Screenshot: {shotPath} ({vw}x{vh}) at frame {_frames}");
                        break;
                    }
                }
            }
            catch (Exception e) when (Crashes != null && IsCrash(e))
            {
                var report = Crashes.Report(e, $"the main thread's frame loop, frame {_frames}");
                ShowCrash(report, hidden);
                throw new GameCrashedException(report, e);
            }
            finally
            {
                CrashScreen.Listening = false;
                Raylib.UnloadRenderTexture(target);
                scene.Log.Write(MemoryLine(renderer.Textures));
            }
            return 0;
        }
        finally
        {
            // A window that failed before the scene was taken still lets its building finish: the store it opens is closed after this.
            try { building?.Wait(); }
            catch (AggregateException) { }
            Raylib.CloseWindow();
        }
    }

    /// <summary>Where the memory is at the end: the memory bench quotes this line.</summary>
    static string MemoryLine(GpuTextures textures)
    {
        const double MiB = 1024 * 1024;
        var gc = GC.GetGCMemoryInfo();
        var (gpu, kept) = textures.Footprint();
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return $"Memory: resident {self.WorkingSet64 / MiB:0} MiB (peak {self.PeakWorkingSet64 / MiB:0}), managed heap {gc.HeapSizeBytes / MiB:0} MiB "
            + $"(GC committed {gc.TotalCommittedBytes / MiB:0}), textures on the GPU {gpu / MiB:0} MiB, texture pixels kept {kept / MiB:0.0} MiB";
    }

    /// <summary>The crash message in the window; a script's run (hidden, or a set number of frames) does not wait for a key.</summary>
    void ShowCrash(string? report, bool hidden)
    {
        if (hidden) return;
        CrashScreen.Show(report, waitForPlayer: _options.Frames == null, () => _stopRequested);
        _out.WriteLine("Crash screen shown");
    }

    long _lastYoungCollection = System.Diagnostics.Stopwatch.GetTimestamp();
    Task? _lateArt;

    /// <summary>
    /// The pictures painted after the first frame leave their scratch arrays behind, and the art's pixel arrays are
    /// let go as they reach the GPU; no collection of the old generation would ever come for them. One full
    /// compacting collection once that painting is done, on the menu a few seconds in.
    /// </summary>
    void CollectAfterLateArt()
    {
        if (_lateArt is not { IsCompleted: true }) return;
        _lateArt = null;
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>
    /// The game allocates only when things spawn and die, a little each second, but the runtime lets the young
    /// generation grow by its budget (tens of megabytes on a machine with many cores) before collecting, and those
    /// pages stay resident. A young collection every 20 seconds costs well under a millisecond and keeps it small.
    /// </summary>
    void CollectYoungGarbage()
    {
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_lastYoungCollection).TotalSeconds < 20) return;
        _lastYoungCollection = System.Diagnostics.Stopwatch.GetTimestamp();
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>
    /// Settles the virtual screen. Input arrives in virtual pixels, so from here on the game's idea of the
    /// screen size is the virtual one, as a device reports its new size after a resolution change.
    /// </summary>
    static (int, int) UseVirtualScreen(ScreenInfo screen, int monitorWidth, int monitorHeight)
    {
        var (w, h) = VirtualSize(screen, monitorWidth, monitorHeight);
        screen.Width = w;
        screen.Height = h;
        return (w, h);
    }

    /// <summary>The virtual screen the game asked for, or 1280 wide by the monitor's shape if it asked for nothing.</summary>
    static (int, int) VirtualSize(ScreenInfo screen, int monitorWidth, int monitorHeight)
    {
        if (screen.RequestedWidth > 0 && screen.RequestedHeight > 0) return (screen.RequestedWidth, screen.RequestedHeight);
        return (1280, Letterbox.VirtualHeightFor(monitorWidth, monitorHeight));
    }

    static void PresentLoadingScreen(TextWriter output)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(5, 1, 15, 255));
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        const string title = "LANEBREAKER";
        int size = Math.Max(20, h / 10);
        int tw = Raylib.MeasureText(title, size);
        Raylib.DrawText(title, (w - tw) / 2, h / 2 - size, size, new Color(255, 42, 109, 255));
        int small = Math.Max(10, size / 3);
        int lw = Raylib.MeasureText("LOADING", small);
        Raylib.DrawText("LOADING", (w - lw) / 2, h / 2 + size / 2, small, new Color(5, 217, 232, 255));
        Raylib.EndDrawing();
        output.WriteLine($"Loading screen presented {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms after process start");
    }

    static void Present(RenderTexture2D target, Letterbox box)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        Raylib.DrawTexturePro(target.Texture, src, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndDrawing();
    }

    void SavePadShots(RenderTexture2D target, EngineLog log)
    {
        foreach (var name in _padScript!.ShotsDue)
        {
            string path = _padScript.ShotPath(name);
            SaveScreenshot(target, path);
            log.Write($"Pad script shot: {path} at {_padScript.Seconds:0.00} s, frame {_frames}");
        }
    }

    static void SaveScreenshot(RenderTexture2D target, string path)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref image);
            if (!Raylib.ExportImage(image, path)) throw new HostError(1, $"could not write the screenshot {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>SIGINT and SIGTERM ask the loop to stop after the current frame (the report is still written).</summary>
    sealed class StopSignals : IDisposable
    {
        readonly PosixSignalRegistration? _int, _term;

        public StopSignals(Action stop)
        {
            void Handler(PosixSignalContext context) { context.Cancel = true; stop(); }
            _int = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handler);
            if (!OperatingSystem.IsWindows()) _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handler);
        }

        public void Dispose()
        {
            _int?.Dispose();
            _term?.Dispose();
        }
    }
}
