using Lanebreaker.Engine;

namespace Lanebreaker.Audio;

/// <summary>Starts music when its object is shown (so the music follows the screens), and the playlist on start.</summary>
public sealed class PlayTheme : Behaviour
{
    public bool resetAllSounds;
    public bool onEnable = true;
    public bool playThemeSimple;
    public AudioClip? theme;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (resetAllSounds) AudioManager.ResetSounds();
        if (!onEnable) return;
        if (playThemeSimple && theme != null) Scene.Game().AudioManager?.ChangeTheme(theme);
        else if (playThemeSimple) Scene.Game().StageAudioManager?.PlayStageThemeSimple();
        else Scene.Game().StageAudioManager?.PlayStageTheme();
    }

    protected override void Start()
    {
        base.Start();
        Scene.Game().StageAudioManager?.PlayRandomThemedClips();
    }
}
