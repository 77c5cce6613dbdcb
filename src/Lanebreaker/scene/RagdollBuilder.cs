using Lanebreaker.Art;
using Lanebreaker.Combat;
using System.Numerics;
using Lanebreaker.Core;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.SceneSetup;

/// <summary>
/// Builds a ragdoll from the limbs of a figure kind: the same painted sprites at the same joints, each a rigid
/// body with a collider the size of its shape, joined to its parent limb by a limited hinge, with blood at the joint.
/// </summary>
public static class RagdollBuilder
{
    public static readonly Rgba BloodDark = Rgba.FromHex("#8a0a1e");

    /// <summary>The painted sprites carry a halo of this many pixels around the shape itself.</summary>
    const float HaloPixels = 7f;

    public static Ragdoll Build(SceneObject root, FigureKind kind, Rgba tint, bool isPlayer, int ragdollLayer, int sortingLayer)
    {
        var scene = root.Scene;
        var art = FigureArt.For(kind);
        float m = art.Mirrored ? -1f : 1f;
        root.Transform.LocalScale = new Vector3(art.Scale, art.Scale, 1f);
        var ragdoll = root.AddBehaviour<Ragdoll>();
        ragdoll.isPlayerRagdoll = isPlayer;
        var muscles = root.AddBehaviour<MuscleSystem>();
        ragdoll.muscleSystem = muscles;
        root.AddBehaviour<MoveWithGameSpeed>();

        var built = new Limb[11];
        var muscleList = new List<Muscle>();
        foreach (var name in FigureArt.BuildOrder)
        {
            var d = art.Limbs[(int)name];
            var parent = FigureArt.ParentOf(name) is { } p ? built[(int)p] : null;
            var obj = scene.CreateObject(name.ToString(), parent?.Object ?? root);
            obj.Transform.LocalPosition = new Vector3(d.Position.X * m, d.Position.Y, d.Z);
            obj.Transform.LocalRotation = d.Rotation * m;
            obj.Layer = ragdollLayer;

            var sprite = obj.AddBehaviour<SpriteRenderer>();
            sprite.Sprite = d.Sprite;
            sprite.FlipX = art.Mirrored;
            sprite.Color = d.Color * tint;
            sprite.SortingLayer = sortingLayer;
            sprite.SortingOrder = d.SortingOffset;

            var rb = obj.AddBehaviour<Rigidbody2D>();
            rb.Mass = MassOf(name);
            rb.AngularDamping = 0.4f;
            // At rest it scrolls away with the world asleep, not simulated again every step.
            rb.SleepsWhenMoved = true;
            AddCollider(obj, name, d.Sprite, m);

            var limb = obj.AddBehaviour<Limb>();
            limb.owner = ragdoll;
            limb.rb = rb;
            limb.connectedLimb = limb;
            if (parent != null)
            {
                var hinge = obj.AddBehaviour<HingeJoint2D>();
                hinge.ConnectedBody = parent.rb;
                var (lo, hi) = LimitsOf(name);
                // Mirrored bodies bend the other way.
                hinge.LowerAngle = art.Mirrored ? -hi : lo;
                hinge.UpperAngle = art.Mirrored ? -lo : hi;
                hinge.UseLimits = true;
                limb.hinge = hinge;
            }
            limb.bloodParticles = Blood(obj, ragdoll, sortingLayer, d.SortingOffset);
            if (name is LimbName.UpperTorso or LimbName.LowerTorso or LimbName.Head)
                muscleList.Add(new Muscle { bone = rb, restRotation = 0f, strength = 4f });
            built[(int)name] = limb;
        }
        muscles.muscles = muscleList.ToArray();
        ragdoll.limbs = new Limb[11];
        for (int name = 0; name < 11; name++) ragdoll.limbs[Ragdoll.SlotOf((LimbName)name)] = built[name];

        // The flash of the kill, over the chest.
        var glow = HitEffectBuilder.Flash(root, "KillFlash", EffectArt.Flare, 2.6f, 0.25f, at: new Vector2(0f, 1.1f));
        glow.SortingLayer = sortingLayer;
        glow.SortingOrder = 6;
        var pop = glow.Object.GetBehaviour<SpriteFlash>()!;
        pop.startScale = 0.3f;
        pop.endScale = 1.2f;
        return ragdoll;
    }

