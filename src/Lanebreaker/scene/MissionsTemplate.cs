using Lanebreaker.Core;
using Lanebreaker.Progress;

namespace Lanebreaker.SceneSetup;

/// <summary>The missions controller with the four template categories and the tuning's sets and prices.</summary>
public static class MissionsTemplate
{
    public static MissionManager Build(Engine.Scene scene, Engine.ResourceLoader resources, GameplayParameters parameters)
    {
        // Read while the scene is built, so a broken template stops the start with its file and field like every data file.
        var byCategory = new List<MissionInfo>[4];
        foreach (var category in Enum.GetValues<MissionCategory>()) byCategory[(int)category] = MissionTemplates.Load(resources, category);
        MissionTemplates.CheckAgainstSets(byCategory, parameters.missionCategoriesSet, parameters.skipMissionPrices, ContentFiles.GameplayParametersPath + ".json");

        var missions = scene.CreateObject("MissionManager").AddBehaviour<MissionManager>();
        missions.categoryAMissions = byCategory[0];
        missions.categoryBMissions = byCategory[1];
        missions.categoryCMissions = byCategory[2];
        missions.categoryDMissions = byCategory[3];
        missions.missionCategoriesSet = parameters.missionCategoriesSet;
        missions.skipMissionPrices = parameters.skipMissionPrices;
        return missions;
    }
}
