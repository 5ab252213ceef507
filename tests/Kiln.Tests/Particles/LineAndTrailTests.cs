/*
 * Checks the line renderer through the mesh it submits for drawing, and the trail renderer through
 * the points it records. Both tests set up an object, run frames and read the outcome, since the
 * mesh and the points are only brought up to date by a frame.
 */
namespace Kiln.Tests.Particles;

public class LineAndTrailTests : EngineTest
{
    private static Material Mat() => new(Shader.Find("Kiln/Transparent")!);

    /// <summary>
    /// Looks through the items queued in the last frame, up to count, and returns null if the
    /// renderer wasn't drawn.
    /// </summary>
    private static Mesh? Drawn(Renderer r)
    {
        for (var i = 0; i < RenderPipeline.frame.count; i++)
        {
            if (RenderPipeline.frame.items[i].renderer == r) return RenderPipeline.frame.items[i].mesh;
        }

        return null;
    }

    [Fact]
    public void A_line_is_a_ribbon_through_its_points_with_its_widths_and_colours()
    {
        PlayerLoop.SetBackend(new DrawOnlyBackend());
        var cam = new SceneObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.sharedMaterial = Mat();
        line.positionCount = 3;
        line.SetPositions(new[] { new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0) });
        line.startWidth = 1;
        line.endWidth = 0.2f;
        line.startColor = Color.red;
        line.endColor = Color.blue;
        Frame();
        var mesh = Drawn(line);
        Assert.NotNull(mesh);
        var v = mesh!.vertices;
        Assert.Equal(1f, Math.Abs(v[0].y - v[1].y), 3);
        // Each point yields two vertices, one per side of the ribbon, so this pair belongs to the
        // middle point. Its width is half way between 1 and 0.2.
        Assert.Equal(0.6f, Math.Abs(v[2].y - v[3].y), 3);
        Assert.Equal(0.2f, Math.Abs(v[4].y - v[5].y), 3);
        var c = mesh.colors32;
        Assert.Equal(255, c[0].r);
        Assert.Equal(255, c[5].b);
        Assert.True(line.isVisible);
    }

    [Fact]
    public void A_trail_records_where_its_object_went_and_forgets_old_points()
    {
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.1f;
        for (var i = 0; i < 10; i++)
        {
            trail.transform.position = new Vector3(i * 0.2f, 0, 0);
            Frame();
        }

        // Each step of 0.2 exceeds the minimum distance, and ten 20 ms frames stay within the
        // trail time, so every position is kept.
        Assert.Equal(10, trail.positionCount);
        Assert.True((trail.GetPosition(9) - new Vector3(1.8f, 0, 0)).magnitude < 1e-4f);
        // Moving less than the minimum distance adds nothing.
        trail.transform.position = new Vector3(1.85f, 0, 0);
        Frame();
        Assert.Equal(10, trail.positionCount);
        // Standing still past the trail time, only the point where it stands is left.
        for (var i = 0; i < 30; i++) Frame();
        // Thirty frames make 0.6 seconds, longer than the trail time of 0.5.
        Assert.Equal(1, trail.positionCount);
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
    }
}
