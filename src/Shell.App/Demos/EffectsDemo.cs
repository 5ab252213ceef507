using Kiln;
using Shell.Effects;

namespace Shell.App;

/// <summary>
/// The effects demo (--demo effects): the demo character dashing back and forth and leaving after-images, a radial
/// blur pulse on Space (and on every dash), a flowing additive sprite-sheet glow that faces the camera, coins thrown
/// along an arc to a target that call back when they land, and a spinning billboard flare.
/// The fixed scenes the window tests read pixels of are here too: "effects-sheet" (one sprite-sheet tile drawn alpha
/// blended and additive over grey), "effects-rings" with "effects-blur0" / "effects-blur" (a ring pattern without
/// a blur, through the blur at strength 0, at full strength) and "effects-trail" (after-images of a moving box).
/// </summary>
public static class EffectsDemo
{
    public static void Build(string mode)
    {
        switch (mode)
        {
            case "effects-sheet": SheetCheck(); return;
            case "effects-rings": RingsCheck(null); return;
            case "effects-blur0": RingsCheck(0f); return;
            case "effects-blur": RingsCheck(4f); return;
            case "effects-trail": TrailCheck(); return;
        }

        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.08f, 0.1f, 0.16f);
        camera.fieldOfView = 50f;
        cam.transform.position = new Vector3(0, 3f, -9f);
        cam.transform.rotation = Quaternion.LookRotation(new Vector3(0, 1.2f, 0) - cam.transform.position);
        var blur = cam.AddComponent<RadialBlurRenderer>();
        blur.material = new Material(Shader.Find("Hidden/Kiln/RadialBlur")!) { name = "radial blur" };
        cam.AddComponent<BlurKey>().blur = blur;

        var ground = new SceneObject("ground");
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Ground(24, 12);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Kiln/Unlit")!) { name = "ground", mainTexture = Checker() };

        SceneObject hero;
        var model = CharacterDemo.LoadModel();
        if (model is not null)
        {
            hero = model.Instantiate();
            hero.AddComponent<Animator>().runtimeAnimatorController = CharacterDemo.Controller(model);
        }
        else
        {
            Debug.LogWarning("effects demo: the demo character is not built; a box dashes instead");
            hero = TrailBox(new Color(0.9f, 0.4f, 0.3f));
        }

        var trail = hero.AddComponent<AfterImageEffects>();
        var ghost = new Material(Shader.Find("Kiln/Effect Additive")!) { name = "after image", color = new Color(0.35f, 0.7f, 1f, 1f) };
        ghost.SetFloat("_Alpha", 0.8f);
        trail.material = ghost;
        trail.life = 0.8f;
        trail.interval = 0.05f;
        trail.SetRenderer(hero.GetComponentInChildren<SkinnedMeshRenderer>());
        var dash = hero.AddComponent<Dasher>();
        dash.trail = trail;
        dash.blur = blur;

        var glow = SheetQuad("glow", new Vector3(-3.6f, 2.2f, 1f), 2.2f, EffectMaterialScript.BlendMode.Additive, e =>
        {
            e.mainTex = GlowSheet();
            e.seqType = EffectMaterialScript.SeqType.TimeSequence;
            e.seqValue = 0.08f;
            e.maskTex = RadialMask();
            e.flowTex = Noise();
            e.flowuspeed = 0.15f;
            e.flowvspeed = 0.35f;
            e.flowStrengthValue = 0.04f;
            e.flowStrengthCurve = AnimationCurve.Constant(0, 1, 1);
            e.brightness = 1.6f;
            e.color = new Color(1f, 0.8f, 0.5f, 1f);
        });
        glow.AddComponent<NcBillboard>();

