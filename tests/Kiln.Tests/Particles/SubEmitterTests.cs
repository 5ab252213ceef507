/*
 * Checks that particles of one system set off bursts in another, in the right number and place and
 * with the right inherited values. System builds a seeded system with a single burst at time 0,
 * and Pair links two of them as parent and child. The tests then play the parent (or emit from it
 * directly) and read the child's particles through Particles. The child is not played by the
 * tests, so what it holds comes from the parent's births or deaths.
 */
namespace Kiln.Tests.Particles;

/// <summary>Sub-emitters on birth and death, on the manual clock with fixed 20 ms frames and fixed seeds.</summary>
public class SubEmitterTests : EngineTest
{
    /// <summary>
    /// World space keeps particle positions of parent and child comparable although their objects
    /// stand in different places. With the rate at 0, the burst is the whole emission.
    /// </summary>
    private static ParticleSystem System(string name, uint seed, int burst, float lifetime, float speed)
    {
        var ps = new SceneObject(name).AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.useAutoRandomSeed = false;
        ps.randomSeed = seed;
        ps.main.duration = 100;
        ps.main.startLifetime = lifetime;
        ps.main.startSpeed = speed;
        ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0, (short)burst) });
        return ps;
    }

    private static ParticleSystem.Particle[] Particles(ParticleSystem ps)
    {
        var a = new ParticleSystem.Particle[ps.particleCount];
        ps.GetParticles(a);
        return a;
    }

    /// <summary>A parent of five particles (moving apart from a sphere) and a still, shapeless child that bursts three.</summary>
    private (ParticleSystem parent, ParticleSystem child) Pair(ParticleSystemSubEmitterType type, float probability = 1, uint seed = 11)
    {
        var parent = System("parent", seed, 5, 0.5f, 2);
        parent.shape.shapeType = ParticleSystemShapeType.Sphere;
        // The child's object stays at the origin, so child particles found near here must have
        // been placed by the parent's particles and not by the child's own transform.
        parent.transform.position = new Vector3(4, 1, 0);
        var child = System("child", seed + 100, 3, 100, 0);
        child.shape.enabled = false;
        // Stops the child from emitting by itself; its burst of three still sets how many
        // particles a parent event creates.
        child.emission.enabled = false;
        parent.subEmitters.enabled = true;
        parent.subEmitters.AddSubEmitter(child, type, ParticleSystemSubEmitterProperties.InheritNothing, probability);
        return (parent, child);
    }

    /// <summary>
    /// Five parent particles times a burst of three give 15. The 40 frames of the test last 0.8 s,
    /// past the parent's life of 0.5 s, so the deaths have happened as well.
    /// </summary>
    public static TheoryData<string, ParticleSystemSubEmitterType, float, int> Cases => new()
    {
        // what, type, emit probability, child particles expected once the parent's five particles are gone
        { "each birth bursts three", ParticleSystemSubEmitterType.Birth, 1f, 15 },
        { "each death bursts three", ParticleSystemSubEmitterType.Death, 1f, 15 },
        { "a death sub-emitter that never fires", ParticleSystemSubEmitterType.Death, 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_sub_emitter_bursts_from_each_parent_particle_where_it_was_born_or_died(string what, ParticleSystemSubEmitterType type, float probability, int expected)
    {
        var (parent, child) = Pair(type, probability);
        parent.Play();
        var born = new List<Vector3>();
        var last = new Dictionary<uint, Vector3>();
        for (var f = 0; f < 40; f++)
        {
            Frame();
            foreach (var p in Particles(parent))
            {
                // The random seed serves as the particle's identity, because its index can shift
                // when others die. The first sighting gives the birth place, and the entry in last
                // is overwritten until the particle is gone.
                if (!last.ContainsKey(p.randomSeed)) born.Add(p.position);
                last[p.randomSeed] = p.position;
            }
        }

        Assert.Equal(0, parent.particleCount);
        Assert.True(expected == child.particleCount, $"{what}: {child.particleCount} child particles, expected {expected}");
        // The child does not move, so its particles still stand where the parents were born, or were last before dying.
        var places = type == ParticleSystemSubEmitterType.Birth ? born : last.Values.ToList();
        // Five distinct places prove that the parents really spread out; otherwise a child at one
        // shared point would match them all.
        Assert.Equal(5, places.Distinct().Count());
        foreach (var c in Particles(child))
        {
            // At speed 2 a parent covers 0.04 units a frame, so a tolerance of 0.001 would reveal
            // a child placed one frame too early or too late.
            Assert.Contains(places, q => (q - c.position).magnitude < 1e-3f);
        }
    }

    [Fact]
    public void The_same_seeds_give_the_same_child_particles()
    {
        Vector3[] Run()
        {
            var (parent, child) = Pair(ParticleSystemSubEmitterType.Death);
            // Shape and speed give the child random directions of its own, so the comparison
            // covers its draws as well as the parent's.
            child.shape.enabled = true;
            child.main.startSpeed = 1;
            parent.Play();
            for (var f = 0; f < 40; f++) Frame();
            var r = Particles(child).Select(p => p.position).ToArray();
            EngineObject.Destroy(parent.sceneObject);
            EngineObject.Destroy(child.sceneObject);
            // Lets the destruction take effect before the next run builds its pair under the same
            // names.
            Frame();
            return r;
        }

        var a = Run();
        var b = Run();
        // Without this check two empty arrays would count as equal.
        Assert.Equal(15, a.Length);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Child_particles_take_the_parents_colour_and_size_when_asked_to()
    {
        var parent = System("parent", 1, 2, 100, 0);
        parent.main.startColor = new Color(1, 0, 0, 1);
        parent.main.startSize = 2;
        var child = System("child", 2, 1, 100, 0);
        child.main.startColor = new Color(1, 1, 1, 0.5f);
        child.main.startSize = 0.5f;
        child.emission.enabled = false;
        parent.subEmitters.enabled = true;
        parent.subEmitters.AddSubEmitter(child, ParticleSystemSubEmitterType.Birth, ParticleSystemSubEmitterProperties.InheritColor | ParticleSystemSubEmitterProperties.InheritSize);
        parent.Play();
        Frame();
        var kids = Particles(child);
        Assert.Equal(2, kids.Length);
        foreach (var k in kids)
        {
            // Inherited values multiply: red times white stays red, and alpha 1 × 0.5 is 127.5 of
            // 255, so rounding either way is accepted. Size is 2 × 0.5 = 1.
            Assert.True(k.startColor.r == 255 && k.startColor.g == 0 && k.startColor.b == 0 && Math.Abs(k.startColor.a - 128) <= 1, $"colour {k.startColor}");
            Assert.Equal(1f, k.startSize, 4);
        }
    }

    [Fact]
    public void Systems_that_are_each_others_sub_emitters_do_not_feed_each_other_forever()
    {
        var a = System("a", 1, 2, 100, 0);
        var b = System("b", 2, 2, 100, 0);
        a.subEmitters.enabled = b.subEmitters.enabled = true;
        a.subEmitters.AddSubEmitter(b, ParticleSystemSubEmitterType.Birth, ParticleSystemSubEmitterProperties.InheritNothing);
        b.subEmitters.AddSubEmitter(a, ParticleSystemSubEmitterType.Birth, ParticleSystemSubEmitterProperties.InheritNothing);
        // Emits directly without Play, so a's own burst of two stays out of the count.
        a.Emit(1);
        // a's particle makes two of b's; a is still emitting then, so b's births do not come back to it.
        Assert.Equal(1, a.particleCount);
        Assert.Equal(2, b.particleCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.subEmitters.GetSubEmitterSystem(1));
    }
}