    // The shape inside the sprite's halo: a circle for the head, a box for the rest.
    static void AddCollider(SceneObject obj, LimbName name, Sprite? sprite, float mirror)
    {
        // A limb without a sprite keeps its rigid body and hinge but gets no collider.
        if (sprite == null) return;
        // Pixels to world units: at 100 pixels per unit the halo is 0.07, so a sprite 0.40 wide
        // leaves a shape of 0.26.
        float halo = HaloPixels / sprite.PixelsPerUnit;
        var size = sprite.WorldSize;
        // The floor of 0.06 keeps the size positive when a sprite is thinner than its two halos.
        var inner = new Vector2(MathF.Max(0.06f, size.X - 2f * halo), MathF.Max(0.06f, size.Y - 2f * halo));
        // Collider offsets count from the pivot, which is the joint. With the pivot at 0.9 of a
        // height of 0.5, the centre lies at (0.5 - 0.9) * 0.5 = -0.2, below the joint.
        var centre = new Vector2((0.5f - sprite.Pivot.X) * size.X * mirror, (0.5f - sprite.Pivot.Y) * size.Y);
        if (name == LimbName.Head)
        {
            var circle = obj.AddBehaviour<CircleCollider2D>();
            circle.Radius = MathF.Min(inner.X, inner.Y) / 2f;
            circle.Offset = centre;
            return;
        }
        var box = obj.AddBehaviour<BoxCollider2D>();
        // Narrower than the drawing, so a body lying on its side does not float on its own glow.
        box.Size = new Vector2(inner.X * 0.85f, inner.Y);
        box.Offset = centre;
    }

    /// <summary>
    /// The default serves the four arm limbs, the lightest of the body.
    /// </summary>
    static float MassOf(LimbName limb) => limb switch
    {
        LimbName.LowerTorso => 1.4f,
        LimbName.UpperTorso => 1.6f,
        LimbName.Head => 0.6f,
        LimbName.UpperLeftLeg or LimbName.UpperRightLeg => 0.6f,
        LimbName.LowerLeftLeg or LimbName.LowerRightLeg => 0.45f,
        _ => 0.35f,
    };

    /// <summary>
    /// Lowest and highest hinge angle for an unmirrored figure. Elbows and knees bend almost wholly
    /// to one side, with 5 degrees of play past straight; the upper legs fall to the default.
    /// </summary>
    static (float, float) LimitsOf(LimbName limb) => limb switch
    {
        LimbName.Head => (-40f, 40f),
        LimbName.UpperTorso => (-35f, 35f),
        LimbName.LowerLeftArm or LimbName.LowerRightArm => (-5f, 140f),
        LimbName.UpperLeftArm or LimbName.UpperRightArm => (-120f, 120f),
        LimbName.LowerLeftLeg or LimbName.LowerRightLeg => (-130f, 5f),
        _ => (-80f, 80f),
    };

    // Dark drops that fall, and a short neon spray over them; both go with the quality switch.
    static ParticleEmitter[] Blood(SceneObject limb, Ragdoll ragdoll, int sortingLayer, int order)
    {
        var blood = limb.Scene.CreateObject("Blood", limb);
        blood.AddBehaviour<BloodDeactivater>();
        var drops = blood.AddBehaviour<ParticleEmitter>();
        drops.PlayOnAwake = false;
        // The burst of 14 and 45 a second for 0.35 seconds come to about 29, just over this cap,
        // and no drop dies before the emission ends.
        drops.MaxParticles = 28;
        drops.Duration = 0.35f;
        drops.RateOverTime = 45f;
        drops.AddBurst(0f, 14);
        drops.MinSpeed = 1.5f;
        drops.MaxSpeed = 4.5f;
        drops.Direction = 60f;
        drops.Spread = 150f;
        drops.Gravity = new Vector2(0f, -14f);
        drops.MinLifetime = 0.35f;
        drops.MaxLifetime = 0.8f;
        drops.StartSize = 0.11f;
        drops.EndSize = 0.04f;
        drops.SizeVariation = 0.4f;
        drops.StartColor = BloodDark;
        drops.EndColor = Rgba.FromHex("#3a000a").WithAlpha(0f);
        // Drops already in the air keep their own path when the limb moves on.
        drops.Space = SimulationSpace.World;
        drops.SortingLayer = sortingLayer;
        drops.SortingOrder = order + 1;

        var spray = blood.AddBehaviour<ParticleEmitter>();
        spray.PlayOnAwake = false;
        spray.MaxParticles = 18;
        spray.Duration = 0.1f;
        // With no steady rate, the spray is the single burst of 16, which fits under its cap of
        // 18.
        spray.RateOverTime = 0f;
        spray.AddBurst(0f, 16);
        spray.MinSpeed = 2.5f;
        spray.MaxSpeed = 6f;
        spray.Direction = 40f;
        spray.Spread = 160f;
        spray.Drag = 3f;
        spray.Gravity = new Vector2(0f, -6f);
        spray.MinLifetime = 0.2f;
        spray.MaxLifetime = 0.45f;
        spray.StartSize = 0.14f;
        spray.EndSize = 0f;
        spray.StartColor = Rgba.White;
        spray.EndColor = Rgba.Clear;
        spray.BlendMode = BlendMode.Additive;
        spray.Space = SimulationSpace.World;
        spray.SortingLayer = sortingLayer;
        spray.SortingOrder = order + 2;
        // Listed on the ragdoll as well as returned for the limb, so the sprays of the whole body
        // can be reached without the drops.
        ragdoll.neonSprays.Add(spray);
        return new[] { drops, spray };
    }
}
