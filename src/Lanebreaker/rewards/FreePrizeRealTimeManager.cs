using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Rewards;

/// <summary>
/// The three wall-clock cool-downs that outlive a restart: the free prize (its cool-down grows by tiers with each
/// claim), the daily reward and the game-over reward. Reads the scene's clock, so tests move time instead of waiting.
/// </summary>
/// <remarks>
/// The device clock is the player's to change. A clock set back lengthens the wait by as much (the reset moment
/// stays where the claim put it), so flipping the clock never pays twice; a clock set forward pays early. The
/// latest clock the game has seen is stored with every reset moment: a moment more than one cool-down past it
/// (a damaged save, since no claim can make one) or a stored text that is not a date waits one cool-down from
/// there, and is stored so.
/// </remarks>
public sealed class FreePrizeRealTimeManager : Behaviour
{
    public static FreePrizeRealTimeManager? instance => GameContext.Current?.FreePrizeRealTimeManager;

    public const string FreePrizeKey = "FreePrizeResetDate", PrizeIndexKey = "CurrentPrizeIndex";
    public const string DailyRewardKey = "DailyRewardResetDate", GameOverRewardKey = "GameOverRewardResetDate";
    public const string LatestClockKey = "LatestClockSeen";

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
    /// <summary>The latest clock the game has seen, this session or any before (it never goes back).</summary>
    public DateTime latestClockSeen;

    // After the player data has loaded (the flow controller's start), before the screens that ask.
    public override int StartOrder => -50;

    DateTime Now => Scene.Clock.Now;
    bool Encrypted => Scene.Game().Profile.encrypted;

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
        latestClockSeen = now;
        if (store.TryGetString(LatestClockKey, out var seen, Encrypted))
        {
            if (RewardDates.TryDecode(seen, out var stored)) { if (stored > now) latestClockSeen = stored; }
            else Log("unreadable latest clock, counting from now");
        }
        var latest = latestClockSeen;
        if (store.TryGetString(FreePrizeKey, out var prize, Encrypted))
        {
            int index = store.GetInt(PrizeIndexKey, 0, Encrypted);
            // An index past the tiers (the list was shortened) goes on from the last tier; below 0 from the first.
            currentFreePrizeIndex = Math.Clamp(index, 0, Math.Max(0, freePrizeCooldownTier.Count - 1));
            dateToResetFreePrize = Read(prize, FreePrizeCap, FreePrizeKey, latest);
        }
        else dateToResetFreePrize = now;
        dateToResetDailyReward = store.TryGetString(DailyRewardKey, out var daily, Encrypted)
            ? Read(daily, dailyReWardCooldownParameter.Duration, DailyRewardKey, latest) : now;
        dateToResetGameOverReward = store.TryGetString(GameOverRewardKey, out var over, Encrypted)
            ? Read(over, gameOverRewardCooldownParameter.Duration, GameOverRewardKey, latest) : now;
        UpdateFreePrizeRemaining(now);
    }

    DateTime Read(string text, TimeSpan cap, string key, DateTime latest)
    {
        if (RewardDates.TryDecode(text, out var date))
        {
            // No claim puts a moment more than one cool-down past the latest clock: this one was damaged.
            if (date.Ticks - latest.Ticks <= cap.Ticks) return date;
            Log("reset date under " + key + " lies beyond any claim, waiting one cool-down");
        }
        // Unreadable: whether it was paid is unknown, so it waits one cool-down (once: the repaired date is stored).
        else Log("unreadable reset date under " + key + ", waiting one cool-down");
        return Store(key, latest + cap);
    }

    // A reset moment goes to the store with the latest clock seen, so a clock set back before the next start
    // cannot make the moment look damaged.
    DateTime Store(string key, DateTime moment)
    {
        var store = Scene.Store;
        using var batch = store.BeginBatch();
        store.SetString(key, RewardDates.Encode(moment), Encrypted);
        store.SetString(LatestClockKey, RewardDates.Encode(latestClockSeen), Encrypted);
        return moment;
    }

    void See(DateTime now)
    {
        currentDate = now;
        if (now > latestClockSeen) latestClockSeen = now;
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
        See(Now);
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
        See(Now);
        UpdateFreePrizeRemaining(currentDate);
    }

    void UpdateFreePrizeRemaining(DateTime now)
    {
        freePrizeTimeRemaining = now < dateToResetFreePrize ? dateToResetFreePrize - now : TimeSpan.Zero;
    }

    // ---- daily reward ----

    public void SetNextDailyRewardDate()
    {
        See(Now);
        dailyRewardCooldown = dailyReWardCooldownParameter.Duration;
        dateToResetDailyReward = Store(DailyRewardKey, currentDate + dailyRewardCooldown);
    }

    /// <summary>True once now is strictly past the daily reset moment.</summary>
    public bool DailyRewardAvailable() => Now > dateToResetDailyReward;

    // ---- game-over reward ----

    public void SetNextGameOverRewardDate()
    {
        See(Now);
        gameOverRewardCooldown = gameOverRewardCooldownParameter.Duration;
        dateToResetGameOverReward = Store(GameOverRewardKey, currentDate + gameOverRewardCooldown);
    }

    public bool GameOverRewardAvailable() => Now > dateToResetGameOverReward;
}
