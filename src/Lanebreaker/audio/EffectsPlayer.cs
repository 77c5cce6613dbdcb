using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Audio;

/// <summary>Plays a character's one-off sounds (the fighter's death) on the audio manager's effects player.</summary>
public sealed class EffectsPlayer : ISfxPlayer
{
    public void PlaySfx(AudioClip clip) => AudioManager.PlaySfx(clip);
}
