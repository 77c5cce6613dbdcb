using System.Globalization;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Progress;

namespace Lanebreaker.Presentation;

/// <summary>
/// The in-run heads-up display: score, coins, distance, combo, the multiplier with its bar and a line per current
/// mission; and the short dialog that pops in when a mission completes during a run. Shown only while a run is on.
/// </summary>
public sealed class PlayerRoundDataUIDisplay : Behaviour
{
    public static PlayerRoundDataUIDisplay? instance => GameContext.Current?.PlayerRoundDataUIDisplay;

    public static readonly Rgba CompletedLineColor = new(0.5f, 0.5f, 0.5f, 1f);
    const float DialogFade = 0.5f, DialogHold = 5f;
    // Texts that change every frame (the distance) are rewritten at most this often: a reader cannot follow
    // faster. The numbers are written into their texts' own buffers, so a refresh makes no string.
    const float RefreshInterval = 0.1f;

    public Text? score;
    public Text? coins;
    public Text? distance;
    public Text? combo;
    public Text? multiplierText;
    public Image? multiplierBar;
    public List<Text> missionsDisplay = new();
    public List<SceneObject> missionsContainers = new();
    /// <summary>The list of mission lines: the pause screen shows the missions itself (with their skip), so it gives way there.</summary>
    public SceneObject? missionsList;
    /// <summary>Off in a watched replay, whose save (and so whose missions) is not the player's.</summary>
    public bool showMissions = true;
    public SceneObject? completedMissionDialogContainer;
    public SceneObject? completedMissionDialogPrefab;
    /// <summary>The group that hides the whole display outside a run.</summary>
    public CanvasGroup? group;
    /// <summary>The panel edges drawn in the player's neon colour, set each time a run shows the display.</summary>
    public List<Graphic> neonAccents = new();

    /// <summary>The boss's name and what is left of him, shown while a boss stands on the stage.</summary>
    public SceneObject? bossPanel;
    public Text? bossName;
    public Image? bossBar;
    EnemyBoss? _boss;
    int _bossHits;

    /// <summary>The line that says the tutorial is over, shown a few seconds in the run that ends it.</summary>
    public Text? tutorialDoneLine;
    public const string TutorialDoneText = "TUTORIAL COMPLETE!  NOW THE WAVES ARE YOURS";
    const float TutorialDoneHold = 4f;

    bool _tutorialBeaten;
    int _run = -1;
    int _shownScore = -1, _shownCoins = -1, _shownCombo = -1, _shownMultiplier = -1;
    int _shownTenths = -1;
    float _sinceRefresh = float.MaxValue;
    bool _shown;
    readonly List<MissionLine> _lines = new();

    /// <summary>What a mission line shows now; its text is rewritten only when one of these changes.</summary>
    struct MissionLine
    {
        public MissionInfo? mission;
        // The number the line shows: the whole count, or tenths of a distance summed over runs.
        public int shown, goal;
        public bool completed;
        // "description " and "/goal", made when the mission or its goal changes; the number goes between them.
        public string prefix, suffix;
    }

    protected override void Awake() => Scene.Game().PlayerRoundDataUIDisplay = this;

    protected override void OnDestroy()
    {
        if (Scene.Game().PlayerRoundDataUIDisplay == this) Scene.Game().PlayerRoundDataUIDisplay = null;
    }

    protected override void Update()
    {
        bool inRun = Scene.Game().GameManager is { realRunInProgress: true };
        if (group != null)
        {
            group.Alpha = inRun ? 1f : 0f;
            group.BlocksRaycasts = group.Interactable = inRun;
        }
        if (!inRun)
        {
            _shown = false;
            if (tutorialDoneLine != null && tutorialDoneLine.Object.ActiveSelf)
            {
                StopRoutine("TutorialDoneRoutine");
                tutorialDoneLine.Object.SetActive(false);
            }
            return;
        }
        // A new run (from the menu, or straight from the end-of-run card) shows its own numbers from its first frame.
        int run = Scene.Game().GameManager!.counters.RunsStarted;
        if (!_shown || run != _run)
        {
            _shown = true;
            _run = run;
            NeonAccents.Apply(Scene, neonAccents);
            _sinceRefresh = RefreshInterval;
            _tutorialBeaten = Scene.Game().Profile.TutorialWaveBeaten;
        }
        if (!_tutorialBeaten && Scene.Game().Profile.TutorialWaveBeaten)
        {
            _tutorialBeaten = true;
            StartRoutine("TutorialDoneRoutine", TutorialDoneRoutine());
        }
        bool paused = Scene.Game().PauseMenu is { isPaused: true };
        bool listShown = showMissions && !paused;
        if (missionsList != null && missionsList.ActiveSelf != listShown) missionsList.SetActive(listShown);
        _sinceRefresh += Scene.Time.UnscaledDeltaTime;
        if (_sinceRefresh < RefreshInterval) return;
        _sinceRefresh = 0f;
        Refresh();
    }

    /// <summary>Rewrites every text that changed since the last refresh.</summary>
    public void Refresh()
    {
        var round = Scene.Game().PlayerRoundDataControl;
        if (round != null)
        {
            SetNumber(score, "SCORE: ", round.TotalRoundScore, ref _shownScore);
            SetNumber(coins, "COLLECTED: ", round.Coins, ref _shownCoins);
            SetNumber(multiplierText, "Multiplier X ", round.MultiplierLevel, ref _shownMultiplier);
            if (multiplierBar != null) multiplierBar.FillAmount = round.GetCurrentMultiplierLevelPercent();
        }
        float travelled = Scene.Game().WaveControlManager?.totalDistance ?? 0f;
        int tenths = Tenths(travelled);
        if (distance != null && tenths != _shownTenths)
        {
            _shownTenths = tenths;
            distance.SetNumber("DISTANCE: ", travelled, "0.0", "m");
        }
        SetNumber(combo, "COMBO: ", Scene.Game().ComboCounter?.currentCombo ?? 0, ref _shownCombo);
        RefreshMissionLines();
        RefreshBoss();
    }

