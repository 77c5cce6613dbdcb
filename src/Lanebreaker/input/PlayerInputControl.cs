using Lanebreaker.Combat;
using Lanebreaker.Presentation;
using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Input;

/// <summary>
/// Turns presses on the screen and the on-screen stick into the fighter's three requests, and plays the demo
/// run by itself behind the main menu.
/// </summary>
/// <remarks>
/// The rules measure the screen in pixels from the bottom-left corner, W × H being <c>Scene.Screen</c>'s size.
/// The engine reports presses from the top-left corner in the same pixels as that size (the desktop host sets
/// both to the virtual screen the game renders), so a press at (x, y) is read at (x, H − y).
/// </remarks>
public sealed class PlayerInputControl : Behaviour
{
    public static PlayerInputControl? instance;

    public List<CanvasUIRaycaster> canvasToRaycast = new();
    public bool aiIsRunning;
    public SceneObject? virtualJoystickObj;
    public OnScreenJoystick? joystick;
    public Toggle? typeControlToggle;
    public bool type1ControlModeEnabled;
    public bool useVirtualJoystick;
    public bool screenAreaInputEnabled;
    /// <summary>The menus; while one is open, screen input and keys are dropped.</summary>
    public IMenuState? menus;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>True while a menu covers the game (never, in a scene without menus).</summary>
    public static bool AnyMenuActive() => instance?.menus?.AnyMenuActive() ?? false;

    // The first pass runs at once: the game launches into the demo run and its play starts there. A leap a
    // press starts moves the world from the next frame's step on (GameManager fixes one step a frame).
    protected override void Start() => StartRoutine("ReadScreenInput", InputPass());

    IEnumerator<Wait> InputPass()
    {
        while (true)
        {
            ReadInput();
            yield return Wait.NextFrame;
        }
    }

