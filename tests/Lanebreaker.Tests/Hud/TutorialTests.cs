/*
 * Plays the lessons of TutorialScripter through the real scene, answering with key presses. Two
 * flags matter throughout: scriptRunning says lessons are still to come, while running says they
 * gate the game, which they do not in the demo. At a prompt waitingForInput is set and the time
 * scale drops to 0 until the wanted input arrives. NewPlayerRun brings a test to the start of a
 * gated run; from there the tests wait for prompts, answer them late, early or wrongly, pause, or
 * leave the run.
 */
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Tests.Hud;

/// <summary>The tutorial of a new player, played through the real scene with the keyboard.</summary>
public class TutorialTests
{
    /// <summary>
    /// Everything other than UP and DOWN falls to Space, the strike key, so a new kind of input
    /// would need its own line here.
    /// </summary>
    static Key KeyFor(PlayerInputs input) => input switch
    {
        PlayerInputs.UP => Key.Up,
        PlayerInputs.DOWN => Key.Down,
        _ => Key.Space,
    };

    /// <summary>
    /// A harness without a store has no beaten tutorial on record, so the script is running from
    /// the start. No frame passes after ResetGame: the caller decides how time goes on, which the
    /// tests with their own frame rate need.
    /// </summary>
    static (GameHarness game, TutorialScripter tutorial) NewPlayerRun()
    {
        var game = new GameHarness();
        game.RunFrames(3);
        var tutorial = TutorialScripter.instance!;
        Assert.True(tutorial.scriptRunning);
        Assert.False(tutorial.running, "the demo behind the menu plays ungated");
        GameManager.instance!.ResetGame(false);
        return (game, tutorial);
    }

    [Fact]
    public void The_game_freezes_on_the_wanted_input_and_only_that_input_lets_it_go()
    {
        var (game, tutorial) = NewPlayerRun();
        game.RunUntil(() => tutorial.waitingForInput, 30f, "the first freeze");
        Assert.True(tutorial.running);
        Assert.Equal(0f, game.Scene.Time.TimeScale);
        Assert.Equal(PlayerInputs.ATTACK, tutorial.GetCurrentRequiredAction());
        Assert.True(tutorial.GetInputButtonByType(PlayerInputs.ATTACK)!.ActiveSelf);
        Assert.True(tutorial.GetButtonPointerByType(PlayerInputs.ATTACK)!.ActiveSelf);
        Assert.False(tutorial.GetButtonPointerByType(PlayerInputs.UP)!.ActiveSelf);
        // The buttons not asked for are dimmed to 0.2 during the freeze, lower than the 0.4 they
        // keep once the lessons are over.
        Assert.Equal(0.2f, tutorial.GetInputImgByType(PlayerInputs.UP)!.Color.A, 3);
        Assert.True(tutorial.prompt!.Object.ActiveInHierarchy);

        // A wrong key while frozen is dropped and the freeze holds.
        var fighter = PlayerControl.instance!;
        // Up would move the fighter from lane 0 to lane 1 if it got through or were kept for
        // later; the 20 frames give it time to show.
        game.Scene.Input.PressKey(Key.Up);
        game.RunFrames(20);
        Assert.Equal(0, fighter.currentLane);
        Assert.True(tutorial.waitingForInput);
        Assert.Equal(0f, game.Scene.Time.TimeScale);

        // The hints name the device last used.
        Assert.Equal("Strike:  SPACE", tutorial.prompt.Value);
        game.Scene.Input.SetGamepad(true, System.Numerics.Vector2.Zero);
        // Up on the pad is not the wanted strike, so it switches the hints to gamepad names
        // without answering the prompt.
        game.Scene.Input.SetGamepadButton(GamepadButton.DPadUp, true);
        game.RunFrames(1);
        game.Scene.Input.SetGamepadButton(GamepadButton.DPadUp, false);
        game.RunFrames(1);
        Assert.Equal("Strike:  (A)", tutorial.prompt.Value);
        Assert.Equal("D-PAD UP", tutorial.tutorialButtons.Single(b => b.playerInput == PlayerInputs.UP).keyHint!.Value);

        // Taken before the strike, so the test goes on watching this enemy whatever becomes of the
        // list.
        var enemy = EnemiesManager.instance!.tutorialPhaseEnemies[0];
        game.Scene.Input.PressKey(Key.Space);
        game.RunFrames(2);
        Assert.False(tutorial.waitingForInput);
        Assert.Equal(1f, game.Scene.Time.TimeScale);
        Assert.False(tutorial.GetInputButtonByType(PlayerInputs.ATTACK)!.ActiveSelf, "the buttons hide again");
        Assert.False(tutorial.promptBand!.ActiveInHierarchy, "the prompt's band leaves with its text");
        // The Space that answered came from the keyboard, so the hint has changed back from the
        // pad's name.
        Assert.Equal("SPACE", tutorial.tutorialButtons.Single(b => b.playerInput == PlayerInputs.ATTACK).keyHint!.Value);
        game.RunUntil(() => enemy.dead, 2f, "the strike to kill the first enemy");
        game.AssertNoExceptions();
    }

