/*
 * Builds the main menu in code and returns the UiManager that runs it. Build creates the
 * long-lived behaviours on one managers object, then makes the canvas and passes the menu through
 * the Build helpers, which create widgets and store them in fields of ui and actions. Order
 * matters: the start button must exist before it becomes the menu's first focus, and ui.cards must
 * be set before MenuScreensTemplate.Build reads it. Clicks run the other way, from button handlers
 * back into those same managers or into the screens held by the scene's game object.
 */
using System.Numerics;
using Lanebreaker.Audio;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.Presentation;
using Lanebreaker.Rewards;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// The main menu over the demo run: the title, the current missions (or the boss panel), the player summary,
/// the buttons to the other screens and Quit, and the start button. The settings, pause and pop-up screens
/// are built beside it (<see cref="MenuScreensTemplate"/>).
/// </summary>
public static class MainMenuTemplate
{
    public const string CanvasName = "MainMenuCanvas";
    /// <summary>
    /// Side is the margin from the left and right edges, negated for right-anchored items. Top is
    /// the shared upper edge of both columns and of the reward buttons, so changing it moves all of
    /// them together. ColumnWidth also sets the width of a mission item, so the two cannot drift
    /// apart.
    /// </summary>
    const float Side = 30f, Top = 118f, ColumnWidth = 520f, RightWidth = 340f;

    /// <summary>
    /// The caller keeps the returned manager. toolsEnabled is not used here but handed on to the
    /// pause screen, where it decides whether the instant boss switch is built.
    /// </summary>
    public static UiManager Build(Engine.Scene scene, bool toolsEnabled = false)
    {
        Ui.EventSystem(scene);
        // The managers live on an object that is never hidden: the menu canvas comes and goes, they do not.
        var managers = scene.CreateObject("UiManager");
        var ui = managers.AddBehaviour<UiManager>();
        var actions = managers.AddBehaviour<MainMenuActions>();
        var navigation = managers.AddBehaviour<MenuNavigation>();
        var popUps = managers.AddBehaviour<PopUpManager>();
        var pause = managers.AddBehaviour<PauseMenu>();
        var settings = managers.AddBehaviour<SettingsMenu>();
        var cards = managers.AddBehaviour<MenuCards>();

        // Sorting order 10 puts the menu beneath the pause canvas at 30, the pop-ups at 50 and the
        // focus frame at 800. Keep that ranking when adding a canvas.
        var canvas = Ui.CreateCanvas(scene, CanvasName, 10);
        ui.mainMenuCanvas = canvas.Object;
        // The menu is one child of the canvas and the settings screen becomes its sibling, so ui
        // keeps both references: hiding the menu alone leaves the canvas free to show another
        // screen.
        var menu = Ui.Node(canvas.Object, "MainMenu", Placement.Fill).Object;
        ui.mainMenu = menu;

        BuildTitle(menu);
        BuildMissions(scene, managers, menu, ui);
        BuildSummary(menu, actions);
        RankShardTemplate.BuildMenuBadge(menu);
        BuildNavigation(menu, ui, actions);
        BuildRewardButtons(menu, ui);
        BuildStart(menu, ui);
        // Sits just under the reward buttons: the third one ends at Top + 2 * 74 + 62 = Top + 210,
        // which leaves a gap of 16.
        var cause = UiStyle.Label(menu, "DeathCause", "", Placement.At(UiAlignment.UpperCenter, 90f, Top + 226f, 320f, 28f), 22f, UiStyle.Pink, TextAlign.Center);
        // Watched from the managers, which are never hidden: the line itself is hidden most of the time.
        managers.AddBehaviour<DeathCauseLine>().text = cause;
        cause.Object.SetActive(false);
        var hint = UiStyle.Label(menu, "Hint", MenuNavigation.KeyboardHint, Placement.At(UiAlignment.LowerLeft, 16f, -8f, 520f, 20f),
            UiStyle.SmallSize, UiStyle.DimText);
        navigation.hints.Add(hint);
        // Kept apart from the hints list because it carries its own text, about starting a run,
        // while the labels in the list share KeyboardHint.
        navigation.startHint = UiStyle.Label(menu, "StartHint", MenuNavigation.StartKeyboardHint, Placement.At(UiAlignment.LowerCenter, 0f, -110f, 640f, 24f),
            UiStyle.SmallSize, UiStyle.DimText, TextAlign.Center);
        // The same method as the QUIT button, so leaving by key and leaving by click ask the same
        // question.
        navigation.askQuit = actions.AskQuit;
        (navigation.cards, navigation.pause) = (cards, pause);
        (ui.popUps, ui.cards, cards.menuCanvas) = (popUps, cards, canvas.Object);

        MenuScreensTemplate.Build(scene, canvas.Object, ui, settings, navigation, pause, popUps, toolsEnabled);
        RunEndCardTemplate.Build(scene, managers, ui, navigation);
        // Last of the menu's screens: it takes the keys when nothing opened inside it; Esc there asks to quit. The
        // canvas itself blocks play whichever of its screens shows.
        cards.Add(new MenuScreen(menu, MenuLayer.Menu) { FirstFocus = ui.startGameButton!.GetBehaviour<Button>() });
        cards.Add(new MenuScreen(canvas.Object, MenuLayer.Menu) { TakesKeys = false, BlocksPlay = true });

        return ui;
    }

