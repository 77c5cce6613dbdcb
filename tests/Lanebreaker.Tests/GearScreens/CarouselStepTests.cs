/*
 * Builds a bare canvas with a drag area, puts one of two carousel components on it, and moves a
 * simulated mouse to measure how far each one turns. The strip test makes long drags and notes
 * SelectedIndex after each; the ring test makes one short flick and times the
 * AutoRotateCursorSpeed routine. The components are wired by hand, so their drag area and slots
 * must be set before the frames that follow.
 */
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.GearScreens;

/// <summary>How far a drag or a flick moves the ring and the strip, with more items than the screens usually hold.</summary>
public class CarouselStepTests
{
    /// <summary>
    /// Satisfies ICarouselSlot with empty methods, so the stage needs no equipment behind its
    /// slots.
    /// </summary>
    sealed class Slot : Behaviour, ICarouselSlot
    {
        public bool IsCurrentSelection => true;
        public void UpdateEquipmentUI() { }
        public void CopyTo(SceneObject copy) { }
    }

    static (GameHarness game, RectTransform area) Stage()
    {
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720);
        game.RunFrames(2);
        var canvas = Ui.CreateCanvas(game.Scene, "TestCanvas", 900);
        var area = Ui.Node(canvas.Object, "Area", Placement.At(UiAlignment.UpperCenter, 0f, 200f, 1280f, 240f));
        return (game, area);
    }

    /// <summary>
    /// The list passed in is the component's own and is filled in place; for the strip this must
    /// happen before InitiateCarrouselMenu.
    /// </summary>
    static void AddSlots(SceneObject parent, List<RectTransform> slots, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var slot = Ui.Panel(parent, "Slot" + i, Placement.Center(180f, 180f), Rgba.White);
            slot.Object.AddBehaviour<Slot>();
            slots.Add(slot.RectTransform);
        }
    }

    // Presses at x and moves by `by` over many frames before letting go: one long drag.
    static void LongDrag(GameHarness game, float x, float by)
    {
        // This is 200 + 240 / 2, the middle height of the area Stage lays out, and must follow if
        // that area moves, or the press could miss it.
        const float y = 320f;
        game.Input.SetMouse(new Vector2(x, y), true);
        game.RunFrames(1);
        // Twenty equal steps: a drag of -900 moves 45 to the left each frame.
        for (int i = 1; i <= 20; i++) { game.Input.SetMouse(new Vector2(x + by * i / 20f, y), true); game.RunFrames(1); }
        game.Input.SetMouse(new Vector2(x + by, y), false);
        game.RunFrames(20);
    }

    [Fact]
    public void The_rank_up_strip_of_five_moves_one_step_a_press_however_far_the_drag()
    {
        var (game, area) = Stage();
        var strip = area.Object.AddBehaviour<ScrollingEquipmentMenu>();
        strip.cartoonWindow = area.Object;
        strip.dragArea = area;
        strip.spaceBetweenProfileImages = 220;
        AddSlots(area.Object, strip.weaponSlots, 5);
        strip.InitiateCarrouselMenu();
        game.RunFrames(2);

        // A drag of 900 covers more than four spacings of 220 (880), so a strip that followed the
        // distance would reach the far end on the first press. One step a press gives 1, 2, 3, 4,
        // and the fifth press stays at 4 because the strip stops at its ends instead of going
        // round.
        var seen = new List<int>();
        for (int press = 0; press < 5; press++) { LongDrag(game, 1000f, -900f); seen.Add(strip.SelectedIndex); }
        Assert.Equal(new[] { 1, 2, 3, 4, 4 }, seen);
        seen.Clear();
        for (int press = 0; press < 5; press++) { LongDrag(game, 200f, 900f); seen.Add(strip.SelectedIndex); }
        Assert.Equal(new[] { 3, 2, 1, 0, 0 }, seen);
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_flick_s_momentum_stops_at_its_threshold_not_at_zero()
    {
        var (game, area) = Stage();
        var container = Ui.Node(area.Object, "Container", Placement.Center(180f, 180f));
        var ring = area.Object.AddBehaviour<CarouselEquipmentMenu>();
        ring.weaponsContainer = container.Object;
        ring.dragArea = area;
        AddSlots(container.Object, ring.weaponSlots, 6);
        // A high threshold: the capped force (450) decays by 1000 a second, so it is reached after 0.15 s.
        ring.minReleaseSpeedToApplyFoce = 300f;
        game.RunFrames(2);

        game.Input.SetMouse(new Vector2(800f, 320f), true);
        game.RunFrames(1);
        game.Input.SetMouse(new Vector2(760f, 320f), true);
        game.RunFrames(1);
        game.Input.SetMouse(new Vector2(700f, 320f), false);
        game.RunFrames(1);
        // The speed must be beyond the cap of 450, so that the momentum starts from the cap
        // whatever the exact release speed; the sign is negative because the flick goes left.
        Assert.True(ring.releaseSpeed < -450f, $"a flick, released at {ring.releaseSpeed}");
        int frames = 0;
        // The limit of 100 frames ends the wait if the routine never stops. The count becomes
        // seconds through the harness's frame length, and the accepted range leaves room around
        // 0.15 s for whole frames.
        while (ring.IsRoutineRunning("AutoRotateCursorSpeed") && frames < 100) { game.RunFrames(1); frames++; }
        float seconds = frames * GameHarness.Frame;
        // Down to zero it would run 0.45 s.
        Assert.InRange(seconds, 0.1f, 0.22f);
        game.AssertNoExceptions();
    }
}
