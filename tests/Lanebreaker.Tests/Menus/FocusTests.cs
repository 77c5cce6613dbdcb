using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;
using Lanebreaker.SceneSetup;

namespace Lanebreaker.Tests.Menus;

/// <summary>The keyboard focus as a player without a mouse meets it: where it goes, where it comes back, whether it shows.</summary>
public class FocusTests
{
    static UiManager Ui => UiManager.instance!;
    static MenuNavigation Nav => MenuNavigation.instance!;

    static GameHarness OnMenu()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720, store: store);
        game.RunFrames(3);
        return game;
    }


    static string FocusName => Nav.focused?.Object.Name ?? "nothing";

    static Vector2 Centre(Selectable s)
    {
        var r = s.Object.GetBehaviour<RectTransform>()!.Rect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    static List<Selectable> Controls(SceneObject layer)
    {
        var found = new List<Selectable>();
        void Walk(SceneObject o)
        {
            if (!o.ActiveSelf) return;
            if (o.Behaviours.FirstOrDefault(b => b is Selectable { Enabled: true, Interactable: true }) is Selectable s) found.Add(s);
            foreach (var c in o.Children) Walk(c);
        }
        Walk(layer);
        return found;
    }

    // Opens a screen the way the player reaches it; returns what the keys then act on.
    static SceneObject Open(GameHarness game, string screen)
    {
        switch (screen)
        {
            case "settings": Ui.GoToSettings(); break;
            case "arsenal": ArsenalScreen.instance!.Open(); break;
            case "statistics":
                // A run first, so WATCH BEST RUN has a run to play and takes the focus too.
                Ui.StartGame();
                game.RunSeconds(0.5f);
                PlayerControl.instance!.KillPlayer();
                game.LeaveRunEndCard();
                RewardsAnswered(game);
                game.Scene.FindBehaviour<MainMenuActions>()!.OpenStatistics();
                break;
            case "pause":
                Ui.StartGame();
                game.RunSeconds(0.5f);
                PauseMenu.instance!.Pause();
                break;
            case "end of run":
                Ui.StartGame();
                game.RunSeconds(0.5f);
                PlayerControl.instance!.KillPlayer();
                game.RunUntil(() => Ui.RunEndShowing, 5f, "the end-of-run card");
                break;
        }
        game.RunFrames(2);
        return Nav.CurrentLayer()!;
    }

    // The cards that follow a first run (the name, the offers) are answered as a player would.
    static void RewardsAnswered(GameHarness game) => Rewards.RewardScreens.AnswerAll(game.Scene, waitingAsks: true);

    [Theory]
    [InlineData("main menu")]
    [InlineData("settings")]
    [InlineData("arsenal")]
    [InlineData("statistics")]
    [InlineData("pause")]
    [InlineData("end of run")]
    public void Every_arrow_moves_the_focus_the_way_it_points_whenever_a_control_lies_that_way(string screen)
    {
        var game = OnMenu();
        var layer = Open(game, screen);
        var controls = Controls(layer);
        Assert.True(controls.Count >= 2, $"the {screen} has controls to move between");
        var keys = new (Key key, Vector2 way)[] { (Key.Up, -Vector2.UnitY), (Key.Down, Vector2.UnitY), (Key.Left, -Vector2.UnitX), (Key.Right, Vector2.UnitX) };
        var wrong = new List<string>();
        foreach (var from in controls)
        foreach (var (key, way) in keys)
        {
            // Left and right turn a slider or a carousel instead of moving.
            bool sideways = way.Y == 0f;
            if (sideways && (from is Slider || from.Object.GetBehaviour<IHorizontalControl>() != null)) continue;
            if (!from.Object.ActiveInHierarchy) continue;
            Nav.focused = from;
            game.Press(key);
            var to = Nav.focused!;
            float Along(Selectable s) => Vector2.Dot(Centre(s) - Centre(from), way);
            bool somethingThatWay = Controls(layer).Any(c => c != from && Along(c) > 2f);
            bool ok = Along(to) > 2f || (!somethingThatWay && (to == from || !sideways));
            if (!ok) wrong.Add($"{key} from {from.Object.Name} went to {to.Object.Name}");
        }
        Assert.True(wrong.Count == 0, $"on the {screen}:\n" + string.Join("\n", wrong));
        game.AssertNoExceptions();
    }

    [Theory]
    [InlineData("SettingsButton")]
    [InlineData("StatisticsButton")]
    [InlineData("ArsenalButton")]
    [InlineData("LeaderboardButton")]
    public void Esc_from_a_screen_brings_the_focus_back_to_the_button_that_opened_it(string button)
    {
        var game = OnMenu();
        Nav.focused = Ui.mainMenu!.FindChild(button)!.GetBehaviour<Button>();
        game.Press(Key.Enter);
        Assert.NotEqual(Ui.mainMenu, Nav.CurrentLayer());
        // The leaderboard first asks for a name: Esc skips that, and Esc again leaves the board.
        for (int i = 0; i < 3 && Nav.CurrentLayer() != Ui.mainMenu; i++) game.Press(Key.Escape);
        Assert.True(Ui.MainMenuShowing, "Esc came back to the main menu");
        Assert.Equal(button, FocusName);
        // A run forgets it: the end of the next run opens on the card, then the menu on its start button.
        Ui.StartGame();
        game.RunSeconds(0.5f);
        PlayerControl.instance!.KillPlayer();
        game.LeaveRunEndCard();
        game.RunFrames(1);
        Assert.Equal("StartButton", FocusName);
        game.AssertNoExceptions();
    }

    // The contrast of two colours as the web's guidelines measure it (1 to 21).
    static float Contrast(Rgba a, Rgba b)
    {
        static float Lum(Rgba c)
        {
            static float Ch(float v) => v <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
            return 0.2126f * Ch(Math.Clamp(c.R, 0, 1)) + 0.7152f * Ch(Math.Clamp(c.G, 0, 1)) + 0.0722f * Ch(Math.Clamp(c.B, 0, 1));
        }
        float x = Lum(a), y = Lum(b);
        return (Math.Max(x, y) + 0.05f) / (Math.Min(x, y) + 0.05f);
    }

    [Fact]
    public void The_focus_frame_stands_out_from_the_edge_and_the_face_of_every_button()
    {
        var game = OnMenu();
        var rings = Nav.focusFrame!.Object.GetBehavioursInChildren<Image>(includeInactive: true).Select(i => i.Color).Distinct().ToList();
        Assert.NotEmpty(rings);
        var faint = new List<string>();
        foreach (var root in game.Scene.Roots)
        foreach (var button in root.GetBehavioursInChildren<Button>(includeInactive: true))
        {
            var face = button.Object.GetBehaviour<Image>();
            var edge = button.Object.FindChild("EdgeTop")?.GetBehaviour<Image>();
            foreach (var (part, colour) in new[] { ("face", face?.Color), ("edge", edge?.Color) })
            {
                if (colour is not { } c) continue;
                float best = rings.Max(r => Contrast(r, c));
                if (best < 3f) faint.Add($"{button.Object.Name}'s {part}: {best:0.0}:1");
            }
        }
        Assert.True(faint.Count == 0, "the focus frame is lost on:\n" + string.Join("\n", faint.Distinct()));
    }

    [Fact]
    public void A_button_under_the_pointer_or_the_focus_lifts_its_face_visibly()
    {
        var game = OnMenu();
        var settings = Ui.mainMenu!.FindChild("SettingsButton")!;
        var button = settings.GetBehaviour<Button>()!;
        var r = button.Object.GetBehaviour<RectTransform>()!.Rect;
        game.Scene.Input.SetMouse(new Vector2(r.X + 10, r.Y + r.Height / 2), false);
        game.RunFrames(2);
        game.Scene.Input.SetMouse(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), false);
        game.RunFrames(3);
        Assert.True(button.IsHovered, "the pointer is over SETTINGS");
        Assert.True(Nav.focused == button, "and the focus follows it");
        // Every menu button's face, lifted: at least half as bright again as it stands.
        foreach (var root in game.Scene.Roots)
        foreach (var b in root.GetBehavioursInChildren<Button>(includeInactive: true))
        {
            if (b.Object.FindChild("EdgeTop") == null || b.Object.GetBehaviour<Image>() is not { } face) continue;
            var c = face.Color;
            var lit = new Rgba(Math.Min(1f, c.R * b.HighlightedColor.R), Math.Min(1f, c.G * b.HighlightedColor.G), Math.Min(1f, c.B * b.HighlightedColor.B));
            Assert.True(Contrast(lit, c) >= 1.2f, $"{b.Object.Name}'s hover barely shows ({Contrast(lit, c):0.00}:1)");
        }
    }

    [Fact]
    public void On_the_statistics_screen_back_and_watch_best_run_look_alike_until_one_is_focused()
    {
        var game = OnMenu();
        var layer = Open(game, "statistics");
        var back = StatsScreen.instance!.backButton!;
        var watch = layer.GetBehavioursInChildren<WatchBestRunButton>().Single().button!;
        Assert.Equal(back.Object.GetBehaviour<Image>()!.Color, watch.Object.GetBehaviour<Image>()!.Color);
        Assert.NotNull(back.Object.FindChild("EdgeTop"));
        Assert.NotNull(watch.Object.FindChild("EdgeTop"));
        // The focus alone tells them apart: the ring goes round the one Enter presses.
        Nav.focused = watch;
        game.Press(Key.Left);
        Assert.Same(back, Nav.focused);
        Assert.True(back.IsFocused && !watch.IsFocused);
        var ring = Nav.focusFrame!.Rect;
        var r = back.Object.GetBehaviour<RectTransform>()!.Rect;
        Assert.True(ring.X < r.X && ring.X + ring.Width > r.X + r.Width, "the ring is round BACK");
    }

    [Fact]
    public void The_focus_frame_is_drawn_over_every_screen_the_keys_can_reach()
    {
        var game = OnMenu();
        var frame = Nav.focusFrame!.Object;
        Canvas CanvasOf(SceneObject o)
        {
            for (var at = o; at != null; at = at.Parent) if (at.GetBehaviour<Canvas>() is { } c) return c;
            throw new InvalidOperationException(o.Name + " is on no canvas");
        }
        var own = CanvasOf(frame);
        // The testers' panel is worked with the mouse; every other screen with buttons can hold the focus.
        var under = game.Scene.FindBehaviours<Canvas>(includeInactive: true)
            .Where(c => c != own && c.Object.Name != "GameplayDebug" && c.Object.GetBehavioursInChildren<Button>(includeInactive: true).Count > 0)
            .Where(c => c.SortOrder >= own.SortOrder).Select(c => $"{c.Object.Name} ({c.SortOrder})").ToList();
        Assert.True(under.Count == 0, $"the focus frame ({own.SortOrder}) hides under: " + string.Join(", ", under));
    }

    [Fact]
    public void The_pause_that_a_lost_window_focus_opens_shows_the_focus_though_the_pointer_jumped()
    {
        var game = OnMenu();
        // A mouse player: he clicks start, so the menus hide their frame.
        game.Scene.Input.SetMouse(new Vector2(600, 300), false);
        game.RunFrames(2);
        game.Scene.Input.SetMouse(new Vector2(640, 320), false);
        game.RunFrames(2);
        Ui.StartGame();
        game.RunSeconds(0.5f);
        // The full-screen switch: the window loses its focus and the pointer's place jumps with the new size.
        game.Scene.Screen.Focused = false;
        game.Scene.Input.SetMouse(new Vector2(900, 100), false);
        game.RunFrames(2);
        game.Scene.Screen.Focused = true;
        game.RunFrames(3);
        Assert.True(PauseMenu.instance!.isPaused);
        Assert.Equal("ResumeButton", FocusName);
        Assert.True(Nav.focusFrame!.Object.ActiveInHierarchy, "the pause shows where the focus is");
        Assert.True(Nav.focused!.IsFocused, "and the focused button is lit");
        // A real move of the mouse then hides it, as on every screen.
        game.Scene.Input.SetMouse(new Vector2(300, 650), false);
        game.RunFrames(2);
        Assert.False(Nav.focusFrame.Object.ActiveInHierarchy);
    }
}
