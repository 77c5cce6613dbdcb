/*
 * Builds small figures from limb definitions and checks their hierarchy, colours and sorting. Body
 * supplies the four-limb definition used by most tests, and its offsets and colours are the
 * numbers behind the expected values. A limb's final colour is its own colour times the figure's
 * tint, with animated alpha as a further factor, and its sorting order is the figure's base order
 * plus the limb's offset. The remaining tests cover refused definitions and clones.
 */
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Engine.Tests.Stepping;

namespace Lanebreaker.Engine.Tests.Animation;

public class FigureTests
{
    /// <summary>
    /// Positions are relative to the parent limb. The head alone has a colour other than white, and
    /// the arm has a negative offset and its own Z, so mistakes in tint, sorting or depth show up
    /// on different limbs.
    /// </summary>
    static FigureDefinition Body(Sprite sprite) => new("body", new[]
    {
        new LimbDefinition("LowerTorso", null, new Vector2(0, 1), sprite),
        new LimbDefinition("UpperTorso", "LowerTorso", new Vector2(0, 0.5f), sprite) { SortingOffset = 1 },
        new LimbDefinition("Head", "UpperTorso", new Vector2(0, 0.6f), sprite) { SortingOffset = 2, Color = new Rgba(0.5f, 1f, 1f, 1f) },
        new LimbDefinition("UpperLeftArm", "UpperTorso", new Vector2(-0.3f, 0.4f), sprite) { SortingOffset = -2, Z = 0.1f },
    });

    [Fact]
    public void Build_nests_the_limbs_under_their_parents()
    {
        var scene = SteppedScene.Create();
        var root = scene.CreateObject("Enemy");
        root.Transform.Position = new Vector3(10, 0, 0);
        var figure = Figure.Build(root, Body(SteppedScene.Sprite()));

        var head = figure.GetLimb("Head")!;
        Assert.Same(figure.GetLimb("UpperTorso"), head.Parent);
        Assert.Same(root, figure.GetLimb("LowerTorso")!.Parent);
        // The heights add up along the chain: 1 + 0.5 + 0.6 = 2.1, with the root's 10 in X.
        Assert.Equal(new Vector3(10, 2.1f, 0), head.Transform.Position);
        Assert.Equal(0.1f, figure.GetLimb("UpperLeftArm")!.Transform.LocalPosition.Z);
        Assert.Equal(4, figure.Renderers.Count);
        Assert.Null(figure.GetLimb("Tail"));
        Assert.Same(figure, root.GetBehaviour<Figure>());
    }

