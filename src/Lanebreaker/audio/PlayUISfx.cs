using Lanebreaker.Engine;

namespace Lanebreaker.Audio;

/// <summary>A control's sound on the interface player; bind <see cref="PlayerUISfx"/> to the control.</summary>
public sealed class PlayUISfx : Behaviour
{
    public AudioClip? sfx;

    public void PlayerUISfx() => AudioManager.PlayUiSfx(sfx);
}
