/*
 * Plain counters held by PlayerData, which stores each one under a key spelled like its field.
 */
namespace Lanebreaker.Progress;

/// <summary>Lifetime statistics of the player.</summary>
public sealed class PlayerStats
{
    public int higherScore;
    public float totalDistanceTraveled;
    public int enemiesKilled;
    public int totalDeaths;
    public int totalCoinsCollected;
    public int totalCoinsSpent;
    public int higherCombo;
    public int totalDuplicatePoints;
}