    [Fact]
    public void Tint_multiplies_each_limbs_own_colour_and_sorting_applies_to_every_limb()
    {
        var scene = SteppedScene.Create();
        var figure = Figure.Build(scene.CreateObject("Clone"), Body(SteppedScene.Sprite()));
        figure.Tint = new Rgba(1f, 0.5f, 0.2f, 0.8f);
        var head = figure.GetRenderer("Head")!;
        var torso = figure.GetRenderer("UpperTorso")!;
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.2f, 0.8f), head.Color);
        Assert.Equal(new Rgba(1f, 0.5f, 0.2f, 0.8f), torso.Color);

        // The new base colour is combined with the tint already set: green is 0.5 * 0.5 = 0.25 and
        // blue 0.5 * 0.2 = 0.1. Storing only the final colour would lose one of the two factors.
        figure.SetBaseColor("UpperTorso", new Rgba(0.5f, 0.5f, 0.5f, 1f));
        Assert.Equal(new Rgba(0.5f, 0.25f, 0.1f, 0.8f), torso.Color);

        figure.SortingLayer = 3;
        figure.BaseSortingOrder = 15;
        // Renderers come in definition order, so the offsets 0, 1, 2 and -2 give these values on a
        // base of 15.
        Assert.Equal(new[] { 15, 16, 17, 13 }, figure.Renderers.Select(r => r.SortingOrder));
        Assert.All(figure.Renderers, r => Assert.Equal(3, r.SortingLayer));

        var weapon = scene.CreateObject("Sword", figure.GetLimb("UpperLeftArm")).AddBehaviour<SpriteRenderer>();
        // A renderer added late takes on the current tint and base order at once: 15 + 8 = 23.
        figure.AddRenderer(weapon, sortingOffset: 8);
        Assert.Equal(23, weapon.SortingOrder);
        Assert.Equal(new Rgba(1f, 0.5f, 0.2f, 0.8f), weapon.Color);
    }

    [Fact]
    public void Animated_limb_alpha_multiplies_with_the_tint()
    {
        var scene = SteppedScene.Create();
        var root = scene.CreateObject("Ghost");
        var figure = Figure.Build(root, Body(SteppedScene.Sprite()));
        figure.Tint = Rgba.White.WithAlpha(0.5f);
        var fade = new AnimationClip("Fade", 1f).Curve("Head", BoneProperty.Alpha, KeyInterpolation.Linear, (0f, 1f), (1f, 0f));
        root.AddBehaviour<Animator>().Controller = new AnimatorController.Builder("ghost").State("Fade", fade).Build();
        // The first step shows the clip at 0, and the second brings it to 0.5 s, where alpha is
        // 0.5. With the tint's 0.5 that makes 0.25.
        scene.Step(0.5f);
        scene.Step(0.5f);
        Assert.Equal(0.25f, figure.GetRenderer("Head")!.Color.A, 4);
        // The tint changes without another step, so the figure must remember the animated alpha
        // and recompute the colour from it. Red stays at the head's own 0.5.
        figure.Tint = Rgba.White;
        Assert.Equal(0.5f, figure.GetRenderer("Head")!.Color.A, 4);
        Assert.Equal(0.5f, figure.GetRenderer("Head")!.Color.R, 4);
    }

    [Fact]
    public void A_definition_with_a_missing_parent_or_a_repeated_limb_is_refused_by_name()
    {
        var scene = SteppedScene.Create();
        var sprite = SteppedScene.Sprite();
        var orphan = new FigureDefinition("bad", new[] { new LimbDefinition("Head", "Neck", Vector2.Zero, sprite) });
        var twice = new FigureDefinition("bad", new[]
        {
            new LimbDefinition("Head", null, Vector2.Zero, sprite), new LimbDefinition("Head", null, Vector2.Zero, sprite),
        });
        Assert.Contains("\"Neck\"", Assert.Throws<ArgumentException>(() => Figure.Build(scene.CreateObject("a"), orphan)).Message);
        Assert.Contains("twice", Assert.Throws<ArgumentException>(() => Figure.Build(scene.CreateObject("b"), twice)).Message);
        // Only the two roots made by the test exist, and neither has children: a definition is
        // refused before any limb is created.
        Assert.Equal(2, scene.Roots.Count);
        Assert.All(scene.Roots, r => Assert.Empty(r.Children));
    }

    [Fact]
    public void A_cloned_figure_tints_only_its_own_limbs()
    {
        var scene = SteppedScene.Create();
        var figure = Figure.Build(scene.CreateObject("Cloner"), Body(SteppedScene.Sprite()));
        var copy = scene.Clone(figure.Object).GetBehaviour<Figure>()!;
        copy.Tint = Rgba.Red;
        copy.BaseSortingOrder = 40;
        Assert.Equal(Rgba.White, figure.GetRenderer("UpperTorso")!.Color);
        Assert.Equal(0, figure.GetRenderer("LowerTorso")!.SortingOrder);
        Assert.Equal(Rgba.Red, copy.GetRenderer("UpperTorso")!.Color);
        // The copy's limbs must hang under the copy's root, and its lookups must find them there.
        // Otherwise the tint above would have coloured the original.
        Assert.Same(copy.Object, copy.GetLimb("LowerTorso")!.Parent);
        Assert.Equal(41, copy.GetRenderer("UpperTorso")!.SortingOrder);
    }
}
