/*
 * Checks the endless ring and the paged strip with small labelled slots in place of real
 * equipment, inside a real scene. Ring builds a canvas, a row and a carousel, and the strip test
 * builds its own window; both then move by direct calls or by mouse drags. Results are read in two
 * ways: from the slot the menu holds as selected, and from the static label that a slot writes
 * when the menu tells it that it was picked. Movement is spread over frames, so a test lets frames
 * run before it expects a slot at rest.
 */
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Tests.GearScreens;

/// <summary>The ring carousel and the paged strip, turned by the mouse as a player turns them, in the real scene.</summary>
public class CarouselTests
{
    /// <summary>A slot that only remembers its label and whether it was picked.</summary>
    sealed class LabelSlot : Behaviour, ICarouselSlot
    {
        /// <summary>
        /// The label stands for the item. A copied slot carries the same label as its source, so
        /// the two count as the same selection.
        /// </summary>
        public string label = "";
        /// <summary>
        /// Static, so all slots share one record of the last pick and picking one slot unpicks the
        /// rest without any loop. It also outlives a test, which is why Ring clears it.
        /// </summary>
        public static string selected = "";
        public bool IsCurrentSelection => selected == label;
        public void UpdateEquipmentUI() => selected = label;
        /// <summary>
        /// The copy must already have its own LabelSlot; only the label is carried over.
        /// </summary>
        public void CopyTo(SceneObject copy) => copy.GetBehaviour<LabelSlot>()!.label = label;
    }

