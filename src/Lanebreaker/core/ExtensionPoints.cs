using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.Progress;

// Where the parts of the game that are not built yet (menus, offers, gear, the leaderboard, the
// tutorial) plug in, and the few seams the tests stand in for. Every entry says who calls it and who sets or
// implements it. An unset entry does nothing (or answers the default shown): that is how the game runs without
// the subsystem. When a subsystem lands, its entries become direct calls and leave this file.

namespace Lanebreaker.Core
{
    /// <summary>Calls into subsystems that are not built yet; building a scene unsets them (<see cref="Reset"/>).</summary>
    public static class ExtensionPoints
    {

        // ---- the equipment catalogue (gear) ----

        /// <summary>Called by the enemy registry when it builds a boss: puts the boss record's hat and weapon on it.</summary>
        public static Action<Combat.Enemy, Boss>? EquipBoss;
        /// <summary>Asked by the registry when a beaten boss's gear is unlocked: is the item granted as well (null: unknown id)?</summary>
        public static Func<string, bool?> GrantOnUnlock = static _ => null;

        // ---- the rank shard display (menus) ----

        /// <summary>Called by the fighter's death routine: the shard display fades out.</summary>
        public static Action? FadeOutShards;

        /// <summary>Unsets every entry; the scene build calls it first.</summary>
        public static void Reset()
        {
            EquipBoss = null;
            GrantOnUnlock = static _ => null;
            FadeOutShards = null;
        }
    }

    /// <summary>
    /// The calls the flow controller (<see cref="GameManager.hooks"/>) makes at the start and end of a run into
    /// subsystems that plug in beside it. Set by the rank progression's display (the shard).
    /// </summary>
    public sealed class RunHooks
    {
        public Action? InitShard;
    }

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
    /// <summary>The tutorial as the fighter's request gate sees it (set on the fighter); the tutorial will implement it.</summary>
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

    /// <summary>What the character base and the zones need of the gear a character wears; the character equipment (gear) will implement it.</summary>
    public interface ICharacterEquipment
    {
        /// <summary>Orders the hat and weapon renderers around the body's base order and the hands' orders.</summary>
        void ApplySortOrder(int baseOrder, int rightHandOrder, int leftHandOrder);
        void SetAnimationAttackID();
        /// <summary>The type of the weapon held, or none when the hands are empty.</summary>
        WeaponType? currentWeaponType { get; }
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

namespace Lanebreaker.Audio
{
    /// <summary>
    /// The weapon a character holds, as its sound control sees it (null: no equipment). The fighter implements it
    /// with the weapon type he fights with; the character equipment (gear) will take over.
    /// </summary>
    public interface IHeldWeapon
    {
        Progress.WeaponType? HeldWeaponType { get; }
    }
}
