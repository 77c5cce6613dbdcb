using System.Numerics;
using Lanebreaker.Audio;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>What a carousel or strip slot shows: its item, whether that item is the one on display, and how to select it.</summary>
public interface ICarouselSlot
{
    /// <summary>True when this slot's item is the one the selection display shows now.</summary>
    bool IsCurrentSelection { get; }
    /// <summary>Makes this slot's item the selected one and refreshes the display.</summary>
    void UpdateEquipmentUI();
    /// <summary>Gives a copy of this slot (made by the ring building) the same item.</summary>
    void CopyTo(SceneObject copy);
}

/// <summary>
/// The endless carousel of one kind of gear: the slots form a ring, the one at the selection position is shown
/// large and becomes the selection, its neighbours shrink and fade with distance. A drag turns the ring one slot
/// per threshold, a flick keeps it turning with decaying momentum, and the arrows, the wheel, the pad's shoulders
/// and D-pad turn it one slot with a short ease. Runs on real time, so a paused game still turns it.
/// </summary>
public sealed class CarouselEquipmentMenu : Behaviour
{
    public List<RectTransform> weaponSlots = new();
    public float wide;
    public float mousePositionStartX;
    public float mousePositionEndX;
    public float dragAmount;
    public float screenPosition;
    public float lastScreenPosition;
    public float lerpTimer;
    public float lerpPage;
    public int selectionIndex = 1;
    public int swipeThrustHold = 30;
    public int maximumSwipeForce = 450;
    public int spaceBetweenProfileImages = 30;
    public AudioClip? selectSound;
    public bool isSwipping;
    public SceneObject? weaponsContainer;
    public float releaseSpeed;
    public float minReleaseSpeedToApplyFoce = 80f;
    public float reduceSwipeFactor = 3f;
    public bool autoStart = true;
    public float selectionScale1 = 1.25f, selectionScale2 = 0.75f, selectionScale3 = 0.5f, selectionScale4 = 0.25f;
    /// <summary>Width-and-height factor of a slot's scale: small pictures (hats, fists) are drawn larger.</summary>
    public float slotScaleFactor = 1f;

    /// <summary>The area a press must begin in to drag this ring (the ring's row on screen); none takes any press.</summary>
    public RectTransform? dragArea;
    /// <summary>Asked every frame: false while another screen (a pop-up) holds the input.</summary>
    public Func<bool>? acceptsInput;

    const float SnapTime = 0.333f;
    bool _built;
    bool _pressInside;
    bool _moved;
    float _lastPointerX;
    float _pointerSpeed;

    float Pitch => wide + spaceBetweenProfileImages;

    protected override void Start()
    {
        if (autoStart) InitiateCarrouselMenu();
    }

    /// <summary>Builds the ring: at least six slots (copies of the listed ones), the first listed at the selection.</summary>
    public void InitiateCarrouselMenu()
    {
        if (weaponSlots.Count == 0) return;
        while (weaponSlots.Count < 6)
        {
            int present = weaponSlots.Count;
            for (int i = 0; i < present; i++) CopySlot(weaponSlots[i]);
        }
        wide = weaponsContainer?.GetBehaviour<RectTransform>()?.Size.X ?? 0f;
        for (int i = 0; i < selectionIndex; i++) RotateRight();
        lerpPage = selectionIndex * Pitch;
        screenPosition = lastScreenPosition = -lerpPage;
        lerpTimer = SnapTime;
        _built = true;
        Layout(snapScales: true);
    }

    void CopySlot(RectTransform source)
    {
        var copy = Scene.Clone(source.Object, weaponsContainer);
        copy.Name = "equipment_" + (weaponSlots.Count + 1);
        source.Object.GetBehaviour<ICarouselSlot>()?.CopyTo(copy);
        weaponSlots.Add(copy.GetBehaviour<RectTransform>()!);
    }

    void RotateRight()
    {
        var last = weaponSlots[^1];
        weaponSlots.RemoveAt(weaponSlots.Count - 1);
        weaponSlots.Insert(0, last);
    }

    void RotateLeft()
    {
        var first = weaponSlots[0];
        weaponSlots.RemoveAt(0);
        weaponSlots.Add(first);
    }

