/*
 * Exercises the engine's 3D and 2D spatial queries against colliders whose sizes give answers that
 * can be worked out by hand. Most 3D tests build a shape with MakeShape, query the static physics
 * API and compare distance, normal and collider; ray, mask and sweep cases come from tables of
 * rows fed to theories. The queries read the placement stored at the last sync, so a test that
 * moves an existing collider must sync or run a frame before its new place counts. Kiln.Physics is
 * written in full because the plain name Physics would resolve to this file's own namespace. The
 * last test takes colliders through scene JSON and back.
 */
using Kiln;

namespace Kiln.Tests.Physics;

public class PhysicsQueryTests : EngineTest
{
    /// <summary>
    /// Builds one object with a single collider and returns it as the base type. Any kind other
    /// than box, sphere or capsule, including "mesh", falls to the default branch, so a misspelt
    /// kind silently gives the quad.
    /// </summary>
    internal static Collider MakeShape(string kind, Vector3 at = default)
    {
        var so = new SceneObject(kind);
        // The position is set before the collider is added, so the collider starts out at that
        // place and tests can query it at once. Moving it afterwards would need a sync.
        so.transform.position = at;
        switch (kind)
        {
            case "box":
                so.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
                break;
            case "sphere":
                so.AddComponent<SphereCollider>().radius = 1f;
                break;
            case "capsule":
                var c = so.AddComponent<CapsuleCollider>();
                c.radius = 0.5f;
                c.height = 3f;
                break;
            default:
                // A 10 × 10 quad in the XZ plane facing up.
                so.AddComponent<MeshCollider>().SetTriangles(
                    new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) },
                    new[] { 0, 1, 2, 0, 2, 3 });
                break;
        }

        return so.GetComponent<Collider>()!;
    }

    /// <summary>
    /// Expected distances follow from the half extents: the box face is at x = -1, so a ray from x
    /// = -5 travels 4. The capsule is 0.5 in radius and 3 tall, giving 4.5 from the side and 5 -
    /// 1.5 = 3.5 from above. Edges are inclusive: y = 1 still hits the box and grazes the sphere at
    /// distance 5 with an upward normal, while 1.01 and 1.001 miss. Rays that start inside, strike
    /// the quad from below or run within its plane report nothing.
    /// </summary>
    public static IEnumerable<object[]> RayCases() => new[]
    {
        // shape, origin, direction, hit, distance, normal
        new object[] { "box", new Vector3(-5, 0, 0), Vector3.right, true, 4f, Vector3.left },
        new object[] { "box", new Vector3(0, 0, 0), Vector3.right, false, 0f, Vector3.zero },
        new object[] { "box", new Vector3(-5, 1, 1), Vector3.right, true, 4f, Vector3.left },
        new object[] { "box", new Vector3(-5, 1.01f, 0), Vector3.right, false, 0f, Vector3.zero },
        new object[] { "box", new Vector3(0, 5, 0), Vector3.up, false, 0f, Vector3.zero },
        new object[] { "sphere", new Vector3(0, 0, -5), Vector3.forward, true, 4f, Vector3.back },
        new object[] { "sphere", new Vector3(0, 0, 0.5f), Vector3.forward, false, 0f, Vector3.zero },
        new object[] { "sphere", new Vector3(-5, 1, 0), Vector3.right, true, 5f, Vector3.up },
        new object[] { "sphere", new Vector3(-5, 1.001f, 0), Vector3.right, false, 0f, Vector3.zero },
        new object[] { "capsule", new Vector3(-5, 0, 0), Vector3.right, true, 4.5f, Vector3.left },
        new object[] { "capsule", new Vector3(0, 5, 0), Vector3.down, true, 3.5f, Vector3.up },
        new object[] { "capsule", new Vector3(0, 1, 0), Vector3.right, false, 0f, Vector3.zero },
        new object[] { "capsule", new Vector3(0.6f, -5, 0), Vector3.up, false, 0f, Vector3.zero },
        new object[] { "mesh", new Vector3(1, 5, 1), Vector3.down, true, 5f, Vector3.up },
        new object[] { "mesh", new Vector3(1, -5, 1), Vector3.up, false, 0f, Vector3.zero },
        new object[] { "mesh", new Vector3(-8, 0, 1), Vector3.right, false, 0f, Vector3.zero },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_hits_each_shape_from_outside_only_with_the_right_distance_and_normal(string shape, Vector3 origin, Vector3 direction, bool hit, float distance, Vector3 normal)
    {
        var c = MakeShape(shape);
        var got = Kiln.Physics.Raycast(origin, direction, out var h, 100f);
        Assert.Equal(hit, got);
        // A miss is checked only by the return value; the distance and normal in such rows are
        // fillers.
        if (!hit) return;
        Assert.Same(c, h.collider);
        Assert.Equal(distance, h.distance, 3);
        Assert.True((h.normal - normal).magnitude < 1e-3f, $"normal {h.normal}, expected {normal}");
        // The hit point must agree with the distance along the ray; this holds as written because
        // each direction in the table has length 1.
        Assert.True((h.point - (origin + direction * distance)).magnitude < 1e-3f);
    }

    [Fact]
    public void A_MeshCollider_takes_a_render_meshs_triangles()
    {
        // The quad is split along its diagonal from (0, 0) to (1, 1) in x and z. The first
        // triangle covers z above x and the second x above z, so the ray at x = 0.7, z = 0.3 must
        // report triangle 1. It falls from y = 5 to the floor at y = 2, a distance of 3.
        var mesh = new Mesh { vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) }, triangles = new[] { 0, 1, 2, 0, 2, 3 } };
        var so = new SceneObject("floor");
        so.transform.position = new Vector3(0, 2, 0);
        var c = so.AddComponent<MeshCollider>();
        // The mesh is assigned after the component exists, and the ray follows with no sync, so
        // the assignment itself must make the triangles available to queries.
        c.sharedMesh = mesh;
        Assert.True(Kiln.Physics.Raycast(new Vector3(0.7f, 5, 0.3f), Vector3.down, out var h));
        Assert.Equal(3f, h.distance, 4);
        Assert.Equal(Vector3.up, h.normal);
        Assert.Equal(1, h.triangleIndex);
    }

    [Fact]
    public void Mesh_back_faces_are_hit_only_when_asked_for()
    {
        MakeShape("mesh");
        Kiln.Physics.queriesHitBackfaces = true;
        Assert.True(Kiln.Physics.Raycast(new Vector3(1, -5, 1), Vector3.up, out var h, 100f));
        // The quad's winding faces up, but a hit from below reports the normal turned towards the
        // ray's origin.
        Assert.Equal(Vector3.down, h.normal);
    }

    [Fact]
    public void The_nearest_of_several_colliders_is_reported_and_all_of_them_in_order()
    {
        var near = MakeShape("box", new Vector3(5, 0, 0));
        var far = MakeShape("sphere", new Vector3(10, 0, 0));
        // The box's near face is at x = 4 and the sphere's at x = 9, so both lie on the ray and
        // the box must win.
        Assert.True(Kiln.Physics.Raycast(Vector3.zero, Vector3.right, out var h));
        Assert.Same(near, h.collider);
        var all = Kiln.Physics.RaycastAll(Vector3.zero, Vector3.right);
        // The comparison is by sequence, so RaycastAll has to return hits sorted by distance, not
        // merely the right set.
        Assert.Equal(new[] { near, far }, all.Select(a => a.collider));
        var buffer = new RaycastHit[1];
        // Two colliders are on the ray but the buffer holds one; the count returned is the number
        // written, not the number found.
        Assert.Equal(1, Kiln.Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.right), buffer));
        // Both limits, 3 and 3.9, end short of the box face at 4, so the maximum distance cuts the
        // ray off.
        Assert.Equal(0, Kiln.Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.right), buffer, 3f));
        Assert.False(Kiln.Physics.Raycast(Vector3.zero, Vector3.right, 3.9f));
    }

    /// <summary>
    /// The first three rows test layers: bit 9 alone finds layer 9, its complement hides it, and
    /// the default ray mask leaves out layer 2. The other four use mask -1, which has every bit
    /// set, so only the trigger rule decides. UseGlobal follows queriesHitTriggers, while Ignore
    /// and Collide override it in either direction.
    /// </summary>
    public static IEnumerable<object[]> MaskCases() => new[]
    {
        // collider layer, trigger, mask, trigger choice, global hits triggers, expected
        new object[] { 9, false, 1 << 9, QueryTriggerInteraction.UseGlobal, true, true },
        new object[] { 9, false, ~(1 << 9), QueryTriggerInteraction.UseGlobal, true, false },
        new object[] { 2, false, Kiln.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, false },
        new object[] { 0, true, -1, QueryTriggerInteraction.UseGlobal, true, true },
        new object[] { 0, true, -1, QueryTriggerInteraction.Ignore, true, false },
        new object[] { 0, true, -1, QueryTriggerInteraction.UseGlobal, false, false },
        new object[] { 0, true, -1, QueryTriggerInteraction.Collide, false, true },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Layer_masks_and_the_trigger_choice_decide_what_a_query_sees(int layer, bool trigger, int mask, QueryTriggerInteraction q, bool global, bool expected)
    {
        var c = MakeShape("box");
        // Layer and trigger flag change after the collider exists and no sync follows, so queries
        // must read their current values.
        c.sceneObject.layer = layer;
        c.isTrigger = trigger;
        Kiln.Physics.queriesHitTriggers = global;
        Assert.Equal(expected, Kiln.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.right, 100f, mask, q));
        Assert.Equal(expected, Kiln.Physics.SphereCast(new Vector3(-5, 0, 0), 0.5f, Vector3.right, out _, 100f, mask, q));
        // The sphere's centre is 1.2 above the box's centre and its radius is 0.5, so it reaches
        // down to 0.7, under the top face at 1. The ray, the sweep and the overlap must all filter
        // alike.
        Assert.Equal(expected, Kiln.Physics.CheckSphere(new Vector3(0, 1.2f, 0), 0.5f, mask, q));
    }

    [Fact]
    public void A_disabled_or_inactive_collider_is_not_seen()
    {
        var c = MakeShape("box");
        c.enabled = false;
        Assert.False(Kiln.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.right));
        // The component is switched back on before the object is deactivated, so each miss has
        // just one cause. The final hit shows that reactivating puts the collider back into
        // queries.
        c.enabled = true;
        c.sceneObject.SetActive(false);
        Assert.False(Kiln.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.right));
        c.sceneObject.SetActive(true);
        Assert.True(Kiln.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.right));
    }

    [Fact]
    public void A_moved_collider_is_seen_where_it_is_after_the_FixedStep_or_a_sync()
    {
        var c = MakeShape("box");
        c.transform.position = new Vector3(0, 10, 0);
        // The transform is already at y = 10, yet the ray at y = 0 still hits, because writing a
        // transform does not by itself update the query data.
        Assert.True(Kiln.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.right), "queries see the last synced placement");
        Kiln.Physics.SyncTransforms();
        Assert.False(Kiln.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.right));
        Assert.True(Kiln.Physics.Raycast(new Vector3(-5, 10, 0), Vector3.right));
        c.transform.position = Vector3.zero;
        // Running a frame replaces the explicit sync here: its fixed step picks up the move back
        // to the origin.
        Frame();
        Assert.True(Kiln.Physics.Raycast(new Vector3(-5, 0, 0), Vector3.right));
    }

    /// <summary>
    /// The swept shape has radius or half size 0.5 and the distance is how far its centre travels.
    /// Against a face at x = -1 the centre stops at -1.5, so it moves 3.5 from -5; against the
    /// capsule's side at -0.5 it stops at -1, so it moves 4. The misses clear the target by 0.1:
    /// the box at y = 0.6 passes over the quad, and the sphere at y = 1.6 passes over the box. The
    /// last two rows start overlapping, which counts as a hit, unlike a ray that starts inside.
    /// </summary>
    public static IEnumerable<object[]> CastCases() => new[]
    {
        // shape hit, cast kind, origin, hit, distance, normal
        new object[] { "box", "sphere", new Vector3(-5, 0, 0), true, 3.5f, Vector3.left },
        new object[] { "box", "box", new Vector3(-5, 0, 0), true, 3.5f, Vector3.left },
        new object[] { "sphere", "sphere", new Vector3(-5, 0, 0), true, 3.5f, Vector3.left },
        new object[] { "capsule", "box", new Vector3(-5, 0, 0), true, 4f, Vector3.left },
        new object[] { "mesh", "box", new Vector3(-5, 0.6f, 0), false, 0f, Vector3.zero },
        new object[] { "box", "sphere", new Vector3(-5, 1.6f, 0), false, 0f, Vector3.zero },
        new object[] { "box", "box", new Vector3(-0.5f, 0, 0), true, 0f, Vector3.left },
        new object[] { "sphere", "sphere", new Vector3(0, 0, 0), true, 0f, Vector3.left },
    };

    [Theory]
    [MemberData(nameof(CastCases))]
    public void Swept_spheres_and_boxes_stop_at_the_first_surface_and_report_a_start_inside_at_distance_zero(string shape, string cast, Vector3 origin, bool hit, float distance, Vector3 normal)
    {
        var c = MakeShape(shape);
        var half = new Vector3(0.5f, 0.5f, 0.5f);
        RaycastHit h;
        var got = cast == "sphere"
            ? Kiln.Physics.SphereCast(origin, 0.5f, Vector3.right, out h, 100f)
            : Kiln.Physics.BoxCast(origin, half, Vector3.right, out h, Quaternion.identity, 100f);
        Assert.Equal(hit, got);
        if (!hit) return;
        Assert.Same(c, h.collider);
        Assert.Equal(distance, h.distance, 2);
        // Sweeps are held to looser tolerances than rays: two decimals for distance and 0.05 for
        // the normal.
        Assert.True((h.normal - normal).magnitude < 0.05f, $"normal {h.normal}, expected {normal}");
        // With an overlap at the start there is no contact point to give, so the point is zero and
        // the normal is the reverse of the sweep direction.
        if (distance == 0f) Assert.Equal(Vector3.zero, h.point);
    }

    [Fact]
    public void Overlaps_find_what_touches_the_volume_and_nothing_else()
    {
        var box = MakeShape("box");
        var sphere = MakeShape("sphere", new Vector3(5, 0, 0));
        // The box's top is at y = 1. A sphere of radius 0.5 centred at 1.4 reaches down to 0.9 and
        // touches; centred at 1.6 it stops at 1.1 and does not.
        Assert.Equal(new[] { box }, Kiln.Physics.OverlapSphere(new Vector3(0, 1.4f, 0), 0.5f));
        Assert.Empty(Kiln.Physics.OverlapSphere(new Vector3(0, 1.6f, 0), 0.5f));
        // The volume spans x from 0.5 to 4.5, taking in the box, which ends at 1, and the sphere,
        // which begins at 4.
        Assert.Equal(2, Kiln.Physics.OverlapBox(new Vector3(2.5f, 0, 0), new Vector3(2, 0.5f, 0.5f)).Length);
        // A box turned 45° about y reaches farther along x than its half size.
        Assert.Equal(new[] { sphere }, Kiln.Physics.OverlapBox(new Vector3(3.4f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Euler(0, 45, 0)));
        var buffer = new Collider[1];
        // Radius 5 covers both colliders, so the result of 1 comes from the buffer's length.
        Assert.Equal(1, Kiln.Physics.OverlapSphereNonAlloc(new Vector3(2.5f, 0, 0), 5f, buffer));
        // A volume wholly inside a collider counts as touching it, even though it meets no
        // surface.
        Assert.True(Kiln.Physics.CheckBox(new Vector3(0, 0, 0), new Vector3(0.1f, 0.1f, 0.1f)));
        Assert.False(Kiln.Physics.CheckSphere(new Vector3(0, 3, 0), 0.5f));
    }

    [Fact]
    public void Collider_bounds_and_ClosestPoint_follow_its_transform()
    {
        var c = (BoxCollider)MakeShape("box", new Vector3(1, 2, 3));
        c.transform.localScale = new Vector3(2, 1, 1);
        c.center = new Vector3(0, 1, 0);
        // The centre offset of 1 in y adds to the position (1, 2, 3), giving (1, 3, 3), and the x
        // scale of 2 widens the size from 2 to 4. These properties reflect the new transform
        // without a sync.
        Assert.Equal(new Vector3(1, 3, 3), c.bounds.center);
        Assert.Equal(new Vector3(4, 2, 2), c.bounds.size);
        // The right face is at x = 1 + 2 = 3, so an outside point is pulled there; a point inside
        // comes back unchanged.
        Assert.Equal(new Vector3(3, 3, 3), c.ClosestPoint(new Vector3(10, 3, 3)));
        Assert.Equal(new Vector3(1, 3, 3), c.ClosestPoint(new Vector3(1, 3, 3)));
    }

    [Fact]
    public void Layers_have_names_and_masks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(-1, LayerMask.NameToLayer("Ground"));
        LayerMask.SetLayerName(9, "Ground");
        Assert.Equal(9, LayerMask.NameToLayer("Ground"));
        // Layer 9 gives 1 << 9 = 512 and layer 0 gives 1; the unknown name adds no bit instead of
        // failing or contributing -1.
        Assert.Equal(512 | 1, LayerMask.GetMask("Ground", "Default", "nope"));
        Assert.Equal("Ground", LayerMask.LayerToName(9));
    }

    [Fact]
    public void Two_dimensional_rays_and_overlaps_see_only_two_dimensional_colliders()
    {
        var so = new SceneObject("b2");
        // The z of 7 must not matter to a 2D query. The ray travels from 0 to the left edge at 3 -
        // 0.5 = 2.5, which relies on the collider's default width of 1.
        so.transform.position = new Vector3(3, 0, 7);
        var box = so.AddComponent<BoxCollider2D>();
        MakeShape("sphere", new Vector3(-3, 0, 0));
        var hit = Physics2D.Raycast(Vector2.zero, Vector2.right);
        Assert.True(hit);
        Assert.Same(box, hit.collider);
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.Equal(Vector2.left, hit.normal);
        // The only thing to the left is the 3D sphere, which 2D queries have to ignore.
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.left));
        // A 2D ray that starts inside a collider reports it at distance 0, whereas the 3D ray
        // ignores such a collider.
        var inside = Physics2D.Raycast(new Vector2(3, 0), Vector2.up);
        Assert.Equal(0f, inside.distance);
        Assert.Same(box, inside.collider);
        Assert.Same(box, Physics2D.OverlapPoint(new Vector2(3.4f, 0.4f)));
        Assert.Null(Physics2D.OverlapCircle(new Vector2(-3, 0), 0.2f));
    }

    [Fact]
    public void Colliders_bodies_and_controllers_come_from_scene_files_with_their_fields_and_go_back_out()
    {
        const string scene = """
            { "kiln": "scene", "version": 1, "roots": [
              { "name": "ground", "layer": 9, "transform": { "position": [0, -0.5, 0] },
                "components": [ { "type": "Kiln.BoxCollider", "fields": { "size": [10, 1, 10], "isTrigger": false } } ] },
              { "name": "ball", "transform": { "position": [0, 3, 0] },
                "components": [ { "type": "Kiln.SphereCollider", "fields": { "radius": 0.25, "center": [0, 0.5, 0] } },
                                { "type": "Kiln.Rigidbody", "fields": { "mass": 2, "useGravity": false, "isKinematic": true } } ] },
              { "name": "zone", "components": [ { "type": "Kiln.CapsuleCollider", "enabled": false, "fields": { "radius": 1, "height": 4, "direction": 2, "isTrigger": true } } ] },
              { "name": "player", "components": [ { "type": "Kiln.CharacterController", "fields": { "radius": 0.3, "slopeLimit": 30, "stepOffset": 0.2 } } ] }
            ] }
            """;
        var roots = Layout.BuildScene(scene);
        // The ground's top is at y = 0, within the limit of 10. The ball's sphere sits higher in
        // the same path, centred at 3 + 0.5, so the mask for layer 9 is what lets the ray reach
        // the ground.
        Assert.True(Kiln.Physics.Raycast(new Vector3(0, 5, 0), Vector3.down, out var hit, 10f, 1 << 9));
        Assert.Equal("ground", hit.collider!.name);
        // Roots are looked up by index, so they must come back in the order the scene lists them.
        var ball = roots[1].GetComponent<SphereCollider>()!;
        Assert.Equal((0.25f, new Vector3(0, 0.5f, 0)), (ball.radius, ball.center));
        var rb = roots[1].GetComponent<Rigidbody>()!;
        Assert.Equal((2f, false, true), (rb.mass, rb.useGravity, rb.isKinematic));
        Assert.Same(rb, ball.attachedRigidbody);
        var zone = roots[2].GetComponent<CapsuleCollider>()!;
        Assert.Equal((false, true, 2), (zone.enabled, zone.isTrigger, zone.direction));
        var cc = roots[3].GetComponent<CharacterController>()!;
        Assert.Equal((0.3f, 30f, 0.2f), (cc.radius, cc.slopeLimit, cc.stepOffset));
        var written = Layout.WriteScene(roots);
        Assert.Contains("\"slopeLimit\"", written);
        Assert.Contains("\"direction\"", written);
        // Configured fields are written out, while state computed at run time, such as velocity
        // and bounds, must stay out of the scene.
        Assert.DoesNotContain("\"velocity\"", written);
        Assert.DoesNotContain("\"bounds\"", written);
    }
}
