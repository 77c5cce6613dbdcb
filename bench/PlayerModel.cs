using System.Numerics;
using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Input;
using Lanebreaker.Presentation;
using Lanebreaker.Autoplay;

namespace Lanebreaker.Bench;

/// <summary>How a kind of player plays: how fast he reacts and how often he errs.</summary>
public sealed record PlayerProfile
{
    public required string Name { get; init; }
    /// <summary>Seconds between something showing on screen and the player acting on it, drawn anew per action.</summary>
    public required float MinReaction { get; init; }
    public required float MaxReaction { get; init; }
    /// <summary>Chance that a reaction is a slow one, drawn from <see cref="SlowReactionFrom"/> to <see cref="SlowReactionTo"/>: a blink, a glance at the score.</summary>
    public required float SlowReaction { get; init; }
    public float SlowReactionFrom { get; init; } = 0.5f;
    public float SlowReactionTo { get; init; } = 0.8f;
    /// <summary>Knows that an enemy in another lane may step into his; otherwise he learns it the first time he sees one do it.</summary>
    public required bool KnowsLaneSteps { get; init; }
    /// <summary>Chance that a lane press goes the wrong way.</summary>
    public required float WrongLane { get; init; }
    /// <summary>Chance per enemy that the strike comes late, by <see cref="Lateness"/> seconds at most.</summary>
    public required float LateStrike { get; init; }
    public float Lateness { get; init; } = 0.3f;
    /// <summary>Chance per enemy that the swing misses: it comes while the enemy is still out of reach.</summary>
    public required float MissedStrike { get; init; }
    /// <summary>Chance that a hole goes unnoticed.</summary>
    public required float HoleBlindness { get; init; }
    /// <summary>Seconds from a lane press to the next, timed by feel (a lane change takes 0.25 s).</summary>
    public required float LaneStepGap { get; init; }
    /// <summary>Knows that a plain enemy dies from one strike, so moves on without watching it fall.</summary>
    public required bool KnowsKinds { get; init; }
    /// <summary>Strikes land somewhere in this range of distances ahead (world units).</summary>
    public float StrikeFrom { get; init; } = 1.2f;
    public float StrikeTo { get; init; } = 3.4f;

    public static readonly PlayerProfile New = new()
    {
        Name = "new", MinReaction = 0.30f, MaxReaction = 0.35f, SlowReaction = 0.15f, WrongLane = 0.05f, LateStrike = 0.10f,
        MissedStrike = 0.05f, HoleBlindness = 0.10f, LaneStepGap = 0.42f, KnowsKinds = false, KnowsLaneSteps = false,
    };

    public static readonly PlayerProfile Practised = new()
    {
        Name = "practised", MinReaction = 0.25f, MaxReaction = 0.30f, SlowReaction = 0.05f, WrongLane = 0.02f, LateStrike = 0.04f,
        MissedStrike = 0.02f, Lateness = 0.2f, HoleBlindness = 0.03f, LaneStepGap = 0.32f, KnowsKinds = true, KnowsLaneSteps = true,
        StrikeFrom = 1.6f, StrikeTo = 3.6f,
    };
}

/// <summary>
/// One ended run as the model lived it; <see cref="BossFight"/> when it was a boss encounter.
/// <see cref="KillerInLaneSeconds"/>: how long before the hit the killer had come into the fighter's lane
/// (0 when it stepped in to strike).
/// </summary>
public sealed record RunRecord(double Seconds, bool Capped, string Cause, double KillerVisibleSeconds, float Speed, string Wave,
    bool BossFight = false, double KillerInLaneSeconds = double.PositiveInfinity)
{
    /// <summary>
    /// Too little warning to answer: the killer on screen under 0.6 s, or in his lane under 0.6 s before the hit.
    /// The boss strikes every lane from its own (it never steps), so only its time on screen counts.
    /// </summary>
    public bool Unfair => !Capped && (KillerVisibleSeconds < 0.6 || KillerInLaneSeconds < 0.6 && !Cause.StartsWith("BOSS", StringComparison.Ordinal));
}