    // A window's frame time varies with the machine: 60 and 45 frames a second, and a slow 22 and 15.
    [Theory]
    [InlineData(60)]
    [InlineData(45)]
    [InlineData(22)]
    [InlineData(15)]
    public void A_new_player_answering_each_prompt_gets_through_the_script_alive(int framesPerSecond)
    {
        var (game, tutorial) = NewPlayerRun();
        var fighter = PlayerControl.instance!;
        float dt = 1f / framesPerSecond;
        // Waits in steps of the test's own dt for at most 60 seconds of game time, which is 900
        // steps at 15 frames a second. The condition is looked at before each step, so one that
        // already holds costs no time.
        void Until(Func<bool> condition, string what)
        {
            for (int f = 0; f < 60 * framesPerSecond; f++)
            {
                if (condition()) return;
                game.Session.Step(dt);
            }
            Assert.Fail($"timed out waiting for {what}");
        }
        int prompts = 0;
        while (tutorial.scriptRunning)
        {
            // Death and the end of the script also end the wait; otherwise either would show up
            // only as a timeout. The two lines below tell the three cases apart.
            Until(() => tutorial.waitingForInput || !tutorial.scriptRunning || fighter.dead, $"prompt {prompts + 1} or the end");
            Assert.False(fighter.dead, $"the fighter died after {prompts} prompts (action {tutorial.currentAction})");
            if (!tutorial.waitingForInput) break;
            game.Scene.Input.PressKey(KeyFor(tutorial.GetCurrentRequiredAction()));
            // Two steps let the press be taken before waitingForInput is read again, so that one
            // prompt is not counted twice.
            game.Session.Step(dt);
            game.Session.Step(dt);
            prompts++;
        }
        // Each input of each action must have asked exactly once: actions with 1, 2 and 1 inputs
        // would make 4 prompts.
        Assert.Equal(tutorial.tutorialActions.Sum(a => a.inputs.Count), prompts);
        Assert.False(tutorial.running);
        foreach (var entry in tutorial.tutorialButtons)
        {
            Assert.True(entry.button!.ActiveSelf, $"{entry.playerInput} shows after the tutorial");
            Assert.Equal(0.4f, entry.buttonImg!.Color.A, 3);
        }
        // The rest of the tutorial waves are the player's own; a key now moves him at once.
        int lane = fighter.currentLane;
        // From lane 2 the key is Down and from a lower lane Up, so there is a lane to move into.
        game.Scene.Input.PressKey(lane < 2 ? Key.Up : Key.Down);
        game.RunFrames(3);
        Assert.NotEqual(lane, fighter.currentLane);
        game.AssertNoExceptions();
    }

    // A player who reads the road moves to the enemy's lane before the lesson asks him to. Every lane lesson is
    // tried so, one run each; the early press must neither be asked again (a second step would leave the lane)
    // nor kill him.
    [Theory]
    [InlineData(15)]
    [InlineData(45)]
    [InlineData(144)]
    public void A_lane_change_made_before_its_lesson_counts_and_the_lessons_go_on(int framesPerSecond)
    {
        var (game, tutorial) = NewPlayerRun();
        var fighter = PlayerControl.instance!;
        float dt = 1f / framesPerSecond;
        // Remembers the actions that have had their early step, as Add returns false the second
        // time; the fighter steps early at most once in an action.
        var early = new HashSet<int>();
        var asked = new List<string>();
        int prompts = 0, steps = 0;
        for (int f = 0; f < 240 * framesPerSecond && tutorial.scriptRunning; f++)
        {
            Assert.False(fighter.dead, $"the fighter died in action {tutorial.currentAction} after {prompts} prompts");
            if (tutorial.waitingForInput)
            {
                // One press a prompt, held over the frame that answers it.
                game.Scene.Input.PressKey(KeyFor(tutorial.GetCurrentRequiredAction()));
                asked.Add($"action {tutorial.currentAction}: {tutorial.GetCurrentRequiredAction()} in lane {fighter.currentLane}");
                game.Session.Step(dt);
                prompts++;
            }
            else if (EarlyLaneStep(tutorial, fighter) is { } key && early.Add(tutorial.currentAction))
            {
                game.Scene.Input.PressKey(key);
                asked.Add($"action {tutorial.currentAction}: early {key} from lane {fighter.currentLane}");
                game.Session.Step(dt);
                steps++;
            }
            game.Session.Step(dt);
        }
        // The message is put together even when the assertion holds, so everything it reads must
        // still be readable after the script has ended.
        Assert.False(tutorial.scriptRunning, $"the lessons ended (stuck at action {tutorial.currentAction} input {tutorial.currentInput}, waiting {tutorial.waitingForInput}, wants {tutorial.GetCurrentRequiredAction()}, lane {fighter.currentLane} wanted {tutorial.wantedLane}, enemies {string.Join(" ", EnemiesManager.instance!.tutorialPhaseEnemies.Select(e => $"{e.currentLane}:{e.Transform.Position.X - fighter.Transform.Position.X:0.0}"))}, steps {steps} prompts {prompts})");
        Assert.False(fighter.dead);
        // Without a few early steps the count below would hold trivially and prove nothing about
        // them.
        Assert.True(steps >= 3, $"only {steps} lane changes were made early");
        // Each early step must save one prompt: with 8 inputs and 3 early steps, 5 prompts remain.
        // More would mean a lesson asked again for a move already made.
        Assert.True(tutorial.tutorialActions.Sum(a => a.inputs.Count) - steps == prompts, "asked again after an early step: " + string.Join("; ", asked));
        game.AssertNoExceptions();
    }

