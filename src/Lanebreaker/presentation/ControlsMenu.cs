using Lanebreaker.Engine;
using Lanebreaker.Input;

namespace Lanebreaker.Presentation;

/// <summary>
/// The controls page of the settings: every binding of the keyboard and the gamepad, and the fighter's three
/// keys rebindable. Pressing a key's button waits for the next key; Esc (or the pad's east button) cancels, a
/// reserved key is refused with the reason, a key another request holds is swapped with it.
/// </summary>
public sealed class ControlsMenu : Behaviour
{
    public static ControlsMenu? instance => GameContext.Current?.ControlsMenu;

    public const string IdleStatus = "Choose a key, then press the new key.  ESC cancels.";

    public SceneObject? screen;
    /// <summary>The rebind button's label of each request.</summary>
    public readonly List<(PlayerInputs request, Text label)> keyLabels = new();
    public Text? status;
    public UiManager? ui;
    public Rgba statusColor = Rgba.White, refusedColor = Rgba.White;

    /// <summary>The request waiting for its new key, or null.</summary>
    public PlayerInputs? listeningFor { get; private set; }

    static readonly Key[] AllKeys = Enum.GetValues<Key>();
    int _listenFrom, _doneAtFrame = -1;

    protected override void Awake() => Scene.Game().ControlsMenu = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().ControlsMenu == this) Scene.Game().ControlsMenu = null;
    }

    /// <summary>
    /// The page holds the keys this frame (waiting for a key, or the frame that key arrived): the menu
    /// navigation leaves them alone, so Esc cancels here and does not also leave the page.
    /// </summary>
    public bool TakesKeys => listeningFor != null || _doneAtFrame == Scene.Time.FrameCount;

    public bool Showing => screen is { ActiveInHierarchy: true };

    /// <summary>Opens the page in place of the settings.</summary>
    public void Open()
    {
        ui?.settingsMenu?.SetActive(false);
        screen?.SetActive(true);
        listeningFor = null;
        SetStatus(IdleStatus, false);
        Refresh();
    }

    /// <summary>Back to the settings.</summary>
    public void Close()
    {
        listeningFor = null;
        screen?.SetActive(false);
        ui?.GoToSettings();
    }

    /// <summary>Waits for the new key of a request (from the next frame: the press that chose it is not the key).</summary>
    public void Listen(PlayerInputs request)
    {
        listeningFor = request;
        _listenFrom = Scene.Time.FrameCount + 1;
        SetStatus($"Press the new key for {KeyBindings.RequestName(request)}.  ESC cancels.", false);
        Refresh();
    }

    public void ResetKeys()
    {
        listeningFor = null;
        Scene.Game().Keys.ResetToDefaults(Scene.Store);
        SetStatus("Keys back to UP, DOWN and SPACE.", false);
        Refresh();
    }

    protected override void Update()
    {
        if (listeningFor is not { } request) return;
        if (!Showing) { listeningFor = null; return; }
        var input = Scene.Input;
        if (Scene.Time.FrameCount < _listenFrom) return;
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.East))
        {
            Finish();
            SetStatus($"{KeyBindings.RequestName(request)} stays on {KeyBindings.KeyName(Scene.Game().Keys.KeyFor(request))}.", false);
            return;
        }
        if (!input.AnyKeyDown) return;
        foreach (var key in AllKeys)
        {
            if (key == Key.None || !input.GetKeyDown(key)) continue;
            var result = Scene.Game().Keys.Rebind(request, key, Scene.Store);
            Finish();
            SetStatus(result.Message, !result.Bound);
            return;
        }
    }

    void Finish()
    {
        listeningFor = null;
        _doneAtFrame = Scene.Time.FrameCount;
        Refresh();
    }

    /// <summary>Writes each request's key on its button ("PRESS A KEY" on the one waiting).</summary>
    public void Refresh()
    {
        var keys = Scene.Game().Keys;
        foreach (var (request, label) in keyLabels)
            label.Value = listeningFor == request ? "PRESS A KEY" : KeyBindings.KeyName(keys.KeyFor(request));
        // The tutorial's buttons name the keys as well.
        Scene.Game().TutorialScripter?.ShowHints();
    }

    void SetStatus(string text, bool refused)
    {
        if (status == null) return;
        status.Value = text;
        status.Color = refused ? refusedColor : statusColor;
    }
}
