using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Progress;

/// <summary>
/// Deals the player's missions from the four template categories, measures them in play, lets the player skip one
/// for coins, and says when the whole deal is done (the next run is then a boss fight).
/// </summary>
public sealed class MissionManager : Behaviour
{
    public static MissionManager? instance => GameContext.Current?.MissionManager;

    public const string SkipMissionMainMenuMessage = "SkipMissionMainMenu", SkipMissionPauseMenuMessage = "SkipMissionPauseMenu";
    public const string CancelSkipMissionMainMenuMessage = "CancelSkipMissionMainMenu", CancelSkipMissionPauseMenuMessage = "CancelSkipMissionPauseMenu";
    public const string CloseWarningPopUpMainMenuMessage = "CloseWarningPopUpMainMenu", CloseWarningPopUpPauseMenuMessage = "CloseWarningPopUpPauseMenu";

    public List<MissionCategorySet> missionCategoriesSet = new();
    public List<MissionInfo> categoryAMissions = new(), categoryBMissions = new(), categoryCMissions = new(), categoryDMissions = new();
    public List<int> skipMissionPrices = new();
    /// <summary>The pause screen, shown again after a skip pop-up opened from it; the screens set it.</summary>
    public SceneObject? pauseScreen;
    public MissionInfo? currentMissionSelected;
    /// <summary>This run's kills of each kind, in the kinds' table order.</summary>
    public readonly int[] roundKillsByKind = new int[EnemyKindTable.Count];
    public int commonEnemyRoundKills => RoundKillsOf(EnemyType.COMMON);
    public int blockerEnemyRoundKills => RoundKillsOf(EnemyType.BLOCKER);
    public int clonerEnemyRoundKills => RoundKillsOf(EnemyType.CLONER);
    public int jumperEnemyRoundKills => RoundKillsOf(EnemyType.JUMPER);
    public int anyEnemy;
    public bool resetNoCoinMission;

    // The deal draws from a stream of its own, seeded from the scene's seed: dealing never shifts the waves a seed plays.
    RandomSource? _dealRandom;

    protected override void Awake()
    {
        Scene.Game().MissionManager = this;
        Scene.Game().Facts.Killed += TrackEnemyKilled;
        OnMessage(SkipMissionMainMenuMessage, SkipMissionMainMenu);
        OnMessage(SkipMissionPauseMenuMessage, SkipMissionPauseMenu);
        OnMessage(CancelSkipMissionMainMenuMessage, CancelSkipMissionMainMenu);
        OnMessage(CancelSkipMissionPauseMenuMessage, CancelSkipMissionPauseMenu);
        OnMessage(CloseWarningPopUpMainMenuMessage, CloseWarningPopUpMainMenu);
        OnMessage(CloseWarningPopUpPauseMenuMessage, CloseWarningPopUpPauseMenu);
    }

    protected override void OnDestroy()
    {
        if (Scene.Game().MissionManager == this) Scene.Game().MissionManager = null;
        Scene.Game().Facts.Killed -= TrackEnemyKilled;
    }

    // The main menu's mission lines, the HUD and the pop-ups.
    IMissionScreens Screens => Scene.Game().MissionScreens;

    /// <summary>After the player data is loaded: shows the stored deal, or deals the first set.</summary>
    protected override void Start()
    {
        var store = Scene.Store;
        bool stored = store.GetBool("SavedData", false) && store.GetBool("MissionSet", false);
        if (stored && IsPlayable(Scene.Game().Profile.CurrentMissions))
        {
            Screens.ShowDeal(Scene.Game().Profile.CurrentMissions);
            return;
        }
        if (stored) Scene.Log.Write("The stored missions could not be read; a new set is dealt");
        if (missionCategoriesSet.Count > 0) GetNewMissionsSet(missionCategoriesSet[0].missionCategory);
    }

    // A stored mission that names no kind of goal, or an open one with a goal below 1, cannot be played: such a deal is replaced.
    static bool IsPlayable(List<MissionInfo> deal)
    {
        foreach (var m in deal)
            if (!Enum.IsDefined(m.trackCategory) || !Enum.IsDefined(m.trackType) || !Enum.IsDefined(m.enemyType)
                || !Enum.IsDefined(m.weaponType) || (!m.completed && m.valueToReach < 1))
                return false;
        return true;
    }

