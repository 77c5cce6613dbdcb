/*
 * Ties the stored musicEnabled and sfxEnabled settings to what is heard, in both directions. One
 * test writes the store before the game starts and measures the mix, the other toggles through
 * Manager, then starts a second game on the same store. The flags on AudioManager are static and
 * outlive a GameHarness, so the restart test has to reset them itself.
 */
using Lanebreaker.Art.Sound;
using Lanebreaker.Audio;
using Lanebreaker.Combat;
using Lanebreaker.Engine;
using static Lanebreaker.Tests.Audio.AudioTestKit;

namespace Lanebreaker.Tests.Audio;

public class SettingsTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Music_and_effects_are_heard_exactly_as_the_stored_settings_say(bool music, bool sfx)
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        store.SetBool("musicEnabled", music);
        store.SetBool("sfxEnabled", sfx);
        var game = new GameHarness(store: store);
        game.RunFrames(1);
        Assert.Equal(music, AudioManager.musicEnabled);
        Assert.Equal(sfx, AudioManager.sfxEnabled);

        // Every kind of sound at once: the theme, an effect, an interface click and a character's swing.
        var bank = SoundBank.Instance;
        AudioManager.PlaySfx(bank["Thunder"]);
        AudioManager.PlayUiSfx(bank["UiClick"]);
        PlayerControl.instance!.Object.GetBehaviour<CharacterAudioControl>()!.PlayRandomHitSfx();
        // The mix is taken before the single-player measurements, while the sounds just started
        // are all still due to be heard.
        var second = new float[AudioMixer.SampleRate * 2];
        game.Scene.Audio.Mix(second);
        float all = Rms(second);
        float theme = Rms(MixOnly(game.Scene, Music, 4096));
        float effects = Rms(MixOnly(game.Scene, Manager.sfxPlayer!, 4096));

        // With both off, every sample must be exactly zero, which also covers the click and the
        // swing that are not measured separately. With either one on, the whole mix must be
        // audible.
        if (!music && !sfx) Assert.True(second.All(s => s == 0f), "a sample was heard with music and effects off");
        else Assert.True(all > 0.01f, $"mix RMS {all}");
        Assert.Equal(music, theme > 0.001f);
        Assert.Equal(sfx, effects > 0.001f);
    }

    [Fact]
    public void Toggling_writes_the_setting_and_a_restart_is_muted_from_its_first_frame()
    {
        IKeyValueStore store = new MemoryKeyValueStore();
        var first = new GameHarness(store: store);
        first.RunFrames(1);
        Assert.True(AudioManager.musicEnabled && AudioManager.sfxEnabled, "both are on with nothing stored");
        Manager.ToggleMusic(false);
        Manager.ToggleSFX(false);
        // The fallback is true, so a setting that was never written would fail here instead of
        // passing as off.
        Assert.False(store.GetBool("musicEnabled", true));
        Assert.False(store.GetBool("sfxEnabled", true));

        // Without this reset the flags left false by the first game could mute the second one, and
        // the test would pass without the store being read.
        AudioManager.musicEnabled = AudioManager.sfxEnabled = true; // a fresh process starts with the defaults
        var second = new GameHarness(store: store);
        second.RunFrames(1);
        // The interface and weather players must follow the effects setting too, not just the
        // effect player.
        Assert.True(Music.Mute && Manager.sfxPlayer!.Mute && Manager.uiPlayer!.Mute && Manager.weatherSoundPlayer!.Mute);
        Assert.True(Music.IsPlaying, "a muted theme still plays");
    }
}
