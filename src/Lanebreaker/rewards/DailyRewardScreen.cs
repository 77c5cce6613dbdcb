using System.Globalization;
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Platform;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Rewards;

/// <summary>
/// Once per daily cool-down, on the main menu: a row of reward days with the collected ones filled, the link to
/// today drawn in, and today's coins, taken as they are or doubled through a rewarded break.
/// </summary>
public sealed class DailyRewardScreen : Behaviour, IWaitingCard
{
    public static DailyRewardScreen? instance => GameContext.Current?.DailyRewardScreen;

    /// <summary>What the row does: the day moves on with each collection, whenever it comes, and the seventh starts it again.</summary>
    public const string Subtitle = "One reward a day: each one you collect moves you a day along, up to day 7.";

    public SceneObject? dailyRewardScreen;
    public SceneObject? dailyRewardItensContainer;
    public SceneObject? dailyRewardPrefab;
    public Rgba dailyRewardEmpty = new(0.16f, 0.14f, 0.26f, 1f);
    public Rgba dailyRewardFilled = new(0.22f, 0.62f, 0.3f, 1f);
    public Rgba dailyRewardCurrent = new(0.6f, 0.36f, 0.02f, 1f);
    public List<SceneObject> rewardImageList = new();
    public List<int> dailyRewardCoinAmount = new() { 25, 50, 75, 100, 150, 200, 300 };
    public Button? claimRewardButton;
    public Button? watchAdButton;
    public int rewardIndex;
    public bool isBeingRewarded;
    /// <summary>Today's coins, on the screen.</summary>
    public Text? todayText;

    UiManager? _ui;

