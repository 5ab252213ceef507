/*
 * Checks how the limit-velocity and noise modules change particle motion. Each test builds its
 * systems with Burst, advances them by frames or with Simulate, and reads the result through
 * Particles. Seeds are fixed and no particle dies during a test, so particle i of one system can
 * be compared with particle i of another.
 */
namespace Kiln.Tests.Particles;

/// <summary>The limit-velocity and noise modules on the manual clock, fixed 20 ms frames, fixed seeds.</summary>
public class ParticleMotionModuleTests : EngineTest
{
    /// <summary>
    /// Emits all particles in one burst at time 0 and none afterwards. The lifetime of 100 seconds
    /// outlasts the tests, so the count stays constant, and switching off the automatic seed makes
    /// runs repeatable.
    /// </summary>
    private static ParticleSystem Burst(uint seed, float speed, int count = 20)
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.useAutoRandomSeed = false;
        ps.randomSeed = seed;
        ps.main.startLifetime = 100;
        ps.main.duration = 100;
        ps.main.startSpeed = speed;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0, count) });
        return ps;
    }

    /// <summary>
    /// The array is sized from the live count before it is filled, so its length is also the number
    /// of particles.
    /// </summary>
    private static ParticleSystem.Particle[] Particles(ParticleSystem ps)
    {
        var a = new ParticleSystem.Particle[ps.particleCount];
        ps.GetParticles(a);
        return a;
    }

    public static TheoryData<string, float, float, float, float, int> LimitCases => new()
    {
        // what, dampen, start speed, limit, noise strength, frames before every particle must be at or under the limit
        // (the burst is born at the end of the first frame, at its start speed; the limit holds from its first step)
        { "a full dampen cuts the speed to the limit at once", 1f, 10f, 2f, 0f, 1 },
        { "a half dampen takes the excess off over a few frames", 0.5f, 10f, 2f, 0f, 31 },
        { "particles under the limit keep their speed", 1f, 1f, 2f, 0f, 0 },
        { "the noise's push is held to the limit as well", 1f, 10f, 2f, 6f, 1 },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void A_limited_particle_never_exceeds_the_limit_once_damped_and_is_never_slowed_below_it(string what, float dampen, float speed, float limit, float noise, int settle)
    {
        var ps = Burst(3, speed);
        ps.limitVelocityOverLifetime.enabled = true;
        ps.limitVelocityOverLifetime.limit = limit;
        ps.limitVelocityOverLifetime.dampen = dampen;
        if (noise > 0)
        {
            ps.noise.enabled = true;
            ps.noise.strength = noise;
        }

        ps.Play();
        // Starts at the largest float so that the first frame's excess always passes the check
        // against growth.
        var lastExcess = float.MaxValue;
        for (var f = 0; f < 60; f++)
        {
            Frame();
            var ps0 = Particles(ps);
            Assert.Equal(20, ps0.Length);
            var excess = 0f;
            foreach (var p in ps0)
            {
                var v = p.totalVelocity.magnitude;
                // With a settle of 1, frame 0 is exempt, because the particles are only just born
                // then and still move at their start speed of 10.
                if (f >= settle) Assert.True(v <= limit + 1e-3f, $"{what}: frame {f}, speed {v} over the limit {limit}");
                // The floor is the smaller of start speed and limit: 2 for a start of 10, but 1
                // for particles that began under the limit. Noise can slow a particle by itself,
                // so those cases skip this check.
                if (noise == 0) Assert.True(v >= Math.Min(speed, limit) - 1e-3f, $"{what}: frame {f}, slowed to {v}");
                excess = Math.Max(excess, v - limit);
            }

            if (noise == 0) Assert.True(excess <= lastExcess + 1e-4f, $"{what}: frame {f}, the excess grew to {excess}");
            lastExcess = excess;
        }
    }

    [Fact]
    public void The_partial_dampen_does_not_hang_on_the_step_length()
    {
        ParticleSystem Make()
        {
            var ps = Burst(5, 10);
            ps.limitVelocityOverLifetime.enabled = true;
            ps.limitVelocityOverLifetime.limit = 2;
            ps.limitVelocityOverLifetime.dampen = 0.5f;
            return ps;
        }

        // Born at the end of the first step, then 200 ms of life: ten 20 ms steps, or twenty 10 ms ones.
        var coarse = Make();
        coarse.Simulate(0.22f);
        // The step length is static, so it must change after the coarse system has run and before
        // the fine one does.
        Time.fixedDeltaTime = 0.01f;
        var fine = Make();
        fine.Simulate(0.21f);
        var a = Particles(coarse);
        var b = Particles(fine);
        Assert.Equal(20, b.Length);
        // The same seed gives both systems the same particles, so speeds can be compared by index.
        for (var i = 0; i < a.Length; i++) Assert.Equal(a[i].totalVelocity.magnitude, b[i].totalVelocity.magnitude, 3);
    }

    public static TheoryData<string, float, float, float> NoiseCases => new()
    {
        // what, strength, frequency, scroll speed
        { "a still field", 2f, 0.5f, 0f },
        { "a fine field", 2f, 3f, 0f },
        { "a scrolling field", 2f, 0.5f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(NoiseCases))]
    public void Noise_moves_particles_the_same_way_for_the_same_seed_and_simulate_equals_stepping(string what, float strength, float frequency, float scroll)
    {
        ParticleSystem Make(uint seed, bool on)
        {
            // With a start speed of 0, whatever movement appears comes from the noise.
            var ps = Burst(seed, 0);
            ps.noise.enabled = on;
            ps.noise.strength = strength;
            ps.noise.frequency = frequency;
            ps.noise.scrollSpeed = scroll;
            return ps;
        }

        var still = Make(9, false);
        var stepped = Make(9, true);
        still.Play();
        stepped.Play();
        for (var f = 0; f < 60; f++) Frame();
        // Created only after the frame loop, so the frames can't advance it; the 1.2 seconds
        // simulated next equal the 60 frames of 20 ms.
        var again = Make(9, true);
        again.Simulate(1.2f);
        var other = Make(10, true);
        other.Simulate(1.2f);

        var s = Particles(still);
        var a = Particles(stepped);
        var b = Particles(again);
        var c = Particles(other);
        Assert.Equal(a.Length, b.Length);
        var moved = 0;
        for (var i = 0; i < a.Length; i++)
        {
            // The system without noise is the baseline, so this counts particles the field pushed
            // by more than 0.05.
            if ((a[i].position - s[i].position).magnitude > 0.05f) moved++;
            Assert.True((a[i].position - b[i].position).magnitude < 1e-3f, $"{what}: particle {i} stepped to {a[i].position}, simulated to {b[i].position}");
        }

        // Half is enough, since the field can be weak where some particles sit.
        Assert.True(moved >= a.Length / 2, $"{what}: only {moved} of {a.Length} particles moved");
        Assert.NotEqual(a.Select(p => p.position), c.Select(p => p.position));
    }

    [Fact]
    public void A_scrolling_field_pushes_differently_from_a_still_one()
    {
        var still = Burst(4, 0);
        still.noise.enabled = true;
        var scrolling = Burst(4, 0);
        scrolling.noise.enabled = true;
        scrolling.noise.scrollSpeed = 2;
        still.Simulate(1);
        scrolling.Simulate(1);
        var a = Particles(still);
        var b = Particles(scrolling);
        // The systems differ only in scroll speed, and one clearly displaced particle is enough to
        // show that it matters.
        Assert.Contains(Enumerable.Range(0, a.Length), i => (a[i].position - b[i].position).magnitude > 0.01f);
    }
}
