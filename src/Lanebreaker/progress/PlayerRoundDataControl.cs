using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>The numbers of the run in progress.</summary>
public sealed class PlayerRoundData
{
    public int score;
    public int coins;
    /// <summary>
    /// ResetData leaves this value alone, so it outlasts a reset.
    /// </summary>
    public int lastRoundCoins;
    public float currentLevelMultiplierAmount;
    /// <summary>
    /// Starts at 1, not 0: coins are multiplied by it and Need looks up entry level - 1.
    /// </summary>
    public int multiplierLevel = 1;

    public void ResetData()
    {
        score = 0;
        coins = 0;
        currentLevelMultiplierAmount = 0;
        multiplierLevel = 1;
    }
}

/// <summary>Keeps the run's score, coins and multiplier; records the run's statistics at its end.</summary>
public sealed class PlayerRoundDataControl : Behaviour
{
    public static PlayerRoundDataControl? instance => GameContext.Current?.PlayerRoundDataControl;

    /// <summary>Entry i is the progress needed to leave multiplier level i + 1.</summary>
    public List<int> multiplierTotalLevelAmount = new() { 5 };
    public PlayerRoundData playerRoundData = new();
    public int coinScoreMultiplier = 100;
    public int distanceScoreMultiplier = 10;

    protected override void Awake()
    {
        Scene.Game().PlayerRoundDataControl = this;
        playerRoundData = new PlayerRoundData();
        Scene.Game().Facts.KillRewarded += AddKillMultiplier;
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().PlayerRoundDataControl == this) Scene.Game().PlayerRoundDataControl = null;
        Scene.Game().Facts.KillRewarded -= AddKillMultiplier;
    }

    // A kill by a fighter still standing fills the multiplier by one.
    void AddKillMultiplier() => AddMultiplier(1);

    public int TotalRoundScore => playerRoundData.score + distanceScoreMultiplier * (int)(Scene.Game().WaveControlManager?.totalDistance ?? 0f);
    public int Coins => playerRoundData.coins;
    public int LastRoundCoins => playerRoundData.lastRoundCoins;
    public int MultiplierLevel => playerRoundData.multiplierLevel;

    public void AddScore(int points) => playerRoundData.score += points;

    /// <summary>Every coin counts double, times the multiplier; its points do not depend on the multiplier.</summary>
    public void AddCoin(int count)
    {
        AddScore(count * coinScoreMultiplier);
        int gained = 2 * count * playerRoundData.multiplierLevel;
        playerRoundData.coins += Math.Abs(gained);
        Scene.Game().MissionManager?.TrackCoinCollected(gained);
    }

    /// <summary>
    /// Levels past the list use its last entry, so the top level still has a divisor for the
    /// percentage. The list needs at least one entry.
    /// </summary>
    int Need(int level) => multiplierTotalLevelAmount[Math.Min(level, multiplierTotalLevelAmount.Count) - 1];

    public int GetCurrentMultiplierLevelAmount() => Need(playerRoundData.multiplierLevel);

    public float GetCurrentMultiplierLevelPercent() => playerRoundData.currentLevelMultiplierAmount / Need(playerRoundData.multiplierLevel);

    public void AddMultiplier(int progress)
    {
        var d = playerRoundData;
        // The top level is one more than the number of entries; there, further progress is
        // ignored.
        if (d.multiplierLevel > multiplierTotalLevelAmount.Count) return;
        d.currentLevelMultiplierAmount += progress;
        if (d.currentLevelMultiplierAmount >= Need(d.multiplierLevel)) AddMultiplierLevel();
    }

    void AddMultiplierLevel()
    {
        var d = playerRoundData;
        int n = multiplierTotalLevelAmount.Count;
        if (d.multiplierLevel > n) return;
        // Surplus carries over: with needs of 5 and 10, progress 4 plus 3 gives level 2 with 2.
        // The last step sets the amount to the full need instead, so the percentage stays at 1.
        if (d.multiplierLevel < n) d.currentLevelMultiplierAmount -= Need(d.multiplierLevel);
        else d.currentLevelMultiplierAmount = Need(n);
        d.multiplierLevel++;
    }

    public void DecreaseMultiplierLevel()
    {
        var d = playerRoundData;
        if (d.multiplierLevel <= 1) return;
        d.multiplierLevel--;
        // Progress within the lost level is dropped as well.
        d.currentLevelMultiplierAmount = 0;
    }

    public void ResetRoundData() => playerRoundData.ResetData();

    /// <summary>A real run's score, distance and replay, once they are saved; the scene build sends them to the boards.</summary>
    public event Action<int, float, Replay?>? RunSaved;

    public void SaveRoundDataStats()
    {
        int total = TotalRoundScore;
        Scene.Prefs.SetInt("LastScore", total);
        Scene.Game().Profile.HigherScore = total;
        float distance = Scene.Game().WaveControlManager?.totalDistance ?? 0f;
        Scene.Game().Profile.TotalDistanceTraveled += distance;
        // The statistics screen charts the last runs.
        RunHistory.Record(Scene.Store, total, distance);
        var replay = Scene.Game().Recorder.RunEnded(total, distance);
        ReplayStore.Keep(Scene.Store, replay);
        // Every real run goes to the boards, best or not: the boards keep the best runs.
        RunSaved?.Invoke(total, distance, replay);
    }
}
