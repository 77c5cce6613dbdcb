using System.Globalization;
using Lanebreaker.Engine;
using Lanebreaker.Platform;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>The local leaderboard: the player's best runs with score, distance and date, the newest run marked.</summary>
public sealed class LeaderboardScreen : Behaviour
{
    public SceneObject? screen;
    /// <summary>One row per place: rank, name, score, distance, date.</summary>
    public List<(Text rank, Text name, Text score, Text distance, Text date)> rows = new();
    public Text? emptyText, playerText;
    /// <summary>Under the online board: what the dim mark beside an unbound run means (made when first opened).</summary>
    public Text? legendText;

    /// <summary>The online board's mark of a run played without the server's seed, and its legend.</summary>
    public const string UnboundMark = "OFFLINE", UnboundLegend = "OFFLINE: run with no server seed";
    public Func<string> playerName = static () => "";

    /// <summary>Plays the save's best run; says why not when there is none.</summary>
    public WatchBestRunButton? watchButton;

    public bool IsOpen => screen is { ActiveInHierarchy: true };

    OnlineScores? _online;

    // The online board comes and its posts change state while the screen is open: it fills itself again each time.
    protected override void Start()
    {
        _online = Scene.Game().OnlineScores;
        if (_online != null) _online.Changed += ShowOnline;
    }

    protected override void OnDestroy()
    {
        if (_online != null) _online.Changed -= ShowOnline;
    }

    /// <summary>The board as it was last shown.</summary>
    public IReadOnlyList<LeaderboardEntry> Shown => _shown;
    List<LeaderboardEntry> _shown = new();

    public void Open()
    {
        screen?.SetActive(true);
        Fill();
        watchButton = WatchBestRunButton.Ensure(screen?.FindChild("Panel"), -20f, -20f, Close);
        bool online = Scene.Game().OnlineScores is { Configured: true };
        ShowColumnHeads(online);
        EnsureLegend();
        // The online board shows it when an unbound run is on it.
        legendText?.Object.SetActive(false);
        ShowOnline();
        // The rows come in one after another.
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i].score.Object.Parent;
            if (row == null) continue;
            var group = Ui.Group(row);
            group.Alpha = 0f;
            Scene.Tweens.To(() => group.Alpha, a => group.Alpha = a, 1f, 0.25f).SetDelay(0.04f * i).SetUnscaled().SetTarget(this);
        }
    }

    // The online board knows each player's best score only: its distance and date columns stay unnamed, the player's
    // own row marked in the last one.
    void ShowColumnHeads(bool online)
    {
        if (screen?.FindChild("Panel") is not { } panel) return;
        if (panel.FindChild("Head3")?.GetBehaviour<Text>() is { } distanceHead) distanceHead.Value = online ? "" : "DISTANCE";
        if (panel.FindChild("Head4")?.GetBehaviour<Text>() is { } dateHead) dateHead.Value = online ? "" : "DATE";
    }

    void EnsureLegend()
    {
        if (legendText != null || screen?.FindChild("Panel") is not { } panel) return;
        legendText = UiStyle.Label(panel, "Legend", UnboundLegend, Placement.At(UiAlignment.LowerLeft, 24f, -34f, 290f, 22f),
            UiStyle.SmallSize, UnboundColor, TextAlign.Left);
        legendText.Object.SetActive(false);
    }

    /// <summary>The dim colour of the unbound mark and its legend.</summary>
    public static readonly Rgba UnboundColor = UiStyle.DimText.WithAlpha(0.6f);

    public void Close()
    {
        Scene.Tweens.Kill(this, complete: true);
        screen?.SetActive(false);
    }

    void Fill()
    {
        _shown = LeaderboardRecords.Load(Scene.Store);
        DateTime newest = _shown.Count == 0 ? default : _shown.Max(e => e.When);
        // Every run of this board is this save's player's: under his name as it is now, whatever it was then.
        string player = playerName();
        string runner = player.Length > 0 ? player : "YOU";
        for (int i = 0; i < rows.Count; i++)
        {
            var (rank, name, score, distance, date) = rows[i];
            bool has = i < _shown.Count;
            rank.Object.Parent?.SetActive(has);
            if (!has) continue;
            var e = _shown[i];
            rank.Value = (i + 1).ToString(CultureInfo.InvariantCulture) + ".";
            name.Value = runner;
            score.Value = e.Score.ToString("N0", CultureInfo.InvariantCulture);
            distance.Value = e.Distance > 0f ? e.Distance.ToString("N0", CultureInfo.InvariantCulture) + " m" : "-";
            date.Value = e.When.ToString("d MMM yyyy", CultureInfo.InvariantCulture);
            var color = e.When == newest ? Presentation.UiStyle.Amber : Presentation.UiStyle.TextColor;
            score.Color = name.Color = color;
            distance.Color = UiStyle.TextColor;
        }
        emptyText?.Object.SetActive(_shown.Count == 0);
        if (playerText != null)
        {
            string who = playerName();
            playerText.Value = who.Length > 0 ? "PLAYER: " + who : "NO PLAYER NAME YET";
        }
    }

    /// <summary>Puts the online board and the states of the last posts on the open board screen.</summary>
    void ShowOnline()
    {
        var online = Scene.Game().OnlineScores;
        if (online is not { Configured: true } || !IsOpen) return;
        var board = this;
        string me = LeaderboardRecords.CleanName(Scene.Store.GetString(LocalGameServices.NameKey, ""));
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
            distance.Value = e.Unbound ? UnboundMark : "";
            distance.Color = UnboundColor;
            date.Value = mine ? "YOU" : "";
            score.Color = name.Color = mine ? UiStyle.Amber : UiStyle.TextColor;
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