/// <summary>
/// A player in front of the screen. Every frame it notes what the camera shows (enemies, holes, coins); it acts
/// on what it saw a reaction time ago, moved on by how far the world has scrolled since (a player sees motion
/// and expects it to go on, but a lane jump, a split or a push-back is news only once seen). It knows its own
/// presses at once. It acts through the three requests the input makes, and now and then errs.
/// Besides playing it writes down every death: the cause, how long the killer had been on screen in the
/// lane it killed from, and how long before the hit it had come into the fighter's lane.
/// A player who does not know that enemies step into his lane goes only for what is in his own, until he has
/// once seen one do it (or died of it).
/// </summary>
public sealed class PlayerModel : Behaviour
{
    public PlayerProfile profile = PlayerProfile.New;
    public PlayCounters? counters;
    /// <summary>Runs longer than this are stopped and counted as survived.</summary>
    public double capSeconds = 600;
    public readonly List<RunRecord> runs = new();
    /// <summary>With a writer set, each death prints the model's last presses and what it saw.</summary>
    public TextWriter? trace;
    readonly List<string> _log = new();

    sealed record Thing(object Key, int Lane, float X, float HalfWidth, bool IsHole, bool Moving);
    sealed record Snapshot(double Time, double World, int FighterLane, bool FighterMoving, List<Thing> Things);

    readonly List<Snapshot> _seen = new();
    readonly Dictionary<object, double> _struckAt = new();
    readonly Dictionary<object, float> _strikeDistance = new();
    readonly Dictionary<object, bool> _holeNoticed = new();
    readonly List<(double time, int step)> _lanePresses = new();
    double _now;
    float _reaction;
    double _lastAction = double.NegativeInfinity;
    double _settledAt = double.NegativeInfinity;
    bool _settleNeedsSight;
    double _runStart = -1, _idleSince = -1;
    // Who could kill him: since when each enemy has stood on screen in its present lane, and each hole on screen.
    readonly Dictionary<Enemy, (int lane, double since)> _enemyInLane = new();
    readonly Dictionary<Obstacle, double> _holeSince = new();
    // When each enemy came into the lane it stands in, on screen or not.
    readonly Dictionary<Enemy, (int lane, double since)> _laneSince = new();
    /// <summary>He has seen an enemy step into his lane: from then on he goes to meet enemies in theirs.</summary>
    public bool seenLaneStep;
    string? _fallCause;
    double _fallVisible;
    bool _bossFight;

    protected override void Start()
    {
        // The screens between runs (the day's coins, the offers, the name card) get the answers a player in a
        // hurry gives them, the same as the bot's.
        Object.AddBehaviour<Autoplay.AutoplayRewards>();
        _reaction = DrawReaction();
        StartRoutine("PlayerModel", Play());
    }

    // Acts in the routine pass, after every object's frame update, where the real input acts.
    IEnumerator<Wait> Play()
    {
        while (true)
        {
            _now += Scene.Time.UnscaledDeltaTime;
            Tick();
            yield return Wait.NextFrame;
        }
    }

    float DrawReaction() => Chance(profile.SlowReaction)
        ? Scene.Random.Range(profile.SlowReactionFrom, profile.SlowReactionTo)
        : Scene.Random.Range(profile.MinReaction, profile.MaxReaction);
    bool Chance(float p) => Scene.Random.Value < p;

    double _rankUpSince = -1;

