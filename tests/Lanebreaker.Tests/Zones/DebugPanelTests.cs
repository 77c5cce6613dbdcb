/*
 * Drives the debug panel through its real controls and checks what the running game does in
 * response: forced wave difficulty, added speed, a forced boss, read-outs and stored reflection
 * settings. Each test builds a GameHarness and runs two frames before it touches Panel or Control,
 * because both go through static instances that belong to the running scene. Settings are then
 * changed by control, and the result is read from the managers, the panel's texts or the harness's
 * store.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests;

public class DebugPanelTests
{
    static GameplayDebug Panel => GameplayDebug.instance!;

    /// <summary>
    /// Inactive children are searched too, so controls can be used while the panel is hidden.
    /// Single throws unless exactly one T bears the name.
    /// </summary>
    static T Control<T>(string name) where T : Behaviour =>
        Panel.panel!.GetBehavioursInChildren<T>(includeInactive: true).Single(c => c.Object.Name == name);

    [Fact]
    public void A_forced_difficulty_rules_the_run_but_not_the_tutorial_or_the_demo()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        var waves = WaveControlManager.instance!;
        Control<Toggle>("ForceWave").IsOn = true;
        Control<Dropdown>("ForceWaveDifficulty").Value = 3;
        Assert.Equal(WaveDifficulty.HARD, Panel.forceWaceDifficulty);

        // The demo is still running here, so a request for EASY with HARD forced yields the demo
        // wave.
        Assert.Equal(WaveDifficulty.DEMOWAVE, waves.GetEnemyWaveByDifficulty(WaveDifficulty.EASY)!.waveDifficulty);

        // A new player still gets the tutorial first.
        GameManager.instance!.ResetGame(false);
        game.RunFrames(1);
        Assert.Equal(WaveDifficulty.TUTORIAL, waves.currentWave!.waveDifficulty);

        // With the flag set before the reset, the new run skips the tutorial and the forced
        // difficulty applies from its first wave.
        PlayerData.TutorialWaveBeaten = true;
        GameManager.instance.ResetGame(false);
        game.RunFrames(1);
        // Six waves in a row show that the force outlasts the first wave.
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(WaveDifficulty.HARD, waves.currentWave!.waveDifficulty);
            waves.PrepareNextWave();
        }
        Panel.ToggleVisible();
        game.RunFrames(1);
        Assert.Equal("HARD", Panel.waveDifficulty!.Value);
        Assert.Equal(Rgba.Black, Panel.waveDifficulty.Color);

        // Switched off, the ramp decides again.
        Control<Toggle>("ForceWave").IsOn = false;
        waves.PrepareNextWave();
        Assert.Equal(waves.GetCurrentWaveDifficulty(), waves.currentWave!.waveDifficulty);
        // Without this, a ramp that happened to give HARD would pass the check above too.
        Assert.NotEqual(WaveDifficulty.HARD, waves.currentWave.waveDifficulty);
        game.AssertNoExceptions();
    }

    [Fact]
    public void Four_speed_steps_add_two_outside_boss_fights_and_a_forced_boss_keeps_its_own_speed()
    {
        var game = new GameHarness();
        game.RunFrames(2);
        var flow = GameManager.instance!;
        var plus = Control<Button>("IncreaseSpeed");
        for (int i = 0; i < 4; i++) plus.Click();
        // Clicks alone change nothing until ForceSpeed is on. Four steps then add 2.0, so one step
        // is 0.5 and a single decrease leaves 1.5.
        Assert.Equal(flow.currentGameSpeed, flow.GetRawTotalGameSpeed());
        Control<Toggle>("ForceSpeed").IsOn = true;
        Assert.Equal(flow.currentGameSpeed + 2.0f, flow.GetRawTotalGameSpeed(), 4);
        Control<Button>("DecreaseSpeed").Click();
        Assert.Equal(1.5f, Panel.totalToAddToSpeed);

        // The boss list fills once the boss data is in; the forced boss is the one picked there.
        var bosses = BossDataControl.instance!.myData!.bosses;
        var list = Control<Dropdown>("Boss");
        Assert.True(Panel.bossDataFilled);
        Assert.Equal(bosses.Select(b => b.bossName ?? ""), list.Options);
        Control<Toggle>("ForceBoss").IsOn = true;
        // The last index picks bosses[^1], which Assert.Same later expects as the very same
        // object.
        list.Value = bosses.Count - 1;
        PlayerData.TutorialWaveBeaten = true;
        flow.ResetGame(false);
        game.RunFrames(1);
        Assert.True(WaveControlManager.instance!.bossEncounter, "a forced boss fight starts at once");
        game.RunUntil(() => EnemiesManager.instance!.currentBoss != null, 8f, "the boss");
        Assert.Same(bosses[^1], EnemiesManager.instance!.currentBossData);
        var boss = EnemiesManager.instance.currentBoss!.GetBehaviour<EnemyBoss>()!;
        // ForceSpeed is still on with 1.5 to add, yet the total equals the boss's own speed.
        Assert.Equal(boss.gameSpeed, flow.GetRawTotalGameSpeed());
        game.AssertNoExceptions();
    }

    [Fact]
    public void The_panel_starts_hidden_shows_its_read_outs_and_stores_the_reflection_settings()
    {
        var game = new GameHarness(debugTools: true);
        game.RunFrames(2);
        Assert.False(Panel.IsShown);
        game.Scene.Input.PressKey(Key.F3, frames: 3);
        game.RunFrames(5);
        Assert.True(Panel.IsShown);

        GameManager.instance!.ChangeSpeed(6.25f);
        // Two appends must join into one text, "boss ready", with nothing between them.
        DebugHardCode.Append(game.Scene, "boss ");
        DebugHardCode.Append(game.Scene, "ready");
        game.RunFrames(30);
        Assert.Equal("Game Speed: 6.250", Panel.gameSpeed!.Value);
        Assert.Equal("Game Level: " + WaveControlManager.instance!.waveCounter, Panel.gameLevel!.Value);
        Assert.Equal("DEMOWAVE", Panel.waveDifficulty!.Value);
        Assert.InRange(int.Parse(Panel.fps!.Value), 40, 60);
        Assert.Equal("boss ready", Control<Text>("DebugLog").Value);

        Control<Button>("StartBossFight").Click();
        Assert.False(WaveControlManager.instance.demoGameplayEnabled);
        Assert.True(WaveControlManager.instance.bossFightButtonPressed);

        var reflections = LanesManager.instance!.scenarioReflections;
        Control<Toggle>("ScenarioReflections").IsOn = false;
        // The fallback passed is true, so false can only come from a stored value, not from a
        // missing key.
        Assert.False(game.Store.GetBool("ScenarioReflections", true));
        Assert.All(reflections, r => Assert.False(r.ActiveSelf));
        Control<Toggle>("CharacterReflections").IsOn = false;
        Assert.False(game.Store.GetBool("CharacterReflections", true));
        Assert.False(Panel.CharacterReflections);
    }
}
