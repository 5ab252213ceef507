/*
 * Turns the active canvases into one list of screen-space triangles per frame. UpdateCanvases
 * drives the pass in a fixed order: labels, root placement, size notices, fades and rebuilds all
 * finish before BuildDrawList reads rectangles and meshes. BuildDrawList sorts the root canvases
 * and calls Walk on each, which recurses through the hierarchy, carries opacity and clipping
 * downwards, and has Submit append each visible mesh to the shared draw list. On the way it
 * records on each graphic its canvas, depth and screen box. State is static and reused between
 * frames, and Reset empties the lists when the engine is reset.
 */
namespace Kiln.UI;

/// <summary>
/// The UI's part of each frame, run after the late updates: canvas scalers and root placement, size-change
/// notices, cross-fades, the rebuild stages, then the draw list of every canvas in order. Headless runs do all of
/// it (raycasts use the drawing order and clipping worked out here); a windowed backend draws <see cref="drawList"/>.
/// </summary>
public static class UISystem
{
    /// <summary>
    /// Cached once so that EnsureHooked removes and adds the same delegate object.
    /// </summary>
    private static readonly Action Tick = UpdateCanvases;
    internal static readonly List<UIBehaviour> tracked = new();
    /// <summary>
    /// Snapshot buffer for NotifySizeChanges, grown by at least doubling so that a steady number of
    /// behaviours allocates nothing.
    /// </summary>
    private static UIBehaviour[] trackedScratch = new UIBehaviour[64];
    internal static readonly List<Graphic> fades = new();
    private static readonly List<Canvas> roots = new();
    internal static readonly Vector3[] cornerScratch = new Vector3[4];

    /// <summary>The last frame's drawing, for the backend.</summary>
    public static UIDrawList drawList { get; } = new();

    /// <summary>Puts the UI pass into the run loop once (the loop forgets its systems when the engine is reset).</summary>
    internal static void EnsureHooked()
    {
        // Removing first keeps repeated calls from stacking up passes; GUI.Label, for one, calls
        // this for every label.
        PlayerLoop.RemoveSystem(PlayerLoopStage.PostLateUpdate, Tick);
        PlayerLoop.AddSystem(PlayerLoopStage.PostLateUpdate, Tick);
    }

    internal static void Track(UIBehaviour b)
    {
        // NaN equals nothing, so the next pass sees a changed size and sends a first notice, even
        // to a behaviour that was already tracked.
        b.trackedSize = new Vector2(float.NaN, float.NaN);
        if (!b.isTracked)
        {
            b.isTracked = true;
            tracked.Add(b);
        }

        EnsureHooked();
    }

    /// <summary>
    /// The cleared flag also matters in the middle of a pass: NotifySizeChanges checks it on its
    /// snapshot, so a behaviour untracked by an earlier callback gets no notice.
    /// </summary>
    internal static void Untrack(UIBehaviour b)
    {
        if (!b.isTracked) return;
        b.isTracked = false;
        tracked.Remove(b);
    }

    /// <summary>One UI pass: layout, rebuilds and the draw list.</summary>
    public static void UpdateCanvases()
    {
        // Must come first, so that this frame's labels have their objects, text and positions
        // before the steps below lay out and draw them.
        GUI.Flush();
        for (var i = 0; i < Canvas.active.Count; i++)
        {
            var c = Canvas.active[i];
            if (!c.isRootCanvas) continue;
            var scaler = c.GetComponent<CanvasScaler>();
            if (scaler is not null && scaler.isActiveAndEnabled) scaler.Handle();
            c.PlaceRoot();
        }

        // Placed after the roots, whose placement can change sizes, and before the rebuilds, so
        // that work requested by a size callback can be done in the same frame.
        NotifySizeChanges();

        // Runs backwards because RemoveAt shifts later entries down: removing index 2 of 5 moves
        // only 3 and 4, which have already been ticked.
        for (var i = fades.Count - 1; i >= 0; i--)
        {
            if (!fades[i].TickFade()) fades.RemoveAt(i);
        }

        CanvasUpdateRegistry.PerformUpdate();
        Canvas.RaiseWillRender();
        BuildDrawList();
    }

