namespace Kiln.AI;

/// <summary>
/// Bakes a navigation mesh from the colliders of the physics scene. Each cell of a grid of
/// <see cref="NavMeshBuildSettings.voxelSize"/> is probed from above: the topmost solid surface is the ground there,
/// walkable when it is no steeper than the agent's slope. Neighbouring cells connect when their heights differ by no
/// more than the agent's climb. The walkable ground is then shrunk by the agent's radius away from every boundary
/// (walls, drops, the edge of the baked area), so a path keeps the agent clear of them. An object's
/// <see cref="NavMeshModifier"/> gives its surface an area type or leaves it out.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>Bakes the ground inside <paramref name="bounds"/> from the colliders on <paramref name="layerMask"/>; triggers are left out.</summary>
    public static NavMeshData Bake(NavMeshBuildSettings settings, Bounds bounds, int layerMask = Physics.AllLayers)
    {
        var cs = settings.voxelSize;
        if (!(cs > 0f)) throw new ArgumentOutOfRangeException(nameof(settings), "voxelSize must be positive");
        var size = bounds.size;
        var w = Math.Max(1, (int)MathF.Ceiling(size.x / cs));
        var dpt = Math.Max(1, (int)MathF.Ceiling(size.z / cs));
        if ((long)w * dpt > 64L * 1024 * 1024) throw new ArgumentException($"a bake of {w} × {dpt} cells is too large; use a larger voxelSize", nameof(settings));
        Physics.SyncTransforms();
        var ox = bounds.min.x;
        var oz = bounds.min.z;
        var top = bounds.max.y + 1f;
        var depthOfRay = size.y + 2f;
        var heights = new float[w * dpt];
        var areas = new byte[w * dpt];
        var cosSlope = MathF.Cos(settings.agentSlope * Mathf.Deg2Rad);
        var world = PhysicsWorld.world3D;
        var saveBack = Physics.queriesHitBackfaces;
        try
        {
            Physics.queriesHitBackfaces = true;
            for (var z = 0; z < dpt; z++)
            {
                for (var x = 0; x < w; x++)
                {
                    var i = z * w + x;
                    var o = new Vector3(ox + (x + 0.5f) * cs, top, oz + (z + 0.5f) * cs);
                    areas[i] = NavMeshData.Blocked;
                    if (!Probe(world, o, depthOfRay, layerMask, out var h)) continue;
                    heights[i] = h.point.y;
                    var mod = ModifierOf(h.collider);
                    if (mod is { ignoreFromBuild: true }) continue;
                    var area = mod?.area ?? 0;
                    if (area == 1 || (uint)area > 31) continue;
                    if (MathF.Abs(h.normal.y) < cosSlope) continue;
                    areas[i] = (byte)area;
                }
            }
        }
        finally
        {
            Physics.queriesHitBackfaces = saveBack;
        }

        Erode(areas, heights, w, dpt, settings.agentClimb, settings.agentRadius / cs);
        return new NavMeshData(ox, oz, cs, w, dpt, heights, areas, settings.agentClimb, settings.agentRadius);
    }

    private static bool Probe(PhysicsWorld world, Vector3 o, float length, int mask, out PhysicsWorld.Hit hit)
    {
        // The topmost surface that counts: skip what a modifier leaves out by casting again below it.
        var from = o;
        var left = length;
        for (var tries = 0; tries < 8; tries++)
        {
            if (!world.Raycast(from, Vector3.down, left, mask, QueryTriggerInteraction.Ignore, out hit)) return false;
            if (ModifierOf(hit.collider) is not { ignoreFromBuild: true }) return true;
            var skip = hit.distance + 1e-3f;
            from += Vector3.down * skip;
            left -= skip;
        }

        hit = default;
        return false;
    }

    private static NavMeshModifier? ModifierOf(ColliderCore c) => c.owner.GetComponentInParent<NavMeshModifier>(true);

    /// <summary>Removes walkable cells nearer than <paramref name="radiusCells"/> to a boundary (chamfer distance, in cells).</summary>
    private static void Erode(byte[] areas, float[] heights, int w, int d, float climb, float radiusCells)
    {
        if (radiusCells <= 0f) return;
        var dist = new float[w * d];
        bool Link(int x, int z, int nx, int nz) =>
            (uint)nx < (uint)w && (uint)nz < (uint)d && areas[nz * w + nx] != NavMeshData.Blocked && MathF.Abs(heights[z * w + x] - heights[nz * w + nx]) <= climb;
        for (var z = 0; z < d; z++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = z * w + x;
                if (areas[i] == NavMeshData.Blocked)
                {
                    dist[i] = 0f;
                    continue;
                }

                // A cell at a boundary is half a cell from the boundary line.
                var border = !Link(x, z, x + 1, z) || !Link(x, z, x - 1, z) || !Link(x, z, x, z + 1) || !Link(x, z, x, z - 1);
                dist[i] = border ? 0.5f : float.PositiveInfinity;
            }
        }

        const float Diagonal = 1.41421356f;
        for (var z = 0; z < d; z++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = z * w + x;
                if (areas[i] == NavMeshData.Blocked) continue;
                var v = dist[i];
                if (Link(x, z, x - 1, z)) v = MathF.Min(v, dist[i - 1] + 1f);
                if (Link(x, z, x, z - 1)) v = MathF.Min(v, dist[i - w] + 1f);
                if (Link(x, z, x - 1, z - 1)) v = MathF.Min(v, dist[i - w - 1] + Diagonal);
                if (Link(x, z, x + 1, z - 1)) v = MathF.Min(v, dist[i - w + 1] + Diagonal);
                dist[i] = v;
            }
        }

        for (var z = d - 1; z >= 0; z--)
        {
            for (var x = w - 1; x >= 0; x--)
            {
                var i = z * w + x;
                if (areas[i] == NavMeshData.Blocked) continue;
                var v = dist[i];
                if (Link(x, z, x + 1, z)) v = MathF.Min(v, dist[i + 1] + 1f);
                if (Link(x, z, x, z + 1)) v = MathF.Min(v, dist[i + w] + 1f);
                if (Link(x, z, x + 1, z + 1)) v = MathF.Min(v, dist[i + w + 1] + Diagonal);
                if (Link(x, z, x - 1, z + 1)) v = MathF.Min(v, dist[i + w - 1] + Diagonal);
                dist[i] = v;
            }
        }

        for (var i = 0; i < areas.Length; i++)
        {
            if (areas[i] != NavMeshData.Blocked && dist[i] < radiusCells) areas[i] = NavMeshData.Blocked;
        }
    }
}
