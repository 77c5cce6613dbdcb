/*
 * Assembles the whole playable scene from a GameSetup. Build makes the scene current, registers
 * the templates, waits for the prepared content and then creates the camera, managers, fighter,
 * screens and, if asked for, the autoplay bot. The managers are wired by direct assignment, so an
 * object must exist before a later step receives it: the rank, fighter and menus are all passed on
 * to builders further down. Names of templates, not built objects, are what the enemy, obstacle
 * and coin managers receive.
 */
using Lanebreaker.Art;
using Lanebreaker.Audio;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;
using Lanebreaker.Autoplay;

namespace Lanebreaker.SceneSetup;

/// <summary>Builds the game's scene: the camera, the managers in their creation order, and the stage.</summary>
public static class GameSceneBuilder
{
    /// <summary>
    /// The counters come from the caller and are handed to the GameManager, so they are not created
    /// anew with the scene.
    /// </summary>
    public static void Build(Engine.Scene scene, GameSetup setup, PlayCounters counters)
    {
        // The game this scene is: its managers and player are its own, so nothing of another scene's reaches it.
        scene.Game();
        scene.MakeCurrent();
        // The host began the preparation while its window opened; a setup without one (or for another
        // content folder) begins its own. Either way every scenery is painted before the scene exists.
        var preparation = setup.Preparation is { } p && p.ContentRoot == setup.ContentRoot ? p : GamePreparation.Begin(setup.ContentRoot);
        scene.Resources = preparation.Resources;
        PhysicsLayers.Define(scene.Physics);
        // Registering needs none of the loaded content, so it is done before the wait below.
        GameTemplates.RegisterAll(scene.Templates);
        // From here on the content is at hand; the tiers, equipment, bosses and tuning used below
        // all come from this result.
        var content = preparation.Wait();
        var parameters = content.Parameters;
        var roundTuning = content.RoundTuning;

        // All objects are created inside this scope, and using closes it even when one of the
        // builders throws.
        using (scene.Building())
        {
            var cameraObject = scene.CreateObject("Main Camera");
            var camera = cameraObject.AddBehaviour<Camera>();
            camera.OrthographicSize = StageLayout.CameraSize;
            camera.BackgroundColor = Rgba.FromHex("#05010f");
            AudioTemplate.Build(scene);

            // The rank exists before the flow controller starts: loading reads its tier colours.
            var rank = scene.CreateObject("ShardProgressionManager").AddBehaviour<ShardProgressionManager>();
            rank.tiers = content.Tiers;
            rank.paintShard = ShardArt.For;
            rank.playSfx = AudioManager.PlaySfx;
            EquipmentTemplate.BuildCatalogue(scene, content.Equipment, parameters);

            var flow = scene.CreateObject("GameManager");
            flow.AddBehaviour<GameManager>().counters = counters;
            flow.AddBehaviour<GeneralGameVariables>().surfacesMask = PhysicsLayers.SurfacesMask;
            flow.AddBehaviour<ReplayPhaseWatch>();

            var round = scene.CreateObject("PlayerRoundDataControl").AddBehaviour<PlayerRoundDataControl>();
            // Runs when a run is saved, not now. The leaderboard is looked up at that moment, so
            // it need not exist yet, and without one the local post is skipped while the online
            // step still gets its replay.
            round.RunSaved += (score, distance, replay) =>
            {
                scene.Game().LeaderboardManager?.TryPostHighScore(score, distance);
                Platform.OnlineScores.RoundSaved(scene.Store, replay);
            };
            round.multiplierTotalLevelAmount = roundTuning.multiplierTotalLevelAmount;
            round.coinScoreMultiplier = roundTuning.coinScoreMultiplier;
            round.distanceScoreMultiplier = roundTuning.distanceScoreMultiplier;

            var waves = scene.CreateObject("WaveControlManager").AddBehaviour<WaveControlManager>();
            waves.gameplayParameters = parameters;
            // Kept in a variable because the missions are built before the menus; their pause
            // screen is filled in once the menus exist.
            var missions = MissionsTemplate.Build(scene, preparation.Resources, parameters);

            var loader = scene.CreateObject("ScenarioLoader").AddBehaviour<ScenarioLoader>();
            loader.scenarios = SceneryStyle.All.Select(s => s.Name).ToList();

            // Holders of what the run creates.
            scene.CreateObject("Enemies");
            scene.CreateObject("Obstacles");
            scene.CreateObject("PickUps");

            var xml = scene.CreateObject("XMLHandler");
            xml.AddBehaviour<XMLHandler>();
            // Receives the boss records already loaded, along with the folder and file names they
            // belong to.
            var bossData = xml.AddBehaviour<BossDataControl>();
            bossData.folderName = ContentFiles.BossFolder;
            bossData.fileName = ContentFiles.BossFile;
            bossData.myData = content.Bosses;

            EffectTemplates.BuildHitEffects(scene);

            var registry = scene.CreateObject("EnemiesManager").AddBehaviour<EnemiesManager>();
            // Only the wave kinds enter this list, each with its pool size. The boss is left out
            // and gets a field of its own below.
            registry.enemyPrefabs = EnemyKindTable.WaveKinds
                .Select(k => new EnemyTypePrefabs { enemytype = k.Type, enemyPrefab = k.Template, poolSize = k.PoolSize }).ToList();
            registry.bosseBasePreafab = EnemyKindTable.Boss.Template;

            var obstacles = scene.CreateObject("ObstacleManager").AddBehaviour<ObstacleManager>();
            // Holes are the one obstacle entered here; another type needs its own entry and a
            // registered template to match.
            obstacles.obstaclePrefabs.Add(new ObstacleTypePrefabs { obstacleType = ObstacleType.HOLE, obstaclePrefab = PropTemplates.Hole });
            scene.CreateObject("PickUpManager").AddBehaviour<PickUpManager>().coinPrefab = PropTemplates.Coin;

            // Must come before the zones, the rank shard and the tutorial, which all take the
            // fighter.
            var fighter = FighterTemplate.Build(scene, parameters);
            ZoneTemplates.Build(scene, fighter);
            RankShardTemplate.BuildSceneShard(scene, fighter, rank);
            // Later steps depend on this result: the gear and reward screens, the missions' pause
            // screen, the version label, the debug panel and the bot's start.
            var menus = MainMenuTemplate.Build(scene, setup.DebugTools);
            GearScreensTemplate.Build(scene, menus);
            missions.pauseScreen = menus.pauseMenu;
            RewardsTemplate.Build(scene, setup, menus);
            scene.CreateObject("OnlineScores").AddBehaviour<Platform.OnlineScores>().url = setup.ScoresUrl ?? "";
            VersionLabelTemplate.Build(menus.mainMenu!);
            // The settings menu is looked up on the menus' object and must be there: the
            // exclamation mark only quiets the compiler and checks nothing. The panel is built
            // whatever DebugTools says; the flag is passed on to it.
            DebugPanelTemplate.Build(scene, setup.DebugTools, menus.Object.GetBehaviour<Presentation.SettingsMenu>()!);
            SaveNoticeTemplate.Build(scene, setup);
            SaveNoticeTemplate.BuildScreenshotNotice(scene);
            HudTemplate.Build(scene);
            StatisticsTemplate.Build(scene);
            TutorialTemplate.Build(scene, fighter);

            // Comes last because the bot needs menus.StartGame. Its rewards behaviour is added to
            // the same object.
            if (setup.Autoplay)
            {
                // The bot presses the same start control a player clicks.
                var bot = scene.CreateObject("AutoplayBot").AddBehaviour<Autoplay.AutoplayBot>();
                bot.StartRun = menus.StartGame;
                bot.Object.AddBehaviour<Autoplay.AutoplayRewards>();
            }
        }
    }
}
