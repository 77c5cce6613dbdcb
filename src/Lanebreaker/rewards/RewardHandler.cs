using System.Globalization;
using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Platform;
using Lanebreaker.Presentation;
using Lanebreaker.Progress;

namespace Lanebreaker.Rewards;

/// <summary>What each end-of-run reward button says and does, and how a spent button leaves.</summary>
public sealed class RewardHandler : Behaviour
{
    public static RewardHandler? instance => GameContext.Current?.RewardHandler;


    public List<string> rewardTips = new();
    public List<RewardTypeColors> rewardColors = new();
    /// <summary>Coins a claimed free gift pays, by the tier of the claim (the last entry for every later tier).</summary>
    public List<int> freeGiftCoins = new() { 20 };

    protected override void Awake()
    {
        Scene.Game().RewardHandler = this;
        OnMessage("CloseRewardPopUp", () => Scene.Game().PopUpManager?.CloseWarningPopUp());
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().RewardHandler == this) Scene.Game().RewardHandler = null;
    }

    GameplayParameters Parameters => Scene.Game().WaveControlManager?.gameplayParameters ?? new GameplayParameters();

    public string GetRewardText(GameOverRewardTypes type) => type switch
    {
        // A break, not an advertisement: the game shows none.
        GameOverRewardTypes.WATCHADD => "Take a short break to get " + Parameters.watchAdMainMenuReward.ToString(CultureInfo.InvariantCulture) + " coins",
        GameOverRewardTypes.BUYANEWITEM => "Buy a random item for " + Parameters.gearRandomItemPrice.ToString(CultureInfo.InvariantCulture) + " coins",
        GameOverRewardTypes.CLAIMGIFT => "Claim your daily gift",
        GameOverRewardTypes.SHOWTIP => GetRewardTip(),
        GameOverRewardTypes.BUYDUPLICATECOINITEM => "Buy a new equipment with duplicate coins!",
        _ => "",
    };

    public Rgba GetRewardColor(GameOverRewardTypes type)
    {
        for (int i = 0; i < rewardColors.Count; i++)
            if (rewardColors[i].rewardType == type) return rewardColors[i].rewardColor;
        return Rgba.White;
    }

    /// <summary>A random tip; with no tips the button says so rather than showing nothing.</summary>
    public string GetRewardTip() => rewardTips.Count == 0 ? "No tips today: just keep running." : rewardTips[Scene.Random.Range(0, rewardTips.Count)];

    /// <summary>The click of a reward button: the action of its kind.</summary>
    public void RewardPlayer(SceneObject button)
    {
        var holder = button.GetBehaviour<GameOverRewardTypeHolder>();
        if (holder == null) return;
        switch (holder.rewardType)
        {
            case GameOverRewardTypes.WATCHADD: WatchAdd(button); break;
            case GameOverRewardTypes.BUYANEWITEM: BuyNewItem(button); break;
            case GameOverRewardTypes.CLAIMGIFT: ClaimFreeGift(button); break;
            case GameOverRewardTypes.SHOWTIP: ShowTip(button); break;
            case GameOverRewardTypes.BUYDUPLICATECOINITEM: BuyDuplicateItem(button); break;
        }
    }

    public void WatchAdd(SceneObject button)
    {
        Scene.Game().RewardAds?.WatchAdMainMenu();
        RetreatButton(button);
    }

    public void BuyNewItem(SceneObject button)
    {
        var draw = Scene.Game().GearDrawScreen;
        if (draw == null) return;
        draw.Show(unique: false);
        int price = Parameters.gearRandomItemPrice;
        if (Scene.Game().Profile.Coins - price < price) RetreatButton(button);
    }

    /// <summary>Claims the free prize when its clock allows: the clock restarts at the next tier and the gift pays its coins.</summary>
    public void ClaimFreeGift(SceneObject button)
    {
        var clocks = Scene.Game().FreePrizeRealTimeManager;
        if (clocks == null || !clocks.CanClaimGiftAvailable()) return;
        int tier = clocks.NextClaimTier;
        using var batch = Scene.Store.BeginBatch();
        clocks.SetFreePrizeTime();
        int coins = freeGiftCoins.Count == 0 ? 0 : freeGiftCoins[Math.Min(tier, freeGiftCoins.Count - 1)];
        if (coins > 0)
        {
            Scene.Game().Purse.Credit(coins, "free gift");
            Scene.Game().PopUpManager?.CreateWarningPopUp("A surprise gift: +" + coins.ToString(CultureInfo.InvariantCulture) + " coins!", Object, "CloseRewardPopUp");
        }
        RetreatButton(button);
    }

    /// <summary>Shows the button's tip in a pop-up large enough to read (the button says which it is).</summary>
    public void ShowTip(SceneObject button)
    {
        var label = button.FindChild("Text")?.GetBehaviour<Text>();
        string tip = label is { Value.Length: > 0 } ? label.Value : GetRewardTip();
        Scene.Game().PopUpManager?.CreateWarningPopUp(tip, Object, "CloseRewardPopUp");
    }

    public void BuyDuplicateItem(SceneObject button)
    {
        var trade = Scene.Game().DuplicateCoinScreen;
        if (trade == null) return;
        trade.Show();
        RetreatButton(button);
    }

    /// <summary>A spent button slides 1000 units left in a real second and stays there until the next deal.</summary>
    public void RetreatButton(SceneObject button)
    {
        var control = button.GetBehaviour<Button>();
        if (control != null) control.Interactable = false;
        var rt = button.GetBehaviour<RectTransform>();
        if (rt != null)
        {
            float from = rt.AnchoredPosition.X;
            Scene.Tweens.To(() => rt.AnchoredPosition.X, x => rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y), from - 1000f, 1f)
                .SetEase(Ease.OutExpo).SetUnscaled().SetTarget(rt);
        }
        if (control != null) control.Interactable = false;
    }
}
