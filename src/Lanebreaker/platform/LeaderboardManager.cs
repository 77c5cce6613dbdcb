using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Platform;

/// <summary>
/// Signs the player in to the game-services client, posts every finished run (and the best score at sign-in) to
/// the leaderboard, and opens the board on request.
/// </summary>
public sealed class LeaderboardManager : Behaviour
{
    public static LeaderboardManager? instance => GameContext.Current?.LeaderboardManager;

    /// <summary>The leaderboard's identifier, as the services console issues it (18 characters).</summary>
    public string leaderboardId = "";
    /// <summary>The client (the scene build sets the local one; the online leaderboard plugs in here).</summary>
    public IGameServices? services;
    /// <summary>Said when the board cannot open because the player is not signed in.</summary>
    public Action<string>? tell;

    public const string NotSignedInText = "Choose a player name to see the leaderboard.";

    protected override void Awake() => Scene.Game().LeaderboardManager = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().LeaderboardManager == this) Scene.Game().LeaderboardManager = null;
    }

    protected override void Start() => services?.SignIn(SignInPrompt.Once, ok => { if (ok) OnAuthenticated(); });

    public bool IsSignedIn => services?.IsSignedIn ?? false;

    /// <summary>The best score goes up with a sign-in (the stored best, kept in the player's store).</summary>
    public void OnAuthenticated() => TryPostHighScore(Scene.Game().Profile.HigherScore, 0f);

    /// <summary>The leaderboard control: the board, signing in first (asking every time) when needed.</summary>
    public void TryOpenLeaderboards()
    {
        if (services == null) return;
        if (services.IsSignedIn)
        {
            OnAuthenticated();
            OpenLeaderboards();
            return;
        }
        services.SignIn(SignInPrompt.Always, ok =>
        {
            if (ok)
            {
                OnAuthenticated();
                OpenLeaderboards();
            }
            else tell?.Invoke(NotSignedInText);
        });
    }

    /// <summary>Reports a score (widened to 64 bits) with the run's distance; the outcome is not examined.</summary>
    public void TryPostHighScore(int score, float distance) => services?.ReportScore(leaderboardId, score, distance);

    public void OpenLeaderboards() => services?.ShowBoard(leaderboardId);
}
