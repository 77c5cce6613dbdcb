using Lanebreaker.Audio;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Input;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// The game's class-wide state: every manager's <c>instance</c>, the player data and the few settings held in
/// statics. Building a scene starts here, so a new scene never sees the last one's managers or player (a test
/// needs no clearing of its own, and a second scene in one process is safe). A new singleton is added here.
/// </summary>
public static class SceneStatics
{
    public static void Reset(Engine.IKeyValueStore store)
    {
        GameManager.instance = null;
        GeneralGameVariables.instance = null;
        WaveControlManager.instance = null;
        LanesManager.instance = null;
        ScenarioLoader.instance = null;
        ObstacleManager.instance = null;
        PickUpManager.instance = null;
        GameplayDebug.instance = null;
        BossDataControl.instance = null;
        BossDataControl.dataLoaded = false;
        XMLHandler.instance = null;
        DebugHardCode.debugText = "";

        PlayerControl.instance = null;
        EnemiesManager.instance = null;
        ComboCounter.instance = null;
        SlashAreaSetter.instance = null;
        PlayerInputControl.instance = null;

        PlayerRoundDataControl.instance = null;
        ReplayPhaseWatch.instance = null;
        ShardProgressionManager.instance = null;
        // Binds the player data to this scene's store and puts every member back to its state before loading.
        PlayerData.Attach(store);

        AudioManager.instance = null;
        AudioManager.sfxEnabled = AudioManager.musicEnabled = true;
        AudioManager.currentThemeTime = 0f;
        AudioManager.masterVolume = AudioManager.musicVolume = AudioManager.sfxVolume = 100;
        StageAudioManager.instance = null;
        PlayerVoiceSfx.instance = null;

        RagdollForceSetter.instance = null;
        EnemyEffects.instance = null;
        CameraEffects.instance = null;
        GameImpactVFXSelector.instance = null;
        MissionManager.instance = null;
        PerformanceCheckManager.instance = null;
        PlayerRoundDataUIDisplay.instance = null;
        StatsScreen.instance = null;
        TutorialScripter.instance = null;
        UiManager.instance = null;
        PopUpManager.instance = null;
        PauseMenu.instance = null;
        MenuNavigation.instance = null;
        SettingsMenu.instance = null;
        ControlsMenu.instance = null;

        Rewards.FreePrizeRealTimeManager.instance = null;
        Rewards.RewardHandler.instance = null;
        Rewards.DailyRewardScreen.instance = null;
        Rewards.GameOverAdReward.instance = null;
        Rewards.GameOverBossTryAgain.instance = null;
        Platform.RewardAds.instance = null;
        Platform.LeaderboardManager.instance = null;
        Platform.OnlineScores.instance = null;
    }
}
