using Lanebreaker.Combat;
using Lanebreaker.Core;
using Lanebreaker.Engine;

namespace Lanebreaker.Autoplay;

/// <summary>
/// Plays real runs the way a decent player would: it starts a run from the demo, follows the nearest enemy's
/// lane, steps around holes and strikes when an enemy is in reach, through the same requests as the input.
/// It reacts with a human delay and now and then makes a mistake, so runs end as a person's would.
/// </summary>
public sealed class AutoplayBot : Behaviour
{
    /// <summary>Seconds after a swing before the bot acts again.</summary>
    public float reactionTime = 0.12f;
    /// <summary>Chance per move of a mistake (a step the wrong way, or a swing at nothing).</summary>
    public float mistakeChance = 0.03f;
    /// <summary>Seconds on the demo before the bot starts the next run.</summary>
    public float startDelay = 1.2f;
    /// <summary>How far ahead, in world units, the bot looks for holes.</summary>
    public float holeLookAhead = 3.2f;
    /// <summary>Chance that the bot never notices a hole, as a hurried player may not.</summary>
    public float holeBlindness = 0.1f;

    readonly HashSet<Obstacle> _seen = new();
    readonly HashSet<Obstacle> _unseen = new();

    // Its own dice: the bot's slips must not change what the run draws, or its runs would not replay.
    RandomSource _random = new(0);
    float _cooldown;
    float _idle;

    // The bot acts in the routine pass, after every object's frame update, as the input does: a leap's first
    // step runs inside the attack call, and every object must see it the same number of times.
    protected override void Start()
    {
        _random = new RandomSource(unchecked(Scene.Random.Seed ^ 0x5BD1E995));
        StartRoutine("AutoplayBot", Play());
    }

    IEnumerator<Wait> Play()
    {
        while (true)
        {
            Tick();
            yield return Wait.NextFrame;
        }
    }

    void Tick()
    {
        var flow = Scene.Game().GameManager;
        var waves = Scene.Game().WaveControlManager;
        var fighter = Scene.Game().PlayerControl;
        if (flow == null || waves == null || fighter == null) return;
        float dt = Scene.Time.DeltaTime;
        // A boss beaten: the rank-up screen waits for its close button, for the bot as for a player (who reads it first).
        if (Scene.Game().RankUpScreen is { CanClose: true } rankUp)
        {
            _idle += dt;
            if (_idle >= startDelay) { _idle = 0f; rankUp.Close(); }
            return;
        }

        if (!flow.realRunInProgress)
        {
            // Back on the demo: wait as a player would, then press start.
            _idle += dt;
            if (_idle < startDelay) return;
            _idle = 0f;
            StartRun?.Invoke();
            return;
        }
        if (!flow.RunIsLive) return;
        // A new player's tutorial holds the game until the input it shows arrives: the bot gives that one.
        if (Scene.Game().TutorialScripter is { waitingForInput: true } tutorial)
        {
            tutorial.Request(tutorial.GetCurrentRequiredAction());
            return;
        }
        _cooldown -= dt;
        if (_cooldown > 0f) return;
        Decide(fighter);
    }

    /// <summary>Presses the start control; the scene sets it to the same call the start label makes.</summary>
    public Action? StartRun;

    void Decide(PlayerControl fighter)
    {
        float fx = fighter.Transform.Position.X;
        int lane = fighter.currentLane;
        var target = NearestEnemyAhead(fx);
        int wanted = target?.currentLane ?? 1;

        if (Blocked(wanted, fx, target)) wanted = SafeLane(fx, lane, target);
        if (HoleNear(lane, fx) && wanted == lane) wanted = SafeLane(fx, lane, target);

        if (fighter.isChangingLanes) return;
        if (wanted != lane)
        {
            // A slip now and then: the step goes the wrong way.
            if (_random.Value < mistakeChance) wanted = lane == 0 ? 1 : lane - 1;
            Step(fighter, wanted);
            return;
        }
        var slash = Scene.Game().SlashAreaSetter;
        bool inReach = slash != null && slash.GetLaneTarget() != null;
        if (fighter.negativeStagger) return;
        if (inReach || (target != null && target.currentLane == lane && _random.Value < mistakeChance * 0.1f))
        {
            // Now and then a swing comes too early and hits nothing.
            fighter.Attack();
            _cooldown = reactionTime;
        }
    }

    static void Step(PlayerControl fighter, int towards)
    {
        if (towards > fighter.currentLane) fighter.IncreaseLane();
        else if (towards < fighter.currentLane) fighter.DecreaseLane();
    }

    /// <summary>The enemy to deal with next: the nearest ahead, but the maker of copies before its copies.</summary>
    Enemy? NearestEnemyAhead(float fx)
    {
        var registry = Scene.Game().EnemiesManager;
        if (registry == null) return null;
        Enemy? best = null;
        float bestX = float.MaxValue;
        foreach (var e in registry.enemies)
        {
            if (e.dead) continue;
            float x = e.Transform.Position.X;
            if (x < fx - 0.3f) continue;
            // Striking the maker takes its copies with it; a player learns to read the real one.
            if (e.clonesLink.Count > 0) x -= 0.75f;
            if (x >= bestX) continue;
            best = e;
            bestX = x;
        }
        return best;
    }

    bool HoleNear(int lane, float fx)
    {
        var obstacles = Scene.Game().ObstacleManager;
        if (obstacles == null) return false;
        foreach (var o in obstacles.obstacles)
        {
            if (o.currentLane != lane || !Noticed(o)) continue;
            float dx = o.Transform.Position.X - fx;
            if (dx > -1.2f && dx < holeLookAhead) return true;
        }
        return false;
    }

    /// <summary>A hole close ahead, or an enemy too close to strike before it arrives.</summary>
    bool Blocked(int lane, float fx, Enemy? target) => HoleNear(lane, fx) || EnemyTooClose(lane, fx, target);

    bool EnemyTooClose(int lane, float fx, Enemy? target)
    {
        var registry = Scene.Game().EnemiesManager;
        if (registry == null || lane == Scene.Game().PlayerControl?.currentLane) return false;
        foreach (var e in registry.enemies)
        {
            if (e.dead || e == target || e.currentLane != lane) continue;
            float dx = e.Transform.Position.X - fx;
            if (dx > -0.5f && dx < 1.8f) return true;
        }
        return false;
    }

    // Each hole is judged once: noticed, or missed for good.
    bool Noticed(Obstacle hole)
    {
        if (_seen.Contains(hole)) return true;
        if (_unseen.Contains(hole)) return false;
        if (_seen.Count + _unseen.Count > 64) { _seen.Clear(); _unseen.Clear(); }
        bool noticed = _random.Value >= holeBlindness;
        (noticed ? _seen : _unseen).Add(hole);
        return noticed;
    }

    int SafeLane(float fx, int lane, Enemy? target)
    {
        // Nearest lane without a hole or an enemy close ahead, the middle first on ties.
        int best = lane;
        int bestCost = int.MaxValue;
        for (int l = 0; l < 3; l++)
        {
            if (l != lane && Blocked(l, fx, target)) continue;
            if (l == lane && HoleNear(l, fx)) continue;
            int cost = Math.Abs(l - lane) * 2 + (l == 1 ? 0 : 1);
            if (cost < bestCost) { bestCost = cost; best = l; }
        }
        return best;
    }
}
