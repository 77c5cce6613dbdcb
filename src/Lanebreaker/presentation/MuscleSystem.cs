using Lanebreaker.Engine;

namespace Lanebreaker.Presentation;

/// <summary>A bone that turns back towards its resting angle while the muscles work.</summary>
public sealed class Muscle
{
    public Rigidbody2D? bone;
    /// <summary>Degrees.</summary>
    public float restRotation;
    /// <summary>Fraction of the way to rest per second.</summary>
    public float strength;
    public bool restAtStart;
}

/// <summary>Holds a ragdoll's pose until a cut makes it go limp for good.</summary>
public sealed class MuscleSystem : Behaviour
{
    public Muscle[] muscles = Array.Empty<Muscle>();
    public bool isActive = true;

    protected override void Start()
    {
        foreach (var m in muscles)
            if (m.restAtStart && m.bone != null) m.bone.Rotation = m.restRotation;
    }

    protected override void FixedUpdate()
    {
        if (!isActive) return;
        float dt = Scene.Time.FixedDeltaTime;
        for (int i = 0; i < muscles.Length; i++)
        {
            var m = muscles[i];
            if (m.bone == null || m.strength <= 0f) continue;
            m.bone.Rotation = LerpAngle(m.bone.Rotation, m.restRotation, m.strength * dt);
        }
    }

    // A body taken from the pool again stands in its muscles once more.
    protected override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        isActive = true;
    }

    /// <summary>Switches the muscles off; nothing switches them on again.</summary>
    public void Deactivate() => isActive = false;

    /// <summary>Along the shorter arc from one angle towards another (degrees); t is clamped to [0, 1].</summary>
    public static float LerpAngle(float from, float to, float t)
    {
        float delta = ((to - from) % 360f + 540f) % 360f - 180f;
        return from + delta * Math.Clamp(t, 0f, 1f);
    }
}
