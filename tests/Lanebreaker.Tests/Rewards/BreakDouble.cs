using Lanebreaker.Platform;

namespace Lanebreaker.Tests.Rewards;

/// <summary>
/// A rewarded-break provider the test drives: loads succeed at once (or fail while <see cref="loads"/> is false),
/// a show stays up until the test finishes it with or without the reward. Every load is counted with its game time.
/// </summary>
public sealed class BreakDouble : IRewardedAdProvider
{
    public bool loads = true;
    public bool ready, showing;
    public readonly List<double> loadTimes = new();
    public Func<double> clock = static () => 0;
    IRewardedAdListener? _listener;
    public bool Attached => _listener != null;
    string _unit = "";

    public void SetSdkKey(string key) { }
    public void Initialise(Action initialised) => initialised();
    public void SetListener(IRewardedAdListener? listener) => _listener = listener;
    public bool IsReady(string unitId) => ready;

    public void Load(string unitId)
    {
        _unit = unitId;
        loadTimes.Add(clock());
        if (loads) { ready = true; _listener?.OnRewardedAdLoadedEvent(unitId); }
        else _listener?.OnRewardedAdFailedEvent(unitId, 3);
    }

    public void Show(string unitId)
    {
        ready = false;
        showing = true;
        _listener?.OnRewardedAdDisplayedEvent(unitId);
    }

    /// <summary>The viewer sat through it: the reward, then the close.</summary>
    public void Finish()
    {
        showing = false;
        _listener?.OnRewardedAdReceivedRewardEvent(_unit, "coins", 1);
        _listener?.OnRewardedAdDismissedEvent(_unit);
    }

    /// <summary>The viewer left early: only the close.</summary>
    public void Leave()
    {
        showing = false;
        _listener?.OnRewardedAdDismissedEvent(_unit);
    }
}
