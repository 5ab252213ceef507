/*
 * Checks how ThreeDTools turns an (x, z) position into a point on the ground, from physics probes
 * against the ground layer and from a baked navigation mesh. Ground() lays out the boxes with
 * Box() and bakes the mesh only on request, so a test can take the mesh out of play.
 * ThreeDTools.sampleStep is static and shared by the tests: each one that changes it puts it back
 * to 3 in a finally block, so a failed assertion does not leak its value.
 */
using Kiln;
using Kiln.AI;
using Shell.Tests.UI;
using Shell.World;

namespace Shell.Tests.World;

public class GroundTests : EngineFixture
{
    /// <summary>Ground on layer 9 at height 2 over x in [-10, -1] and [1, 10] (a 2 m gap at x = 0), z in [-10, 10],
    /// and a crate on another layer standing on it at x = 5, z = 5 (top at 4).</summary>
    private static void Ground(bool bake)
    {
        Box("left", new Vector3(-5.5f, 1.5f, 0f), new Vector3(9f, 1f, 20f), 9);
        Box("right", new Vector3(5.5f, 1.5f, 0f), new Vector3(9f, 1f, 20f), 9);
        Box("crate", new Vector3(5f, 3f, 5f), new Vector3(1f, 2f, 1f), 0);
        // Box() moves its object before it adds the collider, so the physics scene is brought up
        // to date here, before the bake or a query looks at it.
        Physics.SyncTransforms();
        // An agent radius of 0.25 keeps the mesh that far from the edges of the ground: the right
        // slab ends at x = 10, the mesh at 9.75. The last row of Cases expects that number.
        if (bake) NavMesh.AddNavMeshData(NavMeshBuilder.Bake(new NavMeshBuildSettings { agentRadius = 0.25f, voxelSize = 0.25f }, new Bounds(new Vector3(0f, 3f, 0f), new Vector3(24f, 8f, 24f))));
    }

    private static void Box(string name, Vector3 center, Vector3 size, int layer)
    {
        var so = new SceneObject(name) { layer = layer };
        so.transform.position = center;
        so.AddComponent<BoxCollider>().size = size;
    }

    public static TheoryData<string, float, float, int, bool, float, float, float> Cases => new()
    {
        // what, x, z, sampleStep, baked mesh, expected x, y, z
        { "the ray's hit on the ground layer, other layers ignored", 5f, 5f, 0, false, 5f, 2f, 5f },
        { "no ground and no mesh: the position at height 0", 50f, 50f, 3, false, 50f, 0f, 50f },
        { "a hit moved onto the nearest mesh point within the sample step", 4f, 4f, 3, true, 4f, 2f, 4f },
        { "beyond both probes: the mesh point nearest to (x, 0, z)", 20f, 0f, 3, true, 9.75f, 2f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_ground_point_comes_from_the_ground_layer_then_the_navigation_mesh(string what, float x, float z, int step, bool bake, float ex, float ey, float ez)
    {
        Ground(bake);
        ThreeDTools.sampleStep = step;
        try
        {
            var p = ThreeDTools.GetNavYValue(x, z);
            // The tolerance of 0.35 leaves room for the mesh's voxels of 0.25, which can shift a
            // sampled point slightly.
            Assert.True(Vector3.Distance(p, new Vector3(ex, ey, ez)) < 0.35f, $"{what}: {p}");
        }
        finally
        {
            ThreeDTools.sampleStep = 3;
        }
    }

    [Fact]
    public void Over_a_gap_narrower_than_the_box_probe_the_box_finds_the_ground_beside_it()
    {
        Ground(false);
        ThreeDTools.sampleStep = 0;
        try
        {
            // A ray straight down at x = 0 falls through the gap between -1 and 1. The wider box
            // probe may hit either slab, hence the absolute value, but only within 5 units of the
            // asked point: z = 3 gives the range -2 to 8.
            var p = ThreeDTools.GetNavYValue(0f, 3f);
            Assert.Equal(2f, p.y, 3);
            Assert.InRange(MathF.Abs(p.x), 1f, 5f);
            Assert.InRange(p.z, -2f, 8f);
        }
        finally
        {
            ThreeDTools.sampleStep = 3;
        }
    }

    [Fact]
    public void Putting_on_the_ground_keeps_x_and_z_and_the_cache_form_says_whether_the_mesh_was_found()
    {
        Ground(false);
        var go = new SceneObject("unit");
        ThreeDTools.sampleStep = 0;
        try
        {
            // The height of 99 passed in is replaced by the ground's 2, while x and z come through
            // unchanged.
            ThreeDTools.PutOnNavMesh(go.transform, -3f, 99f, 4f);
            Assert.Equal(new Vector3(-3f, 2f, 4f), go.transform.position);
        }
        finally
        {
            ThreeDTools.sampleStep = 3;
        }

        // With no mesh baked, one form returns false and leaves zero in v, which starts at ones so
        // that the write shows. The other form hands back the position it was given.
        var v = new Vector3(1f, 1f, 1f);
        Assert.False(ThreeDTools.GetCacheNavYValueBySample(new Vector3(0f, 0f, 0f), 5f, ref v));
        Assert.Equal(Vector3.zero, v);
        Assert.Equal(new Vector3(7f, 7f, 7f), ThreeDTools.GetNavYValueBySample(new Vector3(7f, 7f, 7f), 5f));
    }

    [Fact]
    public void A_path_tween_with_no_probe_plugged_in_walks_on_the_ground_layer()
    {
        Ground(false);
        ThreeDTools.sampleStep = 0;
        try
        {
            Assert.Equal(new Vector3(-4f, 2f, 0f), GroundProbe.GetGroundPoint(-4f, 0f));
        }
        finally
        {
            ThreeDTools.sampleStep = 3;
        }
    }
}
