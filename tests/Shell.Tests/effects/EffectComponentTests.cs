/*
 * Runs the visual effect components in an engine whose frames are stepped by hand with fixed
 * times, so ramps, fades and flights can be checked by arithmetic. Tests build scene objects, set
 * the component's fields, call Frame and then read fields, materials or transforms. Tests of
 * camera passes first install a headless backend through HeadlessCamera and place probe components
 * after the effect on the same camera to see what it left on the material. Static switches and log
 * handlers are put back in finally blocks.
 */
using Kiln;
using Kiln.UI;
using Shell.Effects;
using Shell.Tests.UI;

namespace Shell.Tests.Effects;

/// <summary>The effect components, frames driven by hand; camera passes run through the headless frame.</summary>
public class EffectComponentTests : EngineFixture
{
    /// <summary>
    /// A box mesh with a named texture on its material, so that copies can be checked for the same
    /// vertex count and texture.
    /// </summary>
    private static SkinnedMeshRenderer Character()
    {
        var so = new SceneObject("hero");
        var smr = so.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = MeshBuilder.Box(Vector3.one);
        smr.sharedMaterial = new Material(Shader.Find("Kiln/Effect")!) { name = "skin", mainTexture = new Texture2D(2, 2) { name = "skin tex" } };
        return smr;
    }

    [Fact]
    public void After_images_keep_about_life_over_interval_copies_fading_linearly_from_their_alpha()
    {
        var smr = Character();
        var fx = smr.sceneObject.AddComponent<AfterImageEffects>();
        var own = new Material(Shader.Find("Kiln/Effect Additive")!) { name = "ghost" };
        own.SetFloat("_Alpha", 0.8f);
        fx.material = own;
        fx.SetRenderer(smr);
        // 100 frames of 0.05 s make 5 s, long enough for old copies to expire and the count to
        // settle.
        for (var i = 0; i < 100; i++) Frame(0.05);
        Assert.InRange(fx._list.Count, 4, 6);
        foreach (var copy in fx._list)
        {
            var age = Time.realtimeSinceStartup - copy.startTime;
            Assert.Equal(0.8f, copy.fixedAlpha);
            // The alpha falls in a straight line from 0.8 to 0 over the copy's life; at half its
            // life it is 0.4.
            Assert.Equal(0.8f * (1 - age / fx.life), copy.material.GetFloat("_Alpha"), 3);
            Assert.Equal("Kiln/Effect Additive", copy.material.shader.name);
            Assert.Same(smr.sharedMaterial!.mainTexture, copy.material.mainTexture);
            // Each copy fades on a material of its own; sharing the given one would fade all
            // copies together.
            Assert.NotSame(own, copy.material);
        }

        // Newest last; each copy a pose of its own.
        Assert.True(fx._list[^1].startTime > fx._list[0].startTime);
        Assert.NotSame(fx._list[0].mesh, fx._list[1].mesh);
        Assert.Equal(smr.sharedMesh!.vertexCount, fx._list[0].mesh.vertexCount);
    }

    [Fact]
    public void Auto_disable_stops_new_copies_and_switches_off_when_the_last_expires_freeing_them()
    {
        var smr = Character();
        var fx = smr.sceneObject.AddComponent<AfterImageEffects>();
        fx.SetRenderer(smr);
        for (var i = 0; i < 30; i++) Frame(0.05);
        // The meshes are noted now because the list will be empty by the time they are checked.
        var meshes = fx._list.Select(c => c.mesh).ToList();
        Assert.NotEmpty(meshes);
        fx.autoDisable = true;
        var counts = new List<int>();
        // Ends as soon as the component switches itself off; the 30 frames, 1.5 s, only bound the
        // wait.
        for (var i = 0; i < 30 && fx.enabled; i++)
        {
            Frame(0.05);
            counts.Add(fx._list.Count);
        }

        Assert.False(fx.enabled);
        // With no new copies the count can only stay or fall.
        for (var i = 1; i < counts.Count; i++) Assert.True(counts[i] <= counts[i - 1], string.Join(",", counts));
        Assert.Empty(fx._list);
        // Destruction happens at the end of a frame, so one more frame is needed before the meshes
        // are gone.
        Frame();
        // A destroyed engine object converts to false, although the reference itself is not null.
        Assert.All(meshes, m => Assert.False(m, "a copy's mesh outlived the component"));
    }

