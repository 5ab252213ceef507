/*
 * Steps particle systems through the engine and checks their counts, positions, events and baked
 * meshes against values worked out by hand. System builds a seeded system that stays idle until
 * started; Varied adds random ranges to it and Falling adds gravity and collisions. A test usually
 * finishes the setup, starts the system with Play, Emit or Simulate, advances time with Frame or
 * Frames, and copies the particles out with GetParticles. Expected counts follow from rate ×
 * frames × 0.02 s plus the bursts already passed.
 */
namespace Kiln.Tests.Particles;

/// <summary>Particle systems on the manual clock with fixed 20 ms frames and a fixed seed.</summary>
public class ParticleSystemTests : EngineTest
{
    private sealed class HitLog : ScriptBehaviour
    {
        public readonly List<string> hits = new();

        public override void OnParticleCollision(SceneObject other) => hits.Add(other.name);

        /// <summary>
        /// Nothing in this class calls it and it overrides nothing: the engine has to find it by
        /// name, so a rename would leave the log empty.
        /// </summary>
        private void OnParticleSystemStopped() => hits.Add("stopped");
    }

    /// <summary>
    /// Automatic seeding is off so that random draws repeat from run to run, and playOnAwake is off
    /// so that a test can set up modules before the first emission. A life and duration of 100 s
    /// outlast the runs here (the longest is 73 frames, 1.46 s), so particles die or cycles restart
    /// just where a test sets shorter values.
    /// </summary>
    private static ParticleSystem System(string name = "fx", uint seed = 7)
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.useAutoRandomSeed = false;
        ps.randomSeed = seed;
        ps.main.startLifetime = 100;
        ps.main.duration = 100;
        return ps;
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// Worked examples: 50 frames are 1 s, which at 10 per second gives 10. A burst at 0.5 s is
    /// still ahead after 20 frames (0.4 s) and past after 30 (0.6 s). Three cycles 0.1 s apart fire
    /// at 0, 0.1 and 0.2 s, so 13 frames (0.26 s) give 3 × 5 = 15. In the last case the first burst
    /// of 50 already exceeds the cap of 20.
    /// </summary>
    public static IEnumerable<object[]> CountCases() => new[]
    {
        // what, rate per second, bursts (time, count, cycles, interval), max particles, frames, expected count
        new object[] { "rate alone", 10f, Array.Empty<float[]>(), 1000, 50, 10 },
        new object[] { "a higher rate over half a second", 50f, Array.Empty<float[]>(), 1000, 25, 25 },
        new object[] { "a burst at the start", 0f, new[] { new[] { 0f, 30, 1, 0 } }, 1000, 1, 30 },
        new object[] { "a burst later on has not fired yet", 0f, new[] { new[] { 0.5f, 30, 1, 0 } }, 1000, 20, 0 },
        new object[] { "a burst later on, once passed", 0f, new[] { new[] { 0.5f, 30, 1, 0 } }, 1000, 30, 30 },
        new object[] { "a burst repeated three times", 0f, new[] { new[] { 0f, 5, 3, 0.1f } }, 1000, 13, 15 },
        new object[] { "rate and a burst together", 10f, new[] { new[] { 0.1f, 4, 1, 0 } }, 1000, 50, 14 },
        new object[] { "the cap on live particles", 1000f, new[] { new[] { 0f, 50, 1, 0 } }, 20, 10, 20 },
    };

    [Theory]
    [MemberData(nameof(CountCases))]
    public void Emission_gives_the_expected_number_of_particles(string what, float rate, float[][] bursts, int max, int frames, int expected)
    {
        var ps = System();
        ps.emission.rateOverTime = rate;
        // One float array carries a whole burst, so the count is wrapped in a curve and the cycle
        // number cast back to int.
        ps.emission.SetBursts(bursts.Select(b => new ParticleSystem.Burst(b[0], new MinMaxCurve(b[1]), (int)b[2], b[3])).ToArray());
        ps.main.maxParticles = max;
        ps.Play();
        Frames(frames);
        Assert.True(expected == ps.particleCount, $"{what}: {ps.particleCount} particles, expected {expected}");
    }

