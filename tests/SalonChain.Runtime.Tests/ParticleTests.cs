/*
 * Tests how a ParticleEmitter emits, moves, ages and finishes its particles. Each test makes a
 * seeded engine with NewEngine, and most create emitters with NewEmitter, which switches
 * playOnAwake off so that nothing appears before Play or Emit. Emit adds particles at once, while
 * Play emits as Run ticks the engine in steps of 1/60 s. The temporary directories of all engines
 * are gathered in m_dirs and disposed after the test.
 */
using System.Numerics;
using SalonChain.Runtime.Core;
using SalonChain.Runtime.Mathematics;
using SalonChain.Runtime.Particles;

namespace SalonChain.Runtime.Tests;

public sealed class ParticleTests : IDisposable
{
    /// <summary>
    /// A test may create several engines, each with a directory of its own, so they are collected
    /// here for Dispose.
    /// </summary>
    private readonly List<TempDataDir> m_dirs = new();

    public void Dispose()
    {
        foreach (var d in m_dirs)
        {
            d.Dispose();
        }
    }

    private Engine NewEngine(int seed = 7)
    {
        var dir = new TempDataDir();
        m_dirs.Add(dir);
        return new Engine(new EngineOptions { Seed = seed, DataDirectory = dir.path });
    }

    private static ParticleEmitter NewEmitter(Engine engine, Action<ParticleEmitter>? setup = null)
    {
        var e = engine.CreateObject("fx").AddComponent<ParticleEmitter>();
        // This is early enough although the component is already awake, because playing on awake
        // waits for Start, which needs a tick. The setup runs afterwards and can override it.
        e.playOnAwake = false;
        setup?.Invoke(e);
        return e;
    }

