/*
 * Checks which sounds the fighter makes by listening to the mix. Fighter builds a running game
 * with the menu closed, and a test then replaces the character's clips with constant-level ones
 * from AudioTestKit. It triggers a sound and identifies it with Heard, which returns the level of
 * the clip on effect player A. Voice lines, menu volume and the coin are checked on their own
 * players instead. Steps that depend on per-frame updates need RunFrames before their result can
 * be read.
 */
using Lanebreaker.Audio;
using Lanebreaker.Combat;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using static Lanebreaker.Tests.Audio.AudioTestKit;

namespace Lanebreaker.Tests.Audio;

public class CharacterSoundTests
{
    /// <summary>The fighter takes a catalogue weapon of that type in hand (bare hands for Unarmed, nothing for null).</summary>
    static void Hold(WeaponType? type)
    {
        // The gear belongs to the scene's PlayerControl singleton, so Fighter must have built the
        // game before this is called.
        var gear = PlayerControl.instance!.equipment!;
        if (type == null) { gear.TakeOffAll(); return; }
        var item = type == WeaponType.Unarmed
            ? new Equipment { weaponID = "bare_hands", weaponType = WeaponType.Unarmed }
            : EquipmentManager.instance!.ItemsOf(type.Value)[0];
        gear.EquipCharacter(item, equipSameHelmet: false);
    }

