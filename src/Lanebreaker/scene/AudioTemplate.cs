using Lanebreaker.Art.Sound;
using Lanebreaker.Audio;
using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// The sound side of the scene: the audio manager with its four players, the stage music with the theme that
/// starts the game, and the sound emitters and clips of the characters and pick-ups.
/// </summary>
public static class AudioTemplate
{
    public static void Build(Engine.Scene scene)
    {
        long asked = System.Diagnostics.Stopwatch.GetTimestamp();
        var bank = SoundBank.Instance;
        double waited = System.Diagnostics.Stopwatch.GetElapsedTime(asked).TotalMilliseconds;
        scene.Log.Write($"Sound: {bank.All.Count()} clips synthesized in {bank.SynthesisMilliseconds:0} ms (the scene waited {waited:0} ms)");
        using (scene.Building())
        {
            var root = scene.CreateObject("AudioManager");
            var manager = root.AddBehaviour<AudioManager>();
            manager.themePlayer = Player(root, "ThemePlayer");
            manager.weatherSoundPlayer = Player(root, "WeatherSoundPlayer", loop: true, volume: 0.7f);
            manager.sfxPlayer = Player(root, "SfxPlayer");
            manager.uiPlayer = Player(root, "UiPlayer");

            var stage = scene.CreateObject("StageAudioManager").AddBehaviour<StageAudioManager>();
            stage.stageThemeIntro = bank.StageThemeIntro;
            stage.stageThemeLoop = bank.StageThemeLoop;
            stage.intenseThemeIntro = bank.IntenseThemeIntro;
            stage.intenseThemeLoop = bank.IntenseThemeLoop;
            stage.criticalIntenseThemeLoop = bank.CriticalThemeLoop;
            stage.themeClips = bank.Playlist.ToList();

            // The game opens on the stage theme, intro first; the playlist fills any silence after it.
            var music = scene.CreateObject("StageMusic");
            music.AddBehaviour<PlayTheme>();
            music.AddBehaviour<BattleMusicCue>();
        }
    }

    // The clip lists every character shares; nobody changes them, so one set serves all.
    sealed class CharacterKit
    {
        public readonly IReadOnlyList<AudioClip> SwordSwings, AxeSwings, FistSwings, PoleSwings, SwordHits, AxeHits, FistHits, PoleHits, BodyHits, Footsteps;

        public CharacterKit(SoundBank bank)
        {
            SwordSwings = bank.Series("SwordSwing"); AxeSwings = bank.Series("AxeSwing");
            FistSwings = bank.Series("FistSwing"); PoleSwings = bank.Series("PoleSwing");
            SwordHits = bank.Series("SwordHit"); AxeHits = bank.Series("AxeHit");
            FistHits = bank.Series("FistHit"); PoleHits = bank.Series("PoleHit");
            BodyHits = bank.Series("BodyHit"); Footsteps = bank.Series("Footstep");
        }
    }

    static readonly Lazy<CharacterKit> Kit = new(() => new CharacterKit(SoundBank.Instance));

    static AudioPlayer Player(SceneObject parent, string name, bool loop = false, float volume = 1f)
    {
        var player = parent.Scene.CreateObject(name, parent).AddBehaviour<AudioPlayer>();
        player.Loop = loop;
        player.Volume = volume;
        // Menus stop time; their music and clicks must carry on.
        player.IgnoreTimeScale = true;
        return player;
    }

    /// <summary>
    /// Gives a character its directional sound player (reusing an audio player already on its root as the
    /// effect player) and its sound control with the weapon, footstep and hit clips.
    /// </summary>
    public static CharacterAudioControl DressCharacter(SceneObject root)
    {
        var bank = SoundBank.Instance;
        var scene = root.Scene;
        var sound = scene.CreateObject("DirectionalSFX", root);
        var emitter = sound.AddBehaviour<DirectionalSFXController>();
        emitter.effectSfxPlayerA = root.GetBehaviour<AudioPlayer>() ?? scene.CreateObject("EffectA", sound).AddBehaviour<AudioPlayer>();
        emitter.effectSfxPlayerB = scene.CreateObject("EffectB", sound).AddBehaviour<AudioPlayer>();
        emitter.voiceSfxPlayer = scene.CreateObject("Voice", sound).AddBehaviour<AudioPlayer>();

        var control = root.AddBehaviour<CharacterAudioControl>();
        // The character's own lists of the shared clips: a change to one character's never reaches another's, or another scene's.
        var kit = Kit.Value;
        control.randomWooshSword = [.. kit.SwordSwings];
        control.randomWooshAxe = [.. kit.AxeSwings];
        control.randomWooshFist = [.. kit.FistSwings];
        control.randomWooshPole = [.. kit.PoleSwings];
        control.randomSlashSword = [.. kit.SwordHits];
        control.randomSlashAxe = [.. kit.AxeHits];
        control.randomSlashFist = [.. kit.FistHits];
        control.randomSlashPole = [.. kit.PoleHits];
        control.randomHitSfx = [.. kit.BodyHits];
        control.meleeBodyImpactSounds = [.. kit.BodyHits];
        control.footStepSounds = [.. kit.Footsteps];
        control.landing = bank["Landing"];
        control.jumping = bank["FistSwing1"];
        control.dodgeAudio = bank["PoleSwing1"];
        control.counterAttack = bank["Block"];
        return control;
    }

    /// <summary>The fighter: his sound control, his voice and the death sounds by the killer's weapon.</summary>
    public static CharacterAudioControl DressFighter(PlayerControl fighter)
    {
        var bank = SoundBank.Instance;
        var control = DressCharacter(fighter.Object);
        var voice = fighter.Object.AddBehaviour<PlayerVoiceSfx>();
        voice.jumping = bank.Series("VoiceJump");
        voice.lightMeleeAttack = bank.Series("VoiceAttack");
        voice.deathAudio = bank["VoiceDeath"];
        fighter.swordDeathSFX = bank["SwordDeath"];
        fighter.axeDeathSFX = bank["AxeDeath"];
        fighter.fistDeathSFX = bank["FistDeath"];
        fighter.poleDeathSFX = bank["PoleDeath"];
        return control;
    }

    /// <summary>An enemy: its sound emitter and control, and the sound of its kind's answer to a strike.</summary>
    public static CharacterAudioControl DressEnemy(Enemy enemy, EnemyKind kind)
    {
        if (kind.AnswerSound is { } answer) enemy.answerSfx = SoundBank.Instance[answer];
        return DressCharacter(enemy.Object);
    }

    /// <summary>The coin's pick-up object: a chime on the effects player when it is shown.</summary>
    public static void DressPickUpSound(SceneObject pickUpSound) =>
        pickUpSound.AddBehaviour<PlaySfx>().sfx = SoundBank.Instance["Coin"];
}
