using Lanebreaker.Engine;

namespace Lanebreaker.Platform;

/// <summary>
/// The game-services client when a score server is configured: the profile and the local board stay as they are
/// (the local client keeps them), runs reach the server through the outbox, and the board screen asks for the
/// online board (it shows it with the states of the player's last posts).
/// </summary>
public sealed class OnlineGameServices(IGameServices local, OnlineScores online, Func<string> playerName) : IGameServices
{
    public bool IsSignedIn => local.IsSignedIn;

    public void SignIn(SignInPrompt prompt, Action<bool> completed) => local.SignIn(prompt, ok =>
    {
        if (ok) online.NameChanged(playerName());
        completed(ok);
    });

    public void ReportScore(string leaderboardId, long score, float distance, Action<bool>? completed = null) =>
        local.ReportScore(leaderboardId, score, distance, completed);

    public void ShowBoard(string leaderboardId)
    {
        local.ShowBoard(leaderboardId);
        // A name given at the first start's card went to the local profile before the server was wired in.
        if (playerName() is { Length: > 0 } name) online.NameChanged(name);
        // The open board shows what is known now (it filled itself when it opened) and again when the board comes.
        online.RefreshBoard();
    }
}
