using System.Diagnostics;
using System.Runtime.InteropServices;
using Kiln;
using Shell.Effects;

namespace Bench.Effects;

/// <summary>What the effect benchmarks share: a window when a display is there (headless otherwise), and GPU waits.</summary>
internal static class EffectsBenchSupport
{
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    internal static extern void GlFinish();

    /// <summary>Opens the window backend when it can (returns it), else runs headless (null).</summary>
    internal static RaylibBackend? Open(int width, int height)
    {
        global::Kiln.Debug.terminalEnabled = false;
        PlayerLoop.Reset(new ManualClock());
        Application.targetFrameRate = 100000;
        if (!DisplayProbe.TryFind(out _))
        {
            PlayerLoop.SetBackend(new HeadlessBackend(width, height));
            return null;
        }

        var backend = new RaylibBackend(width, height, "bench");
        backend.Open();
        PlayerLoop.SetBackend(backend);
        return backend;
    }

    internal static void Close(RaylibBackend? backend)
    {
        PlayerLoop.Reset(new ManualClock());
        backend?.Close();
    }

    /// <summary>Milliseconds per frame over <paramref name="frames"/> frames, the GPU's work included.</summary>
    internal static double Frames(int frames, bool window)
    {
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++) PlayerLoop.Step(0.016);
        if (window) GlFinish();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    internal static double BytesPerFrame(int frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < frames; f++) PlayerLoop.Step(0.016);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    internal static Texture2D Sheet()
    {
        var t = new Texture2D(128, 64) { name = "sheet" };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 128; x++) t.SetPixel(x, y, new Color(x / 128f, y / 64f, 0.5f, 1));
        }

        t.Apply();
        return t;
    }
}

/// <summary>
/// 1,000 quads whose effect material scripts animate a 4 × 4 sprite sheet and a flow texture every frame (new tile
/// and flow vectors on 1,000 own materials), against the same 1,000 quads and materials left static (the scripts
/// switch themselves off). A frame of the window backend when there is a display, else of the headless one.
/// </summary>
public sealed class EffectMaterialsBench : IBench
{
    public string Name => "effects.materials";

    public string Description => "1,000 animated effect materials per frame vs the same 1,000 static: frame time, bytes per frame";

    public void Run(BenchContext context)
    {
        var frames = context.Scaled(300);
        var backend = EffectsBenchSupport.Open(1280, 720);
        try
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -60);
            var quad = MeshBuilder.Quad(1.2f, 1.2f);
            var sheet = EffectsBenchSupport.Sheet();
            var noise = EffectsBenchSupport.Sheet();
            SceneObject[] Grid(bool animated)
            {
                var all = new SceneObject[1000];
                for (var i = 0; i < all.Length; i++)
                {
                    var so = new SceneObject((animated ? "animated" : "static") + i);
                    so.SetActive(false);
                    so.transform.position = new Vector3(-40 + i % 50 * 1.6f, -22 + i / 50 * 2.2f, 0);
                    so.AddComponent<MeshFilter>().sharedMesh = quad;
                    so.AddComponent<MeshRenderer>();
                    var fx = so.AddComponent<EffectMaterialScript>();
                    fx.blend = i % 2 == 0 ? EffectMaterialScript.BlendMode.Additive : EffectMaterialScript.BlendMode.AlphaBlend;
                    fx.mainTex = sheet;
                    fx.tileCol = 4;
                    fx.tileRow = 4;
                    fx.seqValue = 0.001f;
                    fx.flowTex = noise;
                    fx.flowuspeed = 0.3f;
                    fx.flowStrengthCurve = AnimationCurve.Linear(0, 0, 1, 1);
                    all[i] = so;
                }

                return all;
            }

            // The same quads, materials, tiles and flow either way: static ones stop their scripts once their first
            // frames have written the values, so only the per-frame animation differs.
            double Measure(SceneObject[] set, bool animated)
            {
                foreach (var so in set) so.SetActive(true);
                EffectsBenchSupport.Frames(3, backend is not null);
                if (!animated)
                {
                    foreach (var so in set) so.GetComponent<EffectMaterialScript>()!.enabled = false;
                }

                EffectsBenchSupport.Frames(20, backend is not null);
                var ms = Math.Min(EffectsBenchSupport.Frames(frames, backend is not null), EffectsBenchSupport.Frames(frames, backend is not null));
                foreach (var so in set) so.SetActive(false);
                return ms;
            }