    void Tick()
    {
        var flow = GameManager.instance;
        var waves = WaveControlManager.instance;
        var fighter = PlayerControl.instance;
        if (flow == null || waves == null || fighter == null) return;
        // A boss beaten: the rank-up screen holds the round until its close button; he reads it a moment first.
        if (Presentation.RankUpScreen.instance is { CanClose: true } rankUp)
        {
            if (_rankUpSince < 0) _rankUpSince = _now;
            if (_now - _rankUpSince >= 1.2) { _rankUpSince = -1; rankUp.Close(); }
            return;
        }

        if (!flow.realRunInProgress)
        {
            if (_runStart >= 0) EndRun(fighter, waves, capped: false);
            StartWhenReady();
            return;
        }
        if (_runStart < 0)
        {
            // A new run starts with the fighter up again; until then the last run's fighter may still lie dead.
            if (fighter.dead || !waves.spawnWaves) return;
            BeginRun();
        }
        if (fighter.dead)
        {
            EndRun(fighter, waves, capped: false);
            return;
        }
        // A beaten boss ends the round with the fighter standing: not a death, and what follows is the demo's.
        if (!waves.spawnWaves)
        {
            EndRun(fighter, waves, capped: true, ending: "beat the boss");
            return;
        }
        if (_now - _runStart >= capSeconds)
        {
            EndRun(fighter, waves, capped: true);
            fighter.KillPlayer();
            return;
        }
        _bossFight |= waves.bossEncounter;
        Look(fighter);
        WatchThreats(fighter);
        if (!waves.spawnWaves) return;
        if (Scene.Time.TimeScale == 0f)
        {
            AnswerTutorial(fighter);
            return;
        }
        Decide(fighter);
    }

    // On the title: look at it a moment, then press start.
    void StartWhenReady()
    {
        if (UiManager.instance is not { CanStartRun: true } menu) { _idleSince = -1; return; }
        if (_idleSince < 0) _idleSince = _now;
        if (_now - _idleSince < 1.0) return;
        _idleSince = -1;
        menu.StartGame();
    }

    void BeginRun()
    {
        _runStart = _now;
        _seen.Clear();
        _struckAt.Clear();
        _strikeDistance.Clear();
        _lanePresses.Clear();
        _settledAt = double.NegativeInfinity;
        _enemyInLane.Clear();
        _holeSince.Clear();
        _laneSince.Clear();
        _fallCause = null;
        _bossFight = false;
    }

    void EndRun(PlayerControl fighter, WaveControlManager waves, bool capped, string? ending = null)
    {
        if (_runStart < 0) return;
        string cause = "unknown";
        double visible = 0, inLane = double.PositiveInfinity;
        if (capped) cause = ending ?? "survived to the cap";
        else if (_fallCause != null) (cause, visible) = (_fallCause, _fallVisible);
        else if (FindKiller(fighter) is { } k) (cause, visible, inLane) = k;
        // Killed by an enemy that stepped into his lane: now he knows they do.
        if (inLane < 0.6) seenLaneStep = true;
        string wave = waves.currentWave?.name ?? "-";
        runs.Add(new RunRecord(_now - _runStart, capped, cause, visible, GameManager.instance?.GetRawTotalGameSpeed() ?? 0f, wave, _bossFight, inLane));
        if (trace != null)
        {
            trace.WriteLine($"-- {profile.Name}{(_bossFight ? " boss fight" : "")} {(capped ? "run end" : "death")} at {_now - _runStart:0.00} s in {wave}: {cause} ({visible:0.00} s on screen, {inLane:0.00} s in his lane), fighter lane {fighter.currentLane}");
            foreach (var line in _log.TakeLast(12)) trace.WriteLine("   " + line);
        }
        _log.Clear();
        _runStart = -1;
    }

    // ---- what the screen shows ----

    void Look(PlayerControl fighter)
    {
        var view = Scene.MainCamera?.ViewBounds;
        if (view == null) return;
        var things = new List<Thing>();
        foreach (var e in EnemiesManager.instance?.enemies ?? new List<Enemy>())
        {
            if (e.dead || !Visible(e, view.Value)) continue;
            things.Add(new Thing(e, e.currentLane, e.Transform.Position.X, HalfWidth(e.myCollider), false, e.isChangingLanes));
        }
        foreach (var o in ObstacleManager.instance?.obstacles ?? new List<Obstacle>())
        {
            if (!Visible(o.Transform.Position.X, HalfWidth(o.Object.GetBehaviour<Collider2D>()), view.Value)) continue;
            things.Add(new Thing(o, o.currentLane, o.Transform.Position.X, HalfWidth(o.Object.GetBehaviour<Collider2D>()), true, false));
        }
        _seen.Add(new Snapshot(_now, counters?.Distance ?? 0, fighter.currentLane, fighter.isChangingLanes, things));
        while (_seen.Count > 0 && _seen[0].Time < _now - 1.5) _seen.RemoveAt(0);
    }

