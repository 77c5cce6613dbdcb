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
        // ---- the ads adapter (rewards), asked by the end-of-run reward buttons ----

        /// <summary>Asked by the reward buttons' deal: is a rewarded advertisement ready? False without the ads adapter.</summary>
        public static Func<bool> RewardedAdReady = static () => false;

        // ---- the game-over rewards (rewards) ----

        /// <summary>Called by the boss encounter on a victory: the boss try-again offer's first-try flag.</summary>
        public static Action? BossBeaten;

        // ---- the leaderboard adapter (rewards and services) ----

        /// <summary>Called by the round data's statistics at every real round end with the run's score.</summary>
        public static Action<int>? TryPostHighScore;

        /// <summary>Unsets every entry; the scene build calls it first.</summary>
        public static void Reset()
        {
            RewardedAdReady = static () => false;
            BossBeaten = null;
            TryPostHighScore = null;
        }
    }

    /// <summary>
    /// The calls the flow controller (<see cref="GameManager.hooks"/>) makes at the start and end of a run into
    /// subsystems that plug in beside it. Set by: the menus (the reward buttons), the game-over offers (the two offer screens) and the
    /// rank progression's display (the shard).
    /// </summary>
    public sealed class RunHooks
    {
        public Action? GameOverRewardButtons, GameOverTryAgainBossRewardScreen, TryGameOverRewardScreen;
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

    public enum EnemyEffect { Hit, Block, BackOff, BlockHit, CloneOut, CloneInReal, CloneInFake }

    /// <summary>What an enemy asks of the presentation and progress sides when struck or killed; the enemy effects implement it.</summary>
    public interface IEnemyEffects
    {
        void Spawn(Enemy enemy, EnemyEffect effect, Vector2 offset, bool neonTint);
        void ShakeCamera();
        void PlayRandomHitSound(Enemy enemy);
    }
}
