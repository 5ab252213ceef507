using Raylib_cs;

namespace Kiln;

/// <summary>Render targets and blits through materials.</summary>
internal sealed partial class RaylibWorldDrawer
{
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

    public void Blit(Texture? source, RenderTexture? dest, Material? material, int pass, Rect? region)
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
        // A region is a scissor over the whole quad, so the shader's coordinates stay those of a whole blit and a
        // rasteriser skips the tiles outside.
        BeginMeshes();
        var clipped = region is { } r && Scissor(r);
        Draw(quad, 0, mat, Matrix4x4.identity, Matrix4x4.identity);
        EndMeshes();
        if (clipped) Rlgl.DisableScissorTest();
        mat.SetTexture(mainTexId, had);
        if (previousFbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(previousFbo);
        currentFbo = previousFbo;
        currentWidth = previousW;
        currentHeight = previousH;
        Rlgl.Viewport(0, 0, currentWidth, currentHeight);
    }

    /// <summary>Limits drawing to <paramref name="r"/> (0..1 of the bound target); false when it covers the whole target.</summary>
    private bool Scissor(Rect r)
    {
        // Outward to whole pixels, so the edge pixels a region touches are drawn.
        var x0 = Math.Clamp((int)MathF.Floor(r.xMin * currentWidth), 0, currentWidth);
        var y0 = Math.Clamp((int)MathF.Floor(r.yMin * currentHeight), 0, currentHeight);
        var x1 = Math.Clamp((int)MathF.Ceiling(r.xMax * currentWidth), x0, currentWidth);
        var y1 = Math.Clamp((int)MathF.Ceiling(r.yMax * currentHeight), y0, currentHeight);
        if (x0 == 0 && y0 == 0 && x1 == currentWidth && y1 == currentHeight) return false;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        return true;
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
}
