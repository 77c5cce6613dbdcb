using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>Which screens take the keys before which: a pop-up before a card, a card before the pause, and so on.</summary>
public enum MenuLayer
{
    /// <summary>The decision and warning pop-ups, over everything.</summary>
    PopUp,
    /// <summary>Full-screen cards: the end-of-run card, the rewards, the offers, the rate prompt, the name card, the board, the break.</summary>
    Card,
    /// <summary>The pause screen over a run.</summary>
    Pause,
    /// <summary>The full-screen screens of their own parts: the arsenal, the gear draw, the rank-up, the credits.</summary>
    Screen,
    /// <summary>The main menu and what opens inside it (statistics, settings, controls): only while the menu canvas shows.</summary>
    Menu,
}

/// <summary>One screen of the list: what it is, how the keys leave it, and what it does to play while it shows.</summary>
public sealed class MenuScreen(SceneObject screen, MenuLayer layer)
{
    public SceneObject Screen { get; } = screen;
    public MenuLayer Layer { get; } = layer;
    /// <summary>What Esc or the pad's back does on it; none on the main menu, where Esc asks to quit.</summary>
    public Action? Back { get; init; }
    /// <summary>The control it opens on; else its first.</summary>
    public Selectable? FirstFocus { get; init; }
    /// <summary>While it shows, play input is ignored.</summary>
    public bool BlocksPlay { get; init; }
    /// <summary>While it shows, the stage behind is blurred and the in-run displays are hidden.</summary>
    public bool Blurs { get; init; }
    /// <summary>A card over the menu: while it shows, no other card opens.</summary>
    public bool OneAtATime { get; init; }
    /// <summary>Space is typed on it (the name card), so it confirms nothing there.</summary>
    public bool Typing { get; init; }
    /// <summary>Its controls take the keys when it is on top; false for what only blocks play (the menu canvas itself).</summary>
    public bool TakesKeys { get; init; } = true;
    /// <summary>For a screen whose own flag says it shows (the pause); else it shows while its object is active.</summary>
    public Func<bool>? ShowingWhen { get; init; }

    public bool Showing => ShowingWhen?.Invoke() ?? Screen is { IsDestroyed: false, ActiveInHierarchy: true };
}

/// <summary>
/// A card over the main menu (the daily reward, the offers, the rate prompt, the name card): its screen, and the
/// answer a player in a hurry gives it, which the bot and the pace model give.
/// </summary>
public interface IMenuCard
{
    SceneObject? CardScreen { get; }
    /// <summary>Takes what is free and declines the rest; false while it cannot be answered yet (its buttons not up).</summary>
    bool AnswerInHaste();
}

/// <summary>A card that waits in the queue for a quiet menu (the daily reward, a first name ask).</summary>
public interface IWaitingCard : IMenuCard
{
    /// <summary>It still wants to open: a queued card is passed over while this is false (the day's reward not due yet).</summary>
    bool Due { get; }
    /// <summary>Its quiet moment has come.</summary>
    void OpenCard();
}

/// <summary>
/// The one list of the screens over the stage and the menu, in the order they take the keys. Navigation asks it
/// which screen has the keys and what Esc does there, the UI manager whether play is blocked and the stage blurred,
/// the pause whether it may open, and each card over the menu whether it may open: no other card shows. The cards
/// that wait for a quiet menu queue here (<see cref="WaitForQuietMenu"/>).
/// </summary>
public sealed class MenuCards : Behaviour
{
    readonly List<MenuScreen> _screens = new();
    readonly List<IMenuCard> _cards = new();
    readonly List<IWaitingCard> _waiting = new();
    float _quietFor;

    /// <summary>Real seconds the main menu stands quiet before a waiting card opens: the end of a run shows first.</summary>
    public float quietSeconds = 3f;

    /// <summary>The main menu's canvas: the <see cref="MenuLayer.Menu"/> screens take the keys only while it shows.</summary>
    public SceneObject? menuCanvas;

    /// <summary>Every screen, in the order it takes the keys (by layer, then as added).</summary>
    public IReadOnlyList<MenuScreen> Screens => _screens;

