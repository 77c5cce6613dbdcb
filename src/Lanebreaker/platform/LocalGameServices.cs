using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Platform;

/// <summary>
/// The game-services client kept on this machine: the profile is the player's name (asked once, changeable in the
/// settings) and the leaderboard is the best runs in the player's store.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    public const string NameKey = "ProfileName", NameAskedKey = "ProfileNameAsked";

    readonly IKeyValueStore _store;
    readonly IClock _clock;
    /// <summary>Asks the player for a name (at once when asked always, at a quiet moment when once); null when the player leaves without one.</summary>
    readonly Action<SignInPrompt, Action<string?>> _askName;
    readonly Action<string> _showBoard;

    public LocalGameServices(IKeyValueStore store, IClock clock, Action<SignInPrompt, Action<string?>> askName, Action<string> showBoard)
    {
        (_store, _clock, _askName, _showBoard) = (store, clock, askName, showBoard);
    }

    public string PlayerName => LeaderboardRecords.CleanName(_store.GetString(NameKey, ""));

    public bool IsSignedIn => PlayerName.Length > 0;

    /// <summary>Whether the name was asked before (the once-only prompt has been used).</summary>
    public bool NameAsked => _store.GetBool(NameAskedKey, false);

    public void SignIn(SignInPrompt prompt, Action<bool> completed)
    {
        if (IsSignedIn) { completed(true); return; }
        if (prompt == SignInPrompt.Once && NameAsked) { completed(false); return; }
        _askName(prompt, name =>
        {
            // Asked once means answered once: an ask still waiting when the game closes comes again next time.
            _store.SetBool(NameAskedKey, true);
            bool ok = SetName(name);
            completed(ok);
        });
    }

    /// <summary>Keeps a new name; false (and nothing changes) when nothing of it is a usable name.</summary>
    public bool SetName(string? name)
    {
        string clean = LeaderboardRecords.CleanName(name);
        if (clean.Length == 0) return false;
        _store.SetString(NameKey, clean);
        return true;
    }

    /// <summary>
    /// Puts a run on the board. The best score re-posted at sign-in comes with no distance: it is a run already on
    /// the board, so it is added only when the board holds nothing as good (a board older than its runs).
    /// </summary>
    public void ReportScore(string leaderboardId, long score, float distance, Action<bool>? completed = null)
    {
        if (score <= 0 && distance <= 0f) { completed?.Invoke(false); return; }
        if (distance <= 0f && LeaderboardRecords.Load(_store).Exists(e => e.Score >= score)) { completed?.Invoke(true); return; }
        var name = IsSignedIn ? PlayerName : "";
        bool kept = LeaderboardRecords.Add(_store, new LeaderboardEntry(score, distance, _clock.Now, name));
        completed?.Invoke(kept);
    }

    public void ShowBoard(string leaderboardId) => _showBoard(leaderboardId);
}
