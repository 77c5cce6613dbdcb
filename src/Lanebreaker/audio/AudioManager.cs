using Lanebreaker.Engine;

namespace Lanebreaker.Audio;

/// <summary>
/// Owns the four players (music, weather, effects, interface), mutes them by the two player settings, and
/// offers the music operations: themes, two-part songs, fades, swaps and one-shot effects.
/// </summary>
/// <remarks>
/// After a fade the music player sits at volume 0. Every new theme (<see cref="PlayTheme"/>,
/// <see cref="Play2PartsThemeSong"/>) kills a fade still running on the music player and sets the volume
/// back to <see cref="themeVolume"/>, the level the player had when the manager was created. Killing the fade
/// matters as much as the level: a fade that completes after the new theme began would stop it.
/// An intro runs into its loop in the same sample, however late the frame.
/// </remarks>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance => GameContext.Current?.AudioManager;

    public AudioPlayer? themePlayer, weatherSoundPlayer, sfxPlayer, uiPlayer;
    // The sound settings are the running game's (its context's); these names forward to them.
    static AudioSettings Settings => GameContext.Current?.Audio
        ?? throw new InvalidOperationException("No game scene is current: the sound settings belong to the scene being stepped.");
    public static bool sfxEnabled { get => Settings.sfxEnabled; set => Settings.sfxEnabled = value; }
    public static bool musicEnabled { get => Settings.musicEnabled; set => Settings.musicEnabled = value; }
    public bool playThemeOnStart;
    public float themeDelay;
    public static float currentThemeTime { get => Settings.currentThemeTime; set => Settings.currentThemeTime = value; }
    /// <summary>The music player's level for every new theme; taken from the player at creation.</summary>
    public float themeVolume = 1f;
    float _weatherVolume = 1f;

    public const string MusicKey = "musicEnabled", SfxKey = "sfxEnabled";
    public const string MasterVolumeKey = "masterVolume", MusicVolumeKey = "musicVolume", SfxVolumeKey = "sfxVolume";

    /// <summary>The settings' three volume sliders, 0 to 100; heard from the next frame.</summary>
    public static int masterVolume { get => Settings.masterVolume; set => Settings.masterVolume = value; }
    public static int musicVolume { get => Settings.musicVolume; set => Settings.musicVolume = value; }
    public static int sfxVolume { get => Settings.sfxVolume; set => Settings.sfxVolume = value; }

    // Copies of the effects and weather players that are still fading out; they follow the effects setting too.
    readonly List<AudioPlayer> _copies = new();
    AudioClip? _pendingLoop;
    Func<bool>? _introEnded;

    protected override void Awake()
    {
        base.Awake();
        if (Scene.Game().AudioManager is { } other && other != this && !other.Object.IsDestroyed)
        {
            Scene.DestroyImmediate(Object);
            return;
        }
        Scene.Game().AudioManager = this;
        // The settings hold from the first frame: a sound played before the start steps must obey them too.
        musicEnabled = Scene.Store.GetBool(MusicKey, true);
        sfxEnabled = Scene.Store.GetBool(SfxKey, true);
        ReadVolumes();
        if (themePlayer != null) themeVolume = themePlayer.Volume;
        if (weatherSoundPlayer != null) _weatherVolume = weatherSoundPlayer.Volume;
        _introEnded = () => themePlayer == null || !themePlayer.IsPlaying || (_pendingLoop != null && themePlayer.Next == null);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Scene.Game().AudioManager == this) Scene.Game().AudioManager = null;
    }

    protected override void Start()
    {
        base.Start();
        musicEnabled = Scene.Store.GetBool(MusicKey, true);
        sfxEnabled = Scene.Store.GetBool(SfxKey, true);
        ApplyMutes();
        if (playThemeOnStart) StartRoutine("StartTheme", StartThemeRoutine());
    }

    IEnumerator<Wait> StartThemeRoutine()
    {
        yield return Wait.ForSeconds(themeDelay);
        themePlayer?.Play();
    }

    /// <summary>Mutes the players by the settings; a muted player keeps its place.</summary>
    protected override void Update() => ApplyMutes();

    void ReadVolumes()
    {
        masterVolume = Math.Clamp(Scene.Store.GetInt(MasterVolumeKey, 100), 0, 100);
        musicVolume = Math.Clamp(Scene.Store.GetInt(MusicVolumeKey, 100), 0, 100);
        sfxVolume = Math.Clamp(Scene.Store.GetInt(SfxVolumeKey, 100), 0, 100);
    }

    void ApplyMutes()
    {
        // The sliders: the master level on the mixer, the music level on the music player, the effects level on
        // every other player in the scene (the characters' own emitters included).
        Scene.Audio.MasterVolume = masterVolume / 100f;
        float music = musicVolume / 100f, effects = sfxVolume / 100f;
        var players = Scene.Audio.Players;
        for (int i = 0; i < players.Count; i++) players[i].Gain = players[i] == themePlayer ? music : effects;
        if (themePlayer != null) themePlayer.Mute = !musicEnabled;
        if (sfxPlayer != null) sfxPlayer.Mute = !sfxEnabled;
        if (weatherSoundPlayer != null) weatherSoundPlayer.Mute = !sfxEnabled;
        if (uiPlayer != null) uiPlayer.Mute = !sfxEnabled;
        for (int i = _copies.Count - 1; i >= 0; i--)
        {
            var copy = _copies[i];
            if (copy.Object.IsDestroyed) { _copies.RemoveAt(i); continue; }
            copy.Mute = !sfxEnabled;
        }
    }

    // ---- settings ----

    public void ToggleMusic(bool value)
    {
        musicEnabled = value;
        Scene.Store.SetBool(MusicKey, value);
    }

    public void ToggleSFX(bool value)
    {
        sfxEnabled = value;
        Scene.Store.SetBool(SfxKey, value);
    }

    /// <summary>Sets one of the three volume sliders (0 to 100) and stores it.</summary>
    public void SetVolume(string key, int value)
    {
        value = Math.Clamp(value, 0, 100);
        switch (key)
        {
            case MasterVolumeKey: masterVolume = value; break;
            case MusicVolumeKey: musicVolume = value; break;
            case SfxVolumeKey: sfxVolume = value; break;
            default: return;
        }
        Scene.Store.SetInt(key, value);
        ApplyMutes();
    }

    public static int GetVolume(string key) => key switch
    {
        MasterVolumeKey => masterVolume,
        MusicVolumeKey => musicVolume,
        SfxVolumeKey => sfxVolume,
        _ => 0,
    };

    // ---- music ----

    /// <summary>Plays a theme on the music player (a missing clip replays the current one).</summary>
    public static void PlayTheme(AudioClip? theme, bool loop, bool crossFade)
    {
        var m = instance;
        if (m == null) return;
        m.CancelLoopSwitch();
        var player = m.themePlayer;
        if (player == null) return;
        if (theme != null) player.Clip = theme;
        m.RestoreThemeVolume();
        player.Loop = loop;
        player.Play();
        player.Time = crossFade ? currentThemeTime : 0f;
    }

    /// <summary>
    /// Plays an intro once, then its loop part from the start: the player goes on to the loop in the sample the
    /// intro ends, however late the frame.
    /// </summary>
    public void Play2PartsThemeSong(AudioClip? intro, AudioClip? loop)
    {
        CancelLoopSwitch();
        var player = themePlayer;
        if (player == null) return;
        player.Clip = intro;
        RestoreThemeVolume();
        player.Loop = false;
        player.Time = 0f;
        player.Play();
        player.Next = loop;
        _pendingLoop = loop;
        StartRoutine("TrackSongToStartLoop", TrackSongToStartLoop());
    }

    // The player hands over by itself; this waits for that, and starts the loop only after an intro that ended
    // without it (none to play).
    IEnumerator<Wait> TrackSongToStartLoop()
    {
        yield return Wait.Until(_introEnded!);
        if (themePlayer is { IsPlaying: false }) PlayTheme(_pendingLoop, true, false);
    }

    void CancelLoopSwitch()
    {
        StopRoutine("TrackSongToStartLoop");
        if (themePlayer != null) themePlayer.Next = null;
    }

    /// <summary>True while an intro waits to hand over to its loop, or a swap waits to start its theme.</summary>
    public bool MusicChangePending => IsRoutineRunning("TrackSongToStartLoop") || IsRoutineRunning("SwapThemesRoutine");

    void RestoreThemeVolume()
    {
        if (themePlayer == null) return;
        Scene.Tweens.Kill(themePlayer);
        themePlayer.Volume = themeVolume;
    }

    /// <summary>Fades the music out over real seconds, then stops it (saving its place).</summary>
    public void FadeTheme(float time)
    {
        CancelLoopSwitch();
        var player = themePlayer;
        if (player == null) return;
        Scene.Tweens.Kill(player);
        FadeOut(player, time, realTime: true, StopTheme);
    }

    /// <summary>Tweens a player's volume to 0 and its pitch to 1; the fade belongs to the player.</summary>
    void FadeOut(AudioPlayer player, float time, bool realTime, Action? done)
    {
        Scene.Tweens.To(() => player.Volume, v => player.Volume = v, 0f, time).SetUnscaled(realTime).SetTarget(player).OnComplete(done);
        Scene.Tweens.To(() => player.Pitch, p => player.Pitch = p, 1f, time).SetUnscaled(realTime).SetTarget(player);
    }

    /// <summary>Fades the music out and starts the theme 1 s later; a swap still on its way is replaced.</summary>
    public void ChangeTheme(AudioClip? theme)
    {
        StopRoutine("SwapThemesRoutine");
        StartRoutine("SwapThemesRoutine", SwapThemesRoutine(theme, null, twoParts: false));
    }

    public void ChangeTheme(AudioClip? intro, AudioClip? loop)
    {
        StopRoutine("SwapThemesRoutine");
        StartRoutine("SwapThemesRoutine", SwapThemesRoutine(intro, loop, twoParts: true));
    }

    IEnumerator<Wait> SwapThemesRoutine(AudioClip? first, AudioClip? loop, bool twoParts)
    {
        // The fade ends 0.2 s before the new theme: the swap's short pause is part of it, not a dropout.
        FadeTheme(0.8f);
        yield return Wait.ForSeconds(1f);
        if (twoParts) Play2PartsThemeSong(first, loop);
        else PlayTheme(first, true, false);
    }

    /// <summary>Switches to a theme at once, from its start, with no fade. A swap still on its way is dropped: the latest change wins.</summary>
    public void CrossFade(AudioClip? theme)
    {
        StopRoutine("SwapThemesRoutine");
        StartRoutine("CrossFadeRoutine", CrossFadeRoutine(theme));
    }

    IEnumerator<Wait> CrossFadeRoutine(AudioClip? theme)
    {
        StopTheme();
        PlayTheme(theme, true, false);
        yield return Wait.NextFrame;
    }

    /// <summary>
    /// Moves what a player plays to a copy of it that fades its volume to 0 (and its pitch to 1) over real
    /// seconds, then is destroyed; the player itself is left stopped.
    /// </summary>
    void FadeOnCopy(AudioPlayer source, float seconds)
    {
        if (!source.IsPlaying) return;
        var copyObject = Scene.Clone(source.Object);
        var copy = copyObject.GetBehaviour<AudioPlayer>()!;
        source.HandOverTo(copy);
        _copies.Add(copy);
        var scene = Scene;
        FadeOut(copy, seconds, realTime: true, () => { if (!copyObject.IsDestroyed) scene.Destroy(copyObject); });
    }

    public void StopTheme()
    {
        if (themePlayer == null) return;
        currentThemeTime = themePlayer.Time;
        themePlayer.Stop();
    }

    /// <summary>Stops the music, weather and effects players; interface sounds carry on.</summary>
    public static void ResetSounds()
    {
        var m = instance;
        if (m == null) return;
        m.themePlayer?.Stop();
        m.weatherSoundPlayer?.Stop();
        m.sfxPlayer?.Stop();
    }

    // ---- effects ----

    /// <summary>Plays a clip once on the effects player, over any earlier one-shots.</summary>
    public static void PlaySfx(AudioClip? sfx)
    {
        if (sfx != null) instance?.sfxPlayer?.PlayOneShot(sfx);
    }

    /// <summary>Plays a clip once on the interface player.</summary>
    public static void PlayUiSfx(AudioClip? sfx)
    {
        if (sfx != null) instance?.uiPlayer?.PlayOneShot(sfx);
    }

    /// <summary>
    /// Plays a clip on a copy of the effects player; with a hold or a fade time, the copy fades out after the
    /// hold and is removed. Without either the caller owns the copy.
    /// </summary>
    public SceneObject? PlayThenFadeSfx(AudioClip? sfx, float seconds, float fadeTime, bool loop, float volume) =>
        PlayThenFadeSfx(this, sfx, seconds, fadeTime, loop, volume);

    /// <summary>The same, with the fade run as a routine of <paramref name="owner"/> (a character's sound player).</summary>
    internal SceneObject? PlayThenFadeSfx(Behaviour owner, AudioClip? sfx, float seconds, float fadeTime, bool loop, float volume)
    {
        if (sfx == null || sfxPlayer == null) return null;
        var copy = Scene.Clone(sfxPlayer.Object);
        copy.Name = sfx.Name;
        var player = copy.GetBehaviour<AudioPlayer>()!;
        player.Clip = sfx;
        player.Mute = !sfxEnabled;
        player.Play();
        player.Loop = loop;
        player.Volume = volume;
        _copies.Add(player);
        if (seconds != 0f || fadeTime != 0f) owner.StartRoutine("FadeSfx", FadeSfx(player, seconds, fadeTime));
        return copy;
    }

    // Checks that the copy still exists before each step: its owner may have destroyed it.
    IEnumerator<Wait> FadeSfx(AudioPlayer player, float seconds, float fadeTime)
    {
        yield return Wait.ForSeconds(seconds);
        if (player.Object.IsDestroyed) yield break;
        FadeOut(player, fadeTime, realTime: false, null);
        yield return Wait.ForSeconds(fadeTime);
        if (!player.Object.IsDestroyed) Scene.Destroy(player.Object);
    }

    /// <summary>Puts a clip on the weather player and plays it.</summary>
    public static void PlayWeatherSound(AudioClip? sfx, float seconds)
    {
        var player = instance?.weatherSoundPlayer;
        if (sfx == null || player == null) return;
        instance!.Scene.Tweens.Kill(player);
        player.Volume = instance._weatherVolume;
        player.Clip = sfx;
        player.Play();
    }

    /// <summary>Hands the playing weather sound to a copy that fades out over 0.6 s, and stops the weather player.</summary>
    public static void FadeCurrentWeatherSound()
    {
        var m = instance;
        var weather = m?.weatherSoundPlayer;
        if (m == null || weather == null) return;
        m.FadeOnCopy(weather, 0.6f);
    }
}
