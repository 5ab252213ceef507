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

    // The cameras whose images took in their canvases this frame: the overlay draws the canvases of any other.
    private readonly HashSet<Camera> drewCanvases = new();

    /// <summary>Whether <paramref name="cam"/>'s canvases went into its image this frame (else they belong to the overlay).</summary>
    internal bool DrewCanvasesOf(Camera cam) => drewCanvases.Contains(cam);

    /// <summary>
    /// Draws every camera's meshes, its canvases (<paramref name="drawCanvases"/>: camera, target width and height in
    /// pixels, with that target bound) and its post passes. Called between BeginDrawing and the overlay.
    /// </summary>
    internal void DrawCameras(Action<Camera> drawLegacy, Action<Camera, int, int> drawCanvases)
    {
        drewCanvases.Clear();
        RenderPipeline.Collect();
        var cams = RenderPipeline.Cameras();
        if (cams.Count == 0) Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var cam in cams)
        {
            Camera.current = cam;
            try
            {
                DrawCamera(cam, drawLegacy, drawCanvases);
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

    private void DrawCamera(Camera cam, Action<Camera> drawLegacy, Action<Camera, int, int> drawCanvases)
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

        // Camera-mode canvases are part of this image, so its post passes reach them; marked first, so a canvas
        // that fails half-way is not drawn a second time over the screen.
        drewCanvases.Add(cam);
        Rlgl.Viewport(0, 0, currentWidth, currentHeight);
        drawCanvases(cam, currentWidth, currentHeight);
        RestoreRlglState();

        if (scratch is null) return;
        finalTarget = target;
        var src = scratch;
        for (var k = 0; k < passes.Count; k++)
        {
            var last = k == passes.Count - 1;
            var dst = last ? target : RenderTexture.GetTemporary(src.width, src.height, 0);
            RenderPipeline.InvokePostPass(passes[k], passArgs, src, dst);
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