    [Fact]
    public void A_looping_system_fires_its_burst_every_cycle()
    {
        var ps = System();
        // Bursts fall at 0.1, 0.6, 1.1 and 1.6 s. The checks come after 28, 48 and 73 frames
        // (0.56, 0.96 and 1.46 s), well between those times, so the totals are 4, 8 and 12.
        ps.main.duration = 0.5f;
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0.1f, 4) });
        ps.Play();
        Frames(28);
        Assert.Equal(4, ps.particleCount);
        Frames(20);
        Assert.Equal(8, ps.particleCount);
        Frames(25);
        Assert.Equal(12, ps.particleCount);
    }

    [Fact]
    public void Particles_die_at_the_end_of_their_life_and_a_one_shot_system_then_stops()
    {
        var ps = System();
        var log = ps.sceneObject.AddComponent<HitLog>();
        ps.main.loop = false;
        // Emission ends at 0.2 s while the particles live 0.5 s, which separates the end of
        // emission from the actual stop.
        ps.main.duration = 0.2f;
        ps.main.startLifetime = new MinMaxCurve(0.5f);
        ps.main.stopAction = ParticleSystemStopAction.Callback;
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0, 10) });
        ps.Play();
        // After 20 frames (0.4 s) about 0.1 s of life remains; the range checked below allows a
        // frame or two of difference in age.
        Frames(20);
        Assert.Equal(10, ps.particleCount);
        Assert.False(ps.isEmitting);
        var parts = new ParticleSystem.Particle[16];
        ps.GetParticles(parts);
        Assert.InRange(parts[0].remainingLifetime, 0.05f, 0.15f);
        // An empty log here shows that the callback waits for the last particle, not for the end
        // of the duration. Six more frames reach 0.52 s, just past the particles' life.
        Assert.Empty(log.hits);
        Frames(6);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
        Assert.Equal(new[] { "stopped" }, log.hits);
    }

    [Fact]
    public void Stop_pause_clear_and_play_do_what_they_say()
    {
        var ps = System();
        // At 20 ms a frame this is one particle a frame, so the counts below equal the frames
        // spent emitting since the last clear.
        ps.emission.rateOverTime = 50;
        ps.main.startSpeed = 1;
        ps.Play();
        Frames(10);
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isPlaying);

        ps.Pause();
        // Two copies taken ten frames apart show that a pause stops motion as well as emission.
        // This needs the start speed of 1: a still particle would pass even without a pause.
        var before = new ParticleSystem.Particle[32];
        ps.GetParticles(before);
        Frames(10);
        var after = new ParticleSystem.Particle[32];
        ps.GetParticles(after);
        Assert.Equal(before[0].position, after[0].position);
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isPaused);

        ps.Play();
        Frames(10);
        Assert.Equal(20, ps.particleCount);

        // A plain Stop ends emission but keeps the living particles, so the system is no longer
        // playing and yet still alive.
        ps.Stop();
        Frames(10);
        Assert.Equal(20, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.IsAlive());

        ps.Clear();
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        Frames(5);
        Assert.Equal(5, ps.particleCount);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void PlayOnAwake_starts_a_system_added_at_run_time()
    {
        // Built without the System helper, which would switch playOnAwake off. The count of 10
        // after 1 s also relies on the default life being longer than that.
        var ps = new SceneObject("awake").AddComponent<ParticleSystem>();
        ps.emission.rateOverTime = 10;
        Frames(50);
        Assert.True(ps.isPlaying);
        Assert.Equal(10, ps.particleCount);
    }

    /// <summary>
    /// Ranges for speed, size, life, burst count and sideways velocity make the result depend on
    /// many random draws, so a changed seed or draw order shows up in the positions. Lives of 0.5
    /// to 1.5 s let some particles die within a 1.2 s run, which brings removal into the
    /// comparison.
    /// </summary>
    private static ParticleSystem Varied(uint seed)
    {
        var ps = System("varied", seed);
        ps.main.startSpeed = new MinMaxCurve(1, 4);
        ps.main.startSize = new MinMaxCurve(0.2f, 0.6f);
        ps.main.startLifetime = new MinMaxCurve(0.5f, 1.5f);
        ps.main.gravityModifier = 0.5f;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.emission.rateOverTime = 40;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0.3f, 10, 20) });
        ps.velocityOverLifetime.enabled = true;
        ps.velocityOverLifetime.x = new MinMaxCurve(-1, 1);
        return ps;
    }

    [Fact]
    public void Simulate_gives_the_same_particles_as_stepping_the_same_frames()
    {
        var stepped = Varied(42);
        stepped.Play();
        Frames(60);
        // Created after the 60 frames have run, so Simulate alone brings it to 1.2 s, the same 60
        // × 0.02 s.
        var simulated = Varied(42);
        simulated.transform.position = Vector3.zero;
        simulated.Simulate(1.2f);

        Assert.True(simulated.particleCount > 20);
        Assert.Equal(stepped.particleCount, simulated.particleCount);
        var a = new ParticleSystem.Particle[stepped.particleCount];
        var b = new ParticleSystem.Particle[simulated.particleCount];
        stepped.GetParticles(a);
        simulated.GetParticles(b);
        // Particles are matched by index, so both systems must hold them in the same order, not
        // merely have the same set.
        for (var i = 0; i < a.Length; i++)
        {
            Assert.True((a[i].position - b[i].position).magnitude < 1e-3f, $"particle {i}: {a[i].position} vs {b[i].position}");
            Assert.Equal(a[i].startSize, b[i].startSize, 5);
        }

        Assert.True(simulated.isPaused);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_others()
    {
        var a = Varied(1);
        var b = Varied(1);
        var c = Varied(2);
        a.Simulate(0.5f);
        b.Simulate(0.5f);
        c.Simulate(0.5f);
        var pa = new ParticleSystem.Particle[a.particleCount];
        var pb = new ParticleSystem.Particle[b.particleCount];
        var pc = new ParticleSystem.Particle[c.particleCount];
        a.GetParticles(pa);
        b.GetParticles(pb);
        c.GetParticles(pc);
        // Compares length and positions exactly, without a tolerance; for the other seed a
        // different first particle is enough.
        Assert.Equal(pa.Select(p => p.position), pb.Select(p => p.position));
        Assert.NotEqual(pa[0].position, pc[0].position);
    }

    /// <summary>
    /// With a start speed of 1 the velocity passed to a check is the unit direction. Bounds carry a
    /// little slack for rounding, such as 2.001 for radius 2. A direction within 25.01° of forward
    /// has a z of at least cos 25.01°, about 0.906, which is the cone's test. The casts are needed
    /// because a lambda has no type of its own inside an object array.
    /// </summary>
    public static IEnumerable<object[]> ShapeCases() => new[]
    {
        // shape, radius, check on the local start positions and directions
        new object[] { ParticleSystemShapeType.Sphere, 2f, (Func<Vector3, Vector3, bool>)((p, d) => p.magnitude <= 2.001f && Math.Abs(d.magnitude - 1) < 1e-3f) },
        new object[] { ParticleSystemShapeType.Hemisphere, 2f, (Func<Vector3, Vector3, bool>)((p, d) => p.magnitude <= 2.001f && p.z >= -1e-4f) },
        new object[] { ParticleSystemShapeType.Box, 1f, (Func<Vector3, Vector3, bool>)((p, d) => Math.Abs(p.x) <= 0.5f && Math.Abs(p.y) <= 0.5f && Math.Abs(p.z) <= 0.5f && d == Vector3.forward) },
        new object[] { ParticleSystemShapeType.Circle, 3f, (Func<Vector3, Vector3, bool>)((p, d) => Math.Abs(p.z) < 1e-4f && p.magnitude <= 3.001f && Math.Abs(d.z) < 1e-4f) },
        new object[] { ParticleSystemShapeType.SingleSidedEdge, 2f, (Func<Vector3, Vector3, bool>)((p, d) => Math.Abs(p.y) < 1e-4f && Math.Abs(p.x) <= 2.001f && d == Vector3.up) },
        new object[] { ParticleSystemShapeType.Cone, 1f, (Func<Vector3, Vector3, bool>)((p, d) => Math.Abs(p.z) < 1e-4f && p.magnitude <= 1.001f && d.z >= MathF.Cos(25.01f * Mathf.Deg2Rad)) },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Each_shape_emits_from_its_volume_in_its_directions(ParticleSystemShapeType type, float radius, Func<Vector3, Vector3, bool> fits)
    {
        var ps = System();
        ps.shape.shapeType = type;
        ps.shape.radius = radius;
        ps.main.startSpeed = 1;
        ps.emission.rateOverTime = 0;
        ps.Play();
        // No frame runs between emitting and reading, so the particles still sit at their start
        // points.
        ps.Emit(200);
        var parts = new ParticleSystem.Particle[200];
        ps.GetParticles(parts);
        foreach (var p in parts) Assert.True(fits(p.position, p.velocity), $"{type}: {p.position} moving {p.velocity}");
    }

    /// <summary>
    /// With no shape and no start speed the five particles fall as one from y = 2. A size of 0.2
    /// means a radius of 0.1, the height at which a centre rests on a surface at y = 0. The caller
    /// still has to place the plane or collider before calling Play, and may replace bounce and
    /// life. Two logs come back because a hit is reported to both the system's object and the
    /// object struck.
    /// </summary>
    private (ParticleSystem ps, HitLog self, HitLog ground) Falling(string groundName)
    {
        var ps = System("sparks");
        ps.transform.position = new Vector3(0, 2, 0);
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.main.startSpeed = 0;
        ps.main.startSize = 0.2f;
        ps.main.gravityModifier = 1;
        ps.shape.enabled = false;
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0, 5) });
        ps.collision.enabled = true;
        ps.collision.bounce = 0;
        ps.collision.sendCollisionMessages = true;
        var self = ps.sceneObject.AddComponent<HitLog>();
        var ground = new SceneObject(groundName);
        return (ps, self, ground.AddComponent<HitLog>());
    }

    [Fact]
    public void Particles_stop_on_a_collision_plane_and_both_objects_hear_of_it()
    {
        var (ps, self, ground) = Falling("floor plane");
        ps.collision.type = ParticleSystemCollisionType.Planes;
        ps.collision.SetPlane(0, ground.transform);
        ps.Play();
        var events = new List<ParticleCollisionEvent>();
        var first = new List<ParticleCollisionEvent>();
        for (var i = 0; i < 60; i++)
        {
            Frame();
            // Keeps the first batch that has events, since later contacts of resting particles
            // would no longer show the impact speed.
            if (ps.GetCollisionEvents(ground.sceneObject, events) > 0 && first.Count == 0) first.AddRange(events);
        }

        // All five fall together and meet the plane in the same step; resting on it, they keep touching it.
        Assert.Equal(5, ps.particleCount);
        Assert.Equal(5, first.Count);
        // A drop of about 1.9 units at a gravity of 9.81 ends at √(2 × 9.81 × 1.9) ≈ 6.1, so a
        // downward speed above 5 belongs to the impact.
        Assert.All(first, e => Assert.True(Math.Abs(e.intersection.y) < 1e-4f && e.normal == Vector3.up && e.velocity.y < -5, $"{e.intersection} {e.velocity}"));
        var parts = new ParticleSystem.Particle[5];
        ps.GetParticles(parts);
        foreach (var p in parts)
        {
            Assert.InRange(p.position.y, 0.099f, 0.11f);
            Assert.True(Math.Abs(p.velocity.y) < 0.2f, $"still falling at {p.velocity}");
        }

        Assert.Contains("floor plane", self.hits);
        Assert.Contains("sparks", ground.hits);
    }

    [Fact]
    public void Particles_bounce_off_a_world_collider_and_lose_life()
    {
        var (ps, self, ground) = Falling("floor box");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.sceneObject.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        ps.collision.type = ParticleSystemCollisionType.World;
        ps.collision.bounce = 0.5f;
        ps.collision.lifetimeLoss = 0.25f;
        // Losing a quarter of 10 s leaves 7.5 s at most; the fall takes roughly 0.6 s more, giving
        // about 7 s, inside the range checked below.
        ps.main.startLifetime = 10;
        ps.Play();
        var events = new List<ParticleCollisionEvent>();
        var first = -1;
        // Ends in the frame of the first hit, so that the particles are read while still rising;
        // later they could be falling again.
        for (var i = 0; i < 50 && first < 0; i++)
        {
            Frame();
            if (ps.GetCollisionEvents(null, events) > 0) first = i;
        }

        Assert.True(first > 0, "no particle reached the box");
        Assert.All(events, e => Assert.IsAssignableFrom<BoxCollider>(e.colliderComponent));
        Assert.All(events, e => Assert.True(e.normal.y > 0.99f));
        var parts = new ParticleSystem.Particle[5];
        ps.GetParticles(parts);
        Assert.All(parts, p => Assert.True(p.velocity.y > 0, $"no bounce: {p.velocity}"));
        Assert.All(parts, p => Assert.InRange(p.remainingLifetime, 6f, 7.5f));
        Assert.Contains("floor box", self.hits);
        Assert.Contains("sparks", ground.hits);
    }

    [Fact]
    public void A_particle_slower_than_the_kill_speed_after_a_hit_dies()
    {
        var (ps, _, ground) = Falling("floor");
        ps.collision.SetPlane(0, ground.transform);
        // Without bounce a particle keeps almost no speed after the hit, which falls below 0.5.
        // Its life of 100 s rules out age as the cause of death.
        ps.collision.minKillSpeed = 0.5f;
        ps.Play();
        Frames(60);
        Assert.Equal(0, ps.particleCount);
    }

    /// <summary>
    /// Four tiles over a 1 s life last 0.25 s each, so the frame is the whole part of age × 4: 0.3
    /// gives 1.2, hence frame 1.
    /// </summary>
    public static IEnumerable<object[]> SheetCases() => new[]
    {
        // age in seconds (lifetime 1 s), expected frame on a 2 × 2 sheet
        new object[] { 0.1, 0 },
        new object[] { 0.3, 1 },
        new object[] { 0.6, 2 },
        new object[] { 0.9, 3 },
    };

    [Theory]
    [MemberData(nameof(SheetCases))]
    public void The_texture_sheet_shows_the_frame_of_the_particles_age(double age, int frame)
    {
        var ps = System();
        ps.main.startLifetime = 1;
        ps.main.startSpeed = 0;
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0, 1) });
        ps.textureSheetAnimation.enabled = true;
        ps.textureSheetAnimation.numTilesX = 2;
        ps.textureSheetAnimation.numTilesY = 2;
        var r = ps.sceneObject.AddComponent<ParticleSystemRenderer>();
        r.sharedMaterial = new Material(Shader.Find("Kiln/Additive")!);
        ps.Play();
        Frame();
        // One frame has already run, so age 0.3 needs 15 − 1 = 14 more. Rounding comes first
        // because the division may land just under a whole number, which the cast alone would cut
        // down.
        Frames((int)Math.Round(age / 0.02) - 1);
        var mesh = new Mesh();
        r.BakeMesh(mesh);
        Assert.Equal(4, mesh.vertexCount);
        var uv = mesh.uv;
        // The lowest u and v of the quad's corners identify its tile. Tiles run left to right from
        // the top row and v grows upwards, so frame 1 starts at (0.5, 0.5) and frame 2 at (0, 0).
        var min = new Vector2(uv.Min(u => u.x), uv.Min(u => u.y));
        var expected = new Vector2(frame % 2 * 0.5f, frame < 2 ? 0.5f : 0f);
        Assert.True((min - expected).magnitude < 1e-4f, $"age {age}: tile at {min}, expected {expected}");
    }

    [Fact]
    public void Over_lifetime_modules_change_size_colour_and_turn()
    {
        var ps = System();
        ps.main.startLifetime = 1;
        ps.main.startSpeed = 0;
        ps.emission.rateOverTime = 0;
        ps.Play();
        ps.Emit(1);
        // The modules are enabled after the particle is emitted, so they have to act on a living
        // particle by its age.
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new MinMaxCurve(2, AnimationCurve.Linear(0, 1, 1, 0));
        ps.colorOverLifetime.enabled = true;
        var fade = new Gradient();
        fade.SetKeys(new[] { new GradientColorKey(Color.red, 0), new GradientColorKey(Color.blue, 1) }, new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1) });
        ps.colorOverLifetime.color = fade;
        ps.rotationOverLifetime.enabled = true;
        ps.rotationOverLifetime.z = Mathf.PI;
        // Half the life has passed: the size curve stands at 0.5, times 2 is 1; red, blue and
        // alpha are near 127 of 255. The turn is set in radians per second but read in degrees, so
        // half a second at π gives 90.
        Frames(25);
        var p = new ParticleSystem.Particle[1];
        ps.GetParticles(p);
        Assert.Equal(1f, p[0].GetCurrentSize(ps), 2);
        var c = p[0].GetCurrentColor(ps);
        Assert.InRange(c.r, 120, 135);
        Assert.InRange(c.b, 120, 135);
        Assert.InRange(c.a, 120, 135);
        Assert.Equal(90f, p[0].rotation, 1);
    }

    [Fact]
    public void SetParticles_replaces_the_live_ones_and_drops_those_without_life()
    {
        var ps = System();
        ps.emission.rateOverTime = 0;
        ps.Play();
        ps.Emit(3);
        var given = new[]
        {
            new ParticleSystem.Particle { position = new Vector3(1, 2, 3), remainingLifetime = 1, startLifetime = 1, startSize = 1 },
            new ParticleSystem.Particle { position = new Vector3(4, 5, 6), remainingLifetime = 0, startLifetime = 1 },
        };
        // The three emitted particles are replaced, and the entry with no remaining life is
        // dropped, leaving one.
        ps.SetParticles(given);
        Assert.Equal(1, ps.particleCount);
        var back = new ParticleSystem.Particle[4];
        Assert.Equal(1, ps.GetParticles(back));
        Assert.Equal(new Vector3(1, 2, 3), back[0].position);
    }

    [Fact]
    public void Rate_over_distance_emits_as_the_system_moves()
    {
        var ps = System();
        ps.emission.rateOverTime = 0;
        ps.emission.rateOverDistance = 2;
        ps.Play();
        Frames(5);
        Assert.Equal(0, ps.particleCount);
        // Ten moves of 0.5 cover 5 units, which at 2 per unit gives 10 particles. The frames at
        // rest before this show that time alone adds none.
        for (var i = 0; i < 10; i++)
        {
            ps.transform.position += new Vector3(0.5f, 0, 0);
            Frame();
        }

        Assert.Equal(10, ps.particleCount);
    }
}