    [Fact]
    public void A_fade_curve_shapes_the_alpha_and_no_renderer_makes_no_copies()
    {
        var smr = Character();
        var fx = smr.sceneObject.AddComponent<AfterImageEffects>();
        // The curve gives the part that is faded away, not the alpha: flat at 0, it leaves each
        // copy at full alpha.
        fx.animationCurve = AnimationCurve.Linear(0, 0, 1, 0);
        fx.SetRenderer(smr);
        for (var i = 0; i < 10; i++) Frame(0.05);
        Assert.All(fx._list, c => Assert.Equal(1f, c.material.GetFloat("_Alpha")));

        var bare = new SceneObject("nobody").AddComponent<AfterImageEffects>();
        for (var i = 0; i < 10; i++) Frame(0.05);
        Assert.Empty(bare._list);
    }

    /// <summary>
    /// Installs the headless backend, without which no camera pass would run here, and places the
    /// camera at z = -10 looking at the origin.
    /// </summary>
    private static Camera HeadlessCamera()
    {
        PlayerLoop.SetBackend(new HeadlessBackend(320, 200));
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>Records the values the blur writes each time its pass runs.</summary>
    private sealed class LevelProbe : ScriptBehaviour
    {
        public Material? material;
        public readonly List<float> levels = new();

        // After the blur on the same camera, so it sees what the blur wrote this frame.
        private void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            levels.Add(material!.GetFloat("_Level"));
            // The mark is put back after each reading, so a frame in which the blur writes nothing
            // reads as -1 and not as the level before.
            material.SetFloat("_Level", -1);
            // An image pass has to hand the picture on itself.
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void A_blur_ramp_steps_its_whole_levels_and_the_pass_stops_after_it()
    {
        var cam = HeadlessCamera();
        var blur = cam.sceneObject.AddComponent<RadialBlurRenderer>();
        var mat = new Material(Shader.Find("Hidden/Kiln/RadialBlur")!);
        mat.SetFloat("_Level", -1);
        blur.material = mat;
        // Added after the blur, because passes on one camera run in the order of its components.
        var probe = cam.sceneObject.AddComponent<LevelProbe>();
        probe.material = mat;
        Assert.False(blur.enabled);
        Frame(0.05);
        // A frame with the blur still off gives the baseline: the pass writes no level.
        Assert.Equal(new[] { -1f }, probe.levels);

        probe.levels.Clear();
        blur.Tween(0.5f, 0, 3);
        for (var i = 0; i < 15; i++) Frame(0.05);
        // Frames at 0.05 s: the strength passes 0.3, 0.6 … 3; the pass writes its ceiling while the ramp runs.
        // Ten frames of ramp; the frame that ends it switches the pass off before the cameras draw, and then the
        // blur writes nothing (the probe's -1 stays).
        Assert.Equal(new[] { 1f, 1f, 1f, 2f, 2f, 2f, 3f, 3f, 3f, -1f, -1f, -1f, -1f, -1f, -1f }, probe.levels);
        Assert.False(blur.enabled);
        // The strength keeps the ramp's end value after the component has switched off.
        Assert.Equal(3f, blur.blurFactor, 3);
    }

    [Theory]
    [InlineData(false, 0.5f, 1.5f)]
    [InlineData(true, 0.5f, 0.75f)]
    public void A_blur_without_ceiling_writes_the_strength_itself_and_a_curve_shapes_the_ramp(bool useCurve, float at, float expected)
    {
        var cam = HeadlessCamera();
        var blur = cam.sceneObject.AddComponent<RadialBlurRenderer>();
        blur.material = new Material(Shader.Find("Hidden/Kiln/RadialBlur")!);
        blur.ceilToInt = false;
        // The curve maps ramp time to a share of the way. Halfway through it gives 0.25, so a ramp
        // from 0 to 3 stands at 0.75 there and not at 1.5.
        if (useCurve) blur.curve = AnimationCurve.Linear(0, 0, 1, 0.5f);
        blur.Tween(1f, 0, 3);
        // Rounded before the cast, so that a quotient just below a whole number does not lose a
        // frame.
        var frames = (int)Math.Round(at / 0.05);
        for (var i = 0; i < frames; i++) Frame(0.05);
        Assert.Equal(expected, blur.blurFactor, 2);
        Assert.Equal(expected, blur.material.GetFloat("_Level"), 2);
    }

    private sealed class MaterialStateProbe : ScriptBehaviour
    {
        public Material? material;
        public readonly List<(string keywords, Texture? low)> seen = new();

        // After the blur on the same camera: what the blur left on the material it may share with other passes.
        private void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // A material without keywords is recorded as an empty text, which matches the null
            // row's expectation.
            seen.Add((string.Join(",", material!.shaderKeywords), material.GetTexture("_LowTex")));
            Graphics.Blit(source, destination);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("RADIAL_COMBINE_ON")]
    [InlineData("RADIAL_LOW_ON")]
    [InlineData("RADIAL_SHARP_ON")]
    public void A_smooth_blur_leaves_the_keywords_and_textures_of_its_material_as_they_were(string? keyword)
    {
        var cam = HeadlessCamera();
        var blur = cam.sceneObject.AddComponent<RadialBlurRenderer>();
        var mat = new Material(Shader.Find("Hidden/Kiln/RadialBlur")!);
        var low = new Texture2D(2, 2);
        // The null row starts with a bare material, the others with a keyword and a texture
        // already set, so the blur must restore what it found and not merely clear it.
        if (keyword is not null)
        {
            mat.EnableKeyword(keyword);
            mat.SetTexture("_LowTex", low);
        }

        blur.material = mat;
        var probe = cam.sceneObject.AddComponent<MaterialStateProbe>();
        probe.material = mat;
        // Taken before the blur has run; both frames must show the same state.
        var expected = (keyword ?? "", mat.GetTexture("_LowTex"));
        // Start and end are equal, which holds the strength at 2 through both frames.
        blur.Tween(1f, 2, 2);
        Frame(0.05);
        Frame(0.05);
        Assert.Equal(new[] { expected, expected }, probe.seen);
    }

    // The sharp source is drawn only inside this region, so every pixel whose reach the shader finds short (under 6
    // pixels: 0.079 × level of its distance to the centre) must lie in it, and it must stay small where it can.
    [Theory]
    [InlineData(3f, 0.5f, 0.5f, 1280, 720, 0.05)]
    [InlineData(-3f, 0.5f, 0.5f, 1280, 720, 0.05)]
    [InlineData(1f, 0.5f, 0.5f, 1280, 720, 0.25)]
    [InlineData(3f, 0.02f, 0.97f, 320, 200, 0.1)]
    [InlineData(0.2f, 0.5f, 0.5f, 320, 200, 1.0)]
    [InlineData(0f, 0.5f, 0.5f, 64, 64, 1.0)]
    [InlineData(3f, 4f, 0.5f, 1280, 720, 0.0)]
    [InlineData(float.NaN, 0.5f, 0.5f, 1280, 720, 0.0)]
    public void The_blur_draws_its_sharp_centre_over_every_pixel_that_takes_the_sharp_source_and_little_more(
        float level, float cx, float cy, int width, int height, double maxShare)
    {
        var mat = new Material(Shader.Find("Hidden/Kiln/RadialBlur")!);
        mat.SetFloat("_Level", level);
        mat.SetVector("_Center", new Vector4(cx, cy, 0, 0));
        var source = new RenderTexture(width, height, 0);
        var region = RadialBlurRenderer.SharpRegion(source, mat);
        // The region is in shares of the image, 0 to 1 each way, so width times height is the part
        // of the image it covers. The small allowance is for rounding where the limit is 0.
        Assert.True(region.width * region.height <= maxShare + 1e-6, $"region {region} covers more than {maxShare} of the image");
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The shader works at pixel centres, hence the half pixel.
                float u = (x + 0.5f) / width, v = (y + 0.5f) / height;
                // At level 3 a pixel's reach is 0.237 of its distance, so it is below 6 within
                // about 25 pixels of the centre. At level 0 the reach is 0 everywhere and the
                // region must cover the whole image. With the centre at 4, three widths outside,
                // no pixel qualifies.
                var reach = MathF.Sqrt(MathF.Pow((u - cx) * width, 2) + MathF.Pow((v - cy) * height, 2)) * 0.079f * MathF.Abs(level);
                // Written as a negation so that a NaN level skips the pixel too; a test for 6 or
                // more would be false for NaN and let it through.
                if (!(reach < 6f)) continue;
                Assert.True(u >= region.xMin && u <= region.xMax && v >= region.yMin && v <= region.yMax,
                    $"pixel ({x}, {y}) takes the sharp source but lies outside {region}");
            }
        }
    }