    protected override void Update()
    {
        var deal = Scene.Game().Profile.currentMission;
        if (deal == null) return;
        bool allDone = CheckAllMissionsCompleted();
        Screens.ShowBossPanel(allDone);
        if (!allDone) Screens.UpdateDeal(deal);
    }

    // ---- dealing ----

    public List<MissionInfo> TemplatesOf(MissionCategory category) => category switch
    {
        MissionCategory.CATEGORY_A => categoryAMissions,
        MissionCategory.CATEGORY_B => categoryBMissions,
        MissionCategory.CATEGORY_C => categoryCMissions,
        _ => categoryDMissions,
    };

    /// <summary>One mission per category of the list, each a copy of a template the boss level allows; saved at once.</summary>
    public void GetNewMissionsSet(List<MissionCategory> categories)
    {
        var deal = new List<MissionInfo>(categories.Count);
        int level = Scene.Game().Profile.BossLevel;
        var candidates = new List<MissionInfo>();
        var picked = new List<MissionInfo>(categories.Count);
        foreach (var category in categories)
        {
            var templates = TemplatesOf(category);
            candidates.Clear();
            foreach (var t in templates)
                if (t.requiredBossLevelToEnable <= level && level < t.maximumBossLevelElegible) candidates.Add(t);
            if (candidates.Count == 0) candidates.AddRange(templates);
            // A category dealt twice would often show the same line twice; another eligible template is dealt instead while one is left.
            if (candidates.Exists(t => !picked.Contains(t))) candidates.RemoveAll(picked.Contains);
            if (candidates.Count == 0) continue;
            _dealRandom ??= new RandomSource(unchecked(Scene.Random.Seed * 31 + 0x4d15));
            var template = candidates[_dealRandom.Range(0, candidates.Count)];
            picked.Add(template);
            var copy = template.DeepCopy();
            copy.valueToReach = copy.baseValue;
            deal.Add(copy);
        }
        Screens.ShowDeal(deal);
        Scene.Game().Profile.CurrentMissions = deal;
        // Some forty keys: one commit keeps the deal whole and off the frame's budget.
        using (Scene.Store.BeginBatch()) Scene.Game().Profile.SaveMissions();
        Scene.Log.Write("Missions dealt at boss level " + level + ": " + string.Join("; ", deal.Select(static m => m.missionDescription)));
    }

    /// <summary>A new deal after a boss fight: the set of the boss level, or the last set past the end of the list.</summary>
    public void ResortMissions()
    {
        if (missionCategoriesSet.Count == 0) return;
        int index = Math.Min(Scene.Game().Profile.BossLevel, missionCategoriesSet.Count - 1);
        GetNewMissionsSet(missionCategoriesSet[index].missionCategory);
    }

    /// <summary>True when no mission of the deal is open (also for an empty deal).</summary>
    public bool CheckAllMissionsCompleted()
    {
        foreach (var m in Scene.Game().Profile.CurrentMissions)
            if (!m.completed) return false;
        return true;
    }

    // ---- tracking ----

    // The demo run behind the menu plays by itself: what it does is not the player's progress.
    bool Tracking => Scene.Game().GameManager is { realRunInProgress: true };

    /// <summary>A kill of a real run (the run's facts raise it).</summary>
    public void TrackEnemyKilled(EnemyType type)
    {
        roundKillsByKind[EnemyKindTable.IndexOf(type)]++;
        anyEnemy++;
        var weapon = Scene.Game().PlayerControl?.HeldWeaponType;
        foreach (var m in Scene.Game().Profile.CurrentMissions)
        {
            if (m.completed) continue;
            bool round = m.trackCategory == TrackCategory.ROUND;
            if (m.trackType == TrackType.ENEMY)
            {
                if (round) m.currentValue = RoundKillsOf(m.enemyType);
                else if (m.enemyType == type || m.enemyType == EnemyType.ALL) m.currentValue++;
                if (m.currentValue >= m.valueToReach) Complete(m);
            }
            else if (m.trackType == TrackType.WEAPONTYPE)
            {
                bool holding = weapon == m.weaponType;
                if (round)
                {
                    // The line counts the run's kills as the rule does: at a kill with that weapon in hand.
                    if (holding) m.currentValue = Math.Min(anyEnemy, m.valueToReach);
                    if (holding && anyEnemy >= m.valueToReach) Complete(m);
                }
                else
                {
                    if (holding) m.currentValue++;
                    if (m.currentValue >= m.valueToReach) Complete(m);
                }
            }
        }
    }