    void ReadInput()
    {
        var waves = WaveControlManager.instance;
        bool demo = waves?.demoGameplayEnabled ?? false;
        if (demo && aiIsRunning) return;
        if (demo)
        {
            aiIsRunning = true;
            StartRoutine("AutoPlayCharacter", AutoPlayCharacter());
        }
        else if (aiIsRunning)
        {
            StopRoutine("AutoPlayCharacter");
            aiIsRunning = false;
        }

        PlaceJoystick();
        var fighter = PlayerControl.instance;
        if (fighter == null || !screenAreaInputEnabled || Scene.Time.TimeScale == 0f || AnyMenuActive() || !(waves?.spawnWaves ?? false)) return;
        int lane = fighter.currentLane;
        var input = Scene.Input;
        float h = Scene.Screen.Height;
        // Half the screen is an integer quotient, compared as a float.
        float halfW = Scene.Screen.Width / 2, halfH = Scene.Screen.Height / 2;

        // The attack area is the lower right quarter, in every mode; one attack a frame at most.
        if (input.TouchSupported)
        {
            var touches = input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.Phase != TouchPhase.Began || HitUiElement()) continue;
                var p = FromBottomLeft(t.Position, h);
                if (p.X > halfW && p.Y < halfH)
                {
                    OnRightSidePressed();
                    break;
                }
            }
        }
        else if (input.GetMouseButtonDown(0) && !HitUiElement())
        {
            var p = FromBottomLeft(input.MousePosition, h);
            if (p.X > halfW && p.Y < halfH) OnRightSidePressed();
        }

        if (useVirtualJoystick) JoystickLanes(lane);
        else if (type1ControlModeEnabled)
        {
            if (input.GetMouseButtonDown(0) && !HitUiElement())
            {
                var p = FromBottomLeft(input.MousePosition, h);
                if (p.X < halfW)
                {
                    if (p.Y > halfH) OnTopLeftPressed();
                    else OnBottomLeftPressed();
                }
            }
        }
        else if (BandPress(input, halfW, h, out var at)) BandLanes(lane, at.Y, h);
    }

    static Vector2 FromBottomLeft(Vector2 topLeft, float height) => new(topLeft.X, height - topLeft.Y);

    // On a touch screen only a sliding finger counts; with the mouse, the held button does.
    bool BandPress(InputState input, float halfW, float h, out Vector2 at)
    {
        at = default;
        if (input.TouchSupported)
        {
            var touches = input.Touches;
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.Phase != TouchPhase.Moved || HitUiElement()) continue;
                var p = FromBottomLeft(t.Position, h);
                if (p.X >= halfW) continue;
                at = p;
                return true;
            }
            return false;
        }
        if (!input.GetMouseButton(0) || HitUiElement()) return false;
        at = FromBottomLeft(input.MousePosition, h);
        return at.X < halfW;
    }

    // Each band pulls the fighter one lane towards its own: top lane 2, middle lane 1, bottom lane 0.
    void BandLanes(int lane, float y, float h)
    {
        float third = h / 3f;
        if (y > h * 0.6666667f)
        {
            if (lane != 2) OnTopLeftPressed();
        }
        else if (y > third)
        {
            if (lane == 0) OnTopLeftPressed();
            else if (lane == 2) OnBottomLeftPressed();
        }
        else if (lane != 0 && y < third) OnBottomLeftPressed();
    }

    // Let go, the stick brings the fighter back to the middle lane.
    void JoystickLanes(int lane)
    {
        var stick = joystick;
        if (stick == null) return;
        if (stick.IsHeld)
        {
            float v = stick.Vertical;
            if (v <= -0.5f)
            {
                if (lane != 0) OnBottomLeftPressed();
            }
            else if (lane != 2 && v >= 0.5f) OnTopLeftPressed();
            return;
        }
        if (lane >= 2) OnBottomLeftPressed();
        else if (lane == 0) OnTopLeftPressed();
    }

    // The stick sits low on the left, where the thumb rests, whatever the screen's size.
    void PlaceJoystick()
    {
        var stick = joystick;
        if (stick == null || !useVirtualJoystick) return;
        float w = Scene.Screen.Width, h = Scene.Screen.Height;
        stick.Radius = h * 0.15f;
        stick.Center = new Vector2(w * 0.13f, h * 0.7f);
    }

    public void OnRightSidePressed() => PlayerControl.instance?.Attack();
    public void OnTopLeftPressed() => PlayerControl.instance?.IncreaseLane();
    public void OnBottomLeftPressed() => PlayerControl.instance?.DecreaseLane();

    public void ToggleControlType(bool value) => type1ControlModeEnabled = value;

    public void VirtualJoystickToggle(bool value)
    {
        useVirtualJoystick = value;
        virtualJoystickObj?.SetActive(value);
        if (typeControlToggle != null) typeControlToggle.Interactable = !value;
    }

    /// <summary>True when the press lands on a button or toggle of an active canvas in the list.</summary>
    public bool HitUiElement()
    {
        foreach (var c in canvasToRaycast)
            if (c != null && !c.Object.IsDestroyed && c.Object.ActiveInHierarchy && c.IsHittingUi()) return true;
        return false;
    }

    /// <summary>The demo run's play: follow the first enemy's lane, strike when the slash area holds anyone.</summary>
    public IEnumerator<Wait> AutoPlayCharacter()
    {
        while (true)
        {
            var fighter = PlayerControl.instance;
            var enemies = EnemiesManager.instance?.enemies;
            if (fighter != null && enemies != null && enemies.Count > 0 && fighter.currentLane != enemies[0].currentLane)
            {
                if (fighter.currentLane < enemies[0].currentLane) fighter.IncreaseLane();
                else fighter.DecreaseLane();
                yield return Wait.ForSeconds(0.4f);
            }
            fighter = PlayerControl.instance;
            if (fighter != null && SlashAreaSetter.instance is { } area && area.enemiesInSlashArea.Count > 0)
            {
                fighter.Attack();
                yield return Wait.ForSeconds(0.4f);
            }
            yield return Wait.NextFrame;
        }
    }
}
