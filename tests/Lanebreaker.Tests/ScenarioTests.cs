/*
 * Drives the switching of sceneries through GameHarness, which builds a whole seeded game, and
 * checks the colour and sprite cycles that a ScenarioColorTween runs. The switching tests feed
 * AddPlayerDeaths to the current ScenarioLoader, then run game time so the cross-fade can end
 * before they look at the result. The cycle tests share CycleFixture, which builds a small object
 * with two renderers in a running game. Managers are reached through static instances, so each
 * test makes its harness first and reads them afterwards.
 */
using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Tests;

public class ScenarioTests
{
    [Fact]
    public void Sceneries_switch_in_list_order_and_wrap()
    {
        var game = new GameHarness(seed: 3);
        game.RunFrames(1);
        var loader = ScenarioLoader.instance!;
        var list = loader.scenarios;
        Assert.True(list.Count >= 3);
        Assert.Contains(loader.currentScenarioName, list);
        int start = list.IndexOf(loader.currentScenarioName);
        // One step past a full turn: with three sceneries and start 1, the expected indices are 2,
        // 0, 1 and 2, so the wrap and the step after it are both covered.
        for (int k = 1; k <= list.Count + 1; k++)
        {
            loader.AddPlayerDeaths();
            game.RunSeconds(1.1f);
            Assert.Equal(list[(start + k) % list.Count], loader.currentScenarioName);
            Assert.Equal(loader.currentScenarioName, loader.currentScenario!.Name);
            // Only one scenery remains after the cross-fade, and its lanes are the current ones.
            Assert.Single(game.Scene.Roots, r => list.Contains(r.Name));
            // The lanes manager must sit on the current scenery's own object, so its instance is
            // read afresh after each switch.
            Assert.True(LanesManager.instance!.Object.GetBehaviourInParent<ScenarioColorTween>() != null);
            Assert.Same(loader.currentScenario, LanesManager.instance.Object);
        }
        game.AssertNoExceptions();
    }

    [Fact]
    public void With_three_rounds_per_switch_only_every_third_round_changes_the_scenery()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        var loader = ScenarioLoader.instance!;
        loader.playerDeathsToChangeScenario = 3;
        var first = loader.currentScenarioName;
        loader.AddPlayerDeaths();
        loader.AddPlayerDeaths();
        // Two of three rounds are in; the wait is long enough for a wrongly started switch to
        // show.
        game.RunSeconds(1.2f);
        Assert.Equal(first, loader.currentScenarioName);
        loader.AddPlayerDeaths();
        game.RunSeconds(1.2f);
        Assert.NotEqual(first, loader.currentScenarioName);
        Assert.Equal(0, loader.playerDeaths);
    }

    [Fact]
    public void The_first_scenery_is_drawn_at_random_from_the_list()
    {
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 24; seed++)
        {
            var game = new GameHarness(seed: seed);
            game.RunFrames(1);
            seen.Add(ScenarioLoader.instance!.currentScenarioName);
        }
        // The set drops repeated names, so the counts match only if every scenery came up for at
        // least one of the 24 seeds.
        Assert.Equal(ScenarioLoader.instance!.scenarios.Count, seen.Count);
    }

    static (GameHarness, ScenarioColorTween, SpriteRenderer) CycleFixture(Action<ScenarioColorTween, SpriteRenderer, SpriteRenderer> setUp)
    {
        var game = new GameHarness();
        game.RunFrames(1);
        ScenarioColorTween tween;
        SpriteRenderer a, b;
        using (game.Scene.Building())
        {
            var obj = game.Scene.CreateObject("Cycle");
            a = game.Scene.CreateObject("A", obj).AddBehaviour<SpriteRenderer>();
            b = game.Scene.CreateObject("B", obj).AddBehaviour<SpriteRenderer>();
            tween = obj.AddBehaviour<ScenarioColorTween>();
            // The tween gets its lists inside the building scope, before another frame runs. Only
            // the first renderer is returned; a test that needs the second keeps it from its own
            // setUp.
            setUp(tween, a, b);
        }
        return (game, tween, a);
    }

    [Fact]
    public void A_two_colour_cycle_goes_there_and_back_over_two_periods()
    {
        var red = new Rgba(1, 0, 0);
        var blue = new Rgba(0, 0, 1);
        var (game, _, renderer) = CycleFixture((t, a, _) =>
        {
            t.colorChangeTime = 100f;
            t.colorChangeStructs.Add(new ColorChangeStruct { colors = { red, blue }, colorChangeObjects = { a } });
        });
        Lanebreaker.Presentation.UiManager.instance!.Enabled = false; // the menus would hold the time scale at 1
        game.Scene.Time.TimeScale = 45f; // one frame is one second of game time
        // Fifty frames are 50 of the 100 seconds from red to blue, so blue is at 0.5; it is full
        // at 100, red is back to 0.5 at 150 and full at 200.
        game.RunFrames(50);
        Assert.Equal(0.5f, renderer.Color.B, 2);
        game.RunFrames(50);
        Assert.Equal(1f, renderer.Color.B, 2);
        game.RunFrames(50);
        Assert.Equal(0.5f, renderer.Color.R, 2);
        game.RunFrames(50);
        Assert.Equal(1f, renderer.Color.R, 2);
    }

    [Fact]
    public void A_one_sprite_cycle_shows_it_on_the_track_and_its_overlay()
    {
        var texture = new Texture("t", 4, 4);
        var only = new Sprite("only", texture, 4f, Vector2.Zero);
        SpriteRenderer? aux = null;
        var (game, _, track) = CycleFixture((t, a, b) =>
        {
            aux = b;
            t.trackChangeStruct.Add(new TrackChangeStruct { sprites = { only }, track = { a }, trackAux = { b } });
        });
        game.RunFrames(3);
        Assert.Same(only, track.Sprite);
        Assert.Same(only, aux!.Sprite);
    }
}
