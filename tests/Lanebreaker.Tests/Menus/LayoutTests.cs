/*
 * Plays the game through the harness at 1280 pixels wide and each listed height, brings up one
 * menu, pop-up or HUD state after another, and collects layout problems as strings. Look lets a
 * screen settle and hands it to Problems, which takes the shown texts and buttons from
 * VisibleTexts and VisibleButtons and compares their boxes in screen pixels. The long walk gathers
 * its findings in one list and asserts on it at the end, so a single run reports them together.
 * Its steps build on one another: a screen left open would have its texts measured along with the
 * next one's.
 */
using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.Menus;

/// <summary>
/// Every screen laid out at the three screen shapes the game meets: each text shows whole, inside the screen,
/// at 14 px or more, and no two texts of a screen overlap.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// The width stays 1280 (see Game), so these give 16:9 at 720, 16:10 at 800 and a much wider
    /// shape at 590. A height added here runs through both theories.
    /// </summary>
    public static readonly TheoryData<int> Heights = new() { 590, 720, 800 };

    static readonly ITextMeasurer Measurer = new ApproximateTextMeasurer();

    /// <summary>Where a text's letters fall on the screen, and the size they are drawn at.</summary>
    readonly record struct Ink(string Name, string Value, RectangleF Box, RectangleF Room, float Size);

    readonly record struct RectangleF(float X, float Y, float W, float H)
    {
        public float Right => X + W;
        public float Bottom => Y + H;
        /// <summary>
        /// Boxes count as overlapping only when they cut into each other by more than the slack on
        /// both axes. With slack 2, a box ending at x = 100 clears one starting at 98 (98 + 2 &lt;
        /// 100 is false) but hits one starting at 97.
        /// </summary>
        public bool Overlaps(RectangleF o, float slack) =>
            X + slack < o.Right && o.X + slack < Right && Y + slack < o.Bottom && o.Y + slack < Bottom;
        /// <summary>
        /// Here the slack forgives: each edge may stick out by up to that much. With slack 1 a left
        /// edge at -1 passes and one at -1.5 does not.
        /// </summary>
        public bool Inside(RectangleF o, float slack) =>
            X >= o.X - slack && Y >= o.Y - slack && Right <= o.Right + slack && Bottom <= o.Bottom + slack;
        public override string ToString() => $"({X:0},{Y:0} {W:0}x{H:0})";
    }

    static RectangleF Transform(in UiRect r, in Matrix3x2 m)
    {
        // Two opposite corners are enough for a matrix that scales, moves or flips. Min and Abs
        // keep the width and height positive when a flip swaps the corners.
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        return new RectangleF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    // The same sums the text's drawing makes: the shrink, then the alignment in its rectangle.
    static IEnumerable<Ink> VisibleTexts(Engine.Scene scene, SceneObject? within)
    {
        foreach (var text in scene.FindBehaviours<Text>())
        {
            if (within != null && !Under(text.Object, within)) continue;
            // Blank and nearly transparent texts would give false overlaps, so they are dropped.
            // Shown stands last because it fills the state that the lines below read.
            if (text.Value.Trim().Length == 0 || text.Color.A <= 0.05f || !Shown(text, out var state)) continue;
            var r = state.Rect;
            var size = text.Measure(Measurer);
            float k = 1f;
            if (text.ShrinkToFit && size.X > 0f && size.Y > 0f)
            {
                // A 300x20 text at font size 24 in a 200x40 box gets k = min(1, 0.667, 2) = 0.667,
                // so 16 px. With MinFontSize 18 the floor lifts k to 0.75, the text is 225 wide,
                // and Problems reports the overflow. The inner Min(1, ...) keeps a minimum above
                // the font size from enlarging the text.
                k = MathF.Min(1f, MathF.Min(r.Width / size.X, r.Height / size.Y));
                k = MathF.Max(k, MathF.Min(1f, text.MinFontSize / text.FontSize));
            }
            float w = size.X * k, h = size.Y * k;
            // The fractions share out the free space: a 100 wide text in a 300 wide box starts at
            // 0, 100 or 200. When the text is too wide the free space is negative, and a centred
            // text sticks out on both sides.
            float fx = text.Align == TextAlign.Left ? 0f : text.Align == TextAlign.Center ? 0.5f : 1f;
            float fy = text.VerticalAlign == VerticalAlign.Top ? 0f : text.VerticalAlign == VerticalAlign.Middle ? 0.5f : 1f;
            var ink = new UiRect(r.X + (r.Width - w) * fx, r.Y + (r.Height - h) * fy, w, h);
            yield return new Ink(Path(text.Object), text.Value, Transform(ink, state.Matrix), Transform(r, state.Matrix),
                text.FontSize * k * state.Matrix.M22);
        }
    }

    static IEnumerable<(string Name, RectangleF Box, Button Control)> VisibleButtons(Engine.Scene scene, SceneObject? within)
    {
        foreach (var button in scene.FindBehaviours<Button>())
        {
            if (within != null && !Under(button.Object, within)) continue;
            if (!Shown(button, out var state)) continue;
            yield return (Path(button.Object), Transform(state.Rect, state.Matrix), button);
        }
    }

    // On screen: enabled, on a visible canvas, not faded out by its groups.
    static bool Shown(Behaviour ui, out UiState state)
    {
        // The && chain can stop before ResolveChain assigns the state, so it needs a value first.
        // Callers may use it only when the result is true.
        state = default;
        return ui.IsActiveAndEnabled && ui.Object.GetBehaviourInParent<Canvas>() is { IsVisible: true }
            && UiTree.ResolveChain(ui.Object, out state) && state.Alpha > 0.05f;
    }

    /// <summary>
    /// The root counts as under itself, so a text or button sitting directly on the modal object is
    /// kept.
    /// </summary>
    static bool Under(SceneObject o, SceneObject root) => o == root || o.Parent != null && Under(o.Parent, root);

    /// <summary>
    /// Problems relies on this form: a text whose path starts with a button's path plus "/" is that
    /// button's own label and may lie on its face.
    /// </summary>
    static string Path(SceneObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name;

    /// <summary>The faults of the screen shown; a modal screen (a pop-up over its dimmed screen) is looked at alone.</summary>
    static List<string> Problems(Engine.Scene scene, string screen, SceneObject? modal = null)
    {
        var screenBox = new RectangleF(0f, 0f, scene.Screen.Width, scene.Screen.Height);
        var inks = VisibleTexts(scene, modal).ToList();
        var problems = new List<string>();
        foreach (var t in inks)
        {
            // The 0.01 absorbs float rounding, so a text meant to be exactly 14 px does not fail.
            if (t.Size < 14f - 0.01f) problems.Add($"{screen}: {t.Name} \"{t.Value}\" drawn at {t.Size:0.0} px");
            if (!t.Box.Inside(screenBox, 1f)) problems.Add($"{screen}: {t.Name} \"{t.Value}\" leaves the screen {t.Box}");
            if (!t.Box.Inside(t.Room, 2f)) problems.Add($"{screen}: {t.Name} \"{t.Value}\" overflows its box {t.Box} in {t.Room}");
        }
        // A text under another control's face (a button drawn over a label) is as hidden as one under a text.
        foreach (var (name, box, control) in VisibleButtons(scene, modal))
            foreach (var t in inks)
                if (!t.Name.StartsWith(name + "/", StringComparison.Ordinal) && t.Box.Overlaps(box, 2f))
                    problems.Add($"{screen}: \"{t.Value}\" {t.Box} lies under the button {control.Object.Name} {box}");
        // Starting j at i + 1 compares each pair once and no text with itself.
        for (int i = 0; i < inks.Count; i++)
            for (int j = i + 1; j < inks.Count; j++)
                if (inks[i].Box.Overlaps(inks[j].Box, 1f))
                    problems.Add($"{screen}: \"{inks[i].Value}\" {inks[i].Box} overlaps \"{inks[j].Value}\" {inks[j].Box}");
        return problems;
    }

    static GameHarness Game(int height, bool veteran = true)
    {
        // The flag goes into the store before the harness is built, so the game finds it from its
        // start. Without it the tutorial lesson comes up, which is what the second theory wants.
        var store = new MemoryKeyValueStore();
        if (veteran) store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(screenWidth: 1280, screenHeight: height, store: store);
        game.RunFrames(5);
        return game;
    }

    [Theory]
    [MemberData(nameof(Heights))]
    public void Every_menu_screen_shows_its_texts_whole_inside_the_screen_and_apart(int height)
    {
        var game = Game(height);
        var ui = UiManager.instance!;
        var actions = game.Scene.FindBehaviour<MainMenuActions>()!;
        var problems = new List<string>();
        void Look(string screen, SceneObject? modal = null)
        {
            game.RunFrames(5);
            // A screen that failed to open would have no texts and so no problems; this check
            // keeps it from passing unseen.
            Assert.True(VisibleTexts(game.Scene, modal).Count() >= 2, $"the {screen} shows almost no text");
            problems.AddRange(Problems(game.Scene, screen, modal));
        }

        Look("main menu");
        ui.GoToSettings();
        Look("settings");
        ControlsMenu.instance!.Open();
        Look("controls");
        ControlsMenu.instance.Listen(Input.PlayerInputs.ATTACK);
        Look("controls waiting for a key");
        ControlsMenu.instance.Close();
        ui.GoToMainScreen();
        actions.OpenStatistics();
        game.RunSeconds(1f);
        Look("statistics");
        StatsScreen.instance!.Close();
        ui.GoToMainScreen();
        actions.AskQuit();
        // The pop-up is passed as the modal, because the texts of the screen behind it would
        // otherwise count as overlapping its own.
        Look("quit question", PopUpManager.instance!.confirmUsePopUp);
        PopUpManager.instance!.ClosePopUpDecision();
        ui.SetMainMenuCanvas(true);
        var board = game.Scene.FindBehaviour<LeaderboardScreen>()!;
        board.Open();
        Look("leaderboard", board.screen);
        board.Close();
        var daily = Lanebreaker.Rewards.DailyRewardScreen.instance!;
        daily.StartDailyRewardScreen();
        game.RunSeconds(1.5f);
        Look("daily reward", daily.dailyRewardScreen);
        daily.CloseDailyRewardScreen();
        ui.SetMainMenuCanvas(true);
        actions.NotReady();
        Look("warning", PopUpManager.instance.warningPopUp);
        PopUpManager.instance.CloseWarningPopUp();

        ui.StartGame();
        game.RunSeconds(2f);
        Look("run with the HUD");
        PauseMenu.instance!.Pause();
        Look("pause");
        PauseMenu.instance.Resume();
        PlayerControl.instance!.KillPlayer();
        game.RunUntil(() => ui.RunEndShowing, 10f, "the end-of-run card");
        Look("end-of-run card", ui.runEndCard!.screen);
        ui.runEndCard.Menu();
        game.RunFrames(1);
        // The reward buttons take 2.5 s to slide in; the offers and the name card come over the end screen alone.
        game.RunSeconds(3f);
        var offer = Lanebreaker.Rewards.GameOverAdReward.instance!;
        // The offer and the name card do not have to come up, so each is looked at only if open.
        // Both must be closed before the end screen is measured, since that look takes in the
        // whole scene.
        if (offer.isBeingRewarded)
        {
            Look("coins-again offer", offer.gameOverRewardScreen);
            offer.CloseDailyRewardScreen();
        }
        var nameCard = game.Scene.FindBehaviour<ProfileNameEntry>()!;
        if (nameCard.IsOpen)
        {
            Look("name card", nameCard.screen);
            nameCard.Skip();
        }
        Look("end screen");
        Assert.True(problems.Count == 0, $"{problems.Count} layout faults at 1280x{height}:\n" + string.Join("\n", problems));
        game.AssertNoExceptions();
    }

    [Theory]
    [MemberData(nameof(Heights))]
    public void The_tutorials_frozen_lesson_shows_its_prompt_and_buttons_whole_and_apart(int height)
    {
        var game = Game(height, veteran: false);
        var tutorial = TutorialScripter.instance!;
        GameManager.instance!.ResetGame(false);
        // The prompt is up only while the tutorial waits for input, so the test runs to that
        // moment before it measures.
        game.RunUntil(() => tutorial.waitingForInput, 30f, "the first lesson");
        game.RunFrames(5);
        var problems = Problems(game.Scene, "tutorial");
        Assert.True(problems.Count == 0, $"{problems.Count} layout faults at 1280x{height}:\n" + string.Join("\n", problems));
    }
}
