/*
 * Exercises meshes, materials, culling, visibility messages, skinning and bundle round trips
 * through engine calls, with no window. The small helpers build the scene: a camera at z = -10
 * looking along +z, a one-unit quad with a given material, and a two-bone skinned bar. Tests that
 * need a draw list install a draw-only backend first, then step the loop with Frame() and read
 * RenderPipeline or the messages a component recorded. Skinning and bundle tests share the bar,
 * whose numbers are small enough to check by hand.
 */
namespace Kiln.Tests.Rendering;

/// <summary>Meshes, renderers' materials, the frame's draw list (culling, queue order), visibility events, skinning and mesh bundles, headless.</summary>
public class MeshAndRendererTests : EngineTest
{
    /// <summary>
    /// Keeps visibility messages in arrival order, so a test can compare the whole history and
    /// notice a repeated message as well as a missing one.
    /// </summary>
    private sealed class Watcher : ScriptBehaviour
    {
        public readonly List<string> seen = new();

        /// <summary>
        /// Not an override: the engine finds this private method by its name, so renaming it would
        /// silence it. Camera is written as Kiln.Camera because the enclosing class has a method
        /// called Camera, which would hide the type in this expression.
        /// </summary>
        private void OnBecameVisible() => seen.Add("visible" + (Kiln.Camera.current is { } c ? " by " + c.name : ""));

        private void OnBecameInvisible() => seen.Add("invisible");
    }

    private static Camera Camera()
    {
        // A fixed screen size keeps the aspect ratio at 16:9, so what falls inside the view does
        // not depend on an earlier size.
        Screen.SetSize(640, 360);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>
    /// The name given here is what the culling test later reads back through the renderer, so quads
    /// in one test need distinct names.
    /// </summary>
    private static MeshRenderer Quad(string name, Vector3 at, Material m)
    {
        var so = new SceneObject(name);
        so.transform.position = at;
        so.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1, 1);
        var r = so.AddComponent<MeshRenderer>();
        // Assigned through sharedMaterial so that quads given the same material really share it;
        // the material tests and the draw order rely on that.
        r.sharedMaterial = m;
        return r;
    }

    [Fact]
    public void Bounds_and_normals_are_recalculated_from_the_vertices_and_clockwise_triangles()
    {
        var m = new Mesh();
        m.vertices = new[] { new Vector3(-1, -2, 0), new Vector3(-1, 2, 0), new Vector3(3, 2, 0) };
        m.triangles = new[] { 0, 1, 2 };
        // Nothing asks for the bounds explicitly; setting the data is enough. x runs from -1 to 3,
        // giving centre 1 and size 4; y runs from -2 to 2, giving centre 0 and size 4.
        Assert.Equal(new Vector3(1, 0, 0), m.bounds.center);
        Assert.Equal(new Vector3(4, 4, 0), m.bounds.size);
        // Seen from -z the corners go up and then right, which is clockwise. The edges (0, 4, 0)
        // and (4, 4, 0) have the cross product (0, 0, -16), so the normal points back towards that
        // viewer.
        m.RecalculateNormals();
        Assert.All(m.normals, n => Assert.Equal(Vector3.back, n));
    }

    [Theory]
    // what is set wrongly, the reason expected
    [InlineData("a triangle index past the vertices", "outside the 3 vertices")]
    [InlineData("indices not in threes", "multiple of 3")]
    [InlineData("normals of another length", "2 values for 3 vertices")]
    [InlineData("fewer vertices than the triangles use", "too few")]
    [InlineData("a missing sub-mesh", "sub-mesh 2 of 1")]
    public void Inconsistent_mesh_data_is_refused_with_the_reason(string what, string reason)
    {
        var m = new Mesh { vertices = new Vector3[3] };
        // Starts from a valid mesh, three vertices and one triangle in one sub-mesh, so the single
        // change made below is the sole cause of the exception.
        m.triangles = new[] { 0, 1, 2 };
        // The case text doubles as the selector, so it must match the InlineData strings exactly;
        // a text without its own arm falls through to the missing sub-mesh case.
        Action act = what switch
        {
            "a triangle index past the vertices" => () => m.triangles = new[] { 0, 1, 3 },
            "indices not in threes" => () => m.SetTriangles(new[] { 0, 1 }, 0),
            "normals of another length" => () => m.normals = new Vector3[2],
            "fewer vertices than the triangles use" => () => m.vertices = new Vector3[2],
            _ => () => m.GetTriangles(2),
        };
        var e = Record.Exception(act);
        Assert.NotNull(e);
        Assert.Contains(reason, e!.Message);
    }

