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

    // Drawing ----------------------------------------------------------------------------------------------------

    private void BeginMeshes()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Gl.DepthFunc(Gl.LEqual);
        // Front faces are clockwise on screen in the engine's left-handed space.
        Gl.FrontFace(Gl.Cw);
        boundVariant = null;
        boundMaterial = null;
        boundState = RenderState.Unknown;
    }

    private void EndMeshes()
    {
        Rlgl.DisableVertexArray();
        RestoreRlglState();
    }

    /// <summary>Puts back what rlgl's own drawing assumes (it tracks some of this state itself and would not reset it).</summary>
    private void RestoreRlglState()
    {
        Gl.FrontFace(Gl.Ccw);
        Gl.CullFaceMode(Gl.Back);
        Gl.Enable(Gl.CullFace);
        Gl.Enable(Gl.Blend);
        Gl.BlendFunc(Gl.SrcAlpha, Gl.OneMinusSrcAlpha);
        Gl.DepthFunc(Gl.LEqual);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        boundVariant = null;
        boundMaterial = null;
        boundState = RenderState.Unknown;
    }

    private unsafe void Draw(Mesh mesh, int subMesh, Material material, in Matrix4x4 viewProjection, in Matrix4x4 model, int layer = 0, in Bounds worldBounds = default)
    {
        var gm = MeshFor(mesh);
        if (gm is null || (uint)subMesh >= (uint)gm.subCount.Length || gm.subCount[subMesh] == 0) return;
        var v = VariantFor(material);
        if (!ReferenceEquals(v, boundVariant))
        {
            Rlgl.EnableShader(v.shader.Id);
            boundVariant = v;
            boundMaterial = null;
        }

        var mvp = viewProjection * model;
        SetMatrix(v.locMvp, mvp);
        SetMatrix(v.locModel, model);
        if (v.locLightAmbient >= 0 || v.locLightDirectional >= 0 || v.locLightPosition >= 0) SetLights(v, layer, worldBounds);
        if (!ReferenceEquals(boundMaterial, material) || boundMaterialVersion != material.version)
        {
            SetMaterialUniforms(v, material);
            boundMaterial = material;
            boundMaterialVersion = material.version;
        }

        ApplyState(StateFor(v, material));
        Rlgl.EnableVertexArray(gm.vao);
        Gl.DrawElements(Gl.Triangles, gm.subCount[subMesh], Gl.UnsignedInt, gm.subStart[subMesh] * 4);
    }

    // Lights are chosen per draw (the nearest ones differ from object to object), into fixed storage.
    private unsafe void SetLights(Variant v, int layer, in Bounds worldBounds)
    {
        lightSelection.Select(layer, worldBounds);
        var s = lightSelection;
        var f = stackalloc float[8];
        f[0] = s.ambient.r; f[1] = s.ambient.g; f[2] = s.ambient.b; f[3] = 1f;
        if (v.locLightAmbient >= 0) Rlgl.SetUniform(v.locLightAmbient, f, (int)ShaderUniformDataType.Vec4, 1);
        f[0] = s.directionalColor.r; f[1] = s.directionalColor.g; f[2] = s.directionalColor.b; f[3] = 1f;
        f[4] = s.towardDirectional.x; f[5] = s.towardDirectional.y; f[6] = s.towardDirectional.z; f[7] = 0f;
        if (v.locLightDirectional >= 0) Rlgl.SetUniform(v.locLightDirectional, f, (int)ShaderUniformDataType.Vec4, 2);
        SetVectors(v.locLightPosition, s.positions);
        SetVectors(v.locLightColor, s.colors);
        SetVectors(v.locLightSpot, s.spots);
    }

    private static unsafe void SetVectors(int loc, Vector4[] values)
    {
        if (loc < 0) return;
        fixed (Vector4* p = values) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, values.Length);
    }

    private static unsafe void SetMatrix(int loc, in Matrix4x4 m)
    {
        if (loc < 0) return;
        var f = stackalloc float[16];
        f[0] = m.m00; f[1] = m.m10; f[2] = m.m20; f[3] = m.m30;
        f[4] = m.m01; f[5] = m.m11; f[6] = m.m21; f[7] = m.m31;
        f[8] = m.m02; f[9] = m.m12; f[10] = m.m22; f[11] = m.m32;
        f[12] = m.m03; f[13] = m.m13; f[14] = m.m23; f[15] = m.m33;
        Rlgl.SetUniform(loc, f, (int)ShaderUniformDataType.Vec4, 4);
    }

    private unsafe void SetMaterialUniforms(Variant v, Material material)
    {
        foreach (ref readonly var u in v.uniforms.AsSpan())
        {
            switch (u.kind)
            {
                case UniformKind.Float:
                {
                    var f = material.GetFloat(u.propertyId);
                    Rlgl.SetUniform(u.location, &f, (int)ShaderUniformDataType.Float, 1);
                    break;
                }

                case UniformKind.Vector:
                {
                    var vec = material.GetVector(u.propertyId);
                    Rlgl.SetUniform(u.location, &vec, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                }

                case UniformKind.TextureST:
                {
                    var sc = material.GetTextureScale(u.propertyId);
                    var of = material.GetTextureOffset(u.propertyId);
                    var st = stackalloc float[4] { sc.x, sc.y, of.x, of.y };
                    Rlgl.SetUniform(u.location, st, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                }

                case UniformKind.Texture:
                {
                    var tex = material.GetTexture(u.propertyId) ?? Texture2D.whiteTexture;
                    var id = TextureId(tex);
                    Rlgl.ActiveTextureSlot(u.slot);
                    Rlgl.EnableTexture(id);
                    var slot = u.slot;
                    Rlgl.SetUniform(u.location, &slot, (int)ShaderUniformDataType.Int, 1);
                    break;
                }
            }
        }

        Rlgl.ActiveTextureSlot(0);
    }

    private uint TextureId(Texture tex)
    {
        if (tex is RenderTexture rt) return TargetFor(rt).rt.Texture.Id;
        return uploadTexture(tex).Id;
    }

    /// <summary>The GPU texture a render target's cameras draw into, for drawing paths outside the world (the UI overlay).</summary>
    internal RTexture TargetTexture(RenderTexture rt) => TargetFor(rt).rt.Texture;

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
        // The tags are read once per change of the shader, keywords or tags; the answer is kept packed beside its variant.
        if (m.gpuStateVersion == m.layoutVersion) return Unpack(m.gpuState);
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
        m.gpuStateVersion = m.layoutVersion;
        return state;
    }

    private static RenderState Unpack(int p) =>
        new((BlendKind)(p & 0xFF), (p & (1 << 8)) != 0, (p & (1 << 9)) != 0, (CullKind)((p >> 10) & 0xFF));

    // Programs ---------------------------------------------------------------------------------------------------

    private Variant VariantFor(Material m)
    {
        var globals = Kiln.Shader.globalKeywordVersion;
        if (m.gpuVariant is Variant cached && m.gpuVariantVersion == m.layoutVersion && m.gpuVariantGlobalKeywords == globals) return cached;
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
        m.gpuVariantVersion = m.layoutVersion;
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

    // Meshes -----------------------------------------------------------------------------------------------------

    private unsafe GpuMesh? MeshFor(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gm) && gm.version == mesh.version && gm.vao != 0) return gm;
        var n = mesh.vertexCount;
        if (n == 0) return null;
        if (gm is null)
        {
            gm = new GpuMesh { owner = new WeakReference<Mesh>(mesh) };
            meshes.Add(mesh, gm);
            meshList.Add(gm);
        }

        if (staging.Length < n * Stride) staging = new byte[Math.Max(n * Stride, staging.Length * 2)];
        FillVertices(mesh, staging);
        var totalIndices = 0;
        for (var s = 0; s < mesh.subMeshCount; s++) totalIndices += mesh.RawTriangles(s).Length;
        if (indexStaging.Length < totalIndices) indexStaging = new int[Math.Max(totalIndices, indexStaging.Length * 2)];
        if (gm.subStart.Length != mesh.subMeshCount)
        {
            gm.subStart = new int[mesh.subMeshCount];
            gm.subCount = new int[mesh.subMeshCount];
        }

        var at = 0;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.RawTriangles(s);
            gm.subStart[s] = at;
            gm.subCount[s] = tris.Length;
            tris.CopyTo(indexStaging, at);
            at += tris.Length;
        }

        var sameSize = gm.vao != 0 && gm.vertexCount == n && gm.indexCapacity == totalIndices;
        fixed (byte* vp = staging)
        fixed (int* ip = indexStaging)
        {
            if (sameSize)
            {
                Rlgl.UpdateVertexBuffer(gm.vbo, vp, n * Stride, 0);
                if (!mesh.isDynamic || gm.indexVersion != mesh.indexVersion)
                {
                    // The element buffer binding belongs to the bound vertex array: bind this mesh's own first, so
                    // another mesh's array is not pointed at these indices.
                    Rlgl.EnableVertexArray(gm.vao);
                    Rlgl.UpdateVertexBufferElements(gm.ebo, ip, totalIndices * 4, 0);
                    Rlgl.DisableVertexArray();
                }
            }
            else
            {
                FreeMesh(gm);
                gm.vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(gm.vao);
                gm.vbo = Rlgl.LoadVertexBuffer(vp, n * Stride, mesh.isDynamic);
                Rlgl.SetVertexAttribute(0, 3, 0x1406, false, Stride, 0);
                Rlgl.EnableVertexAttribute(0);
                Rlgl.SetVertexAttribute(1, 2, 0x1406, false, Stride, 12);
                Rlgl.EnableVertexAttribute(1);
                Rlgl.SetVertexAttribute(2, 3, 0x1406, false, Stride, 20);
                Rlgl.EnableVertexAttribute(2);
                Rlgl.SetVertexAttribute(3, 4, 0x1401, true, Stride, 32);
                Rlgl.EnableVertexAttribute(3);
                Rlgl.SetVertexAttribute(5, 2, 0x1406, false, Stride, 36);
                Rlgl.EnableVertexAttribute(5);
                gm.ebo = Rlgl.LoadVertexBufferElement(ip, Math.Max(4, totalIndices * 4), false);
                Rlgl.DisableVertexArray();
                gm.vertexCount = n;
                gm.indexCapacity = totalIndices;
            }
        }

        gm.version = mesh.version;
        gm.indexVersion = mesh.indexVersion;
        mesh.gpuHandle = gm;
        return gm;
    }

    private static void FillVertices(Mesh mesh, byte[] into)
    {
        var pos = mesh.rawVertices;
        var nrm = mesh.rawNormals;
        var uv = mesh.rawUv;
        var uv2 = mesh.rawUv2;
        var col = mesh.rawColors;
        var n = pos.Length;
        var span = into.AsSpan();
        for (var i = 0; i < n; i++)
        {
            var o = span.Slice(i * Stride, Stride);
            var f = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(o);
            var p = pos[i];
            f[0] = p.x; f[1] = p.y; f[2] = p.z;
            if (uv.Length == n) { f[3] = uv[i].x; f[4] = uv[i].y; } else { f[3] = 0; f[4] = 0; }
            if (nrm.Length == n) { f[5] = nrm[i].x; f[6] = nrm[i].y; f[7] = nrm[i].z; } else { f[5] = 0; f[6] = 1; f[7] = 0; }
            if (col.Length == n) { var c = col[i]; o[32] = c.r; o[33] = c.g; o[34] = c.b; o[35] = c.a; }
            else { o[32] = o[33] = o[34] = o[35] = 255; }
            if (uv2.Length == n) { f[9] = uv2[i].x; f[10] = uv2[i].y; } else { f[9] = 0; f[10] = 0; }
        }
    }

    private static void FreeMesh(GpuMesh gm)
    {
        if (gm.vao == 0) return;
        Rlgl.UnloadVertexBuffer(gm.vbo);
        Rlgl.UnloadVertexBuffer(gm.ebo);
        Rlgl.UnloadVertexArray(gm.vao);
        gm.vao = gm.vbo = gm.ebo = 0;
    }

    // Render targets and blits -----------------------------------------------------------------------------------

    private GpuTarget TargetFor(RenderTexture rt)
    {
        if (targets.TryGetValue(rt, out var t) && t.rt.Id != 0 && t.width == rt.width && t.height == rt.height) return t;
        if (t is null)
        {
            t = new GpuTarget { owner = new WeakReference<RenderTexture>(rt) };
            targets.Add(rt, t);
            targetList.Add(t);
        }
        else if (t.rt.Id != 0)
        {
            Raylib.UnloadRenderTexture(t.rt);
        }

        t.rt = Raylib.LoadRenderTexture(rt.width, rt.height);
        Raylib.SetTextureFilter(t.rt.Texture, rt.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        t.width = rt.width;
        t.height = rt.height;
        rt.created = true;
        return t;
    }

    private void BindTarget(RenderTexture? rt)
    {
        Rlgl.DrawRenderBatchActive();
        if (rt is null)
        {
            Rlgl.DisableFramebuffer();
            currentFbo = 0;
            currentWidth = Raylib.GetRenderWidth();
            currentHeight = Raylib.GetRenderHeight();
        }
        else
        {
            var t = TargetFor(rt);
            Rlgl.EnableFramebuffer(t.rt.Id);
            currentFbo = t.rt.Id;
            currentWidth = t.width;
            currentHeight = t.height;
        }

        Rlgl.Viewport(0, 0, currentWidth, currentHeight);
    }

    public void Blit(Texture? source, RenderTexture? dest, Material? material, int pass)
    {
        if (!MainThread.isCurrent) throw new InvalidOperationException("Graphics.Blit must be called on the main thread");
        var previousFbo = currentFbo;
        var previousW = currentWidth;
        var previousH = currentHeight;
        BindTarget(dest ?? finalTarget);
        quad ??= FullScreenQuad();
        var mat = material ?? (copyMaterial ??= new Material(Kiln.Shader.Find("Hidden/BlitCopy")!) { name = "blit copy" });
        // The source goes in as _MainTex for this draw only; the material's own value comes back after.
        var mainTexId = Kiln.Shader.PropertyToID("_MainTex");
        var had = mat.GetTexture(mainTexId);
        mat.SetTexture(mainTexId, source ?? Texture2D.blackTexture);
        BeginMeshes();
        Draw(quad, 0, mat, Matrix4x4.identity, Matrix4x4.identity);
        EndMeshes();
        mat.SetTexture(mainTexId, had);
        if (previousFbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(previousFbo);
        currentFbo = previousFbo;
        currentWidth = previousW;
        currentHeight = previousH;
        Rlgl.Viewport(0, 0, currentWidth, currentHeight);
    }

    /// <summary>Two triangles covering clip space, clockwise as the engine's front faces are.</summary>
    private static Mesh FullScreenQuad()
    {
        var m = new Mesh { name = "blit quad" };
        m.vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.bounds = new Bounds(Vector3.zero, new Vector3(2, 2, 0));
        return m;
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