    // A one-run mission on ALL, or on the boss (met at most once a run), counts every kill of the run.
    int RoundKillsOf(EnemyType type) =>
        EnemyKindTable.Find(type) is { IsBoss: false } ? roundKillsByKind[EnemyKindTable.IndexOf(type)] : anyEnemy;

    /// <summary>Every coin pick-up, with the coins it gained.</summary>
    public void TrackCoinCollected(int gained)
    {
        if (!Tracking) return;
        resetNoCoinMission = true;
        int roundCoins = Scene.Game().PlayerRoundDataControl?.Coins ?? 0;
        foreach (var m in Scene.Game().Profile.CurrentMissions)
        {
            if (m.completed || m.trackType != TrackType.COIN) continue;
            if (m.trackCategory == TrackCategory.ROUND)
            {
                m.currentValue = Math.Clamp(roundCoins, 0, m.valueToReach);
                if (roundCoins >= m.valueToReach) Complete(m);
            }
            else
            {
                m.currentValue = Math.Clamp(m.currentValue + gained, 0, m.valueToReach);
                if (m.currentValue >= m.valueToReach) Complete(m);
            }
        }
    }

    /// <summary>Every time the combo grows to two hits or more.</summary>
    public void TrackComboDone()
    {
        if (!Tracking) return;
        int combo = Scene.Game().ComboCounter?.currentCombo ?? 0;
        foreach (var m in Scene.Game().Profile.CurrentMissions)
        {
            if (m.completed || m.trackType != TrackType.COMBO) continue;
            if (m.trackCategory == TrackCategory.ROUND) m.currentValue = combo;
            else m.currentValue++;
            if (m.currentValue >= m.valueToReach) Complete(m);
        }
    }

    /// <summary>Every frame of a real run, with the distance advanced in that frame.</summary>
    public void TrackDistanceTravelled(float step)
    {
        if (!Tracking) return;
        float runDistance = Scene.Game().WaveControlManager?.totalDistance ?? 0f;
        foreach (var m in Scene.Game().Profile.CurrentMissions)
        {
            if (m.completed) continue;
            if (m.trackType == TrackType.DISTANCENOCOIN && resetNoCoinMission)
            {
                // Only the first such mission met sees the coin; a second one in the same deal keeps its distance.
                resetNoCoinMission = false;
                m.currentValueFloat = 0f;
            }
            bool round = m.trackCategory == TrackCategory.ROUND;
            switch (m.trackType)
            {
                case TrackType.DISTANCE when round:
                    m.currentValue = (int)runDistance;
                    if (runDistance >= m.valueToReach) Complete(m);
                    break;
                case TrackType.DISTANCENOCOIN when round:
                    m.currentValue = (int)runDistance;
                    if (runDistance >= m.valueToReach) Complete(m);
                    break;
                case TrackType.DISTANCE or TrackType.DISTANCENOCOIN:
                    m.currentValueFloat = Math.Clamp(m.currentValueFloat + step, 0f, m.valueToReach);
                    if (m.currentValueFloat >= m.valueToReach) Complete(m);
                    break;
            }
        }
    }

    void Complete(MissionInfo m)
    {
        m.completed = true;
        Scene.Log.Write("Mission completed: " + m.missionDescription);
        Scene.Game().Facts.RaiseMissionCompleted();
        Screens.MissionCompleted(m);
    }

    // ---- run boundaries ----

    /// <summary>Start of every run and restart of the demo: this run's kill counters back to 0.</summary>
    public void ResetTrackers()
    {
        Array.Clear(roundKillsByKind);
        anyEnemy = 0;
    }

    /// <summary>End of every run: a completed mission shows its goal, an open one-run mission starts again from 0.</summary>
    public void ResetDisplayRoundDataMissionsValues()
    {
        foreach (var m in Scene.Game().Profile.CurrentMissions)
        {
            if (m.completed) m.currentValue = m.valueToReach;
            else if (m.trackCategory == TrackCategory.ROUND) m.currentValue = 0;
        }
    }

