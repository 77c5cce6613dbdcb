using Lanebreaker.Audio;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Input;

namespace Lanebreaker.Presentation;

/// <summary>
/// The settings (and the pause screen's own toggles): volumes heard live, music and effects on or off, the
/// instant boss, the three control modes, the window mode, reduced flashes and the screen shake. Every stored value is read at start and written
/// when the player changes it; the control modes last until the game closes.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    public static SettingsMenu? instance => GameContext.Current?.SettingsMenu;

    public const string FullScreenKey = "windowFullScreen";
    public const string ReduceFlashesKey = "reduceFlashes";
    public const string ScreenShakeKey = "screenShake";
    public const string BloomKey = "bloom";

    /// <summary>The storm's lightning only dims the sky.</summary>
    public bool reduceFlashes;
    /// <summary>How much the camera shakes, 0–100 %.</summary>
    public int screenShake = 100;
    /// <summary>The camera's glow; a slow machine plays better without it.</summary>
    public bool bloom = true;
    public Toggle? bloomToggle;
    public Toggle? reduceFlashesToggle;
    public Slider? screenShakeSlider;
    public Text? screenShakeValue;

    /// <summary>The music and effects toggles of every screen that shows them (settings and pause).</summary>
    public List<Toggle> musicToggles = new(), sfxToggles = new();
    public Toggle? controlTypeToggle, joystickToggle, swipeToggle, fullScreenToggle;
    /// <summary>The instant-boss switches: the debug panel's and the pause screen's, both only with the testers' tools.</summary>
    public List<Toggle> instantBossToggles = new();
    /// <summary>Each volume slider with its store key and its value label.</summary>
    public List<(Slider slider, string key, Text value)> volumeSliders = new();

    // The flow controller and the input exist before the menus: the toggles that show their settings are handed over here.
    protected override void Awake()
    {
        Scene.Game().SettingsMenu = this;
        reduceFlashes = Scene.Store.GetBool(ReduceFlashesKey, false);
        screenShake = Math.Clamp(Scene.Store.GetInt(ScreenShakeKey, 100), 0, 100);
        bloom = Scene.Store.GetBool(BloomKey, true);
        if (Scene.Game().PlayerInputControl is { } controls) controls.typeControlToggle = controlTypeToggle;
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().SettingsMenu == this) Scene.Game().SettingsMenu = null;
    }

    protected override void Start()
    {
        if (Scene.Store.TryGetBool(FullScreenKey, out bool full)) Scene.Screen.RequestWindowMode(full);
        Refresh();
    }

    /// <summary>Shows every control as the setting stands now.</summary>
    public void Refresh()
    {
        foreach (var t in musicToggles) t.SetIsOnWithoutNotify(AudioManager.musicEnabled);
        foreach (var t in sfxToggles) t.SetIsOnWithoutNotify(AudioManager.sfxEnabled);
        foreach (var t in instantBossToggles) t.SetIsOnWithoutNotify(Scene.Store.GetBool("instantBoosEnabled", false));
        var controls = Scene.Game().PlayerInputControl;
        controlTypeToggle?.SetIsOnWithoutNotify(controls?.type1ControlModeEnabled ?? false);
        joystickToggle?.SetIsOnWithoutNotify(controls?.useVirtualJoystick ?? false);
        if (controlTypeToggle != null) controlTypeToggle.Interactable = !(controls?.useVirtualJoystick ?? false);
        swipeToggle?.SetIsOnWithoutNotify(Scene.Game().GameManager?.swipeIsOn ?? false);
        fullScreenToggle?.SetIsOnWithoutNotify(Scene.Screen.WantFullScreen);
        _shownFullScreen = Scene.Screen.WantFullScreen;
        reduceFlashesToggle?.SetIsOnWithoutNotify(reduceFlashes);
        bloomToggle?.SetIsOnWithoutNotify(bloom);
        screenShakeSlider?.SetValueWithoutNotify(screenShake);
        if (screenShakeValue != null) screenShakeValue.Value = screenShake + "%";
        foreach (var (slider, key, value) in volumeSliders)
        {
            slider.SetValueWithoutNotify(AudioManager.GetVolume(key));
            value.Value = AudioManager.GetVolume(key) + "%";
        }
    }

    bool _shownFullScreen;

    // F11 and Alt+Enter switch the window outside the game: the box and the stored choice follow them.
    protected override void Update()
    {
        bool full = Scene.Screen.WantFullScreen;
        if (full == _shownFullScreen) return;
        _shownFullScreen = full;
        fullScreenToggle?.SetIsOnWithoutNotify(full);
        if (Scene.Store.GetBool(FullScreenKey, !full) != full) Scene.Store.SetBool(FullScreenKey, full);
    }

    public void SetMusic(bool on)
    {
        Scene.Game().AudioManager?.ToggleMusic(on);
        foreach (var t in musicToggles) t.SetIsOnWithoutNotify(on);
    }

    public void SetSfx(bool on)
    {
        Scene.Game().AudioManager?.ToggleSFX(on);
        foreach (var t in sfxToggles) t.SetIsOnWithoutNotify(on);
    }

    public void SetInstantBoss(bool on)
    {
        Scene.Game().GameManager?.InstantBoss(on);
        foreach (var t in instantBossToggles) t.SetIsOnWithoutNotify(on);
    }

    public void SetControlType(bool on) => Scene.Game().PlayerInputControl?.ToggleControlType(on);

    public void SetJoystick(bool on)
    {
        Scene.Game().PlayerInputControl?.VirtualJoystickToggle(on);
        if (controlTypeToggle != null) controlTypeToggle.Interactable = !on;
    }

    public void SetSwipe(bool on)
    {
        var game = Scene.Game().GameManager;
        if (game != null && game.swipeIsOn != on) game.ToggleSwipe();
    }

    public void SetFullScreen(bool on)
    {
        Scene.Store.SetBool(FullScreenKey, on);
        Scene.Screen.RequestWindowMode(on);
        _shownFullScreen = on;
    }

    public void SetReduceFlashes(bool on)
    {
        reduceFlashes = on;
        Scene.Store.SetBool(ReduceFlashesKey, on);
    }

    public void SetBloom(bool on)
    {
        bloom = on;
        Scene.Store.SetBool(BloomKey, on);
    }

    public void SetScreenShake(float value)
    {
        screenShake = Math.Clamp((int)MathF.Round(value), 0, 100);
        Scene.Store.SetInt(ScreenShakeKey, screenShake);
        if (screenShakeValue != null) screenShakeValue.Value = screenShake + "%";
    }

    public void SetVolume(string key, float value, Text label)
    {
        Scene.Game().AudioManager?.SetVolume(key, (int)MathF.Round(value));
        label.Value = AudioManager.GetVolume(key) + "%";
    }
}