    [Fact]
    public void A_blur_ramp_of_no_duration_ends_at_once_at_its_end_value()
    {
        var cam = HeadlessCamera();
        var blur = cam.sceneObject.AddComponent<RadialBlurRenderer>();
        // With no duration there is no share of time to compute; the first frame must land on the
        // end value 2 and switch off.
        blur.Tween(0, 1, 2);
        Frame();
        Assert.False(blur.enabled);
        Assert.Equal(2f, blur.blurFactor);
    }

    [Fact]
    public void The_camera_effect_calls_its_hook_each_frame_only_with_a_material_and_while_on()
    {
        var cam = HeadlessCamera();
        var fx = cam.sceneObject.AddComponent<CameraEffect>();
        var calls = 0;
        fx.onRenderer = () => calls++;
        fx.material = new Material(Shader.Find("Hidden/Kiln/Grayscale")!);
        Frame();
        // The component starts switched off, so a material and a hook alone cause no call.
        Assert.Equal(0, calls);
        fx.enabled = true;
        Frame();
        Frame();
        Assert.Equal(2, calls);
        fx.material = null;
        Frame();
        Assert.Equal(2, calls);
        // The hook runs only with a material, so one is set again before the failing hook is
        // tried.
        fx.material = new Material(Shader.Find("Hidden/Kiln/Grayscale")!);
        fx.onRenderer = () => throw new InvalidOperationException("script failed");
        Frame();
        // The exception neither escaped from Frame nor switched the component off.
        Assert.True(fx.enabled);
    }

