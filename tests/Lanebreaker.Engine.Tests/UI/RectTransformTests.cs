/*
 * Checks how anchors, pivots, offsets, scale and rotation turn into rectangles, draw commands and
 * hit areas. Rect gives the layout in canvas pixels, Draw gives what is rendered after one more
 * frame, and RaycastTopmost gives what a pointer would hit; several tests compare two or three of
 * these for one widget. The canvas is 1280 wide and y grows downwards. At a screen width of 1280,
 * canvas and drawn pixels are the same; the last test uses a wider screen, where they differ.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.UI;

public class RectTransformTests
{
    // anchorMin, anchorMax, pivot, position, size → expected rect, on both screen heights.
    public static TheoryData<int, float[], float[]> Cases => new()
    {
        // Stretch to the whole canvas.
        { 720, new float[] { 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0 }, new float[] { 0, 0, 1280, 720 } },
        { 590, new float[] { 0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0 }, new float[] { 0, 0, 1280, 590 } },
        // Stretch with margins 10 left, 20 top, 30 right, 40 bottom.
        { 720, new float[] { 0, 0, 1, 1, 0.5f, 0.5f, -10, -10, -40, -60 }, new float[] { 10, 20, 1240, 660 } },
        // Top-left corner, pivot top-left, 15 px in from each edge.
        { 720, new float[] { 0, 0, 0, 0, 0, 0, 15, 15, 200, 80 }, new float[] { 15, 15, 200, 80 } },
        // Bottom-right corner: the widget follows the bottom edge when the screen is shorter.
        { 720, new float[] { 1, 1, 1, 1, 1, 1, -15, -15, 200, 80 }, new float[] { 1065, 625, 200, 80 } },
        { 590, new float[] { 1, 1, 1, 1, 1, 1, -15, -15, 200, 80 }, new float[] { 1065, 495, 200, 80 } },
        // Centred, moved 100 right and 50 down.
        { 720, new float[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 300, 100 }, new float[] { 590, 360, 300, 100 } },
        { 590, new float[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 300, 100 }, new float[] { 590, 295, 300, 100 } },
        // A strip across the lower quarter of the screen, 60 px high, on its bottom edge.
        { 590, new float[] { 0, 0.75f, 1, 0.75f, 0.5f, 1, 0, 0, 0, 60 }, new float[] { 0, 382.5f, 1280, 60 } },
    };

    /// <summary>
    /// Per axis, the size is the anchor span times the canvas size plus the given size, and the
    /// pivot point lies at the anchor plus the position. In the margins case the width is 1280 - 40
    /// = 1240 and the pivot is at 640 - 10 = 630, so the left edge is 630 - 620 = 10. On the 590 px
    /// screen the strip's bottom edge is at 0.75 * 590 = 442.5, so its top is at 382.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_lay_a_widget_out_in_canvas_pixels(int height, float[] p, float[] expected)
    {
        var ui = new UiHarness(height);
        var image = Ui.Panel(ui.Root, "Box", new Placement(new(p[0], p[1]), new(p[2], p[3]), new(p[4], p[5]), new(p[6], p[7]), new(p[8], p[9])), Rgba.Red);

        // Read before any frame has been stepped: the rectangle does not wait for a draw.
        var rect = image.RectTransform.Rect;
        Assert.Equal(new UiRect(expected[0], expected[1], expected[2], expected[3]), rect);
        var drawn = Assert.Single(UiHarness.Of(ui.Draw(), DrawKind.Rect));
        Assert.Equal(new Vector2(expected[0], expected[1]), drawn.Position);
        Assert.Equal(new Vector2(expected[2], expected[3]), drawn.Size);
    }

    [Fact]
    public void Nested_rectangles_lay_out_inside_their_parent()
    {
        var ui = new UiHarness(590);
        var panel = Ui.Node(ui.Root, "Panel", Placement.Center(600, 400));            // (340, 95) 600x400
        var inner = Ui.Node(panel.Object, "Inner", Placement.Stretch(20, 30, 20, 30)); // (360, 125) 560x340
        var corner = Ui.Panel(inner.Object, "Corner", Placement.At(UiAlignment.LowerRight, -5, -5, 50, 40), Rgba.White);

        Assert.Equal(new UiRect(340, 95, 600, 400), panel.Rect);
        Assert.Equal(new UiRect(360, 125, 560, 340), inner.Rect);
        // Inner ends at x 920 and y 465; 5 px in from there and less the corner's own size gives
        // 920 - 5 - 50 = 865 and 465 - 5 - 40 = 420.
        Assert.Equal(new UiRect(865, 420, 50, 40), corner.RectTransform.Rect);
    }

    [Fact]
    public void Offsets_and_set_size_keep_the_other_edges()
    {
        var ui = new UiHarness();
        var rt = Ui.Node(ui.Root, "Bar", Placement.Fill);
        rt.OffsetMin = new Vector2(10, 20);
        // Moving the far edges must leave the near ones at 10 and 20, so the width becomes 1280 -
        // 10 - 30 = 1240.
        rt.OffsetMax = new Vector2(-30, -40);
        Assert.Equal(new UiRect(10, 20, 1240, 660), rt.Rect);

        var fixedBox = Ui.Node(ui.Root, "Box", Placement.Fraction(0.25f, 0.25f, 0.75f, 0.75f));
        // The anchors span 640x360, yet the size asked for is the final one and is not added to
        // that span. The box shrinks about its centre: 640 - 50 = 590 and 360 - 25 = 335.
        fixedBox.SetSize(new Vector2(100, 50));
        Assert.Equal(new UiRect(590, 335, 100, 50), fixedBox.Rect);
    }

    [Fact]
    public void Transform_scale_and_the_anchored_position_move_the_drawn_widget()
    {
        var ui = new UiHarness();
        var image = Ui.Panel(ui.Root, "Box", Placement.Center(100, 50), Rgba.White);

        // A scale tween writes the Transform; the widget grows about its pivot.
        image.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var drawn = Assert.Single(UiHarness.Of(ui.Draw(), DrawKind.Rect));
        // Unscaled, the box starts at (590, 335). Doubled about its centre it gains 50 px on the
        // left and 25 on top.
        Assert.Equal(new Vector2(540, 310), drawn.Position);
        Assert.Equal(new Vector2(200, 100), drawn.Size);

        image.Transform.LocalScale = Vector3.One;
        image.Transform.LocalPosition = new Vector3(-500, 0, 0); // a slide-in from the left
        // LocalPosition and AnchoredPosition stay in step, so a tween on the Transform moves the
        // laid-out widget: 640 - 500 - 50 = 90.
        Assert.Equal(new Vector2(-500, 0), image.RectTransform.AnchoredPosition);
        drawn = Assert.Single(UiHarness.Of(ui.Draw(), DrawKind.Rect));
        Assert.Equal(new Vector2(90, 335), drawn.Position);
    }

    [Fact]
    public void A_scaled_parent_scales_its_children_and_their_hit_area()
    {
        var ui = new UiHarness();
        var parent = Ui.Node(ui.Root, "Parent", Placement.Center(400, 200));
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var child = Ui.Panel(parent.Object, "Child", Placement.At(UiAlignment.UpperLeft, 0, 0, 100, 100), Rgba.White);
        child.RectTransform.Pivot = Vector2.Zero;

        // The parent shrinks about its centre (640, 360): its top-left (440, 260) moves to (540, 310).
        var drawn = Assert.Single(UiHarness.Of(ui.Draw(), DrawKind.Rect));
        Assert.Equal(new Vector2(540, 310), drawn.Position);
        Assert.Equal(new Vector2(50, 50), drawn.Size);
        Assert.Same(child, ui.Events.RaycastTopmost(new Vector2(560, 330)));
        // The child is drawn from x 540 to 590. A hit area that moved with the parent but kept its
        // full 100 px would reach 640 and wrongly take this point.
        Assert.Null(ui.Events.RaycastTopmost(new Vector2(620, 330)));
    }

    [Fact]
    public void A_rotated_widget_is_drawn_turned_and_hit_inside_its_turned_rectangle()
    {
        var ui = new UiHarness();
        var image = Ui.Panel(ui.Root, "Blade", Placement.Center(400, 20), Rgba.White);
        image.Transform.LocalRotation = 90f; // counter-clockwise: now a tall thin bar

        var drawn = Assert.Single(UiHarness.Of(ui.Draw(), DrawKind.Rect));
        // The draw command's angle has the opposite sign to LocalRotation.
        Assert.Equal(-90f, drawn.Rotation, 3);
        Assert.Same(image, ui.Events.RaycastTopmost(new Vector2(640, 200)));
        // Turned, the bar covers x 630 to 650 and y 160 to 560. This point lies only in the
        // unturned rectangle, x 440 to 840, so the hit test must follow the rotation.
        Assert.Null(ui.Events.RaycastTopmost(new Vector2(800, 360)));
    }

    [Fact]
    public void A_wider_virtual_screen_scales_the_1280_wide_canvas()
    {
        var ui = new UiHarness();
        ui.Scene.Screen.SetResolution(1920, 1080, false);
        var image = Ui.Panel(ui.Root, "Box", Placement.At(UiAlignment.UpperLeft, 100, 100, 400, 200), Rgba.White);
        // The shadow is off so that the label yields the single text command asserted below.
        var label = Ui.Label(ui.Root, "Label", "HI", 20, Rgba.White, Placement.Fill, shadow: false);

        Assert.Equal(new UiRect(0, 0, 1280, 720), ui.Canvas.Rect);
        var list = ui.Draw();
        var drawn = Assert.Single(UiHarness.Of(list, DrawKind.Rect));
        // The screen is 1920 / 1280 = 1.5 times the canvas width, so position, size and font size
        // are all multiplied by 1.5, while the canvas itself stays 1280x720.
        Assert.Equal(new Vector2(150, 150), drawn.Position);
        Assert.Equal(new Vector2(600, 300), drawn.Size);
        Assert.Equal(30f, Assert.Single(UiHarness.Of(list, DrawKind.Text)).FontSize, 3);
        // Pointer positions are in screen pixels: the box ends at (750, 450) there, but at (500,
        // 300) on the canvas.
        Assert.Same(image, ui.Events.RaycastTopmost(new Vector2(740, 440)));
        Assert.Null(ui.Events.RaycastTopmost(new Vector2(760, 460)));
        _ = label;
    }
}
