using System.Numerics;

namespace Lanebreaker.Tests.InputTests;

/// <summary>
/// The mouse on the lane side (the left half of a 1280 × 720 screen, y from the top): a press held still pulls
/// the fighter towards its band, a quick vertical swipe moves him one lane its way, anything else moves nothing.
/// </summary>
public class MouseLaneTests
{
    [Theory]
    [InlineData("quick swipe up from the bottom band", 200, 650, 200, 500, 3, 2)]
    [InlineData("quick swipe down from the top band", 200, 100, 200, 250, 3, 0)]
    [InlineData("quick swipe up inside the middle band", 300, 460, 300, 300, 4, 2)]
    [InlineData("sideways swipe in the bottom band", 100, 650, 400, 650, 3, 1)]
    [InlineData("sideways swipe in the top band", 400, 100, 100, 110, 3, 1)]
    [InlineData("slow drag down from the top band", 200, 100, 200, 250, 60, 1)]
    [InlineData("slow drag up from the bottom band", 200, 650, 200, 500, 60, 1)]
    public void A_gesture_on_the_lane_side_moves_the_fighter_only_when_it_is_a_vertical_swipe(
        string gesture, float x0, float y0, float x1, float y1, int frames, int expectedLane)
    {
        var stage = new InputStage();
        stage.StandOn(1);
        stage.Input.Slide(new Vector2(x0, y0), new Vector2(x1, y1), frames);
        var lanes = new List<int>();
        for (int f = 0; f < frames + 20; f++)
        {
            stage.Game.RunFrames(1);
            if (lanes.Count == 0 || lanes[^1] != InputStage.Fighter.currentLane) lanes.Add(InputStage.Fighter.currentLane);
        }
        // Lane 1, then at most the one lane the swipe asks for: never a detour.
        int[] wanted = expectedLane == 1 ? [1] : [1, expectedLane];
        Assert.True(wanted.SequenceEqual(lanes), $"{gesture}: lanes {string.Join(" → ", lanes)}, wanted {string.Join(" → ", wanted)}");
        stage.Game.AssertNoExceptions();
    }

    [Fact]
    public void Swipes_keep_working_however_many_come()
    {
        var stage = new InputStage();
        for (int i = 0; i < 12; i++)
        {
            bool up = i % 2 == 0;
            stage.Input.Slide(new Vector2(250, up ? 500 : 300), new Vector2(250, up ? 300 : 500), 3);
            stage.Game.RunFrames(5);
            stage.Settle();
            Assert.True((up ? 1 : 0) == InputStage.Fighter.currentLane, $"swipe {i + 1} ({(up ? "up" : "down")}) left him on lane {InputStage.Fighter.currentLane}");
        }
    }

    [Fact]
    public void A_press_held_still_in_a_band_walks_the_fighter_there_lane_by_lane()
    {
        var stage = new InputStage();
        stage.Input.Tap(new Vector2(200, 60), frames: 60);
        stage.Game.RunFrames(2);
        Assert.Equal(1, InputStage.Fighter.currentLane);
        stage.Game.RunFrames(58);
        Assert.Equal(2, InputStage.Fighter.currentLane);
    }
}
