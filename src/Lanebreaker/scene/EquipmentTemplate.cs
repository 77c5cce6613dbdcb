using Lanebreaker.Core;
using Lanebreaker.Progress;

namespace Lanebreaker.SceneSetup;

/// <summary>The equipment catalogue: every weapon and hat read at start-up, before the characters that wear them.</summary>
public static class EquipmentTemplate
{
    public static EquipmentManager BuildCatalogue(Engine.Scene scene, EquipmentCatalogueData items, GameplayParameters parameters)
    {
        var catalogue = scene.CreateObject("EquipmentManager").AddBehaviour<EquipmentManager>();
        catalogue.gameplayParameters = parameters;
        catalogue.Load(items);
        return catalogue;
    }
}
