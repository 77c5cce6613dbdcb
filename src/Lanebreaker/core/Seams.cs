using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.Progress;

// The interfaces through which the fight reaches the sides it must not know (the presentation, the sound, the
// tutorial), each implemented by one behaviour of the running game, and which tests stand in for.

namespace Lanebreaker.Core
{
    /// <summary>
    /// What the world's step needs to know of the fighter. Implemented by the fighter; set on
    /// <see cref="GameManager.fighter"/> only by tests that hold the world at a known speed.
    /// </summary>
    public interface IFighterMotion
    {
        bool positiveStagger { get; }
        bool isLeapingAtEnemy { get; }
        /// <summary>World units per frame of the current leap.</summary>
        float currentPlayerLeapSpeed { get; }
    }

    /// <summary>The camera effects a scenery carries, stopped by the scenery loader with the scenery; the camera effects implement it.</summary>
    public interface ICameraEffects;
}

namespace Lanebreaker.Combat
{
    /// <summary>The tutorial as the fighter's request gate sees it (set on the fighter); the tutorial implements it.</summary>
    public interface ITutorialGate
    {
        bool running { get; }
        PlayerInputs GetCurrentRequiredAction();
        bool requiredActionExcecuted { get; set; }
    }

    /// <summary>The swing and hit sounds the fighter's strike plays; the character's sound control implements it, tests count it.</summary>
    public interface ICharacterSounds
    {
        void PlayWooshSFX();
        void PlaySlashSFX();
    }

    /// <summary>The camera's reaction to a long leap or a lunge, called by the fighter; the camera effects implement it.</summary>
    public interface ICameraAttackMotion
    {
        void CameraAttackMovimentation();
    }

    /// <summary>The effects player the fighter's death sounds go through; the audio's effects player implements it.</summary>
    public interface ISfxPlayer
    {
        void PlaySfx(AudioClip clip);
    }

    public enum EnemyEffect { Hit, Block, BackOff, BlockHit, CloneOut, CloneInReal, CloneInFake }

    /// <summary>What an enemy asks of the presentation and progress sides when struck or killed; the enemy effects implement it.</summary>
    public interface IEnemyEffects
    {
        void Spawn(Enemy enemy, EnemyEffect effect, Vector2 offset, bool neonTint);
        void ShakeCamera();
        void PlayRandomHitSound(Enemy enemy);
    }
}
