using Lanebreaker.Audio;
using Lanebreaker.Engine;

namespace Lanebreaker.Audio;

/// <summary>The fighter's voice: grunts on jumps and strikes and his cry on death, as lines that may be cut.</summary>
public sealed class PlayerVoiceSfx : Behaviour
{
    public static PlayerVoiceSfx? instance => GameContext.Current?.PlayerVoiceSfx;

    public List<AudioClip> jumping = new();
    public AudioClip? deathAudio;
    public List<AudioClip> lightMeleeAttack = new();

    DirectionalSFXController? _player;

    protected override void Awake()
    {
        base.Awake();
        Scene.Game().PlayerVoiceSfx = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Scene.Game().PlayerVoiceSfx == this) Scene.Game().PlayerVoiceSfx = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _player = Object.GetBehaviourInChildren<DirectionalSFXController>(includeInactive: true);
    }

    /// <summary>The voice on the same character as a sound control, if it has one.</summary>
    internal static PlayerVoiceSfx? For(Behaviour sibling) => sibling.Object.GetBehaviour<PlayerVoiceSfx>();

    public void PlayJumpingVoiceSFx() => PlayRandom(jumping);

    public void PlayDeathVoiceSFX() => Say(deathAudio);

    public void PlayMeleeAttackVoiceSFX() => PlayRandom(lightMeleeAttack);

    void PlayRandom(List<AudioClip> list)
    {
        if (list.Count > 0) Say(list[Scene.Random.Range(0, list.Count)]);
    }

    void Say(AudioClip? clip) => _player?.PlaySfx(clip, true, true);
}
