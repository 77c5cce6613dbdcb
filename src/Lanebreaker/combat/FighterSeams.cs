using Lanebreaker.Input;
using Lanebreaker.Engine;

namespace Lanebreaker.Combat;

// What the fighter asks of pieces that plug in beside him. Each is optional: an unset seam is a piece the
// scene does not hold yet, and the fighter carries on without it.

/// <summary>The tutorial as the fighter's request gate sees it.</summary>
public interface ITutorialGate
{
    bool running { get; }
    PlayerInputs GetCurrentRequiredAction();
    bool requiredActionExcecuted { get; set; }
}

/// <summary>The swing and hit sounds of a character's sound player.</summary>
public interface ICharacterSounds
{
    void PlayWooshSFX();
    void PlaySlashSFX();
}

/// <summary>The camera's reaction to a long leap or a lunge.</summary>
public interface ICameraAttackMotion
{
    void CameraAttackMovimentation();
}

/// <summary>The effects player the death sounds go through.</summary>
public interface ISfxPlayer
{
    void PlaySfx(AudioClip clip);
}

/// <summary>Whether a menu covers the game; screen input and keys are dropped while one is open.</summary>
public interface IMenuState
{
    bool AnyMenuActive();
}
