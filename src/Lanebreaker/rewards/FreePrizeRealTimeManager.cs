using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Rewards;

/// <summary>
/// The three wall-clock cool-downs that outlive a restart: the free prize (its cool-down grows by tiers with each
/// claim), the daily reward and the game-over reward. Reads the scene's clock, so tests move time instead of waiting.
/// </summary>
/// <remarks>
/// The device clock is the player's to change, so one rule keeps it honest both ways: a reset moment is never more
/// than one cool-down ahead of now. A clock set backwards, a stored moment in the future or a stored text that is
/// not a date is pulled back to (or set to) now + one cool-down and stored so; nothing pays early because of it,
/// and nobody waits longer than one cool-down. Setting the clock forward still makes a reward available early.
/// </remarks>
public sealed class FreePrizeRealTimeManager : Behaviour
{
    public static FreePrizeRealTimeManager? instance => GameContext.Current?.FreePrizeRealTimeManager;

    public const string FreePrizeKey = "FreePrizeResetDate", PrizeIndexKey = "CurrentPrizeIndex";
    public const string DailyRewardKey = "DailyRewardResetDate", GameOverRewardKey = "GameOverRewardResetDate";

    public bool datesLoaded;
    public DateTime currentDate;
    public DateTime dateToResetFreePrize;
    public TimeSpan freePrizeCooldown;
    public TimeSpan freePrizeTimeRemaining;
    public List<RealTimeParameters> freePrizeCooldownTier = new() { new(0, 10, 0) };
    public int currentFreePrizeIndex;
    public DateTime dateToResetDailyReward;
    public TimeSpan dailyRewardCooldown;
    public RealTimeParameters dailyReWardCooldownParameter = new(24, 0, 0);
    public DateTime dateToResetGameOverReward;
    public TimeSpan gameOverRewardCooldown;
    public RealTimeParameters gameOverRewardCooldownParameter = new(0, 30, 0);

    // After the player data has loaded (the flow controller's start), before the screens that ask.
    public override int StartOrder => -50;

    DateTime Now => Scene.Clock.Now;
    static bool Encrypted => PlayerData.encrypted;