    /// <summary>The slot drawn as selected.</summary>
    public RectTransform? SelectedSlot => selectionIndex >= 0 && selectionIndex < weaponSlots.Count ? weaponSlots[selectionIndex] : null;

    protected override void Update()
    {
        if (!_built) return;
        float dt = Scene.Time.UnscaledDeltaTime;
        lerpTimer += dt;
        if (lerpTimer < SnapTime) screenPosition = lastScreenPosition = Lerp(lastScreenPosition, -lerpPage, 3f * lerpTimer);
        ReadPointer(dt);
        Layout(snapScales: false);
    }

    void ReadPointer(float dt)
    {
        var input = Scene.Input;
        bool open = acceptsInput?.Invoke() ?? true;
        float x = PointerX(input.PointerPosition);
        if (input.PointerPressed && open && (dragArea == null || dragArea.ContainsScreenPoint(input.PointerPosition)))
        {
            StopRoutine("AutoRotateCursorSpeed");
            isSwipping = true;
            _pressInside = true;
            _moved = false;
            mousePositionStartX = mousePositionEndX = _lastPointerX = x;
            lastScreenPosition = screenPosition;
            dragAmount = 0f;
            _pointerSpeed = 0f;
        }
        if (!_pressInside) return;
        if (input.PointerHeld && isSwipping)
        {
            _pointerSpeed = dt > 0f ? (x - _lastPointerX) / dt : 0f;
            _lastPointerX = x;
            mousePositionEndX = x;
            dragAmount = (x - mousePositionStartX) / reduceSwipeFactor;
            if (MathF.Abs(dragAmount) > 1f) _moved = true;
            screenPosition = lastScreenPosition + dragAmount;
            if (MathF.Abs(dragAmount) > swipeThrustHold)
            {
                lastScreenPosition = screenPosition;
                mousePositionStartX = x;
                if (selectionIndex < weaponSlots.Count) OnSwipeComplete(dragAmount);
            }
        }
        else if (input.PointerReleased)
        {
            _pressInside = false;
            isSwipping = false;
            releaseSpeed = _pointerSpeed;
            if (!_moved)
            {
                // A click, not a drag: turn to the slot under the pointer.
                int hit = SlotAt(input.PointerPosition);
                lastScreenPosition = screenPosition;
                lerpTimer = 0f;
                if (hit >= 0 && hit != selectionIndex) Turn(hit - selectionIndex);
            }
            else if (releaseSpeed != 0f) StartRoutine("AutoRotateCursorSpeed", AutoRotateCursorSpeed(releaseSpeed));
            else if (MathF.Abs(dragAmount) < swipeThrustHold)
            {
                lastScreenPosition = screenPosition;
                lerpTimer = 0f;
            }
        }
    }

    float PointerX(Vector2 screenPoint)
    {
        var frame = dragArea ?? weaponsContainer?.GetBehaviour<RectTransform>();
        return frame != null ? frame.ScreenToLocal(screenPoint).X : screenPoint.X;
    }

    int SlotAt(Vector2 screenPoint)
    {
        // The nearest to the selection first: neighbours overlap the far slots.
        for (int d = 0; d < weaponSlots.Count; d++)
            foreach (int i in new[] { selectionIndex - d, selectionIndex + d })
                if (i >= 0 && i < weaponSlots.Count && weaponSlots[i].ContainsScreenPoint(screenPoint)) return i;
        return -1;
    }

    /// <summary>One ring step from a drag: a positive drag brings the previous slot in, a negative one the next.</summary>
    public void OnSwipeComplete(float drag)
    {
        lastScreenPosition = screenPosition;
        AudioManager.PlayUiSfx(selectSound);
        if (MathF.Abs(drag) > swipeThrustHold)
        {
            lerpPage = selectionIndex * Pitch;
            lerpTimer = 1f;
            screenPosition = lastScreenPosition = -lerpPage;
            if (drag > 0f) RotateRight();
            else RotateLeft();
        }
        else if (drag != 0f) lerpTimer = 0f;
    }

