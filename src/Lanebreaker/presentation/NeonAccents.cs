using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>Paints the neon edges of a screen in the colour of the player's rank, each keeping its own alpha.</summary>
public static class NeonAccents
{
    public static void Apply(Scene scene, List<Graphic> accents)
    {
        var neon = scene.Game().Profile.CurrentNeonColor;
        // Before the player data has loaded there is no colour yet: the edges keep theirs.
        if (neon.A <= 0f) return;
        foreach (var accent in accents) accent.Color = neon.WithAlpha(accent.Color.A);
    }
}