    static (GameHarness game, CarouselEquipmentMenu ring) Ring(params string[] labels)
    {
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720);
        game.RunFrames(2);
        var canvas = Ui.CreateCanvas(game.Scene, "TestCanvas", 900);
        var row = Ui.Node(canvas.Object, "Row", Placement.At(UiAlignment.UpperCenter, 0f, 200f, 1280f, 240f));
        var container = Ui.Node(row.Object, "Container", Placement.Center(180f, 180f));
        // The slots are added to the list before the next frames run, so the ring first works with
        // the full set and makes its copies from that.
        var ring = row.Object.AddBehaviour<CarouselEquipmentMenu>();
        ring.weaponsContainer = container.Object;
        ring.dragArea = row;
        foreach (var label in labels)
        {
            var slot = Ui.Panel(container.Object, "Slot" + label, Placement.Center(180f, 180f), Rgba.White);
            slot.Object.AddBehaviour<LabelSlot>().label = label;
            ring.weaponSlots.Add(slot.RectTransform);
        }
        // Cleared so that a label left by an earlier test cannot pass for this ring's own pick.
        LabelSlot.selected = "";
        game.RunFrames(2);
        return (game, ring);
    }

    /// <summary>
    /// Read from the slot itself and not from the static record, so the two can be checked against
    /// each other.
    /// </summary>
    static string Selected(CarouselEquipmentMenu ring) => ring.SelectedSlot!.Object.GetBehaviour<LabelSlot>()!.label;

    // Presses at x, moves to x + by over some frames, rests, then lets go: no flick.
    static void Drag(GameHarness game, float x, float by)
    {
        // The middle of the test row, which starts at 200 and is 240 high: 200 + 120 = 320. The
        // strip's window has the same place and height.
        var y = 320f;
        game.Input.SetMouse(new Vector2(x, y), true);
        game.RunFrames(1);
        // The way is split into six equal moves, so a drag of -90 advances by -15 a frame and ends
        // exactly at x + by.
        for (int i = 1; i <= 6; i++) { game.Input.SetMouse(new Vector2(x + by * i / 6f, y), true); game.RunFrames(1); }
        // Two frames without movement bring the pointer's speed down before the release, so only
        // the distance decides whether the menu steps.
        game.RunFrames(2);
        game.Input.SetMouse(new Vector2(x + by, y), false);
        game.RunFrames(20);
    }

    /// <summary>
    /// The expected sizes match a list that doubles while it holds fewer than six: 1, 2, 4, 8, then
    /// 2, 4, 8, then 3, 6. Seven is enough already and gets no copies.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 8)]
    [InlineData(3, 6)]
    [InlineData(7, 7)]
    public void The_ring_copies_its_slots_until_it_holds_six(int listed, int built)
    {
        var (_, ring) = Ring(Enumerable.Range(0, listed).Select(i => "item" + i).ToArray());
        Assert.Equal(built, ring.weaponSlots.Count);
        Assert.Equal("item0", Selected(ring));
        Assert.Equal("item0", LabelSlot.selected);
        // The copies are named by the list's length when they were added.
        var copies = ring.weaponSlots.Select(s => s.Object.Name).Where(n => !n.StartsWith("Slot")).OrderBy(n => n.Length).ThenBy(n => n);
        // With three listed and six built the range starts at 4 and has three numbers, giving
        // equipment_4 to equipment_6. With seven listed it is empty, so no copy may exist.
        Assert.Equal(Enumerable.Range(listed + 1, built - listed).Select(i => "equipment_" + i).OrderBy(n => n.Length).ThenBy(n => n), copies);
    }

    [Fact]
    public void A_drag_steps_only_past_the_threshold_and_the_selection_follows()
    {
        var (game, ring) = Ring("a", "b", "c");
        // The two drags bracket the threshold: 90 falls back to the same slot and 92 moves on by
        // one. The fall back must be complete, because the second drag starts from there.
        Drag(game, 640f, -90f);
        Assert.Equal("a", Selected(ring));
        Drag(game, 640f, -92f);
        Assert.Equal("b", Selected(ring));
        Assert.Equal("b", LabelSlot.selected);
        Drag(game, 640f, 92f);
        Assert.Equal("a", Selected(ring));
        game.AssertNoExceptions();
    }

    [Fact]
    public void Turning_is_endless_and_eases_into_place()
    {
        var (game, ring) = Ring("a", "b", "c");
        var seen = new List<string>();
        for (int i = 0; i < 7; i++)
        {
            ring.Turn(1);
            game.RunFrames(1);
            var slot = ring.SelectedSlot!;
            // One frame after the turn the new slot is already the selection but still away from
            // the centre, which tells easing from a jump.
            Assert.True(MathF.Abs(slot.AnchoredPosition.X) > 1f, "the new selection eases in from where it stood");
            game.RunFrames(20);
            Assert.True(MathF.Abs(ring.SelectedSlot!.AnchoredPosition.X) < 0.5f, "and settles at the selection position");
            seen.Add(Selected(ring));
        }
        // Six slots (a b c copied once) wrap round: b c a b c a b.
        Assert.Equal(new[] { "b", "c", "a", "b", "c", "a", "b" }, seen);
        // Seven steps from index 0 in a ring of six end at index 1. Two back gives -1, which wraps
        // to index 5, the copy of c.
        ring.Turn(-2);
        game.RunFrames(20);
        Assert.Equal("c", Selected(ring));
    }

    [Fact]
    public void A_flick_is_capped_and_its_momentum_decays_to_a_stop()
    {
        var (game, ring) = Ring("a", "b", "c");
        // The expected force is 450 - 100 = 350, so the start is held to 450 although 1000 is
        // passed in, and it falls with time.
        Assert.Equal(450f - 1000f * 0.1f, ring.MomentumForceAfter(1000f, 0.1f), 3);
        // A fast flick: two big moves and a release while moving.
        game.Input.SetMouse(new Vector2(800f, 320f), true);
        game.RunFrames(1);
        game.Input.SetMouse(new Vector2(760f, 320f), true);
        game.RunFrames(1);
        // Unlike Drag there is no rest: the pointer moves another 60 to the left in the very frame
        // of the release, so the ring still has speed when it is let go. Leftward speed is
        // negative.
        game.Input.SetMouse(new Vector2(700f, 320f), false);
        game.RunFrames(1);
        Assert.True(ring.releaseSpeed < -1000f, $"release speed {ring.releaseSpeed}");
        game.RunFrames(60);
        // How far the flick carries is left open; it must only leave the first slot and stop with
        // some slot centred.
        Assert.NotEqual("a", Selected(ring));
        Assert.True(MathF.Abs(ring.SelectedSlot!.AnchoredPosition.X) < 0.5f, "the ring comes to rest on a slot");
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_strip_pages_once_a_press_and_never_past_its_ends()
    {
        var game = new GameHarness(screenWidth: 1280, screenHeight: 720);
        game.RunFrames(2);
        var canvas = Ui.CreateCanvas(game.Scene, "TestCanvas", 900);
        var window = Ui.Node(canvas.Object, "Window", Placement.At(UiAlignment.UpperCenter, 0f, 200f, 600f, 240f));
        var strip = window.Object.AddBehaviour<ScrollingEquipmentMenu>();
        strip.cartoonWindow = window.Object;
        strip.spaceBetweenProfileImages = 220;
        foreach (var label in new[] { "weapon", "hat" })
        {
            var slot = Ui.Panel(window.Object, label, Placement.Center(180f, 180f), Rgba.White);
            slot.Object.AddBehaviour<LabelSlot>().label = label;
            strip.weaponSlots.Add(slot.RectTransform);
        }
        // Called after both slots are in the list, since the strip is set up from what the list
        // holds.
        strip.InitiateCarrouselMenu();
        game.RunFrames(2);
        Assert.Equal(0, strip.SelectedIndex);
        Assert.Equal("weapon", LabelSlot.selected);

        // Dragging right at the first slot asks for a page before it, and the index stays at 0.
        Drag(game, 640f, 200f);
        Assert.Equal(0, strip.SelectedIndex);
        // The drag is longer than the spacing of 220, yet it turns a single page.
        Drag(game, 640f, -250f);
        Assert.Equal(1, strip.SelectedIndex);
        Assert.Equal("hat", LabelSlot.selected);
        Drag(game, 640f, -250f);
        Assert.Equal(1, strip.SelectedIndex);
        // Paging by call is held at the end just as dragging is, and the last slot must still come
        // to rest at the centre.
        strip.Page(1);
        game.RunFrames(20);
        Assert.Equal(1, strip.SelectedIndex);
        Assert.Equal(0f, strip.weaponSlots[1].AnchoredPosition.X, 1);
        strip.Page(-1);
        game.RunFrames(20);
        Assert.Equal(0, strip.SelectedIndex);
        Assert.Equal(0f, strip.weaponSlots[0].AnchoredPosition.X, 1);
        game.AssertNoExceptions();
    }
}
