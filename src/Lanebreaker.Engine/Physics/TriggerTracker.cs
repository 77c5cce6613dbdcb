namespace Lanebreaker.Engine;

/// <summary>
/// Keeps which trigger pairs overlap and turns that into enter, stay and exit calls, once per physics step.
/// A pair enters in the first step it overlaps, stays in every step it overlaps (the entering step too, so a
/// zone that acts "while a collider stays" never misses a one-step touch), and exits in the first step it no
/// longer does. A collider that is disabled, deactivated or destroyed no longer overlaps anything, so its pairs
/// exit in the next step; an object that is gone or inactive by then is simply not called.
/// A collider the pool has handed out again gets no exit of a pair from its last life (its partner does).
/// Both objects of a pair are called, the trigger's first. Order: exits in the order the pairs formed, then
/// enters and stays in collider registration order.
/// </summary>
internal sealed class TriggerTracker
{
    readonly struct Pair(Collider2D a, Collider2D b, int idA, int idB)
    {
        public readonly Collider2D A = a, B = b;
        public readonly int IdA = idA, IdB = idB;
        public readonly int LifeA = a.Life, LifeB = b.Life;
        public long Key => MakeKey(IdA, IdB);
    }

    List<Pair> _previous = new();
    List<Pair> _current = new();
    HashSet<long> _previousKeys = new();
    HashSet<long> _currentKeys = new();

    public int Count => _previous.Count;

    static long MakeKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Finds every overlapping trigger pair among the colliders whose step shapes are current.</summary>
    public void Scan(List<Collider2D> colliders, PhysicsWorld world)
    {
        _current.Clear();
        _currentKeys.Clear();
        for (int i = 0, n = colliders.Count; i < n; i++)
        {
            var a = colliders[i];
            if (!a.IsTrigger || !a.IsInWorld) continue;
            var boundsA = a.StepShape.Bounds;
            for (int j = 0; j < n; j++)
            {
                if (j == i) continue;
                var b = colliders[j];
                // Two triggers form one pair, found from the earlier one.
                if (b.IsTrigger && j < i) continue;
                if (!b.IsInWorld || !world.MayTouch(a, b)) continue;
                if (!boundsA.Overlaps(b.StepShape.Bounds)) continue;
                if (!WorldShape.Overlap(a.StepShape, b.StepShape)) continue;
                var pair = new Pair(a, b, a.RegistryId, b.RegistryId);
                if (_currentKeys.Add(pair.Key)) _current.Add(pair);
            }
        }
    }

    public void Dispatch(Scene scene)
    {
        foreach (var p in _previous)
        {
            if (_currentKeys.Contains(p.Key)) continue;
            // A side the pool has handed out again since is a new object: the old pair is none of its business.
            if (p.A.Life == p.LifeA) scene.SendTrigger(p.A.Object, p.B, TriggerPhase.Exit);
            if (p.B.Life == p.LifeB) scene.SendTrigger(p.B.Object, p.A, TriggerPhase.Exit);
        }
        foreach (var p in _current)
        {
            if (!_previousKeys.Contains(p.Key))
            {
                if (!Live(p)) continue;
                scene.SendTrigger(p.A.Object, p.B, TriggerPhase.Enter);
                if (!Live(p)) continue;
                scene.SendTrigger(p.B.Object, p.A, TriggerPhase.Enter);
            }
            if (!Live(p)) continue;
            scene.SendTrigger(p.A.Object, p.B, TriggerPhase.Stay);
            if (!Live(p)) continue;
            scene.SendTrigger(p.B.Object, p.A, TriggerPhase.Stay);
        }
        (_previous, _current) = (_current, _previous);
        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);
    }

    // A callback earlier in this step may have disabled or destroyed one side; the pair then exits next step.
    static bool Live(in Pair p) => p.A.RegistryId == p.IdA && p.B.RegistryId == p.IdB && p.A.IsInWorld && p.B.IsInWorld;

    public bool Contains(Collider2D a, Collider2D b) =>
        a.RegistryId != 0 && b.RegistryId != 0 && _previousKeys.Contains(MakeKey(a.RegistryId, b.RegistryId));
}
