/*
 * Compares the cost of drawing the real game with the cost of drawing the same picture by plain
 * library calls, to show what the engine's own layer adds. Run opens the window and hands over to
 * Measure, which warms up, times the compared blocks, plays the bot run, profiles if asked and
 * prints the figures, in that order. PlainReplay copies the list of the latest game frame with
 * Record and redraws it with Frame, borrowing the renderer's textures and effect passes, so a game
 * frame must come first. Both sides draw into one shared target and go through Present, which
 * makes their whole-frame times comparable.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Lanebreaker.Desktop;
using Lanebreaker.Engine;
using Raylib_cs;
using EngineBlend = Lanebreaker.Engine.BlendMode;

namespace Lanebreaker.Bench;

/// <summary>
/// The real game drawing a busy run, frames uncapped, against a plain Raylib-cs loop replaying the game's
/// last recorded draw list (same textures, rectangles, texts and order), once with the same effect passes
/// (the renderer's own shaders and targets, run on the plain loop's picture) and once without any, in
/// alternating blocks in one process. Then a bot run of simulated seconds, every frame timed whole (step,
/// build, draw, present), and with --profile each pass of a game frame timed with glFinish after it.
/// </summary>
public static unsafe class RenderBench
{
    const uint GlRenderer = 0x1F01, GlVersion = 0x1F02;

    /// <summary>
    /// Needs a current GL context, so it may be called only after the window is open.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    static extern IntPtr GlGetString(uint name);

    /// <summary>
    /// The name is for the report only, so failing to get it must not stop the bench: a null answer
    /// becomes "?", and a system without this library or entry point gives "unknown" with the
    /// exception's name.
    /// </summary>
    static string GlString(uint name)
    {
        try { return Marshal.PtrToStringAnsi(GlGetString(name)) ?? "?"; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return "unknown (" + e.GetType().Name + ")"; }
    }

    /// <summary>
    /// Owns the window: textures, fonts and shaders need its GL context, so the work on them
    /// happens inside Measure, between opening and closing.
    /// </summary>
    public static int Run(int blocks, int blockFrames, double botSeconds, int seed, int profileFrames = 0, BloomQuality bloom = BloomQuality.Full)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench render: needs a display; run it under xvfb-run -a -s \"-screen 0 1920x1080x24\"");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Lanebreaker bench");
        // Zero turns off the library's frame limiter, which would otherwise add its waiting to the
        // times.
        Raylib.SetTargetFPS(0);
        try
        {
            return Measure(blocks, blockFrames, botSeconds, seed, profileFrames, bloom);
        }
        finally
        {
            // Measure's using objects are disposed before this runs, while the context they need
            // still exists.
            Raylib.CloseWindow();
        }
    }

    static int Measure(int blocks, int blockFrames, double botSeconds, int seed, int profileFrames, BloomQuality bloom)
    {
        string gl = $"{GlString(GlRenderer)} / OpenGL {GlString(GlVersion)}";
        Console.WriteLine($"GL renderer: {gl}");
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        // A monitor that reports no size falls back to 1920 by 1080, so the virtual screen does
        // not start from zero.
        if (mw <= 0 || mh <= 0) (mw, mh) = (1920, 1080);

        using var game = new BenchGame(seed, autoplay: true, screenWidth: mw, screenHeight: mh);
        var scene = game.Scene;
        int vw = scene.Screen.Width, vh = scene.Screen.Height;
        using var font = GameFont.Load();
        using var renderer = new DrawListRenderer(font);
        var builder = new SceneRenderer { Measurer = font };
        // The picture is drawn at the virtual size and scaled to the window by Present, hence the
        // bilinear filter below.
        var target = Raylib.LoadRenderTexture(vw, vh);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        using var plain = new PlainReplay(font, renderer);
        // Milliseconds per stopwatch tick; the tick length depends on the machine.
        double tickMs = 1000.0 / Stopwatch.Frequency;

        // Where a game frame's time goes: the step, building the draw list, drawing it, presenting.
        var parts = new List<double>[4] { new(), new(), new(), new() };
        // The bloom's form the bench asks for, in place of what the quality switch and the settings chose.
        void Step()
        {
            game.Step();
            // Set after the step and before the list is built, so a form the step has chosen is
            // replaced before the builder reads it.
            if (scene.MainCamera != null) scene.MainCamera.BloomQuality = bloom;
        }
        // Runs one complete frame and returns its whole time. It adds one entry to each of the
        // four lists, so index i means the same frame in them all; the slowest-frame report relies
        // on that.
        double GameFrame()
        {
            long t0 = Stopwatch.GetTimestamp();
            Step();
            long t1 = Stopwatch.GetTimestamp();
            var list = builder.Build(scene);
            long t2 = Stopwatch.GetTimestamp();
            renderer.Render(list, target);
            long t3 = Stopwatch.GetTimestamp();
            Present(target, vw, vh);
            long t4 = Stopwatch.GetTimestamp();
            parts[0].Add((t1 - t0) * tickMs); parts[1].Add((t2 - t1) * tickMs); parts[2].Add((t3 - t2) * tickMs); parts[3].Add((t4 - t3) * tickMs);
            return (t4 - t0) * tickMs;
        }

        // Play on until a wave stands on all three lanes, then draw a little so every texture is uploaded.
        int busyAt = -1;
        // At 45 steps to the simulated second this covers up to 180 seconds, or 8100 steps,
        // without drawing. If no such moment comes, busyAt stays -1, the bench goes on and a note
        // says so.
        for (int i = 0; i < 45 * 180; i++)
        {
            game.Step();
            if (LanesWithEnemies() == 3) { busyAt = i; break; }
        }
        for (int i = 0; i < 90; i++) GameFrame();
        // The warm-up's 90 frames, two simulated seconds, include the uploads and must not count
        // in the medians.
        foreach (var part in parts) part.Clear();
        var plainDraw = new List<double>();

        var gameMs = new List<double>();
        var plainMs = new List<double>();
        var plainFxMs = new List<double>();
        var effectFrames = 0;
        var changes = new List<double>();
        var commands = new List<double>();
        var maskedQuads = new List<double>();
        int busyFrames = 0, masks = 0;
        // Each block runs the game, the replay with effects and the replay without, so slow
        // changes in the machine's speed reach the three sides alike. The defaults of 20 blocks
        // and 30 frames give 600 samples a side.
        for (int b = 0; b < blocks; b++)
        {
            for (int i = 0; i < blockFrames; i++)
            {
                // The counters read below belong to the frame just drawn, so they must be read
                // before the next one.
                gameMs.Add(GameFrame());
                changes.Add(renderer.TextureChanges);
                commands.Add(builder.List.Count);
                masks = Math.Max(masks, Masks(builder.List));
                maskedQuads.Add(renderer.MaskedQuads);
                if (ImageEffectPasses.Wanted(builder.List)) effectFrames++;
                if (LanesWithEnemies() == 3) busyFrames++;
            }
            // Recorded once a block from its last game frame, outside the timed part, so encoding
            // and placing the texts is not charged to the replay.
            plain.Record(builder.List);
            // One untimed frame takes the cost of switching over from the game's drawing.
            plain.Frame(target, withEffects: true);
            for (int i = 0; i < blockFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                plain.Frame(target, withEffects: true);
                Present(target, vw, vh);
                plainFxMs.Add((Stopwatch.GetTimestamp() - t0) * tickMs);
            }
            // Again one untimed frame, so the first sample without effects does not pay for the
            // change.
            plain.Frame(target, withEffects: false);
            for (int i = 0; i < blockFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                plain.Frame(target, withEffects: false);
                // The time up to here is drawing alone; the full sample also includes presenting,
                // as the game's does.
                long t1 = Stopwatch.GetTimestamp();
                Present(target, vw, vh);
                plainMs.Add((Stopwatch.GetTimestamp() - t0) * tickMs);
                plainDraw.Add((t1 - t0) * tickMs);
            }
        }

        // The bot run: simulated seconds at 1/45 s a frame, as fast as the machine draws them.
        // The parts above describe the compared frames only; the bot run keeps its own to name its slowest frames.
        var compared = new double[4];
        // The medians are saved before the lists are emptied, because the bot run fills them again
        // and needs its frame i at index i.
        for (int k = 0; k < 4; k++) { compared[k] = new Samples(parts[k]).Median; parts[k].Clear(); }
        // The fraction is cut off: 60 seconds give 2700 frames, half a second gives 22.
        int botFrames = (int)(botSeconds * 45);
        var botMs = new double[botFrames];
        var botChanges = new double[botFrames];
        var botCollections = new int[botFrames];
        // A collection of an older generation also collects generation 0, so this count covers
        // them all.
        int gcBefore = GC.CollectionCount(0);
        var pauseBefore = GC.GetTotalPauseDuration();
        for (int i = 0; i < botFrames; i++)
        {
            int collections = GC.CollectionCount(0);
            botMs[i] = GameFrame();
            botChanges[i] = renderer.TextureChanges;
            // The difference across one frame tells whether a collection fell in it.
            botCollections[i] = GC.CollectionCount(0) - collections;
        }
        int botGcs = GC.CollectionCount(0) - gcBefore;
        double botPauseMs = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;

        // Profiling: each pass of a game frame with the GPU's work on it finished before the next begins.
        var passes = Enum.GetValues<PassTimer.Pass>();
        // These lists and the timer's Milliseconds are matched with the pass names by position.
        var passMs = passes.Select(_ => new List<double>()).ToArray();
        var profileStepMs = new List<double>();
        // Comes last because waiting for the GPU after each pass changes the timing. It calls the
        // steps directly, not through GameFrame, so the bot run's part lists stay as they were.
        if (profileFrames > 0)
        {
            var timer = new PassTimer();
            renderer.Timer = timer;
            for (int i = 0; i < profileFrames; i++)
            {
                // Emptied for each frame, so what is copied at the end belongs to this frame only.
                timer.Clear();
                long t0 = Stopwatch.GetTimestamp();
                Step();
                profileStepMs.Add((Stopwatch.GetTimestamp() - t0) * tickMs);
                renderer.Render(builder.Build(scene), target);
                // Presenting happens outside the renderer, so it is started and marked by hand
                // here.
                timer.Start();
                Present(target, vw, vh);
                timer.Mark(PassTimer.Pass.Present);
                for (int k = 0; k < passes.Length; k++) passMs[k].Add(timer.Milliseconds[k]);
            }
            renderer.Timer = null;
        }
        // The target is a plain struct that no using statement covers, so it is released here
        // while the window is still open.
        Raylib.UnloadRenderTexture(target);

        var g = new Samples(gameMs);
        var p = new Samples(plainMs);
        var pfx = new Samples(plainFxMs);
        double ratioSameEffects = g.Median / pfx.Median;
        var bot = new Samples(botMs);
        // Texture changes are judged over the compared frames and the bot run together.
        var tc = new Samples(changes.Concat(botChanges));
        double ratio = g.Median / p.Median;
        // 22.2 ms is the length of one frame at 45 a second, since 1000 / 45 is about 22.2.
        int over = botMs.Count(ms => ms > 22.2);
        var figures = new Figures("render");
        figures.Note($"GL renderer: {gl}; window 1280x720, virtual screen {vw}x{vh}, monitor {mw}x{mh}");
        figures.Note(busyAt >= 0
            ? $"busy from simulated second {busyAt / 45.0:0.0}; all three lanes held enemies in {busyFrames} of {gameMs.Count} compared frames"
            : "no moment with enemies on all three lanes was found within 180 simulated seconds");
        figures.Note($"{blocks} alternating blocks of {blockFrames} frames each of three sides; the plain loop replays masks' quads unmasked; {effectFrames} of {gameMs.Count} compared game frames ran effect passes ({EffectsOf(builder.List)} in the last)");
        var t = renderer.Textures;
        figures.Note($"textures: {t.Count} known, {t.AloneCount} on a GPU texture of their own, the rest on {t.PageCount} atlas page(s) {t.PageSizes()}");
        // Sorts frame numbers, not times, so each slow frame can look up its four parts by the
        // same index.
        var slowest = Enumerable.Range(0, botFrames).OrderByDescending(i => botMs[i]).Take(5)
            .Select(i => $"{botMs[i]:0.0} (step {parts[0][i]:0.0}, list {parts[1][i]:0.0}, draw {parts[2][i]:0.0}, present {parts[3][i]:0.0})");
        figures.Note("bot run slowest frames ms: " + string.Join("; ", slowest));
        figures.Note("bot run frames over 22.2 ms by where most of their time went: " + OverBudgetCauses(botMs, parts, botCollections)
            + $"; collections in the bot run {botGcs} (pause {botPauseMs:0.0} ms in all)");
        figures.Add("glRenderer", "GL renderer", GlString(GlRenderer));
        figures.Add("gameMsMedian", "game frame ms median", g.Median);
        figures.Add("plainMsMedian", "plain replay ms median", p.Median);
        figures.Add("plainEffectsMsMedian", "plain replay with the same effect passes ms median", pfx.Median);
        // A game median of 2.6 ms against 2.0 ms for the replay gives 1.3 and passes. The stricter
        // limit below applies when both sides pay for the same effects.
        figures.Add("ratio", "ratio of medians (game / plain without effects)", ratio, "<= 1.35", ratio <= 1.35);
        figures.Add("ratioSameEffects", "ratio of medians (game / plain with the same effects)", ratioSameEffects, "<= 1.10", ratioSameEffects <= 1.10);
        // Each part has its own median, so the four need not add up to the game frame's median.
        figures.Add("stepMsMedian", "  of which step ms median", compared[0]);
        figures.Add("buildMsMedian", "  of which draw list build ms median", compared[1]);
        figures.Add("renderMsMedian", "  of which drawing ms median", compared[2]);
        figures.Add("presentMsMedian", "  of which present ms median", compared[3]);
        figures.Add("plainDrawMsMedian", "plain replay drawing ms median", new Samples(plainDraw).Median);
        figures.Add("drawCommandsMedian", "draw commands per frame median", new Samples(commands).Median);
        figures.Add("masksMax", "masks per frame max", masks);
        figures.Add("maskedQuadsMedian", "quads drawn through a mask per frame median", new Samples(maskedQuads).Median);
        figures.Add("textureChangesMedian", "texture changes per frame median", tc.Median, "<= 8", tc.Median <= 8);
        figures.Add("textureChangesMax", "texture changes per frame max", tc.Max, "<= 8", tc.Max <= 8);
        figures.Add("botSeconds", "bot run simulated seconds", botSeconds);
        figures.Add("botMsMedian", "bot run frame ms median", bot.Median);
        figures.Add("botMsP99", "bot run frame ms p99", bot.P99, "< 11", bot.P99 < 11);
        figures.Add("botMsMax", "bot run frame ms max", bot.Max, "<= 22.2", bot.Max <= 22.2);
        figures.Add("botFramesOver22ms", "bot run frames over 22.2 ms", over, "0", over == 0);
        figures.Add("botCollections", "bot run garbage collections", botGcs);
        if (profileFrames > 0)
        {
            figures.Note($"profile: {profileFrames} game frames, glFinish after each pass (medians; the stalls make the whole slower than a real frame)");
            figures.Add("profileStepMsMedian", "profile: step ms median", new Samples(profileStepMs).Median);
            for (int k = 0; k < passes.Length; k++)
                figures.Add("pass" + passes[k] + "MsMedian", $"profile: pass {passes[k]} ms median", new Samples(passMs[k]).Median);
        }
        figures.Add("exceptions", "exceptions", scene.ExceptionCount, "0", scene.ExceptionCount == 0);
        figures.Print(Console.Out);
        return 0;
    }

    /// <summary>
    /// Sets one bit for each lane that holds an enemy and adds up the bits: enemies on lanes 0, 2
    /// and 2 give mask 5, hence 2. Empty slots and lanes outside 0 to 2 are passed over, and
    /// without a manager or a list the answer is 0. It reads the static manager, so it needs no
    /// scene.
    /// </summary>
    static int LanesWithEnemies()
    {
        var list = Combat.EnemiesManager.instance?.enemies;
        if (list == null) return 0;
        int mask = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && list[i].currentLane is >= 0 and <= 2) mask |= 1 << list[i].currentLane;
        return (mask & 1) + (mask >> 1 & 1) + (mask >> 2 & 1);
    }

    static string EffectsOf(DrawList list) => list.Effects == ImageEffects.None ? "none" : $"{list.Effects}, bloom {list.BloomQuality}";

    /// <summary>
    /// The over-budget frames of the bot run counted by the part that took most of each (step, draw list, drawing,
    /// present), and how many of them had a collection in them: a slow step is ours, a slow present is the driver
    /// waiting on the machine.
    /// </summary>
    static string OverBudgetCauses(double[] frameMs, List<double>[] parts, int[] collections)
    {
        // The order must match the part lists that GameFrame fills, as both are read with the same
        // index.
        string[] names = { "step", "draw list", "drawing", "present" };
        var counts = new int[names.Length];
        int withCollection = 0;
        for (int i = 0; i < frameMs.Length; i++)
        {
            // The same limit as the count of frames over budget, so these four counts add up to
            // that figure.
            if (frameMs[i] <= 22.2) continue;
            int most = 0;
            // Strictly greater, so on a tie the earlier part is blamed. Parts of 3, 2, 15 and 4 ms
            // make a 24 ms frame counted under "drawing".
            for (int k = 1; k < names.Length; k++) if (parts[k][i] > parts[most][i]) most = k;
            counts[most]++;
            if (collections[i] > 0) withCollection++;
        }
        return string.Join(", ", names.Select((n, k) => $"{n} {counts[k]}")) + $"; with a collection in the frame {withCollection}";
    }

    /// <summary>
    /// Only openings are counted, so a mask counts once however many quads it holds.
    /// </summary>
    static int Masks(DrawList list)
    {
        int masks = 0;
        foreach (ref readonly var c in list.Items)
            if (c.Kind == DrawKind.MaskBegin) masks++;
        return masks;
    }

    static void Present(RenderTexture2D target, int vw, int vh)
    {
        // Fits the virtual screen into the window's present size; the clear below blackens
        // whatever the picture leaves uncovered.
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), vw, vh);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // OpenGL keeps a render texture bottom row first, so the negative height turns the picture
        // upright.
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        Raylib.DrawTexturePro(target.Texture, src, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// A recorded draw list drawn with nothing but Raylib-cs calls: texts encoded and placed ahead, no sorting,
    /// no masks. It draws from the very GPU textures and source rectangles the game's renderer uses (its atlas
    /// pages, looked up ahead), and rectangles with the same shapes texture; with effects it runs the renderer's
    /// own effect passes between the world and the interface, so the two differ only in our own layer.
    /// </summary>
    sealed class PlainReplay(GameFont font, DrawListRenderer renderer) : IDisposable
    {
        /// <summary>
        /// One prepared draw call. Kind decides which fields count: quads and rectangles use Dest
        /// and Origin, quads also Texture and Source, and texts use At, FontSize, Spacing and Utf8.
        /// </summary>
        struct Item
        {
            public DrawKind Kind;
            public Texture2D Texture;
            public Rectangle Source, Dest;
            public Vector2 Origin, At;
            public float Rotation, FontSize, Spacing;
            public Color Color;
            public bool Additive;
            public byte[]? Utf8;
        }

        /// <summary>
        /// Reused between recordings and only ever enlarged; entries from _count on are left over
        /// from earlier lists and must not be drawn.
        /// </summary>
        Item[] _items = new Item[256];
        /// <summary>
        /// Items before _worldCount are the world, which the effects change; those from there up to
        /// _count are the interface, drawn over the result.
        /// </summary>
        int _count, _worldCount;
        Color _background;
        /// <summary>
        /// Holds no draw commands, only the effect settings copied from the recorded list, so the
        /// passes can run without the game's own list.
        /// </summary>
        readonly DrawList _effects = new();

        /// <summary>
        /// Does the work that need not be repeated each frame: drops what would not show, finds
        /// textures, aligns and encodes texts. Call it after a game frame, because textures are
        /// looked up for the renderer's current frame.
        /// </summary>
        public void Record(DrawList list)
        {
            _count = 0;
            // Minus one means the border to the interface has not been reached yet.
            _worldCount = -1;
            _background = DrawListRenderer.ToColor(list.Background) with { A = 255 };
            (_effects.Effects, _effects.BlurAmount, _effects.BloomQuality) = (list.Effects, list.BlurAmount, list.BloomQuality);
            int index = -1;
            foreach (ref readonly var c in list.Items)
            {
                // The index counts commands while _count counts kept items: with a WorldCount of
                // 10 and three of the first ten dropped, the border is 7. The test comes before
                // the switch, so it works even if the command at the border is itself dropped.
                if (++index == list.WorldCount) _worldCount = _count;
                var item = new Item { Kind = c.Kind, Color = DrawListRenderer.ToColor(c.Color), Additive = c.Blend == EngineBlend.Additive, Rotation = c.Rotation };
                switch (c.Kind)
                {
                    case DrawKind.Quad:
                        if (c.Texture == null || c.Color.A <= 0f) continue;
                        (item.Texture, item.Source) = DrawListRenderer.Resolve(renderer.Textures, c.Texture, c.Source, renderer.Frame);
                        // The library puts the origin point at Dest and turns about it, so adding
                        // the origin cancels the shift: position 100 with origin 10 gives 110, and
                        // unrotated the quad still begins at 100.
                        item.Dest = new Rectangle(c.Position + c.Origin, c.Size);
                        item.Origin = c.Origin;
                        break;
                    case DrawKind.Rect:
                        if (c.Color.A <= 0f) continue;
                        item.Dest = new Rectangle(c.Position + c.Origin, c.Size);
                        item.Origin = c.Origin;
                        break;
                    case DrawKind.Text:
                        if (c.Text.IsEmpty || c.Color.A <= 0f || c.FontSize <= 0f) continue;
                        float x = c.Position.X;
                        if (c.Align != TextAlign.Left)
                        {
                            float width = font.Measure(c.Text.Span, c.FontSize).X;
                            // A missing width counts as zero, which makes the position itself the
                            // centre or the right edge. For a text 80 wide, a box of 200 shifts it
                            // by 60 when centred and 120 when right-aligned; without a box the
                            // centre shift is -40.
                            float box = c.Size.X > 0f ? c.Size.X : 0f;
                            x += c.Align == TextAlign.Center ? (box - width) / 2f : box - width;
                        }
                        // Upright text is moved to whole pixels; turned text keeps its fraction.
                        item.At = c.Rotation == 0f ? new Vector2(MathF.Round(x), MathF.Round(c.Position.Y)) : new Vector2(x, c.Position.Y);
                        item.FontSize = c.FontSize;
                        item.Spacing = font.Spacing(c.FontSize);
                        var bytes = Encoding.UTF8.GetBytes(c.Text.ToString());
                        // The extra byte stays zero and ends the string for the native call.
                        item.Utf8 = new byte[bytes.Length + 1];
                        bytes.CopyTo(item.Utf8, 0);
                        break;
                    default:
                        // Other kinds, mask openings among them, are dropped, so a mask's contents
                        // are replayed unmasked.
                        continue;
                }
                if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
                _items[_count++] = item;
            }
            // If the loop never met the border, there is no interface part and the whole list is
            // world.
            if (_worldCount < 0) _worldCount = _count;
        }

        /// <summary>
        /// Draws the recorded items into the target, in one go without effects or split around the
        /// passes with them. Asking for effects changes nothing when the recorded list wanted none.
        /// </summary>
        public void Frame(RenderTexture2D target, bool withEffects)
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(_background);
            if (!withEffects || !ImageEffectPasses.Wanted(_effects))
            {
                Draw(0, _count);
                Raylib.EndTextureMode();
                return;
            }
            Draw(0, _worldCount);
            // Drawing to the target must end before the passes run on its picture, and is opened
            // again to put their result back. The interface follows last, so the effects do not
            // touch it.
            Raylib.EndTextureMode();
            renderer.Effects.Apply(_effects, target);
            Raylib.BeginTextureMode(target);
            renderer.Effects.DrawBack(_effects, target);
            Draw(_worldCount, _count);
            Raylib.EndTextureMode();
        }

        void Draw(int from, int to)
        {
            // Tracks the blend mode now set and must agree with the alpha mode begun below.
            // Switching only on a change keeps neighbouring items in one batch, since each switch
            // makes the library flush what it has gathered.
            bool additive = false;
            Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            for (int i = from; i < to; i++)
            {
                ref var it = ref _items[i];
                if (it.Additive != additive)
                {
                    additive = it.Additive;
                    Raylib.EndBlendMode();
                    Raylib.BeginBlendMode(additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                }
                switch (it.Kind)
                {
                    case DrawKind.Quad: Raylib.DrawTexturePro(it.Texture, it.Source, it.Dest, it.Origin, it.Rotation, it.Color); break;
                    case DrawKind.Rect: Raylib.DrawRectanglePro(it.Dest, it.Origin, it.Rotation, it.Color); break;
                    case DrawKind.Text:
                        // Pinned for the length of the call, so the collector cannot move the
                        // bytes while native code reads them.
                        fixed (byte* p = it.Utf8)
                            Raylib.DrawTextPro(font.Font, (sbyte*)p, it.At, Vector2.Zero, it.Rotation, it.FontSize, it.Spacing, it.Color);
                        break;
                }
            }
            Raylib.EndBlendMode();
        }

        /// <summary>
        /// Releases nothing on the GPU: the textures, font and effect passes are borrowed, and
        /// their owners dispose of them.
        /// </summary>
        public void Dispose() => _count = 0;
    }
}
