/*
 * Builds the screens that open beside or over the main menu and connects them to the managers
 * passed in. Build makes the controls page first, then the settings, pause and pop-up screens, and
 * finally the focus frame that MenuNavigation receives. The screens are created hidden and
 * registered in ui.cards with what Back does and, for some, where focus starts; ui.cards must
 * therefore be set before Build is called. The row helpers Volume, Slider and Toggle share a
 * running y, passed by reference, which stacks the controls down a column.
 */
using System.Numerics;
using Lanebreaker.Audio;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>The settings screen (and its controls page), the pause screen, the two pop-ups and the keyboard focus frame.</summary>
public static class MenuScreensTemplate
{
    /// <summary>
    /// The vertical step of one setting. Controls are made slightly shorter than this, by 6 or 8,
    /// which leaves the gap between rows.
    /// </summary>
    const float RowHeight = 40f;

    public static void Build(Engine.Scene scene, SceneObject menuCanvas, UiManager ui, SettingsMenu settings, MenuNavigation navigation,
        PauseMenu pause, PopUpManager pop, bool toolsEnabled)
    {
        // Built before the settings because the CONTROLS button there is wired straight to
        // controls.Open.
        var controls = ControlsTemplate.Build(menuCanvas, ui, navigation);
        BuildSettings(menuCanvas, ui, settings, navigation, controls);
        BuildPause(scene, ui, settings, navigation, pause, toolsEnabled);
        BuildPopUps(scene, pop);
        // The pop-ups take the whole view and blur the stage behind; a question opens on NO: an Enter meant for the
        // screen behind never quits or pays. Both keep the cards over the menu shut.
        var cards = ui.cards!;
        // Needs BuildPopUps to have run, since it fills in confirmUsePopUp. The focus path depends
        // on the object names "Panel" and "DenyButton" given there, so rename them together.
        cards.Add(new MenuScreen(pop.confirmUsePopUp!, MenuLayer.PopUp)
        {
            Back = pop.DenyCurrentPopUp, FirstFocus = pop.confirmUsePopUp!.FindChild("Panel/DenyButton")!.GetBehaviour<Button>(),
            BlocksPlay = true, Blurs = true, OneAtATime = true,
        });
        // Back calls the same method as the OK button, so both ways of closing the warning do the
        // same work.
        cards.Add(new MenuScreen(pop.warningPopUp!, MenuLayer.PopUp) { Back = pop.SendWarningPopUp, Blurs = true, OneAtATime = true });
        // Over every screen the keys can reach (the statistics screen sits at 600).
        var frameCanvas = Ui.CreateCanvas(scene, "FocusCanvas", 800);
        var frame = Ui.Node(frameCanvas.Object, "FocusFrame", Placement.At(UiAlignment.UpperLeft, 0, 0, 10, 10));
        UiStyle.FocusRing(frame.Object);
        // Starts hidden at a nominal size of 10 by 10; it is handed to navigation, which holds the
        // one frame for all the screens.
        frame.Object.SetActive(false);
        navigation.focusFrame = frame;
    }

