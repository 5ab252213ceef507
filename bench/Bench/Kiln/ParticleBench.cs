/*
 * Times a frame of 100 particle systems against a hand-written loop over 20,000 particles, then
 * measures what a frame allocates. Run builds the scene, steps the player loop twice, and from
 * then on calls the simulation and the quad building directly instead of stepping whole frames.
 * The local functions Ours and Plain each return milliseconds per frame over the same captured
 * frame count. Both run once with the result dropped before they are measured, and allocation is
 * read last, when the code is warm.
 */
using System.Diagnostics;
using Kiln;

namespace Bench.KilnBench;

/// <summary>
/// 100 particle systems of 200 live particles each (gravity, colour and size over lifetime, billboards facing the
/// camera): one frame's simulation plus building the quads the renderers draw, against a plain loop that moves the
/// same 20 000 particles and writes the same four vertices (position, colour, uv) each; and the bytes a frame
/// allocates after warm-up (goal 0).
/// </summary>
public sealed class ParticleBench : IBench
{
    public string Name => "kiln.particles";

    public string Description => "100 systems × 200 particles simulated and built into quads: ms per frame vs a plain loop; bytes per frame";

    private const int Systems = 100;
    private const int PerSystem = 200;

    public void Run(BenchContext context)
    {
        var frames = context.Scaled(300);
        // Debug exists in both imported namespaces, so the bare name would be ambiguous.
        global::Kiln.Debug.terminalEnabled = false;
        PlayerLoop.Reset(new ManualClock());
        var cam = new SceneObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 5, -30);
        var mat = new Material(Shader.Find("Kiln/Particles Additive")!);
        var fade = new Gradient();
        fade.SetKeys(new[] { new GradientColorKey(Color.white, 0), new GradientColorKey(Color.red, 1) }, new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1) });
        for (var s = 0; s < Systems; s++)
        {
            var so = new SceneObject("fx " + s);
            // Ten systems to a row, 3 units apart: system 37 stands at x = 21, z = 9.
            so.transform.position = new Vector3(s % 10 * 3, 0, s / 10 * 3);
            var ps = so.AddComponent<ParticleSystem>();
            ps.useAutoRandomSeed = false;
            // A fixed seed per system makes runs repeatable while the systems still differ from
            // one another.
            ps.randomSeed = (uint)(s + 1);
            // A lifetime and duration of a million seconds keep particles from dying, and the
            // cycle from restarting, while the benchmark runs, so the load stays constant.
            ps.main.startLifetime = 1e6f;
            ps.main.duration = 1e6f;
            ps.main.startSpeed = new MinMaxCurve(1, 3);
            ps.main.startSize = new MinMaxCurve(0.1f, 0.3f);
            ps.main.gravityModifier = 0.1f;
            ps.main.simulationSpace = ParticleSystemSimulationSpace.World;
            // With no steady emission, the particles come only from the burst of 200 at time 0.
            ps.emission.rateOverTime = 0;
            ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0, PerSystem) });
            ps.colorOverLifetime.enabled = true;
            ps.colorOverLifetime.color = fade;
            ps.sizeOverLifetime.enabled = true;
            so.AddComponent<ParticleSystemRenderer>().sharedMaterial = mat;
        }

        // The bursts must be out before the count below is taken and timing starts. The count is
        // reported, so a scene with too few particles shows in the results.
        PlayerLoop.Step(0.016);
        PlayerLoop.Step(0.016);
        var live = 0;
        foreach (var ps in ParticleRegistry.systems) live += ps.particleCount;

        double Ours()
        {
            var sw = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++)
            {
                // The clock is not stepped between iterations, which keeps the rest of the player
                // loop out of the figure.
                ParticleRegistry.UpdateAll();
                RenderPipeline.Collect();
            }

            return sw.Elapsed.TotalMilliseconds / frames;
        }

        // The plain loop: the same particles in flat arrays, moved and written as camera-facing quads.
        var n = Systems * PerSystem;
        var pos = new Vector3[n];
        var vel = new Vector3[n];
        var age = new float[n];
        var size = new float[n];
        var rnd = new System.Random(1);
        for (var i = 0; i < n; i++)
        {
            // Uses the same grid of starting points as the systems: particle 4321 starts at x = 3,
            // z = 6.
            pos[i] = new Vector3(i % 10 * 3, 0, i / 2000 * 3);
            vel[i] = new Vector3((float)rnd.NextDouble() - 0.5f, 2, (float)rnd.NextDouble() - 0.5f);
            size[i] = 0.1f + 0.2f * (float)rnd.NextDouble();
        }

        var verts = new Vector3[n * 4];
        var cols = new Color32[n * 4];
        var uvs = new Vector2[n * 4];
        var right = cam.transform.right;
        var up = cam.transform.up;
        // A tenth of 9.81, to match the gravityModifier of 0.1 on the systems.
        var g = new Vector3(0, -0.981f, 0);
        double Plain()
        {
            var sw = Stopwatch.StartNew();
            const float dt = 0.016f;
            for (var f = 0; f < frames; f++)
            {
                for (var i = 0; i < n; i++)
                {
                    vel[i] += g * dt;
                    pos[i] += vel[i] * dt;
                    age[i] += dt;
                    // Ages carry over from one call of Plain to the next and pass 5 seconds after
                    // about 313 frames; the clamp then holds the gradient at its end.
                    var t = Math.Min(1, age[i] / 5);
                    var c = (Color32)fade.Evaluate(t);
                    var h = size[i] * 0.5f;
                    var r = right * h;
                    var u = up * h;
                    var p = pos[i];
                    var k = i * 4;
                    // Corners run bottom left, top left, top right, bottom right. The uvs below
                    // follow the same order, so the two must change together.
                    verts[k] = p - r - u;
                    verts[k + 1] = p - r + u;
                    verts[k + 2] = p + r + u;
                    verts[k + 3] = p + r - u;
                    cols[k] = cols[k + 1] = cols[k + 2] = cols[k + 3] = c;
                    uvs[k] = new Vector2(0, 0);
                    uvs[k + 1] = new Vector2(0, 1);
                    uvs[k + 2] = new Vector2(1, 1);
                    uvs[k + 3] = new Vector2(1, 0);
                }
            }

            return sw.Elapsed.TotalMilliseconds / frames;
        }

        // These first calls absorb compilation and first-use costs; the better of two later calls
        // is what gets reported.
        Ours();
        Plain();
        var ours = Math.Min(Ours(), Ours());
        var plain = Math.Min(Plain(), Plain());
        // This counter covers the current thread only, so allocations made on other threads would
        // not appear in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++)
        {
            ParticleRegistry.UpdateAll();
            RenderPipeline.Collect();
        }

        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        context.Report("live particles", live, "");
        context.Report("100 systems, one frame (simulate + quads): ms", ours, "ms");
        context.Report("plain loop over the same particles: ms", plain, "ms");
        context.Ratio("particle systems / plain loop", ours, plain);
        context.Report("bytes allocated per frame (goal 0)", perFrame, "B");
        // The player loop is static and another benchmark may follow in the same process, so it is
        // left on a fresh clock.
        PlayerLoop.Reset(new ManualClock());
    }
}
