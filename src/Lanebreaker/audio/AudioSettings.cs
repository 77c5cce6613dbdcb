namespace Lanebreaker.Audio;

/// <summary>One game's sound settings as the settings screen and the store set them; the audio manager reads them.</summary>
public sealed class AudioSettings
{
    public bool sfxEnabled = true;
    public bool musicEnabled = true;
    /// <summary>Where the theme was when it was last stopped, so it resumes there.</summary>
    public float currentThemeTime;
    /// <summary>The settings' three volume sliders, 0 to 100; heard from the next frame.</summary>
    public int masterVolume = 100, musicVolume = 100, sfxVolume = 100;
}
