namespace Lanebreaker.Desktop.Tests;

/// <summary>
/// Classes that build the game's scene inside the test process. The game's managers are class-wide singletons, so
/// two scenes stepping at once on different test threads would read each other's; these classes take turns.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessGame
{
    public const string Name = "the game in this process";
}
