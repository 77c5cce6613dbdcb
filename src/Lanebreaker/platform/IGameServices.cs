namespace Lanebreaker.Platform;

/// <summary>How far a sign-in may go to ask the player: once ever, or every time it is asked.</summary>
public enum SignInPrompt { Once = 0, Always = 1 }

/// <summary>
/// The game-services client the leaderboard adapter talks to: a player profile and one leaderboard. The local
/// client keeps both in the player's store; a server-backed client plugs in behind the same four calls.
/// Every completion runs on the main thread.
/// </summary>
public interface IGameServices
{
    /// <summary>Signs the player in; the client may ask the player (its name, an account) as the prompt allows.</summary>
    void SignIn(SignInPrompt prompt, Action<bool> completed);

    bool IsSignedIn { get; }

    /// <summary>Reports one run to the leaderboard: its score, and the distance it covered (0 when unknown).</summary>
    void ReportScore(string leaderboardId, long score, float distance, Action<bool>? completed = null);

    /// <summary>Opens the client's view of the leaderboard.</summary>
    void ShowBoard(string leaderboardId);
}
