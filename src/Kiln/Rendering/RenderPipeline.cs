namespace Kiln;

/// <summary>
/// What both backends do with a frame before (or instead of) drawing it:
/// <list type="number">
/// <item>every live renderer submits its meshes to the frame's draw list, after the <see cref="Graphics.DrawMesh(Mesh, Matrix4x4, Material, int, Camera?, int)"/> calls</item>
/// <item>cameras in increasing depth; for each, the entries on its culling mask whose bounds meet its view volume,
/// sorted by render queue: opaque queues (below 2500) front to back, the rest back to front after sorting order</item>
/// <item>after the cameras, renderers that came into or left every camera's view get OnBecameVisible (with
/// <see cref="Camera.current"/> the first camera that saw them) / OnBecameInvisible</item>
/// </list>
/// The window backend draws each camera's sorted entries; the headless one stops at the lists. Buffers are reused.
/// </summary>
internal static class RenderPipeline
{
    internal static readonly DrawList frame = new();
    internal static readonly DrawList immediate = new();
    private static readonly List<Camera> cameraOrder = new();
    private static readonly Plane[] planes = new Plane[6];
    private static readonly List<Renderer> visibilityChanges = new();
    private static DrawCommand[] sorted = new DrawCommand[256];

    /// <summary>Step 1: the frame's entries.</summary>
    internal static void Collect()
    {
        frame.Clear();
        for (var i = 0; i < immediate.count; i++)
        {
            ref var c = ref immediate.items[i];
            frame.Add(c.mesh, c.subMesh, c.material, c.matrix, c.worldBounds, c.layer, null, c.camera);
        }

        var list = RenderRegistry.renderers;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            r.seenThisFrame = false;
            r.seenBy = null;
            try
            {
                r.Submit(frame);
            }
            catch (Exception e)
            {
                Debug.LogException(e, r);
            }
        }
    }

    /// <summary>Live cameras by depth (stable for equal depths).</summary>
    internal static List<Camera> Cameras()
    {
        cameraOrder.Clear();
        foreach (var c in RenderRegistry.cameras)
        {
            if (c.isActiveAndEnabled) cameraOrder.Add(c);
        }

        for (var i = 1; i < cameraOrder.Count; i++)
        {
            var c = cameraOrder[i];
            var j = i - 1;
            while (j >= 0 && cameraOrder[j].depth > c.depth)
            {
                cameraOrder[j + 1] = cameraOrder[j];
                j--;
            }

            cameraOrder[j + 1] = c;
        }

        return cameraOrder;
    }

    /// <summary>Step 2 for one camera: its visible entries in drawing order, in a buffer valid until the next call.</summary>
    internal static ReadOnlySpan<DrawCommand> Cull(Camera cam)
    {
        var vp = cam.projectionMatrix * cam.worldToCameraMatrix;
        ExtractPlanes(vp, planes);
        var eye = cam.transform.position;
        var forward = cam.transform.forward;
        var n = 0;
        for (var i = 0; i < frame.count; i++)
        {
            ref var c = ref frame.items[i];
            if (c.camera is not null && !ReferenceEquals(c.camera, cam)) continue;
            if ((cam.cullingMask & (1 << c.layer)) == 0) continue;
            if (!Intersects(c.worldBounds)) continue;
            if (c.renderer is { seenThisFrame: false } seen)
            {
                seen.seenThisFrame = true;
                seen.seenBy = cam;
            }
            if (n == sorted.Length) Array.Resize(ref sorted, sorted.Length * 2);
            sorted[n] = c;
            sorted[n].queue = c.material.renderQueue;
            sorted[n].distance = Vector3.Dot(c.worldBounds.center - eye, forward);
            n++;
        }

        // A span sort with a cached delegate: Array.Sort with a comparer object makes a delegate each call.
        sorted.AsSpan(0, n).Sort(Order);
        return sorted.AsSpan(0, n);
    }

    private static readonly Comparison<DrawCommand> Order = Compare;

    private static int Compare(DrawCommand a, DrawCommand b)
    {
        if (a.queue != b.queue) return a.queue.CompareTo(b.queue);
        if (a.queue > 2500)
        {
            if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
            return b.distance.CompareTo(a.distance);
        }

        var d = a.distance.CompareTo(b.distance);
        if (d != 0) return d;
        // Among equals, keep one material's draws together so the backend switches programs less.
        return a.material.GetHashCode().CompareTo(b.material.GetHashCode());
    }

    /// <summary>Step 3.</summary>
    internal static void UpdateVisibility()
    {
        visibilityChanges.Clear();
        foreach (var r in RenderRegistry.renderers)
        {
            if (r.seenThisFrame != r.wasVisible) visibilityChanges.Add(r);
        }

        foreach (var r in visibilityChanges)
        {
            r.wasVisible = r.seenThisFrame;
            if (r.isDestroyed || r.ownerOrNull is not { } so) continue;
            // While OnBecameVisible runs, Camera.current is the first camera that saw the renderer this frame.
            Camera.current = r.wasVisible ? r.seenBy : null;
            try
            {
                so.SendMessage(r.wasVisible ? "OnBecameVisible" : "OnBecameInvisible", null, SendMessageOptions.DontRequireReceiver);
            }
            finally
            {
                Camera.current = null;
            }
        }
    }

    private static readonly List<(Behaviour owner, System.Reflection.MethodInfo method)> passes = new();
    private static readonly object?[] passArgs = new object?[2];

    /// <summary>
    /// Calls one post pass with its source and destination through <paramref name="args"/> (the caller's array, kept
    /// so a frame allocates none). A pass that throws is logged against its owner and the chain goes on, in the
    /// window's frame and in a frame without a screen alike.
    /// </summary>
    internal static void InvokePostPass((Behaviour owner, System.Reflection.MethodInfo method) pass, object?[] args, RenderTexture? src, RenderTexture? dst)
    {
        args[0] = src;
        args[1] = dst;
        try
        {
            pass.method.Invoke(pass.owner, args);
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e, pass.owner);
        }
    }

    /// <summary>
    /// A frame without a screen: the same lists, visibility events and post-pass calls as the window's frame
    /// (the passes get render textures the GPU never fills), and no drawing.
    /// </summary>
    internal static void RunWithoutDrawing()
    {
        Collect();
        foreach (var cam in Cameras())
        {
            Camera.current = cam;
            try
            {
                Cull(cam);
                cam.PostPasses(passes);
                if (passes.Count == 0) continue;
                var w = Math.Max(1, cam.pixelWidth);
                var h = Math.Max(1, cam.pixelHeight);
                var src = RenderTexture.GetTemporary(w, h, 24);
                for (var k = 0; k < passes.Count; k++)
                {
                    var dst = k == passes.Count - 1 ? cam.targetTexture : RenderTexture.GetTemporary(w, h, 0);
                    InvokePostPass(passes[k], passArgs, src, dst);
                    RenderTexture.ReleaseTemporary(src);
                    src = dst ?? src;
                }

                passArgs[0] = passArgs[1] = null;
            }
            finally
            {
                Camera.current = null;
            }
        }

        UpdateVisibility();
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("render pipeline", 47, Reset));

    /// <summary>Start of a frame: the last frame's immediate meshes are gone.</summary>
    internal static void ClearFrame() => immediate.Clear();

    internal static void Reset()
    {
        frame.Clear();
        immediate.Clear();
        RenderSettings.Reset();
    }

    private static bool Intersects(in Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            var nrm = p.normal;
            var r = e.x * MathF.Abs(nrm.x) + e.y * MathF.Abs(nrm.y) + e.z * MathF.Abs(nrm.z);
            if (Vector3.Dot(nrm, c) + p.distance < -r) return false;
        }

        return true;
    }

    /// <summary>The six planes of a view-projection matrix (normals pointing inside).</summary>
    internal static void ExtractPlanes(in Matrix4x4 m, Plane[] into)
    {
        Set(into, 0, m.m30 + m.m00, m.m31 + m.m01, m.m32 + m.m02, m.m33 + m.m03);
        Set(into, 1, m.m30 - m.m00, m.m31 - m.m01, m.m32 - m.m02, m.m33 - m.m03);
        Set(into, 2, m.m30 + m.m10, m.m31 + m.m11, m.m32 + m.m12, m.m33 + m.m13);
        Set(into, 3, m.m30 - m.m10, m.m31 - m.m11, m.m32 - m.m12, m.m33 - m.m13);
        Set(into, 4, m.m30 + m.m20, m.m31 + m.m21, m.m32 + m.m22, m.m33 + m.m23);
        Set(into, 5, m.m30 - m.m20, m.m31 - m.m21, m.m32 - m.m22, m.m33 - m.m23);
    }

    private static void Set(Plane[] into, int i, float a, float b, float c, float d)
    {
        var len = MathF.Sqrt(a * a + b * b + c * c);
        if (len == 0) len = 1;
        var p = into[i];
        p.normal = new Vector3(a / len, b / len, c / len);
        p.distance = d / len;
        into[i] = p;
    }
}
