using System.Globalization;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Platform;

/// <summary>
/// The game-services client when a score server is configured: the profile and the local board stay as they are
/// (the local client keeps them), runs reach the server through the outbox, and the board screen shows the online
/// board with the states of the player's last posts.
/// </summary>
public sealed class OnlineGameServices(IGameServices local, OnlineScores online, Func<LeaderboardScreen?> screen, Func<string> playerName) : IGameServices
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
        online.RefreshBoard();
        Fill(screen(), online, playerName());
    }

    /// <summary>Puts the online board and the states of the last posts on the open board screen.</summary>
    public static void Fill(LeaderboardScreen? board, OnlineScores online, string me)
    {
        if (board == null || !board.IsOpen) return;
        var entries = online.Board;
        for (int i = 0; i < board.rows.Count; i++)
        {
            var (rank, name, score, distance, date) = board.rows[i];
            bool has = i < entries.Count;
            rank.Object.Parent?.SetActive(has);
            if (!has) continue;
            var e = entries[i];
            bool mine = online.PlayerId == e.PlayerId;
            rank.Value = e.Rank.ToString(CultureInfo.InvariantCulture) + ".";
            name.Value = e.Name.Length > 0 ? e.Name : "PLAYER";
            score.Value = e.Score.ToString("N0", CultureInfo.InvariantCulture);
            // The online board has no distances: that column marks a best run the server did not give the seed of.
            distance.Value = e.Unbound ? LeaderboardScreen.UnboundMark : "";
            distance.Color = LeaderboardScreen.UnboundColor;
            date.Value = mine ? "YOU" : "";
            score.Color = name.Color = mine ? SceneSetup.UiStyle.Amber : SceneSetup.UiStyle.TextColor;
        }
        board.legendText?.Object.SetActive(entries.Take(board.rows.Count).Any(e => e.Unbound));
        if (board.emptyText != null)
        {
            board.emptyText.Value = "No verified runs on the online board yet.";
            board.emptyText.Object.SetActive(entries.Count == 0);
        }
        if (board.playerText != null) board.playerText.Value = "ONLINE  ·  " + (me.Length > 0 ? me + "  ·  " : "") + PostsLine(online);
    }

    static string PostsLine(OnlineScores online)
    {
        var states = online.States;
        int waiting = online.Waiting;
        if (states.Count == 0 && waiting == 0) return "NO RUNS POSTED YET";
        int verified = states.Count(s => s.Status == "verified"), rejected = states.Count(s => s.Status is "rejected" or "refused");
        int checking = states.Count(s => s.Status is "sent" or "queued");
        var parts = new List<string>();
        if (waiting > 0) parts.Add($"{waiting} WAITING TO SEND");
        if (checking > 0) parts.Add($"{checking} SENT");
        if (verified > 0) parts.Add($"{verified} VERIFIED");
        if (rejected > 0) parts.Add($"{rejected} REJECTED");
        return "LAST POSTS: " + string.Join(", ", parts);
    }
}