    /// <summary>
    /// Lays out two columns, sound on the left and game and controls on the right, with the buttons
    /// below them. The controls are stored in settings, so it can reach them after the build.
    /// </summary>
    static void BuildSettings(SceneObject menuCanvas, UiManager ui, SettingsMenu settings, MenuNavigation navigation, ControlsMenu controls)
    {
        var screen = Ui.Node(menuCanvas, "SettingsMenu", Placement.Fill).Object;
        ui.settingsMenu = screen;
        ui.cards!.Add(new MenuScreen(screen, MenuLayer.Menu) { Back = ui.GoToMainScreen, BlocksPlay = true, Blurs = true, OneAtATime = true });
        // Tall enough for the longer column (six toggles and the name row) above the two buttons.
        var panel = UiStyle.Panel(screen, "Panel", Placement.Center(980f, 480f, 0f, -6f)).Object;
        UiStyle.Heading(panel, "SETTINGS", UiStyle.Pink, 10f);

        // In the 980 wide panel these insets leave 450 for the sound column, and the game column
        // starts 40 to the right of it. The bottom inset of 80 keeps both clear of the buttons,
        // which reach up to 18 + 48 = 66.
        var sound = Ui.Node(panel, "Sound", Placement.Stretch(30f, 64f, 500f, 80f)).Object;
        UiStyle.Label(sound, "Caption", "SOUND", Placement.TopStrip(28f), 20f, UiStyle.Cyan);
        // Starts below the 28 high caption. The seven rows of this column bring y to 36 + 7 * 40 =
        // 316, within the 336 the panel leaves them.
        float y = 36f;
        Volume(sound, settings, "MasterVolume", "MASTER", AudioManager.MasterVolumeKey, ref y);
        Volume(sound, settings, "MusicVolume", "MUSIC", AudioManager.MusicVolumeKey, ref y);
        Volume(sound, settings, "SfxVolume", "EFFECTS", AudioManager.SfxVolumeKey, ref y);
        // Added to a list rather than a single field because the pause screen has its own copy of
        // this switch; the same goes for the effects switch.
        settings.musicToggles.Add(Toggle(sound, "MusicToggle", "Music on", settings.SetMusic, ref y));
        settings.sfxToggles.Add(Toggle(sound, "SfxToggle", "Sound effects on", settings.SetSfx, ref y));
        // Uses Slider directly instead of Volume, since shake is not stored under an audio key and
        // has its own setter and fields.
        var (shake, shakeValue) = Slider(sound, "ScreenShake", "SCREEN SHAKE", ref y);
        shake.OnValueChanged += settings.SetScreenShake;
        (settings.screenShakeSlider, settings.screenShakeValue) = (shake, shakeValue);
        settings.bloomToggle = Toggle(sound, "BloomToggle", "Bloom (glow around lights)", settings.SetBloom, ref y);

        var game = Ui.Node(panel, "Game", Placement.Stretch(520f, 64f, 30f, 80f)).Object;
        UiStyle.Label(game, "Caption", "GAME AND CONTROLS", Placement.TopStrip(28f), 20f, UiStyle.Cyan);
        // Back to the top for the second column; without this its rows would continue below the
        // last row of the first.
        y = 36f;
        settings.controlTypeToggle = Toggle(game, "ControlTypeToggle", "Tap left half to change lane", settings.SetControlType, ref y);
        settings.joystickToggle = Toggle(game, "JoystickToggle", "On-screen joystick", settings.SetJoystick, ref y);
        settings.swipeToggle = Toggle(game, "SwipeToggle", "Swipe to change lane", settings.SetSwipe, ref y);
        settings.fullScreenToggle = Toggle(game, "FullScreenToggle", "Full screen", settings.SetFullScreen, ref y);
        settings.reduceFlashesToggle = Toggle(game, "ReduceFlashesToggle", "Reduce flashes", settings.SetReduceFlashes, ref y);
        // Takes y by value as the final row: after five toggles it is 36 + 5 * 40 = 236. A toggle
        // added above moves the name row down with it.
        ProfileNameRow.Build(game, y);

        UiStyle.Button(panel, "ControlsButton", "CONTROLS", Placement.At(UiAlignment.LowerCenter, -150f, -18f, 260f, 48f), controls.Open, UiStyle.Cyan, 22f);
        UiStyle.Button(panel, "BackButton", "BACK", Placement.At(UiAlignment.LowerCenter, 150f, -18f, 260f, 48f), ui.GoToMainScreen, UiStyle.Pink, 22f);
        // Built here, before its button, because the click needs the object that Build returns.
        var credits = CreditsTemplate.Build(menuCanvas, ui, navigation);
        UiStyle.Button(panel, "CreditsButton", "CREDITS", Placement.At(UiAlignment.UpperRight, -20f, 12f, 160f, 40f), credits.Open, UiStyle.Amber, 18f);
        navigation.hints.Add(UiStyle.Label(screen, "Hint", MenuNavigation.KeyboardHint, Placement.At(UiAlignment.LowerLeft, 16f, -8f, 520f, 20f),
            UiStyle.SmallSize, UiStyle.DimText));
        screen.SetActive(false);
    }

    /// <summary>
    /// Adds a slider for one audio key. The handler captures the key and the value label, so a
    /// change reaches SetVolume with both, and the same three are stored together in volumeSliders
    /// for settings to use.
    /// </summary>
    static void Volume(SceneObject parent, SettingsMenu settings, string name, string caption, string key, ref float y)
    {
        var (slider, value) = Slider(parent, name, caption, ref y);
        slider.OnValueChanged += v => settings.SetVolume(key, v, value);
        settings.volumeSliders.Add((slider, key, value));
    }

