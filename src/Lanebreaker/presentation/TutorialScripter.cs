using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>One input the tutorial asks for, and the game time it lets pass before the next.</summary>
public sealed class TutorialInputAction
{
    public PlayerInputs playerInput;
    public float delayAfterInput = 0.5f;
}

/// <summary>The inputs to give against one tutorial enemy, in order.</summary>
public sealed class TutorialAction
{
    public EnemyType enemyType;
    public List<TutorialInputAction> inputs = new();
}

/// <summary>An on-screen input button with its image and the pointer beside it.</summary>
public sealed class TutorialButton
{
    public PlayerInputs playerInput;
    public SceneObject? button;
    public Image? buttonImg;
    public SceneObject? buttonPointer;
    /// <summary>The key or pad button that does the same, under the caption.</summary>
    public Text? keyHint;
}

/// <summary>
/// Walks a new player through the tutorial waves: for each scripted enemy it waits until the enemy is close,
/// freezes the game, highlights the button of the one input that is wanted, and lets the game go on once the
/// fighter has received exactly that input. While it runs the fighter refuses every other request.
/// While frozen the keys and the gamepad answer as the highlighted button does, so no mouse is needed.
/// A lane lesson wants the fighter on a lane, not a key: one who went there before it is not asked (a second
/// step would take him out of the enemy's lane), one who went too far is asked back. A strike lesson whose
/// enemy is already dead is not asked either. The script's enemies never step by themselves: a lesson to meet
/// one in its lane shows its tell of coming into his lane and freezes on it ("meet them in their lane").
/// </summary>
public sealed class TutorialScripter : Behaviour, ITutorialGate
{
    public static TutorialScripter? instance => GameContext.Current?.TutorialScripter;

    const float PointerBob = 24f, PointerTime = 1f, PulseTime = 0.5f;
    /// <summary>How far ahead an enemy in another lane shows its tell for a lane lesson: a step would come about here.</summary>
    public float laneLessonDistance = 7f;

    public List<TutorialButton> tutorialButtons = new();
    public List<TutorialAction> tutorialActions = new();
    public SceneObject? pauseButton;
    public float minDistance = 2f;
    public int currentAction;
    public int currentInput;
    /// <summary>The lane the lesson wants the fighter on: its enemy's, or (the enemy gone) one step from where he stood.</summary>
    public int wantedLane;
    public bool requiredActionExcecuted { get; set; }
    /// <summary>
    /// The fighter's gate is on: the game stands frozen on a lesson in a player's run. Between lessons every
    /// request passes: a gate that held back lane changes while holes and enemies came on would kill a new
    /// player for obeying the screen. The demo behind the menus plays ungated.
    /// </summary>
    public bool running => scriptRunning && waitingForInput && Scene.Game().GameManager is { realRunInProgress: true };
    /// <summary>From the start of the script to its end.</summary>
    public bool scriptRunning { get; private set; }
    /// <summary>The game is frozen until the highlighted input arrives.</summary>
    public bool waitingForInput { get; private set; }
    /// <summary>The line that tells a frozen player what to do; hidden otherwise.</summary>
    public Text? prompt;
    /// <summary>The dark band behind the prompt: it comes and goes with the prompt, never standing empty.</summary>
    public SceneObject? promptBand;
    /// <summary>The group that shows the buttons only during a run.</summary>
    public CanvasGroup? group;
    /// <summary>The hints name the gamepad's buttons: the pad was the last device used.</summary>
    public bool hintsForGamepad;

