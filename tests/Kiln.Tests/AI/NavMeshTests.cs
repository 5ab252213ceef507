/*
 * Bakes small nav meshes from box colliders and checks path finding, ray casts, sampling,
 * closest-edge queries, serialization and bundle loading against positions worked out by hand. Box
 * makes the colliders; GroundWithWall uses it, bakes the result and registers it with the static
 * NavMesh, which has to happen before a query can find anything. The baked surface stops one agent
 * radius short of ground edges and obstacles, so expected numbers are collider faces shifted by
 * agentRadius, not the faces themselves.
 */
using Kiln;
using Kiln.AI;

namespace Kiln.Tests.AI;

public class NavMeshTests : EngineTest
{
    /// <summary>
    /// The size is the full extent around the centre, so a 1 m high box at y = -0.5 has its top at
    /// y = 0. The collider is returned so that a caller can reach its scene object to set a layer
    /// or add a modifier before baking.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 center, Vector3 size)
    {
        var so = new SceneObject(name);
        so.transform.position = center;
        var b = so.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>20 × 20 m of ground (top at y = 0) with a wall 1 m thick, 3 m high, from z = -4 to 4 in the middle.</summary>
    private static NavMeshData GroundWithWall(bool splitWholeWidth = false)
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)).sceneObject.layer = 9;
        // At 20 m long the wall spans the ground's whole depth and leaves two unconnected halves;
        // at 8 m a path can pass either end.
        Box("wall", new Vector3(0, 1.5f, 0), new Vector3(1, 3, splitWholeWidth ? 20 : 8));
        // The bounds run from y = -2 to 4 and so take in both boxes. With a radius of 0.5 the mesh
        // reaches x = ±9.5 at the outside (10 - 0.5) and stops at x = ±1 beside the wall (0.5 +
        // 0.5); the tests below rely on these numbers.
        var data = NavMeshBuilder.Bake(new NavMeshBuildSettings { agentRadius = 0.5f, voxelSize = 0.25f }, new Bounds(new Vector3(0, 1, 0), new Vector3(20, 6, 20)));
        NavMesh.AddNavMeshData(data);
        return data;
    }

    private static float Length(Vector3[] corners)
    {
        // Sums the legs between neighbouring corners, so an array of one corner or none gives 0.
        var total = 0f;
        for (var i = 1; i < corners.Length; i++) total += Vector3.Distance(corners[i - 1], corners[i]);
        return total;
    }

    [Fact]
    public void A_path_goes_around_an_obstacle_with_clear_straight_legs()
    {
        GroundWithWall();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        // The start, the end and at least two turns around the wall's end make four.
        Assert.True(c.Length >= 4, $"{c.Length} corners");
        Assert.Equal(new Vector3(-5, 0, 0), c[0]);
        Assert.Equal(new Vector3(5, 0, 0), c[^1]);
        // Around the end of the wall (z = ±4) about half a metre clear, the wall's corner rounded by the clearance:
        // a little under 2 × √(4² + 4.5²) + 2.
        Assert.InRange(Length(c), 13.5f, 15f);
        // Raycast returns true when something blocks the line, so a clear leg is a false result.
        for (var i = 1; i < c.Length; i++) Assert.False(NavMesh.Raycast(c[i - 1], c[i], out _, NavMesh.AllAreas), $"leg {i} is blocked");
        // The wall's half size plus the radius is 1 by 4.5, less 0.01 for rounding. A corner fails
        // only if it is inside both limits; one at x = -1 beside the wall passes.
        foreach (var p in c) Assert.False(MathF.Abs(p.x) < 0.99f && MathF.Abs(p.z) < 4.49f, $"corner {p} is too near the wall");
        // The direct line stops where the mesh ends at x = -1, not at the wall's face at -0.5: 4 m
        // from the start, with the normal pointing back towards it.
        Assert.True(NavMesh.Raycast(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), out var hit, NavMesh.AllAreas));
        Assert.Equal(-1f, hit.position.x, 2);
        Assert.Equal(Vector3.left, hit.normal);
        Assert.Equal(4f, hit.distance, 2);
    }

    [Fact]
    public void A_straight_clear_line_is_two_corners()
    {
        GroundWithWall();
        var path = new NavMeshPath();
        // At z = -7 the line is well past the wall's end and its clearance (z = -4.5), so no turn
        // is needed.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -7), new Vector3(5, 0, -7), NavMesh.AllAreas, path));
        Assert.True(2 == path.cornerCount, string.Join(" ", path.corners));
    }

    [Fact]
    public void A_target_off_the_mesh_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        GroundWithWall();
        var path = new NavMeshPath();
        // A partial path still returns true, so callers have to read the status to tell it from a
        // complete one. The last corner is the ground's edge less the radius, 10 - 0.5.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(30, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.Equal(9.5f, path.corners[^1].x, 1);
        // Inside the wall: the nearest mesh is beside it.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(0, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // The wall's centre is equally far from both sides, so the absolute value accepts either.
        Assert.Equal(1f, MathF.Abs(path.corners[^1].x), 1);
    }

    [Fact]
    public void Two_islands_have_no_path_between_them_and_a_start_off_the_mesh_has_none()
    {
        GroundWithWall(splitWholeWidth: true);
        var path = new NavMeshPath();
        Assert.False(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Equal(0, path.cornerCount);
        // A target off the mesh gives a partial path, but a start 40 m beyond the ground gives
        // none.
        Assert.False(NavMesh.CalculatePath(new Vector3(-50, 0, 0), new Vector3(-5, 0, 0), NavMesh.AllAreas, path));
        // Both points are on the left island, and the path object that just held a failure is
        // reused.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 3), new Vector3(-5, 0, -3), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
    }

    /// <summary>
    /// From the origin the nearest mesh is 1 m away, so a limit of 0.5 finds nothing. From x = -0.2
    /// the left side is 0.8 m away and the right 1.2, so the left wins. From x = 100 the edge at
    /// 9.5 is 90.5 m away: beyond 5, within 100.
    /// </summary>
    public static IEnumerable<object[]> SampleCases() => new[]
    {
        // point, max distance, found, expected position (when found)
        new object[] { new Vector3(-5, 0.3f, 2), 1f, true, new Vector3(-5, 0, 2) },
        new object[] { new Vector3(0, 0, 0), 0.5f, false, Vector3.zero },
        new object[] { new Vector3(-0.2f, 0, 0), 2f, true, new Vector3(-1, 0, 0) },
        new object[] { new Vector3(100, 0, 0), 5f, false, Vector3.zero },
        new object[] { new Vector3(100, 0, 0), 100f, true, new Vector3(9.5f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void Sampling_finds_the_nearest_mesh_point_within_the_distance_or_nothing(Vector3 point, float maxDistance, bool found, Vector3 expected)
    {
        GroundWithWall();
        Assert.Equal(found, NavMesh.SamplePosition(point, out var hit, maxDistance, NavMesh.AllAreas));
        Assert.Equal(found, hit.hit);
        if (!found)
        {
            // A miss reports infinity as its position; the expected column of the row is not used.
            Assert.Equal(Vector3.positiveInfinity, hit.position);
            return;
        }

        Assert.True((hit.position - expected).magnitude < 0.01f, $"sampled {hit.position}");
        // The distance includes height: the first case starts 0.3 m above the ground and reports
        // 0.3.
        Assert.Equal(Vector3.Distance(point, hit.position), hit.distance, 3);
        Assert.Equal(1, hit.mask);
    }

    [Fact]
    public void The_closest_edge_is_the_boundary_kept_clear_of_the_wall()
    {
        GroundWithWall();
        // From x = -3 the wall's clearance at -1 is 2 m away, while the outer edge at -9.5 is 6.5
        // m away.
        Assert.True(NavMesh.FindClosestEdge(new Vector3(-3, 0, 0), out var hit, NavMesh.AllAreas));
        Assert.Equal(2f, hit.distance, 2);
        Assert.Equal(-1f, hit.position.x, 2);
        Assert.Equal(Vector3.left, hit.normal);
    }

    [Fact]
    public void Areas_outside_the_mask_are_avoided_and_costs_bend_the_path()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // A strip of area 3 across the middle, 2 m wide, from z = -10 to 6: the way around it is at z > 6.
        var strip = Box("mud", new Vector3(0, 0.005f, -2), new Vector3(2, 0.01f, 16));
        // The modifier has to be in place before the bake, which stores the area in the mesh.
        strip.sceneObject.AddComponent<NavMeshModifier>().area = 3;
        NavMesh.AddNavMeshData(NavMeshBuilder.Bake(new NavMeshBuildSettings { agentRadius = 0.25f, voxelSize = 0.25f }, new Bounds(new Vector3(0, 1, 0), new Vector3(20, 6, 20))));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(2, path.cornerCount);
        // Clearing bit 3 shuts the strip off, so the only way across is past its end at z = 6.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas & ~(1 << 3), path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Contains(path.corners, p => p.z > 5.9f);
        // Taken as a multiplier on length, 50 makes the 2 m crossing cost about 100, against a
        // detour of roughly 2 × √(4² + 6²) + 2 = 16.4.
        NavMesh.SetAreaCost(3, 50f);
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Contains(path.corners, p => p.z > 5.9f);
        // The cost is set on the static NavMesh and not in this mesh's data, so it is put back to
        // 1.
        NavMesh.SetAreaCost(3, 1f);
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 0), out var hit, 0.1f, NavMesh.AllAreas));
        Assert.Equal(1 << 3, hit.mask);
    }

    [Fact]
    public void Baked_data_survives_its_bytes_and_damaged_bytes_are_refused()
    {
        var data = GroundWithWall();
        var bytes = data.ToBytes();
        var back = NavMeshData.FromBytes(bytes);
        Assert.Equal(data.polygonCount, back.polygonCount);
        NavMesh.AddNavMeshData(back);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The first 100 bytes keep a valid start, so it is the missing remainder that is refused.
        Assert.Throws<FormatException>(() => NavMeshData.FromBytes(bytes[..100]));

        // As a scene's bundle carries it: a byte asset beside the scene.
        var dir = Directory.CreateTempSubdirectory("navmesh");
        try
        {
            var builder = new AssetBundleBuilder("world/world.ab");
            builder.AddText("assets/assetsources/world/world.navmesh.bytes", bytes);
            var file = Path.Combine(dir.FullName, "world.ab");
            builder.WriteTo(file);
            var bundle = AssetBundle.LoadFromFile(file)!;
            var stored = NavMeshData.FromBytes(bundle.LoadAsset<TextAsset>("assets/assetsources/world/world.navmesh.bytes")!.bytes);
            bundle.Unload(true);
            Assert.Equal(data.polygonCount, stored.polygonCount);
        }
        finally
        {
            dir.Delete(true);
        }

        // A copy is changed so that the good bytes stay intact; only the first byte differs, and
        // the message has to name the expected marker.
        var wrong = (byte[])bytes.Clone();
        wrong[0] = (byte)'X';
        Assert.Contains("KNAV", Assert.Throws<FormatException>(() => NavMeshData.FromBytes(wrong)).Message);
    }

    [Fact]
    public void A_ramp_connects_the_ground_to_a_platform_and_paths_climb_it()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 20));
        Box("platform", new Vector3(10, 1, 0), new Vector3(10, 2, 20));
        var so = new SceneObject("ramp");
        // The 6 m ramp at 20° rises 6 × sin 20° ≈ 2.05 m and spans x ≈ -0.3 to 5.3, so it meets
        // the ground at one end and the platform's edge (x = 5, y = 2) at the other.
        so.transform.position = new Vector3(2.5f, 1f, 0);
        so.transform.rotation = Quaternion.Euler(0, 0, 20f);
        so.AddComponent<BoxCollider>().size = new Vector3(6, 0.2f, 4);
        NavMesh.AddNavMeshData(NavMeshBuilder.Bake(new NavMeshBuildSettings { agentRadius = 0.3f, voxelSize = 0.25f }, new Bounds(new Vector3(0, 2, 0), new Vector3(30, 8, 20))));
        var path = new NavMeshPath();
        // Both ends are at z = 6, beside the 4 m wide ramp, so a complete path has to turn in to
        // |z| < 2 to climb.
        Assert.True(NavMesh.CalculatePath(new Vector3(-8, 0, 6), new Vector3(10, 2, 6), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.Contains(path.corners, p => MathF.Abs(p.z) < 2f);
        Assert.Equal(2f, path.corners[^1].y, 1);
    }

    [Fact]
    public void A_scene_that_carries_a_baked_mesh_brings_it_when_it_loads_from_its_bundle()
    {
        var data = GroundWithWall();
        // Clears the mesh registered by the helper, so the one found later can only have come with
        // the scene.
        NavMesh.RemoveAllNavMeshData();
        var dir = Directory.CreateTempSubdirectory("navscene");
        try
        {
            var scene = "{ \"navmeshData\": \"" + Convert.ToBase64String(data.ToBytes()) + "\", \"kiln\": \"scene\", \"version\": 1, \"roots\": [ { \"name\": \"marker\" } ] }";
            var builder = new AssetBundleBuilder("w/arena.ab");
            builder.AddScene("assets/assetsources/w/arena.scene", scene);
            var file = Path.Combine(dir.FullName, "arena.ab");
            builder.WriteTo(file);
            var bundle = AssetBundle.LoadFromFile(file)!;
            SceneManager.LoadScene("arena");
            Frame();
            Assert.NotNull(SceneObject.Find("marker"));
            Assert.Equal(data.polygonCount, NavMesh.activeData!.polygonCount);
            Assert.True(NavMesh.SamplePosition(new Vector3(-5, 0, 0), out _, 0.5f, NavMesh.AllAreas));
            bundle.Unload(true);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
