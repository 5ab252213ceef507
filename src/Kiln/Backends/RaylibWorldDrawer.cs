using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Raylib_cs;
using RTexture = Raylib_cs.Texture2D;

namespace Kiln;

/// <summary>
/// Draws the cameras' meshes for the window backend: GPU copies of meshes and render textures, the GLSL program
/// variants behind the shader names, and the drawing state (blend, depth, culling) each material asks for. Everything
/// here runs on the main thread inside the window's life; <see cref="ReleaseAll"/> frees every GPU object before the
/// window closes. Copies are found through weak tables, so the drawer never keeps a mesh or texture alive.
/// </summary>
internal sealed partial class RaylibWorldDrawer : IGraphicsDevice
{
    private const int Stride = 44; // position 3f, uv 2f, normal 3f, colour 4 bytes, uv2 2f

    private readonly Func<Texture, RTexture> uploadTexture;
    private readonly ConditionalWeakTable<Mesh, GpuMesh> meshes = new();
    private readonly List<GpuMesh> meshList = new();
    private readonly ConditionalWeakTable<RenderTexture, GpuTarget> targets = new();
    private readonly List<GpuTarget> targetList = new();
    private readonly Dictionary<string, Program> programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedShaders = new(StringComparer.Ordinal);
    private readonly List<(Behaviour owner, System.Reflection.MethodInfo method)> passes = new();
    private readonly LightSelection lightSelection = new();
    private readonly object?[] passArgs = new object?[2];
    private Mesh? quad;
    private Material? copyMaterial;
    private byte[] staging = new byte[Stride * 256];
    private int[] indexStaging = new int[768];

    // What the GL state is now, so draws only change what differs.
    private Variant? boundVariant;
    private Material? boundMaterial;
    private int boundMaterialVersion;
    private RenderState boundState = RenderState.Unknown;

    // Where drawing goes: the current framebuffer (0 the screen) and its size.
    private uint currentFbo;
    private int currentWidth;
    private int currentHeight;
    private RenderTexture? finalTarget;

    internal RaylibWorldDrawer(Func<Texture, RTexture> uploadTexture)
    {
        this.uploadTexture = uploadTexture;
    }

    private sealed class GpuMesh
    {
        internal uint vao;
        internal uint vbo;
        internal uint ebo;
        internal int version = -1;
        internal int indexVersion = -1;
        internal int vertexCount;
        internal int indexCapacity;
        internal int[] subStart = Array.Empty<int>();
        internal int[] subCount = Array.Empty<int>();
        internal WeakReference<Mesh> owner = null!;
    }

    private sealed class GpuTarget
    {
        internal RenderTexture2D rt;
        internal int width;
        internal int height;
        internal WeakReference<RenderTexture> owner = null!;
    }

    /// <summary>A shader name's program: its source, its uniforms, and the compiled variants by keyword mask.</summary>
    private sealed class Program
    {
        internal string fragment = "";
        internal string[] keywords = Array.Empty<string>();
        internal readonly Dictionary<int, Variant> variants = new();
    }

    private sealed class Variant
    {
        internal Raylib_cs.Shader shader;
        internal Program program = null!;
        internal int mask;
        internal int locMvp;
        internal int locModel;

        // The lit programs' light arrays (-1 in the others, which then skip choosing lights).
        internal int locLightAmbient = -1;
        internal int locLightDirectional = -1;
        internal int locLightPosition = -1;
        internal int locLightColor = -1;
        internal int locLightSpot = -1;
        internal Uniform[] uniforms = Array.Empty<Uniform>();
    }

    private enum UniformKind : byte
    {
        Float,
        Vector,
        Texture,
        TextureST,
    }

    private struct Uniform
    {
        internal UniformKind kind;
        internal int location;
        internal int propertyId;
        internal int slot;
    }

    private enum BlendKind : byte
    {
        Off,
        Alpha,
        Additive,
        Multiply,
    }

    private enum CullKind : byte
    {
        Back,
        Front,
        Off,
    }

    private readonly record struct RenderState(BlendKind blend, bool zwrite, bool ztestAlways, CullKind cull)
    {
        internal static readonly RenderState Unknown = new((BlendKind)255, false, false, (CullKind)255);
    }

    [GeneratedRegex(@"uniform\s+(float|vec4|sampler2D)\s+(\w+)\s*;")]
    private static partial Regex UniformDecl();

