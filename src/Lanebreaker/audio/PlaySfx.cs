using Lanebreaker.Engine;

namespace Lanebreaker.Audio;

/// <summary>Plays its sound on the effects player each time its object is shown, or once on start.</summary>
public sealed class PlaySfx : Behaviour
{
    public AudioClip? sfx;
    public bool onEnable = true;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (onEnable) AudioManager.PlaySfx(sfx);
    }

    protected override void Start()
    {
        base.Start();
        if (!onEnable) AudioManager.PlaySfx(sfx);
    }
}