    /// <summary>
    /// Iterates over a copy because callbacks may track or untrack behaviours. One added during the
    /// loop waits for the next pass.
    /// </summary>
    private static void NotifySizeChanges()
    {
        var n = tracked.Count;
        if (trackedScratch.Length < n) trackedScratch = new UIBehaviour[Math.Max(n, trackedScratch.Length * 2)];
        tracked.CopyTo(trackedScratch);
        for (var i = 0; i < n; i++)
        {
            var b = trackedScratch[i];
            trackedScratch[i] = null!;
            if (!b.isTracked || !b || b.transform is not RectTransform rt) continue;
            var size = rt.rect.size;
            if (size == b.trackedSize) continue;
            // Stored before the call, so a callback that throws is not repeated every frame, and
            // one that resizes its own rectangle is noticed again on the next pass.
            b.trackedSize = size;
            try
            {
                b.OnRectTransformDimensionsChange();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private static void BuildDrawList()
    {
        var list = drawList;
        list.Clear();
        roots.Clear();
        for (var i = 0; i < Canvas.active.Count; i++)
        {
            var c = Canvas.active[i];
            if (c.isRootCanvas) roots.Add(c);
            // Cleared for nested canvases too, although Walk fills only the lists of roots; a
            // canvas that stops being a root keeps no old entries.
            c.drawnGraphics.Clear();
        }

        // Stable insertion sort: canvases draw by sorting order, ties in the order they were enabled.
        for (var i = 1; i < roots.Count; i++)
        {
            var c = roots[i];
            var j = i - 1;
            while (j >= 0 && Before(c, roots[j]))
            {
                roots[j + 1] = roots[j];
                j--;
            }

            roots[j + 1] = c;
        }

        for (var i = 0; i < roots.Count; i++)
        {
            var c = roots[i];
            c.renderOrder = i;
            // A worldCamera that is set wins. Without one, world space falls back to the main
            // camera, while camera mode gets null and its world coordinates are then taken as
            // screen pixels, as for an overlay.
            var cam = c.renderMode == RenderMode.ScreenSpaceOverlay ? null : c.worldCamera ? c.worldCamera : c.renderMode == RenderMode.WorldSpace ? Camera.main : null;
            // A camera-mode canvas is part of its camera's image (under that camera's post passes); the rest draw over the screen.
            var image = c.renderMode == RenderMode.ScreenSpaceCamera ? cam : null;
            var ctx = new WalkContext { canvas = c, camera = cam, imageCamera = image, list = list };
            if (cam is not null) ctx.viewProjection = cam.projectionMatrix * cam.worldToCameraMatrix;
            Walk(ref ctx, c.transform, c.transform.localToWorldMatrix, 1f, false, default);
        }

        list.SubmitToGraphics();
    }

    private static bool Before(Canvas a, Canvas b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder < b.sortingOrder : a.enableOrder < b.enableOrder;

    /// <summary>
    /// Passed by reference so that depth keeps counting across the whole recursion. Alpha and clip
    /// are separate value parameters, so a group or mask affects its own subtree and not its
    /// siblings.
    /// </summary>
    private struct WalkContext
    {
        public Canvas canvas;
        public Camera? camera;
        public Camera? imageCamera;
        public Matrix4x4 viewProjection;
        public UIDrawList list;
        public int depth;
    }

    private static void Walk(ref WalkContext ctx, Transform t, in Matrix4x4 world, float alpha, bool clipped, Rect clip)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy) return;
        var comps = so.components;
        Graphic? graphic = null;
        var groupsIgnored = false;
        // All components are read before anything is drawn, so a group or mask applies to the
        // graphic on its own object whatever their order.
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.isActiveAndEnabled:
                    // A group of 0.5 under a parent at 0.5 gives 0.25; with ignoreParentGroups it
                    // gives 0.5.
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    groupsIgnored |= g.ignoreParentGroups;
                    break;
                case RectMask2D m when m.isActiveAndEnabled:
                    var r = m.ScreenRect(ctx.camera);
                    clip = clipped ? Intersect(clip, r) : r;
                    clipped = true;
                    break;
                case Graphic gr when gr.isActiveAndEnabled:
                    graphic ??= gr;
                    break;
            }
        }

        if (graphic is not null)
        {
            graphic.drawnBy = ctx.canvas;
            // Numbered and listed before the culling test, so a graphic that is not submitted
            // still has a depth and a place in drawnGraphics.
            graphic.drawDepth = ctx.depth++;
            ctx.canvas.drawnGraphics.Add(graphic);
            var clips = clipped && graphic is MaskableGraphic { maskable: true };
            // Called with clips false as well, so the graphic is also told when no mask applies;
            // its culled flag is read below.
            if (graphic is MaskableGraphic mg) mg.Cull(clip, clips);
            var r = graphic.rectTransform.rect;
            // Positive padding leaves the box alone: a left value of 10 adds Min(0, 10) = 0, while
            // -10 moves xMin from 0 to -10.
            var pad = graphic.raycastPadding;
            // Negative padding grows the raycast area: the box covers it too.
            r = Rect.MinMaxRect(r.xMin + Mathf.Min(0f, pad.x), r.yMin + Mathf.Min(0f, pad.y), r.xMax - Mathf.Min(0f, pad.z), r.yMax - Mathf.Min(0f, pad.w));
            graphic.screenBounds = ScreenBounds(ref ctx, r, world);
            if (!(clips && (clip.width <= 0f || clip.height <= 0f)) && !(graphic is MaskableGraphic { culled: true })) Submit(ref ctx, graphic, world, alpha, clips, clip);
        }

        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // A nested canvas that sorts on its own is drawn as a root of its own.
            var nested = child.sceneObject.GetComponent<Canvas>();
            // Other nested canvases fall through and are drawn in hierarchy order as part of the
            // current root.
            if (nested is not null && nested.isActiveAndEnabled && nested.overrideSorting) continue;
            // World matrices build up along the walk: one product per object instead of a walk to the root for each.
            var childWorld = world * Matrix4x4.TRS(child.localPosition, child.localRotation, child.localScale);
            Walk(ref ctx, child, childWorld, alpha, clipped, clip);
        }
    }

    /// <summary>
    /// Rectangles that don't meet give zero size, never negative: spans 0 to 10 and 20 to 30 yield
    /// xMin 20 and xMax 20. Walk then skips the clipped graphics.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = Mathf.Max(a.xMin, b.xMin);
        var yMin = Mathf.Max(a.yMin, b.yMin);
        var xMax = Mathf.Max(xMin, Mathf.Min(a.xMax, b.xMax));
        var yMax = Mathf.Max(yMin, Mathf.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    /// <summary>
    /// Maps -1..1 after the perspective divide onto the camera's pixel rectangle: x of 0.5 in a
    /// width of 800 lands at 0.75 * 800 = 600 from its left edge. Submit repeats this formula
    /// inline, so change both together or the bounds will no longer match the drawing.
    /// </summary>
    private static Vector2 ToScreen(ref WalkContext ctx, Vector3 w)
    {
        if (ctx.camera is null) return new Vector2(w.x, w.y);
        var clipPos = ctx.viewProjection * new Vector4(w.x, w.y, w.z, 1f);
        var iw = clipPos.w == 0f ? 1f : 1f / clipPos.w;
        var pr = ctx.camera.pixelRect;
        return new Vector2(pr.x + (clipPos.x * iw * 0.5f + 0.5f) * pr.width, pr.y + (clipPos.y * iw * 0.5f + 0.5f) * pr.height);
    }

    /// <summary>The screen box around a rectangle (what raycasts test first).</summary>
    private static Rect ScreenBounds(ref WalkContext ctx, Rect r, in Matrix4x4 world)
    {
        // All four corners are needed because a rotated or perspective rectangle can have its
        // extremes at any of them.
        var a = ToScreen(ref ctx, world.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin, 0f)));
        var b = ToScreen(ref ctx, world.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax, 0f)));
        var c = ToScreen(ref ctx, world.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax, 0f)));
        var d = ToScreen(ref ctx, world.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin, 0f)));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.x, min.y, max.x, max.y);
    }

    private static void Submit(ref WalkContext ctx, Graphic g, in Matrix4x4 world, float alpha, bool clipped, Rect clip)
    {
        var mesh = g.mesh;
        if (mesh.indexCount == 0) return;
        var list = ctx.list;
        var tex = g.mainTexture;
        // Use and the two Ensure calls can replace the list's arrays, so they must precede the
        // batch reference and the local array copies taken below.
        list.Use(tex, clipped, clip, ctx.imageCamera);
        list.EnsureVertices(mesh.vertexCount);
        list.EnsureIndices(mesh.indexCount);
        var m = world;
        var tint = g.tint;
        var tr = tint.r;
        var tg = tint.g;
        var tb = tint.b;
        var ta = tint.a * alpha;
        var baseIndex = list.vertexCount;
        ref var batch = ref list.batches[list.batchCount - 1];
        // Indices count from the batch's first vertex: with the batch starting at 100 and 140
        // vertices in the list, this is 40, and mesh index 2 is written as 42.
        var relative = baseIndex - batch.vertexStart;
        var verts = mesh.vertices;
        var outPos = list.positions;
        var outUv = list.uvs;
        var outColor = list.colors;
        var cam = ctx.camera;
        var pr = cam is not null ? cam.pixelRect : default;
        for (var i = 0; i < mesh.vertexCount; i++)
        {
            ref var v = ref verts[i];
            var w = m.MultiplyPoint3x4(v.position);
            float sx, sy;
            if (cam is null)
            {
                sx = w.x;
                sy = w.y;
            }
            else
            {
                var clipPos = ctx.viewProjection * new Vector4(w.x, w.y, w.z, 1f);
                var iw = clipPos.w == 0f ? 1f : 1f / clipPos.w;
                sx = pr.x + (clipPos.x * iw * 0.5f + 0.5f) * pr.width;
                sy = pr.y + (clipPos.y * iw * 0.5f + 0.5f) * pr.height;
            }

            var o = baseIndex + i;
            outPos[o] = new Vector2(sx, sy);
            outUv[o] = v.uv0;
            var c = v.color;
            // Adding 0.5 rounds to nearest before the cast truncates: 255 at a tint of 0.5 is
            // 127.5 and becomes 128.
            outColor[o] = new Color32((byte)(c.r * tr + 0.5f), (byte)(c.g * tg + 0.5f), (byte)(c.b * tb + 0.5f), (byte)(c.a * ta + 0.5f));
        }

        list.vertexCount += mesh.vertexCount;
        batch.vertexCount += mesh.vertexCount;
        var idx = mesh.indices;
        var outIdx = list.indices;
        var start = list.indexCount;
        for (var i = 0; i < mesh.indexCount; i++) outIdx[start + i] = relative + idx[i];
        list.indexCount += mesh.indexCount;
        batch.indexCount += mesh.indexCount;
    }

    /// <summary>
    /// Runs when the module loads, so the engine knows about Reset without any UI code having to
    /// call in first.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterSystem() => PlayerLoop.Register(new EngineSystem("UI", 50, Reset));

    /// <summary>
    /// Empties the static lists so that objects from before the reset are not visited by later
    /// passes.
    /// </summary>
    internal static void Reset()
    {
        Canvas.active.Clear();
        BaseRaycaster.all.Clear();
        EventSystem.ResetAll();
        GUI.Reset();
        Selectable.ResetAll();
        tracked.Clear();
        fades.Clear();
        drawList.Clear();
        CanvasUpdateRegistry.Reset();
    }
}
