/*
 * Builds and caches, for one figure kind, the eleven limb sprites with their joints, tints and
 * sorting offsets, plus the points where gear hangs. A request goes through For, which on a miss
 * runs Paint: it picks the kind's measures, has Sketches compose the shapes, then paints limb by
 * limb into LimbDefinitions. Sketches lays down arms and legs common to the kinds before the
 * kind's own method adds torso, head and extras to the same sketches. Shapes and joints use the
 * limb's own space, with the joint at the origin, +X forward and +Y up. CharacterFigures.Build
 * reads the result, mirrors it where asked and assembles the figure.
 */
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Presentation;

namespace Lanebreaker.Art;

/// <summary>
/// The painted limbs of one figure kind and where they join, facing the way the kind faces. Painted once per
/// process; every figure of the kind shares the sprites.
/// </summary>
sealed class FigureArt
{
    // Pixels per world unit of the limb sprites: the view shows about 60.
    const float Ppu = 64f;

    public required FigureKind Kind { get; init; }
    /// <summary>Enemies face left: positions, rotations and sprites are mirrored.</summary>
    public required bool Mirrored { get; init; }
    /// <summary>Uniform scale of the "Body" object (the boss towers over the rest).</summary>
    public required float Scale { get; init; }
    /// <summary>The eleven limbs in <see cref="LimbName"/> order, facing right (mirroring happens at build).</summary>
    public required LimbDefinition[] Limbs { get; init; }
    /// <summary>
    /// In the space of the lower right arm, whose origin is the elbow. CharacterFigures.Build
    /// negates X for mirrored kinds, so the value is given for a figure facing right.
    /// </summary>
    public required Vector2 FrontHand { get; init; }
    /// <summary>
    /// The same point on the lower left arm, the far one.
    /// </summary>
    public required Vector2 BackHand { get; init; }
    /// <summary>
    /// In the space of the head, whose origin is the neck joint. Its X of 0.03 becomes -0.03 on a
    /// mirrored figure.
    /// </summary>
    public required Vector2 HatMount { get; init; }

    /// <summary>
    /// Doubles as its own lock object and is touched only inside For. Entries stay for the life of
    /// the process.
    /// </summary>
    static readonly Dictionary<FigureKind, FigureArt> Cache = new();

    /// <summary>
    /// Returns the one shared instance of the kind, so its Limbs array must be treated as
    /// read-only. CharacterFigures.Build keeps to this by mirroring into copies made with "with".
    /// </summary>
    public static FigureArt For(FigureKind kind)
    {
        // Painting happens while the lock is held, so two threads asking for the same kind can't
        // paint it twice, but a request for another kind waits too. CharacterFigures.ControllerFor
        // calls in here while holding its own lock; painting code must therefore not call back
        // into ControllerFor, or two threads could block each other.
        lock (Cache)
        {
            if (Cache.TryGetValue(kind, out var art)) return art;
            // The entry is stored only after Paint returns. If Paint throws, nothing is cached and
            // the next call tries again.
            return Cache[kind] = Paint(kind);
        }
    }

    /// <summary>The limbs in build order: every parent before its children.</summary>
    public static readonly LimbName[] BuildOrder =
    [
        LimbName.LowerTorso, LimbName.UpperTorso, LimbName.Head,
        LimbName.UpperRightArm, LimbName.LowerRightArm, LimbName.UpperLeftArm, LimbName.LowerLeftArm,
        LimbName.UpperRightLeg, LimbName.LowerRightLeg, LimbName.UpperLeftLeg, LimbName.LowerLeftLeg,
    ];

    /// <summary>
    /// Null marks the root, the lower torso. The last arm catches whatever isn't listed, so a new
    /// LimbName would silently hang on the upper left leg until it gets its own case. BuildOrder
    /// has to agree with this tree.
    /// </summary>
    public static LimbName? ParentOf(LimbName limb) => limb switch
    {
        LimbName.LowerTorso => null,
        LimbName.UpperTorso => LimbName.LowerTorso,
        LimbName.Head => LimbName.UpperTorso,
        LimbName.UpperRightArm or LimbName.UpperLeftArm => LimbName.UpperTorso,
        LimbName.LowerRightArm => LimbName.UpperRightArm,
        LimbName.LowerLeftArm => LimbName.UpperLeftArm,
        LimbName.UpperRightLeg or LimbName.UpperLeftLeg => LimbName.LowerTorso,
        LimbName.LowerRightLeg => LimbName.UpperRightLeg,
        _ => LimbName.UpperLeftLeg,
    };