    protected override void Awake() => Scene.Game().MenuCards = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().MenuCards == this) Scene.Game().MenuCards = null;
    }

    /// <summary>Adds a screen after the others of its layer, or with <paramref name="first"/> before them (one that opens over them).</summary>
    public MenuScreen Add(MenuScreen screen, bool first = false)
    {
        int at = _screens.FindIndex(s => first ? s.Layer >= screen.Layer : s.Layer > screen.Layer);
        _screens.Insert(at < 0 ? _screens.Count : at, screen);
        return screen;
    }

    /// <summary>The entry of that screen object, if it is listed.</summary>
    public MenuScreen? Find(SceneObject? screen)
    {
        for (int i = 0; i < _screens.Count; i++) if (_screens[i].Screen == screen) return _screens[i];
        return null;
    }

    /// <summary>The screen that takes the keys now, or none (a run in play, or nothing up).</summary>
    public MenuScreen? TakingKeys()
    {
        bool menuUp = menuCanvas is { IsDestroyed: false, ActiveInHierarchy: true };
        for (int i = 0; i < _screens.Count; i++)
        {
            var s = _screens[i];
            if (!s.TakesKeys || s.Layer == MenuLayer.Menu && !menuUp) continue;
            if (s.Showing) return s;
        }
        return null;
    }

    /// <summary>A screen that blocks play shows.</summary>
    public bool PlayBlocked()
    {
        for (int i = 0; i < _screens.Count; i++) if (_screens[i].BlocksPlay && _screens[i].Showing) return true;
        return false;
    }

    /// <summary>A screen that blurs the stage shows.</summary>
    public bool BlurShowing()
    {
        for (int i = 0; i < _screens.Count; i++) if (_screens[i].Blurs && _screens[i].Showing) return true;
        return false;
    }

    /// <summary>A card other than <paramref name="own"/> shows.</summary>
    public bool OtherShowing(SceneObject? own)
    {
        for (int i = 0; i < _screens.Count; i++)
            if (_screens[i].OneAtATime && _screens[i].Screen != own && _screens[i].Showing) return true;
        return false;
    }

    /// <summary>The card with that screen may open now: no other card or screen stands over the menu.</summary>
    public static bool MayOpen(Scene scene, SceneObject? own) => !(scene.Game().MenuCards?.OtherShowing(own) ?? false);

    // ---- the cards over the menu and the queue of those that wait for a quiet menu ----

    /// <summary>Every card over the menu, for whoever answers them (the bot, the pace model).</summary>
    public IReadOnlyList<IMenuCard> Cards => _cards;

    /// <summary>The card showing now, if one does.</summary>
    public IMenuCard? ShowingCard()
    {
        for (int i = 0; i < _cards.Count; i++)
            if (_cards[i].CardScreen is { IsDestroyed: false, ActiveInHierarchy: true }) return _cards[i];
        return null;
    }

    public void AddCard(IMenuCard card)
    {
        if (!_cards.Contains(card)) _cards.Add(card);
    }

    /// <summary>Queues a card for the next quiet moment of the menu (once; first queued, first opened).</summary>
    public void WaitForQuietMenu(IWaitingCard card)
    {
        AddCard(card);
        if (_waiting.Contains(card)) return;
        _waiting.Add(card);
        // A card that joins waits a whole quiet moment of its own: it never opens in the frame it is asked for.
        _quietFor = 0f;
    }

    public void StopWaiting(IWaitingCard card) => _waiting.Remove(card);

    public bool IsWaiting(IWaitingCard card) => _waiting.Contains(card);

    /// <summary>
    /// The quiet moment: after the player's first run, the main menu is what he sees (no pop-up, no screen opened in
    /// it) and no card stands over it.
    /// </summary>
    public bool MenuQuiet() =>
        Scene.Game().Profile.HasFinishedARun && (Scene.Game().UiManager?.MainMenuShowing ?? false) && !OtherShowing(null);

    protected override void Update()
    {
        _quietFor = _waiting.Count > 0 && MenuQuiet() ? _quietFor + Scene.Time.UnscaledDeltaTime : 0f;
        if (_quietFor < quietSeconds) return;
        for (int i = 0; i < _waiting.Count; i++)
        {
            var card = _waiting[i];
            if (!card.Due) continue;
            _waiting.RemoveAt(i);
            _quietFor = 0f;
            card.OpenCard();
            return;
        }
    }
}
