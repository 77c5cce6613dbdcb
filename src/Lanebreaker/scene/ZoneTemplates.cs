using Lanebreaker.Combat;
using Lanebreaker.Engine;

namespace Lanebreaker.Editor;

/// <summary>The trigger zones around the fighter.</summary>
public static class ZoneTemplates
{
    public static void Build(Engine.Scene scene, PlayerControl fighter)
    {
        _ = scene;
        _ = fighter;
    }
}