    // A 0–100 slider with its caption on the left and its value on the right.
    static (Slider slider, Text value) Slider(SceneObject parent, string name, string caption, ref float y)
    {
        UiStyle.Label(parent, name + "Caption", caption, Placement.At(UiAlignment.UpperLeft, 0f, y, 150f, RowHeight - 8f), UiStyle.BodySize);
        var value = UiStyle.Label(parent, name + "Value", "100%", Placement.At(UiAlignment.UpperRight, 0f, y, 70f, RowHeight - 8f),
            UiStyle.BodySize, UiStyle.Amber, TextAlign.Right);
        // Anchored across the full width, so -250 is taken off the parent's width: in the 450 wide
        // sound column the bar is 200 long, from 160 to 360. That leaves 10 after the caption and
        // 20 before the value.
        var slider = Ui.Slider(parent, name, 0f, 100f, 100f, new Placement(new(0f, 0f), new(1f, 0f), new(0f, 0f), new(160f, y + 10f), new(-250f, 14f)));
        slider.WholeNumbers = true;
        slider.Object.GetBehaviour<Image>()!.Color = UiStyle.ButtonColor;
        slider.FillRect!.Object.GetBehaviour<Image>()!.Color = UiStyle.Cyan;
        y += RowHeight;
        return (slider, value);
    }

    /// <summary>
    /// Creates the switch unticked, colours it and moves y on by one row. The caller stores the
    /// returned toggle where settings can find it.
    /// </summary>
    static Toggle Toggle(SceneObject parent, string name, string label, Action<bool> changed, ref float y)
    {
        var toggle = Ui.Toggle(parent, name, label, false, Placement.At(UiAlignment.UpperLeft, 0f, y, 420f, RowHeight - 6f), changed, UiStyle.BodySize);
        var box = toggle.Object.FindChild("Background")!;
        UiStyle.Edge(box, UiStyle.Cyan);
        toggle.Checkmark!.Color = UiStyle.Cyan;
        y += RowHeight;
        return toggle;
    }

    // The run's missions on the left, each with its skip; the sound switches and the two ways out on the right.
    static void BuildPause(Engine.Scene scene, UiManager ui, SettingsMenu settings, MenuNavigation navigation, PauseMenu pause, bool toolsEnabled)
    {
        // A canvas of its own, not a child of the menu's, so the pause can show during a run while
        // the menu canvas is hidden. Order 30 places it above the menu and below the pop-ups.
        var canvas = Ui.CreateCanvas(scene, "PauseCanvas", 30);
        var screen = Ui.Node(canvas.Object, "PauseMenu", Placement.Fill).Object;
        Ui.Panel(screen, "Dim", Placement.Fill, new Rgba(0f, 0f, 0f, 0.45f));
        var panel = UiStyle.Panel(screen, "Panel", Placement.Center(980f, 430f)).Object;
        UiStyle.Heading(panel, "PAUSED", UiStyle.Pink, 12f).FontSize = 36f;

        var missions = Ui.Node(panel, "Missions", Placement.Stretch(24f, 62f, 456f, 24f)).Object;
        UiStyle.Label(missions, "Caption", "MISSIONS", Placement.TopStrip(28f), 20f, UiStyle.Cyan);
        // Makes a fixed set of rows, as many as the HUD has mission slots, and keeps them hidden
        // in pause.missionRows in top to bottom order. Rows are 68 high and 76 apart, so they
        // start at 34, 110, 186 and so on.
        for (int i = 0; i < HudTemplate.MissionSlots; i++)
        {
            var row = Ui.Panel(missions, "Mission" + i, new Placement(new(0f, 0f), new(1f, 0f), new(0f, 0f), new(0f, 34f + i * 76f), new(0f, 68f)),
                new Rgba(1f, 1f, 1f, 0.05f), raycastTarget: false).Object;
            var text = UiStyle.Label(row, "MissionText", "", Placement.Stretch(12f, 4f, 110f, 28f), 18f);
            text.Wrap = true;
            UiStyle.Label(row, "MissionProgress", "", Placement.At(UiAlignment.LowerLeft, 12f, -4f, 300f, 22f), UiStyle.SmallSize, UiStyle.Amber);
            var skip = UiStyle.Button(row, "SkipButton", "SKIP", Placement.At(UiAlignment.MiddleRight, -8f, 0f, 92f, 42f), edge: UiStyle.Amber, fontSize: 18f);
            // The same behaviour as on the main menu's skip button but with the pause version of
            // the check, so keep the two methods apart when copying a row.
            skip.OnClick += skip.Object.AddBehaviour<Progress.MissionSkipButton>().CheckSkipMissionPauseMenu;
            row.SetActive(false);
            pause.missionRows.Add(row);
        }

        float y = 96f;
        var body = Ui.Node(panel, "Body", Placement.Stretch(560f, 0f, 24f, 0f)).Object;
        settings.musicToggles.Add(Toggle(body, "MusicToggle", "Music on", settings.SetMusic, ref y));
        settings.sfxToggles.Add(Toggle(body, "SfxToggle", "Sound effects on", settings.SetSfx, ref y));
        // A cheat: the testers' tools bring it, a player's pause never shows it.
        if (toolsEnabled) settings.instantBossToggles.Add(Toggle(body, "InstantBossToggle", "Instant boss", settings.SetInstantBoss, ref y));
        // Kept in a variable because the card registered next gives it the first focus. RESUME and
        // Back share pause.Resume, so both leave the pause in the same way.
        var resume = UiStyle.Button(panel, "ResumeButton", "RESUME", Placement.At(UiAlignment.LowerRight, -60f, -90f, 300f, 52f), pause.Resume, UiStyle.Cyan);
        // The pause shows by its own flag; the menus blur the stage behind it on their own.
        ui.cards!.Add(new MenuScreen(screen, MenuLayer.Pause) { Back = pause.Resume, FirstFocus = resume, ShowingWhen = () => pause.isPaused });
        UiStyle.Button(panel, "QuitRunButton", "QUIT RUN", Placement.At(UiAlignment.LowerRight, -60f, -26f, 300f, 52f), pause.QuitRun, UiStyle.Pink, 22f);
        navigation.hints.Add(UiStyle.Label(screen, "Hint", MenuNavigation.KeyboardHint, Placement.At(UiAlignment.LowerLeft, 16f, -8f, 520f, 20f),
            UiStyle.SmallSize, UiStyle.DimText));
        // Two managers hold the same object: pause as its own screen and ui as one of the menus.
        // Replacing it means setting both.
        pause.screen = screen;
        ui.pauseMenu = screen;
        screen.SetActive(false);
    }

