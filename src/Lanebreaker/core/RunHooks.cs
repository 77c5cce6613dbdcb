namespace Lanebreaker.Core;

/// <summary>
/// The calls the flow controller makes at the start and end of a run into subsystems that plug in
/// beside it (missions, menus, offers, the rank shard). Each subsystem sets
/// its entries when it is created; an unset entry is a subsystem the scene does not hold.
/// </summary>
public sealed class RunHooks
{
    public Action? StartCollectingData, StopCollectingData;
    public Action? ResetTrackers, ResetGameOverButtons, InitShard;
    public Action? ResetDisplayRoundDataMissionsValues;
    public Action? OpenMainMenu, GameOverRewardButtons, GameOverTryAgainBossRewardScreen, TryGameOverRewardScreen;
}
