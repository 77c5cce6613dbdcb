namespace Lanebreaker.Rewards;

/// <summary>One wall-clock cool-down, set as hours, minutes and seconds.</summary>
public sealed class RealTimeParameters
{
    public int hourPrizeCooldown;
    public int minutePriceCooldown;
    public int secondsPrizeCooldown;

    public RealTimeParameters() { }

    public RealTimeParameters(int hours, int minutes, int seconds) =>
        (hourPrizeCooldown, minutePriceCooldown, secondsPrizeCooldown) = (hours, minutes, seconds);

    /// <summary>The cool-down; the seconds are summed in 32 bits before widening to ticks, as stored cool-downs always were.</summary>
    public TimeSpan Duration
    {
        get
        {
            int seconds = unchecked(hourPrizeCooldown * 3600 + minutePriceCooldown * 60 + secondsPrizeCooldown);
            return new TimeSpan(seconds * 10_000_000L);
        }
    }
}
