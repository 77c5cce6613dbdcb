using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.Progress;

// Where the parts of the game that are not built yet (missions, menus, offers, gear, the leaderboard, the
// tutorial) plug in, and the few seams the tests stand in for. Every entry says who calls it and who sets or
// implements it. An unset entry does nothing (or answers the default shown): that is how the game runs without
// the subsystem. When a subsystem lands, its entries become direct calls and leave this file.

namespace Lanebreaker.Core
{
    /// <summary>Calls into subsystems that are not built yet; building a scene unsets them (<see cref="Reset"/>).</summary>
    public static class ExtensionPoints
    {
        // ---- the missions controller (missions) sets these when it is built ----

        /// <summary>Called by the wave controller with each frame's distance in a real run.</summary>
        public static Action<float>? TrackDistanceTravelled;
        /// <summary>Called by the round data with the coins each pick-up gained.</summary>
        public static Action<int>? TrackCoinCollected;
        /// <summary>Called by the enemy effects with the kind of each enemy killed outside the demo.</summary>
        public static Action<Combat.EnemyType>? TrackEnemyKilled;
        /// <summary>Called by the combo counter each time the combo rises.</summary>
        public static Action? TrackComboDone;
        /// <summary>Asked by the wave controller before a run's first wave (the instant boss); false without missions.</summary>
        public static Func<bool> CheckAllMissionsCompleted = static () => false;
        /// <summary>Called by the boss encounter when the fight ends either way: a new deal.</summary>
        public static Action? ResortMissions;

        // ---- the mission list on the main menu ----

        /// <summary>Called by the missions controller with a new deal: the main menu builds its mission items (UiManager.CreateMissionItens).</summary>
        public static Action<List<MissionInfo>>? ShowMissionItems;
        /// <summary>Called by the missions controller while missions are open and after a skip (UiManager.UpdateMissionsUI).</summary>
        public static Action<List<MissionInfo>>? RefreshMissionItems;
        /// <summary>Called by the missions controller: true shows the boss panel instead of the mission list.</summary>
        public static Action<bool>? ShowBossPanel;
        /// <summary>Called by the missions controller when a mission is completed: the HUD's completed-mission dialog.</summary>
        public static Action<MissionInfo>? MissionCompleted;

        // ---- the mission skip button of the main menu (menus → missions) ----

        /// <summary>Called by a mission item's skip button with its mission; the missions controller asks and charges.</summary>
        public static Action<MissionInfo>? SkipMission;

        // ---- the ads adapter (rewards), asked by the end-of-run reward buttons ----

        /// <summary>Asked by the reward buttons' deal: is a rewarded advertisement ready? False without the ads adapter.</summary>
        public static Func<bool> RewardedAdReady = static () => false;

        // ---- the game-over rewards (rewards) ----

        /// <summary>Called by the boss encounter on a victory: the boss try-again offer's first-try flag.</summary>
        public static Action? BossBeaten;

        // ---- the leaderboard adapter (rewards and services) ----

        /// <summary>Called by the round data's statistics at every real round end with the run's score.</summary>
        public static Action<int>? TryPostHighScore;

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
            TrackDistanceTravelled = null;
            TrackCoinCollected = null;
            TrackEnemyKilled = null;
            TrackComboDone = null;
            CheckAllMissionsCompleted = static () => false;
            ResortMissions = null;
            ShowMissionItems = null;
            RefreshMissionItems = null;
            ShowBossPanel = null;
            MissionCompleted = null;
            SkipMission = null;
            RewardedAdReady = static () => false;
            BossBeaten = null;
            TryPostHighScore = null;
            EquipBoss = null;
            GrantOnUnlock = static _ => null;
            FadeOutShards = null;
        }
    }

    /// <summary>
    /// The calls the flow controller (<see cref="GameManager.hooks"/>) makes at the start and end of a run into
    /// subsystems that plug in beside it. Set by: the quality switch (sampling), the missions controller (trackers,
    /// display values), the menus (main menu, reward buttons), the game-over offers (the two offer screens) and the
    /// rank progression's display (the shard).
    /// </summary>
    public sealed class RunHooks
    {
        public Action? StartCollectingData, StopCollectingData;
        public Action? ResetTrackers, ResetGameOverButtons, InitShard;
        public Action? ResetDisplayRoundDataMissionsValues;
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
        void TrackEnemyKilled(EnemyType type);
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

    /// <summary>Whether a menu or a blurred screen is up, asked by the characters' sound players; the menus will implement it.</summary>
    public interface IScreenState
    {
        bool AnyMenuActive();
        bool IsAnyBlurScreenRequiredEnabled();
    }
}
