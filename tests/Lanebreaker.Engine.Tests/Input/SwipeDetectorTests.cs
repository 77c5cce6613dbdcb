/*
 * Checks when a pointer path counts as a swipe and in which direction. Some tests run slides
 * through a scene and watch both the Swiped event and the per-step flags; others feed a bare
 * detector with pressed state, finger id, position and time in seconds, which gives exact control
 * over the clock. A path is measured from its press, and it yields at most one swipe.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.Input;

public class SwipeDetectorTests
{
    const float Frame = 1f / 45f;

    // Default thresholds: 80 px within 0.5 s.
    [Theory]
    [InlineData(200, 600, 200, 300, 6, SwipeDirection.Up)]
    [InlineData(200, 300, 200, 600, 6, SwipeDirection.Down)]
    [InlineData(600, 300, 300, 300, 6, SwipeDirection.Left)]
    [InlineData(300, 300, 600, 340, 6, SwipeDirection.Right)]
    [InlineData(300, 300, 360, 200, 6, SwipeDirection.Up)]
    [InlineData(300, 300, 350, 350, 6, SwipeDirection.None)]
    [InlineData(200, 600, 200, 500, 40, SwipeDirection.None)]
    [InlineData(200, 600, 200, 500, 10, SwipeDirection.Up)]
    [InlineData(200, 600, 200, 450, 3, SwipeDirection.Up)]      // 150 px in about 60 ms
    [InlineData(100, 650, 400, 650, 3, SwipeDirection.Right)]   // sideways: a swipe, but not a vertical one
    [InlineData(200, 100, 200, 250, 68, SwipeDirection.None)]   // a slow drag over 1.5 s
    [InlineData(200, 400, 200, 430, 3, SwipeDirection.None)]    // too short
    public void A_slide_is_classified(float x0, float y0, float x1, float y1, int frames, SwipeDirection expected)
    {
        var scene = new Scene();
        var seen = new List<SwipeDirection>();
        scene.Input.Swipes.Swiped += seen.Add;
        scene.Input.Slide(new(x0, y0), new(x1, y1), frames);
        int flagged = 0;
        // A slide of n frames has n held steps and n - 1 moves, then a lift; the extra step shows
        // that nothing fires late. Over 40 frames, 100 px passes 80 px only after 32 moves, about
        // 0.71 s, which is too slow; over 10 frames it takes 8 moves, about 0.18 s. The diagonal
        // of 50 by 50 px is about 71 px long and too short.
        for (int i = 0; i < frames + 2; i++)
        {
            scene.Step(Frame);
            var s = scene.Input.Swipes;
            // Counts steps, not swipes: a flag left on for a second step would make this 2.
            if (s.SwipedUp || s.SwipedDown || s.SwipedLeft || s.SwipedRight) flagged++;
        }
        if (expected == SwipeDirection.None)
        {
            Assert.Empty(seen);
            Assert.Equal(0, flagged);
        }
        else
        {
            Assert.Equal(expected, Assert.Single(seen));
            Assert.Equal(1, flagged);
        }
    }

    [Fact]
    public void The_swipe_fires_when_the_distance_is_reached_not_at_the_lift()
    {
        var d = new SwipeDetector { MinDistance = 100, MaxTime = 1 };
        d.Feed(true, 1, new(0, 500), 0);
        d.Feed(true, 1, new(0, 450), 0.1);
        Assert.Equal(SwipeDirection.None, d.Current);
        // 500 - 390 = 110 px within 0.2 s, so it fires here while the finger is still down.
        d.Feed(true, 1, new(0, 390), 0.2);
        Assert.True(d.SwipedUp);
        // Another 290 px under the same press gives nothing, and the earlier result lasted for one
        // feed only.
        d.Feed(true, 1, new(0, 100), 0.3);
        Assert.Equal(SwipeDirection.None, d.Current);
        d.Feed(false, 1, new(0, 100), 0.4);
        Assert.Equal(SwipeDirection.None, d.Current);
    }

    [Fact]
    public void Another_finger_starts_a_new_path()
    {
        var d = new SwipeDetector { MinDistance = 100, MaxTime = 1 };
        d.Feed(true, 1, new(0, 500), 0);
        // Finger 2 lands 200 px above finger 1's start. Measured from the old start that would be
        // an upward swipe, so the path must restart at (0, 300); the next feed is then 120 px down
        // from there.
        d.Feed(true, 2, new(0, 300), 0.1);
        Assert.Equal(SwipeDirection.None, d.Current);
        d.Feed(true, 2, new(0, 420), 0.2);
        Assert.True(d.SwipedDown);
    }

    [Fact]
    public void Every_press_is_judged_afresh_however_many_come()
    {
        var scene = new Scene();
        var seen = new List<SwipeDirection>();
        scene.Input.Swipes.Swiped += seen.Add;
        for (int i = 0; i < 20; i++)
        {
            bool up = i % 2 == 0;
            scene.Input.Slide(new(300, up ? 500 : 300), new(300, up ? 300 : 500), 3);
            // Six steps cover the three held frames and the lift, and leave two idle ones before
            // the next press.
            for (int f = 0; f < 6; f++) scene.Step(Frame);
        }
        Assert.Equal(20, seen.Count);
        Assert.All(seen.Select((d, i) => (d, i)), p => Assert.Equal(p.i % 2 == 0 ? SwipeDirection.Up : SwipeDirection.Down, p.d));
    }
}
