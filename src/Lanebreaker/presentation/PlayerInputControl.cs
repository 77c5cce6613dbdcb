using Lanebreaker.Combat;
using Lanebreaker.Input;
using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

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
    public static PlayerInputControl? instance => GameContext.Current?.PlayerInputControl;

    public List<CanvasUIRaycaster> canvasToRaycast = new();
    public bool aiIsRunning;
    public SceneObject? virtualJoystickObj;
    public OnScreenJoystick? joystick;
    public Toggle? typeControlToggle;
    public bool type1ControlModeEnabled;
    public bool useVirtualJoystick;
    public bool screenAreaInputEnabled;

    /// <summary>How far (a share of the screen's height) a mouse press may wander and still be a held band press.</summary>
    public float mouseHoldSlop = 0.02f;
    /// <summary>How far (a share of the screen's height) a held mouse may move in one frame and still count as still.</summary>
    public float mouseStillPerFrame = 0.002f;

    // The mouse's current press: where it went down, whether it began on the lane side off the buttons, and
    // whether it has wandered past the slop (then it is a gesture, no longer a band press).
    Vector2 _pressAt;
    bool _pressOnLaneSide;
    bool _pressWandered;

    /// <summary>The fighter's keys, as the player set them on the controls page (read from the store at creation).</summary>
    public KeyBindings keys => Scene.Game().Keys;

    /// <summary>This scene's keys, or the standard ones when there is no input controller.</summary>
    public static KeyBindings Keys => instance?.keys ?? KeyBindings.Standard;

    protected override void Awake()
    {
        Scene.Game().PlayerInputControl = this;
        keys.Load(Scene.Store);
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().PlayerInputControl == this) Scene.Game().PlayerInputControl = null;
    }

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
        var waves = Scene.Game().WaveControlManager;
        bool demo = Scene.Game().GameManager is { realRunInProgress: false };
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
        TrackMousePress();
        var fighter = Scene.Game().PlayerControl;
        if (fighter == null || !screenAreaInputEnabled || Scene.Time.TimeScale == 0f || Scene.Game().AnyMenuActive() || !(waves?.spawnWaves ?? false)) return;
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
        else if (!input.TouchSupported) MouseSwipeLanes(input);
    }

    // Follows the mouse's press from every frame, so a press that began while input was dropped is still known.
    void TrackMousePress()
    {
        var input = Scene.Input;
        if (input.GetMouseButtonDown(0))
        {
            _pressAt = input.MousePosition;
            _pressOnLaneSide = input.MousePosition.X < Scene.Screen.Width / 2 && !HitUiElement();
            _pressWandered = false;
        }
        else if (input.GetMouseButton(0) && Vector2.Distance(input.MousePosition, _pressAt) > mouseHoldSlop * Scene.Screen.Height)
        {
            _pressWandered = true;
        }
    }

    // A quick vertical swipe of the mouse on the lane side moves one lane its way. When the swipe setting is on,
    // the fighter's own swipe check already does it.
    void MouseSwipeLanes(InputState input)
    {
        if (!_pressOnLaneSide || Scene.Game().GameManager?.swipeIsOn == true) return;
        if (input.Swipes.SwipedUp) OnTopLeftPressed();
        else if (input.Swipes.SwipedDown) OnBottomLeftPressed();
    }

    static Vector2 FromBottomLeft(Vector2 topLeft, float height) => new(topLeft.X, height - topLeft.Y);

    // On a touch screen only a sliding finger counts. With the mouse the held button does, but only held still:
    // from the frame after it went down, until it wanders off, so a swipe or a drag never pulls towards a band.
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
        if (!input.GetMouseButton(0) || input.GetMouseButtonDown(0) || _pressWandered) return false;
        if (input.MouseDelta.Length() > mouseStillPerFrame * h || HitUiElement()) return false;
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

    public void OnRightSidePressed() => Scene.Game().PlayerControl?.Attack();
    public void OnTopLeftPressed() => Scene.Game().PlayerControl?.IncreaseLane();
    public void OnBottomLeftPressed() => Scene.Game().PlayerControl?.DecreaseLane();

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

    /// <summary>Seconds the demo play lets a strike land before it acts again.</summary>
    public float demoStrikePause = 0.25f;

    /// <summary>
    /// The demo run's play: meet the enemy that will reach the fighter first on its lane and strike it when it is
    /// in reach. It goes through the same requests as a player, so lane limits, staggers and targeting apply
    /// unchanged.
    /// </summary>
    public IEnumerator<Wait> AutoPlayCharacter()
    {
        while (true)
        {
            var fighter = Scene.Game().PlayerControl;
            if (fighter != null && !fighter.dead && !fighter.isChangingLanes)
            {
                int lane = NextThreat(fighter)?.currentLane ?? fighter.currentLane;
                if (lane > fighter.currentLane) fighter.IncreaseLane();
                else if (lane < fighter.currentLane) fighter.DecreaseLane();
                else if (!fighter.negativeStagger && Scene.Game().SlashAreaSetter?.GetLaneTarget() != null)
                {
                    fighter.Attack();
                    yield return Wait.ForSeconds(demoStrikePause);
                }
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// The living enemy nearest ahead of the fighter: the one that reaches him first. A cloner's maker goes before
    /// its copies at the same distance, since striking it takes them all.
    /// </summary>
    Enemy? NextThreat(PlayerControl fighter)
    {
        var enemies = Scene.Game().EnemiesManager?.enemies;
        if (enemies == null) return null;
        float fx = fighter.Transform.Position.X;
        Enemy? best = null;
        float bestX = float.MaxValue;
        foreach (var e in enemies)
        {
            if (e.dead) continue;
            float x = e.Transform.Position.X;
            if (x < fx) continue;
            if (e.clonesLink.Count > 0) x -= 0.75f;
            if (x >= bestX) continue;
            best = e;
            bestX = x;
        }
        return best;
    }
}
