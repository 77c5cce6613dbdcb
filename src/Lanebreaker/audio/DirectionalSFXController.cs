using Lanebreaker.Engine;

namespace Lanebreaker.Audio;

/// <summary>A character's own effect and voice players, quieter while a menu is up and silent with effects off.</summary>
public sealed class DirectionalSFXController : Behaviour
{
    public AudioPlayer? effectSfxPlayerA;
    /// <summary>Kept at the first player's volume and mute; nothing plays on it.</summary>
    public AudioPlayer? effectSfxPlayerB;
    public AudioPlayer? voiceSfxPlayer;
    public float insideMenuVolume = 0.15f;
    public bool canPlayVoice = true;


    Func<bool>? _voiceSilent;

    protected override void Awake()
    {
        base.Awake();
        _voiceSilent = () => voiceSfxPlayer == null || !voiceSfxPlayer.IsPlaying;
    }

    // A character made mid-frame may sound before its first frame update: its players take the settings at once.
    protected override void OnEnable()
    {
        base.OnEnable();
        Update();
    }

    /// <summary>Plays an effect (overlapping earlier ones) or a voice line (replacing one that may be cut).</summary>
    public void PlaySfx(AudioClip? sfx, bool voice, bool canBeInterrupted)
    {
        if (sfx == null) return;
        if (!voice)
        {
            effectSfxPlayerA?.PlayOneShot(sfx);
            return;
        }
        var player = voiceSfxPlayer;
        if (player == null) return;
        // A line that may not be cut drops every request until it ends.
        if (!canPlayVoice && player.IsPlaying) return;
        player.Clip = sfx;
        player.Play();
        if (canBeInterrupted) return;
        canPlayVoice = false;
        StopRoutine("TrackInterruptble");
        StartRoutine("TrackInterruptble", TrackInterruptble());
    }

    IEnumerator<Wait> TrackInterruptble()
    {
        yield return Wait.Until(_voiceSilent!);
        canPlayVoice = true;
    }

    public SceneObject? PlayThenFadeSfx(AudioClip? sfx, float seconds, float fadeTime, bool loop, float volume) =>
        Scene.Game().AudioManager?.PlayThenFadeSfx(this, sfx, seconds, fadeTime, loop, volume);

    protected override void Update()
    {
        float volume = Scene.Game().MenuCoversPlay() ? insideMenuVolume : 1f;
        bool mute = !AudioManager.sfxEnabled;
        Apply(effectSfxPlayerA, volume, mute);
        Apply(effectSfxPlayerB, volume, mute);
        Apply(voiceSfxPlayer, volume, mute);
    }

    static void Apply(AudioPlayer? player, float volume, bool mute)
    {
        if (player == null) return;
        player.Volume = volume;
        player.Mute = mute;
    }
}
