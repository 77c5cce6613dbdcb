namespace Lanebreaker.Progress;

/// <summary>
/// The player's coins and duplicate coins, and the one place the game changes them. A credit says where the coins
/// came from and a spend what they bought; a spend the purse cannot pay is refused and changes nothing. Coins spent
/// count in the statistics (saved with them by the caller). Every change is saved at once, so the caller's batch
/// decides what reaches the save together. One per game (<see cref="GameContext.Purse"/>).
/// </summary>
public sealed class Purse(PlayerProfile profile)
{
    public int Coins => profile.coins;
    public int DuplicateCoins => profile.duplicateCoins;

    /// <summary>The last change: its amount (a spend is negative), in coins or duplicate coins, and its reason.</summary>
    public (int amount, bool duplicates, string reason) LastChange { get; private set; }

    public bool CanPay(int coins) => coins >= 0 && profile.coins >= coins;
    public bool CanPayDuplicates(int duplicates) => duplicates >= 0 && profile.duplicateCoins >= duplicates;

    /// <summary>Adds coins won or banked (a run's coins, a reward, a rank's bonus); nothing for an amount below one.</summary>
    public void Credit(int coins, string reason)
    {
        if (coins <= 0) return;
        profile.coins += coins;
        Changed(coins, false, reason);
    }

    /// <summary>Takes the price of what the coins buy; false, and nothing changes, when the purse is short.</summary>
    public bool TrySpend(int coins, string reason)
    {
        if (!CanPay(coins)) return false;
        profile.coins -= coins;
        profile.playerStats.totalCoinsSpent += coins;
        Changed(-coins, false, reason);
        return true;
    }

    public void CreditDuplicates(int duplicates, string reason)
    {
        if (duplicates <= 0) return;
        profile.duplicateCoins += duplicates;
        Changed(duplicates, true, reason);
    }

    public bool TrySpendDuplicates(int duplicates, string reason)
    {
        if (!CanPayDuplicates(duplicates)) return false;
        profile.duplicateCoins -= duplicates;
        Changed(-duplicates, true, reason);
        return true;
    }

    void Changed(int amount, bool duplicates, string reason)
    {
        LastChange = (amount, duplicates, reason);
        profile.SavePlayerCurrency();
    }
}
