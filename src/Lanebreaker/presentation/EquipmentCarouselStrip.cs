using System.Numerics;
using Lanebreaker.Audio;
using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>
/// The paged strip of the rank-up screen: the newly unlocked items side by side, one selected at a time. A drag
/// pages once per press and never beyond either end; the arrows, the wheel and the pad page it too. Game time.
/// </summary>
public sealed class ScrollingEquipmentMenu : Behaviour
{
    public List<RectTransform> weaponSlots = new();
    public float mousePositionStartX;
    public float mousePositionEndX;
    public float dragAmount;
    public float screenPosition;
    public float lastScreenPosition;
    public float lerpTimer;
    public float lerpPage;
    public int pageCount = 1;
    public string side = "";
    public int swipeThrustHold = 30;
    public int spaceBetweenProfileImages = 30;
    public bool canSwipe;
    public AudioClip? selectSound;
    /// <summary>The parent of the slots.</summary>
    public SceneObject? cartoonWindow;

    /// <summary>The area a press must begin in to page the strip; none takes any press.</summary>
    public RectTransform? dragArea;
    public Func<bool>? acceptsInput;

    const float SnapTime = 0.333f;
    bool _pressInside;

    /// <summary>The index of the selected slot.</summary>
    public int SelectedIndex => side == "right" ? pageCount - 1 : pageCount;

    public RectTransform? SelectedSlot => SelectedIndex >= 0 && SelectedIndex < weaponSlots.Count ? weaponSlots[SelectedIndex] : null;

    /// <summary>Places the slots side by side and selects the first (called once the slots are filled).</summary>
    public void InitiateCarrouselMenu()
    {
        pageCount = 1;
        for (int i = 1; i < weaponSlots.Count; i++) weaponSlots[i].AnchoredPosition = new Vector2(i * spaceBetweenProfileImages, 0f);
        side = "right";
        lerpPage = screenPosition = lastScreenPosition = 0f;
        lerpTimer = SnapTime;
    }

    protected override void Update()
    {
        if (weaponSlots.Count == 0) return;
        float dt = Scene.Time.DeltaTime;
        lerpTimer += dt;
        if (lerpTimer < SnapTime) screenPosition = lastScreenPosition = Lerp(lastScreenPosition, -lerpPage, 3f * lerpTimer);
        ReadPointer();
        Layout(dt);
    }

    void ReadPointer()
    {
        var input = Scene.Input;
        float x = PointerX(input.PointerPosition);
        if (input.PointerPressed && (acceptsInput?.Invoke() ?? true) && (dragArea == null || dragArea.ContainsScreenPoint(input.PointerPosition)))
        {
            canSwipe = true;
            _pressInside = true;
            mousePositionStartX = mousePositionEndX = x;
            lastScreenPosition = screenPosition;
            dragAmount = 0f;
        }
        if (!_pressInside) return;
        if (input.PointerHeld && canSwipe)
        {
            mousePositionEndX = x;
            dragAmount = x - mousePositionStartX;
            screenPosition = lastScreenPosition + dragAmount;
            if (MathF.Abs(dragAmount) > swipeThrustHold)
            {
                // One step a press.
                canSwipe = false;
                lastScreenPosition = screenPosition;
                if (pageCount < weaponSlots.Count) OnSwipeComplete();
                else if (dragAmount < 0f) lerpTimer = 0f;
                else OnSwipeComplete();
            }
        }
        if (input.PointerReleased)
        {
            _pressInside = false;
            if (MathF.Abs(dragAmount) < swipeThrustHold) { lastScreenPosition = screenPosition; lerpTimer = 0f; }
        }
    }

    float PointerX(Vector2 screenPoint)
    {
        var frame = dragArea ?? cartoonWindow?.GetBehaviour<RectTransform>();
        return frame != null ? frame.ScreenToLocal(screenPoint).X : screenPoint.X;
    }

    /// <summary>One page: a positive drag selects the previous slot, a negative one the next, never past an end.</summary>
    public void OnSwipeComplete()
    {
        lastScreenPosition = screenPosition;
        AudioManager.PlayUiSfx(selectSound);
        if (dragAmount > swipeThrustHold)
        {
            if (pageCount == 0) { lerpPage = 0f; lerpTimer = 0f; return; }
            if (side == "right") pageCount--;
            pageCount--;
            side = "left";
            if (pageCount < 0) pageCount = 0;
            lerpPage = pageCount * spaceBetweenProfileImages;
            lerpTimer = 0f;
        }
        else if (dragAmount < -swipeThrustHold)
        {
            if (side == "left") pageCount++;
            side = "right";
            lerpPage = pageCount * spaceBetweenProfileImages;
            pageCount++;
            lerpTimer = 0f;
        }
        else if (dragAmount != 0f) lerpTimer = 0f;
    }

    /// <summary>Pages by one from the keys, the wheel or the pad (positive: the next slot), as a drag would.</summary>
    public void Page(int direction)
    {
        if (weaponSlots.Count == 0 || direction == 0) return;
        int at = SelectedIndex;
        if (direction > 0 && at >= weaponSlots.Count - 1 || direction < 0 && at <= 0) { lerpTimer = 0f; return; }
        lastScreenPosition = screenPosition;
        dragAmount = direction > 0 ? -(swipeThrustHold + 1) : swipeThrustHold + 1;
        OnSwipeComplete();
        dragAmount = 0f;
    }

    void Layout(float dt)
    {
        int selected = SelectedIndex;
        float k = Math.Clamp(5f * dt, 0f, 1f);
        for (int i = 0; i < weaponSlots.Count; i++)
        {
            var slot = weaponSlots[i];
            slot.AnchoredPosition = new Vector2(screenPosition + i * spaceBetweenProfileImages, 0f);
            float s = i == selected ? 1.2f : 0.7f;
            slot.Transform.LocalScale = Vector3.Lerp(slot.Transform.LocalScale, new Vector3(s, s, s), k);
            if (i == selected && slot.Object.GetBehaviour<ICarouselSlot>() is { IsCurrentSelection: false } button) button.UpdateEquipmentUI();
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
