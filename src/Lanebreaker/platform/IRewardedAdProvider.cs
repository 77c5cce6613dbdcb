namespace Lanebreaker.Platform;

/// <summary>
/// A provider of rewarded breaks, as the ads adapter uses one: readiness, load and show by unit id, and the events
/// it answers with (always on the main thread). The game's own provider is the local rewarded break; another
/// provider plugs in behind the same calls.
/// </summary>
public interface IRewardedAdProvider
{
    void SetSdkKey(string key);
    /// <summary>Starts the provider; <paramref name="initialised"/> runs once it is up.</summary>
    void Initialise(Action initialised);
    /// <summary>Where the provider's events go, set before the first load; null when the adapter lets the provider go.</summary>
    void SetListener(IRewardedAdListener? listener);
    bool IsReady(string unitId);
    void Load(string unitId);
    void Show(string unitId);
}

/// <summary>The events a rewarded-break provider raises.</summary>
public interface IRewardedAdListener
{
    void OnRewardedAdLoadedEvent(string unitId);
    void OnRewardedAdFailedEvent(string unitId, int errorCode);
    void OnRewardedAdFailedToDisplayEvent(string unitId, int errorCode);
    void OnRewardedAdDisplayedEvent(string unitId);
    void OnRewardedAdClickedEvent(string unitId);
    void OnRewardedAdDismissedEvent(string unitId);
    void OnRewardedAdReceivedRewardEvent(string unitId, string label, int amount);
}