    static void BuildTitle(SceneObject menu)
    {
        var title = Ui.Label(menu, "Title", "LANEBREAKER", 76f, UiStyle.Pink, Placement.At(UiAlignment.UpperCenter, 0, 14, 900, 90));
        title.OutlineColor = UiStyle.Cyan.WithAlpha(0.9f);
        title.OutlineWidth = 2f;
        title.ShadowColor = new Rgba(0.4f, 0f, 0.25f, 0.9f);
        title.ShadowOffset = new Vector2(0, 5);
    }

    /// <summary>
    /// Fills the missions panel with three things that share its space: the item list, the boss
    /// text and the "no missions" line. The boss text starts hidden; ui receives all three, so it
    /// can switch between them later.
    /// </summary>
    static void BuildMissions(Engine.Scene scene, SceneObject managers, SceneObject menu, UiManager ui)
    {
        var panel = UiStyle.Panel(menu, "MissionsPanel", Placement.At(UiAlignment.UpperLeft, Side, Top, ColumnWidth, 262f)).Object;
        UiStyle.Heading(panel, "MISSIONS", UiStyle.Cyan, 6f).FontSize = 24f;
        var list = Ui.VerticalList(panel, "MissionItens", Placement.Stretch(12f, 46f, 12f, 10f), spacing: 8f, alignment: UiAlignment.UpperLeft);
        list.StretchChildren = true;
        ui.missionItensContainer = list.Object;

        // Uses the same insets as the list, so it covers the same area. Showing both at once would
        // draw one over the other.
        var boss = Ui.Node(panel, "BossMission", Placement.Stretch(12f, 46f, 12f, 10f)).Object;
        UiStyle.Label(boss, "BossTitle", "EVERY MISSION DONE", Placement.TopStrip(34f, 8f), 24f, UiStyle.Green, TextAlign.Center);
        var text = UiStyle.Label(boss, "BossText", "The next run is a boss fight. Beat the boss for a new rank and a new set of missions.",
            Placement.Stretch(10f, 50f, 10f, 10f), UiStyle.BodySize, UiStyle.TextColor, TextAlign.Center);
        text.Wrap = true;
        boss.SetActive(false);
        ui.bossMissionContainer = boss;

        // The hidden item the list copies: arrow, description, progress and a skip button.
        var item = Ui.Node(managers, "MissionItemPrefab", new Placement(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(ColumnWidth - 24f, 62f))).Object;
        Ui.Panel(item, "Back", Placement.Fill, new Rgba(1f, 1f, 1f, 0.04f), raycastTarget: false);
        Ui.Panel(item, "Arrow", Placement.At(UiAlignment.MiddleLeft, 6f, 0f, 10f, 40f), UiColors.Open, raycastTarget: false);
        // The right inset of 120 clears the skip button, which takes 96 plus a margin of 6. The
        // bottom inset of 24 leaves a line for the progress text.
        var description = UiStyle.Label(item, "MissionText", "", Placement.Stretch(26f, 4f, 120f, 24f), 18f);
        description.Wrap = true;
        UiStyle.Label(item, "MissionProgress", "", Placement.At(UiAlignment.LowerLeft, 26f, -2f, 300f, 22f), UiStyle.SmallSize, UiStyle.Amber);
        var skip = UiStyle.Button(item, "SkipButton", "SKIP", Placement.At(UiAlignment.MiddleRight, -6f, 0f, 96f, 40f), edge: UiStyle.Amber, fontSize: 18f);
        skip.OnClick += skip.Object.AddBehaviour<Progress.MissionSkipButton>().CheckSkipMissionMainMenu;
        item.SetActive(false);
        ui.missionItemPrefab = item;

        // Until the missions controller deals, the list says so rather than standing empty.
        ui.noMissionsText = UiStyle.Label(panel, "NoMissions", "No missions dealt yet.", Placement.Stretch(20f, 60f, 20f, 20f),
            UiStyle.BodySize, UiStyle.DimText, TextAlign.Center).Object;
    }