    static float HalfWidth(Collider2D? c) => c == null ? 0.35f : c.Bounds.Width / 2f;

    static bool Visible(float x, float half, Bounds2 view) => x + half >= view.Min.X && x - half <= view.Max.X;

    // Drawn and on screen; a jumping enemy is hidden behind its teleport effect until it lands.
    static bool Visible(Enemy e, Bounds2 view) =>
        e.anim != null && e.anim.Object.ActiveInHierarchy && Visible(e.Transform.Position.X, HalfWidth(e.myCollider), view);

    /// <summary>What the player has taken in: the newest look at least one reaction time old.</summary>
    Snapshot? Perceived()
    {
        Snapshot? best = null;
        foreach (var s in _seen)
            if (s.Time <= _now - _reaction) best = s;
        return best;
    }

    // ---- playing ----

    void Decide(PlayerControl fighter)
    {
        var seen = Perceived();
        if (seen == null || !Settled(seen)) return;
        double scrolled = (counters?.Distance ?? 0) - seen.World;
        float fx = fighter.Transform.Position.X;
        // He sees his own lane late too, but knows the presses he made since.
        int lane = Math.Clamp(seen.FighterLane + PressesSince(seen.Time), 0, 2);

        // Where each thing he saw should be by now.
        float Ahead(Thing t) => t.X - (float)scrolled - fx;
        Thing? target = null;
        bool ownLaneOnly = !profile.KnowsLaneSteps && !seenLaneStep;
        foreach (var t in seen.Things)
        {
            if (t.IsHole || Ahead(t) < -0.3f || AwaitingOutcome(t.Key, seen.Time)) continue;
            // Not yet knowing they come to him, he lets an enemy in another lane pass.
            if (ownLaneOnly && t.Lane != lane) continue;
            if (target == null || Before(t, target)) target = t;
        }
        // Of two arriving together: a practised player goes for the maker of copies (it keeps its colour,
        // and striking it takes the copies with it), anyone else for the one nearer his lane.
        bool Before(Thing a, Thing b)
        {
            if (MathF.Abs(Ahead(a) - Ahead(b)) > 0.6f) return Ahead(a) < Ahead(b);
            if (profile.KnowsKinds && a.Key is Enemy ea && b.Key is Enemy eb && ea.isClone != eb.isClone) return !ea.isClone;
            return Math.Abs(a.Lane - lane) < Math.Abs(b.Lane - lane);
        }

        float speed = GameManager.instance?.GetRawTotalGameSpeed() ?? 6f;
        float lookAhead = MathF.Max(2.5f, speed * 0.55f);
        bool HoleNear(int l)
        {
            foreach (var t in seen.Things)
                if (t.IsHole && t.Lane == l && Noticed(t.Key) && Ahead(t) > -t.HalfWidth - 0.6f && Ahead(t) < lookAhead + t.HalfWidth) return true;
            return false;
        }

        int wanted = target?.Lane ?? lane;
        if (HoleNear(wanted)) wanted = NearestLane(lane, l => !HoleNear(l), fallback: wanted);
        if (wanted != lane)
        {
            int step = wanted > lane ? 1 : -1;
            // A slip: the press goes the other way.
            if (Chance(profile.WrongLane) && lane - step is >= 0 and <= 2) step = -step;
            if (step > 0) fighter.IncreaseLane(); else fighter.DecreaseLane();
            _lanePresses.Add((_now, step));
            Note($"{(step > 0 ? "up" : "down")} for {target?.Key.GetType().Name ?? "a hole"} (believed lane {lane}, wanted {wanted})", fighter);
            Acted(_now + profile.LaneStepGap, needsSight: false);
            return;
        }
        if (target == null || target.Lane != lane) return;
        float strikeAt = StrikeDistance(target.Key);
        if (Ahead(target) > strikeAt) return;
        fighter.Attack();
        Note($"strike at {Ahead(target):0.0}", fighter);
        _struckAt[target.Key] = _now;
        _strikeDistance.Remove(target.Key);
        // A practised player knows a plain enemy dies; anything else he watches.
        bool plain = target.Key is Enemy { enemyType: EnemyType.COMMON };
        Acted(_now + StrikeSeconds, needsSight: !(profile.KnowsKinds && plain));
    }