            var still = Grid(false);
            var moving = Grid(true);
            var stillMs = Measure(still, false);
            var movingMs = Measure(moving, true);
            // Static again, so neither side gains from going second.
            stillMs = Math.Min(stillMs, Measure(still, false));
            foreach (var so in moving) so.SetActive(true);
            EffectsBenchSupport.Frames(20, backend is not null);
            var bytes = EffectsBenchSupport.BytesPerFrame(frames);
            context.Report(backend is null ? "headless frame (no display)" : "window frame", 0, "");
            context.Report("1,000 animated effect materials: ms per frame", movingMs, "ms");
            context.Report("1,000 static effect materials: ms per frame", stillMs, "ms");
            context.Ratio("animated / static (goal <= 1.3)", movingMs, stillMs);
            context.Report("bytes allocated per frame, animated (goal 0)", bytes, "B");
        }
        finally
        {
            EffectsBenchSupport.Close(backend);
        }
    }
}

/// <summary>
/// 20 skinned characters (2,000 vertices on 20 bones each) leaving after-images every 0.1 s for 1 s: time per frame
/// against the same characters without after-images, and bytes per frame once the copies' pool is warm.
/// </summary>
public sealed class AfterImageBench : IBench
{
    public string Name => "effects.afterimage";

    public string Description => "20 characters leaving after-images: frame time vs the same without, bytes per frame (warm pool)";

    public void Run(BenchContext context)
    {
        var frames = context.Scaled(300);
        var backend = EffectsBenchSupport.Open(1280, 720);
        try
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 2, -30);
            var mesh = Character(out var binds);
            var trails = new List<AfterImageEffects>();
            var ghost = new Material(Shader.Find("Kiln/Effect Additive")!) { name = "ghost", color = new Color(0.4f, 0.7f, 1f) };
            for (var c = 0; c < 20; c++)
            {
                var root = new SceneObject("hero" + c);
                root.transform.position = new Vector3(-19 + c * 2, 0, 0);
                var bones = new Transform[20];
                var parent = root.transform;
                for (var b = 0; b < bones.Length; b++)
                {
                    var bone = new SceneObject("bone" + b);
                    bone.transform.SetParent(parent, false);
                    bone.transform.localPosition = new Vector3(0, b == 0 ? 0 : 0.15f, 0);
                    bones[b] = bone.transform;
                    parent = bone.transform;
                }

                var smr = root.AddComponent<SkinnedMeshRenderer>();
                smr.sharedMesh = mesh;
                smr.bones = bones;
                smr.sharedMaterial = new Material(Shader.Find("Kiln/Unlit")!) { name = "skin" };
                root.AddComponent<Sway>().bones = bones;
                var trail = root.AddComponent<AfterImageEffects>();
                trail.material = ghost;
                trail.interval = 0.1f;
                trail.life = 1f;
                trail.SetRenderer(smr);
                trail.enabled = false;
                trails.Add(trail);
            }

