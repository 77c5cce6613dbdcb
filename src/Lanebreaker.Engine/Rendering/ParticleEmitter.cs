using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>Where live particles are kept: in the world (they stay behind a moving emitter) or relative to the emitter.</summary>
public enum SimulationSpace { World, Local }

/// <summary>
/// Simple CPU particles: a fixed pool filled by a rate over time and by bursts, each particle moving
/// under gravity and drag, growing from a start to an end size and blending from a start to an end colour
/// over its lifetime. Game time drives it (a time scale of 0 holds it). Nothing is allocated per frame.
/// </summary>
public sealed class ParticleEmitter : Behaviour, IWorldDrawable
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, Spin;
    }

    Particle[] _particles = Array.Empty<Particle>();
    List<(float time, int count)> _bursts = new();
    RandomSource? _random;
    int _alive;
    int _maxParticles = 64;
    float _time;
    int _emittedInCycle;
    bool _emitting;

    static Texture? _softDot;

    /// <summary>Size of the pool; a full pool drops new particles.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(1, value);
            if (_particles.Length != 0 && _particles.Length != _maxParticles)
            {
                Array.Resize(ref _particles, _maxParticles);
                _alive = Math.Min(_alive, _maxParticles);
            }
        }
    }

    /// <summary>Starts playing each time the emitter is shown.</summary>
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Emission restarts after <see cref="Duration"/> instead of ending.</summary>
    public bool Loop { get; set; }
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    public float MinLifetime { get; set; } = 0.5f;
    public float MaxLifetime { get; set; } = 1f;
    /// <summary>Start speed range, world units per second.</summary>
    public float MinSpeed { get; set; } = 1f;
    public float MaxSpeed { get; set; } = 2f;
    /// <summary>Direction of emission in degrees (0 right, 90 up).</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Full width of the emission cone in degrees (360 all round).</summary>
    public float Spread { get; set; } = 30f;
    /// <summary>Particles start within this radius of the emitter.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Fraction of speed lost per second (0 none).</summary>
    public float Drag { get; set; }
    /// <summary>World size at birth and at death.</summary>
    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.05f;
    /// <summary>Random size spread: 0.25 draws each particle's size factor from 0.75 to 1.25.</summary>
    public float SizeVariation { get; set; }
    public float MinRotation { get; set; }
    public float MaxRotation { get; set; }
    /// <summary>Spin range, degrees per second.</summary>
    public float MinSpin { get; set; }
    public float MaxSpin { get; set; }
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba EndColor { get; set; } = Rgba.White.WithAlpha(0f);
    /// <summary>Multiplies every particle's colour (hit effects take the fighter's neon colour).</summary>
    public Rgba TintMultiplier { get; set; } = Rgba.White;
    /// <summary>The particle image; null draws a soft dot.</summary>
    public Sprite? Sprite { get; set; }
    public BlendMode BlendMode { get; set; } = BlendMode.Alpha;
    /// <summary>Local by default, so an effect that scrolls with the world carries its particles along.</summary>
    public SimulationSpace Space { get; set; } = SimulationSpace.Local;
    public MaskInteraction MaskInteraction { get; set; }
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>Runs on real time instead of game time.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _alive > 0;
    public bool IsEmitting => _emitting;
    public int AliveCount => _alive;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => _time;

    public bool IsVisible => _alive > 0;

    /// <summary>A burst of particles at a moment of every emission cycle.</summary>
    public void AddBurst(float time, int count) => _bursts.Add((Math.Max(0f, time), Math.Max(0, count)));

    public void ClearBursts() => _bursts.Clear();

    /// <summary>Starts (or restarts) an emission cycle; live particles carry on.</summary>
    public void Play()
    {
        EnsurePool();
        _emitting = true;
        _time = 0f;
        _emittedInCycle = 0;
        FireBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles finish their lives unless cleared.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
    }

    public void Clear() => _alive = 0;

    /// <summary>Emits particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (int i = 0; i < count && _alive < _particles.Length; i++) Spawn();
    }

    // The pool waits for the first emission: most emitters on a ragdoll never play (only cut limbs bleed).
    protected internal override void Awake() => _random ??= new RandomSource((int)Scene.Random.NextUInt());

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        _emitting = false;
        _alive = 0;
    }

    (Rgba start, Rgba end, Rgba tint, int layer, int order, Sprite? sprite) _template;

    protected internal override void OnCreatedForPool()
    {
        base.OnCreatedForPool();
        _template = (StartColor, EndColor, TintMultiplier, SortingLayer, SortingOrder, Sprite);
        // A pooled emitter is used again and again: its store is made with it, not in the frame it first plays.
        if (_particles.Length != _maxParticles) _particles = new Particle[_maxParticles];
    }

    // The particle store stays: the next life emits into it.
    protected internal override void OnTakenFromPool()
    {
        base.OnTakenFromPool();
        (StartColor, EndColor, TintMultiplier, SortingLayer, SortingOrder, Sprite) = _template;
        // A new stream, drawn from the scene's seed as a newly built emitter's is, so the game's own draws run the same.
        _random?.Reseed((int)Scene.Random.NextUInt());
        _emitting = false;
        _alive = 0;
        _time = 0f;
        _emittedInCycle = 0;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _particles = Array.Empty<Particle>();
        _bursts = new List<(float, int)>(_bursts);
        _random = null;
        _alive = 0;
        _emitting = false;
    }

    void EnsurePool()
    {
        if (_particles.Length != _maxParticles) _particles = new Particle[_maxParticles];
        // A stream of its own, drawn once from the scene's seed, so effects do not shift the game's draws.
        _random ??= new RandomSource((int)Scene.Random.NextUInt());
    }

    protected internal override void Update()
    {
        var time = Scene.Time;
        Simulate(UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
    }

    /// <summary>Advances the particles and the emission by some seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        EnsurePool();
        Age(dt);
        if (!_emitting) return;

        float before = _time;
        _time += dt;
        FireBursts(before, Math.Min(_time, Duration));
        EmitByRate();
        if (_time >= Duration)
        {
            if (!Loop) { _emitting = false; return; }
            _time -= Duration;
            _emittedInCycle = 0;
            FireBursts(-1f, _time);
            EmitByRate();
        }
    }

    /// <summary>Brings the cycle's count up to rate × time, so a cycle emits the same number whatever the frame times.</summary>
    void EmitByRate()
    {
        int due = (int)MathF.Floor(Math.Min(_time, Duration) * RateOverTime + 1e-3f);
        for (; _emittedInCycle < due; _emittedInCycle++)
            if (_alive < _particles.Length) Spawn();
    }

    void FireBursts(float after, float upTo)
    {
        for (int b = 0; b < _bursts.Count; b++)
        {
            var (at, count) = _bursts[b];
            if (at > after && at <= upTo)
                for (int i = 0; i < count && _alive < _particles.Length; i++) Spawn();
        }
    }

    void Age(float dt)
    {
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        var gravity = Gravity * dt;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap the last live particle into this slot.
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
    }

    void Spawn()
    {
        var random = _random!;
        ref var p = ref _particles[_alive++];
        float angle = (Direction + random.Range(-0.5f, 0.5f) * Spread) * (MathF.PI / 180f);
        float speed = random.Range(MinSpeed, MaxSpeed);
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var offset = Vector2.Zero;
        if (ShapeRadius > 0f)
        {
            float a = random.Range(0f, MathF.PI * 2f);
            offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (ShapeRadius * MathF.Sqrt(random.Value));
        }
        if (Space == SimulationSpace.World)
        {
            var origin = Transform.Position;
            p.Position = new Vector2(origin.X, origin.Y) + offset;
        }
        else p.Position = offset;
        p.Velocity = dir * speed;
        p.Age = 0f;
        p.Lifetime = Math.Max(1e-3f, random.Range(MinLifetime, MaxLifetime));
        p.Size = SizeVariation > 0f ? 1f + random.Range(-SizeVariation, SizeVariation) : 1f;
        p.Rotation = random.Range(MinRotation, MaxRotation);
        p.Spin = random.Range(MinSpin, MaxSpin);
    }

    /// <summary>Adds one quad per live particle, in the emitter's sorting slot.</summary>
    public void Emit(DrawList list, Camera camera)
    {
        if (_alive == 0) return;
        var texture = Sprite?.Texture ?? SoftDot;
        var source = Sprite?.Rect ?? new RectI(0, 0, texture.Width, texture.Height);
        float aspect = source.Height != 0 ? (float)source.Width / source.Height : 1f;
        float ppu = SceneRenderer.PixelsPerUnit(camera);
        float screenW = camera.Scene.Screen.RequestedWidth, screenH = camera.Scene.Screen.RequestedHeight;
        bool local = Space == SimulationSpace.Local;
        var toWorld = local ? Transform.LocalToWorld : Matrix3x2.Identity;
        float baseRotation = local ? Transform.Rotation : 0f;
        var tint = TintMultiplier;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            var world = local ? Vector2.Transform(p.Position, toWorld) : p.Position;
            var screen = camera.WorldToScreen(world);
            float h = (StartSize + (EndSize - StartSize) * t) * p.Size * ppu;
            if (h <= 0f) continue;
            float w = h * aspect;
            if (screen.X + w < 0f || screen.X - w > screenW || screen.Y + h < 0f || screen.Y - h > screenH) continue;
            var color = Rgba.Lerp(StartColor, EndColor, t) * tint;
            if (color.A <= 0f) continue;
            var origin = new Vector2(w * 0.5f, h * 0.5f);
            list.AddQuad(texture, source, screen - origin, new Vector2(w, h), origin, -(p.Rotation + baseRotation), color, BlendMode, MaskInteraction);
        }
    }

    /// <summary>A white dot fading to its edge, shared by every emitter without a sprite.</summary>
    public static Texture SoftDot => _softDot ??= MakeSoftDot();

    static Texture MakeSoftDot()
    {
        const int size = 32;
        var texture = new Texture("particle-soft-dot", size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                texture.SetPixel(x, y, new Rgba(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        return texture;
    }
}
