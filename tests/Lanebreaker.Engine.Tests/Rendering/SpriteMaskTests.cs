/*
 * Verifies where `SceneRenderer` places mask begin and end commands among sorted sprites.
 * `SceneWithSprites` creates the sprites, `Tag` writes each sorting order into its alpha, and
 * `Describe` turns the draw list into text such as "0 5 begin 7 10 end 15" for comparison. `Tag`
 * must run before the list is built, or the numbers read back mean nothing.
 */
using Lanebreaker.Engine;
using Lanebreaker.Engine.Tests.Stepping;

namespace Lanebreaker.Engine.Tests.Rendering;

public class SpriteMaskTests
{
    /// <summary>
    /// Sprites are created in the order given, so passing unsorted orders shows that the renderer
    /// does the sorting.
    /// </summary>
    static Scene SceneWithSprites(params int[] orders)
    {
        var scene = SteppedScene.Create();
        scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        var sprite = SteppedScene.Sprite();
        foreach (int order in orders)
        {
            var r = scene.CreateObject("sprite" + order).AddBehaviour<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = order;
            r.MaskInteraction = MaskInteraction.VisibleInsideMask;
        }
        return scene;
    }

    static string Describe(DrawList list)
    {
        // Alpha times 100 is cut down to a whole number: order 7 is stored as 0.071 and reads back
        // as 7.
        var parts = new List<string>();
        foreach (var c in list.Items)
            parts.Add(c.Kind switch
            {
                DrawKind.MaskBegin => "begin",
                DrawKind.MaskEnd => "end",
                _ => ((int)(c.Color.A * 100)).ToString(),
            });
        return string.Join(" ", parts);
    }

    /// <summary>
    /// The extra 0.001 keeps rounding error from dropping a value just below its whole number.
    /// Orders need to lie between 0 and 99 to keep alpha within 0 to 1.
    /// </summary>
    static void Tag(Scene scene)
    {
        // Encode each sprite's order in its alpha so the draw list reads back in order.
        foreach (var r in scene.FindBehaviours<SpriteRenderer>()) r.Color = Rgba.White.WithAlpha(r.SortingOrder / 100f + 0.001f);
    }

    [Fact]
    public void A_custom_range_masks_after_the_back_bound_up_to_and_including_the_front_bound()
    {
        var scene = SceneWithSprites(15, 0, 7, 5, 10);
        Tag(scene);
        var maskObj = scene.CreateObject("window");
        maskObj.Transform.Position = new System.Numerics.Vector3(1, 1, 0);
        var mask = maskObj.AddBehaviour<SpriteMask>();
        mask.Sprite = SteppedScene.Sprite();
        mask.CustomRange = true;
        mask.BackSortingOrder = 5;
        mask.FrontSortingOrder = 10;
        var list = new SceneRenderer().Build(scene);
        // The back bound is exclusive and the front one inclusive: 5 is drawn before the mask
        // begins, 10 before it ends.
        Assert.Equal("0 5 begin 7 10 end 15", Describe(list));

        var begin = list.Items.ToArray().Single(c => c.Kind == DrawKind.MaskBegin);
        Assert.Same(mask.Sprite.Texture, begin.Texture);
        var camera = scene.MainCamera!;
        float ppu = SceneRenderer.PixelsPerUnit(camera);
        Assert.Equal(ppu, begin.Size.X, 3); // an 8-pixel sprite at 8 pixels per unit is one unit wide
        Assert.Equal(camera.WorldToScreen(new System.Numerics.Vector2(1, 1)), begin.Position + begin.Size / 2f);
    }

    [Fact]
    public void Without_a_custom_range_the_mask_spans_everything_and_without_a_sprite_it_does_nothing()
    {
        var scene = SceneWithSprites(3, 1);
        // Order 1 lands in layer -2 and order 3 in layer 4, so the unbounded mask must enclose
        // layers on both sides of zero.
        foreach (var r in scene.FindBehaviours<SpriteRenderer>()) r.SortingLayer = -5 + r.SortingOrder * 3;
        Tag(scene);
        var mask = scene.CreateObject("mask").AddBehaviour<SpriteMask>();
        // One renderer builds all three lists, so a change to the mask has to take effect at the
        // next build.
        var renderer = new SceneRenderer();
        Assert.Equal("1 3", Describe(renderer.Build(scene)));
        mask.Sprite = SteppedScene.Sprite();
        Assert.Equal("begin 1 3 end", Describe(renderer.Build(scene)));
        mask.Enabled = false;
        Assert.Equal("1 3", Describe(renderer.Build(scene)));
    }

    [Fact]
    public void Range_bounds_compare_the_sorting_layer_first()
    {
        var scene = SceneWithSprites(50, 1);
        var front = scene.FindBehaviours<SpriteRenderer>().Single(r => r.SortingOrder == 1);
        front.SortingLayer = 2;
        Tag(scene);
        var mask = scene.CreateObject("mask").AddBehaviour<SpriteMask>();
        mask.Sprite = SteppedScene.Sprite();
        mask.CustomRange = true;
        mask.BackSortingLayer = 1; mask.BackSortingOrder = 0;
        mask.FrontSortingLayer = 2; mask.FrontSortingOrder = 5;
        // Compared by order alone, 50 would come after the front bound of 5. Its layer sorts below
        // the back bound's layer 1, so it is drawn before the mask, while order 1 in layer 2 falls
        // inside.
        Assert.Equal("50 begin 1 end", Describe(new SceneRenderer().Build(scene)));
    }
}
