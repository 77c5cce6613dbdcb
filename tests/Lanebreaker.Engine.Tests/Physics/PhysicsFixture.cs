/*
 * Supplies the scene, stepping and recording helpers that the physics tests share. A test places
 * objects with `Box` or `Circle`, may attach `TriggerLog` or `Mover`, and advances with `Run`;
 * `TriggerLog` stamps its entries with the fixture's `Step`, so events can be matched to frames.
 */
using System.Numerics;
using Lanebreaker.Engine;

namespace Lanebreaker.Engine.Tests.Physics;

/// <summary>A scene stepped one physics step per frame, with helpers to place boxes and circles.</summary>
internal sealed class PhysicsFixture
{
    public const float Dt = 1f / 45f;
    public readonly Scene Scene = new(seed: 1);
    public int Step;

    /// <summary>
    /// Making the fixed step equal to the frame length is what gives one physics step per frame.
    /// </summary>
    public PhysicsFixture() => Scene.Time.FixedDeltaTime = Dt;

    public PhysicsWorld Physics => Scene.Physics;

    /// <summary>Runs frames of 1/45 s; each runs exactly one physics step.</summary>
    public void Run(int frames = 1)
    {
        // `Step` rises after the scene has stepped, so callbacks in the first frame read 0.
        // Calling `Scene.Step` directly would leave the counter behind.
        for (int i = 0; i < frames; i++) { Scene.Step(Dt); Step++; }
    }

    public SceneObject Box(string name, float x, float y, float w, float h, bool trigger = false, RigidbodyType2D? body = null, int layer = 0)
    {
        var o = Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(x, y, 0);
        var c = o.AddBehaviour<BoxCollider2D>();
        c.Size = new Vector2(w, h);
        c.IsTrigger = trigger;
        // With `body` null the object has a collider and no rigidbody of its own.
        if (body != null) o.AddBehaviour<Rigidbody2D>().BodyType = body.Value;
        return o;
    }

    public SceneObject Circle(string name, float x, float y, float r, bool trigger = false, RigidbodyType2D? body = null)
    {
        var o = Scene.CreateObject(name);
        o.Transform.Position = new Vector3(x, y, 0);
        var c = o.AddBehaviour<CircleCollider2D>();
        c.Radius = r;
        c.IsTrigger = trigger;
        if (body != null) o.AddBehaviour<Rigidbody2D>().BodyType = body.Value;
        return o;
    }

    public static Vector2 Pos(SceneObject o) => new(o.Transform.Position.X, o.Transform.Position.Y);
}

/// <summary>Records trigger calls as "step:phase:other".</summary>
internal sealed class TriggerLog : Behaviour
{
    public readonly List<string> Events = new();
    public PhysicsFixture? Fixture;

    /// <summary>
    /// Without a `Fixture`, entries are stamped 0, so assign it before running.
    /// </summary>
    string At => (Fixture?.Step ?? 0).ToString();
    protected internal override void OnTriggerEnter(Collider2D other) => Events.Add($"{At}:enter:{other.Name}");
    protected internal override void OnTriggerStay(Collider2D other) => Events.Add($"{At}:stay:{other.Name}");
    protected internal override void OnTriggerExit(Collider2D other) => Events.Add($"{At}:exit:{other.Name}");
}

/// <summary>Moves its object along x every frame, as the scrolling world does.</summary>
internal sealed class Mover : Behaviour
{
    public float Dx;
    /// <summary>
    /// `Dx` is a distance per frame and is not scaled by time.
    /// </summary>
    protected internal override void Update() => Transform.Translate(Dx, 0);
}