    // Far limbs behind the body, near ones in front; the step between lanes is 5, so offsets stay within ±2.
    static int SortingOf(LimbName limb) => limb switch
    {
        LimbName.UpperLeftArm or LimbName.LowerLeftArm => -2,
        LimbName.UpperLeftLeg or LimbName.LowerLeftLeg => -1,
        LimbName.UpperRightLeg or LimbName.LowerRightLeg => 1,
        LimbName.UpperRightArm or LimbName.LowerRightArm => 2,
        _ => 0,
    };

    /// <summary>The measurements of a body, in units of the body before the figure's scale.</summary>
    sealed class Measures
    {
        /// <summary>
        /// Hip is the height of the root joint above the figure's origin. In each set of measures
        /// it equals Thigh + Shin (0.86 = 0.43 + 0.43), which keeps the soles near the origin;
        /// change one and the others must follow, or the figure floats or sinks.
        /// </summary>
        public float Hip = 0.86f, Thigh = 0.43f, Shin = 0.43f;
        /// <summary>
        /// Waist is measured up from the hip joint, Shoulder up from the waist joint.
        /// </summary>
        public float Waist = 0.12f, Chest = 0.48f, Shoulder = 0.40f;
        /// <summary>
        /// Joint to joint: UpperArm places the elbow below the shoulder, Forearm places the fist
        /// below the elbow.
        /// </summary>
        public float UpperArm = 0.31f, Forearm = 0.29f;
        /// <summary>
        /// Measured from the waist joint. In an unposed default body the head joint is thus at 0.86
        /// + 0.12 + 0.47 = 1.45.
        /// </summary>
        public Vector2 Neck = new(0.02f, 0.47f);
        /// <summary>
        /// Sideways shifts that part the near limbs from the far ones: the legs sit at X +0.035 and
        /// -0.035, the arms at +0.02 and -0.04, because the far arm gets 0.02 more.
        /// </summary>
        public float LegSpread = 0.035f, ArmSpread = 0.02f;
    }

