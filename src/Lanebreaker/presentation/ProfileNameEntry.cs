using Lanebreaker.Engine;
using Lanebreaker.Platform;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>
/// The player-name card: typed on the keyboard, or picked letter by letter from its keys with the mouse or the
/// pad. A first ask waits for a quiet moment on the main menu after the player's first run; the leaderboard
/// button and the settings ask at once.
/// </summary>
public sealed class ProfileNameEntry : Behaviour, IWaitingCard
{
    public SceneObject? screen;
    public Text? nameText, captionText;
    /// <summary>The line under the name: how to type it and how many of the letters are used.</summary>
    public Text? hintText;
    public Button? okButton;
    public string typed = "";
    Action<string?>? _answer;
    UiManager? _ui;
    float _blink;

    public bool IsOpen => screen is { ActiveInHierarchy: true };
    /// <summary>An ask waits for its quiet moment.</summary>
    public bool Waiting => Scene.Game().MenuCards?.IsWaiting(this) ?? false;

    protected override void Start()
    {
        _ui = Scene.FindBehaviour<UiManager>() ?? Scene.Game().UiManager;
        Scene.Game().MenuCards?.AddCard(this);
    }

    SceneObject? IMenuCard.CardScreen => screen;
    bool IWaitingCard.Due => true;
    void IWaitingCard.OpenCard() => Open();

    bool IMenuCard.AnswerInHaste()
    {
        if (!IsOpen) return false;
        Skip();
        return true;
    }

    /// <summary>Asks for a name; the answer is the name, or null when the player leaves without one.</summary>
    public void Ask(SignInPrompt prompt, Action<string?> answer, string current = "", string caption = "YOUR NAME FOR THE LEADERBOARD")
    {
        _answer = answer;
        typed = Fit(current);
        if (captionText != null) captionText.Value = caption;
        if (prompt == SignInPrompt.Always) Open();
        else Wait();
    }

    // A first ask waits for a quiet moment on the main menu after the player's first run.
    void Wait()
    {
        if (Scene.Game().MenuCards is { } cards) cards.WaitForQuietMenu(this);
        else Open();
    }

    void Open()
    {
        Scene.Game().MenuCards?.StopWaiting(this);
        screen?.SetActive(true);
        Show();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        // The card never stands over a run: it steps aside and comes back at the next quiet moment.
        if (Scene.Game().GameManager is { realRunInProgress: true } && !(_ui?.mainMenuCanvas?.ActiveInHierarchy ?? false))
        {
            screen?.SetActive(false);
            Wait();
            return;
        }
        var input = Scene.Input;
        for (var k = Key.A; k <= Key.Z; k++) if (input.GetKeyDown(k)) Type((char)('A' + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) if (input.GetKeyDown(k)) Type((char)('0' + (k - Key.Digit0)));
        // On this card Space is a letter like the others ("JOHN SMITH"), not the menus' confirm.
        if (input.GetKeyDown(Key.Space)) Type(' ');
        if (input.GetKeyDown(Key.Backspace)) Erase();
        _blink += Scene.Time.UnscaledDeltaTime;
        Show();
    }

    public void Type(char c)
    {
        // One space between words, none to begin with.
        if (c == ' ' && (typed.Length == 0 || typed[^1] == ' ')) return;
        if (typed.Length < LeaderboardRecords.MaxNameLength) typed += c;
    }

    /// <summary>A name for the card: a longer one is cut at the last word that fits, not in the middle of one.</summary>
    public static string Fit(string? name)
    {
        var clean = (name ?? "").Trim();
        int max = LeaderboardRecords.MaxNameLength;
        if (clean.Length > max)
        {
            int space = clean.LastIndexOf(' ', max);
            clean = space > 0 ? clean[..space] : clean[..max];
        }
        return LeaderboardRecords.CleanName(clean);
    }

    public void Erase()
    {
        if (typed.Length > 0) typed = typed[..^1];
    }

    void Show()
    {
        if (nameText != null) nameText.Value = typed + ((int)(_blink * 2f) % 2 == 0 ? "_" : " ");
        if (hintText != null && _hintFor != typed.Length)
        {
            _hintFor = typed.Length;
            hintText.Value = HintFor(typed.Length);
        }
    }

    int _hintFor = -1;

    public static string HintFor(int letters) =>
        "Type it (Space for a space), or pick the letters below.  " + letters + "/" + LeaderboardRecords.MaxNameLength;

    /// <summary>The OK key: keeps the name typed (it stays pressable, so Enter finds it: an empty name is not taken).</summary>
    public void Confirm()
    {
        var name = typed.TrimEnd();
        if (name.Length == 0) return;
        Answer(name);
    }

    /// <summary>The skip key and Esc: leaves without a name.</summary>
    public void Skip() => Answer(null);

    void Answer(string? name)
    {
        screen?.SetActive(false);
        Scene.Game().MenuCards?.StopWaiting(this);
        var answer = _answer;
        _answer = null;
        answer?.Invoke(name);
    }
}