    [Fact]
    public void A_flight_of_twenty_units_at_ten_per_second_lands_in_about_two_seconds_and_calls_back_once()
    {
        var target = new SceneObject("hud");
        target.transform.position = new Vector3(20, 0, 0);
        var coin = new SceneObject("coin");
        var calls = 0;
        var b = Shell.Services.Tools.AddBesizer(coin, 10, 30, target, () => calls++)!;
        var t = 0.0;
        var maxOff = 0f;
        // The limit of 5 simulated seconds makes a flight that never lands fail the test and not
        // hang it.
        while (b.move && t < 5)
        {
            Frame(0.02);
            t += 0.02;
            // Start and target both have y = 0, so the height is the distance from the straight
            // line.
            maxOff = Math.Max(maxOff, Math.Abs(coin.transform.position.y));
        }

        // 20 units at 10 per second take 2 s in a straight line; the upper bound leaves room for
        // the longer arc.
        Assert.InRange(t, 1.9, 2.6);
        Assert.Equal(1, calls);
        Assert.True(Vector3.Distance(coin.transform.position, target.transform.position) < 0.1f);
        // An arc, not a straight line.
        Assert.True(maxOff > 0.5f, $"the flight strayed at most {maxOff} from the line");
        // More frames after landing show that the callback is not repeated.
        for (var i = 0; i < 20; i++) Frame(0.02);
        Assert.Equal(1, calls);

        // Played again, it calls back again (once), and a second Play replaces the first flight.
        b.onFinished = () => calls++;
        target.transform.position = new Vector3(20, 10, 0);
        b.Play();
        b.Play();
        for (var i = 0; i < 200 && b.move; i++) Frame(0.02);
        // Two calls to Play add only one callback, since the second flight replaces the first.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_flight_whose_target_goes_away_stops_without_calling_back()
    {
        var target = new SceneObject("hud");
        target.transform.position = new Vector3(5, 0, 0);
        var coin = new SceneObject("coin");
        var called = false;
        var b = Shell.Services.Tools.AddBesizer(coin, 10, 30, target, () => called = true)!;
        Frame(0.02);
        // The target is gone only at the end of a frame, so the flight meets the loss in the
        // frames that follow.
        EngineObject.Destroy(target);
        for (var i = 0; i < 10; i++) Frame(0.02);
        Assert.False(b.move);
        Assert.False(called);
        // Without an object to move there is no flight; null comes back and nothing is thrown.
        Assert.Null(Shell.Services.Tools.AddBesizer(null, 1, 1, null, null));
    }

    [Fact]
    public void A_follower_stops_emitting_while_its_target_stands_and_starts_in_the_first_frame_it_moves()
    {
        var fx = new SceneObject("dust");
        // Kept inactive while it is put together, so that the follower starts with its target and
        // both particle systems in place.
        fx.SetActive(false);
        var ps = fx.AddComponent<ParticleSystem>();
        var child = new SceneObject("sparks");
        child.transform.SetParent(fx.transform, false);
        var ps2 = child.AddComponent<ParticleSystem>();
        var follower = fx.AddComponent<ParticleFollower>();
        var walker = new SceneObject("walker");
        walker.transform.position = new Vector3(1, 0, 0);
        walker.transform.localEulerAngles = new Vector3(0, 90, 0);
        follower.target = walker.transform;
        fx.SetActive(true);
        Assert.True(ps.main.startRotation3D);

        var on = new List<bool>();
        for (var i = 0; i < 3; i++)
        {
            Frame();
            // While moving, both systems must emit, hence the "and"; the last reading uses "or",
            // so its false means that both are off.
            on.Add(ps.emission.enabled && ps2.emission.enabled);
        }

        walker.transform.position = new Vector3(2, 0, 0);
        Frame();
        on.Add(ps.emission.enabled && ps2.emission.enabled);
        Frame();
        on.Add(ps.emission.enabled || ps2.emission.enabled);
        // Frame 1 sees the target move from the origin; it stands from frame 2 on.
        Assert.Equal(new[] { true, false, false, true, false }, on);
        // The target's 90° about y reaches the particles in radians, as π/2.
        Assert.Equal(MathF.PI / 2, ps.main.startRotationY.constant, 4);

        // The switch is static and affects each follower, so it is put back even if an assertion
        // fails.
        ParticleFollower.onlyMove = false;
        try
        {
            ps.emission.enabled = true;
            Frame();
            Frame();
            // With the switch off, a standing target leaves the emission as it was set.
            Assert.True(ps.emission.enabled);
        }
        finally
        {
            ParticleFollower.onlyMove = true;
        }
    }

    [Theory]
    [InlineData(new[] { "1.5", "x" }, 0, 1.5, "1.5")]
    [InlineData(new[] { "1.5", "x" }, 1, 0, "x")]
    [InlineData(new[] { "1.5", "x" }, 3, 0, "")]
    [InlineData(new[] { "abc" }, 0, 0, "abc")]
    [InlineData(new[] { "-2e3" }, -1, 0, "")]
    [InlineData(null, 0, 0, "")]
    public void Animation_parameters_read_as_numbers_or_text_and_missing_ones_as_zero_or_empty(string[]? ps, int i, double number, string text)
    {
        var p = new SceneObject("anim").AddComponent<SpecialAnimationPlayer>();
        p.funcParams = ps;
        // An index that is negative or past the end, a null array and text that is no number all
        // give 0 without throwing. Text that is no number is still returned as text.
        Assert.Equal(number, p.GetDouble(i));
        Assert.Equal((float)number, p.GetFloat(i));
        Assert.Equal(text, p.GetString(i));
    }

    [Fact]
    public void The_binder_clones_each_template_onto_its_anchor_keeping_the_local_placement_and_skips_empty_slots()
    {
        var hand = new SceneObject("hand");
        hand.transform.position = new Vector3(3, 0, 0);
        var head = new SceneObject("head");
        var glow = new SceneObject("glow");
        glow.transform.localPosition = new Vector3(0, 0.5f, 0);
        var so = new SceneObject("hero");
        // Inactive until both lists are filled, because the binder does its work when the object
        // becomes active.
        so.SetActive(false);
        var binder = so.AddComponent<EffectBinder>();
        binder.effectT = new List<Transform?> { hand.transform, head.transform, null };
        // Slots pair up by index: hand with glow, head with nothing, nothing with glow. Only the
        // first pair is complete, so only one clone is made.
        binder.effects = new List<SceneObject?> { glow, null, glow };
        so.SetActive(true);
        Assert.Equal(1, hand.transform.childCount);
        Assert.Equal(0, head.transform.childCount);
        var clone = hand.transform.GetChild(0);
        Assert.Equal(new Vector3(0, 0.5f, 0), clone.localPosition);
        // The template's local offset of 0.5 is kept under the hand at x = 3, giving (3, 0.5, 0)
        // in the world.
        Assert.Equal(new Vector3(3, 0.5f, 0), clone.position);
    }

    [Fact]
    public void A_link_inside_a_canvas_draws_its_clone_above_the_canvas_by_its_layer_offset()
    {
        var canvasObj = new SceneObject("canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        var template = new SceneObject("template");
        // Scale and position are set to odd values so that the checks below show the clone being
        // reset to zero offset and unit scale under its holder.
        template.transform.localScale = new Vector3(2, 2, 2);
        template.transform.position = new Vector3(5, 5, 5);
        template.AddComponent<MeshRenderer>();
        var inner = new SceneObject("inner");
        inner.transform.SetParent(template.transform, false);
        inner.AddComponent<MeshRenderer>();
        inner.SetActive(false);

        var holder = new SceneObject("holder");
        holder.transform.SetParent(canvasObj.transform, false);
        holder.SetActive(false);
        var link = holder.AddComponent<SceneObjectLinkLoader>();
        link.source = template;
        link.layerAdd = 2;
        holder.SetActive(true);
        Frame();
        var clone = link.clonedObj!;
        Assert.NotSame(template, clone);
        Assert.Same(holder.transform, clone.transform.parent);
        Assert.Equal(Vector3.zero, clone.transform.localPosition);
        Assert.Equal(Vector3.one, clone.transform.localScale);
        var orders = clone.GetComponentsInChildren<Renderer>(true).Select(r => r.sortingOrder).ToArray();
        // 10 from the canvas plus the offset of 2. The inactive inner renderer is raised as well,
        // so it draws at the right depth if it is switched on later.
        Assert.Equal(new[] { 12, 12 }, orders);
    }

    [Fact]
    public void A_delayed_link_clones_after_its_delay_and_one_without_source_lifts_its_own_renderers()
    {
        var template = new SceneObject("template");
        var holder = new SceneObject("holder");
        holder.SetActive(false);
        var link = holder.AddComponent<SceneObjectLinkLoader>();
        link.source = template;
        link.delayCreateTime = 0.5f;
        holder.SetActive(true);
        // 4 frames of 0.1 s make 0.4 s, short of the delay of 0.5 s; the next three bring it to
        // 0.7 s, past it.
        for (var i = 0; i < 4; i++) Frame(0.1);
        Assert.Null(link.clonedObj);
        for (var i = 0; i < 3; i++) Frame(0.1);
        Assert.NotNull(link.clonedObj);

        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        canvas.sortingOrder = 4;
        var self = new SceneObject("self");
        self.transform.SetParent(canvas.transform, false);
        self.SetActive(false);
        var r = self.AddComponent<MeshRenderer>();
        var own = self.AddComponent<SceneObjectLinkLoader>();
        own.layerAdd = 0;
        self.SetActive(true);
        Frame();
        // Without a source nothing is cloned: the object stands in as its own clone, and its
        // renderer takes the canvas order 4 plus 0.
        Assert.Same(self, own.clonedObj);
        Assert.Equal(4, r.sortingOrder);
    }

    [Fact]
    public void A_billboard_faces_the_camera_that_renders_it_and_rests_while_unseen()
    {
        var cam = HeadlessCamera();
        cam.transform.rotation = Quaternion.Euler(0, 30, 0);
        // Turned by 30°, the camera looks along (0.5, 0, 0.866). Standing 10 units back along that
        // line, it has the origin in the middle of its view.
        cam.transform.position = new Vector3(-5, 0, -8.66f);
        var so = new SceneObject("flare");
        so.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1, 1);
        so.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Kiln/Effect Additive")!);
        var bb = so.AddComponent<NcBillboard>();
        Frame();
        // Two frames, because the billboard knows its camera only once that camera has drawn it.
        Frame();
        Assert.Same(cam, bb.m_camera);
        Assert.True(Vector3.Angle(so.transform.forward, cam.transform.forward * -1f) < 0.5f, $"forward {so.transform.forward}");

        bb.m_FrontAxis = NcBillboard.AXIS_TYPE.AXIS_BACK;
        Frame();
        // With the back axis in front the object turns round: its forward now runs the way the
        // camera looks.
        Assert.True(Vector3.Angle(so.transform.forward, cam.transform.forward) < 0.5f, $"back axis: forward {so.transform.forward}");

        bb.m_bCameraLookAt = true;
        bb.m_FrontAxis = NcBillboard.AXIS_TYPE.AXIS_FORWARD;
        Frame();
        // In look-at mode the expected direction comes from the two positions, not from the
        // camera's rotation.
        var toCam = (cam.transform.position - so.transform.position).normalized;
        Assert.True(Vector3.Angle(so.transform.forward, toCam) < 0.5f);

        // Out of view: the camera is dropped and the rotation rests.
        so.transform.position = new Vector3(0, 0, -100);
        Frame();
        Frame();
        Assert.Null(bb.m_camera);
        var rest = so.transform.rotation;
        Frame();
        Assert.Equal(rest, so.transform.rotation);
    }

    [Fact]
    public void A_spinning_billboard_turns_by_its_rate_about_its_axis()
    {
        var cam = HeadlessCamera();
        var so = new SceneObject("flare");
        so.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1, 1);
        so.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Kiln/Effect Additive")!);
        var bb = so.AddComponent<NcBillboard>();
        bb.m_RatationMode = NcBillboard.ROTATION.ROTATE;
        bb.m_fRotationValue = 90;
        Frame(0.1);
        Frame(0.1);
        Frame(0.1);
        // Facing the camera, then turned by the spin so far about its own z: 90 °/s over the frames since it was seen.
        var facing = Quaternion.LookRotation(cam.transform.forward * -1f, cam.transform.up);
        var turned = Quaternion.Angle(facing, so.transform.rotation);
        // 90° per second is 9° per frame of 0.1 s. Two frames of spin give 18° and three give 27°,
        // and the range admits both, as the spin counts from when the object was first seen.
        Assert.True(turned > 15f && turned < 28f, $"turned {turned}");
        // Turning about its own z leaves the forward direction alone, so it still faces the
        // camera.
        Assert.True(Vector3.Angle(so.transform.forward, cam.transform.forward * -1f) < 0.5f);
    }

