using System.Globalization;
using Lanebreaker.Engine;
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
        legendText = SceneSetup.UiStyle.Label(panel, "Legend", UnboundLegend, Placement.At(UiAlignment.LowerLeft, 24f, -34f, 290f, 22f),
            SceneSetup.UiStyle.SmallSize, UnboundColor, TextAlign.Left);
        legendText.Object.SetActive(false);
    }

    /// <summary>The dim colour of the unbound mark and its legend.</summary>
    public static readonly Rgba UnboundColor = SceneSetup.UiStyle.DimText.WithAlpha(0.6f);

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
            var color = e.When == newest ? SceneSetup.UiStyle.Amber : SceneSetup.UiStyle.TextColor;
            score.Color = name.Color = color;
            distance.Color = SceneSetup.UiStyle.TextColor;
        }
        emptyText?.Object.SetActive(_shown.Count == 0);
        if (playerText != null)
        {
            string who = playerName();
            playerText.Value = who.Length > 0 ? "PLAYER: " + who : "NO PLAYER NAME YET";
        }
    }
}