    [Fact]
    public void Reading_material_makes_one_own_copy_and_sharedMaterial_then_is_that_copy()
    {
        var shared = new Material(Shader.Find("Kiln/Unlit")!) { name = "stone" };
        var a = Quad("a", Vector3.zero, shared);
        var b = Quad("b", Vector3.zero, shared);
        // The first read copies the shared material and puts the copy in the renderer's slot. That
        // is why the second read and sharedMaterial both return the same object, while quad b
        // keeps the shared one.
        var own = a.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        Assert.Equal("stone (Instance)", own.name);
        own.color = Color.red;
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, b.sharedMaterial);
        // Both slots now hold the same material, yet reading materials copies per slot, so the two
        // results are different objects.
        a.sharedMaterials = new[] { shared, shared };
        var both = a.materials;
        Assert.Equal(2, both.Length);
        Assert.NotSame(both[0], both[1]);
    }

    [Fact]
    public void Cameras_cull_by_layer_and_view_and_sort_opaque_near_first_then_transparent_far_first()
    {
        PlayerLoop.SetBackend(new DrawOnlyBackend());
        var cam = Camera();
        // Clears bit 5 of the mask, so layer 5 is skipped and the other layers are still drawn.
        cam.cullingMask = ~(1 << 5);
        var opaque = new Material(Shader.Find("Kiln/Unlit")!);
        var glass = new Material(Shader.Find("Kiln/Transparent")!);
        // Created out of the expected order, so creation order cannot pass for sorting. From the
        // camera at z = -10, the near quads are 5 away, the far ones 15, and "behind" lies 10
        // units at its back.
        Quad("far opaque", new Vector3(0, 0, 5), opaque);
        Quad("near glass", new Vector3(0, 0, -5), glass);
        Quad("near opaque", new Vector3(0, 0, -5), opaque);
        Quad("far glass", new Vector3(0, 0, 5), glass);
        Quad("behind", new Vector3(0, 0, -20), opaque);
        Quad("hidden layer", Vector3.zero, opaque).sceneObject.layer = 5;
        // Copies the transparent material and changes its queue. The overlay is 18 away, farther
        // than both glass quads, so by distance alone it would come first among them; the higher
        // queue puts it last.
        var overlay = new Material(glass) { renderQueue = 4000 };
        Quad("overlay", new Vector3(0, 0, 8), overlay);
        Frame();
        RenderPipeline.Collect();
        var order = RenderPipeline.Cull(cam).ToArray().Select(c => c.renderer!.name).ToArray();
        Assert.Equal(new[] { "near opaque", "far opaque", "far glass", "near glass", "overlay" }, order);
    }

    [Fact]
    public void Renderers_hear_when_they_come_into_and_leave_every_cameras_view()
    {
        PlayerLoop.SetBackend(new DrawOnlyBackend());
        Camera();
        var r = Quad("q", Vector3.zero, new Material(Shader.Find("Kiln/Unlit")!));
        var w = r.sceneObject.AddComponent<Watcher>();
        // Two frames in view yield one message: the renderer is told about a change of state, not
        // about each frame it is drawn.
        Frame();
        Frame();
        Assert.Equal(new[] { "visible by cam" }, w.seen);
        Assert.True(r.isVisible);
        r.transform.position = new Vector3(100, 0, 0);
        Frame();
        Assert.Equal(new[] { "visible by cam", "invisible" }, w.seen);
        r.transform.position = Vector3.zero;
        Frame();
        // Disabling sends the message at once, with no frame in between, which is why the
        // assertions follow directly.
        r.enabled = false;
        Assert.Equal(new[] { "visible by cam", "invisible", "visible by cam", "invisible" }, w.seen);
        Assert.False(r.isVisible);
    }

    [Fact]
    public void DrawMesh_draws_for_one_frame_only()
    {
        PlayerLoop.SetBackend(new DrawOnlyBackend());
        var cam = Camera();
        var mesh = MeshBuilder.Quad(1, 1);
        var drawer = new SceneObject("drawer").AddComponent<DrawsInUpdate>();
        drawer.mesh = mesh;
        drawer.material = new Material(Shader.Find("Kiln/Unlit")!);
        Frame();
        Assert.Equal(1, RenderPipeline.Cull(cam).Length);
        // With the component disabled its Update no longer submits the mesh, so an empty list
        // after the next frame shows that the earlier submission was not carried over.
        drawer.enabled = false;
        Frame();
        Assert.Equal(0, RenderPipeline.Cull(cam).Length);
    }

    /// <summary>
    /// Submits its mesh again in each Update. Both fields must be set before the first frame, since
    /// they are passed on without a null check.
    /// </summary>
    private sealed class DrawsInUpdate : ScriptBehaviour
    {
        public Mesh? mesh;
        public Material? material;

        protected override void Update() => Graphics.DrawMesh(mesh!, Matrix4x4.identity, material!, 0);
    }

    /// <summary>A bar of two quads stacked on y (0..1 on bone 0, 1..2 on bone 1, jointed at y = 1).</summary>
    private static SkinnedMeshRenderer Bar()
    {
        var root = new SceneObject("bar");
        var lower = new SceneObject("lower");
        lower.transform.SetParent(root.transform, false);
        var upper = new SceneObject("upper");
        upper.transform.SetParent(lower.transform, false);
        upper.transform.localPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh();
        mesh.vertices = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 2, 0), new Vector3(1, 2, 0) };
        // Two triangles share the edge from vertex 1 to vertex 3. Vertex 1 lies exactly on the
        // joint, so turning the upper bone leaves it in place whatever its weights.
        mesh.triangles = new[] { 0, 1, 3, 1, 2, 3 };
        mesh.boneWeights = new[]
        {
            new BoneWeight { boneIndex0 = 0, weight0 = 1 },
            new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
            new BoneWeight { boneIndex0 = 1, weight0 = 1 },
            new BoneWeight { boneIndex0 = 1, weight0 = 1 },
        };
        // A bind pose takes a point from mesh space to bone space, in the order of the bones array
        // below. For the upper bone, (0, 2, 0) becomes (0, 1, 0), one unit above the joint.
        mesh.bindposes = new[] { Matrix4x4.identity, Matrix4x4.Translate(new Vector3(0, -1, 0)) };
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = new[] { lower.transform, upper.transform };
        return skin;
    }

    [Fact]
    public void BakeMesh_follows_the_bones_by_their_weights_in_the_renderers_space()
    {
        var skin = Bar();
        var baked = new Mesh();
        skin.BakeMesh(baked);
        Assert.Equal(new Vector3(0, 2, 0), baked.vertices[2]);

        // Turning by -90 degrees about z maps (x, y) to (y, -x) around the joint at (0, 1). Vertex
        // 2 is (0, 1) from the joint, becomes (1, 0) and lands on (1, 1); vertex 3 is (1, 1),
        // becomes (1, -1) and lands on (1, 0).
        skin.bones[1]!.localRotation = Quaternion.Euler(0, 0, -90);
        // The bones are children of the renderer's object and move with it, so a bake in the
        // renderer's own space must not show this offset.
        skin.transform.position = new Vector3(10, 0, 0);
        skin.BakeMesh(baked);
        var v = baked.vertices;
        Assert.Equal(0, Vector3.Distance(new Vector3(0, 0, 0), v[0]), 3);
        Assert.Equal(0, Vector3.Distance(new Vector3(0, 1, 0), v[1]), 3);
        Assert.Equal(0, Vector3.Distance(new Vector3(1, 1, 0), v[2]), 3);
        Assert.Equal(0, Vector3.Distance(new Vector3(1, 0, 0), v[3]), 3);
        Assert.Equal(skin.sharedMesh!.GetTriangles(0), baked.GetTriangles(0));
    }

    [Fact]
    public void Meshes_clips_and_models_come_back_from_a_bundle_as_they_went_in()
    {
        var skin = Bar();
        var mesh = skin.sharedMesh!;
        mesh.uv = new[] { Vector2.zero, Vector2.up, Vector2.one, Vector2.right };
        mesh.colors32 = Enumerable.Repeat(new Color32(1, 2, 3, 4), 4).ToArray();
        var clip = new AnimationClip { name = "wave", wrapMode = WrapMode.PingPong };
        // The second key is a quarter turn about z. This track and the curve below both end at 0.5
        // seconds, which gives the clip length checked after loading.
        clip.SetTransformKeys("lower/upper", TransformChannel.LocalRotation, new[] { 0f, 0.5f }, new[] { new Vector4(0, 0, 0, 1), new Vector4(0, 0, 0.7071f, 0.7071f) });
        clip.SetCurve("", typeof(MeshRenderer), "material._Color.a", AnimationCurve.Linear(0, 1, 0.5f, 0));
        clip.AddEvent(new AnimationEvent { time = 0.25f, functionName = "Wave", stringParameter = "hi", intParameter = 3 });
        var mat = new Material(Shader.Find("Standard")!) { name = "skin" };
        var model = new Model();
        model.nodes.Add(new Model.Node { name = "lower" });
        // The parent, bones and rootBone values are indices into the model's node list, so "lower"
        // has to be added before index 0 can mean it.
        model.nodes.Add(new Model.Node { name = "upper", parent = 0, localPosition = new Vector3(0, 1, 0), mesh = mesh, materials = new[] { mat }, bones = new[] { 0, 1 }, rootBone = 0 });
        model.clips.Add(clip);
        // The model refers to its assets by bundle name. These names must equal the ones passed to
        // the Add calls, and an object missing here makes the lookup throw.
        var names = new Dictionary<EngineObject, string> { [mesh] = "m/bar", [clip] = "m/wave", [mat] = "m/skin" };
        var bytes = new AssetBundleBuilder("m.ab").AddMesh("m/bar", mesh).AddAnimationClip("m/wave", clip).AddMaterial("m/skin", mat).AddModel("m/model", model, o => names[o]).ToBytes();
        var path = Path.Combine(Path.GetTempPath(), "mesh-bundle-" + Guid.NewGuid().ToString("N") + ".ab");
        File.WriteAllBytes(path, bytes);
        try
        {
            var bundle = AssetBundle.LoadFromFile(path)!;
            var m2 = bundle.LoadAsset<Model>("m/model")!;
            var mesh2 = m2.nodes[1].mesh!;
            Assert.Equal(mesh.vertices, mesh2.vertices);
            Assert.Equal(mesh.boneWeights, mesh2.boneWeights);
            Assert.Equal(mesh.bindposes, mesh2.bindposes);
            Assert.Equal(mesh.uv, mesh2.uv);
            Assert.Equal(mesh.colors32, mesh2.colors32);
            Assert.Equal(mesh.triangles, mesh2.triangles);
            Assert.Equal(mesh.bounds, mesh2.bounds);
            var clip2 = Assert.Single(m2.clips);
            Assert.Equal(0.5f, clip2.length);
            Assert.Equal(WrapMode.PingPong, clip2.wrapMode);
            Assert.Equal(2, clip2.trackCount);
            var e = Assert.Single(clip2.events);
            Assert.Equal(("Wave", "hi", 3, 0.25f), (e.functionName, e.stringParameter, e.intParameter, e.time));

            // Instantiating turns node indices into real transforms; the bones must come back in
            // index order because the weights and bind poses refer to them by position.
            var made = m2.Instantiate();
            var r = made.GetComponentInChildren<SkinnedMeshRenderer>()!;
            Assert.Equal(new[] { "lower", "upper" }, r.bones.Select(b => b!.name));
            Assert.Equal("skin", r.sharedMaterial!.name);
            bundle.Unload(true);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    // a way of damaging the mesh payload, the reason logged
    [InlineData("vertex count", "claims")]
    [InlineData("index past the vertices", "outside the")]
    [InlineData("cut short", "cannot be loaded")]
    public void A_damaged_mesh_in_a_bundle_is_refused_with_the_reason(string damage, string reason)
    {
        var mesh = MeshBuilder.Quad(1, 1);
        var payload = BundleModels.WriteMesh(mesh);
        switch (damage)
        {
            // The count is at the very start of the payload, so the data now claims a million
            // vertices while holding four.
            case "vertex count": BitConverter.GetBytes(1_000_000u).CopyTo(payload, 0); break;
            case "index past the vertices":
            {
                // The first index sits after the header, the four attribute arrays, the bind poses and the sub-mesh counts.
                var at = 5 + 4 * 12 + 4 * 12 + 4 * 8 + 2 + 2 + 4;
                // The offset adds up to 141 bytes for this four-vertex quad; 99 is far beyond its
                // last valid index, 3. A change to the payload layout must be followed in that
                // sum.
                BitConverter.GetBytes(99u).CopyTo(payload, at);
                break;
            }

            default: payload = payload[..(payload.Length - 7)]; break;
        }

        var e = Record.Exception(() => BundleModels.ReadMesh(payload));
        Assert.NotNull(e);
        // The cut-short case asks for an exception of some kind; the other two also check the
        // message.
        if (reason != "cannot be loaded") Assert.Contains(reason, e!.Message);
    }
}
