/*
 * Covers the particle emitter's lifetimes, emission timing, pool limit, time scale, drawing,
 * repeatability and allocations. `Build` supplies a seeded scene with a camera and a quiet emitter
 * at (1, 0); a test adjusts it, starts it with `Emit` or `Play`, steps the scene and then checks
 * `AliveCount` or the draw commands from `SceneRenderer`. Several expected counts are rate times
 * duration plus bursts, and hold only while no particle dies and the pool does not fill.
 */
using System.Numerics;
using Lanebreaker.Engine;
using Lanebreaker.Engine.Tests.Stepping;

namespace Lanebreaker.Engine.Tests.Rendering;

public class ParticleEmitterTests
{
    static (Scene scene, ParticleEmitter emitter) Build(int seed = 7)
    {
        var scene = SteppedScene.Create(seed);
        scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        var obj = scene.CreateObject("Sparks");
        obj.Transform.Position = new Vector3(1, 0, 0);
        // The settings are in place before `AddBehaviour` attaches the emitter, so `PlayOnAwake`
        // is already false and nothing is emitted until a test asks.
        var emitter = new ParticleEmitter
        {
            PlayOnAwake = false, MaxParticles = 32, MinLifetime = 0.5f, MaxLifetime = 1f,
            Gravity = new Vector2(0, -9.8f), Spread = 360f, StartColor = Rgba.White, EndColor = Rgba.White.WithAlpha(0.2f),
            SortingOrder = 100,
        };
        obj.AddBehaviour(emitter);
        return (scene, emitter);
    }

    [Fact]
    public void A_burst_lives_out_its_lifetime_and_the_pool_caps_it()
    {
        var (scene, emitter) = Build();
        emitter.Emit(50);
        // The pool holds 32, so 18 of the 50 requested particles are dropped.
        Assert.Equal(32, emitter.AliveCount);
        Assert.True(emitter.IsPlaying);
        scene.Run(22); // just under 0.5 s: nobody has died yet
        Assert.Equal(32, emitter.AliveCount);
        scene.Run(24); // past the longest lifetime
        Assert.Equal(0, emitter.AliveCount);
        Assert.False(emitter.IsPlaying);
        Assert.False(emitter.IsVisible);
    }

    [Fact]
    public void Rate_and_bursts_emit_over_the_duration_then_stop_unless_looping()
    {
        var (scene, emitter) = Build();
        emitter.MaxParticles = 64;
        emitter.RateOverTime = 20f;
        emitter.Duration = 0.5f;
        // A lifetime of 5 s outlasts both runs, so the alive count equals the number emitted.
        emitter.MinLifetime = emitter.MaxLifetime = 5f;
        emitter.AddBurst(0f, 5);
        emitter.AddBurst(0.25f, 3);
        emitter.Play();
        // The burst at time 0 fires inside `Play`, before any frame has run.
        Assert.Equal(5, emitter.AliveCount);
        scene.Run(50, 0.02f);
        // Bursts of 5 and 3, plus 20 per second for 0.5 s, make 18. The run lasts a full second,
        // so emission past the duration would show.
        Assert.Equal(5 + 3 + 10, emitter.AliveCount);
        Assert.False(emitter.IsEmitting);

        // The 18 particles from the first part are still alive and would spoil the next count.
        emitter.Clear();
        emitter.Loop = true;
        emitter.Play();
        scene.Run(60, 0.02f); // two cycles and 0.2 s of a third
        Assert.True(emitter.IsEmitting);
        // Two full cycles give 36. The third is 0.2 s old: its opening burst adds 5 and the rate
        // adds 4, while the burst at 0.25 s is still to come. The total of 45 fits the pool of 64.
        Assert.Equal(2 * (5 + 3 + 10) + 5 + 4, emitter.AliveCount);
    }

    [Fact]
    public void Time_scale_zero_holds_the_particles()
    {
        var (scene, emitter) = Build();
        var renderer = new SceneRenderer();
        emitter.Emit(4);
        scene.Run(5);
        // `ToArray` takes a copy, so the snapshot does not depend on what the second `Build` does
        // with its list.
        var before = renderer.Build(scene).Items.ToArray();
        scene.Time.TimeScale = 0f;
        scene.Run(60);
        var after = renderer.Build(scene).Items.ToArray();
        Assert.Equal(4, emitter.AliveCount);
        Assert.Equal(before.Select(c => c.Position), after.Select(c => c.Position));
    }