    /// <summary>A strike's leap (0.12 s) and the frames it ends in: what came of it shows after this.</summary>
    const double StrikeSeconds = 0.2;

    // Whether the last action is over: seen to be over, or (for what he knows by heart) over by the clock.
    bool Settled(Snapshot seen) => _settleNeedsSight ? seen.Time >= _settledAt : _now >= _settledAt;

    void Acted(double settledAt, bool needsSight)
    {
        _lastAction = _now;
        _settledAt = settledAt;
        _settleNeedsSight = needsSight;
        _reaction = DrawReaction();
    }

    void Note(string what, PlayerControl fighter)
    {
        if (trace == null) return;
        float fx = fighter.Transform.Position.X;
        var around = (EnemiesManager.instance?.enemies ?? new List<Enemy>()).Where(e => !e.dead)
            .Select(e => $"{e.enemyType}@{e.currentLane}:{e.Transform.Position.X - fx:0.0}{(e.isChangingLanes ? "~" : "")}")
            .Concat((ObstacleManager.instance?.obstacles ?? new List<Obstacle>()).Select(o => $"hole@{o.currentLane}:{o.Transform.Position.X - fx:0.0}"));
        _log.Add($"{_now - _runStart:0.00} {what} -> lane {fighter.currentLane}{(fighter.isChangingLanes ? "~" : "")} | {string.Join(" ", around)}");
    }

    int PressesSince(double time)
    {
        int sum = 0;
        foreach (var (t, step) in _lanePresses)
            if (t >= time) sum += step; // a look and a press in one frame: the look came first
        return sum;
    }

    // Struck, and the player has not yet seen what came of it.
    bool AwaitingOutcome(object key, double seenAt) => _struckAt.TryGetValue(key, out var t) && seenAt < t + StrikeSeconds;

    /// <summary>How close he lets this enemy come before striking.</summary>
    float StrikeDistance(object key)
    {
        if (_strikeDistance.TryGetValue(key, out var d)) return d;
        var p = profile;
        float reach = SceneSetup.ZoneTemplates.SlashReach;
        d = Scene.Random.Range(p.StrikeFrom, p.StrikeTo);
        float speed = GameManager.instance?.GetRawTotalGameSpeed() ?? 6f;
        if (Chance(p.LateStrike)) d = MathF.Max(0.05f, d - Scene.Random.Range(0.05f, p.Lateness) * speed);
        else if (Chance(p.MissedStrike)) d = reach + Scene.Random.Range(0.5f, 2f);
        _strikeDistance[key] = d;
        return d;
    }

    bool Noticed(object hole)
    {
        if (!_holeNoticed.TryGetValue(hole, out var noticed))
        {
            noticed = !Chance(profile.HoleBlindness);
            if (_holeNoticed.Count > 64) _holeNoticed.Clear();
            _holeNoticed[hole] = noticed;
        }
        return noticed;
    }

    static int NearestLane(int from, Func<int, bool> ok, int fallback)
    {
        int best = fallback, bestCost = int.MaxValue;
        for (int l = 0; l < 3; l++)
        {
            if (!ok(l)) continue;
            int cost = Math.Abs(l - from) * 2 + (l == 1 ? 0 : 1);
            if (cost < bestCost) (best, bestCost) = (l, cost);
        }
        return best;
    }