    protected override void Awake() => Scene.Game().FreePrizeRealTimeManager = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().FreePrizeRealTimeManager == this) Scene.Game().FreePrizeRealTimeManager = null;
    }

    protected override void Start() => LoadFreePrizesResetDate();

    /// <summary>Reads the three reset moments and the tier index; a missing key means available from now.</summary>
    public void LoadFreePrizesResetDate()
    {
        datesLoaded = true;
        var now = Now;
        currentDate = now;
        var store = Scene.Store;
        if (store.TryGetString(FreePrizeKey, out var prize, Encrypted))
        {
            int index = store.GetInt(PrizeIndexKey, 0, Encrypted);
            // An index past the tiers (the list was shortened) goes on from the last tier; below 0 from the first.
            currentFreePrizeIndex = Math.Clamp(index, 0, Math.Max(0, freePrizeCooldownTier.Count - 1));
            dateToResetFreePrize = Read(prize, FreePrizeCap, FreePrizeKey, now);
        }
        else dateToResetFreePrize = now;
        dateToResetDailyReward = store.TryGetString(DailyRewardKey, out var daily, Encrypted)
            ? Read(daily, dailyReWardCooldownParameter.Duration, DailyRewardKey, now) : now;
        dateToResetGameOverReward = store.TryGetString(GameOverRewardKey, out var over, Encrypted)
            ? Read(over, gameOverRewardCooldownParameter.Duration, GameOverRewardKey, now) : now;
        UpdateFreePrizeRemaining(now);
    }

    DateTime Read(string text, TimeSpan cap, string key, DateTime now)
    {
        if (RewardDates.TryDecode(text, out var date)) return Capped(date, cap, key, now);
        // Unreadable: whether it was paid is unknown, so it waits one cool-down (once: the repaired date is stored).
        Log("unreadable reset date under " + key + ", waiting one cool-down");
        return Store(key, now + cap);
    }

    // A moment more than one cool-down ahead comes back to exactly one cool-down ahead, and is stored so.
    DateTime Capped(DateTime reset, TimeSpan cap, string key, DateTime now)
    {
        if (reset.Ticks - now.Ticks <= cap.Ticks) return reset;
        return Store(key, now + cap);
    }

    DateTime Store(string key, DateTime moment)
    {
        Scene.Store.SetString(key, RewardDates.Encode(moment), Encrypted);
        return moment;
    }

    void Log(string line) => Scene.Log.Write("Reward clocks: " + line);

    /// <summary>The longest cool-down a past claim can have started: the largest tier up to the current index.</summary>
    TimeSpan FreePrizeCap
    {
        get
        {
            var cap = TimeSpan.Zero;
            for (int i = 0; i <= currentFreePrizeIndex && i < freePrizeCooldownTier.Count; i++)
                if (freePrizeCooldownTier[i].Duration > cap) cap = freePrizeCooldownTier[i].Duration;
            return cap;
        }
    }

    // ---- free prize ----

    /// <summary>Claims the free prize: its clock restarts with the current tier's cool-down and the tier moves on.</summary>
    public void SetFreePrizeTime()
    {
        using var batch = Scene.Store.BeginBatch();
        currentDate = Now;
        int count = freePrizeCooldownTier.Count;
        freePrizeCooldown = count == 0 ? TimeSpan.Zero : freePrizeCooldownTier[Math.Clamp(currentFreePrizeIndex, 0, count - 1)].Duration;
        dateToResetFreePrize = Store(FreePrizeKey, currentDate + freePrizeCooldown);
        if (currentFreePrizeIndex < count - 1) currentFreePrizeIndex++;
        Scene.Store.SetInt(PrizeIndexKey, currentFreePrizeIndex, Encrypted);
        UpdateFreePrizeRemaining(currentDate);
    }

    /// <summary>The tier the next claim uses (its index into the tiers).</summary>
    public int NextClaimTier => Math.Clamp(currentFreePrizeIndex, 0, Math.Max(0, freePrizeCooldownTier.Count - 1));

    public bool CanClaimGiftAvailable() => freePrizeTimeRemaining.TotalSeconds <= 0;

    protected override void Update()
    {
        currentDate = Now;
        UpdateFreePrizeRemaining(currentDate);
    }

    void UpdateFreePrizeRemaining(DateTime now)
    {
        if (datesLoaded) dateToResetFreePrize = Capped(dateToResetFreePrize, FreePrizeCap, FreePrizeKey, now);
        freePrizeTimeRemaining = now < dateToResetFreePrize ? dateToResetFreePrize - now : TimeSpan.Zero;
    }

    // ---- daily reward ----

    public void SetNextDailyRewardDate()
    {
        currentDate = Now;
        dailyRewardCooldown = dailyReWardCooldownParameter.Duration;
        dateToResetDailyReward = Store(DailyRewardKey, currentDate + dailyRewardCooldown);
    }

    /// <summary>True once now is strictly past the daily reset moment.</summary>
    public bool DailyRewardAvailable()
    {
        var now = Now;
        dateToResetDailyReward = Capped(dateToResetDailyReward, dailyReWardCooldownParameter.Duration, DailyRewardKey, now);
        return now > dateToResetDailyReward;
    }

    // ---- game-over reward ----

    public void SetNextGameOverRewardDate()
    {
        currentDate = Now;
        gameOverRewardCooldown = gameOverRewardCooldownParameter.Duration;
        dateToResetGameOverReward = Store(GameOverRewardKey, currentDate + gameOverRewardCooldown);
    }

    public bool GameOverRewardAvailable()
    {
        var now = Now;
        dateToResetGameOverReward = Capped(dateToResetGameOverReward, gameOverRewardCooldownParameter.Duration, GameOverRewardKey, now);
        return now > dateToResetGameOverReward;
    }
}
