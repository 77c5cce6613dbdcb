using System.Globalization;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Platform;

/// <summary>
/// The game's own rewarded break, in place of an advertisement (the game shows none): a short full-screen card
/// with a countdown, showing a tip, the player's numbers or a look at the gear unlocked so far. Sitting through the
/// countdown earns the reward; leaving early earns nothing. It answers the ads adapter as any provider would.
/// </summary>
public sealed class RewardedBreak : Behaviour, IRewardedAdProvider
{
    public enum State { Idle, Loading, Ready, Showing }

    public const int ErrorBadUnit = 1, ErrorNotReady = 2;

    /// <summary>How long the card counts down, in real seconds (a paused game still counts).</summary>
    public float breakSeconds = 5f;
    /// <summary>How long a load takes: the card's page is prepared.</summary>
    public float loadSeconds = 0.25f;
    /// <summary>How long the "reward earned" line stays before the card closes by itself.</summary>
    public float earnedSeconds = 0.9f;
    public List<string> tips = new();

    // The card, set by the scene build.
    public SceneObject? card;
    public Text? pageTitle, pageBody, countdownText, statusText;
    public Image? countdownFill;
    public Button? leaveButton;
    public CanvasGroup? cardGroup;

    public State state;
    public string? sdkKey;
    /// <summary>What the card shows next: 0 a tip, 1 the player's numbers, 2 the gear; it turns with each break.</summary>
    public int pageKind;
    public float remaining;

    IRewardedAdListener? _listener;
    string _unit = "";
    bool _initialised;

    protected override void Awake()
    {
        if (leaveButton != null) leaveButton.OnClick += Leave;
        card?.SetActive(false);
    }

    public void SetSdkKey(string key) => sdkKey = key;

    public void Initialise(Action initialised)
    {
        _initialised = true;
        initialised();
    }

    public void SetListener(IRewardedAdListener? listener) => _listener = listener;

    public bool IsReady(string unitId) => state == State.Ready && unitId == _unit;

    public bool IsShowing => state == State.Showing;

    /// <summary>The unit id the adapter is configured with: sixteen hexadecimal digits.</summary>
    public static bool IsUnitId(string id) => id.Length == 16 && id.All(Uri.IsHexDigit);

    public void Load(string unitId)
    {
        if (state is State.Loading or State.Showing) return;
        if (!_initialised || !IsUnitId(unitId))
        {
            // A misconfigured unit never loads; the adapter keeps retrying, as with any provider that fails.
            Scene.Log.Write("Rewarded break: cannot load for unit \"" + unitId + "\"");
            _listener?.OnRewardedAdFailedEvent(unitId, ErrorBadUnit);
            return;
        }
        _unit = unitId;
        state = State.Loading;
        StartRoutine("LoadBreak", LoadBreak());
    }

    IEnumerator<Wait> LoadBreak()
    {
        yield return Wait.ForRealSeconds(loadSeconds);
        state = State.Ready;
        _listener?.OnRewardedAdLoadedEvent(_unit);
    }

    public void Show(string unitId)
    {
        if (!IsReady(unitId))
        {
            _listener?.OnRewardedAdFailedToDisplayEvent(unitId, ErrorNotReady);
            return;
        }
        state = State.Showing;
        FillPage();
        card?.SetActive(true);
        if (cardGroup != null)
        {
            cardGroup.Alpha = 0f;
            Scene.Tweens.To(() => cardGroup.Alpha, a => cardGroup.Alpha = a, 1f, 0.3f).SetUnscaled().SetTarget(this);
        }
        _listener?.OnRewardedAdDisplayedEvent(unitId);
        StartRoutine("Countdown", Countdown());
    }

    IEnumerator<Wait> Countdown()
    {
        remaining = breakSeconds;
        if (leaveButton != null) SetLabel(leaveButton, "LEAVE (NO REWARD)");
        if (statusText != null) statusText.Value = "Stay until the countdown ends for your reward.";
        while (remaining > 0f)
        {
            ShowCountdown();
            yield return Wait.NextFrame;
            remaining -= Scene.Time.UnscaledDeltaTime;
        }
        remaining = 0f;
        ShowCountdown();
        if (statusText != null) statusText.Value = "REWARD EARNED!";
        if (leaveButton != null) SetLabel(leaveButton, "CONTINUE");
        _listener?.OnRewardedAdReceivedRewardEvent(_unit, "break", 1);
        yield return Wait.ForRealSeconds(earnedSeconds);
        Close();
    }

    void ShowCountdown()
    {
        if (countdownText != null) countdownText.Value = remaining > 0f ? ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture) : "0";
        if (countdownFill != null) countdownFill.FillAmount = breakSeconds <= 0f ? 1f : 1f - remaining / breakSeconds;
    }

    /// <summary>The card's button: before the end it leaves without the reward, after it only closes sooner.</summary>
    public void Leave()
    {
        if (state != State.Showing) return;
        Close();
    }

    void Close()
    {
        StopRoutine("Countdown");
        Scene.Tweens.Kill(this);
        card?.SetActive(false);
        state = State.Idle;
        _listener?.OnRewardedAdDismissedEvent(_unit);
    }

    static void SetLabel(Button button, string text)
    {
        var label = button.Object.FindChild("Text")?.GetBehaviour<Text>();
        if (label != null) label.Value = text;
    }

    void FillPage()
    {
        int kind = pageKind;
        pageKind = (pageKind + 1) % 3;
        var stats = Scene.Game().Profile.playerStats;
        string title, body;
        if (kind == 1)
        {
            title = "YOUR NUMBERS SO FAR";
            body = "Best score  " + stats.higherScore.ToString("N0", CultureInfo.InvariantCulture)
                + "\nEnemies beaten  " + stats.enemiesKilled.ToString("N0", CultureInfo.InvariantCulture)
                + "\nDistance run  " + stats.totalDistanceTraveled.ToString("N0", CultureInfo.InvariantCulture)
                + "\nHighest combo  " + stats.higherCombo.ToString(CultureInfo.InvariantCulture)
                + "\nCoins in the purse  " + Scene.Game().Profile.Coins.ToString("N0", CultureInfo.InvariantCulture);
        }
        else if (kind == 2)
        {
            title = "YOUR GEAR";
            var unlocked = Scene.Game().Profile.EquipmentUnlocked;
            var owned = Scene.Game().Profile.EquipmentOwned;
            body = unlocked.Count == 0 && owned.Count == 0
                ? "No gear unlocked yet.\nBeat a boss to unlock its weapon and hat."
                : owned.Count + " owned, " + unlocked.Count + " unlocked:\n" + string.Join(", ", owned.Concat(unlocked).Distinct().Take(8))
                  + "\nWear them from the equipment screen.";
        }
        else
        {
            title = "A TIP FOR YOUR NEXT RUN";
            body = tips.Count == 0 ? "Strike in quick succession for a full chain." : tips[Scene.Random.Range(0, tips.Count)];
        }
        if (pageTitle != null) pageTitle.Value = title;
        if (pageBody != null) pageBody.Value = body;
    }
}