    [Fact]
    public void Particle_fixes_write_single_constants()
    {
        var ps = new SceneObject("ps").AddComponent<ParticleSystem>();
        ps.main.startSize = new MinMaxCurve(1, 3);
        ps.main.startLifetime = 2;
        ps.main.startSpeed = 4;
        ps.emission.rateOverTime = 10;
        NsFixer.SetParticleMainMul(ps, 2, 0.5f, 3);
        // The range from 1 to 3 collapses to one constant taken from its upper end: 3 times 2 is
        // 6. Lifetime and speed were single values already and give 2 × 0.5 = 1 and 4 × 3 = 12.
        Assert.Equal((ParticleSystemCurveMode.Constant, 6f), (ps.main.startSize.mode, ps.main.startSize.constant));
        Assert.Equal(1f, ps.main.startLifetime.constant);
        Assert.Equal(12f, ps.main.startSpeed.constant);
        NsFixer.SetEmissionRateMul(ps, 1.5f);
        Assert.Equal(15f, ps.emission.rateOverTime.constant);
        NsFixer.SetParticleMain(ps, 0.1f, 0.2f, 0.3f);
        // SetParticleMain writes its values as given, without multiplying by what was there.
        Assert.Equal((0.1f, 0.2f, 0.3f), (ps.main.startSize.constant, ps.main.startLifetime.constant, ps.main.startSpeed.constant));
        NsFixer.EnableEmission(ps, false);
        Assert.False(ps.emission.enabled);
        // A missing particle system is ignored; the call only has to return.
        NsFixer.EnableEmission(null, true);
    }

