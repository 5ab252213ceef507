/*
 * Builds a scene that runs by itself once Build returns. Walker keeps the clock: it moves the
 * character and writes the "speed" and "attack" parameters, and the controller made by Controller
 * picks the clips from them. The attack clip's event comes back to Walker.OnAttackHit by name,
 * which sets off the HitEffect under the character. Spin turns the ring and scrolls its flow on
 * its own. The parameter names, clip names and event name are plain strings that must match on
 * both sides.
 */
using Kiln;

namespace Shell.App;

/// <summary>
/// The 3D demo (--demo character): the demo model (content/models/character.glb, built into character.ab by
/// "ContentBuild model") on a checked ground, walking a circle, stopping, attacking and walking on, driven by its
/// animator's parameters; an additive effect ring with a mask and a flow texture turns under it, and the camera
/// draws through a light radial-blur pass. A low sun and the ring's own orange glow (a point light riding with the
/// character) light it over a cool ambient. The attack clip's event logs "character demo: attack hit".
/// </summary>
public static partial class CharacterDemo
{
    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.35f, 0.5f, 0.7f);
        camera.fieldOfView = 50f;
        cam.transform.position = new Vector3(0, 3.2f, -7.5f);
        // The rotation is worked out from the position, so the position has to be set first; the
        // camera looks at a point one unit above the origin, the centre of the walked circle.
        cam.transform.rotation = Quaternion.LookRotation(new Vector3(0, 1, 0) - cam.transform.position);
        var blur = new Material(Shader.Find("Hidden/Kiln/RadialBlur")!) { name = "radial blur" };
        blur.SetFloat("_Level", 0.6f);
        cam.AddComponent<CameraPostPass>().material = blur;

        var ground = new SceneObject("ground");
        ground.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Ground(20, 10);
        ground.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Kiln/Unlit")!) { name = "ground", mainTexture = Checker() };

        var model = LoadModel();
        if (model is null)
        {
            // Without a model the scene stays with just the camera and the ground: the lights, the
            // ring and the effects are added after this point.
            Debug.LogError("character demo: content/models/character.ab not found (make it with: ContentBuild model content/models/character.glb content/models/character.ab)");
            return;
        }

        var character = model.Instantiate();
        // The animator goes on the same object as Walker, whose Start looks for it there.
        var animator = character.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(model);
        character.AddComponent<Walker>();

        var ring = new SceneObject("effect ring");
        ring.transform.SetParent(character.transform, false);
        // Lifted slightly so that the flat ring does not compete with the ground for the same
        // depth.
        ring.transform.localPosition = new Vector3(0, 0.02f, 0);
        ring.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Ring(0.45f, 0.9f);
        var effect = new Material(Shader.Find("Kiln/Effect Additive")!) { name = "effect ring", color = new Color(1f, 0.6f, 0.15f, 1f) };
        effect.SetTexture("_MaskTex", RadialMask());
        effect.SetTexture("_FlowTex", Noise());
        // Spin overwrites this vector while the scene runs and repeats 0.15 and -0.5 for the last
        // two values, so change them in both places.
        effect.SetVector("_FlowUVParam", new Vector4(0, 0, 0.15f, -0.5f));
        effect.shaderKeywords = new[] { "MASK_ON", "_FLOW_ON" };
        ring.AddComponent<MeshRenderer>().sharedMaterial = effect;
        ring.AddComponent<Spin>();
        AddLights(character);
        AddEffects(character, cam);
        Debug.Log("character demo: ready");
    }

    /// <summary>
    /// The ambient colour is a global render setting, while the glow is a child of the character
    /// and so moves and turns with it.
    /// </summary>
    private static void AddLights(SceneObject character)
    {
        RenderSettings.ambientLight = new Color(0.32f, 0.36f, 0.45f, 1f);
        var sun = new SceneObject("sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.95f, 0.85f, 1f);
        sun.intensity = 0.85f;
        sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);

        var glow = new SceneObject("ring glow").AddComponent<Light>();
        glow.transform.SetParent(character.transform, false);
        glow.transform.localPosition = new Vector3(0, 0.3f, -0.6f);
        glow.type = LightType.Point;
        glow.color = new Color(1f, 0.6f, 0.15f, 1f);
        glow.intensity = 1.2f;
        glow.range = 2.5f;
    }

    /// <summary>
    /// Returns the first model found in the order of Candidates. A file that exists but gives no
    /// bundle, or a bundle without a model, does not end the search; null means that no candidate
    /// worked.
    /// </summary>
    internal static Model? LoadModel()
    {
        foreach (var path in Candidates())
        {
            if (!File.Exists(path)) continue;
            var bundle = AssetBundle.LoadFromFile(path);
            var model = bundle?.LoadAllAssets<Model>().FirstOrDefault();
            if (model is not null) return model;
        }

        return null;
    }

    /// <summary>
    /// The streaming folder comes first, then content/models under the program's folder and under
    /// each parent up to the root, so a build run from /work/bin/Debug finds /work/content/models.
    /// The paths are made lazily, so the climb ends at the first model that loads.
    /// </summary>
    private static IEnumerable<string> Candidates()
    {
        yield return Path.Combine(Application.streamingAssetsPath, "models", "character.ab");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            yield return Path.Combine(dir.FullName, "content", "models", "character.ab");
        }
    }

    /// <summary>idle ⇄ walk on "speed", attack on the "attack" trigger from anywhere, back to idle at its end.</summary>
    public static AnimatorController Controller(Model model)
    {
        // First throws when the model has no clip of that exact name, so a model needs "idle",
        // "walk" and "attack".
        AnimationClip Clip(string n) => model.clips.First(c => c.name == n);
        var c = new AnimatorController { name = "character" };
        c.AddParameter("speed", AnimatorControllerParameterType.Float);
        c.AddParameter("attack", AnimatorControllerParameterType.Trigger);
        var idle = c.AddState("idle", Clip("idle"));
        var walk = c.AddState("walk", Clip("walk"));
        var attackClip = Clip("attack");
        attackClip.wrapMode = WrapMode.Once;
        // The event is added to the model's own clip, so the check keeps a second Controller call
        // on the same model from adding it twice and doubling the hits. A clip that brings its own
        // events keeps them unchanged.
        if (attackClip.events.Length == 0) attackClip.AddEvent(new AnimationEvent { time = 0.3f, functionName = "OnAttackHit", stringParameter = "sword" });
        var attack = c.AddState("attack", attackClip);
        // Walker writes only 0 or 1, so the 0.1 threshold separates the two cleanly; at exactly
        // 0.1 neither transition's condition holds and the state stays.
        idle.AddTransition(walk).AddCondition(AnimatorConditionMode.Greater, 0.1f, "speed").duration = 0.2f;
        walk.AddTransition(idle).AddCondition(AnimatorConditionMode.Less, 0.1f, "speed").duration = 0.2f;
        c.AddAnyStateTransition(attack).AddCondition(AnimatorConditionMode.If, 0, "attack").duration = 0.1f;
        var back = attack.AddTransition(idle);
        // This transition has no condition: exit time 1 means the end of the clip, so the attack
        // plays through before idle blends in.
        back.hasExitTime = true;
        back.exitTime = 1f;
        back.duration = 0.2f;
        return c;
    }

    /// <summary>
    /// Equal colours sit on the diagonals, so the 2 × 2 texture repeats as a checkerboard; point
    /// filtering keeps the squares' edges sharp.
    /// </summary>
    private static Texture2D Checker()
    {
        var t = new Texture2D(2, 2) { name = "checker", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat };
        var a = new Color(0.42f, 0.6f, 0.32f);
        var b = new Color(0.36f, 0.52f, 0.27f);
        t.SetPixel(0, 0, a);
        t.SetPixel(1, 1, a);
        t.SetPixel(1, 0, b);
        t.SetPixel(0, 1, b);
        t.Apply();
        return t;
    }

    /// <summary>Bright in the ring's middle, fading to both edges (v runs inner to outer), broken into eight arcs around.</summary>
    private static Texture2D RadialMask()
    {
        var t = new Texture2D(64, 16) { name = "ring mask", wrapMode = TextureWrapMode.Repeat };
        for (var y = 0; y < 16; y++)
        {
            for (var x = 0; x < 64; x++)
            {
                // Row 0 and row 15 give 0 and rows 7 and 8 give about 0.93, so both edges of the
                // ring fade out.
                var across = 1f - MathF.Abs(y / 15f * 2f - 1f);
                // The cosine has a period of 8 texels, so 64 columns hold eight whole waves and
                // the texture joins without a seam. At x = 4 around is 0, yet the 0.35 below keeps
                // the gaps between arcs faintly lit.
                var around = 0.5f + 0.5f * MathF.Cos(x / 64f * MathF.PI * 16f);
                var v = across * (0.35f + 0.65f * around);
                t.SetPixel(x, y, new Color(v, v, v, 1));
            }
        }

        t.Apply();
        return t;
    }

    private static Texture2D Noise()
    {
        var t = new Texture2D(32, 32) { name = "flow noise", wrapMode = TextureWrapMode.Repeat };
        // The fixed seed gives the same noise on each run; changing the loop order or the number
        // of draws changes the picture.
        var rng = new System.Random(7);
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++) t.SetPixel(x, y, new Color((float)rng.NextDouble(), (float)rng.NextDouble(), 0.5f, 1));
        }

        t.Apply();
        return t;
    }

    /// <summary>Walks a circle for four seconds, stands a second, attacks, and starts again.</summary>
    private sealed class Walker : ScriptBehaviour
    {
        private float phase;
        /// <summary>
        /// In radians; it grows only while walking, so the character resumes where it stopped.
        /// </summary>
        private float angle;
        private Animator? animator;

        protected override void Start() => animator = GetComponent<Animator>();

        protected override void Update()
        {
            if (animator is null) return;
            phase += Time.deltaTime;
            // One cycle is 6.5 s: walking from 0 to 4, standing until 5, the attack at 5, and the
            // rest left for it to play out.
            var cycle = phase % 6.5f;
            var walking = cycle < 4f;
            animator.SetFloat("speed", walking ? 1f : 0f);
            // True only in the frame that crosses 5 s, so the trigger is set once: with 0.02 s
            // frames, 5.01 passes because 4.99 is below 5, and 5.03 does not because 5.01 is not.
            if (cycle >= 5f && cycle - Time.deltaTime < 5f) animator.SetTrigger("attack");
            if (!walking) return;
            // At 0.6 radians a second and radius 1.6 the speed is 0.96 units a second; a 4 s walk
            // covers 2.4 radians, about 137 degrees of the circle.
            angle += Time.deltaTime * 0.6f;
            var r = 1.6f;
            transform.position = new Vector3(MathF.Cos(angle) * r, 0, MathF.Sin(angle) * r);
            // Facing along the circle: the model looks down -Z.
            var tangent = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle));
            transform.rotation = Quaternion.LookRotation(-tangent);
        }

        /// <summary>
        /// Called by name from the clip's event, so renaming it breaks the hit without a compile
        /// error; what is the event's string, "sword" for the event added in Controller.
        /// </summary>
        private void OnAttackHit(string what)
        {
            Debug.Log($"character demo: attack hit ({what})");
            GetComponentInChildren<HitEffect>()?.Hit();
        }
    }

    private sealed class Spin : ScriptBehaviour
    {
        private Material? material;

        protected override void Start() => material = GetComponent<MeshRenderer>()!.material;

        protected override void Update()
        {
            // A quarter turn a second, so one turn takes 4 s, on top of the character's own
            // turning because the ring is its child.
            transform.Rotate(0, 90 * Time.deltaTime, 0);
            material?.SetVector("_FlowUVParam", new Vector4(Time.time * 0.2f, 0, 0.15f, -0.5f));
        }
    }
}
