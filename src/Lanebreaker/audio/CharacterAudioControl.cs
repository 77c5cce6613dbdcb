using Lanebreaker.Combat;
using Lanebreaker.Audio;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Audio;

/// <summary>
/// A character's sounds: swings and hits by weapon, a random hit when it dies, and the sounds its animations
/// ask for through clip events. Everything plays on the character's own directional sound player.
/// </summary>
public sealed class CharacterAudioControl : Behaviour, ICharacterSounds
{
    public AudioClip? idle, landing, jumping, meleeAttack, meleeAttack2, meleeAttack3, counterAttack, deathAudio, dodgeAudio;
    public List<AudioClip> meleeBodyImpactSounds = new();
    public List<AudioClip> footStepSounds = new();
    public List<AudioClip> randomSlashAxe = new(), randomSlashPole = new(), randomSlashFist = new(), randomSlashSword = new();
    public List<AudioClip> randomWooshAxe = new(), randomWooshPole = new(), randomWooshFist = new(), randomWooshSword = new();
    public List<AudioClip> randomHitSfx = new();
    public int slashHitIndex;
    public int wooshHitIndex;

    /// <summary>The gear whose weapon picks the sounds; when unset, the first on this object or a parent.</summary>
    public CharacterEquipment? equipment;

    DirectionalSFXController? _player;
    SpriteRenderer? _renderer;
    Animator? _anim;
    Action<string, string?>? _onClipEvent;

    protected override void Awake()
    {
        base.Awake();
        _onClipEvent = OnClipEvent;
    }

    // Each list is played from its first clip again, as by a new character.
    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        slashHitIndex = wooshHitIndex = 0;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _player = Object.GetBehaviourInChildren<DirectionalSFXController>(includeInactive: true);
        _renderer = Object.GetBehaviourInChildren<SpriteRenderer>();
        _anim = Object.GetBehaviourInChildren<Animator>(includeInactive: true);
        if (_anim != null) _anim.ClipEvent += _onClipEvent;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_anim != null) _anim.ClipEvent -= _onClipEvent;
        _anim = null;
    }

    WeaponType? HeldWeapon => (equipment ??= Object.GetBehaviourInParent<CharacterEquipment>())?.currentWeaponType;

    /// <summary>The swing sound of the held weapon, the clips of its list in turn.</summary>
    public void PlayWooshSFX()
    {
        var list = HeldWeapon switch
        {
            WeaponType.Swords => randomWooshSword,
            WeaponType.Axes => randomWooshAxe,
            WeaponType.Fists or WeaponType.Unarmed => randomWooshFist,
            WeaponType.Polearms => randomWooshPole,
            _ => null,
        };
        PlayInTurn(list, ref wooshHitIndex);
    }

    /// <summary>The hit sound of the held weapon, in turn; bare hands have none.</summary>
    public void PlaySlashSFX()
    {
        var list = HeldWeapon switch
        {
            WeaponType.Swords => randomSlashSword,
            WeaponType.Axes => randomSlashAxe,
            WeaponType.Fists => randomSlashFist,
            WeaponType.Polearms => randomSlashPole,
            _ => null,
        };
        PlayInTurn(list, ref slashHitIndex);
    }

    // One counter serves every weapon, so a weapon change carries on from where the last one was.
    void PlayInTurn(List<AudioClip>? list, ref int index)
    {
        if (list == null || list.Count == 0) return;
        if (index >= list.Count) index = 0;
        Play(list[index]);
        index++;
    }

    public void PlayRandomHitSfx() => PlayRandom(randomHitSfx);

    // ---- animation events ----

    public void PlayIdle()
    {
        // Idle chatter only from a character the player can see.
        if (_renderer == null || (_renderer.IsActiveAndEnabled && Camera.AnySees(Scene, _renderer.Bounds))) Play(idle);
    }

    public void PlayLandingSound() => Play(landing);
    public void PlayJumpingSound() => Play(jumping);
    public void PlayCounterAttack() => Play(counterAttack);
    public void PlayDeathSound() => Play(deathAudio);
    public void PlayFootstepSound() => PlayRandom(footStepSounds);
    public void PlayMeleeAttack() => Play(meleeAttack);
    public void PlayMeleeAttack2() => Play(meleeAttack2);
    public void PlayMeleeAttack3() => Play(meleeAttack3);
    public void PlayDodge() => Play(dodgeAudio);
    public void PlayBodyImpact() => PlayRandom(meleeBodyImpactSounds);

    /// <summary>Clip events by the operation's name, or by the figures' short names ("Footstep", "Swing", "Impact", …).</summary>
    void OnClipEvent(string name, string? argument)
    {
        switch (name)
        {
            case "Footstep" or "PlayFootstepSound": PlayFootstepSound(); break;
            case "Swing" or "PlayMeleeAttack":
                if (argument == "2") PlayMeleeAttack2();
                else if (argument == "3") PlayMeleeAttack3();
                else PlayMeleeAttack();
                break;
            case "PlayMeleeAttack2": PlayMeleeAttack2(); break;
            case "PlayMeleeAttack3": PlayMeleeAttack3(); break;
            case "Impact" or "PlayBodyImpact": PlayBodyImpact(); break;
            case "Land" or "PlayLandingSound": PlayLandingSound(); break;
            case "Jump" or "PlayJumpingSound": PlayJumpingSound(); break;
            case "Counter" or "PlayCounterAttack": PlayCounterAttack(); break;
            case "Death" or "PlayDeathSound": PlayDeathSound(); break;
            case "Dodge" or "PlayDodge": PlayDodge(); break;
            case "Idle" or "PlayIdle": PlayIdle(); break;
            case "JumpVoice" or "PlayJumpingVoiceSFx": PlayerVoiceSfx.For(this)?.PlayJumpingVoiceSFx(); break;
            case "DeathVoice" or "PlayDeathVoiceSFX": PlayerVoiceSfx.For(this)?.PlayDeathVoiceSFX(); break;
            case "AttackVoice" or "PlayMeleeAttackVoiceSFX": PlayerVoiceSfx.For(this)?.PlayMeleeAttackVoiceSFX(); break;
        }
    }

    void PlayRandom(List<AudioClip> list)
    {
        if (list.Count > 0) Play(list[Scene.Random.Range(0, list.Count)]);
    }

    void Play(AudioClip? clip) => _player?.PlaySfx(clip, false, true);
}