    /// <summary>
    /// Runs under the lock taken in For. The measures feed both the shapes and the joints, which is
    /// what keeps the painted ends of limbs on the joints of their children.
    /// </summary>
    static FigureArt Paint(FigureKind kind)
    {
        // The seed is fixed per kind (1000 for Fighter, 1005 for Boss), so a kind starts from the
        // same random sequence in each run. It follows the enum's numeric value: reordering
        // FigureKind changes the seeds. The one source is handed to the limbs in BuildOrder, so
        // that order can affect the painting as well.
        var rng = new RandomSource(1000 + (int)kind);
        // A kind lists only what differs from the defaults; Cloner, for instance, keeps the
        // default Neck and LegSpread. Fighter and Common share the default body.
        var b = kind switch
        {
            FigureKind.Blocker => new Measures { Hip = 0.8f, Thigh = 0.4f, Shin = 0.4f, Chest = 0.5f, Shoulder = 0.42f, UpperArm = 0.3f, Forearm = 0.3f, Neck = new(0.05f, 0.46f), LegSpread = 0.06f },
            FigureKind.Jumper => new Measures { Hip = 0.98f, Thigh = 0.49f, Shin = 0.49f, Chest = 0.42f, Shoulder = 0.36f, UpperArm = 0.3f, Forearm = 0.3f, Neck = new(0.03f, 0.41f) },
            FigureKind.Cloner => new Measures { Hip = 0.88f, Thigh = 0.44f, Shin = 0.44f, Chest = 0.46f, Shoulder = 0.39f, UpperArm = 0.3f, Forearm = 0.31f },
            FigureKind.Boss => new Measures { Hip = 0.8f, Thigh = 0.4f, Shin = 0.4f, Chest = 0.5f, Shoulder = 0.42f, UpperArm = 0.3f, Forearm = 0.3f, Neck = new(0.03f, 0.48f), LegSpread = 0.06f },
            _ => new Measures(),
        };
        float scale = kind == FigureKind.Boss ? 1.5f : 1f;
        // The body object is enlarged by the scale, so the sprites get more pixels to match: the
        // boss is painted at 64 * 1.5 = 96 per body unit, which is 64 per world unit again once
        // scaled.
        float ppu = Ppu * scale;
        string prefix = $"figure/{kind}/";
        var sketches = Sketches(kind, b);

        // Joint positions relative to the parent limb's joint, not to the body. The last arm
        // serves both shins, which start at the knee, one thigh length below the hip joint.
        Vector2 At(LimbName limb) => limb switch
        {
            LimbName.LowerTorso => new(0f, b.Hip),
            LimbName.UpperTorso => new(0f, b.Waist),
            LimbName.Head => b.Neck,
            LimbName.UpperRightArm => new(b.ArmSpread, b.Shoulder),
            LimbName.UpperLeftArm => new(-b.ArmSpread - 0.02f, b.Shoulder),
            LimbName.LowerRightArm or LimbName.LowerLeftArm => new(0f, -b.UpperArm),
            LimbName.UpperRightLeg => new(b.LegSpread, -0.02f),
            LimbName.UpperLeftLeg => new(-b.LegSpread, -0.02f),
            _ => new(0f, -b.Thigh),
        };

        // Indexed by the numeric value of LimbName, which must run from 0 to 10, though filled in
        // BuildOrder. Readers must index the same way.
        var limbs = new LimbDefinition[11];
        foreach (var limb in BuildOrder)
        {
            var sketch = sketches[(int)limb];
            sketch.Scanlines = kind == FigureKind.Cloner;
            // The far side stands in shadow.
            bool far = limb is LimbName.UpperLeftArm or LimbName.LowerLeftArm or LimbName.UpperLeftLeg or LimbName.LowerLeftLeg;
            // Becomes the limb's Color below. Multiplying by 0.62 darkens the far limbs: the
            // fighter's (0.86, 0.96, 1) turns into about (0.53, 0.60, 0.62), an enemy's white into
            // a 0.62 grey.
            var rim = kind == FigureKind.Fighter ? new Rgba(0.86f, 0.96f, 1f) : Rgba.White;
            if (far) rim = new Rgba(rim.R * 0.62f, rim.G * 0.62f, rim.B * 0.62f);
            // The root gets a null parent name. The cloner's lower torso is lifted from offset 0
            // to 2, because its robe has to cover the near leg, which sorts at 1.
            limbs[(int)limb] = new LimbDefinition(limb.ToString(), ParentOf(limb)?.ToString(), At(limb), sketch.Paint(prefix + limb, ppu, rng))
            {
                SortingOffset = kind == FigureKind.Cloner && limb == LimbName.LowerTorso ? 2 : SortingOf(limb),
                Color = rim,
            };
        }

        // Both hand mounts lie one forearm below the elbow, at the height of the fist's centre
        // drawn in Sketches, so gear stays in the fist when Forearm changes.
        return new FigureArt
        {
            Kind = kind,
            Mirrored = kind != FigureKind.Fighter,
            Scale = scale,
            Limbs = limbs,
            FrontHand = new Vector2(0f, -b.Forearm),
            BackHand = new Vector2(0f, -b.Forearm),
            HatMount = new Vector2(0.03f, 0.3f),
        };
    }

    // ---- the shapes of each kind ----

