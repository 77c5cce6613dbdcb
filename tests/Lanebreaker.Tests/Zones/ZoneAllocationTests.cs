/*
 * Measures bytes allocated per frame while enemies occupy the zones, a combo runs and the debug
 * panel is open, after 60 unmeasured frames to settle.
 */
using Lanebreaker.Core;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests;

[Collection(AloneInProcess.Name)]
public class ZoneAllocationTests
{
    [Fact]
    public void Zones_combo_and_an_open_debug_panel_allocate_nothing_while_enemies_stand_in_the_zones()
    {
        var s = new ZoneStage();
        PlayerRoundDataControl.instance!.playerRoundData.multiplierLevel = 3;
        s.FreezeWorld();
        s.Enemy(0, 2f);
        s.Enemy(1, 0f);
        s.Enemy(2, 3f);
        s.Combo.currentCombo = 4;
        GameplayDebug.instance!.ToggleVisible();
        s.Game.RunFrames(60);
        // These counts prove the zones are occupied, so the zero below is not that of empty zones.
        Assert.Single(s.Death.passedEnemeies);
        Assert.Equal(2, s.Slash.enemiesInSlashArea.Count);
        long perFrame = Allocations.During(() => s.Game.RunFrames(120)) / 120;
        Assert.True(perFrame == 0, $"{perFrame} bytes a frame");
    }
}
