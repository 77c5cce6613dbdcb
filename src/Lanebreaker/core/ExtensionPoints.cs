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
        // ---- the mission list on the main menu (menus; the completed-mission dialog: hud) ----

        /// <summary>Called by the missions controller with a new deal: builds the mission lines (the screen manager sets it).</summary>
        public static Action<List<MissionInfo>>? ShowMissionItems;
        /// <summary>Called by the missions controller every frame while missions are open and after a skip: refreshes the lines.</summary>
        public static Action<List<MissionInfo>>? RefreshMissionItems;
        /// <summary>Called by the missions controller every frame: true shows the boss panel instead of the mission list.</summary>
        public static Action<bool>? ShowBossPanel;
        /// <summary>Called by the missions controller when a mission's goal is reached in play (not when skipped).</summary>
        public static Action<MissionInfo>? MissionCompleted;
        /// <summary>The current deal, for the HUD; the missions controller sets it.</summary>
        public static Func<IReadOnlyList<MissionInfo>> CurrentMissions = static () => Array.Empty<MissionInfo>();
        /// <summary>Called by a mission item's skip button on the main menu with its mission; the missions controller sets it.</summary>
        public static Action<MissionInfo>? SkipMission;
        /// <summary>The decision pop-up (text, answer target, confirm and deny message names); the pop-up manager sets it.</summary>
        public static Action<string, SceneObject, string, string>? CreateDecisionPopUp;
        /// <summary>The warning pop-up (text, answer target, acknowledge message name); the pop-up manager sets it.</summary>
        public static Action<string, SceneObject, string>? CreateWarningPopUp;
        /// <summary>Close the decision or the warning pop-up; the pop-up manager sets them.</summary>
        public static Action? ClosePopUpDecision, CloseWarningPopUp;
        /// <summary>Shows or hides the main menu canvas around a skip pop-up; the screen manager sets it.</summary>
        public static Action<bool>? SetMainMenuCanvas;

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
            ShowMissionItems = null;
            RefreshMissionItems = null;
            ShowBossPanel = null;
            MissionCompleted = null;
            CurrentMissions = static () => Array.Empty<MissionInfo>();
            CreateDecisionPopUp = null;
            CreateWarningPopUp = null;
            ClosePopUpDecision = CloseWarningPopUp = null;
            SetMainMenuCanvas = null;
            SkipMission = null;
            RewardedAdReady = static () => false;
            BossBeaten = null;
            TryPostHighScore = null;
        }
    }

    /// <summary>
    /// The calls the flow controller (<see cref="GameManager.hooks"/>) makes at the start and end of a run into
    /// subsystems that plug in beside it. Set by: the menus (main menu, reward buttons), the game-over offers (the two offer screens) and the
    /// rank progression's display (the shard).
    /// </summary>
    public sealed class RunHooks
    {
        public Action? ResetGameOverButtons;
        public Action? OpenMainMenu, GameOverRewardButtons, GameOverTryAgainBossRewardScreen, TryGameOverRewardScreen;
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

    /// <summary>The instant-boss settings toggle as the flow controller sets it at start; the menus will implement it.</summary>
    public interface IToggleView
    {
        void SetIsOnWithoutNotify(bool value);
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

    /// <summary>Whether a menu covers the game, asked by the input (screen input and keys are dropped); the menus will implement it.</summary>
    public interface IMenuState
    {
        bool AnyMenuActive();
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
    /// <summary>Whether a menu or a blurred screen is up, asked by the characters' sound players; the menus will implement it.</summary>
    public interface IScreenState
    {
        bool AnyMenuActive();
        bool IsAnyBlurScreenRequiredEnabled();
    }
}