    static void BuildSummary(SceneObject menu, MainMenuActions actions)
    {
        var panel = UiStyle.Panel(menu, "PlayerSummary", Placement.At(UiAlignment.UpperRight, -Side, Top, RightWidth, 146f), UiStyle.Pink).Object;
        // Adds a caption and its value on one line and returns the value label for actions to
        // update. Rows are 32 apart, so row 3 starts at 12 + 96 = 108 and ends at 136, inside the
        // panel's 146.
        Text Row(string name, string caption, int row, Rgba color)
        {
            float y = 12f + row * 32f;
            UiStyle.Label(panel, name + "Caption", caption, Placement.At(UiAlignment.UpperLeft, 16f, y, 200f, 28f), UiStyle.BodySize, UiStyle.DimText);
            return UiStyle.Label(panel, name, "0", Placement.At(UiAlignment.UpperRight, -16f, y, 130f, 28f), 22f, color, TextAlign.Right);
        }
        actions.coinsText = Row("Coins", "COINS", 0, UiStyle.Amber);
        actions.duplicateCoinsText = Row("DuplicateCoins", "DUPLICATE COINS", 1, UiStyle.Cyan);
        actions.bestScoreText = Row("BestScore", "BEST SCORE", 2, UiStyle.TextColor);
        actions.lastScoreText = Row("LastScore", "LAST SCORE", 3, UiStyle.TextColor);
    }

    static void BuildNavigation(SceneObject menu, UiManager ui, MainMenuActions actions)
    {
        // The summary panel ends at Top + 146, so the first button starts 12 below it.
        float y = Top + 158f;
        // The local function shares y with the method and moves it down 52 after placing a button,
        // 44 of height and 8 of gap. The order of the calls below is therefore the order on
        // screen.
        Button Nav(string name, string label, Action click, Rgba edge)
        {
            var b = UiStyle.Button(menu, name, label, Placement.At(UiAlignment.UpperRight, -Side, y, RightWidth, 44f), click, edge, 22f);
            y += 52f;
            return b;
        }
        // The screen is looked up at the click, not while the menu is built, so it may be created
        // later. With no arsenal screen the click does nothing.
        Nav("ArsenalButton", "ARSENAL", () => menu.Scene.Game().ArsenalScreen?.Open(), UiStyle.Amber);
        Nav("SettingsButton", "SETTINGS", ui.GoToSettings, UiStyle.Cyan);
        Nav("StatisticsButton", "STATISTICS", actions.OpenStatistics, UiStyle.Cyan);
        Nav("LeaderboardButton", "LEADERBOARD", () => menu.Scene.Game().LeaderboardManager?.TryOpenLeaderboards(), UiStyle.Amber);
        Nav("QuitButton", "QUIT", actions.AskQuit, UiStyle.Pink);
    }

    // Three buttons between the missions and the summary; each slides in from the left after a run.
    static void BuildRewardButtons(SceneObject menu, UiManager ui)
    {
        for (int i = 0; i < 3; i++)
        {
            var button = UiStyle.Button(menu, "RewardButton" + i, "", Placement.At(UiAlignment.UpperCenter, 90f, Top + i * 74f, 320f, 62f), edge: UiStyle.Amber, fontSize: 19f);
            // Declared inside the loop so that each click handler captures its own button. A
            // variable shared by the loop would make all three reward the last one.
            var obj = button.Object;
            var label = obj.FindChild("Text")!.GetBehaviour<Text>()!;
            label.Wrap = true;
            var holder = obj.AddBehaviour<GameOverRewardTypeHolder>();
            holder.label = label;
            button.OnClick += () => ui.RewardPlayer(obj);
            obj.SetActive(false);
            ui.gameOverRewardButtons.Add(obj);
        }
    }

    static void BuildStart(SceneObject menu, UiManager ui)
    {
        var button = UiStyle.Button(menu, "StartButton", UiManager.StartText, Placement.At(UiAlignment.LowerCenter, 0, -34, 640, 72), ui.StartGame, UiStyle.Pink, 40f);
        // Relies on UiStyle.Button naming its caption child "Text"; a renamed child would stop the
        // build here with a null reference.
        var label = button.Object.FindChild("Text")!.GetBehaviour<Text>()!;
        label.OutlineColor = new Rgba(0f, 0f, 0f, 0.8f);
        label.OutlineWidth = 2f;
        ui.startGameButton = button.Object;
        ui.startGameText = label;
        button.Object.AddBehaviour<TextPulse>().text = label;
    }
}