    [Fact]
    public void Freed_materials_renderers_textures_and_cameras_never_fail_a_frame_and_are_named_once()
    {
        var warnings = new List<string>();
        var errors = new List<string>();
        // Sorts messages by kind, so the end of the test can ask for no errors and for exactly one
        // warning per component.
        LogCallback capture = (m, _, t) =>
        {
            if (t == LogType.Warning) warnings.Add(m);
            else if (t is LogType.Error or LogType.Exception) errors.Add(m);
        };
        Debug.logMessageReceived += capture;
        try
        {
            var cam = HeadlessCamera();
            var blur = cam.sceneObject.AddComponent<RadialBlurRenderer>();
            blur.material = new Material(Shader.Find("Hidden/Kiln/RadialBlur")!);
            blur.Tween(1f, 0, 3);
            var fx = cam.sceneObject.AddComponent<CameraEffect>();
            fx.material = new Material(Shader.Find("Hidden/Kiln/Grayscale")!);
            var hooks = 0;
            fx.onRenderer = () => hooks++;
            fx.enabled = true;

            var smr = Character();
            var trail = new SceneObject("trail").AddComponent<AfterImageEffects>();
            trail.SetRenderer(smr);

            var quad = new SceneObject("fx");
            quad.SetActive(false);
            quad.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1, 1);
            quad.AddComponent<MeshRenderer>();
            var script = quad.AddComponent<EffectMaterialScript>();
            var tex = new Texture2D(2, 2) { name = "gone" };
            script.mainTex = tex;
            script.tileCol = 2;
            quad.SetActive(true);

            var bb = quad.AddComponent<NcBillboard>();
            for (var i = 0; i < 5; i++) Frame(0.05);
            // The scene has to be working before anything is freed, or the checks after the
            // destruction would show nothing.
            Assert.Same(cam, bb.m_camera);

            EngineObject.Destroy(blur.material);
            EngineObject.Destroy(fx.material);
            EngineObject.Destroy(smr.sceneObject);
            EngineObject.Destroy(script.material!);
            EngineObject.Destroy(tex);
            // Destruction happens at the end of the frame.
            Frame(0.05);
            // Counted after the frame in which the material went away; from here on the hook must
            // not run again.
            var hooksBefore = hooks;
            for (var i = 0; i < 5; i++) Frame(0.05);
            // Both calls act on a script whose material and texture are already destroyed, and
            // must not fail.
            script.ResetEffectMaterialScript();
            script.RefreshTexture();
            EngineObject.Destroy(cam.sceneObject);
            // 30 frames make 1.5 s without camera or character, time for the last after-images to
            // expire.
            for (var i = 0; i < 30; i++) Frame(0.05);

            Assert.Empty(errors);
            Assert.Equal(hooksBefore, hooks);
            // The material was missing for several frames, yet the warning appears once: a
            // component reports the loss and then stays quiet.
            Assert.Single(warnings, w => w.StartsWith("RadialBlurRenderer 'cam': no material"));
            Assert.Single(warnings, w => w.StartsWith("CameraEffect 'cam': no material"));
            Assert.Empty(trail._list);
            Assert.Null(bb.m_camera);
        }
        finally
        {
            Debug.logMessageReceived -= capture;
        }
    }
}