    /// <summary>
    /// Builds the yes or no question and the plain warning as two hidden screens on one canvas.
    /// PopUpManager gets the description labels to write into and the roots to show and hide.
    /// </summary>
    static void BuildPopUps(Engine.Scene scene, PopUpManager pop)
    {
        var canvas = Ui.CreateCanvas(scene, "PopUpCanvas", 50);

        var decision = Ui.Node(canvas.Object, "ConfirmPopUp", Placement.Fill).Object;
        Ui.Panel(decision, "Dim", Placement.Fill, new Rgba(0f, 0f, 0f, 0.55f));
        var panel = UiStyle.Panel(decision, "Panel", Placement.Center(620f, 250f), UiStyle.Amber).Object;
        pop.confirmPopUpDescription = Description(panel);
        // YES and NO are 200 wide and centred 120 to either side, which leaves 40 between them.
        UiStyle.Button(panel, "ConfirmButton", "YES", Placement.At(UiAlignment.LowerCenter, -120f, -24f, 200f, 52f), pop.ConfirmCurrentPopUp, UiStyle.Green);
        UiStyle.Button(panel, "DenyButton", "NO", Placement.At(UiAlignment.LowerCenter, 120f, -24f, 200f, 52f), pop.DenyCurrentPopUp, UiStyle.Pink);
        pop.confirmUsePopUp = decision;
        decision.SetActive(false);

        var warning = Ui.Node(canvas.Object, "WarningPopUp", Placement.Fill).Object;
        Ui.Panel(warning, "Dim", Placement.Fill, new Rgba(0f, 0f, 0f, 0.55f));
        // The variable is reused for the second panel. That is harmless, as no handler captures it
        // and the first panel's widgets are already attached.
        panel = UiStyle.Panel(warning, "Panel", Placement.Center(620f, 250f), UiStyle.Amber).Object;
        pop.warningPopUpDescription = Description(panel);
        UiStyle.Button(panel, "OkButton", "OK", Placement.At(UiAlignment.LowerCenter, 0f, -24f, 220f, 52f), pop.SendWarningPopUp, UiStyle.Cyan);
        pop.warningPopUp = warning;
        warning.SetActive(false);
    }

    /// <summary>
    /// Makes the wrapped, initially empty message both pop-ups use. The bottom inset of 96 keeps
    /// long text off the buttons, whose tops are at 24 + 52 = 76.
    /// </summary>
    static Text Description(SceneObject panel)
    {
        var text = UiStyle.Label(panel, "Description", "", Placement.Stretch(30f, 24f, 30f, 96f), 24f, UiStyle.TextColor, TextAlign.Center);
        text.Wrap = true;
        return text;
    }
}