    // The key that would take the fighter into the lane of the lesson's enemy, once it is on screen and near.
    static Key? EarlyLaneStep(TutorialScripter tutorial, PlayerControl fighter)
    {
        var enemies = EnemiesManager.instance!.tutorialPhaseEnemies;
        if (enemies.Count == 0 || fighter.isChangingLanes) return null;
        var action = tutorial.tutorialActions[tutorial.currentAction];
        if (action.inputs[0].playerInput == PlayerInputs.ATTACK) return null;
        var enemy = enemies[0];
        float ahead = enemy.Transform.Position.X - fighter.Transform.Position.X;
        if (ahead > 14f || ahead < tutorial.laneLessonDistance + 1f || enemy.currentLane == fighter.currentLane) return null;
        return enemy.currentLane > fighter.currentLane ? Key.Up : Key.Down;
    }

    [Fact]
    public void A_player_who_beat_the_tutorial_gets_no_gate_and_dimmed_buttons()
    {
        var store = new MemoryKeyValueStore();
        store.SetBool("TutorialWaveBeaten", true);
        var game = new GameHarness(store: store);
        game.RunFrames(3);
        var tutorial = TutorialScripter.instance!;
        GameManager.instance!.ResetGame(false);
        game.RunSeconds(10f);
        Assert.False(tutorial.scriptRunning);
        Assert.False(tutorial.running);
        Assert.Equal(1f, game.Scene.Time.TimeScale);
        Assert.All(tutorial.tutorialButtons, b => Assert.Equal(0.4f, b.buttonImg!.Color.A, 3));
        game.AssertNoExceptions();
    }

    [Fact]
    public void Esc_pauses_a_frozen_lesson_and_resuming_leaves_the_lesson_frozen()
    {
        var (game, tutorial) = NewPlayerRun();
        game.RunUntil(() => tutorial.waitingForInput, 30f, "the first freeze");
        game.Scene.Input.PressKey(Key.Escape, 2);
        game.RunFrames(3);
        Assert.True(PauseMenu.instance!.isPaused, "Esc pauses during a lesson");
        Assert.True(PauseMenu.instance.screen!.ActiveInHierarchy);
        // Space presses the focused RESUME, and only that: the lesson still waits for its own press.
        game.Scene.Input.PressKey(Key.Space, 2);
        game.RunFrames(3);
        Assert.False(PauseMenu.instance.isPaused, "Space on RESUME resumes");
        Assert.True(tutorial.waitingForInput, "the press that resumed did not answer the lesson");
        Assert.True(tutorial.waitingForInput);
        // The pause had frozen time as well, so resuming must go back to the lesson's 0 and not to
        // the normal 1.
        Assert.Equal(0f, game.Scene.Time.TimeScale);
        Assert.True(tutorial.promptBand!.ActiveInHierarchy, "the lesson's prompt is back");
        game.Scene.Input.PressKey(Key.Space, 2);
        game.RunFrames(3);
        Assert.False(tutorial.waitingForInput, "the lesson goes on after the pause");
        game.AssertNoExceptions();
    }

    [Fact]
    public void Leaving_the_run_from_the_pause_screen_during_a_lesson_ends_it_and_brings_the_end_screen()
    {
        var (game, tutorial) = NewPlayerRun();
        game.RunUntil(() => tutorial.waitingForInput, 30f, "the first freeze");
        // Pauses by direct call on top of the lesson's freeze, so QuitRun has two reasons for
        // stopped time to clear; the time scale of 1 checked below shows that neither is left.
        PauseMenu.instance!.Pause();
        game.RunFrames(2);
        PauseMenu.instance.QuitRun();
        game.LeaveRunEndCard(10f);
        Assert.True(UiManager.instance!.MainMenuShowing, "the main menu after leaving a frozen lesson");
        Assert.False(tutorial.waitingForInput);
        Assert.Equal(1f, game.Scene.Time.TimeScale);
        // The lessons start again with the next run.
        game.RunSeconds(0.6f);
        UiManager.instance!.StartGame();
        game.RunUntil(() => tutorial.waitingForInput, 30f, "the first lesson of the next run");
        game.AssertNoExceptions();
    }
}
