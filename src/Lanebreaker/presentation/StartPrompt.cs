using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// The title and the "TOUCH TO START" prompt over the demo run. Enter, Space, the gamepad's start or south button,
/// or a click on the prompt starts a run.
/// </summary>
public sealed class StartPrompt : Behaviour
{
    public static StartPrompt? instance;

    public const string StartText = "TOUCH TO START";
    public const string BossStartText = "TOUCH TO START BOSS ENCOUNTER";

    public CanvasGroup? group;
    public Button? startButton;
    public Text? startLabel;
    /// <summary>Whether every mission is completed; the missions controller sets it.</summary>
    public Func<bool> allMissionsCompleted = static () => false;

    float _pulse;

    protected override void Awake()
    {
        instance = this;
        if (startButton != null) startButton.OnClick += Press;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shown on the demo run, when no run is under way.</summary>
    public bool Showing => WaveControlManager.instance is { demoGameplayEnabled: true } && GameManager.instance is { realRunInProgress: false };

    protected override void Update()
    {
        bool show = Showing;
        if (group != null)
        {
            group.Alpha = show ? 1f : 0f;
            group.BlocksRaycasts = show;
            group.Interactable = show;
        }
        if (!show) return;
        if (startLabel != null)
        {
            _pulse += Scene.Time.UnscaledDeltaTime;
            startLabel.Value = allMissionsCompleted() ? BossStartText : StartText;
            startLabel.Color = startLabel.Color.WithAlpha(0.55f + 0.45f * MathF.Abs(MathF.Sin(_pulse * 2.2f)));
        }
        var input = Scene.Input;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetButtonDown(GamepadButton.Start) || input.GetButtonDown(GamepadButton.South)) Press();
    }

    /// <summary>Starts a run, as the start control of the menu does: a boss fight once every mission is done.</summary>
    public void Press()
    {
        if (!Showing) return;
        GameManager.instance?.ResetGame(allMissionsCompleted());
    }
}
