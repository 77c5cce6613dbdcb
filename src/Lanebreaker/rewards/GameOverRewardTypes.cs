using System.Globalization;
using Lanebreaker.Engine;

namespace Lanebreaker.Rewards;

/// <summary>The kinds of reward an end-of-run button can offer.</summary>
public enum GameOverRewardTypes { WATCHADD = 0, BUYANEWITEM = 1, CLAIMGIFT = 2, SHOWTIP = 3, BUYDUPLICATECOINITEM = 4 }

/// <summary>The tint of the buttons of one kind.</summary>
public sealed class RewardTypeColors
{
    public GameOverRewardTypes rewardType;
    public Rgba rewardColor = Rgba.White;
}

/// <summary>Reward settings shared by the deal and the offers.</summary>
public static class RewardSettings
{
    /// <summary>Game overs after a dealt break offer during which no other is dealt.</summary>
    public const int showAdCooldownMatches = 3;
}

/// <summary>The kind a reward button offers, with its tint and text; a free-gift button counts its clock down.</summary>
public sealed class GameOverRewardTypeHolder : Behaviour
{
    public static readonly Rgba WaitingGiftColor = new(179f / 255f, 140f / 255f, 242f / 255f, 1f);

    public GameOverRewardTypes rewardType;
    public Text? label;
    public Image? image;
    public Button? button;

    // The whole seconds the label shows (-1: the gift is ready); the text is built only when they change.
    long _shownSeconds = long.MinValue;

    public void SetRewardType(GameOverRewardTypes value)
    {
        rewardType = value;
        var handler = Scene.Game().RewardHandler;
        if (image != null) image.Color = handler?.GetRewardColor(value) ?? Rgba.White;
        if (label != null) label.Value = handler?.GetRewardText(value) ?? "";
    }

    protected override void Update()
    {
        if (rewardType != GameOverRewardTypes.CLAIMGIFT) return;
        var clocks = Scene.Game().FreePrizeRealTimeManager;
        if (clocks == null) return;
        var left = clocks.freePrizeTimeRemaining;
        bool ready = left.TotalSeconds <= 0;
        if (ready)
        {
            if (button != null) button.Interactable = true;
            if (image != null) image.Color = Scene.Game().RewardHandler?.GetRewardColor(GameOverRewardTypes.CLAIMGIFT) ?? Rgba.White;
        }
        else
        {
            if (image != null) image.Color = WaitingGiftColor;
            if (button != null) button.Interactable = false;
        }
        long seconds = ready ? -1 : (long)left.TotalSeconds;
        if (label == null || seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        label.Value = ready ? "Surprise Gift!" : NextGiftText(left);
    }

    /// <summary>"Next Gift in: 4:09" under an hour, "Next Gift in: 1:05:07" above, as a clock reads (nothing stored depends on it).</summary>
    public static string NextGiftText(TimeSpan left)
    {
        long total = Math.Max(0L, (long)left.TotalSeconds);
        long hours = total / 3600, minutes = total / 60 % 60, seconds = total % 60;
        return "Next Gift in: " + (hours > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{hours}:{minutes:00}:{seconds:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{minutes}:{seconds:00}"));
    }
}

/// <summary>A button that retreats after its claim and then slides back home, to count its clock down there.</summary>
public sealed class FreeGiftReturn : Behaviour
{
    System.Numerics.Vector2 _home;
    RectTransform? _rect;

    protected override void Start()
    {
        _rect = Object.GetBehaviour<RectTransform>();
        if (_rect != null) _home = _rect.AnchoredPosition;
    }

    protected override void Update()
    {
        var rt = _rect;
        // Home is within a unit of where it was built: nothing to do (and nothing made) on most frames.
        if (rt == null || MathF.Abs(rt.AnchoredPosition.X - _home.X) < 1f || Scene.Tweens.IsTweening(rt)) return;
        SlideHome(rt);
    }

    // Apart from the frame check: the tween's closure would otherwise be made on every frame.
    void SlideHome(RectTransform rt)
    {
        rt.AnchoredPosition = _home - new System.Numerics.Vector2(500f, 0f);
        Scene.Tweens.To(() => rt.AnchoredPosition.X, x => rt.AnchoredPosition = new System.Numerics.Vector2(x, _home.Y), _home.X, 0.5f)
            .SetEase(Ease.OutExpo).SetUnscaled().SetTarget(rt);
    }
}