    protected override void Awake() => Scene.Game().TutorialScripter = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().TutorialScripter == this) Scene.Game().TutorialScripter = null;
    }

    protected override void Start()
    {
        foreach (var entry in tutorialButtons)
        {
            if (entry.buttonPointer == null) continue;
            var pointer = entry.buttonPointer.Transform;
            var to = pointer.LocalPosition + (entry.playerInput == PlayerInputs.ATTACK ? new Vector3(-PointerBob, 0f, 0f) : new Vector3(PointerBob, 0f, 0f));
            pointer.MoveLocal(to, PointerTime).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear).SetUnscaled();
        }
        pauseButton ??= Scene.Find("PauseButton");
        ShowHints();
        ShowPrompt(false);
        if (!Scene.Game().Profile.TutorialWaveBeaten) StartRoutine("TutorialScripRoutine", TutorialScripRoutine());
        // A player who beat the tutorial before sees the buttons as they are after it.
        else EnableAllInputButtons();
    }

    protected override void Update()
    {
        if (group != null)
        {
            bool inRun = Scene.Game().GameManager is { realRunInProgress: true };
            group.Alpha = inRun ? 1f : 0f;
            group.BlocksRaycasts = group.Interactable = inRun;
        }
        TrackLastDevice();
        // The script's enemies are its lessons': they come for the fighter's lane only when a lesson says so.
        if (scriptRunning && Scene.Game().EnemiesManager is { } registry)
            foreach (var e in registry.tutorialPhaseEnemies) e.heldByLesson = true;
        if (Progress.ReplayPlayback.Feed(Scene, Progress.ReplayPhase.Updates)) return;
        if (!waitingForInput || Scene.Game().AnyMenuActive()) return;
        // The fighter's own keys are still while time stands; here they answer as the highlighted button.
        var input = Scene.Input;
        var keys = Scene.Game().Keys;
        if (keys.Pressed(input, PlayerInputs.UP)) Answer(PlayerInputs.UP);
        else if (keys.Pressed(input, PlayerInputs.DOWN)) Answer(PlayerInputs.DOWN);
        else if (keys.Pressed(input, PlayerInputs.ATTACK)) Answer(PlayerInputs.ATTACK);
    }

    int _answeredFrame = -1;

    /// <summary>A key answered the lesson in this frame: the fighter's own reading of it must not act on it again.</summary>
    public bool answeredThisFrame => _answeredFrame == Scene.Time.FrameCount;

    void Answer(PlayerInputs request)
    {
        _answeredFrame = Scene.Time.FrameCount;
        Request(request);
    }

    static readonly GamepadButton[] PlayButtons = [GamepadButton.South, GamepadButton.East, GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.Start];

    // The hints follow the device the player last touched.
    void TrackLastDevice()
    {
        var input = Scene.Input;
        bool pad = hintsForGamepad;
        if (input.AnyKeyDown) pad = false;
        if (input.GamepadConnected)
            foreach (var button in PlayButtons)
                if (input.GetButtonDown(button)) pad = true;
        if (pad == hintsForGamepad) return;
        hintsForGamepad = pad;
        ShowHints();
    }

    /// <summary>Names the keys, or the pad's buttons, on the buttons and in a standing prompt.</summary>
    public void ShowHints()
    {
        foreach (var entry in tutorialButtons)
            if (entry.keyHint != null) entry.keyHint.Value = HintFor(entry.playerInput);
        if (prompt != null && prompt.Object.ActiveSelf) prompt.Value = PromptFor(GetCurrentRequiredAction());
    }

    // The key the player bound, or the pad's button, by name.
    string HintFor(PlayerInputs input) => hintsForGamepad
        ? KeyBindings.ButtonName(KeyBindings.ButtonFor(input))
        : KeyBindings.KeyName(Scene.Game().Keys.KeyFor(input));

    /// <summary>Makes the fighter request of an input, as its on-screen button does.</summary>
    public void Request(PlayerInputs request)
    {
        var fighter = Scene.Game().PlayerControl;
        if (fighter == null) return;
        switch (request)
        {
            case PlayerInputs.UP: fighter.IncreaseLane(); break;
            case PlayerInputs.DOWN: fighter.DecreaseLane(); break;
            default: fighter.Attack(); break;
        }
    }

    /// <summary>
    /// The input the script waits for. Between an action's last input and the next action it stays that last one.
    /// A lane lesson asks for the way to its lane from where the fighter stands.
    /// </summary>
    public PlayerInputs GetCurrentRequiredAction()
    {
        var scripted = ScriptedInput();
        if (scripted == PlayerInputs.ATTACK || Scene.Game().PlayerControl is not { } fighter || fighter.currentLane == wantedLane) return scripted;
        return wantedLane > fighter.currentLane ? PlayerInputs.UP : PlayerInputs.DOWN;
    }

    PlayerInputs ScriptedInput()
    {
        if (tutorialActions.Count == 0) return PlayerInputs.ATTACK;
        var inputs = tutorialActions[Math.Clamp(currentAction, 0, tutorialActions.Count - 1)].inputs;
        if (inputs.Count == 0) return PlayerInputs.ATTACK;
        return inputs[Math.Clamp(currentInput, 0, inputs.Count - 1)].playerInput;
    }

    static int LaneStep(PlayerInputs input) => input switch { PlayerInputs.UP => 1, PlayerInputs.DOWN => -1, _ => 0 };

    int WantedLane(PlayerInputs input, Enemy enemy)
    {
        int from = Scene.Game().PlayerControl?.currentLane ?? 0;
        if (input == PlayerInputs.ATTACK) return from;
        if (!enemy.dead && !enemy.Object.IsDestroyed) return enemy.currentLane;
        return Math.Clamp(from + LaneStep(input), 0, (Scene.Game().LanesManager?.maxLanes ?? 3) - 1);
    }

    // The lesson's aim is met already: the fighter stands on its lane, or its enemy is dead before the strike.
    bool AlreadyDone(PlayerInputs input, Enemy enemy) => input == PlayerInputs.ATTACK
        ? enemy.dead || enemy.Object.IsDestroyed
        : Scene.Game().PlayerControl is { } fighter && fighter.currentLane == wantedLane;

    // The run the lessons belong to is over (the fighter died): they start again with the next run.
    bool RunOver => Scene.Game().PlayerControl is not { dead: false } || Scene.Game().GameManager is not { realRunInProgress: true };

    IEnumerator<Wait> TutorialScripRoutine()
    {
        scriptRunning = true;
        pauseButton?.SetActive(false);
    again:
        while (Scene.Game().GameManager is { realRunInProgress: false } || RunOver) yield return Wait.NextFrame;
        currentAction = 0;
        DisableAllInputButtons();
        while (currentAction < tutorialActions.Count)
        {
            var action = tutorialActions[currentAction];
            Enemy? enemy;
            while ((enemy = HeadEnemy()) == null || enemy.enemyType != action.enemyType)
            {
                if (RunOver) goto again;
                yield return Wait.NextFrame;
            }
            currentInput = 0;
            while (currentInput < action.inputs.Count)
            {
                var input = action.inputs[currentInput].playerInput;
                wantedLane = WantedLane(input, enemy);
                // A strike is asked for only once the fighter stands on his lane: one frozen in the air after a lane
                // change would swing at nothing and the lesson's enemy would kill him. A lane lesson comes earlier,
                // with the enemy's tell.
                while (!AlreadyDone(input, enemy) && (StillFar(enemy, input) || !ReadyFor(input))) yield return Wait.NextFrame;
                // Never freeze a run that has ended: its game-over would wait for ever.
                if (RunOver) goto again;
                if (!AlreadyDone(input, enemy) && input != PlayerInputs.ATTACK && !enemy.dead && Scene.Game().PlayerControl is { } fighter)
                    enemy.TellLaneStep(fighter);
                // A lane lesson holds until he stands on its lane, however many presses that takes.
                while (!AlreadyDone(input, enemy))
                {
                    Scene.Time.TimeScale = 0f;
                    HighLightInput(GetCurrentRequiredAction());
                    yield return Wait.For(TrackAction());
                    DisableAllInputButtons();
                    Scene.Time.TimeScale = 1f;
                    // The run ended during the lesson (the player left it from the pause screen): the lessons wait for the next run.
                    if (RunOver) goto again;
                    if (input == PlayerInputs.ATTACK) break;
                }
                yield return Wait.ForSeconds(action.inputs[currentInput].delayAfterInput);
                currentInput++;
            }
            while (HeadEnemy() == enemy) yield return Wait.NextFrame;
            currentAction++;
            yield return Wait.NextFrame;
        }
        EnableAllInputButtons();
        pauseButton?.SetActive(true);
        scriptRunning = false;
    }

    Enemy? HeadEnemy()
    {
        var list = Scene.Game().EnemiesManager?.tutorialPhaseEnemies;
        return list is { Count: > 0 } ? list[0] : null;
    }

    // A dead or removed enemy no longer approaches: the next input is asked for at once.
    bool StillFar(Enemy enemy, PlayerInputs input)
    {
        var fighter = Scene.Game().PlayerControl;
        if (fighter == null || enemy.dead || enemy.Object.IsDestroyed) return false;
        float freezeAt = input == PlayerInputs.ATTACK ? minDistance : laneLessonDistance;
        return enemy.Transform.Position.X - fighter.Transform.Position.X > freezeAt;
    }

    bool ReadyFor(PlayerInputs input) =>
        input != PlayerInputs.ATTACK || Scene.Game().PlayerControl is not { } fighter || fighter.grounded || fighter.dead;

    IEnumerator<Wait> TrackAction()
    {
        waitingForInput = true;
        while (!requiredActionExcecuted && !RunOver) yield return Wait.NextFrame;
        requiredActionExcecuted = false;
        waitingForInput = false;
    }

    public void HighLightInput(PlayerInputs input)
    {
        // The keys may have been rebound since the last lesson.
        ShowHints();
        foreach (var entry in tutorialButtons)
        {
            if (entry.playerInput == input) continue;
            if (entry.buttonImg != null) entry.buttonImg.Color = entry.buttonImg.Color.WithAlpha(0.2f);
            entry.button?.SetActive(true);
        }
        GetInputButtonByType(input)?.SetActive(true);
        var img = GetInputImgByType(input);
        if (img != null)
        {
            Scene.Tweens.Kill(img);
            Scene.Tweens.Kill(img.Transform);
            img.Color = img.Color.WithAlpha(1f);
            Scene.Tweens.To(() => img.Color.A, a => img.Color = img.Color.WithAlpha(a), 0.5f, PulseTime)
                .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutExpo).SetUnscaled().SetTarget(img);
            img.Transform.Scale(new Vector3(1.1f, 1.1f, 1f), PulseTime).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.OutExpo).SetUnscaled();
        }
        GetButtonPointerByType(input)?.SetActive(true);
        if (prompt != null) prompt.Value = PromptFor(input);
        ShowPrompt(true);
    }

    string PromptFor(PlayerInputs input) => input switch
    {
        PlayerInputs.ATTACK => "Strike:  " + HintFor(input),
        _ when HeadEnemy() is { tellingLaneStep: true } => "It is coming into your lane. Meet it in its lane:  " + HintFor(input),
        PlayerInputs.UP => "Move up a lane:  " + HintFor(input),
        _ => "Move down a lane:  " + HintFor(input),
    };

    public void DisableAllInputButtons()
    {
        foreach (var entry in tutorialButtons)
        {
            StopImageTweens(entry.buttonImg);
            entry.button?.SetActive(false);
            if (entry.buttonImg != null) entry.buttonImg.Transform.LocalScale = Vector3.One;
            entry.buttonPointer?.SetActive(false);
        }
        ShowPrompt(false);
    }

    void ShowPrompt(bool show)
    {
        prompt?.Object.SetActive(show);
        promptBand?.SetActive(show);
    }

    public void EnableAllInputButtons()
    {
        foreach (var entry in tutorialButtons)
        {
            StopImageTweens(entry.buttonImg);
            if (entry.buttonImg != null)
            {
                entry.buttonImg.Color = entry.buttonImg.Color.WithAlpha(0.4f);
                entry.buttonImg.Transform.LocalScale = Vector3.One;
            }
            entry.button?.SetActive(true);
        }
    }

    void StopImageTweens(Image? img)
    {
        if (img == null) return;
        Scene.Tweens.Kill(img);
        Scene.Tweens.Kill(img.Transform);
    }

    public SceneObject? GetInputButtonByType(PlayerInputs input) => Find(input)?.button;
    public Image? GetInputImgByType(PlayerInputs input) => Find(input)?.buttonImg;
    public SceneObject? GetButtonPointerByType(PlayerInputs input) => Find(input)?.buttonPointer;

    TutorialButton? Find(PlayerInputs input)
    {
        foreach (var entry in tutorialButtons)
            if (entry.playerInput == input) return entry;
        return null;
    }
}
