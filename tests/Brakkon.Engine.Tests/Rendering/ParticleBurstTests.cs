/*
 * Drives ParticleBurst components through a seeded GameHost and checks emission, ageing, motion,
 * simulation space, capacity and cleanup. Make builds each burst with its settings already in
 * place, and stepping the host then advances the particles. Most tests pin the minimum and maximum
 * of a range to the same value, so random choice cannot blur the expected result. The host field
 * is shared by Make's objects and the steps, and the replay test swaps it for a second one.
 */
using Brakkon.Engine.Tests.Math;

namespace Brakkon.Engine.Tests.Rendering;

[Collection("Statics")]
public sealed class ParticleBurstTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the replay test replaces it; Dispose then closes whichever host is
    /// current.
    /// </summary>
    private GameHost _host = new(new HostOptions { EchoLog = false, Seed = 7 });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns a burst that is already playing: activating the object at the end starts it, so its
    /// first particles exist before any step.
    /// </summary>
    private static ParticleBurst Make(Action<ParticleBurst> setup, Vector3 position = default)
    {
        // Built inactive so the designer fields are set before play-on-awake fires.
        var go = new GameObject("fx");
        go.SetActive(false);
        go.transform.position = position;
        var burst = go.AddComponent<ParticleBurst>();
        setup(burst);
        go.SetActive(true);
        return burst;
    }

    [Fact]
    public void A_burst_emits_its_count_at_once_and_each_particle_dies_at_its_lifetime()
    {
        var burst = Make(b =>
        {
            b.count = 12;
            b.minLifetime = 0.5f;
            b.maxLifetime = 1f;
        });
        Assert.True(burst.isPlaying);
        Assert.Equal(12, burst.particleCount);

        // 0.45 s is below the shortest lifetime of 0.5 s, so none may have died yet. The next step
        // brings the total to 1.05 s, past the longest lifetime of 1 s.
        _host.Step(0.45f);
        Assert.Equal(12, burst.particleCount);
        foreach (var p in burst.particles)
        {
            Assert.True(p.age < p.lifetime);
        }

        _host.Step(0.6f);
        Assert.Equal(0, burst.particleCount);
        Assert.False(burst.isPlaying);
    }

    [Fact]
    public void A_looping_burst_emits_at_its_rate_until_stopped()
    {
        var burst = Make(b =>
        {
            b.count = 0;
            b.loop = true;
            b.rate = 30f;
            b.minLifetime = b.maxLifetime = 10f;
        });

        _host.Step(1f);
        // 30 a second for one second gives 30; 29 is allowed for a last particle that rounding
        // leaves just short of due.
        Assert.InRange(burst.particleCount, 29, 30);
        Assert.True(burst.isEmitting);

        burst.Stop();
        var left = burst.particleCount;
        _host.Step(1f);
        Assert.Equal(left, burst.particleCount);
        Assert.False(burst.isPlaying);
        // The particles live 10 s and only 2 s have passed, so the burst no longer plays but is
        // still alive.
        Assert.True(burst.IsAlive());
    }

    [Fact]
    public void Particles_move_fall_and_fade_over_their_life()
    {
        var burst = Make(b =>
        {
            b.count = 20;
            b.minSpeed = b.maxSpeed = 4f;
            b.minLifetime = b.maxLifetime = 1f;
            b.minSize = b.maxSize = 1f;
            b.endSizeMultiplier = 0f;
            b.gravityModifier = 1f;
            b.shape = ParticleShape.Cone;
            b.spreadAngle = 10f;
            b.startColor = Color.white;
            b.endColor = new Color(1f, 0f, 0f, 0f);
        }, new Vector3(0f, 5f, 0f));

        _host.Step(0.5f);

        foreach (var p in burst.particles)
        {
            Assert.True(p.position.y > 5f, "thrown upwards within the cone");
            Assert.True(p.velocity.y < 0f, "gravity has turned the climb into a fall");
            // Half the one-second life has gone: size is midway from 1 to 0, and green and alpha
            // midway from 255 to 0, near 127. Red is 1 at both ends and would show nothing.
            MathAssert.Near(0.5f, p.size, 0.02f);
            Assert.InRange(p.color.g, (byte)120, (byte)135);
            Assert.InRange(p.color.a, (byte)120, (byte)135);
        }
    }

    [Fact]
    public void Local_particles_follow_the_object_and_world_ones_stay_behind()
    {
        ParticleBurst MakeStill(ParticleSimulationSpace space) => Make(b =>
        {
            b.count = 5;
            b.minSpeed = b.maxSpeed = 0f;
            b.minLifetime = b.maxLifetime = 5f;
            b.simulationSpace = space;
        });

        var local = MakeStill(ParticleSimulationSpace.Local);
        var world = MakeStill(ParticleSimulationSpace.World);
        local.transform.position = new Vector3(10f, 0f, 0f);
        world.transform.position = new Vector3(10f, 0f, 0f);
        _host.StepFrames(2);

        // With zero speed only the object's move can matter. ToWorld carries a local particle
        // along to x = 10, while a world particle keeps the origin where it was emitted.
        MathAssert.Near(new Vector3(10f, 0f, 0f), local.ToWorld(local.particles[0].position));
        MathAssert.Near(Vector3.zero, world.ToWorld(world.particles[0].position));
    }

    [Fact]
    public void The_buffer_caps_the_particle_count()
    {
        var burst = Make(b =>
        {
            b.maxParticles = 16;
            b.count = 10;
        });

        // Ten are live already, so only six of these ten fit under the cap of 16.
        burst.Emit(10);

        Assert.Equal(16, burst.particleCount);
    }

    [Fact]
    public void A_finished_burst_can_destroy_its_object()
    {
        var burst = Make(b =>
        {
            b.count = 3;
            b.minLifetime = b.maxLifetime = 0.2f;
            b.destroyWhenFinished = true;
        });
        var go = burst.gameObject;

        _host.Step(0.5f);

        // The variable still holds a reference, so this relies on the engine's own equality, which
        // treats a destroyed object as null; Assert.Null would not do.
        Assert.True(go == null);
    }

    [Fact]
    public void Deactivating_clears_the_particles_and_reactivating_plays_again()
    {
        var burst = Make(b => b.count = 8);
        burst.gameObject.SetActive(false);
        Assert.Equal(0, burst.particleCount);
        // A deactivated burst must leave the render world as well as lose its particles.
        Assert.Empty(RenderWorld.Current.particleBursts.ToArray());

        burst.gameObject.SetActive(true);
        Assert.Equal(8, burst.particleCount);
        Assert.Same(burst, RenderWorld.Current.particleBursts[0]);
    }

    [Fact]
    public void The_same_seed_replays_the_same_particles()
    {
        // Copies the positions out, so the first result outlives the host it came from.
        Vector3[] Run()
        {
            var burst = Make(b => b.count = 6);
            _host.Step(0.25f);
            var result = new Vector3[burst.particleCount];
            for (var i = 0; i < result.Length; i++)
            {
                result[i] = burst.particles[i].position;
            }

            return result;
        }

        var first = Run();
        // The first host is closed before the second opens, and the same seed starts the random
        // sequence afresh.
        _host.Dispose();
        _host = new GameHost(new HostOptions { EchoLog = false, Seed = 7 });
        var second = Run();

        Assert.Equal(first, second);
    }

    [Fact]
    public void Steady_emission_and_simulation_allocate_nothing()
    {
        // Four bursts cover shapes 0, 1, 2, 0 and alternate between world and local space.
        for (var i = 0; i < 4; i++)
        {
            Make(b =>
            {
                b.loop = true;
                b.rate = 200f;
                b.gravityModifier = 0.5f;
                b.drag = 0.5f;
                b.shape = (ParticleShape)(i % 3);
                b.simulationSpace = i % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            });
        }

        // Warm-up: buffers and first-call costs settle here, outside the measured 300 frames.
        _host.StepFrames(120);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.StepFrames(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // Guards against an empty success, where nothing is allocated because nothing is emitted.
        Assert.True(RenderWorld.Current.particleBursts[0].particleCount > 100);
    }
}