        var flare = SheetQuad("flare", new Vector3(3.6f, 3.2f, 1f), 1.4f, EffectMaterialScript.BlendMode.Additive, e =>
        {
            e.mainTex = GlowSheet();
            e.seqType = EffectMaterialScript.SeqType.FixedFrame;
            e.seqValue = 3;
            e.maskTex = RadialMask();
            e.color = new Color(0.6f, 1f, 0.7f, 1f);
        });
        var spin = flare.AddComponent<NcBillboard>();
        spin.m_RatationMode = NcBillboard.ROTATION.ROTATE;
        spin.m_fRotationValue = 120f;

        var target = new SceneObject("coin target");
        target.transform.position = new Vector3(3.6f, 1.4f, 1f);
        target.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(0.6f, 0.6f, 0.6f));
        target.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Kiln/Unlit")!) { name = "target", color = new Color(0.95f, 0.8f, 0.2f) };
        var thrower = hero.AddComponent<Thrower>();
        thrower.target = target;
        Debug.Log("effects demo: ready (Space: radial blur)");
    }

    // The demo's pieces ---------------------------------------------------------------------------------------------

    /// <summary>Dashes between two marks every two seconds; after-images only while dashing.</summary>
    private sealed class Dasher : ScriptBehaviour
    {
        public AfterImageEffects? trail;
        public RadialBlurRenderer? blur;
        private float clock;
        private int leg;

        protected override void Update()
        {
            clock += Time.deltaTime;
            var from = leg % 2 == 0 ? -2.5f : 2.5f;
            var to = -from;
            var t = Mathf.Clamp01((clock - 1.0f) / 0.6f);
            transform.position = new Vector3(Mathf.Lerp(from, to, t * t * (3 - 2 * t)), 0, 0);
            transform.rotation = Quaternion.LookRotation(new Vector3(from - to, 0, 0));
            var dashing = t > 0f && t < 1f;
            if (trail is not null)
            {
                if (dashing && (trail.autoDisable || !trail.enabled))
                {
                    trail.autoDisable = false;
                    trail.enabled = true;
                    blur?.Tween(0.35f, 3f, 0f);
                    Debug.Log("effects demo: dash");
                }
                else if (!dashing) trail.autoDisable = true;
            }

            if (clock < 2.2f) return;
            clock = 0;
            leg++;
        }
    }

    /// <summary>Space pulses the radial blur.</summary>
    private sealed class BlurKey : ScriptBehaviour
    {
        public RadialBlurRenderer? blur;

        protected override void Update()
        {
            if (!Input.GetKeyDown(KeyCode.Space) || blur is null) return;
            blur.Tween(0.5f, 4f, 0f);
            Debug.Log("effects demo: blur pulse");
        }
    }

    /// <summary>Throws a coin from the character to the target every 1.5 seconds; the target bounces when one lands.</summary>
    private sealed class Thrower : ScriptBehaviour
    {
        public SceneObject? target;
        private float wait = 0.5f;
        private float bounce;
        private static Material? coinMaterial;

        protected override void Update()
        {
            if (target is null) return;
            bounce = Mathf.Max(0, bounce - Time.deltaTime * 3);
            target.transform.localScale = Vector3.one * (1 + 0.5f * bounce);
            wait -= Time.deltaTime;
            if (wait > 0) return;
            wait = 1.5f;
            var coin = new SceneObject("coin");
            coin.transform.position = transform.position + new Vector3(0, 1.4f, 0);
            coin.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(0.25f, 0.25f, 0.25f));
            coin.AddComponent<MeshRenderer>().sharedMaterial = coinMaterial ??= new Material(Shader.Find("Kiln/Unlit")!) { name = "coin", color = new Color(1f, 0.85f, 0.3f) };
            Shell.Services.Tools.AddBesizer(coin, 6f, 35f, target, () =>
            {
                bounce = 1;
                Destroy(coin);
                Debug.Log("effects demo: coin landed");
            });
        }
    }

    // The fixed check scenes ----------------------------------------------------------------------------------------

    /// <summary>A grey screen, an orthographic camera 10 units high.</summary>
    private static Camera CheckCamera(Color background)
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = background;
        camera.orthographic = true;
        camera.orthographicSize = 5;
        cam.transform.position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>Tile 5 of the check sheet, alpha blended on the left and additive on the right, over 30 % grey.</summary>
    private static void SheetCheck()
    {
        CheckCamera(new Color(0.3f, 0.3f, 0.3f));
        foreach (var (x, blend) in new[] { (-3f, EffectMaterialScript.BlendMode.AlphaBlend), (3f, EffectMaterialScript.BlendMode.Additive) })
        {
            SheetQuad("tile " + blend, new Vector3(x, 0, 0), 4f, blend, e =>
            {
                e.seqType = EffectMaterialScript.SeqType.FixedFrame;
                e.seqValue = 5;
            });
        }

        Debug.Log("effects check: sheet ready");
    }

    /// <summary>Black and white rings round the screen's centre, through the blur at <paramref name="level"/> (none: no blur on the camera).</summary>
    private static void RingsCheck(float? level)
    {
        var camera = CheckCamera(Color.black);
        var rings = new SceneObject("rings");
        rings.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(18, 18);
        var tex = new Texture2D(512, 512) { name = "rings", wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < 512; y++)
        {
            for (var x = 0; x < 512; x++)
            {
                var d = MathF.Sqrt((x - 255.5f) * (x - 255.5f) + (y - 255.5f) * (y - 255.5f));
                tex.SetPixel(x, y, (int)(d / 10) % 2 == 0 ? Color.white : Color.black);
            }
        }

        tex.Apply();
        rings.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Kiln/Unlit")!) { name = "rings", mainTexture = tex };
        if (level is { } l)
        {
            var blur = camera.sceneObject.AddComponent<RadialBlurRenderer>();
            blur.material = new Material(Shader.Find("Hidden/Kiln/RadialBlur")!) { name = "radial blur" };
            // A ramp that stays at its level for the whole run.
            blur.Tween(1000f, l, l);
        }

        Debug.Log("effects check: rings ready");
    }

    /// <summary>A red box moving right at 4 units a second on black, leaving white after-images every 0.2 s.</summary>
    private static void TrailCheck()
    {
        CheckCamera(Color.black);
        var box = TrailBox(new Color(1f, 0f, 0f));
        // One flat face: the additive copies then show their alpha as brightness, not a box's faces added up.
        box.GetComponent<SkinnedMeshRenderer>()!.sharedMesh = MeshBuilder.Quad(0.6f, 1.6f);
        box.transform.position = new Vector3(-7, 0, 0);
        var trail = box.AddComponent<AfterImageEffects>();
        trail.material = new Material(Shader.Find("Kiln/Effect Additive")!) { name = "after image", color = Color.white };
        trail.useOriginalTexture = false;
        trail.life = 1.5f;
        trail.interval = 0.2f;
        trail.SetRenderer(box.GetComponent<SkinnedMeshRenderer>());
        box.AddComponent<Slide>();
        Debug.Log("effects check: trail ready");
    }

    private sealed class Slide : ScriptBehaviour
    {
        protected override void Update()
        {
            // From the third frame on, so the slow first frames do not jump.
            if (Time.frameCount < 3) return;
            transform.position += new Vector3(4f * Time.deltaTime, 0, 0);
        }
    }

    /// <summary>A box drawn by a skinned renderer (no bones: its pose is the mesh), which after-images can copy.</summary>
    private static SceneObject TrailBox(Color color)
    {
        var so = new SceneObject("box");
        var smr = so.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = MeshBuilder.Box(new Vector3(0.6f, 1.6f, 0.6f), new Vector3(0, 0.8f, 0));
        smr.sharedMaterial = new Material(Shader.Find("Kiln/Unlit")!) { name = "box", color = color };
        return so;
    }

    /// <summary>A quad whose effect material script shows the 4 × 2 check sheet.</summary>
    private static SceneObject SheetQuad(string name, Vector3 position, float size, EffectMaterialScript.BlendMode blend, Action<EffectMaterialScript> setup)
    {
        var so = new SceneObject(name);
        so.SetActive(false);
        so.transform.position = position;
        so.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(size, size);
        so.AddComponent<MeshRenderer>();
        var fx = so.AddComponent<EffectMaterialScript>();
        fx.AlphaBlendShader = Shader.Find("Kiln/Effect");
        fx.AdditiveShader = Shader.Find("Kiln/Effect Additive");
        fx.blend = blend;
        fx.mainTex = Sheet();
        fx.tileCol = 4;
        fx.tileRow = 2;
        setup(fx);
        so.SetActive(true);
        return so;
    }

    /// <summary>The colour of tile <paramref name="k"/> of the check sheet (tile 0 top-left, rows left to right, downward).</summary>
    public static Color SheetColor(int k) => new(0.1f + 0.1f * k, 0.5f, 0.8f - 0.1f * k, 1f);

    private static Texture2D? sheet;

    private static Texture2D Sheet()
    {
        if (sheet is not null) return sheet;
        const int cell = 32;
        sheet = new Texture2D(4 * cell, 2 * cell) { name = "check sheet", wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < 2 * cell; y++)
        {
            for (var x = 0; x < 4 * cell; x++)
            {
                // Rows are stored bottom-up: the top row of cells holds tiles 0..3.
                var k = x / cell + (1 - y / cell) * 4;
                sheet.SetPixel(x, y, SheetColor(k));
            }
        }

        sheet.Apply();
        return sheet;
    }

    /// <summary>Eight frames of a soft ring opening out, for the demo's glow (tile 0 top-left).</summary>
    private static Texture2D? glowSheet;

    private static Texture2D GlowSheet()
    {
        if (glowSheet is not null) return glowSheet;
        const int cell = 64;
        var t = glowSheet = new Texture2D(4 * cell, 2 * cell) { name = "glow sheet", wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < 2 * cell; y++)
        {
            for (var x = 0; x < 4 * cell; x++)
            {
                var k = x / cell + (1 - y / cell) * 4;
                var dx = (x % cell + 0.5f) / cell - 0.5f;
                var dy = (y % cell + 0.5f) / cell - 0.5f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var radius = 0.08f + 0.045f * k;
                var ring = MathF.Exp(-(d - radius) * (d - radius) / 0.004f);
                var core = MathF.Exp(-d * d / 0.01f) * (1 - k / 8f);
                var a = Mathf.Clamp01(ring + core);
                t.SetPixel(x, y, new Color(1f, 0.55f + 0.45f * a, 0.2f + 0.6f * a * a, a));
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D RadialMask()
    {
        const int n = 64;
        var t = new Texture2D(n, n) { name = "radial mask", wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var dx = (x + 0.5f) / n * 2 - 1;
                var dy = (y + 0.5f) / n * 2 - 1;
                var a = Mathf.Clamp01(1 - MathF.Sqrt(dx * dx + dy * dy));
                t.SetPixel(x, y, new Color(a, a, a, 1));
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D Noise()
    {
        // Smooth waves rather than texel noise: the flow bends the glow instead of shattering it.
        var t = new Texture2D(64, 64) { name = "flow noise", wrapMode = TextureWrapMode.Repeat };
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                var u = x / 64f * MathF.PI * 2;
                var v = y / 64f * MathF.PI * 2;
                t.SetPixel(x, y, new Color(0.5f + 0.5f * MathF.Sin(u + 2 * MathF.Sin(v)), 0.5f + 0.5f * MathF.Cos(v + 2 * MathF.Cos(u)), 0.5f, 1));
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D Checker()
    {
        var t = new Texture2D(2, 2) { name = "checker", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat };
        t.SetPixel(0, 0, new Color(0.22f, 0.24f, 0.3f));
        t.SetPixel(1, 1, new Color(0.22f, 0.24f, 0.3f));
        t.SetPixel(1, 0, new Color(0.3f, 0.32f, 0.38f));
        t.SetPixel(0, 1, new Color(0.3f, 0.32f, 0.38f));
        t.Apply();
        return t;
    }
}