    [Fact]
    public void Particles_draw_as_tinted_quads_in_the_emitters_sorting_slot()
    {
        var (scene, emitter) = Build();
        var behind = scene.CreateObject("wall").AddBehaviour<SpriteRenderer>();
        behind.Sprite = SteppedScene.Sprite();
        behind.SortingOrder = 50;
        // With no speed and no gravity the particles stay at the emitter, so their screen position
        // can be computed exactly.
        emitter.MinSpeed = emitter.MaxSpeed = 0f;
        emitter.Gravity = Vector2.Zero;
        emitter.StartSize = emitter.EndSize = 0.5f;
        emitter.TintMultiplier = new Rgba(0f, 1f, 1f, 1f);
        emitter.Emit(3);
        // A step of zero length leaves the particles at age 0, so they show the start colour
        // without any fade towards the end colour.
        scene.Step(0f);
        var items = new SceneRenderer().Build(scene).Items;
        Assert.Equal(4, items.Length);
        // The wall's sorting order of 50 is below the emitter's 100, so it is drawn first and the
        // quads follow.
        Assert.Same(behind.Sprite.Texture, items[0].Texture);
        var camera = scene.MainCamera!;
        float ppu = SceneRenderer.PixelsPerUnit(camera);
        var centre = camera.WorldToScreen(new Vector2(1, 0));
        for (int i = 1; i < 4; i++)
        {
            Assert.Equal(DrawKind.Quad, items[i].Kind);
            Assert.Same(ParticleEmitter.SoftDot, items[i].Texture);
            Assert.Equal(new Rgba(0f, 1f, 1f, 1f), items[i].Color);
            Assert.Equal(0.5f * ppu, items[i].Size.Y, 3);
            // A command's position is the corner of its quad, so half the size is added to reach
            // the centre.
            Assert.Equal(centre.X, items[i].Position.X + items[i].Size.X / 2f, 3);
        }
    }

    [Fact]
    public void The_same_seed_replays_the_same_particles()
    {
        Vector2[] Run()
        {
            var (scene, emitter) = Build(seed: 42);
            emitter.RateOverTime = 30f;
            emitter.Loop = true;
            emitter.Play();
            scene.Run(40);
            return new SceneRenderer().Build(scene).Items.ToArray().Select(c => c.Position).ToArray();
        }
        var first = Run();
        // Two empty runs would also compare equal, so the first must have drawn something.
        Assert.NotEmpty(first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Emitting_and_drawing_allocate_nothing_per_frame()
    {
        var (scene, emitter) = Build();
        emitter.MaxParticles = 128;
        emitter.RateOverTime = 60f;
        emitter.Loop = true;
        emitter.AddBurst(0.5f, 10);
        emitter.Play();
        var renderer = new SceneRenderer();
        // The warm-up frames and first `Build` get one-time allocations, such as buffer growth,
        // out of the way before measuring.
        scene.Run(90, SteppedScene.Frame);
        renderer.Build(scene);
        long bytes = scene.AllocatedDuring(200, SteppedScene.Frame, () => renderer.Build(scene));
        Assert.True(bytes == 0, $"{bytes} bytes allocated over 200 frames");
        // At 60 per second and lifetimes of at least 0.5 s, about 30 or more are alive, which
        // proves the measured frames had work to do.
        Assert.InRange(emitter.AliveCount, 30, 128);
    }

    [Fact]
    public void Local_space_particles_follow_the_emitter_and_world_ones_stay_behind()
    {
        var (scene, world) = Build();
        world.Space = SimulationSpace.World;
        world.MinSpeed = world.MaxSpeed = 0f;
        world.Gravity = Vector2.Zero;
        var localObj = scene.CreateObject("local");
        var local = new ParticleEmitter { PlayOnAwake = false, Space = SimulationSpace.Local, MinSpeed = 0f, MaxSpeed = 0f, MinLifetime = 2f, MaxLifetime = 2f };
        localObj.AddBehaviour(local);
        world.Emit(1);
        local.Emit(1);
        // Both emitters move after emitting: the world particle must stay at (1, 0), while the
        // local one must go along to (-2, 1).
        world.Transform.Position = new Vector3(3, 0, 0);
        localObj.Transform.Position = new Vector3(-2, 1, 0);
        scene.Step(SteppedScene.Frame);
        var items = new SceneRenderer().Build(scene).Items.ToArray();
        var camera = scene.MainCamera!;
        Vector2 Centre(DrawCommand c) => c.Position + c.Size / 2f;
        Assert.Contains(items, c => Vector2.Distance(Centre(c), camera.WorldToScreen(new Vector2(1, 0))) < 0.01f);
        Assert.Contains(items, c => Vector2.Distance(Centre(c), camera.WorldToScreen(new Vector2(-2, 1))) < 0.01f);
    }
}