    [GeneratedRegex(@"#\s*if(?:def\s+|\s+defined\s*\(\s*)(\w+)")]
    private static partial Regex KeywordTest();

    // Frame ------------------------------------------------------------------------------------------------------

    /// <summary>Draws every camera's meshes and post passes. Called between BeginDrawing and the overlay.</summary>
    internal void DrawCameras(Action<Camera> drawLegacy)
    {
        RenderPipeline.Collect();
        var cams = RenderPipeline.Cameras();
        if (cams.Count == 0) Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var cam in cams)
        {
            Camera.current = cam;
            try
            {
                DrawCamera(cam, drawLegacy);
            }
            catch (Exception e)
            {
                Debug.LogException(e, cam);
            }
            finally
            {
                Camera.current = null;
            }
        }

        RenderPipeline.UpdateVisibility();
        BindTarget(null);
        RestoreRlglState();
    }

    private void DrawCamera(Camera cam, Action<Camera> drawLegacy)
    {
        cam.PostPasses(passes);
        var target = cam.targetTexture ? cam.targetTexture : null;
        RenderTexture? scratch = null;
        if (passes.Count > 0)
        {
            var (w, h) = target is not null ? (target.width, target.height) : (Screen.width, Screen.height);
            scratch = RenderTexture.GetTemporary(Math.Max(1, w), Math.Max(1, h), 24);
        }

        var drawInto = scratch ?? target;
        BindTarget(drawInto);
        var pr = cam.rect;
        var vx = (int)(pr.x * currentWidth);
        var vy = (int)(pr.y * currentHeight);
        var vw = Math.Max(1, (int)(pr.width * currentWidth));
        var vh = Math.Max(1, (int)(pr.height * currentHeight));
        Rlgl.Viewport(vx, vy, vw, vh);
        Clear(cam, scratch is not null);

        var cmds = RenderPipeline.Cull(cam);
        var vp = cam.projectionMatrix * cam.worldToCameraMatrix;
        BeginMeshes();
        for (var i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            var mesh = c.mesh;
            if (c.renderer is SkinnedMeshRenderer smr) mesh = smr.PoseForDrawing() ?? mesh;
            Draw(mesh, c.subMesh, c.material, vp, c.matrix, c.layer, c.worldBounds);
        }

        EndMeshes();
        // The engine's placeholder primitives (boxes, quads) draw through rlgl's own 3D mode on top.
        drawLegacy(cam);
        Rlgl.DrawRenderBatchActive();

        if (scratch is null) return;
        finalTarget = target;
        var src = scratch;
        for (var k = 0; k < passes.Count; k++)
        {
            var last = k == passes.Count - 1;
            var dst = last ? target : RenderTexture.GetTemporary(src.width, src.height, 0);
            passArgs[0] = src;
            passArgs[1] = dst;
            try
            {
                passes[k].method.Invoke(passes[k].owner, passArgs);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                Debug.LogException(e.InnerException ?? e, passes[k].owner);
            }

            if (!ReferenceEquals(src, scratch)) RenderTexture.ReleaseTemporary(src);
            if (dst is not null) src = dst;
        }

        passArgs[0] = passArgs[1] = null;
        finalTarget = null;
        RenderTexture.ReleaseTemporary(scratch);
    }

    private void Clear(Camera cam, bool intoScratch)
    {
        var flags = cam.clearFlags;
        if (flags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox || intoScratch)
        {
            var c = cam.backgroundColor;
            Gl.ClearColor(c.r, c.g, c.b, c.a);
            Rlgl.EnableDepthMask();
            Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit);
        }
        else if (flags == CameraClearFlags.Depth)
        {
            Rlgl.EnableDepthMask();
            Gl.Clear(Gl.DepthBufferBit);
        }
    }


    private void ApplyState(RenderState s)
    {
        if (s == boundState) return;
        switch (s.blend)
        {
            case BlendKind.Off: Gl.Disable(Gl.Blend); break;
            case BlendKind.Alpha: Gl.Enable(Gl.Blend); Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha); break;
            case BlendKind.Additive: Gl.Enable(Gl.Blend); Gl.BlendFunc(Gl.SrcAlpha, Gl.One); break;
            case BlendKind.Multiply: Gl.Enable(Gl.Blend); Gl.BlendFunc(Gl.DstColor, Gl.Zero); break;
        }

        if (s.zwrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        Gl.DepthFunc(s.ztestAlways ? Gl.Always : Gl.LEqual);
        switch (s.cull)
        {
            case CullKind.Off: Gl.Disable(Gl.CullFace); break;
            case CullKind.Back: Gl.Enable(Gl.CullFace); Gl.CullFaceMode(Gl.Back); break;
            case CullKind.Front: Gl.Enable(Gl.CullFace); Gl.CullFaceMode(Gl.Front); break;
        }

        boundState = s;
    }

    private static RenderState StateFor(Variant v, Material m)
    {
        // The tags are read once per change of the material; it keeps the answer packed beside its variant.
        if (m.gpuStateVersion == m.version) return Unpack(m.gpuState);
        var blend = m.GetTag("Blend", false, "Off") switch
        {
            "Alpha" => BlendKind.Alpha,
            "Additive" => BlendKind.Additive,
            "Multiply" => BlendKind.Multiply,
            _ => BlendKind.Off,
        };
        var zwrite = m.GetTag("ZWrite", false, blend == BlendKind.Off ? "On" : "Off") != "Off";
        var always = m.GetTag("ZTest", false, "LEqual") == "Always";
        var cull = m.GetTag("Cull", false, "Back") switch
        {
            "Off" => CullKind.Off,
            "Front" => CullKind.Front,
            _ => CullKind.Back,
        };
        var state = new RenderState(blend, zwrite, always, cull);
        m.gpuState = (int)blend | (zwrite ? 1 << 8 : 0) | (always ? 1 << 9 : 0) | ((int)cull << 10);
        m.gpuStateVersion = m.version;
        return state;
    }

    private static RenderState Unpack(int p) =>
        new((BlendKind)(p & 0xFF), (p & (1 << 8)) != 0, (p & (1 << 9)) != 0, (CullKind)((p >> 10) & 0xFF));

    // Programs ---------------------------------------------------------------------------------------------------

    private Variant VariantFor(Material m)
    {
        var globals = Kiln.Shader.globalKeywordVersion;
        if (m.gpuVariant is Variant cached && m.gpuVariantVersion == m.version && m.gpuVariantGlobalKeywords == globals) return cached;
        var shaderName = m.shader.name;
        if (!programs.TryGetValue(shaderName, out var program))
        {
            var fragment = GlslPrograms.Fragment(shaderName);
            if (fragment is null)
            {
                if (warnedShaders.Add(shaderName)) Debug.LogWarning($"shader '{shaderName}' has no GPU program here; its materials draw magenta");
                fragment = GlslPrograms.Missing;
            }

            program = new Program { fragment = fragment };
            program.keywords = KeywordTest().Matches(fragment).Select(x => x.Groups[1].Value).Distinct().ToArray();
            programs[shaderName] = program;
        }

        var mask = Kiln.Shader.VariantMask(program.keywords, m.enabledKeywords);

        if (!program.variants.TryGetValue(mask, out var v))
        {
            v = Compile(program, mask, shaderName);
            program.variants[mask] = v;
        }

        m.gpuVariant = v;
        m.gpuVariantVersion = m.version;
        m.gpuVariantGlobalKeywords = globals;
        return v;
    }

    private Variant Compile(Program program, int mask, string shaderName)
    {
        var defines = new System.Text.StringBuilder();
        for (var i = 0; i < program.keywords.Length; i++)
        {
            if ((mask & (1 << i)) != 0) defines.Append("#define ").Append(program.keywords[i]).Append(" 1\n");
        }

        // Defines go after the #version line, which must stay first.
        var fs = program.fragment;
        var nl = fs.IndexOf('\n');
        var source = fs[..(nl + 1)] + defines + fs[(nl + 1)..];
        var shader = Raylib.LoadShaderFromMemory(GlslPrograms.Vertex, source);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogWarning($"shader '{shaderName}' did not compile; its materials draw magenta");
            shader = Raylib.LoadShaderFromMemory(GlslPrograms.Vertex, GlslPrograms.Missing);
            source = GlslPrograms.Missing;
        }

        var v = new Variant { shader = shader, program = program, mask = mask };
        v.locMvp = Raylib.GetShaderLocation(shader, "kMVP");
        v.locModel = Raylib.GetShaderLocation(shader, "kModel");
        v.locLightAmbient = Raylib.GetShaderLocation(shader, "kLightAmbient");
        v.locLightDirectional = Raylib.GetShaderLocation(shader, "kLightDirectional");
        v.locLightPosition = Raylib.GetShaderLocation(shader, "kLightPosition");
        v.locLightColor = Raylib.GetShaderLocation(shader, "kLightColor");
        v.locLightSpot = Raylib.GetShaderLocation(shader, "kLightSpot");
        var uniforms = new List<Uniform>();
        var samplers = new HashSet<string>();
        var slot = 0;
        foreach (Match d in UniformDecl().Matches(Preprocess(source)))
        {
            var type = d.Groups[1].Value;
            var name = d.Groups[2].Value;
            var loc = Raylib.GetShaderLocation(shader, name);
            if (loc < 0) continue;
            if (type == "sampler2D")
            {
                samplers.Add(name);
                uniforms.Add(new Uniform { kind = UniformKind.Texture, location = loc, propertyId = Kiln.Shader.PropertyToID(name), slot = slot++ });
            }
            else if (type == "vec4" && name.EndsWith("_ST", StringComparison.Ordinal) && samplers.Contains(name[..^3]))
            {
                uniforms.Add(new Uniform { kind = UniformKind.TextureST, location = loc, propertyId = Kiln.Shader.PropertyToID(name[..^3]) });
            }
            else
            {
                uniforms.Add(new Uniform { kind = type == "float" ? UniformKind.Float : UniformKind.Vector, location = loc, propertyId = Kiln.Shader.PropertyToID(name) });
            }
        }

        v.uniforms = uniforms.ToArray();
        return v;
    }

    /// <summary>The declarations left after the variant's #ifdef blocks (enough for the flat tests the built-in programs use).</summary>
    private static string Preprocess(string source)
    {
        var defined = new HashSet<string>();
        var output = new System.Text.StringBuilder();
        var stack = new Stack<bool>();
        var active = true;
        foreach (var raw in source.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("#define ", StringComparison.Ordinal)) defined.Add(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
            else if (line.StartsWith("#ifdef ", StringComparison.Ordinal))
            {
                stack.Push(active);
                active = active && defined.Contains(line[7..].Trim());
            }
            else if (line.StartsWith("#else", StringComparison.Ordinal)) active = stack.Peek() && !active;
            else if (line.StartsWith("#endif", StringComparison.Ordinal)) active = stack.Count > 0 ? stack.Pop() : true;
            else if (active) output.Append(line).Append('\n');
        }

        return output.ToString();
    }

    // Lifetime ---------------------------------------------------------------------------------------------------

    /// <summary>Frees the copies of meshes and targets that were destroyed or collected (each frame).</summary>
    internal void ReleaseUnused()
    {
        for (var i = meshList.Count - 1; i >= 0; i--)
        {
            var gm = meshList[i];
            if (gm.owner.TryGetTarget(out var m) && !m.isDestroyed) continue;
            FreeMesh(gm);
            if (m is not null) meshes.Remove(m);
            meshList.RemoveAt(i);
        }

        for (var i = targetList.Count - 1; i >= 0; i--)
        {
            var t = targetList[i];
            var alive = t.owner.TryGetTarget(out var rt);
            if (alive && !rt!.isDestroyed && rt.created) continue;
            if (t.rt.Id != 0) Raylib.UnloadRenderTexture(t.rt);
            t.rt = default;
            if (alive && rt!.isDestroyed) targets.Remove(rt);
            if (!alive || rt!.isDestroyed) targetList.RemoveAt(i);
        }
    }

    /// <summary>Before the window closes: every GPU object this drawer made.</summary>
    internal void ReleaseAll()
    {
        foreach (var gm in meshList)
        {
            FreeMesh(gm);
            if (gm.owner.TryGetTarget(out var m)) m.gpuHandle = null;
        }

        meshList.Clear();
        foreach (var t in targetList)
        {
            if (t.rt.Id != 0) Raylib.UnloadRenderTexture(t.rt);
            t.rt = default;
            if (t.owner.TryGetTarget(out var rt)) rt.created = false;
        }

        targetList.Clear();
        foreach (var p in programs.Values)
        {
            foreach (var v in p.variants.Values) Raylib.UnloadShader(v.shader);
            p.variants.Clear();
        }

        programs.Clear();
        quad = null;
    }
}
