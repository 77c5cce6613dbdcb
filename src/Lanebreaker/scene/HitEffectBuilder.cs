using Lanebreaker.Art;
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// Builds the short effects of strikes, blocks and teleports from a few parts: glowing shapes emitted as single
/// particles (so a neon tint colours them), white flashes, spark bursts and debris. A strike hits from the left,
/// so its sparks fly right.
/// </summary>
public static class HitEffectBuilder
{
    /// <summary>A shape shown once: it grows from one size to another while it fades.</summary>
    public static ParticleEmitter Shape(SceneObject root, string name, Sprite sprite, float rotation, float fromSize, float toSize,
        float life, Vector2 at = default, float delay = 0f, Rgba? colour = null)
    {
        var e = Emitter(root, name, at);
        e.Sprite = sprite;
        e.MaxParticles = 2;
        e.Duration = delay + 0.05f;
        e.AddBurst(delay, 1);
        e.MinSpeed = e.MaxSpeed = 0f;
        e.MinLifetime = e.MaxLifetime = life;
        e.StartSize = fromSize;
        e.EndSize = toSize;
        e.MinRotation = e.MaxRotation = rotation;
        e.StartColor = colour ?? Rgba.White;
        e.EndColor = Rgba.Clear;
        return e;
    }

    /// <summary>The white-hot heart of a shape: the same sprite drawn untinted, shorter-lived.</summary>
    public static SpriteRenderer HotCore(SceneObject root, string name, Sprite sprite, float rotation, float size, float duration,
        Vector2 at = default, float delay = 0f)
    {
        var r = Flash(root, name, sprite, size, duration, at, rotation, delay: delay);
        var flash = r.Object.GetBehaviour<SpriteFlash>()!;
        flash.startScale = 0.92f;
        flash.endScale = 1.05f;
        return r;
    }

    /// <summary>A burst of glowing sparks.</summary>
    public static ParticleEmitter Sparks(SceneObject root, string name, int count, float direction, float spread, float minSpeed, float maxSpeed,
        float size = 0.12f, Vector2 at = default, Rgba? colour = null, float gravity = -10f)
    {
        var e = Emitter(root, name, at);
        e.MaxParticles = count + 4;
        e.AddBurst(0f, count);
        e.Direction = direction;
        e.Spread = spread;
        e.MinSpeed = minSpeed;
        e.MaxSpeed = maxSpeed;
        e.Gravity = new Vector2(0f, gravity);
        e.Drag = 2.5f;
        e.MinLifetime = 0.22f;
        e.MaxLifetime = 0.5f;
        e.StartSize = size;
        e.EndSize = 0.01f;
        e.SizeVariation = 0.35f;
        e.StartColor = colour ?? Rgba.White;
        e.EndColor = Rgba.Clear;
        return e;
    }

    /// <summary>A white flash that pops and fades; it keeps its own colour whatever the tint.</summary>
    public static SpriteRenderer Flash(SceneObject root, string name, Sprite sprite, float size, float duration, Vector2 at = default,
        float rotation = 0f, Rgba? colour = null, float delay = 0f)
    {
        var obj = root.Scene.CreateObject(name, root);
        obj.Transform.LocalPosition = new Vector3(at, 0f);
        obj.Transform.LocalRotation = rotation;
        obj.Transform.LocalScale = new Vector3(size, size, 1f);
        var r = obj.AddBehaviour<SpriteRenderer>();
        r.Sprite = sprite;
        r.Blend = BlendMode.Additive;
        r.Color = colour ?? Rgba.White;
        var flash = obj.AddBehaviour<SpriteFlash>();
        flash.duration = duration;
        flash.delay = delay;
        flash.startScale = 0.35f;
        flash.endScale = 1f;
        return r;
    }

    /// <summary>Chips thrown out from the effect's centre, spinning, and faded out before they fall far.</summary>
    public static void Debris(SceneObject root, int count, float spreadDegrees, float direction, int layer, RandomSource random)
    {
        var holder = root.Scene.CreateObject("Debris", root);
        var remover = holder.AddBehaviour<CollisionRemover>();
        remover.removeColliders = false;
        var scatter = holder.AddBehaviour<DebrisScatter>();
        scatter.spreadDegrees = spreadDegrees;
        scatter.direction = direction;
        for (int i = 0; i < count; i++)
        {
            var chip = root.Scene.CreateObject("Chip" + i, holder);
            chip.Layer = layer;
            DebrisScatter.Place(chip.Transform, spreadDegrees, direction, random);
            var r = chip.AddBehaviour<SpriteRenderer>();
            r.Sprite = EffectArt.Chunk;
            var rb = chip.AddBehaviour<Rigidbody2D>();
            rb.Mass = 0.05f;
            rb.GravityScale = 1.5f;
            var box = chip.AddBehaviour<BoxCollider2D>();
            box.Size = new Vector2(0.12f, 0.12f);
            box.Bounciness = 0.3f;
            var push = chip.AddBehaviour<ExplosiveForceAdder>();
            push.addTorque = true;
            push.torqueRange = 0.02f;
            push.fadeSprite = true;
            push.fadeDelay = 0.9f;
            push.fadeTime = 0.6f;
        }
    }

    static ParticleEmitter Emitter(SceneObject root, string name, Vector2 at)
    {
        var obj = root.Scene.CreateObject(name, root);
        obj.Transform.LocalPosition = new Vector3(at, 0f);
        var e = obj.AddBehaviour<ParticleEmitter>();
        e.PlayOnAwake = true;
        e.Loop = false;
        e.Duration = 0.1f;
        e.RateOverTime = 0f;
        e.BlendMode = BlendMode.Additive;
        e.Space = SimulationSpace.Local;
        return e;
    }
}