    static LimbSketch[] Sketches(FigureKind kind, Measures b)
    {
        // Same indexing by LimbName as the limbs array. The kind methods receive S as a lookup
        // into these sketches, so what they draw adds to the shapes already there.
        var s = new LimbSketch[11];
        for (int i = 0; i < 11; i++) s[i] = new LimbSketch();
        LimbSketch S(LimbName l) => s[(int)l];
        // Scales thickness, not bone length, so joints stay where they are. The thigh's upper
        // radius of 0.095 becomes about 0.128 for Blocker and Boss and 0.078 for Jumper.
        float heavy = kind is FigureKind.Blocker or FigureKind.Boss ? 1.35f : kind == FigureKind.Jumper ? 0.82f : kind == FigureKind.Cloner ? 0.85f : 1f;

        // Legs: thigh, then shin with the foot pointing forward and the sole at the ground.
        foreach (var (upper, lower) in new[] { (LimbName.UpperRightLeg, LimbName.LowerRightLeg), (LimbName.UpperLeftLeg, LimbName.LowerLeftLeg) })
        {
            // Ends exactly at the knee, where the shin is attached. The two radii there, 0.068 and
            // 0.066, are nearly equal, so the knee shows no step when it bends.
            S(upper).Capsule(Vector2.Zero, new(0f, -b.Thigh), 0.095f * heavy, 0.068f * heavy);
            float L = b.Shin;
            // The shin stops 0.07 above the sole so that its round end doesn't poke through: even
            // at 1.35 its radius is about 0.062. The foot polygon fills the rest down to -L.
            S(lower).Capsule(Vector2.Zero, new(0f, -L + 0.07f), 0.066f * heavy, 0.046f * heavy)
                .Poly(new(-0.055f * heavy, -L + 0.08f), new(0.04f, -L + 0.085f), new(0.15f + 0.02f * heavy, -L + 0.03f),
                    new(0.165f + 0.02f * heavy, -L), new(-0.065f * heavy, -L));
        }
        // Arms: upper arm, then forearm ending in a fist.
        foreach (var (upper, lower) in new[] { (LimbName.UpperRightArm, LimbName.LowerRightArm), (LimbName.UpperLeftArm, LimbName.LowerLeftArm) })
        {
            S(upper).Capsule(Vector2.Zero, new(0f, -b.UpperArm), 0.07f * heavy, 0.056f * heavy);
            // The fist grows with the square root of the thickness, so heavy kinds don't get
            // balloon hands: at 1.35 its radius is about 0.067 instead of 0.078.
            S(lower).Capsule(Vector2.Zero, new(0f, -b.Forearm + 0.04f), 0.056f * heavy, 0.046f * heavy)
                .Circle(new(0.005f, -b.Forearm), 0.058f * MathF.Sqrt(heavy));
        }

        // Torso and head sketches are still empty at this point, so each kind's method has to
        // supply all three; limbs need only the extras.
        switch (kind)
        {
            case FigureKind.Fighter: Fighter(S, b); break;
            case FigureKind.Common: Common(S, b); break;
            case FigureKind.Blocker: Blocker(S, b); break;
            case FigureKind.Jumper: Jumper(S, b); break;
            case FigureKind.Cloner: Cloner(S, b); break;
            case FigureKind.Boss: Boss(S, b); break;
            // A new figure is painted here; none falls back to another's look.
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "no painting for this figure");
        }
        return s;
    }

    static void Fighter(Func<LimbName, LimbSketch> S, Measures b)
    {
        // Hips with a coat tail flying behind.
        S(LimbName.LowerTorso).Box(new(0.005f, 0.04f), new(0.12f, 0.1f), 0.05f)
            .Poly(new(-0.1f, 0.13f), new(-0.02f, 0.08f), new(-0.1f, -0.2f), new(-0.27f, -0.3f), new(-0.2f, -0.12f))
            .Seam(new(-0.1f, 0.1f), new(0.12f, 0.1f), 0.02f, 0.45f);
        // A slim, athletic chest that leans into the run.
        S(LimbName.UpperTorso).Poly(new(-0.1f, 0f), new(0.1f, 0f), new(0.15f, 0.26f), new(0.14f, 0.43f), new(0.06f, 0.5f),
                new(-0.09f, 0.5f), new(-0.15f, 0.43f), new(-0.14f, 0.24f))
            .Circle(new(0.0f, b.Shoulder), 0.085f)
            .Seam(new(0.02f, 0.46f), new(0.1f, 0.12f), 0.016f, 0.35f);
        // Head with a glowing visor slit and a headband whose tails stream back.
        S(LimbName.Head).Capsule(Vector2.Zero, new(0.01f, 0.08f), 0.048f, 0.046f)
            .Circle(new(0.03f, 0.165f), 0.112f)
            .Poly(new(0.05f, 0.07f), new(0.14f, 0.1f), new(0.14f, 0.17f), new(0.05f, 0.17f))
            .Capsule(new(-0.06f, 0.2f), new(-0.3f, 0.16f), 0.03f, 0.012f)
            .Capsule(new(-0.06f, 0.19f), new(-0.26f, 0.09f), 0.026f, 0.01f)
            .Seam(new(0.05f, 0.175f), new(0.145f, 0.175f), 0.028f, 1f)
            .GlowDot(new(0.13f, 0.175f), 0.012f);
    }

    /// <summary>
    /// Shares measures and thickness with Fighter, so the two differ in the torso and head drawn
    /// here, in the rim tint and in the mirroring.
    /// </summary>
    static void Common(Func<LimbName, LimbSketch> S, Measures b)
    {
        S(LimbName.LowerTorso).Box(new(0.005f, 0.04f), new(0.13f, 0.1f), 0.05f)
            .Seam(new(-0.12f, 0.09f), new(0.13f, 0.09f), 0.02f, 0.4f);
        // A thick-set chest with a torn vest.
        S(LimbName.UpperTorso).Poly(new(-0.12f, 0f), new(0.11f, 0f), new(0.17f, 0.25f), new(0.16f, 0.43f), new(0.06f, 0.5f),
                new(-0.1f, 0.5f), new(-0.17f, 0.42f), new(-0.16f, 0.22f))
            .Circle(new(0f, b.Shoulder), 0.095f)
            .Seam(new(0.06f, 0.47f), new(0.14f, 0.05f), 0.016f, 0.3f);
        // Shaved head, a spiked crest and a glowing eye.
        S(LimbName.Head).Capsule(Vector2.Zero, new(0.01f, 0.08f), 0.055f, 0.05f)
            .Circle(new(0.035f, 0.16f), 0.11f)
            .Poly(new(0.06f, 0.06f), new(0.15f, 0.08f), new(0.15f, 0.14f), new(0.07f, 0.14f))
            .Poly(new(-0.09f, 0.2f), new(-0.17f, 0.27f), new(-0.06f, 0.25f), new(-0.1f, 0.33f), new(-0.01f, 0.27f),
                new(0f, 0.36f), new(0.05f, 0.27f), new(0.1f, 0.31f), new(0.1f, 0.22f))
            .GlowDot(new(0.115f, 0.17f), 0.02f);
    }

    /// <summary>
    /// The chest rises to 0.54 while the neck joint is at 0.46, which is what sinks the head
    /// between the shoulders. The guard belongs to the lower right arm, so it swings with that limb
    /// and sorts in front of the body; it reaches 0.24 below the fist's centre.
    /// </summary>
    static void Blocker(Func<LimbName, LimbSketch> S, Measures b)
    {
        S(LimbName.LowerTorso).Box(new(0.0f, 0.04f), new(0.16f, 0.11f), 0.05f)
            .Seam(new(-0.15f, 0.1f), new(0.16f, 0.1f), 0.025f, 0.45f);
        // A barrel chest and a hump of shoulders.
        S(LimbName.UpperTorso).Poly(new(-0.15f, 0f), new(0.14f, 0f), new(0.22f, 0.22f), new(0.22f, 0.42f), new(0.1f, 0.52f),
                new(-0.12f, 0.54f), new(-0.24f, 0.46f), new(-0.22f, 0.22f))
            .Circle(new(0.0f, b.Shoulder), 0.14f)
            .Seam(new(-0.1f, 0.32f), new(0.2f, 0.3f), 0.02f, 0.35f);
        // A small head sunk between the shoulders, a heavy jaw.
        S(LimbName.Head).Circle(new(0.04f, 0.11f), 0.1f)
            .Box(new(0.07f, 0.05f), new(0.09f, 0.06f), 0.03f)
            .Seam(new(0.06f, 0.14f), new(0.14f, 0.14f), 0.022f, 0.9f)
            .GlowDot(new(0.12f, 0.14f), 0.017f);
        // Pauldron on the near shoulder.
        S(LimbName.UpperRightArm).Circle(new(0.01f, -0.02f), 0.12f).Seam(new(-0.08f, 0.04f), new(0.1f, 0.04f), 0.02f, 0.5f);
        // The guard: a tall slab strapped to the near forearm.
        S(LimbName.LowerRightArm).Poly(new(0.0f, 0.2f), new(0.13f, 0.17f), new(0.16f, -0.2f), new(0.12f, -0.5f), new(0.0f, -0.54f), new(-0.03f, -0.2f))
            .Seam(new(0.09f, 0.12f), new(0.1f, -0.45f), 0.022f, 0.6f)
            .Seam(new(0.02f, -0.17f), new(0.14f, -0.17f), 0.02f, 0.5f)
            .GlowDot(new(0.06f, 0.1f), 0.014f, 0.8f).GlowDot(new(0.06f, -0.44f), 0.014f, 0.8f).GlowDot(new(0.11f, -0.17f), 0.02f);
    }

    /// <summary>
    /// The toe hooks run to X 0.24, past the common foot's tip at about 0.18, and dip 0.005 below
    /// the sole. They are tied to Shin and so follow a change of leg length.
    /// </summary>
    static void Jumper(Func<LimbName, LimbSketch> S, Measures b)
    {
        S(LimbName.LowerTorso).Box(new(0.0f, 0.04f), new(0.1f, 0.09f), 0.045f);
        // A lean, narrow chest.
        S(LimbName.UpperTorso).Poly(new(-0.08f, 0f), new(0.08f, 0f), new(0.12f, 0.24f), new(0.11f, 0.37f), new(0.04f, 0.43f),
                new(-0.08f, 0.43f), new(-0.12f, 0.35f), new(-0.11f, 0.2f))
            .Circle(new(0f, b.Shoulder), 0.07f)
            .Seam(new(-0.06f, 0.05f), new(0.08f, 0.36f), 0.014f, 0.35f);
        // Goggled head with fins swept back.
        S(LimbName.Head).Capsule(Vector2.Zero, new(0.01f, 0.07f), 0.04f, 0.04f)
            .Circle(new(0.03f, 0.15f), 0.1f)
            .Poly(new(-0.04f, 0.2f), new(-0.3f, 0.3f), new(-0.22f, 0.22f), new(-0.32f, 0.17f), new(-0.06f, 0.12f))
            .Circle(new(0.1f, 0.17f), 0.045f)
            .GlowDot(new(0.11f, 0.17f), 0.03f);
        // Long springy shins with a hooked toe.
        foreach (var lower in new[] { LimbName.LowerRightLeg, LimbName.LowerLeftLeg })
            S(lower).Poly(new(0.12f, -b.Shin + 0.02f), new(0.24f, -b.Shin + 0.005f), new(0.2f, -b.Shin - 0.005f), new(0.1f, -b.Shin));
    }

    /// <summary>
    /// The robe's hem reaches 0.42 below the hip joint, just short of the knee at 0.46. Being part
    /// of the lower torso it doesn't bend with the legs, hence the raised sorting offset in Paint.
    /// </summary>
    static void Cloner(Func<LimbName, LimbSketch> S, Measures b)
    {
        // A robe that flares over the thighs.
        S(LimbName.LowerTorso).Poly(new(-0.12f, 0.14f), new(0.12f, 0.14f), new(0.2f, -0.36f), new(0.05f, -0.3f),
                new(-0.05f, -0.4f), new(-0.16f, -0.32f), new(-0.28f, -0.42f))
            .Seam(new(-0.11f, 0.1f), new(0.12f, 0.1f), 0.02f, 0.5f);
        S(LimbName.UpperTorso).Poly(new(-0.11f, 0f), new(0.11f, 0f), new(0.15f, 0.26f), new(0.14f, 0.42f), new(0.05f, 0.49f),
                new(-0.1f, 0.49f), new(-0.17f, 0.4f), new(-0.15f, 0.2f))
            .Circle(new(0f, b.Shoulder), 0.085f)
            .Seam(new(0.04f, 0.46f), new(0.01f, 0.02f), 0.018f, 0.5f);
        // A pointed hood with a dark face and two cold eyes.
        S(LimbName.Head).Circle(new(0.02f, 0.16f), 0.135f)
            .Poly(new(-0.1f, 0.24f), new(-0.33f, 0.12f), new(-0.11f, 0.06f))
            .Poly(new(-0.08f, -0.02f), new(0.1f, -0.02f), new(0.12f, 0.07f), new(-0.1f, 0.1f))
            .Seam(new(0.11f, 0.28f), new(0.155f, 0.06f), 0.02f, 0.55f)
            .GlowDot(new(0.1f, 0.16f), 0.016f).GlowDot(new(0.06f, 0.16f), 0.012f, 0.7f);
        // Long, clawed fingers.
        foreach (var lower in new[] { LimbName.LowerRightArm, LimbName.LowerLeftArm })
            S(lower).Capsule(new(0f, -b.Forearm), new(0.08f, -b.Forearm - 0.08f), 0.02f, 0.006f)
                .Capsule(new(0f, -b.Forearm), new(0.02f, -b.Forearm - 0.11f), 0.02f, 0.006f);
    }

    /// <summary>
    /// Coordinates are those of the unscaled body; the figure's 1.5 comes on top. The taller horn
    /// ends at about 0.8 + 0.12 + 0.48 + 0.5 = 1.9, or 2.85 in the world when unposed.
    /// </summary>
    static void Boss(Func<LimbName, LimbSketch> S, Measures b)
    {
        S(LimbName.LowerTorso).Box(new(0.0f, 0.04f), new(0.16f, 0.11f), 0.04f)
            .Poly(new(-0.16f, 0.0f), new(0.16f, 0.0f), new(0.13f, -0.2f), new(0.02f, -0.14f), new(-0.1f, -0.22f), new(-0.17f, -0.12f))
            .Seam(new(-0.15f, 0.09f), new(0.16f, 0.09f), 0.025f, 0.55f)
            .GlowDot(new(0.02f, 0.09f), 0.02f, 0.9f);
        // A breastplate with a glowing core and a cape hanging from the shoulders.
        S(LimbName.UpperTorso).Poly(new(-0.15f, 0f), new(0.15f, 0f), new(0.23f, 0.24f), new(0.22f, 0.44f), new(0.1f, 0.54f),
                new(-0.12f, 0.55f), new(-0.24f, 0.46f), new(-0.22f, 0.22f))
            .Poly(new(-0.18f, 0.5f), new(-0.06f, 0.5f), new(-0.18f, -0.55f), new(-0.42f, -0.62f), new(-0.3f, -0.2f))
            .Circle(new(0f, b.Shoulder), 0.14f)
            .Seam(new(-0.18f, 0.3f), new(0.22f, 0.3f), 0.02f, 0.45f)
            .Seam(new(0.0f, 0.05f), new(0.2f, 0.2f), 0.018f, 0.35f)
            .GlowDot(new(0.1f, 0.37f), 0.03f);
        // The horned helm with a burning visor.
        S(LimbName.Head).Capsule(Vector2.Zero, new(0.02f, 0.08f), 0.07f, 0.07f)
            .Circle(new(0.03f, 0.16f), 0.13f)
            .Poly(new(0.0f, 0.05f), new(0.17f, 0.07f), new(0.17f, 0.2f), new(0.02f, 0.26f))
            .Capsule(new(0.03f, 0.25f), new(0.12f, 0.38f), 0.045f, 0.03f)
            .Capsule(new(0.12f, 0.38f), new(0.24f, 0.44f), 0.03f, 0.006f)
            .Capsule(new(-0.05f, 0.24f), new(-0.13f, 0.38f), 0.045f, 0.03f)
            .Capsule(new(-0.13f, 0.38f), new(-0.06f, 0.5f), 0.03f, 0.006f)
            .Seam(new(0.06f, 0.15f), new(0.175f, 0.15f), 0.03f, 1f)
            .GlowDot(new(0.15f, 0.15f), 0.02f);
        // Spiked pauldrons and gauntlets.
        foreach (var upper in new[] { LimbName.UpperRightArm, LimbName.UpperLeftArm })
            S(upper).Circle(new(0f, -0.02f), 0.14f)
                .Poly(new(-0.08f, 0.08f), new(-0.02f, 0.2f), new(0.03f, 0.1f))
                .Poly(new(0.04f, 0.09f), new(0.13f, 0.18f), new(0.12f, 0.06f))
                .Seam(new(-0.11f, -0.05f), new(0.12f, -0.05f), 0.02f, 0.5f);
        // The gauntlet's start and its spike are fixed distances from the elbow, while its lower
        // end and the fist follow Forearm. A forearm of 0.15 or less would turn the capsule upside
        // down.
        foreach (var lower in new[] { LimbName.LowerRightArm, LimbName.LowerLeftArm })
            S(lower).Capsule(new(0f, -0.12f), new(0f, -b.Forearm + 0.03f), 0.085f, 0.075f)
                .Circle(new(0.005f, -b.Forearm - 0.01f), 0.08f)
                .Poly(new(-0.07f, -0.14f), new(-0.16f, -0.18f), new(-0.07f, -0.22f));
        // The circle sits on the shin's origin, the knee joint, so the knee guard stays on the
        // knee as the leg bends.
        foreach (var lower in new[] { LimbName.LowerRightLeg, LimbName.LowerLeftLeg })
            S(lower).Circle(new(0.03f, 0f), 0.085f).Seam(new(0.02f, -0.1f), new(0.02f, -b.Shin + 0.1f), 0.02f, 0.4f);
    }
}
