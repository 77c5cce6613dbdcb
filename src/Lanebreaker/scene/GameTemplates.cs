/*
 * Fills the template registry with one entry per scenery style, keyed by the scenario folder plus
 * the style's name, then lets the props, enemies and effects add their own.
 */
using Lanebreaker.Art;
using Lanebreaker.Engine;

namespace Lanebreaker.SceneSetup;

/// <summary>The one list of everything the game can create by name.</summary>
public static class GameTemplates
{
    public static void RegisterAll(TemplateRegistry templates)
    {
        foreach (var style in SceneryStyle.All)
        {
            var s = style;
            templates.Register(Core.ScenarioLoader.Folder + s.Name, root => SceneryTemplate.Build(root, s));
        }
        PropTemplates.Register(templates);
        EnemyTemplates.Register(templates);
        EffectTemplates.Register(templates);
    }
}