            var window = backend is not null;
            EffectsBenchSupport.Frames(20, window);
            var without = Math.Min(EffectsBenchSupport.Frames(frames, window), EffectsBenchSupport.Frames(frames, window));
            foreach (var t in trails) t.enabled = true;
            // Two lifetimes: every pool holds as many copies as a lifetime needs.
            EffectsBenchSupport.Frames(130, window);
            var with = Math.Min(EffectsBenchSupport.Frames(frames, window), EffectsBenchSupport.Frames(frames, window));
            var bytes = EffectsBenchSupport.BytesPerFrame(frames);
            var copies = trails.Sum(t => t._list.Count);
            context.Report(window ? "window frame" : "headless frame (no display)", 0, "");
            context.Report("after-image copies alive", copies, "");
            context.Report("20 characters with after-images: ms per frame", with, "ms");
            context.Report("the same without: ms per frame", without, "ms");
            context.Ratio("with / without", with, without);
            context.Report("bytes allocated per frame, warm pool (goal 0)", bytes, "B");
        }
        finally
        {
            EffectsBenchSupport.Close(backend);
        }
    }

    private sealed class Sway : ScriptBehaviour
    {
        public Transform[] bones = Array.Empty<Transform>();

        protected override void Update()
        {
            var a = MathF.Sin(Time.time * 3) * 4;
            foreach (var b in bones) b.localRotation = Quaternion.Euler(0, 0, a);
            transform.position += new Vector3(MathF.Cos(Time.time) * Time.deltaTime, 0, 0);
        }
    }

    private static Mesh Character(out Matrix4x4[] binds)
    {
        const int vertices = 2000;
        const int bones = 20;
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var w = new BoneWeight[vertices];
        for (var i = 0; i < vertices; i++)
        {
            var y = i / (float)vertices * bones * 0.15f;
            v[i] = new Vector3(MathF.Cos(i) * 0.4f, y, MathF.Sin(i) * 0.4f);
            n[i] = new Vector3(MathF.Cos(i), 0, MathF.Sin(i));
            var b = Math.Min(bones - 2, (int)(y / 0.15f));
            w[i] = new BoneWeight { boneIndex0 = b, weight0 = 0.7f, boneIndex1 = b + 1, weight1 = 0.3f };
        }

        binds = new Matrix4x4[bones];
        for (var b = 0; b < bones; b++) binds[b] = Matrix4x4.Translate(new Vector3(0, -0.15f * b, 0));
        var mesh = new Mesh { name = "character" };
        mesh.vertices = v;
        mesh.normals = n;
        mesh.triangles = Enumerable.Range(0, vertices / 3 * 3).ToArray();
        mesh.boneWeights = w;
        mesh.bindposes = binds;
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>
/// The radial blur's full-screen pass (strength 3, the blur component's smooth passes through its material) against a
/// plain full-screen copy of the same 1280 × 720 target, 200 passes each, the GPU's work waited for. Needs a display.
/// Two ways: every pass into the same target, and (as in frames, where a camera's pass always follows drawing into
/// another target) into each of two targets in turn. A change of target makes a software rasteriser finish what it
/// had batched, which the first way never asks of a single-target copy; the blur's own quarter-size step always
/// does, so the first way charges it for a wait that frames have anyway.
/// </summary>
public sealed class RadialBlurBench : IBench
{
    public string Name => "effects.radialblur";

    public string Description => "the radial blur pass vs a plain full-screen copy of the same target (needs a display)";

    public void Run(BenchContext context)
    {
        if (!DisplayProbe.TryFind(out var reason))
        {
            Console.WriteLine("  skipped: no display (" + reason + "); run under Xvfb");
            return;
        }

        var passes = context.Scaled(200);
        var backend = EffectsBenchSupport.Open(1280, 720);
        try
        {
            var cam = new SceneObject("cam").AddComponent<Camera>();
            var blurMat = new Material(Shader.Find("Hidden/Kiln/RadialBlur")!) { name = "blur" };
            var probe = cam.sceneObject.AddComponent<PassTimer>();
            probe.passes = passes;
            probe.blur = blurMat;
            PlayerLoop.Step(0.016);
            PlayerLoop.Step(0.016);
            probe.measure = true;
            PlayerLoop.Step(0.016);
            PlayerLoop.Step(0.016);
            context.Report("blur pass: ms per pass", probe.blurMs, "ms");
            context.Report("plain copy: ms per pass", probe.copyMs, "ms");
            context.Ratio("blur / plain copy (goal <= 3)", probe.blurMs, probe.copyMs);
            context.Report("blur pass, targets in turn: ms per pass", probe.blurTurnMs, "ms");
            context.Report("plain copy, targets in turn: ms per pass", probe.copyTurnMs, "ms");
            context.Ratio("blur / plain copy, targets in turn (goal <= 3)", probe.blurTurnMs, probe.copyTurnMs);
            context.Ratio("one-pass blur (the material alone, grainy) / plain copy", probe.onePassMs, probe.copyMs);
        }
        finally
        {
            EffectsBenchSupport.Close(backend);
        }
    }

    /// <summary>Times the passes inside the camera's own post-pass slot, where the source image is the camera's target.</summary>
    private sealed class PassTimer : ScriptBehaviour
    {
        public int passes;
        public Material? blur;
        public bool measure;
        public double blurMs = double.MaxValue;
        public double copyMs = double.MaxValue;
        public double blurTurnMs = double.MaxValue;
        public double copyTurnMs = double.MaxValue;
        public double onePassMs = double.MaxValue;

        private void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            var scratch = RenderTexture.GetTemporary(source.width, source.height);
            var other = RenderTexture.GetTemporary(source.width, source.height);
            double Time(Material? m, bool inTurn, bool onePass = false)
            {
                EffectsBenchSupport.GlFinish();
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < passes; i++)
                {
                    var into = inTurn && i % 2 == 1 ? other : scratch;
                    if (m is null)
                    {
                        Graphics.Blit(source, into);
                        continue;
                    }

                    m.SetFloat("_Level", 3);
                    if (onePass) Graphics.Blit(source, into, m);
                    else RadialBlurRenderer.Smooth(source, into, m);
                }

                EffectsBenchSupport.GlFinish();
                return sw.Elapsed.TotalMilliseconds / passes;
            }

            Time(blur, false);
            Time(null, false);
            if (measure)
            {
                // Alternating rounds, the best of each: the software rasteriser's timing wanders from round to round.
                for (var round = 0; round < 3; round++)
                {
                    blurMs = Math.Min(blurMs, Time(blur, false));
                    copyMs = Math.Min(copyMs, Time(null, false));
                    blurTurnMs = Math.Min(blurTurnMs, Time(blur, true));
                    copyTurnMs = Math.Min(copyTurnMs, Time(null, true));
                    onePassMs = Math.Min(onePassMs, Time(blur, false, true));
                }
            }

            RenderTexture.ReleaseTemporary(other);
            RenderTexture.ReleaseTemporary(scratch);
            Graphics.Blit(source, destination);
        }
    }
}
