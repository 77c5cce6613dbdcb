using System.Globalization;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>
/// The statistics screen: every lifetime total of the player, the rank with its shard in the neon colour, and a
/// chart of the last runs' scores and distances. Filled each time it is shown; Esc, the gamepad's east button or
/// its back button close it.
/// </summary>
public sealed class StatsScreen : Behaviour
{
    public static StatsScreen? instance => GameContext.Current?.StatsScreen;

    public Text? higherScore, shardRank, enemiesKilled, totalDeaths, totalCoinsCollected, highestCombo;
    public Text? totalCoinsSpent, totalItens, totalDuplicatePoints, totalDistanceTraveled;
    public Image? currentShard;
    /// <summary>One bar per charted run, oldest on the left; bars beyond the stored runs are hidden.</summary>
    public List<Image> scoreBars = new(), distanceBars = new();
    public Text? scoreChartMax, distanceChartMax, chartEmpty;
    public Button? backButton;
    /// <summary>What the screen shows; hidden while closed (the screen object itself stays findable by its name).</summary>
    public SceneObject? content;
    /// <summary>The panel edges drawn in the player's neon colour.</summary>
    public List<Graphic> neonAccents = new();
    /// <summary>Called after the screen closed (the menus go back to where they were).</summary>
    public Action? closed;
    /// <summary>Esc and the pad's east button close it; off where the menus' navigation goes back for it.</summary>
    public bool closesOnBack = true;

    public bool IsOpen => content != null && content.ActiveInHierarchy;

    protected override void Awake()
    {
        Scene.Game().StatsScreen = this;
        if (backButton != null) backButton.OnClick += Close;
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().StatsScreen == this) Scene.Game().StatsScreen = null;
    }

    /// <summary>Shows the screen with the numbers as they are now.</summary>
    public void Open()
    {
        content?.SetActive(true);
        Fill();
        WatchBestRunButton.Ensure(backButton?.Object.Parent, -20f, -14f, Close);
    }

    public void Close()
    {
        if (content == null || !content.ActiveSelf) return;
        content.SetActive(false);
        closed?.Invoke();
    }

    protected override void Update()
    {
        if (!IsOpen || !closesOnBack) return;
        var input = Scene.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.East)) Close();
    }

    /// <summary>Reads every number from the player data and the stored runs.</summary>
    public void Fill()
    {
        var profile = Scene.Game().Profile;
        var stats = profile.playerStats;
        var neon = profile.CurrentNeonColor;
        if (currentShard != null)
        {
            // The rank's own shard, as the stage and the menu badge show it.
            if (Scene.Game().ShardProgressionManager?.ShardSprite(profile.TierLevel, profile.ProgressionLevel) is { } sprite)
            {
                currentShard.Sprite = sprite;
                currentShard.SetNativeSize();
            }
            currentShard.Color = neon.WithAlpha(1f);
        }
        NeonAccents.Apply(Scene, neonAccents);
        Set(shardRank, "<color=#" + Hex(neon) + ">" + Number(profile.BossLevel + 1) + "</color>");
        Set(totalDistanceTraveled, stats.totalDistanceTraveled.ToString("0.0", CultureInfo.InvariantCulture) + "m");
        Set(higherScore, Number(stats.higherScore));
        Set(enemiesKilled, Number(stats.enemiesKilled));
        Set(totalDeaths, Number(stats.totalDeaths));
        Set(totalCoinsCollected, Number(stats.totalCoinsCollected));
        Set(highestCombo, Number(stats.higherCombo));
        Set(totalCoinsSpent, Number(stats.totalCoinsSpent));
        Set(totalItens, Number(Scene.Game().Profile.EquipmentOwned.Count));
        Set(totalDuplicatePoints, Number(stats.totalDuplicatePoints));
        FillChart(RunHistory.Load(Scene.Store));
    }

    void FillChart(List<RunRecord> runs)
    {
        int bestScore = 0;
        float farthest = 0f;
        foreach (var run in runs)
        {
            bestScore = Math.Max(bestScore, run.score);
            farthest = MathF.Max(farthest, run.distance);
        }
        for (int i = 0; i < scoreBars.Count; i++) SetBar(scoreBars[i], i < runs.Count ? Share(runs[i].score, bestScore) : (float?)null);
        for (int i = 0; i < distanceBars.Count; i++) SetBar(distanceBars[i], i < runs.Count ? Share(runs[i].distance, farthest) : (float?)null);
        Set(scoreChartMax, runs.Count == 0 ? "" : Number(bestScore));
        Set(distanceChartMax, runs.Count == 0 ? "" : farthest.ToString("0.0", CultureInfo.InvariantCulture) + "m");
        chartEmpty?.Object.SetActive(runs.Count == 0);
    }

    // A run of nothing still shows a sliver, so the player sees it counted.
    static float Share(float value, float max) => max <= 0f ? 0.02f : Math.Clamp(value / max, 0.02f, 1f);

    static void SetBar(Image bar, float? share)
    {
        bar.Object.SetActive(share != null);
        if (share is { } s) bar.FillAmount = s;
    }

    /// <summary>The colour as eight hexadecimal digits, red, green, blue, alpha.</summary>
    public static string Hex(Rgba c)
    {
        static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Create(CultureInfo.InvariantCulture, $"{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}{Byte(c.A):X2}");
    }

    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    static void Set(Text? text, string value)
    {
        if (text != null) text.Value = value;
    }
}
