namespace Lanebreaker.Art;

/// <summary>Draw layers, back to front.</summary>
public static class SortingLayers
{
    public const int Sky = 0, Far = 10, Mid = 20, Near = 30, Ground = 40, Reflection = 45, Characters = 50, Effects = 60, Foreground = 70;
}