    /// <summary>
    /// Turns the ring by whole slots (positive: the next items come in from the right), easing from where the
    /// ring stood: the keys, the wheel and the pad's way of turning it.
    /// </summary>
    public void Turn(int steps)
    {
        if (!_built || steps == 0 || weaponSlots.Count == 0) return;
        StopRoutine("AutoRotateCursorSpeed");
        isSwipping = false;
        _pressInside = false;
        dragAmount = 0f;
        float from = screenPosition;
        for (int i = 0; i < Math.Abs(steps); i++)
        {
            if (steps > 0) RotateLeft();
            else RotateRight();
            // The slot that moved to the selection sat one pitch further along: keep the picture still and ease in.
            from += steps > 0 ? Pitch : -Pitch;
        }
        AudioManager.PlayUiSfx(selectSound);
        lerpPage = selectionIndex * Pitch;
        screenPosition = lastScreenPosition = from;
        lerpTimer = 0f;
    }

    /// <summary>Puts the first slot that matches at the selection position at once (opening on the item in hand).</summary>
    public bool ShowSlot(Func<SceneObject, bool> match)
    {
        if (!_built) return false;
        int at = weaponSlots.FindIndex(s => match(s.Object));
        if (at < 0) return false;
        for (int i = at; i < selectionIndex; i++) RotateRight();
        for (int i = selectionIndex; i < at; i++) RotateLeft();
        StopRoutine("AutoRotateCursorSpeed");
        isSwipping = _pressInside = false;
        dragAmount = 0f;
        lerpPage = selectionIndex * Pitch;
        screenPosition = lastScreenPosition = -lerpPage;
        lerpTimer = SnapTime;
        Layout(snapScales: true);
        return true;
    }

    IEnumerator<Wait> AutoRotateCursorSpeed(float speed)
    {
        bool left = speed <= 0f;
        float force = Math.Clamp(MathF.Abs(speed), 0f, maximumSwipeForce);
        while (true)
        {
            float dt = Scene.Time.UnscaledDeltaTime;
            if (force <= minReleaseSpeedToApplyFoce)
            {
                lastScreenPosition = screenPosition;
                lerpTimer = 0f;
                yield break;
            }
            force -= 1000f * dt;
            dragAmount += force * dt * 4f * (left ? -1f : 1f);
            screenPosition = lastScreenPosition + dragAmount;
            if (MathF.Abs(dragAmount) > swipeThrustHold)
            {
                lastScreenPosition = screenPosition;
                OnSwipeComplete(dragAmount);
                dragAmount = 0f;
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>The force the momentum has after a release at that speed, once it has run the given seconds.</summary>
    public float MomentumForceAfter(float speed, float seconds) => Math.Clamp(MathF.Abs(speed), 0f, maximumSwipeForce) - 1000f * seconds;

    void Layout(bool snapScales)
    {
        float dt = Scene.Time.UnscaledDeltaTime;
        for (int i = 0; i < weaponSlots.Count; i++)
        {
            var slot = weaponSlots[i];
            slot.AnchoredPosition = new Vector2(screenPosition + i * Pitch, 0f);
            int distance = Math.Abs(i - selectionIndex);
            var (scale, alpha) = distance switch
            {
                0 => (selectionScale1, 1f),
                1 => (selectionScale2, 0.5f),
                2 => (selectionScale3, 0.25f),
                _ => (selectionScale4, 0.1f),
            };
            SetObjectParameter(slot, scale, alpha, snapScales ? 1f : 5f * dt);
            if (distance == 0 && slot.Object.GetBehaviour<ICarouselSlot>() is { IsCurrentSelection: false } button) button.UpdateEquipmentUI();
        }
    }

    /// <summary>Eases a slot's scale towards its distance's scale and gives the whole slot that alpha.</summary>
    public void SetObjectParameter(RectTransform slot, float s, float alpha, float factor)
    {
        var target = new Vector3(slotScaleFactor * s, slotScaleFactor * s, s);
        slot.Transform.LocalScale = Vector3.Lerp(slot.Transform.LocalScale, target, Math.Clamp(factor, 0f, 1f));
        // One group alpha for the slot, so the pulsing glow inside keeps its own pulse.
        Ui.Group(slot.Object).Alpha = alpha;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
