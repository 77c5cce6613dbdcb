namespace Lanebreaker.Desktop.Tests;

/// <summary>
/// The classes that build the game's scene in this process: its managers are class-wide singletons, so two
/// scenes built at once would reach each other's. They run one after another (beside the process tests).
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessScene
{
    public const string Name = "in-process scene";
}