    // ---- skipping for coins ----

    /// <summary>The price rises with each skip of the deal; the last open mission costs the last price.</summary>
    public int GetCurrentSkipMissionCost()
    {
        if (skipMissionPrices.Count == 0) return 0;
        int open = 0, skipped = 0;
        foreach (var m in Scene.Game().Profile.CurrentMissions)
        {
            if (!m.completed) open++;
            if (m.skippedMission) skipped++;
        }
        if (open == 1) return skipMissionPrices[^1];
        // A stored deal may count more skips than the price list has entries: the dearest price then holds.
        return skipMissionPrices[Math.Min(skipped, skipMissionPrices.Count - 1)];
    }

    public void SkipMissionPopUpMainMenu(MissionInfo mission) => OpenSkipPopUp(mission, mainMenu: true);

    /// <summary>A mission line's SKIP on the main menu: a line that is already done has nothing to skip.</summary>
    public void SkipFromMainMenu(MissionInfo mission)
    {
        if (!mission.completed) SkipMissionPopUpMainMenu(mission);
    }
    public void SkipMissionPopUpPauseMenu(MissionInfo mission) => OpenSkipPopUp(mission, mainMenu: false);

    void OpenSkipPopUp(MissionInfo mission, bool mainMenu)
    {
        currentMissionSelected = mission;
        int cost = GetCurrentSkipMissionCost();
        if (Scene.Game().Profile.Coins < cost)
            Screens.Warn(WarningText(cost), Object,
                mainMenu ? CloseWarningPopUpMainMenuMessage : CloseWarningPopUpPauseMenuMessage);
        else
            Screens.Ask(DecisionText(cost), Object,
                mainMenu ? SkipMissionMainMenuMessage : SkipMissionPauseMenuMessage,
                mainMenu ? CancelSkipMissionMainMenuMessage : CancelSkipMissionPauseMenuMessage);
        if (mainMenu) Screens.ShowMainMenu(false);
    }

    public static string WarningText(int cost) => "You need at least " + cost.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins to skip this mission.";
    public static string DecisionText(int cost) => "Do you want to skip this mission by paying " + cost.ToString(System.Globalization.CultureInfo.InvariantCulture) + " coins?";

    public void SkipMissionMainMenu()
    {
        // The menu coming back saves the play time too: one commit with the payment.
        using var batch = Scene.Store.BeginBatch();
        SkipMission();
        Screens.UpdateDeal(Scene.Game().Profile.CurrentMissions);
        Screens.ShowMainMenu(true);
    }

    public void SkipMissionPauseMenu()
    {
        using var batch = Scene.Store.BeginBatch();
        SkipMission();
        pauseScreen?.SetActive(true);
    }

    /// <summary>Pays the cost and marks the selected mission done; no completion dialog for a skip.</summary>
    void SkipMission()
    {
        var mission = currentMissionSelected;
        int cost = GetCurrentSkipMissionCost();
        // The answer may come late (a second click, a deal replaced meanwhile): only an open mission of this deal, paid in full, is skipped.
        if (mission != null && !mission.completed && Scene.Game().Profile.CurrentMissions.Contains(mission) && Scene.Game().Purse.CanPay(cost))
        {
            // The payment and the skipped mission reach the save together or not at all.
            using var batch = Scene.Store.BeginBatch();
            Scene.Game().Purse.TrySpend(cost, "mission skipped");
            Scene.Game().Profile.SavePlayerStats();
            mission.completed = true;
            mission.skippedMission = true;
            mission.currentValue = mission.valueToReach;
            Scene.Game().Profile.SaveMissions();
        }
        currentMissionSelected = null;
        Screens.CloseQuestion();
    }

    public void CancelSkipMissionMainMenu()
    {
        Screens.ShowMainMenu(true);
        Screens.CloseQuestion();
    }

    public void CancelSkipMissionPauseMenu()
    {
        pauseScreen?.SetActive(true);
        Screens.CloseQuestion();
    }

    public void CloseWarningPopUpMainMenu()
    {
        Screens.ShowMainMenu(true);
        Screens.CloseWarning();
    }

    public void CloseWarningPopUpPauseMenu()
    {
        pauseScreen?.SetActive(true);
        Screens.CloseWarning();
    }
}