    private static void Run(Engine engine, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            engine.Tick(1 / 60f);
        }
    }

    /// <summary>
    /// Emits from a sphere with random ranges for lifetime, speed and size, so a different random
    /// sequence shows in the result. The owner is passed in so that the engine's directory is
    /// disposed with the test instance.
    /// </summary>
    private static Particle[] Sparkles(int seed, ParticleTests owner)
    {
        var engine = owner.NewEngine(seed);
        var e = NewEmitter(engine, e =>
        {
            e.shape = ParticleShape.Sphere;
            e.rateOverTime = 40f;
            e.burstCount = 5;
            e.startLifetime = new FloatRange(0.5f, 2f);
            e.startSpeed = new FloatRange(1f, 3f);
            e.startSize = new FloatRange(0.1f, 0.3f);
            e.startColor2 = Color.yellow;
            e.gravityModifier = 0.5f;
            e.simulationSpace = ParticleSimulationSpace.World;
        });
        e.Play();
        Run(engine, 90);
        return e.particles.ToArray();
    }

    [Fact]
    public void Emission_replays_exactly_from_the_engine_seed()
    {
        var a = Sparkles(42, this);
        var b = Sparkles(42, this);
        var other = Sparkles(43, this);

        // Two empty arrays would also be equal, so this keeps the comparison below meaningful.
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.NotEqual(a.Select(p => p.position), other.Select(p => p.position));
    }

    [Fact]
    public void Bursts_repeat_each_cycle_and_a_finished_effect_runs_its_stop_action()
    {
        var engine = NewEngine();
        var looping = NewEmitter(engine, e =>
        {
            e.rateOverTime = 0;
            e.burstCount = 3;
            e.duration = 1f;
            // Longer than the whole run, so no particle dies and the three bursts of 3 add up to
            // 9.
            e.startLifetime = 10f;
        });
        var once = NewEmitter(engine, e =>
        {
            e.loop = false;
            e.rateOverTime = 0;
            e.burstCount = 7;
            e.duration = 0.5f;
            e.startLifetime = 1f;
            // The effect emits for 0.5 s, but its particles live for 1 s. The emitter is destroyed
            // once it has finished, within the 2.5 s run, and totalEmitted can still be read
            // afterwards.
            e.stopAction = ParticleStopAction.Destroy;
        });
        var capped = NewEmitter(engine, e =>
        {
            e.rateOverTime = 1000f;
            // The rate alone would give far more than 20 particles, so the count checked below
            // comes from the cap.
            e.maxParticles = 20;
        });
        looping.Play();
        once.Play();
        capped.Play();

        Run(engine, 150); // 2.5 s: bursts at 0, 1 and 2 s
        Assert.Equal(9, looping.particleCount);
        Assert.Equal(20, capped.particleCount);
        Assert.Equal(7, once.totalEmitted);
        Assert.True(once.IsDestroyed);
        Assert.DoesNotContain(once, engine.Particles.emitters);
    }

    [Fact]
    public void Rate_emits_evenly_and_stop_lets_particles_play_out()
    {
        var engine = NewEngine();
        var e = NewEmitter(engine, e =>
        {
            e.rateOverTime = 30f;
            e.startLifetime = 1f;
        });
        e.Play();
        Run(engine, 30);
        // Half a second at 30 per second gives 15. Summing 1/60 s steps in floating point can fall
        // just short of the last one, so 14 passes as well.
        Assert.InRange(e.totalEmitted, 14, 15);

        e.Stop();
        Assert.False(e.isPlaying);
        var emitted = e.totalEmitted;
        Run(engine, 30);
        Assert.Equal(emitted, e.totalEmitted);
        Assert.True(e.particleCount > 0);
        // With this run 61 frames have passed since Stop, just over the lifetime of 1 s, so even
        // the youngest particle has died.
        Run(engine, 31);
        Assert.True(e.isStopped);
    }

    [Fact]
    public void Game_clock_emitters_freeze_when_the_game_is_paused_and_unscaled_ones_run()
    {
        var engine = NewEngine();
        var game = NewEmitter(engine);
        var ui = NewEmitter(engine, e => e.useUnscaledTime = true);
        // Emit works without Play, so each emitter has exactly one particle to follow.
        game.Emit(1);
        ui.Emit(1);
        var gameBorn = game.particles[0].position;
        var uiBorn = ui.particles[0];
        engine.Time.timeScale = 0f;

        Run(engine, 60);

        Assert.Equal(0f, game.particles[0].age);
        Assert.Equal(gameBorn, game.particles[0].position);
        // Sixty frames are one second of unscaled time. No speed is set, so the 5 m travelled
        // below reflect the default start speed of 5; the last argument counts decimal places.
        Assert.Equal(1f, ui.particles[0].age, 3);
        Assert.Equal(5f, Vector3.Distance(uiBorn.position, ui.particles[0].position), 3);
    }

    [Fact]
    public void World_particles_stay_behind_a_moving_emitter_and_local_ones_follow_it_under_gravity()
    {
        var engine = NewEngine();
        // With no start speed and no radius, a particle is born at the emitter's origin and is
        // moved by gravity alone.
        ParticleEmitter Still(ParticleSimulationSpace space) => NewEmitter(engine, e =>
        {
            e.simulationSpace = space;
            e.startSpeed = 0f;
            e.shapeRadius = 0f;
            e.startLifetime = 10f;
            e.gravityModifier = 1f;
            e.endSizeMultiplier = 0f;
            e.fadeOut = true;
        });
        var world = Still(ParticleSimulationSpace.World);
        var local = Still(ParticleSimulationSpace.Local);
        world.Emit(1);
        local.Emit(1);
        // Both emitters move after their particles are born; that is what separates the two
        // spaces. The world particle stays at x = 0, while the local one is carried along to x =
        // 5.
        world.transform.position = new Vector3(5, 0, 0);
        local.transform.position = new Vector3(5, 0, 0);

        Run(engine, 60);

        var w = world.particles[0];
        var l = local.particles[0];
        Assert.Equal(0f, world.WorldPosition(w).X, 4);
        Assert.Equal(5f, local.WorldPosition(l).X, 4);
        Assert.Equal(-9.81f, w.velocity.Y, 3);
        Assert.Equal(-9.81f, l.velocity.Y, 3);
        // After 1 s of a 10 s life a tenth has passed, so a size shrinking from 1 to 0 and a
        // fading alpha both stand at 0.9.
        Assert.Equal(0.9f, w.size, 3);
        Assert.Equal(0.9f, w.color.a, 3);
    }

    [Theory]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Box)]
    public void Particles_are_born_inside_their_shape_moving_the_way_it_points(ParticleShape shape)
    {
        var engine = NewEngine();
        var e = NewEmitter(engine, e =>
        {
            e.shape = shape;
            e.shapeRadius = 2f;
            e.shapeAngle = 30f;
            e.shapeBoxSize = new Vector3(1, 2, 4);
            e.startSpeed = 3f;
            e.simulationSpace = ParticleSimulationSpace.World;
        });
        // Turned so local +Z points along world +X.
        e.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        e.Emit(200);

        foreach (var p in e.particles)
        {
            Assert.Equal(3f, p.velocity.Length(), 3);
            // Position and direction are taken back into the emitter's own space, which undoes the
            // turn and lets the shape be checked around local +Z.
            var local = e.transform.InverseTransformPoint(p.position);
            var dir = Vector3.Normalize(e.transform.InverseTransformDirection(p.velocity));
            switch (shape)
            {
                case ParticleShape.Cone:
                    // Cone particles start on a flat disc at local z = 0 and may lean at most 30°
                    // from +Z, so the z part of the direction is at least cos 30°, about 0.866.
                    Assert.Equal(0f, local.Z, 4);
                    Assert.True(new Vector2(local.X, local.Y).Length() <= 2.0001f);
                    Assert.True(dir.Z >= MathF.Cos(30 * Mathf.Deg2Rad) - 1e-4f);
                    Assert.True(p.velocity.X > 0);
                    break;
                case ParticleShape.Sphere:
                    Assert.True(local.Length() <= 2.0001f);
                    // A dot product near 1 means the particle flies straight outwards from the
                    // centre.
                    Assert.True(Vector3.Dot(dir, Vector3.Normalize(local)) > 0.999f);
                    break;
                default:
                    // The limits are half of the box size (1, 2, 4). Box particles do not spread:
                    // the full speed of 3 goes along local +Z, which is world +X here.
                    Assert.True(MathF.Abs(local.X) <= 0.5001f && MathF.Abs(local.Y) <= 1.0001f && MathF.Abs(local.Z) <= 2.0001f);
                    Assert.Equal(3f, p.velocity.X, 4);
                    break;
            }
        }
    }

    [Fact]
    public void Each_burst_is_born_where_the_emitter_stands_and_leans_as_it_is_set_then()
    {
        var engine = NewEngine();
        var e = NewEmitter(engine, e =>
        {
            e.shape = ParticleShape.Cone;
            e.shapeRadius = 0f;
            e.shapeAngle = 0f;
            e.startSpeed = 1f;
            e.simulationSpace = ParticleSimulationSpace.World;
        });
        e.Emit(3);
        e.transform.position = new Vector3(4, 0, 0);
        e.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        e.shapeRadius = 1f;
        e.shapeAngle = 60f;
        e.Emit(50);

        // Slicing by count relies on new particles following older ones in the list. No tick runs
        // between the bursts, so the first three are still as they were born.
        var first = e.particles[..3].ToArray();
        var second = e.particles[3..].ToArray();
        Assert.All(first, p =>
        {
            Assert.Equal(Vector3.Zero, p.position);
            Assert.Equal(1f, p.velocity.Z, 5);
        });
        // The turned disc lies across the x axis, so its radius does not change x = 4. A lean of
        // up to 60° leaves at least cos 60° = 0.5 of the speed along x.
        Assert.All(second, p =>
        {
            Assert.Equal(4f, p.position.X, 4);
            Assert.True(p.velocity.X > 0.49f);
        });
        // The wider cone shows as sideways spread of the second burst only.
        Assert.Contains(second, p => MathF.Abs(p.velocity.Z) > 0.3f);
    }

    [Fact]
    public void Play_on_awake_waits_for_start_and_a_disabled_effect_restarts_clean()
    {
        var engine = NewEngine();
        // Created without NewEmitter, so playOnAwake keeps its default, which the quiet emitter
        // switches off.
        var auto = engine.CreateObject("auto").AddComponent<ParticleEmitter>();
        var quiet = engine.CreateObject("quiet").AddComponent<ParticleEmitter>();
        quiet.playOnAwake = false;
        Assert.False(auto.isPlaying);

        Run(engine, 30);
        Assert.True(auto.isPlaying);
        Assert.False(quiet.isPlaying);
        Assert.True(auto.particleCount > 0);
        Assert.Equal([auto, quiet], engine.Particles.emitters);

        // Disabling acts at once, without a tick: the particles are cleared and the emitter leaves
        // the engine's list.
        auto.gameObject.SetActive(false);
        Assert.Equal(0, auto.particleCount);
        Assert.Equal([quiet], engine.Particles.emitters);
        // Start has already run, so re-enabling must itself set the effect playing again, from
        // time 0 and without waiting for a frame.
        auto.gameObject.SetActive(true);
        Assert.True(auto.isPlaying);
        Assert.Equal(0f, auto.time);
    }
}
