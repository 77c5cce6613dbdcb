using Lanebreaker.Engine;

namespace Lanebreaker.Audio;

/// <summary>Holds the stage's music and offers the named music changes, and the random playlist.</summary>
public sealed class StageAudioManager : Behaviour
{
    public static StageAudioManager? instance => GameContext.Current?.StageAudioManager;

    public AudioClip? stageThemeIntro, stageThemeLoop;
    public AudioClip? intenseThemeIntro, intenseThemeLoop;
    public AudioClip? criticalIntenseThemeLoop;
    public AudioClip? weatherSound;
    public List<AudioClip> themeClips = new();

    readonly List<AudioClip> _candidates = new();

    protected override void Awake()
    {
        base.Awake();
        Scene.Game().StageAudioManager = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Scene.Game().StageAudioManager == this) Scene.Game().StageAudioManager = null;
    }

    public void PlayStageThemeSimple() => AudioManager.PlayTheme(stageThemeLoop, true, false);

    public void PlayStageTheme() => Scene.Game().AudioManager?.Play2PartsThemeSong(stageThemeIntro, stageThemeLoop);

    public void PlayIntenseBattleTheme() => Scene.Game().AudioManager?.ChangeTheme(intenseThemeIntro, intenseThemeLoop);

    public void PlayStageThemeAgain() => Scene.Game().AudioManager?.ChangeTheme(stageThemeIntro, stageThemeLoop);

    public void PlayCriticalBattleTheme() => Scene.Game().AudioManager?.CrossFade(criticalIntenseThemeLoop);

    public void PlayRandomThemedClips() => StartRoutine("TrackRandomThemeClips", TrackRandomThemeClips());

    /// <summary>Whenever the music falls silent, plays a random playlist clip other than the one that just played.</summary>
    IEnumerator<Wait> TrackRandomThemeClips()
    {
        while (true)
        {
            var manager = Scene.Game().AudioManager;
            var player = manager?.themePlayer;
            // The end of an intro or the gap of a theme swap is not silence to fill: the next theme is on its way.
            if (player != null && !player.IsPlaying && !manager!.MusicChangePending) PlayRandomClip(player);
            yield return Wait.NextFrame;
        }
    }

    void PlayRandomClip(AudioPlayer player)
    {
        _candidates.Clear();
        foreach (var clip in themeClips)
            if (clip != null && clip != player.Clip) _candidates.Add(clip);
        if (_candidates.Count == 0) return;
        AudioManager.PlayTheme(_candidates[Scene.Random.Range(0, _candidates.Count)], false, false);
    }
}
