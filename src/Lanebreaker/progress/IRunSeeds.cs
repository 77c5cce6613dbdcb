namespace Lanebreaker.Progress;

/// <summary>Where a run's seed may come from before the game picks its own: the score server's ticket, when one is held.</summary>
public interface IRunSeeds
{
    /// <summary>The seed of a run starting now, which then belongs to that run; null when there is none to give.</summary>
    int? TakeRunSeed();
}