    protected override void Awake() => Scene.Game().DailyRewardScreen = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().DailyRewardScreen == this) Scene.Game().DailyRewardScreen = null;
    }

    protected override void Start()
    {
        _ui = Scene.FindBehaviour<UiManager>() ?? Scene.Game().UiManager;
        BuildDayItems();
        // The day's reward waits for a quiet menu; a new player meets the game first (the quiet moment comes after a first run).
        Scene.Game().MenuCards?.WaitForQuietMenu(this);
    }

    void BuildDayItems()
    {
        if (dailyRewardPrefab == null || dailyRewardItensContainer == null) return;
        for (int i = 0; i < dailyRewardCoinAmount.Count; i++)
        {
            var item = Scene.Clone(dailyRewardPrefab, dailyRewardItensContainer);
            item.Transform.LocalScale = Vector3.One;
            item.SetActive(true);
            rewardImageList.Add(item);
            SetText(item, "Text", "DAY " + (i + 1).ToString(CultureInfo.InvariantCulture));
            SetText(item, "RewardContent", "+" + dailyRewardCoinAmount[i].ToString(CultureInfo.InvariantCulture) + " coins");
        }
        dailyRewardPrefab.SetActive(false);
        dailyRewardItensContainer.GetBehaviour<LayoutGroup>()?.LayoutNow();
    }

    static void SetText(SceneObject item, string child, string value)
    {
        var text = item.FindChild(child)?.GetBehaviour<Text>();
        if (text != null) text.Value = value;
    }

    public bool CanEnableScreen() => MenuCards.MayOpen(Scene, dailyRewardScreen);

    SceneObject? IMenuCard.CardScreen => dailyRewardScreen;

    bool IWaitingCard.Due => Scene.Game().Profile.playerDataLoaded && Scene.Game().FreePrizeRealTimeManager is { datesLoaded: true } clocks
        && clocks.DailyRewardAvailable() && !isBeingRewarded;

    void IWaitingCard.OpenCard() => StartDailyRewardScreen();

    bool IMenuCard.AnswerInHaste()
    {
        if (!isBeingRewarded || claimRewardButton is not { Interactable: true }) return false;
        ReceiveReward();
        return true;
    }

    public void StartDailyRewardScreen()
    {
        _ui?.SetMainMenuCanvas(false);
        StopRoutine("ActivateCurrentRewardAnimation");
        StartRoutine("ActivateCurrentRewardAnimation", ActivateCurrentRewardAnimation());
    }

    IEnumerator<Wait> ActivateCurrentRewardAnimation()
    {
        isBeingRewarded = true;
        dailyRewardScreen?.SetActive(true);
        SetButtons(false);
        rewardIndex = Scene.Game().Profile.DailyRewardIndex;
        Scene.Game().Profile.SavePlayerRewardIndex();
        int n = rewardImageList.Count;
        int past = Math.Clamp(rewardIndex - 1, -1, Math.Max(-1, n - 2));
        for (int i = 0; i < n; i++) Paint(i, i <= past ? dailyRewardFilled : dailyRewardEmpty, i <= past ? 1f : 0f);
        if (todayText != null) todayText.Value = "TODAY: +" + TodayCoins.ToString(CultureInfo.InvariantCulture) + " COINS";
        if (past >= 0)
        {
            // The link from the last collected day to today draws in over about a second.
            var line = Line(past);
            float timer = 1f;
            while (timer > 0f)
            {
                timer -= Scene.Time.DeltaTime;
                if (line != null) line.FillAmount = 1f - timer;
                yield return Wait.NextFrame;
            }
        }
        yield return Wait.ForSeconds(0.5f);
        if (past + 1 < n)
        {
            Paint(past + 1, dailyRewardCurrent, 0f);
            rewardImageList[past + 1].Transform.PunchScale(new Vector3(0.18f, 0.18f, 0f), 0.45f).SetTarget(this);
        }
        if (claimRewardButton != null) claimRewardButton.Interactable = true;
        while (isBeingRewarded)
        {
            if (watchAdButton != null && !watchAdButton.Interactable && (Scene.Game().RewardAds?.IsRewardedReady() ?? false)) watchAdButton.Interactable = true;
            yield return Wait.NextFrame;
        }
    }

    void Paint(int day, Rgba color, float lineFill)
    {
        var item = rewardImageList[day];
        var image = item.GetBehaviour<Image>();
        if (image != null) image.Color = color;
        var line = Line(day);
        if (line != null) line.FillAmount = lineFill;
    }

    Image? Line(int day) => rewardImageList[day].FindChild("ConnectionLine")?.GetBehaviour<Image>();

    /// <summary>The colour a day item shows now (empty, filled or today's).</summary>
    public Rgba DayColor(int day) => rewardImageList[day].GetBehaviour<Image>()?.Color ?? default;

    /// <summary>How far a day's link to the next day is drawn, 0 to 1.</summary>
    public float LineFill(int day) => Line(day)?.FillAmount ?? 0f;

    void SetButtons(bool interactable)
    {
        if (claimRewardButton != null) claimRewardButton.Interactable = interactable;
        if (watchAdButton != null) watchAdButton.Interactable = interactable;
    }

    /// <summary>Today's coins; a stored day past the list (the list was shortened) pays the last day's.</summary>
    public int TodayCoins => dailyRewardCoinAmount.Count == 0 ? 0 : dailyRewardCoinAmount[Math.Clamp(rewardIndex, 0, dailyRewardCoinAmount.Count - 1)];

    public void WatchDailyRewardAd()
    {
        SetButtons(false);
        Scene.Game().RewardAds?.ShowDailyRewardAd();
    }

    public void ReceiveReward()
    {
        if (!isBeingRewarded) return;
        SetButtons(false);
        using var batch = Scene.Store.BeginBatch();
        Scene.Game().Purse.Credit(TodayCoins, "daily reward");
        CloseDailyRewardScreen();
    }

    /// <summary>Esc or the pad's back: the claim button's press, and only while that button can be pressed.</summary>
    public void Back()
    {
        if (claimRewardButton != null && claimRewardButton.IsInteractable()) ReceiveReward();
    }

    public void ReceiveDoubleReward()
    {
        // A payout that arrives after the screen closed (it never should) pays nothing twice.
        if (!isBeingRewarded) return;
        using var batch = Scene.Store.BeginBatch();
        Scene.Game().Purse.Credit(2 * TodayCoins, "daily reward doubled by a break");
        CloseDailyRewardScreen();
    }

    public void CloseDailyRewardScreen()
    {
        // The index, the clock and the purse go to the save together.
        using var batch = Scene.Store.BeginBatch();
        IncrementDailyRewardIndex();
        Scene.Game().FreePrizeRealTimeManager?.SetNextDailyRewardDate();
        Scene.Game().Profile.SavePlayerRewardIndex();
        dailyRewardScreen?.SetActive(false);
        isBeingRewarded = false;
        _ui?.SetMainMenuCanvas(true);
        // The next day's reward waits for its own quiet moment.
        Scene.Game().MenuCards?.WaitForQuietMenu(this);
    }

    public void IncrementDailyRewardIndex()
    {
        int n = dailyRewardCoinAmount.Count;
        Scene.Game().Profile.DailyRewardIndex = Scene.Game().Profile.DailyRewardIndex < n - 1 ? Scene.Game().Profile.DailyRewardIndex + 1 : 0;
    }
}