    /// <summary>
    /// The first frame comes before the menu is closed because the singletons used here must exist
    /// by then, and the second lets the volumes return to play level.
    /// </summary>
    static (GameHarness game, CharacterAudioControl control, DirectionalSFXController emitter) Fighter()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        // The levels are those of play: the main menu over the demo would lower them.
        Lanebreaker.Presentation.UiManager.instance!.SetMainMenuCanvas(false);
        game.RunFrames(1);
        var root = PlayerControl.instance!.Object;
        return (game, root.GetBehaviour<CharacterAudioControl>()!, root.GetBehaviourInChildren<DirectionalSFXController>()!);
    }

    /// <summary>What the character's effect player plays right now, by the level of the test clip.</summary>
    static float Heard(GameHarness game, DirectionalSFXController emitter)
    {
        // The clip holds one value throughout, so any sample would identify it, and sample 16 of
        // 32 lies well inside the stretch. Nothing playing reads as 0. Stopping the player keeps
        // this sound out of the next reading, and rounding to two decimals allows an exact
        // comparison with the clip's level.
        float v = MixOnly(game.Scene, emitter.effectSfxPlayerA!, 32)[16];
        emitter.effectSfxPlayerA!.Stop();
        return MathF.Round(v, 2);
    }

    /// <summary>
    /// The first decimal names the weapon, and the second is 1 for a swing and 2 for a hit. Unarmed
    /// borrows the fist swing, 0.31, but its hit is silent, and with nothing held both are silent.
    /// </summary>
    [Theory]
    [InlineData(WeaponType.Swords, 0.11f, 0.12f)]
    [InlineData(WeaponType.Axes, 0.21f, 0.22f)]
    [InlineData(WeaponType.Fists, 0.31f, 0.32f)]
    [InlineData(WeaponType.Polearms, 0.41f, 0.42f)]
    [InlineData(WeaponType.Unarmed, 0.31f, 0f)]
    [InlineData(null, 0f, 0f)]
    public void Swings_and_hits_follow_the_held_weapon(WeaponType? type, float swing, float hit)
    {
        var (game, control, emitter) = Fighter();
        Hold(type);
        control.randomWooshSword = new() { Level("ws", 0.11f) }; control.randomSlashSword = new() { Level("ss", 0.12f) };
        control.randomWooshAxe = new() { Level("wa", 0.21f) }; control.randomSlashAxe = new() { Level("sa", 0.22f) };
        control.randomWooshFist = new() { Level("wf", 0.31f) }; control.randomSlashFist = new() { Level("sf", 0.32f) };
        control.randomWooshPole = new() { Level("wp", 0.41f) }; control.randomSlashPole = new() { Level("sp", 0.42f) };
        // Clears anything still sounding from the set-up, which would otherwise add to the first
        // reading.
        emitter.effectSfxPlayerA!.Stop();

        control.PlayWooshSFX();
        Assert.Equal(swing, Heard(game, emitter));
        control.PlaySlashSFX();
        Assert.Equal(hit, Heard(game, emitter));
    }

    [Fact]
    public void A_list_plays_in_turn_and_one_counter_serves_every_weapon()
    {
        var (game, control, emitter) = Fighter();
        Hold(WeaponType.Swords);
        control.randomWooshSword = new() { Level("s0", 0.1f), Level("s1", 0.2f) };
        control.randomWooshAxe = new() { Level("a0", 0.5f), Level("a1", 0.6f), Level("a2", 0.7f) };
        control.wooshHitIndex = 0;
        emitter.effectSfxPlayerA!.Stop();

        var heard = new List<float>();
        for (int i = 0; i < 3; i++) { control.PlayWooshSFX(); heard.Add(Heard(game, emitter)); }
        Hold(WeaponType.Axes);
        control.PlayWooshSFX(); heard.Add(Heard(game, emitter));
        // The sword list has two clips, so the counter goes 0, 1 and back to 0, leaving it at 1
        // after the third swing. The axe therefore starts at its second clip, 0.6. A counter that
        // wrapped only when read would stand at 3 and give the first axe clip, 0.5.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.1f, 0.6f }, heard);
    }

    /// <summary>
    /// The event text in the clip selects the sound to be played, and each of the three sounds has
    /// its own level.
    /// </summary>
    [Theory]
    [InlineData("Footstep", 0.15f)]
    [InlineData("PlayLandingSound", 0.25f)]
    [InlineData("Swing", 0.35f)]
    public void Animation_events_play_the_character_sounds(string clipEvent, float level)
    {
        var (game, control, emitter) = Fighter();
        control.footStepSounds = new() { Level("step", 0.15f) };
        control.landing = Level("land", 0.25f);
        control.meleeAttack = Level("swing", 0.35f);
        var anim = PlayerControl.instance!.anim!;
        // A controller with a single state replaces the fighter's own, so no other animation can
        // fire an event during the test.
        anim.Controller = new AnimatorController.Builder("sounds")
            .State("Run", new AnimationClip("run", 0.5f, loop: true).Event(0.03f, clipEvent)).Build();
        game.RunFrames(1);
        emitter.effectSfxPlayerA!.Stop();
        // The event at 0.03 seconds has to fall within these two frames. Any earlier and the Stop
        // above would have cut its sound; any later and Heard would read silence.
        game.RunFrames(2);
        Assert.Equal(level, Heard(game, emitter));
    }

    [Fact]
    public void Voice_lines_cut_each_other_unless_one_may_not_be_cut()
    {
        var (game, _, emitter) = Fighter();
        var voice = emitter.voiceSfxPlayer!;
        var first = Level("first", 0.1f, 0.5f);
        var second = Level("second", 0.2f, 0.5f);

        emitter.PlaySfx(first, voice: true, canBeInterrupted: true);
        game.RunFrames(3);
        emitter.PlaySfx(second, voice: true, canBeInterrupted: true);
        Assert.Same(second, voice.Clip);
        Assert.True(voice.Time < 0.01f, "the second line starts from its beginning");

        // This line may not be cut, so the next request leaves the clip as it is and canPlayVoice
        // stays false until the line has ended. The line lasts half a second, well within the
        // one-second limit of the wait.
        emitter.PlaySfx(first, voice: true, canBeInterrupted: false);
        game.RunFrames(3);
        emitter.PlaySfx(second, voice: true, canBeInterrupted: true);
        Assert.Same(first, voice.Clip);
        Assert.False(emitter.canPlayVoice);
        game.RunUntil(() => emitter.canPlayVoice, 1f, "the voice to be free once the line ended");
        emitter.PlaySfx(second, voice: true, canBeInterrupted: true);
        Assert.Same(second, voice.Clip);

        // The fighter's own voice lines go through the same player.
        var lines = PlayerControl.instance!.Object.GetBehaviour<PlayerVoiceSfx>()!;
        // No wait is needed here, because the line now playing was started as one that may be
        // interrupted.
        lines.PlayDeathVoiceSFX();
        Assert.Same(lines.deathAudio, voice.Clip);
    }

    [Fact]
    public void A_menu_lowers_every_character_player_and_closing_it_restores_them_next_frame()
    {
        var (game, _, emitter) = Fighter();
        // The real main menu over the stage.
        var menus = Lanebreaker.Presentation.UiManager.instance!;
        menus.SetMainMenuCanvas(true);
        game.RunFrames(1);
        var players = new[] { emitter.effectSfxPlayerA!, emitter.effectSfxPlayerB!, emitter.voiceSfxPlayer! };
        // The volumes follow the menu's state on the next frame, which is why a frame is run after
        // each change. Turning effects off is different: it mutes the players.
        Assert.All(players, p => Assert.Equal(0.15f, p.Volume));
        menus.SetMainMenuCanvas(false);
        game.RunFrames(1);
        Assert.All(players, p => Assert.Equal(1f, p.Volume));
        AudioManager.instance!.ToggleSFX(false);
        game.RunFrames(1);
        Assert.All(players, p => Assert.True(p.Mute));
    }

    [Fact]
    public void A_collected_coin_chimes_on_the_effects_player()
    {
        var game = new GameHarness();
        game.RunFrames(1);
        var coin = game.Scene.Instantiate(SceneSetup.PropTemplates.Coin).GetBehaviour<Core.PickUpBehaviour>()!;
        var effects = AudioManager.instance!.sfxPlayer!;
        // Stopped first so that the count below covers only the coin's one-shot.
        effects.Stop();
        coin.PickUp();
        Assert.Equal(1, effects.OneShotCount);
        // A chime swings through zero, so a single sample could be near silence while it plays.
        // The level is taken over 2048 frames instead.
        Assert.True(Rms(MixOnly(game.Scene, effects, 2048)) > 0.05f);
    }
}
