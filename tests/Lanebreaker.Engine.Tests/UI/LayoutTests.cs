/*
 * Checks where vertical and horizontal layouts put their children, as exact rectangles in canvas
 * pixels with y growing downwards. Item makes children 100 px wide, so another width in an
 * expected rectangle comes from the layout. Rectangles are read after Draw, which steps a frame
 * first, or after LayoutNow, which needs no frame.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.UI;

public class LayoutTests
{
    static Image Item(SceneObject parent, string name, float height) =>
        Ui.Panel(parent, name, Placement.Center(100, height), Rgba.White);

    [Fact]
    public void A_vertical_layout_stacks_its_active_children_top_to_bottom()
    {
        var ui = new UiHarness();
        var list = Ui.VerticalList(ui.Root, "Missions", Placement.At(UiAlignment.UpperLeft, 100, 50, 500, 400),
            spacing: 10, padding: new UiPadding(20, 15, 20, 15));
        var a = Item(list.Object, "A", 60);
        var hidden = Item(list.Object, "Hidden", 60);
        var b = Item(list.Object, "B", 40);
        var c = Item(list.Object, "C", 80);
        hidden.Object.SetActive(false);

        ui.Draw();
        // The list's x of 100 plus 20 padding gives 120, and its width of 500 less 20 on both
        // sides gives 460. B starts at 65 + 60 + 10 = 135: the inactive child takes up neither
        // height nor spacing.
        Assert.Equal(new UiRect(120, 65, 460, 60), a.RectTransform.Rect);
        Assert.Equal(new UiRect(120, 135, 460, 40), b.RectTransform.Rect);
        Assert.Equal(new UiRect(120, 185, 460, 80), c.RectTransform.Rect);

        // Showing the hidden one makes room for it on the next frame.
        hidden.Object.SetActive(true);
        ui.Draw();
        Assert.Equal(135f, hidden.RectTransform.Rect.Y);
        Assert.Equal(205f, b.RectTransform.Rect.Y);
    }

    [Fact]
    public void Alignment_places_a_short_stack_and_narrow_children()
    {
        var ui = new UiHarness();
        var list = Ui.VerticalList(ui.Root, "List", Placement.At(UiAlignment.UpperLeft, 0, 0, 400, 300), spacing: 0,
            alignment: UiAlignment.MiddleRight);
        list.StretchChildren = false;
        var a = Item(list.Object, "A", 50);
        var b = Item(list.Object, "B", 50);
        list.LayoutNow(); // at once, before any frame draws
        // The two children fill 100 of the 300 px height and half the rest lies above them, so y
        // is 100. Unstretched, they keep their width and end at the right edge: 400 - 100 = 300.
        Assert.Equal(new UiRect(300, 100, 100, 50), a.RectTransform.Rect);
        Assert.Equal(new UiRect(300, 150, 100, 50), b.RectTransform.Rect);
    }

    [Fact]
    public void A_layout_that_resizes_to_content_grows_with_its_children()
    {
        var ui = new UiHarness();
        var list = Ui.VerticalList(ui.Root, "List", Placement.At(UiAlignment.UpperLeft, 0, 0, 400, 10), spacing: 5,
            padding: UiPadding.All(10));
        list.ResizeToContent = true;
        for (int i = 0; i < 3; i++) Item(list.Object, "I" + i, 30);
        ui.Draw();
        // Comes to 120, although the placement gave the list a height of 10.
        Assert.Equal(10 + 30 * 3 + 5 * 2 + 10, list.Object.GetBehaviour<RectTransform>()!.Rect.Height);
    }

    [Fact]
    public void A_horizontal_layout_lines_children_up_from_the_left()
    {
        var ui = new UiHarness();
        var row = Ui.HorizontalList(ui.Root, "Rewards", Placement.At(UiAlignment.UpperLeft, 0, 0, 600, 100), spacing: 20,
            alignment: UiAlignment.UpperLeft);
        var a = Item(row.Object, "A", 100);
        var b = Item(row.Object, "B", 60);
        ui.Draw();
        Assert.Equal(new UiRect(0, 0, 100, 100), a.RectTransform.Rect);
        // A ends at 100 and the spacing adds 20; B keeps its own height of 60 in the 100 px row.
        Assert.Equal(new UiRect(120, 0, 100, 60), b.RectTransform.Rect);
    }
}