    void RefreshMissionLines()
    {
        var missions = Scene.Game().Profile.CurrentMissions;
        while (_lines.Count < missionsDisplay.Count) _lines.Add(default);
        for (int i = 0; i < missionsDisplay.Count; i++)
        {
            var slot = i < missionsContainers.Count ? missionsContainers[i] : missionsDisplay[i].Object;
            if (i >= missions.Count)
            {
                if (slot.ActiveSelf) slot.SetActive(false);
                continue;
            }
            if (!slot.ActiveSelf) slot.SetActive(true);
            var mission = missions[i];
            bool tenths = mission.ShowsTenths;
            int shown = tenths ? Tenths(mission.currentValueFloat) : mission.currentValue;
            var was = _lines[i];
            bool sameMission = ReferenceEquals(was.mission, mission) && was.goal == mission.valueToReach;
            if (sameMission && was.shown == shown && was.completed == mission.completed) continue;
            var now = was;
            if (!sameMission)
            {
                now.mission = mission;
                now.goal = mission.valueToReach;
                now.prefix = mission.missionDescription + " ";
                now.suffix = "/" + mission.valueToReach.ToString(CultureInfo.InvariantCulture);
            }
            now.shown = shown;
            now.completed = mission.completed;
            _lines[i] = now;
            var line = missionsDisplay[i];
            line.Color = mission.completed ? CompletedLineColor : Rgba.White;
            // The same characters as the description and Progress(), written without a string.
            if (tenths) line.SetNumber(now.prefix, mission.currentValueFloat, MissionInfo.TenthsFormat, now.suffix);
            else line.SetNumber(now.prefix, mission.currentValue, null, now.suffix);
        }
    }

    /// <summary>The hits a boss still takes: one per action left, and the last one that beats him.</summary>
    public static int HitsLeft(EnemyBoss boss)
    {
        if (boss.dead) return 0;
        int hits = 1;
        foreach (var action in boss.bossActions) hits += Math.Max(0, action.actionTimes);
        return hits;
    }

    void RefreshBoss()
    {
        var registry = Scene.Game().EnemiesManager;
        var boss = registry?.currentBoss?.GetBehaviour<EnemyBoss>();
        if (boss != null && boss.dead) boss = null;
        if (bossPanel != null && bossPanel.ActiveSelf != (boss != null)) bossPanel.SetActive(boss != null);
        if (boss == null) { _boss = null; return; }
        if (boss != _boss)
        {
            // A new fight: its full bar is what the boss can take from now.
            _boss = boss;
            _bossHits = HitsLeft(boss);
            if (bossName != null) bossName.Value = (registry!.currentBossData?.bossName ?? "THE BOSS").ToUpperInvariant();
        }
        if (bossBar != null) bossBar.FillAmount = _bossHits <= 0 ? 0f : (float)HitsLeft(boss) / _bossHits;
    }

    /// <summary>A float with one decimal, the same on every machine.</summary>
    public static string OneDecimal(float value) => value.ToString("0.0", CultureInfo.InvariantCulture);

    static int Tenths(float value) => (int)MathF.Round(value * 10f);

    static void SetNumber(Text? text, string prefix, int value, ref int shown)
    {
        if (text == null || value == shown) return;
        shown = value;
        text.SetNumber(prefix, value);
    }

    IEnumerator<Wait> TutorialDoneRoutine()
    {
        if (tutorialDoneLine == null) yield break;
        tutorialDoneLine.Value = TutorialDoneText;
        tutorialDoneLine.Object.SetActive(true);
        yield return Wait.ForSeconds(TutorialDoneHold);
        tutorialDoneLine.Object.SetActive(false);
    }

    void FadeDialog(CanvasGroup fade, float alpha)
    {
        Scene.Tweens.Kill(fade);
        Scene.Tweens.To(() => fade.Alpha, a => fade.Alpha = a, alpha, DialogFade).SetTarget(fade);
    }

    /// <summary>Pops in a dialog naming the mission just completed; several may be on screen at once.</summary>
    public void CompletedMissionDialog(MissionInfo mission) =>
        StartRoutine("CompletedMissionDialogRoutine", CompletedMissionDialogRoutine(mission));

    IEnumerator<Wait> CompletedMissionDialogRoutine(MissionInfo mission)
    {
        if (completedMissionDialogPrefab == null || completedMissionDialogContainer == null) yield break;
        var dialog = Scene.Clone(completedMissionDialogPrefab, completedMissionDialogContainer);
        dialog.Transform.LocalScale = System.Numerics.Vector3.One;
        dialog.SetActive(true);
        var text = dialog.FindChild("MissionText")?.GetBehaviour<Text>();
        if (text != null) text.Value = mission.missionDescription;
        var progress = dialog.FindChild("MissionText/MissionProgress")?.GetBehaviour<Text>();
        if (progress != null) progress.Value = mission.ProgressText();
        var fade = Ui.Group(dialog);
        fade.BlocksRaycasts = false;
        fade.Alpha = 0f;
        FadeDialog(fade, 1f);
        yield return Wait.ForSeconds(DialogHold);
        FadeDialog(fade, 0f);
        yield return Wait.ForSeconds(DialogFade);
        Scene.Destroy(dialog);
    }
}
