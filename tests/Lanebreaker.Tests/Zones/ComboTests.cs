/*
 * Follows the combo counter from kills to display, reset and stored best. Each test sets up a
 * ZoneStage, makes kills by placing enemies and calling Die on them, then runs frames so that
 * fades and pulses can move on. Counts and titles are checked straight after the kills, while
 * alpha and scale need game time first. The best combo is read from PlayerData, and the last test
 * loads the titles themselves from JSON.
 */
using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests;

public class ComboTests
{
    /// <summary>A real kill: an enemy off the fighter's way dies.</summary>
    static void Kill(ZoneStage s) => s.Enemy(2, 9f).Die();

    [Fact]
    public void The_first_kill_counts_unseen_the_second_fades_in_and_further_kills_pulse_the_number()
    {
        var s = new ZoneStage();
        var combo = s.Combo;
        Kill(s);
        // This is longer than the half second in which the second kill's fade completes, so an
        // alpha of 0 means no fade was started.
        s.Game.RunSeconds(0.6f);
        Assert.Equal(1, combo.currentCombo);
        Assert.Equal(0f, combo.canvasGroup!.Alpha);

        Kill(s);
        s.Game.RunFrames(2);
        // Two frames in, the alpha must lie strictly between its ends, which tells a fade from a
        // sudden jump to 1.
        Assert.InRange(combo.canvasGroup.Alpha, 0.01f, 0.999f);
        s.Game.RunSeconds(0.5f);
        Assert.Equal(1f, combo.canvasGroup.Alpha);
        Assert.Equal("2", combo.comboText!.Value);
        Assert.Equal("NICE", combo.comboTitle!.Value);

        Kill(s);
        s.Game.RunFrames(3);
        // Three frames catch the number in mid-pulse; the later check wants it back at exactly its
        // normal scale.
        Assert.NotEqual(Vector3.One, combo.comboText.Transform.LocalScale);
        Assert.Equal(1f, combo.canvasGroup.Alpha);
        s.Game.RunSeconds(0.6f);
        Assert.Equal(Vector3.One, combo.comboText.Transform.LocalScale);
        Assert.Equal("3", combo.comboText.Value);
        Assert.Equal(3, s.Game.Session.Counters.LongestCombo);
    }

    [Fact]
    public void A_combo_shows_the_last_title_whose_range_holds_it()
    {
        var s = new ZoneStage();
        var combo = s.Combo;
        var green = new Rgba(0f, 1f, 0f);
        combo.comboTitles = new List<ComboTitles>
        {
            new() { minRange = 1, maxRange = 4, titleName = "FIRST", textColor = Rgba.Red },
            new() { minRange = 5, maxRange = 9, titleName = "SECOND", textColor = green },
        };
        for (int i = 0; i < 5; i++) Kill(s);
        Assert.Equal(5, combo.currentCombo);
        Assert.Equal("SECOND", combo.comboTitle!.Value);
        Assert.Equal(green, combo.comboTitle.Color);
        // The level is the index of the title in the list: a combo of 5 falls in the range 5 to 9,
        // the second entry, so 1.
        Assert.Equal(1, combo.currentComboLevel);

        // Past every range the title keeps its last text.
        for (int i = 0; i < 5; i++) Kill(s);
        Assert.Equal("SECOND", combo.comboTitle.Value);
    }

    [Fact]
    public void A_soft_reset_offers_the_best_combo_then_fades_and_clears()
    {
        var s = new ZoneStage();
        var combo = s.Combo;
        for (int i = 0; i < 4; i++) Kill(s);
        s.Game.RunSeconds(0.6f);
        combo.ResetCombo(false);
        // The best is stored at once, but the count stays at 4 while the display fades and drops
        // to 0 only afterwards.
        Assert.Equal(4, PlayerData.HigherCombo);
        s.Game.RunFrames(2);
        Assert.Equal(4, combo.currentCombo);
        s.Game.RunSeconds(0.5f);
        Assert.Equal(0, combo.currentCombo);
        Assert.Equal(0, combo.currentComboLevel);
        Assert.Equal(0f, combo.canvasGroup!.Alpha);
        // A smaller combo leaves the best as it is.
        Kill(s);
        combo.ResetComboHard();
        Assert.Equal(4, PlayerData.HigherCombo);
    }

    [Fact]
    public void An_enemy_getting_past_the_fighter_ends_the_combo()
    {
        var s = new ZoneStage();
        PlayerRoundDataControl.instance!.playerRoundData.multiplierLevel = 2;
        for (int i = 0; i < 3; i++) Kill(s);
        s.Enemy(1, 1.5f);
        s.Game.RunUntil(() => s.Combo.currentCombo == 0, 3f, "the combo to end");
        Assert.False(s.Fighter.dead);
        // Nothing here calls a reset directly, so the stored 3 shows that an enemy getting past
        // also offers the combo as a best.
        Assert.Equal(3, PlayerData.HigherCombo);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Resets_in_the_demo_leave_the_best_combo(bool hard)
    {
        var s = new ZoneStage(realRun: false);
        Assert.True(WaveControlManager.instance!.demoGameplayEnabled);
        var combo = s.Combo;
        // Set directly, with no kills: 7 would beat the stored 0 if a demo reset offered it. The
        // wait below gives the soft reset time to clear the count.
        combo.currentCombo = 7;
        if (hard) combo.ResetComboHard(); else combo.ResetCombo(false);
        s.Game.RunSeconds(0.6f);
        Assert.Equal(0, combo.currentCombo);
        Assert.Equal(0, PlayerData.HigherCombo);
    }

    [Fact]
    public void Titles_load_from_their_file_and_a_bad_entry_names_its_field()
    {
        var resources = new ResourceLoader(Path.Combine(AppContext.BaseDirectory, "content"));
        var titles = ComboTitles.Load(resources);
        Assert.NotEmpty(titles);
        for (int i = 1; i < titles.Count; i++)
            Assert.True(titles[i].minRange == titles[i - 1].maxRange + 1, $"title {i} does not follow title {i - 1}");

        var dir = Directory.CreateTempSubdirectory("combo-titles");
        try
        {
            // Only the colour is wrong in this entry, so the error must give the path to that
            // field, including the entry's index 0.
            File.WriteAllText(Path.Combine(dir.FullName, "ComboTitles.json"),
                """{ "comboTitles": [ { "minRange": 2, "maxRange": 4, "titleName": "NICE", "textColor": "blue" } ] }""");
            var e = Assert.Throws<ContentException>(() => ComboTitles.Load(new ResourceLoader(dir.FullName)));
            Assert.Equal("ComboTitles.json", e.File);
            Assert.Equal("$.comboTitles[0].textColor", e.Field);
        }
        finally { dir.Delete(true); }
    }
}