    // The tutorial freezes the game and waits for one input: the player presses it once he has read the highlight.
    void AnswerTutorial(PlayerControl fighter)
    {
        var gate = fighter.tutorial;
        if (gate is not { running: true } || _now - _lastAction < _reaction) return;
        switch (gate.GetCurrentRequiredAction())
        {
            case PlayerInputs.UP: fighter.IncreaseLane(); break;
            case PlayerInputs.DOWN: fighter.DecreaseLane(); break;
            default: fighter.Attack(); break;
        }
        Acted(_now, needsSight: false);
    }

    // ---- the record of threats ----

    void WatchThreats(PlayerControl fighter)
    {
        var view = Scene.MainCamera?.ViewBounds;
        if (view == null) return;
        var registry = EnemiesManager.instance;
        if (registry == null) return;
        foreach (var e in _enemyInLane.Keys.ToList())
            if (e.dead || !registry.enemies.Contains(e)) _enemyInLane.Remove(e);
        foreach (var e in _laneSince.Keys.ToList())
            if (e.dead || !registry.enemies.Contains(e)) _laneSince.Remove(e);
        foreach (var e in registry.enemies)
        {
            if (!_laneSince.TryGetValue(e, out var was)) _laneSince[e] = (e.currentLane, _now);
            else if (was.lane != e.currentLane)
            {
                _laneSince[e] = (e.currentLane, _now);
                // Seen stepping into his lane (a jump that lands there is a strike's answer, not a step).
                if (e.currentLane == fighter.currentLane && e.anim is { } a && a.Object.ActiveInHierarchy && Visible(e, view.Value)) seenLaneStep = true;
            }
            bool shown = !e.dead && !e.isChangingLanes && Visible(e, view.Value);
            if (!shown) _enemyInLane.Remove(e);
            else if (!_enemyInLane.TryGetValue(e, out var seen) || seen.lane != e.currentLane) _enemyInLane[e] = (e.currentLane, _now);
        }
        foreach (var o in ObstacleManager.instance?.obstacles ?? new List<Obstacle>())
            if (!_holeSince.ContainsKey(o) && Visible(o.Transform.Position.X, HalfWidth(o.Object.GetBehaviour<Collider2D>()), view.Value))
                _holeSince[o] = _now;

        // The fall starts when he drops below the nearest lane; the hole under him is the killer.
        if (_fallCause == null && fighter.currentLane == 0 && fighter.Transform.Position.Y < SceneSetup.StageLayout.LaneY[0] - 0.3f)
        {
            Obstacle? hole = null;
            foreach (var o in ObstacleManager.instance?.obstacles ?? new List<Obstacle>())
                if (o.currentLane == 0 && (hole == null || Math.Abs(o.Transform.Position.X - fighter.Transform.Position.X) < Math.Abs(hole.Transform.Position.X - fighter.Transform.Position.X)))
                    hole = o;
            _fallCause = "fell into a hole";
            _fallVisible = hole != null && _holeSince.TryGetValue(hole, out var since) ? _now - since : 0;
        }
    }

    // The killer steps in front of him (his lane, his stand point plus its offset) in the frame he dies.
    (string cause, double visible, double inLane)? FindKiller(PlayerControl fighter)
    {
        var registry = EnemiesManager.instance;
        if (registry == null) return null;
        Enemy? killer = null;
        foreach (var e in registry.enemies)
        {
            if (e.dead || e.currentLane != fighter.currentLane) continue;
            float dx = e.Transform.Position.X - fighter.Transform.Position.X;
            if (MathF.Abs(dx - e.playerOffset) < 0.01f) { killer = e; break; }
        }
        if (killer == null) return ("killed below the stage", 0, 0);
        // Its lane as last noted: one that stepped in to strike did so in this frame.
        double inLane = _laneSince.TryGetValue(killer, out var entered) && entered.lane == fighter.currentLane ? _now - entered.since : 0;
        if (!_enemyInLane.TryGetValue(killer, out var seen)) return ($"{killer.enemyType} unseen", 0, inLane);
        string where = seen.lane == fighter.currentLane ? "on his lane" : "from another lane";
        return ($"{killer.enemyType} {where}", _now - seen.since, inLane);
    }
}
