/*
 * Checks the draw commands that come out of a widget tree: their number, order, colour, position,
 * size and source pixels. Each test builds widgets under its own UiHarness, calls Draw, and picks
 * commands of one DrawKind with UiHarness.Of; a plain panel yields Rect, a sprite Quad and a label
 * Text. Positions are top-left corners with y growing downwards. Expected text widths rest on the
 * approximate measurer, which gives each character 0.55 of the font size. Labels cast a shadow
 * unless told not to, and that adds Text commands, so tests expecting a single one pass shadow:
 * false.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.UI;

public class DrawTests
{
    /// <summary>
    /// Covers x 100 to 500 and y 100 to 300; most expected positions below are worked out from
    /// these edges.
    /// </summary>
    static readonly Placement TopLeftBox = Placement.At(UiAlignment.UpperLeft, 100, 100, 400, 200);

    [Fact]
    public void Group_alpha_multiplies_the_colours_of_everything_below()
    {
        var ui = new UiHarness();
        var outer = Ui.Node(ui.Root, "Outer", Placement.Fill);
        var inner = Ui.Node(outer.Object, "Inner", Placement.Fill);
        Ui.Panel(inner.Object, "Panel", TopLeftBox, new Rgba(1f, 0.5f, 0.25f, 0.8f));
        Ui.Label(inner.Object, "Label", "COMBO", 30, new Rgba(1f, 1f, 1f, 1f), TopLeftBox, shadow: false);
        // Nested groups multiply: 0.5 * 0.5 = 0.25, so the panel's alpha goes from 0.8 to 0.2 and
        // the label's from 1 to 0.25. Red, green and blue stay as they were.
        Ui.Group(outer.Object).Alpha = 0.5f;
        Ui.Group(inner.Object).Alpha = 0.5f;

        var list = ui.Draw();
        var rect = Assert.Single(UiHarness.Of(list, DrawKind.Rect));
        var text = Assert.Single(UiHarness.Of(list, DrawKind.Text));
        Assert.Equal(new Rgba(1f, 0.5f, 0.25f, 0.2f), rect.Color);
        Assert.Equal(new Rgba(1f, 1f, 1f, 0.25f), text.Color);

        // At zero alpha the commands are left out altogether, not emitted as invisible ones.
        Ui.Group(inner.Object).Alpha = 0f;
        Assert.Equal(0, ui.Draw().Count);
    }

    [Fact]
    public void Hidden_disabled_and_transparent_widgets_draw_nothing()
    {
        var ui = new UiHarness();
        var a = Ui.Panel(ui.Root, "A", TopLeftBox, Rgba.White);
        var b = Ui.Panel(ui.Root, "B", TopLeftBox, Rgba.White);
        var c = Ui.Panel(ui.Root, "C", TopLeftBox, Rgba.Clear);
        Assert.Equal(2, ui.Draw().Count);
        a.Enabled = false;
        b.Object.SetActive(false);
        Assert.Equal(0, ui.Draw().Count);
        // B has to be showing again, or the zero after the canvas is disabled would prove nothing
        // about the canvas.
        b.Object.SetActive(true);
        ui.Canvas.Enabled = false;
        Assert.Equal(0, ui.Draw().Count);
        _ = c;
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_widgets_in_hierarchy_order()
    {
        // The canvas with order 10 is made before the one with order 0, so drawing in creation
        // order would fail. Within a canvas a parent comes first, then its children, then its next
        // sibling: High, HighChild, HighSibling.
        var ui = new UiHarness(sortOrder: 10);
        var high = Ui.Panel(ui.Root, "High", TopLeftBox, new Rgba(1, 0, 0));
        Ui.Panel(high.Object, "HighChild", TopLeftBox, new Rgba(0, 1, 0));
        Ui.Panel(ui.Root, "HighSibling", TopLeftBox, new Rgba(0, 0, 1));
        var low = Ui.CreateCanvas(ui.Scene, "Low", 0);
        Ui.Panel(low.Object, "Low", TopLeftBox, new Rgba(1, 1, 1));

        var colors = UiHarness.Of(ui.Draw(), DrawKind.Rect).Select(c => c.Color).ToArray();
        Assert.Equal(new[] { new Rgba(1, 1, 1), new Rgba(1, 0, 0), new Rgba(0, 1, 0), new Rgba(0, 0, 1) }, colors);
    }

    [Fact]
    public void A_filled_image_at_a_quarter_draws_a_quarter_of_its_width()
    {
        var ui = new UiHarness();
        var flat = Ui.Panel(ui.Root, "Flat", TopLeftBox, Rgba.White);
        flat.Type = ImageType.Filled;
        flat.FillAmount = 0.25f;
        // The fill cuts the source along with the target: a quarter of 400 is 100 px on screen,
        // and a quarter of the 64 px texture is 16 px. Cutting only the target would squash the
        // picture.
        var sprite = new Sprite("bar", UiHarness.Texture(64, 16));
        var textured = Ui.Panel(ui.Root, "Textured", TopLeftBox, Rgba.White, sprite);
        textured.Type = ImageType.Filled;
        textured.FillAmount = 0.25f;

        var list = ui.Draw();
        var rect = Assert.Single(UiHarness.Of(list, DrawKind.Rect));
        Assert.Equal(new Vector2(100, 100), rect.Position);
        Assert.Equal(new Vector2(100, 200), rect.Size);
        var quad = Assert.Single(UiHarness.Of(list, DrawKind.Quad));
        Assert.Equal(new Vector2(100, 200), quad.Size);
        Assert.Equal(new RectI(0, 0, 16, 16), quad.Source);

        // From the right edge, and empty.
        textured.FillOrigin = FillOrigin.End;
        // The visible part now ends at the right edge: 500 - 100 = 400 on screen and 64 - 16 = 48
        // in the texture.
        quad = Assert.Single(UiHarness.Of(ui.Draw(), DrawKind.Quad));
        Assert.Equal(new Vector2(400, 100), quad.Position);
        Assert.Equal(new RectI(48, 0, 16, 16), quad.Source);
        // An empty fill emits no command, not one of zero width.
        flat.FillAmount = 0f;
        Assert.Empty(UiHarness.Of(ui.Draw(), DrawKind.Rect));
    }

    [Fact]
    public void A_vertical_fill_grows_from_the_bottom()
    {
        var ui = new UiHarness();
        var sprite = new Sprite("gauge", UiHarness.Texture(16, 64));
        var image = Ui.Panel(ui.Root, "Gauge", TopLeftBox, Rgba.White, sprite);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Vertical;
        image.FillAmount = 0.25f;

        // A quarter of the 200 px height is 50, so the quad starts at 300 - 50 = 250. The source
        // is likewise the lowest 16 of 64 rows, starting at row 48.
        var quad = Assert.Single(UiHarness.Of(ui.Draw(), DrawKind.Quad));
        Assert.Equal(new Vector2(100, 250), quad.Position);
        Assert.Equal(new Vector2(400, 50), quad.Size);
        Assert.Equal(new RectI(0, 48, 16, 16), quad.Source);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.4f)]
    [InlineData(0.6f)]
    [InlineData(0.9f)]
    public void A_radial_fill_covers_about_its_fraction_inside_the_image(float amount)
    {
        // The sector is drawn as a set of rectangles, so its area is only close to exact. Summing
        // them catches gaps as well as overlaps, which would count twice; for 0.1 the sum must lie
        // within 0.03 of a tenth of the 200 by 200 image. Drawing nothing fails too, as the lower
        // bound is above zero for each amount.
        var ui = new UiHarness();
        var image = Ui.Panel(ui.Root, "Timer", Placement.At(UiAlignment.UpperLeft, 100, 100, 200, 200), Rgba.White);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = amount;

        float area = 0f;
        foreach (var r in UiHarness.Of(ui.Draw(), DrawKind.Rect))
        {
            Assert.InRange(r.Position.X, 100f - 1e-3f, 300f);
            Assert.InRange(r.Position.Y, 100f - 1e-3f, 300f);
            Assert.InRange(r.Position.X + r.Size.X, 100f, 300f + 1e-3f);
            area += r.Size.X * r.Size.Y;
        }
        Assert.InRange(area / (200f * 200f), amount - 0.03f, amount + 0.03f);
    }

    [Fact]
    public void A_radial_quarter_clockwise_is_the_top_right_quadrant()
    {
        // The sweep starts at twelve o'clock, so a quarter turn fills exactly x 200 to 300 and y
        // 100 to 200. It must come out as one rectangle, not as many strips.
        var ui = new UiHarness();
        var image = Ui.Panel(ui.Root, "Timer", Placement.At(UiAlignment.UpperLeft, 100, 100, 200, 200), Rgba.White);
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.25f;
        var rect = Assert.Single(UiHarness.Of(ui.Draw(), DrawKind.Rect));
        Assert.Equal(new Vector2(200, 100), rect.Position);
        Assert.Equal(new Vector2(100, 100), rect.Size);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_its_middle()
    {
        var ui = new UiHarness();
        var sprite = new Sprite("frame", UiHarness.Texture(32, 32));
        var image = Ui.Panel(ui.Root, "Frame", TopLeftBox, Rgba.White, sprite);
        image.Type = ImageType.Sliced;
        image.Border = new Vector4(8, 8, 8, 8);

        // Nine quads run from the top-left corner at index 0, through the middle at 4, to the
        // bottom-right corner at 8. The middle is 400 - 16 by 200 - 16 on screen and 32 - 16 = 16
        // px square in the texture. The last corner starts 8 px in from the far edges, at 492,
        // 292.
        var quads = UiHarness.Of(ui.Draw(), DrawKind.Quad);
        Assert.Equal(9, quads.Count);
        Assert.Equal(new Vector2(8, 8), quads[0].Size);                 // top-left corner at source size
        Assert.Equal(new RectI(0, 0, 8, 8), quads[0].Source);
        Assert.Equal(new Vector2(384, 184), quads[4].Size);             // the middle stretches
        Assert.Equal(new RectI(8, 8, 16, 16), quads[4].Source);
        Assert.Equal(new Vector2(492, 292), quads[8].Position);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_centred_and_native_size_takes_its_pixels()
    {
        var ui = new UiHarness();
        var sprite = new Sprite("shard", UiHarness.Texture(50, 100));
        var image = Ui.Picture(ui.Root, "Shard", TopLeftBox, sprite);
        // The 50 by 100 sprite could grow 8 times in width but only 2 times in height, so the
        // smaller factor wins and gives 100 by 200. Centring leaves (400 - 100) / 2 = 150 px on
        // the left, hence x 250.
        var quad = Assert.Single(UiHarness.Of(ui.Draw(), DrawKind.Quad));
        Assert.Equal(new Vector2(250, 100), quad.Position);
        Assert.Equal(new Vector2(100, 200), quad.Size);

        image.SetNativeSize();
        Assert.Equal(new Vector2(50, 100), image.RectTransform.Rect.Size);
    }

    /// <summary>
    /// The expected point is the text's top-left corner. Centred, x is 100 + (400 - 55) / 2 =
    /// 272.5; right-aligned it is 500 - 55 = 445. Middle gives y 100 + (200 - 20) / 2 = 190, and
    /// bottom gives 300 - 20 = 280.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, VerticalAlign.Middle, 100f, 190f)]
    [InlineData(TextAlign.Center, VerticalAlign.Middle, 272.5f, 190f)]
    [InlineData(TextAlign.Right, VerticalAlign.Middle, 445f, 190f)]
    [InlineData(TextAlign.Center, VerticalAlign.Top, 272.5f, 100f)]
    [InlineData(TextAlign.Right, VerticalAlign.Bottom, 445f, 280f)]
    public void Text_is_aligned_in_its_rectangle_with_the_measurer(TextAlign align, VerticalAlign vertical, float x, float y)
    {
        var ui = new UiHarness();
        // The approximate measurer makes "HELLO" at 20 px 55 wide and 20 high.
        var label = Ui.Label(ui.Root, "Hello", "HELLO", 20, Rgba.White, TopLeftBox, align, shadow: false);
        label.VerticalAlign = vertical;
        var text = Assert.Single(UiHarness.Of(ui.Draw(), DrawKind.Text));
        Assert.Equal("HELLO", text.Text.ToString());
        Assert.Equal(new Vector2(x, y), text.Position);
        Assert.Equal(20f, text.FontSize);
    }

    [Fact]
    public void Text_lays_out_again_only_when_its_value_changes()
    {
        var ui = new UiHarness();
        var label = Ui.Label(ui.Root, "Score", "SCORE: 0", 24, Rgba.White, TopLeftBox);
        ui.Draw();
        // Counted after the first draw, which has to lay the text out once. Later draws, and a new
        // string with equal content, must leave the count alone; a real change adds exactly one.
        int builds = label.LayoutBuilds;
        for (int i = 0; i < 10; i++) ui.Draw();
        label.Value = string.Concat("SCORE: ", "0"); // same words, new string
        ui.Draw();
        Assert.Equal(builds, label.LayoutBuilds);
        label.Value = "SCORE: 120";
        // The label has its shadow here, so there is more than one Text command; the text itself
        // is the last.
        var text = UiHarness.Of(ui.Draw(), DrawKind.Text).Last();
        Assert.Equal(builds + 1, label.LayoutBuilds);
        Assert.Equal("SCORE: 120", text.Text.ToString());
    }

    [Fact]
    public void Colour_tags_split_the_text_into_coloured_runs()
    {
        var ui = new UiHarness();
        var label = Ui.Label(ui.Root, "Unlock", "<color=red>AXE</color> NOW <color=#00FF0080>OK</color>", 20, new Rgba(1, 1, 1, 0.5f), TopLeftBox, TextAlign.Left, shadow: false);
        // A tag replaces the label's colour but its alpha is multiplied by the label's: hex 80 is
        // 128 / 255, halved to about 0.25. A tag without alpha counts as opaque and ends at 0.5.
        // The spaces around NOW belong to the middle run, so each run can start where the previous
        // one ends.
        var texts = UiHarness.Of(ui.Draw(), DrawKind.Text);
        Assert.Equal(new[] { "AXE", " NOW ", "OK" }, texts.Select(t => t.Text.ToString()).ToArray());
        Assert.Equal(new Rgba(1, 0, 0, 0.5f), texts[0].Color);      // the tag's colour, the text's alpha
        Assert.Equal(new Rgba(1, 1, 1, 0.5f), texts[1].Color);
        Assert.Equal(new Rgba(0, 1, 0, 128 / 255f * 0.5f), texts[2].Color);
        Assert.Equal(100f + 3 * 11f, texts[1].Position.X, 3);      // "AXE" is 33 wide at 20 px
        Assert.Equal(texts[0].Position.Y, texts[2].Position.Y);

        // Malformed tags and unknown colours are shown as they are.
        label.Value = "<color=nope>X</color> <b>Y";
        // The unknown colour keeps both its opening and closing tag as text, while the bold tag is
        // dropped even though nothing closes it. The runs are joined because only the combined
        // text matters here.
        texts = UiHarness.Of(ui.Draw(), DrawKind.Text);
        Assert.Equal("<color=nope>X</color> Y", string.Concat(texts.Select(t => t.Text.ToString())));
    }

    [Fact]
    public void Wrapped_text_breaks_at_spaces_and_stays_in_its_width()
    {
        var ui = new UiHarness();
        // Each "WORD" is 44 wide at 20 px; a 100 px box takes two per line.
        var label = Ui.Label(ui.Root, "Mission", "WORD WORD WORD WORD WORD", 20, Rgba.White,
            Placement.At(UiAlignment.UpperLeft, 0, 0, 100, 200), TextAlign.Left, shadow: false);
        label.Wrap = true;
        label.VerticalAlign = VerticalAlign.Top;
        // Two words and a space are 9 * 11 = 99 px and fit in 100; a third word would make 154.
        // Five words therefore give lines of two, two and one, 23 px apart at this font size. The
        // width check trims the end, since a space kept at the break would count as 110 px.
        var texts = UiHarness.Of(ui.Draw(), DrawKind.Text);
        Assert.Equal(3, texts.Count);
        Assert.Equal(new[] { 0f, 23f, 46f }, texts.Select(t => t.Position.Y).ToArray());
        Assert.All(texts, t => Assert.True(t.Text.Span.TrimEnd().Length * 11f <= 100f, t.Text.ToString()));
    }

    [Fact]
    public void Shadow_and_outline_draw_beneath_the_text_and_fade_with_it()
    {
        var ui = new UiHarness();
        var label = Ui.Label(ui.Root, "Title", "LANEBREAKER", 40, Rgba.White, TopLeftBox);
        label.OutlineColor = Rgba.Black;
        Ui.Group(ui.Root).Alpha = 0.5f;
        // Back to front there is one shadow, eight outline copies and the text itself. The group's
        // 0.5 applies to them as well: the shadow ends at 0.3, so its own alpha is 0.6.
        var texts = UiHarness.Of(ui.Draw(), DrawKind.Text);
        Assert.Equal(1 + 8 + 1, texts.Count);
        var main = texts[^1];
        Assert.Equal(new Rgba(1, 1, 1, 0.5f), main.Color);
        Assert.Equal(main.Position + label.ShadowOffset, texts[0].Position);
        Assert.Equal(0.3f, texts[0].Color.A, 4);
    }

    [Fact]
    public void Shrink_to_fit_lowers_the_font_size_of_an_overlong_label()
    {
        var ui = new UiHarness();
        var label = Ui.Label(ui.Root, "Long", new string('M', 40), 30, Rgba.White, TopLeftBox, shadow: false);
        label.ShrinkToFit = true;
        // At 30 px the 40 letters would be 40 * 30 * 0.55 = 660 px wide in a 400 px box. To fit,
        // the size has to drop to about 18.18; the extra 0.01 allows for float rounding.
        var text = Assert.Single(UiHarness.Of(ui.Draw(), DrawKind.Text));
        Assert.True(text.FontSize < 30f);
        Assert.True(40 * text.FontSize * 0.55f <= 400.01f);
    }
}
